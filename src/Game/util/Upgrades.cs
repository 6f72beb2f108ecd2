using Vorkel;

namespace RunwayRush;

/// <summary>The upgrades system: it has nothing to do yet but holds its place in the states.</summary>
public sealed class Upgrades : GameSystem, IIniting, IUpdating
{
    public void OnInit() { }
    public void OnUpdate() { }
}
