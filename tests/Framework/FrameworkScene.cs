using Platform;
using Vorkel;
using Vorkel.Pooling;

namespace RunwayRush.Tests.Framework;

/// <summary>
/// A headless host with a fresh data folder and one registered scene built by the test: the entry
/// object with its installers, a screen manager and whatever states and systems the test adds.
/// </summary>
public sealed class FrameworkScene : IDisposable
{
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "rr-fw-" + Guid.NewGuid().ToString("N"));
    public HeadlessHost Host { get; private set; }
    public Engine Engine => Host.Engine;
    Action build;

    /// <summary>The entry object of the last build.</summary>
    public SceneObject Entry;
    public Bootstrap Bootstrap;
    public GameStateInstaller States;
    public InjectionsInstaller Injections;
    public CameraInstaller Cameras;
    public PoolInstaller Pools;
    public UIManager UI;
    public Image Background;

    public FrameworkScene(int width = 1080, int height = 1920)
    {
        Journal.Clear();
        Host = new HeadlessHost(seed: 7, dataDir: DataDir, width: width, height: height);
    }

    /// <summary>Registers the scene as build index 0 and loads it: the start-up runs inside the load.</summary>
    public FrameworkScene Load(Action build, Action<FrameworkScene> configure = null)
    {
        this.build = () =>
        {
            BuildEntry();
            build();
            configure?.Invoke(this);
        };
        Engine.RegisterScene(0, "Test", this.build);
        Engine.LoadScene(0);
        return this;
    }

    /// <summary>Starts the scene on a new launch, so that what the test stored beforehand is read from the file.</summary>
    public void LaunchAgain(Action build)
    {
        this.build = () => { BuildEntry(); build(); };
        Relaunch();
    }

    /// <summary>A second host on the same data folder: a new launch of the app.</summary>
    public void Relaunch()
    {
        Host.Dispose();
        Journal.Clear();
        Host = new HeadlessHost(seed: 7, dataDir: DataDir);
        Engine.RegisterScene(0, "Test", build);
        Engine.LoadScene(0);
    }

    void BuildEntry()
    {
        Entry = new SceneObject("Game");
        Bootstrap = Entry.AddComponent<Bootstrap>();
        Pools = Entry.AddComponent<PoolInstaller>();
        Entry.AddComponent<PlayerDataInstaller>();
        States = Entry.AddComponent<GameStateInstaller>();
        States.useArray = true;
        States.getFromScene = true;
        States.gameStatesOrder = new List<EGamestate> { EGamestate.Loading, EGamestate.TapToStart };
        Injections = Entry.AddComponent<InjectionsInstaller>();
        Cameras = Entry.AddComponent<CameraInstaller>();

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var bg = Child(canvas, "Background");
        Background = bg.AddComponent<Image>();
        UI = canvas.AddComponent<UIManager>();
        UI.backgroundScreen = Background;
    }

    public static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    public static GameStateSetuper State(EGamestate type, bool restarting, params EGamestate[] allowed)
    {
        var o = new SceneObject(type + " state");
        var s = o.AddComponent<GameStateSetuper>();
        s.type = type;
        s.isRestarting = restarting;
        s.allowedTransitions = new List<EGamestate>(allowed);
        return s;
    }

    /// <summary>A child of the setup carrying one system of type T.</summary>
    public static T System<T>(GameStateSetuper state, bool active = true) where T : Component, new()
    {
        var o = Child(state.Owner, typeof(T).Name);
        var c = o.AddComponent<T>();
        if (!active) o.SetActive(false);
        return c;
    }

    /// <summary>A screen for the state: its object with one child that opens and closes.</summary>
    public static UIScreen Screen(EGamestate type, bool useBackground = false) => Screen<UIScreen>(type, useBackground);

    public static T Screen<T>(EGamestate type, bool useBackground = false) where T : UIScreen, new()
    {
        var o = new SceneObject(type + " screen");
        var panel = Child(o, type + " panel");
        panel.SetActive(false);
        var s = o.AddComponent<T>();
        s.type = type;
        s.useBackground = useBackground;
        return s;
    }

    public bool Logged(string line) => Engine.Logger.Contains(line);
    public int Count(string line) => Engine.Logger.Lines.Count(l => l.Text == line);

    /// <summary>The text stored under "saveKey" in the preference file, or null.</summary>
    public string StoredRecord
    {
        get
        {
            var text = PrefsText;
            if (text == null) return null;
            using var doc = global::System.Text.Json.JsonDocument.Parse(text);
            return doc.RootElement.TryGetProperty("saveKey", out var v) ? v.GetString() : null;
        }
    }

    public string PrefsText => File.Exists(Path.Combine(DataDir, "prefs.json")) ? File.ReadAllText(Path.Combine(DataDir, "prefs.json")) : null;

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

/// <summary>What the dummy systems did, in order: "Name.Init", "Name.Update"...</summary>
public static class Journal
{
    public static readonly List<string> Entries = new();
    static readonly Dictionary<string, int> fixedSteps = new();
    public static void Clear() { Entries.Clear(); fixedSteps.Clear(); }
    public static void AddFixed(string id) => fixedSteps[id] = Fixed(id) + 1;
    public static int Fixed(string id) => fixedSteps.TryGetValue(id, out var n) ? n : 0;
    public static void Add(string e) => Entries.Add(e);
    public static int Count(string e) => Entries.Count(x => x == e);
}

/// <summary>A dummy system that takes every hook and writes it down; subclasses are distinct registry types.</summary>
public abstract class Recorder : GameSystem, IIniting, IUpdating, IFixedUpdating, IDisposing
{
    public Action OnUpdateAction;
    public Action OnInitAction;
    public string Id => GetType().Name;
    public PlayerData Player => player;
    public GameData Game => game;
    public GameConfig Config => config;

    public void OnInit() { Journal.Add(Id + ".Init"); OnInitAction?.Invoke(); }
    public void OnUpdate() { Journal.Add(Id + ".Update"); OnUpdateAction?.Invoke(); }
    // Kept out of the journal: how many steps fall in a frame is the engine's business.
    public void OnFixedUpdate() => Journal.AddFixed(Id);
    public void OnDispose() => Journal.Add(Id + ".Dispose");
}

public sealed class SysA : Recorder { }
public sealed class SysB : Recorder { }
public sealed class SysC : Recorder { }
public sealed class SysD : Recorder { }
public sealed class SysE : Recorder { }

/// <summary>A system that takes no hook at all.</summary>
public sealed class Silent : GameSystem
{
    public PlayerData Player => player;
}
