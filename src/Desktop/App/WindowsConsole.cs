using System.Runtime.InteropServices;

namespace RunwayRush.Desktop;

/// <summary>
/// The Windows build is a windowed program, so a double click opens no console beside the game. Started
/// from a console (--help, --headless), it writes to that console instead of nowhere.
/// </summary>
static partial class WindowsConsole
{
    const int ParentProcess = -1;

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    public static void AttachToParent()
    {
        // Standard handles that were redirected (to a file or a pipe) are kept as they are.
        if (OperatingSystem.IsWindows()) AttachConsole(ParentProcess);
    }
}
