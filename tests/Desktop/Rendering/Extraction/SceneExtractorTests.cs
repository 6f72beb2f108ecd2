/*
 * Checks what SceneExtractor turns a scene into for one frame: opaque batches, sorted transparent
 * items, faded figures, shadows and the batches whose GPU copies may go. Each test arranges
 * objects through the fixture's helpers, calls Frame or Frames, and reads the resulting lists and
 * counters. The extractor remembers batches, fades and detail levels between frames, so the number
 * of frames and what happens between them are part of each case. The last test runs a second
 * extractor over the same engine to compare two ways of making detail levels.
 */
using System.Numerics;
using Platform;
using RunwayRush.Desktop.Rendering.Extraction;
using Xunit;

namespace RunwayRush.Tests.Desktop.Rendering.Extraction;

public class SceneExtractorTests : ExtractionFixture
{
    [Fact]
    public void CullingKeepsWhatTheCameraSeesAndDropsWhatIsBehindOrBesideIt()
    {
        // One root, so the items share a batch: culling has to pick them one by one.
        var row = new SceneObject("Row");
        Cube("Ahead", new Vector3(0, 1, 5), row);
        Cube("Behind", new Vector3(0, 1, -12), row);
        Cube("FarLeft", new Vector3(-40, 1, 5), row);
        var f = Frame();

        Assert.True(f.HasCamera);
        Assert.Equal(3, f.Items);
        Assert.Equal(2, f.Culled);
        // One cube is 12 triangles, so the other two left nothing behind although all three share
        // a root.
        Assert.Equal(12, OpaqueTriangles(f));
        Assert.True(DrawsInside(f, new Vector3(-1, 0, 4), new Vector3(1, 2, 6)));
        Assert.False(DrawsInside(f, new Vector3(-1, 0, -13), new Vector3(1, 2, -11)));

        // Turned round, the camera sees the one behind instead.
        Camera.Transform.EulerAngles = new Vector3(0, 180, 0);
        f = Frame();
        Assert.True(DrawsInside(f, new Vector3(-1, 0, -13), new Vector3(1, 2, -11)));
        Assert.False(DrawsInside(f, new Vector3(-1, 0, 4), new Vector3(1, 2, 6)));
    }

    [Fact]
    public void BatchesAreRebuiltWhenAndOnlyWhenSomethingInThemChanged()
    {
        var still = new SceneObject("Scenery");
        for (int i = 0; i < 5; i++) Cube("Post" + i, new Vector3(i - 2, 0, 8), still);
        var mover = Cube("Mover", new Vector3(0, 1, 6));
        var f = Frame();
        // Two roots, Scenery and Mover, hence two batches.
        Assert.Equal(2, f.Rebuilt); // every root bakes once at first
        // The posts reach z = 8.5 and the mover only 6.5, so this picks the posts' batch. The
        // reference is kept to watch its version through the later frames.
        var scenery = f.Opaque.Find(b => b.Max.Z > 7.5f);
        int vertices = scenery.VertexVersion;

        f = Frames(5);
        Assert.Equal(0, f.Rebuilt);

        // Moving one object rebuilds its own batch only, as long as it moves.
        for (int i = 0; i < 3; i++)
        {
            mover.Transform.Position += new Vector3(0.1f, 0, 0);
            f = Frame();
            Assert.Equal(1, f.Rebuilt);
        }
        // An unchanged version shows that the vertices were not written again, which the count of
        // rebuilt batches alone would not tell: it does not say which batch it was.
        Assert.Equal(vertices, scenery.VertexVersion);
        Assert.Equal(0, Frame().Rebuilt);

        // A colour change counts as a change; so does a child that goes away.
        mover.Material.Color = Color.Hex(0xff0000);
        Assert.Equal(1, Frame().Rebuilt);
        Scene.Destroy(Scene.Find("Post4"));
        f = Frame();
        Assert.Equal(1, f.Rebuilt);
        // The batch found at the start is itself rebuilt, not swapped for another, so its own
        // version moves on.
        Assert.NotEqual(vertices, scenery.VertexVersion);
        // Four posts and the mover remain.
        Assert.Equal(5 * 12, OpaqueTriangles(f));
    }

