using System.Numerics;

namespace Platform;

/// <summary>
/// Runs frames without a window at a fixed step with scripted input: the host for tests, bots and
/// benchmarks. Deterministic for a given seed.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public readonly Engine Engine;
    public readonly ScriptedInput Input = new();
    public float Step { get; set; } = 1f / 60f;

    public HeadlessHost(int seed = 1, string? dataDir = null, int width = 1080, int height = 1920, DataDisk? disk = null)
    {
        Engine = new Engine(new EngineOptions { Seed = seed, DataDir = dataDir, ScreenWidth = width, ScreenHeight = height, Input = Input, Disk = disk });
    }

    public void Dispose() => Engine.Dispose();

    /// <summary>Runs that many frames.</summary>
    public void Frames(int count = 1)
    {
        for (int i = 0; i < count; i++) Engine.Frame(Step);
    }

    /// <summary>Runs frames for that many game seconds (at time scale 1).</summary>
    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / Step - 1e-4f));

    /// <summary>Runs frames until the condition holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Engine.Frame(Step);
        }
        return condition();
    }

    /// <summary>A tap: down and up at a point, one frame each.</summary>
    public void Tap(Vector2 at)
    {
        Input.PointerDown(at);
        Frames(1);
        Input.PointerUp();
        Frames(1);
    }

    /// <summary>Presses, drags in <paramref name="frames"/> steps and keeps holding.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames)
    {
        Input.PointerDown(from);
        Frames(1);
        for (int i = 1; i <= frames; i++)
        {
            Input.PointerMove(PortableMath.Lerp(from, to, i / (float)frames));
            Frames(1);
        }
    }

    public void Release() { Input.PointerUp(); Frames(1); }

    public void Press(Key k) { Input.KeyDown(k); Frames(1); Input.KeyUp(k); Frames(1); }

    /// <summary>Clicks the button on the named object (down and up at its centre).</summary>
    public bool Press(string buttonObject)
    {
        var o = Scene.Find(buttonObject);
        var rt = o?.GetComponent<RectTransform>();
        if (rt == null) return false;
        Tap(rt.ScreenRect(Engine.ScreenWidth, Engine.ScreenHeight).Center);
        return true;
    }
}
