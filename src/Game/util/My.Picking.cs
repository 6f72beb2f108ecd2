using System.Numerics;
using Platform;

namespace RunwayRush;

/// <summary>Ground placement, ray-cast picking, visibility, facing, random values, haptics and material modes.</summary>
public static partial class My
{
    /// <summary>What the point output of a ray cast holds when nothing was hit.</summary>
    public static readonly Vector3 MissPoint = new(-1000f, -1000f, -1000f);

    // ---- ground placement ----

    /// <summary>
    /// Puts a transform on the ground found by a vertical line cast <paramref name="Range"/> above and
    /// below it against <paramref name="TerrainMask"/>. On a hit it can stand on the surface
    /// (<paramref name="SetAngles"/>) and take its height (<paramref name="SetHeight"/>); on a miss its
    /// height becomes <paramref name="NormalHeight"/>. x and z never change.
    /// </summary>
    public static Transform PlaceOnLevel(Transform transform, int TerrainMask, float Range, float NormalHeight, bool SetHeight, bool SetAngles)
    {
        var pos = transform.Position;
        var up = new Vector3(0, Range, 0);
        if (Physics.Linecast(pos + up, pos - up, out var hit, TerrainMask))
        {
            if (SetAngles) StandOn(transform, hit.Normal);
            if (SetHeight) transform.Position = new Vector3(pos.X, hit.Point.Y, pos.Z);
        }
        else transform.Position = new Vector3(pos.X, NormalHeight, pos.Z);
        return transform;
    }

    /// <summary>Up along the normal, forward kept as close to the old forward as the surface allows.</summary>
    static void StandOn(Transform transform, Vector3 normal)
    {
        normal = MathUtil.SafeNormalize(normal);
        if (normal == Vector3.Zero) return;
        var forward = transform.Forward;
        var along = forward - normal * Vector3.Dot(forward, normal);
        // Facing straight into the surface leaves no forward on it: keep the old right axis instead.
        if (along.LengthSquared() < 1e-10f) along = Vector3.Cross(transform.Right, normal);
        transform.Rotation = MathUtil.LookRotation(along, normal);
    }

    // ---- picking by ray cast ----

    /// <summary>The object under the pointer seen by the main camera, or null.</summary>
    public static SceneObject RayCast() => RayCast(Camera.Main, PointerPosition(), out _);

    /// <summary>The object under the pointer, and the hit point (or <see cref="MissPoint"/>).</summary>
    public static SceneObject RayCast(out Vector3 point) => RayCast(Camera.Main, PointerPosition(), out point);

    /// <summary>The object under the pointer seen by <paramref name="Cam"/>, or null.</summary>
    public static SceneObject RayCast(Camera Cam) => RayCast(Cam, PointerPosition(), out _);

    /// <summary>The object at a screen point (pixels, origin bottom-left) seen by the main camera.</summary>
    public static SceneObject RayCast(Vector2 ScreenPoint) => RayCast(Camera.Main, ScreenPoint, out _);

    public static SceneObject RayCast(Vector2 ScreenPoint, out Vector3 point) => RayCast(Camera.Main, ScreenPoint, out point);

    static Vector2 PointerPosition() => Input.PointerPosition;

    static SceneObject RayCast(Camera cam, Vector2 screenPoint, out Vector3 point)
    {
        point = MissPoint;
        // No camera means nothing can be under the pointer: a miss, not a crash.
        if (cam == null) return null;
        if (!Physics.Raycast(cam.ScreenPointToRay(screenPoint), out var hit) || hit.Collider == null) return null;
        point = hit.Point;
        return hit.Collider.Owner;
    }

    // ---- other tools ----

    /// <summary>True when the target's bounds touch the main camera's view (false without a main camera).</summary>
    public static bool IsVisible(SceneObject target) => IsVisible(target, Camera.Main);

    /// <summary>
    /// True when the target's bounds touch the camera's view. The bounds are the target's renderer's,
    /// or, without one, a box at its position grown over every mesh renderer in its hierarchy.
    /// </summary>
    public static bool IsVisible(SceneObject target, Camera camera)
    {
        if (target == null || camera == null) return false;
        Bounds bounds;
        var own = target.GetComponent<Renderer>();
        if (own != null) bounds = own.WorldBounds;
        else
        {
            bounds = new Bounds(target.Transform.Position, Vector3.Zero);
            foreach (var r in target.GetComponentsInChildren<MeshRenderer>()) bounds.Encapsulate(r.WorldBounds);
        }
        return camera.Sees(bounds);
    }

    /// <summary>Turns <paramref name="Object"/> part of the way toward facing <paramref name="Target"/>, by dt × <paramref name="SmoothSpeed"/>.</summary>
    public static void LookAtSmooth(Transform Object, Transform Target, float SmoothSpeed) =>
        LookAtSmooth(Object, Target.Position, SmoothSpeed);

    /// <summary>Turns <paramref name="Object"/> part of the way toward facing <paramref name="Point"/>, by dt × <paramref name="SmoothSpeed"/>.</summary>
    public static void LookAtSmooth(Transform Object, Vector3 Point, float SmoothSpeed)
    {
        var facing = MathUtil.LookRotation(Point - Object.Position, Vector3.UnitY);
        float t = MathUtil.Clamp01(Time.DeltaTime * SmoothSpeed);
        Object.Rotation = PortableMath.Nlerp(Object.Rotation, facing, t);
    }

