using System.Globalization;
using System.Numerics;
using Platform;
using RunwayRush.Bot;
using RunwayRush.Content;
using Vorkel;

namespace RunwayRush.Tests.Content;

/// <summary>One level played to its end (or to a time limit), with the figures the balance is judged by.</summary>
internal readonly record struct LevelRun(int Seed, string Layout, bool Finished, float RaceSeconds, int StockAtCrown, int Shots, int Dressed, float Likes, int Rank, bool Victory)
{
    /// <summary>Opponents who were neither out of the race nor moving on when the player was crowned, with where they stood.</summary>
    public string Stuck { get; init; } = "";
    /// <summary>Items that joined the player's stock during the race, items she lost on bumpers, and bumpers she ran into.</summary>
    public int Gained { get; init; }
    public int Lost { get; init; }
    public int Knocks { get; init; }
    /// <summary>The likes of the three best rivals when the player was crowned (best first), and the rows the leaderboard then showed.</summary>
    public float Rival1 { get; init; }
    public float Rival2 { get; init; }
    public float Rival3 { get; init; }
    public int RowsAtCrown { get; init; }
    /// <summary>Balls the cannon fired before the crowning, and those that reached the player and the rivals.</summary>
    public int RaceBalls { get; init; }
    public int PlayerHits { get; init; }
    public int RivalHits { get; init; }
    /// <summary>The lane the player started in (0 the left wall's to 5 the right's).</summary>
    public int Lane { get; init; }

    public override string ToString() => FormattableString.Invariant(
        $"seed={Seed} layout={Layout} finished={Finished} race={RaceSeconds:F1}s stock={StockAtCrown} shots={Shots} dressed={Dressed} likes={Likes:F0} rank={Rank} victory={Victory} gained={Gained} lost={Lost} knocks={Knocks} rivals={Rival1:F0}/{Rival2:F0}/{Rival3:F0} rows={RowsAtCrown} balls={RaceBalls} hits={PlayerHits}/{RivalHits} lane={Lane}{(Stuck.Length > 0 ? " stuck=" + Stuck : "")}");
}

/// <summary>The ways of playing the balance is measured with.</summary>
internal enum PlayerKind
{
    /// <summary>The bot that never errs.</summary>
    Bot,
    /// <summary>The bot playing like a person: late, rough, now and then wrong.</summary>
    Person,
    /// <summary>Taps start and, at the cannon, taps without aiming; never steers.</summary>
    Tapper,
    /// <summary>Taps start and never touches the screen again.</summary>
    Idle,
}

/// <summary>Plays levels headless with a given way of playing and measures them.</summary>
internal static class Balance
{
    public const float LimitSeconds = 150f;
    // A runner who has not got this far in this long, and is not out of the race, is stuck: a bumper may
    // hold a runner who never steers up for a swing or two, never for this long.
    const int StuckWindow = 6;
    const float StuckDistance = 1f;

    /// <summary>Taps start and, once crowned, taps without aiming; never steers.</summary>
    public sealed class Tapper : IInputBackend
    {
        readonly bool fires;
        int frame;
        public Tapper(bool fires) { this.fires = fires; }
        public void Sample(InputState s)
        {
            s.ClearEdges();
            frame++;
            var tap = Scene.Find("StartButton") ?? Scene.Find("NextButton") ?? Scene.Find("RatryButton");
            var seat = Scene.Find("KingPos");
            bool crowned = seat != null && seat.Transform.ChildCount > 0;
            Vector2 at = new(540, 700);
            if (tap != null) at = tap.GetComponent<RectTransform>().ScreenRect(Screen.Width, Screen.Height).Center;
            bool act = tap != null || (fires && crowned);
            // Down on one frame, up twelve frames later.
            int phase = frame % 24;
            s.PointerPosition = at;
            if (act && phase == 0) { s.PointerWentDown = true; s.PointerHeld = true; }
            else if (act && phase == 12) { s.PointerWentUp = true; }
            else s.PointerHeld = act && phase < 12;
        }
    }

