/*
 * Checks how Bootstrap walks the game states, calls the hooks of their systems, and restarts. Each
 * test loads a small scene through FrameworkScene: State declares a state with the states it may
 * change to, System puts a system into it, and State's second argument makes the state dispose and
 * initialise its systems again when it is left and re-entered. The systems write their hooks to
 * the shared Journal, which the tests compare after stepping the host. Load already runs the
 * start-up, so tests clear the Journal first when they want just the hooks that follow.
 */
using Platform;
using Vorkel;
using Vorkel.Pooling;
using Xunit;
using static RunwayRush.Tests.Framework.FrameworkScene;

namespace RunwayRush.Tests.Framework;

public class BootstrapTests
{
    /// <summary>Loading → TapToStart at start-up, TapToStart → GameRun → Finish by hooks, Finish restarts.</summary>
    static void LevelScene()
    {
        var loading = State(EGamestate.Loading, false, EGamestate.TapToStart);
        System<SysA>(loading);
        var tap = State(EGamestate.TapToStart, false, EGamestate.GameRun);
        // The change is asked for inside the third update, so three frames after start-up the game
        // is in GameRun.
        System<SysB>(tap).OnUpdateAction = () => { if (Journal.Count("SysB.Update") == 3) Bootstrap.ChangeGameState(EGamestate.GameRun, true); };
        var run = State(EGamestate.GameRun, false, EGamestate.Finish);
        var runner = System<SysC>(run);
        // Set on entering GameRun, so the flag is already true when Finish reads it to raise the
        // level.
        runner.OnInitAction = () => runner.Game.IsVictory = true;
        runner.OnUpdateAction = () => { if (Journal.Count("SysC.Update") == 5) Bootstrap.ChangeGameState(EGamestate.Finish, true); };
        var finish = State(EGamestate.Finish, true);
        var panel = System<SysD>(finish);
        panel.OnUpdateAction = () =>
        {
            // Acts on the first update alone, so the level rises by one and a single restart is
            // asked for.
            if (Journal.Count("SysD.Update") != 1) return;
            if (panel.Game.IsVictory) panel.Player.Level++;
            Bootstrap.GameRestart(0);
        };
        Screen(EGamestate.TapToStart);
        Screen(EGamestate.Finish);
    }

    [Fact]
    public void LevelRunsThroughTheStatesAndTheRecordSurvivesTheRestart()
    {
        using var s = new FrameworkScene().Load(LevelScene);

        // Start-up walked Loading then TapToStart; the first frame sees TapToStart.
        Assert.Equal(new[] { "SysA.Init", "SysB.Init" }, Journal.Entries);
        Assert.True(s.Logged("State changed to TapToStart!"));
        // Two states were entered during Load, before any frame was stepped, because start-up
        // passes straight through Loading.
        Assert.Equal(EGamestate.TapToStart, Bootstrap.GetCurrentGamestate());
        Assert.Null(s.PrefsText); // nothing stored before the first restart

        s.Host.Frames(3);
        Assert.Equal(EGamestate.GameRun, Bootstrap.GetCurrentGamestate());
        Assert.True(s.Logged("State changed to GameRun!"));
        Assert.Equal(EGamestate.TapToStart, Bootstrap.GetLastGamestate());
        Assert.True(Scene.Find("TapToStart panel") == null);

        // SysC gets no update in the frame that entered GameRun, since the hook loop had already
        // passed index 0. Its fifth update therefore falls in the fifth of these frames.
        s.Host.Frames(5);
        Assert.Equal(EGamestate.Finish, Bootstrap.GetCurrentGamestate());
        Assert.NotNull(Scene.Find("Finish panel"));
        var oldEntry = s.Entry;

        // SysD has been initialised but not yet updated: the change to Finish came from index 0,
        // which is SysD's own index. Its first update is thus the one in the next frame.
        Journal.Clear();
        s.Host.Frames(1); // Finish's hook restarts; the reload happens at the end of this frame
        Assert.True(oldEntry.IsDestroyed);
        // The restart disposes the systems of all four states in scene order, inside SysD's
        // update. The two Inits at the end belong to the reloaded scene, which has again walked
        // Loading and TapToStart.
        Assert.Equal(new[] { "SysD.Update", "SysA.Dispose", "SysB.Dispose", "SysC.Dispose", "SysD.Dispose", "SysA.Init", "SysB.Init" }, Journal.Entries);
        Assert.Contains("\"Level\":1", s.StoredRecord);

        // A fresh start-up: new records, the player record read back from the store.
        Assert.Equal(EGamestate.TapToStart, Bootstrap.GetCurrentGamestate());
        Assert.Equal(1, Bootstrap.playerData.Level);
        var c = Bootstrap.GetSystem<SysC>();
        // GameRun has not been entered since the reload, so SysC's Init has not set the flag
        // again; false shows that the game record is new.
        Assert.False(c.Game.IsVictory);
        Assert.Null(c.Game.Player);
        Assert.Same(Bootstrap.playerData, c.Player);

        // And a new launch of the app reads it too.
        s.Relaunch();
        Assert.Equal(1, Bootstrap.playerData.Level);
        // The relaunch walks the start-up states afresh, so the last state is Loading and not one
        // from the earlier run.
        Assert.Equal(EGamestate.Loading, Bootstrap.GetLastGamestate());
    }

