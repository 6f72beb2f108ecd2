/*
 * Plays real levels through the bot with one device at a time and checks that the level is won and
 * that no other device had a part in it. Watch sits between the bot and the engine and counts what
 * each sampled frame contains; the tests compare those counts after the run. The second test also
 * binds other keys, then starts a second host on the same data folder to show that the bindings
 * were stored.
 */
using Platform;
using RunwayRush.Bot;
using RunwayRush.Controls;
using RunwayRush.Content;
using Vorkel;
using Xunit;

namespace RunwayRush.Tests.Content;

/// <summary>Whole levels played headless with keys alone or a gamepad alone: no pointer event at all.</summary>
public class DevicePlayTests
{
    /// <summary>Passes the bot's input on, and counts what it did with each device.</summary>
    sealed class Watch(IInputBackend inner) : IInputBackend
    {
        /// <summary>
        /// These count sampled frames, not separate presses: a pointer held for 30 frames adds 30.
        /// </summary>
        public int PointerPresses, KeyPresses, PadPresses, StickFrames;
        /// <summary>
        /// Indexed by the value of Key, with Key.F12 as the last slot.
        /// </summary>
        public readonly int[] Pressed = new int[(int)Key.F12 + 1];

        public void Sample(InputState state)
        {
            // The bot must fill the state first; counting before this call would miss what it adds
            // in this frame.
            inner.Sample(state);
            if (state.PointerWentDown || state.PointerHeld) PointerPresses++;
            for (int k = 0; k < state.keysDown.Length; k++)
                if (state.keysDown[k]) { KeyPresses++; Pressed[k]++; }
            if (state.buttonsDown.Contains("ButtonA 1")) PadPresses++;
            if (state.axes.TryGetValue("LeftStickX 1", out float x) && x != 0f) StickFrames++;
        }
    }

    /// <summary>
    /// Two seeds per device, so that a win does not hang on a single course of the game.
    /// </summary>
    [Theory]
    [InlineData(InputDevice.Keyboard, 3)]
    [InlineData(InputDevice.Gamepad, 3)]
    [InlineData(InputDevice.Keyboard, 8)]
    [InlineData(InputDevice.Gamepad, 8)]
    public void KeysAloneOrAPadAloneWinALevelOfTheFirstLayoutFromTheStartButtonToTheFinishPanelsButton(InputDevice device, int seed)
    {
        var bot = new AutoPlayer { Device = device };
        var watch = new Watch(bot);
        using var host = ContentHost.Start(seed, watch);
        Assert.Equal("Level_1_Update(Clone)", LevelLayout.Current.Owner.Name);
        // The limits are frame counts, at 60 to the second: 15 s to get running, then up to a
        // minute each for the race and the shooting.
        Assert.True(host.RunUntil(() => ContentHost.State == EGamestate.GameRun, 60 * 15));
        var player = Bootstrap.GetSystem<PlayerGameData>().GameData.Player;
        Assert.True(host.RunUntil(() => ContentHost.Crowned(player), 60 * 60));
        // Read at the crown, before the shooting, because the bot's shot count at the finish is
        // held against it: one shot for each item.
        int stock = Bootstrap.GetSystem<RunCannonFire>().PlayerItems.Count;
        Assert.True(host.RunUntil(() => ContentHost.State == EGamestate.Finish, 60 * 60));
        Assert.Equal(stock, bot.ShotsFired);
        Assert.True(LevelReport.Of(host.Engine).TryTake(out var result));
        Assert.True(result.Victory, $"{device} should win seed {seed}; it had {result.Likes} likes from {stock} shots");

        // The panel's button, by its key or button, leads to the next level.
        Assert.True(host.RunUntil(() => ContentHost.State == EGamestate.TapToStart && Scene.Find("WinPanel") == null, 60 * 10));
        Assert.Equal(1, Bootstrap.playerData.Level);
        Assert.Equal(1, bot.LevelsFinished);
        Assert.Equal(0, watch.PointerPresses);
        // Counts cannot be negative, so a sum of zero means both are zero. The pad must also show
        // more than 100 frames of stick movement, which proves that the steering came from the
        // stick.
        if (device == InputDevice.Keyboard) Assert.Equal(0, watch.PadPresses + watch.StickFrames);
        else { Assert.Equal(0, watch.KeyPresses); Assert.True(watch.StickFrames > 100); }
    }

