/*
 * Starts a headless game in each test and checks what its main scene and content offer by looking
 * objects up by name, tag and component. The static Scene, Bootstrap and RaceView lookups take no
 * engine argument, so a test opens its host first and keeps it alive until its last assertion. Two
 * tests load the main scene again in the same host: one compares scenery across loads, the other
 * makes a saved level take effect. The geometry test builds its own shapes and leaves the scene's
 * objects aside.
 */
using Platform;
using RunwayRush.Content;
using Vorkel;
using Xunit;

namespace RunwayRush.Tests.Content;

/// <summary>The main scene holds every object, tag and component that the game systems look up.</summary>
public class SceneContentTests
{
    /// <summary>
    /// Each string becomes its own test case, so one missing object fails under its own name while
    /// the others still run. The strings are looked up as written, RatryButton included, so
    /// renaming an object means changing its entry too.
    /// </summary>
    public static TheoryData<string> NamedObjects => new()
    {
        "StartButton", "FindPlayers", "KingText", "LeaderBoardPanel", "GameTime", "LevelName", "ProgressBar",
        "ProgressBarValue", "ProgressBarIndicator", "congrats", "WinPanel", "FailPanel", "NextButton", "RatryButton",
        "Wind", "Cannon", "GunAxis", "Gun", "Pivot", "KingPos", "BallsDestructor", "Wall_1", "Wall_2", "Podium",
        "PodiumPoint", "LikesPoint", "People_L", "People_R",
    };

    [Theory]
    [MemberData(nameof(NamedObjects))]
    public void NamedObjectExists(string name)
    {
        using var host = ContentHost.Start(seed: 1);
        Assert.NotNull(ContentHost.FindAny(name));
    }

    // The stage's fixed scenery (the podium's rings and backdrop, the cannon, the stands, the floor and the
    // ball catcher's arch) is shaped once per install: every load attaches the very same meshes under the
    // same names and materials, so a level change makes none of them again.
    [Fact]
    public void EveryLoadAttachesTheSameSceneryMeshes()
    {
        using var host = ContentHost.Start(seed: 1);
        var first = Scenery();
        // Without this floor a change of names could leave both dictionaries empty, and the loop
        // below would pass without comparing anything. On failure the message lists the names that
        // were found.
        Assert.True(first.Count >= 10, string.Join(", ", first.Keys));
        host.Engine.LoadScene(GameContent.MainSceneIndex);
        var second = Scenery();
        // Sorted, because only the set of names matters. Equal sets also mean that second[name]
        // below can't fail on a missing key.
        Assert.Equal(first.Keys.Order(), second.Keys.Order());
        foreach (var (name, (mesh, material)) in first)
        {
            // Compares references, so a rebuilt mesh with identical contents still fails. The
            // first dictionary holds the meshes and materials themselves, not their renderers, so
            // they can be compared after the reload.
            Assert.Same(mesh, second[name].mesh);
            Assert.Same(material, second[name].material);
            Assert.Equal(name, mesh.Name);
            Assert.NotEmpty(mesh.Triangles);
        }

        // Gathers renderers by the prefix of their owner's name, case-sensitively; "PodiumPosition
        // (0)" is left out because "Podium_" needs the underscore. No prefix begins another, so a
        // renderer is added once at most, and Add throws if two scenery objects share a name.
        static Dictionary<string, (Mesh mesh, Material material)> Scenery()
        {
            var found = new Dictionary<string, (Mesh, Material)>();
            foreach (var r in Scene.FindAll<MeshRenderer>())
                foreach (var prefix in new[] { "Ground_", "StageFloor_", "Podium_", "Stands_", "Cannon_", "Barrel_" })
                    if (r.Owner.Name.StartsWith(prefix, StringComparison.Ordinal)) found.Add(r.Owner.Name, (r.Mesh, r.SharedMaterial));
            return found;
        }
    }

