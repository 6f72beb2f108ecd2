using System.Numerics;
using Platform;
using Vorkel;
using static RunwayRush.Content.Build;

namespace RunwayRush.Content;

/// <summary>
/// The small templates: hair pieces, crown, player marker, shopping package, cannon ball and its
/// effects, praise popup, like icon, winners' postament and crowd viewers.
/// </summary>
public static class Props
{
    /// <summary>
    /// Hair and crown are spawned on "Head" and then tipped by −90° about x; their shapes sit on an inner
    /// child tipped back by +90°, so they are authored in the head's own axes (y up, +z forward).
    /// </summary>
    static readonly Vector3 UndoHeadTip = V(90, 0, 0);

    public const int HairCount = 6;
    static readonly string[] HairStyles = { "Bob", "Ponytail", "LongHair", "Bun", "Curls", "Pigtails" };

    public static SceneObject Hair(Palette p, int index)
    {
        var root = Template("Hair_" + HairStyles[index]);
        var style = Child(root, "Style", euler: UndoHeadTip);
        var b = new MeshBuilder();
        // Every style starts from a cap over the back of the skull, side-swept bangs and locks over the ears;
        // all of it stays behind the face.
        b.Sphere(V(0, 0.11f, -0.02f), V(0.094f, 0.088f, 0.092f));
        b.Sphere(V(-0.03f, 0.145f, 0.045f), V(0.058f, 0.03f, 0.04f), V(0, 0, -18));
        b.Sphere(V(0.035f, 0.14f, 0.048f), V(0.05f, 0.026f, 0.036f), V(0, 0, 24));
        foreach (float x in new[] { -0.082f, 0.082f }) b.Sphere(V(x, 0.08f, -0.015f), V(0.026f, 0.06f, 0.055f));
        switch (index)
        {
            case 0: // bob: a rounded shell to the jaw
                b.Sphere(V(0, 0.075f, -0.028f), V(0.102f, 0.09f, 0.086f));
                foreach (float x in new[] { -0.085f, 0.085f }) b.Sphere(V(x, 0.035f, 0.0f), V(0.028f, 0.05f, 0.05f));
                break;
            case 1: // high ponytail: a tie, then a tail that thins as it falls
                b.Sphere(V(0, 0.16f, -0.085f), 0.03f);
                b.Sphere(V(0, 0.12f, -0.12f), V(0.042f, 0.05f, 0.04f));
                b.Sphere(V(0, 0.06f, -0.135f), V(0.037f, 0.05f, 0.034f));
                b.Sphere(V(0, 0.0f, -0.13f), V(0.03f, 0.045f, 0.028f));
                b.Sphere(V(0, -0.05f, -0.118f), V(0.019f, 0.035f, 0.018f));
                break;
            case 2: // long straight hair falling over the back
                b.Add(Shapes.Lathe("LongHair", new Shapes.Ring[]
                {
                    new(0.15f, 0.07f, 0.06f, -0.03f), new(0.1f, 0.097f, 0.08f, -0.025f), new(0.04f, 0.1f, 0.075f, -0.035f),
                    new(-0.03f, 0.1f, 0.05f, -0.055f), new(-0.12f, 0.098f, 0.035f, -0.068f), new(-0.17f, 0.085f, 0.025f, -0.07f), new(-0.185f, 0.04f, 0.012f, -0.07f),
                }, 20), Matrix4x4.Identity);
                break;
            case 3: // top bun
                b.Sphere(V(0, 0.2f, -0.045f), 0.05f);
                b.Sphere(V(0, 0.165f, -0.04f), V(0.04f, 0.015f, 0.04f));
                break;
            case 4: // curls: small round locks all over
                for (int i = 0; i < 12; i++)
                {
                    float a = i * MathF.Tau / 12;
                    if (MathF.Cos(a) > 0.6f) continue; // keep the face clear
                    b.Sphere(V(MathF.Sin(a) * 0.092f, 0.07f, MathF.Cos(a) * 0.085f - 0.02f), 0.034f);
                    b.Sphere(V(MathF.Sin(a + 0.26f) * 0.085f, 0.13f, MathF.Cos(a + 0.26f) * 0.08f - 0.02f), 0.034f);
                }
                for (int i = 0; i < 5; i++) b.Sphere(V(MathF.Sin(i * 1.25f) * 0.04f, 0.18f, MathF.Cos(i * 1.25f) * 0.04f - 0.02f), 0.035f);
                break;
            case 5: // pigtails tied high at the sides
                foreach (float x in new[] { -1f, 1f })
                {
                    b.Sphere(V(x * 0.095f, 0.12f, -0.03f), 0.022f);
                    b.Sphere(V(x * 0.118f, 0.085f, -0.035f), V(0.032f, 0.045f, 0.032f), V(0, 0, x * 15));
                    b.Sphere(V(x * 0.128f, 0.03f, -0.035f), V(0.028f, 0.045f, 0.028f), V(0, 0, x * 5));
                    b.Sphere(V(x * 0.128f, -0.02f, -0.03f), V(0.018f, 0.035f, 0.018f));
                }
                break;
        }
        var r = style.AddComponent<MeshRenderer>();
        r.Mesh = b.Build(root.Name);
        r.SharedMaterials.Add(p.Hair[index]);
        return root;
    }

