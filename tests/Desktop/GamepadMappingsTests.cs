/*
 * Checks how gamepad mapping lines are read, merged and loaded, and how a held direction repeats.
 * Parse turns text into mappings and adds one message to the caller's list for a bad line; Merge
 * lets the player's lines replace the game's. Load does both for the file beside the program and
 * the one in the data folder, and logs what it left out. The file tests work in a temporary
 * folder, apart from the one that reads the shipped mappings. HoldRepeat is tested separately,
 * with a made-up clock.
 */
using Platform;
using RunwayRush.Desktop.Input;
using Xunit;

namespace RunwayRush.Tests.Desktop;

/// <summary>
/// xUnit builds a new instance for each test case, so each gets its own folder from the constructor
/// and loses it again in Dispose.
/// </summary>
public class GamepadMappingsTests : IDisposable
{
    const string Pad = "030000005e0400008e02000010010000";
    /// <summary>
    /// These are constants because the InlineData attributes below accept nothing else.
    /// </summary>
    const string Good = Pad + ",Xbox 360 Controller,a:b0,b:b1,back:b6,dpdown:h0.4,leftx:a0,lefty:a1,-leftx:-a0,righttrigger:a5~,start:b7,platform:Linux,";

    readonly string dir = Path.Combine(Path.GetTempPath(), "rr-pads-" + Guid.NewGuid().ToString("N"));

    public GamepadMappingsTests() => Directory.CreateDirectory(dir);
    /// <summary>
    /// A folder that cannot be removed must not fail a test that has passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>
    /// A null problem means the line is good. Spaces around it and the carriage return of a Windows
    /// line ending are allowed.
    /// </summary>
    [Theory]
    [InlineData(Good, null)]
    [InlineData("  " + Good + "  \r", null)]
    [InlineData(Pad + ",Pad,a:b0", null)]                                          // no system named: for every one
    [InlineData("030000005e04,Short,a:b0,platform:Linux,", "the GUID is not 32 hexadecimal digits")]
    [InlineData("030000005e0400008e0200001001zzzz,Pad,a:b0,", "the GUID is not 32 hexadecimal digits")]
    [InlineData(Pad + ",,a:b0,", "the pad has no name")]
    [InlineData(Pad + ",Pad", "not GUID,name,controls")]
    [InlineData(Pad + ",Pad,platform:Linux,", "it maps no control")]
    [InlineData(Pad + ",Pad,a:b0,jump:b3,", "\"jump\" is no control a pad has")]
    [InlineData(Pad + ",Pad,a:q0,", "\"q0\" for a is not a button")]
    [InlineData(Pad + ",Pad,a:b,", "\"b\" for a is not a button")]
    [InlineData(Pad + ",Pad,dpup:h0,", "\"h0\" for dpup is not a button")]
    [InlineData(Pad + ",Pad,a b0,", "\"a b0\" is not name:value")]
    public void ALineIsAMappingOrSaysWhatIsWrongWithIt(string line, string problem)
    {
        var problems = new List<string>();
        var found = GamepadMappings.Parse("# a comment\n\n" + line + "\n", problems);
        if (problem == null)
        {
            Assert.Empty(problems);
            var m = Assert.Single(found);
            Assert.Equal(Pad, m.Guid);
        }
        else
        {
            // One bad control drops the whole line: "a:b0,jump:b3" yields no mapping, although its
            // first control is fine.
            Assert.Empty(found);
            var p = Assert.Single(problems);
            Assert.StartsWith("line 3: ", p);
            Assert.Contains(problem, p);
        }
    }

    [Fact]
    public void AnOverlongLineIsLeftOutAsTheWindowLibraryWould()
    {
        var problems = new List<string>();
        // Each control is valid, so only the length can be at fault: 37 characters of GUID and
        // name plus 210 times 5 makes 1087.
        Assert.Empty(GamepadMappings.Parse(Pad + ",Pad," + string.Concat(Enumerable.Repeat("a:b0,", 210)), problems));
        Assert.Contains("longer than", Assert.Single(problems));
    }

