namespace Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>The engine log: kept in memory (for tests), echoed to the console if asked, appended to game.log.</summary>
public sealed class Logger
{
    readonly object gate = new();
    StreamWriter? file;
    public bool EchoToConsole;
    public int MaxKept = 5000;
    public readonly List<(LogLevel Level, string Text)> Lines = new();
    public event Action<LogLevel, string>? Written;

    public void OpenFile(string path)
    {
        try
        {
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file = null;
            Write(LogLevel.Warning, $"Cannot write the log file {path}: {e.Message}");
        }
    }

    public void Close() { lock (gate) { file?.Dispose(); file = null; } }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        lock (gate)
        {
            if (Lines.Count >= MaxKept) Lines.RemoveRange(0, MaxKept / 2);
            Lines.Add((level, text));
            string prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
            if (EchoToConsole) (level == LogLevel.Info ? Console.Out : Console.Error).WriteLine(prefix + text);
            try { file?.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {level.ToString().ToUpperInvariant()} {text}"); }
            catch (IOException) { file = null; }
        }
        Written?.Invoke(level, text);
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
