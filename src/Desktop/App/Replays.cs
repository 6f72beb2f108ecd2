using System.Reflection;
using Platform;
using Vorkel;

namespace RunwayRush.Desktop;

/// <summary>
/// Records every level a run plays (window and headless alike) and keeps the replays in the data folder
/// (<see cref="ReplayFolder"/>). The first error logged inside a level, and an error that escapes the
/// game altogether, also keep the level so far beside <c>game.log</c>, and the log names the file.
/// </summary>
public sealed class ReplayKeeper : IDisposable
{
    readonly Engine engine;
    readonly IReplayContent content;
    readonly ReplayRecorder recorder;
    readonly ReplayFolder folder;
    readonly Action<LogLevel, string> onLog;
    bool faultKept, keepingFault;

    /// <summary>The last level's replay, kept on disk or not (the window offers to watch it).</summary>
    public RecordedLevel Last { get; private set; }
    /// <summary>Where <see cref="Last"/> was written; null when it was not (no data folder).</summary>
    public string LastPath { get; private set; }

    ReplayKeeper(Engine engine, FrameDriver driver, ReplayIdentity identity, IReplayContent content)
    {
        this.engine = engine;
        this.content = content;
        recorder = new ReplayRecorder(engine, driver, identity, content);
        recorder.Recorded += Kept;
        // Only a folder this copy owns: another copy's, or one that cannot be written, gets nothing.
        if (engine.DataDir != null && !engine.DataFolderBusy && engine.DataFolderProblem == null)
            folder = new ReplayFolder(engine.DataDir, engine.Logger);
        onLog = OnLog;
        engine.Logger.Written += onLog;
        engine.SceneBuilding += _ => faultKept = false;
    }

    /// <summary>Records the levels of <paramref name="engine"/>; null when the content keeps no replays (the renderer's scenes).</summary>
    public static ReplayKeeper Attach(Engine engine, FrameDriver driver, IGameContent content, string player, int seed)
    {
        var replays = content.Replays;
        if (replays == null) return null;
        return new ReplayKeeper(engine, driver, new ReplayIdentity(GameVersion, replays.ContentHash(engine), content.Name, player, seed), replays);
    }

    /// <summary>The version the program prints for --version.</summary>
    public static string GameVersion =>
        typeof(ReplayKeeper).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>The level closed with this line: its replay ends here.</summary>
    public void LevelEnded(LevelLine line) =>
        recorder.LevelEnded(new ReplayResult(line.Level, line.Layout, line.Likes, line.Rank, line.Victory));

    /// <summary>The level is left before its end (a restart, a quit).</summary>
    public void EndLevel() => recorder.EndLevel();

    void Kept(RecordedLevel level)
    {
        Last = level;
        string keepAs = level.Summary.Outcome == ReplayOutcome.Finished ? content.KeepAs(engine) : null;
        if (folder == null) return;
        LastPath = folder.Keep(level, keepAs, out var keptAs);
        if (keptAs != null) content.Kept(engine, keepAs, Path.GetFileName(keptAs));
    }

    /// <summary>An error escaped the game: the level so far is kept beside the log, which says so.</summary>
    public void Unhandled(Exception e) => engine.Logger.Error($"Unhandled error in the level: {e}");

    void OnLog(LogLevel level, string text)
    {
        if (level != LogLevel.Error || faultKept || keepingFault || folder == null) return;
        keepingFault = true;
        try
        {
            int newline = text.IndexOf('\n');
            var level1 = recorder.SoFar(newline < 0 ? text : text[..newline]);
            if (level1 == null) return;
            faultKept = true;
            var path = folder.KeepFault(level1);
            if (path != null) engine.Logger.Warning($"The replay of this level up to the error is kept as {path}; attach it to a report of the fault.");
        }
        catch (Exception e) { engine.Logger.Warning($"The replay of the fault could not be kept: {e.Message}"); }
        finally { keepingFault = false; }
    }

    public void Dispose()
    {
        engine.Logger.Written -= onLog;
        recorder.Dispose();
    }
}