    /// <summary>A random direction of length 1.</summary>
    public static Vector3 RandomVector3() =>
        MathUtil.SafeNormalize(new Vector3(Rng.Range(-1f, 1f), Rng.Range(-1f, 1f), Rng.Range(-1f, 1f)));

    /// <summary>A random direction of length <paramref name="Power"/>.</summary>
    public static Vector3 RandomVector3(float Power) => RandomVector3() * Power;

    /// <summary>Each component uniform in its own range; not normalised.</summary>
    public static Vector3 RandomVector3(float XMin, float XMax, float YMin, float YMax, float ZMin, float ZMax) =>
        new(Rng.Range(XMin, XMax), Rng.Range(YMin, YMax), Rng.Range(ZMin, ZMax));

    /// <summary>True with a chance of <paramref name="Percentage"/> percent.</summary>
    public static bool Rand(float Percentage) => Rng.Range(0f, 100f) < Percentage;

    static readonly string[] HapticNames = Enum.GetNames<HapticType>();

    /// <summary>One haptic pattern of the given kind, with its default options.</summary>
    public static void Vibro(HapticType type)
    {
        int i = (int)type;
        Haptics.Vibrate(i >= 0 && i < HapticNames.Length ? HapticNames[i] : "default");
    }

    /// <summary>Draws the material opaque in the default queue.</summary>
    public static void ToOpaqueMode(Material material)
    {
        if (material == null) return;
        material.SetOverrideTag("RenderType", "");
        material.SetInt("_SrcBlend", 1);   // one
        material.SetInt("_DstBlend", 0);   // zero
        material.SetInt("_ZWrite", 1);
        material.DisableKeyword("_ALPHATEST_ON");
        material.DisableKeyword("_ALPHABLEND_ON");
        material.DisableKeyword("_ALPHAPREMULTIPLY_ON");
        material.RenderQueue = -1;
    }

    /// <summary>Draws the material alpha-blended in the transparent queue, so it can fade.</summary>
    public static void ToFadeMode(Material material)
    {
        if (material == null) return;
        material.SetOverrideTag("RenderType", "Transparent");
        material.SetInt("_SrcBlend", 5);   // source alpha
        material.SetInt("_DstBlend", 10);  // one minus source alpha
        material.SetInt("_ZWrite", 0);
        material.DisableKeyword("_ALPHATEST_ON");
        material.EnableKeyword("_ALPHABLEND_ON");
        material.DisableKeyword("_ALPHAPREMULTIPLY_ON");
        material.RenderQueue = 3000;
    }

    /// <summary>
    /// A new <paramref name="width"/> × <paramref name="height"/> copy of <paramref name="src"/>, stretched
    /// over the whole picture. The filter mode ("point" for nearest pixels, anything else blends) is
    /// set on <paramref name="src"/> as well. The work is done on the CPU: an off-screen target with a
    /// 32-bit depth buffer is cleared to transparent black, <paramref name="src"/> is drawn into it and
    /// a new texture reads its pixels back. Sizes below 1 become 1.
    /// </summary>
    public static Texture TextureScale(Texture src, int width, int height, string mode = "bilinear")
    {
        if (src == null) return null;
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        src.FilterMode = mode ?? "bilinear";
        src.Apply();
        var target = new RenderTarget(width, height, 32);
        target.Clear(Color.Clear);
        DrawStretched(src, target);
        var result = new Texture(width, height) { FilterMode = src.FilterMode };
        Array.Copy(target.Pixels, result.Pixels, result.Pixels.Length);
        result.Apply();
        return result;
    }

    /// <summary>Samples the source at each target pixel's centre, mapped over the full source.</summary>
    static void DrawStretched(Texture src, RenderTarget dst)
    {
        bool point = string.Equals(src.FilterMode, "point", StringComparison.OrdinalIgnoreCase);
        float sx = (float)src.Width / dst.Width, sy = (float)src.Height / dst.Height;
        for (int y = 0; y < dst.Height; y++)
        {
            float fy = (y + 0.5f) * sy;
            for (int x = 0; x < dst.Width; x++)
            {
                float fx = (x + 0.5f) * sx;
                Color c;
                if (point) c = src.GetPixel((int)fx, (int)fy);
                else
                {
                    float px = fx - 0.5f, py = fy - 0.5f;
                    int x0 = (int)MathF.Floor(px), y0 = (int)MathF.Floor(py);
                    float tx = px - x0, ty = py - y0;
                    // GetPixel clamps, so the border pixels repeat instead of blending with nothing.
                    c = Color.Lerp(
                        Color.Lerp(src.GetPixel(x0, y0), src.GetPixel(x0 + 1, y0), tx),
                        Color.Lerp(src.GetPixel(x0, y0 + 1), src.GetPixel(x0 + 1, y0 + 1), tx), ty);
                }
                dst.Pixels[y * dst.Width + x] = c;
            }
        }
        dst.Apply();
    }
}
