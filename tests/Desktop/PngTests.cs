/*
 * Exercises Png.Write and Png.Decode on real files: a round trip, a failed replacement and refused
 * input. Each test that writes takes a uniquely named folder from TempDir and deletes it in a
 * finally block, so runs do not disturb each other.
 */
using RunwayRush.Desktop;
using Xunit;

namespace RunwayRush.Tests.Desktop;

public class PngTests
{
    static string TempDir() => Path.Combine(Path.GetTempPath(), "rr-png-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void WritesAPictureThatReadsBackExactlyIntoANewFolder()
    {
        var dir = TempDir();
        // Neither folder level exists yet, so the write has to create both.
        var path = Path.Combine(dir, "sub", "pic.png");
        var px = new byte[5 * 3 * 4];
        // The cast wraps (index 37 gives 259, stored as 3), so neighbouring bytes differ and
        // swapped channels or rows would show.
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 7);
        try
        {
            Png.Write(path, px, 5, 3);
            var file = File.ReadAllBytes(path);
            Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, file[..8]);
            var (w, h, back) = Png.Decode(file);
            Assert.Equal((5, 3), (w, h));
            Assert.Equal(px, back);
            // Listing the folder also proves that no temporary file stays behind.
            Assert.Equal(new[] { "pic.png" }, Directory.GetFiles(Path.Combine(dir, "sub")).Select(Path.GetFileName));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Fact]
    public void AFailedWriteKeepsTheOldPictureAndLeavesNoTemporaryFile()
    {
        var dir = TempDir();
        var path = Path.Combine(dir, "pic.png");
        try
        {
            Png.Write(path, new byte[] { 1, 2, 3, 4 }, 1, 1);
            var before = File.ReadAllBytes(path);
            // The temporary name taken by a folder: the write fails before the picture is replaced.
            Directory.CreateDirectory(path + ".tmp");
            var e = Record.Exception(() => Png.Write(path, new byte[] { 9, 9, 9, 9 }, 1, 1));
            Assert.True(e is IOException or UnauthorizedAccessException, e?.ToString());
            Assert.Equal(before, File.ReadAllBytes(path));

            Directory.Delete(path + ".tmp");
            // The blocking folder is gone, so the refusal now comes from the length: 1 by 1 pixel
            // needs 4 bytes, not 3.
            Assert.Throws<ArgumentException>(() => Png.Write(path, new byte[3], 1, 1));
            Assert.Equal(before, File.ReadAllBytes(path));
            Assert.False(File.Exists(path + ".tmp"));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Fact]
    public void TextThatIsNotAPictureIsRefused() =>
        Assert.Throws<InvalidDataException>(() => Png.Decode("not a picture"u8));
}
