using System.Numerics;
using RunwayRush.Desktop;
using Xunit;

namespace RunwayRush.Tests.Desktop;

public class ViewportTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]     // the default window: all game
    [InlineData(1920, 1080, 656, 0, 608, 1080)] // landscape fullscreen: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]   // taller than 9:16: bars above and below
    [InlineData(541, 960, 0, 0, 541, 960)]      // within a pixel of 9:16 stays whole
    [InlineData(0, 0, 0, 0, 1, 1)]              // a minimised window never gives an empty view
    public void FitsTheLargestCentredPortraitView(int ww, int wh, int x, int y, int w, int h)
    {
        var vp = GameViewport.Fit(ww, wh);
        Assert.Equal((x, y, w, h), (vp.X, vp.Y, vp.Width, vp.Height));
    }

    [Fact]
    public void WindowPointsBecomeGamePointsWithTheOriginBottomLeft()
    {
        var vp = GameViewport.Fit(1920, 1080);
        // Window corners of the view, y down, map to the game's corners, y up.
        Assert.Equal(new Vector2(0, 0), vp.WindowToGame(new Vector2(656, 1080)));
        Assert.Equal(new Vector2(0, 1080), vp.WindowToGame(new Vector2(656, 0)));
        Assert.Equal(new Vector2(608, 0), vp.WindowToGame(new Vector2(1264, 1080)));
        // Moving the mouse right moves the pointer right; moving it down moves the pointer down.
        var a = vp.WindowToGame(new Vector2(900, 500));
        var b = vp.WindowToGame(new Vector2(950, 540));
        Assert.True(b.X > a.X && b.Y < a.Y);
        var p = new Vector2(123, 456);
        Assert.Equal(p, vp.GameToWindow(vp.WindowToGame(p)));
        Assert.False(vp.Contains(new Vector2(100, 500)));   // on a side bar
        Assert.True(vp.Contains(new Vector2(960, 540)));
    }

    [Fact]
    public void GameRectanglesLandInTheViewFlipped()
    {
        var vp = GameViewport.Fit(1920, 1080);
        // A rectangle at the bottom-left of the game is at the bottom-left of the view in the window.
        var (x, y, w, h) = vp.GameRectToWindow(0, 0, 100, 50);
        Assert.Equal((656f, 1030f, 100f, 50f), (x, y, w, h));
    }
}
