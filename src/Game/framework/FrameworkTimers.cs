using System.Collections;
using Platform;

namespace Vorkel;

/// <summary>
/// Real-time delays for the framework's class-level operations (delayed state changes, timed pool
/// returns), which have no component of their own to run a routine on. The runner object survives
/// scene loads so that a pending delay is not lost by a restart.
/// </summary>
internal static class FrameworkTimers
{
    sealed class TimerRunner : Component { }

    static TimerRunner runner;

    // The runner lives in one engine's scene; another engine gets its own.
    static FrameworkTimers() => Engine.CurrentChanged += static () => runner = null;

    /// <summary>Whether a runner is kept for the current engine (tests and tools).</summary>
    internal static bool HasRunner => runner != null;

    /// <summary>Runs <paramref name="action"/> on the main thread after that many real seconds (at once when not positive).</summary>
    public static void After(float seconds, Action action)
    {
        if (seconds <= 0f) { action(); return; }
        Runner().StartRoutine(Wait(seconds, action));
    }

    static IEnumerator Wait(float seconds, Action action)
    {
        yield return new WaitRealSeconds(seconds);
        action();
    }

    static TimerRunner Runner()
    {
        if (runner == null || !SceneObject.Exists(runner.Owner) || !runner.Owner.ActiveInHierarchy)
        {
            var holder = new SceneObject("[Vorkel] timers");
            Scene.DontDestroyOnLoad(holder);
            runner = holder.AddComponent<TimerRunner>();
        }
        return runner;
    }
}
