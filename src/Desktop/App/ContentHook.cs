using Platform;
using RunwayRush.Bot;
using RunwayRush.Content;
using RunwayRush.Samples;
using Vorkel;

namespace RunwayRush.Desktop;

/// <summary>Chooses what the program plays: the game's content, or the renderer's demo scene.</summary>
public static class ContentHook
{
    public static IGameContent Resolve(bool demo, string fixture = null) =>
        fixture != null ? new RenderFixtures(fixture) : demo ? new DemoContent() : new RunwayContent();
}

/// <summary>The game itself: its scenes, its bot and its level reports.</summary>
public sealed class RunwayContent : IGameContent
{
    public string Name => "game";

    Engine engine;

    public void Install(Engine engine)
    {
        this.engine = engine;
        GameContent.Install(engine);
    }

    public IInputBackend CreateBot() => new AutoPlayer();

    public IInputBackend CreateBot(string style, int seed) => new AutoPlayer(PlayStyle.FromName(style, seed) ?? PlayStyle.Perfect);

    /// <summary>
    /// The game's own restart: the systems are disposed, the player record saved and the pools cleared
    /// before the scene reloads (at the end of the next frame), so a level just won still counts.
    /// </summary>
    public void Restart(Engine engine) => Bootstrap.GameRestart(GameContent.MainSceneIndex);

    static readonly string[] PhaseNames = { "start", "race", "podium", "finish" };
    readonly LevelPhaseReader phases = new();

    public string Phase => PhaseNames[(int)phases.Now()];

    public Transform Focus => Bootstrap.GetSystem<GameCamera>()?.Following;

    public IReplayContent Replays { get; } = new GameReplay();

    public bool TryTakeLevel(out LevelLine line)
    {
        if (engine != null && LevelReport.Of(engine).TryTake(out var r))
        {
            line = new LevelLine(r.Level, string.IsNullOrEmpty(r.Layout) ? "unknown" : r.Layout, r.Likes, r.Rank, r.Victory);
            return true;
        }
        line = default;
        return false;
    }
}
