using System.Runtime.InteropServices;
using Raylib_cs;

namespace RunwayRush.Desktop;

/// <summary>Gives the window the game's icon in several sizes (the desktop picks one; macOS takes the bundle's instead).</summary>
public static unsafe class WindowIcon
{
    public static void Apply()
    {
        var sizes = GameIcon.WindowSizes;
        var pins = new GCHandle[sizes.Length];
        var images = new Image[sizes.Length];
        try
        {
            for (int i = 0; i < sizes.Length; i++)
            {
                pins[i] = GCHandle.Alloc(GameIcon.Draw(sizes[i]), GCHandleType.Pinned);
                images[i] = new Image
                {
                    Data = (void*)pins[i].AddrOfPinnedObject(), Width = sizes[i], Height = sizes[i],
                    Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            // The window system copies the pixels, so they can go as soon as this returns.
            fixed (Image* p = images) Raylib.SetWindowIcons(p, images.Length);
        }
        finally
        {
            foreach (var pin in pins) if (pin.IsAllocated) pin.Free();
        }
    }
}
