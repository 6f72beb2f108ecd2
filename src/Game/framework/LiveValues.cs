using Platform;
using RunwayRush;
using RunwayRush.Content;

namespace Vorkel;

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