    [Fact]
    public void ADestroyedObjectLeavesNoStaleDraw()
    {
        var doomed = Cube("Doomed", new Vector3(0, 1, 5));
        Cube("Kept", new Vector3(2, 1, 5));
        var f = Frame();
        Assert.Equal(24, OpaqueTriangles(f));
        // Doomed starts at x = -0.5 and Kept at 1.5, so a negative minimum singles out the doomed
        // one's batch.
        var batch = f.Opaque.Find(b => b.Min.X < 0);

        Scene.Destroy(doomed.Owner);
        f = Frame();
        Assert.Equal(12, OpaqueTriangles(f));
        Assert.DoesNotContain(batch, f.Opaque);
        // A spare from now on with its GPU copy; the copy goes once nobody took the batch for a while.
        Assert.DoesNotContain(batch, f.ReleasedBatches);
        bool released = false;
        // The release shows up in the list of one frame, so every frame is searched; 1200 frames
        // is the limit before the test gives up.
        for (int i = 0; i < 60 * 20 && !released; i++) released = Frame().ReleasedBatches.Contains(batch);
        Assert.True(released);
        Assert.False(DrawsInside(f, new Vector3(-0.6f, 0, 4), new Vector3(0.6f, 2, 6)));

        // Nor does one switched off.
        Scene.Find("Kept").SetActive(false);
        Assert.Equal(0, OpaqueTriangles(Frame()));
    }

    [Fact]
    public void WhatAGoneObjectHeldServesTheNextWithNothingOfItLeft()
    {
        // A thrown item goes and the next comes: the next takes the room the first one's batch had.
        var first = Cube("Thrown", new Vector3(-2, 1, 5));
        // Frames without movement let the batch count as still, which decides whether its room is
        // kept for later.
        var f = Frames(2);
        var batch = f.Opaque.Single();
        Scene.Destroy(first.Owner);
        // Here the batch lies spare for two frames before anything new appears.
        Frames(2);

        Shape("Next", Mesh.Sphere, new Vector3(2, 1, 5), Color.Hex(0x00ff00));
        f = Frame();
        // The same batch object returns, so the checks after it must prove that the old bounds and
        // triangles were replaced.
        Assert.Same(batch, f.Opaque.Single());
        Assert.True(DrawsInside(f, new Vector3(1.4f, 0.4f, 4.4f), new Vector3(2.6f, 1.6f, 5.6f)));
        Assert.False(DrawsInside(f, new Vector3(-2.6f, 0.4f, 4.4f), new Vector3(-1.4f, 1.6f, 5.6f)));
        Assert.True(OpaqueTriangles(f) > 12, "the sphere is drawn, not the cube's triangles");
    }

    [Fact]
    public void ANewSceneTakesTheLastOnesBatchesInTheFrameItReplacesIt()
    {
        // A level change: everything goes and the next level's scenery comes before the next frame.
        var old = Cube("Old", new Vector3(-2, 1, 5));
        var f = Frames(2);
        var batch = f.Opaque.Single();
        // No frame is extracted between the removal and the new object, so the batch is given up
        // and taken again within one extraction.
        Scene.Destroy(old.Owner);
        Shape("New", Mesh.Sphere, new Vector3(2, 1, 5), Color.Hex(0x00ff00));

        f = Frame();
        Assert.Same(batch, f.Opaque.Single());
        Assert.Empty(f.ReleasedBatches); // the GPU copy is rewritten in place, not made again
        Assert.True(DrawsInside(f, new Vector3(1.4f, 0.4f, 4.4f), new Vector3(2.6f, 1.6f, 5.6f)));
        Assert.False(DrawsInside(f, new Vector3(-2.6f, 0.4f, 4.4f), new Vector3(-1.4f, 1.6f, 5.6f)));
    }

    [Fact]
    public void AGoneMovingBatchLetsItsGpuCopyGoAtOnce()
    {
        var thrown = Cube("Thrown", new Vector3(0, 1, 5));
        RenderFrame f = null;
        // Moving before each frame keeps the batch from ever settling into a still one.
        for (int i = 0; i < 3; i++) { thrown.Transform.Position += new Vector3(0.1f, 0, 0); f = Frame(); }
        var batch = f.Opaque.Single();
        Assert.False(batch.Still);

        Scene.Destroy(thrown.Owner);
        // A newcomer arrives in the same frame, and even so the moving batch's copy is released at
        // once instead of being held for reuse.
        Cube("Next", new Vector3(-1, 1, 5));
        f = Frame();
        Assert.Contains(batch, f.ReleasedBatches); // a still one would keep it (above)
        Assert.True(DrawsInside(f, new Vector3(-1.6f, 0, 4), new Vector3(-0.4f, 2, 6)));
    }

