using System.Numerics;
using Platform;

namespace RunwayRush;

/// <summary>Placement on a height-field terrain.</summary>
public static partial class My
{
    /// <summary>The active terrain's surface normal under a world position (straight up without a terrain).</summary>
    public static Vector3 SampleNormal(Vector3 position) => SampleNormal(position, Terrain.Active);

    /// <summary>
    /// The terrain's surface normal under a world position: its x and z relative to the terrain's
    /// origin, as fractions of the terrain's size clamped to 0..1. Straight up without a terrain.
    /// </summary>
    public static Vector3 SampleNormal(Vector3 position, Terrain terrain)
    {
        if (terrain == null) return Vector3.UnitY;
        var origin = terrain.Transform.Position;
        var size = terrain.Size;
        float u = size.X > 0 ? MathUtil.Clamp01((position.X - origin.X) / size.X) : 0f;
        float v = size.Z > 0 ? MathUtil.Clamp01((position.Z - origin.Z) / size.Z) : 0f;
        return terrain.GetInterpolatedNormal(u, v);
    }

    /// <summary>Stands the transform on the active terrain, and with <paramref name="SetHeight"/> puts it at the surface.</summary>
    public static Transform PlaceOnTerrain(Transform transform, bool SetHeight) => PlaceOnTerrain(transform, Terrain.Active, SetHeight);

    /// <summary>
    /// Stands the transform on the terrain (up along the surface normal, forward kept as close as the
    /// surface allows), and with <paramref name="SetHeight"/> moves its y to the surface. Without a
    /// terrain the transform is left as it is.
    /// </summary>
    public static Transform PlaceOnTerrain(Transform transform, Terrain terrain, bool SetHeight)
    {
        if (terrain == null) return transform;
        var pos = transform.Position;
        StandOn(transform, SampleNormal(pos, terrain));
        if (SetHeight) transform.Position = new Vector3(pos.X, terrain.SampleHeight(pos), pos.Z);
        return transform;
    }
}