    /// <summary>The game's seed for a layout (0-based) and a seed number: the same pairs the balance has always used.</summary>
    public static int GameSeed(int layout, int seed) => seed * 7 + layout;

    public static IInputBackend Input(PlayerKind who, int seed) => who switch
    {
        PlayerKind.Bot => new AutoPlayer(),
        PlayerKind.Person => new AutoPlayer(PlayStyle.Person(seed)),
        PlayerKind.Tapper => new Tapper(fires: true),
        _ => new Tapper(fires: false),
    };

    /// <summary>Plays layout <paramref name="layout"/> (0-based) as <paramref name="who"/> with seed number <paramref name="seed"/>.</summary>
    public static LevelRun Play(PlayerKind who, int layout, int seed)
    {
        int s = GameSeed(layout, seed);
        // A player who never fires stays at the cannon for good: ten seconds there tell all.
        return Play(s, Input(who, s), layout, afterCrown: who == PlayerKind.Idle ? 10f : float.PositiveInfinity);
    }

    /// <summary>Plays one level; a player who cannot fire is stopped <paramref name="afterCrown"/> seconds after the crowning.</summary>
    public static LevelRun Play(int seed, IInputBackend input, int levelIndex = 0, float afterCrown = float.PositiveInfinity, float? podiumSpeed = null)
    {
        if (levelIndex == 0 && !podiumSpeed.HasValue)
        {
            using var fresh = ContentHost.Start(seed, input);
            return Play(fresh, seed, input, afterCrown);
        }
        // A later layout (or another runway speed) starts from a stored record, as the program does.
        var dir = Path.Combine(Path.GetTempPath(), "rr-balance-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = ContentHost.StartStored(seed, dir, levelIndex, podiumSpeed, input);
            return Play(host, seed, input, afterCrown);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    // Counts the race's balls and whom they reached, until the crowning.
    sealed class BallCount : IMomentListener
    {
        public int Fired, Player, Rivals;
        public bool Done;
        void IMomentListener.ShotFired(CannonShot m) { if (!Done && m.Kind == ShotKind.Race) Fired++; }
        void IMomentListener.Caught(BallCatch m)
        {
            if (Done) return;
            if (m.By == Catcher.Player) Player++;
            else if (m.By == Catcher.Rival) Rivals++;
        }
    }

    static LevelRun Play(HeadlessHost host, int seed, IInputBackend input, float afterCrown)
    {
        var balls = new BallCount();
        GameMoments.Of(host.Engine).Add(balls);
        string layout = LevelLayout.Current?.LayoutName ?? "";
        float raceStart = -1, crown = -1;
        int stock = 0, gained = 0, lost = 0, knocks = 0, lastCount = 0;
        float lastSpeed = 0;
        string stuck = "";
        var rivals = new float[3];
        int rows = 0, lane = -1;
        Transform player = null;
        var runners = new List<SceneObject>();
        // Where each runner was, a second at a time, to tell a runner held up from one stuck.
        var trail = new List<Vector3[]>();
        int frames = (int)(LimitSeconds * ContentHost.FramesPerSecond);
        for (int f = 0; f < frames; f++)
        {
            host.Frames(1);
            var state = ContentHost.State;
            if (raceStart < 0 && state == EGamestate.GameRun)
            {
                raceStart = host.Engine.GameTime;
                player = Bootstrap.GetSystem<PlayerGameData>().GameData.Player;
                lane = (int)MathF.Round((player.Position.X - GameStarter.LanePosition(0).X) / (GameStarter.LanePosition(1).X - GameStarter.LanePosition(0).X));
                runners = Scene.FindAllWithTag("Player");
            }
            if (raceStart >= 0 && crown < 0)
            {
                if (f % ContentHost.FramesPerSecond == 0) trail.Add(runners.ConvertAll(r => r.Transform.Position).ToArray());
                int count = Bootstrap.GetSystem<RunCannonFire>().PlayerItems.Count;
                if (count > lastCount) gained += count - lastCount; else lost += lastCount - count;
                lastCount = count;
                // A bumper sets the runner's speed to 5 at once; nothing else does.
                var body = player.Owner.GetComponent<RigidBody>();
                float v = body.Velocity.Length();
                if (v > 4f && lastSpeed < 3f) knocks++;
                lastSpeed = v;
            }
            if (crown < 0 && ContentHost.Crowned(player))
            {
                crown = host.Engine.GameTime;
                stock = Bootstrap.GetSystem<RunCannonFire>().PlayerItems.Count;
                stuck = Stuck(runners, player, trail);
                balls.Done = true;
                var ranking = Bootstrap.GetSystem<LeaderBoard>();
                rows = ranking.RowsShown;
                int k = 0;
                // The board ranks best first every frame.
                foreach (var l in ranking.Leaders)
                    if (l.name != LeaderBoard.PlayerName && k < rivals.Length) rivals[k++] = l.Time;
            }
            if (crown >= 0 && host.Engine.GameTime - crown > afterCrown) break;
            if (LevelReport.Of(host.Engine).TryTake(out var r))
            {
                var podium = Bootstrap.GetSystem<PodiumModels>();
                return new LevelRun(seed, layout, true, crown - raceStart, stock, Shots(input), podium.Dressed, r.Likes, r.Rank, r.Victory)
                { Stuck = stuck, Gained = gained, Lost = lost, Knocks = knocks, Rival1 = rivals[0], Rival2 = rivals[1], Rival3 = rivals[2], RowsAtCrown = rows,
                    RaceBalls = balls.Fired, PlayerHits = balls.Player, RivalHits = balls.Rivals, Lane = lane };
            }
        }
        var board = Bootstrap.GetSystem<LeaderBoard>();
        var you = board.Leaders.Find(l => l.name == LeaderBoard.PlayerName);
        return new LevelRun(seed, layout, false, crown < 0 ? -1 : crown - raceStart, stock, Shots(input), Bootstrap.GetSystem<PodiumModels>().Dressed, you?.Time ?? 0, 6, false)
        { Stuck = crown < 0 ? "the player never reached the finish" : stuck, Gained = gained, Lost = lost, Knocks = knocks, Rival1 = rivals[0], Rival2 = rivals[1], Rival3 = rivals[2], RowsAtCrown = rows,
                    RaceBalls = balls.Fired, PlayerHits = balls.Player, RivalHits = balls.Rivals, Lane = lane };
    }

    // An opponent still in the race must be on the runway and not held in one place: over the last few
    // seconds she got further than a step from where she was (a runner knocked back and running on again
    // is held up, not stuck).
    static string Stuck(List<SceneObject> runners, Transform player, List<Vector3[]> trail)
    {
        var found = new List<string>();
        int looks = Math.Min(StuckWindow, trail.Count);
        for (int i = 0; i < runners.Count; i++)
        {
            var t = runners[i].Transform;
            if (t == player) continue;
            var now = t.Position;
            // Out of the race: moved far below the track at the finish line.
            if (now.Y < -50) continue;
            bool onTrack = MathF.Abs(now.X) <= Levels.WallX && now.Y > -1f;
            float low = now.Z, high = now.Z;
            for (int k = 1; k <= looks; k++)
            {
                float z = trail[trail.Count - k][i].Z;
                low = MathF.Min(low, z); high = MathF.Max(high, z);
            }
            bool held = looks == StuckWindow && high - low < StuckDistance;
            if (!onTrack || held) found.Add(string.Create(CultureInfo.InvariantCulture, $"({now.X:F2},{now.Y:F2},{now.Z:F1})"));
        }
        return string.Join(" ", found);
    }

    static int Shots(IInputBackend input) => input is AutoPlayer bot ? bot.ShotsFired : -1;
}
