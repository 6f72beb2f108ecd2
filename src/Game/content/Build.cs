using System.Numerics;
using Platform;

namespace RunwayRush.Content;

/// <summary>
/// Small helpers that keep the builders readable as trees: a child made under a template stays a
/// template piece, a child made under a scene object joins the scene.
/// </summary>
public static class Build
{
    public static SceneObject Template(string name, string tag = null)
    {
        var o = SceneObject.CreateTemplate(name);
        if (tag != null) o.Tag = tag;
        return o;
    }

    public static SceneObject Root(string name, Vector3 position = default, Vector3 euler = default, string tag = null)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = position;
        o.Transform.LocalEulerAngles = euler;
        if (tag != null) o.Tag = tag;
        return o;
    }

    public static SceneObject Child(SceneObject parent, string name, Vector3 position = default, Vector3 euler = default, Vector3? scale = null, string tag = null)
    {
        var o = parent.IsTemplate ? SceneObject.CreateTemplate(name) : new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = position;
        o.Transform.LocalEulerAngles = euler;
        if (scale.HasValue) o.Transform.LocalScale = scale.Value;
        if (tag != null) o.Tag = tag;
        return o;
    }

    /// <summary>A child drawing one primitive with one material.</summary>
    public static SceneObject Shape(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale, Vector3 euler = default)
    {
        var o = Child(parent, name, position, euler, scale);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterials.Add(material);
        return o;
    }

    public static T With<T>(this SceneObject o, Action<T> setup = null) where T : Component, new()
    {
        var c = o.AddComponent<T>();
        setup?.Invoke(c);
        return c;
    }

    public static Vector3 V(float x, float y, float z) => new(x, y, z);
    public static Vector3 Uniform(float s) => new(s, s, s);
}
