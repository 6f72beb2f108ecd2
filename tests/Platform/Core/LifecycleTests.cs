/*
 * Pins down when the engine calls a component's create, enable, start, physics, frame, late and
 * destroy methods, and in which order. Probe components write lines of the form `object:Call` into
 * the shared `Journal`, which the tests compare after running frames by hand. Plain objects made
 * inside a `Load` callback get their creation calls after the build, copies of a template at once,
 * and objects made directly in a test at once as well. The recorder components serve the test of
 * one whole frame, and the last two classes cover hiding an object during a build or from its own
 * creation call.
 */
using System.Collections;
using System.Numerics;
using Platform;
using Xunit;

namespace RunwayRush.Tests.Platform;

public class LifecycleTests : EngineTest
{
    [Fact]
    public void SceneLoadCreatesAllByExecutionOrderThenStartsBeforeTheFirstFrame()
    {
        Load(() =>
        {
            // Added first but expected last, as the early probe below is added last but expected
            // first: execution order outranks the order of adding. The label tells the early
            // probe's lines from those of the other probe on `b`.
            new SceneObject("entry").AddComponent<LateProbe>();
            new SceneObject("a").AddComponent<Probe>();
            var b = new SceneObject("b");
            b.AddComponent<Probe>();
            b.AddComponent<EarlyProbe>().Label = "b-early";
            // Nothing is called while the scene is being built.
            Assert.Empty(Journal.Lines);
        });
        Assert.Equal(new[] { "b-early:Create", "a:Create", "b:Create", "entry:Create" }, Journal.Of("Create"));
        Assert.Equal(new[] { "b-early:Start", "a:Start", "b:Start", "entry:Start" }, Journal.Of("Start"));
        Assert.True(Journal.Lines.IndexOf("entry:Create") < Journal.Lines.IndexOf("b-early:Start"), "all creation calls come before any start call");
        Assert.Empty(Journal.Of("Frame"));

        Host.Frames(2);
        // Two frames ran, so the first four lines are those of the first frame.
        Assert.Equal(new[] { "b-early:Frame", "a:Frame", "b:Frame", "entry:Frame" }, Journal.Of("Frame").Take(4));
        Assert.Equal(4, Journal.Of("Start").Count); // once only
    }

    [Fact]
    public void EveryCallKindRunsByOrderThenRegistration()
    {
        // `x` is registered first and still comes last because of its order. `y` and `z` share an
        // order, so registration decides between them.
        var x = new SceneObject("x"); x.AddComponent<LateProbe>();
        var y = new SceneObject("y"); y.AddComponent<Probe>();
        var z = new SceneObject("z"); z.AddComponent<Probe>();
        // As long as the fixed step, so that the second frame contains a physics step.
        Host.Step = 0.02f;
        Host.Frames(2); // the first frame's physics step comes before the start calls, so it skips them
        foreach (var kind in new[] { "Start", "Physics", "Frame", "Late" })
            Assert.Equal(new[] { "y:" + kind, "z:" + kind, "x:" + kind }, Journal.Of(kind).Take(3));
    }

    [Fact]
    public void AddedDuringAWalkJoinsTheNextWalk()
    {
        var spawner = new SceneObject("spawner");
        SceneObject spawned = null;
        spawner.AddComponent<CallbackProbe>().Frame = () =>
        {
            // Spawns once only, or the second frame would add the lines of another object.
            if (spawned != null) return;
            spawned = new SceneObject("spawned");
            spawned.AddComponent<Probe>();
        };
        Host.Frames(1);
        // Created at once, but no start, frame or late call in the frame it was made in.
        Assert.Equal(new[] { "spawned:Create", "spawned:Enabled" }, Journal.Lines);
        Host.Frames(1);
        Assert.Equal(new[] { "spawned:Create", "spawned:Enabled", "spawned:Start", "spawned:Frame", "spawned:Late" }, Journal.Lines);
    }

    [Fact]
    public void EnableAndDisableNotifications()
    {
        var o = new SceneObject("o");
        var p = o.AddComponent<Probe>();
        Host.Frames(1);
        // Drops the lines of creation and the first frame, so that only the switches below are
        // compared.
        Journal.Clear();
        p.Enabled = false;
        // Setting the same value again must not notify twice: the journal holds a single disable
        // line.
        p.Enabled = false;
        Host.Frames(1);
        Assert.Equal(new[] { "o:Disabled" }, Journal.Lines);
        p.Enabled = true;
        Host.Frames(1);
        // Physics lines are left out because a frame of 1/60 s is shorter than the fixed step of
        // 0.02 s. Whether it contains a physics step depends on the time left over from earlier
        // frames.
        Assert.Equal(new[] { "o:Disabled", "o:Enabled", "o:Frame", "o:Late" }, Journal.Lines.Where(l => l != "o:Physics"));
        Assert.DoesNotContain("o:Start", Journal.Lines); // no second start
    }

