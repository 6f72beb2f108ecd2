/*
 * Checks the simple clips that move, scale or turn a single object around its resting transform.
 * Each test makes an object with a known transform, plays a clip, steps the headless host and
 * compares the transform with where it began. The recurring rule is that a clip only adds its own
 * change: it must leave no drift when it ends, restarts or is stopped, and must keep moves made by
 * other code.
 */
using System.Numerics;
using Platform;
using Xunit;

namespace RunwayRush.Tests.Platform.Animation;

public class LegacyAnimationTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// Uses a position and a default scale that differ from the usual 0 and 1, so a clip that wrote
    /// absolute values instead of changing the object's own would be noticed. The yaw is in
    /// degrees.
    /// </summary>
    static LegacyAnimation Make(AnimationClip clip, Vector3? scale = null, float yaw = 0)
    {
        var o = new SceneObject("Thing");
        o.Transform.LocalPosition = new Vector3(1, 2, 3);
        o.Transform.LocalScale = scale ?? new Vector3(2, 2, 2);
        o.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        var a = o.AddComponent<LegacyAnimation>();
        a.Clip = clip;
        return a;
    }

    public static TheoryData<string, float, float> OneShots => new()
    {
        // kind, length, final scale factor
        { "PopIn", 0.4f, 1f },
        { "Pulse", 0.3f, 1f },
        { "Recoil", 0.3f, 1f },
        { "Vanish", 0.3f, 0f },
    };

    [Theory, MemberData(nameof(OneShots))]
    public void OneShotClipsPlayForTheirLengthAndEndInPlace(string kind, float length, float finalScale)
    {
        var a = Make(new AnimationClip(Enum.Parse<ClipKind>(kind), length));
        // Runs a frame before Play to show that a clip does not start by itself.
        host.Frames(1);
        Assert.False(a.IsPlaying);
        Assert.True(a.Play());
        Assert.True(a.IsPlaying);
        host.Seconds(length * 0.5f);
        Assert.True(a.IsPlaying);
        var t = a.Transform;
        // Either change will do, since Recoil moves the object while the other kinds scale it.
        bool changed = t.LocalScale != new Vector3(2) || t.LocalPosition != new Vector3(1, 2, 3);
        Assert.True(changed, "halfway through, the object is changed");
        host.Seconds(length * 0.5f + 0.05f);
        Assert.False(a.IsPlaying);
        // The factor applies to the starting scale of 2, so Vanish must end at 0 and the others at
        // 2, compared to three decimals.
        Assert.Equal(2f * finalScale, t.LocalScale.X, 3);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), t.LocalPosition) < 1e-4f);
    }

    [Fact]
    public void PopInGrowsFromNothingPastFullSize()
    {
        var a = Make(AnimationClip.PopIn(0.5f, 0.25f), Vector3.One);
        a.Play();
        // No frame has run yet, so Play itself must apply the start of the clip; otherwise the
        // object would show at full size for a moment.
        Assert.True(a.Transform.LocalScale.X < 0.01f);
        float max = 0;
        for (int i = 0; i < 40; i++) { host.Frames(1); max = MathF.Max(max, a.Transform.LocalScale.X); }
        // The overshoot of 0.25 puts the peak at 1.25. The range allows for frames that land
        // beside the exact peak.
        Assert.InRange(max, 1.2f, 1.26f);
        Assert.Equal(1f, a.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void PopInOfAHiddenObjectGrowsItToItsKnownSize()
    {
        var a = Make(AnimationClip.PopIn(), new Vector3(3));
        // This frame lets the component see the size of 3 before the object is hidden. Growing
        // from the zero scale alone would leave it at zero.
        host.Frames(1);
        a.Transform.LocalScale = Vector3.Zero;
        a.Play();
        host.Seconds(1);
        Assert.Equal(3f, a.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void RecoilPushesBackAlongTheObjectsOwnAxis()
    {
        // Turned to face +x, "back" is −x.
        var a = Make(AnimationClip.Recoil(0.4f, 0.3f), yaw: 90);
        a.Play();
        float minX = float.MaxValue;
        for (int i = 0; i < 30; i++) { host.Frames(1); minX = MathF.Min(minX, a.Transform.LocalPosition.X); }
        // The object starts at x = 1 and is pushed back by 0.3, so the lowest x is about 0.7. The
        // range of 0.69 to 0.75 allows for frames that miss the peak.
        Assert.InRange(minX, 1f - 0.31f, 1f - 0.25f);
        Assert.Equal(new Vector3(1, 2, 3).Z, a.Transform.LocalPosition.Z, 3);
        Assert.Equal(1f, a.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void PlayingAgainRestartsWithoutDrift()
    {
        var a = Make(AnimationClip.Recoil(0.3f, 0.3f));
        // Each shot interrupts the one before while the object is still pushed back. If a restart
        // took that position as its rest, six shots would add up to a visible drift.
        for (int shot = 0; shot < 6; shot++) { a.Play(); host.Frames(4); }
        host.Seconds(0.5f);
        Assert.False(a.IsPlaying);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), a.Transform.LocalPosition) < 1e-4f);

        var p = Make(AnimationClip.Pulse(0.3f, 0.5f), Vector3.One);
        for (int i = 0; i < 5; i++) { p.Play(); host.Frames(5); }
        host.Seconds(0.5f);
        Assert.Equal(1f, p.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void LoopingClipsKeepPlayingAndStopPutsTheObjectBack()
    {
        var bob = Make(AnimationClip.Bob(0.5f, 0.1f));
        var sway = Make(AnimationClip.Sway(0.5f, 10f));
        var rest = sway.Transform.LocalRotation;
        bob.Play(); sway.Play();
        // This is four lengths of 0.5 s and 0.1 s more, so both clips are caught away from their
        // rest pose.
        host.Seconds(2.1f);
        Assert.True(bob.IsPlaying && sway.IsPlaying);
        Assert.NotEqual(2f, bob.Transform.LocalPosition.Y);
        Assert.NotEqual(rest, sway.Transform.LocalRotation);

        // Code moves the object meanwhile: that move is kept, only the clip's own change is undone.
        bob.Transform.LocalPosition += new Vector3(0, 0, 5);
        host.Frames(3);
        bob.Stop(); sway.Stop();
        Assert.False(bob.IsPlaying);
        // The start was z = 3 and the outside move added 5, so 8 is expected, with the bobbing
        // removed from y.
        Assert.True(Vector3.Distance(new Vector3(1, 2, 8), bob.Transform.LocalPosition) < 1e-4f);
        Assert.True(Quaternion.Dot(rest, sway.Transform.LocalRotation) > 0.99999f);
        // More frames after Stop show that nothing is applied or undone a second time.
        host.Frames(3);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 8), bob.Transform.LocalPosition) < 1e-4f);
    }

    [Fact]
    public void PlayAutomaticallyStartsOnStartAndNullClipsDoNothing()
    {
        var auto = Make(AnimationClip.Spin(1f));
        auto.PlayAutomatically = true;
        var empty = Make(null);
        empty.PlayAutomatically = true;
        host.Frames(2);
        Assert.True(auto.IsPlaying);
        Assert.False(empty.IsPlaying);
        // With a null clip Play reports false, and Stop must not throw although nothing was
        // started.
        Assert.False(empty.Play());
        empty.Stop();
    }

    [Fact]
    public void ClipsPauseWhileTheObjectIsInactiveAndCopiesPlayAlone()
    {
        var a = Make(AnimationClip.Vanish(0.3f));
        a.Play();
        a.Owner.SetActive(false);
        // The pause is longer than the 0.3 s clip, which would have ended if its time ran on.
        // After reactivation 0.4 s is enough to finish it.
        host.Seconds(1);
        Assert.True(a.IsPlaying);
        a.Owner.SetActive(true);
        host.Seconds(0.4f);
        Assert.False(a.IsPlaying);

        var template = SceneObject.CreateTemplate("Ball");
        template.AddComponent<LegacyAnimation>().Clip = AnimationClip.Vanish(0.3f);
        var one = Scene.Instantiate(template).GetComponent<LegacyAnimation>();
        var two = Scene.Instantiate(template).GetComponent<LegacyAnimation>();
        one.Play();
        host.Seconds(0.4f);
        Assert.Equal(0f, one.Transform.LocalScale.X, 4);
        Assert.Equal(1f, two.Transform.LocalScale.X, 4);
        Assert.False(two.IsPlaying);
    }

    /// <summary>
    /// A kind of None is looked up in the name, ignoring case and surrounding words: "banner_popin"
    /// gives PopIn and "CannonIdle" gives Idle. A kind that is set wins over the name, as in the
    /// last row. Looping follows the resulting kind.
    /// </summary>
    [Theory]
    [InlineData("Recoil", ClipKind.None, ClipKind.Recoil, false)]
    [InlineData("CannonIdle", ClipKind.None, ClipKind.Idle, true)]
    [InlineData("banner_popin", ClipKind.None, ClipKind.PopIn, false)]
    [InlineData("Vanish", ClipKind.None, ClipKind.Vanish, false)]
    [InlineData("Pulse", ClipKind.None, ClipKind.Pulse, false)]
    [InlineData("Wobble", ClipKind.None, ClipKind.None, false)]
    [InlineData("Recoil", ClipKind.Spin, ClipKind.Spin, true)]
    public void AClipAuthoredByNameTakesItsKindFromTheName(string name, ClipKind kind, ClipKind expected, bool loops)
    {
        var clip = new AnimationClip { Name = name, Kind = kind, Length = 0.25f };
        Assert.Equal(expected, clip.EffectiveKind);
        Assert.Equal(loops, clip.IsLooping);
    }

    [Fact]
    public void AClipWithoutAKindIsATimerThatChangesNothing()
    {
        var a = Make(new AnimationClip { Name = "Wobble", Length = 0.3f });
        a.Play();
        host.Seconds(0.15f);
        Assert.True(a.IsPlaying);
        Assert.Equal(new Vector3(2), a.Transform.LocalScale);
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.LocalPosition);
        // Brings the total to 0.35 s, past the length of 0.3 s, so the clip ends although it never
        // touched the object.
        host.Seconds(0.2f);
        Assert.False(a.IsPlaying);
    }
}
