namespace Platform;

/// <summary>
/// The replay file: everything one level needs to be played again on a fresh engine, bit for bit.
/// <para>A file (numbers little-endian):</para>
/// <code>
/// "RRUSHRPL"              8 bytes: the magic
/// u16 version             the format's version (<see cref="Version"/>)
/// u16 S, S bytes          the summary, not compressed, so the keeping rules read it without the rest:
///                         u8 outcome, i32 level, text layout, f32 likes, i32 rank, u8 victory,
///                         i32 frames, i64 recorded at (Unix milliseconds)
/// u32 P                   the payload's length once decompressed
/// u64 hash                the decompressed payload's hash (<see cref="StateHasher.Of"/>): damage shows
/// ...                     the payload, Brotli-compressed (System.IO.Compression)
/// </code>
/// <para>The payload:</para>
/// <code>
/// header    text game version, u64 content hash, text content, text player, i32 seed, text platform,
///           i64 recorded at, i32 level of the session (1 for the first), i32 scene index, text carried
///           (what the content carried into this level: the run it plays)
/// start     the engine as the level's scene was about to be built: u32 x4 the game's random state, u32 x4
///           the looks' random state; f64 game time,
///           real time, fixed time, physics accumulator; f32 delta time, unscaled delta time, time scale,
///           fixed delta time; i32 frame count; i32 width, i32 height of the game view; f32 UI scale
/// prefs     varint n, then n x (text key, text value): the stored records and settings at the start
/// frames    varint n, then n frame records (below)
/// end       u8 outcome, u64 hash of the world after the last frame, i32 level, text layout, f32 likes,
///           i32 rank, u8 victory, text note (what went wrong, for a fault)
/// </code>
/// <para>A frame record is a flags byte and what its flags announce, in this order:</para>
/// <code>
/// 0x40 MORE   a second flags byte: 0x01 PADS, 0x02 SCREEN, 0x04 SCALE, 0x08 UI, 0x10 SETTINGS
/// 0x01 STEP   the step's bits changed: a varint whose low bit says how. 0: the step is a whole number of
///             microseconds, as the last one was, and the rest is the change in microseconds (zigzag); 1:
///             the rest is the new bits less the last step's (as int, zigzag)
/// 0x02 MOVE   the pointer moved: zigzag varints of x's bits less the last x's, then y's
/// 0x04 HELD, 0x08 DOWN, 0x10 UP   the pointer is held, went down, went up (nothing follows)
/// 0x20 KEYS   varint n, then n x (u8 key, u8 1 held | 2 went down): each key whose held changed or that went down
/// PADS        varint n, then n x (varint name, u8 kind, value): a name equal to the names so far is a new one,
///             whose text follows; kind 0 an axis (f32), kind 1 a button (u8 1 held | 2 went down)
/// SCREEN      varint width, varint height: the game view changed (a resize, fullscreen)
/// SCALE       f32: the time scale was changed between frames
/// UI          f32: the UI scale was changed (it moves the buttons a touch meets)
/// SETTINGS    text: the content's settings in play changed (<see cref="IReplayContent.Settings"/>: its key bindings)
/// 0x80 HASH   u64: the world's hash after this frame (<see cref="StateHasher.World"/>), every
///             <see cref="HashEvery"/> frames
/// </code>
/// Each level starts from a step of 1/60 s, the pointer at (0, 0) and free, no key held, and the view,
/// time scale and UI scale of its start. A text is a varint byte count and UTF-8.
/// </summary>
public static class ReplayFormat
{
    public const string Magic = "RRUSHRPL";

    /// <summary>
    /// The format's version; a reader plays only its own. Each change of the layout above bumps it:
    /// <list type="bullet">
    /// <item>1: the first format.</item>
    /// <item>2: a step of whole microseconds (the window's steps are) is coded as the change in
    /// microseconds, two bytes instead of four: a level played in the window took half again the room
    /// of one played headless, most of it the steps' last bits.</item>
    /// </list>
    /// </summary>
    public const ushort Version = 2;

    /// <summary>Frames between two world hashes.</summary>
    public const int HashEvery = 60;

    public const string Extension = ".replay";

    /// <summary>The largest file the reader opens; a level's replay is a few kilobytes.</summary>
    public const int MaxFileBytes = 4 << 20;
    /// <summary>The largest payload once decompressed (a damaged length must not make it allocate more).</summary>
    public const int MaxPayloadBytes = 64 << 20;
    public const int MaxTextBytes = 1 << 20;
    public const int MaxPrefs = 256, MaxNames = 1024, MaxPadsPerFrame = 256;

    internal const byte StepFlag = 0x01, MoveFlag = 0x02, HeldFlag = 0x04, DownFlag = 0x08, UpFlag = 0x10, KeysFlag = 0x20, MoreFlag = 0x40, HashFlag = 0x80;
    internal const byte PadsFlag = 0x01, ScreenFlag = 0x02, ScaleFlag = 0x04, UiScaleFlag = 0x08, SettingsFlag = 0x10;
    internal const byte KeyHeld = 1, KeyDown = 2;

    /// <summary>The step each level's frames are coded against.</summary>
    internal static readonly uint FirstStepBits = BitConverter.SingleToUInt32Bits(FrameDriver.FixedStep);

    internal static ReadOnlySpan<byte> MagicBytes => "RRUSHRPL"u8;
}

