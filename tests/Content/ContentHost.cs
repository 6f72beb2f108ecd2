using Platform;
using RunwayRush.Content;
using Vorkel;

namespace RunwayRush.Tests.Content;

/// <summary>A headless game with the authored content: installed, scene 0 loaded, driven by the given input.</summary>
internal static class ContentHost
{
    public const int FramesPerSecond = 60;

    public static HeadlessHost Start(int seed, IInputBackend input = null, string dataDir = null)
    {
        var host = new HeadlessHost(seed, dataDir);
        if (input != null) host.Engine.InputBackend = input;
        GameContent.Install(host.Engine);
        host.Engine.LoadScene(GameContent.MainSceneIndex);
        return host;
    }

    /// <summary>A headless game that starts at a later level: its stored level number is saved and the scene loaded again.</summary>
    public static HeadlessHost StartAt(int seed, int level, IInputBackend input = null)
    {
        var host = Start(seed, input);
        Bootstrap.playerData.Level = level;
        Bootstrap.SaveGame();
        host.Engine.LoadScene(GameContent.MainSceneIndex);
        return host;
    }

    /// <summary>
    /// A headless game at a later level the way the program gets there: a session before it stored the
    /// level number in the data folder, and this one starts afresh on that folder, so the seed plays the
    /// same game as <c>--seed</c> does with that record. The folder is the caller's to delete.
    /// </summary>
    public static HeadlessHost StartStored(int seed, string dataDir, int level, float? podiumSpeed = null, IInputBackend input = null)
    {
        using (var before = Start(seed, dataDir: dataDir))
        {
            Bootstrap.playerData.Level = level;
            if (podiumSpeed.HasValue) Bootstrap.playerData.PodiumSpeed = podiumSpeed.Value;
            Bootstrap.SaveGame();
        }
        return Start(seed, input, dataDir);
    }

    public static EGamestate State => Bootstrap.GetCurrentGamestate();

    /// <summary>True once the runner sits on the cannon with the crown.</summary>
    public static bool Crowned(Transform runner) => runner != null && runner.Parent != null && runner.Parent.Name == "KingPos";

    /// <summary>Every object of the running scene with that name, active or not.</summary>
    public static SceneObject FindAny(string name)
    {
        foreach (var root in Scene.Roots())
        {
            var found = FindIn(root.Transform, name);
            if (found != null) return found;
        }
        return null;
    }

    static SceneObject FindIn(Transform t, string name)
    {
        if (t.Owner.Name == name) return t.Owner;
        foreach (var c in t.Children)
        {
            var r = FindIn(c, name);
            if (r != null) return r;
        }
        return null;
    }

    public static Transform FindBelow(Transform t, string name)
    {
        foreach (var c in t.Children)
        {
            if (c.Owner.Name == name) return c;
            var r = FindBelow(c, name);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>The "State changed to ..." lines logged so far, as state names.</summary>
    public static List<string> StateChanges(HeadlessHost host)
    {
        var list = new List<string>();
        foreach (var (_, text) in host.Engine.Logger.Lines)
            if (text.StartsWith("State changed to ", StringComparison.Ordinal) && text.EndsWith('!'))
                list.Add(text.Substring(17, text.Length - 18));
        return list;
    }
}
