using System.Globalization;

namespace RunwayRush.Desktop.Rendering;

/// <summary>
/// How finely the 3D scene is drawn against the game view's pixels. A graphics card draws it at 1. A
/// software rasteriser (Mesa's llvmpipe and its kind) pays for every pixel and every triangle on the
/// processor, so there the scene is drawn at most <see cref="SoftwarePixels"/> pixels large and scaled up
/// to the view; the interface is always drawn over it at the window's full resolution.
/// <c>RUNWAY_RUSH_SCENE_SCALE</c> sets the scale by hand (0.25 to 1), on any renderer.
/// </summary>
public sealed class SceneScale
{
    public const string Variable = "RUNWAY_RUSH_SCENE_SCALE";

    /// <summary>The scene's pixels on a software rasteriser at most: a 540 x 960 view, which it fills in time.</summary>
    public const int SoftwarePixels = 540 * 960;

    /// <summary>Below this the picture turns to mush.</summary>
    public const float Smallest = 0.25f;

    public readonly string Renderer;
    public readonly bool Software;
    /// <summary>The scale asked for by hand, if any.</summary>
    public readonly float? Forced;
    /// <summary>Why the hand-set value was not taken (null when it was, or none was given).</summary>
    public readonly string Problem;

    /// <param name="renderer">The GL's renderer name (<c>GL_RENDERER</c>); null when unknown (taken as a card).</param>
    /// <param name="forced">The variable's text, or null.</param>
    public SceneScale(string renderer, string forced)
    {
        Renderer = renderer;
        Software = IsSoftware(renderer);
        if (string.IsNullOrWhiteSpace(forced)) return;
        if (float.TryParse(forced, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= Smallest && v <= 1f) Forced = v;
        else Problem = $"{Variable} must be a number from {Smallest.ToString(CultureInfo.InvariantCulture)} to 1 (got \"{forced}\"); the scene is drawn at the usual scale.";
    }

    /// <summary>Renderers that draw on the processor: Mesa's llvmpipe, softpipe and its older rasteriser, Windows' and Apple's software ones.</summary>
    public static bool IsSoftware(string renderer)
    {
        if (string.IsNullOrEmpty(renderer)) return false;
        foreach (var name in SoftwareNames)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    static readonly string[] SoftwareNames = { "llvmpipe", "softpipe", "Software Rasterizer", "swrast", "Basic Render Driver", "Apple Software Renderer", "GDI Generic" };

    /// <summary>The scale for a view of this many pixels: 1, or less so the scene keeps to the software budget.</summary>
    public float For(int width, int height)
    {
        if (Forced is float f) return f;
        if (!Software) return 1f;
        double pixels = Math.Max(1.0, (double)width * height);
        if (pixels <= SoftwarePixels) return 1f;
        return Math.Max(Smallest, (float)Math.Sqrt(SoftwarePixels / pixels));
    }

    /// <summary>The log's line about it, for a view of this size.</summary>
    public string Describe(int width, int height)
    {
        var ci = CultureInfo.InvariantCulture;
        string how = Forced != null ? string.Create(ci, $"at {Forced:0.##} of the view's pixels across, as {Variable} says")
            : Software ? string.Create(ci, $"at most {SoftwarePixels} pixels large, as software renders it, and scaled up to the view (now {For(width, height):0.##} across)")
            : "at the view's full resolution";
        return $"Graphics: {Renderer ?? "renderer unknown"}; the scene is drawn {how}.";
    }
}
