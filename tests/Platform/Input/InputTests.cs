/*
 * Tests how pointer, key, axis and button events reach the game. Events go in through `Host.Input`
 * and are read through the static `Input` after the next frame. Down and up edges last for that
 * one frame, while held states and the pointer position stay until another event changes them.
 */
using System.Numerics;
using Platform;
using Xunit;

namespace RunwayRush.Tests.Platform;

public class InputTests : EngineTest
{
    [Fact]
    public void PointerEdgesLastOneFrameAndThePositionStays()
    {
        Host.Input.PointerDown(new Vector2(100, 200));
        Host.Frames(1);
        Assert.True(Input.PointerDown && Input.PointerHeld && !Input.PointerUp);
        Assert.Equal(new Vector2(100, 200), Input.PointerPosition);
        Host.Frames(1);
        Assert.False(Input.PointerDown);
        Assert.True(Input.PointerHeld);
        Host.Input.PointerMove(new Vector2(300, 200));
        Host.Frames(1);
        Assert.Equal(new Vector2(300, 200), Input.PointerPosition);
        // Runs a frame of its own, so the up edge can be read straight after it.
        Host.Release();
        Assert.True(Input.PointerUp && !Input.PointerHeld);
        Host.Frames(1);
        Assert.False(Input.PointerUp);
    }

    [Fact]
    public void DragMovesInSteps()
    {
        var seen = new List<Vector2>();
        new SceneObject("w").AddComponent<CallbackProbe>().Frame = () => { if (Input.PointerHeld) seen.Add(Input.PointerPosition); };
        // Gets the probe started before the drag; the pointer is not held yet, so nothing is
        // recorded.
        Host.Frames(1);
        Host.Drag(new Vector2(0, 0), new Vector2(300, 0), 3);
        // The press at 0 and three moves of 300 / 3 = 100 give four positions. The probe skips
        // frames in which the pointer is not held.
        Assert.Equal(new[] { 0f, 100f, 200f, 300f }, seen.Select(p => p.X));
    }

    [Fact]
    public void KeysAxesAndButtons()
    {
        Host.Input.KeyDown(Key.Digit3);
        Host.Frames(1);
        Assert.True(Input.KeyDown(Key.Digit3) && Input.KeyHeld(Key.Digit3));
        Assert.False(Input.KeyDown(Key.Digit4));
        Host.Frames(1);
        Assert.False(Input.KeyDown(Key.Digit3));
        Assert.True(Input.KeyHeld(Key.Digit3));
        Host.Input.KeyUp(Key.Digit3);
        Host.Frames(1);
        Assert.False(Input.KeyHeld(Key.Digit3));

        Host.Input.SetAxis("LeftStickX 1", -0.5f);
        Host.Input.ButtonDown("ButtonA 1");
        Host.Frames(1);
        Assert.Equal(-0.5f, Input.Axis("LeftStickX 1"));
        // A name that was not set reads as zero and does not throw.
        Assert.Equal(0f, Input.Axis("Unknown"));
        Assert.True(Input.ButtonDown("ButtonA 1") && Input.ButtonHeld("ButtonA 1"));
        Host.Input.ButtonUp("ButtonA 1");
        Host.Frames(1);
        Assert.False(Input.ButtonDown("ButtonA 1") || Input.ButtonHeld("ButtonA 1"));
    }
}