    [Fact]
    public void DisabledBeforeItsFirstFrameStartsWhenEnabled()
    {
        var o = new SceneObject("o");
        var p = o.AddComponent<Probe>();
        // Disabled after creation but before any frame: the start call is put off, not lost, and
        // comes in the first frame after enabling.
        p.Enabled = false;
        Host.Frames(2);
        Assert.Empty(Journal.Of("Start"));
        p.Enabled = true;
        Host.Frames(1);
        Assert.Equal(new[] { "o:Start" }, Journal.Of("Start"));
    }

    [Fact]
    public void AComponentAddedDisabledOnAnInactiveObjectGetsNothingUntilActive()
    {
        var o = new SceneObject("o");
        o.SetActive(false);
        o.AddComponent<Probe>();
        Host.Frames(1);
        Assert.Empty(Journal.Lines);
        o.SetActive(true);
        Host.Frames(1);
        // There is no physics line, although the second frame brings the total to 0.033 s and so
        // contains a step: that step runs before the component's start call.
        Assert.Equal(new[] { "o:Create", "o:Enabled", "o:Start", "o:Frame", "o:Late" }, Journal.Lines);
    }

    [Fact]
    public void AFailingComponentIsLoggedAndTheRestRuns()
    {
        new SceneObject("bad").AddComponent<CallbackProbe>().Frame = () => throw new InvalidOperationException("boom");
        var bad2 = new SceneObject("bad2").AddComponent<CallbackProbe>();
        bad2.Start = () => throw new InvalidOperationException("bang");
        // Registered after both failing objects, so its frame call is reached only if an exception
        // ends the call of one component and not the whole walk.
        new SceneObject("good").AddComponent<Probe>();
        Host.Frames(1);
        Assert.Contains("good:Frame", Journal.Lines);
        Assert.True(LoggedError("boom"));
        Assert.True(LoggedError("bang"));
    }

    [Fact]
    public void FrameOrderFollowsTheContract()
    {
        // One object whose every step writes into the journal, then a look at one frame's sequence.
        var o = new SceneObject("o");
        var steps = o.AddComponent<StepRecorder>();
        // Uses up the recorder's own start call; while `Destroy` is false it writes nothing.
        Host.Frames(1);
        Journal.Clear();
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        var button = new SceneObject("button");
        button.Transform.SetParent(canvas.Transform);
        button.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 200);
        button.AddComponent<Button>().AddListener(() => Journal.Add("click"));
        var late = new SceneObject("late");
        late.AddComponent<StartRecorder>();
        // Hidden until the measured frame, so that its start call falls due there.
        late.SetActive(false);
        // Pressed one frame ahead, so that the release, and the click with it, falls into the
        // measured frame.
        Host.Input.PointerDown(new Vector2(540, 960));
        Host.Frames(1);
        Journal.Clear();
        late.SetActive(true);
        // Runs to its `yield` at once, which writes nothing; the rest resumes in the routine pass
        // of the measured frame.
        steps.StartRoutine(steps.Waiter());
        // Its object is destroyed at the end of the measured frame, long before the second is
        // over, so the completion must not run.
        Tweens.Move(o.Transform, new Vector3(0, 0, 1), 1f).OnComplete(() => Journal.Add("never"));
        steps.Destroy = true;
        steps.LoadAfter = true;
        Engine.RegisterScene(3, "Next", () => Journal.Add("load"));
        // The two earlier frames of 1/60 s left about 0.013 s after one step. With 0.04 s that
        // makes 0.053 s, which still gives exactly two steps of 0.02 s.
        Host.Step = 0.04f; // two physics steps in this frame
        Host.Input.PointerUp();
        Host.Frames(1);

        Assert.Equal(new[]
        {
            "physics dt=0.02", "physics dt=0.02", "start", "click", "frame", "routine", "tween", "late", "destroyed", "load",
        }, Journal.Lines.Where(l => !l.StartsWith("o:")).ToArray());
    }
}

/// <summary>Records the order of the engine's steps in one frame.</summary>
public sealed class StepRecorder : Component
{
    /// <summary>
    /// `Destroy` arms the recorder as well as ending its object: while it is false no step is
    /// written. `LoadAfter` also asks for scene 3, which the test must have registered.
    /// </summary>
    public bool Destroy, LoadAfter;
    /// <summary>
    /// The position seen in the frame call. The routine and the late call compare against it to
    /// tell whether the tween pass has run in between.
    /// </summary>
    Vector3 lastPos;