    [Fact]
    public void TransparentItemsComeFarFirstAndOpaqueBatchesNearFirst()
    {
        var glass = Color.White with { A = 0.5f };
        // Created in the order 3, 9, 6, so neither creation order nor its reverse could pass for
        // sorting by distance.
        Shape("Glass3", Mesh.Cube, new Vector3(0, 1, 3), glass, queue: 3000);
        Shape("Glass9", Mesh.Cube, new Vector3(0, 1, 9), glass, queue: 3000);
        Shape("Glass6", Mesh.Cube, new Vector3(0, 1, 6), glass, queue: 3000);
        Shape("Clear", Mesh.Cube, new Vector3(0, 1, 4), Color.White with { A = 0f }, queue: 3000);
        Cube("Near", new Vector3(1, 1, 2));
        Cube("Far", new Vector3(1, 1, 20));
        var f = Frame();

        // Three entries, not four: the cube at z = 4 has alpha 0 and is left out altogether.
        Assert.Equal(new[] { 9f, 6f, 3f }, f.Transparent.Select(s => s.World.Translation.Z));
        Assert.Equal(2, f.Opaque.Count);
        // Near ends at z = 2.5 and Far begins at 19.5, so the bounds alone prove the order.
        Assert.True(f.Opaque[0].Max.Z < f.Opaque[1].Min.Z);
    }

    [Fact]
    public void SmallOrFarRoundThingsGetFewerTrianglesAndSpecksNone()
    {
        var near = Shape("Near", Mesh.Sphere, new Vector3(0, 1, -2), Color.White, scale: 2f);
        var far = Shape("Far", Mesh.Sphere, new Vector3(0, 1, 60), Color.White, scale: 2f);
        var speck = Shape("Speck", Mesh.Sphere, new Vector3(3, 1, 150), Color.White, scale: 0.05f);
        int Tris(MeshRenderer r)
        {
            // The triangle count covers the whole frame, so just one of the three may be active
            // while it is measured.
            foreach (var o in new[] { near, far, speck }) o.Owner.SetActive(o == r);
            return OpaqueTriangles(Frame());
        }
        int n = Tris(near), f = Tris(far);
        Assert.True(n > 3 * f, $"near {n}, far {f}");
        Assert.Equal(0, Tris(speck));
    }

    [Fact]
    public void AFigureBetweenTheCameraAndTheFocusFadesAndComesBackWhenItMovesAside()
    {
        // The player and the rival stand in line with the view, the rival nearer the camera; Aside
        // is off that line and must stay solid.
        var player = Figure("Player", new Vector3(0, 0, 2));
        var rival = Figure("Rival", new Vector3(0, 0, -2));
        Figure("Aside", new Vector3(3, 0, 0));
        Extractor.Focus = player.Transform;
        // Fading takes effect over several frames, so the scene runs for twenty before the result
        // is read.
        var f = Frames(20);
        var faded = Assert.Single(f.Faded);
        Assert.True(faded.Alpha < 0.5f);
        Assert.True(faded.Max.Z < 0f, "the rival is the one faded");
        // Single throws unless exactly one shadow lies at that depth near x = 0, which also keeps
        // Aside's out. It reads the current f.
        float ShadowAt(float z) => f.Shadows.Single(b => MathF.Abs(b.Centre.Z - z) < 0.1f && MathF.Abs(b.Centre.X) < 0.1f).Alpha;
        Assert.True(ShadowAt(-2f) < ShadowAt(2f) * 0.5f, "the faded rival's shadow fades with her");

        rival.Transform.Position = new Vector3(-3, 0, -2);
        f = Frames(20);
        Assert.Empty(f.Faded);

        // A stand with a crowd on it is scenery, not a runner: it never fades, even when its crowd is near.
        var stand = new SceneObject("Stand");
        // The same spot where the rival faded, but now under a root whose figures stretch over 14
        // units in depth.
        Figure("Fan1", new Vector3(0, 0, -2)).Transform.SetParent(stand.Transform);
        Figure("Fan2", new Vector3(0, 0, 12)).Transform.SetParent(stand.Transform);
        rival.Transform.Position = new Vector3(-3, 0, -2);
        Assert.Empty(Frames(20).Faded);

        // Without a focus nothing fades.
        rival.Transform.Position = new Vector3(0, 0, -2);
        Extractor.Focus = null;
        Assert.Empty(Frames(20).Faded);
    }

