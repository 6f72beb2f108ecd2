using System.Collections;
using System.Numerics;
using Platform;
using RunwayRush.Content;
using RunwayRush.Controls;
using Vorkel;

namespace RunwayRush;

/// <summary>
/// The start line: places and dresses the player's model, waits for the start button, then starts the
/// cannon, spawns the five opponents while "Find players" cycles, counts down and starts the race.
/// </summary>
public sealed class GameStarter : GameSystem, IIniting, IUpdating
{
    const int Lanes = 6;
    const float LaneWidth = 0.75f;
    /// <summary>
    /// Centres the six lanes on x = 0: lane 0 lies at -1.875 and lane 5 at 5 * 0.75 - 1.875 =
    /// 1.875.
    /// </summary>
    const float FirstLaneX = -1.875f;
    const float StartY = 0.212f;
    const float StartZ = -12.2f;
    const float CameraFollow = 0.2f;
    const float MaxSpawnWait = 1.5f;
    static readonly Vector3 PlayerCameraOffset = new(0f, 1.3f, -2f);
    static readonly Vector3 OverviewCamera = new(0f, 4.2f, -18f);
    static readonly Vector3 CountdownPop = new(1.25f);
    static readonly string[] Countdown = { "3", "2", "1" };
    const string Go = "GO!";
    /// <summary>
    /// One shared wait object per duration, so the repeating label loop creates none of its own.
    /// </summary>
    static readonly WaitSeconds DotWait = new(0.5f);
    static readonly WaitSeconds CountWait = new(1f);
    static readonly WaitSeconds GoWait = new(0.5f);

    public SceneObject GirlPrefab;
    public List<Color> BikiniColors = new();
    public List<SceneObject> Hairs = new();
    /// <summary>
    /// Lanes still free. The player's draw can reach index 5 and the opponents' draws shrink from
    /// five entries to one, so a list shorter than six can make the indexing throw.
    /// </summary>
    public List<float> Offsets = new() { 0f, 1f, 2f, 3f, 4f, 5f };
    public TextLabel FindPlayers;
    public bool Finded;
    /// <summary>
    /// Random shift of the dance numbers, drawn once per level and used for all six runners.
    /// </summary>
    public int Offset;
    /// <summary>
    /// The point OnUpdate eases the camera toward; moving the camera means changing this, not the
    /// camera itself.
    /// </summary>
    public Vector3 CameraPos;
    public Transform Cam;
    public RunCannonFire RunCannonFire;
    public bool FireCannon;
    public SceneObject PlayerSign;

    SceneObject startButton;

    /// <summary>The start screen's button (hidden once pressed).</summary>
    public SceneObject StartButton => startButton;

    /// <summary>World position of lane 0 to 5 at the start line.</summary>
    public static Vector3 LanePosition(float lane) => new(lane * LaneWidth + FirstLaneX, StartY, StartZ);

    public void OnInit()
    {
        game.Wind = Scene.Find(SceneNames.Wind);
        game.Wind?.SetActive(false);

        // The level funnel follows the main path: a layout played again or a daily run is not the stored level.
        if (LiveValues.Run.AdvancesLevel) Analytics.Progression(ProgressionStatus.Complete, LevelNumbers.AnalyticsName(player.Level));

        RunCannonFire = Bootstrap.GetSystem<RunCannonFire>();
        RunCannonFire.Prestart();

        // The podium gets the complete lists before any entry is consumed below.
        var podium = Bootstrap.GetSystem<PodiumModels>();
        podium.Hairs.AddRange(Hairs);
        podium.BikiniColors.AddRange(BikiniColors);

        Offset = Rng.Looks.Range(0, Lanes);

        startButton = Scene.Find(SceneNames.StartButton);
        startButton?.GetComponent<Button>()?.AddListener(StartGame);
        FindPlayers = Scene.Find(SceneNames.FindPlayers)?.GetComponent<TextLabel>();

        int i = Rng.Range(0, Lanes);
        var model = SpawnRunner(Offsets[i]);
        var camera = Bootstrap.GetSystem<GameCamera>();
        if (PlayerSign != null && camera != null)
            camera.Sign = Scene.Instantiate(PlayerSign, model.Position, MathUtil.FromEuler(0f, 180f, 0f)).Transform;
        Offsets.RemoveAt(i);

        SetDance(model, ((Offset + 5) % 6) + 1);
        Outfit(model, Rng.Looks.Range(0, Lanes));
        game.Player = model;
        if (Hairs.Count > 0) Hair(model, Rng.Looks.Range(0, Lanes));

        Cam = Camera.Main?.Transform;
        CameraPos = model.Position + PlayerCameraOffset;

        DressCrowd(SceneNames.LeftCrowd);
        DressCrowd(SceneNames.RightCrowd);
    }

    public void OnUpdate()
    {
        if (FireCannon) RunCannonFire.OnUpdate();
        if (Cam != null) Cam.Position += (CameraPos - Cam.Position) * CameraFollow;
        if (Input.PointerDown) game.touched = true;
        else if (Input.PointerUp) game.touched = false;
        // Enter, a confirm key or the pad's south button press the start button while it shows.
        if (SceneObject.Exists(startButton) && startButton.ActiveInHierarchy && PlayerInput.Current.ConfirmPressed) StartGame();
    }

