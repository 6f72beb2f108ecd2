using Platform;
using Vorkel;

namespace RunwayRush;

/// <summary>Marks a podium model in the scene; it has no behaviour of its own.</summary>
public sealed class PodiumModelScript : Component { }

/// <summary>Marks the podium's pivot; the runway is turned by <see cref="PodiumModels"/>.</summary>
public sealed class PodiumPointRotation : Component { }

/// <summary>Holds the live records for scene bindings: injection fills both fields at start-up.</summary>
public sealed class PlayerGameData : GameSystem
{
    public PlayerData PlayerData;
    public GameData GameData;
}
