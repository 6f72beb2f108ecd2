using Platform;

namespace Vorkel;

/// <summary>The game states; the member names are the state names.</summary>
public enum EGamestate
{
    Loading = 0,
    TapToStart = 1,
    GameRun = 2,
    GameCannon = 3,
    Finish = 4,
    Settings = 5,
    Always = 100,
}

/// <summary>The per-level record shared by all systems; created fresh at every start-up.</summary>
public sealed class GameData
{
    public bool touched;
    public SceneObject Wind;
    public bool GameOver;
    public bool IsVictory;
    public Transform Player;
    public Animator Anim;
    public Transform King;
    public float InvulnerabilityDistance = 2f;
}

/// <summary>The persisted player record (JSON under "saveKey").</summary>
public sealed class PlayerData
{
    public float PodiumSpeed = 0.25f;
    public int Level;
    public string RegDate;
    public int SessionCounter;
}

/// <summary>The authored configuration record; it has no fields.</summary>
public sealed class GameConfig : Asset { }
