/*
 * Checks the replay format at two levels. The frame tests write InputState and FrameHost values
 * with FrameEncoder and read them back with FrameDecoder; both must Begin from the same snapshot,
 * since each frame is coded against the one before. The file tests take a complete replay from
 * Sample, read it with Replay.Read, and then damage copies of it in known ways or at random.
 * Whatever still reads after random damage is also played on an Engine.
 */
using System.Numerics;
using Platform;
using Xunit;

namespace RunwayRush.Tests.Platform;


/// <summary>
/// The replay file: frames come back exactly as recorded, a file reads back whole, and every kind of
/// damage is refused with a message that says what is wrong, never an exception of another kind.
/// </summary>
public class ReplayFormatTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>One recorded frame: what the host gave (step, view, time and UI scale, settings), what the backend did to the input, and a hash or none.</summary>
    public sealed record Frame(float Step, int Width, int Height, float Scale, float Ui, string Settings, ulong? Hash, Action<InputState> Input)
    {
        /// <summary>
        /// Made afresh on each call from the record's values, so a frame can be encoded and later
        /// compared without shared state.
        /// </summary>
        internal FrameHost Host => new() { Step = Step, Width = Width, Height = Height, TimeScale = Scale, UiScale = Ui, Settings = Settings };
    }

    /// <summary>
    /// The defaults are a 1/60 s step at 1080 × 1920, the view Start also gives. An input left out
    /// changes nothing, which is not the same as an empty input: keys, sticks and pointer stay as
    /// the frames before left them.
    /// </summary>
    static Frame F(Action<InputState> input = null, float step = 1f / 60f, int w = 1080, int h = 1920, float scale = 1f, ulong? hash = null, float ui = 1f, string settings = null) =>
        new(step, w, h, scale, ui, settings, hash, input ?? (_ => { }));

    /// <summary>A level's start with this view (the rest as a fresh engine has it).</summary>
    internal static EngineSnapshot Start(int width = 1080, int height = 1920) =>
        new(new RandomState(1, 2, 3, 4), new RandomState(5, 6, 7, 8), 0, 0, 0, 0, 0, 0, 1f, 0.02f, 0, width, height);

    /// <summary>
    /// The actions of one sequence run in order on a single InputState, so each frame builds on the
    /// last. The closing F() of a sequence matters too: after the UI scale and settings changes it
    /// takes the scale from 3 back to 1 and the settings from a text back to null.
    /// </summary>
    public static TheoryData<string, Frame[]> Sequences() => new()
    {
        { "nothing happens", new[] { F(), F(), F(), F() } },
        { "a drag", new[]
            {
                F(s => { s.PointerWentDown = true; s.PointerHeld = true; s.PointerPosition = new Vector2(100.5f, 200.25f); }),
                F(s => { s.PointerHeld = true; s.PointerPosition = new Vector2(101.75f, 199f); }),
                F(s => { s.PointerHeld = true; s.PointerPosition = new Vector2(-3f, 1e-7f); }),
                F(s => { s.PointerWentUp = true; s.PointerPosition = new Vector2(540f, 960f); }),
                // Down and up in one frame, as a quick click can come.
                F(s => { s.PointerWentDown = true; s.PointerWentUp = true; }),
            } },
        { "keys", new[]
            {
                F(s => s.SetKey(Key.Space, true, true)),
                F(s => s.SetKey(Key.Space, true, false)),
                F(s => { s.SetKey(Key.Space, false, false); s.SetKey(Key.Digit1, true, true); s.SetKey(Key.F12, true, true); }),
                // A backend that reports a press twice, and one that reports a press without a hold.
                F(s => { s.SetKey(Key.Digit1, true, true); s.SetKey(Key.A, false, true); }),
                F(),
            } },
        { "a gamepad", new[]
            {
                F(s => s.SetAxis("LeftStickX 1", 0.25f)),
                F(s => { s.SetAxis("LeftStickX 1", -1f); s.SetButton("ButtonA 1", true, true); }),
                F(s => s.SetButton("ButtonA 1", true, false)),
                F(s => { s.SetButton("ButtonA 1", false, false); s.SetAxis("LeftStickY 1", 1f); s.SetButton("Start 2", false, true); }),
                F(),
            } },
        { "the window's steps, a resize and slow motion", new[]
            {
                F(step: 0.0166f), F(step: 0.0171f, hash: 0xDEADBEEFCAFEF00DUL), F(step: 0.0171f, w: 540, h: 960),
                F(step: 0.3f, scale: 0.1f), F(step: 0f, w: 100, h: 100, scale: 0f), F(hash: 1),
                // Whole microseconds and not, in turn: each coded its own way, against the one before.
                F(step: 0.01234567f), F(step: 0.017f), F(step: 0.016999f), F(step: 1f / 60f), F(step: 3600f), F(step: 0.000001f),
            } },
        { "the player's UI scale and key bindings changed mid-level", new[]
            {
                F(ui: 1.5f), F(ui: 1.5f), F(settings: "keys=1,2,3 safe=1", ui: 0.5f), F(ui: 3f, settings: "é"), F(),
            } },
    };

    /// <summary>
    /// Copies the contents of the arrays and collections, not just references to them. The live
    /// state is changed again by the next frame, and a shared array would make every sample look
    /// like the last one.
    /// </summary>
    static InputState Copy(InputState s)
    {
        var c = new InputState { PointerHeld = s.PointerHeld, PointerWentDown = s.PointerWentDown, PointerWentUp = s.PointerWentUp, PointerPosition = s.PointerPosition };
        s.keysHeld.CopyTo(c.keysHeld, 0);
        s.keysDown.CopyTo(c.keysDown, 0);
        foreach (var (k, v) in s.axes) c.axes[k] = v;
        foreach (var (k, v) in s.buttonsHeld) c.buttonsHeld[k] = v;
        foreach (var k in s.buttonsDown) c.buttonsDown.Add(k);
        return c;
    }

    /// <summary>
    /// Compares the whole input state, naming the frame in most failures. Pairs are sorted by key
    /// because the order of a dictionary means nothing; a key present on one side only is a
    /// difference, even at value zero.
    /// </summary>
    static void AssertSame(InputState expected, InputState actual, string where)
    {
        Assert.True(expected.PointerHeld == actual.PointerHeld && expected.PointerWentDown == actual.PointerWentDown && expected.PointerWentUp == actual.PointerWentUp, where);
        // Compares bits, not values, so that 0 and −0 count as different and the coordinate must
        // come back without any rounding.
        Assert.True(BitConverter.SingleToUInt32Bits(expected.PointerPosition.X) == BitConverter.SingleToUInt32Bits(actual.PointerPosition.X), where);
        Assert.True(BitConverter.SingleToUInt32Bits(expected.PointerPosition.Y) == BitConverter.SingleToUInt32Bits(actual.PointerPosition.Y), where);
        Assert.True(expected.keysHeld.AsSpan().SequenceEqual(actual.keysHeld), where + ": keys held");
        Assert.True(expected.keysDown.AsSpan().SequenceEqual(actual.keysDown), where + ": keys down");
        Assert.Equal(expected.axes.OrderBy(p => p.Key), actual.axes.OrderBy(p => p.Key));
        Assert.Equal(expected.buttonsHeld.OrderBy(p => p.Key), actual.buttonsHeld.OrderBy(p => p.Key));
        Assert.Equal(expected.buttonsDown.Order(), actual.buttonsDown.Order());
    }

    // Written against the frame before, read back against the frame before: each frame as the engine sampled it.
    [Theory]
    [MemberData(nameof(Sequences))]
    public void FramesReadBackAsTheEngineSampledThem(string what, Frame[] frames)
    {
        var sink = new ByteSink(16);
        var encoder = new FrameEncoder();
        encoder.Begin(Start());
        var live = new InputState();
        var sampled = new List<InputState>();
        foreach (var f in frames)
        {
            // Last frame's presses and releases are cleared before the new input goes in, while
            // holds remain. The copy is taken after the input, so it is exactly what the encoder
            // is given.
            live.ClearEdges();
            f.Input(live);
            sampled.Add(Copy(live));
            encoder.Write(sink, f.Host, live, f.Hash);
        }
        var decoder = new FrameDecoder();
        decoder.Begin(Start());
        // One state serves all frames, so Apply must also take back what an earlier frame set,
        // such as a key that is no longer down.
        var replayed = new InputState();
        var r = new ByteSource(sink.Written);
        for (int i = 0; i < frames.Length; i++)
        {
            // Read takes the source by reference because it moves the position on; Apply then puts
            // the frame just read into the input.
            decoder.Read(ref r);
            decoder.Apply(replayed);
            string where = $"{what}, frame {i + 1}";
            Assert.True(BitConverter.SingleToUInt32Bits(frames[i].Step) == BitConverter.SingleToUInt32Bits(decoder.Step), where + ": step");
            Assert.Equal((frames[i].Width, frames[i].Height, frames[i].Scale, frames[i].Ui, frames[i].Settings, frames[i].Hash), (decoder.Width, decoder.Height, decoder.TimeScale, decoder.UiScale, decoder.Settings, decoder.Hash));
            AssertSame(sampled[i], replayed, where);
        }
        // Nothing may be left over: a frame read short could otherwise go unnoticed at the end.
        Assert.True(r.AtEnd);
    }

    // The window steps whole microseconds: such a step after another costs the change in microseconds.
    [Theory]
    [InlineData(0.016667f, 0.017012f, 3)] // flags and two bytes
    [InlineData(0.016667f, 0.016668f, 2)]
    [InlineData(1f / 60f, 0.017012f, 4)] // after the fixed 1/60 s, which is no whole microseconds: the change of the bits
    public void AStepOfWholeMicrosecondsAfterAnotherIsCodedInMicroseconds(float first, float second, int bytes)
    {
        var sink = new ByteSink(16);
        var encoder = new FrameEncoder();
        encoder.Begin(Start());
        var s = new InputState();
        encoder.Write(sink, F(step: first).Host, s, null);
        // The first frame is coded against Start and its size is not under test, so only the bytes
        // of the second are counted. From 0.016667 to 0.017012 is 345 µs, which takes two bytes
        // after the flags; a change of 1 µs takes one.
        int before = sink.Length;
        encoder.Write(sink, F(step: second).Host, s, null);
        Assert.Equal(bytes, sink.Length - before);
    }

    [Fact]
    public void AFrameInWhichNothingChangedIsOneByte()
    {
        var sink = new ByteSink(16);
        var encoder = new FrameEncoder();
        encoder.Begin(Start());
        // Held states without edges, so that writing the same state again really is no change. The
        // first frame pays for the pointer and the key, and the hundred after it cost one byte
        // each.
        var s = new InputState { PointerHeld = true, PointerPosition = new Vector2(10, 20) };
        s.SetKey(Key.Left, true, false);
        var host = F().Host;
        encoder.Write(sink, host, s, null);
        int first = sink.Length;
        for (int i = 0; i < 100; i++) encoder.Write(sink, host, s, null);
        Assert.Equal(first + 100, sink.Length);
    }

    /// <summary>
    /// Builds the file that the reading, refusal and fuzz tests share. It has the same content on
    /// each call, so the tests can change single bytes and still know what the rest holds. Only the
    /// Fault outcome carries an error text.
    /// </summary>
    internal static byte[] Sample(ReplayOutcome outcome = ReplayOutcome.Finished, int frames = 200)
    {
        var sink = new ByteSink(64);
        var encoder = new FrameEncoder();
        encoder.Begin(Start(540, 960));
        var s = new InputState();
        for (int i = 0; i < frames; i++)
        {
            s.ClearEdges();
            // Drags of 30 frames with 20 frames of rest between them: pressed at frames 0, 50, 100
            // and 150. No release edge is set.
            s.PointerHeld = i % 50 < 30;
            s.PointerWentDown = i % 50 == 0;
            s.PointerPosition = new Vector2(100 + i * 0.37f, 500 - i);
            var host = F(step: i % 3 == 0 ? 0.0169f : 0.0163f, w: 540, h: 960).Host;
            // A hash goes with each frame whose count is a multiple of HashEvery, and with none of
            // the others. The value only has to differ from one hash to the next.
            encoder.Write(sink, host, s, (i + 1) % ReplayFormat.HashEvery == 0 ? (ulong)i * 977 : null);
        }
        var header = new ReplayHeader
        {
            GameVersion = "9.8.7", ContentHash = 0x1234_5678_9ABC_DEF0UL, Content = "game", Player = "human", Seed = -42,
            Platform = "linux-x64", RecordedAt = new DateTime(2027, 1, 2, 3, 4, 5, 678, DateTimeKind.Utc), LevelOfSession = 3, SceneIndex = 0,
        };
        var start = new EngineSnapshot(new RandomState(1, 2, 3, 0xFFFFFFFF), new RandomState(5, 6, 7, 8), 51.25, 52.5, 51.2, 0.0125, 1f / 60f, 1f / 60f, 1f, 0.02f, 3020, 540, 960);
        // Quotes, braces and letters outside ASCII, so that a slip in escaping or in counting
        // bytes as characters would show.
        var prefs = new[] { new KeyValuePair<string, string>("saveKey", "{\"Level\":2,\"RegDate\":\"é ✓\"}"), new KeyValuePair<string, string>("desktop.settings", "{}") };
        return Replay.Encode(header, start, prefs, sink.Written, frames, outcome, 0xFEEDUL, new ReplayResult(2, "Level_3_Update", 1234f, 1, true), outcome == ReplayOutcome.Fault ? "error: boom" : "");
    }

    [Fact]
    public void AFileReadsBackWhole()
    {
        var file = Sample();
        var replay = Replay.Read(file);
        // These values repeat those in Sample, so a change to one must be made in the other.
        Assert.Equal(new ReplayHeader
        {
            GameVersion = "9.8.7", ContentHash = 0x1234_5678_9ABC_DEF0UL, Content = "game", Player = "human", Seed = -42,
            Platform = "linux-x64", RecordedAt = new DateTime(2027, 1, 2, 3, 4, 5, 678, DateTimeKind.Utc), LevelOfSession = 3, SceneIndex = 0,
        }, replay.Header);
        Assert.Equal(new EngineSnapshot(new RandomState(1, 2, 3, 0xFFFFFFFF), new RandomState(5, 6, 7, 8), 51.25, 52.5, 51.2, 0.0125, 1f / 60f, 1f / 60f, 1f, 0.02f, 3020, 540, 960), replay.Start);
        Assert.Equal("{\"Level\":2,\"RegDate\":\"é ✓\"}", replay.Prefs[0].Value);
        // Three hashes in 200 frames holds while HashEvery lies between 51 and 66; outside that
        // range this number has to change with it.
        Assert.Equal((200, 3, ReplayOutcome.Finished, 0xFEEDUL), (replay.Frames, replay.Hashes, replay.Outcome, replay.FinalHash));
        Assert.Equal(new ReplayResult(2, "Level_3_Update", 1234f, 1, true), replay.Result);
        // The first 64 bytes are enough for the summary, so a list of replays can be shown without
        // reading whole files.
        Assert.True(Replay.TryReadSummary(file.AsSpan(0, 64), out var summary));
        Assert.Equal(replay.Summary, summary);
    }

    /// <summary>
    /// Works on a clone and returns it, leaving the file passed in as it was.
    /// </summary>
    static byte[] Changed(byte[] file, Action<byte[]> change)
    {
        var copy = (byte[])file.Clone();
        change(copy);
        return copy;
    }

    /// <summary>
    /// The version is the two bytes at offset 8, right after the magic.
    /// </summary>
    static byte[] WithVersion(byte[] file, ushort version) => Changed(file, f => BitConverter.TryWriteBytes(f.AsSpan(8, 2), version));

    // Magic, version, the summary's length and the summary; the payload's length and checksum follow.
    static int AfterSummary(byte[] file) => 12 + BitConverter.ToUInt16(file, 10);

    /// <summary>
    /// Rounds down: a file of 750 bytes cut to 0.01 keeps 7, fewer than the eight bytes of the
    /// magic. The row about the magic thus depends on how long Sample comes out.
    /// </summary>
    static byte[] Cut(byte[] file, double fraction) => file[..(int)(file.Length * fraction)];

    public static TheoryData<string, Func<byte[]>, string> Refused() => new()
    {
        { "empty", () => Array.Empty<byte>(), "not a replay of this game" },
        { "a text file", () => "level=0 layout=Level_1_Update likes=12"u8.ToArray(), "not a replay of this game" },
        { "a newer format", () => WithVersion(Sample(), ReplayFormat.Version + 1), $"format version {ReplayFormat.Version + 1}, from a newer game; this game plays version {ReplayFormat.Version}" },
        { "an older format", () => WithVersion(Sample(), 0), $"format version 0, from an older game; this game plays version {ReplayFormat.Version}" },
        { "cut off in its magic", () => Cut(Sample(), 0.01), "not a replay of this game" },
        { "cut off in its summary", () => Sample()[..20], "it ends in the middle" },
        { "cut off a little", () => Sample()[..^3], "cut off or damaged" },
        { "cut off halfway", () => Cut(Sample(), 0.5), "cut off or damaged" },
        { "a byte of its frames changed", () => Changed(Sample(), f => f[^40] ^= 0x10), "damaged" },
        { "its checksum changed", () => Changed(Sample(), f => f[AfterSummary(f) + 4] ^= 1), "does not match its checksum" },
        { "a length of play far too large", () => Changed(Sample(), f => BitConverter.TryWriteBytes(f.AsSpan(AfterSummary(f), 4), uint.MaxValue)), "more than a replay may have" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void ADamagedTruncatedOrForeignFileIsRefusedSayingWhy(string what, Func<byte[]> file, string message)
    {
        // Throws accepts this exact type only, so any other exception from the reader fails the
        // test.
        var e = Assert.Throws<ReplayFormatException>(() => Replay.Read(file()));
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    // Damage of every kind, at both depths: the file's bytes as they lie on disk, and the frames themselves
    // behind a checksum that matches (so the frame reader meets every broken record, not just the checksum).
    [Fact]
    public void FuzzedFilesNeverCrashTheReaderNorThePlayer()
    {
        // A fixed seed, so a failing round comes back on the next run.
        var rng = new Random(22);
        var file = Sample(frames: 400);
        var payload = Replay.PayloadOf(file);
        int read = 0, refused = 0;
        for (int i = 0; i < 400; i++)
        {
            // Even rounds damage the file as stored, odd rounds the payload, which WithPayload
            // then wraps up again: 200 of each.
            bool deep = i % 2 == 1;
            var bytes = Mutate(rng, deep ? payload : file);
            var candidate = deep ? Replay.WithPayload(file, bytes) : bytes;
            Replay replay;
            // Only the format's own exception counts as a refusal. Anything else, here or while
            // playing, escapes and fails the test.
            try { replay = Replay.Read(candidate); }
            catch (ReplayFormatException) { refused++; continue; }
            read++;
            // What reads plays: on an engine with an empty scene, every frame is given.
            using var engine = new Engine();
            // Registered under the index the replay itself names, so the player finds a scene
            // whatever number was read.
            engine.RegisterScene(replay.Header.SceneIndex, "empty", () => { });
            var player = new ReplayPlayer(replay);
            player.Start(engine);
            player.PlayToEnd();
        }
        output.WriteLine($"{refused} refused, {read} read and played");
        // Guards the test itself: if fewer than 301 of the 400 were refused, the damage would be
        // too mild or the reader too lenient. The rest may read, as some changes do no harm.
        Assert.True(refused > 300, $"{refused} refused, {read} read");
    }

    /// <summary>
    /// Picks one of five kinds of damage with equal chance. It works on a clone, because the same
    /// file and payload serve all the rounds, and it needs at least one byte to pick from.
    /// </summary>
    static byte[] Mutate(Random rng, byte[] original)
    {
        var b = (byte[])original.Clone();
        switch (rng.Next(5))
        {
            case 0:
                // Flips one to three single bits. The same bit can come up twice and so be put
                // back.
                for (int n = rng.Next(1, 4); n > 0; n--) b[rng.Next(b.Length)] ^= (byte)(1 << rng.Next(8));
                return b;
            // The length drawn is below the full one, so at least one byte is lost and possibly
            // all of them.
            case 1: return b[..rng.Next(b.Length)];
            case 2:
                // Overwrites up to 15 bytes, each of which may happen to get the value it had.
                for (int n = rng.Next(1, 16); n > 0; n--) b[rng.Next(b.Length)] = (byte)rng.Next(256);
                return b;
            case 3:
                // Puts one to eight bytes in front of an existing byte, so everything from there
                // on moves. With at = 0 they come before the first byte; they never land after the
                // last.
                int at = rng.Next(b.Length);
                var extra = new byte[rng.Next(1, 9)];
                rng.NextBytes(extra);
                return [.. b[..at], .. extra, .. b[at..]];
            default:
                // Throws the original away for up to 199 random bytes, or none at all.
                var noise = new byte[rng.Next(0, 200)];
                rng.NextBytes(noise);
                return noise;
        }
    }
}
