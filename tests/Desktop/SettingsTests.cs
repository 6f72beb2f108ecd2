/*
 * Checks how desktop settings are read from text, clamped, written back and kept on disk, and
 * where a saved window reopens. The parsing theories feed SettingsStore.Parse a damaged or sound
 * entry, compare the outcome, then send it through ToJson and Parse again to prove that what is
 * written reads back without problems. The store tests work on a real prefs.json and imitate a new
 * launch by building a fresh PreferenceStore and SettingsStore on the same path.
 * WindowPlacement.Restore is tested apart from these, with made-up monitors and no disk.
 */
using Platform;
using RunwayRush.Controls;
using RunwayRush.Desktop;
using Xunit;

namespace RunwayRush.Tests.Desktop;

/// <summary>
/// xUnit makes a new instance for each test case, so the folder made in the constructor and deleted
/// in Dispose is never shared between cases.
/// </summary>
public class SettingsTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "rr-settings-" + Guid.NewGuid().ToString("N"));
    string File_ => Path.Combine(dir, "prefs.json");

    public SettingsTests() => Directory.CreateDirectory(dir);
    /// <summary>
    /// A folder that cannot be deleted just now is left behind, so that cleaning up does not fail a
    /// test that passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    int Warnings(Logger log) => log.Lines.FindAll(l => l.Level == LogLevel.Warning).Count;

    /// <summary>
    /// Numbers out of range go to the nearest limit, while values of the wrong kind fall back to
    /// the default. Volume 1.7 becomes 1 but "loud" gives 0.8, and so does 1e400, which is too
    /// large for a float. A window's size and its position each stand or fall as a pair: x without
    /// y leaves both null, and a width of "600" drops the height too, giving 0 and 0. A width of
    /// 99999 is cut to 16384 and a height of 90 raised to 320.
    /// </summary>
    [Theory]
    // text | volume, music, fullscreen | width, height | x, y (null: none) | a problem is reported
    [InlineData("", 0.8f, true, false, 0, 0, null, null, true)]
    [InlineData("{\"volume\": 0.4", 0.8f, true, false, 0, 0, null, null, true)]   // cut off mid-write
    [InlineData("[0.4, false]", 0.8f, true, false, 0, 0, null, null, true)]
    [InlineData("\"loud\"", 0.8f, true, false, 0, 0, null, null, true)]
    [InlineData("{\"volume\": 1.7, \"music\": false}", 1f, false, false, 0, 0, null, null, true)]
    [InlineData("{\"volume\": -3, \"fullscreen\": true}", 0f, true, true, 0, 0, null, null, true)]
    [InlineData("{\"volume\": \"loud\", \"music\": false}", 0.8f, false, false, 0, 0, null, null, true)]
    [InlineData("{\"volume\": 1e400, \"music\": false}", 0.8f, false, false, 0, 0, null, null, true)]
    [InlineData("{\"volume\": 0.3, \"music\": \"yes\", \"fullscreen\": 1}", 0.3f, true, false, 0, 0, null, null, true)]
    [InlineData("{\"window\": 5, \"music\": false}", 0.8f, false, false, 0, 0, null, null, true)]
    [InlineData("{\"window\": {\"x\": 10, \"y\": 20, \"width\": 99999, \"height\": 700}}", 0.8f, true, false, 16384, 700, 10, 20, true)]
    [InlineData("{\"window\": {\"x\": 10, \"width\": 600, \"height\": 90}}", 0.8f, true, false, 600, 320, null, null, true)]
    [InlineData("{\"window\": {\"x\": 1.5, \"y\": 2, \"width\": \"600\", \"height\": 900}}", 0.8f, true, false, 0, 0, null, null, true)]
    [InlineData("{\"window\": {\"x\": -5000000, \"y\": 3, \"width\": 600, \"height\": 900}}", 0.8f, true, false, 600, 900, -65536, 3, true)]
    // Sound entries, and fields a later version may add, load without complaint.
    [InlineData("{\"volume\": 0.25, \"music\": false, \"fullscreen\": true, \"window\": {\"x\": -1200, \"y\": 40, \"width\": 540, \"height\": 960}}", 0.25f, false, true, 540, 960, -1200, 40, false)]
    [InlineData("{\"volume\": 0, \"future\": {\"a\": [1]}}", 0f, true, false, 0, 0, null, null, false)]
    public void ADamagedEntryKeepsWhatIsGoodAndClampsTheRest(string text, float volume, bool music, bool fullscreen, int w, int h, int? x, int? y, bool problem)
    {
        var s = SettingsStore.Parse(text, out var problems);
        Assert.Equal(volume, s.Volume, 3);
        Assert.Equal((music, fullscreen, w, h), (s.MusicOn, s.Fullscreen, s.WindowWidth, s.WindowHeight));
        Assert.Equal((x, y), (s.WindowX, s.WindowY));
        // Only whether something was reported is compared, not how many problems or in what words.
        Assert.Equal(problem, problems.Count > 0);
        // Whatever came in, what goes out reads back the same and clean.
        var again = SettingsStore.Parse(SettingsStore.ToJson(s), out var none);
        Assert.Empty(none);
        // Comparing the two JSON texts covers the settings that have no column in the rows, as far
        // as ToJson writes them.
        Assert.Equal(SettingsStore.ToJson(s), SettingsStore.ToJson(again));
    }

    // text | master, music, effects | a problem is reported
    [Theory]
    // An entry from before the music and the effects had their own volumes keeps its level: both at full under its master.
    [InlineData("{\"volume\": 0.4, \"music\": false, \"fullscreen\": false}", 0.4f, 1f, 1f, false)]
    [InlineData("{\"volume\": 0.5, \"musicVolume\": 0.25, \"effectsVolume\": 0.75}", 0.5f, 0.25f, 0.75f, false)]
    [InlineData("{\"musicVolume\": 0}", 0.8f, 0f, 1f, false)]
    [InlineData("{\"volume\": 0.5, \"musicVolume\": 2, \"effectsVolume\": -1}", 0.5f, 1f, 0f, true)]
    [InlineData("{\"musicVolume\": \"half\", \"effectsVolume\": 0.3}", 0.8f, 1f, 0.3f, true)]
    [InlineData("{\"effectsVolume\": null, \"musicVolume\": 0.6}", 0.8f, 0.6f, 1f, true)]
    public void TheMusicAndTheEffectsHaveTheirOwnVolumes(string text, float master, float music, float effects, bool problem)
    {
        var s = SettingsStore.Parse(text, out var problems);
        // Tuples compare floats exactly, with no tolerance, so a clamped or defaulted value must
        // be the very number in the row. The master defaults to 0.8 and the other two to 1; a null
        // counts as a wrong value and is reported, while a missing field is not.
        Assert.Equal((master, music, effects), (s.Volume, s.MusicVolume, s.EffectsVolume));
        Assert.Equal(problem, problems.Count > 0);
        var again = SettingsStore.Parse(SettingsStore.ToJson(s), out var none);
        Assert.Empty(none);
        Assert.Equal((master, music, effects), (again.Volume, again.MusicVolume, again.EffectsVolume));
    }

    /// <summary>
    /// The rows show the limits: uiScale 0.75 to 2, shake 0 to 2, gameSpeed 0.6 to 1. A uiScale of
    /// 5 therefore reads as 2 and a gameSpeed of 0.1 as 0.6. For flashes and colourSafe only true
    /// and false will do: 0 and "yes" are reported and leave the defaults.
    /// </summary>
    [Theory]
    // entry | ui scale, shake, flashes, game speed, colour-safe | a problem is reported
    [InlineData("{}", 1f, 1f, true, 1f, false, false)]
    [InlineData("{\"uiScale\": 1.5, \"shake\": 0, \"flashes\": false, \"gameSpeed\": 0.7, \"colourSafe\": true}", 1.5f, 0f, false, 0.7f, true, false)]
    [InlineData("{\"uiScale\": 5, \"shake\": -1, \"gameSpeed\": 0.1}", 2f, 0f, true, 0.6f, false, true)]
    [InlineData("{\"uiScale\": 0.2, \"shake\": 9, \"gameSpeed\": 3}", 0.75f, 2f, true, 1f, false, true)]
    [InlineData("{\"uiScale\": \"big\", \"flashes\": 0, \"colourSafe\": \"yes\", \"shake\": 0.5}", 1f, 0.5f, true, 1f, false, true)]
    public void TheLookAndFeelSettingsAreReadWithinTheirRanges(string text, float ui, float shake, bool flashes, float speed, bool safe, bool problem)
    {
        var s = SettingsStore.Parse(text, out var problems);
        Assert.Equal((ui, shake, flashes, speed, safe), (s.UiScale, s.Shake, s.Flashes, s.GameSpeed, s.ColourSafe));
        Assert.Equal(problem, problems.Count > 0);
        var again = SettingsStore.Parse(SettingsStore.ToJson(s), out var none);
        Assert.Empty(none);
        Assert.Equal((ui, shake, flashes, speed, safe), (again.UiScale, again.Shake, again.Flashes, again.GameSpeed, again.ColourSafe));
    }

    /// <summary>
    /// An action has two slots, and a list with one key leaves the second as None. A bad key, a
    /// third key or a plain string in place of a list makes that action alone keep its defaults:
    /// "Boom" leaves fire at Space and Up while steerLeft still becomes Q. Fire and confirm may
    /// share a key, as F does in the second row, but the two steering directions may not.
    /// </summary>
    [Theory]
    // keys entry | steer left, steer right, fire, confirm afterwards | a problem is reported
    [InlineData("{\"steerLeft\": [\"J\", null], \"steerRight\": [\"L\", \"Right\"]}", "J None|L Right|Space Up|Space None", false)]
    [InlineData("{\"fire\": [\"F\"], \"confirm\": [\"F\", \"Space\"]}", "Left A|Right D|F None|F Space", false)]
    [InlineData("{\"fire\": [\"Enter\"]}", "Left A|Right D|Space Up|Space None", true)]          // Enter is always fire
    [InlineData("{\"fire\": [\"Boom\"], \"steerLeft\": [\"Q\"]}", "Q None|Right D|Space Up|Space None", true)]
    [InlineData("{\"steerLeft\": \"Left\"}", "Left A|Right D|Space Up|Space None", true)]
    [InlineData("{\"steerLeft\": [\"A\", \"B\", \"C\"]}", "Left A|Right D|Space Up|Space None", true)]
    [InlineData("{\"steerLeft\": [\"D\"], \"steerRight\": [\"D\"]}", "None None|D None|Space Up|Space None", true)]   // twice: the later keeps it
    [InlineData("[\"Left\"]", "Left A|Right D|Space Up|Space None", true)]
    public void KeysAreReadActionByActionAndABadOneKeepsItsDefaults(string keys, string expected, bool problem)
    {
        var s = SettingsStore.Parse("{\"keys\": " + keys + "}", out var problems);
        // Joins the slots in the order of KeyBindings.Actions, so a change to that order breaks
        // the expected strings even if the bindings are right.
        Assert.Equal(expected, string.Join("|", KeyBindings.Actions.Select(a => $"{s.Keys[a, 0]} {s.Keys[a, 1]}")));
        Assert.Equal(problem, problems.Count > 0);
        var again = SettingsStore.Parse(SettingsStore.ToJson(s), out var none);
        Assert.Empty(none);
        Assert.True(again.Keys.SameAs(s.Keys));
    }

    [Fact]
    public void SettingsSurviveARestartOnTheSameFileAndLeaveThePlayerRecordAlone()
    {
        var log = new Logger();
        var prefs = new PreferenceStore(File_, log);
        // The player record shares the file with the settings; it is written first so that the
        // save below has something it could damage.
        prefs.SetString("saveKey", "{\"Level\":7}");
        var store = new SettingsStore(prefs, log);
        Assert.Equal(DesktopSettings.DefaultVolume, store.Current.Volume);
        store.Current.Volume = 0.35f;
        (store.Current.MusicVolume, store.Current.EffectsVolume) = (0.4f, 0.65f);
        store.Current.MusicOn = false;
        store.Current.Fullscreen = true;
        (store.Current.WindowX, store.Current.WindowY, store.Current.WindowWidth, store.Current.WindowHeight) = (-1500, 60, 720, 1280);
        // Save writes at once, with no call to Changed before it.
        store.Save();

        // A new launch: a fresh preference store on the same file.
        var log2 = new Logger();
        var back = new SettingsStore(new PreferenceStore(File_, log2), log2).Current;
        Assert.Equal((0.35f, 0.4f, 0.65f), (back.Volume, back.MusicVolume, back.EffectsVolume));
        Assert.Equal((false, true, -1500, 60, 720, 1280), (back.MusicOn, back.Fullscreen, back.WindowX.Value, back.WindowY.Value, back.WindowWidth, back.WindowHeight));
        Assert.Equal(0, Warnings(log2));
        // Read through a third store, so the answer comes from the disk and not from the memory of
        // the one that saved.
        Assert.Equal("{\"Level\":7}", new PreferenceStore(File_, new Logger()).GetString("saveKey"));
    }

    [Fact]
    public void ACorruptEntryWarnsOnceAndIsRepairedOnDisk()
    {
        var seed = new PreferenceStore(File_, new Logger());
        seed.SetString("saveKey", "player");
        // Two faults in one entry: a volume above 1, and a window width with no height.
        seed.SetString(SettingsStore.Key, "{\"volume\": 9, \"music\": false, \"window\": {\"width\": 600}}");

        var log = new Logger();
        var store = new SettingsStore(new PreferenceStore(File_, log), log);
        Assert.Equal((1f, false, 0), (store.Current.Volume, store.Current.MusicOn, store.Current.WindowWidth));
        // Both faults are told in a single warning line, which is why the next check looks for the
        // two texts in the same entry.
        Assert.Equal(1, Warnings(log));
        Assert.Contains(log.Lines, l => l.Text.Contains("volume 9 is outside 0 to 1") && l.Text.Contains("window size is incomplete"));

        // Save is not called in this test, so a second launch without warnings shows that loading
        // alone put the repaired entry on disk.
        var log2 = new Logger();
        var prefs2 = new PreferenceStore(File_, log2);
        var again = new SettingsStore(prefs2, log2);
        Assert.Equal(0, Warnings(log2));
        Assert.Equal((1f, false), (again.Current.Volume, again.Current.MusicOn));
        Assert.Equal("player", prefs2.GetString("saveKey"));
    }

    [Fact]
    public void ChangesAreWrittenOnceTheySettleAndOnlyWhenSomethingChanged()
    {
        var log = new Logger();
        var prefs = new PreferenceStore(File_, log);
        var store = new SettingsStore(prefs, log);
        store.Current.Volume = 0.5f;
        // Times are passed in as plain seconds, so the delay is tested without waiting: a change
        // at 10.0 is not due at 10.2, but it is at 10.0 + SaveDelay.
        store.Changed(10.0);
        store.SaveIfDue(10.2);
        Assert.False(prefs.HasKey(SettingsStore.Key));   // a slider still moving is not written every frame
        Assert.True(store.Pending);
        store.SaveIfDue(10.0 + SettingsStore.SaveDelay);
        Assert.False(store.Pending);
        Assert.Equal(0.5f, SettingsStore.Parse(prefs.GetString(SettingsStore.Key), out _).Volume);

        // Nothing new: no write at all (the file is not even recreated).
        File.Delete(File_);
        store.Changed(20.0);
        store.SaveIfDue(21.0);
        store.Save();
        Assert.False(File.Exists(File_));
    }

    [Fact]
    public void AnUnwritableFolderKeepsTheSettingsForTheSession()
    {
        // A plain file stands where the folder should be, so creating anything below it fails for
        // any user. Permission bits would not stop a test run as root.
        var blocker = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(blocker, "x");
        var log = new Logger();
        var store = new SettingsStore(new PreferenceStore(Path.Combine(blocker, "prefs.json"), log), log);
        store.Current.MusicOn = false;
        store.Save();   // the store says why in the log; the game goes on
        Assert.False(store.Current.MusicOn);
        Assert.False(store.Pending);
    }
}

