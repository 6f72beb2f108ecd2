using System.Runtime.InteropServices;

namespace RunwayRush.Desktop;

/// <summary>
/// Hands memory the C allocator keeps back to the system. The window's native memory (the software
/// rasteriser's threads, the renderer's buffers, the fonts) is freed into glibc's per-thread arenas,
/// which keep it: the process's resident size crept up level after level while what was in use did
/// not. A trim after each level change, on a worker thread, gives the freed pages back. Does nothing
/// where the C library has no <c>malloc_trim</c> (Windows, macOS, musl).
/// </summary>
static unsafe class HeapTrim
{
    static readonly delegate* unmanaged<nuint, int> trim = Find();
    static int running;

    static delegate* unmanaged<nuint, int> Find()
    {
        if (!OperatingSystem.IsLinux()) return null;
        foreach (var name in new[] { "libc.so.6", "libc" })
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "malloc_trim", out var f))
                return (delegate* unmanaged<nuint, int>)f;
        return null;
    }

    public static bool Available => trim != null;

    /// <summary>Starts a trim on a worker unless one is still running.</summary>
    public static void Soon()
    {
        if (trim == null || Interlocked.Exchange(ref running, 1) == 1) return;
        ThreadPool.UnsafeQueueUserWorkItem(static _ =>
        {
            try { trim(0); }
            finally { Volatile.Write(ref running, 0); }
        }, null);
    }
}
