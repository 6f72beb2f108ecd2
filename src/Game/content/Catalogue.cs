/*
 * Builds the list of items the cannon fires, modelling the accessories and the outfit icons in
 * code as templates with merged geometry. Build is the entry point: modelling methods such as
 * SunHat or Heel return a template, and Single or Pair wraps it in an ItemSpec. Outfit instead
 * makes its own material and icon, and stores the number that selects an outfit mesh on the model.
 * The class holds no state, so a second call to Build creates new templates and materials, apart
 * from the crown gold and jewel materials, which come from the palette.
 */
using System.Numerics;
using Platform;
using static RunwayRush.Content.Build;

namespace RunwayRush.Content;

/// <summary>One catalogue entry as authored; turned into the cannon's item record when the scene is built.</summary>
public sealed class ItemSpec
{
    public string Name;
    /// <summary>
    /// Must start as an empty list: the factories write Pieces = { ... }, which adds to this list
    /// rather than assigning a new one.
    /// </summary>
    public List<SceneObject> Pieces = new();
    public Vector3 PosOffset;
    public Vector3 Angle;
    /// <summary>
    /// Null for outfits, which set SubmeshNum instead of hanging from a point.
    /// </summary>
    public string PointName;
    public bool Dress;
    /// <summary>
    /// Meaningful only when Dress is true; for other items it stays 0, which must not be read as an
    /// outfit number.
    /// </summary>
    public int SubmeshNum;
    /// <summary>
    /// Null for pairs and for singles passed null; their pieces still carry the material they were
    /// modelled with.
    /// </summary>
    public Material Material;

    /// <summary>
    /// Computed from the current piece count, so it follows later changes to Pieces. Outfits are
    /// excluded whatever their count.
    /// </summary>
    public bool IsPair => !Dress && Pieces.Count == 2;
}

/// <summary>
/// The clothing the cannon fires: single pieces (hats, glasses, a bag, a necklace), pairs (shoes,
/// earrings, bracelets) and outfits (gowns, a mini dress, tops and bottoms). Pieces are authored in the
/// axes of their attachment point (y up, +z forward), each with its renderer on the root.
/// </summary>
public static class Catalogue
{
    public static List<ItemSpec> Build(Palette p)
    {
        // Colours the hat template itself, while the sun hat's spec carries the separate Straw_02
        // material, so a change of colour here does not reach the spec.
        var straw = new Material("Straw", Color.Hex(0xF2D48B));
        var list = new List<ItemSpec>
        {
            Single("Sun hat", "HatPoint", SunHat(straw), new Material("Straw_02", Color.Hex(0xF6DDA0))),
            Single("Beret", "HatPoint", Beret(new Material("Felt", Color.Hex(0xD7264F))), null),
            Single("Sunglasses", "GlassesPoint", Glasses(new Material("Shades", Palette.Ink), heart: false), null),
            Single("Heart glasses", "GlassesPoint", Glasses(new Material("HeartShades", Palette.HotPink), heart: true), null),
            Single("Handbag", "BagPoint", Handbag(new Material("BagLeather", Palette.Gold)), null),
            Single("Necklace", "NeckPoint", Necklace(new Material("Pearl", Palette.Cream)), null),
            Pair("High heels", "Shoe", Heel(new Material("Patent", Color.Hex(0xE01F5C)), "Left"), Heel(new Material("Patent", Color.Hex(0xE01F5C)), "Right")),
            Pair("Earrings", "Ear", Earring(p.CrownGold, "Left"), Earring(p.CrownGold, "Right")),
            Pair("Bracelets", "Wrist", Bracelet(p.Jewel, "Left"), Bracelet(p.Jewel, "Right")),
            Outfit("Red gown", RunnerModel.Gown, "Silk_02", Color.Hex(0xE0143C)),
            Outfit("Golden gown", RunnerModel.Gown, "Silk_03", Palette.Gold),
            Outfit("Pink mini dress", RunnerModel.MiniDress, "Satin_02", Color.Hex(0xFF4FA3)),
            Outfit("Mint mini dress", RunnerModel.MiniDress, "Satin_03", Palette.Mint),
            Outfit("Crop top", RunnerModel.CropTop, "Cotton_02", Color.Hex(0xFFFFFF)),
            Outfit("Leather jacket", RunnerModel.Jacket, "Leather_02", Color.Hex(0x2E2233)),
            Outfit("Denim skirt", RunnerModel.Skirt, "Denim_02", Color.Hex(0x3D6FD6)),
            Outfit("Linen trousers", RunnerModel.Trousers, "Linen_02", Color.Hex(0xF0DDBF)),
        };
        return list;
    }

    static ItemSpec Single(string name, string point, SceneObject piece, Material material) =>
        new() { Name = name, PointName = point, Pieces = { piece }, Material = material };

    /// <summary>
    /// Order matters: index 0 is the left piece and index 1 the right. One point name serves both,
    /// so it carries no side.
    /// </summary>
    static ItemSpec Pair(string name, string point, SceneObject left, SceneObject right) =>
        new() { Name = name, PointName = point, Pieces = { left, right } };

