using System.Numerics;
using Platform;

namespace Vorkel;

/// <summary>
/// Keeps the horizontal view that the authored field of view gives at the target resolution: on a
/// narrower screen the vertical field of view grows, on a wider one it shrinks.
/// </summary>
public sealed class CameraInstaller : Component
{
    public bool scaleFOV;
    public bool allCameras;
    public bool clampAspectRatio;
    public List<Camera> cameras = new();
    public Vector2 targetResolution;
    /// <summary>x = minimum, y = maximum. I commonly use this for tablet devices.</summary>
    public Vector2 screenRatioClamp = new(0f, 1f);

    // Base values: field of view in degrees, or orthographic size, as authored when registered.
    readonly Dictionary<Camera, float> fovDictionary = new();

    public void Process()
    {
        if (!scaleFOV) return;
        var list = allCameras ? Scene.FindAll<Camera>() : cameras;
        fovDictionary.Clear();
        foreach (var camera in list)
        {
            if (camera == null) continue;
            if (!fovDictionary.TryAdd(camera, BaseValue(camera))) Log.Warning("Camera was already added");
        }
        Resize();
    }

    public void Resize()
    {
        if (!scaleFOV)
        {
            Log.Info("Resize is disabled in Installer's settings");
            return;
        }
        int width = Screen.Width, height = Screen.Height;
        float screenAspect = (float)width / height;
        float targetAspect = targetResolution.X / targetResolution.Y;
        // Min after max: a clamp authored the wrong way round gives its maximum instead of an error.
        if (clampAspectRatio) targetAspect = MathF.Min(MathF.Max(targetAspect, screenRatioClamp.X), screenRatioClamp.Y);
        Log.Info(string.Format(App.Culture, "Current screen size is {0}x{1}. Aspect ratio is {2}", width, height, screenAspect));
        if (height == 0 || targetResolution.Y == 0f || float.IsNaN(targetAspect))
        {
            Log.Error("Camera sizing needs a screen and a target resolution with a non-zero height; cameras are left as authored.");
            return;
        }
        foreach (var pair in fovDictionary)
        {
            float value = Fit(pair.Value, targetAspect, screenAspect);
            if (pair.Key.Orthographic) pair.Key.OrthographicSize = value;
            else pair.Key.FieldOfView = value;
        }
    }

    /// <summary>2·atan(target aspect · tan(base / 2) ÷ screen aspect), in degrees, with 32-bit floats in this order.</summary>
    public static float Fit(float baseValue, float targetAspect, float screenAspect)
    {
        float half = PortableMath.Tan(baseValue * 0.0174532924f * 0.5f);
        float h = PortableMath.Atan(targetAspect * half);
        float v = PortableMath.Atan(PortableMath.Tan((h + h) * 0.5f) / screenAspect);
        return (v + v) * 57.29578f;
    }

    public void AddCamera(Camera camera, bool autoResize)
    {
        if (!scaleFOV || camera == null) return;
        if (fovDictionary.ContainsKey(camera))
        {
            Log.Info("Camera was already added");
            return;
        }
        fovDictionary[camera] = BaseValue(camera);
        if (autoResize) Resize();
    }

    static float BaseValue(Camera camera) => camera.Orthographic ? camera.OrthographicSize : camera.FieldOfView;
}
