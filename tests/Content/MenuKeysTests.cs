using Platform;
using RunwayRush.Bot;
using RunwayRush.Content;
using RunwayRush.Controls;
using RunwayRush.Hud;
using RunwayRush.Menus;
using RunwayRush.Progress;
using Vorkel;
using Xunit;

namespace RunwayRush.Tests.Content;

/// <summary>The start screen's panels by keys alone and by a pad alone: opened, moved through, played from and closed.</summary>
public class MenuKeysTests
{
    /// <summary>Scripted presses until a player is handed the game; counts pointer use either way.</summary>
    sealed class Hands(ScriptedInput script) : IInputBackend
    {
        public IInputBackend Player;
        public int PointerFrames;
        public void Sample(InputState state)
        {
            if (Player != null) Player.Sample(state);
            else script.Sample(state);
            if (state.PointerWentDown || state.PointerHeld) PointerFrames++;
        }
    }

    /// <summary>What one device does on a panel: the shortcut of each panel, the four steps, the main button and back.</summary>
    sealed class Device(HeadlessHost host, InputDevice kind)
    {
        public readonly InputDevice Kind = kind;

        public void Shortcut(MenuShortcut panel)
        {
            if (Kind == InputDevice.Keyboard) host.Press(panel switch { MenuShortcut.Levels => Key.L, MenuShortcut.Daily => Key.D, _ => Key.S });
            else Button(panel switch { MenuShortcut.Levels => "ButtonX 1", MenuShortcut.Daily => "ButtonY 1", _ => "RB 1" });
        }

        public void Confirm() { if (Kind == InputDevice.Keyboard) host.Press(Key.Enter); else Button("ButtonA 1"); }

        public void Back() { if (Kind == InputDevice.Keyboard) host.Press(Key.Escape); else Button("ButtonB 2"); }

        void Button(string name)
        {
            host.Input.ButtonDown(name);
            host.Frames(1);
            host.Input.ButtonUp(name);
            host.Frames(1);
        }
    }

    static (HeadlessHost host, Hands hands) Start(int seed, int level)
    {
        var host = ContentHost.Start(seed);
        var hands = new Hands(host.Input);
        host.Engine.InputBackend = hands;
        Bootstrap.playerData.Level = level;
        Bootstrap.SaveGame();
        host.Engine.LoadScene(GameContent.MainSceneIndex);
        host.Frames(2);
        return (host, hands);
    }

    static bool Shown(string name) => Scene.Find(name) != null;

    static string Cap(string button) => Scene.Find(button)?.GetComponent<KeyCap>() is { } k && k.Cap.ActiveSelf ? k.Label.Text : "";

    [Theory]
    [InlineData(InputDevice.Keyboard, 3)]
    [InlineData(InputDevice.Gamepad, 8)]
    public void TheMapOpensByItsKeyOrButtonAClearedLayoutIsChosenAndPlayedAndTheGameComesBackToTheMainPath(InputDevice kind, int seed)
    {
        var (host, hands) = Start(seed, level: 2);
        using var _ = host;
        var device = new Device(host, kind);
        Assert.Equal("Level_3_Update", LevelLayout.Current.LayoutName);

        device.Shortcut(MenuShortcut.Levels);
        Assert.True(Shown(SceneNames.LevelMapPanel));
        var map = Scene.FindFirst<LevelMap>();
        Assert.Equal(2, map.Selected);
        // The caps name this device's buttons once it is the one used.
        Assert.Equal(kind == InputDevice.Keyboard ? ("Enter", "Esc") : ("A", "B"), (Cap(SceneNames.MapPlayButton), Cap(SceneNames.MapBackButton)));

        if (kind == InputDevice.Keyboard)
        {
            host.Press(Key.Down);      // nothing below the last row's reach: stays
            Assert.Equal(5, map.Selected);
            host.Press(Key.Up);
            host.Press(Key.A);         // the bound steering keys move it too
            Assert.Equal(1, map.Selected);
            host.Press(Key.Left);
        }
        else
        {
            // A d-pad held steps once; the stick pushed up (its y grows downward) steps a row.
            host.Input.SetAxis("DPadY 1", -1f);
            host.Frames(4);
            host.Input.SetAxis("DPadY 1", 0f);
            host.Frames(1);
            Assert.Equal(5, map.Selected);
            host.Input.SetAxis("LeftStickY 3", -0.9f);
            host.Frames(3);
            host.Input.SetAxis("LeftStickY 3", 0f);
            host.Input.SetAxis("DPadX 1", -1f);
            host.Frames(2);
            host.Input.SetAxis("DPadX 1", 0f);
            host.Frames(1);
            Assert.Equal(1, map.Selected);
            host.Input.SetAxis("LeftStickX 1", -0.8f);
            host.Frames(1);
            host.Input.SetAxis("LeftStickX 1", 0f);
            host.Frames(1);
        }
        Assert.Equal(0, map.Selected);
        Assert.True(map.Play.Owner.ActiveSelf);

        device.Confirm();
        host.Frames(2);
        Assert.Equal("Level_1_Update", LevelLayout.Current.LayoutName);
        Assert.Equal(RunKind.Replay, LiveValues.Run.Kind);
        Assert.False(Shown(SceneNames.LevelMapPanel));

        // Played with the same device from its start button; the win keeps the stored level and the
        // finish panel's button goes back to the next level on the main path.
        var bot = new AutoPlayer { Device = kind };
        hands.Player = bot;
        Assert.True(host.RunUntil(() => LevelReport.Of(host.Engine).TryTake(out var r) && r.Victory, 60 * 150));
        Assert.Equal(2, Bootstrap.playerData.Level);
        Assert.True(host.RunUntil(() => ContentHost.State == EGamestate.TapToStart && Scene.Find(SceneNames.StartButton) != null && bot.LevelsFinished == 1, 60 * 15));
        hands.Player = null;
        host.Frames(2);
        Assert.Equal("Level_3_Update", LevelLayout.Current.LayoutName);
        Assert.Equal(RunKind.Main, LiveValues.Run.Kind);
        Assert.Equal(0, hands.PointerFrames);
    }

