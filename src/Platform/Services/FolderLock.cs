using System.Diagnostics;
using System.Globalization;
using Microsoft.Win32.SafeHandles;

namespace Platform;

/// <summary>
/// The lock by which one copy of the game owns a data folder for its session. With POSIX calls it is a lock
/// (flock) on the folder itself, held open: nothing done to the files inside (deleting game.lock, say) lets
/// a second copy in. Where folders cannot be locked (some network file systems lock only files open for
/// writing) game.lock is locked instead, and the session checks before every save that the name still
/// gives that file. On Windows game.lock is held open unshared: it cannot be deleted, nor its folder moved,
/// while the game runs. The system drops the lock when the process ends however it ends, so a crash never
/// leaves the folder locked. game.lock holds the owner's process id, for the second copy's message.
/// </summary>
public sealed class FolderLock : IDisposable
{
    public const string FileName = "game.lock";

    /// <summary>How long a second copy waits for the owner to write its process id (it does so just after locking).</summary>
    static readonly TimeSpan OwnerWait = TimeSpan.FromSeconds(2);

    // POSIX: the folder held open (locked, unless the lock is on the file); the locked lock file when it is.
    readonly SafeFileHandle? folder, file;
    readonly Posix.Status folderId, fileId;
    // Windows (and the managed forms): the lock file opened unshared.
    readonly FileStream? stream;

    /// <summary>The folder's own path, with its links resolved once at the start: the session's files are reached by it.</summary>
    public string Folder { get; }
    string LockFile => System.IO.Path.Combine(Folder, FileName);

    FolderLock(string folder, SafeFileHandle? folderFd, Posix.Status folderId, SafeFileHandle? fileFd, Posix.Status fileId, FileStream? stream)
    {
        Folder = folder;
        this.folder = folderFd;
        this.folderId = folderId;
        file = fileFd;
        this.fileId = fileId;
        this.stream = stream;
    }

    public enum Outcome { Taken, Busy, Unwritable }

    /// <summary>Tests set it to the errno every lock attempt gives (a file system without locks).</summary>
    internal static Func<int>? LockFails;
    /// <summary>Tests set it to the errno locking the folder gives (a file system that locks only files).</summary>
    internal static Func<int>? FolderLockFails;

    /// <summary>
    /// Takes the folder's lock. <see cref="Outcome.Taken"/> with a <paramref name="problem"/>: the folder is
    /// used, and the problem is a warning to log (no locks on its file system, say). <see cref="Outcome.Busy"/>:
    /// another copy holds it (<paramref name="problem"/> names its process). <see cref="Outcome.Unwritable"/>:
    /// the folder or its lock file cannot be opened (something that is no file in its place...), with the reason.
    /// </summary>
    public static Outcome TryTake(string dir, out FolderLock? taken, out string? problem)
    {
        taken = null;
        problem = null;
        try
        {
            if (!Posix.Available) return TakeUnshared(System.IO.Path.GetFullPath(dir), out taken, out problem);
            // Resolved once: a link that is the folder (or on its way) is followed now, and never again.
            var resolved = Posix.RealPath(dir, out int errno);
            if (resolved == null) { problem = $"{dir}: {Posix.Message(errno)}"; return Outcome.Unwritable; }
            var folderFd = Posix.Open(resolved, Posix.ReadOnly, out errno);
            if (folderFd == null) { problem = $"{resolved} cannot be opened ({Posix.Message(errno)})"; return Outcome.Unwritable; }
            var folderId = Posix.Stat(folderFd);
            if (folderId.Kind != Posix.Kind.Folder) { folderFd.Dispose(); problem = $"{resolved} is not a folder"; return Outcome.Unwritable; }
            errno = Lock(folderFd, FolderLockFails);
            if (errno == 0)
            {
                taken = new FolderLock(resolved, folderFd, folderId, null, default, null);
                problem = taken.WriteOwner();
                return Outcome.Taken;
            }
            if (Posix.IsWouldBlock(errno))
            {
                problem = Owner(System.IO.Path.Combine(resolved, FileName), folderId);
                folderFd.Dispose();
                return Outcome.Busy;
            }
            var outcome = TakeFile(resolved, folderFd, folderId, out taken, out problem);
            if (taken == null) folderFd.Dispose();
            return outcome;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            taken?.Dispose();
            taken = null;
            problem = e.Message;
            return Outcome.Unwritable;
        }
    }

    static int Lock(SafeFileHandle fd, Func<int>? fault)
    {
        if (LockFails != null) return LockFails();
        if (fault != null) return fault();
        return Posix.TryLock(fd, out int errno) ? 0 : errno;
    }

