using System.Globalization;

namespace Vorkel;

/// <summary>
/// The names of the scene's objects that the game looks up, in one place: the content names the objects
/// it builds with these, and the systems find them by these. They are the authored scene's contract, so
/// their texts stay as they are (some read oddly, "RatryButton" among them, and are kept so).
/// </summary>
public static class SceneNames
{
    // ---- the runway ----

    /// <summary>The wall on the right; a ball touching it is sent to the left.</summary>
    public const string RightWall = "Wall_1";
    /// <summary>The wall on the left; a ball touching it is sent to the right.</summary>
    public const string LeftWall = "Wall_2";
    /// <summary>The catcher behind the start line: a ball that reaches it is spent.</summary>
    public const string BallCatcher = "BallsDestructor";
    /// <summary>The speed lines, shown while the race runs.</summary>
    public const string Wind = "Wind";

    // ---- the cannon stage, behind the finish line ----

    public const string Stage = "Stage";
    /// <summary>The cannon's base: it turns to aim.</summary>
    public const string Cannon = "Cannon";
    /// <summary>The barrel's tilt, which the camera rides once the player is crowned.</summary>
    public const string GunAxis = "GunAxis";
    /// <summary>The barrel, with its recoil.</summary>
    public const string Gun = "Gun";
    /// <summary>The muzzle: where a ball leaves the barrel, facing the way it flies.</summary>
    public const string Muzzle = "Pivot";
    /// <summary>The designer's seat on the cannon.</summary>
    public const string KingSeat = "KingPos";
    public const string Podium = "Podium";
    /// <summary>The centre the runway of podium models turns about.</summary>
    public const string PodiumPoint = "PodiumPoint";
    /// <summary>Where the crowds' likes fly to.</summary>
    public const string LikesPoint = "LikesPoint";
    public const string LeftCrowd = "People_L", RightCrowd = "People_R";

    /// <summary>The <paramref name="index"/>-th spot where a podium model lines up at the end.</summary>
    public static string PodiumPosition(int index) => "PodiumPosition (" + index.ToString(CultureInfo.InvariantCulture) + ")";

    // ---- the screens ----

    public const string StartButton = "StartButton";
    /// <summary>The start screen's label for the search for players and the countdown.</summary>
    public const string FindPlayers = "FindPlayers";
    /// <summary>The race's level number.</summary>
    public const string LevelName = "LevelName";
    /// <summary>The race's clock.</summary>
    public const string GameTime = "GameTime";
    public const string LeaderBoardPanel = "LeaderBoardPanel";
    public const string ProgressBar = "ProgressBar", ProgressBarValue = "ProgressBarValue", ProgressBarIndicator = "ProgressBarIndicator";
    /// <summary>The crowning's banner.</summary>
    public const string KingText = "KingText";
    /// <summary>Where the praise popups appear.</summary>
    public const string PraiseSpot = "congrats";
    public const string WinPanel = "WinPanel", FailPanel = "FailPanel";
    public const string NextButton = "NextButton", RetryButton = "RatryButton";
    /// <summary>Under both panels: watch the level just played again (where the host offers it).</summary>
    public const string WatchButton = "WatchButton";

    // ---- the player's progress: the start screen's panels and the finish screen's records ----

    /// <summary>The start screen's buttons to the level map, the daily run and the statistics.</summary>
    public const string MapButton = "MapButton", DailyButton = "DailyButton", StatsButton = "StatsButton";
    public const string LevelMapPanel = "LevelMap", DailyPanel = "DailyRun", StatsPanel = "Statistics";
    public const string MapPlayButton = "MapPlayButton", MapBackButton = "MapBackButton";
    public const string DailyPlayButton = "DailyPlayButton", DailyBackButton = "DailyBackButton";
    public const string StatsBackButton = "StatsBackButton";
    /// <summary>The finish screen's line of the records: "NEW BEST", or the best to beat.</summary>
    public const string FinishBest = "FinishBest";

    /// <summary>The level map's card of a layout (0-based).</summary>
    public static string MapCard(int layout) => "MapCard_" + (layout + 1).ToString(CultureInfo.InvariantCulture);

    // ---- a runner's rig ----

    public const string Head = "Head";
    public const string RightHand = "RightHand";
    /// <summary>The index fingers' first bones, where shopping bags hang.</summary>
    public const string LeftIndex = "LeftIndex1", RightIndex = "RightIndex1";
}

/// <summary>The tags of the scene's objects: what a contact is sorted by, and how runners and balls are found.</summary>
public static class SceneTags
{
    /// <summary>Every runner, the player's model and the rivals.</summary>
    public const string Player = "Player";
    /// <summary>A piece of clothing, in a ball or worn.</summary>
    public const string Item = "Item";
    /// <summary>A bumper or a divider.</summary>
    public const string Obstacle = "Obstacle";
    /// <summary>A boost pad.</summary>
    public const string SpeedUp = "SpeedUp";
    public const string CannonBall = "CannonBall";
    /// <summary>A model walking the podium's runway.</summary>
    public const string PodiumModel = "PodiumModel";
    /// <summary>A shopping bag hung on the player.</summary>
    public const string Package = "Package";
    /// <summary>The finish line.</summary>
    public const string Finish = "Finish";
    /// <summary>The camera the engine draws the scene from.</summary>
    public const string MainCamera = "MainCamera";

    /// <summary>A runner's outfits: a whole one, a top, a bottom (a whole one takes the place of both others).</summary>
    public const string Dress = "Dress", Top = "Up", Bottom = "Down";
}