    [Theory]
    [InlineData(InputDevice.Keyboard)]
    [InlineData(InputDevice.Gamepad)]
    public void EachPanelOpensByItsOwnKeyOrButtonAndBackClosesItWithoutStartingTheRace(InputDevice kind)
    {
        var (host, _) = Start(seed: 4, level: 3);
        using var _h = host;
        var device = new Device(host, kind);
        var starter = Bootstrap.GetSystem<GameStarter>();
        foreach (var (panel, name) in new[] { (MenuShortcut.Levels, SceneNames.LevelMapPanel), (MenuShortcut.Daily, SceneNames.DailyPanel), (MenuShortcut.Stats, SceneNames.StatsPanel) })
        {
            device.Shortcut(panel);
            Assert.True(Shown(name), $"{panel} by {kind}");
            // Another panel's shortcut means nothing while one is open.
            device.Shortcut(panel == MenuShortcut.Levels ? MenuShortcut.Stats : MenuShortcut.Levels);
            Assert.True(Shown(name));
            device.Back();
            Assert.False(Shown(name));
            Assert.False(starter.FireCannon);
        }
        // The start screen's buttons wear this device's shortcuts.
        string[] caps = kind == InputDevice.Keyboard ? new[] { "L", "D", "S" } : new[] { "X", "Y", "RB" };
        Assert.Equal(caps, new[] { Cap(SceneNames.MapButton), Cap(SceneNames.DailyButton), Cap(SceneNames.StatsButton) });

        // The statistics' main button closes it too, and the press is not the start button's.
        device.Shortcut(MenuShortcut.Stats);
        device.Confirm();
        Assert.False(Shown(SceneNames.StatsPanel));
        host.Frames(2);
        Assert.False(starter.FireCannon);
        // With no panel open the same press starts the level.
        device.Confirm();
        Assert.True(starter.FireCannon);
    }

    [Fact]
    public void TheCapsGoWithThePointerAndAKeyBoundToPressTheButtonsStartsTheLevelInsteadOfOpeningAPanel()
    {
        var (host, _) = Start(seed: 5, level: 1);
        using var _h = host;
        host.Press(Key.Right);
        Assert.Equal("L", Cap(SceneNames.MapButton));
        Assert.True(host.Press("StartLevel"));
        host.Frames(1);
        Assert.Equal("", Cap(SceneNames.MapButton));

        PlayerInput.Current.Keys.Bind(ControlAction.Confirm, 1, Key.L);
        host.Press(Key.L);
        Assert.False(Shown(SceneNames.LevelMapPanel));
        Assert.True(Bootstrap.GetSystem<GameStarter>().FireCannon);
        Assert.False(Shown(SceneNames.MapButton));
    }
}
