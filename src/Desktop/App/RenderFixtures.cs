using System.Numerics;
using Platform;
using Vorkel;

namespace RunwayRush.Desktop;

/// <summary>
/// Tiny scenes for checking what the renderer puts on screen. "box-left": a box above and left of the
/// middle, its face toward the camera red and the rest green, unlit on a grey sky, so the red shows in
/// the upper left; from behind ("box-left-behind", the camera turned round) in the upper right. A
/// mirrored or transposed view, a flipped cull or inverted culling each put red in the wrong place, or
/// none at all. "lit-colours": two lit boxes of known colour side by side on a grey sky, see
/// <see cref="LitColours"/>.
/// </summary>
public sealed class RenderFixtures : IGameContent
{
    public static readonly string[] Names = { "box-left", "box-left-behind", "lit-colours" };
    /// <summary>Where the box stands, in world units.</summary>
    public static readonly Vector3 BoxAt = new(-0.8f, 0.6f, 0f);

    /// <summary>
    /// The colours of "lit-colours": the left box's material (its vertices white) and the right box's
    /// vertices (its material white). Both are opaque and untextured, so they are drawn in batches.
    /// </summary>
    public static readonly Color LeftColour = new(0.9f, 0.3f, 0.2f), RightColour = new(0.2f, 0.4f, 0.9f);

    /// <summary>
    /// How bright the faces toward the camera show in "lit-colours": there is no ambient light and the
    /// sun (white, at full strength) meets them at 60 degrees, away from the eye's reflection, so the
    /// wrapped diffuse alone is left: 0.8 cos 60° + 0.2 (cos 60° + 0.5) / 1.5.
    /// </summary>
    public const float LitColours = 0.8f * 0.5f + 0.2f * (0.5f + 0.5f) / 1.5f;

    readonly string name;

    public RenderFixtures(string name) { this.name = name; }

    public string Name => "fixture";

    public void Install(Engine engine) => engine.RegisterScene(0, "Fixture", name == "lit-colours" ? BuildLit : Build);

    static void Sky()
    {
        var env = RenderSettings.Environment;
        env.SkyTop = env.SkyBottom = new Color(0.5f, 0.5f, 0.5f);
        env.FogStart = 1000f; env.FogEnd = 2000f;
    }

    static void Camera(bool behind)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().FieldOfView = 60f;
        cam.Transform.Position = new Vector3(0, 0, behind ? 5 : -5);
        cam.Transform.EulerAngles = new Vector3(0, behind ? 180 : 0, 0);
    }

    static void BuildLit()
    {
        Sky();
        RenderSettings.Environment.Ambient = new Color(0f, 0f, 0f);
        Camera(behind: false);
        // The sun travels away from the camera and 60 degrees to its left: it lights the faces toward
        // the camera from the right.
        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(0, -60, 0);
        sun.AddComponent<DirectionalLight>().Color = Color.White;
        LitBox("Left", new Vector3(-0.8f, 0f, 0f), LeftColour, Color.White);
        LitBox("Right", new Vector3(0.8f, 0f, 0f), Color.White, RightColour);
    }

    static void LitBox(string name, Vector3 at, Color material, Color vertices)
    {
        var b = new MeshBuilder();
        b.WithColor(vertices).Box(Vector3.Zero, Vector3.One);
        var box = new SceneObject(name);
        box.Transform.Position = at;
        var r = box.AddComponent<MeshRenderer>();
        r.Mesh = b.Build("Fixture" + name);
        r.SharedMaterials.Add(new Material(name, material));
    }

    void Build()
    {
        bool behind = name == "box-left-behind";
        Sky();
        Camera(behind);

        // The face toward the camera is red, as its own quad just off the green box.
        float side = behind ? 1f : -1f;
        var b = new MeshBuilder();
        b.WithColor(new Color(0, 1, 0)).Box(Vector3.Zero, Vector3.One);
        b.WithColor(new Color(1, 0, 0)).Quad(new Vector3(0, 0, side * 0.501f), Vector2.One, behind ? new Vector3(0, 180, 0) : Vector3.Zero);
        var box = new SceneObject("Box");
        box.Transform.Position = BoxAt;
        var r = box.AddComponent<MeshRenderer>();
        r.Mesh = b.Build("FixtureBox");
        var m = new Material("Unlit", Color.White);
        m.EnableKeyword(Material.UnlitKeyword);
        r.SharedMaterials.Add(m);
    }

    public IInputBackend CreateBot() => new ScriptedInput();

    public bool TryTakeLevel(out LevelLine line) { line = default; return false; }
}
