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
        public int PointerPresses, KeyPresses, PadPresses, StickFrames;

        public void Sample(InputState state)
        {
            inner.Sample(state);
            if (state.PointerWentDown || state.PointerHeld) PointerPresses++;
            foreach (bool down in state.keysDown) if (down) KeyPresses++;
            if (state.buttonsDown.Contains("ButtonA 1")) PadPresses++;
            if (state.axes.TryGetValue("LeftStickX 1", out float x) && x != 0f) StickFrames++;
        }
    }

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
        Assert.True(host.RunUntil(() => ContentHost.State == EGamestate.GameRun, 60 * 15));
        var player = Bootstrap.GetSystem<PlayerGameData>().GameData.Player;
        Assert.True(host.RunUntil(() => ContentHost.Crowned(player), 60 * 60));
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
        if (device == InputDevice.Keyboard) Assert.Equal(0, watch.PadPresses + watch.StickFrames);
        else { Assert.Equal(0, watch.KeyPresses); Assert.True(watch.StickFrames > 100); }
    }
}
