using System.Numerics;
using Platform;
using RunwayRush.Content;
using Vorkel;

namespace RunwayRush.Tests.Content;

/// <summary>One level played to its end (or to a time limit), with the figures the balance is judged by.</summary>
internal readonly record struct LevelRun(int Seed, string Layout, bool Finished, float RaceSeconds, int StockAtCrown, int Shots, int Dressed, float Likes, int Rank, bool Victory)
{
    public override string ToString() => FormattableString.Invariant(
        $"seed={Seed} layout={Layout} finished={Finished} race={RaceSeconds:F1}s stock={StockAtCrown} shots={Shots} dressed={Dressed} likes={Likes:F0} rank={Rank} victory={Victory}");
}

/// <summary>Plays levels headless with a given way of playing and measures them.</summary>
internal static class Balance
{
    public const float LimitSeconds = 150f;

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

    /// <summary>Plays one level; a player who cannot fire is stopped <paramref name="afterCrown"/> seconds after the crowning.</summary>
    public static LevelRun Play(int seed, IInputBackend input, int levelIndex = 0, float afterCrown = float.PositiveInfinity, float? podiumSpeed = null)
    {
        using var host = ContentHost.Start(seed, input);
        if (levelIndex > 0 || podiumSpeed.HasValue)
        {
            // Start at a later layout (or another runway speed) by loading with a stored record.
            Bootstrap.playerData.Level = levelIndex;
            if (podiumSpeed.HasValue) Bootstrap.playerData.PodiumSpeed = podiumSpeed.Value;
            Bootstrap.SaveGame();
            host.Engine.LoadScene(0);
        }
        string layout = LevelLayout.Current?.LayoutName ?? "";
        float raceStart = -1, crown = -1;
        int stock = 0;
        Transform player = null;
        int frames = (int)(LimitSeconds * ContentHost.FramesPerSecond);
        for (int f = 0; f < frames; f++)
        {
            host.Frames(1);
            var state = ContentHost.State;
            if (raceStart < 0 && state == EGamestate.GameRun)
            {
                raceStart = host.Engine.GameTime;
                player = Bootstrap.GetSystem<PlayerGameData>().GameData.Player;
            }
            if (crown < 0 && ContentHost.Crowned(player))
            {
                crown = host.Engine.GameTime;
                stock = Bootstrap.GetSystem<RunCannonFire>().PlayerItems.Count;
            }
            if (crown >= 0 && host.Engine.GameTime - crown > afterCrown) break;
            if (LevelReport.Of(host.Engine).TryTake(out var r))
            {
                var podium = Bootstrap.GetSystem<PodiumModels>();
                return new LevelRun(seed, layout, true, crown - raceStart, stock, Shots(input), podium.Dressed, r.Likes, r.Rank, r.Victory);
            }
        }
        var board = Bootstrap.GetSystem<LeaderBoard>();
        var you = board.Leaders.Find(l => l.name == LeaderBoard.PlayerName);
        return new LevelRun(seed, layout, false, crown < 0 ? -1 : crown - raceStart, stock, Shots(input), Bootstrap.GetSystem<PodiumModels>().Dressed, you?.Time ?? 0, 6, false);
    }

    static int Shots(IInputBackend input) => input is AutoPlayer bot ? bot.ShotsFired : -1;
}
