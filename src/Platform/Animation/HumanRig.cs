using System.Numerics;

namespace Platform;

/// <summary>The bones of the humanoid rig, in the order poses and bindings index them.</summary>
public enum HumanBone
{
    Hips, Spine, Chest, Neck, Head,
    LeftShoulder, LeftUpperArm, LeftLowerArm, LeftHand, LeftIndex1,
    RightShoulder, RightUpperArm, RightLowerArm, RightHand, RightIndex1,
    LeftUpperLeg, LeftLowerLeg, LeftFoot,
    RightUpperLeg, RightLowerLeg, RightFoot,
}

/// <summary>
/// The rig convention shared by animation and content (see README.md next to this file): bone names,
/// the standard proportions of a 1.1-unit model, and the search that binds an animator to its bones.
/// </summary>
public static class HumanRig
{
    public const int BoneCount = (int)HumanBone.RightFoot + 1;

    /// <summary>Scene object names of the bones, indexed by <see cref="HumanBone"/>.</summary>
    public static readonly string[] BoneNames = Enum.GetNames<HumanBone>();

    /// <summary>Parent of each bone (-1 for the hips, whose parent is the mesh root).</summary>
    public static readonly int[] Parents = BuildParents();

    /// <summary>Authored rest offsets of the standard model, relative to the parent bone (the hips relative to the mesh root).</summary>
    public static readonly Vector3[] RestOffsets =
    {
        new(0, 0.55f, 0), new(0, 0.08f, 0), new(0, 0.14f, 0), new(0, 0.14f, 0), new(0, 0.05f, 0),
        new(-0.05f, 0.11f, 0), new(-0.08f, 0, 0), new(0, -0.2f, 0), new(0, -0.18f, 0), new(0, -0.06f, 0.01f),
        new(0.05f, 0.11f, 0), new(0.08f, 0, 0), new(0, -0.2f, 0), new(0, -0.18f, 0), new(0, -0.06f, 0.01f),
        new(-0.07f, -0.03f, 0), new(0, -0.25f, 0), new(0, -0.24f, 0),
        new(0.07f, -0.03f, 0), new(0, -0.25f, 0), new(0, -0.24f, 0),
    };

    /// <summary>Item attachment points of the standard model: name, parent bone, offset from it.</summary>
    public static readonly (string Name, HumanBone Bone, Vector3 Offset)[] AttachmentPoints =
    {
        ("HatPoint", HumanBone.Head, new(0, 0.14f, 0)),
        ("GlassesPoint", HumanBone.Head, new(0, 0.07f, 0.08f)),
        ("LeftEar", HumanBone.Head, new(-0.08f, 0.06f, 0)),
        ("RightEar", HumanBone.Head, new(0.08f, 0.06f, 0)),
        ("NeckPoint", HumanBone.Chest, new(0, 0.12f, 0.04f)),
        ("BagPoint", HumanBone.RightHand, new(0, -0.04f, 0)),
        ("LeftWrist", HumanBone.LeftLowerArm, new(0, -0.16f, 0)),
        ("RightWrist", HumanBone.RightLowerArm, new(0, -0.16f, 0)),
        ("LeftShoe", HumanBone.LeftFoot, new(0, -0.01f, 0.03f)),
        ("RightShoe", HumanBone.RightFoot, new(0, -0.01f, 0.03f)),
    };

    static readonly Dictionary<string, int> indexByName = BuildIndex();

    static int[] BuildParents()
    {
        var p = new int[BoneCount];
        p[(int)HumanBone.Hips] = -1;
        p[(int)HumanBone.Spine] = (int)HumanBone.Hips;
        p[(int)HumanBone.Chest] = (int)HumanBone.Spine;
        p[(int)HumanBone.Neck] = (int)HumanBone.Chest;
        p[(int)HumanBone.Head] = (int)HumanBone.Neck;
        foreach (var side in new[] { HumanBone.LeftShoulder, HumanBone.RightShoulder })
        {
            int s = (int)side;
            p[s] = (int)HumanBone.Chest;
            p[s + 1] = s; p[s + 2] = s + 1; p[s + 3] = s + 2; p[s + 4] = s + 3;
        }
        foreach (var side in new[] { HumanBone.LeftUpperLeg, HumanBone.RightUpperLeg })
        {
            int s = (int)side;
            p[s] = (int)HumanBone.Hips;
            p[s + 1] = s; p[s + 2] = s + 1;
        }
        return p;
    }

    static Dictionary<string, int> BuildIndex()
    {
        var d = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < BoneCount; i++) d[BoneNames[i]] = i;
        return d;
    }

    /// <summary>The bone a scene object name stands for, or -1.</summary>
    public static int IndexOf(string? name) => name != null && indexByName.TryGetValue(name, out var i) ? i : -1;

    /// <summary>
    /// Builds the standard bone hierarchy (rest rotations identity, limbs hanging along −y) under
    /// <paramref name="meshRoot"/>, with the item attachment points when asked. Works on templates and
    /// scene objects alike. Returns the bones indexed by <see cref="HumanBone"/>.
    /// </summary>
    public static Transform[] Build(Transform meshRoot, bool withAttachmentPoints = true)
    {
        bool template = meshRoot.Owner.IsTemplate;
        var bones = new Transform[BoneCount];
        for (int i = 0; i < BoneCount; i++)
        {
            var parent = Parents[i] < 0 ? meshRoot : bones[Parents[i]];
            bones[i] = Child(parent, BoneNames[i], RestOffsets[i], template);
        }
        if (withAttachmentPoints)
            foreach (var (name, bone, offset) in AttachmentPoints)
                Child(bones[(int)bone], name, offset, template);
        return bones;
    }

    static Transform Child(Transform parent, string name, Vector3 offset, bool template)
    {
        var o = template ? SceneObject.CreateTemplate(name) : new SceneObject(name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = offset;
        return o.Transform;
    }

    /// <summary>
    /// Finds the bones by name under <paramref name="root"/> (depth first, first match wins) into
    /// <paramref name="bones"/> (null where the model has none). Subtrees that carry their own animator are another model (an opponent held
    /// in a hand, say) and are not searched. Returns how many bones were found.
    /// </summary>
    public static int Bind(Transform root, Transform?[] bones)
    {
        Array.Clear(bones);
        int found = 0;
        var ch = root.Children;
        for (int i = 0; i < ch.Count; i++) found += Search(ch[i], bones);
        return found;
    }

    static int Search(Transform t, Transform?[] bones)
    {
        if (t.Owner.GetComponent<Animator>() != null) return 0;
        int found = 0;
        int idx = IndexOf(t.Owner.Name);
        if (idx >= 0 && bones[idx] == null) { bones[idx] = t; found++; }
        var ch = t.Children;
        for (int i = 0; i < ch.Count; i++) found += Search(ch[i], bones);
        return found;
    }
}
