/*
 * Exercises the removal of objects and components and the change of scenes. Requests made through
 * Scene (Destroy, Load) wait until the host runs frames or seconds, while Engine.LoadScene builds
 * and unloads at once. Probe components write "name:Callback" lines to the shared Journal, so a
 * test can check the order of calls as well as the final state. CallbackProbe runs a delegate
 * inside a callback, which lets a request be made in the middle of a frame or an unload.
 */
using Platform;
using Xunit;

namespace RunwayRush.Tests.Platform;

public class DestroyAndLoadTests : EngineTest
{
    [Fact]
    public void DestroyHappensAtTheEndOfTheFrame()
    {
        var victim = new SceneObject("victim");
        victim.AddComponent<Probe>();
        var child = new SceneObject("child");
        child.Transform.SetParent(victim.Transform);
        child.AddComponent<Probe>();
        var killer = new SceneObject("killer");
        // The repeated request for the same object must add nothing: the exact tail compared below
        // holds one Disabled and one Destroyed line per object.
        killer.AddComponent<CallbackProbe>().Frame = () => { Scene.Destroy(victim); Scene.Destroy(victim); };
        Host.Frames(1);

        // Destroyed during the first frame's frame calls, yet its late call of that frame still runs.
        Assert.Contains("victim:Late", Journal.Lines);
        Assert.True(victim.IsDestroyed && child.IsDestroyed);
        // Skipping to victim's late call leaves the creation and frame lines out of the
        // comparison. The expected tail puts parent before child in each phase, and both Disabled
        // calls before the first Destroyed.
        var tail = Journal.Lines.SkipWhile(l => l != "victim:Late").ToList();
        Assert.Equal(new[] { "victim:Late", "child:Late", "victim:Disabled", "child:Disabled", "victim:Destroyed", "child:Destroyed" }, tail);
        Assert.DoesNotContain(victim, Engine.Roots);

        Journal.Clear();
        Host.Frames(2);
        Assert.Empty(Journal.Lines);
        Scene.Destroy(victim); // after removal: harmless
        Host.Frames(1);
    }

    [Fact]
    public void DestroyAfterADelayOfGameTime()
    {
        var o = new SceneObject("o");
        Scene.Destroy(o, 0.5f);
        // 0.45 s falls short of the 0.5 s delay and the next 0.1 s brings the total to 0.55 s, so
        // the checks lie on either side of the deadline.
        Host.Seconds(0.45f);
        Assert.False(o.IsDestroyed);
        Host.Seconds(0.1f);
        Assert.True(o.IsDestroyed);

        // Game time, not real time: paused, it waits.
        var p = new SceneObject("p");
        Scene.Destroy(p, 0.1f);
        Time.TimeScale = 0f;
        Host.Seconds(1f);
        Assert.False(p.IsDestroyed);
        Time.TimeScale = 1f;
        Host.Seconds(0.2f);
        Assert.True(p.IsDestroyed);
    }

    [Fact]
    public void ANaNDelayDestroysAtTheEndOfTheFrame()
    {
        var o = new SceneObject("o");
        // Comparisons with NaN are false, so a plain "has its time come" test could leave the
        // object waiting for good; one frame must be enough here.
        Scene.Destroy(o, float.NaN);
        Host.Frames(1);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void DestroyingAChildLeavesTheParent()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        Scene.Destroy(child);
        Host.Frames(1);
        // Removal must also take the child out of its parent's list, or the count would stay at 1.
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.False(parent.IsDestroyed);
    }

    [Fact]
    public void DestroyingATemplateIsRefusedWithAMessage()
    {
        var t = SceneObject.CreateTemplate("t");
        Scene.Destroy(t);
        Host.Frames(1);
        Assert.False(t.IsDestroyed);
        Assert.True(LoggedError("template"));
    }

    [Fact]
    public void RemovingOneComponent()
    {
        var o = new SceneObject("o");
        var p = o.AddComponent<Probe>();
        Scene.Destroy(p);
        Host.Frames(1);
        Assert.Null(o.GetComponent<Probe>());
        // The last two lines are enough, because AddComponent has already written its own lines to
        // the journal.
        Assert.Equal(new[] { "o:Disabled", "o:Destroyed" }, Journal.Lines.TakeLast(2));
        // The test still holds the reference, so a null check would not do; Exists has to report
        // that the component is gone.
        Assert.False(SceneObject.Exists(p));
    }