    // Kept geometry is made once and handed out again; geometry not kept is made afresh by each attach.
    [Fact]
    public void KeptGeometryIsMadeOnceAndTheRestEachTime()
    {
        using var host = ContentHost.Start(seed: 1);
        var red = new Material("Red", Color.Hex(0xFF0000));
        var blue = new Material("Blue", Color.Hex(0x0000FF));
        // Builds a new geometry on each call, so the kept and the plain one have the same shape
        // but share no object. Red comes before blue, which is the order the name checks below
        // expect.
        MergedGeometry Shaped()
        {
            var g = new MergedGeometry();
            g.For(red).Box(System.Numerics.Vector3.Zero, System.Numerics.Vector3.One);
            g.For(blue).Sphere(System.Numerics.Vector3.One, 0.5f);
            return g;
        }
        // Uses a new parent for each attach, so the meshes returned come from that attach alone
        // and index 0 is red, index 1 blue.
        Mesh[] Attach(MergedGeometry g)
        {
            var parent = new SceneObject("Parent");
            g.AttachTo(parent, "Piece");
            return parent.GetComponentsInChildren<MeshRenderer>().Select(r => r.Mesh).ToArray();
        }

        var kept = Shaped().Keep("Piece");
        var a = Attach(kept);
        var b = Attach(kept);
        Assert.Equal(new[] { "Piece_Red", "Piece_Blue" }, a.Select(m => m.Name));
        // The two arrays are different objects; xUnit compares them element by element, so the
        // meshes have to match in the same order.
        Assert.Equal(a, b);

        var plain = Shaped();
        var c = Attach(plain);
        var d = Attach(plain);
        Assert.Equal(new[] { "Piece_Red", "Piece_Blue" }, c.Select(m => m.Name));
        Assert.NotSame(c[0], d[0]);
        // The red box's vertices and the blue sphere's triangles equal the kept ones, so keeping
        // affects the sharing of meshes and not their shape.
        Assert.Equal(a[0].Vertices, c[0].Vertices);
        Assert.Equal(a[1].Triangles, c[1].Triangles);
    }

    /// <summary>
    /// One fact on one host: the first assertion to fail hides those after it.
    /// </summary>
    [Fact]
    public void ObjectsCarryWhatTheSystemsUse()
    {
        using var host = ContentHost.Start(seed: 1);
        var cannon = Scene.Find("Cannon");
        Assert.NotNull(cannon.GetComponent<LegacyAnimation>());
        // The barrel pivot turns with the cannon, and the muzzle sits on the barrel.
        Assert.NotNull(ContentHost.FindBelow(cannon.Transform, "GunAxis"));
        var gun = Scene.Find("Gun");
        Assert.NotNull(gun.GetComponent<LegacyAnimation>().Clip);
        Assert.NotNull(ContentHost.FindBelow(gun.Transform, "Pivot"));
        Assert.NotNull(ContentHost.FindBelow(cannon.Transform, "KingPos"));
        foreach (var name in new[] { "BallsDestructor", "Wall_1", "Wall_2" })
        {
            var o = Scene.Find(name);
            Assert.NotNull(o.GetComponent<TriggerListenerComponent>());
            // The listener is expected on a solid collider; switching one of these three to a
            // trigger fails here.
            Assert.False(o.GetComponent<BoxCollider>().IsTrigger);
        }
        var king = ContentHost.FindAny("KingText");
        Assert.NotNull(king.GetComponent<TextLabel>());
        Assert.NotNull(king.GetComponent<LegacyAnimation>().Clip);
        Assert.NotNull(ContentHost.FindAny("ProgressBar").GetComponent<LegacyAnimation>().Clip);
        Assert.NotNull(ContentHost.FindAny("ProgressBarValue").GetComponent<Image>());
        Assert.NotNull(ContentHost.FindAny("ProgressBarIndicator").GetComponent<RectTransform>());
        Assert.NotNull(ContentHost.FindAny("StartButton").GetComponent<Button>());
        Assert.NotNull(ContentHost.FindAny("NextButton").GetComponent<Button>());
        Assert.NotNull(ContentHost.FindAny("RatryButton").GetComponent<Button>());
        Assert.NotNull(Camera.Main);
        Assert.NotNull(Scene.FindFirst<DirectionalLight>());
        Assert.NotNull(Scene.FindFirst<PlayersNames>());
        Assert.NotNull(Scene.FindFirst<Cheats>());
        Assert.NotNull(Scene.FindFirst<AnalyticsCallSingleton>());

        var installer = Scene.FindFirst<CameraInstaller>();
        Assert.True(installer.scaleFOV);
        Assert.Equal(new System.Numerics.Vector2(1080, 1920), installer.targetResolution);
        // The panel's first three labels are its rows.
        Assert.True(ContentHost.FindAny("LeaderBoardPanel").GetComponentsInChildren<TextLabel>(true).Count >= 3);

        // Each crowd needs as many animators as it has direct children. The check for more than
        // zero stops an empty crowd from passing as 0 equals 0.
        foreach (var crowd in new[] { "People_L", "People_R" })
        {
            var people = Scene.Find(crowd);
            Assert.True(people.Transform.ChildCount > 0);
            Assert.Equal(people.Transform.ChildCount, people.GetComponentsInChildren<Animator>().Count);
        }
        // Numbering starts at 0, with a space before the bracket. The same constant has to agree
        // with the scene's objects and with the system's own count, so all of them change
        // together.
        for (int i = 0; i < MainScene.PodiumModels; i++) Assert.NotNull(Scene.Find("PodiumPosition (" + i + ")"));
        Assert.Equal(MainScene.PodiumModels, Bootstrap.GetSystem<PodiumModels>().ModelsCount);
    }

