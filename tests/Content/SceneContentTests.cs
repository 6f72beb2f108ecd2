using Platform;
using RunwayRush.Content;
using Xunit;

namespace RunwayRush.Tests.Content;

public class SceneContentTests
{
    [Fact]
    public void SceneLoads()
    {
        using var host = new HeadlessHost(seed: 1);
        GameContent.Install(host.Engine);
        host.Engine.LoadScene(0);
        host.Frames(5);
        Assert.NotNull(Scene.Find("Cannon"));
    }
}