    [Fact]
    public void RemappedKeysPlayAWholeLevelAndStillPlayAfterTheLevelRestartsAndAfterANewLaunch()
    {
        // A unique folder keeps this test's stored settings apart from other runs; it is deleted
        // at the end.
        string dir = Path.Combine(Path.GetTempPath(), "rr-remap-" + Guid.NewGuid().ToString("N"));
        try
        {
            var bot = new AutoPlayer { Device = InputDevice.Keyboard };
            var watch = new Watch(bot);
            // This host is disposed before the second one opens the same folder, so the new launch
            // depends on what was stored.
            using (var host = ContentHost.Start(seed: 3, watch, dir))
            {
                // The player's bindings, as the pause overlay keeps them and the front end applies them.
                var store = new RunwayRush.Desktop.SettingsStore(host.Engine.Prefs, host.Engine.Logger);
                store.Current.Keys.Bind(ControlAction.SteerLeft, 0, Key.J);
                store.Current.Keys.Bind(ControlAction.SteerRight, 0, Key.L);
                store.Current.Keys.Bind(ControlAction.Fire, 0, Key.F);
                // Saving is what the second launch relies on; Apply below brings the bindings into
                // the engine already running.
                store.Save();
                RunwayRush.Desktop.SettingsEffects.Apply(store.Current, host.Engine, FrameDriver.Headless(1));

                Assert.True(host.RunUntil(() => LevelReport.Of(host.Engine).TryTake(out var r) && r.Victory, 60 * 120));
                // The restart the panel's button makes keeps the keys: the next level is played with them too.
                Assert.True(host.RunUntil(() => ContentHost.State == EGamestate.GameRun && Bootstrap.playerData.Level == 1, 60 * 20));
                // Looked up only after the restart, so the yaw is read from the runner of the new
                // level.
                var runner = Bootstrap.GetSystem<PlayerGameData>().GameData.Player;
                float yaw = 0f;
                // Angles above 180 are turned into negative ones, so a turn to either side counts:
                // 335 becomes -25 and passes the 20 degree mark.
                Assert.True(host.RunUntil(() => { float y = runner.EulerAngles.Y; yaw = y > 180 ? y - 360 : y; return MathF.Abs(yaw) > 20f; }, 60 * 20));
                Assert.True(watch.Pressed[(int)Key.J] + watch.Pressed[(int)Key.L] > 4);
                Assert.True(watch.Pressed[(int)Key.F] > 0);
                // The counts run over both levels, so a single use of a default key in either
                // would fail here.
                Assert.Equal(0, watch.Pressed[(int)Key.Left] + watch.Pressed[(int)Key.Right] + watch.Pressed[(int)Key.Space]);
            }

            // A new launch on the same folder: the keys are read back and steer the runner; the old ones do not.
            using (var host = ContentHost.Start(seed: 3, dataDir: dir))
            {
                var settings = new RunwayRush.Desktop.SettingsStore(host.Engine.Prefs, host.Engine.Logger).Current;
                RunwayRush.Desktop.SettingsEffects.Apply(settings, host.Engine, FrameDriver.Headless(1));
                // No bot is given to this host; the test presses the start button and the keys
                // itself.
                Assert.True(host.Press("StartButton"));
                Assert.True(host.RunUntil(() => ContentHost.State == EGamestate.GameRun, 60 * 15));
                var runner = Bootstrap.GetSystem<PlayerGameData>().GameData.Player;
                // The old key is held first, while the runner still faces straight ahead, so any
                // turn it caused would show as a yaw other than 0.
                host.Input.KeyDown(Key.Right);
                host.Frames(10);
                Assert.Equal(0f, runner.EulerAngles.Y, 1);
                // Released before L goes down, so the turn that follows can only come from the new
                // key.
                host.Input.KeyUp(Key.Right);
                host.Input.KeyDown(Key.L);
                host.Frames(11);
                Assert.Equal(25f, runner.EulerAngles.Y, 1);
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
