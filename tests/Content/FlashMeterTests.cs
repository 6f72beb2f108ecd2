using System.Numerics;
using Platform;
using Xunit;

namespace RunwayRush.Tests.Content;

/// <summary>The flash check itself: a strobe fails it, slow blinks, small ones and dim ones do not.</summary>
public class FlashMeterTests
{
    [Theory]
    // frames on and off | size (reference units) | colour | flashes counted in a second
    [InlineData(6, 600, 1f, 5)]       // a large white patch at 5 Hz
    [InlineData(3, 600, 1f, 10)]
    [InlineData(15, 600, 1f, 2)]
    [InlineData(30, 600, 1f, 1)]
    [InlineData(6, 60, 1f, 0)]        // a dot's blinking moves no cell by a tenth
    [InlineData(6, 600, 0.55f, 0)]    // a patch about as bright as the scene changes too little
    public void AStrobeIsCountedAndWhatIsTooSmallOrTooDimIsNot(int frames, float size, float grey, int flashes)
    {
        using var host = new HeadlessHost(width: 540, height: 960);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().SizeDelta = new Vector2(1080, 1920);
        var patch = new SceneObject("Patch");
        patch.Transform.SetParent(canvas.Transform, false);
        patch.AddComponent<RectTransform>().SizeDelta = new Vector2(size, size);
        patch.AddComponent<Image>().Color = new Color(grey, grey, grey, 1f);
        var meter = new FlashMeter();
        for (int f = 0; f < 180; f++)
        {
            patch.SetActive(f / frames % 2 == 0);
            host.Frames(1);
            meter.Frame(host.Engine, host.Engine.GameTime);
        }
        Assert.Equal(flashes, meter.MostFlashesInASecond().flashes);
    }
}
