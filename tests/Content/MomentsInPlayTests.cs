using Platform;
using RunwayRush.Bot;
using RunwayRush.Tests.Game;
using Vorkel;
using Xunit;

namespace RunwayRush.Tests.Content;

/// <summary>A whole level with the game's content and the bot: what the stream tells, frame by frame, is what the scene shows.</summary>
public class MomentsInPlayTests
{
    [Fact]
    public void EveryMomentOfABotsLevelComesInTheFrameTheSceneShowsIt()
    {
        var bot = new AutoPlayer();
        using var host = ContentHost.Start(seed: 3, bot);
        var log = new MomentLog(host.Engine);
        var moments = GameMoments.Of(host.Engine);

        // What a watcher of the scene sees, per frame.
        var labels = new List<(int, int)>();
        var states = new List<(int, EGamestate)>();
        var shots = new List<int>();
        var catches = new List<int>();
        var dressings = new List<int>();
        int crownedAt = -1, stockAtCrown = -1;
        string label = null;
        var state = ContentHost.State;
        var knownBalls = new HashSet<int>();
        var caughtBalls = new HashSet<int>();
        int dressed = 0;
        Transform player = null;

        for (int frame = 0; frame < 60 * 150 && ContentHost.State != EGamestate.Finish; frame++)
        {
            host.Frames(1);
            int now = host.Engine.FrameCount;
            var text = Scene.Find("FindPlayers")?.GetComponent<TextLabel>()?.Text;
            if (text != label && text is "3" or "2" or "1" or "GO!") labels.Add((now, text == "GO!" ? 0 : int.Parse(text)));
            label = text;
            if (ContentHost.State != state) { state = ContentHost.State; states.Add((now, state)); }
            var cannon = Bootstrap.GetSystem<RunCannonFire>();
            foreach (var rb in cannon.BallsRigids)
            {
                if (!SceneObject.Exists(rb)) continue;
                if (knownBalls.Add(rb.Owner.InstanceId)) shots.Add(now);
                if (rb.GetComponent<BallScript>().activated && caughtBalls.Add(rb.Owner.InstanceId)) catches.Add(now);
            }
            player ??= Bootstrap.GetSystem<PlayerGameData>().GameData?.Player;
            if (crownedAt < 0 && ContentHost.Crowned(player)) { crownedAt = now; stockAtCrown = LiveValues.Stock; }
            var podium = Bootstrap.GetSystem<PodiumModels>();
            for (; dressed < podium.Dressed; dressed++) dressings.Add(now);
            Assert.Equal(cannon.PlayerItems.Count, LiveValues.Stock);
        }
        Assert.Equal(EGamestate.Finish, ContentHost.State);

        int Frame((int Frame, object Moment) h) => h.Frame;
        Assert.Equal(labels, log.Heard.Where(h => h.Moment is CountdownTick).Select(h => (h.Frame, ((CountdownTick)h.Moment).Count)));
        Assert.Equal(states, log.Heard.Where(h => h.Moment is StateChange).Select(h => (h.Frame, ((StateChange)h.Moment).To)));
        Assert.Equal(shots, log.Heard.Where(h => h.Moment is CannonShot).Select(Frame));
        // A ball caught in the frame it is fired shows as caught the frame after it appears, so compare counts;
        // the crowning clears the balls in flight, so one caught in that very frame is gone before a watcher looks.
        int unseen = log.Heard.Count(h => h.Moment is BallCatch && h.Frame == crownedAt);
        Assert.Equal(catches.Count + unseen, log.Count<BallCatch>());
        Assert.Equal(crownedAt, log.FrameOf<Crowning>());
        Assert.Equal(dressings, log.Heard.Where(h => h.Moment is Dressing).Select(Frame));
        Assert.Equal(states[^1].Item1, log.FrameOf<LevelClosed>());
        Assert.Equal(bot.ShotsFired, log.All<CannonShot>().Count(s => s.ByDesigner));
        // She fires all she holds once crowned: a ball she meets later in the crowning's own step is hers too.
        Assert.Equal(stockAtCrown, bot.ShotsFired);
        Assert.InRange(log.One<Crowning>().Stock, stockAtCrown - 1, stockAtCrown);

        // The result is the one the level report has, and the live values end where the level did.
        var closed = log.One<LevelClosed>();
        Assert.True(LevelReport.Of(host.Engine).TryTake(out var report));
        Assert.Equal((report.Level, report.Likes, report.Rank, report.Victory), (closed.Level, closed.Likes, closed.Rank, closed.Victory));
        Assert.Equal(closed.Likes, LiveValues.Likes);
        Assert.Equal(closed.Rank, LiveValues.Rank);
        Assert.Equal(0, LiveValues.Stock);
        Assert.Equal(Bootstrap.GetSystem<PodiumModels>().Dressed, LiveValues.Dressings);
        Assert.True(closed.Victory);
    }
}
