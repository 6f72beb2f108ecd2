/*
 * Tests the pooling system, which keeps copies of templates under the template's name, makes them
 * idle in advance and hands them out on demand. A test builds a template, passes descriptions to
 * PoolingSystem.Init, takes copies with GetObject and gives them back with Pool, then checks the
 * idle and busy counts. Init has to come first, because taking from an unknown pool gives null.
 * Other tests cover timed returns, what survives Clear and a scene load, cached component lookup
 * and the installer that starts the pools.
 */
using System.Numerics;
using Platform;
using Vorkel;
using Vorkel.Pooling;
using Xunit;

namespace RunwayRush.Tests.Framework;

public class PoolingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test runs on its own host
    /// and disposes it afterwards.
    /// </summary>
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Builds a template of two levels: a renderer on the root and a collider on its first child.
    /// The cached component test relies on the collider being on child 0.
    /// </summary>
    static SceneObject Template(string name)
    {
        var t = SceneObject.CreateTemplate(name);
        t.AddComponent<MeshRenderer>();
        var child = SceneObject.CreateTemplate("Body");
        child.Transform.SetParent(t.Transform, false);
        child.AddComponent<SphereCollider>();
        return t;
    }

    /// <summary>
    /// A positive capacity wins over the default, while zero or less falls back to it: -1 with a
    /// default of 5 gives 5 copies. In the row with two zeros the default is not replaced, so the
    /// 16 in force before the call is used.
    /// </summary>
    [Theory]
    [InlineData(0, 16, 16)]  // the config default applies
    [InlineData(0, 0, 16)]   // a capacity of 0 keeps the previous default
    [InlineData(3, 16, 3)]
    [InlineData(-1, 5, 5)]
    public void PoolsStartWithTheirCapacityOrTheDefault(int capacity, int defaultCapacity, int expected)
    {
        var t = Template("Ball");
        PoolingSystem.Init(new List<IPoolData> { new PoolingData(t, capacity, false, 0f) }, defaultCapacity);
        Assert.Equal(expected, PoolingSystem.IdleCount("Ball"));
        var group = PoolingSystem.Group("Ball");
        Assert.Equal("[POOL] Ball group", group.Name);
        Assert.All(PoolingSystem.IdleCopies("Ball"), c =>
        {
            Assert.Equal("Ball", c.Name);
            Assert.False(c.ActiveSelf);
            Assert.Same(group, c.Transform.Parent);
        });
    }

    [Fact]
    public void ZeroCapacityKeepsTheEarlierDefault()
    {
        // Even with no pools to make, this call sets the default to 5. The next call passes 0
        // twice and so has to fall back on that 5.
        PoolingSystem.Init(new List<IPoolData>(), 5);
        PoolingSystem.Init(new List<IPoolData> { new PoolingData(Template("Ball"), 0, false, 0f) }, 0);
        Assert.Equal(5, PoolingSystem.IdleCount("Ball"));
    }

    [Fact]
    public void TakingMoreThanTheCapacityGrowsThePoolByOne()
    {
        var t = Template("Ball");
        PoolingSystem.Init(new List<IPoolData> { new PoolingData(t, 16, false, 0f) }, 16);
        var taken = new List<SceneObject>();
        // Sixteen copies are ready and the seventeenth is made on demand. The distinct count shows
        // that no copy was handed out twice.
        for (int i = 0; i < 17; i++) taken.Add(PoolingSystem.GetObject(t));
        Assert.Equal(17, taken.Distinct().Count());
        Assert.All(taken, c => Assert.True(c.ActiveSelf));
        Assert.Equal(0, PoolingSystem.IdleCount("Ball"));
        Assert.Equal(17, PoolingSystem.BusyCount("Ball"));

        foreach (var c in taken) PoolingSystem.Pool(c);
        // The extra copy stays in the pool once returned, so the idle count is 17 and does not
        // drop back to 16.
        Assert.Equal(17, PoolingSystem.IdleCount("Ball"));
        Assert.All(taken, c => Assert.False(c.ActiveSelf));
        // Oldest returned first out.
        Assert.Same(taken[0], PoolingSystem.GetObject(t));
    }

    [Fact]
    public void CopiesWithAPoolTimeComeBackByThemselvesInRealTime()
    {
        var t = Template("Spark");
        PoolingSystem.Init(new List<IPoolData> { new PoolingData(t, 2, false, 2f) }, 16);
        // At half speed the 2.1 seconds run below are only 1.05 seconds of scaled time. The copy
        // still comes back after its pool time of 2, so the timer must ignore the time scale.
        Time.TimeScale = 0.5f;
        var copy = PoolingSystem.GetObject(t);
        copy.Transform.Position = new Vector3(1, 2, 3);
        host.Seconds(1.9f);
        Assert.True(copy.ActiveSelf);
        host.Seconds(0.2f);
        Assert.False(copy.ActiveSelf);
        Assert.Equal(2, PoolingSystem.IdleCount("Spark"));
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position); // the caller places copies; returning keeps the pose
    }

    [Fact]
    public void DelayedReturnOfACopyAlreadyBackLeavesItQueuedOnce()
    {
        var t = Template("Ball");
        PoolingSystem.Init(new List<IPoolData> { new PoolingData(t, 1, false, 0f) }, 16);
        var copy = PoolingSystem.GetObject(t);
        // The delayed return is still pending when the copy is given back by hand, and it falls
        // due within the 1.5 seconds run below. It must then find nothing to do.
        PoolingSystem.Pool(copy, 1f);
        PoolingSystem.Pool(copy);
        PoolingSystem.Pool(copy); // twice by hand is harmless too
        host.Seconds(1.5f);
        Assert.Equal(1, PoolingSystem.IdleCount("Ball"));
        Assert.Single(PoolingSystem.IdleCopies("Ball").Distinct());
        Assert.Same(copy, PoolingSystem.GetObject(t));
        // One take empties the pool; had the copy been queued twice, a second entry for the same
        // object would be left.
        Assert.Equal(0, PoolingSystem.IdleCount("Ball"));
    }

    [Fact]
    public void StaleDelayedReturnDoesNotTakeBackALaterTakeOut()
    {
        var t = Template("Ball");
        // With a pool time of 1 the first timer is due at 1.0. The copy goes out again at 0.5, so
        // its second timer is due at 1.5: at 1.2 it must still be active and at 1.7 it must be
        // back.
        PoolingSystem.Init(new List<IPoolData> { new PoolingData(t, 1, false, 1f) }, 16);
        var first = PoolingSystem.GetObject(t);
        host.Seconds(0.5f);
        PoolingSystem.Pool(first);               // back early by hand
        var again = PoolingSystem.GetObject(t);  // out again: its own timer starts now
        Assert.Same(first, again);
        host.Seconds(0.7f);                      // the first timer is over
        Assert.True(again.ActiveSelf);
        host.Seconds(0.5f);                      // the second one too
        Assert.False(again.ActiveSelf);
        Assert.Equal(1, PoolingSystem.IdleCount("Ball"));
    }

    [Fact]
    public void ClearKeepsSurvivingPoolsWithAllCopiesIdleAndForgetsTheOthers()
    {
        var kept = Template("Kept");
        var dropped = Template("Dropped");
        // The third argument decides whether a pool survives Clear: true for Kept, false for
        // Dropped.
        PoolingSystem.Init(new List<IPoolData> { new PoolingData(kept, 2, true, 0f), new PoolingData(dropped, 2, false, 0f) }, 16);
        var a = PoolingSystem.GetObject(kept);
        PoolingSystem.GetObject(dropped);

        PoolingSystem.Clear();

        Assert.True(PoolingSystem.HasPool("Kept"));
        // One of the two copies was out, so a count of 2 means that Clear took it back in.
        Assert.Equal(2, PoolingSystem.IdleCount("Kept"));
        Assert.False(a.ActiveSelf);
        Assert.False(PoolingSystem.HasPool("Dropped"));

        // A reload destroys the dropped pool's objects but not the surviving ones.
        host.Engine.RegisterScene(0, "Empty", () => { });
        host.Engine.LoadScene(0);
        Assert.False(a.IsDestroyed);
        Assert.Null(Scene.Find("[POOL] Dropped group"));
        Assert.NotNull(Scene.Find("[POOL] Kept group"));

        // The next start-up skips the surviving pool and rebuilds the other.
        PoolingSystem.Init(new List<IPoolData> { new PoolingData(kept, 2, true, 0f), new PoolingData(dropped, 3, false, 0f) }, 16);
        // Two and not four: describing a surviving pool again adds no copies. Dropped has the new
        // capacity of 3, so it was built afresh.
        Assert.Equal(2, PoolingSystem.IdleCount("Kept"));
        Assert.Equal(3, PoolingSystem.IdleCount("Dropped"));
    }

    [Fact]
    public void PoolLostWithASceneLoadWithoutClearIsRebuilt()
    {
        var t = Template("Ball");
        var data = new List<IPoolData> { new PoolingData(t, 2, false, 0f) };
        PoolingSystem.Init(data, 16);
        // One copy is out and one idle when the scene load destroys them, so both kinds of lost
        // copy are covered.
        var old = PoolingSystem.GetObject(t);
        host.Engine.RegisterScene(0, "Empty", () => { });
        host.Engine.LoadScene(0);

        // The pool's objects are gone, so taking gives null and not a destroyed copy. Returning
        // the lost copy in the next line must not throw or spoil the rebuild.
        Assert.Null(PoolingSystem.GetObject(t));
        PoolingSystem.Pool(old);
        PoolingSystem.Init(data, 16);
        Assert.Equal(2, PoolingSystem.IdleCount("Ball"));
        Assert.False(PoolingSystem.GetObject(t).IsDestroyed);
    }

    [Fact]
    public void CachedComponentsAreTheCopysOwn()
    {
        var t = Template("Ball");
        var pool = new Pool { template = t, capacity = 1 };
        pool.GetComponents();
        // The cached entry is the template's own component. The lookup below must translate it to
        // the matching component on the copy's child, or users would change the template instead.
        pool.cachedComponents.Add(t.Transform.GetChild(0).Owner.GetComponent<SphereCollider>());
        PoolingSystem.Init(new List<IPoolData> { pool }, 16);

        var copy = PoolingSystem.GetComponent<MeshRenderer, SphereCollider>(t, out var renderer, out var collider);
        Assert.Same(copy.GetComponent<MeshRenderer>(), renderer);
        Assert.Same(copy.Transform.GetChild(0).Owner.GetComponent<SphereCollider>(), collider);
    }

    [Fact]
    public void SecondDescriptionOfTheSameNameAndUnknownPoolsAreHarmless()
    {
        var t = Template("Ball");
        PoolingSystem.Init(new List<IPoolData> { new PoolingData(t, 2, false, 0f), new PoolingData(Template("Ball"), 5, false, 0f) }, 16);
        // The first description of a name wins: 2 copies, neither 5 nor 7.
        Assert.Equal(2, PoolingSystem.IdleCount("Ball"));
        Assert.Null(PoolingSystem.GetObject(Template("Nothing")));
        // An object that belongs to no pool is ignored without an exception.
        PoolingSystem.Pool(new SceneObject("stranger"));
        Assert.Contains(host.Engine.Logger.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Nothing"));
    }

    [Fact]
    public void InstallerStartsPoolsOnlyWhenPoolingIsOn()
    {
        var t = Template("Ball");
        // The pool's capacity is left unset, so the 4 copies expected at the end come from the
        // config's default.
        var config = new PoolingConfig { defaultCapacity = 4, pools = new List<Pool> { new() { template = t } } };
        var o = new SceneObject("installer");
        var installer = o.AddComponent<PoolInstaller>();
        installer.config = config;
        // The flag is off until it is set below, so this call must leave no pool. It also must not
        // stop the second call from starting them.
        installer.Init();
        Assert.False(PoolingSystem.HasPool("Ball"));
        installer.usePooling = true;
        installer.Init();
        Assert.Equal(4, PoolingSystem.IdleCount("Ball"));
    }
}