    // An outfit shows on the ball as a folded garment in its own colour; on the model it switches an outfit mesh.
    static ItemSpec Outfit(string name, int outfit, string materialName, Color color)
    {
        // The icon and the spec share this one instance, which keeps the ball's garment and the
        // item's material the same colour.
        var material = new Material(materialName, color);
        // Named after the material because several outfits share one outfit number: the two gowns
        // become Outfit_Silk_02 and Outfit_Silk_03.
        var icon = Template("Outfit_" + materialName);
        MergedGeometry.OnObject(icon, material, b => OutfitIcon(b, outfit));
        return new ItemSpec { Name = name, Dress = true, SubmeshNum = outfit, Material = material, Pieces = { icon } };
    }

    /// <summary>
    /// One step of a lathe profile: height, then the radius along x and along z. Unequal radii
    /// flatten the garment front to back, and a last ring of zero radii closes the end.
    /// </summary>
    static Shapes.Ring R(float y, float rx, float rz) => new(y, rx, rz);

    // The garment itself, small, as it floats in the ball: a shape a player tells apart at a glance.
    static void OutfitIcon(MeshBuilder b, int outfit)
    {
        var id = Matrix4x4.Identity;
        // There is no default case, so an outfit number not listed here adds no geometry; a new
        // outfit needs its own case.
        switch (outfit)
        {
            case RunnerModel.Gown:
                b.Add(Shapes.Lathe("GownIcon", new[] { R(0.22f, 0.05f, 0.03f), R(0.17f, 0.08f, 0.05f), R(0.1f, 0.06f, 0.04f), R(0.0f, 0.09f, 0.07f), R(-0.15f, 0.15f, 0.12f), R(-0.24f, 0.19f, 0.15f), R(-0.245f, 0f, 0f) }, 18), id);
                break;
            case RunnerModel.MiniDress:
                b.Add(Shapes.Lathe("MiniIcon", new[] { R(0.16f, 0.05f, 0.03f), R(0.11f, 0.09f, 0.055f), R(0.03f, 0.065f, 0.045f), R(-0.05f, 0.11f, 0.08f), R(-0.15f, 0.17f, 0.12f), R(-0.155f, 0f, 0f) }, 18), id);
                break;
            case RunnerModel.CropTop:
            case RunnerModel.Jacket:
                // Both tops share one body; only the sleeve length differs, 0.2 for the jacket
                // against 0.07 for the crop top.
                bool jacket = outfit == RunnerModel.Jacket;
                b.Add(Shapes.Lathe("TopIcon", new[] { R(-0.12f, 0.1f, 0.055f), R(0.05f, 0.1f, 0.06f), R(0.1f, 0.11f, 0.06f), R(0.13f, 0.06f, 0.04f), R(0.135f, 0f, 0f) }), id);
                // The factor x gives tilt and offset the same sign, so the sleeves mirror each
                // other. System.Numerics applies the left matrix first: the sleeve tilts about its
                // own origin, then moves to the shoulder. Swapped, the tilt would also swing the
                // offset.
                foreach (float x in new[] { -1f, 1f })
                    b.Add(Shapes.Limb("SleeveIcon", jacket ? 0.2f : 0.07f, 0.04f, 0.033f), Matrix4x4.CreateRotationZ(x * 0.6f) * Matrix4x4.CreateTranslation(x * 0.11f, 0.09f, 0));
                break;
            case RunnerModel.Skirt:
                b.Add(Shapes.Lathe("SkirtIcon", new[] { R(0.1f, 0.1f, 0.07f), R(0.06f, 0.11f, 0.08f), R(-0.1f, 0.19f, 0.15f), R(-0.105f, 0f, 0f) }, 18), id);
                break;
            case RunnerModel.Trousers:
                b.Add(Shapes.Lathe("WaistIcon", new[] { R(-0.02f, 0.05f, 0.04f), R(0.02f, 0.11f, 0.07f), R(0.1f, 0.11f, 0.07f), R(0.105f, 0f, 0f) }), id);
                // The legs start at y = 0.04, inside the waist's span of -0.02 to 0.105, so no gap
                // shows at the join.
                foreach (float x in new[] { -1f, 1f })
                    b.Add(Shapes.Limb("LegIcon", 0.26f, 0.06f, 0.05f), Matrix4x4.CreateRotationZ(x * 0.08f) * Matrix4x4.CreateTranslation(x * 0.055f, 0.04f, 0));
                break;
        }
    }

    static SceneObject SunHat(Material m)
    {
        var o = Template("SunHat");
        MergedGeometry.OnObject(o, m, b =>
        {
            // One profile: under the crown, out along a gently drooping brim, back over it and up the crown.
            b.Add(Shapes.Lathe("SunHat", new[] { R(0.0f, 0.088f, 0.088f), R(-0.028f, 0.2f, 0.2f), R(-0.02f, 0.206f, 0.206f), R(0.006f, 0.1f, 0.1f), R(0.055f, 0.09f, 0.09f), R(0.075f, 0.07f, 0.07f), R(0.082f, 0f, 0f) }, 28), Matrix4x4.Identity);
        });
        return o;
    }

