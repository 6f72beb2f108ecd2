/*
 * Checks the stream of moments that the game systems raise through GameMoments. MomentLog
 * subscribes to an engine and records what it hears with the frame number; the tests play a
 * LevelFixture and compare the log with expected records, and with LiveValues, which holds the
 * running totals. Level creates the log before loading so that the opening moments are caught too.
 * Many tests clear the log midway, so a later check for a single moment covers only what came
 * after. The last tests cover the listener list itself: failures, removal and changes made during
 * delivery.
 */
using System.Numerics;
using Platform;
using Vorkel;
using Xunit;

namespace RunwayRush.Tests.Game;

/// <summary>Every moment the listener hears, with the frame it came in.</summary>
internal sealed class MomentLog : IMomentListener
{
    readonly Engine engine;
    public readonly List<(int Frame, object Moment)> Heard = new();

    /// <summary>
    /// Subscribes at once, so what was raised earlier is missed: create the log before Load to hear
    /// the level open.
    /// </summary>
    public MomentLog(Engine engine)
    {
        this.engine = engine;
        GameMoments.Of(engine).Add(this);
    }

    /// <summary>
    /// The frame is read at the moment of hearing, which lets tests compare it with the frame in
    /// which a change became visible.
    /// </summary>
    void Add(object m) => Heard.Add((engine.FrameCount, m));

    public List<T> All<T>() => Heard.Where(h => h.Moment is T).Select(h => (T)h.Moment).ToList();
    /// <summary>
    /// Fails on none as well as on several, so each use also proves that the moment was raised just
    /// once.
    /// </summary>
    public T One<T>() => Assert.Single(All<T>());
    public int FrameOf<T>() => Assert.Single(Heard, h => h.Moment is T).Frame;
    public int Count<T>() => Heard.Count(h => h.Moment is T);
    public void Clear() => Heard.Clear();

    void IMomentListener.LevelOpened(LevelOpened m) => Add(m);
    void IMomentListener.StateChanged(StateChange m) => Add(m);
    /// <summary>
    /// This call carries no data, so a marker object stands in the log and can be counted by type
    /// like the others; the like burst below does the same.
    /// </summary>
    void IMomentListener.StartPressed() => Add(new StartPress());
    void IMomentListener.Countdown(CountdownTick m) => Add(m);
    void IMomentListener.RaceStarted(RaceStart m) => Add(m);
    void IMomentListener.ShotFired(CannonShot m) => Add(m);
    void IMomentListener.Caught(BallCatch m) => Add(m);
    void IMomentListener.Theft(Theft m) => Add(m);
    void IMomentListener.BoostPad(BoostPad m) => Add(m);
    void IMomentListener.ObstacleHit(ObstacleHit m) => Add(m);
    void IMomentListener.Crowned(Crowning m) => Add(m);
    void IMomentListener.Dressed(Dressing m) => Add(m);
    void IMomentListener.LikesEarned(LikesEarned m) => Add(m);
    void IMomentListener.LikeBurst() => Add(new LikeBurstMoment());
    void IMomentListener.LevelClosed(LevelClosed m) => Add(m);
    void IMomentListener.FinishChoice(FinishChoice m) => Add(m);
    void IMomentListener.Haptic(HapticRequest m) => Add(m);
}

/// <summary>The game's moments, each raised once by the system where it happens, with its data.</summary>
public class MomentsTests
{
    static (LevelFixture, MomentLog) Level(bool race = true)
    {
        // The caller owns the returned fixture and must dispose it. The log needs no disposal.
        var f = new LevelFixture();
        var log = new MomentLog(f.Engine);
        f.Load();
        if (race) f.StartRace();
        return (f, log);
    }

