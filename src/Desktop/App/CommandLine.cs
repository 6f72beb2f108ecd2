using System.CommandLine;
using System.CommandLine.Help;
using System.Globalization;

namespace RunwayRush.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed class DesktopOptions
{
    public bool Headless;
    public bool Autoplay;
    /// <summary>How the bot plays: <c>bot</c> (never errs) unless <c>--autoplay human</c> asked for one like a person.</summary>
    public string AutoplayStyle = Bot.PlayStyle.PerfectName;
    /// <summary>Levels to finish before exiting; null when not given (a window then plays on).</summary>
    public int? Levels;
    public int Seed = Environment.TickCount & 0x7fffffff;
    public bool SeedGiven;
    public string DataDir;
    public string Screenshot;
    public float ScreenshotAfter = 3f;
    /// <summary>Seconds of a frame-rate measurement run; 0 for none.</summary>
    public float BenchFps;
    /// <summary>Play the built-in demo scene instead of the game.</summary>
    public bool Demo;
    /// <summary>One of the renderer's fixture scenes instead of the game (a test aid); null for none.</summary>
    public string Fixture;
    public int Width = 540, Height = 960;
    /// <summary>True when --size was given (it then wins over the remembered window size).</summary>
    public bool SizeGiven;
    /// <summary>A replay to play instead of a game; null for none.</summary>
    public string Replay;

    /// <summary>Levels to finish before exiting: the flag, or 1 headless.</summary>
    public int LevelsToFinish => Levels ?? (Headless ? 1 : 0);
}

/// <summary>Parses the program's flags. Bad input gives a clear message and exit code 2, never an exception.</summary>
public static class CommandLineParser
{
    public const int UsageError = 2;

