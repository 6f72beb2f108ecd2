using System.Numerics;
using Platform;
using RunwayRush.Content;
using Xunit;

namespace RunwayRush.Tests.Platform.Animation;

/// <summary>
/// A pose's seed hangs on the animator's place in the scene and the engine's seed alone: objects made
/// before it, and draws from either random stream, leave it where it was.
/// </summary>
public class PoseSeedTests
{
    /// <summary>Right hands, relative to their roots, of runners that ran for half a second under one parent.</summary>
    static Vector3[] Hands(int seed, int madeBefore, params string[] names)
    {
        using var host = new HeadlessHost(seed);
        for (int i = 0; i < madeBefore; i++)
        {
            var other = new SceneObject("Other " + i);
            if (i % 5 == 0) other.AddComponent<Animator>().Controller = AnimatorControllers.Runner();
            Rng.Range(0, 10);
            Rng.Looks.Range(0, 10);
        }
        var crowd = new SceneObject("Crowd");
        var hands = new List<(Transform root, Transform hand)>();
        foreach (var name in names)
        {
            var root = new SceneObject(name);
            root.Transform.SetParent(crowd.Transform, false);
            var model = new SceneObject("Model");
            model.Transform.SetParent(root.Transform, false);
            var bones = HumanRig.Build(model.Transform);
            var anim = model.AddComponent<Animator>();
            anim.Controller = AnimatorControllers.Runner();
            anim.SetBool(AnimatorControllers.Run, true);
            hands.Add((root.Transform, bones[(int)HumanBone.RightHand]));
        }
        host.Seconds(0.5f);
        return hands.Select(h => h.hand.Position - h.root.Position).ToArray();
    }

    [Fact]
    public void ObjectsAndDrawsBeforeItLeaveAPoseAsItWas()
    {
        var alone = Hands(1, 0, "Runner", "Runner", "Other");
        Assert.Equal(alone, Hands(1, 40, "Runner", "Runner", "Other"));
        // Out of step: namesakes by their rank, others by their name, and each seed its own game.
        Assert.Equal(3, alone.Distinct().Count());
        Assert.NotEqual(alone[0], Hands(2, 0, "Runner")[0]);
    }
}
