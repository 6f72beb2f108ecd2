using System.Runtime.InteropServices;
using System.Text;

namespace RunwayRush.Desktop.Input;

/// <summary>
/// Finds functions that a loaded shared library (ELF, 64-bit, little-endian) holds but does not export,
/// from the symbol table in its file. The answer is trusted only when the same table puts two exported
/// functions exactly where the loader did: then the file is the loaded library and every address is
/// right. Anything else (another format, a stripped library, a mismatch) is a refusal with a reason,
/// never a guess.
/// </summary>
public static unsafe class HiddenSymbols
{
    [StructLayout(LayoutKind.Sequential)]
    struct DlInfo { public IntPtr FileName, FileBase, SymbolName, SymbolAddress; }

    /// <summary>
    /// Addresses in this process of the functions <paramref name="names"/> in the library loaded as
    /// <paramref name="library"/>, checked against its exports <paramref name="anchorA"/> and <paramref name="anchorB"/>.
    /// </summary>
    public static bool TryResolve(IntPtr library, string anchorA, string anchorB, string[] names, out IntPtr[] addresses, out string why)
    {
        addresses = null;
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess) { why = "only read on 64-bit Linux"; return false; }
        if (!NativeLibrary.TryGetExport(library, anchorA, out var a) || !NativeLibrary.TryGetExport(library, anchorB, out var b))
        {
            why = $"the library does not export {anchorA} and {anchorB}";
            return false;
        }
        var path = LoadedFile(a);
        if (path == null) { why = "the library's file could not be found"; return false; }

        var wanted = new string[names.Length + 2];
        names.CopyTo(wanted, 0);
        wanted[^2] = anchorA;
        wanted[^1] = anchorB;
        if (!TryRead(path, wanted, out var values, out why)) return false;

        long bias = (long)a - (long)values[^2];
        if (bias + (long)values[^1] != (long)b) { why = $"the symbol table of {path} does not match the loaded library"; return false; }
        addresses = new IntPtr[names.Length];
        for (int i = 0; i < names.Length; i++) addresses[i] = (IntPtr)(bias + (long)values[i]);
        return true;
    }

    /// <summary>The file a loaded function comes from (dladdr), or null.</summary>
    static string LoadedFile(IntPtr function)
    {
        foreach (var lib in new[] { "libc.so.6", "libdl.so.2" })
        {
            if (!NativeLibrary.TryLoad(lib, out var h)) continue;
            if (!NativeLibrary.TryGetExport(h, "dladdr", out var f)) continue;
            var dladdr = (delegate* unmanaged[Cdecl]<IntPtr, DlInfo*, int>)f;
            DlInfo info;
            if (dladdr(function, &info) == 0 || info.FileName == IntPtr.Zero) return null;
            var path = Marshal.PtrToStringUTF8(info.FileName);
            return File.Exists(path) ? path : null;
        }
        return null;
    }

    /// <summary>
    /// The values of the function symbols <paramref name="names"/> in the symbol table of the ELF file at
    /// <paramref name="path"/>; each must be there exactly once, as a function.
    /// </summary>
    public static bool TryRead(string path, string[] names, out ulong[] values, out string why)
    {
        values = null;
        try
        {
            using var f = File.OpenRead(path);
            var r = new BinaryReader(f);
            var ident = r.ReadBytes(16);
            if (ident.Length < 16 || ident[0] != 0x7f || ident[1] != (byte)'E' || ident[2] != (byte)'L' || ident[3] != (byte)'F')
            { why = $"{path} is not an ELF file"; return false; }
            if (ident[4] != 2 || ident[5] != 1) { why = $"{path} is not a 64-bit little-endian ELF file"; return false; }

            f.Position = 0x28;
            long sectionsAt = (long)r.ReadUInt64();
            f.Position = 0x3A;
            int entrySize = r.ReadUInt16(), count = r.ReadUInt16();
            if (sectionsAt <= 0 || entrySize < 64 || count == 0 || sectionsAt + (long)entrySize * count > f.Length)
            { why = $"{path} has no readable section table"; return false; }

            long symAt = 0, symSize = 0, symEntry = 0, strAt = 0, strSize = 0;
            for (int i = 0; i < count; i++)
            {
                f.Position = sectionsAt + (long)i * entrySize + 4;
                if (r.ReadUInt32() != 2) continue; // SHT_SYMTAB
                f.Position = sectionsAt + (long)i * entrySize + 24;
                symAt = (long)r.ReadUInt64();
                symSize = (long)r.ReadUInt64();
                int link = (int)r.ReadUInt32();
                f.Position = sectionsAt + (long)i * entrySize + 56;
                symEntry = (long)r.ReadUInt64();
                if (link <= 0 || link >= count) break;
                f.Position = sectionsAt + (long)link * entrySize + 24;
                strAt = (long)r.ReadUInt64();
                strSize = (long)r.ReadUInt64();
                break;
            }
            if (symAt <= 0 || symEntry < 24 || strAt <= 0 || symAt + symSize > f.Length || strAt + strSize > f.Length)
            { why = $"{path} has no symbol table (stripped)"; return false; }

            f.Position = strAt;
            var strings = r.ReadBytes((int)strSize);
            f.Position = symAt;
            var table = r.ReadBytes((int)symSize);

            var keys = new byte[names.Length][];
            for (int i = 0; i < names.Length; i++) keys[i] = Encoding.ASCII.GetBytes(names[i]);
            var found = new ulong[names.Length];
            var seen = new int[names.Length];
            for (long at = 0; at + 24 <= table.Length; at += symEntry)
            {
                uint name = BitConverter.ToUInt32(table, (int)at);
                byte info = table[at + 4];
                ulong value = BitConverter.ToUInt64(table, (int)at + 8);
                if ((info & 0xf) != 2 || value == 0 || name >= strings.Length) continue; // STT_FUNC, defined
                for (int k = 0; k < keys.Length; k++)
                {
                    if (!NameIs(strings, (int)name, keys[k])) continue;
                    if (seen[k] > 0 && found[k] != value) seen[k]++;
                    else if (seen[k] == 0) { found[k] = value; seen[k] = 1; }
                }
            }
            for (int k = 0; k < names.Length; k++)
            {
                if (seen[k] == 0) { why = $"{path} has no function {names[k]}"; return false; }
                if (seen[k] > 1) { why = $"{path} has more than one function {names[k]}"; return false; }
            }
            values = found;
            why = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or EndOfStreamException or OverflowException or NotSupportedException)
        {
            why = $"{path} could not be read: {e.Message}";
            return false;
        }
    }

    static bool NameIs(byte[] strings, int at, byte[] key)
    {
        if (at + key.Length >= strings.Length) return false;
        for (int i = 0; i < key.Length; i++) if (strings[at + i] != key[i]) return false;
        return strings[at + key.Length] == 0;
    }
}
