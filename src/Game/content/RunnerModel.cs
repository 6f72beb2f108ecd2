/*
 * Builds the runner's object tree: a rig of named bones, with meshes hung on them as parts.
 * BuildModel creates the mesh root, the skin object and the rig, then fills the face and body
 * renderers and adds one child per outfit through BuildOutfit. Every mesh goes through Part, which
 * ties it to one bone and one material slot of its renderer. The shapes are static and shared by
 * all models, and the crowd viewers reuse BuildRig, so a change to the bones reaches them too.
 * Children are found by position, so the order of creation is part of the contract.
 */
using System.Numerics;
using Platform;
using Vorkel;
using static RunwayRush.Content.Build;

namespace RunwayRush.Content;

/// <summary>
/// The runway model: a stylised woman about 1.1 units tall, feet at the root, facing +z, built from
/// primitive parts bound to the shared rig. The mesh root "Model" carries the animator and the face and
/// swimsuit renderer (slot 1 is the swimsuit colour); its child 0 is the bare-skin body, child 1 the
/// rig, children 2.. the outfits the cannon can switch on.
/// </summary>
public static class RunnerModel
{
    public const string MeshRootName = "Model";
    public const string SkinName = "Skin";
    /// <summary>
    /// Close to the rig's own sum: the joints from hips to head add up to 0.56 + 0.07 + 0.13 + 0.15
    /// + 0.05 = 0.96, and the hat point sits 0.155 above that, at 1.115.
    /// </summary>
    public const float Height = 1.12f;
    /// <summary>
    /// Reaches past the arms at rest, which hang at x = ±0.115, but not past the gown's hem, which
    /// is 0.25 to each side.
    /// </summary>
    public const float CapsuleRadius = 0.2f;
    /// <summary>
    /// Must stay the position of Swimsuit in the face renderer's material list in BuildModel.
    /// </summary>
    public const int SwimsuitSlot = 1;

    /// <summary>Outfit index (in the model's outfit list) of each outfit, as the catalogue refers to them.</summary>
    public const int Gown = 0, MiniDress = 1, CropTop = 2, Jacket = 3, Skirt = 4, Trousers = 5;

    /// <summary>The authored outfit materials; a catalogue material switches a slot when the names agree but for the last two characters.</summary>
    public static readonly string[] OutfitMaterialNames = { "Silk_01", "Satin_01", "Cotton_01", "Leather_01", "Denim_01", "Linen_01" };
    /// <summary>
    /// Runs in step with the outfit indices, like the material names, object names and colours: two
    /// dresses, two tops, two bottoms. A new outfit needs an entry in each of these arrays and a
    /// case in BuildOutfit; a missing entry throws, and a missing case leaves an outfit without
    /// parts.
    /// </summary>
    public static readonly string[] OutfitTags = { SceneTags.Dress, SceneTags.Dress, SceneTags.Top, SceneTags.Top, SceneTags.Bottom, SceneTags.Bottom };
    static readonly string[] OutfitNames = { "Gown", "MiniDress", "CropTop", "Jacket", "Skirt", "Trousers" };
    static readonly Color[] OutfitColors = { Color.Hex(0xFFFFFF), Color.Hex(0xFF7FB5), Color.Hex(0xFFF2A8), Color.Hex(0x3A2A3A), Color.Hex(0x4D7BD1), Color.Hex(0xF3E2C7) };

