/*
 * Tests the tweens that move or scale a transform over game time. A tween made by a `Tweens`
 * method is advanced once per frame by the engine, reads its start value at its first update, and
 * calls its completion when it reaches the target. The tests set the frame length, so that the
 * progress after some frames can be worked out. They also cover tweens that end early, because
 * their object is destroyed or they are killed; these drop their completion.
 */
using System.Numerics;
using Platform;
using Xunit;

namespace RunwayRush.Tests.Platform;

public class TweenTests : EngineTest
{
    [Fact]
    public void MoveReachesTheTargetAfterItsDurationThenCallsCompletion()
    {
        var o = new SceneObject("o");
        int done = 0;
        Tweens.Move(o.Transform, new Vector3(0, 0, 10), 1f).OnComplete(() => done++);
        Host.Step = 0.1f;
        Host.Frames(5);
        var mid = o.Transform.Position;
        // Default easing slows toward the end: halfway in time is past halfway in distance.
        Approx.Equal(10f * Tweens.Evaluate(Tweens.DefaultEase, 0.5f), mid.Z, 1e-3f);
        Assert.True(mid.Z > 5f);
        Assert.Equal(0, done);
        Host.Frames(5);
        Approx.Equal(new Vector3(0, 0, 10), o.Transform.Position);
        Assert.Equal(1, done);
        // Further frames must neither repeat the completion nor keep the finished tween in the
        // engine's count.
        Host.Frames(3);
        Assert.Equal(1, done);
        Assert.Equal(0, Engine.CallCounts.tweens);
    }

    [Fact]
    public void LocalMoveAndScaleWorkInLocalSpace()
    {
        var parent = new SceneObject("p");
        // Moves the parent away from the origin so that local and world positions differ: local
        // (0, 2, 0) is world (100, 2, 0).
        parent.Transform.Position = new Vector3(100, 0, 0);
        var o = new SceneObject("o");
        o.Transform.SetParent(parent.Transform, false);
        Tweens.LocalMove(o.Transform, new Vector3(0, 2, 0), 0.5f).SetEase(Ease.Linear);
        Tweens.Scale(o.Transform, new Vector3(3, 3, 3), 0.5f);
        Host.Seconds(0.25f);
        Approx.Equal(new Vector3(0, 1, 0), o.Transform.LocalPosition, 0.05f);
        Host.Seconds(0.3f);
        Approx.Equal(new Vector3(0, 2, 0), o.Transform.LocalPosition);
        Approx.Equal(new Vector3(100, 2, 0), o.Transform.Position);
        Approx.Equal(new Vector3(3, 3, 3), o.Transform.LocalScale);
    }

    [Fact]
    public void StartValueIsReadAtTheFirstUpdate()
    {
        var o = new SceneObject("o");
        Tweens.Move(o.Transform, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        o.Transform.Position = new Vector3(5, 0, 0); // set right after creating the tween: counts
        Host.Step = 0.1f;
        Host.Frames(5);
        // Halfway from 5 to 10. A start value read at creation would be 0 and give 5 instead.
        Approx.Equal(new Vector3(7.5f, 0, 0), o.Transform.Position, 1e-3f);
    }

    [Fact]
    public void MadeDuringAFrameItLastsItsDurationFromThatFrame()
    {
        var o = new SceneObject("o");
        var spawner = new SceneObject("s").AddComponent<CallbackProbe>();
        // Takes up frame 1, so that the tween below is made in frame 2.
        Host.Frames(1);
        bool made = false;
        // A frame number that cannot occur, so a completion that did not come shows in the
        // comparison.
        int done = -1;
        spawner.Frame = () =>
        {
            if (made) return;
            made = true;
            Tweens.Move(o.Transform, Vector3.UnitX, 0.5f).OnComplete(() => done = Time.FrameCount);
        };
        // The frame that makes the tween does not count toward its 0.5 s. If it did, the
        // completion would come in frame 6.
        Host.Step = 0.1f;
        Host.Frames(10);
        Assert.Equal(2 + 5, done); // made in frame 2, game time 0.5 s later is frame 7
    }

    [Fact]
    public void ZeroDurationAndDestroyedTargets()
    {
        var a = new SceneObject("a");
        bool aDone = false;
        // With no duration the tween jumps to its target and completes in its first update.
        Tweens.Scale(a.Transform, Vector3.Zero, 0f).OnComplete(() => aDone = true);
        Host.Frames(1);
        Assert.True(aDone);
        Assert.Equal(Vector3.Zero, a.Transform.LocalScale);

        var b = new SceneObject("b");
        bool bDone = false;
        Tweens.Move(b.Transform, Vector3.One, 1f).OnComplete(() => bDone = true);
        Scene.Destroy(b);
        Host.Seconds(2f);
        Assert.False(bDone); // its object is gone: the tween just stops
        Assert.Equal(0, Engine.CallCounts.tweens);

        var c = new SceneObject("c");
        var t = Tweens.Move(c.Transform, Vector3.One, 1f).OnComplete(() => throw new InvalidOperationException("no"));
        Tweens.KillAll(c.Transform);
        Host.Seconds(2f);
        // Done means ended here, not arrived: the tween was killed before its first update, so the
        // position is still the starting one.
        Assert.True(t.IsDone);
        Assert.Equal(Vector3.Zero, c.Transform.Position);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.OutBack)]
    public void EasingsRunFromZeroToOne(Ease ease)
    {
        Approx.Equal(0f, Tweens.Evaluate(ease, 0f), 1e-5f);
        Approx.Equal(1f, Tweens.Evaluate(ease, 1f), 1e-5f);
    }
}
