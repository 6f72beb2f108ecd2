/*
 * Exercises the game's state handling at two levels. The first tests drive FSMProcessor directly
 * with plain strings, so the transition rules, log messages and delayed change are seen without a
 * scene. The later ones build a scene through FrameworkScene, let start-up turn the
 * GameStateSetuper components into states, and then read the result from Bootstrap and Journal.
 * Journal records the systems' calls in order, so an exact match also proves that no other system
 * was initialised.
 */
using Platform;
using Vorkel;
using Xunit;
using static RunwayRush.Tests.Framework.FrameworkScene;

namespace RunwayRush.Tests.Framework;

public class StateMachineTests
{
    [Fact]
    public void TransitionsAreCheckedAgainstTheCurrentStatesList()
    {
        using var host = new HeadlessHost();
        var log = host.Engine.Logger;
        var fsm = new FSMProcessor<string>();
        fsm.AddState("TapToStart", "tap", new List<string> { "GameRun" });
        fsm.AddState("GameRun", "run", new List<string>());
        fsm.AddState("Finish", "finish", new List<string> { "Finish" });
        fsm.SetState("TapToStart");
        fsm.SetState("GameRun"); // a second SetState keeps the first state
        Assert.Equal("tap", fsm.State);

        // Finish is a registered state here, so the refusal can only come from TapToStart's list,
        // which names GameRun alone.
        fsm.ChangeState("Finish");
        Assert.True(log.Contains("Not allowed transition from TapToStart to Finish!"));
        Assert.Equal("tap", fsm.State);

        fsm.ChangeState("GameRun");
        Assert.True(log.Contains("State changed to GameRun!"));
        Assert.Equal("run", fsm.State);

        fsm.ChangeState("GameRun"); // an empty list is a dead end, even for itself
        Assert.True(log.Contains("Not allowed transition from GameRun to GameRun!"));

        // Gives the dead-end state a way out after it has been registered and entered, which shows
        // that the list is read at the time of the change.
        fsm.AddTransition("GameRun", new List<string> { "Finish" });
        fsm.ChangeState("Finish");
        fsm.ChangeState("Finish"); // listed itself
        // One line comes from GameRun to Finish and one from Finish to itself; a self-change that
        // was silently skipped would leave the count at 1.
        Assert.Equal(2, log.Lines.Count(l => l.Text == "State changed to Finish!"));
    }

    [Fact]
    public void AnAllowedTargetWithoutAStateKeepsTheCurrentOne()
    {
        using var host = new HeadlessHost();
        var fsm = new FSMProcessor<string>();
        fsm.AddState("GameRun", "run", new List<string> { "Settings" });
        fsm.SetState("GameRun");
        // Settings passes the list check but was never added as a state, so the lookup fails. An
        // error is logged, and both the value and the name must stay those of GameRun.
        fsm.ChangeState("Settings");
        Assert.Equal("run", fsm.State);
        Assert.Equal("GameRun", fsm.CurrentStateName);
        Assert.Contains(host.Engine.Logger.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Settings"));
    }

    [Fact]
    public void DelayedChangeWaitsRealTimeAndOnlySwapsTheState()
    {
        using var host = new HeadlessHost();
        var fsm = new FSMProcessor<string>();
        fsm.AddState("A", "a", new List<string> { "B" });
        fsm.AddState("B", "b", new List<string>());
        fsm.SetState("A");
        Time.TimeScale = 0.25f; // real time: the scale must not stretch the wait
        fsm.ChangeState("B", 1f);
        // The one-second wait must end after frame 50 and no later than frame 65. If the 0.25
        // scale applied, it would take four times as many frames and the last assertion would
        // still see "a".
        host.Frames(50);
        Assert.Equal("a", fsm.State);
        host.Frames(15);
        Assert.Equal("b", fsm.State);
    }

    [Fact]
    public void InstallerBuildsStatesFromTheSceneAndIgnoresUnusedScreens()
    {
        using var s = new FrameworkScene().Load(() =>
        {
            var loading = State(EGamestate.Loading, false, EGamestate.TapToStart);
            loading.additionalScreens = new List<EGamestate> { EGamestate.Settings };
            // Both setups list Settings and differ only in this flag, so the pair shows that the
            // list alone does not carry the screen into a state.
            loading.openAdditionalScreens = false;
            var tap = State(EGamestate.TapToStart, false, EGamestate.GameRun);
            tap.additionalScreens = new List<EGamestate> { EGamestate.Settings };
            tap.openAdditionalScreens = true;
            System<SysA>(tap);
            Screen(EGamestate.Settings);
            Screen(EGamestate.TapToStart);
        });
        Assert.Equal(new[] { "Loading", "TapToStart" }, Bootstrap.StatesOrder);
        var state = Bootstrap.StateMachine.State;
        Assert.Equal(EGamestate.TapToStart, state.Type);
        Assert.Equal(new[] { EGamestate.Settings }, state.AdditionalScreens);
        Assert.Single(state.UpdateSystems);
        // TapToStart opened its own screen and then Settings on top.
        Assert.NotNull(Scene.Find("TapToStart panel"));
        Assert.NotNull(Scene.Find("Settings panel"));
    }

    [Fact]
    public void AuthoredSetupListIsUsedWhenNotSearchingTheScene()
    {
        using var s = new FrameworkScene().Load(() =>
        {
            var used = State(EGamestate.GameRun, false);
            System<SysA>(used);
            // This setup is in the scene but not in the installer's list, so SysB must leave no
            // entry in the journal.
            System<SysB>(State(EGamestate.Finish, false));
            var installer = Scene.FindFirst<GameStateInstaller>();
            installer.getFromScene = false;
            // With the start-up array off, firstGameState decides where the game begins.
            installer.useArray = false;
            installer.firstGameState = EGamestate.GameRun;
            installer.gameStateSetupers = new List<GameStateSetuper> { used };
        });
        Assert.Equal(new[] { "SysA.Init" }, Journal.Entries);
        Bootstrap.ChangeGameState(EGamestate.Finish, false); // the Finish setup is not listed, so it is no state
        Assert.Equal(EGamestate.GameRun, Bootstrap.GetCurrentGamestate());
    }

    [Fact]
    public void EmptyStartUpOrderFallsBackToTheFirstState()
    {
        using var s = new FrameworkScene().Load(() =>
        {
            // The second callback clears the order, so start-up has only firstGameState to go by.
            // The SysA.Init entry shows that the state was really entered and not just reported.
            System<SysA>(State(EGamestate.TapToStart, false));
        }, scene => { scene.States.gameStatesOrder.Clear(); scene.States.firstGameState = EGamestate.TapToStart; });
        Assert.Equal(EGamestate.TapToStart, Bootstrap.GetCurrentGamestate());
        Assert.Equal(new[] { "SysA.Init" }, Journal.Entries);
    }
}
