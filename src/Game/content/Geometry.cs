using System.Numerics;
using Platform;

namespace RunwayRush.Content;

/// <summary>Shapes the platform builder lacks.</summary>
public static class MeshBuilderShapes
{
    /// <summary>A flat heart in the xy plane facing −z, about <paramref name="size"/> wide, with some depth.</summary>
    public static MeshBuilder Heart(this MeshBuilder b, Vector3 center, float size, float depth)
    {
        float r = size * 0.27f;
        b.Sphere(center + new Vector3(-r * 0.9f, r * 0.55f, 0), new Vector3(r, r, depth * 0.5f));
        b.Sphere(center + new Vector3(r * 0.9f, r * 0.55f, 0), new Vector3(r, r, depth * 0.5f));
        return b.Box(center + new Vector3(0, -r * 0.15f, 0), new Vector3(r * 1.9f, r * 1.9f, depth), new Vector3(0, 0, 45));
    }
}

/// <summary>
/// Static geometry sorted by material: each material becomes one child with one merged mesh, so a prop
/// costs one draw per colour however many pieces it has.
/// </summary>
public sealed class MergedGeometry
{
    readonly List<(Material material, MeshBuilder builder)> groups = new();

    public MeshBuilder For(Material material)
    {
        foreach (var g in groups) if (g.material == material) return g.builder;
        var b = new MeshBuilder();
        groups.Add((material, b));
        return b;
    }

    /// <summary>Adds one renderer child per material under <paramref name="parent"/>.</summary>
    public void AttachTo(SceneObject parent, string name)
    {
        foreach (var (material, builder) in groups)
        {
            if (builder.IsEmpty) continue;
            var o = Build.Child(parent, name + "_" + material.Name);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = builder.Build(o.Name);
            r.SharedMaterials.Add(material);
        }
    }

    /// <summary>Puts a single material's mesh straight on <paramref name="target"/> (item pieces need their renderer on the root).</summary>
    public static MeshRenderer OnObject(SceneObject target, Material material, Action<MeshBuilder> shape)
    {
        var b = new MeshBuilder();
        shape(b);
        var r = target.AddComponent<MeshRenderer>();
        r.Mesh = b.Build(target.Name);
        r.SharedMaterials.Add(material);
        return r;
    }
}
