/*
 * Builds a playable level without assets, for tests that drive the game systems directly. The
 * constructor creates the host and the templates; Load then registers Build as the scene and
 * starts it, and StartRace takes it on to GameRun. Build runs again on each scene load and refills
 * the system fields, while templates, Catalogue and Configure stay with the fixture. Helpers such
 * as RaceBall and CrownPlayer act on the systems of the current load, so they need Load first.
 * Dispose ends the host and removes its data folder.
 */
using System.Numerics;
using Platform;
using Vorkel;
using Vorkel.Pooling;

namespace RunwayRush.Tests.Game;

/// <summary>
/// A small level scene built in code, with every game system under its state setup (Loading, TapToStart,
/// GameRun, Finish) and the named objects the systems look for. Templates are built once and survive
/// the scene reloads of a restart. Names of the scene objects follow the game's contract exactly.
/// </summary>
public sealed class LevelFixture : IDisposable
{
    /// <summary>
    /// A new folder name per fixture keeps saved progress from leaking between tests, even when
    /// they run in parallel. As a field initializer it is set before the constructor hands it to
    /// the host.
    /// </summary>
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "rr-game-" + Guid.NewGuid().ToString("N"));
    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;

    // ---- templates ----
    public readonly SceneObject Runner, Ball, Package, Crown, Sign, Popup, Like, Postament, PodiumModel;
    public readonly SceneObject Stars, Explosion, Sfx, Hat, LeftShoe, RightShoe;
    public readonly List<SceneObject> HairTemplates = new();
    public readonly Material Bikini = new("Bikini_01", Color.White);
    public readonly Material ShoeMaterial = new("Shoe_02", Color.Red);
    public readonly Material Silk = new("Silk_03", Color.Blue);
    /// <summary>
    /// Build gives the starter a new list made from this array on each load.
    /// </summary>
    public static readonly Color[] Colors =
    {
        new(1, 0, 0), new(0, 1, 0), new(0, 0, 1), new(1, 1, 0), new(0, 1, 1), new(1, 0, 1),
    };

    /// <summary>Catalogue: 0 a hat (single piece), 1 shoes (pair), 2 a gown (outfit), 3 a top, 4 a skirt.</summary>
    public readonly List<Item> Catalogue;
    /// <summary>
    /// These index Catalogue, so they must follow the order of the list filled in the constructor.
    /// They differ from the outfit indices below: the gown is item 2 but dress 0.
    /// </summary>
    public const int HatItem = 0, ShoesItem = 1, GownItem = 2, TopItem = 3, SkirtItem = 4;
    /// <summary>Outfit indices in a model's <see cref="GirlScript.Dresses"/>.</summary>
    public const int GownDress = 0, TopDress = 1, SkirtDress = 2;

    // ---- systems of the current load ----
    public Loading Loading;
    /// <summary>
    /// Build assigns these anew on each load. A reference a test kept from before a restart points
    /// at the previous load's system, so read the field again afterwards.
    /// </summary>
    public GameStarter Starter;
    public PlayerControls Player;
    public EnemyControls Enemies;
    public RunCannonFire Cannon;
    public GameCamera Camera;
    public LeaderBoard Board;
    public PodiumModels Podium;
    public FinishPanel Finish;
    public PlayerGameData Data;
    public Transform CameraTransform;

    /// <summary>Applied to every load (also after a restart), after the scene is built and before start-up.</summary>
    public Action<LevelFixture> Configure;
    /// <summary>The cannon of the current load fires no automatic shot unless a test asks.</summary>
    public bool QuietCannon = true;

    /// <summary>
    /// Creates templates and resources only; no scene exists until Load. The seed goes to the host,
    /// so a test can ask for another random sequence.
    /// </summary>
    public LevelFixture(int seed = 7)
    {
        Host = new HeadlessHost(seed: seed, dataDir: DataDir);
        // Registers Level_1_Update to Level_3_Update, and below Viewers_1 to Viewers_3. The
        // numbering starts at 1, and the resources are in place before any scene loads.
        for (int n = 1; n <= 3; n++) Engine.Resources.Register("Level_" + n + "_Update", SceneObject.CreateTemplate("Layout " + n));
        for (int k = 1; k <= 3; k++) Engine.Resources.Register("Viewers_" + k, new AnimatorController { Name = "Viewers_" + k });

        // Both models share one hierarchy and differ in name and tag: only the runner carries the
        // tag "Player".
        Runner = Model("Runner", "Player");
        PodiumModel = Model("Walker", "Untagged");
        Ball = SceneObject.CreateTemplate("Ball");
        Ball.Tag = "CannonBall";
        Ball.AddComponent<RigidBody>();
        Ball.AddComponent<SphereCollider>().Radius = 0.3f;
        Ball.AddComponent<LegacyAnimation>().Clip = new AnimationClip { Name = "Vanish", Length = 0.35f };
        Stars = SceneObject.CreateTemplate("Stars");
        Explosion = SceneObject.CreateTemplate("Explosion");
        Sfx = SceneObject.CreateTemplate("ItemSfx");
        // The script is set up after Stars, Explosion and Sfx exist, because it takes references
        // to these three templates.
        var script = Ball.AddComponent<BallScript>();
        script.StarsPrefab = Stars;
        script.ExplosionPrefab = Explosion;
        script.ItemSFXPrefab = Sfx;

        Package = Piece("Package", new Material("Paper", Color.White));
        Package.Tag = "Package";
        Crown = SceneObject.CreateTemplate("Crown");
        Sign = SceneObject.CreateTemplate("Sign");
        Popup = SceneObject.CreateTemplate("Praise");
        Popup.AddComponent<TextLabel>();
        Like = SceneObject.CreateTemplate("Like");
        Postament = SceneObject.CreateTemplate("Postament");
        for (int i = 0; i < 9; i++)
        {
            // Places stand in three columns at x -1.5, 0 and 1.5, repeating every three. The first
            // three are raised to 0.5, and from index 6 on they carry text: place 7 gets x (7 % 3
            // - 1) * 1.5 = 0, y 0 and a WorldText.
            var c = TemplateChild(Postament, "Place " + i, new Vector3((i % 3 - 1) * 1.5f, i < 3 ? 0.5f : 0f, 0f));
            if (i >= 6) c.AddComponent<WorldText>();
        }
        for (int i = 0; i < 6; i++) HairTemplates.Add(SceneObject.CreateTemplate("Hair" + i));

        Hat = Piece("Hat", new Material("Felt_01", Color.White));
        LeftShoe = Piece("LeftShoe", new Material("Shoe_01", Color.White));
        RightShoe = Piece("RightShoe", new Material("Shoe_01", Color.White));
        // The order must match HatItem to SkirtItem. ItemPrefab = { ... } adds to the list the
        // Item already holds rather than assigning a new one. Dress entries name no prefab; they
        // select an outfit on the model through SubmeshNum. The top and skirt set no Material,
        // unlike the gown.
        Catalogue = new List<Item>
        {
            new() { ItemPrefab = { Hat }, PointName = "HatPoint", PosOffset = new Vector3(0, 0.05f, 0), Angle = new Vector3(10, 0, 0) },
            new() { ItemPrefab = { LeftShoe, RightShoe }, PointName = "Shoe", Material = ShoeMaterial },
            new() { Dress = true, SubmeshNum = GownDress, Material = Silk },
            new() { Dress = true, SubmeshNum = TopDress },
            new() { Dress = true, SubmeshNum = SkirtDress },
        };
    }

    // ---- template builders ----

    static SceneObject TemplateChild(SceneObject parent, string name, Vector3 at = default)
    {
        // The local position is set after parenting, so the offset counts from the parent.
        // Returning the child lets the calls in Model nest into a chain of bones.
        var o = SceneObject.CreateTemplate(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = at;
        return o;
    }

    static SceneObject Piece(string name, Material material)
    {
        // A cube with exactly one material is enough for a wearable piece, since the tests look at
        // what is worn and not at its shape.
        var o = SceneObject.CreateTemplate(name);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cube;
        r.SharedMaterials.Add(material);
        return o;
    }

    static SkinnedMeshRenderer Skinned(SceneObject o, params string[] materials)
    {
        // Each call makes new Material objects, so the runner and the podium model share none. The
        // order of the names is the order of the material slots.
        var r = o.AddComponent<SkinnedMeshRenderer>();
        foreach (var m in materials) r.SharedMaterials.Add(new Material(m, Color.White));
        return r;
    }

    /// <summary>A runner after the rig convention: root (body, capsule, relay, outfits) → "Model" (animator, renderer) → skin, rig, outfits.</summary>
    static SceneObject Model(string name, string tag)
    {
        // The root carries the physics and scripts, and everything visible hangs under "Model".
        // Tests and systems find the parts by name or tag, so renaming one here can break a lookup
        // elsewhere.
        var root = SceneObject.CreateTemplate(name);
        root.Tag = tag;
        var rb = root.AddComponent<RigidBody>();
        // Without gravity and with rotation frozen, the body neither falls through a level that
        // has no floor nor tips over when touched.
        rb.UseGravity = false;
        rb.FreezeRotation = true;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.2f;
        capsule.Height = 1.1f;
        // The centre is half the height of 1.1, which puts the bottom of the capsule at the root's
        // y 0.
        capsule.Center = new Vector3(0, 0.55f, 0);
        root.AddComponent<TriggerListenerComponent>();
        root.AddComponent<GirlScript>();

        var mesh = TemplateChild(root, "Model");
        mesh.AddComponent<Animator>();
        // Slot 0 is the face and slot 1 the bikini.
        Skinned(mesh, "Face", "Bikini_01");
        TemplateChild(mesh, "Skin");
        // Offsets add up along the chain: 0.56 + 0.07 + 0.13 + 0.15 + 0.05 puts the head at 0.96,
        // and the hat point at 1.11. Changing one bone moves everything below it.
        var hips = TemplateChild(mesh, "Hips", new Vector3(0, 0.56f, 0));
        var chest = TemplateChild(TemplateChild(hips, "Spine", new Vector3(0, 0.07f, 0)), "Chest", new Vector3(0, 0.13f, 0));
        var head = TemplateChild(TemplateChild(chest, "Neck", new Vector3(0, 0.15f, 0)), "Head", new Vector3(0, 0.05f, 0));
        TemplateChild(head, "HatPoint", new Vector3(0, 0.15f, 0));
        foreach (var side in new[] { "Left", "Right" })
        {
            // Mirrors the sideways offsets: the left shoulder lies at -0.05 and the right at 0.05.
            // Heights are shared by both sides.
            float x = side == "Left" ? -1 : 1;
            var shoulder = TemplateChild(chest, side + "Shoulder", new Vector3(0.05f * x, 0.11f, 0));
            var lower = TemplateChild(TemplateChild(shoulder, side + "UpperArm", new Vector3(0.065f * x, 0, 0)), side + "LowerArm", new Vector3(0, -0.19f, 0));
            var hand = TemplateChild(lower, side + "Hand", new Vector3(0, -0.17f, 0));
            TemplateChild(hand, side + "Index1", new Vector3(0, -0.06f, 0.015f));
            // Hip to foot is 0.56 - 0.03 - 0.25 - 0.24 = 0.04 above the root, and the shoe point
            // 0.015 lower, just over the ground.
            var foot = TemplateChild(TemplateChild(TemplateChild(hips, side + "UpperLeg", new Vector3(0.065f * x, -0.03f, 0)), side + "LowerLeg", new Vector3(0, -0.25f, 0)), side + "Foot", new Vector3(0, -0.24f, 0));
            TemplateChild(foot, side + "Shoe", new Vector3(0, -0.015f, 0.025f));
        }
        // The outfits are added in the order of GownDress, TopDress and SkirtDress. Keep that
        // order when adding another, and give it a tag that tells whether it is a whole dress, an
        // upper or a lower part.
        var gown = TemplateChild(mesh, "Gown");
        gown.Tag = "Dress";
        Skinned(gown, "Silk_01", "Skin");
        var top = TemplateChild(mesh, "Top");
        top.Tag = "Up";
        Skinned(top, "Cotton_01");
        var skirt = TemplateChild(mesh, "Skirt");
        skirt.Tag = "Down";
        Skinned(skirt, "Denim_01");
        return root;
    }

    // ---- the scene ----

    /// <summary>Registers the level scene as build index 0 and loads it; the start-up walks Loading → TapToStart.</summary>
    public LevelFixture Load()
    {
        // Build is registered as a delegate, so a restart of the scene runs it again on this same
        // fixture. Set Configure before calling Load, or the first load misses it. Returns the
        // fixture for chaining.
        Engine.RegisterScene(0, "Level", Build);
        Engine.LoadScene(0);
        return this;
    }

    static SceneObject Child(SceneObject parent, string name, Vector3 at = default)
    {
        // The counterpart of TemplateChild for live objects: this one is created in the scene
        // being built instead of as a template.
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = at;
        return o;
    }

    static T Ui<T>(SceneObject parent, string name) where T : Component, new()
    {
        // The RectTransform is added before the requested component, so the component finds its
        // rectangle already there.
        var o = Child(parent, name);
        o.AddComponent<RectTransform>();
        return o.AddComponent<T>();
    }

    static SceneObject Screen(SceneObject canvas, EGamestate type, string panelName)
    {
        // The holder stays active and carries the UIScreen, while the panel under it starts
        // hidden. The panel is what is returned, so the callers' buttons and labels go inside the
        // part that is shown and hidden.
        var holder = Child(canvas, type + " screen");
        holder.AddComponent<RectTransform>();
        var panel = Child(holder, panelName);
        panel.AddComponent<RectTransform>().SizeDelta = new Vector2(1080, 1920);
        panel.SetActive(false);
        holder.AddComponent<UIScreen>().type = type;
        return panel;
    }

    static GameStateSetuper State(EGamestate type, params EGamestate[] allowed)
    {
        // With no allowed transitions given the list is empty, not null; Finish is built that way
        // and so leads to no further state.
        var s = new SceneObject(type + " state").AddComponent<GameStateSetuper>();
        s.type = type;
        s.allowedTransitions = new List<EGamestate>(allowed);
        return s;
    }

    /// <summary>
    /// The system's object is a child of its state's object, which is how it belongs to that state.
    /// It is named after its type.
    /// </summary>
    static T System<T>(GameStateSetuper state) where T : GameSystem, new() => Child(state.Owner, typeof(T).Name).AddComponent<T>();

    void Build()
    {
        // The entry object holds the bootstrap and the installers. The game states and their
        // systems are separate objects, built further down and picked up from the scene.
        var entry = new SceneObject("Game");
        entry.AddComponent<Bootstrap>();
        entry.AddComponent<PoolInstaller>();
        entry.AddComponent<PlayerDataInstaller>();
        var states = entry.AddComponent<GameStateInstaller>();
        states.useArray = true;
        states.getFromScene = true;
        // Only the states of the start-up are listed. GameRun and Finish are entered later through
        // the allowed transitions.
        states.gameStatesOrder = new List<EGamestate> { EGamestate.Loading, EGamestate.TapToStart };
        entry.AddComponent<InjectionsInstaller>();
        entry.AddComponent<CameraInstaller>();

        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 5, -25);
        CameraTransform = camera.Transform;

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().SizeDelta = new Vector2(1080, 1920);
        var background = Ui<Image>(canvas, "Background");
        // The background must not take pointer hits meant for the controls.
        background.RaycastTarget = false;
        canvas.AddComponent<UIManager>().backgroundScreen = background;

        var tap = Screen(canvas, EGamestate.TapToStart, "StartPanel");
        var button = Ui<Button>(tap, "StartButton");
        button.GetComponent<RectTransform>().SizeDelta = new Vector2(400, 200);
        button.Owner.AddComponent<Image>();
        Ui<TextLabel>(tap, "FindPlayers");

        var race = Ui<RectTransform>(canvas, "RacePanel").Owner;
        var board = Ui<RectTransform>(race, "LeaderBoardPanel").Owner;
        // The rows are numbered from 1, whereas the viewers and podium positions below count from
        // 0.
        for (int i = 1; i <= 3; i++) Ui<TextLabel>(board, "Row " + i);
        Ui<TextLabel>(race, "GameTime");
        Ui<TextLabel>(race, "LevelName");
        var bar = Ui<RectTransform>(race, "ProgressBar").Owner;
        bar.AddComponent<LegacyAnimation>().Clip = new AnimationClip { Name = "Pulse" };
        var fill = Ui<Image>(bar, "ProgressBarValue");
        // The bar starts empty, as a race begins with no progress.
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        Ui<RectTransform>(bar, "ProgressBarIndicator");
        var king = Ui<TextLabel>(race, "KingText");
        king.Owner.AddComponent<LegacyAnimation>().Clip = new AnimationClip { Name = "PopIn" };
        Ui<RectTransform>(canvas, "congrats");

        var finish = Screen(canvas, EGamestate.Finish, "FinishPanel");
        Ui<Image>(finish, "WinPanel");
        Ui<Image>(finish, "FailPanel");
        Ui<Button>(finish, "NextButton");
        Ui<Button>(finish, "RatryButton");
        Ui<Button>(finish, "WatchButton");

        new SceneObject("Wind");
        foreach (var side in new[] { "People_L", "People_R" })
        {
            var crowd = new SceneObject(side);
            crowd.Transform.Position = new Vector3(side == "People_L" ? -4 : 4, 0, 0);
            crowd.AddComponent<Animator>();
            // Three viewers per side at z 0, 3 and 6, each with its own Animator besides the one
            // on the crowd.
            for (int i = 0; i < 3; i++) Child(crowd, "Viewer " + i, new Vector3(0, 0, i * 3)).AddComponent<Animator>();
        }

        var cannon = new SceneObject("Cannon");
        cannon.Transform.Position = new Vector3(0, 0, 30);
        // The cannon stands at z 30 and is turned half round to face the runners. Its pivot, one
        // unit ahead of the gun, therefore ends up at world (0, 1, 29) and not at z 31.
        cannon.Transform.Rotation = MathUtil.FromEuler(0, 180, 0);
        cannon.AddComponent<LegacyAnimation>().Clip = new AnimationClip { Name = "Idle" };
        var gunAxis = Child(cannon, "GunAxis", new Vector3(0, 1, 0));
        var gun = Child(gunAxis, "Gun");
        gun.AddComponent<LegacyAnimation>().Clip = new AnimationClip { Name = "Recoil" };
        Child(gun, "Pivot", new Vector3(0, 0, 1));
        var seat = new SceneObject("KingPos");
        seat.Transform.Position = new Vector3(0, 0.5f, 28);
        foreach (var name in new[] { "BallsDestructor", "Wall_1", "Wall_2" }) new SceneObject(name).AddComponent<TriggerListenerComponent>();

        var podium = new SceneObject("Podium");
        podium.Transform.Position = new Vector3(0, 0, 40);
        Child(podium, "PodiumPoint", new Vector3(0, 0.5f, 0)).AddComponent<PodiumPointRotation>();
        Child(podium, "LikesPoint", new Vector3(0, 3, 0));
        // Subtracting 1.5 centres the four positions on the podium: x is -1.5, -0.5, 0.5 and 1.5.
        // With the podium at z 40 they lie at z 38.
        for (int i = 0; i < 4; i++) Child(podium, "PodiumPosition (" + i + ")", new Vector3(i - 1.5f, 1, -2));
        new SceneObject("Names").AddComponent<PlayersNames>();

        // The states form a single line, Loading, TapToStart, GameRun, Finish. Each is created
        // before its systems because System needs a state to hang them under.
        var loading = State(EGamestate.Loading, EGamestate.TapToStart);
        Loading = System<Loading>(loading);
        var start = State(EGamestate.TapToStart, EGamestate.GameRun);
        Starter = System<GameStarter>(start);
        var run = State(EGamestate.GameRun, EGamestate.Finish);
        Player = System<PlayerControls>(run);
        Enemies = System<EnemyControls>(run);
        Cannon = System<RunCannonFire>(run);
        Camera = System<GameCamera>(run);
        Board = System<LeaderBoard>(run);
        Podium = System<PodiumModels>(run);
        System<CannonCameraPos>(run);
        Data = System<PlayerGameData>(run);
        Finish = System<FinishPanel>(State(EGamestate.Finish));

        // Hands the templates to the systems made just above. Lists are copied, so a system that
        // changes its own list leaves the fixture's Catalogue and HairTemplates intact for the
        // next load.
        Starter.GirlPrefab = Runner;
        Starter.PlayerSign = Sign;
        Starter.BikiniColors = new List<Color>(Colors);
        Starter.Hairs = new List<SceneObject>(HairTemplates);
        Player.CrownPrefab = Crown;
        Cannon.BallPrefab = Ball;
        Cannon.PackagePrefab = Package;
        Cannon.CongratulationsPrefab = Popup;
        Cannon.Items = new List<Item>(Catalogue);
        Board.PostamentPrefab = Postament;
        Podium.ModelPrefab = PodiumModel;
        Podium.LikesPrefab = Like;
        Podium.CongratulationsPrefab = Popup;
        // Comes last so that a test can override any value set above, and gets the fixture itself,
        // whose fields already point at the new systems.
        Configure?.Invoke(this);
    }

    // ---- driving ----

    public GameData Game => Data.GameData;
    /// <summary>
    /// Read through the current Data on each call, so these follow a restart; before Load there is
    /// no Data to read from.
    /// </summary>
    public PlayerData Record => Data.PlayerData;
    public Transform PlayerModel => Game.Player;
    public Transform Opponent(int i) => Enemies.Girls[i];

    /// <summary>Presses start and runs until the race state is current (search and countdown included).</summary>
    public void StartRace()
    {
        Starter.StartGame();
        // Silences the cannon while the search and countdown run. It is set once more after the
        // state change, because the race systems have started by then and may have set their own
        // timer.
        if (QuietCannon) Cannon.Timer = float.MaxValue;
        // The limit of 2000 turns a start that never comes into an exception here, instead of a
        // puzzling failure later in the test.
        if (!Host.RunUntil(() => Bootstrap.GetCurrentGamestate() == EGamestate.GameRun, 2000))
            throw new InvalidOperationException("the race did not start");
        if (QuietCannon) Cannon.Timer = float.MaxValue;
    }

    /// <summary>Crowns the player the way the finish line does.</summary>
    public void CrownPlayer() => Player.Touch(Tagged("Finish line", "Finish"));

    /// <summary>A scene object with a tag, at a place.</summary>
    public static Transform Tagged(string name, string tag, Vector3 at = default)
    {
        var o = new SceneObject(name) { Tag = tag };
        o.Transform.Position = at;
        return o.Transform;
    }

    /// <summary>A ball loaded with catalogue entry <paramref name="item"/> as a race shot, flying from the cannon.</summary>
    public BallScript RaceBall(int item)
    {
        // A list of one entry leaves the cannon's choice no alternative, so the shot is certain to
        // carry the wanted item. The full list is put back afterwards.
        var saved = Cannon.Items;
        Cannon.Items = new List<Item> { Catalogue[item] };
        Cannon.Timer = 0f;
        // A race shot even after the crowning (the crowned cannon fires only the stock).
        var king = Game.King;
        // Firing may change the power, so it is saved and restored; the extra shot then has no
        // effect on the shots a test makes itself.
        float power = Cannon.BallPower;
        Game.King = null;
        // Updates the cannon directly, with its timer at zero, so the ball exists at once and no
        // other system moves on by a frame.
        Cannon.OnUpdate();
        Game.King = king;
        Cannon.BallPower = power;
        Cannon.Items = saved;
        // Leaves the cannon quiet whatever QuietCannon says; a test that wants automatic shots
        // must set the timer again.
        Cannon.Timer = float.MaxValue;
        // The newest ball is the last in the list.
        var script = Cannon.BallsRigids[^1].GetComponent<BallScript>();
        // Race shots know the index in the full catalogue.
        script.ItemNum = item;
        // The shot was drawn from a one-entry list, so its index there is 0. For the shoes both
        // the script and each piece must say 1, or later lookups in the full list would find the
        // hat.
        foreach (var n in script.Owner.GetComponentsInChildren<ItemNumber>()) n.ItemNum = item;
        return script;
    }

    /// <summary>
    /// The player's row is found by the name "YOU", and its Time field holds the likes.
    /// </summary>
    public float PlayerLikes => Board.Leaders.Find(l => l.name == "YOU").Time;

    public void Dispose()
    {
        // The host goes first so that it no longer uses the folder when that is deleted. A folder
        // that was never created raises DirectoryNotFoundException, which is an IOException and is
        // ignored too.
        Host.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
