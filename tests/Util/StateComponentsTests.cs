/*
 * Tests StateCheckScript and Cheats.Restart inside a scene loaded through FrameworkScene, where
 * Bootstrap holds the current game state. The callback given to Load builds the states and
 * objects, and it runs again when the scene is reloaded. StateCheckScript picks up a state change
 * at a physics step, so the tests control Step and Time.TimeScale to decide when it can react.
 */
using Platform;
using RunwayRush;
using RunwayRush.Tests.Framework;
using Vorkel;
using Xunit;
using static RunwayRush.Tests.Framework.FrameworkScene;

namespace RunwayRush.Tests.Util;

/// <summary>The small components that talk to the framework: state-dependent display and the restart cheat.</summary>
public class StateComponentsTests
{
    /// <summary>
    /// The script shows and hides its first child, not its own object, so a child is required. With
    /// no states given the array is empty and the child is never shown.
    /// </summary>
    static StateCheckScript Badge(string name, params EGamestate[] states)
    {
        var o = new SceneObject(name);
        Child(o, name + " crown");
        var check = o.AddComponent<StateCheckScript>();
        check.GameStates = states;
        return check;
    }

    /// <summary>
    /// The states lead from Loading to TapToStart, GameRun and Finish, and from there back to
    /// TapToStart, so Loading is not entered again within the loop.
    /// </summary>
    static void Level()
    {
        State(EGamestate.Loading, false, EGamestate.TapToStart);
        State(EGamestate.TapToStart, false, EGamestate.GameRun);
        State(EGamestate.GameRun, false, EGamestate.Finish);
        State(EGamestate.Finish, false, EGamestate.TapToStart);
    }

    [Fact]
    public void StateCheckScriptShowsItsChildOnlyInTheChosenStates()
    {
        StateCheckScript badge = null, never = null;
        using var s = new FrameworkScene().Load(() =>
        {
            Level();
            badge = Badge("badge", EGamestate.Finish, EGamestate.GameRun);
            never = Badge("never");
        });
        // Without a physics step in each frame, the single frame run after a state change could
        // pass before the script looks at the new state.
        s.Host.Step = 0.02f; // one physics step per frame
        s.Host.Frames(1);
        Assert.Same(badge.Transform.GetChild(0).Owner, badge.Child);
        Assert.False(badge.Child.ActiveSelf);

        foreach (var (state, shown) in new[] { (EGamestate.GameRun, true), (EGamestate.Finish, true), (EGamestate.TapToStart, false) })
        {
            Bootstrap.ChangeGameState(state, true);
            s.Host.Frames(1);
            Assert.Equal(state, Bootstrap.GetCurrentGamestate());
            Assert.Equal(shown, badge.Child.ActiveSelf);
            Assert.False(never.Child.ActiveSelf);
        }
    }

    [Fact]
    public void StateCheckScriptOnlyLooksAgainAtAPhysicsStep()
    {
        StateCheckScript badge = null;
        using var s = new FrameworkScene().Load(() =>
        {
            Level();
            badge = Badge("badge", EGamestate.GameRun);
        });
        s.Host.Frames(2);
        Assert.False(badge.Child.ActiveSelf);

        // The state changes at once while the child stays hidden for ten frames, which shows that
        // the script does not react to the change itself or to ordinary frames.
        Time.TimeScale = 0f; // no game time, so no physics steps
        Bootstrap.ChangeGameState(EGamestate.GameRun, true);
        s.Host.Frames(10);
        Assert.False(badge.Child.ActiveSelf);

        Time.TimeScale = 1f;
        // The wait is bounded, not fixed at one frame, because a frame can pass without a physics
        // step.
        s.Host.RunUntil(() => badge.Child.ActiveSelf, maxFrames: 3);
        Assert.True(badge.Child.ActiveSelf);
    }

    [Fact]
    public void CheatsRestartReloadsTheFirstScene()
    {
        Cheats cheats = null;
        using var s = new FrameworkScene().Load(() =>
        {
            Level();
            cheats = new SceneObject("cheats").AddComponent<Cheats>();
        });
        // The reload runs the callback again and overwrites the captured variable, so the old
        // objects must be kept here to check that they were destroyed.
        var oldEntry = s.Entry;
        var oldCheats = cheats;
        // Leaving the start state first makes the later TapToStart check meaningful, since it can
        // then only come from the restart.
        Bootstrap.ChangeGameState(EGamestate.GameRun, true);
        oldCheats.Restart();
        s.Host.Frames(1);
        Assert.True(oldEntry.IsDestroyed);
        Assert.True(oldCheats.Owner.IsDestroyed);
        Assert.Equal(EGamestate.TapToStart, Bootstrap.GetCurrentGamestate());
        Assert.Same(cheats, Scene.FindFirst<Cheats>()); // the reload built the scene again
    }
}
