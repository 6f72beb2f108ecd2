using System.Numerics;
using static Platform.ReplayFormat;

namespace Platform;

/// <summary>What the host gave a frame besides the input: its step, and the view, time scale, UI scale and content settings it began with.</summary>
internal struct FrameHost
{
    public float Step;
    public int Width, Height;
    public float TimeScale, UiScale;
    /// <summary>The content's settings when they changed since the frame before; null otherwise.</summary>
    public string? Settings;
}

/// <summary>
/// Writes frame records (see <see cref="ReplayFormat"/>): each against the one before, so a frame in
/// which nothing changed is one byte. Reused across levels; a steady frame allocates nothing.
/// </summary>
internal sealed class FrameEncoder
{
    internal const int KeyCount = (int)Key.F12 + 1;

    uint stepBits, x, y, scaleBits, uiBits;
    int width, height;
    readonly bool[] held = new bool[KeyCount];
    readonly Dictionary<string, int> names = new(StringComparer.Ordinal);
    // Per name: the last axis value's bits, and whether the button was held.
    readonly List<uint> axisBits = new();
    readonly List<bool> axisKnown = new(), buttonHeld = new();
    readonly ByteSink pads = new(256);

    /// <summary>A level starts: everything is coded against the format's starting values and the level's start again.</summary>
    public void Begin(in EngineSnapshot start)
    {
        stepBits = FirstStepBits;
        x = y = BitConverter.SingleToUInt32Bits(0f);
        width = start.Width;
        height = start.Height;
        scaleBits = BitConverter.SingleToUInt32Bits(start.TimeScale);
        uiBits = BitConverter.SingleToUInt32Bits(start.UiScale);
        Array.Clear(held);
        names.Clear();
        axisBits.Clear();
        axisKnown.Clear();
        buttonHeld.Clear();
    }

    /// <summary>Appends one frame: what the host gave it, the input the engine sampled, and the world's hash after it or none.</summary>
    public void Write(ByteSink sink, in FrameHost host, InputState s, ulong? hash)
    {
        int viewWidth = host.Width, viewHeight = host.Height;
        uint sb = BitConverter.SingleToUInt32Bits(host.Step);
        uint px = BitConverter.SingleToUInt32Bits(s.PointerPosition.X), py = BitConverter.SingleToUInt32Bits(s.PointerPosition.Y);
        uint tb = BitConverter.SingleToUInt32Bits(host.TimeScale), ub = BitConverter.SingleToUInt32Bits(host.UiScale);
        int keys = 0;
        for (int k = 0; k < KeyCount; k++)
            if (s.keysHeld[k] != held[k] || s.keysDown[k]) keys++;
        int padCount = WritePads(s);

        byte flags = 0, more = 0;
        if (sb != stepBits) flags |= StepFlag;
        if (px != x || py != y) flags |= MoveFlag;
        if (s.PointerHeld) flags |= HeldFlag;
        if (s.PointerWentDown) flags |= DownFlag;
        if (s.PointerWentUp) flags |= UpFlag;
        if (keys > 0) flags |= KeysFlag;
        if (hash.HasValue) flags |= HashFlag;
        if (padCount > 0) more |= PadsFlag;
        if (viewWidth != width || viewHeight != height) more |= ScreenFlag;
        if (tb != scaleBits) more |= ScaleFlag;
        if (ub != uiBits) more |= UiScaleFlag;
        if (host.Settings != null) more |= SettingsFlag;
        if (more != 0) flags |= MoreFlag;

        sink.Byte(flags);
        if (more != 0) sink.Byte(more);
        if ((flags & StepFlag) != 0) { WriteStep(sink, stepBits, sb); stepBits = sb; }
        if ((flags & MoveFlag) != 0)
        {
            sink.VarS((int)(px - x));
            sink.VarS((int)(py - y));
            x = px; y = py;
        }
        if (keys > 0)
        {
            sink.VarU((uint)keys);
            for (int k = 0; k < KeyCount; k++)
            {
                if (s.keysHeld[k] == held[k] && !s.keysDown[k]) continue;
                sink.Byte((byte)k);
                sink.Byte((byte)((s.keysHeld[k] ? KeyHeld : 0) | (s.keysDown[k] ? KeyDown : 0)));
                held[k] = s.keysHeld[k];
            }
        }
        if (padCount > 0)
        {
            sink.VarU((uint)padCount);
            sink.Bytes(pads.Written);
        }
        if ((more & ScreenFlag) != 0)
        {
            sink.VarU((uint)viewWidth);
            sink.VarU((uint)viewHeight);
            width = viewWidth; height = viewHeight;
        }
        if ((more & ScaleFlag) != 0) { sink.U32(tb); scaleBits = tb; }
        if ((more & UiScaleFlag) != 0) { sink.U32(ub); uiBits = ub; }
        if (host.Settings != null) sink.Text(host.Settings);
        if (hash.HasValue) sink.U64(hash.Value);
    }

