namespace Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>The engine log: kept in memory (for tests), echoed to the console if asked, appended to game.log.</summary>
public sealed class Logger
{
    readonly object gate = new();
    LineFile? file;
    public bool EchoToConsole;
    public int MaxKept = 5000;
    public readonly List<(LogLevel Level, string Text)> Lines = new();
    public event Action<LogLevel, string>? Written;

    /// <summary>The log file in use, or null when the log is kept in memory only.</summary>
    public string? FilePath => file?.Path;

    /// <summary>Appends to the log file from now on; a file that cannot be opened (or is no regular file) leaves the log in memory.</summary>
    public void OpenFile(string path, DataDisk? disk = null)
    {
        var opened = AppendFile.Open(path, out var problem);
        lock (gate) { file?.Dispose(); file = opened != null ? new LineFile(opened, disk) : null; }
        if (opened == null) Write(LogLevel.Warning, $"Cannot write the log file {path} ({problem}); the log is kept in memory only.");
        else if (problem != null) Write(LogLevel.Warning, problem + ".");
    }

    public void Close() { lock (gate) { file?.Dispose(); file = null; } }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        string? news = null;
        lock (gate)
        {
            Keep(level, text);
            if (file != null) news = ToFile(level, text);
        }
        Written?.Invoke(level, text);
        // Said once when the file fails and once when it works again, in memory and on the console.
        if (news != null)
        {
            var newsLevel = file?.Failing == true ? LogLevel.Warning : LogLevel.Info;
            lock (gate) Keep(newsLevel, news);
            Written?.Invoke(newsLevel, news);
        }
    }

    void Keep(LogLevel level, string text)
    {
        if (Lines.Count >= MaxKept) Lines.RemoveRange(0, MaxKept / 2);
        Lines.Add((level, text));
        string prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
        if (EchoToConsole) (level == LogLevel.Info ? Console.Out : Console.Error).WriteLine(prefix + text);
    }

    static string Stamp(LogLevel level, string text) => $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {level.ToString().ToUpperInvariant()} {text}";

    // The line goes to the file after any held back; returns what to tell about the file, if anything.
    string? ToFile(LogLevel level, string text)
    {
        if (file == null) return null;
        switch (file.Append(Stamp(level, text)))
        {
            case LineFile.Result.Failed:
                return $"Cannot write the log file {file.Path} ({file.LastError}); lines are held back and written when it works again.";
            case LineFile.Result.Recovered:
                string lost = file.Lost > 0 ? $" ({file.Lost} lines could not be kept meanwhile)" : "";
                string back = $"The log file {file.Path} is written again{lost}.";
                file.ResetLost();
                file.Append(Stamp(LogLevel.Info, back));
                return back;
            default:
                return null;
        }
    }

    public bool Contains(string text) { lock (gate) return Lines.Exists(l => l.Text == text); }
}

/// <summary>Static view of the engine log.</summary>
public static class Log
{
    public static void Info(string text) => Engine.Current.Logger.Info(text);
    public static void Warning(string text) => Engine.Current.Logger.Warning(text);
    public static void Error(string text) => Engine.Current.Logger.Error(text);
}