    /// <summary>Bone rest poses: name, parent, local position.</summary>
    static readonly (string name, string parent, Vector3 pos)[] Bones =
    {
        ("Hips", null, V(0, 0.56f, 0)),
        ("Spine", "Hips", V(0, 0.07f, 0)),
        ("Chest", "Spine", V(0, 0.13f, 0)),
        ("Neck", "Chest", V(0, 0.15f, 0)),
        (SceneNames.Head, "Neck", V(0, 0.05f, 0)),
        ("LeftShoulder", "Chest", V(-0.05f, 0.11f, 0)),
        ("LeftUpperArm", "LeftShoulder", V(-0.065f, 0, 0)),
        ("LeftLowerArm", "LeftUpperArm", V(0, -0.19f, 0)),
        ("LeftHand", "LeftLowerArm", V(0, -0.17f, 0)),
        (SceneNames.LeftIndex, "LeftHand", V(0, -0.06f, 0.015f)),
        ("RightShoulder", "Chest", V(0.05f, 0.11f, 0)),
        ("RightUpperArm", "RightShoulder", V(0.065f, 0, 0)),
        ("RightLowerArm", "RightUpperArm", V(0, -0.19f, 0)),
        (SceneNames.RightHand, "RightLowerArm", V(0, -0.17f, 0)),
        (SceneNames.RightIndex, SceneNames.RightHand, V(0, -0.06f, 0.015f)),
        ("LeftUpperLeg", "Hips", V(-0.065f, -0.03f, 0)),
        ("LeftLowerLeg", "LeftUpperLeg", V(0, -0.25f, 0)),
        ("LeftFoot", "LeftLowerLeg", V(0, -0.24f, 0)),
        ("RightUpperLeg", "Hips", V(0.065f, -0.03f, 0)),
        ("RightLowerLeg", "RightUpperLeg", V(0, -0.25f, 0)),
        ("RightFoot", "RightLowerLeg", V(0, -0.24f, 0)),
    };

    /// <summary>Where the catalogue's pieces go: point name, bone, local position.</summary>
    public static readonly (string name, string bone, Vector3 pos)[] AttachmentPoints =
    {
        ("HatPoint", SceneNames.Head, V(0, 0.155f, -0.005f)),
        ("GlassesPoint", SceneNames.Head, V(0, 0.09f, 0.078f)),
        ("LeftEar", SceneNames.Head, V(-0.082f, 0.065f, 0)),
        ("RightEar", SceneNames.Head, V(0.082f, 0.065f, 0)),
        ("NeckPoint", "Chest", V(0, 0.12f, 0.045f)),
        ("BagPoint", SceneNames.RightHand, V(0, -0.05f, 0)),
        ("LeftShoe", "LeftFoot", V(0, -0.015f, 0.025f)),
        ("RightShoe", "RightFoot", V(0, -0.015f, 0.025f)),
        ("LeftWrist", "LeftLowerArm", V(0, -0.15f, 0)),
        ("RightWrist", "RightLowerArm", V(0, -0.15f, 0)),
    };

    /// <summary>The rig under a mesh root; returns the bones by name.</summary>
    public static Dictionary<string, Transform> BuildRig(SceneObject meshRoot)
    {
        // Holds bones only. The attachment points are created in the tree but not added, so they
        // can't be looked up here as bones.
        var bones = new Dictionary<string, Transform>();
        // Relies on every parent standing above its children in Bones; a bone listed too early
        // would fail on the lookup of its parent.
        foreach (var (name, parent, pos) in Bones)
        {
            // Only the hips have no parent, so the rig adds a single direct child to the mesh
            // root. A second parentless bone would push the outfits one child further down.
            var under = parent == null ? meshRoot : bones[parent].Owner;
            bones[name] = Child(under, name, pos).Transform;
        }
        // Runs after all the bones exist, so the points may name any bone in any order.
        foreach (var (name, bone, pos) in AttachmentPoints) Child(bones[bone].Owner, name, pos);
        return bones;
    }

