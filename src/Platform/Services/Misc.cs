using System.Globalization;

namespace Platform;

/// <summary>The desktop has no vibrator: requests are counted and logged; the front end may show them.</summary>
public static class Haptics
{
    public static void Vibrate(string pattern = "default")
    {
        var e = Engine.Current;
        e.VibrationRequests++;
        e.Logger.Info($"Vibrate ({pattern})");
        e.RaiseVibration(pattern);
    }
}

/// <summary>Templates, controller assets and other named resources.</summary>
public sealed class ResourceStore
{
    readonly Dictionary<string, object> items = new();
    public void Register(string name, object item) => items[name] = item;
    public bool Has(string name) => items.ContainsKey(name);
    /// <summary>The resource of that name if it is a T; null otherwise.</summary>
    public T? Load<T>(string name) where T : class => items.TryGetValue(name, out var v) ? v as T : null;
    public IEnumerable<string> Names => items.Keys;
}

/// <summary>Static view of the resource store.</summary>
public static class Resources
{
    public static T? Load<T>(string name) where T : class => Engine.Current.Resources.Load<T>(name);
    public static void Register(string name, object item) => Engine.Current.Resources.Register(name, item);
}

/// <summary>Screen size in pixels (the game's view; the front end keeps it 9:16 in a wider window).</summary>
public static class Screen
{
    public static int Width => Engine.Current.ScreenWidth;
    public static int Height => Engine.Current.ScreenHeight;
}

/// <summary>Application-level requests.</summary>
public static class App
{
    public static void Quit() => Engine.Current.QuitRequested = true;
    /// <summary>Numbers are always formatted with this culture.</summary>
    public static readonly CultureInfo Culture = CultureInfo.InvariantCulture;
}

/// <summary>The folder that holds prefs.json, analytics.jsonl and game.log; the host chooses it.</summary>
public static class DataFolder
{
    /// <summary>
    /// Makes the folder when missing and takes its lock for this session. Busy: another copy of the game has
    /// it. Unwritable: the folder or its lock file cannot be made or written, with the reason.
    /// </summary>
    public static FolderLock.Outcome TryOpen(string dir, out FolderLock? folderLock, out string? error)
    {
        folderLock = null;
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return FolderLock.Outcome.Unwritable;
        }
        return FolderLock.TryTake(dir, out folderLock, out error);
    }
}