    /// <summary>The start button: starts the cannon, the search label and the search with the countdown.</summary>
    public void StartGame()
    {
        // The button hides itself during the press; a second click in the same frame must not start twice.
        if (FireCannon) return;
        // A panel over the start screen has the player's presses (a key meant for it must not start the race).
        if (Menus.StartMenu.PanelOpen()) return;
        FireCannon = true;
        // The cannon bobs while the start screen waits, and its shots leave from the bobbing muzzle: from
        // here on it swings from the same point for everyone, however long the screen waited.
        Scene.Find(SceneNames.Cannon)?.GetComponent<LegacyAnimation>()?.Play();
        Bootstrap.Moments.Raise(new StartPress());
        StartRoutine(Texts());
        StartRoutine(GameStart());
    }

    public IEnumerator Texts()
    {
        startButton?.SetActive(false);
        while (!Finded)
        {
            SetLabel("Find players");
            yield return DotWait;
            // Finded can turn true during any wait. Without the test after each one, a late "Find
            // players" text would overwrite a countdown digit.
            if (!Finded) SetLabel("Find players.");
            yield return DotWait;
            if (!Finded) SetLabel("Find players..");
            yield return DotWait;
            if (!Finded) SetLabel("Find players...");
            yield return DotWait;
        }
    }

    public IEnumerator GameStart()
    {
        CameraPos = OverviewCamera;
        for (int k = 0; k < 5; k++)
        {
            int i = Rng.Range(0, 5 - k);
            var model = SpawnRunner(Offsets[i]);
            Offsets.RemoveAt(i);
            SetDance(model, ((Offset + k) % 6) + 1);
            Outfit(model, Rng.Looks.Range(0, 5 - k));
            if (Hairs.Count > 0) Hair(model, Rng.Looks.Range(0, Hairs.Count));
            yield return new WaitSeconds(Rng.Range(0f, MaxSpawnWait));
        }

        Finded = true;
        if (FindPlayers != null)
        {
            var rect = FindPlayers.GetComponent<RectTransform>();
            if (rect != null) rect.SizeDelta = new Vector2(800f, 800f);
            FindPlayers.FontSize = 400f;
        }

        Tween shrink = null;
        for (int k = 0; k < Countdown.Length; k++)
        {
            if (FindPlayers != null)
            {
                // The last digit's tween ends in this very frame; it must not undo the new pop.
                shrink?.Kill();
                FindPlayers.Transform.LocalScale = CountdownPop;
                shrink = Tweens.Scale(FindPlayers.Transform, Vector3.One, 1f);
            }
            SetLabel(Countdown[k]);
            Bootstrap.Moments.Raise(new CountdownTick(Countdown.Length - k));
            yield return CountWait;
        }

        shrink?.Kill();
        if (FindPlayers != null) FindPlayers.Transform.LocalScale = CountdownPop;
        SetLabel(Go);
        Bootstrap.Moments.Raise(new CountdownTick(0));
        yield return GoWait;
        Bootstrap.ChangeGameState(EGamestate.GameRun, true);
        LevelLayout.Current?.StartRace();
        Bootstrap.Moments.Raise(new RaceStart(game.Player));
    }

    void SetLabel(string text)
    {
        if (FindPlayers != null) FindPlayers.Text = text;
    }

    Transform SpawnRunner(float lane) =>
        Scene.Instantiate(GirlPrefab, LanePosition(lane), Quaternion.Identity).Transform;

    static void SetDance(Transform model, int dance)
    {
        if (model.ChildCount == 0) return;
        model.GetChild(0).GetComponent<Animator>()?.SetInteger("Dance", dance);
    }

    // Each runner takes a different outfit colour: the entry is consumed.
    void Outfit(Transform model, int c)
    {
        var renderer = model.GetComponentInChildren<SkinnedMeshRenderer>();
        // An index past the end leaves the model's own colour and consumes nothing, which covers
        // lists with fewer colours than runners.
        if (renderer == null || c >= BikiniColors.Count) return;
        var mats = renderer.Materials;
        if (mats.Length > 1 && mats[1] != null) mats[1].Color = BikiniColors[c];
        BikiniColors.RemoveAt(c);
        renderer.Materials = mats;
    }

    void Hair(Transform model, int h)
    {
        var head = My.FindChildByName(model, SceneNames.Head);
        if (head == null || h >= Hairs.Count) return;
        var hair = Scene.Instantiate(Hairs[h], head.Position, Quaternion.Identity, head);
        hair.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        Hairs.RemoveAt(h);
    }

    static void DressCrowd(string crowdName)
    {
        var crowd = Scene.Find(crowdName);
        if (crowd == null) return;
        foreach (var animator in crowd.GetComponentsInChildren<Animator>())
            animator.Controller = Resources.Load<AnimatorController>("Viewers_" + Rng.Looks.Range(1, 4));
    }
}