    /// <summary>
    /// The model's hierarchy without game components: root → "Model" (animator, face and swimsuit) →
    /// "Skin", "Hips" (rig), outfits. The caller adds the root's body, relay and outfit script.
    /// </summary>
    public static SceneObject BuildModel(Palette p, string name)
    {
        var root = Template(name, SceneTags.Player);
        var model = Child(root, MeshRootName);
        model.AddComponent<Animator>();
        // Created before the rig so that it becomes child 0, though its renderer is filled later
        // because the parts need the bones. The hips then become child 1 and outfit i child 2 + i,
        // so the jacket (3) is child 5.
        var skin = Child(model, SkinName);
        var bones = BuildRig(model);

        var face = model.AddComponent<SkinnedMeshRenderer>();
        // The order sets the slot numbers used below: 0 skin, 1 swimsuit, 2 eyes and lashes, 3
        // lips, 4 cheeks, 5 highlights.
        face.SharedMaterials.AddRange(new[] { p.Skin, p.Swimsuit, p.Eyes, p.Lips, p.Cheeks, p.EyeShine });
        var head = bones[SceneNames.Head];
        Part(face, head, Mesh.Sphere, 0, V(0, 0.08f, 0.005f), V(0.165f, 0.18f, 0.165f));
        // Small ears; the round head itself is the cute part.
        Part(face, head, Mesh.Sphere, 0, V(-0.082f, 0.075f, 0), V(0.022f, 0.04f, 0.025f));
        Part(face, head, Mesh.Sphere, 0, V(0.082f, 0.075f, 0), V(0.022f, 0.04f, 0.025f));
        // The neck belongs to the face renderer, not the body, so head and neck remain when the
        // skin object is hidden under the gown.
        Part(face, bones["Neck"], Neck, 0, V(0, 0, 0.002f), Vector3.One);
        // The sign of x mirrors each eye: x * 300 turns them by ±9.6 degrees, and x * -500 rolls
        // the lashes by 16 degrees in opposite directions.
        foreach (float x in new[] { -0.032f, 0.032f })
        {
            // Big glossy eyes, a highlight each, lashes, and blush under them.
            Part(face, head, Mesh.Sphere, 2, V(x, 0.083f, 0.077f), V(0.03f, 0.038f, 0.014f), V(-8, x * 300, 0));
            // The offset is added rather than multiplied, so both highlights sit to the same side
            // of their eye, at x = -0.026 and 0.038, as if lit by one lamp. They reach slightly
            // further forward than the eye, or they would be buried in it.
            Part(face, head, Mesh.Sphere, 5, V(x + 0.006f, 0.091f, 0.083f), V(0.011f, 0.012f, 0.005f));
            Part(face, head, Mesh.Sphere, 2, V(x * 1.06f, 0.1f, 0.076f), V(0.036f, 0.007f, 0.012f), V(0, x * 300, x * -500));
            Part(face, head, Mesh.Sphere, 4, V(x * 1.45f, 0.057f, 0.07f), V(0.03f, 0.016f, 0.012f), V(0, x * 700, 0));
        }
        Part(face, head, Mesh.Sphere, 3, V(0, 0.036f, 0.078f), V(0.03f, 0.013f, 0.012f));
        // A small bump in the skin slot between lips and eyes; its front, at z = 0.093, stands
        // just proud of the head's, at 0.0875.
        Part(face, head, Mesh.Sphere, 0, V(0, 0.062f, 0.087f), V(0.014f, 0.014f, 0.012f));
        // Swimsuit: a bandeau shaped over the bust, and briefs over the pelvis.
        Part(face, bones["Chest"], SwimTop, SwimsuitSlot, Vector3.Zero, Vector3.One);
        // Drawn by the face renderer, so the swimsuit stays on under every outfit, and clothes
        // have to be wide enough to cover it.
        Part(face, bones["Hips"], SwimBottom, SwimsuitSlot, Vector3.Zero, Vector3.One);

        var body = skin.AddComponent<SkinnedMeshRenderer>();
        body.SharedMaterials.Add(p.Skin);
        BodyParts(body, bones, 0);
        // The three torso shapes overlap at rest, which closes the joins: measured from the root,
        // the pelvis reaches up to 0.66, the waist runs from 0.60 to 0.765 and the ribs start at
        // 0.705.
        Part(body, bones["Chest"], Ribs, 0, Vector3.Zero, Vector3.One);
        Part(body, bones["Spine"], Waist, 0, Vector3.Zero, Vector3.One);
        Part(body, bones["Hips"], Pelvis, 0, Vector3.Zero, Vector3.One);

        // Adds the outfits in index order, last of all, so their place among the children follows
        // their index.
        for (int i = 0; i < OutfitNames.Length; i++) BuildOutfit(p, model, bones, i);
        return root;
    }

