using System.Numerics;
using Platform;
using RunwayRush.Desktop.Rendering.Extraction;

namespace RunwayRush.Desktop.Rendering;

/// <summary>The feel effects as the extraction takes them: the shake and the pops.</summary>
public sealed class FeelView : IViewEffects
{
    readonly Feel feel;
    public FeelView(Feel feel) { this.feel = feel; }
    public bool HasPops => feel.HasPops;
    public bool TryScale(Transform t, out Vector3 scale) => feel.TryScale(t, out scale);
    public Matrix4x4 Shaken(Matrix4x4 view) => feel.Shaken(view);
}
