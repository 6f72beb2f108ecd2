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
    public static List<Transform> FindChildrenByTag(Transform obj, string Name)
    {
        var result = new List<Transform>();
        if (obj == null) return result;
        for (int i = 0; i < obj.ChildCount; i++) result.AddRange(FindChildrenByTagRecursion(obj.GetChild(i), Name));
        return result;
    }

    /// <summary>The subtree of <paramref name="obj"/>, itself included, filtered by tag in pre-order.</summary>
    public static List<Transform> FindChildrenByTagRecursion(Transform obj, string Name)
    {
        var result = new List<Transform>();
        CollectByTag(obj, Name, result);
        return result;
    }

    static void CollectByTag(Transform t, string tag, List<Transform> into)
    {
        if (t == null) return;
        if (t.Owner.Tag == tag) into.Add(t);
        for (int i = 0; i < t.ChildCount; i++) CollectByTag(t.GetChild(i), tag, into);
    }

    /// <summary>Descendants of <paramref name="obj"/> (not itself) with the name, depth-first pre-order.</summary>
    public static List<Transform> FindChildrenByName(Transform obj, string Name)
    {
        var result = new List<Transform>();
        if (obj == null) return result;
        for (int i = 0; i < obj.ChildCount; i++) result.AddRange(FindChildrenByNameRecursion(obj.GetChild(i), Name));
        return result;
    }

    public static List<Transform> FindChildrenByNameRecursion(Transform obj, string Name)
    {
        var result = new List<Transform>();
        CollectByName(obj, Name, result);
        return result;
    }

    static void CollectByName(Transform t, string name, List<Transform> into)
    {
        if (t == null) return;
        if (t.Owner.Name == name) into.Add(t);
        for (int i = 0; i < t.ChildCount; i++) CollectByName(t.GetChild(i), name, into);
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
