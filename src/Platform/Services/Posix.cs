using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Platform;

/// <summary>
/// The few POSIX calls the data folder needs and .NET cannot make: an open that refuses a link and never
/// waits on a FIFO (O_NOFOLLOW, O_NONBLOCK), the type, identity and link count of an open file (fstat),
/// appends that the kernel places at the end of the file (O_APPEND with write), a lock held by one open
/// file or folder (flock), an fsync of a folder and the path a folder really has (realpath). Only where the
/// flag values and the stat layout are known (Linux on x64 and arm64, macOS); elsewhere
/// <see cref="Available"/> is false and the callers use the managed forms.
/// </summary>
internal static class Posix
{
    enum Layout { None, LinuxX64, LinuxArm64, MacOS }

    static readonly Layout layout =
        OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64 ? Layout.LinuxX64
        : OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? Layout.LinuxArm64
        : OperatingSystem.IsMacOS() && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64 ? Layout.MacOS
        : Layout.None;

    public static bool Available => !ManagedOnly && available.Value;

    /// <summary>Tests set it to run the managed forms (what Windows uses) here.</summary>
    internal static bool ManagedOnly;

    // The flag values and the stat layout are checked once on the running system: the root folder must
    // open and read as a folder, or the managed forms are used instead.
    static readonly Lazy<bool> available = new(() =>
    {
        if (layout == Layout.None) return false;
        try
        {
            using var root = Open("/", ReadOnly, out _);
            return root != null && KindOf(root) == Kind.Folder;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    });

    public const int ReadOnly = 0, ReadWrite = 2;
    static readonly bool mac = layout == Layout.MacOS;
    public static readonly int Append = mac ? 0x8 : 0x400;
    static readonly int NonBlock = mac ? 0x4 : 0x800;
    static readonly int CloseOnExec = mac ? 0x1000000 : 0x80000;
    static readonly int NoFollow = mac ? 0x100 : layout == Layout.LinuxArm64 ? 0x8000 : 0x20000;

    public const int NoEntry = 2, Denied = 13, NotPermitted = 1, Interrupted = 4;
    static readonly int loop = mac ? 62 : 40;
    static readonly int wouldBlock = mac ? 35 : 11;

    public enum Kind { Regular, Folder, Fifo, Device, Socket, Link, Unknown }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fstat", SetLastError = true)]
    static extern int fstat(SafeFileHandle fd, byte[] buf);

    // glibc before 2.33 exports only the versioned form.
    [DllImport("libc", EntryPoint = "__fxstat", SetLastError = true)]
    static extern int fxstat(int version, SafeFileHandle fd, byte[] buf);

    // On Intel Macs the plain name is the old layout with 32-bit inode numbers.
    [DllImport("libc", EntryPoint = "fstat$INODE64", SetLastError = true)]
    static extern int fstatMacX64(SafeFileHandle fd, byte[] buf);

    [DllImport("libc", EntryPoint = "write", SetLastError = true)]
    static extern nint write(SafeFileHandle fd, ref byte buf, nint count);

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    static extern int flock(SafeFileHandle fd, int operation);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    static extern int fsync(SafeFileHandle fd);

    [DllImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    static extern int fcntl(int fd, int command);

    [DllImport("libc", EntryPoint = "dup2", SetLastError = true)]
    static extern int dup2(int from, int to);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    static extern int close(int fd);

    [DllImport("libc", EntryPoint = "realpath", SetLastError = true)]
    static extern nint realpath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, nint resolved);

    [DllImport("libc", EntryPoint = "free")]
    static extern void free(nint pointer);

    public static int LastError => Marshal.GetLastPInvokeError();
    public static string Message(int errno) => Marshal.GetPInvokeErrorMessage(errno);
    public static bool IsLoop(int errno) => errno == loop;
    public static bool IsWouldBlock(int errno) => errno == wouldBlock;

    /// <summary>Opens without following a link and without waiting for a FIFO's other end; null with the errno.</summary>
    public static SafeFileHandle? Open(string path, int flags, out int errno)
    {
        int fd;
        do fd = open(path, flags | NoFollow | NonBlock | CloseOnExec);
        while (fd < 0 && LastError == Interrupted);
        errno = fd < 0 ? LastError : 0;
        return fd < 0 ? null : new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>What an open file is, which file it is (device and inode) and how many names it has.</summary>
    public readonly record struct Status(Kind Kind, ulong Device, ulong Inode, ulong Links)
    {
        public bool SameFileAs(Status other) => Device == other.Device && Inode == other.Inode;
    }

    /// <summary>fstat of a descriptor by its number (standard output, say), which stays open.</summary>
    public static Status Stat(int fd)
    {
        using var handle = new SafeFileHandle(fd, ownsHandle: false);
        return Stat(handle);
    }

    /// <summary>How the descriptor was opened (<see cref="ReadOnly"/>, 1 to write, <see cref="ReadWrite"/>); -1 when it is closed.</summary>
    public static int AccessMode(int fd)
    {
        const int getFlags = 3, accessModes = 3;
        int flags = fcntl(fd, getFlags);
        return flags < 0 ? -1 : flags & accessModes;
    }

    /// <summary>Opens /dev/null as descriptor <paramref name="fd"/>, which is closed.</summary>
    public static void OpenNullAt(int fd)
    {
        int opened = open("/dev/null", ReadWrite); // no close-on-exec: the standard streams are handed on
        if (opened < 0 || opened == fd) return;
        dup2(opened, fd);
        close(opened);
    }

    /// <summary>What the open file is (from its mode bits).</summary>
    public static Kind KindOf(SafeFileHandle fd) => Stat(fd).Kind;

    /// <summary>fstat of the open file; <see cref="Kind.Unknown"/> when the call fails.</summary>
    public static Status Stat(SafeFileHandle fd)
    {
        var buf = new byte[256]; // larger than struct stat on each layout
        int rc;
        if (layout == Layout.MacOS && RuntimeInformation.ProcessArchitecture == Architecture.X64) rc = fstatMacX64(fd, buf);
        else
        {
            try { rc = fstat(fd, buf); }
            catch (EntryPointNotFoundException) { rc = fxstat(layout == Layout.LinuxX64 ? 1 : 0, fd, buf); }
        }
        if (rc != 0) return new Status(Kind.Unknown, 0, 0, 0);
        // st_dev, st_ino, st_nlink and st_mode where each layout keeps them.
        ulong dev, ino, links;
        uint mode;
        switch (layout)
        {
            case Layout.LinuxX64:
                (dev, ino, links, mode) = (BitConverter.ToUInt64(buf, 0), BitConverter.ToUInt64(buf, 8), BitConverter.ToUInt64(buf, 16), BitConverter.ToUInt32(buf, 24));
                break;
            case Layout.LinuxArm64:
                (dev, ino, mode, links) = (BitConverter.ToUInt64(buf, 0), BitConverter.ToUInt64(buf, 8), BitConverter.ToUInt32(buf, 16), BitConverter.ToUInt32(buf, 20));
                break;
            default:
                (dev, mode, links, ino) = (BitConverter.ToUInt32(buf, 0), BitConverter.ToUInt16(buf, 4), BitConverter.ToUInt16(buf, 6), BitConverter.ToUInt64(buf, 8));
                break;
        }
        var kind = (mode & 0xF000) switch
        {
            0x8000 => Kind.Regular,
            0x4000 => Kind.Folder,
            0x1000 => Kind.Fifo,
            0x2000 or 0x6000 => Kind.Device,
            0xC000 => Kind.Socket,
            0xA000 => Kind.Link,
            _ => Kind.Unknown,
        };
        return new Status(kind, dev, ino, links);
    }

    /// <summary>The path with every link and every "." or ".." taken out (realpath); null with the errno when it cannot be.</summary>
    public static string? RealPath(string path, out int errno)
    {
        nint resolved = realpath(path, 0);
        errno = resolved == 0 ? LastError : 0;
        if (resolved == 0) return null;
        try { return Marshal.PtrToStringUTF8(resolved); }
        finally { free(resolved); }
    }

    /// <summary>Writes all of <paramref name="bytes"/> (a full disk may take part of them first).</summary>
    public static void WriteAll(SafeFileHandle fd, ReadOnlySpan<byte> bytes)
    {
        while (bytes.Length > 0)
        {
            nint n = write(fd, ref MemoryMarshal.GetReference(bytes), bytes.Length);
            if (n < 0)
            {
                int e = LastError;
                if (e == Interrupted) continue;
                throw new IOException(Message(e), e);
            }
            if (n == 0) throw new IOException("nothing could be written");
            bytes = bytes[(int)n..];
        }
    }

    /// <summary>An exclusive lock on the open file, not waiting; false when another open file holds it.</summary>
    public static bool TryLock(SafeFileHandle fd, out int errno)
    {
        const int exclusive = 2, noWait = 4;
        int rc;
        do rc = flock(fd, exclusive | noWait);
        while (rc != 0 && LastError == Interrupted);
        errno = rc == 0 ? 0 : LastError;
        return rc == 0;
    }

    /// <summary>Flushes a folder's entries (a rename in it) to disk.</summary>
    public static void SyncFolder(string dir)
    {
        using var fd = Open(dir, ReadOnly, out int errno) ?? throw new IOException(Message(errno), errno);
        SyncFolder(fd);
    }

    /// <summary>Flushes the entries of an open folder to disk.</summary>
    public static void SyncFolder(SafeFileHandle fd)
    {
        if (fsync(fd) != 0)
        {
            int e = LastError;
            // Some file systems cannot sync a folder at all; that is no failed write.
            if (e is 22 or 95 or 45 or 102) return; // EINVAL, and ENOTSUP on Linux or macOS
            throw new IOException(Message(e), e);
        }
    }
}
