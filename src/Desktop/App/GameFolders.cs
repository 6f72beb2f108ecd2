namespace RunwayRush.Desktop;

/// <summary>The systems the program knows where a player's data goes.</summary>
public enum HostSystem { Linux, Windows, MacOS }

/// <summary>Where the game keeps prefs.json, analytics.jsonl and game.log unless --data-dir says otherwise.</summary>
public static class GameFolders
{
    /// <summary>The data folder's own name, inside the platform's folder for application data.</summary>
    public const string DataFolderName = "runway-rush";

    /// <summary>
    /// The platform's usual folder: $XDG_DATA_HOME/runway-rush or ~/.local/share/runway-rush on Linux (and
    /// the other Unix systems), %LOCALAPPDATA%\runway-rush on Windows, ~/Library/Application
    /// Support/runway-rush on macOS. Null when neither the environment nor a home folder gives a place.
    /// </summary>
    public static string DefaultDataDir() => DataDirFor(
        Current,
        Environment.GetEnvironmentVariable,
        Home(),
        OperatingSystem.IsWindows() ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData) : null);

    /// <summary>
    /// The user's home folder, or null when nothing names one: on Unix, .NET answers "/" for a user with
    /// neither HOME nor an entry in the user database, which is no home of theirs.
    /// </summary>
    static string Home()
    {
        var profile = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("HOME"))) return profile;
        try { return getpwuid(getuid()) != 0 ? profile : null; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return profile; }
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    static extern uint getuid();

    [System.Runtime.InteropServices.DllImport("libc")]
    static extern nint getpwuid(uint uid);

    public static HostSystem Current =>
        OperatingSystem.IsWindows() ? HostSystem.Windows : OperatingSystem.IsMacOS() ? HostSystem.MacOS : HostSystem.Linux;

    /// <summary>
    /// The data folder for <paramref name="system"/>, given its environment, the user's home folder and (on
    /// Windows) the local application data folder the system reports. Paths are joined the target system's way.
    /// </summary>
    public static string DataDirFor(HostSystem system, Func<string, string> environment, string home, string localAppData = null)
    {
        switch (system)
        {
            case HostSystem.Windows:
            {
                string root = Absolute(localAppData, system) ?? Absolute(environment("LOCALAPPDATA"), system);
                if (root == null && Absolute(home, system) is { } profile) root = Join(system, profile, "AppData", "Local");
                return root == null ? null : Join(system, root, DataFolderName);
            }
            case HostSystem.MacOS:
                return Absolute(home, system) is { } macHome ? Join(system, macHome, "Library", "Application Support", DataFolderName) : null;
            default:
            {
                // A relative XDG_DATA_HOME is invalid and ignored, as the base directory rules ask.
                string root = Absolute(environment("XDG_DATA_HOME"), system);
                if (root == null && Absolute(home, system) is { } unixHome) root = Join(system, unixHome, ".local", "share");
                return root == null ? null : Join(system, root, DataFolderName);
            }
        }
    }

    static string Absolute(string path, HostSystem system)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        if (system != HostSystem.Windows) return path.StartsWith('/') ? path : null;
        // C:\..., C:/... or \\server\share\...
        bool drive = path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && (path[2] == '\\' || path[2] == '/');
        return drive || path.StartsWith(@"\\", StringComparison.Ordinal) ? path : null;
    }

    static string Join(HostSystem system, string root, params string[] parts)
    {
        char sep = system == HostSystem.Windows ? '\\' : '/';
        var path = root.TrimEnd('/', sep);
        foreach (var p in parts) path += sep + p;
        return path;
    }
}