    [Fact]
    public void StartUpStartButtonCountdownAndRaceStartComeOnceEachAtTheirFrame()
    {
        var (f, log) = Level(race: false);
        using var _ = f;
        Assert.Equal(new LevelOpened(0), log.One<LevelOpened>());
        Assert.Equal(new StateChange(EGamestate.Loading, EGamestate.TapToStart), log.One<StateChange>());
        Assert.Equal(EGamestate.TapToStart, LiveValues.State);
        // Drops the start-up moments, so that the single StateChange expected below is the one
        // into GameRun.
        log.Clear();

        f.Starter.StartGame();
        f.Starter.StartGame(); // a second click does not start twice
        Assert.Equal(1, log.Count<StartPress>());
        // StartRace would silence the cannon, but this test starts the race by hand to watch the
        // countdown.
        f.Cannon.Timer = float.MaxValue;

        // The countdown is heard in the frame its label changes to the digit.
        var label = f.Starter.FindPlayers;
        var seen = new List<(int, string)>();
        string last = label.Text;
        Assert.True(f.Host.RunUntil(() =>
        {
            // Only a change of the label counts, and only to one of the four countdown texts; the
            // search texts before them are passed over.
            if (label.Text != last) { last = label.Text; if (last is "3" or "2" or "1" or "GO!") seen.Add((f.Engine.FrameCount, last)); }
            return Bootstrap.GetCurrentGamestate() == EGamestate.GameRun;
        }, 2000));
        var ticks = log.Heard.Where(h => h.Moment is CountdownTick).Select(h => (h.Frame, ((CountdownTick)h.Moment).Count)).ToList();
        // Compares frame and count together. "GO!" stands for a count of 0, the digits for
        // themselves.
        Assert.Equal(seen.Select(s => (s.Item1, s.Item2 == "GO!" ? 0 : int.Parse(s.Item2))), ticks);
        Assert.Equal(new[] { 3, 2, 1, 0 }, ticks.Select(t => t.Count));

        Assert.Equal(new RaceStart(f.PlayerModel), log.One<RaceStart>());
        // RunUntil stops as soon as GameRun is current, so the engine's frame is still the one in
        // which the race started.
        Assert.Equal(f.Engine.FrameCount, log.FrameOf<RaceStart>());
        Assert.Equal(new StateChange(EGamestate.TapToStart, EGamestate.GameRun), log.One<StateChange>());
        // The state is told before the race state's systems start, the race after.
        Assert.True(log.Heard.FindIndex(h => h.Moment is StateChange) < log.Heard.FindIndex(h => h.Moment is RaceStart));
        Assert.Equal(LeaderBoard.VictoryLikes, LiveValues.WinTarget);
    }

    [Fact]
    public void RaceShotsAndTheDesignersShotsSayWhatTheyCarryAndTheStockLeft()
    {
        var (f, log) = Level();
        using var _ = f;
        // A timer at zero makes the cannon fire in the next frame.
        f.Cannon.Timer = 0f;
        f.Host.Frames(1);
        var race = log.One<CannonShot>();
        var ball = f.Cannon.BallsRigids[^1].Transform;
        var script = ball.GetComponent<BallScript>();
        var entry = f.Catalogue[script.ItemNum];
        // The cannon picks the item at random, so the expected record is derived from the index
        // the ball carries. The final 0 is the stock, still empty in a plain race.
        Assert.Equal(new CannonShot(ShotKind.Race, ball, script.ItemNum, entry.ItemPrefab.Count, entry.Dress, 0), race);
        Assert.False(race.ByDesigner);
        Assert.Equal(f.Engine.FrameCount, log.FrameOf<CannonShot>());
        f.Cannon.Timer = float.MaxValue;

        f.Cannon.AddPlayerItem(LevelFixture.ShoesItem);
        f.Cannon.AddPlayerItem(LevelFixture.ShoesItem);
        Assert.Equal(2, LiveValues.Stock);
        f.CrownPlayer();
        // Removes the race shot and the crowning, leaving the release as the only shot in the log.
        log.Clear();
        // Letting go of the pointer is what releases a stocked item once the player is crowned.
        f.Host.Input.PointerUp();
        f.Host.Frames(1);
        var shot = log.One<CannonShot>();
        // A pair counts as two pieces but takes one unit of stock: of the two stocked pairs, one
        // is left.
        Assert.Equal(new CannonShot(ShotKind.Release, f.Cannon.BallsRigids[^1].Transform, LevelFixture.ShoesItem, 2, false, 1), shot);
        Assert.True(shot.ByDesigner);
        Assert.Equal(1, LiveValues.Stock);
    }

