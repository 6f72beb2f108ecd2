/*
 * Drives a PauseMenu without a window: the tests feed it MenuInput values or slider positions and
 * check the PauseCommand that comes back, the page and focus, and the DesktopSettings they passed
 * in. The settings go into each call, so a test can take a fresh menu and carry on with the same
 * settings. At walks a new menu to the row under test with a player's own inputs, which puts the
 * page layout under test as well. The last test saves the changes through a SettingsStore and
 * reads them back through a second one.
 */
using Platform;
using RunwayRush.Controls;
using RunwayRush.Desktop;
using Xunit;
using Row = RunwayRush.Desktop.PauseMenu.Row;

namespace RunwayRush.Tests.Desktop;

/// <summary>The pause overlay's pages as keys and pads drive them, and the settings they change.</summary>
public class PauseMenuTests
{
    /// <summary>
    /// One flag to each input, so that a call to Handle stands for a single step or press.
    /// </summary>
    static readonly MenuInput Up = new() { Up = true }, Down = new() { Down = true }, Left = new() { Left = true },
        Right = new() { Right = true }, Press = new() { Press = true }, Back = new() { Back = true };

    /// <summary>
    /// A raw key, with no navigation flag set: the Escape key comes in this way, while a pad's B
    /// comes in as Back.
    /// </summary>
    static MenuInput KeyDown(Key k) => new() { Key = k };

    /// <summary>From the main page to the row of <paramref name="row"/> on the page that holds it.</summary>
    static PauseMenu At(DesktopSettings s, Row row)
    {
        var m = new PauseMenu();
        m.Reset();
        if (m.Rows.Contains(row)) { while (m.Focused != row) m.Handle(s, Down); return m; }
        // A row that is not on the main page is on Settings or Controls, told apart by its place
        // in the enum: SteerLeft and those after it count as Controls. A position is compared with
        // a cast value, so Row's values must run from zero without gaps. A row put on the wrong
        // side of SteerLeft would send the walk to the wrong page, where the loop below never
        // finds it.
        var page = Enum.GetValues<Row>().ToList().IndexOf(row) >= (int)Row.SteerLeft ? Row.Controls : Row.Settings;
        while (m.Focused != page) m.Handle(s, Down);
        m.Handle(s, Press);
        while (m.Focused != row) m.Handle(s, Down);
        return m;
    }

    /// <summary>
    /// The texts follow from the defaults and the steps: volume starts at 80% and moves by 5, so
    /// three to the left give 65%; game speed starts at 100% and moves by 10, so nine to the left
    /// stop at the floor of 60%.
    /// </summary>
    [Theory]
    // row | presses of right (negative: left) | what it says afterwards
    [InlineData(Row.Volume, -3, "65%")]
    [InlineData(Row.MusicVolume, -20, "0%")]
    [InlineData(Row.EffectsVolume, -4, "80%")]
    [InlineData(Row.UiScale, 9, "200%")]
    [InlineData(Row.UiScale, -1, "75%")]
    [InlineData(Row.Shake, -4, "Off")]
    [InlineData(Row.Shake, 2, "1.5x")]
    [InlineData(Row.GameSpeed, -2, "80%")]
    [InlineData(Row.GameSpeed, -9, "60%")]
    public void ASliderStepsWithinItsRangeAndSaysItsValue(Row row, int presses, string says)
    {
        var s = new DesktopSettings();
        var m = At(s, row);
        // Keeps the last command that was not None, since presses past the end return None: nine
        // to the right on UiScale reach 200% at the fourth, and the other five change nothing.
        var last = PauseCommand.None;
        for (int i = 0; i < Math.Abs(presses); i++)
        {
            var c = m.Handle(s, presses > 0 ? Right : Left);
            if (c != PauseCommand.None) last = c;
        }
        Assert.Equal(PauseCommand.Settled, last);
        Assert.Equal(says, PauseMenu.ValueText(s, row));
        // At its end a further step changes nothing.
        if (says is "0%" or "200%" or "75%" or "Off" or "60%") Assert.Equal(PauseCommand.None, m.Handle(s, presses > 0 ? Right : Left));
    }