    [Fact]
    public void ThePlayersLinesWinForTheSamePadAndSystemAndTheGamesStayForTheRest()
    {
        var problems = new List<string>();
        var game = GamepadMappings.Parse(
            Pad + ",Game's,a:b0,platform:Linux,\n" + Pad + ",Game's Windows,a:b0,platform:Windows,\n" +
            "030000004c050000c405000011010000,PS4,a:b0,platform:Linux,", problems);
        // Both lines are for the same pad and system, so the later one has to win.
        var player = GamepadMappings.Parse(Pad + ",Mine,a:b1,platform:Linux,\n" + Pad + ",Mine again,a:b2,platform:Linux,", problems);
        Assert.Empty(problems);
        var merged = GamepadMappings.Merge(game, player).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // A line is replaced only when both pad and system match. The game's Linux line for this
        // pad goes, its Windows line and the other pad stay, and the player's lines come last.
        Assert.Equal(new[]
        {
            Pad + ",Game's Windows,a:b0,platform:Windows,",
            "030000004c050000c405000011010000,PS4,a:b0,platform:Linux,",
            Pad + ",Mine again,a:b2,platform:Linux,",
        }, merged);
    }

    [Fact]
    public void BothFilesAreReadAsTheDataFoldersFilesAreAndWhatIsWrongIsSaid()
    {
        var program = Path.Combine(dir, "program");
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(program);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(program, GamepadMappings.FileName), Good + "\n");
        // The bad first line costs only itself. The second names the same pad and system as the
        // game's line, so it alone is left in the result.
        File.WriteAllText(Path.Combine(data, GamepadMappings.FileName), "nonsense\n" + Pad + ",Mine,a:b1,platform:Linux,\n");
        var log = new Logger();
        var text = GamepadMappings.Load(program, data, log);
        Assert.Equal(Pad + ",Mine,a:b1,platform:Linux,\n", text);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("1 line(s) of your gamepad mappings") && l.Text.Contains("line 1:"));

        // A link in the data folder is not followed; the game's own mappings still count.
        File.Delete(Path.Combine(data, GamepadMappings.FileName));
        // The link leads to a good file, so being a link is the only reason to refuse it.
        File.CreateSymbolicLink(Path.Combine(data, GamepadMappings.FileName), Path.Combine(program, GamepadMappings.FileName));
        // A fresh log, so the warning from the first load cannot satisfy the check below.
        log = new Logger();
        Assert.Equal(Good + "\n", GamepadMappings.Load(program, data, log));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("are not read"));

        // Too large, not text, or missing: nothing from that file, and the game plays on.
        File.Delete(Path.Combine(data, GamepadMappings.FileName));
        // One byte over the limit, the smallest size that must be refused.
        File.WriteAllBytes(Path.Combine(data, GamepadMappings.FileName), new byte[GamepadMappings.MaxBytes + 1]);
        Assert.Null(GamepadMappings.Read(Path.Combine(data, GamepadMappings.FileName), out var big));
        Assert.Contains("larger than", big);
        // The byte 0xff never occurs in UTF-8, so strict decoding has to fail.
        File.WriteAllBytes(Path.Combine(data, GamepadMappings.FileName), new byte[] { 0xff, 0xfe, 0x41 });
        Assert.Null(GamepadMappings.Read(Path.Combine(data, GamepadMappings.FileName), out var bad));
        Assert.Contains("UTF-8", bad);
        log = new Logger();
        // A missing file is normal and logs nothing. The data folder may be null, which is what
        // GameFolders gives when no home is known.
        Assert.Equal("", GamepadMappings.Load(Path.Combine(dir, "nowhere"), null, log));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void TheShippedMappingsAreAllGoodLines()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, GamepadMappings.FileName);
        Assert.True(File.Exists(shipped), "the game's mapping file is copied beside the program");
        var problems = new List<string>();
        // An empty file would also report no problems, so some mappings must be found first.
        Assert.NotEmpty(GamepadMappings.Parse(File.ReadAllText(shipped), problems));
        Assert.Empty(problems);
    }

    /// <summary>
    /// In the long row the press at frame 0 is followed by one at frame 8, 0.40 s later, and then
    /// by one every third frame, 0.15 s apart. In "1101" the release at frame 2 ends the hold, so
    /// frame 3 presses at once.
    /// </summary>
    [Theory]
    // held on these frames (real seconds apart: 0.05) | the frames that press
    [InlineData("1111111111111111111111", "0,8,11,14,17,20")]
    [InlineData("1101", "0,3")]
    [InlineData("0000", "")]
    public void AHeldDirectionPressesOnceThenRepeats(string held, string presses)
    {
        var r = new HoldRepeat();
        var seen = new List<int>();
        for (int i = 0; i < held.Length; i++)
            if (r.Next(held[i] == '1', i * 0.05)) seen.Add(i);
        Assert.Equal(presses, string.Join(",", seen));
    }
}
