using System.Globalization;
using Platform;
using Vorkel;

namespace RunwayRush.Content;

/// <summary>
/// The running game's values that the screen shows, read-only, in one place: the live values the game
/// announces with its moments (<see cref="GameMoments"/>), and where the player is on the way to the
/// finish line. The views below read only these, never the game's labels or names.
/// </summary>
public static class LiveValues
{
    /// <summary>The number the level label shows for the level being played.</summary>
    public static int LevelLabel => LevelNumbers.Label(Bootstrap.Moments.Level);

    /// <summary>Items the player holds: her shots at the cannon.</summary>
    public static int Stock => Bootstrap.Moments.Stock;

    public static float Likes => Bootstrap.Moments.Likes;

    /// <summary>The fewest whole likes that win: more than the win target.</summary>
    public static int LikesToWin => (int)MathF.Floor(Bootstrap.Moments.WinTarget) + 1;

    public static bool Crowned => Bootstrap.Moments.Crowned;

    /// <summary>The player's model in this level (null before the start line is set).</summary>
    public static Transform Player => Bootstrap.GetSystem<PlayerGameData>()?.GameData?.Player;

    /// <summary>How far the player's model has come from the start line to the finish line, 0 to 1.</summary>
    public static float RaceProgress
    {
        get
        {
            if (Crowned) return 1f;
            var player = Player;
            var layout = LevelLayout.Current;
            if (!SceneObject.Exists(player) || layout == null) return 0f;
            // The start line, where the game lines the runners up.
            float start = GameStarter.LanePosition(0).Z, length = layout.FinishZ - start;
            return length > 0f ? MathUtil.Clamp01((player.Position.Z - start) / length) : 0f;
        }
    }
}

/// <summary>Whole numbers as texts, made once per value: a view that shows a count allocates only when it changes.</summary>
sealed class CountText
{
    readonly string before, after;
    int shown = int.MinValue;
    string text = "";

    public CountText(string before, string after) { this.before = before; this.after = after; }

    public string For(int n)
    {
        if (n != shown)
        {
            shown = n;
            text = before + n.ToString(CultureInfo.InvariantCulture) + after;
        }
        return text;
    }
}

/// <summary>The start screen's "LEVEL 3": the number the level label shows in the race.</summary>
public sealed class LevelCaption : Component
{
    [NotCopied] TextLabel label;
    [NotCopied] CountText text;

    protected override void OnLateFrame()
    {
        label ??= GetComponent<TextLabel>();
        text ??= new CountText("LEVEL ", "");
        if (label != null) label.Text = text.For(LiveValues.LevelLabel);
    }
}

/// <summary>The finish panel's score: the likes made against what a win needs.</summary>
public sealed class FinishScore : Component
{
    [NotCopied] TextLabel label;
    [NotCopied] string text;
    [NotCopied] int likes = int.MinValue;

    /// <summary>"36 likes · 51 needed": the likes to the nearest whole number (a half up, so 50.5 reads as the win it is).</summary>
    public static string Text(float likes, int needed) =>
        string.Create(CultureInfo.InvariantCulture, $"{Whole(likes)} likes  ·  {needed} needed");

    static int Whole(float likes) => (int)MathF.Round(likes, MidpointRounding.AwayFromZero);

    protected override void OnLateFrame()
    {
        label ??= GetComponent<TextLabel>();
        if (label == null) return;
        float now = LiveValues.Likes;
        if (Whole(now) == likes && text != null) return;
        likes = Whole(now);
        label.Text = text = Text(now, LiveValues.LikesToWin);
    }
}