    /// <summary>
    /// Item, number of pieces, whether it is an outfit. The gown has no prefab in the catalogue and
    /// still counts as one piece when caught.
    /// </summary>
    public static TheoryData<int, int, bool> Items => new()
    {
        { LevelFixture.HatItem, 1, false },
        { LevelFixture.ShoesItem, 2, false },
        { LevelFixture.GownItem, 1, true },
    };

    [Theory, MemberData(nameof(Items))]
    public void ACatchSaysWhoCaughtWhichItem(int item, int pieces, bool outfit)
    {
        var (f, log) = Level();
        using var _ = f;
        var rival = f.RaceBall(item);
        rival.Activate(f.Opponent(0), false, false);
        rival.Activate(f.Opponent(1), false, false); // a later hit only records its target
        var mine = f.RaceBall(item);
        f.Player.Touch(mine.Transform);
        Assert.Equal(new[]
        {
            new BallCatch(rival.Transform, f.Opponent(0), Catcher.Rival, 0, pieces, outfit),
            new BallCatch(mine.Transform, f.PlayerModel, Catcher.Player, 0, pieces, outfit),
        }, log.All<BallCatch>());
        // Told once the stock is credited (pairs never are).
        Assert.Equal(f.Cannon.PlayerItems.Count, LiveValues.Stock);
    }

    [Fact]
    public void TheftsBoostPadsAndBumpersNameTheRunnerAndTheItem()
    {
        var (f, log) = Level();
        using var _ = f;
        var rival = f.Opponent(2);
        // The rival has to own a hat before the player's touch can steal one.
        f.RaceBall(LevelFixture.HatItem).Activate(rival, false, false);
        // The fixture's race balls know their index in the whole catalogue.
        f.Player.Touch(rival);
        Assert.Equal(new Theft(rival, LevelFixture.HatItem, true), log.One<Theft>());
        Assert.Equal(1, LiveValues.Stock);
        f.Host.Frames(1);
        f.Player.Touch(rival); // nothing left to take
        Assert.Single(log.All<Theft>());

        var pad = LevelFixture.Tagged("Pad", "SpeedUp");
        f.Player.SpeedUp(pad);
        // Restart3 acts for the opponent with index 3, as Restart1 does below for index 1.
        f.Enemies.Restart3(pad);
        Assert.Equal(new[] { new BoostPad(f.PlayerModel, true), new BoostPad(f.Opponent(3), false) }, log.All<BoostPad>());

        f.Player.Touch(f.RaceBall(LevelFixture.HatItem).Transform);
        // Placed one unit along z from the player, so that the two do not share a position.
        var bumper = LevelFixture.Tagged("Bumper", "Obstacle", f.PlayerModel.Position + Vector3.UnitZ);
        f.Player.Touch(bumper);
        f.Host.Frames(1);
        f.Player.Touch(bumper);
        f.Enemies.Restart1(bumper);
        // The first hit costs the player the hat just caught and names it. The second finds
        // nothing to lose and reports -1, as does the rival, who carries no item.
        Assert.Equal(new[]
        {
            new ObstacleHit(f.PlayerModel, bumper, true, LevelFixture.HatItem),
            new ObstacleHit(f.PlayerModel, bumper, true, -1),
            new ObstacleHit(f.Opponent(1), bumper, false, -1),
        }, log.All<ObstacleHit>());
    }

