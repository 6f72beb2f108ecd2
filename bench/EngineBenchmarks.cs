using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Platform;

namespace RunwayRush.Bench;

/// <summary>
/// One steady headless frame of a scene about the size of a race: ~300 objects in small hierarchies,
/// ~100 components taking frame, physics-step and late calls, routines waiting on frames and on game
/// seconds, and tweens running. The engine loop must allocate nothing per frame.
/// Run: dotnet run -c Release --project bench -- --filter '*EngineBenchmarks*'
/// </summary>
[MemoryDiagnoser]
public class EngineBenchmarks
{
    /// <summary>Moves its object a little each frame and reads world values (the cached-matrix path).</summary>
    public sealed class Mover : Component
    {
        public float Speed = 1f;
        public Vector3 Seen;
        protected internal override void OnFrame()
        {
            Transform.LocalPosition += new Vector3(0, 0, Speed * Time.DeltaTime);
            Seen += Transform.GetChild(0).Position;
        }
    }

    public sealed class Stepper : Component
    {
        public int Steps;
        protected internal override void OnPhysicsStep() => Steps++;
        protected internal override void OnLateFrame() => Steps--;
    }

    /// <summary>Keeps two routines alive: one waiting a frame at a time, one waiting game seconds (a reused wait).</summary>
    public sealed class Ticker : Component
    {
        static readonly WaitSeconds shortWait = new(0.05f);
        public int Ticks;

        protected internal override void OnStart()
        {
            StartRoutine(EveryFrame());
            StartRoutine(Every());
        }

        IEnumerator EveryFrame()
        {
            while (true) { Ticks++; yield return null; }
        }

        IEnumerator Every()
        {
            while (true) { Ticks++; yield return shortWait; }
        }
    }

    HeadlessHost host;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.Engine.RegisterScene(0, "Bench", Build);
        host.Engine.LoadScene(0);
        // Let the first frames settle (start calls, list snapshots, routine buffers growing).
        host.Frames(120);
    }

    static void Build()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(5, 4, -8);
        cam.Transform.EulerAngles = new Vector3(15, 0, 0);

        // A screen of UI: 20 buttons with an icon each.
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        for (int i = 0; i < 20; i++)
        {
            var b = new SceneObject("Button " + i);
            b.Transform.SetParent(canvas.Transform, false);
            var rt = b.AddComponent<RectTransform>();
            rt.AnchoredPosition = new Vector2(0, -900 + i * 90);
            rt.SizeDelta = new Vector2(400, 80);
            b.AddComponent<Image>();
            b.AddComponent<Button>();
            var icon = new SceneObject("Icon");
            icon.Transform.SetParent(b.Transform, false);
            icon.AddComponent<RectTransform>().SizeDelta = new Vector2(60, 60);
            icon.AddComponent<Image>();
        }

        // 100 roots with two children each: 300 objects.
        for (int i = 0; i < 100; i++)
        {
            var root = new SceneObject("Runner " + i) { Tag = "Player" };
            root.Transform.Position = new Vector3(i % 10, 0, i / 10);
            var model = new SceneObject("Model");
            model.Transform.SetParent(root.Transform, false);
            var head = new SceneObject("Head");
            head.Transform.SetParent(model.Transform, false);
            head.Transform.LocalPosition = new Vector3(0, 1, 0);

            // 100 components with per-frame work in all, spread over the kinds.
            switch (i % 4)
            {
                case 0: case 1: root.AddComponent<Mover>().Speed = 0.5f + i * 0.01f; break;
                case 2: root.AddComponent<Stepper>(); break;
                default: root.AddComponent<Ticker>(); break;
            }
            // Tweens long enough to keep running through the whole measurement.
            if (i % 5 == 0) Tweens.LocalMove(head.Transform, new Vector3(0, 2, 0), 1e6f);
            if (i % 5 == 1) Tweens.Scale(model.Transform, new Vector3(2, 2, 2), 1e6f);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void SteadyFrame() => host.Engine.Frame(1f / 60f);

    /// <summary>What a pool does to an object it hands out and takes back.</summary>
    [Benchmark]
    public void DeactivateAndReactivate()
    {
        var o = host.Engine.Roots[3];
        o.SetActive(false);
        o.SetActive(true);
    }

    /// <summary>Pointer hit-testing over a screen of buttons (what a tap costs, and "is the finger on the UI").</summary>
    [Benchmark]
    public bool UiHitTest() => host.Engine.UI.IsOverUI(new Vector2(540, 960)) && host.Engine.UI.ButtonAt(new Vector2(540, 960)) != null;

    /// <summary>Queries game code makes every frame: the main camera, a find by name, culling one box.</summary>
    [Benchmark]
    public bool QueriesAndCulling()
    {
        var cam = Camera.Main;
        var o = Scene.Find("Runner 99");
        return cam != null && o != null && cam.Sees(new Bounds(o.Transform.Position, Vector3.One));
    }
}
