using System.Collections;
using Platform;

namespace Vorkel;

/// <summary>
/// Real-time delays for the session's own operations (delayed state changes, timed pool returns), which
/// have no component of their own to run a routine on. The runner object survives scene loads so that a
/// pending delay is not lost by a restart.
/// </summary>
internal sealed class FrameworkTimers
{
    sealed class TimerRunner : Component { }

    TimerRunner runner;

    /// <summary>Whether a runner is kept (tests and tools).</summary>
    internal bool HasRunner => runner != null;

    /// <summary>Runs <paramref name="action"/> on the main thread after that many real seconds (at once when not positive).</summary>
    public void After(float seconds, Action action)
    {
        if (seconds <= 0f) { action(); return; }
        Runner().StartRoutine(Wait(seconds, action));
    }

    static IEnumerator Wait(float seconds, Action action)
    {
        yield return new WaitRealSeconds(seconds);
        action();
    }

    // Objects are always made in the running engine's scene: a session's delays are asked for while its engine runs.
    TimerRunner Runner()
    {
        if (runner == null || !SceneObject.Exists(runner.Owner) || !runner.Owner.ActiveInHierarchy)
        {
            var holder = new SceneObject("[Vorkel] timers");
            Scene.DontDestroyOnLoad(holder);
            runner = holder.AddComponent<TimerRunner>();
        }
        return runner;
    }

    internal void Forget() => runner = null;
}
