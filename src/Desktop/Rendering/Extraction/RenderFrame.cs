using System.Numerics;
using Platform;

namespace RunwayRush.Desktop.Rendering.Extraction;

/// <summary>
/// What one frame draws, read off the scene as plain data: the view, the light, the opaque batches (near
/// first), the runners faded out of the player's way, the one-by-one items (textured or unlit, and
/// transparent far first), blob shadows, particles, and the UI roots and world labels for the UI renderer. Reused
/// from frame to frame; the submission reads it and changes nothing in it.
/// </summary>
public sealed class RenderFrame
{
    public bool HasCamera;
    public Camera Camera;
    /// <summary>World to view and view to OpenGL clip space, row-vector form (see <see cref="ViewMath"/>).</summary>
    public Matrix4x4 View, Projection, ViewProjection;
    public Vector3 Eye;
    public Quaternion EyeRotation;

    /// <summary>The camera's colour, shown where the sky gradient is see-through.</summary>
    public Color Background;
    public Color SkyTop, SkyBottom;
    public Lighting Light;

    public readonly List<Batch> Opaque = new();
    /// <summary>Figures between the camera and the focus, drawn see-through (each batch carries its alpha).</summary>
    public readonly List<Batch> Faded = new();
    /// <summary>Opaque items drawn one by one: textured or unlit.</summary>
    public readonly List<LoneItem> OneByOne = new();
    /// <summary>Far first.</summary>
    public readonly List<LoneItem> Transparent = new();
    public readonly List<Blob> Shadows = new();
    public readonly List<Sprite> Particles = new();
    public readonly List<Canvas> Canvases = new();
    public readonly List<WorldText> WorldTexts = new();

    /// <summary>Batches and geometry gone since the last frame: their GPU copies can go.</summary>
    public readonly List<Batch> ReleasedBatches = new();
    public readonly List<Geometry> ReleasedGeometry = new();

    /// <summary>Items found, items not drawn (off screen or too small), triangles drawn, batches baked this frame.</summary>
    public int Items, Culled, Triangles, Rebuilt;

    /// <summary>A world point in game screen pixels (origin bottom-left) and its depth; false behind the camera.</summary>
    public bool Project(Vector3 world, float width, float height, out Vector2 screen, out float depth)
    {
        var ndc = ViewMath.ToNdc(world, ViewProjection, out var w);
        depth = w;
        screen = ViewMath.NdcToScreen(ndc, width, height);
        return w > 1e-4f;
    }

    internal void Clear()
    {
        HasCamera = false;
        Camera = null;
        Opaque.Clear(); Faded.Clear(); OneByOne.Clear(); Transparent.Clear();
        Shadows.Clear(); Particles.Clear(); Canvases.Clear(); WorldTexts.Clear();
        ReleasedBatches.Clear(); ReleasedGeometry.Clear();
        Items = Culled = Triangles = Rebuilt = 0;
    }
}

/// <summary>The scene's light as the shader takes it.</summary>
public struct Lighting
{
    /// <summary>Unit direction the light travels.</summary>
    public Vector3 Direction;
    public Vector3 Color;
    /// <summary>The sun's share: what the ambient leaves, so a bright ambient does not wash surfaces out.</summary>
    public Vector3 Sun;
    public Vector3 Ambient;
    public Vector3 FogColor;
    /// <summary>Fog start and end distance.</summary>
    public Vector2 FogRange;
}

/// <summary>An item drawn on its own with its world matrix.</summary>
public struct LoneItem
{
    public Geometry Geometry;
    public Matrix4x4 World;
    public Color Color;
    public Texture Texture;
    public Vector2 Offset;
    /// <summary>Lit by nothing: its colour as it is.</summary>
    public bool Unlit;
    public float Depth;
}

/// <summary>A soft dark disc lying on the ground.</summary>
public struct Blob
{
    public Vector3 Centre;
    public float Radius;
    public float Alpha;
}

/// <summary>A camera-facing quad: corners at centre ± right ± up.</summary>
public struct Sprite
{
    public Vector3 Centre, Right, Up;
    public Color Color;
    /// <summary>A soft round dot rather than a square.</summary>
    public bool Round;
}