    [Fact]
    public void StateChangeInsideAHookRunsTheNewInitAndContinuesFromTheNextIndex()
    {
        using var s = new FrameworkScene().Load(() =>
        {
            State(EGamestate.Loading, false, EGamestate.TapToStart);
            var tap = State(EGamestate.TapToStart, false, EGamestate.Finish);
            // The change is made from index 0 of TapToStart, while the update loop is still
            // running.
            System<SysA>(tap).OnUpdateAction = () => Bootstrap.ChangeGameState(EGamestate.Finish, false);
            System<SysB>(tap);
            var finish = State(EGamestate.Finish, false);
            System<SysC>(finish);
            System<SysD>(finish);
            System<SysE>(finish);
        });
        Journal.Clear();
        s.Host.Frames(1);
        // All three new systems are initialised within SysA's update. The loop then goes on at
        // index 1, now in Finish, so SysD and SysE are updated and SysC at index 0 waits for the
        // next frame.
        Assert.Equal(new[] { "SysA.Update", "SysC.Init", "SysD.Init", "SysE.Init", "SysD.Update", "SysE.Update" }, Journal.Entries);
        Journal.Clear();
        s.Host.Frames(1);
        Assert.Equal(new[] { "SysC.Update", "SysD.Update", "SysE.Update" }, Journal.Entries);
    }

    [Fact]
    public void RefusedTransitionKeepsTheStateButLeavesAndReentersIt()
    {
        using var s = new FrameworkScene().Load(() =>
        {
            State(EGamestate.Loading, false, EGamestate.TapToStart);
            // TapToStart may go to GameRun but not to Finish, and it restarts its systems, which
            // makes the leaving and re-entering visible as Dispose and Init.
            var tap = State(EGamestate.TapToStart, true, EGamestate.GameRun);
            System<SysA>(tap);
            System<SysB>(State(EGamestate.Finish, false));
        });
        Assert.Equal(EGamestate.Loading, Bootstrap.GetLastGamestate());
        Journal.Clear();

        Bootstrap.ChangeGameState(EGamestate.Finish, true);

        Assert.True(s.Logged("Not allowed transition from TapToStart to Finish!"));
        Assert.False(s.Logged("State changed to Finish!"));
        Assert.Equal(EGamestate.TapToStart, Bootstrap.GetCurrentGamestate());
        // Before the call this was Loading. The refused change still counts as leaving TapToStart,
        // so the last and the current state are now the same.
        Assert.Equal(EGamestate.TapToStart, Bootstrap.GetLastGamestate());
        Assert.Equal(new[] { "SysA.Dispose", "SysA.Init" }, Journal.Entries);
    }

    [Theory]
    [InlineData(false, 1, 0)]
    [InlineData(true, 2, 1)]
    public void RestartingStatesInitAtEveryEntryOthersOnce(bool restarting, int inits, int disposes)
    {
        using var s = new FrameworkScene().Load(() =>
        {
            State(EGamestate.Loading, false, EGamestate.TapToStart);
            System<SysA>(State(EGamestate.TapToStart, false, EGamestate.GameRun));
            System<SysB>(State(EGamestate.GameRun, restarting, EGamestate.TapToStart));
        });
        // GameRun is entered twice and left once. A restarting state gives two Inits and one
        // Dispose, as its second stay has not ended; otherwise the first Init serves both stays
        // and nothing is disposed.
        Bootstrap.ChangeGameState(EGamestate.GameRun, false);
        Bootstrap.ChangeGameState(EGamestate.TapToStart, false);
        Bootstrap.ChangeGameState(EGamestate.GameRun, false);
        Assert.Equal(inits, Journal.Count("SysB.Init"));
        Assert.Equal(disposes, Journal.Count("SysB.Dispose"));
        // TapToStart is also entered twice, at start-up and here, but it does not restart, so it
        // keeps its one Init.
        Assert.Equal(1, Journal.Count("SysA.Init"));
        Assert.Equal(0, Journal.Count("SysA.Dispose"));
    }

