using Platform;
using Vorkel;
using Vorkel.Pooling;
using Xunit;
using static RunwayRush.Tests.Framework.FrameworkScene;

namespace RunwayRush.Tests.Framework;

/// <summary>The framework's class-level registries belong to one engine and start over with the next.</summary>
public class EngineChangeTests
{
    public sealed class Registry : Singleton<Registry> { }

    static void Build()
    {
        State(EGamestate.Loading, false, EGamestate.TapToStart);
        State(EGamestate.TapToStart, false, EGamestate.TapToStart);
        Screen(EGamestate.TapToStart);
        new SceneObject("Registry").AddComponent<Registry>();
    }

    [Theory]
    [InlineData(true)]  // a new launch, or the next test host
    [InlineData(false)] // the engine closes and none follows
    public void AnEngineChangeResetsEveryRegistryAtOnce(bool newEngine)
    {
        using var s = new FrameworkScene().Load(Build);
        var ball = SceneObject.CreateTemplate("Ball");
        PoolingSystem.Init(new List<IPoolData> { new PoolingData(ball, 2, false, 0f) }, 16);
        bool fired = false;
        FrameworkTimers.After(60f, () => fired = true);
        Bootstrap.ChangeGameState(EGamestate.TapToStart, false);

        Assert.Equal(EGamestate.TapToStart, Bootstrap.GetLastGamestate());
        Assert.True(PoolingSystem.HasPool("Ball"));
        Assert.NotNull(UIManager.GetUIScreen(EGamestate.TapToStart));
        Assert.NotNull(Registry.Instance);
        Assert.True(FrameworkTimers.HasRunner);

        using var next = newEngine ? new HeadlessHost() : null;
        if (!newEngine) s.Host.Dispose();

        // Read straight away: nothing ran on the new engine that could have noticed the change itself.
        Assert.Equal(EGamestate.Loading, Bootstrap.GetLastGamestate());
        Assert.False(PoolingSystem.HasPool("Ball"));
        Assert.Equal(0, PoolingSystem.IdleCount("Ball"));
        Assert.Null(UIManager.GetUIScreen(EGamestate.TapToStart));
        Assert.Null(Registry.Instance);
        Assert.False(FrameworkTimers.HasRunner);
        Assert.False(fired);

        if (!newEngine) return;
        // The new engine's first copy registers, and a delay gets a runner in its own scene.
        var fresh = new SceneObject("Registry").AddComponent<Registry>();
        Assert.Same(fresh, Registry.Instance);
        FrameworkTimers.After(0.05f, () => fired = true);
        Assert.NotNull(Scene.Find("[Vorkel] timers"));
        next.Frames(10);
        Assert.True(fired);
    }
}