    /// <summary>
    /// A step that is a whole number of microseconds, after one that was (the window's), as the change in
    /// microseconds (low bit 0); any other as the change of its bits (low bit 1).
    /// </summary>
    static void WriteStep(ByteSink sink, uint from, uint to)
    {
        if (Micros(from) is long a && Micros(to) is long b) sink.VarU64(Zig(b - a) << 1);
        else sink.VarU64(Zig((int)(to - from)) << 1 | 1);
    }

    internal static ulong Zig(long v) => (ulong)((v << 1) ^ (v >> 63));
    internal static long Unzig(ulong u) => (long)(u >> 1) ^ -(long)(u & 1);

    /// <summary>The step's whole microseconds, when the float is exactly what they give; null otherwise.</summary>
    internal static long? Micros(uint bits)
    {
        float step = BitConverter.UInt32BitsToSingle(bits);
        if (!(step >= 0f && step <= 3600f)) return null;
        long us = (long)Math.Round(step * 1e6);
        return BitConverter.SingleToUInt32Bits((float)(us / 1e6)) == bits ? us : null;
    }

    // The gamepad's changes into the scratch buffer; how many. With no gamepad the maps are empty and this costs nothing.
    int WritePads(InputState s)
    {
        pads.Clear();
        int n = 0;
        foreach (var (name, value) in s.axes)
        {
            int i = Name(name, out bool isNew);
            uint bits = BitConverter.SingleToUInt32Bits(value);
            if (!isNew && axisKnown[i] && axisBits[i] == bits) continue;
            WriteName(i, name, isNew);
            pads.Byte(0);
            pads.U32(bits);
            axisBits[i] = bits;
            axisKnown[i] = true;
            n++;
        }
        foreach (var (name, isHeld) in s.buttonsHeld)
        {
            bool down = s.buttonsDown.Contains(name);
            int i = Name(name, out bool isNew);
            if (!isNew && buttonHeld[i] == isHeld && !down) continue;
            WriteButton(i, name, isNew, isHeld, down);
            n++;
        }
        foreach (var name in s.buttonsDown)
        {
            if (s.buttonsHeld.ContainsKey(name)) continue;
            int i = Name(name, out bool isNew);
            WriteButton(i, name, isNew, false, true);
            n++;
        }
        return n;
    }

    void WriteButton(int i, string name, bool isNew, bool isHeld, bool down)
    {
        WriteName(i, name, isNew);
        pads.Byte(1);
        pads.Byte((byte)((isHeld ? KeyHeld : 0) | (down ? KeyDown : 0)));
        buttonHeld[i] = isHeld;
    }

    int Name(string name, out bool isNew)
    {
        isNew = !names.TryGetValue(name, out int i);
        if (!isNew) return i;
        i = names.Count;
        names.Add(name, i);
        axisBits.Add(0);
        axisKnown.Add(false);
        buttonHeld.Add(false);
        return i;
    }

    void WriteName(int i, string name, bool isNew)
    {
        pads.VarU((uint)i);
        if (isNew) pads.Text(name);
    }
}

/// <summary>
/// Reads frame records back, one at a time, into what the engine is given for the frame: its step, the
/// view and time scale, and the input (laid into an <see cref="InputState"/> as the engine samples it).
/// A record that breaks the format throws <see cref="ReplayFormatException"/>.
/// </summary>
internal sealed class FrameDecoder
{
    uint stepBits, x, y;
    readonly List<string> names = new();
    readonly byte[] keyIndex = new byte[FrameEncoder.KeyCount], keyState = new byte[FrameEncoder.KeyCount];
    int keyCount;
    readonly int[] padName = new int[MaxPadsPerFrame];
    readonly byte[] padKind = new byte[MaxPadsPerFrame], padState = new byte[MaxPadsPerFrame];
    readonly float[] padValue = new float[MaxPadsPerFrame];
    int padCount;
    byte flags;

