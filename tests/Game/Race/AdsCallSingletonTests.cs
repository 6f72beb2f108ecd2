/*
 * Loads a scene holding the ads singleton twice and checks that the first component stays as
 * Instance, the reload's copy is gone and no analytics event is sent.
 */
using Platform;
using RunwayRush;
using Xunit;

namespace RunwayRush.Tests.Game.Race;

public class AdsCallSingletonTests
{
    [Fact]
    public void FirstInstanceSurvivesReloadsLaterCopiesGoAndNothingIsReported()
    {
        using var host = new HeadlessHost();
        host.Engine.RegisterScene(0, "Ads", () => new SceneObject("Ads").AddComponent<AdsCallSingleton>());
        host.Engine.LoadScene(0);
        host.Frames(1);
        var first = AdsCallSingleton.Instance;
        Assert.NotNull(first);

        host.Engine.LoadScene(0);
        // Gives the duplicate's destruction time to take effect before instances are counted.
        host.Frames(2);

        Assert.Same(first, AdsCallSingleton.Instance);
        Assert.False(first.Owner.IsDestroyed);
        Assert.Single(Scene.FindAll<AdsCallSingleton>());
        Assert.Empty(host.Engine.Analytics.Sent);
    }
}