    [Fact]
    public void StatesHoldTheSystemsInTheirOrder()
    {
        using var host = ContentHost.Start(seed: 1);
        var setups = Scene.FindAll<GameStateSetuper>();
        // Joins the runtime type names in the order they are collected, so a swapped, added or
        // missing system changes the string. A state without a setuper makes Find return null, and
        // the next line then throws.
        string Systems(EGamestate s)
        {
            var setup = setups.Find(x => x.type == s);
            return string.Join(",", setup.CollectSystems().ConvertAll(c => c.GetType().Name));
        }
        Assert.Equal("Loading", Systems(EGamestate.Loading));
        Assert.Equal("GameStarter", Systems(EGamestate.TapToStart));
        Assert.Equal("PlayerControls,EnemyControls,RunCannonFire,GameCamera,LeaderBoard,PodiumModels,PlayerGameData", Systems(EGamestate.GameRun));
        Assert.Equal("FinishPanel", Systems(EGamestate.Finish));
        // Contains asks only that this transition is allowed; further ones may be listed.
        Assert.Contains(EGamestate.GameRun, setups.Find(x => x.type == EGamestate.TapToStart).allowedTransitions);
        Assert.Contains(EGamestate.Finish, setups.Find(x => x.type == EGamestate.GameRun).allowedTransitions);
        // Ties the loader's count to the level table, so a level added to one alone fails here.
        Assert.Equal(Levels.All.Length, Scene.FindFirst<Loading>().LevelsCount);
        // Start-up walks Loading into TapToStart and spawns the first layout.
        Assert.Equal(EGamestate.TapToStart, ContentHost.State);
        Assert.NotNull(Scene.Find("Level_1_Update(Clone)"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void TheSpawnedLayoutFitsTheStageAndWallsToItsFinishLine(int level)
    {
        using var host = ContentHost.Start(seed: 1);
        // Start has already loaded the scene once, so the level is set and saved before a second
        // load, which spawns the layout asked for.
        Bootstrap.playerData.Level = level;
        Bootstrap.SaveGame();
        host.Engine.LoadScene(GameContent.MainSceneIndex);
        var layout = LevelLayout.Current;
        // Confirms that the requested layout is the one in place before anything is measured
        // against it.
        Assert.Equal(Levels.All[level].Name, layout.LayoutName);
        float finish = Scene.FindWithTag("Finish").Transform.Position.Z;
        Assert.Equal(finish, Scene.Find(SceneNames.Stage).Transform.Position.Z, 3);
        foreach (var name in new[] { "Wall_1", "Wall_2" })
        {
            var wall = Scene.Find(name);
            // The wall reaches half its collider's length either side of its position. With a
            // track back of -10 and a finish at 90, a length of 100 centred on 40 gives 40 - 50 =
            // -10 and 40 + 50 = 90. Checking both ends fixes length and position together.
            float half = wall.GetComponent<BoxCollider>().Size.Z / 2;
            Assert.Equal(Levels.TrackBackZ, wall.Transform.Position.Z - half, 3);
            Assert.Equal(finish, wall.Transform.Position.Z + half, 3);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(11)]
    public void TheRaceViewShowsTheLaidTracksBumpersPadsAndFinishLine(int level)
    {
        using var host = ContentHost.StartAt(seed: 1, level);
        host.Frames(1);
        // What the bot used to gather by tag is what the view gives, in the same order.
        var boxes = Scene.FindAllWithTag(SceneTags.Obstacle).Select(o => o.GetComponent<BoxCollider>()).Where(b => b != null);
        var pads = Scene.FindAllWithTag(SceneTags.SpeedUp).Select(o => new System.Numerics.Vector2(o.Transform.Position.X, o.Transform.Position.Z));
        // Order counts here. Obstacles without a box collider are dropped from the expected list,
        // so the view has to leave them out as well.
        Assert.Equal(boxes, RaceView.Bumpers);
        Assert.Equal(pads, RaceView.Pads);
        // Compares two booleans: a layout with neither bumpers nor rails must give an empty list,
        // and one with either must not.
        Assert.Equal(Levels.All[level].Bumpers.Length > 0 || Levels.All[level].Rails.Length > 0, RaceView.Bumpers.Count > 0);
        Assert.Equal(Levels.All[level].Pads.Length, RaceView.Pads.Count);
        // No tolerance is given, so the view has to hold the very value of the tagged object's
        // position.
        Assert.Equal(Scene.FindWithTag(SceneTags.Finish).Transform.Position.Z, RaceView.FinishZ);
    }

    [Fact]
    public void ResourcesAreRegisteredByName()
    {
        using var host = ContentHost.Start(seed: 1);
        // The names come from the level table and the controller list, so an entry added there
        // without a registered resource fails here.
        foreach (var level in Levels.All) Assert.NotNull(Resources.Load<SceneObject>(level.Name));
        foreach (var name in GameContent.ViewerControllers) Assert.NotNull(Resources.Load<AnimatorController>(name));
    }
}