    [Theory]
    [InlineData(true, new[] { "SysA.Dispose", "SysA.Init" })]
    [InlineData(false, new string[0])]
    public void AChangeToTheCurrentStateLeavesAndReentersItWhenAllowed(bool restarting, string[] hooks)
    {
        using var s = new FrameworkScene().Load(() =>
        {
            State(EGamestate.Loading, false, EGamestate.TapToStart);
            // TapToStart names itself as a permitted next state; without that the change would be
            // refused.
            System<SysA>(State(EGamestate.TapToStart, restarting, EGamestate.TapToStart));
        });
        Journal.Clear();
        Bootstrap.ChangeGameState(EGamestate.TapToStart, false);
        Assert.Equal(hooks, Journal.Entries);
        // One line comes from start-up and one from the change to itself, which is logged even
        // when no hook runs.
        Assert.Equal(2, s.Host.Engine.Logger.Lines.Count(l => l.Text == "State changed to TapToStart!"));
        Assert.Equal(EGamestate.TapToStart, Bootstrap.GetLastGamestate());
    }

    [Fact]
    public void SingleEntryStartUpOnlyEntersTheFirstState()
    {
        using var s = new FrameworkScene().Load(() =>
        {
            System<SysA>(State(EGamestate.Loading, false, EGamestate.TapToStart));
            System<SysB>(State(EGamestate.TapToStart, false));
        }, scene => { scene.States.useArray = false; scene.States.firstGameState = EGamestate.Loading; });
        Assert.Equal(new[] { "SysA.Init" }, Journal.Entries);
        Assert.Equal(EGamestate.Loading, Bootstrap.GetCurrentGamestate());
        Assert.False(s.Logged("State changed to Loading!")); // setting the first state is no change
    }

    [Fact]
    public void InactiveChildrenAreLeftOutAndHooksIgnoreLaterDeactivation()
    {
        SysA a = null; SysB b = null; SysC c = null;
        using var s = new FrameworkScene().Load(() =>
        {
            State(EGamestate.Loading, false, EGamestate.TapToStart);
            var tap = State(EGamestate.TapToStart, false);
            a = System<SysA>(tap);
            b = System<SysB>(tap, active: false);
            c = System<SysC>(tap);
            Child(tap.Owner, "no system here");
        });
        var state = Bootstrap.StateMachine.State;
        // The list has a slot for each active child: SysA, SysC and a null for the child without a
        // system. The inactive SysB gets no slot, so SysC moves up to index 1.
        Assert.Equal(3, state.Systems.Count);
        Assert.Same(a, state.Systems[0]);
        Assert.Same(c, state.Systems[1]);
        Assert.Null(state.Systems[2]);
        Assert.Null(Bootstrap.GetSystem<SysB>());
        Assert.Null(b.Player); // not registered, not injected

        // The list was built at start-up and is not filtered again, so SysA keeps its hooks and
        // can still be looked up. The null slot is passed over.
        a.Owner.SetActive(false);
        Journal.Clear();
        s.Host.Frames(1);
        Assert.Equal(new[] { "SysA.Update", "SysC.Update" }, Journal.Entries);
        Assert.Same(a, Bootstrap.GetSystem<SysA>());
    }

    [Fact]
    public void GetSystemMatchesTheExactTypeOnly()
    {
        using var s = new FrameworkScene().Load(() =>
        {
            var loading = State(EGamestate.Loading, false, EGamestate.TapToStart);
            System<SysA>(loading);
            System<Silent>(loading);
            State(EGamestate.TapToStart, false);
        });
        Assert.NotNull(Bootstrap.GetSystem<SysA>());
        Assert.NotNull(Bootstrap.GetSystem<Silent>());
        // SysA and Silent are registered, yet asking for GameSystem or Recorder finds neither, so
        // callers must name the concrete type.
        Assert.Null(Bootstrap.GetSystem<GameSystem>());
        Assert.Null(Bootstrap.GetSystem<Recorder>());
        Assert.Null(Bootstrap.GetSystem<SysB>());
    }

    [Fact]
    public void PhysicsStepsReachOnlyTheCurrentStatesFixedHooks()
    {
        using var s = new FrameworkScene().Load(() =>
        {
            System<SysA>(State(EGamestate.Loading, false, EGamestate.TapToStart));
            System<SysB>(State(EGamestate.TapToStart, false));
        });
        s.Host.Seconds(1f);
        // About 50 steps in one second means a physics step of 0.02 s; the range allows one step
        // more or less at the ends.
        Assert.InRange(Journal.Fixed("SysB"), 49, 51);
        Assert.Equal(0, Journal.Fixed("SysA"));
        Assert.Equal(0, Journal.Count("SysA.Update"));
    }