    /// <summary>
    /// Shorthand for one ring of a lathe shape: height, half-width, half-depth, and an optional
    /// shift of the centre along z, used to push the bust forward and the hips back.
    /// </summary>
    static Shapes.Ring R(float y, float rx, float rz, float z = 0f) => new(y, rx, rz, z);

    // Body shapes, authored around their bone (y up from the joint, +z forward). Made once: every
    // runner shares them, only the material slots differ.
    static readonly Mesh Ribs = Shapes.Lathe("Ribs", new[] { R(-0.055f, 0.05f, 0.04f), R(-0.01f, 0.074f, 0.054f), R(0.05f, 0.09f, 0.06f, 0.004f), R(0.1f, 0.1f, 0.058f), R(0.128f, 0.096f, 0.05f), R(0.148f, 0.062f, 0.04f), R(0.158f, 0.025f, 0.02f) });
    static readonly Mesh Waist = Shapes.Lathe("Waist", new[] { R(-0.03f, 0.055f, 0.04f), R(0.02f, 0.07f, 0.053f), R(0.07f, 0.067f, 0.051f), R(0.1f, 0.07f, 0.052f), R(0.135f, 0.045f, 0.032f) });
    static readonly Mesh Pelvis = Shapes.Lathe("Pelvis", new[] { R(-0.115f, 0.03f, 0.03f), R(-0.1f, 0.075f, 0.055f), R(-0.06f, 0.105f, 0.07f, -0.005f), R(-0.01f, 0.103f, 0.068f, -0.004f), R(0.04f, 0.088f, 0.06f), R(0.085f, 0.072f, 0.052f), R(0.1f, 0.04f, 0.03f) });
    static readonly Mesh Neck = Shapes.Lathe("Neck", new[] { R(-0.02f, 0.034f, 0.03f), R(0.02f, 0.028f, 0.027f), R(0.07f, 0.027f, 0.026f), R(0.09f, 0.015f, 0.015f) }, 12);
    /// <summary>
    /// Slightly larger than the ribs it covers: at y = 0.05 it measures 0.096 by 0.066 against 0.09
    /// by 0.06. Widening the ribs alone would let skin show through.
    /// </summary>
    static readonly Mesh SwimTop = Shapes.Lathe("SwimTop", new[] { R(0.03f, 0.09f, 0.062f, 0.005f), R(0.05f, 0.096f, 0.066f, 0.008f), R(0.07f, 0.101f, 0.068f, 0.008f), R(0.092f, 0.104f, 0.064f, 0.004f) });
    static readonly Mesh SwimBottom = Shapes.Lathe("SwimBottom", new[] { R(-0.117f, 0.032f, 0.032f), R(-0.1f, 0.079f, 0.059f), R(-0.06f, 0.109f, 0.074f, -0.005f), R(-0.02f, 0.108f, 0.072f, -0.004f), R(0.0f, 0.106f, 0.07f, -0.004f) });
    /// <summary>
    /// Limbs are sized to the rig and to each other: 0.19 is the distance from shoulder to elbow,
    /// and the upper arm ends at the radius 0.023 where the lower arm begins. Thigh and shin meet
    /// at 0.036 in the same way, so change such pairs together.
    /// </summary>
    static readonly Mesh UpperArm = Shapes.Limb("UpperArm", 0.19f, 0.03f, 0.023f);
    static readonly Mesh LowerArm = Shapes.Limb("LowerArm", 0.16f, 0.023f, 0.017f);
    static readonly Mesh Thigh = Shapes.Limb("Thigh", 0.25f, 0.056f, 0.036f);
    static readonly Mesh Shin = Shapes.Limb("Shin", 0.235f, 0.036f, 0.022f, bulge: 0.006f);
    // Clothes: the same shapes a little bigger, so they read as worn over the body.
    static readonly Mesh Bodice = Shapes.Lathe("Bodice", new[] { R(-0.05f, 0.06f, 0.045f), R(-0.02f, 0.09f, 0.068f), R(0f, 0.092f, 0.07f), R(0.05f, 0.1f, 0.074f, 0.008f), R(0.1f, 0.11f, 0.074f, 0.006f), R(0.12f, 0.106f, 0.066f), R(0.128f, 0.09f, 0.05f) });
    static readonly Mesh DressWaist = Shapes.Lathe("DressWaist", new[] { R(-0.04f, 0.07f, 0.052f), R(0f, 0.082f, 0.063f), R(0.05f, 0.078f, 0.06f), R(0.1f, 0.082f, 0.062f), R(0.13f, 0.075f, 0.055f), R(0.16f, 0.05f, 0.035f) });
    /// <summary>
    /// The hem lies 0.545 below the hips, 0.015 above the floor. The last ring has no radius, which
    /// closes the skirt from below.
    /// </summary>
    static readonly Mesh GownSkirt = Shapes.Lathe("GownSkirt", new[] { R(0.15f, 0.05f, 0.035f), R(0.11f, 0.09f, 0.07f), R(0.06f, 0.1f, 0.074f), R(-0.06f, 0.12f, 0.085f), R(-0.2f, 0.16f, 0.15f), R(-0.35f, 0.2f, 0.2f, -0.005f), R(-0.5f, 0.24f, 0.25f, -0.015f), R(-0.54f, 0.25f, 0.26f, -0.015f), R(-0.545f, 0.0f, 0.0f) }, 20);
    static readonly Mesh MiniSkirt = Shapes.Lathe("MiniSkirt", new[] { R(0.15f, 0.05f, 0.035f), R(0.11f, 0.09f, 0.07f), R(0.06f, 0.1f, 0.074f), R(-0.05f, 0.122f, 0.095f, -0.004f), R(-0.13f, 0.16f, 0.14f), R(-0.2f, 0.185f, 0.17f), R(-0.205f, 0.0f, 0.0f) }, 18);
    /// <summary>
    /// Shares the mini dress's hem height but starts at 0.05 instead of 0.15 above the hips, so the
    /// waist stays bare.
    /// </summary>
    static readonly Mesh SkirtShape = Shapes.Lathe("Skirt", new[] { R(0.05f, 0.09f, 0.064f), R(-0.01f, 0.108f, 0.074f), R(-0.07f, 0.125f, 0.1f, -0.004f), R(-0.15f, 0.16f, 0.14f), R(-0.2f, 0.175f, 0.16f), R(-0.205f, 0f, 0f) }, 18);
    static readonly Mesh Top = Shapes.Lathe("Top", new[] { R(-0.005f, 0.082f, 0.06f), R(0.03f, 0.092f, 0.07f, 0.004f), R(0.07f, 0.106f, 0.076f, 0.008f), R(0.11f, 0.11f, 0.07f, 0.004f), R(0.14f, 0.102f, 0.058f), R(0.155f, 0.07f, 0.045f), R(0.165f, 0.03f, 0.025f) });
    static readonly Mesh JacketBody = Shapes.Lathe("JacketBody", new[] { R(-0.07f, 0.06f, 0.045f), R(-0.04f, 0.092f, 0.07f), R(0f, 0.094f, 0.071f), R(0.05f, 0.104f, 0.078f, 0.008f), R(0.1f, 0.115f, 0.076f, 0.004f), R(0.135f, 0.112f, 0.064f), R(0.155f, 0.076f, 0.048f), R(0.168f, 0.035f, 0.03f) });
    static readonly Mesh JacketWaist = Shapes.Lathe("JacketWaist", new[] { R(-0.06f, 0.1f, 0.075f), R(-0.02f, 0.088f, 0.066f), R(0.05f, 0.078f, 0.06f), R(0.1f, 0.08f, 0.06f), R(0.13f, 0.06f, 0.045f) });
    static readonly Mesh Sleeve = Shapes.Limb("Sleeve", 0.19f, 0.036f, 0.029f);
    static readonly Mesh ShortSleeve = Shapes.Limb("ShortSleeve", 0.07f, 0.036f, 0.033f);
    /// <summary>
    /// Shorter than the lower arm, 0.14 against 0.16, so a little of the wrist shows below the
    /// cuff.
    /// </summary>
    static readonly Mesh LowerSleeve = Shapes.Limb("LowerSleeve", 0.14f, 0.029f, 0.024f);
    /// <summary>
    /// A close fit: at y = -0.06 the pelvis is 0.105 to each side, the briefs 0.109 and the
    /// trousers 0.11. Even slightly larger briefs would poke through.
    /// </summary>
    static readonly Mesh TrouserTop = Shapes.Lathe("TrouserTop", new[] { R(-0.118f, 0.035f, 0.035f), R(-0.1f, 0.08f, 0.06f), R(-0.06f, 0.11f, 0.075f, -0.005f), R(-0.01f, 0.108f, 0.072f, -0.004f), R(0.04f, 0.093f, 0.064f), R(0.06f, 0.09f, 0.062f) });
    static readonly Mesh TrouserLeg = Shapes.Limb("TrouserLeg", 0.25f, 0.062f, 0.045f);
    static readonly Mesh TrouserShin = Shapes.Limb("TrouserShin", 0.22f, 0.045f, 0.042f);