/// <summary>
/// Restore takes the saved settings, a default size and the monitors, and returns a size with an
/// optional position.
/// </summary>
public class WindowPlacementTests
{
    static readonly ScreenRect Main = new(0, 0, 1920, 1080);
    /// <summary>
    /// Lies to the left of Main, so valid positions on it have a negative x, from -1280 up to 0.
    /// </summary>
    static readonly ScreenRect Left = new(-1280, 0, 1280, 1024);

    /// <summary>
    /// Centring halves the room left over: (1920 - 540) / 2 = 690 and (1080 - 960) / 2 = 60.
    /// Pulling back from the right edge gives 1920 - 540 = 1380 and leaves y alone. The window of
    /// 1200 by 2400 shrinks by 1080 / 2400 = 0.45 to 540 by 1080, which leaves only 0 for y.
    /// </summary>
    [Theory]
    // saved x, y, w, h (w 0: none saved; x int.MinValue: no position) | expected x, y, w, h
    [InlineData(100, 50, 540, 960, 100, 50, 540, 960)]          // where it was
    [InlineData(-1000, 20, 540, 960, -1000, 20, 540, 960)]      // on the monitor to the left
    [InlineData(5000, 50, 540, 960, 690, 60, 540, 960)]         // that monitor is gone: centred on the main one
    [InlineData(100, -500, 540, 960, 690, 60, 540, 960)]        // title bar above every screen
    [InlineData(1700, 50, 540, 960, 1380, 50, 540, 960)]        // half off the right edge: pulled back in
    [InlineData(100, 50, 1200, 2400, 100, 0, 540, 1080)]        // taller than the screen: shrunk, shape kept
    [InlineData(int.MinValue, 0, 600, 900, 660, 90, 600, 900)]  // a size but no position: centred
    [InlineData(int.MinValue, 0, 0, 0, 690, 60, 540, 960)]      // nothing saved: the default size, centred
    public void AWindowReopensOnAMonitorThatIsThere(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var s = new DesktopSettings { WindowWidth = w, WindowHeight = h };
        // int.MinValue is the rows' sign for no saved position; both coordinates then stay null.
        if (x != int.MinValue) { s.WindowX = x; s.WindowY = y; }
        var (rw, rh, pos) = WindowPlacement.Restore(s, 540, 960, new[] { Main, Left });
        Assert.Equal((ex, ey, ew, eh), (pos.Value.x, pos.Value.y, rw, rh));
    }

    [Fact]
    public void WithoutMonitorInformationThePositionIsLeftToTheSystem()
    {
        var s = new DesktopSettings { WindowX = 10, WindowY = 10, WindowWidth = 600, WindowHeight = 900 };
        // With no monitors to check against, the saved size is returned as it is and the position
        // is null, although one was saved.
        Assert.Equal((600, 900, ((int, int)?)null), WindowPlacement.Restore(s, 540, 960, Array.Empty<ScreenRect>()));
    }
}
