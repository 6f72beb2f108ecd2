using Raylib_cs;

namespace RunwayRush.Desktop;

/// <summary>
/// PNG pictures through Raylib's own image export and load. Neither needs a window, so headless tests
/// and tools use them too.
/// </summary>
public static unsafe class Png
{
    /// <summary>
    /// Writes <paramref name="rgba"/> (rows top to bottom, 4 bytes a pixel) to <paramref name="path"/>,
    /// creating its folder. Written to a temporary file first so a failure never leaves half a picture; a
    /// link, a device or a FIFO at the path is refused (IOException), not written through or replaced.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> rgba, int width, int height) =>
        WriteFile(path, Encode(rgba, width, height));

    /// <summary>Writes a Raylib image as <see cref="Write(string, ReadOnlySpan{byte}, int, int)"/> does.</summary>
    public static void Write(string path, Image image) => WriteFile(path, Encode(image));

    /// <summary>The PNG file of <paramref name="rgba"/> (rows top to bottom, 4 bytes a pixel).</summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) throw new ArgumentException("picture size does not match its pixels");
        fixed (byte* p = rgba)
            return Encode(new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    /// <summary>The PNG file of a Raylib image.</summary>
    public static byte[] Encode(Image image)
    {
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) throw new ArgumentException("the picture is empty");
        int length = 0;
        byte* data;
        fixed (byte* type = ".png\0"u8) data = Raylib.ExportImageToMemory(image, (sbyte*)type, &length);
        if (data == null || length <= 0) throw new IOException("the PNG encoder gave nothing back");
        try { return new ReadOnlySpan<byte>(data, length).ToArray(); }
        finally { Raylib.MemFree(data); }
    }

    /// <summary>A PNG file read back as RGBA rows, top to bottom, whatever its colour type.</summary>
    public static (int Width, int Height, byte[] Rgba) Decode(ReadOnlySpan<byte> file)
    {
        Image image;
        fixed (byte* type = ".png\0"u8)
        fixed (byte* p = file)
            image = Raylib.LoadImageFromMemory((sbyte*)type, p, file.Length);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) throw new InvalidDataException("not a readable PNG");
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            return (image.Width, image.Height, rgba);
        }
        finally { Raylib.UnloadImage(image); }
    }

    // As the game's own files are written: no link followed at the path or at path.tmp, and nothing that is
    // not a regular file (a device, a FIFO, a folder) replaced.
    static void WriteFile(string path, byte[] png)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Platform.DataFiles.Replace(full, png, durable: true);
    }
}