    // Arms, hands, legs and feet in one material slot.
    static void BodyParts(SkinnedMeshRenderer r, Dictionary<string, Transform> b, int slot, bool legs = true)
    {
        // The right hand is looked up as "RightHand" but stored under SceneNames.RightHand, so
        // that constant has to keep this exact text.
        foreach (var side in new[] { "Left", "Right" })
        {
            Part(r, b[side + "UpperArm"], UpperArm, slot, Vector3.Zero, Vector3.One);
            Part(r, b[side + "LowerArm"], LowerArm, slot, Vector3.Zero, Vector3.One);
            Part(r, b[side + "Hand"], Mesh.Sphere, slot, V(0, -0.028f, 0.004f), V(0.032f, 0.06f, 0.022f));
            // A smaller shape set towards the body and forward on each hand; both the offset and
            // the tilt change sign with the side to keep the hands mirrored.
            Part(r, b[side + "Hand"], Mesh.Sphere, slot, V(side == "Left" ? 0.012f : -0.012f, -0.02f, 0.012f), V(0.014f, 0.035f, 0.014f), V(0, 0, side == "Left" ? -25 : 25));
            // Shoulder caps round off the join between the chest and the arm.
            Part(r, b[side + "UpperArm"], Mesh.Sphere, slot, V(side == "Left" ? 0.008f : -0.008f, -0.008f, 0), V(0.058f, 0.056f, 0.054f));
            // Leaves out thighs, shins and feet together, so a caller that still wants feet has to
            // add them itself.
            if (!legs) continue;
            Part(r, b[side + "UpperLeg"], Thigh, slot, Vector3.Zero, Vector3.One);
            Part(r, b[side + "LowerLeg"], Shin, slot, Vector3.Zero, Vector3.One);
            Feet(r, b, side, slot);
        }
    }

