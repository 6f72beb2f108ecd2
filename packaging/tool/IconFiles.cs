using System.Buffers.Binary;
using RunwayRush.Desktop;

namespace RunwayRush.Packaging;

/// <summary>The game's icon as the desktops want it: PNGs by size, a Windows .ico and a macOS .icns.</summary>
public static class IconFiles
{
    /// <summary>Sizes of the freedesktop hicolor theme's folders (NxN/apps).</summary>
    public static readonly int[] HicolorSizes = { 16, 24, 32, 48, 64, 128, 256, 512 };

    /// <summary>Sizes in the .ico; 256 is the largest the format holds.</summary>
    public static readonly int[] IcoSizes = { 16, 24, 32, 48, 64, 128, 256 };

    /// <summary>The .icns entries: type and pixel size (the @2x types repeat a size for Retina screens).</summary>
    public static readonly (string Type, int Size)[] IcnsEntries =
    {
        ("icp4", 16), ("ic11", 32), ("icp5", 32), ("ic12", 64), ("ic07", 128),
        ("ic13", 256), ("ic08", 256), ("ic14", 512), ("ic09", 512), ("ic10", 1024),
    };

    /// <summary>Writes hicolor/NxN/apps/NAME.png, NAME.png (256 px), NAME.ico and NAME.icns into <paramref name="dir"/>.</summary>
    public static void WriteAll(string dir, string name)
    {
        var png = new Dictionary<int, byte[]>();
        byte[] Png(int size) => png.TryGetValue(size, out var b) ? b : png[size] = EncodePng(GameIcon.Draw(size), size, size);
        foreach (int s in HicolorSizes)
        {
            var folder = Path.Combine(dir, "hicolor", $"{s}x{s}", "apps");
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, name + ".png"), Png(s));
        }
        File.WriteAllBytes(Path.Combine(dir, name + ".png"), Png(256));
        File.WriteAllBytes(Path.Combine(dir, name + ".ico"), Ico(IcoSizes.Select(s => (s, Png(s))).ToList()));
        File.WriteAllBytes(Path.Combine(dir, name + ".icns"), Icns(IcnsEntries.Select(e => (e.Type, Png(e.Size))).ToList()));
    }

    /// <summary>An .ico of PNG-compressed entries (read by Windows since Vista).</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        using var ms = new MemoryStream();
        Span<byte> head = stackalloc byte[6];
        BinaryPrimitives.WriteUInt16LittleEndian(head, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(head[2..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(head[4..], (ushort)images.Count);
        ms.Write(head);
        int offset = 6 + 16 * images.Count;
        Span<byte> entry = stackalloc byte[16];
        foreach (var (size, data) in images)
        {
            if (size < 1 || size > 256) throw new ArgumentException($"an .ico entry is 1 to 256 pixels, not {size}");
            entry.Clear();
            entry[0] = (byte)(size == 256 ? 0 : size);
            entry[1] = (byte)(size == 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);   // planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32);  // bits a pixel
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)data.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)offset);
            ms.Write(entry);
            offset += data.Length;
        }
        foreach (var (_, data) in images) ms.Write(data);
        return ms.ToArray();
    }

    /// <summary>
    /// The sizes of the .ico's images that the Windows program does not hold (its icon resources are the
    /// .ico's images as they are, so each must appear in it byte for byte); empty when it carries them all.
    /// </summary>
    public static List<int> MissingFrom(byte[] exe, byte[] ico)
    {
        var missing = new List<int>();
        int count = ico.Length >= 6 ? BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4)) : 0;
        if (count == 0) throw new ArgumentException("not an .ico with images");
        for (int i = 0; i < count; i++)
        {
            var entry = ico.AsSpan(6 + 16 * i, 16);
            int size = entry[0] == 0 ? 256 : entry[0];
            int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[8..]);
            int offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[12..]);
            if (exe.AsSpan().IndexOf(ico.AsSpan(offset, length)) < 0) missing.Add(size);
        }
        return missing;
    }

    /// <summary>An .icns: "icns", the file's length, then each entry's type, length (with its 8-byte head) and PNG.</summary>
    public static byte[] Icns(IReadOnlyList<(string Type, byte[] Png)> images)
    {
        using var ms = new MemoryStream();
        int total = 8 + images.Sum(i => 8 + i.Png.Length);
        IcnsHead(ms, "icns", total);
        foreach (var (type, data) in images)
        {
            IcnsHead(ms, type, 8 + data.Length);
            ms.Write(data);
        }
        return ms.ToArray();
    }

    static void IcnsHead(Stream s, string type, int length)
    {
        if (type.Length != 4) throw new ArgumentException($"an .icns type has four letters, not '{type}'");
        Span<byte> head = stackalloc byte[8];
        for (int i = 0; i < 4; i++) head[i] = (byte)type[i];
        BinaryPrimitives.WriteUInt32BigEndian(head[4..], (uint)length);
        s.Write(head);
    }

    /// <summary>RGBA rows, top to bottom, as PNG bytes (the program's encoder, Raylib's; no window needed).</summary>
    public static byte[] EncodePng(byte[] rgba, int width, int height)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("the pixels do not match the size");
        return Png.Encode(rgba, width, height);
    }
}