    public static SceneObject Crown(Palette p)
    {
        var root = Template("Crown");
        var shape = Child(root, "Shape", euler: UndoHeadTip);
        var g = new MergedGeometry();
        g.For(p.CrownGold).Cylinder(V(0, 0.2f, -0.005f), 0.075f, 0.045f, segments: 18);
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.Tau / 5;
            g.For(p.CrownGold).Cone(V(MathF.Sin(a) * 0.066f, 0.245f, MathF.Cos(a) * 0.066f - 0.005f), 0.022f, 0.055f, segments: 6);
            g.For(p.Jewel).Sphere(V(MathF.Sin(a) * 0.077f, 0.2f, MathF.Cos(a) * 0.077f - 0.005f), 0.012f);
        }
        g.AttachTo(shape, "Crown");
        return root;
    }

    /// <summary>The floating arrow over the player's model; the camera system tips it by −90° about x.</summary>
    public static SceneObject PlayerMarker(Palette p)
    {
        var root = Template("PlayerSign");
        var shape = Child(root, "Arrow", euler: UndoHeadTip);
        var g = new MergedGeometry();
        // A small heart over the head and a thin ring at the feet: enough to find her, not a spotlight.
        g.For(p.Marker).Heart(V(0, 1.32f, 0), 0.11f, 0.035f);
        g.For(p.Marker).Add(Shapes.Torus("MarkerRing", 0.24f, 0.012f, 32, 6), Matrix4x4.CreateTranslation(0, 0.012f, 0));
        g.AttachTo(shape, "PlayerSign");
        shape.AddComponent<LieFlat>();
        return root;
    }

    /// <summary>
    /// Keeps the marker's ring on the floor whatever its root is turned to: the camera tips the root only
    /// while it follows the runner, and before that the ring would stand up like a hoop.
    /// </summary>
    public sealed class LieFlat : Component
    {
        protected override void OnLateFrame() => Transform.Rotation = Quaternion.Identity;
    }

    /// <summary>A shopping bag; hung on a finger and rolled by −90° or more, so it hangs along its local +x.</summary>
    public static SceneObject Package(Palette p)
    {
        var root = Template("Package", SceneTags.Package);
        MergedGeometry.OnObject(root, p.Package, b =>
        {
            b.Box(V(0.07f, 0, 0), V(0.085f, 0.07f, 0.035f));
            b.Box(V(0.02f, 0.018f, 0), V(0.03f, 0.006f, 0.006f));
            b.Box(V(0.02f, -0.018f, 0), V(0.03f, 0.006f, 0.006f));
        });
        return root;
    }

    public static SceneObject Stars() => Burst("Stars", 26, 2.4f, 0.09f, "star", new[] { Palette.Gold, Palette.White, Palette.Blush });
    public static SceneObject Explosion() => Burst("Confetti", 34, 3.2f, 0.07f, "solid", new[] { Palette.Pink, Palette.Gold, Palette.Sky, Palette.Mint, Palette.Lilac });
    public static SceneObject ItemSparkle() => Burst("Sparkle", 12, 1.4f, 0.06f, "star", new[] { Palette.Gold, Palette.White });

    static SceneObject Burst(string name, int count, float speed, float size, string shape, Color[] colors)
    {
        var root = Template(name);
        root.With<ParticleBurst>(b =>
        {
            b.Count = count; b.Speed = speed; b.Size = size; b.Shape = shape; b.Lifetime = 0.9f; b.Gravity = -3f;
            b.Palette.AddRange(colors);
        });
        return root;
    }

    /// <summary>The ball's look and body; the game components are added by the caller.</summary>
    public static SceneObject CannonBall(Palette p)
    {
        var root = Template("CannonBall", SceneTags.CannonBall);
        var r = root.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Sphere;
        r.SharedMaterials.Add(p.Ball);
        root.With<RigidBody>(b => { b.Mass = 0.4f; b.UseGravity = true; });
        root.With<SphereCollider>(c => { c.Radius = 0.5f; c.Bounciness = 0.35f; c.Friction = 0.1f; });
        root.With<LegacyAnimation>(a => a.Clip = AnimationClip.Vanish(0.3f));
        root.With<BallMark>(m => m.MarkPrefab = BallDots(p));
        return root;
    }

    // The colour-safe look's ring of dots, upright across the runway just outside the ball.
    static SceneObject BallDots(Palette p)
    {
        var root = Template("CannonBallMark");
        MergedGeometry.OnObject(root, p.SafeBallDots, b =>
        {
            const int Dots = 12;
            for (int i = 0; i < Dots; i++)
            {
                float a = i * MathF.Tau / Dots;
                b.Sphere(V(MathF.Cos(a) * 0.64f, MathF.Sin(a) * 0.64f, 0f), 0.1f);
            }
        });
        return root;
    }

    /// <summary>"Great!" and friends: a big outlined label that pops in under "congrats".</summary>
    public static SceneObject PraisePopup()
    {
        var root = Template("Congratulations");
        // It pops in past its size: kept inside the view, it never reaches over the edges.
        root.With<RectTransform>(rt => { rt.SizeDelta = V(900, 220, 0).AsXY(); rt.AnchoredPosition = new Vector2(0, 0); rt.KeepInside = true; });
        root.With<TextLabel>(t => { t.Text = "Great!"; t.FontSize = 130; t.Bold = true; t.Color = Palette.Gold; t.Outline = Palette.HotPink; });
        root.With<LegacyAnimation>(a => { a.Clip = AnimationClip.PopIn(0.3f, 0.25f); a.PlayAutomatically = true; });
        return root;
    }

    /// <summary>The heart that flies from the crowd to the likes point.</summary>
    public static SceneObject LikeIcon(Palette p)
    {
        var root = Template("Like");
        MergedGeometry.OnObject(root, p.Heart, b => b.Heart(Vector3.Zero, 0.32f, 0.08f));
        return root;
    }

    public const int PostamentPlaces = 3;

    /// <summary>
    /// Three blocks for the best three: children 0–2 are the places where the models stand (first in the
    /// middle), 3–5 the blocks, 6–8 the name labels.
    /// </summary>
    public static SceneObject Postament(Palette p)
    {
        var root = Template("Postament");
        float[] heights = { 0.5f, 0.34f, 0.22f };
        float[] xs = { 0, -0.72f, 0.72f };
        Material[] tops = { p.PostamentGold, p.PostamentSilver, p.PostamentBronze };
        for (int k = 0; k < PostamentPlaces; k++) Child(root, "Place_" + (k + 1), V(xs[k], heights[k], 0));
        for (int k = 0; k < PostamentPlaces; k++)
        {
            var block = Child(root, "Block_" + (k + 1), V(xs[k], 0, 0));
            var g = new MergedGeometry();
            g.For(p.Postament).Box(V(0, heights[k] / 2, 0), V(0.68f, heights[k], 0.7f));
            g.For(tops[k]).Box(V(0, heights[k] - 0.02f, 0), V(0.7f, 0.05f, 0.72f));
            g.For(tops[k]).Cylinder(V(0, heights[k] / 2, -0.36f), 0.13f, 0.02f, V(90, 0, 0), 20);
            g.AttachTo(block, "Block");
        }
        for (int k = 0; k < PostamentPlaces; k++)
        {
            var label = Child(root, "Name_" + (k + 1), V(xs[k], heights[k] + 1.3f - k * 0.12f, 0));
            label.With<WorldText>(t => { t.Text = ""; t.Size = 0.14f; t.Color = Palette.White; t.Outline = Palette.Plum; });
        }
        return root;
    }

    /// <summary>A spectator: a small rig with an animator, a shirt of its own colour and a waving pose from its controller.</summary>
    public static SceneObject Viewer(Palette p, SceneObject parent, string name, Vector3 position, Vector3 euler, int look)
    {
        var v = Child(parent, name, position, euler);
        v.AddComponent<Animator>().Controller = AnimatorControllers.Viewers(look % AnimatorControllers.ViewerVariants + 1);
        var bones = RunnerModel.BuildRig(v);
        var r = v.AddComponent<SkinnedMeshRenderer>();
        r.SharedMaterials.Add(p.ViewerSkins[look % p.ViewerSkins.Length]);
        r.SharedMaterials.Add(p.ViewerShirts[look % p.ViewerShirts.Length]);
        r.SharedMaterials.Add(p.Hair[(look * 7 + 3) % p.Hair.Length]);
        void Part(string bone, Mesh mesh, int slot, Vector3 offset, Vector3 scale) =>
            r.Parts.Add(new SkinnedPart { Mesh = mesh, Bone = bones[bone], Offset = offset, Scale = scale, MaterialSlot = slot });
        Part("Head", Mesh.Sphere, 0, V(0, 0.08f, 0), V(0.16f, 0.18f, 0.16f));
        Part("Head", Mesh.Sphere, 2, V(0, 0.11f, -0.015f), V(0.17f, 0.15f, 0.17f));
        Part("Chest", Mesh.Sphere, 1, V(0, 0.04f, 0), V(0.23f, 0.26f, 0.15f));
        Part("Spine", Mesh.Sphere, 1, V(0, 0.03f, 0), V(0.2f, 0.2f, 0.14f));
        foreach (var side in new[] { "Left", "Right" })
        {
            Part(side + "UpperArm", Mesh.Capsule, 1, V(0, -0.095f, 0), V(0.06f, 0.1f, 0.06f));
            Part(side + "LowerArm", Mesh.Capsule, 0, V(0, -0.085f, 0), V(0.05f, 0.09f, 0.05f));
            Part(side + "Hand", Mesh.Sphere, 0, V(0, -0.03f, 0), V(0.05f, 0.065f, 0.035f));
            Part(side + "UpperLeg", Mesh.Capsule, 1, V(0, -0.125f, 0), V(0.1f, 0.135f, 0.1f));
            Part(side + "LowerLeg", Mesh.Capsule, 0, V(0, -0.12f, 0), V(0.075f, 0.13f, 0.075f));
        }
        return v;
    }

    static Vector2 AsXY(this Vector3 v) => new(v.X, v.Y);
}
