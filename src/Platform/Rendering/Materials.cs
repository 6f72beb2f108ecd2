using System.Numerics;

namespace Platform;

/// <summary>
/// Surface settings: named colours ("_Color" is the main colour), texture offsets, integers, floats,
/// keywords, override tags and a render queue (3000 and above draws transparent, back to front).
/// </summary>
public sealed class Material : Asset
{
    readonly Dictionary<string, Color> colors = new();
    readonly Dictionary<string, Vector2> offsets = new();
    readonly Dictionary<string, int> ints = new();
    readonly Dictionary<string, float> floats = new();
    readonly HashSet<string> keywords = new();
    readonly Dictionary<string, string> tags = new();
    /// <summary>-1: the default queue (opaque, 2000).</summary>
    public int RenderQueue = -1;
    public Texture? MainTexture;
    /// <summary>The renderer this material is an own copy of (made by reading its materials), else null.</summary>
    public Renderer? InstanceOwner { get; internal set; }

    public Material(string name, Color color) { Name = name; colors["_Color"] = color; }
    public Material(string name) : this(name, Color.White) { }

    /// <summary>A copy with its own property values.</summary>
    public Material(Material source)
    {
        Name = source.Name;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.offsets) offsets[kv.Key] = kv.Value;
        foreach (var kv in source.ints) ints[kv.Key] = kv.Value;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var k in source.keywords) keywords.Add(k);
        foreach (var kv in source.tags) tags[kv.Key] = kv.Value;
        RenderQueue = source.RenderQueue;
        MainTexture = source.MainTexture;
    }

    public Color Color { get => GetColor("_Color"); set => SetColor("_Color", value); }

    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Color.White;
    public void SetColor(string name, Color c) => colors[name] = c;
    public bool HasColor(string name) => colors.ContainsKey(name);

    public Vector2 GetTextureOffset(string name) => offsets.TryGetValue(name, out var v) ? v : Vector2.Zero;
    public void SetTextureOffset(string name, Vector2 v) => offsets[name] = v;

    public int GetInt(string name) => ints.TryGetValue(name, out var v) ? v : 0;
    public void SetInt(string name, int v) => ints[name] = v;
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetFloat(string name, float v) => floats[name] = v;

    /// <summary>A material with this keyword is drawn in its own colour, lit by nothing (speed lines, glows).</summary>
    public const string UnlitKeyword = "_UNLIT";

    public void EnableKeyword(string k) => keywords.Add(k);
    public void DisableKeyword(string k) => keywords.Remove(k);
    public bool IsKeywordEnabled(string k) => keywords.Contains(k);

    public void SetOverrideTag(string tag, string value) => tags[tag] = value;
    public string GetTag(string tag) => tags.TryGetValue(tag, out var v) ? v : "";

    /// <summary>The queue actually used for sorting (the default queue is 2000).</summary>
    public int EffectiveQueue => RenderQueue < 0 ? 2000 : RenderQueue;
    public bool IsTransparent => EffectiveQueue >= 3000;
}

/// <summary>A pixel buffer, row 0 at the bottom.</summary>
public class Texture : Asset
{
    public int Width { get; }
    public int Height { get; }
    public readonly Color[] Pixels;
    public string FilterMode = "bilinear";
    /// <summary>Bumped on every change so the front end re-uploads.</summary>
    public int Version { get; private set; }

    public Texture(int width, int height)
    {
        Width = Math.Max(1, width); Height = Math.Max(1, height);
        Pixels = new Color[Width * Height];
    }

    public Color GetPixel(int x, int y) => Pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];
    public void SetPixel(int x, int y, Color c) { if (x >= 0 && y >= 0 && x < Width && y < Height) Pixels[y * Width + x] = c; }
    public void Apply() => Version++;

    /// <summary>Bilinear sample at normalised coordinates.</summary>
    public Color Sample(float u, float v)
    {
        float x = MathUtil.Clamp01(u) * (Width - 1), y = MathUtil.Clamp01(v) * (Height - 1);
        int x0 = (int)x, y0 = (int)y, x1 = Math.Min(x0 + 1, Width - 1), y1 = Math.Min(y0 + 1, Height - 1);
        float fx = x - x0, fy = y - y0;
        return Color.Lerp(Color.Lerp(GetPixel(x0, y0), GetPixel(x1, y0), fx), Color.Lerp(GetPixel(x0, y1), GetPixel(x1, y1), fx), fy);
    }
}

/// <summary>A texture that can be drawn into (off-screen picture).</summary>
public sealed class RenderTarget : Texture
{
    public int DepthBits { get; }
    public RenderTarget(int width, int height, int depthBits = 24) : base(width, height) { DepthBits = depthBits; }
    public void Clear(Color c) { Array.Fill(Pixels, c); Apply(); }
}

public readonly record struct GradientColorKey(Color Color, float Time);
public readonly record struct GradientAlphaKey(float Alpha, float Time);

/// <summary>Colour over 0..1 from colour and alpha keys, blended linearly between keys.</summary>
public sealed class Gradient
{
    GradientColorKey[] colorKeys = { new(Color.White, 0), new(Color.White, 1) };
    GradientAlphaKey[] alphaKeys = { new(1, 0), new(1, 1) };

    public GradientColorKey[] ColorKeys => colorKeys;
    public GradientAlphaKey[] AlphaKeys => alphaKeys;

    /// <summary>Replaces the keys (kept sorted by time; null counts as none, which evaluates as opaque white).</summary>
    public void SetKeys(GradientColorKey[]? colors, GradientAlphaKey[]? alphas)
    {
        colorKeys = colors == null ? Array.Empty<GradientColorKey>() : colors.OrderBy(k => k.Time).ToArray();
        alphaKeys = alphas == null ? Array.Empty<GradientAlphaKey>() : alphas.OrderBy(k => k.Time).ToArray();
    }

    public Color Evaluate(float t)
    {
        var c = EvalColor(t);
        c.A = EvalAlpha(t);
        return c;
    }

    Color EvalColor(float t)
    {
        var k = colorKeys;
        if (k.Length == 0) return Color.White;
        if (t <= k[0].Time) return k[0].Color;
        for (int i = 1; i < k.Length; i++)
        {
            if (t <= k[i].Time)
            {
                float span = k[i].Time - k[i - 1].Time;
                float f = span <= 0 ? 1 : (t - k[i - 1].Time) / span;
                return Color.Lerp(k[i - 1].Color, k[i].Color, f);
            }
        }
        return k[^1].Color;
    }

    float EvalAlpha(float t)
    {
        var k = alphaKeys;
        if (k.Length == 0) return 1f;
        if (t <= k[0].Time) return k[0].Alpha;
        for (int i = 1; i < k.Length; i++)
        {
            if (t <= k[i].Time)
            {
                float span = k[i].Time - k[i - 1].Time;
                float f = span <= 0 ? 1 : (t - k[i - 1].Time) / span;
                return MathUtil.Lerp(k[i - 1].Alpha, k[i].Alpha, f);
            }
        }
        return k[^1].Alpha;
    }
}

/// <summary>Static view of the scene-wide look.</summary>
public static class RenderSettings
{
    public static RenderEnvironment Environment => Engine.Current.Environment;
}
