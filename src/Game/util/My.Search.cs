using Platform;

namespace RunwayRush;

/// <summary>Hierarchy searches and the countdown text.</summary>
public static partial class My
{
    /// <summary>Breadth-first over <paramref name="Parent"/> and its descendants (the parent is tested first); null when nothing matches.</summary>
    public static Transform FindChildByName(Transform Parent, string Name)
    {
        if (Parent == null) return null;
        var queue = new Queue<Transform>();
        queue.Enqueue(Parent);
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            if (t.Name == Name) return t;
            for (int i = 0; i < t.ChildCount; i++) queue.Enqueue(t.GetChild(i));
        }
        return null;
    }

    /// <summary>Descendants of <paramref name="obj"/> (not itself) with the tag, depth-first pre-order.</summary>
    public static List<Transform> FindChildrenByTag(Transform obj, string Name) => Matches(obj, Name, byTag: true, withRoot: false);

    /// <summary>The subtree of <paramref name="obj"/>, itself included, filtered by tag in pre-order.</summary>
    public static List<Transform> FindChildrenByTagRecursion(Transform obj, string Name) => Matches(obj, Name, byTag: true, withRoot: true);

    /// <summary>Descendants of <paramref name="obj"/> (not itself) with the name, depth-first pre-order.</summary>
    public static List<Transform> FindChildrenByName(Transform obj, string Name) => Matches(obj, Name, byTag: false, withRoot: false);

    /// <summary>The subtree of <paramref name="obj"/>, itself included, filtered by name in pre-order.</summary>
    public static List<Transform> FindChildrenByNameRecursion(Transform obj, string Name) => Matches(obj, Name, byTag: false, withRoot: true);

    static List<Transform> Matches(Transform root, string value, bool byTag, bool withRoot)
    {
        var result = new List<Transform>();
        if (root == null) return result;
        if (withRoot) Collect(root, value, byTag, result);
        else for (int i = 0; i < root.ChildCount; i++) Collect(root.GetChild(i), value, byTag, result);
        return result;
    }

    static void Collect(Transform t, string value, bool byTag, List<Transform> into)
    {
        if ((byTag ? t.Owner.Tag : t.Owner.Name) == value) into.Add(t);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), value, byTag, into);
    }

    public static void SetLayerRecursively(SceneObject obj, int newLayer)
    {
        if (obj == null) return;
        obj.Layer = newLayer;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) SetLayerRecursively(t.GetChild(i).Owner, newLayer);
    }

    /// <summary>Rigid bodies on <paramref name="obj"/> and all its descendants, pre-order.</summary>
    public static List<RigidBody> GetRigidBodyRecursively(SceneObject obj)
    {
        var result = new List<RigidBody>();
        if (obj != null) CollectComponents(obj.Transform, result);
        return result;
    }

    /// <summary>Mesh renderers on <paramref name="obj"/> and all its descendants, pre-order.</summary>
    public static List<MeshRenderer> GetMeshRendererRecursively(Transform obj)
    {
        var result = new List<MeshRenderer>();
        if (obj != null) CollectComponents(obj, result);
        return result;
    }

    static void CollectComponents<T>(Transform t, List<T> into) where T : Component
    {
        foreach (var c in t.Owner.Components)
            if (c is T match && SceneObject.Exists(match)) into.Add(match);
        for (int i = 0; i < t.ChildCount; i++) CollectComponents(t.GetChild(i), into);
    }

    /// <summary>"mm:ss" of <paramref name="Timer"/> seconds, plus " " and the frame rate when <paramref name="FPSShow"/>; <paramref name="Result"/> is ignored.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060", Justification = "Part of the helper's long-standing signature; callers pass it.")]
    public static string TimeMinSec(string Result, float Timer, bool FPSShow)
    {
        float remainder = Timer % 60f;
        int seconds = (int)remainder;
        int minutes = (int)((Timer - remainder) / 60f);
        string text = TwoDigits(minutes) + ":" + TwoDigits(seconds);
        if (FPSShow)
        {
            float dt = Time.DeltaTime;
            text += " " + (dt > 0f ? ((int)(1f / dt)).ToString(App.Culture) : "0");
        }
        return text;
    }

    static string TwoDigits(int n) => n <= 9 ? "0" + n.ToString(App.Culture) : n.ToString(App.Culture);
}
