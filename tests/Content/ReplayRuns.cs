using Platform;
using RunwayRush.Content;
using RunwayRush.Desktop;
using RunwayRush.Progress;
using Vorkel;

namespace RunwayRush.Tests.Content;

/// <summary>Levels played headless as the program plays them (one engine, the frame driver), each recorded; and replays played back on a fresh engine.</summary>
internal static class ReplayRuns
{
    /// <summary>What a replay's playback came to.</summary>
    public sealed record Playback(ReplayPlayer Player, List<string> Lines);

    /// <summary>
    /// Plays <paramref name="levels"/> levels from the stored level <paramref name="startLevel"/> on (the
    /// first scene load plays level 0 for a frame, then the record is saved and the scene loaded again, as
    /// a player who comes back does), or the <paramref name="run"/> chosen in that first level (as on the
    /// level map); returns every replay kept, in order, with the level lines printed.
    /// </summary>
    /// <param name="setUp">Called before the first level starts, as a host puts the player's settings into effect.</param>
    /// <param name="between">Called between frames with the frame's number, as a host changes settings there.</param>
    public static (List<RecordedLevel> Replays, List<string> Lines) Record(int seed, IInputBackend input, int levels, int startLevel = 0, string player = "bot",
        RunChoice? run = null, Action<Engine> setUp = null, Action<Engine, int> between = null)
    {
        var content = new RunwayContent();
        using var engine = new Engine(new EngineOptions { Seed = seed, Input = input });
        content.Install(engine);
        var driver = FrameDriver.Headless(levels);
        using var recorder = new ReplayRecorder(engine, driver, new ReplayIdentity("test", content.Replays.ContentHash(engine), content.Name, player, seed), content.Replays);
        var kept = new List<RecordedLevel>();
        var lines = new List<string>();
        recorder.Recorded += kept.Add;
        engine.SceneLoaded += _ => driver.SceneLoaded();
        setUp?.Invoke(engine);
        engine.LoadScene(GameContent.MainSceneIndex);
        if (startLevel > 0 || run != null)
        {
            driver.Frame(engine, 0, gameRuns: true);
            Bootstrap.playerData.Level = startLevel;
            Bootstrap.SaveGame();
            if (run is RunChoice chosen) PlayerProgress.Of(engine).Choose(chosen);
            engine.LoadScene(GameContent.MainSceneIndex);
        }
        for (int frame = 0; driver.Judge(engine) == RunState.Playing; frame++)
        {
            between?.Invoke(engine, frame);
            driver.Frame(engine, 0, gameRuns: true);
            while (content.TryTakeLevel(out var line))
            {
                recorder.LevelEnded(new ReplayResult(line.Level, line.Layout, line.Likes, line.Rank, line.Victory));
                if (driver.WantsLevels) lines.Add(line.ToString());
                driver.LevelFinished(engine.GameTime);
            }
        }
        return (kept, lines);
    }

    /// <summary>Plays a replay file to its end (or its first differing hash) on a fresh engine, with the level lines it gave.</summary>
    /// <param name="replays">What stands for the game's part of the replay (a test leaves a piece of it out); the game's own when null.</param>
    public static Playback Play(byte[] file, Func<IReplayContent, IReplayContent> replays = null)
    {
        var replay = Replay.Read(file);
        var content = new RunwayContent();
        using var engine = new Engine(new EngineOptions { Seed = replay.Header.Seed });
        content.Install(engine);
        var player = new ReplayPlayer(replay, replays?.Invoke(content.Replays) ?? content.Replays);
        player.Start(engine);
        var lines = new List<string>();
        while (player.PlayFrame())
            while (content.TryTakeLevel(out var line)) lines.Add(line.ToString());
        return new Playback(player, lines);
    }
}
