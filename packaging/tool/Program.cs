using RunwayRush.Desktop;

namespace RunwayRush.Packaging;

/// <summary>
/// dotnet run --project packaging/tool -- icons DIR      the icon files packaging/build.sh bundles
/// dotnet run --project packaging/tool -- sheet FILE     every size on light and dark grounds, small ones enlarged too
/// dotnet run --project packaging/tool -- has-icon EXE ICO   whether a Windows program carries every image of the icon
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        if (args.Length == 2 && args[0] == "icons")
        {
            IconFiles.WriteAll(args[1], "runway-rush");
            return 0;
        }
        if (args.Length == 2 && args[0] == "sheet")
        {
            var (rgba, w, h) = Sheet.Draw();
            File.WriteAllBytes(args[1], IconFiles.EncodePng(rgba, w, h));
            return 0;
        }
        if (args.Length == 3 && args[0] == "has-icon")
        {
            var missing = IconFiles.MissingFrom(File.ReadAllBytes(args[1]), File.ReadAllBytes(args[2]));
            if (missing.Count == 0) return 0;
            Console.Error.WriteLine($"{args[1]}: the icon's {string.Join(", ", missing)} px images are not in it");
            return 1;
        }
        Console.Error.WriteLine("usage: icons DIR | sheet FILE | has-icon EXE ICO");
        return 2;
    }
}

/// <summary>A preview of the icon: each size at 1:1 on a light and a dark ground, and the small ones enlarged 8x.</summary>
static class Sheet
{
    public static (byte[] Rgba, int Width, int Height) Draw()
    {
        int[] sizes = { 16, 24, 32, 48, 64, 128, 256, 512 };
        int[] zoomed = { 16, 24, 32, 48 };
        const int pad = 16, zoom = 8;
        int rowW = pad + sizes.Sum(s => s + pad);
        int zoomW = pad + zoomed.Sum(s => s * zoom + pad);
        int w = Math.Max(rowW, zoomW), h = pad + (512 + pad) * 2 + 48 * zoom + pad;
        var sheet = new byte[w * h * 4];
        void Ground(int y0, int y1, byte shade)
        {
            for (int y = y0; y < y1; y++)
            for (int x = 0; x < w; x++) { int i = (y * w + x) * 4; sheet[i] = sheet[i + 1] = sheet[i + 2] = shade; sheet[i + 3] = 255; }
        }
        Ground(0, pad + 512 + pad / 2, 236);
        Ground(pad + 512 + pad / 2, h, 40);
        void Blit(byte[] icon, int size, int ox, int oy, int scale)
        {
            for (int y = 0; y < size * scale; y++)
            for (int x = 0; x < size * scale; x++)
            {
                int s = ((y / scale) * size + x / scale) * 4, d = ((oy + y) * w + ox + x) * 4;
                float a = icon[s + 3] / 255f;
                for (int c = 0; c < 3; c++) sheet[d + c] = (byte)(icon[s + c] * a + sheet[d + c] * (1 - a));
            }
        }
        for (int row = 0; row < 2; row++)
        {
            int x = pad, y = pad + row * (512 + pad);
            foreach (int s in sizes) { Blit(GameIcon.Draw(s), s, x, y + 512 - s, 1); x += s + pad; }
        }
        int zx = pad, zy = pad + 2 * (512 + pad);
        foreach (int s in zoomed) { Blit(GameIcon.Draw(s), s, zx, zy, zoom); zx += s * zoom + pad; }
        return (sheet, w, h);
    }
}