    [Theory]
    [InlineData(Row.Music)]
    [InlineData(Row.Flashes)]
    [InlineData(Row.ColourSafe)]
    public void ASwitchTurnsWithEnterAndWithLeftOrRight(Row row)
    {
        var s = new DesktopSettings();
        var m = At(s, row);
        // Read, not assumed, because the switches do not start alike: Flashes starts on,
        // ColourSafe off.
        bool before = PauseMenu.On(s, row);
        Assert.Equal(PauseCommand.Settled, m.Handle(s, Press));
        Assert.Equal(!before, PauseMenu.On(s, row));
        // Left turns the switch over and does not mean "off": Flashes goes from on to off with
        // Enter, and Left brings it back on.
        Assert.Equal(PauseCommand.Settled, m.Handle(s, Left));
        Assert.Equal(before, PauseMenu.On(s, row));
    }

    [Fact]
    public void FullscreenIsTheWindowsToTurnAndTheButtonsDoWhatTheySay()
    {
        var s = new DesktopSettings();
        Assert.Equal(PauseCommand.Fullscreen, At(s, Row.Fullscreen).Handle(s, Press));
        Assert.False(s.Fullscreen);   // the window changes it, and the setting with it
        Assert.Equal(PauseCommand.Resume, At(s, Row.Resume).Handle(s, Press));
        Assert.Equal(PauseCommand.Restart, At(s, Row.Restart).Handle(s, Press));
        Assert.Equal(PauseCommand.Quit, At(s, Row.Quit).Handle(s, Press));
    }

    [Fact]
    public void BackGoesAPageBackAndFromTheMainPageResumes()
    {
        var s = new DesktopSettings();
        var m = At(s, Row.GameSpeed);
        Assert.Equal(PauseMenu.Page.Settings, m.Current);
        Assert.Equal(PauseCommand.None, m.Handle(s, Back));
        // The focus returns to the row that opened the page, and the single Down that follows
        // counts on it to reach Controls.
        Assert.Equal((PauseMenu.Page.Main, Row.Settings), (m.Current, m.Focused));
        m.Handle(s, Down);
        m.Handle(s, Press);
        Assert.Equal(PauseMenu.Page.Controls, m.Current);
        while (m.Focused != Row.ControlsBack) m.Handle(s, Down);
        m.Handle(s, Press);
        Assert.Equal((PauseMenu.Page.Main, Row.Controls), (m.Current, m.Focused));
        Assert.Equal(PauseCommand.Resume, m.Handle(s, Back));
        // Up from the first row goes round to the last.
        m.Reset();
        m.Handle(s, Up);
        Assert.Equal(Row.Quit, m.Focused);
    }

    [Fact]
    public void AKeyIsBoundByPressingItAndEscCancelsAndBackspaceClears()
    {
        var s = new DesktopSettings();
        var m = At(s, Row.SteerLeft);
        m.Handle(s, Press);
        Assert.True(m.Listening);
        // Enter and the window's keys are passed over; arrows and letters are taken.
        Assert.Equal(PauseCommand.None, m.Handle(s, KeyDown(Key.Enter)));
        Assert.Equal(PauseCommand.None, m.Handle(s, KeyDown(Key.F11)));
        Assert.True(m.Listening);
        Assert.Equal(PauseCommand.Settled, m.Handle(s, KeyDown(Key.J)));
        Assert.False(m.Listening);
        Assert.Equal(Key.J, s.Keys[ControlAction.SteerLeft, 0]);

        // The second slot, chosen with right; D was steer right's and moves over.
        m.Handle(s, Right);
        Assert.Equal(1, m.Slot);
        m.Handle(s, Press);
        m.Handle(s, KeyDown(Key.D));
        Assert.Equal((Key.J, Key.D), (s.Keys[ControlAction.SteerLeft, 0], s.Keys[ControlAction.SteerLeft, 1]));
        Assert.Equal(Key.None, s.Keys[ControlAction.SteerRight, 1]);

        m.Handle(s, Press);
        // Still on the second slot, so D must survive the cancel; a cancelled binding changes no
        // setting and therefore returns None, not Settled.
        Assert.Equal(PauseCommand.None, m.Handle(s, KeyDown(Key.Escape)));
        Assert.False(m.Listening);
        Assert.Equal(Key.D, s.Keys[ControlAction.SteerLeft, 1]);
        m.Handle(s, Press);
        Assert.Equal(PauseCommand.None, m.Handle(s, Back));   // a pad's B cancels too
        m.Handle(s, Press);
        Assert.Equal(PauseCommand.Settled, m.Handle(s, KeyDown(Key.Backspace)));
        Assert.Equal(Key.None, s.Keys[ControlAction.SteerLeft, 1]);

        // The defaults come back from their row, once.
        while (m.Focused != Row.RestoreKeys) m.Handle(s, Down);
        Assert.Equal(PauseCommand.Settled, m.Handle(s, Press));
        Assert.True(s.Keys.IsDefault);
        // With the keys already at their defaults there is nothing to change, hence nothing to
        // save.
        Assert.Equal(PauseCommand.None, m.Handle(s, Press));
    }

