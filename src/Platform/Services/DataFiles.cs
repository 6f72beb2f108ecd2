using Microsoft.Win32.SafeHandles;

namespace Platform;

public enum FileReadStatus
{
    /// <summary>Read whole; the bytes are there.</summary>
    Read,
    Missing,
    /// <summary>Over the size asked for: not read.</summary>
    TooLarge,
    /// <summary>A link, a FIFO, a device, a folder: refused without reading or waiting.</summary>
    NotAFile,
    /// <summary>Not allowed to read it.</summary>
    Denied,
    /// <summary>An I/O error (or too many open files...): the file may well be intact.</summary>
    Failed,
}

/// <summary>What reading a file of the data folder gave: its bytes, or why there are none.</summary>
public readonly record struct FileRead(FileReadStatus Status, byte[]? Bytes, string? Problem)
{
    public static FileRead Missing => new(FileReadStatus.Missing, null, "there is no such file");
}

/// <summary>
/// The disk as the data folder's files meet it. Everything the stores read and write goes through one of
/// these, so that tests can give the engine a disk that fails where a real one seldom does (a read error,
/// an fsync that fails, a full disk).
/// </summary>
public class DataDisk
{
    public static readonly DataDisk Real = new();

    /// <summary>Reads a regular file of at most <paramref name="maxBytes"/> bytes; see <see cref="DataFiles.Read"/>.</summary>
    public virtual FileRead Read(string path, long maxBytes) => DataFiles.Read(path, maxBytes);

    /// <summary>Writes the bytes of a new file.</summary>
    public virtual void Write(FileStream file, ReadOnlySpan<byte> bytes) => file.Write(bytes);

    /// <summary>Puts what was written to the file on the disk itself; throws when the disk says it could not.</summary>
    public virtual void Sync(FileStream file) => file.Flush(flushToDisk: true);

    /// <summary>Puts the folder's entries (a rename) on the disk itself.</summary>
    public virtual void SyncFolder(string dir) => DataFiles.SyncFolder(dir);

    /// <summary>Appends bytes at the end of the file; a full disk may take part of them and then throw.</summary>
    public virtual void Append(AppendFile file, ReadOnlySpan<byte> bytes) => file.Append(bytes);
}

/// <summary>
/// Opens the data folder's files as regular files only: a link is never followed, a FIFO or a device is
/// refused without waiting, and sizes are those of the opened file. New files are made with an exclusive
/// create, which never follows a link either.
/// </summary>
public static class DataFiles
{
    /// <summary>
    /// Reads the file whole when it is a regular file of at most <paramref name="maxBytes"/> bytes. Tells a
    /// missing file, one that is too large, one that is no file (a link, a FIFO...), a refused permission
    /// and an I/O error apart; only <see cref="FileReadStatus.Read"/> gives bytes.
    /// </summary>
    public static FileRead Read(string path, long maxBytes)
    {
        try
        {
            using var handle = OpenExisting(path, Posix.ReadOnly, out var refusal);
            if (handle == null) return refusal;
            long size = RandomAccess.GetLength(handle);
            if (size > maxBytes) return new FileRead(FileReadStatus.TooLarge, null, $"{size} bytes, over the {maxBytes} it may have");
            // One byte more than the size: a file that grows while it is read is seen to.
            var buffer = new byte[size + 1];
            int total = 0;
            while (total < buffer.Length)
            {
                int n = RandomAccess.Read(handle, buffer.AsSpan(total), total);
                if (n == 0) break;
                total += n;
            }
            if (total > maxBytes) return new FileRead(FileReadStatus.TooLarge, null, $"more than {maxBytes} bytes");
            return new FileRead(FileReadStatus.Read, total == buffer.Length ? buffer : buffer[..total], null);
        }
        catch (UnauthorizedAccessException e) { return new FileRead(FileReadStatus.Denied, null, e.Message); }
        catch (IOException e) { return new FileRead(FileReadStatus.Failed, null, e.Message); }
    }

