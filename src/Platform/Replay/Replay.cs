using System.IO.Compression;

namespace Platform;

/// <summary>What the front of a replay file says of it: readable without decompressing the rest (the keeping rules use it).</summary>
public readonly record struct ReplaySummary(ReplayOutcome Outcome, ReplayResult Result, int Frames, DateTime RecordedAt)
{
    /// <summary>Better than <paramref name="other"/> as the best of a layout: a win over a loss, then more likes.</summary>
    public bool BeatsAsBest(ReplaySummary other) =>
        Result.Victory != other.Result.Victory ? Result.Victory : Result.Likes > other.Result.Likes;
}

/// <summary>
/// One level's replay, read and checked whole (<see cref="Read"/>) or about to be written (<see cref="Encode"/>).
/// The frames stay coded; <see cref="ReplayPlayer"/> decodes them one at a time as it plays.
/// </summary>
public sealed class Replay
{
    public ReplayHeader Header { get; }
    public EngineSnapshot Start { get; }
    /// <summary>The stored records and settings as the level started, by key.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Prefs { get; }
    public int Frames { get; }
    /// <summary>World hashes carried by the frames (one every <see cref="ReplayFormat.HashEvery"/>).</summary>
    public int Hashes { get; }
    public ReplayOutcome Outcome { get; }
    /// <summary>The world's hash after the last frame.</summary>
    public ulong FinalHash { get; }
    public ReplayResult Result { get; }
    /// <summary>What went wrong, for a fault; empty otherwise.</summary>
    public string Note { get; }
    internal ReadOnlyMemory<byte> FrameBytes { get; }

    internal Replay(ReplayHeader header, EngineSnapshot start, IReadOnlyList<KeyValuePair<string, string>> prefs, ReadOnlyMemory<byte> frames,
        int frameCount, int hashes, ReplayOutcome outcome, ulong finalHash, ReplayResult result, string note)
    {
        Header = header; Start = start; Prefs = prefs; FrameBytes = frames; Frames = frameCount; Hashes = hashes;
        Outcome = outcome; FinalHash = finalHash; Result = result; Note = note;
    }

    public ReplaySummary Summary => new(Outcome, Result, Frames, Header.RecordedAt);

    /// <summary>The whole file: the summary, then the payload compressed.</summary>
    internal static byte[] Encode(ReplayHeader h, EngineSnapshot start, IReadOnlyList<KeyValuePair<string, string>> prefs,
        ReadOnlySpan<byte> frames, int frameCount, ReplayOutcome outcome, ulong finalHash, ReplayResult result, string note)
    {
        var payload = new ByteSink(frames.Length + 1024);
        payload.Text(h.GameVersion); payload.U64(h.ContentHash); payload.Text(h.Content); payload.Text(h.Player);
        payload.I32(h.Seed); payload.Text(h.Platform); payload.I64(UnixMs(h.RecordedAt)); payload.I32(h.LevelOfSession); payload.I32(h.SceneIndex);
        payload.Text(h.Carried ?? "");
        start.Write(payload);
        payload.VarU((uint)prefs.Count);
        foreach (var (key, value) in prefs) { payload.Text(key); payload.Text(value); }
        payload.VarU((uint)frameCount);
        payload.Bytes(frames);
        payload.Byte((byte)outcome);
        payload.U64(finalHash);
        WriteResult(payload, result);
        payload.Text(note ?? "");

        var summary = new ByteSink(64);
        summary.Byte((byte)outcome);
        WriteResult(summary, result);
        summary.I32(frameCount);
        summary.I64(UnixMs(h.RecordedAt));
        return Pack(summary.Written, payload.Written);
    }

    static byte[] Pack(ReadOnlySpan<byte> summary, ReadOnlySpan<byte> payload)
    {
        var file = new ByteSink(payload.Length / 2 + 256);
        file.Bytes(ReplayFormat.MagicBytes);
        file.U16(ReplayFormat.Version);
        file.U16((ushort)summary.Length);
        file.Bytes(summary);
        file.U32((uint)payload.Length);
        file.U64(StateHasher.Of(payload));
        var packed = new byte[BrotliEncoder.GetMaxCompressedLength(payload.Length)];
        // Quality 5 packs a level's frames within 1 % of 9 in a fortieth of the time (0.4 ms against 12 to
        // 17), which would otherwise show as a stall the moment a level ends.
        if (!BrotliEncoder.TryCompress(payload, packed, out int packedLength, quality: 5, window: 22))
            throw new InvalidOperationException("the replay could not be compressed");
        file.Bytes(packed.AsSpan(0, packedLength));
        return file.Written.ToArray();
    }

    /// <summary>The file with another payload, packed as the writer packs one (tests change a payload's bytes this way).</summary>
    internal static byte[] WithPayload(ReadOnlySpan<byte> file, ReadOnlySpan<byte> payload)
    {
        var r = new ByteSource(file);
        ReadPrefix(ref r);
        return Pack(r.Bytes(r.U16()), payload);
    }

    /// <summary>The payload of a file that reads, decompressed.</summary>
    internal static byte[] PayloadOf(ReadOnlySpan<byte> file)
    {
        var r = new ByteSource(file);
        ReadPrefix(ref r);
        r.Bytes(r.U16());
        var payload = Unpack(ref r);
        return payload;
    }