    [Fact]
    public void ASliderDraggedKeepsToItsStepsAndSaysWhenItIsLetGo()
    {
        var s = new DesktopSettings();
        var m = new PauseMenu();
        // The position runs from 0 to 1 over the range 0.75 to 2: 0.55 gives 0.75 + 0.55 * 1.25 =
        // 1.4375, which goes to the nearest quarter, 1.5. The next position, 0.56, gives 1.45 and
        // lands on the same step, so it reports None.
        Assert.Equal(PauseCommand.Changed, m.Slide(s, Row.UiScale, 0.55f, done: false));
        Assert.Equal(1.5f, s.UiScale);
        Assert.Equal(PauseCommand.None, m.Slide(s, Row.UiScale, 0.56f, done: false));
        // A position past the end is held to the top of the range.
        Assert.Equal(PauseCommand.Settled, m.Slide(s, Row.UiScale, 2f, done: true));
        Assert.Equal(2f, s.UiScale);
        m.Slide(s, Row.Volume, 0.333f, done: false);
        Assert.Equal(0.333f, s.Volume, 3);   // the volumes follow the mouse smoothly
        // A switch has no position to drag to, so even letting go reports nothing.
        Assert.Equal(PauseCommand.None, m.Slide(s, Row.Music, 0.2f, done: true));
    }

    [Fact]
    public void EverySettingTheMenuChangesIsKeptAcrossALaunch()
    {
        string dir = Path.Combine(Path.GetTempPath(), "rr-menu-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var log = new Logger();
            var store = new SettingsStore(new PreferenceStore(Path.Combine(dir, "prefs.json"), log), log);
            // The menu changes this very object, so Save further down has the changes without
            // their being handed over.
            var s = store.Current;
            var m = At(s, Row.UiScale);
            m.Handle(s, Right);
            m.Handle(s, Down); m.Handle(s, Left);           // shake 0.75x
            m.Handle(s, Down); m.Handle(s, Press);          // flashes off
            m.Handle(s, Down); m.Handle(s, Left);           // game speed 90 %
            m.Handle(s, Down); m.Handle(s, Press);          // colour-safe on
            // Back on the main page with Settings focused, one Down reaches Controls; there the
            // first row is SteerLeft, so one more Down binds L to SteerRight.
            m.Back();
            m.Handle(s, Down); m.Handle(s, Press);          // controls
            m.Handle(s, Down); m.Handle(s, Press); m.Handle(s, KeyDown(Key.L));
            m.Reset();
            m = At(s, Row.EffectsVolume);
            m.Handle(s, Left);
            store.Save();

            var log2 = new Logger();
            var back = new SettingsStore(new PreferenceStore(Path.Combine(dir, "prefs.json"), log2), log2).Current;
            // A value that could not be read back might be replaced by its default with only a
            // warning to show for it.
            Assert.Empty(log2.Lines.FindAll(l => l.Level == LogLevel.Warning));
            Assert.Equal((1.25f, 0.75f, false, 0.9f, true, 0.95f), (back.UiScale, back.Shake, back.Flashes, back.GameSpeed, back.ColourSafe, back.EffectsVolume));
            Assert.Equal(Key.L, back.Keys[ControlAction.SteerRight, 0]);
        }
        finally { Directory.Delete(dir, true); }
    }
}