    /// <summary>
    /// Returns null with <paramref name="options"/> set when the program should run; otherwise the exit
    /// code (0 after --help, 2 after a usage error, with the message written to <paramref name="error"/>).
    /// </summary>
    public static int? Parse(string[] args, TextWriter output, TextWriter error, out DesktopOptions options)
    {
        options = null;
        var headless = new Option<bool>("--headless") { Description = "Run without a window, fixed 60 Hz frames as fast as possible (needs --autoplay or --replay)." };
        var autoplay = new Option<string>("--autoplay")
        {
            Description = "Let the bot play (in a window: an attract mode); with 'human' it plays like a person, late and now and then wrong.",
            HelpName = Bot.PlayStyle.PersonName, Arity = ArgumentArity.ZeroOrOne,
        };
        var levels = Number<int?>("--levels", "Levels to finish before exiting (default 1 headless; a window plays on).", "N", $"a whole number from 1 to {int.MaxValue}");
        var seed = Number<int?>("--seed", "Random seed: one seed gives one game.", "N", $"a whole number from {int.MinValue} to {int.MaxValue}");
        var dataDir = new Option<string>("--data-dir") { Description = $"Folder for prefs.json, analytics.jsonl and game.log (default {GameFolders.DefaultDataDir() ?? "none: nothing is saved"}).", HelpName = "DIR" };
        var screenshot = new Option<string>("--screenshot") { Description = "Write a PNG of the window to FILE, then exit.", HelpName = "FILE" };
        var screenshotAfter = Number<float?>("--screenshot-after", "Game seconds before the screenshot (default 3).", "SECONDS", $"a number of seconds from 0 to {MaxSeconds}");
        var benchFps = Number<float?>("--bench-fps", "Measure the frame rate for that many seconds, print it and exit.", "SECONDS", $"a number of seconds from {MinBenchSeconds} to {MaxSeconds}");
        var demo = new Option<bool>("--demo") { Description = "Show the renderer's demo scene instead of the game." };
        var size = new Option<string>("--size") { Description = "Window size in pixels (default 540x960).", HelpName = "WxH" };
        var replay = new Option<string>("--replay") { Description = "Watch a recorded level (a .replay file from the data folder's replays); with --headless, check it frame by frame (or every replay in a folder).", HelpName = "FILE" };
        var fixture = new Option<string>("--fixture") { Description = $"Show one of the renderer's fixture scenes instead of the game ({string.Join(", ", RenderFixtures.Names)}).", HelpName = "NAME" };

        var root = new RootCommand("Runway Rush: a casual 3D racing game.")
        {
            headless, autoplay, levels, seed, dataDir, screenshot, screenshotAfter, benchFps, demo, size, fixture, replay,
        };

        ParseResult result;
        // No response files: a game has no use for @file, and reading one could follow it into itself or wait on a FIFO.
        var parsing = new ParserConfiguration { ResponseFileTokenReplacer = null };
        try { result = root.Parse(args ?? Array.Empty<string>(), parsing); }
        catch (Exception e) { return Fail(error, e.Message); }

        if (result.Errors.Count > 0)
        {
            foreach (var t in result.UnmatchedTokens)
                if (t.StartsWith('@')) return Fail(error, ResponseFileRefused(t));
            foreach (var e in result.Errors) error.WriteLine("runway-rush: " + e.Message);
            error.WriteLine("Run with --help to see the options.");
            return UsageError;
        }
        // The root has no action of its own: any action is --help or --version, which answer and exit.
        if (result.Action != null)
        {
            int code = result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return code == 0 || result.Action is HelpAction ? 0 : UsageError;
        }

        var o = new DesktopOptions
        {
            Headless = result.GetValue(headless),
            Autoplay = result.GetResult(autoplay) != null,
            Levels = result.GetValue(levels),
            DataDir = result.GetValue(dataDir),
            Screenshot = result.GetValue(screenshot),
            Demo = result.GetValue(demo),
            Fixture = result.GetValue(fixture),
            Replay = result.GetValue(replay),
        };
        var s = result.GetValue(seed);
        if (s.HasValue) { o.Seed = s.Value; o.SeedGiven = true; }
        var after = result.GetValue(screenshotAfter);
        var bench = result.GetValue(benchFps);
        var sz = result.GetValue(size);

        if (o.Levels is < 1) return Fail(error, $"--levels must be at least 1 (got {o.Levels}).");
        if (result.GetValue(autoplay) is { } style)
        {
            // "--autoplay @file" hands the response file to --autoplay as its value; it is refused all the same.
            if (style.StartsWith('@')) return Fail(error, ResponseFileRefused(style));
            if (Bot.PlayStyle.FromName(style, 0) == null)
                return Fail(error, $"--autoplay takes '{Bot.PlayStyle.PersonName}' (a bot that plays like a person) or nothing (the bot that never errs), not '{style}'.");
            o.AutoplayStyle = style;
        }
        if (o.Replay != null)
        {
            if (o.Replay.Trim().Length == 0) return Fail(error, "--replay needs a file name.");
            // The replay brings its own player, seed and level.
            foreach (var (given, flag) in new[] { (o.Autoplay, "--autoplay"), (o.Levels != null, "--levels"), (s.HasValue, "--seed"), (o.Demo, "--demo"), (o.Fixture != null, "--fixture"), (bench.HasValue, "--bench-fps") })
                if (given) return Fail(error, $"--replay plays a recorded level as it was; drop {flag}.");
            if (Directory.Exists(o.Replay) && !o.Headless) return Fail(error, $"--replay in the window wants a file, and '{o.Replay}' is a folder (--headless checks every replay in a folder).");
        }
        else if (o.Headless && !o.Autoplay) return Fail(error, "--headless needs --autoplay (or --replay FILE): nobody could play without a window.");
        if (o.DataDir != null && o.DataDir.Trim().Length == 0) return Fail(error, "--data-dir needs a folder name.");
        // Bytes that are not UTF-8 arrive as U+FFFD, which would quietly name another folder.
        if (o.DataDir != null && o.DataDir.Contains('\uFFFD')) return Fail(error, "--data-dir is not valid UTF-8 text, so the folder cannot be named exactly; rename it or pass another.");
        // A folder that cannot be made or written is no usage error: the game runs and says it cannot save.
        if (o.DataDir != null && File.Exists(o.DataDir)) return Fail(error, $"--data-dir wants a folder, and '{o.DataDir}' is a file.");
        if (after.HasValue)
        {
            if (o.Screenshot == null) return Fail(error, "--screenshot-after needs --screenshot FILE.");
            if (!(after.Value >= 0f) || after.Value > MaxSeconds) return Fail(error, $"--screenshot-after must be 0 or more seconds, at most {MaxSeconds} (got {after.Value.ToString(CultureInfo.InvariantCulture)}).");
            o.ScreenshotAfter = after.Value;
        }
        if (o.Screenshot != null)
        {
            if (o.Screenshot.Trim().Length == 0) return Fail(error, "--screenshot needs a file name.");
            if (o.Headless) return Fail(error, "--screenshot needs a window; drop --headless.");
            // Found out now rather than after the whole run: the picture has to have somewhere to go.
            if (Directory.Exists(o.Screenshot) || o.Screenshot.EndsWith('/') || o.Screenshot.EndsWith(Path.DirectorySeparatorChar))
                return Fail(error, $"--screenshot wants a file name, and '{o.Screenshot}' is a folder.");
            var blocker = FileInTheWay(o.Screenshot);
            if (blocker != null) return Fail(error, $"--screenshot cannot be written below '{blocker}': that is a file, not a folder.");
            // The picture replaces a file there by a rename through its temporary name: anything that is not a
            // regular file at either name (a link, a device such as /dev/full, a FIFO) is refused, not replaced.
            foreach (var name in new[] { o.Screenshot, o.Screenshot + ".tmp" })
                if (Platform.DataFiles.NotAFile(name) is { } what) return Fail(error, $"--screenshot cannot use '{name}': {what}; give another file name.");
        }
        if (bench.HasValue)
        {
            if (!(bench.Value >= MinBenchSeconds) || bench.Value > MaxSeconds) return Fail(error, $"--bench-fps must be from {MinBenchSeconds} to {MaxSeconds} seconds (got {bench.Value.ToString(CultureInfo.InvariantCulture)}).");
            if (o.Headless) return Fail(error, "--bench-fps measures the window; drop --headless.");
            o.BenchFps = bench.Value;
        }
        if (o.Fixture != null)
        {
            if (Array.IndexOf(RenderFixtures.Names, o.Fixture) < 0) return Fail(error, $"--fixture wants one of {string.Join(", ", RenderFixtures.Names)} (got '{o.Fixture}').");
            if (o.Demo) return Fail(error, "--fixture and --demo each choose the scene; give one of them.");
        }
        if (sz != null)
        {
            if (!TryParseSize(sz, out o.Width, out o.Height)) return Fail(error, $"--size wants WIDTHxHEIGHT between 100 and 8192, for example 540x960 (got '{sz}').");
            o.SizeGiven = true;
        }
        options = o;
        return null;
    }

