/*
 * Drives animators on a headless host and checks both the state they choose and the pose they give
 * the bones. A test builds a small rig, sets parameters or triggers, steps the host by frames or
 * seconds, and then reads the state name or the bone transforms. Parameter changes take effect
 * when a frame runs, so the stepping between a change and its check matters. Pose functions are
 * also sampled directly, without a host, to compare dances and cheers.
 */
using System.Globalization;
using System.Numerics;
using Platform;
using RunwayRush.Content;
using Xunit;

namespace RunwayRush.Tests.Platform.Animation;

public class AnimatorTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets its own host, built before the
    /// test body makes any objects.
    /// </summary>
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>A runner: root → "Model" (animator) → standard bones.</summary>
    static (SceneObject root, Animator anim, Transform[] bones) Runner(string name = "Runner", AnimatorController controller = null)
    {
        var root = new SceneObject(name);
        var model = new SceneObject("Model");
        model.Transform.SetParent(root.Transform, false);
        var bones = HumanRig.Build(model.Transform);
        var anim = model.AddComponent<Animator>();
        anim.Controller = controller ?? AnimatorControllers.Runner();
        return (root, anim, bones);
    }

    /// <summary>
    /// Steps separated by ';': "b:Name=0|1", "i:Name=n", "t:Trigger", "w:seconds". Steps between waits
    /// happen within one frame, as game code does them.
    /// </summary>
    void RunScript(Animator anim, string script)
    {
        // True while changes have been made that no frame has seen yet. A script that ends without
        // a wait gets one closing frame, otherwise its last changes would not show in the state.
        bool pending = false;
        foreach (var raw in script.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // The kind is one character and the argument starts after the colon, so "i:Dance=4"
            // gives "i" and "Dance=4". A kind outside the four cases is skipped without an error.
            var kind = raw[..1];
            var arg = raw[2..];
            var parts = arg.Split('=');
            switch (kind)
            {
                case "b": anim.SetBool(parts[0], parts[1] == "1"); pending = true; break;
                case "i": anim.SetInteger(parts[0], int.Parse(parts[1], CultureInfo.InvariantCulture)); pending = true; break;
                case "t": anim.SetTrigger(arg); pending = true; break;
                case "w": host.Seconds(float.Parse(arg, CultureInfo.InvariantCulture)); pending = false; break;
            }
        }
        if (pending) host.Frames(1);
    }

    /// <summary>
    /// Each row is a script and the state it must end in. Changes between two waits are judged
    /// together, so "t:DanceTrigger; i:Dance=4" reaches Dance4 although the number is set after the
    /// trigger. Death holds against other triggers until Restart, and after Restart the Run flag
    /// decides between Run and Idle.
    /// </summary>
    [Theory]
    [InlineData("w:0.1", "Idle")]
    [InlineData("b:Run=1", "Run")]
    [InlineData("b:Run=1; w:0.3; b:Run=0", "Idle")]
    [InlineData("t:Sit; w:0.1; b:Run=1; w:0.5", "Sit")]
    [InlineData("b:Run=1; t:Death; b:Run=0", "Death")]
    [InlineData("t:Death; w:0.2; b:Run=1; t:Throw; t:Sit; t:DanceTrigger; t:Happy; w:1", "Death")]
    [InlineData("t:Death; w:0.5; t:Restart", "Restart")]
    [InlineData("t:Death; w:0.5; t:Restart; b:Run=1; w:0.6", "Run")]
    [InlineData("t:Death; w:0.5; t:Restart; b:Run=0; w:0.6", "Idle")]
    [InlineData("b:Run=1; w:0.2; t:Throw", "Throw")]
    [InlineData("b:Run=1; w:0.2; t:Throw; w:1", "Run")]
    [InlineData("t:Throw; w:1", "Idle")]
    [InlineData("b:Run=1; t:Drop", "Carried")]
    [InlineData("b:Run=1; t:Drop; w:2", "Run")]
    [InlineData("t:DanceTrigger; i:Dance=4", "Dance4")]
    [InlineData("i:Dance=0; t:DanceTrigger; w:1", "Dance0")]
    [InlineData("i:Dance=6; t:DanceTrigger; w:1; b:Run=1; w:1", "Dance6")]
    [InlineData("i:Dance=2; t:DanceTrigger; w:0.5; i:Dance=5; w:0.5", "Dance5")]
    [InlineData("i:Dance=42; t:DanceTrigger", "Dance1")]
    [InlineData("t:Happy; b:Run=1; w:1", "Happy")]
    [InlineData("t:Sad; w:1", "Sad")]
    [InlineData("t:PodiumWalk; w:2", "PodiumWalk")]
    [InlineData("t:PodiumWalk; w:1; t:DanceTrigger; i:Dance=1; w:1", "Dance1")]
    // Two triggers in one frame: death wins.
    [InlineData("b:Run=1; t:Throw; t:Death", "Death")]
    // A trigger nothing used does not linger and fire later.
    [InlineData("t:Death; w:0.5; t:Throw; w:0.5; t:Restart; w:0.5", "Idle")]
    // Unknown parameters change nothing.
    [InlineData("b:Nope=1; t:Nope; i:Whatever=3; w:0.5", "Idle")]
    [InlineData("b:Run=1; w:0.2; b:Sprint=0; t:Jump; w:0.5", "Run")]
    public void ParametersAndTriggersChooseTheState(string script, string expected)
    {
        var (_, anim, _) = Runner();
        // Lets the animator run one frame first, so the script starts from a settled state.
        host.Frames(1);
        RunScript(anim, script);
        Assert.Equal(expected, anim.CurrentStateName);
    }

    [Fact]
    public void UnknownAndNullParameterNamesAreHarmless()
    {
        var (_, anim, _) = Runner();
        // Setting an unknown name must not create it: HasParameter still answers false for
        // "NotThere" afterwards. Reading an unknown or null name gives false or 0.
        anim.SetBool(null, true);
        anim.SetTrigger(null);
        anim.SetInteger("NotThere", 5);
        Assert.False(anim.GetBool("AlsoNotThere"));
        Assert.Equal(0, anim.GetInteger(null));
        Assert.False(anim.HasParameter("NotThere"));
        Assert.True(anim.HasParameter("Run"));
        host.Frames(2);
        Assert.Equal("Idle", anim.CurrentStateName);
    }

    /// <summary>
    /// Angle in degrees between two rotations. The dot product of unit quaternions is the cosine of
    /// half the angle, so 0.7071 gives 2 × 45 = 90 degrees. Abs treats q and -q as the same
    /// rotation, and Min stops rounding above 1 from making Acos return NaN.
    /// </summary>
    static float Angle(Quaternion a, Quaternion b)
    {
        float d = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(d) * MathUtil.Rad2Deg;
    }

    [Fact]
    public void TransitionsCrossFadeFromTheCurrentPose()
    {
        var (_, anim, bones) = Runner();
        anim.SetTrigger("Sit");
        // A full second lets the fade into Sit finish, so the stored rotation is the pure sitting
        // pose and a fair start for the next fade.
        host.Seconds(1);
        var leg = bones[(int)HumanBone.LeftUpperLeg];
        var sitting = leg.LocalRotation;
        Assert.InRange(Angle(sitting, Quaternion.Identity), 80f, 90f);

        anim.SetTrigger("Death");
        host.Frames(1);
        Assert.Equal("Death", anim.CurrentStateName);
        Assert.True(anim.IsInTransition);
        // One frame covers only a small part of the fade, so a jump straight to the new pose would
        // turn the thigh far more than 15 degrees.
        Assert.True(Angle(leg.LocalRotation, sitting) < 15f, "the first frame of a fade stays close to the old pose");

        // Steps just past the fade time; the extra 0.05 s keeps frame rounding from leaving the
        // transition open.
        host.Seconds(AnimatorController.DefaultFade + 0.05f);
        Assert.False(anim.IsInTransition);
        host.Seconds(0.5f);
        // Lying on the back: the hips turned back by a quarter turn and came down.
        var hips = bones[(int)HumanBone.Hips];
        Assert.InRange(Angle(hips.LocalRotation, Quaternion.Identity), 85f, 95f);
        Assert.True(hips.LocalPosition.Y < HumanRig.RestOffsets[0].Y - 0.3f);
        Assert.True(Angle(leg.LocalRotation, Quaternion.Identity) < 20f, "legs straighten while lying");
    }

    [Fact]
    public void RunSwingsTheLegsInOppositionOverTime()
    {
        var (_, anim, bones) = Runner();
        anim.SetBool("Run", true);
        // Skips the fade out of Idle, so the samples below show the run itself.
        host.Seconds(0.3f);
        var left = bones[(int)HumanBone.LeftUpperLeg];
        var right = bones[(int)HumanBone.RightUpperLeg];
        float minL = float.MaxValue, maxL = float.MinValue;
        int opposite = 0, samples = 0;
        for (int i = 0; i < 30; i++)
        {
            host.Frames(1);
            // Forward swing of each thigh: where its knee points along z.
            float l = Vector3.Transform(-Vector3.UnitY, left.LocalRotation).Z;
            float r = Vector3.Transform(-Vector3.UnitY, right.LocalRotation).Z;
            minL = MathF.Min(minL, l); maxL = MathF.Max(maxL, l);
            // Frames where the left thigh is near the middle are left out, because the signs mean
            // little there. The rest must all be opposite, and the later check for more than 5
            // samples keeps that from passing with nothing measured.
            if (MathF.Abs(l) > 0.2f) { samples++; if (MathF.Sign(l) != MathF.Sign(r)) opposite++; }
        }
        Assert.True(maxL - minL > 0.9f, $"the left thigh swings through a wide arc ({minL}..{maxL})");
        Assert.True(samples > 5 && opposite == samples, "the legs swing in opposition");
    }

    [Fact]
    public void IdleKeepsTheLegsAtRestAndTheRigUpright()
    {
        var (root, anim, bones) = Runner();
        host.Seconds(1);
        Assert.Equal("Idle", anim.CurrentStateName);
        Assert.True(Angle(bones[(int)HumanBone.LeftUpperLeg].LocalRotation, Quaternion.Identity) < 1f);
        // The head's world height shows that the whole chain of bones stands upright, which the
        // leg angle alone would not.
        Assert.InRange(bones[(int)HumanBone.Head].Position.Y, 0.9f, 1.05f);
    }

    /// <summary>
    /// Evaluates a pose function into a fresh pose, so two samples can be held side by side. The
    /// second argument stays at 0.3, leaving time and the function as the only differences.
    /// </summary>
    static HumanPose Sample(PoseFunction f, float t)
    {
        var p = new HumanPose();
        f(t, 0.3f, p);
        return p;
    }

    /// <summary>
    /// Adds the angles of all bones in degrees and the shift of the hips times 500, which brings
    /// both to one scale: hips 0.02 apart count as much as 10 degrees.
    /// </summary>
    static float Distance(HumanPose a, HumanPose b)
    {
        float sum = 0;
        for (int i = 0; i < HumanRig.BoneCount; i++) sum += Angle(a.Rotations[i], b.Rotations[i]);
        return sum + Vector3.Distance(a.HipsOffset, b.HipsOffset) * 500f;
    }

    [Fact]
    public void DancesAreDistinctAndMove()
    {
        for (int i = 0; i < Poses.DanceCount; i++)
        {
            var d = Poses.Dance(i);
            // Compares two moments of one dance; a pose that stood still would give a distance of
            // 0.
            Assert.True(Distance(Sample(d, 0.1f), Sample(d, 0.45f)) > 10f, $"dance {i} moves");
            for (int j = i + 1; j < Poses.DanceCount; j++)
            {
                var e = Poses.Dance(j);
                // Pairs are compared at two moments and the distances added, so dances that happen
                // to cross at one of them can still count as different.
                float apart = Distance(Sample(d, 0.3f), Sample(e, 0.3f)) + Distance(Sample(d, 0.8f), Sample(e, 0.8f));
                Assert.True(apart > 40f, $"dances {i} and {j} differ ({apart})");
            }
        }
    }

    [Fact]
    public void ViewerVariantsCheerDifferently()
    {
        var poses = new PoseFunction[] { Poses.ViewerClap, Poses.ViewerWave, Poses.ViewerJump };
        for (int i = 0; i < 3; i++)
            for (int j = i + 1; j < 3; j++)
                Assert.True(Distance(Sample(poses[i], 0.3f), Sample(poses[j], 0.3f)) > 40f);
        // Variant numbers wrap around the three controllers: 4 comes back to 1, and 0 goes to 3.
        Assert.Equal("Viewers_1", AnimatorControllers.Viewers(4).Name);
        Assert.Equal("Viewers_3", AnimatorControllers.Viewers(0).Name);
    }

    [Fact]
    public void ControllerSwapFromTheResourceStoreTakesOver()
    {
        // Registration has to come before the loads below, which find the controllers by name.
        AnimatorControllers.RegisterAll(host.Engine.Resources);
        var (_, anim, bones) = Runner();
        anim.SetBool("Run", true);
        host.Seconds(0.5f);
        Assert.Equal("Run", anim.CurrentStateName);

        var crowd = Resources.Load<AnimatorController>("Viewers_2");
        Assert.NotNull(crowd);
        anim.Controller = crowd;
        // One frame is enough for the new controller's state to take over, while the old pose is
        // still fading out.
        host.Frames(1);
        Assert.Equal("Cheer", anim.CurrentStateName);
        Assert.True(anim.IsInTransition, "the swap cross-fades");
        host.Seconds(0.5f);
        // Waving both arms: the hands are above the head.
        Assert.True(bones[(int)HumanBone.RightHand].Position.Y > bones[(int)HumanBone.Head].Position.Y);
        Assert.True(bones[(int)HumanBone.LeftHand].Position.Y > bones[(int)HumanBone.Head].Position.Y);

        // Parameters belong to the animator and survive the swap back.
        anim.Controller = Resources.Load<AnimatorController>("Runner");
        host.Frames(2);
        Assert.Equal("Run", anim.CurrentStateName);
    }

    [Fact]
    public void CopiesOfAModelAnimateTheirOwnBones()
    {
        // The template is completed, bones and animator included, before it is instantiated, so
        // both copies start with a full model.
        var template = SceneObject.CreateTemplate("Girl");
        var model = SceneObject.CreateTemplate("Model");
        model.Transform.SetParent(template.Transform, false);
        HumanRig.Build(model.Transform);
        model.AddComponent<Animator>().Controller = AnimatorControllers.Runner();

        var a = Scene.Instantiate(template);
        var b = Scene.Instantiate(template);
        var animA = a.GetComponentInChildren<Animator>();
        var animB = b.GetComponentInChildren<Animator>();
        // The controller is shared between copies but the parameters and the current state are
        // not: Run is set on one copy and the other stays in Idle.
        Assert.Same(animA.Controller, animB.Controller);
        animA.SetBool("Run", true);
        host.Seconds(0.5f);
        Assert.Equal("Run", animA.CurrentStateName);
        Assert.Equal("Idle", animB.CurrentStateName);
        // Each animator must have found the bones inside its own copy, not those of the template
        // or of the other copy.
        Assert.True(animA.GetBone(HumanBone.Hips).IsChildOf(a.Transform));
        Assert.True(animB.GetBone(HumanBone.Hips).IsChildOf(b.Transform));
        // The template itself is never posed.
        var templateLeg = model.Transform.GetChild(0).Find("LeftUpperLeg");
        Assert.Equal(Quaternion.Identity, templateLeg.LocalRotation);
    }

    [Fact]
    public void AModelHeldInAHandKeepsItsOwnBones()
    {
        var (player, playerAnim, playerBones) = Runner("Player");
        var (girl, girlAnim, girlBones) = Runner("Girl");
        // The girl now hangs below the player's hand, so the player's animator has two sets of
        // equally named bones beneath it. This is done before the first frame, and each animator
        // must still hold its own set afterwards.
        girl.Transform.SetParent(playerBones[(int)HumanBone.RightHand], false);
        girlAnim.SetTrigger("Drop");
        host.Frames(2);
        for (int i = 0; i < HumanRig.BoneCount; i++)
        {
            Assert.Same(playerBones[i], playerAnim.GetBone((HumanBone)i));
            Assert.Same(girlBones[i], girlAnim.GetBone((HumanBone)i));
        }
        Assert.Equal("Carried", girlAnim.CurrentStateName);
    }

    [Fact]
    public void DisabledOrDestroyedAnimatorsLeaveTheBonesAlone()
    {
        var (root, anim, bones) = Runner();
        anim.SetBool("Run", true);
        host.Seconds(0.2f);
        anim.Enabled = false;
        var leg = bones[(int)HumanBone.LeftUpperLeg].LocalRotation;
        host.Seconds(0.2f);
        // Exact equality is intended: a disabled animator must not write to the bones at all, so
        // no tolerance is needed.
        Assert.Equal(leg, bones[(int)HumanBone.LeftUpperLeg].LocalRotation);

        // Taken while the animator is disabled but still exists. The count falls by one only after
        // the destroy, so disabled animators are counted too.
        int before = host.Engine.Animation.Count.animators;
        Scene.Destroy(root);
        host.Frames(2);
        Assert.Equal(before - 1, host.Engine.Animation.Count.animators);
    }

    [Fact]
    public void AModelWithoutBonesOrControllerIsHarmless()
    {
        // The state machine runs even without bones to pose, so this one reaches Idle. Without a
        // controller there is no state, and the name stays null even after a trigger.
        var bare = new SceneObject("Bare").AddComponent<Animator>();
        bare.Controller = AnimatorControllers.Runner();
        var none = new SceneObject("None").AddComponent<Animator>();
        none.SetTrigger("Death");
        host.Frames(3);
        Assert.Equal("Idle", bare.CurrentStateName);
        Assert.Null(none.CurrentStateName);
        Assert.Null(bare.GetBone(HumanBone.Head));
    }

    [Fact]
    public void RebindReturnsTheBonesToRest()
    {
        var (_, anim, bones) = Runner();
        anim.SetTrigger("Sit");
        host.Seconds(0.5f);
        anim.Rebind();
        // Checked before any frame runs, because the next frame poses the bones again. Rebind
        // resets the bones only: the animator is still in Sit afterwards.
        Assert.Equal(Quaternion.Identity, bones[(int)HumanBone.LeftUpperLeg].LocalRotation);
        Assert.Equal(HumanRig.RestOffsets[0], bones[0].LocalPosition);
        host.Frames(1);
        Assert.Equal("Sit", anim.CurrentStateName);
    }
}
