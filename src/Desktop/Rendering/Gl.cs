using System.Runtime.InteropServices;

namespace RunwayRush.Desktop.Rendering;

/// <summary>The one OpenGL call Raylib does not offer: a flush, which sets a software rasteriser to work on the frame so far.</summary>
static unsafe class Gl
{
    static readonly delegate* unmanaged<void> flush = Find();

    static delegate* unmanaged<void> Find()
    {
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var f))
                return (delegate* unmanaged<void>)f;
        return null;
    }

    /// <summary>Starts the GL on what was issued; does nothing where the GL library cannot be found.</summary>
    public static void Flush()
    {
        if (flush != null) flush();
    }
}