/// <summary>Reads a replay named on the command line; a missing, damaged or foreign file gives one clear line.</summary>
public static class ReplayFiles
{
    public static bool TryLoad(string path, IGameContent content, out Replay replay, out string error)
    {
        replay = null;
        string target = path;
        try
        {
            // A link the player made is followed to its file; what is read there must still be a plain file.
            if (new FileInfo(path).LinkTarget != null) target = File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        var read = DataFiles.Read(target, ReplayFormat.MaxFileBytes);
        if (read.Bytes == null)
        {
            error = $"cannot read the replay {path}: {read.Problem}";
            return false;
        }
        try { replay = Replay.Read(read.Bytes); }
        catch (ReplayFormatException e)
        {
            error = $"cannot play {path}: {e.Message}";
            return false;
        }
        if (replay.Header.Content != content.Name)
        {
            error = $"cannot play {path}: it is a replay of '{replay.Header.Content}', not of '{content.Name}'";
            replay = null;
            return false;
        }
        error = null;
        return true;
    }

    /// <summary>
    /// A fresh engine that saves nothing, with the content installed, playing the replay from its start;
    /// null (with the reason) when the replay was made with other levels or tuning than these.
    /// </summary>
    public static (Engine Engine, ReplayPlayer Player) Start(Replay replay, string path, IGameContent content, TextWriter err, out string error)
    {
        var engine = new Engine(new EngineOptions { Seed = replay.Header.Seed, ScreenWidth = replay.Start.Width, ScreenHeight = replay.Start.Height });
        engine.Logger.Written += (level, text) => { if (level != LogLevel.Info) err.WriteLine((level == LogLevel.Warning ? "warning: " : "error: ") + text); };
        content.Install(engine);
        var replays = content.Replays;
        if (replays == null || replay.Header.ContentHash != replays.ContentHash(engine))
        {
            engine.Dispose();
            error = $"cannot play {path}: it was made with other levels or tuning (by version {replay.Header.GameVersion} of the game; this is {ReplayKeeper.GameVersion}), so it would not play alike";
            return (null, null);
        }
        var player = new ReplayPlayer(replay, replays);
        try { player.Start(engine); }
        catch (ReplayFormatException e)
        {
            engine.Dispose();
            error = $"cannot play {path}: {e.Message}";
            return (null, null);
        }
        error = null;
        return (engine, player);
    }
}

/// <summary>
/// <c>--headless --replay FILE</c>: plays a replay as fast as the machine goes and says whether every hash
/// matched; <c>--headless --replay DIR</c> does so for every replay in the folder (after an update, say),
/// each named first, and exits with the worst of their codes.
/// </summary>
public static class HeadlessReplay
{
    public const int Desync = 3;

    /// <param name="contents">Makes the content each replay plays with (one a replay: a content serves one engine).</param>
    public static int Run(DesktopOptions o, Func<IGameContent> contents, TextWriter output, TextWriter err)
    {
        if (!Directory.Exists(o.Replay)) return Check(o.Replay, contents(), output, err);
        string[] files;
        try { files = Directory.GetFiles(o.Replay, "*" + ReplayFormat.Extension).Order(StringComparer.Ordinal).ToArray(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            err.WriteLine($"runway-rush: cannot list the replays in {o.Replay}: {e.Message}.");
            return CommandLineParser.UsageError;
        }
        if (files.Length == 0)
        {
            err.WriteLine($"runway-rush: there is no replay ({ReplayFormat.Extension} file) in {o.Replay}.");
            return CommandLineParser.UsageError;
        }
        int worst = 0;
        foreach (var file in files)
        {
            output.WriteLine("replay file=" + Path.GetFileName(file));
            worst = Math.Max(worst, Check(file, contents(), output, err));
        }
        return worst;
    }

    static int Check(string path, IGameContent content, TextWriter output, TextWriter err)
    {
        if (!ReplayFiles.TryLoad(path, content, out var replay, out var error))
        {
            err.WriteLine("runway-rush: " + error + ".");
            return CommandLineParser.UsageError;
        }
        if (replay.Header.GameVersion != ReplayKeeper.GameVersion)
            err.WriteLine($"note: the replay was made by version {replay.Header.GameVersion} of the game; this is {ReplayKeeper.GameVersion}.");
        var (engine, player) = ReplayFiles.Start(replay, path, content, err, out error);
        if (engine == null)
        {
            err.WriteLine("runway-rush: " + error + ".");
            return CommandLineParser.UsageError;
        }
        using (engine)
        {
            while (player.PlayFrame())
            {
                while (content.TryTakeLevel(out var line)) output.WriteLine(line.ToString());
                if (engine.QuitRequested) break;
            }
            output.WriteLine(player.DesyncFrame is int frame
                ? string.Create(App.Culture, $"replay desync frame={frame}")
                : string.Create(App.Culture, $"replay ok frames={player.Played} hashes={player.HashesChecked}"));
            output.Flush();
            return player.DesyncFrame != null ? Desync : 0;
        }
    }
}
