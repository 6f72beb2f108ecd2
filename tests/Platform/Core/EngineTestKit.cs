/*
 * Gives engine tests a headless engine each, components that record or run what the engine calls,
 * and float checks with a tolerance. A test class deriving from EngineTest has the journal cleared
 * and a host built in its constructor, builds its scene through Load, steps the host, then reads
 * the journal or a counter. The journal is one static list, so lines from different probes stand
 * in the order the calls came. Disposing the test disposes its host.
 */
using System.Numerics;
using Platform;
using Xunit;

namespace RunwayRush.Tests.Platform;

/// <summary>A shared call journal: probes write "name:Call" lines in the order the engine calls them.</summary>
public static class Journal
{
    public static readonly List<string> Lines = new();
    public static void Clear() => Lines.Clear();
    public static void Add(string line) => Lines.Add(line);
    /// <summary>
    /// The colon is part of the suffix, so Of("Frame") takes "car:Frame" but not "car:LateFrame";
    /// matches keep the order of the calls.
    /// </summary>
    public static List<string> Of(string call) => Lines.Where(l => l.EndsWith(":" + call, StringComparison.Ordinal)).ToList();
}

/// <summary>Writes every lifecycle call into the journal as "objectName:Call".</summary>
public class Probe : Component
{
    public string Label;
    /// <summary>
    /// Worked out at each call, so a Label set later names only the lines written after it; null
    /// falls back to the owner's name.
    /// </summary>
    string Me => Label ?? Owner.Name;
    protected internal override void OnCreate() => Journal.Add(Me + ":Create");
    protected internal override void OnEnabled() => Journal.Add(Me + ":Enabled");
    protected internal override void OnStart() => Journal.Add(Me + ":Start");
    protected internal override void OnFrame() => Journal.Add(Me + ":Frame");
    protected internal override void OnPhysicsStep() => Journal.Add(Me + ":Physics");
    protected internal override void OnLateFrame() => Journal.Add(Me + ":Late");
    protected internal override void OnDisabled() => Journal.Add(Me + ":Disabled");
    protected internal override void OnDestroyed() => Journal.Add(Me + ":Destroyed");
}

/// <summary>Runs delegates from its frame and late calls.</summary>
public sealed class CallbackProbe : Component
{
    /// <summary>
    /// A delegate left null is skipped, so a test sets only the calls it needs.
    /// </summary>
    public Action Frame, Late, Start, Create, Physics, Destroyed;
    protected internal override void OnCreate() => Create?.Invoke();
    protected internal override void OnDestroyed() => Destroyed?.Invoke();
    protected internal override void OnStart() => Start?.Invoke();
    protected internal override void OnFrame() => Frame?.Invoke();
    protected internal override void OnLateFrame() => Late?.Invoke();
    protected internal override void OnPhysicsStep() => Physics?.Invoke();
}

[ExecutionOrder(500)]
public sealed class LateProbe : Probe { }

[ExecutionOrder(-100)]
public sealed class EarlyProbe : Probe { }

/// <summary>Overrides only the start and frame calls.</summary>
public sealed class FrameOnly : Component
{
    public int Frames;
    /// <summary>
    /// The frame call is the one lifecycle method overridden here.
    /// </summary>
    protected internal override void OnFrame() => Frames++;
}

/// <summary>Overrides no per-frame call at all.</summary>
public sealed class Inert : Component
{
    public int Value;
    public SceneObject Link;
    public Transform LinkTransform;
    public Inert LinkComponent;
    public List<SceneObject> Objects = new();
    public List<int> Numbers = new();
    public int[] Array = { 1, 2, 3 };
    public HashSet<string> Seen = new();
    public CopiedSettings Record = new();
    public Action Callback;
    [NotCopied] public int Runtime;
}

/// <summary>
/// A class and not a struct, so two fields holding the same instance see each other's changes.
/// </summary>
public sealed class CopiedSettings
{
    public float Speed = 1f;
    public SceneObject Target;
}

public static class Approx
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    public static void Equal(float expected, float actual, float tolerance = 1e-4f)
    {
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>Same rotation (q and -q are the same).</summary>
    public static void Same(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        // The absolute dot is cos(θ/2) for rotations θ apart, so 1 − dot is about θ²/8 and the
        // default tolerance admits some 0.028 rad, or 1.6°.
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        Assert.True(1f - dot <= tolerance, $"expected {expected}, got {actual}");
    }
}

/// <summary>A fresh headless engine per test, with the journal cleared.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly HeadlessHost Host;
    protected Engine Engine => Host.Engine;

    protected EngineTest(int seed = 1, string dataDir = null, int width = 1080, int height = 1920)
    {
        // Cleared before the host is built, so no line from an earlier test is left; xunit makes a
        // new instance for each test.
        Journal.Clear();
        Host = new HeadlessHost(seed, dataDir, width, height);
    }

    /// <summary>Registers a scene built by <paramref name="build"/> and loads it at once.</summary>
    protected void Load(Action build, int index = 0)
    {
        Engine.RegisterScene(index, "Test" + index, build);
        Engine.LoadScene(index);
    }

    protected bool LoggedError(string part) => Engine.Logger.Lines.Any(l => l.Level == LogLevel.Error && l.Text.Contains(part));

    /// <summary>
    /// An override has to call this one, or the host stays undisposed.
    /// </summary>
    public virtual void Dispose() => Host.Dispose();
}
