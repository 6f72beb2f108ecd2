using Platform;

namespace RunwayRush;

/// <summary>One local player: the input source it signed up with and its colour.</summary>
public sealed class Player
{
    /// <summary>The registry's size when the player joined; numbers can repeat after removals.</summary>
    public int PlayerNumber;
    /// <summary>0 to 7 for gamepads 1 to 8, 8 + i for keyboard key set i.</summary>
    public int PlayerControllerType;
    public string PlayerControllerName;
    public Color PlayerColor = Color.Black;
}

/// <summary>A keyboard key set: pressing any of its keys signs up a player.</summary>
public sealed class PlayerController
{
    public List<Key> Key = new();
    public string PlayerControllerName;
}

/// <summary>
/// Signs up local players as soon as a gamepad or a keyboard key set is used, and gives each a colour
/// no one else has. After every colour change and removal it sends "UpdatePlayersList" to the
/// components of its own object, for whatever shows the list.
/// </summary>
public sealed class Players : Component
{
    public const int GamepadCount = 8;
    /// <summary>A stick must move further than this to count; rest noise stays below it.</summary>
    public const float AxisDeadZone = 0.2f;

    public List<Player> PlayersList = new();
    public List<PlayerController> PlayerControllers = new();
    public int MaxPlayersCount = 8;
    public List<Color> AllColors = new()
    {
        new Color(1, 0, 0, 1),                      // red
        new Color(1, 0.415f, 0, 1),                 // orange
        new Color(1, 0.92156863f, 0.015686275f, 1), // yellow
        new Color(0, 1, 0, 1),                      // green
        new Color(0, 1, 1, 1),                      // cyan
        new Color(0, 0, 1, 1),                      // blue
        new Color(0.47f, 0, 1, 1),                  // violet
        new Color(1, 0, 0.862f, 1),                 // pink
        new Color(1, 1, 1, 1),                      // white
        new Color(0, 0, 0, 1),                      // black
    };

    static readonly string[] AxisBases = { "DPadX ", "DPadY ", "TriggerL ", "TriggerR ", "RightStickX ", "RightStickY ", "LeftStickX ", "LeftStickY " };
    static readonly string[] ButtonBases = { "ButtonA ", "ButtonB ", "ButtonX ", "ButtonY ", "LB ", "RB " };

    // Names built once, so the per-frame poll makes no strings.
    static readonly string[][] AxisNames = Names(AxisBases);
    static readonly string[][] ButtonNames = Names(ButtonBases);
    static readonly string[] JoystickNames = BuildJoystickNames();

    static string[][] Names(string[] bases)
    {
        var r = new string[GamepadCount][];
        for (int n = 1; n <= GamepadCount; n++)
        {
            r[n - 1] = new string[bases.Length];
            for (int i = 0; i < bases.Length; i++) r[n - 1][i] = bases[i] + n.ToString(App.Culture);
        }
        return r;
    }

    static string[] BuildJoystickNames()
    {
        var r = new string[GamepadCount];
        for (int n = 1; n <= GamepadCount; n++) r[n - 1] = "Joystick " + n.ToString(App.Culture);
        return r;
    }

    protected override void OnFrame()
    {
        for (int n = 1; n <= GamepadCount; n++)
            if (GamepadUsed(n)) AddPlayer(n - 1, JoystickNames[n - 1]);

        var sets = PlayerControllers;
        if (sets == null) return;
        for (int i = 0; i < sets.Count; i++)
        {
            var set = sets[i];
            if (set?.Key == null) continue;
            for (int k = 0; k < set.Key.Count; k++)
                if (Input.KeyDown(set.Key[k])) AddPlayer(i + 8, set.PlayerControllerName);
        }
    }

    static bool GamepadUsed(int n)
    {
        var axes = AxisNames[n - 1];
        for (int i = 0; i < axes.Length; i++)
            if (MathF.Abs(Input.Axis(axes[i])) > AxisDeadZone) return true;
        var buttons = ButtonNames[n - 1];
        for (int i = 0; i < buttons.Length; i++)
            if (Input.ButtonDown(buttons[i])) return true;
        return false;
    }

    /// <summary>Signs up a player for an input source unless the registry is full or the source already has one.</summary>
    public void AddPlayer(int PlayerControllerType, string PlayerControllerName)
    {
        if (PlayersList.Count >= MaxPlayersCount) return;
        for (int i = 0; i < PlayersList.Count; i++)
            if (PlayersList[i].PlayerControllerType == PlayerControllerType) return;
        var player = new Player
        {
            PlayerNumber = PlayersList.Count,
            PlayerControllerType = PlayerControllerType,
            PlayerControllerName = PlayerControllerName,
            PlayerColor = Color.Black,
        };
        PlayersList.Add(player);
        PlayerColorChange(player);
    }

    /// <summary>
    /// Moves the player to the next colour no registered player has, searching on from its current
    /// one and wrapping to the start of the palette. A player holding the last colour (a new one is
    /// black) starts from the first. With no colour free nothing changes.
    /// </summary>
    public void PlayerColorChange(Player CurrentPlayer)
    {
        if (CurrentPlayer == null || AllColors == null || AllColors.Count == 0) return;
        int k = AllColors.IndexOf(CurrentPlayer.PlayerColor);
        int start = k < 0 || k == AllColors.Count - 1 ? 0 : k;
        int found = FirstFree(start);
        if (found < 0) found = FirstFree(0);
        if (found < 0) return;
        CurrentPlayer.PlayerColor = AllColors[found];
        Owner.SendMessage("UpdatePlayersList");
    }

    int FirstFree(int from)
    {
        for (int c = from; c < AllColors.Count; c++)
        {
            bool taken = false;
            for (int p = 0; p < PlayersList.Count; p++)
                if (PlayersList[p].PlayerColor.Equals(AllColors[c])) { taken = true; break; }
            if (!taken) return c;
        }
        return -1;
    }

    /// <summary>Removes the first player with that number, if any; the others keep their numbers.</summary>
    public void RemovePlayer(int PlayerNumber)
    {
        for (int i = 0; i < PlayersList.Count; i++)
        {
            if (PlayersList[i].PlayerNumber != PlayerNumber) continue;
            PlayersList.RemoveAt(i);
            break;
        }
        Owner.SendMessage("UpdatePlayersList");
    }

    public void RemovePlayer(Player player)
    {
        PlayersList.Remove(player);
        Owner.SendMessage("UpdatePlayersList");
    }
}
