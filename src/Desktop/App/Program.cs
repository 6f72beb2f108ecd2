using Platform;
using Vorkel;

namespace RunwayRush.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        // A closed or full standard output or error is no reason to stop playing, nor to lose a save.
        var (output, error) = ConsoleStreams.Guard();
        var parsed = CommandLineParser.Parse(args, output, error, out var options);
        if (parsed.HasValue) return parsed.Value;
        options.DataDir ??= GameFolders.DefaultDataDir();
        if (options.DataDir == null) error.WriteLine("warning: no home folder is known, so progress is not saved; give --data-dir DIR to keep it.");

        var content = ContentHook.Resolve(options.Demo, options.Fixture);
        try
        {
            if (options.Headless && options.Replay != null) return HeadlessReplay.Run(options, () => ContentHook.Resolve(options.Demo, options.Fixture), output, error);
            if (options.Headless) return HeadlessRunner.Run(options, content, output, error);
            if (!Display.CanOpen(out var why))
            {
                error.WriteLine($"runway-rush: cannot open a window: {why}.");
                error.WriteLine(NoWindowHint());
                return 1;
            }
            return WindowRunner.Run(options, content, output, error);
        }
        catch (Exception e)
        {
            error.WriteLine("runway-rush: " + e.Message);
            return 1;
        }
    }

    /// <summary>How to play without a window, in the form that works for how the game was started.</summary>
    internal static string NoWindowHint()
    {
        var exe = Path.GetFileNameWithoutExtension(Environment.ProcessPath ?? "");
        return exe == "runway-rush"
            ? "To play without a window, run: " + Path.GetFileName(Environment.ProcessPath) + " --headless --autoplay"
            : "To play without a window, run: dotnet run --project src/Desktop -- --headless --autoplay";
    }
}

/// <summary>The data folder is another running copy's.</summary>
public sealed class DataFolderBusyException(string message) : Exception(message);

/// <summary>Sets up an engine the same way for the window and headless runs.</summary>
static class Session
{
    public static Engine CreateEngine(DesktopOptions o, IGameContent content, IInputBackend input, int width, int height, TextWriter err)
    {
        var engine = new Engine(new EngineOptions
        {
            Seed = o.Seed, DataDir = o.DataDir, ScreenWidth = width, ScreenHeight = height, Input = input,
        });
        // One copy plays on a data folder: a second would lose one copy's progress to the other's.
        if (engine.DataFolderBusy)
        {
            engine.Dispose();
            throw new DataFolderBusyException($"another copy of the game ({engine.DataFolderProblem}) is using the data folder {o.DataDir}; close it first, or give this one another folder with --data-dir.");
        }
        // Warnings and errors (an unwritable data folder, a corrupt save...) are the player's business too.
        void Echo(LogLevel level, string text)
        {
            if (level == LogLevel.Info) return;
            err.WriteLine(Prefix(level) + text);
            if (err is ForgivingWriter w && w.TakeProblem() is { } problem)
                engine.Logger.Warning($"Standard error cannot be written ({problem}); the game goes on, and game.log keeps its warnings.");
        }
        foreach (var (level, text) in engine.Logger.Lines.ToArray()) Echo(level, text);
        engine.Logger.Written += Echo;
        content.Install(engine);
        return engine;
    }

    /// <summary>An engine with no game and no data folder, for a window that only shows a replay: it holds the log (warnings on standard error).</summary>
    public static Engine CreateIdleEngine(IInputBackend input, int width, int height, TextWriter err)
    {
        var engine = new Engine(new EngineOptions { ScreenWidth = width, ScreenHeight = height, Input = input });
        engine.Logger.Written += (level, text) => { if (level != LogLevel.Info) err.WriteLine(Prefix(level) + text); };
        return engine;
    }

    /// <summary>The data folder's stored settings, read and never written (watching a replay changes nothing there).</summary>
    public static PreferenceStore ReadOnlyPrefs(DesktopOptions o, Engine engine) =>
        o.DataDir == null ? engine.Prefs : new PreferenceStore(Path.Combine(o.DataDir, "prefs.json"), engine.Logger, writable: false);

    /// <summary>Prints each level the content reports, for as long as the run takes them; the log keeps them too. Every one ends its replay.</summary>
    public static void PrintLevels(IGameContent content, FrameDriver driver, Engine engine, TextWriter output, ReplayKeeper replays)
    {
        while (content.TryTakeLevel(out var line))
        {
            replays?.LevelEnded(line);
            if (!driver.WantsLevels) continue;
            Print(engine, output, line.ToString());
            driver.LevelFinished(engine.GameTime);
        }
    }

    /// <summary>A line for standard output, kept in the log as well: the output may be closed or full, the log still has it.</summary>
    public static void Print(Engine engine, TextWriter output, string line)
    {
        foreach (var part in line.Split('\n')) engine.Logger.Info(part);
        output.WriteLine(line);
        output.Flush();
        if (output is ForgivingWriter w && w.TakeProblem() is { } problem)
            engine.Logger.Warning($"Standard output cannot be written ({problem}); the game goes on, and game.log keeps what it would show.");
    }

    static string Prefix(LogLevel l) => l == LogLevel.Warning ? "warning: " : "error: ";
}

/// <summary>No window: fixed 60 Hz frames as fast as the machine runs, with the bot playing.</summary>
public static class HeadlessRunner
{
    /// <summary>Set to "1", the run (headless or in the window) writes "first-frame process_ms=N" to standard error after its first frame.</summary>
    public const string FirstFrameVariable = "RUNWAY_RUSH_FIRST_FRAME";

    /// <summary>For the start-up benchmarks: the moment the first frame is done, as seen by whoever started us.</summary>
    internal static void ReportFirstFrame(TextWriter err)
    {
        double ms = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        err.WriteLine(string.Create(App.Culture, $"first-frame process_ms={ms:F0}"));
        err.Flush();
    }

    public static int Run(DesktopOptions o, IGameContent content, TextWriter output, TextWriter err)
    {
        var bot = content.CreateBot(o.AutoplayStyle, o.Seed);
        using var engine = Session.CreateEngine(o, content, bot, 1080, 1920, err);
        var driver = FrameDriver.Headless(o.LevelsToFinish);
        using var replays = ReplayKeeper.Attach(engine, driver, content, o.AutoplayStyle, o.Seed);
        engine.SceneLoaded += _ => driver.SceneLoaded();
        engine.LoadScene(0);
        bool reportFirstFrame = Environment.GetEnvironmentVariable(FirstFrameVariable) == "1";
        try
        {
            while (true)
            {
                // No clock to read: every step is the fixed one.
                driver.Frame(engine, 0, gameRuns: true);
                if (reportFirstFrame)
                {
                    reportFirstFrame = false;
                    ReportFirstFrame(err);
                }
                Session.PrintLevels(content, driver, engine, output, replays);
                switch (driver.Judge(engine))
                {
                    case RunState.Done:
                        replays?.EndLevel();
                        return 0;
                    case RunState.GaveUp:
                        // Said inside the level, so that its replay is kept as a fault's: a level nobody could finish is worth a look.
                        engine.Logger.Error($"No level finished in {FrameDriver.MaxSecondsPerLevel:F0} s of game time; giving up.");
                        replays?.EndLevel();
                        return 1;
                }
            }
        }
        catch (Exception e) when (replays != null)
        {
            replays.Unhandled(e);
            throw;
        }
    }
}
