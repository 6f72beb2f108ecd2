using System.Numerics;
using Platform;
using Vorkel;

namespace RunwayRush.Desktop;

/// <summary>
/// Tiny scenes for checking where the renderer puts things on screen: a box above and left of the
/// middle, its face toward the camera red and the rest green, unlit on a grey sky. Seen from the front
/// ("box-left") the red shows in the upper left; from behind ("box-left-behind", the camera turned
/// round) in the upper right. A mirrored or transposed view, a flipped cull or inverted culling each
/// put red in the wrong place, or none at all.
/// </summary>
public sealed class RenderFixtures : IGameContent
{
    public static readonly string[] Names = { "box-left", "box-left-behind" };
    /// <summary>Where the box stands, in world units.</summary>
    public static readonly Vector3 BoxAt = new(-0.8f, 0.6f, 0f);

    readonly bool behind;

    public RenderFixtures(string name) { behind = name == "box-left-behind"; }

    public string Name => "fixture";

    public void Install(Engine engine) => engine.RegisterScene(0, "Fixture", Build);

    void Build()
    {
        var env = RenderSettings.Environment;
        env.SkyTop = env.SkyBottom = new Color(0.5f, 0.5f, 0.5f);
        env.FogStart = 1000f; env.FogEnd = 2000f;

        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().FieldOfView = 60f;
        cam.Transform.Position = new Vector3(0, 0, behind ? 5 : -5);
        cam.Transform.EulerAngles = new Vector3(0, behind ? 180 : 0, 0);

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
