using Platform;
using Xunit;

namespace RunwayRush.Tests.Platform;

public class SmokeTests
{
    [Fact]
    public void HeadlessHostRunsFrames()
    {
        using var host = new HeadlessHost();
        host.Frames(10);
        Assert.Equal(10, host.Engine.FrameCount);
    }
}
