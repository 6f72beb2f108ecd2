using Platform;

namespace RunwayRush;

/// <summary>On a worn piece: which catalogue entry it came from, and the other piece of its pair.</summary>
public sealed class ItemNumber : Component
{
    public int ItemNum;
    public SceneObject Pair;
}
