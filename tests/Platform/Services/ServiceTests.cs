/*
 * Tests the random source, the preference store, the JSON helper, analytics, logging and some
 * small services, partly on the types themselves and partly through static fronts such as Prefs,
 * Log, Analytics and Rng. Those static calls name no host, so a test starts a HeadlessHost before
 * using them. Tests that look at files derive from DataFolderTest: they plant files in Dir, call
 * Boot, act, then check the host's log lines or the files on disk. Another Boot on the same folder
 * plays the part of a restart, so what it reads back must have come from disk. Whatever a host
 * should find at its start has to be planted before Boot, in a folder the test has made itself.
 */
using System.Text.Json;
using Platform;
using Xunit;

namespace RunwayRush.Tests.Platform;

/// <summary>A fresh temporary data folder, removed afterwards.</summary>
public abstract class DataFolderTest : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the GUID gives each case, theory rows
    /// included, a folder of its own. This only builds the path: a test that plants files before
    /// its first Boot must create the folder.
    /// </summary>
    protected readonly string Dir = Path.Combine(Path.GetTempPath(), "rr-test-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null until the first Boot. Tests that dispose it early set it back to null, so that neither
    /// Boot nor Dispose handles the same host again.
    /// </summary>
    protected HeadlessHost Host;

    /// <summary>
    /// Starts a host on Dir, ending the one before it. Called again within a test it is a restart:
    /// memory is gone and only the files carry over.
    /// </summary>
    protected HeadlessHost Boot(int seed = 1, DataDisk disk = null)
    {
        // The old host must go first: while it lives it holds the data folder, and the new one
        // would find the folder busy.
        Host?.Dispose();
        Host = new HeadlessHost(seed, Dir, disk: disk);
        return Host;
    }

    protected string PathOf(string file) => System.IO.Path.Combine(Dir, file);

    public void Dispose()
    {
        // The host goes before the folder, so that none of its files is still in use when they are
        // deleted.
        Host?.Dispose();
        // A test that never made the folder ends here with DirectoryNotFoundException, which is an
        // IOException, so cleaning up does not fail it.
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

public class RandomTests
{
    [Fact]
    public void IntegerRangeNeverYieldsItsUpperEnd()
    {
        var r = new RandomSource(3);
        // Collects the distinct values. The range -2 to 3 allows -2, -1, 0, 1 and 2, so a count of
        // five shows that each of them came up, the lower end included.
        var seen = new HashSet<int>();
        for (int i = 0; i < 5000; i++)
        {
            int v = r.Range(-2, 3);
            Assert.InRange(v, -2, 2);
            seen.Add(v);
        }
        Assert.Equal(5, seen.Count);
        Assert.Equal(4, r.Range(4, 4)); // empty range: the lower end
        // A range one wide has a single possible value, its lower end.
        Assert.Equal(0, r.Range(0, 1));
    }

    [Fact]
    public void FloatRangeIncludesBothEnds()
    {
        var r = new RandomSource(5);
        // Both start at the opposite extreme, so the first draw replaces them.
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 20000; i++)
        {
            float v = r.Range(0.1f, 0.7f);
            Assert.InRange(v, 0.1f, 0.7f);
            lo = MathF.Min(lo, v); hi = MathF.Max(hi, v);
        }
        // The draws must come within 0.0001 of each end. With 20000 draws over a width of 0.6 only
        // about three are expected in each margin, so a changed seed or a lower count could make
        // this fail by chance.
        Assert.True(lo < 0.1001f && hi > 0.6999f);
        Assert.Equal(2f, r.Range(2f, 2f));
    }

    [Fact]
    public void SameSeedSameSequence()
    {
        var a = new RandomSource(42); var b = new RandomSource(42); var c = new RandomSource(43);
        // ToList draws the fifty values once. Left lazy, the query would draw further values from
        // a each time it was compared.
        var sa = Enumerable.Range(0, 50).Select(_ => a.Range(0, 1000)).ToList();
        Assert.Equal(sa, Enumerable.Range(0, 50).Select(_ => b.Range(0, 1000)));
        Assert.NotEqual(sa, Enumerable.Range(0, 50).Select(_ => c.Range(0, 1000)));

        // Through the engine: the host seed decides.
        List<float> Run(int seed) { using var h = new HeadlessHost(seed); return Enumerable.Range(0, 10).Select(_ => Rng.Range(0f, 1f)).ToList(); }
        // Each Run has a host of its own and draws its ten values before that host is disposed, so
        // the second call begins the stream of seed 9 afresh.
        Assert.Equal(Run(9), Run(9));
    }

    // A step of the generator is linear over the state's 128 bits, so 2^64 steps are its matrix squared
    // 64 times: the jump must land exactly there. The engine's looks stream is its game stream jumped.
    [Theory]
    [InlineData(12345)]
    [InlineData(-7)]
    public void AJumpIsTwoToTheSixtyFourDrawsAndTheLooksStreamIsTheGameStreamJumped(int seed)
    {
        // Only a vehicle for Step, which overwrites its state before each draw, so the seed given
        // here has no effect.
        var probe = new RandomSource(0);
        // One draw as a function on 128 bits: load the state, draw, read the new state back. The
        // drawn number itself is ignored.
        UInt128 Step(UInt128 v) { probe.State = Unpack(v); probe.NextUInt(); return Pack(probe.State); }
        var m = new UInt128[128];
        // Column i is what one draw makes of a state with only bit i set. As the step is linear,
        // these 128 columns describe it for any state.
        for (int i = 0; i < 128; i++) m[i] = Step(UInt128.One << i);
        // Applying the matrix to its own columns squares it, so the draws it stands for double
        // each round: 1, 2, 4 and, after 64 rounds, 2^64. ToArray completes the new matrix before
        // m is assigned, so a whole round multiplies by the old one.
        for (int k = 0; k < 64; k++) m = m.Select(column => Times(m, column)).ToArray();

        var r = new RandomSource(seed);
        // Taken before the jump, because Jump changes r in place.
        var start = Pack(r.State);
        r.Jump();
        Assert.Equal(Times(m, start), Pack(r.State));

        using var host = new HeadlessHost(seed);
        // Equality with the freshly jumped state also shows that starting a host has drawn nothing
        // from the looks stream; the next line shows the same for the game stream.
        Assert.Equal(r.State, host.Engine.LooksRandom.State);
        Assert.Equal(new RandomSource(seed).State, host.Engine.Random.State);
    }

    /// <summary>
    /// Matrix times vector with XOR as addition: the columns chosen by the set bits of v are
    /// combined. For v = 5, bits 0 and 2 are set and the result is columns[0] ^ columns[2].
    /// </summary>
    static UInt128 Times(UInt128[] columns, UInt128 v)
    {
        UInt128 r = 0;
        for (int i = 0; i < 128; i++) if (((v >> i) & 1) != 0) r ^= columns[i];
        return r;
    }

    /// <summary>
    /// S0 takes the lowest 32 bits and S3 the highest, so bit 40 of the packed value is bit 8 of
    /// S1. Unpack must keep the same order, or the columns would describe a different step.
    /// </summary>
    static UInt128 Pack(RandomState s) => ((UInt128)s.S3 << 96) | ((UInt128)s.S2 << 64) | ((UInt128)s.S1 << 32) | s.S0;
    /// <summary>
    /// Each cast to uint keeps the low 32 bits of the shifted value, which cuts out one word.
    /// </summary>
    static RandomState Unpack(UInt128 v) => new((uint)v, (uint)(v >> 32), (uint)(v >> 64), (uint)(v >> 96));
}

public class PrefsTests : DataFolderTest
{
    [Fact]
    public void ValuesSurviveARestartInOneFile()
    {
        Boot();
        Assert.False(Prefs.HasKey("saveKey"));
        Assert.Equal("fallback", Prefs.GetString("saveKey", "fallback"));
        Prefs.SetString("saveKey", "{\"level\":3}");
        Prefs.SetString("other", "é ✓");
        Boot();
        Assert.Equal("{\"level\":3}", Prefs.GetString("saveKey"));
        Assert.Equal("é ✓", Prefs.GetString("other"));
        // The pattern would also catch a leftover prefs.json.tmp or a prefs.json.bad, so a clean
        // save leaves just the one file.
        Assert.Single(Directory.GetFiles(Dir, "prefs*"));
        using var doc = JsonDocument.Parse(File.ReadAllText(PathOf("prefs.json")));
        Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
    }

    [Fact]
    public void DeleteAllEmptiesTheStoreAndTheFile()
    {
        Boot();
        Prefs.SetString("a", "1");
        Prefs.DeleteAll();
        Assert.False(Prefs.HasKey("a"));
        // The check above sees only memory; after this restart the same check speaks for the file.
        Boot();
        Assert.False(Prefs.HasKey("a"));
    }

    [Fact]
    public void AnInterruptedWriteKeepsTheOldFile()
    {
        Boot();
        Prefs.SetString("a", "1");
        Host.Dispose(); Host = null;
        // A crash mid-write leaves a half temporary file next to the real one.
        File.WriteAllText(PathOf("prefs.json.tmp"), "{\"a\":\"2");
        Boot();
        Assert.Equal("1", Prefs.GetString("a"));
        Prefs.SetString("b", "2");
        // A save goes through this same temporary name, so the stale half file is used up and does
        // not linger.
        Assert.False(File.Exists(PathOf("prefs.json.tmp")));
    }

    /// <summary>
    /// An empty file, a bare null and an array count as damage just like broken syntax: the store
    /// accepts only an object at the root. Each case must give an empty store, a warning naming
    /// both files, and an exact copy.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("{\"saveKey\":\"{\\\"Level\\\":3")] // cut off mid-write
    public void ACorruptFileGivesDefaultsWithAWarningAndIsKept(string text)
    {
        Directory.CreateDirectory(Dir);
        File.WriteAllText(PathOf("prefs.json"), text);
        Boot();
        Assert.False(Prefs.HasKey("a"));
        Assert.Contains(Host.Engine.Logger.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("prefs.json") && l.Text.Contains("prefs.json.bad"));
        Assert.Equal(text, File.ReadAllText(PathOf("prefs.json.bad")));
        Prefs.SetString("a", "1"); // and the game goes on saving
        Boot();
        Assert.Equal("1", Prefs.GetString("a"));
        // Checked again after a save and a restart: neither may touch the backup.
        Assert.Equal(text, File.ReadAllText(PathOf("prefs.json.bad")));
    }

    [Theory]
    [InlineData(new byte[] { 0x00, 0xFF, 0xFE, 0x7B, 0x01 })]                                         // binary
    [InlineData(new byte[] { 0x7B, 0x22, 0x61, 0x22, 0x3A, 0x22, 0xC3, 0x28, 0x22, 0x7D })]         // {"a":"?"} with a broken UTF-8 pair
    public void BytesThatAreNotUtf8JsonAreRefusedAndKeptAsTheyAre(byte[] bytes)
    {
        Directory.CreateDirectory(Dir);
        File.WriteAllBytes(PathOf("prefs.json"), bytes);
        Boot();
        Assert.False(Prefs.HasKey("a"));
        // Compared as bytes, because reading as text would turn invalid sequences into replacement
        // characters and could hide a changed copy.
        Assert.Equal(bytes, File.ReadAllBytes(PathOf("prefs.json.bad")));
    }

    [Fact]
    public void AByteOrderMarkIsNoDamage()
    {
        Directory.CreateDirectory(Dir);
        // Written as bytes, since File.WriteAllText puts no mark in front by default.
        File.WriteAllBytes(PathOf("prefs.json"), [0xEF, 0xBB, 0xBF, .. "{\"a\":\"1\"}"u8]);
        Boot();
        Assert.Equal("1", Prefs.GetString("a"));
        Assert.DoesNotContain(Host.Engine.Logger.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void EachDamagedFileGetsABackupOfItsOwn()
    {
        Directory.CreateDirectory(Dir);
        File.WriteAllText(PathOf("prefs.json"), "first damage");
        Boot();
        Prefs.SetString("a", "1");
        // Ends the session first, so that the planted damage is found by a fresh start and not
        // overwritten by a running store.
        Host.Dispose(); Host = null;
        File.WriteAllText(PathOf("prefs.json"), "second damage");
        Boot();
        Assert.Contains(Host.Engine.Logger.Lines, l => l.Text.Contains("prefs.json.bad.2"));
        // The first copy may be the only one of something good: a later damage never replaces it.
        Assert.Equal("first damage", File.ReadAllText(PathOf("prefs.json.bad")));
        // Numbering begins at 2: the first backup is plain .bad, the next .bad.2.
        Assert.Equal("second damage", File.ReadAllText(PathOf("prefs.json.bad.2")));
    }

    [Fact]
    public void WithEveryBackupNameTakenTheDamagedFileIsNeverWrittenOver()
    {
        Directory.CreateDirectory(Dir);
        File.WriteAllText(PathOf("prefs.json.bad"), "old 1");
        // Together with the plain .bad this takes MaxBackups names, the upper bound included. One
        // name left free would let the store make its backup and save as usual.
        for (int n = 2; n <= PreferenceStore.MaxBackups; n++) File.WriteAllText(PathOf("prefs.json.bad." + n), "old " + n);
        File.WriteAllText(PathOf("prefs.json"), "{damaged");
        Boot();
        Prefs.SetString("a", "1");
        Assert.Equal("1", Prefs.GetString("a")); // the game goes on in memory
        // With no backup possible, this file is the only copy of its content, so the SetString
        // above must not reach the disk.
        Assert.Equal("{damaged", File.ReadAllText(PathOf("prefs.json")));
        Assert.Contains(Host.Engine.Logger.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("nothing is saved"));
    }

    [Fact]
    public void EntriesThatAreNotTextsAreDroppedTheOthersKeptAndTheFileCopiedOnce()
    {
        Directory.CreateDirectory(Dir);
        // One good text and four entries to drop: a number, a list, a null, and a string holding
        // half of a surrogate pair, which is valid JSON syntax but no valid text.
        const string text = "{\"saveKey\":\"{\\\"Level\\\":3}\",\"volume\":0.5,\"list\":[1],\"none\":null,\"half\":\"\\uD800\"}";
        File.WriteAllText(PathOf("prefs.json"), text);
        Boot();
        Assert.Equal("{\"Level\":3}", Prefs.GetString("saveKey"));
        Assert.False(Prefs.HasKey("volume"));
        Assert.Contains(Host.Engine.Logger.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("volume, list, none, half"));
        // Until the game writes, the file itself stays, and a second launch makes no second copy.
        Boot();
        Assert.Equal("{\"Level\":3}", Prefs.GetString("saveKey"));
        Assert.Equal(text, File.ReadAllText(PathOf("prefs.json.bad")));
        Assert.False(File.Exists(PathOf("prefs.json.bad.2")));
        // This save writes only the entries that were kept, so the next start finds nothing to
        // drop and logs no warning.
        Prefs.SetString("b", "2");
        Boot();
        Assert.Equal("{\"Level\":3}", Prefs.GetString("saveKey"));
        Assert.DoesNotContain(Host.Engine.Logger.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void AnOversizedFileIsNotReadButSetAside()
    {
        Directory.CreateDirectory(Dir);
        // SetLength gives the file its size without writing any content: one byte over the limit.
        using (var f = File.Create(PathOf("prefs.json"))) f.SetLength(PreferenceStore.MaxFileBytes + 1);
        Boot();
        // The file is moved and not copied: it is gone from its old name and has its full length
        // under the new one.
        Assert.False(File.Exists(PathOf("prefs.json")));
        Assert.Equal(PreferenceStore.MaxFileBytes + 1, new FileInfo(PathOf("prefs.json.bad")).Length);
        Prefs.SetString("a", "1");
        Boot();
        Assert.Equal("1", Prefs.GetString("a"));
    }

    [Fact]
    public void AFailedWriteKeepsTheLastFileWarnsOnceAndALaterWriteSavesAgain()
    {
        Boot();
        Prefs.SetString("a", "1");
        var before = File.ReadAllText(PathOf("prefs.json"));
        // Something in the way of the temporary file: every write fails until it is gone.
        Directory.CreateDirectory(PathOf("prefs.json.tmp"));
        Prefs.SetString("a", "2");
        Prefs.SetString("b", "3");
        Assert.Equal(before, File.ReadAllText(PathOf("prefs.json")));
        // Two writes have failed by now, but the log holds a single warning.
        Assert.Single(Host.Engine.Logger.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("Cannot save preferences"));
        Assert.Equal("2", Prefs.GetString("a"));
        Directory.Delete(PathOf("prefs.json.tmp"));
        // A save writes the whole store, so this one also brings a = 2 and b = 3 to disk, which
        // had lived only in memory since their own writes failed.
        Prefs.SetString("c", "4");
        Assert.Contains(Host.Engine.Logger.Lines, l => l.Text.Contains("saved to") && l.Text.Contains("again"));
        Boot();
        Assert.Equal(("2", "3", "4"), (Prefs.GetString("a"), Prefs.GetString("b"), Prefs.GetString("c")));
    }

    [Fact]
    public void AMissingDataFolderIsMade()
    {
        var nested = Path.Combine(Dir, "not", "there", "yet");
        // Three levels are missing here, and Dir itself as well. They lie under Dir, so the base
        // class removes them afterwards.
        using var h = new HeadlessHost(1, nested);
        Prefs.SetString("a", "1");
        Assert.True(File.Exists(Path.Combine(nested, "prefs.json")));
        Assert.DoesNotContain(h.Engine.Logger.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void AReadOnlyStoreLeavesADamagedFileAsItIs()
    {
        Directory.CreateDirectory(Dir);
        var file = PathOf("prefs.json");
        File.WriteAllText(file, "{damaged");
        var log = new Logger();
        // Built without a host, as the test needs a store that may not write.
        var store = new PreferenceStore(file, log, writable: false);
        store.SetString("a", "1");
        Assert.Equal("{damaged", File.ReadAllText(file));
        Assert.False(File.Exists(file + ".bad"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("left as it is"));
    }

    [Fact]
    public void AReadOnlyStoreReadsTheFileAndNeverWritesIt()
    {
        Directory.CreateDirectory(Dir);
        var file = PathOf("prefs.json");
        File.WriteAllText(file, "{\"saveKey\":\"kept\"}");
        var store = new PreferenceStore(file, new Logger(), writable: false);
        Assert.Equal("kept", store.GetString("saveKey"));
        store.SetString("saveKey", "new");
        store.DeleteAll();
        // The changes do apply in memory; only the file is out of their reach.
        Assert.False(store.HasKey("saveKey"));
        Assert.Equal("{\"saveKey\":\"kept\"}", File.ReadAllText(file));
    }

    /// <summary>
    /// A null key is ignored on writing, reported as absent, and answered with the fallback on
    /// reading. The second half checks that DeleteKey reaches the file too, since the key is still
    /// gone after a restart.
    /// </summary>
    [Fact]
    public void NullKeysAreHarmless()
    {
        Boot();
        Prefs.SetString(null, "x");
        Assert.False(Prefs.HasKey(null));
        Assert.Equal("f", Prefs.GetString(null, "f"));
        Prefs.SetString("a", "1");
        Prefs.DeleteKey("a");
        Boot();
        Assert.False(Prefs.HasKey("a"));
    }

    [Fact]
    public void WithoutAFolderTheStoreWorksInMemory()
    {
        using var h = new HeadlessHost();
        Prefs.SetString("a", "1");
        Assert.Equal("1", Prefs.GetString("a"));
    }
}

public class JsonTests
{
    /// <summary>
    /// The initial values differ from the zero, null and false of their types, so a member that was
    /// wrongly reset shows up in the checks.
    /// </summary>
    public sealed class Record
    {
        public int Level = 1;
        public string Name = "Ann";
        public float Speed = 1.5f;
        public List<int> Items = new() { 1, 2 };
        public bool Sound = true;
    }

    [Fact]
    public void RecordToTextInDeclarationOrder()
    {
        var text = Json.ToJson(new Record());
        Assert.Equal("{\"Level\":1,\"Name\":\"Ann\",\"Speed\":1.5,\"Items\":[1,2],\"Sound\":true}", text);
        Assert.True(Json.TryFromJson<Record>(text, out var back, out var error), error);
        Assert.Equal(1.5f, back.Speed);
        Assert.Equal(new[] { 1, 2 }, back.Items);
    }

    [Fact]
    public void TextIsWrittenReadably()
    {
        var text = Json.ToJson(new Record { Name = "Zoë \"Z\"" });
        Assert.Contains("Zoë", text);
        Assert.True(Json.TryFromJson<Record>(text, out var back, out _));
        Assert.Equal("Zoë \"Z\"", back.Name);
    }

    [Fact]
    public void OverwriteSetsOnlyTheMembersPresent()
    {
        var r = new Record { Level = 7, Name = "Zoe" };
        // Level goes from 7 to 9, Unknown is passed over without an error, and Name stays Zoe and
        // does not fall back to the initial Ann.
        Assert.True(Json.TryOverwrite("{\"Level\":9,\"Unknown\":5}", r, out _));
        Assert.Equal(9, r.Level);
        Assert.Equal("Zoe", r.Name);
        Assert.True(r.Sound);
    }

    /// <summary>
    /// The cases cover broken syntax, a root that is no object, empty and null input, and values
    /// that do not fit their member: text, a fraction or null for an int, and an object for a list.
    /// </summary>
    [Theory]
    [InlineData("{\"Level\":")]
    [InlineData("not json at all")]
    [InlineData("[]")]
    [InlineData("42")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("{\"Level\":\"high\"}")]
    [InlineData("{\"Level\":1.5}")]
    [InlineData("{\"Level\":null}")]
    [InlineData("{\"Items\":{}}")]
    public void BadTextIsReportedAndLeavesTheRecordAlone(string text)
    {
        var r = new Record { Level = 7 };
        Assert.False(Json.TryOverwrite(text, r, out var error));
        Assert.False(string.IsNullOrEmpty(error));
        // 7 is not the initial value, so this catches a reset to 1 as well as a partial overwrite.
        Assert.Equal(7, r.Level);
        Assert.Equal(new[] { 1, 2 }, r.Items);
        Assert.False(Json.TryFromJson<Record>(text, out _, out _));
    }
}

public class AnalyticsTests : DataFolderTest
{
    [Fact]
    public void TheDefaultSinkAppendsOneJsonLinePerEvent()
    {
        Boot();
        // A second of slack on either side keeps small differences in the clock from failing the
        // time check.
        var before = DateTime.UtcNow.AddSeconds(-1);
        Analytics.Initialize();
        Analytics.Design("Shop:Open");
        Analytics.Progression(ProgressionStatus.Complete, "Level 3");
        Analytics.Progression(ProgressionStatus.Fail, "Level 4");
        Analytics.Design("odd \"name\"\nwith é");
        // The host is ended before its file is read, so that the events are on disk.
        Host.Dispose(); Host = null;

        var lines = File.ReadAllLines(PathOf("analytics.jsonl"));
        // Four events make four lines: Initialize adds none of its own.
        Assert.Equal(4, lines.Length); // a line break inside a name stays escaped
        Assert.Equal("odd \"name\"\nwith é", JsonDocument.Parse(lines[3]).RootElement.GetProperty("event").GetString());
        var design = JsonDocument.Parse(lines[0]).RootElement;
        Assert.Equal("design", design.GetProperty("kind").GetString());
        Assert.Equal("Shop:Open", design.GetProperty("event").GetString());
        var done = JsonDocument.Parse(lines[1]).RootElement;
        Assert.Equal(("progression", "complete", "Level 3"), (done.GetProperty("kind").GetString(), done.GetProperty("status").GetString(), done.GetProperty("name").GetString()));
        Assert.Equal("fail", JsonDocument.Parse(lines[2]).RootElement.GetProperty("status").GetString());
        foreach (var l in lines)
        {
            var time = JsonDocument.Parse(l).RootElement.GetProperty("time").GetString();
            Assert.EndsWith("Z", time);
            // Without these styles Parse would turn the time into local time, and comparing it
            // with UtcNow would be off by the machine's offset.
            var t = DateTime.Parse(time, null, System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal);
            Assert.InRange(t, before, DateTime.UtcNow.AddSeconds(1));
        }
    }

    [Fact]
    public void ImpressionListenersAreAcceptedButNeverCalled()
    {
        Boot();
        int calls = 0;
        Action<string> listener = _ => calls++;
        Analytics.AddImpressionListener(listener);
        // A null listener must be accepted without an exception, and so must the second removal of
        // the same listener below.
        Analytics.AddImpressionListener(null);
        Analytics.Initialize();
        Analytics.Design("game start");
        Analytics.Progression(ProgressionStatus.Complete, "Level000");
        Analytics.RemoveImpressionListener(listener);
        Analytics.RemoveImpressionListener(listener);

        Assert.Equal(0, calls);
        // Only the Design and Progression calls are recorded; Initialize and the listener calls
        // leave no event.
        Assert.Equal(2, Host.Engine.Analytics.Sent.Count);
        Assert.DoesNotContain(Host.Engine.Analytics.Sent, e => e.Kind != "design" && e.Kind != "progression");
    }
}

public class LogTests : DataFolderTest
{
    [Fact]
    public void TheLogGoesToMemoryAndToTheLogFile()
    {
        Boot();
        Log.Info("State changed to TapToStart!");
        Log.Warning("careful");
        Log.Error("broken");
        // Memory is checked while the host lives, the file only after it has been disposed.
        Assert.True(Host.Engine.Logger.Contains("State changed to TapToStart!"));
        Host.Dispose(); Host = null;
        var text = File.ReadAllText(PathOf("game.log"));
        Assert.Contains("INFO State changed to TapToStart!", text);
        Assert.Contains("WARNING careful", text);
        Assert.Contains("ERROR broken", text);
    }

    [Fact]
    public void AnUnwritableFolderIsReportedAndTheGameRuns()
    {
        // An ordinary file stands where a parent folder is needed, so the folder below it cannot
        // be made, whatever rights the tests run with.
        var file = Path.Combine(Path.GetTempPath(), "rr-not-a-dir-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(file, "");
        try
        {
            using var h = new HeadlessHost(1, Path.Combine(file, "sub"));
            Assert.Contains(h.Engine.Logger.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("cannot be written"));
            // Preferences still work in memory, and the frames below show that the game loop runs
            // without a folder.
            Prefs.SetString("a", "1");
            Assert.Equal("1", Prefs.GetString("a"));
            h.Frames(3);
        }
        finally { File.Delete(file); }
    }
}

public class MiscServiceTests
{
    [Fact]
    public void HapticsAreLoggedResourcesFoundByNameAndQuitRecorded()
    {
        using var h = new HeadlessHost();
        Haptics.Vibrate();
        Assert.Equal(1, h.Engine.VibrationRequests);
        Assert.Contains(h.Engine.Logger.Lines, l => l.Text.StartsWith("Vibrate"));

        var t = SceneObject.CreateTemplate("Coin");
        Resources.Register("Coin", t);
        Assert.Same(t, Resources.Load<SceneObject>("Coin"));
        Assert.Null(Resources.Load<SceneObject>("Nope"));
        // The name exists but holds a SceneObject, so asking for another type gives null and not a
        // cast exception.
        Assert.Null(Resources.Load<AnimatorController>("Coin")); // wrong type

        App.Quit();
        // Quit only sets a flag on the engine: the process and the host go on, and the checks
        // below still run.
        Assert.True(h.Engine.QuitRequested);
        // The decimal point must not depend on the machine's regional settings, which may call for
        // a comma.
        Assert.Equal("1.5", 1.5f.ToString(App.Culture));
        Assert.Equal((1080, 1920), (Screen.Width, Screen.Height));
    }
}
