using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;
using RunwayRush.Content;

namespace RunwayRush.Bench;

/// <summary>
/// One animator update for 50 rigs of the standard humanoid (22 bones and the item points each), with the
/// game's runner controller: a third running, a third dancing, a third cross-fading between dances. It
/// runs once per frame for every runner, podium model and viewer, so it must not allocate.
/// Run: dotnet run -c Release --project bench -- --filter '*AnimationBenchmarks*'
/// </summary>
[MemoryDiagnoser]
public class AnimationBenchmarks
{
    public const int Rigs = 50;

    HeadlessHost host;
    readonly List<Animator> animators = new();
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        AnimatorControllers.RegisterAll(host.Engine.Resources);
        host.Engine.RegisterScene(0, "Rigs", Build);
        host.Engine.LoadScene(0);
        for (int i = 0; i < Rigs; i++)
        {
            var a = animators[i];
            if (i % 3 == 0) a.SetBool("Run", true);
            else
            {
                // As the game starts a dance: the trigger, then the value.
                a.SetTrigger("DanceTrigger");
                a.SetInteger("Dance", i % 6);
            }
        }
        // Let the first updates bind the bones and settle into their states.
        host.Frames(60);
    }

    void Build()
    {
        var controller = Resources.Load<AnimatorController>(AnimatorControllers.RunnerName);
        for (int i = 0; i < Rigs; i++)
        {
            var root = new SceneObject("Rig " + i);
            root.Transform.Position = new Vector3(i % 10, 0, i / 10);
            var model = new SceneObject("Model");
            model.Transform.SetParent(root.Transform, false);
            HumanRig.Build(model.Transform);
            var animator = model.AddComponent<Animator>();
            animator.Controller = controller;
            animators.Add(animator);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>All 50 rigs posed once (what the engine does each frame after tweens).</summary>
    [Benchmark]
    public void UpdateFiftyRigs()
    {
        // Every 30th update a third of the dancers change dance, so cross-fades are always going on.
        if (++frame % 30 == 0)
            for (int i = 2; i < Rigs; i += 3) animators[i].SetInteger("Dance", (frame / 30 + i) % 6);
        host.Engine.Animation.Update(1f / 60f);
    }
}