    public IEnumerator Waiter()
    {
        yield return null;
        // If the tween pass ran before the routine pass, the object would have moved already and
        // the other text would fail the comparison.
        Journal.Add(Transform.Position == lastPos ? "routine" : "routine after tween");
    }

    protected internal override void OnPhysicsStep()
    {
        // Inside a physics step `Time.DeltaTime` reads the fixed step and not the frame's 0.04 s.
        // Invariant formatting keeps the decimal point the same in every culture.
        if (Destroy) Journal.Add(FormattableString.Invariant($"physics dt={Time.DeltaTime:0.00}"));
    }

    protected internal override void OnFrame()
    {
        if (!Destroy) return;
        Journal.Add("frame");
        lastPos = Transform.Position;
    }

    protected internal override void OnLateFrame()
    {
        if (!Destroy) return;
        // The tween writes nothing itself; its line is inferred from the object having moved since
        // the frame call.
        if (Transform.Position != lastPos) Journal.Add("tween");
        Journal.Add("late");
        // Requested before the load, and the expected journal has `destroyed` before `load`.
        Scene.Destroy(Owner);
        if (LoadAfter) Scene.Load(3);
    }

    protected internal override void OnDestroyed() { if (Destroy) Journal.Add("destroyed"); }
}

public sealed class StartRecorder : Component
{
    protected internal override void OnStart() => Journal.Add("start");
}

public class SceneBuildTests : EngineTest
{
    [Fact]
    public void CopiesMadeAndHiddenDuringABuildStayQuiet()
    {
        // The template itself gets no calls: the journal below holds only lines of the clone.
        var template = SceneObject.CreateTemplate("Pooled");
        template.AddComponent<Probe>();
        SceneObject copy = null;
        Load(() =>
        {
            copy = Scene.Instantiate(template);
            Assert.Equal(new[] { "Pooled(Clone):Create", "Pooled(Clone):Enabled" }, Journal.Lines); // at once, even in a build
            // Hidden before its first frame, so its start call stays owed until it is shown again.
            copy.SetActive(false);
            new SceneObject("plain").AddComponent<Probe>();
        });
        Assert.Contains("Pooled(Clone):Disabled", Journal.Lines);
        Assert.Contains("plain:Create", Journal.Lines);
        Host.Frames(2);
        Assert.DoesNotContain("Pooled(Clone):Frame", Journal.Lines);
        Assert.DoesNotContain("Pooled(Clone):Start", Journal.Lines);
        copy.SetActive(true);
        Host.Frames(1);
        Assert.Contains("Pooled(Clone):Start", Journal.Lines);
        Assert.Contains("Pooled(Clone):Frame", Journal.Lines);
    }

    [Fact]
    public void ObjectsHiddenDuringABuildAreCreatedOnlyWhenShown()
    {
        SceneObject hidden = null;
        Load(() =>
        {
            hidden = new SceneObject("hidden");
            hidden.AddComponent<Probe>();
            // Hidden before the build ends, when plain objects get their creation calls, so even
            // creation waits. The component below is only disabled on an active object, so it is
            // created but gets no enable call.
            hidden.SetActive(false);
            var off = new SceneObject("disabled").AddComponent<Probe>();
            off.Enabled = false;
        });
        Assert.DoesNotContain("hidden:Create", Journal.Lines);
        Assert.Equal(new[] { "disabled:Create" }, Journal.Lines); // created, not enabled
        hidden.SetActive(true);
        // The enable call comes within `SetActive`, without a frame in between.
        Assert.Equal("hidden:Enabled", Journal.Lines[^1]);
    }
}

public class ReentrantActivationTests : EngineTest
{
    /// <summary>
    /// Switches its owner off from within its own creation call, while `SetActive(true)` is still
    /// going through the components.
    /// </summary>
    sealed class HidesOnCreate : Component
    {
        protected internal override void OnCreate() { Journal.Add("hider:Create"); Owner.SetActive(false); }
    }

    [Fact]
    public void ACreationCallThatHidesItsObjectStopsTheRestUntilShown()
    {
        var o = new SceneObject("o");
        o.SetActive(false);
        // Has to be added before the probe, or the probe would be created before the object is
        // hidden.
        o.AddComponent<HidesOnCreate>();
        o.AddComponent<Probe>();
        o.SetActive(true);
        Assert.Equal(new[] { "hider:Create" }, Journal.Lines);
        Assert.False(o.ActiveSelf);
        // Goes on with the components not yet created. A second creation call to the hider would
        // add a line and hide the object again.
        o.SetActive(true);
        Assert.Equal(new[] { "hider:Create", "o:Create", "o:Enabled" }, Journal.Lines);
    }
}