    [Fact]
    public void ShadowsLieUnderFiguresOnScreenAndBallsOnTheFloorBelowThem()
    {
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 10);
        // Centred at y = -0.5 and 1 high, the floor has its top at y = 0. It runs from z = -10 to
        // 30, so it lies under Beside too, and only the view can rule out that shadow.
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 40);
        Figure("Runner", new Vector3(0, 0, 3));
        // Beside the camera, out of its view: its shadow would sit at the frame's edge with nobody to cast it.
        Figure("Beside", new Vector3(-1.6f, 0, -4f));
        var ball = Shape("Ball", Mesh.Sphere, new Vector3(1, 2, 6), Color.White, scale: 0.5f);
        ball.Owner.AddComponent<SphereCollider>();
        var f = Frame();

        Assert.Equal(2, f.Shadows.Count);
        Assert.Contains(f.Shadows, s => Vector3.Distance(s.Centre, new Vector3(0, 0.02f, 3)) < 0.01f);
        var b = Assert.Single(f.Shadows, s => s.Centre.X > 0.5f);
        // The ball hangs at y = 2, yet its shadow lies 0.02 above the floor, at the same height as
        // the runner's.
        Assert.Equal(0.02f, b.Centre.Y, 3);
        Assert.True(b.Alpha < 0.45f, "a ball in the air casts a fainter shadow");
    }

    [Fact]
    public void ParticlesCanvasesAndLabelsAreHandedOn()
    {
        var burst = new SceneObject("Burst");
        burst.Transform.Position = new Vector3(0, 1, 4);
        burst.AddComponent<ParticleBurst>().Count = 6;
        var ui = new SceneObject("UI");
        ui.AddComponent<Canvas>();
        var label = new SceneObject("Name");
        label.Transform.Position = new Vector3(0, 2, 4);
        label.AddComponent<WorldText>().Text = "Mia";
        var f = Frame();

        Assert.Equal(6, f.Particles.Count);
        Assert.Single(f.Canvases);
        Assert.Single(f.WorldTexts);
    }

    [Fact]
    public void LighterLevelsMadeInTheBackgroundReplaceTheFullOnesWhenReady()
    {
        Extractor.DetailInBackground = true;
        var b = new MeshBuilder();
        // Spheres of radius 0.1 spaced 0.15 apart overlap into one string, far enough away at z =
        // 30 to be drawn with a lighter level.
        for (int i = 0; i < 6; i++) b.Sphere(new Vector3(i * 0.15f, 0, 0), 0.1f);
        var r = Shape("Beads", b.Build("Beads"), new Vector3(0, 1, 30), Color.White);
        int full = OpaqueTriangles(Frame());
        // The first frame does not wait for the background work and draws every triangle of the
        // mesh.
        Assert.Equal(Geometry.For(r.Mesh).TriangleCount, full);

        var until = DateTime.UtcNow.AddSeconds(20);
        int now = full;
        // Finished levels are taken up when a frame is extracted, so the loop has to keep asking
        // for frames, not just sleep. The deadline turns work that never finishes into a failed
        // assertion.
        while (now == full && DateTime.UtcNow < until) { Thread.Sleep(5); now = OpaqueTriangles(Frame()); }
        Assert.True(now < full, $"still {now} of {full} triangles");
    }

    [Fact]
    public void AwaitedLighterLevelsDrawTheSameAsLevelsMadeAtOnce()
    {
        var b = new MeshBuilder();
        for (int i = 0; i < 6; i++) b.Sphere(new Vector3(i * 0.15f, 0, 0), 0.1f);
        var mesh = b.Build("Beads");
        Shape("Beads", mesh, new Vector3(0, 1, 30), Color.White);
        Shape("More beads", mesh, new Vector3(1, 1, 40), Color.White);
        // The fixture's extractor makes the levels during the call, which gives the count to
        // compare with.
        int atOnce = OpaqueTriangles(Frame());

        // A fresh extractor has no levels yet, so those just made for the other one cannot hide
        // the wait.
        var background = new SceneExtractor { DetailInBackground = true };
        Assert.False(background.AwaitDetail()); // nothing asked for yet
        int first = OpaqueTriangles(background.Extract(Host.Engine, Aspect, ViewHeight));
        Assert.True(first > atOnce, "the stand-ins are the full levels");
        // The wait covers both meshes' levels (one content, one form); the next frame draws them.
        Assert.True(background.AwaitDetail());
        Assert.Equal(atOnce, OpaqueTriangles(background.Extract(Host.Engine, Aspect, ViewHeight)));
        // False again: the result tells whether there was anything to wait for, and the second
        // extraction asked for nothing new.
        Assert.False(background.AwaitDetail());
    }
}
