using System.Runtime.CompilerServices;
using Platform;
using Vorkel;
using Vorkel.Pooling;
using Xunit;
using static RunwayRush.Tests.Framework.FrameworkScene;

namespace RunwayRush.Tests.Framework;

/// <summary>The framework's registries belong to their engine's session: another engine has its own, and a closed one keeps nothing alive.</summary>
public class GameSessionTests
{
    public sealed class Registry : Singleton<Registry> { }

    static void Build()
    {
        State(EGamestate.Loading, false, EGamestate.TapToStart);
        State(EGamestate.TapToStart, false, EGamestate.TapToStart);
        Screen(EGamestate.TapToStart);
        new SceneObject("Registry").AddComponent<Registry>();
    }

    // Pools, a pending delay, a state change asked for by type: everything the framework registers.
    static void FillRegistries(Action fired)
    {
        var ball = SceneObject.CreateTemplate("Ball");
        PoolingSystem.Init(new List<IPoolData> { new PoolingData(ball, 2, false, 0f) }, 16);
        GameSession.Current.Timers.After(0.5f, fired);
        Bootstrap.ChangeGameState(EGamestate.TapToStart, false);
    }

    [Fact]
    public void AnotherEngineStartsWithNothingAndTheFirstKeepsItsOwn()
    {
        using var s = new FrameworkScene().Load(Build);
        int fired = 0;
        FillRegistries(() => fired++);
        var first = GameSession.Of(s.Engine);
        var registry = Registry.Instance;
        var screen = UIManager.GetUIScreen(EGamestate.TapToStart);
        var record = Bootstrap.playerData;
        Assert.NotNull(registry);
        Assert.NotNull(screen);

        using var next = new HeadlessHost();
        // The new engine is the running one at once, with a session of its own.
        Assert.NotSame(first, GameSession.Current);
        Assert.Equal(EGamestate.Loading, Bootstrap.GetCurrentGamestate());
        Assert.Equal(EGamestate.Loading, Bootstrap.GetLastGamestate());
        Assert.Null(Bootstrap.StateMachine);
        Assert.Null(Bootstrap.playerData);
        Assert.False(PoolingSystem.HasPool("Ball"));
        Assert.Null(UIManager.GetUIScreen(EGamestate.TapToStart));
        Assert.Null(Registry.Instance);
        Assert.False(GameSession.Current.Timers.HasRunner);
        // Its first copy registers there, beside the first engine's.
        var fresh = new SceneObject("Registry").AddComponent<Registry>();
        Assert.Same(fresh, Registry.Instance);
        next.Frames(60);
        Assert.Equal(0, fired);

        // Nothing of the first engine's was touched: a frame of it reads its own again.
        Assert.Equal(EGamestate.TapToStart, first.State);
        Assert.Equal(EGamestate.TapToStart, first.LastState);
        Assert.True(first.Pools.HasPool("Ball"));
        s.Host.Frames(1);
        Assert.Same(first, GameSession.Current);
        Assert.Same(registry, Registry.Instance);
        Assert.Same(screen, UIManager.GetUIScreen(EGamestate.TapToStart));
        Assert.Same(record, Bootstrap.playerData);
        Assert.Equal(EGamestate.TapToStart, Bootstrap.GetLastGamestate());
        Assert.Equal(2, PoolingSystem.IdleCount("Ball"));
        // Its delay runs in its own frames.
        s.Host.Seconds(0.6f);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void AClosedEnginesSessionLetsGoOfItsScene()
    {
        using var s = new FrameworkScene().Load(Build);
        FillRegistries(() => { });
        var session = GameSession.Current;
        Assert.True(session.Timers.HasRunner);
        s.Host.Dispose();

        Assert.Null(Engine.CurrentOrNull);
        Assert.False(session.Pools.HasPool("Ball"));
        Assert.Null(session.Screens.Get(EGamestate.TapToStart));
        Assert.Null(session.StateMachine);
        Assert.Null(session.Singleton<Registry>());
        Assert.False(session.Timers.HasRunner);
        Assert.Empty(session.Systems);
    }

    // Made and closed in a method of its own, so that no local of the test keeps the engine.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static (WeakReference engine, WeakReference copy) PlayAndClose()
    {
        var s = new FrameworkScene().Load(Build);
        FillRegistries(() => { });
        var copy = new WeakReference(PoolingSystem.IdleCopies("Ball").First());
        var engine = new WeakReference(s.Engine);
        s.Dispose();
        return (engine, copy);
    }

    [Fact]
    public void AClosedEngineAndItsPooledCopiesAreCollected()
    {
        var (engine, copy) = PlayAndClose();
        for (int i = 0; i < 3 && (engine.IsAlive || copy.IsAlive); i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(engine.IsAlive);
        Assert.False(copy.IsAlive);
    }
}