/// <summary>How a recorded level ended.</summary>
public enum ReplayOutcome : byte
{
    /// <summary>The level closed with its result.</summary>
    Finished = 1,
    /// <summary>Left before its end: a restart, a quit, the end of a run.</summary>
    Unfinished = 2,
    /// <summary>Cut short by an error inside the level; the note says which.</summary>
    Fault = 3,
}

/// <summary>A level's result as the command line prints it; empty for a level that did not finish.</summary>
public readonly record struct ReplayResult(int Level, string Layout, float Likes, int Rank, bool Victory);

/// <summary>Who made a replay and with what: shown to the viewer, checked before it plays.</summary>
public sealed record ReplayHeader
{
    public string GameVersion { get; init; } = "";
    /// <summary>Of the content and tuning it was played with; another game's replay would not play alike.</summary>
    public ulong ContentHash { get; init; }
    public string Content { get; init; } = "";
    /// <summary>Who played: "player", or the bot's style.</summary>
    public string Player { get; init; } = "";
    public int Seed { get; init; }
    /// <summary>The system it was made on ("linux-x64", "win-x64"...).</summary>
    public string Platform { get; init; } = "";
    public DateTime RecordedAt { get; init; }
    /// <summary>1 for the first level an engine played, 2 for the next...</summary>
    public int LevelOfSession { get; init; }
    public int SceneIndex { get; init; }
    /// <summary>What the content carried into the level from the one before (<see cref="IReplayContent.CarriedState"/>).</summary>
    public string Carried { get; init; } = "";
}

/// <summary>
/// What a level starts from on an engine that has played others before it: the random states (the game's
/// and the looks') and the clocks, taken as its scene was about to be built, and the game view's size. Put back on a fresh
/// engine, the level plays the same.
/// </summary>
public readonly record struct EngineSnapshot(
    RandomState Random, RandomState Looks, double Time, double RealTime, double FixedTime, double Accumulator,
    float DeltaTime, float UnscaledDeltaTime, float TimeScale, float FixedDeltaTime, int FrameCount,
    int Width, int Height, float UiScale = 1f)
{
    public static EngineSnapshot Of(Engine engine)
    {
        var c = engine.Clock;
        return new EngineSnapshot(engine.Random.State, engine.LooksRandom.State, c.Time, c.RealTime, c.FixedTime, c.Accumulator,
            c.DeltaTime, c.UnscaledDeltaTime, c.TimeScale, c.FixedDeltaTime, c.FrameCount, engine.ScreenWidth, engine.ScreenHeight, engine.UiScale);
    }

    /// <summary>Sets the engine's random state, clocks and view to these.</summary>
    public void ApplyTo(Engine engine)
    {
        engine.Random.State = Random;
        engine.LooksRandom.State = Looks;
        var c = engine.Clock;
        c.Time = Time; c.RealTime = RealTime; c.FixedTime = FixedTime; c.Accumulator = Accumulator;
        c.DeltaTime = DeltaTime; c.UnscaledDeltaTime = UnscaledDeltaTime; c.TimeScale = TimeScale;
        c.FixedDeltaTime = FixedDeltaTime; c.FrameCount = FrameCount; c.InPhysicsStep = false;
        engine.ScreenWidth = Width;
        engine.ScreenHeight = Height;
        engine.UiScale = UiScale;
    }

    internal void Write(ByteSink w)
    {
        foreach (var r in (ReadOnlySpan<RandomState>)[Random, Looks]) { w.U32(r.S0); w.U32(r.S1); w.U32(r.S2); w.U32(r.S3); }
        w.F64(Time); w.F64(RealTime); w.F64(FixedTime); w.F64(Accumulator);
        w.F32(DeltaTime); w.F32(UnscaledDeltaTime); w.F32(TimeScale); w.F32(FixedDeltaTime);
        w.I32(FrameCount); w.I32(Width); w.I32(Height); w.F32(UiScale);
    }

    internal static EngineSnapshot Read(ref ByteSource r)
    {
        var random = new RandomState(r.U32(), r.U32(), r.U32(), r.U32());
        var looks = new RandomState(r.U32(), r.U32(), r.U32(), r.U32());
        var s = new EngineSnapshot(random, looks, r.F64(), r.F64(), r.F64(), r.F64(), r.F32(), r.F32(), r.F32(), r.F32(), r.I32(), r.I32(), r.I32(), r.F32());
        if (!(s.Time >= 0 && s.RealTime >= 0 && s.FixedTime >= 0 && s.Accumulator >= 0 && double.IsFinite(s.Time + s.RealTime + s.FixedTime + s.Accumulator)))
            throw new ReplayFormatException("its clocks read negative or endless (the file is damaged)");
        if (!(s.TimeScale >= 0 && float.IsFinite(s.TimeScale) && s.FixedDeltaTime > 0 && s.FixedDeltaTime <= 1 && s.FrameCount >= 0))
            throw new ReplayFormatException("its time settings are out of range (the file is damaged)");
        if (!(s.UiScale >= 0.5f && s.UiScale <= 3f)) throw new ReplayFormatException($"its UI scale is {s.UiScale} (the file is damaged)");
        if (s.Width is < 1 or > 65536 || s.Height is < 1 or > 65536)
            throw new ReplayFormatException($"its game view is {s.Width}x{s.Height} (the file is damaged)");
        return s;
    }
}
