using System.Text.Json;
using RunwayRush.Desktop;
using Xunit;

namespace RunwayRush.Tests.Desktop;

/// <summary>
/// A level won in the window and the game ended while the finish panel shows, before its button is
/// pressed: the next launch starts at the next level, however the game ended.
/// </summary>
public class QuitAtTheFinishTests
{
    /// <summary>
    /// Plays a level in the attract mode and ends the game the way <paramref name="how"/> says the
    /// moment the panel shows (the bot would press its button 1.6 s later). The saved level and the log.
    /// </summary>
    internal static (int Level, string Log, string Stdout) EndAtThePanel(string how)
    {
        var dir = Path.Combine(Path.GetTempPath(), "rr-finish-" + how + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The sixth runway, a short sprint: the panel comes sooner.
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"saveKey\":\"{\\\"Level\\\":5}\"}");
        var script = Path.Combine(dir, "drive.sh");
        File.WriteAllText(script, """
            set -u
            dotnet "$1" --data-dir "$2" --seed 3 --autoplay > "$2/out.txt" 2> "$2/err.txt" &
            pid=$!
            for i in $(seq 1 3000); do grep -q "State changed to Finish!" "$2/game.log" 2>/dev/null && break; sleep 0.05; done
            wid=$(xdotool search --onlyvisible --name "Runway Rush" | head -1)
            press() { xdotool keydown "$1"; sleep 0.1; xdotool keyup "$1"; sleep 0.15; }
            case "$3" in
              quit) xdotool mousemove --window "$wid" 100 100; press Escape; sleep 0.3; press Up; press Return ;; # the pause overlay's Quit
              close) python3 "$2/close.py" "$wid" ;;                                                          # the window's close button
              KILL) sleep 0.3; kill -KILL $pid ;;
              *) kill -"$3" $pid ;;
            esac
            wait $pid
            echo "exit=$?"
            """);
        // What a window manager sends when the close button is pressed (there is none on the virtual display).
        File.WriteAllText(Path.Combine(dir, "close.py"), """
            import ctypes, sys
            x = ctypes.cdll.LoadLibrary("libX11.so.6")
            x.XOpenDisplay.restype = ctypes.c_void_p
            x.XOpenDisplay.argtypes = [ctypes.c_char_p]
            x.XInternAtom.restype = ctypes.c_ulong
            x.XInternAtom.argtypes = [ctypes.c_void_p, ctypes.c_char_p, ctypes.c_int]
            x.XSendEvent.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_long, ctypes.c_void_p]
            x.XFlush.argtypes = [ctypes.c_void_p]
            class Message(ctypes.Structure):
                _fields_ = [("type", ctypes.c_int), ("serial", ctypes.c_ulong), ("send_event", ctypes.c_int),
                            ("display", ctypes.c_void_p), ("window", ctypes.c_ulong), ("message_type", ctypes.c_ulong),
                            ("format", ctypes.c_int), ("data", ctypes.c_long * 5)]
            class Event(ctypes.Union):
                _fields_ = [("message", Message), ("pad", ctypes.c_long * 24)]
            d = x.XOpenDisplay(None)
            e = Event()
            e.message.type = 33  # ClientMessage
            e.message.window = int(sys.argv[1])
            e.message.message_type = x.XInternAtom(d, b"WM_PROTOCOLS", 0)
            e.message.format = 32
            e.message.data[0] = x.XInternAtom(d, b"WM_DELETE_WINDOW", 0)
            x.XSendEvent(d, e.message.window, 0, 0, ctypes.byref(e))
            x.XFlush(d)
            """);
        try
        {
            var dll = typeof(CommandLineParser).Assembly.Location;
            var (stdout, stderr) = VirtualDisplay.Run(script, $"\"{dll}\" \"{dir}\" {how}", 240_000);
            var log = File.ReadAllText(Path.Combine(dir, "game.log"));
            var context = $"{how}: {stdout}\n{stderr}\n{File.ReadAllText(Path.Combine(dir, "err.txt"))}\n{log}";
            Assert.True(log.Contains("INFO level=5 ") && log.Contains("victory=true"), "the bot should win the level: " + context);
            using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")));
            using var record = JsonDocument.Parse(prefs.RootElement.GetProperty("saveKey").GetString()!);
            return (record.RootElement.GetProperty("Level").GetInt32(), context, stdout);
        }
        finally { Directory.Delete(dir, true); }
    }

    [SkippableWindowFact(needs: "xdotool")]
    public void AWinIsKeptHoweverTheGameEndsAtTheFinishPanel()
    {
        // Each on a display of its own, at once.
        var ways = new[] { "quit", "TERM", "HUP", "KILL" };
        var runs = ways.Select(how => Task.Run(() => EndAtThePanel(how))).ToArray();
        for (int i = 0; i < ways.Length; i++)
        {
            var (level, log, stdout) = runs[i].Result;
            Assert.True(level == 6, $"level {level} saved\n{log}");
            // Closed, not killed: the program saved and exited as it does at any other moment.
            if (ways[i] != "KILL") Assert.True(stdout.Contains("exit=0"), log);
            if (ways[i] is "TERM" or "HUP") Assert.Contains($"SIG{ways[i]} received: saving and closing.", log);
        }
    }
}

/// <summary>The close button's case: it needs python3 to send what a window manager sends.</summary>
public class CloseAtTheFinishTests
{
    [SkippableWindowFact(needs: "python3")]
    public void AWinIsKeptWhenTheWindowIsClosedAtTheFinishPanel()
    {
        var (level, log, stdout) = QuitAtTheFinishTests.EndAtThePanel("close");
        Assert.True(level == 6 && stdout.Contains("exit=0"), $"level {level} saved\n{log}");
    }
}