    // The folder cannot be locked: game.lock is, and it must be the file its name gives when the lock is taken.
    static Outcome TakeFile(string dir, SafeFileHandle folderFd, Posix.Status folderId, out FolderLock? taken, out string? problem)
    {
        taken = null;
        problem = null;
        var path = System.IO.Path.Combine(dir, FileName);
        for (int attempt = 0; attempt < 5; attempt++)
        {
            var fd = DataFiles.OpenExisting(path, Posix.ReadWrite, out var refusal, out var id);
            if (fd == null)
            {
                if (refusal.Status != FileReadStatus.Missing) { problem = $"{path}: {refusal.Problem}"; return Outcome.Unwritable; }
                try { File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete).Dispose(); }
                catch (IOException) when (DataFiles.Exists(path)) { }
                continue;
            }
            // Its process id is written into it: a file with other names is made new rather than written through.
            if (id.Links > 1) { fd.Dispose(); File.Delete(path); continue; }
            int errno = Lock(fd, null);
            if (Posix.IsWouldBlock(errno)) { fd.Dispose(); problem = Owner(path, id); return Outcome.Busy; }
            if (errno == 0 && !NamesFile(path, id)) { fd.Dispose(); continue; } // taken away and made again meanwhile
            // A file system without locks at all (some network shares): saving beats not saving, so the session
            // goes on unlocked and says so.
            if (errno != 0) problem = $"The data folder {dir} is used without its lock: {path} cannot be locked ({Posix.Message(errno)}), so a second copy of the game on this folder would not be noticed.";
            WriteOwner(fd);
            taken = new FolderLock(dir, folderFd, folderId, fd, id, null);
            return Outcome.Taken;
        }
        problem = $"{path} kept changing while it was opened";
        return Outcome.Unwritable;
    }

    // Windows: an open that lets no one else write, nor delete the file.
    static Outcome TakeUnshared(string dir, out FolderLock? taken, out string? problem)
    {
        taken = null;
        problem = null;
        var path = System.IO.Path.Combine(dir, FileName);
        for (int attempt = 0; attempt < 3; attempt++)
        {
            if (new FileInfo(path).LinkTarget != null) { problem = $"{path} is a link, which the game does not follow"; return Outcome.Unwritable; }
            FileStream fs;
            try { fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read); }
            catch (IOException e) when (OperatingSystem.IsWindows() && (e.HResult & 0xFFFF) is 32 or 33) // sharing or lock violation
            {
                problem = Owner(path, null);
                return Outcome.Busy;
            }
            if (DataFiles.Links(fs.SafeFileHandle, default) > 1) { fs.Dispose(); File.Delete(path); continue; }
            WriteOwner(fs.SafeFileHandle);
            taken = new FolderLock(dir, null, default, null, default, fs);
            return Outcome.Taken;
        }
        problem = $"{path} kept changing while it was opened";
        return Outcome.Unwritable;
    }

    // The lock is on the folder: game.lock only tells who has it, and is replaced whole, never written through.
    string? WriteOwner()
    {
        var path = LockFile;
        try { DataFiles.Replace(path, OwnerText()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"The data folder {Folder} is locked, but {path} cannot be written ({e.Message}), so a second copy will not be told which process has the folder.";
        }
        return null;
    }

    static byte[] OwnerText() => System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");

    static void WriteOwner(SafeFileHandle fd)
    {
        var text = OwnerText();
        RandomAccess.SetLength(fd, 0);
        RandomAccess.Write(fd, text, 0);
    }

    /// <summary>
    /// "process 1234": the process that holds the lock. The owner writes its id just after it locks, so it is
    /// waited for a moment; on Linux the system's own table of locks names the holder even without the file.
    /// </summary>
    static string Owner(string lockFile, Posix.Status? locked)
    {
        var until = DateTime.UtcNow + OwnerWait;
        while (true)
        {
            if (locked is { } id && LinuxLockHolder(id) is int holder) return $"process {holder}";
            var read = DataFiles.Read(lockFile, 64);
            var text = read.Bytes != null ? System.Text.Encoding.ASCII.GetString(read.Bytes).Trim() : "";
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int pid) && IsRunning(pid)) return $"process {pid}";
            if (DateTime.UtcNow > until) return "a process that does not say which";
            Thread.Sleep(20);
        }
    }

    static bool IsRunning(int pid)
    {
        if (pid <= 0) return false;
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>The process that holds a flock on the file, from /proc/locks (Linux only; null elsewhere or when not listed).</summary>
    internal static int? LinuxLockHolder(Posix.Status id)
    {
        if (!OperatingSystem.IsLinux()) return null;
        string[] lines;
        try { lines = File.ReadAllLines("/proc/locks"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        // glibc's dev_t: the major number in bits 8-19 and 32-63, the minor in bits 0-7 and 20-31.
        ulong major = ((id.Device >> 8) & 0xfff) | ((id.Device >> 32) & ~0xfffUL);
        ulong minor = (id.Device & 0xff) | ((id.Device >> 12) & ~0xffUL);
        string wanted = string.Create(CultureInfo.InvariantCulture, $"{major:x2}:{minor:x2}:{id.Inode}");
        foreach (var line in lines)
        {
            // "1: FLOCK  ADVISORY  WRITE 2466 08:01:1966087 0 EOF"; waiting requests carry "->" and hold nothing.
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 6 || f[1] != "FLOCK" || f[3] != "WRITE" || f[5] != wanted) continue;
            if (int.TryParse(f[4], NumberStyles.None, CultureInfo.InvariantCulture, out int pid) && pid > 0) return pid;
        }
        return null;
    }

    /// <summary>
    /// Null while this session still owns the folder; otherwise why it no longer does (the folder was moved or
    /// replaced, or, where the file holds the lock, game.lock was), so that nothing more is written there.
    /// </summary>
    public string? Lost()
    {
        if (folder == null) return null; // Windows: the unshared lock file keeps its name and its folder in place
        if (!NamesFile(Folder, folderId)) return $"the data folder {Folder} was moved or replaced while the game ran";
        if (file != null && !NamesFile(LockFile, fileId)) return $"{LockFile}, which held this copy's lock, was removed or replaced while the game ran";
        return null;
    }

    // True when the path (not following a link at its end) gives that very file.
    static bool NamesFile(string path, Posix.Status id)
    {
        using var fd = Posix.Open(path, Posix.ReadOnly, out _);
        return fd != null && Posix.Stat(fd).SameFileAs(id);
    }

    public void Dispose()
    {
        file?.Dispose();
        folder?.Dispose();
        stream?.Dispose();
    }
}