    /// <summary>True when the path is a regular file (not a link, a FIFO, a folder...).</summary>
    public static bool IsRegularFile(string path)
    {
        try
        {
            using var handle = OpenExisting(path, Posix.ReadOnly, out _);
            return handle != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// Opens an existing regular file; null with the reason otherwise. With POSIX calls this is one open
    /// that refuses links and does not wait; elsewhere a link is looked for first.
    /// </summary>
    internal static SafeFileHandle? OpenExisting(string path, int posixAccess, out FileRead refusal) =>
        OpenExisting(path, posixAccess, out refusal, out _);

    /// <inheritdoc cref="OpenExisting(string, int, out FileRead)"/>
    /// <param name="status">With POSIX calls, the open file's identity and its number of names.</param>
    internal static SafeFileHandle? OpenExisting(string path, int posixAccess, out FileRead refusal, out Posix.Status status)
    {
        refusal = default;
        status = default;
        if (Posix.Available)
        {
            var fd = Posix.Open(path, posixAccess, out int errno);
            if (fd == null)
            {
                refusal = errno == Posix.NoEntry ? FileRead.Missing
                    : Posix.IsLoop(errno) ? new FileRead(FileReadStatus.NotAFile, null, LinkProblem(path))
                    : errno is Posix.Denied or Posix.NotPermitted ? new FileRead(FileReadStatus.Denied, null, Posix.Message(errno))
                    : new FileRead(FileReadStatus.Failed, null, Posix.Message(errno));
                return null;
            }
            status = Posix.Stat(fd);
            if (status.Kind == Posix.Kind.Regular) return fd;
            fd.Dispose();
            refusal = new FileRead(FileReadStatus.NotAFile, null, $"it is {Describe(status.Kind)}, not a file");
            return null;
        }
        var info = new FileInfo(path);
        if (info.LinkTarget != null) { refusal = new FileRead(FileReadStatus.NotAFile, null, LinkProblem(path)); return null; }
        if (Directory.Exists(path)) { refusal = new FileRead(FileReadStatus.NotAFile, null, "it is a folder, not a file"); return null; }
        if (!info.Exists) { refusal = FileRead.Missing; return null; }
        try
        {
            var access = posixAccess == Posix.ReadOnly ? FileAccess.Read : FileAccess.ReadWrite;
            return File.OpenHandle(path, FileMode.Open, access, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (FileNotFoundException) { refusal = FileRead.Missing; return null; }
    }

    static string LinkProblem(string path)
    {
        string? target = null;
        try { target = new FileInfo(path).LinkTarget; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return target != null
            ? $"it is a link (to {target}), which the game does not follow"
            : "it is a link, which the game does not follow";
    }

    static string Describe(Posix.Kind k) => k switch
    {
        Posix.Kind.Folder => "a folder",
        Posix.Kind.Fifo => "a FIFO",
        Posix.Kind.Device => "a device",
        Posix.Kind.Socket => "a socket",
        Posix.Kind.Link => "a link",
        _ => "something other than a file",
    };

    /// <summary>
    /// Creates a new file for writing. A stale regular file of that name (left by a crash) is removed
    /// first; anything else in the way (a link, a FIFO, a folder) is left alone and the create fails.
    /// </summary>
    public static FileStream CreateNew(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        try { return new FileStream(path, options); }
        catch (IOException) when (Exists(path))
        {
            if (!IsRegularFile(path)) throw new IOException($"{path} is in the way and is not a regular file; it is left as it is");
            File.Delete(path);
            return new FileStream(path, options);
        }
    }

    /// <summary>
    /// A new file with these bytes, on the disk before it is closed (see <see cref="CreateNew"/>). A file
    /// that could not be written whole is removed again: a half file is never left to be taken for a whole one.
    /// </summary>
    public static void WriteNew(string path, ReadOnlySpan<byte> bytes, DataDisk disk)
    {
        bool made = false;
        try
        {
            using var fs = CreateNew(path);
            made = true;
            disk.Write(fs, bytes);
            disk.Sync(fs);
        }
        catch when (made)
        {
            try { File.Delete(path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>
    /// Replaces (or makes) a file atomically: the bytes go to PATH.tmp, on the disk, then the rename puts
    /// them in its place, so a crash leaves the old file or the new one, never a mix. The caller flushes
    /// the folder (<see cref="DataDisk.SyncFolder"/>) when the rename itself must be on the disk.
    /// </summary>
    public static void Replace(string path, ReadOnlySpan<byte> bytes, DataDisk disk)
    {
        var tmp = path + ".tmp";
        WriteNew(tmp, bytes, disk);
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>True when anything at all is at the path (a dangling link too).</summary>
    public static bool Exists(string path)
    {
        var info = new FileInfo(path);
        return info.Exists || info.LinkTarget != null || Directory.Exists(path);
    }

    /// <summary>Flushes the folder's entries to disk where the system can (not on Windows, whose file systems journal them).</summary>
    public static void SyncFolder(string dir)
    {
        if (Posix.Available) Posix.SyncFolder(dir);
    }

    /// <summary>
    /// How many names (hard links) the open file has where the system tells (1 where it does not). A file with
    /// more than one may be reached from outside the folder too, so the game never writes through it.
    /// </summary>
    internal static ulong Links(SafeFileHandle handle, Posix.Status status) =>
        Posix.Available ? status.Links : OperatingSystem.IsWindows() ? WindowsFiles.Links(handle) : 1;

    /// <summary>Why a file with several names is not written through, for the log.</summary>
    internal static string SeveralNames(string path, ulong links) =>
        $"{path} had {links} names (a hard link: the same file is reached from elsewhere too); that file is left as it is and {System.IO.Path.GetFileName(path)} is made new";

    /// <summary>
    /// Null when nothing is at the path or a regular file is; otherwise what is there instead ("it is a FIFO,
    /// not a file", "it is a link (to ...)..."), which the game neither writes through nor replaces.
    /// </summary>
    public static string? NotAFile(string path)
    {
        try
        {
            using var handle = OpenExisting(path, Posix.ReadOnly, out var refusal);
            return refusal.Status == FileReadStatus.NotAFile ? refusal.Problem : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { return null; }
    }

    /// <summary>
    /// Replaces the regular file at <paramref name="path"/> (or makes it) with one holding <paramref name="bytes"/>:
    /// written to path.tmp, made new as <see cref="CreateNew"/> makes it, put on the disk when
    /// <paramref name="durable"/>, then renamed over the path. So a file there with other names is replaced,
    /// never written through, and a failure leaves the old file whole. Anything else at the path (a link, a
    /// FIFO, a device, a folder) is left as it is: an IOException says what it is.
    /// </summary>
    public static void Replace(string path, ReadOnlySpan<byte> bytes, bool durable = false)
    {
        if (NotAFile(path) is { } what) throw new IOException($"{path}: {what}; it is left as it is");
        var tmp = path + ".tmp";
        bool made = false;
        try
        {
            using (var fs = CreateNew(tmp))
            {
                made = true;
                fs.Write(bytes);
                if (durable) fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch when (made)
        {
            // Leave no half file behind, under either name.
            try { File.Delete(tmp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}

/// <summary>The one Windows call the data folder needs: how many names an open file has.</summary>
static class WindowsFiles
{
    // FILETIMEs are pairs of 32-bit words: no padding before them.
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential, Pack = 4)]
    struct ByHandleFileInformation
    {
        public uint Attributes;
        public long Created, Accessed, Written;
        public uint VolumeSerialNumber, SizeHigh, SizeLow, Links, IndexHigh, IndexLow;
    }

    [System.Runtime.InteropServices.DllImport("kernel32.dll", SetLastError = true)]
    [return: System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.Bool)]
    static extern bool GetFileInformationByHandle(SafeFileHandle file, out ByHandleFileInformation information);

    /// <summary>The file's number of names; 1 when the system does not say.</summary>
    public static ulong Links(SafeFileHandle handle) =>
        GetFileInformationByHandle(handle, out var info) && info.Links > 0 ? info.Links : 1;
}

/// <summary>
/// A regular file opened for appending: with POSIX calls the kernel puts each write at the end of the file,
/// so two writers never write over each other's lines; elsewhere each write seeks to the end first.
/// </summary>
public sealed class AppendFile : IDisposable
{
    readonly SafeFileHandle? handle;
    readonly FileStream? stream; // the managed form
    public string Path { get; }

    AppendFile(string path, SafeFileHandle? handle, FileStream? stream) { Path = path; this.handle = handle; this.stream = stream; }

    /// <summary>
    /// Opens the file, making it when missing; null with the reason when it is no regular file or cannot be
    /// opened. A file with more than one name is not appended to: its name here is given to a new file, and
    /// <paramref name="problem"/> says so beside the file returned.
    /// </summary>
    public static AppendFile? Open(string path, out string? problem)
    {
        problem = null;
        string? replaced = null;
        try
        {
            for (int attempt = 0; attempt < 3; attempt++)
            {
                if (!Posix.Available)
                {
                    var info = new FileInfo(path);
                    if (info.LinkTarget != null || Directory.Exists(path)) { problem = "it is a link or a folder, not a file"; return null; }
                    var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
                    ulong names = DataFiles.Links(fs.SafeFileHandle, default);
                    if (names > 1) { fs.Dispose(); replaced = DataFiles.SeveralNames(path, names); File.Delete(path); continue; }
                    problem = replaced;
                    return new AppendFile(path, null, fs);
                }
                var fd = DataFiles.OpenExisting(path, Posix.ReadWrite | Posix.Append, out var refusal, out var status);
                if (fd != null)
                {
                    if (status.Links > 1) { fd.Dispose(); replaced = DataFiles.SeveralNames(path, status.Links); File.Delete(path); continue; }
                    problem = replaced;
                    return new AppendFile(path, fd, null);
                }
                if (refusal.Status != FileReadStatus.Missing) { problem = refusal.Problem; return null; }
                // Made empty, then opened as any existing file; someone else making it first is fine.
                try { File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete).Dispose(); }
                catch (IOException) when (DataFiles.Exists(path)) { }
            }
            problem = replaced ?? "it disappeared while it was opened";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>Writes the bytes at the end of the file.</summary>
    public void Append(ReadOnlySpan<byte> bytes)
    {
        if (handle != null) { Posix.WriteAll(handle, bytes); return; }
        stream!.Seek(0, SeekOrigin.End);
        stream.Write(bytes);
        stream.Flush();
    }

    /// <summary>True when the file's last byte is not a line break (a line was cut off by a full disk or a crash).</summary>
    public bool EndsMidLine()
    {
        Span<byte> last = stackalloc byte[1];
        if (handle != null)
        {
            long length = RandomAccess.GetLength(handle);
            return length > 0 && RandomAccess.Read(handle, last, length - 1) == 1 && last[0] != (byte)'\n';
        }
        if (stream!.Length == 0) return false;
        stream.Seek(-1, SeekOrigin.End);
        return stream.ReadByte() != '\n';
    }

    public void Dispose()
    {
        handle?.Dispose();
        stream?.Dispose();
    }
}

/// <summary>
/// Lines appended to a file (the log, analytics) that ride out a full disk: a line that cannot be written
/// is held back (the last <see cref="MaxHeld"/> of them) and tried again with the next one; a line that a
/// failing write cut off is ended before anything else is written, so the next line never joins it.
/// </summary>
public sealed class LineFile : IDisposable
{
    public const int MaxHeld = 500;

    readonly AppendFile file;
    readonly DataDisk disk;
    readonly Queue<string> held = new();
    // A crash or a failed write may have left a cut line; looked at before the next write.
    bool checkEnd = true;

    public string Path => file.Path;
    /// <summary>True from a failed write until a write works again.</summary>
    public bool Failing { get; private set; }
    /// <summary>Lines dropped while failing (beyond those held back), since the last recovery.</summary>
    public int Lost { get; private set; }
    /// <summary>Why the last write failed.</summary>
    public string? LastError { get; private set; }

    public enum Result { Written, Failed, StillFailing, Recovered }

    public LineFile(AppendFile file, DataDisk? disk) { this.file = file; this.disk = disk ?? DataDisk.Real; }

    /// <summary>Appends the line (a line break is added) after any held back; says whether writing failed or works again.</summary>
    public Result Append(string? line)
    {
        if (line != null)
        {
            if (held.Count >= MaxHeld) { held.Dequeue(); Lost++; }
            held.Enqueue(line);
        }
        try
        {
            if (checkEnd)
            {
                if (file.EndsMidLine()) disk.Append(file, "\n"u8);
                checkEnd = false;
            }
            while (held.Count > 0)
            {
                disk.Append(file, System.Text.Encoding.UTF8.GetBytes(held.Peek() + "\n"));
                held.Dequeue();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            checkEnd = true;
            LastError = e.Message;
            bool was = Failing;
            Failing = true;
            return was ? Result.StillFailing : Result.Failed;
        }
        if (!Failing) return Result.Written;
        Failing = false;
        return Result.Recovered;
    }

    /// <summary>Called after a recovery has been reported.</summary>
    public void ResetLost() => Lost = 0;

    public void Dispose() => file.Dispose();
}