    [Fact]
    public void RestartDisposesEverySystemEvenOfStatesNeverEntered()
    {
        using var s = new FrameworkScene().Load(() =>
        {
            State(EGamestate.Loading, false, EGamestate.TapToStart);
            System<SysA>(State(EGamestate.TapToStart, false));
            System<SysB>(State(EGamestate.Finish, false));
            System<Silent>(State(EGamestate.GameRun, false));
        });
        Journal.Clear();
        Bootstrap.playerData.SessionCounter = 4;
        Bootstrap.GameRestart(0);
        // SysB is disposed although Finish was never entered, so OnDispose must cope with a system
        // that had no OnInit. Disposing and storing are done when GameRestart returns, before any
        // frame.
        Assert.Equal(new[] { "SysA.Dispose", "SysB.Dispose" }, Journal.Entries);
        Assert.Contains("\"SessionCounter\":4", s.StoredRecord);
        s.Host.Frames(1);
        Assert.Equal(4, Bootstrap.playerData.SessionCounter);
        // The rest of the frame still runs; the reload comes at its end.
        Assert.Equal(new[] { "SysA.Dispose", "SysB.Dispose", "SysA.Update", "SysA.Init" }, Journal.Entries);
    }

    [Fact]
    public void ChangesWithoutARestartAreNotStored()
    {
        using var s = new FrameworkScene().Load(() =>
        {
            State(EGamestate.Loading, false, EGamestate.TapToStart);
            State(EGamestate.TapToStart, false);
        });
        Bootstrap.playerData.Level = 5;
        s.Host.Frames(3);
        s.Relaunch();
        // Level 5 lived in memory alone. No restart wrote it to the store, so the relaunch starts
        // from a default record, with level 0 and podium speed 0.25.
        Assert.Equal(0, Bootstrap.playerData.Level);
        Assert.Equal(0.25f, Bootstrap.playerData.PodiumSpeed);
    }

    [Fact]
    public void AStateThatIsNotInitialisedGetsNoHooks()
    {
        using var s = new FrameworkScene().Load(() =>
        {
            State(EGamestate.Loading, false, EGamestate.TapToStart);
            System<SysA>(State(EGamestate.TapToStart, false, EGamestate.GameRun));
            System<SysB>(State(EGamestate.GameRun, false));
        });
        // The delayed change only swaps the machine's state: nothing enters GameRun.
        Bootstrap.StateMachine.ChangeState("GameRun", 0.1f);
        // Longer than the 0.1 s delay, so the swap has happened before the journal is cleared.
        s.Host.Seconds(0.2f);
        Assert.Equal(EGamestate.GameRun, Bootstrap.GetCurrentGamestate());
        Journal.Clear();
        s.Host.Seconds(0.5f);
        // Being the machine's current state is not enough: SysB gets neither updates nor fixed
        // steps until its state has been initialised by an entry.
        Assert.Empty(Journal.Entries);
        Assert.Equal(0, Journal.Fixed("SysB"));
    }

    [Fact]
    public void RestartClearsPoolsAndTheNextStartUpRebuildsThem()
    {
        var level = SceneObject.CreateTemplate("Coin");
        var kept = SceneObject.CreateTemplate("Confetti");
        using var s = new FrameworkScene().Load(() =>
        {
            State(EGamestate.Loading, false, EGamestate.TapToStart);
            State(EGamestate.TapToStart, false);
        }, scene =>
        {
            scene.Pools.usePooling = true;
            scene.Pools.config = new PoolingConfig
            {
                defaultCapacity = 2,
                pools = new List<Pool> { new() { template = level }, new() { template = kept, dontDestroy = true } },
            };
        });
        // One of the two copies in each pool is in use when the restart comes, so the test covers
        // copies that were handed out as well as idle ones.
        var coin = PoolingSystem.GetObject(level);
        var confetti = PoolingSystem.GetObject(kept);
        Bootstrap.GameRestart(0);
        s.Host.Frames(1);
        // The Coin pool is not marked dontDestroy, so its copy in use goes with the scene. The
        // Confetti copy is switched off and put back into its pool.
        Assert.True(coin.IsDestroyed);
        Assert.False(confetti.IsDestroyed);
        Assert.False(confetti.ActiveSelf);
        // Two new coins were made by the next start-up. Confetti also stands at two, the returned
        // copy included: the surviving pool is not filled a second time.
        Assert.Equal(2, PoolingSystem.IdleCount("Coin"));
        Assert.Equal(2, PoolingSystem.IdleCount("Confetti"));
        Assert.Contains(confetti, PoolingSystem.IdleCopies("Confetti"));
    }
}
