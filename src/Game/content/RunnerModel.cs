using System.Numerics;
using Platform;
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
    public const float Height = 1.12f;
    public const float CapsuleRadius = 0.2f;
    public const int SwimsuitSlot = 1;

    /// <summary>Outfit index (in the model's outfit list) of each outfit, as the catalogue refers to them.</summary>
    public const int Gown = 0, MiniDress = 1, CropTop = 2, Jacket = 3, Skirt = 4, Trousers = 5;

    /// <summary>The authored outfit materials; a catalogue material switches a slot when the names agree but for the last two characters.</summary>
    public static readonly string[] OutfitMaterialNames = { "Silk_01", "Satin_01", "Cotton_01", "Leather_01", "Denim_01", "Linen_01" };
    public static readonly string[] OutfitTags = { "Dress", "Dress", "Up", "Up", "Down", "Down" };
    static readonly string[] OutfitNames = { "Gown", "MiniDress", "CropTop", "Jacket", "Skirt", "Trousers" };
    static readonly Color[] OutfitColors = { Color.Hex(0xFFFFFF), Color.Hex(0xFF7FB5), Color.Hex(0xFFF2A8), Color.Hex(0x3A2A3A), Color.Hex(0x4D7BD1), Color.Hex(0xF3E2C7) };

    /// <summary>Bone rest poses: name, parent, local position.</summary>
    static readonly (string name, string parent, Vector3 pos)[] Bones =
    {
        ("Hips", null, V(0, 0.56f, 0)),
        ("Spine", "Hips", V(0, 0.07f, 0)),
        ("Chest", "Spine", V(0, 0.13f, 0)),
        ("Neck", "Chest", V(0, 0.15f, 0)),
        ("Head", "Neck", V(0, 0.05f, 0)),
        ("LeftShoulder", "Chest", V(-0.05f, 0.11f, 0)),
        ("LeftUpperArm", "LeftShoulder", V(-0.065f, 0, 0)),
        ("LeftLowerArm", "LeftUpperArm", V(0, -0.19f, 0)),
        ("LeftHand", "LeftLowerArm", V(0, -0.17f, 0)),
        ("LeftIndex1", "LeftHand", V(0, -0.06f, 0.015f)),
        ("RightShoulder", "Chest", V(0.05f, 0.11f, 0)),
        ("RightUpperArm", "RightShoulder", V(0.065f, 0, 0)),
        ("RightLowerArm", "RightUpperArm", V(0, -0.19f, 0)),
        ("RightHand", "RightLowerArm", V(0, -0.17f, 0)),
        ("RightIndex1", "RightHand", V(0, -0.06f, 0.015f)),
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
        ("HatPoint", "Head", V(0, 0.155f, -0.005f)),
        ("GlassesPoint", "Head", V(0, 0.09f, 0.078f)),
        ("LeftEar", "Head", V(-0.082f, 0.065f, 0)),
        ("RightEar", "Head", V(0.082f, 0.065f, 0)),
        ("NeckPoint", "Chest", V(0, 0.12f, 0.045f)),
        ("BagPoint", "RightHand", V(0, -0.05f, 0)),
        ("LeftShoe", "LeftFoot", V(0, -0.015f, 0.025f)),
        ("RightShoe", "RightFoot", V(0, -0.015f, 0.025f)),
        ("LeftWrist", "LeftLowerArm", V(0, -0.15f, 0)),
        ("RightWrist", "RightLowerArm", V(0, -0.15f, 0)),
    };

    /// <summary>The rig under a mesh root; returns the bones by name.</summary>
    public static Dictionary<string, Transform> BuildRig(SceneObject meshRoot)
    {
        var bones = new Dictionary<string, Transform>();
        foreach (var (name, parent, pos) in Bones)
        {
            var under = parent == null ? meshRoot : bones[parent].Owner;
            bones[name] = Child(under, name, pos).Transform;
        }
        foreach (var (name, bone, pos) in AttachmentPoints) Child(bones[bone].Owner, name, pos);
        return bones;
    }

    /// <summary>
    /// The model's hierarchy without game components: root → "Model" (animator, face and swimsuit) →
    /// "Skin", "Hips" (rig), outfits. The caller adds the root's body, relay and outfit script.
    /// </summary>
    public static SceneObject BuildModel(Palette p, string name)
    {
        var root = Template(name, "Player");
        var model = Child(root, MeshRootName);
        model.AddComponent<Animator>();
        var skin = Child(model, SkinName);
        var bones = BuildRig(model);

        var face = model.AddComponent<SkinnedMeshRenderer>();
        face.SharedMaterials.AddRange(new[] { p.Skin, p.Swimsuit, p.Eyes, p.Lips });
        Part(face, bones["Head"], Mesh.Sphere, 0, V(0, 0.08f, 0.005f), V(0.165f, 0.185f, 0.165f));
        Part(face, bones["Neck"], Mesh.Capsule, 0, V(0, 0.035f, 0), V(0.055f, 0.11f, 0.055f));
        Part(face, bones["Head"], Mesh.Sphere, 2, V(-0.03f, 0.088f, 0.075f), V(0.024f, 0.03f, 0.02f));
        Part(face, bones["Head"], Mesh.Sphere, 2, V(0.03f, 0.088f, 0.075f), V(0.024f, 0.03f, 0.02f));
        Part(face, bones["Head"], Mesh.Sphere, 3, V(0, 0.04f, 0.078f), V(0.032f, 0.014f, 0.012f));
        // Swimsuit: two cups and the bottom.
        Part(face, bones["Chest"], Mesh.Sphere, SwimsuitSlot, V(-0.042f, 0.065f, 0.045f), V(0.085f, 0.08f, 0.07f));
        Part(face, bones["Chest"], Mesh.Sphere, SwimsuitSlot, V(0.042f, 0.065f, 0.045f), V(0.085f, 0.08f, 0.07f));
        Part(face, bones["Chest"], Mesh.Sphere, SwimsuitSlot, V(0, 0.065f, 0), V(0.2f, 0.05f, 0.13f));
        Part(face, bones["Hips"], Mesh.Sphere, SwimsuitSlot, V(0, -0.035f, 0), V(0.2f, 0.1f, 0.14f));

        var body = skin.AddComponent<SkinnedMeshRenderer>();
        body.SharedMaterials.Add(p.Skin);
        BodyParts(body, bones, 0);
        Part(body, bones["Chest"], Mesh.Sphere, 0, V(0, 0.055f, 0), V(0.19f, 0.2f, 0.12f));
        Part(body, bones["Spine"], Mesh.Sphere, 0, V(0, 0.05f, 0), V(0.145f, 0.17f, 0.105f));
        Part(body, bones["Hips"], Mesh.Sphere, 0, V(0, -0.01f, 0), V(0.185f, 0.14f, 0.125f));

        for (int i = 0; i < OutfitNames.Length; i++) BuildOutfit(p, model, bones, i);
        return root;
    }

    // Arms, hands, legs and feet in one material slot.
    static void BodyParts(SkinnedMeshRenderer r, Dictionary<string, Transform> b, int slot, bool legs = true)
    {
        foreach (var side in new[] { "Left", "Right" })
        {
            Part(r, b[side + "UpperArm"], Mesh.Capsule, slot, V(0, -0.095f, 0), V(0.055f, 0.2f, 0.055f));
            Part(r, b[side + "LowerArm"], Mesh.Capsule, slot, V(0, -0.085f, 0), V(0.047f, 0.18f, 0.047f));
            Part(r, b[side + "Hand"], Mesh.Sphere, slot, V(0, -0.03f, 0.005f), V(0.045f, 0.07f, 0.03f));
            if (!legs) continue;
            Part(r, b[side + "UpperLeg"], Mesh.Capsule, slot, V(0, -0.125f, 0), V(0.095f, 0.27f, 0.095f));
            Part(r, b[side + "LowerLeg"], Mesh.Capsule, slot, V(0, -0.12f, 0), V(0.07f, 0.26f, 0.07f));
            Part(r, b[side + "Foot"], Mesh.Sphere, slot, V(0, -0.015f, 0.03f), V(0.06f, 0.045f, 0.13f));
        }
    }

    static void BuildOutfit(Palette p, SceneObject model, Dictionary<string, Transform> b, int index)
    {
        var o = Child(model, OutfitNames[index], tag: OutfitTags[index]);
        var r = o.AddComponent<SkinnedMeshRenderer>();
        r.SharedMaterials.Add(new Material(OutfitMaterialNames[index], OutfitColors[index]));
        var bodice = V(0.23f, 0.235f, 0.19f);
        switch (index)
        {
            case Gown:
                // The gown carries its own skin slot, so the separate body mesh is hidden under it.
                r.SharedMaterials.Add(p.Skin);
                Part(r, b["Chest"], Mesh.Sphere, 0, V(0, 0.05f, 0.012f), bodice);
                Part(r, b["Spine"], Mesh.Sphere, 0, V(0, 0.04f, 0), V(0.17f, 0.2f, 0.135f));
                Part(r, b["Hips"], Mesh.Sphere, 0, V(0, -0.25f, 0), V(0.44f, 0.64f, 0.38f));
                BodyParts(r, b, 1, legs: false);
                foreach (var side in new[] { "Left", "Right" })
                    Part(r, b[side + "Foot"], Mesh.Sphere, 1, V(0, -0.015f, 0.03f), V(0.06f, 0.045f, 0.13f));
                break;
            case MiniDress:
                Part(r, b["Chest"], Mesh.Sphere, 0, V(0, 0.05f, 0.012f), bodice);
                Part(r, b["Spine"], Mesh.Sphere, 0, V(0, 0.04f, 0), V(0.17f, 0.2f, 0.135f));
                Part(r, b["Hips"], Mesh.Sphere, 0, V(0, -0.08f, 0), V(0.31f, 0.26f, 0.26f));
                break;
            case CropTop:
                Part(r, b["Chest"], Mesh.Sphere, 0, V(0, 0.06f, 0.012f), V(0.23f, 0.2f, 0.19f));
                foreach (var side in new[] { "Left", "Right" })
                    Part(r, b[side + "UpperArm"], Mesh.Capsule, 0, V(0, -0.04f, 0), V(0.068f, 0.1f, 0.068f));
                break;
            case Jacket:
                Part(r, b["Chest"], Mesh.Sphere, 0, V(0, 0.05f, 0.01f), V(0.245f, 0.26f, 0.2f));
                Part(r, b["Spine"], Mesh.Sphere, 0, V(0, 0.03f, 0), V(0.18f, 0.21f, 0.14f));
                foreach (var side in new[] { "Left", "Right" })
                {
                    Part(r, b[side + "UpperArm"], Mesh.Capsule, 0, V(0, -0.095f, 0), V(0.068f, 0.21f, 0.068f));
                    Part(r, b[side + "LowerArm"], Mesh.Capsule, 0, V(0, -0.07f, 0), V(0.058f, 0.16f, 0.058f));
                }
                break;
            case Skirt:
                Part(r, b["Hips"], Mesh.Sphere, 0, V(0, -0.08f, 0), V(0.27f, 0.24f, 0.22f));
                Part(r, b["Hips"], Mesh.Sphere, 0, V(0, -0.02f, 0), V(0.215f, 0.14f, 0.16f));
                break;
            case Trousers:
                Part(r, b["Hips"], Mesh.Sphere, 0, V(0, -0.025f, 0), V(0.215f, 0.15f, 0.16f));
                foreach (var side in new[] { "Left", "Right" })
                {
                    Part(r, b[side + "UpperLeg"], Mesh.Capsule, 0, V(0, -0.125f, 0), V(0.108f, 0.276f, 0.108f));
                    Part(r, b[side + "LowerLeg"], Mesh.Capsule, 0, V(0, -0.12f, 0), V(0.085f, 0.26f, 0.085f));
                }
                break;
        }
    }

    static void Part(SkinnedMeshRenderer r, Transform bone, Mesh mesh, int slot, Vector3 offset, Vector3 size, Vector3 euler = default)
    {
        // Sizes are bounding boxes; the unit capsule is 2 tall, so its y scale is half the length.
        var scale = mesh == Mesh.Capsule ? new Vector3(size.X, size.Y * 0.5f, size.Z) : size;
        r.Parts.Add(new SkinnedPart { Mesh = mesh, Bone = bone, Offset = offset, Scale = scale, EulerOffset = euler, MaterialSlot = slot });
    }
}