    // A slim pointed foot, on tiptoe as on a runway.
    static void Feet(SkinnedMeshRenderer r, Dictionary<string, Transform> b, string side, int slot)
    {
        Part(r, b[side + "Foot"], Mesh.Sphere, slot, V(0, -0.012f, 0.028f), V(0.044f, 0.034f, 0.11f), V(12, 0, 0));
        Part(r, b[side + "Foot"], Mesh.Sphere, slot, V(0, 0.005f, -0.005f), V(0.04f, 0.045f, 0.045f));
    }

    static void BuildOutfit(Palette p, SceneObject model, Dictionary<string, Transform> b, int index)
    {
        var o = Child(model, OutfitNames[index], tag: OutfitTags[index]);
        var r = o.AddComponent<SkinnedMeshRenderer>();
        // Made anew for each model, unlike the palette's shared materials, and always slot 0, the
        // cloth; a slot added later, like the gown's skin, comes after it.
        r.SharedMaterials.Add(new Material(OutfitMaterialNames[index], OutfitColors[index]));
        var one = Vector3.One;
        switch (index)
        {
            case Gown:
                // The gown carries its own skin slot, so the separate body mesh is hidden under it.
                r.SharedMaterials.Add(p.Skin);
                Part(r, b["Chest"], Bodice, 0, Vector3.Zero, one);
                // The bodice ends at 0.128 above the chest joint and the ribs at 0.158, so this
                // fills in the bare skin above the neckline.
                Part(r, b["Chest"], Ribs, 1, Vector3.Zero, one);
                Part(r, b["Spine"], DressWaist, 0, Vector3.Zero, one);
                Part(r, b["Hips"], GownSkirt, 0, Vector3.Zero, one);
                // No thighs, shins, waist or pelvis are added, since the dress covers them; the
                // feet are, as they can show at the hem.
                BodyParts(r, b, 1, legs: false);
                foreach (var side in new[] { "Left", "Right" }) Feet(r, b, side, 1);
                break;
            case MiniDress:
                Part(r, b["Chest"], Bodice, 0, Vector3.Zero, one);
                Part(r, b["Spine"], DressWaist, 0, Vector3.Zero, one);
                Part(r, b["Hips"], MiniSkirt, 0, Vector3.Zero, one);
                break;
            case CropTop:
                Part(r, b["Chest"], Top, 0, Vector3.Zero, one);
                foreach (var side in new[] { "Left", "Right" })
                    Part(r, b[side + "UpperArm"], ShortSleeve, 0, Vector3.Zero, one);
                break;
            case Jacket:
                Part(r, b["Chest"], JacketBody, 0, Vector3.Zero, one);
                Part(r, b["Spine"], JacketWaist, 0, Vector3.Zero, one);
                // Lapels: two darker-looking flaps turned out over the chest.
                Part(r, b["Chest"], Mesh.Cube, 0, V(-0.035f, 0.09f, 0.078f), V(0.03f, 0.09f, 0.012f), V(-10, 0, -20));
                // Mirrors the first lapel: x and the roll change sign, while the backward tilt of
                // -10 stays the same.
                Part(r, b["Chest"], Mesh.Cube, 0, V(0.035f, 0.09f, 0.078f), V(0.03f, 0.09f, 0.012f), V(-10, 0, 20));
                foreach (var side in new[] { "Left", "Right" })
                {
                    Part(r, b[side + "UpperArm"], Sleeve, 0, Vector3.Zero, one);
                    Part(r, b[side + "LowerArm"], LowerSleeve, 0, Vector3.Zero, one);
                }
                break;
            case Skirt:
                Part(r, b["Hips"], SkirtShape, 0, Vector3.Zero, one);
                break;
            case Trousers:
                Part(r, b["Hips"], TrouserTop, 0, Vector3.Zero, one);
                foreach (var side in new[] { "Left", "Right" })
                {
                    Part(r, b[side + "UpperLeg"], TrouserLeg, 0, Vector3.Zero, one);
                    // The leg ends 0.22 below the knee, about 0.02 above the ankle joint, so the
                    // feet stay clear of the cloth.
                    Part(r, b[side + "LowerLeg"], TrouserShin, 0, Vector3.Zero, one);
                }
                break;
        }
    }

    /// <summary>
    /// Offset and turn are relative to the bone, and slot indexes the material list of the same
    /// renderer. Shapes authored in model units around their joint are passed with size one, while
    /// the unit sphere and cube take their real dimensions: the head's 0.18 is its full height.
    /// </summary>
    static void Part(SkinnedMeshRenderer r, Transform bone, Mesh mesh, int slot, Vector3 offset, Vector3 size, Vector3 euler = default)
    {
        // Sizes are bounding boxes; the unit capsule is 2 tall, so its y scale is half the length.
        var scale = mesh == Mesh.Capsule ? new Vector3(size.X, size.Y * 0.5f, size.Z) : size;
        r.Parts.Add(new SkinnedPart { Mesh = mesh, Bone = bone, Offset = offset, Scale = scale, EulerOffset = euler, MaterialSlot = slot });
    }
}
