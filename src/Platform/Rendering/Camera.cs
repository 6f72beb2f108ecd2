using System.Numerics;

namespace Platform;

/// <summary>
/// A view into the scene. Looks along its transform's forward (+z); +x of the scene is on the right of
/// the picture. Screen points are pixels with the origin at the bottom-left.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public bool Orthographic;
    /// <summary>Half the vertical extent of an orthographic view, in scene units.</summary>
    public float OrthographicSize = 5f;
    public float NearClip = 0.1f, FarClip = 400f;
    public Color BackgroundColor = new(0.55f, 0.75f, 0.95f, 1f);
    /// <summary>Draw order among cameras (higher draws later, on top).</summary>
    public float Depth;

    /// <summary>The first enabled camera tagged "MainCamera" on an active object, or null.</summary>
    public static Camera? Main
    {
        get
        {
            return Scene.FindTaggedComponent<Camera>("MainCamera", static c => c.Enabled);
        }
    }

    /// <summary>Every enabled camera on an active object.</summary>
    public static List<Camera> AllCameras => Scene.FindAll<Camera>().FindAll(c => c.Enabled);

    public static float Aspect => Engine.Current.ScreenHeight == 0 ? 1f : (float)Engine.Current.ScreenWidth / Engine.Current.ScreenHeight;

    /// <summary>World point to view space (x right, y up, z forward = depth).</summary>
    public Vector3 WorldToView(Vector3 world)
    {
        var t = Transform;
        var inv = Quaternion.Inverse(t.Rotation);
        return PortableMath.Rotate(world - t.Position, inv);
    }

    /// <summary>Pixels (origin bottom-left) and depth along the view axis; depth ≤ 0 means behind the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToView(world);
        float w = Engine.Current.ScreenWidth, h = Engine.Current.ScreenHeight;
        float nx, ny;
        if (Orthographic)
        {
            nx = v.X / (OrthographicSize * Aspect);
            ny = v.Y / OrthographicSize;
        }
        else
        {
            float tan = PortableMath.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
            float z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
            nx = v.X / (z * tan * Aspect);
            ny = v.Y / (z * tan);
        }
        return new Vector3((nx + 1f) * 0.5f * w, (ny + 1f) * 0.5f * h, v.Z);
    }

    /// <summary>The ray from the camera through a screen point (pixels, origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float w = Engine.Current.ScreenWidth, h = Engine.Current.ScreenHeight;
        float nx = screen.X / w * 2f - 1f, ny = screen.Y / h * 2f - 1f;
        var t = Transform;
        if (Orthographic)
        {
            var local = new Vector3(nx * OrthographicSize * Aspect, ny * OrthographicSize, NearClip);
            return new Ray(t.Position + PortableMath.Rotate(local, t.Rotation), t.Forward);
        }
        float tan = PortableMath.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
        var dir = new Vector3(nx * tan * Aspect, ny * tan, 1f);
        return new Ray(t.Position, PortableMath.Rotate(dir, t.Rotation));
    }

    /// <summary>True when a world-space box touches the view volume.</summary>
    public bool Sees(Bounds b)
    {
        // The box's most inward corner against each plane: conservative, and no allocation.
        Span<Vector4> planes = stackalloc Vector4[6];
        FrustumPlanes(planes);
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            var n = new Vector3(p.X, p.Y, p.Z);
            var positive = new Vector3(n.X >= 0 ? b.Max.X : b.Min.X, n.Y >= 0 ? b.Max.Y : b.Min.Y, n.Z >= 0 ? b.Max.Z : b.Min.Z);
            if (Vector3.Dot(n, positive) + p.W < 0) return false;
        }
        return true;
    }

    /// <summary>Inward-facing planes (normal xyz, offset w) of the view volume in world space.</summary>
    public Vector4[] FrustumPlanes()
    {
        var planes = new Vector4[6];
        FrustumPlanes(planes);
        return planes;
    }

    static Vector4 Plane(Vector3 n, Vector3 through) { n = Vector3.Normalize(n); return new Vector4(n, -Vector3.Dot(n, through)); }

    /// <summary>Fills six inward-facing planes: near, far, right, left, top, bottom.</summary>
    public void FrustumPlanes(Span<Vector4> planes)
    {
        var t = Transform;
        var pos = t.Position; var f = t.Forward; var r = t.Right; var u = t.Up;
        planes[0] = Plane(f, pos + f * NearClip);
        planes[1] = Plane(-f, pos + f * FarClip);
        if (Orthographic)
        {
            float hh = OrthographicSize, hw = OrthographicSize * Aspect;
            planes[2] = Plane(r, pos - r * hw); planes[3] = Plane(-r, pos + r * hw);
            planes[4] = Plane(u, pos - u * hh); planes[5] = Plane(-u, pos + u * hh);
        }
        else
        {
            float tv = PortableMath.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f), th = tv * Aspect;
            planes[2] = Plane(Vector3.Cross(u, f + r * th) * -1f, pos);   // right
            planes[3] = Plane(Vector3.Cross(u, f - r * th), pos);          // left
            planes[4] = Plane(Vector3.Cross(r, f + u * tv), pos);          // top
            planes[5] = Plane(Vector3.Cross(r, f - u * tv) * -1f, pos);    // bottom
        }
    }
}

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds
{
    public Vector3 Min, Max;
    public Bounds(Vector3 center, Vector3 size) { Min = center - size / 2; Max = center + size / 2; }
    public Vector3 Center => (Min + Max) / 2;
    public Vector3 Size => Max - Min;
    public void Encapsulate(Vector3 p) { Min = Vector3.Min(Min, p); Max = Vector3.Max(Max, p); }
    public void Encapsulate(Bounds b) { Encapsulate(b.Min); Encapsulate(b.Max); }
    public bool Intersects(Bounds o) => Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;
    public bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;
}

/// <summary>The scene's one directional light.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color = new(1f, 0.97f, 0.92f, 1f);
    public float Intensity = 1f;
    /// <summary>Direction the light travels (its transform's forward).</summary>
    public Vector3 Direction => Transform.Forward;
}

/// <summary>Scene-wide look: ambient light and the sky behind everything.</summary>
public sealed class RenderEnvironment
{
    public Color Ambient = new(0.45f, 0.45f, 0.5f, 1f);
    public Color SkyTop = new(0.45f, 0.7f, 0.98f, 1f);
    public Color SkyBottom = new(0.95f, 0.85f, 0.95f, 1f);
    public Color FogColor = new(0.9f, 0.85f, 0.95f, 1f);
    public float FogStart = 60f, FogEnd = 160f;
}
