using Platform;

namespace Vorkel;

/// <summary>
/// The single entry component: builds pools, the system registry, the player record, the states,
/// injection and camera sizing on start, then forwards frame and physics-step calls to the systems of
/// the current state.
/// </summary>
[ExecutionOrder(500)]
public sealed class Bootstrap : Component
{
    public const string saveKey = "saveKey";
    public GameConfig config;

    public static PlayerData playerData;

    /// <summary>The registered system whose concrete type is exactly T.</summary>
    public static T GetSystem<T>() where T : GameSystem => throw new NotImplementedException();

    public static void ChangeGameState(EGamestate type, bool openScreen) => throw new NotImplementedException();

    public static EGamestate GetCurrentGamestate() => throw new NotImplementedException();

    public static EGamestate GetLastGamestate() => throw new NotImplementedException();

    public static void SaveGame() => throw new NotImplementedException();

    public static void SaveGame(PlayerData player) => throw new NotImplementedException();

    public static void GameRestart(int sceneIndex) => throw new NotImplementedException();
}
