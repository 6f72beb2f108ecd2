using System.Text;

namespace Platform;

/// <summary>
/// Standard output and error as the game writes to them: a write that fails (the stream closed, a full
/// disk or /dev/full behind it) is dropped rather than ending the game, which saves and plays on. What the
/// game prints that matters later (the level lines, a screenshot's path, errors) is in game.log too.
/// </summary>
public static class ConsoleStreams
{
    const string WasClosed = "it was closed when the game started";

    /// <summary>
    /// Makes Console.Out and Console.Error forgiving, and returns them for the game to write to. With POSIX
    /// calls, 0, 1 and 2 that are closed are opened on /dev/null, so that no file the game opens later
    /// (game.log, a save's temporary file) takes that number and gets the console's lines. A stream that was
    /// closed when the program started may hold something of the runtime's own by now (one end of a pipe it
    /// made): it is not written to at all.
    /// </summary>
    public static (ForgivingWriter Out, ForgivingWriter Error) Guard()
    {
        bool outOk = true, errOk = true;
        if (Posix.Available)
        {
            for (int fd = 0; fd <= 2; fd++)
                if (Posix.AccessMode(fd) < 0) Posix.OpenNullAt(fd);
            outOk = GivenToUs(1);
            errOk = GivenToUs(2);
        }
        var output = outOk ? new ForgivingWriter(Console.Out) : new ForgivingWriter(TextWriter.Null, WasClosed);
        var error = errOk ? new ForgivingWriter(Console.Error) : new ForgivingWriter(TextWriter.Null, WasClosed);
        Console.SetOut(output);
        Console.SetError(error);
        return (output, error);
    }

    // A stream to write to: not one open for reading only, nor a pipe whose other end this process reads.
    static bool GivenToUs(int fd)
    {
        int mode = Posix.AccessMode(fd);
        if (mode < 0 || mode == Posix.ReadOnly) return false;
        var id = Posix.Stat(fd);
        if (id.Kind != Posix.Kind.Fifo) return true;
        for (int other = 0; other < 256; other++)
            if (other != fd && Posix.AccessMode(other) == Posix.ReadOnly && Posix.Stat(other).SameFileAs(id)) return false;
        return true;
    }
}

/// <summary>A text stream whose failed writes are dropped; the first failure is kept in <see cref="Problem"/>.</summary>
public sealed class ForgivingWriter(TextWriter inner, string? problem = null) : TextWriter
{
    readonly object gate = new();
    bool told;

    /// <summary>Why the first write that failed did (or why none is made), or null while every write has worked.</summary>
    public string? Problem { get; private set; } = problem;

    /// <summary><see cref="Problem"/> the first time it is asked for after a failure, null otherwise: news to log once.</summary>
    public string? TakeProblem()
    {
        lock (gate)
        {
            if (Problem == null || told) return null;
            told = true;
            return Problem;
        }
    }

    public override Encoding Encoding => inner.Encoding;
    public override IFormatProvider FormatProvider => inner.FormatProvider;

    public override void Write(char value) { lock (gate) { try { inner.Write(value); } catch (Exception e) when (Dropped(e)) { } } }
    public override void Write(string? value) { lock (gate) { try { inner.Write(value); } catch (Exception e) when (Dropped(e)) { } } }
    public override void Write(char[] buffer, int index, int count) { lock (gate) { try { inner.Write(buffer, index, count); } catch (Exception e) when (Dropped(e)) { } } }
    public override void WriteLine() { lock (gate) { try { inner.WriteLine(); } catch (Exception e) when (Dropped(e)) { } } }
    public override void WriteLine(string? value) { lock (gate) { try { inner.WriteLine(value); } catch (Exception e) when (Dropped(e)) { } } }
    public override void Flush() { lock (gate) { try { inner.Flush(); } catch (Exception e) when (Dropped(e)) { } } }

    // A full disk reads as an I/O error; a descriptor that cannot be written as "access denied".
    bool Dropped(Exception e)
    {
        if (e is not (IOException or UnauthorizedAccessException or ObjectDisposedException)) return false;
        Problem ??= e.Message;
        return true;
    }
}