    /// <summary>The frame's step, in seconds.</summary>
    public float Step { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public float TimeScale { get; private set; }
    public float UiScale { get; private set; }
    /// <summary>The content's settings, in a frame where they changed; null otherwise.</summary>
    public string? Settings { get; private set; }
    /// <summary>The world's hash after the frame, when the record carries one.</summary>
    public ulong? Hash { get; private set; }

    public void Begin(in EngineSnapshot start)
    {
        stepBits = FirstStepBits;
        x = y = BitConverter.SingleToUInt32Bits(0f);
        Width = start.Width;
        Height = start.Height;
        TimeScale = start.TimeScale;
        UiScale = start.UiScale;
        names.Clear();
    }

    public void Read(ref ByteSource r)
    {
        flags = r.Byte();
        byte more = (flags & MoreFlag) != 0 ? r.Byte() : (byte)0;
        if ((more & ~(PadsFlag | ScreenFlag | ScaleFlag | UiScaleFlag | SettingsFlag)) != 0) throw new ReplayFormatException($"a frame has flags it cannot have ({more:x2}; the file is damaged or from a newer game)");
        if ((flags & StepFlag) != 0) stepBits = ReadStep(ref r, stepBits);
        Step = BitConverter.UInt32BitsToSingle(stepBits);
        if (!(Step >= 0f && Step <= 3600f)) throw new ReplayFormatException($"a frame's step is {Step} s (the file is damaged)");
        if ((flags & MoveFlag) != 0)
        {
            x += (uint)r.VarS();
            y += (uint)r.VarS();
            if (!float.IsFinite(BitConverter.UInt32BitsToSingle(x)) || !float.IsFinite(BitConverter.UInt32BitsToSingle(y)))
                throw new ReplayFormatException("a frame puts the pointer nowhere (not a number; the file is damaged)");
        }
        keyCount = 0;
        if ((flags & KeysFlag) != 0)
        {
            keyCount = r.Count(FrameEncoder.KeyCount, "keys in a frame");
            for (int i = 0; i < keyCount; i++)
            {
                byte k = r.Byte(), state = r.Byte();
                if (k >= FrameEncoder.KeyCount || state > (KeyHeld | KeyDown)) throw new ReplayFormatException($"a frame names key {k} in state {state}, which the game does not have (the file is damaged)");
                keyIndex[i] = k;
                keyState[i] = state;
            }
        }
        padCount = 0;
        if ((more & PadsFlag) != 0)
        {
            padCount = r.Count(MaxPadsPerFrame, "gamepad changes in a frame");
            for (int i = 0; i < padCount; i++) ReadPad(ref r, i);
        }
        if ((more & ScreenFlag) != 0)
        {
            Width = (int)r.VarU();
            Height = (int)r.VarU();
            if (Width is < 1 or > 65536 || Height is < 1 or > 65536) throw new ReplayFormatException($"a frame's game view is {Width}x{Height} (the file is damaged)");
        }
        if ((more & ScaleFlag) != 0)
        {
            TimeScale = r.F32();
            if (!(TimeScale >= 0f && float.IsFinite(TimeScale))) throw new ReplayFormatException($"a frame's time scale is {TimeScale} (the file is damaged)");
        }
        if ((more & UiScaleFlag) != 0)
        {
            UiScale = r.F32();
            if (!(UiScale >= 0.5f && UiScale <= 3f)) throw new ReplayFormatException($"a frame's UI scale is {UiScale} (the file is damaged)");
        }
        Settings = (more & SettingsFlag) != 0 ? r.Text(64 << 10) : null;
        Hash = (flags & HashFlag) != 0 ? r.U64() : null;
    }

    static uint ReadStep(ref ByteSource r, uint from)
    {
        ulong u = r.VarU64();
        if ((u & 1) == 1) return from + (uint)(int)FrameEncoder.Unzig(u >> 1);
        if (FrameEncoder.Micros(from) is not long a) throw new ReplayFormatException("a frame's step is given in microseconds after one that was not (the file is damaged)");
        long us = a + FrameEncoder.Unzig(u >> 1);
        if (us is < 0 or > 3_600_000_000) throw new ReplayFormatException($"a frame's step is {us} µs (the file is damaged)");
        return BitConverter.SingleToUInt32Bits((float)(us / 1e6));
    }

    void ReadPad(ref ByteSource r, int i)
    {
        uint name = r.VarU();
        if (name == names.Count)
        {
            if (names.Count >= MaxNames) throw new ReplayFormatException($"it names more than {MaxNames} gamepad controls (the file is damaged)");
            names.Add(r.Text(256));
        }
        else if (name > names.Count) throw new ReplayFormatException("a frame names a gamepad control before its name was given (the file is damaged)");
        padName[i] = (int)name;
        padKind[i] = r.Byte();
        switch (padKind[i])
        {
            case 0:
                padValue[i] = r.F32();
                if (!float.IsFinite(padValue[i])) throw new ReplayFormatException("a gamepad axis reads no number (the file is damaged)");
                break;
            case 1:
                padState[i] = r.Byte();
                if (padState[i] > (KeyHeld | KeyDown)) throw new ReplayFormatException("a gamepad button's state is out of range (the file is damaged)");
                break;
            default: throw new ReplayFormatException($"a gamepad change of kind {padKind[i]} is unknown (the file is damaged)");
        }
    }

    /// <summary>Lays the frame's input into <paramref name="s"/> as a backend's sample would.</summary>
    public void Apply(InputState s)
    {
        s.ClearEdges();
        s.PointerHeld = (flags & HeldFlag) != 0;
        s.PointerWentDown = (flags & DownFlag) != 0;
        s.PointerWentUp = (flags & UpFlag) != 0;
        s.PointerPosition = new Vector2(BitConverter.UInt32BitsToSingle(x), BitConverter.UInt32BitsToSingle(y));
        for (int i = 0; i < keyCount; i++)
            s.SetKey((Key)keyIndex[i], (keyState[i] & KeyHeld) != 0, (keyState[i] & KeyDown) != 0);
        for (int i = 0; i < padCount; i++)
        {
            var name = names[padName[i]];
            if (padKind[i] == 0) s.SetAxis(name, padValue[i]);
            else s.SetButton(name, (padState[i] & KeyHeld) != 0, (padState[i] & KeyDown) != 0);
        }
    }
}
