/*
 * Checks the drawn icon by sampling its pixels, then the files made from it by reading their bytes
 * back. Draw gives raw RGBA, which IconFiles encodes as PNG and packs into a folder of sizes, an
 * .ico and an .icns. The container checks walk each file with a running offset, so a gap, an
 * overlap or trailing bytes fail as surely as a wrong size. The last test looks for the same PNG
 * bytes inside a made-up program.
 */
using System.Buffers.Binary;
using RunwayRush.Desktop;
using RunwayRush.Packaging;
using Xunit;

namespace RunwayRush.Tests.Packaging;

/// <summary>The game's icon in every size, and the icon files the packages carry.</summary>
public class IconTests
{
    /// <summary>
    /// Samples at a fraction of the width and height, counted from the top left, so one spot can be
    /// checked at every size. For size 16, (0.5, 0.68) gives x 8, y 10 and byte (10 × 16 + 8) × 4 =
    /// 672. The Min keeps a fraction of 1 on the last pixel.
    /// </summary>
    static (byte R, byte G, byte B, byte A) Pixel(byte[] rgba, int size, float u, float v)
    {
        int x = Math.Min(size - 1, (int)(u * size)), y = Math.Min(size - 1, (int)(v * size)), i = (y * size + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    [Theory]
    [InlineData(16)]
    [InlineData(24)]
    [InlineData(32)]
    [InlineData(48)]
    [InlineData(64)]
    [InlineData(128)]
    [InlineData(256)]
    [InlineData(512)]
    [InlineData(1024)]
    public void EverySizeIsARoundedTileWithTheHeartAndTheCrown(int size)
    {
        var rgba = GameIcon.Draw(size);
        Assert.Equal(size * size * 4, rgba.Length);
        // Rounded corners: the very corner is see-through, the tile's middle is solid.
        Assert.Equal(0, Pixel(rgba, size, 0f, 0f).A);
        // 0.999 lands on the last pixel up to size 512; at 1024 it is 1022, one pixel in from the
        // corner, which must be clear as well.
        Assert.Equal(0, Pixel(rgba, size, 0.999f, 0.999f).A);
        Assert.Equal(255, Pixel(rgba, size, 0.5f, 0.5f).A);
        // The heart's middle is pink, the crown above it gold, the plum tile shows at the sides.
        var heart = Pixel(rgba, size, 0.5f, 0.68f);
        Assert.True(heart.R > 200 && heart.G < 140 && heart.B > 80, $"heart {heart}");
        int gold = 0;
        for (int y = 0; y < size / 2; y++)
        for (int x = 0; x < size; x++)
        {
            int i = (y * size + x) * 4;
            if (rgba[i] > 220 && rgba[i + 1] > 150 && rgba[i + 2] < 120 && rgba[i + 3] == 255) gold++;
        }
        // The bar grows with the area: 256 / 40 is 6 at size 16, so at least 7 gold pixels are
        // needed there, and more than 26214 at size 1024.
        Assert.True(gold > size * size / 40, $"only {gold} gold pixels in the top half");
        var side = Pixel(rgba, size, 0.1f, 0.75f);
        Assert.True(side.R < 160 && side.G < 90 && side.A == 255, $"tile {side}");
    }

    [Fact]
    public void SizesOutsideWhatAnIconCanBeAreRefused()
    {
        // Zero and 5000 lie on either side of the accepted range, and 1024 is known to be inside
        // it; the exact upper limit is not pinned here.
        Assert.Throws<ArgumentOutOfRangeException>(() => GameIcon.Draw(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => GameIcon.Draw(5000));
    }

    static (int Width, int Height) PngSize(ReadOnlySpan<byte> png)
    {
        // After the 8-byte signature come the first chunk's length and type, 4 bytes each, so the
        // width is at 16 and the height at 20, both big-endian.
        Assert.True(png[..8].SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }), "not a PNG");
        return (BinaryPrimitives.ReadInt32BigEndian(png[16..]), BinaryPrimitives.ReadInt32BigEndian(png[20..]));
    }

    [Fact]
    public void TheFilesHoldEverySizeAsTheirFormatsAskAndThePicturesAreTheIcon()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rr-icons-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The folder is not made beforehand, so WriteAll has to create it; the cleanup checks
            // that it exists in case the call failed earlier.
            IconFiles.WriteAll(dir, "runway-rush");

            foreach (int s in IconFiles.HicolorSizes)
                Assert.Equal((s, s), PngSize(File.ReadAllBytes(Path.Combine(dir, "hicolor", $"{s}x{s}", "apps", "runway-rush.png"))));
            // The files are the icon as drawn, not a stale or blank picture.
            Assert.Equal(IconFiles.EncodePng(GameIcon.Draw(32), 32, 32), File.ReadAllBytes(Path.Combine(dir, "hicolor", "32x32", "apps", "runway-rush.png")));

            // .ico: reserved 0, type 1, a count, then 16-byte entries pointing at PNGs (a 0 means 256).
            var ico = File.ReadAllBytes(Path.Combine(dir, "runway-rush.ico"));
            Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(ico));
            Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
            int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
            Assert.Equal(IconFiles.IcoSizes.Length, count);
            // Where the next image must start. With three entries the first would be at 6 + 48 =
            // 54, and each later one right where the last ended.
            int end = 6 + 16 * count;
            for (int i = 0; i < count; i++)
            {
                var e = ico.AsSpan(6 + 16 * i, 16);
                int size = e[0] == 0 ? 256 : e[0];
                Assert.Equal(IconFiles.IcoSizes[i], size);
                // Bytes 6 and 7 of an entry are the bits per pixel, 8 to 11 the image's length and
                // 12 to 15 its offset from the start of the file.
                Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(e[6..]));
                int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(e[8..]), offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(e[12..]);
                Assert.Equal(end, offset);
                Assert.Equal((size, size), PngSize(ico.AsSpan(offset, length)));
                end = offset + length;
            }
            Assert.Equal(ico.Length, end);

            // .icns: "icns" and the whole length, then type, length with its head, PNG.
            var icns = File.ReadAllBytes(Path.Combine(dir, "runway-rush.icns"));
            Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
            Assert.Equal(icns.Length, (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(4)));
            // Skips the 4-byte mark and the total length. Each entry's length counts its own
            // 8-byte head, so the PNG is length - 8 bytes long, while adding the full length
            // reaches the next entry.
            int at = 8;
            foreach (var (type, size) in IconFiles.IcnsEntries)
            {
                Assert.Equal(type, System.Text.Encoding.ASCII.GetString(icns, at, 4));
                int length = (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(at + 4));
                Assert.Equal((size, size), PngSize(icns.AsSpan(at + 8, length - 8)));
                at += length;
            }
            Assert.Equal(icns.Length, at);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Fact]
    public void TheWindowsProgramsCheckFindsEachImageOfTheIconOrNamesTheMissingSizes()
    {
        var images = new[] { (16, IconFiles.EncodePng(GameIcon.Draw(16), 16, 16)), (48, IconFiles.EncodePng(GameIcon.Draw(48), 48, 48)) };
        var ico = IconFiles.Ico(images);
        var header = new byte[] { (byte)'M', (byte)'Z', 0, 0 };
        // Resources hold the images one after another, with other data between.
        Assert.Empty(IconFiles.MissingFrom([.. header, .. images[1].Item2, 1, 2, 3, .. images[0].Item2], ico));
        // The 48 image lacks only its last byte and still counts as missing: a size is found only
        // when its whole PNG is there.
        Assert.Equal(new[] { 48 }, IconFiles.MissingFrom([.. header, .. images[0].Item2, .. images[1].Item2[..^1]], ico));
        // With no image present the sizes come back in the order of the .ico.
        Assert.Equal(new[] { 16, 48 }, IconFiles.MissingFrom(header, ico));
    }
}
