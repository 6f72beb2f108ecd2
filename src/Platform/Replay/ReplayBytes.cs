using System.Buffers.Binary;
using System.Text;

namespace Platform;

/// <summary>A replay that cannot be read: what is wrong with it, in words for the player.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>
/// A growing byte buffer, kept and reused from one level to the next, so that writing a frame into it
/// allocates nothing once it has grown to a level's size.
/// </summary>
internal sealed class ByteSink
{
    byte[] buffer;
    int length;

    public ByteSink(int capacity) { buffer = new byte[capacity]; }

    public int Length => length;
    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, length);

    public void Clear() => length = 0;

    /// <summary>Cuts the buffer back to an earlier length (a frame that was begun and is taken back).</summary>
    public void Truncate(int to) => length = Math.Clamp(to, 0, length);

    Span<byte> Take(int n)
    {
        if (length + n > buffer.Length) Array.Resize(ref buffer, Math.Max(length + n, buffer.Length * 2));
        var span = buffer.AsSpan(length, n);
        length += n;
        return span;
    }

    public void Byte(byte b)
    {
        if (length == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
        buffer[length++] = b;
    }

    public void Bytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Take(bytes.Length));
    public void U16(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), v);
    public void U32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v);
    public void U64(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Take(8), v);
    public void I32(int v) => U32((uint)v);
    public void I64(long v) => U64((ulong)v);
    public void F32(float v) => U32(BitConverter.SingleToUInt32Bits(v));
    public void F64(double v) => U64(BitConverter.DoubleToUInt64Bits(v));
    public void Bool(bool v) => Byte(v ? (byte)1 : (byte)0);

    /// <summary>Seven bits a byte, low first; the top bit says another byte follows.</summary>
    public void VarU(uint v)
    {
        while (v >= 0x80) { Byte((byte)(v | 0x80)); v >>= 7; }
        Byte((byte)v);
    }

    /// <summary>A signed number as a small unsigned one (0, -1, 1, -2... become 0, 1, 2, 3...).</summary>
    public void VarS(int v) => VarU((uint)((v << 1) ^ (v >> 31)));

    public void VarU64(ulong v)
    {
        while (v >= 0x80) { Byte((byte)(v | 0x80)); v >>= 7; }
        Byte((byte)v);
    }

    public void Text(string s)
    {
        int n = Encoding.UTF8.GetByteCount(s);
        VarU((uint)n);
        Encoding.UTF8.GetBytes(s, Take(n));
    }
}

/// <summary>Reads what a <see cref="ByteSink"/> wrote; running past the end or meeting a value out of range throws <see cref="ReplayFormatException"/>.</summary>
internal ref struct ByteSource
{
    readonly ReadOnlySpan<byte> data;
    int at;

    public ByteSource(ReadOnlySpan<byte> data, int at = 0) { this.data = data; this.at = at; }

    public readonly int Position => at;
    public readonly int Left => data.Length - at;
    public readonly bool AtEnd => at >= data.Length;

    ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || n > data.Length - at) throw Truncated();
        var span = data.Slice(at, n);
        at += n;
        return span;
    }

    static ReplayFormatException Truncated() => new("it ends in the middle (the file is cut off or damaged)");

    public byte Byte() => Take(1)[0];
    public ReadOnlySpan<byte> Bytes(int n) => Take(n);
    public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public ulong U64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
    public int I32() => (int)U32();
    public long I64() => (long)U64();
    public float F32() => BitConverter.UInt32BitsToSingle(U32());
    public double F64() => BitConverter.UInt64BitsToDouble(U64());

    public bool Bool()
    {
        byte b = Byte();
        return b <= 1 ? b == 1 : throw new ReplayFormatException($"a yes-or-no value reads {b} (the file is damaged)");
    }

    public uint VarU()
    {
        uint v = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = Byte();
            if (shift == 28 && b > 0x0F) break;
            v |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new ReplayFormatException("a number in it is malformed (the file is damaged)");
    }

    public int VarS()
    {
        uint u = VarU();
        return (int)(u >> 1) ^ -(int)(u & 1);
    }

    public ulong VarU64()
    {
        ulong v = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            byte b = Byte();
            if (shift == 63 && b > 1) break;
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new ReplayFormatException("a number in it is malformed (the file is damaged)");
    }

    /// <summary>A count that must be at most <paramref name="max"/> (a damaged count must not ask for the moon).</summary>
    public int Count(int max, string what)
    {
        uint n = VarU();
        return n <= (uint)max ? (int)n : throw new ReplayFormatException($"it claims {n} {what}, more than the {max} a replay may have (the file is damaged)");
    }

    public string Text(int maxBytes = ReplayFormat.MaxTextBytes)
    {
        int n = Count(maxBytes, "bytes of text");
        var bytes = Take(n);
        try { return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
        catch (DecoderFallbackException) { throw new ReplayFormatException("a text in it is not UTF-8 (the file is damaged)"); }
    }
}
