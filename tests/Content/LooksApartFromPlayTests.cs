using System.Globalization;
using System.Numerics;
using Platform;
using RunwayRush.Bot;
using RunwayRush.Content;
using Vorkel;
using Xunit;

namespace RunwayRush.Tests.Content;

/// <summary>
/// What is only seen draws from its own stream and poses hang on their place: a level played with more
/// to look at (more sparks; a dancing figure, a vase and one more in the crowd made before the runners)
/// is the same level, runner for runner, ball for ball and hand for hand.
/// </summary>
public class LooksApartFromPlayTests
{
    public enum Extra { None, Bursts, Objects }

    /// <summary>Adds looks as the level goes: a burst of sparks at every shot and catch, or objects at its start.</summary>
    sealed class MoreLooks(Extra extra) : IMomentListener
    {
        public int Made;

        void IMomentListener.LevelOpened(LevelOpened m)
        {
            if (extra != Extra.Objects) return;
            var statue = new SceneObject("Statue");
            statue.Transform.Position = new Vector3(6f, 0f, 0f);
            var model = new SceneObject("Model");
            model.Transform.SetParent(statue.Transform, false);
            HumanRig.Build(model.Transform);
            var anim = model.AddComponent<Animator>();
            anim.Controller = AnimatorControllers.Runner();
            anim.SetTrigger(AnimatorControllers.DanceTrigger);
            var vase = new SceneObject("Vase");
            vase.Transform.Position = new Vector3(-6f, 0f, 3f);
            vase.AddComponent<MeshRenderer>().Mesh = Mesh.Cube;
            Sparks(vase.Transform.Position);
            // One more in the crowd, who is dressed with the others.
            var crowd = Scene.Find("People_L").Transform;
            Scene.Instantiate(crowd.GetChild(0).Owner, crowd).Name = "Viewer_10";
        }

        void IMomentListener.ShotFired(CannonShot m) { if (extra == Extra.Bursts) Sparks(m.Ball.Position); }
        void IMomentListener.Caught(BallCatch m) { if (extra == Extra.Bursts) Sparks(m.Ball.Position); }

        void Sparks(Vector3 at)
        {
            var o = new SceneObject("Sparks");
            o.Transform.Position = at;
            o.AddComponent<ParticleBurst>().Count = 40;
            Scene.Destroy(o, 1f);
            Made++;
        }
    }

    static (string line, List<string> trace, int made) Play(int seed, int level, Extra extra)
    {
        var looks = new MoreLooks(extra);
        using var host = ContentHost.Start(seed, new AutoPlayer());
        GameMoments.Of(host.Engine).Add(looks);
        Bootstrap.playerData.Level = level;
        Bootstrap.SaveGame();
        host.Engine.LoadScene(GameContent.MainSceneIndex);

        var trace = new List<string>();
        var runners = new List<SceneObject>();
        var balls = new List<SceneObject>();
        var report = LevelReport.Of(host.Engine);
        for (int f = 0; f < 150 * ContentHost.FramesPerSecond; f++)
        {
            host.Frames(1);
            if (report.TryTake(out var result))
                return (FormattableString.Invariant($"{result.Layout} likes={result.Likes:R} rank={result.Rank} victory={result.Victory}"), trace, looks.Made);
            if (f % 20 != 0) continue;
            Scene.FindAllWithTag("Player", runners);
            Scene.FindAllWithTag("CannonBall", balls);
            var sb = new System.Text.StringBuilder(FormattableString.Invariant($"{f} {ContentHost.State}"));
            foreach (var o in runners)
            {
                sb.Append(' ').Append(At(o.Transform.Position));
                var hand = ContentHost.FindBelow(o.Transform, "RightHand");
                if (hand != null) sb.Append(" hand ").Append(At(hand.Position));
            }
            foreach (var o in balls) sb.Append(" ball ").Append(At(o.Transform.Position));
            trace.Add(sb.ToString());
        }
        return ("unfinished", trace, looks.Made);
    }

    static string At(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:R},{v.Y:R},{v.Z:R}");

    [Theory]
    [InlineData(11, 0, Extra.Bursts)]
    [InlineData(12, 3, Extra.Bursts)]
    [InlineData(13, 6, Extra.Objects)]
    [InlineData(14, 10, Extra.Objects)]
    public void MoreToLookAtLeavesTheLevelAsItWas(int seed, int level, Extra extra)
    {
        var plain = Play(seed, level, Extra.None);
        var looked = Play(seed, level, extra);
        Assert.NotEqual("unfinished", plain.line);
        Assert.True(looked.made > 0);
        Assert.Contains(plain.trace, t => t.Contains(" hand ") && t.Contains(" ball "));
        Assert.Equal(plain.line, looked.line);
        Assert.Equal(plain.trace.Count, looked.trace.Count);
        for (int i = 0; i < plain.trace.Count; i++) Assert.Equal(plain.trace[i], looked.trace[i]);
    }
}