    [Fact]
    public void TheCrownDressingsLikesAndTheLevelsEndAreToldInTheOrderTheyHappen()
    {
        var (f, log) = Level();
        using var _ = f;
        var moments = GameMoments.Of(f.Engine);
        // Three hats make a stock of 3, which the crowning below must report.
        for (int i = 0; i < 3; i++) f.Cannon.AddPlayerItem(LevelFixture.HatItem);
        f.CrownPlayer();
        Assert.Equal(new Crowning(f.PlayerModel, 3), log.One<Crowning>());
        Assert.True(LiveValues.Crowned);

        // One model wanted and the timer at zero: the next frame spawns exactly one walker, and
        // Single would fail on any other number.
        f.Podium.ModelsCount = 1;
        f.Podium.SpawnTimer = 0f;
        f.Host.Frames(1);
        var walker = f.Podium.Models.Single();
        f.Host.Seconds(1f); // past the like burst's cooldown
        log.Clear();
        var first = f.RaceBall(LevelFixture.HatItem);
        f.Podium.DressUp(first.Transform, walker);
        var second = f.RaceBall(LevelFixture.HatItem);
        f.Podium.DressUp(second.Transform, walker);

        // The second value counts the dressings and the third is what each earns: 1 for the first,
        // 2 for the second.
        Assert.Equal(new[] { new Dressing(walker, 1, 1f), new Dressing(walker, 2, 2f) }, log.All<Dressing>());
        Assert.Equal(2, LiveValues.Dressings);
        // The second hat replaces the first: the redress bonus, then the dressing's own likes.
        Assert.Equal(new[] { 1f, 3f, 2f }, log.All<LikesEarned>().Select(l => l.Amount));
        Assert.All(log.All<LikesEarned>(), l => Assert.True(l.IsPlayer && l.Runner == f.PlayerModel));
        // 1 + 3 + 2 = 6, so the total in the last record includes the redress bonus.
        Assert.Equal(6f, log.All<LikesEarned>()[^1].Total);
        Assert.Equal(6f, LiveValues.Likes);
        Assert.Equal(1, log.Count<LikeBurstMoment>()); // one burst within the cooldown
        Assert.Equal(2, log.All<BallCatch>().Count(c => c.By == Catcher.PodiumModel));

        f.Board.AddLike(f.Opponent(0), 2.5f);
        Assert.Equal(new LikesEarned(f.Opponent(0), false, 2.5f, 2.5f), log.All<LikesEarned>()[^1]);
        // A rival's likes are told to listeners but leave the player's live total at 6.
        Assert.Equal(6f, LiveValues.Likes);

        log.Clear();
        // The rank needs a frame to take in the new likes.
        f.Host.Frames(1);
        Assert.Equal(1, LiveValues.Rank);
        f.Board.GameFinish();
        f.Board.GameFinish(); // the level closes once
        // Level 0, 6 likes, rank 1, not won: leading is not enough without reaching the target.
        Assert.Equal(new LevelClosed(0, 6f, 1, false), log.One<LevelClosed>());
        Assert.Equal(new StateChange(EGamestate.GameRun, EGamestate.Finish), log.One<StateChange>());
        Assert.True(log.Heard.FindIndex(h => h.Moment is LevelClosed) < log.Heard.FindIndex(h => h.Moment is StateChange));

        f.Finish.Restarter();
        f.Finish.Restarter();
        // False stands for playing the level again, the choice after a loss; a won level gives
        // true in the next test.
        Assert.Equal(new FinishChoice(false), log.One<FinishChoice>());
    }

    [Fact]
    public void AWonLevelsChoiceIsTheNextLevelAndTheStreamCarriesOnIntoIt()
    {
        var (f, log) = Level();
        using var _ = f;
        // 51 likes win the level, where 6 at the same rank did not.
        f.Board.AddLike(f.PlayerModel, 51f);
        f.Host.Frames(1);
        f.Board.GameFinish();
        Assert.Equal(new LevelClosed(0, 51f, 1, true), log.One<LevelClosed>());
        // The win has raised the stored level already; the live values still tell of the level played.
        Assert.Equal(1, f.Data.PlayerData.Level);
        Assert.Equal((0, 51f, 1), (LiveValues.Level, LiveValues.Likes, LiveValues.Rank));
        f.Finish.Restarter();
        Assert.Equal(new FinishChoice(true), log.One<FinishChoice>());
        log.Clear();

        // The same listener hears the next level: the stream lives with the engine, not the scene.
        f.Host.Frames(1);
        // The restart takes effect in the next frame, not inside Restarter, which is why the frame
        // above is needed.
        Assert.Equal(new LevelOpened(1), log.One<LevelOpened>());
        // The next level's values start from nothing: they are its own systems'.
        Assert.Equal((1, 0, 0f, 0, false), (LiveValues.Level, LiveValues.Stock, LiveValues.Likes, LiveValues.Dressings, LiveValues.Crowned));
    }