    static void WriteResult(ByteSink w, ReplayResult r)
    {
        w.I32(r.Level); w.Text(r.Layout ?? ""); w.F32(r.Likes); w.I32(r.Rank); w.Bool(r.Victory);
    }

    static ReplayResult ReadResult(ref ByteSource r) => new(r.I32(), r.Text(256), r.F32(), r.I32(), r.Bool());

    static long UnixMs(DateTime t) => t == default ? 0 : new DateTimeOffset(t.ToUniversalTime()).ToUnixTimeMilliseconds();

    static DateTime FromUnixMs(long ms) =>
        ms is > 0 and < 253402300799999 ? DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime : default;

    /// <summary>Reads the summary at the front of a file (only its first bytes are needed).</summary>
    public static bool TryReadSummary(ReadOnlySpan<byte> file, out ReplaySummary summary)
    {
        summary = default;
        try
        {
            var r = new ByteSource(file);
            ReadPrefix(ref r);
            int length = r.U16();
            var s = new ByteSource(r.Bytes(length));
            var outcome = OutcomeOf(s.Byte());
            var result = ReadResult(ref s);
            summary = new ReplaySummary(outcome, result, s.I32(), FromUnixMs(s.I64()));
            return true;
        }
        catch (ReplayFormatException) { return false; }
    }

    static void ReadPrefix(ref ByteSource r)
    {
        if (r.Left < ReplayFormat.MagicBytes.Length + 2 || !r.Bytes(ReplayFormat.MagicBytes.Length).SequenceEqual(ReplayFormat.MagicBytes))
            throw new ReplayFormatException("it is not a replay of this game");
        ushort version = r.U16();
        if (version != ReplayFormat.Version)
            throw new ReplayFormatException(version > ReplayFormat.Version
                ? $"it is a replay of format version {version}, from a newer game; this game plays version {ReplayFormat.Version}"
                : $"it is a replay of format version {version}, from an older game; this game plays version {ReplayFormat.Version}");
    }

    static ReplayOutcome OutcomeOf(byte b) => b is >= (byte)ReplayOutcome.Finished and <= (byte)ReplayOutcome.Fault
        ? (ReplayOutcome)b
        : throw new ReplayFormatException($"it ends in a way this game does not know ({b}; the file is damaged)");

    /// <summary>Reads and checks a whole file: its version, its integrity and every frame. Throws <see cref="ReplayFormatException"/> saying what is wrong.</summary>
    public static Replay Read(ReadOnlySpan<byte> file)
    {
        if (file.Length > ReplayFormat.MaxFileBytes) throw new ReplayFormatException($"it is {file.Length} bytes, more than the {ReplayFormat.MaxFileBytes} a replay may have");
        var r = new ByteSource(file);
        ReadPrefix(ref r);
        r.Bytes(r.U16());
        return ReadPayload(Unpack(ref r));
    }

    static byte[] Unpack(ref ByteSource r)
    {
        uint length = r.U32();
        ulong hash = r.U64();
        if (length > ReplayFormat.MaxPayloadBytes) throw new ReplayFormatException($"it claims {length} bytes of play, more than a replay may have (the file is damaged)");
        var payload = new byte[length];
        if (!BrotliDecoder.TryDecompress(r.Bytes(r.Left), payload, out int written) || written != length)
            throw new ReplayFormatException("its frames cannot be unpacked (the file is cut off or damaged)");
        if (StateHasher.Of(payload) != hash) throw new ReplayFormatException("its content does not match its checksum (the file is damaged)");
        return payload;
    }

    static Replay ReadPayload(byte[] payload)
    {
        var r = new ByteSource(payload);
        var header = new ReplayHeader
        {
            GameVersion = r.Text(256), ContentHash = r.U64(), Content = r.Text(256), Player = r.Text(256), Seed = r.I32(),
            Platform = r.Text(256), RecordedAt = FromUnixMs(r.I64()), LevelOfSession = r.I32(), SceneIndex = r.I32(), Carried = r.Text(4096),
        };
        if (header.SceneIndex < 0) throw new ReplayFormatException($"it names scene {header.SceneIndex} (the file is damaged)");
        var start = EngineSnapshot.Read(ref r);
        int prefCount = r.Count(ReplayFormat.MaxPrefs, "stored entries");
        var prefs = new List<KeyValuePair<string, string>>(prefCount);
        for (int i = 0; i < prefCount; i++) prefs.Add(new(r.Text(), r.Text()));
        int frames = r.Count(r.Left, "frames");
        int frameStart = r.Position;
        int hashes = CheckFrames(ref r, frames, start);
        var frameBytes = new ReadOnlyMemory<byte>(payload, frameStart, r.Position - frameStart);
        var outcome = OutcomeOf(r.Byte());
        ulong finalHash = r.U64();
        var result = ReadResult(ref r);
        string note = r.Text();
        if (!r.AtEnd) throw new ReplayFormatException("it goes on after its end (the file is damaged)");
        return new Replay(header, start, prefs, frameBytes, frames, hashes, outcome, finalHash, result, note);
    }

    // Every frame decoded once before any is played: a damaged one is refused up front, not halfway through.
    static int CheckFrames(ref ByteSource r, int frames, EngineSnapshot start)
    {
        var decoder = new FrameDecoder();
        decoder.Begin(start);
        int hashes = 0;
        for (int i = 0; i < frames; i++)
        {
            decoder.Read(ref r);
            if (decoder.Hash.HasValue) hashes++;
        }
        return hashes;
    }
}
