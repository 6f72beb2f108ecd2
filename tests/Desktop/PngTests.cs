using System.Buffers.Binary;
using System.IO.Compression;
using RunwayRush.Desktop;
using Xunit;

namespace RunwayRush.Tests.Desktop;

public class PngTests
{
    /// <summary>Reads an 8-bit RGBA PNG back (all five row filters).</summary>
    internal static (int w, int h, byte[] rgba) Decode(byte[] file)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, file[..8]);
        int pos = 8, w = 0, h = 0;
        var idat = new MemoryStream();
        while (pos < file.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            var data = file.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(data); h = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                Assert.Equal(8, data[8]); Assert.Equal(6, data[9]);
            }
            else if (type == "IDAT") idat.Write(data);
            pos += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = w * 4;
        var img = new byte[h * stride];
        for (int y = 0; y < h; y++)
        {
            int f = bytes[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                int v = bytes[y * (stride + 1) + 1 + x];
                int a = x >= 4 ? img[y * stride + x - 4] : 0;
                int b = y > 0 ? img[(y - 1) * stride + x] : 0;
                int c = x >= 4 && y > 0 ? img[(y - 1) * stride + x - 4] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                int pred = f switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, _ => pa <= pb && pa <= pc ? a : pb <= pc ? b : c };
                img[y * stride + x] = (byte)(v + pred);
            }
        }
        return (w, h, img);
    }

    [Fact]
    public void WritesAPictureThatReadsBackExactlyIntoANewFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rr-png-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "sub", "pic.png");
        var px = new byte[5 * 3 * 4];
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 7);
        try
        {
            Png.Write(path, px, 5, 3);
            var (w, h, back) = Decode(File.ReadAllBytes(path));
            Assert.Equal((5, 3), (w, h));
            Assert.Equal(px, back);
            Assert.False(File.Exists(path + ".tmp"));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