    [Fact]
    public void HapticsAreToldAndAFailingListenerIsLoggedWithoutStoppingTheGame()
    {
        var (f, log) = Level(race: false);
        using var _ = f;
        var moments = GameMoments.Of(f.Engine);
        var failing = new Failing();
        moments.Add(failing);
        moments.Add(failing); // once
        // Added after the failing listener, so hearing the haptic proves that the exception did
        // not cut the delivery short.
        var after = new MomentLog(f.Engine);
        Haptics.Vibrate("Success");
        Assert.Equal(new HapticRequest("Success"), log.One<HapticRequest>());
        Assert.Equal(new HapticRequest("Success"), after.One<HapticRequest>());
        // The log line names the listener's type, which tells a maintainer whose handler threw.
        Assert.Contains(f.Engine.Logger.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(nameof(Failing)));

        // The start button still starts the race through a listener that throws.
        f.Starter.StartGame();
        Assert.True(f.Starter.FireCannon);
        Assert.Equal(1, after.Count<StartPress>());

        moments.Remove(after);
        Haptics.Vibrate("Warning");
        // Still the one "Success": the "Warning" came after the removal and was not delivered
        // here.
        Assert.Single(after.All<HapticRequest>());
        f.Engine.Dispose();
        // Disposing the engine empties the list, although log and failing were never removed.
        Assert.Equal(0, moments.Listeners);
    }

    // Told in the order they were added: the first takes listeners away (others and itself) or adds one
    // while the haptic is being told; only those still there when their turn comes hear it.
    [Theory]
    [InlineData("b", "a b c d", "a c d", "a c d")]
    [InlineData("b d", "a b c d", "a c", "a c")]
    [InlineData("a", "a b c d", "a b c d", "b c d")]
    [InlineData("c +e", "a b c d", "a b d", "a b d e")]
    public void AListenerTakenAwayWhileAMomentIsToldDoesNotHearIt(string changes, string before, string heardFirst, string heardNext)
    {
        using var host = new HeadlessHost();
        var moments = GameMoments.Of(host.Engine);
        var heard = new List<string>();
        var all = new Dictionary<string, Named>();
        foreach (var name in "a b c d e".Split(' ')) all[name] = new Named(name, heard);
        foreach (var name in before.Split(' ')) moments.Add(all[name]);
        // Runs while the haptic is being delivered, so the list changes under the loop that walks
        // it. In the last row c is removed before its turn and stays silent, while e, added too
        // late for this round, is heard only in the next.
        all["a"].OnHaptic = () =>
        {
            // Clears itself first, so the second haptic is delivered without further changes and
            // shows the settled list.
            all["a"].OnHaptic = null;
            // A leading plus adds the listener named after it, and a bare name removes one: "c +e"
            // takes c away and adds e.
            foreach (var c in changes.Split(' '))
                if (c[0] == '+') moments.Add(all[c[1..]]); else moments.Remove(all[c]);
        };

        Haptics.Vibrate("Success");
        Assert.Equal(heardFirst, string.Join(' ', heard));
        heard.Clear();
        Haptics.Vibrate("Success");
        Assert.Equal(heardNext, string.Join(' ', heard));
    }

    /// <summary>
    /// All instances write to one shared list, so the list gives the order across listeners.
    /// </summary>
    sealed class Named(string name, List<string> heard) : IMomentListener
    {
        public Action OnHaptic;
        /// <summary>
        /// The name is noted before the callback runs, so a listener that removes itself still
        /// counts as having heard this haptic.
        /// </summary>
        void IMomentListener.Haptic(HapticRequest m) { heard.Add(name); OnHaptic?.Invoke(); }
    }

    /// <summary>
    /// Throws for the two moments the test raises and leaves the rest to the interface's default
    /// bodies.
    /// </summary>
    sealed class Failing : IMomentListener
    {
        void IMomentListener.Haptic(HapticRequest m) => throw new InvalidOperationException("a broken listener");
        void IMomentListener.StartPressed() => throw new InvalidOperationException("a broken listener");
    }
}
