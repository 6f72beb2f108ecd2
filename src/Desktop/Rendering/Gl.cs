using System.Runtime.InteropServices;

namespace RunwayRush.Desktop.Rendering;

/// <summary>
/// The OpenGL calls Raylib does not offer: a flush, which sets a software rasteriser to work on the frame
/// so far, and the renderer's name.
/// </summary>
static unsafe class Gl
{
    static readonly delegate* unmanaged<void> flush = (delegate* unmanaged<void>)Find("glFlush");
    static readonly delegate* unmanaged<uint, byte*> getString = (delegate* unmanaged<uint, byte*>)Find("glGetString");
    const uint RendererName = 0x1F01;

    static nint Find(string function)
    {
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0" };
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, function, out var f))
                return f;
        return 0;
    }

    /// <summary>The current context's renderer (<c>GL_RENDERER</c>, e.g. "llvmpipe (LLVM 15.0.6, 256 bits)"); null when it cannot be read.</summary>
    public static string Renderer()
    {
        if (getString == null) return null;
        var p = getString(RendererName);
        return p == null ? null : Marshal.PtrToStringUTF8((nint)p);
    }

    /// <summary>Starts the GL on what was issued; does nothing where the GL library cannot be found.</summary>
    public static void Flush()
    {
        if (flush != null) flush();
    }
}
