/*
 * Checks two singleton base classes on a headless engine. The plain one keeps its first live
 * instance registered and leaves later copies alone, while the persistent one outlives scene
 * reloads and gets rid of its copies. Both tests depend on which copy is added first, so each
 * starts from a new host.
 */
using Platform;
using Vorkel;
using Xunit;

namespace RunwayRush.Tests.Framework;

public class SingletonTests
{
    public sealed class Registry : Singleton<Registry> { }

    public sealed class Survivor : DontDestroySingleton<Survivor>
    {
        public static int starts;
        protected internal override void OnStart() => starts++;
    }

    [Fact]
    public void FirstInstanceRegistersAndLaterCopiesStayUnregistered()
    {
        using var host = new HeadlessHost();
        var first = new SceneObject("first").AddComponent<Registry>();
        var second = new SceneObject("second").AddComponent<Registry>();
        Assert.Same(first, Registry.Instance);
        Assert.False(second.Owner.IsDestroyed);

        // A frame runs after the destroy so that the slot is free when the third copy is added;
        // the still living second copy does not inherit it.
        Scene.Destroy(first.Owner);
        host.Frames(1);
        var third = new SceneObject("third").AddComponent<Registry>();
        Assert.Same(third, Registry.Instance);
    }

    [Fact]
    public void PersistentSingletonSurvivesReloadsAndCopiesRemoveThemselves()
    {
        using var host = new HeadlessHost();
        // Static, so a count from an earlier run in the same process would spoil the check for
        // exactly one start.
        Survivor.starts = 0;
        host.Engine.RegisterScene(0, "Level", () => new SceneObject("Analytics").AddComponent<Survivor>());
        host.Engine.LoadScene(0);
        var first = Survivor.Instance;
        Assert.NotNull(first);

        host.Engine.LoadScene(0);
        host.Frames(1);
        Assert.Same(first, Survivor.Instance);
        Assert.False(first.Owner.IsDestroyed);
        Assert.Single(Scene.FindAll<Survivor>());
        Assert.Equal(1, Survivor.starts);

        // A new engine is a new launch: its first copy takes over.
        using var next = new HeadlessHost();
        var fresh = new SceneObject("Analytics").AddComponent<Survivor>();
        Assert.Same(fresh, Survivor.Instance);
    }
}