    [Fact]
    public void LoadingASceneReplacesItsObjectsButKeepsTheKeptOnes()
    {
        SceneObject kept = null;
        Engine.RegisterScene(0, "Menu", () =>
        {
            // The builder runs inside LoadScene(0), which finishes before returning, so kept is
            // set by the time DontDestroyOnLoad uses it.
            kept = new SceneObject("Bootstrap");
            kept.AddComponent<Probe>();
            new SceneObject("MenuThing").AddComponent<Probe>();
        });
        Engine.RegisterScene(1, "Race", () => new SceneObject("RaceThing").AddComponent<Probe>());
        Engine.LoadScene(0);
        Scene.DontDestroyOnLoad(kept);
        var loaded = new List<int>();
        // Subscribed after scene 0 is loaded, so the list must hold just index 1.
        Engine.SceneLoaded += loaded.Add;
        Journal.Clear();

        var requester = Scene.Find("MenuThing");
        // The load is requested by an object of the very scene that it removes, so it must not cut
        // that object's frame short.
        requester.AddComponent<CallbackProbe>().Frame = () => Scene.Load(1);
        Host.Frames(1);

        Assert.Equal(1, Scene.CurrentBuildIndex);
        Assert.Equal(new[] { 1 }, loaded);
        Assert.Null(Scene.Find("MenuThing"));
        Assert.NotNull(Scene.Find("RaceThing"));
        Assert.Same(kept, Scene.Find("Bootstrap"));
        Assert.False(kept.IsDestroyed);
        // The load waits for the end of the frame: late calls first, then the old scene goes, then the new one starts.
        var order = Journal.Lines.Where(l => !l.StartsWith("Bootstrap")).ToList();
        Assert.Equal(new[] { "MenuThing:Frame", "MenuThing:Late", "MenuThing:Disabled", "MenuThing:Destroyed", "RaceThing:Create", "RaceThing:Enabled", "RaceThing:Start" }, order);
        Assert.DoesNotContain("Bootstrap:Destroyed", Journal.Lines);
    }

    // An unload takes the old scene out of the name and tag indexes in one sweep at its end: its destroy
    // calls find only what still lives, and after it the indexes hold the kept objects and the new scene's.
    [Fact]
    public void AnUnloadLeavesOnlyTheLivingInTheIndexes()
    {
        SceneObject first = null, kept = null, keptChild = null, fresh = null;
        var seen = new List<SceneObject>();
        Engine.RegisterScene(0, "Menu", () =>
        {
            first = new SceneObject("Shared") { Tag = "T" };
            kept = new SceneObject("Bootstrap") { Tag = "T" };
            keptChild = new SceneObject("Shared") { Tag = "T" };
            keptChild.Transform.SetParent(kept.Transform);
            new SceneObject("Last") { Tag = "T" };
        });
        Engine.RegisterScene(1, "Race", () => fresh = new SceneObject("Shared") { Tag = "T" });
        Engine.LoadScene(0);
        Scene.DontDestroyOnLoad(kept);
        // The first root goes last, after "Last" is destroyed but while it is still listed.
        first.AddComponent<CallbackProbe>().Destroyed = () => Scene.FindAllWithTag("T", seen);

        Engine.LoadScene(1);
        Assert.Equal(new[] { first, kept, keptChild }, seen);
        // Creation order again: keptChild was made with scene 0 and fresh with scene 1, while
        // first, of the same name, has gone.
        Assert.Equal(new[] { keptChild, fresh }, Engine.Scene.Named("Shared"));
        Assert.Equal(new[] { kept, keptChild, fresh }, Engine.Scene.Tagged("T"));
        Assert.Empty(Engine.Scene.Named("Last"));
        Assert.Same(keptChild, Scene.Find("Shared"));
    }

    [Fact]
    public void UnknownSceneIndexIsReportedNotThrown()
    {
        // No scene is registered under 77. The frame must pass without an exception, and the
        // logged error must name the index.
        Scene.Load(77);
        Host.Frames(1);
        Assert.True(LoggedError("77"));
    }
}