    static SceneObject Beret(Material m)
    {
        var o = Template("Beret");
        MergedGeometry.OnObject(o, m, b =>
        {
            // Body and stalk share the off-centre x and z, so move them together.
            b.Sphere(V(0.015f, 0.0f, -0.01f), V(0.12f, 0.035f, 0.115f), V(0, 0, -10));
            b.Cylinder(V(0.015f, 0.04f, -0.01f), 0.008f, 0.02f);
        });
        return o;
    }

    static SceneObject Glasses(Material m, bool heart)
    {
        var o = Template(heart ? "HeartGlasses" : "Sunglasses");
        MergedGeometry.OnObject(o, m, b =>
        {
            // Lens centres sit at x = -0.035 and 0.035; the round lens takes a quarter turn about
            // x so that its flat face looks forward.
            foreach (float x in new[] { -0.035f, 0.035f })
            {
                if (heart) b.Heart(V(x, 0, 0.005f), 0.06f, 0.01f);
                else b.Cylinder(V(x, 0, 0.005f), 0.028f, 0.01f, V(90, 0, 0), 14);
            }
            b.Box(V(0, 0.005f, 0.005f), V(0.03f, 0.006f, 0.006f));
            b.Box(V(-0.075f, 0.005f, -0.04f), V(0.006f, 0.006f, 0.09f));
            b.Box(V(0.075f, 0.005f, -0.04f), V(0.006f, 0.006f, 0.09f));
        });
        return o;
    }

    static SceneObject Handbag(Material m)
    {
        var o = Template("Handbag");
        MergedGeometry.OnObject(o, m, b =>
        {
            // A rounded tote with a loop handle and a clasp.
            b.Add(Shapes.Lathe("Tote", new Shapes.Ring[] { new(-0.125f, 0.06f, 0.022f), new(-0.118f, 0.075f, 0.03f), new(-0.07f, 0.078f, 0.03f), new(-0.03f, 0.068f, 0.026f), new(-0.022f, 0.05f, 0.02f) }), Matrix4x4.Identity);
            // The quarter turn stands the ring upright before it is lowered. Centred at y = -0.02,
            // near the tote's top ring at -0.022, its lower half sinks into the bag and only the
            // upper half shows as a handle.
            b.Add(Shapes.Torus("Handle", 0.038f, 0.0065f, 16, 6), Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, -0.02f, 0));
            b.Sphere(V(0, -0.045f, 0.03f), 0.01f);
        });
        return o;
    }

    static SceneObject Necklace(Material m)
    {
        var o = Template("Necklace");
        MergedGeometry.OnObject(o, m, b =>
        {
            for (int i = 0; i < 11; i++)
            {
                // Spreads 11 pearls evenly from -1.3 to 1.3 radians, leaving the back open. The
                // middle one, i = 5, has a = 0 and lands at (0, -0.03, 0), the lowest and
                // foremost; the end ones rise to about y = -0.008 and z = -0.015.
                float a = (i - 5) * 0.26f;
                b.Sphere(V(MathF.Sin(a) * 0.07f, -MathF.Cos(a) * 0.03f, MathF.Cos(a) * 0.02f - 0.02f), 0.013f);
            }
        });
        return o;
    }

    static SceneObject Heel(Material m, string side)
    {
        // The side only names the template: the shape is symmetric in x, so left and right are
        // alike.
        var o = Template(side + "Heel");
        MergedGeometry.OnObject(o, m, b =>
        {
            // A pump just over the slim foot: pointed toe, open top, a stiletto under the heel.
            b.Sphere(V(0, 0.0f, 0.035f), V(0.03f, 0.022f, 0.066f), V(12, 0, 0));
            b.Sphere(V(0, 0.012f, -0.02f), V(0.029f, 0.028f, 0.032f));
            b.Box(V(0, -0.035f, -0.035f), V(0.012f, 0.05f, 0.012f), V(-8, 0, 0));
            // Caps the foot of the stiletto, so its height must follow the stem's length.
            b.Box(V(0, -0.058f, -0.037f), V(0.02f, 0.008f, 0.02f));
        });
        return o;
    }

    static SceneObject Earring(Material m, string side)
    {
        var o = Template(side + "Earring");
        MergedGeometry.OnObject(o, m, b =>
        {
            // Turned about z so the disc's faces look sideways. Its top edge, -0.03 + 0.022 =
            // -0.008, overlaps the stud below, which keeps the two joined.
            b.Cylinder(V(0, -0.03f, 0), 0.022f, 0.006f, V(0, 0, 90), 14, 0.022f);
            b.Sphere(V(0, -0.005f, 0), 0.009f);
        });
        return o;
    }

    static SceneObject Bracelet(Material m, string side)
    {
        var o = Template(side + "Bracelet");
        // Left unrotated, unlike the handbag's handle, so the ring lies flat around the y axis.
        MergedGeometry.OnObject(o, m, b => b.Add(Shapes.Torus(side + "Bracelet", 0.024f, 0.007f, 18, 6), Matrix4x4.Identity));
        return o;
    }
}