    /// <summary>Longest wait a flag takes, in seconds (a day): longer ones are typing slips, not plans.</summary>
    public const int MaxSeconds = 86400;

    /// <summary>Shortest frame-rate measurement: its report has a worst second, and a shorter one may hold no frame at all.</summary>
    public const int MinBenchSeconds = 1;

    /// <summary>The nearest existing file among the folders above <paramref name="path"/>, or null when there is none.</summary>
    static string FileInTheWay(string path)
    {
        string dir;
        try { dir = Path.GetDirectoryName(Path.GetFullPath(path)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
        for (; !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
        {
            if (Directory.Exists(dir)) return null;
            if (File.Exists(dir)) return dir;
        }
        return null;
    }

    /// <summary>A numeric option whose bad value reads "--levels wants a whole number from 1 to 2147483647, not 'x'".</summary>
    static Option<T> Number<T>(string name, string description, string helpName, string kind)
    {
        var o = new Option<T>(name) { Description = description, HelpName = helpName };
        o.CustomParser = r =>
        {
            string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (typeof(T) == typeof(int?) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)) return (T)(object)i;
            if (typeof(T) == typeof(float?) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f)) return (T)(object)f;
            r.AddError($"{name} wants {kind}, not '{text}'.");
            return default;
        };
        return o;
    }

    static bool TryParseSize(string text, out int w, out int h)
    {
        w = h = 0;
        var parts = text.ToLowerInvariant().Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w is >= 100 and <= 8192 && h is >= 100 and <= 8192;
    }

    static string ResponseFileRefused(string token) => $"'{token}': response files (@FILE) are not read; give the flags themselves.";

    static int Fail(TextWriter error, string message)
    {
        error.WriteLine("runway-rush: " + message);
        error.WriteLine("Run with --help to see the options.");
        return UsageError;
    }
}
