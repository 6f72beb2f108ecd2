using Platform;
using RunwayRush;
using RunwayRush.Content;
using RunwayRush.Progress;

namespace Vorkel;

/// <summary>
/// The running game's values that a display shows, read-only, in one place, each read from the system
/// that owns it (nothing here is a copy): the stock from the cannon, the likes and the ranking from the
/// leaderboard, the dressings from the podium, the crowning from the player's controls. The views read
/// only these and the game's moments (<see cref="GameMoments"/>), never the game's labels or names.
/// Before a level's systems are in place each reads as nothing (0, false).
/// </summary>
public static class LiveValues
{
    /// <summary>The stored level number of the level being played.</summary>
    public static int Level => Bootstrap.GetSystem<Loading>()?.Level ?? 0;

    /// <summary>What the level being played is: the main path, a layout played again from the map, or a daily run.</summary>
    public static RunChoice Run => Bootstrap.GetSystem<Loading>()?.Run ?? default;

    /// <summary>
    /// The number the level label shows for the level being played: on the main path the label of the
    /// stored level; for a layout played again or a daily run, the layout's number on the map.
    /// </summary>
    public static int LevelLabel => Run.AdvancesLevel ? LevelNumbers.Label(Level) : Run.Layout + 1;

    /// <summary>The current game state.</summary>
    public static EGamestate State => Bootstrap.GetCurrentGamestate();

    /// <summary>The player's stock: the items she carries in the race, then her shots left at the cannon.</summary>
    public static int Stock => Bootstrap.GetSystem<RunCannonFire>()?.PlayerItems.Count ?? 0;

    /// <summary>The player's likes.</summary>
    public static float Likes => Bootstrap.GetSystem<LeaderBoard>()?.PlayerLikes ?? 0f;

    /// <summary>The player's place among the six runners by likes, 1 to 6 (0 before the race).</summary>
    public static int Rank => Bootstrap.GetSystem<LeaderBoard>()?.PlayerRank ?? 0;

    /// <summary>Rows of the ranking that show a runner (those with likes), 0 to 3.</summary>
    public static int Ranked => Bootstrap.GetSystem<LeaderBoard>()?.RowsShown ?? 0;

    /// <summary>Likes a level must beat to be won (it takes more than this).</summary>
    public static float WinTarget => LeaderBoard.VictoryLikes;

    /// <summary>The fewest whole likes that win: more than the win target.</summary>
    public static int LikesToWin => (int)MathF.Floor(WinTarget) + 1;

    /// <summary>Podium dressings so far this level.</summary>
    public static int Dressings => Bootstrap.GetSystem<PodiumModels>()?.Dressed ?? 0;

    /// <summary>True from the crowning to the end of the level.</summary>
    public static bool Crowned => Bootstrap.GetSystem<PlayerControls>()?.Crowned ?? false;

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
