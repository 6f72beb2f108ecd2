using Platform;

namespace RunwayRush;

/// <summary>Raised with the transform a player collided with.</summary>
public sealed class OnPlayerCollisionSignal : Signal<Transform> { }
