using Platform;

namespace Vorkel;

/// <summary>Marks a system that takes part in state hooks.</summary>
public interface IGameSystem { }
/// <summary>Runs when the system's state is initialised.</summary>
public interface IIniting : IGameSystem { void OnInit(); }
/// <summary>Runs once per frame while the system's state is current.</summary>
public interface IUpdating : IGameSystem { void OnUpdate(); }
/// <summary>Runs once per physics step while the system's state is current.</summary>
public interface IFixedUpdating : IGameSystem { void OnFixedUpdate(); }
/// <summary>Runs when a restarting state is left, and for every system at level restart.</summary>
public interface IDisposing : IGameSystem { void OnDispose(); }

/// <summary>
/// Base of every game system: a scene component placed under the state setup whose hooks it needs.
/// The three shared records are filled by injection at start-up, before any hook runs.
/// </summary>
public abstract class GameSystem : Component
{
    protected PlayerData player;
    protected GameConfig config;
    protected GameData game;
}
