using System.Numerics;
using Platform;

namespace RunwayRush.Desktop.Rendering.Extraction;

/// <summary>
/// Camera matrices in System.Numerics row-vector form (clip = v * M). The scene looks along +z with +x
/// on the right, a left-handed view; OpenGL's eye space is right-handed, so this projection mirrors the
/// scene relative to it (w takes +z) and the front end culls the other face. Raylib wants column-vector
/// matrices: pass <see cref="ToRaylib"/> of these.
/// </summary>
public static class ViewMath
{
    /// <summary>World to view: x right, y up, z forward (depth).</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rotation));

    public static Matrix4x4 View(Camera camera) => View(camera.Transform.Position, camera.Transform.Rotation);

    /// <summary>View space to OpenGL clip space (depth −1 at near, +1 at far).</summary>
    public static Matrix4x4 Perspective(float verticalFovDeg, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(verticalFovDeg * MathUtil.Deg2Rad * 0.5f);
        var m = new Matrix4x4();
        m.M11 = f / aspect;
        m.M22 = f;
        m.M33 = (far + near) / (far - near);
        m.M34 = 1f;
        m.M43 = -2f * far * near / (far - near);
        return m;
    }

    /// <summary>Orthographic view volume of half height <paramref name="size"/>.</summary>
    public static Matrix4x4 Orthographic(float size, float aspect, float near, float far)
    {
        var m = Matrix4x4.Identity;
        m.M11 = 1f / (size * aspect);
        m.M22 = 1f / size;
        m.M33 = 2f / (far - near);
        m.M43 = -(far + near) / (far - near);
        return m;
    }

    public static Matrix4x4 Projection(Camera camera, float aspect)
    {
        float near = MathF.Max(1e-3f, camera.NearClip), far = MathF.Max(near + 1e-3f, camera.FarClip);
        return camera.Orthographic
            ? Orthographic(MathF.Max(1e-3f, camera.OrthographicSize), aspect, near, far)
            : Perspective(Math.Clamp(camera.FieldOfView, 1f, 179f), aspect, near, far);
    }

    /// <summary>World point to normalised device coordinates (x right, y up, −1..1); w ≤ 0 means behind.</summary>
    public static Vector3 ToNdc(Vector3 world, Matrix4x4 viewProjection, out float w)
    {
        var c = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        w = c.W;
        float iw = MathF.Abs(c.W) < 1e-9f ? 0f : 1f / c.W;
        return new Vector3(c.X * iw, c.Y * iw, c.Z * iw);
    }

    /// <summary>NDC to game screen pixels (origin bottom-left).</summary>
    public static Vector2 NdcToScreen(Vector3 ndc, float width, float height) => new((ndc.X + 1f) * 0.5f * width, (ndc.Y + 1f) * 0.5f * height);

    /// <summary>
    /// Signed area of a projected triangle on screen (positive = counter-clockwise with y up). Outward
    /// faces of scene meshes come out clockwise through the mirror, so the renderer culls GL's front faces.
    /// </summary>
    public static float ScreenWinding(Vector3 a, Vector3 b, Vector3 c, Matrix4x4 viewProjection)
    {
        var pa = ToNdc(a, viewProjection, out _); var pb = ToNdc(b, viewProjection, out _); var pc = ToNdc(c, viewProjection, out _);
        return (pb.X - pa.X) * (pc.Y - pa.Y) - (pc.X - pa.X) * (pb.Y - pa.Y);
    }

    /// <summary>Column-vector form for Raylib and GLSL (the transpose).</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);
}
