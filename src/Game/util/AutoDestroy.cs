using Platform;

namespace RunwayRush;

/// <summary>Removes its own object <see cref="Timer"/> game seconds after it starts.</summary>
public sealed class AutoDestroy : Component
{
    /// <summary>Lifetime in game seconds; read on start, so a value set right after adding still counts.</summary>
    public float Timer = 1f;

    protected override void OnStart() => Scene.Destroy(Owner, Timer);
}
