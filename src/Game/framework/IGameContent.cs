using Platform;

namespace Vorkel;

/// <summary>One finished level as the command line prints it.</summary>
public readonly record struct LevelLine(int Level, string Layout, float Likes, int Rank, bool Victory)
{
    public override string ToString() => string.Create(App.Culture,
        $"level={Level} layout={Layout} likes={Likes:F0} rank={Rank} victory={(Victory ? "true" : "false")}");
}

/// <summary>What the program plays (the game, or a sample scene): registers the scenes, offers a bot, reports finished levels.</summary>
public interface IGameContent
{
    string Name { get; }
    /// <summary>Registers scene 0 and every resource on a fresh engine.</summary>
    void Install(Engine engine);
    /// <summary>A bot that plays through the input like a person.</summary>
    IInputBackend CreateBot();
    /// <summary>A bot of a style the command line names (<c>bot</c>, <c>human</c>), its errors drawn from the seed; contents with one bot ignore both.</summary>
    IInputBackend CreateBot(string style, int seed) => CreateBot();
    /// <summary>True once for each level finished since the last call.</summary>
    bool TryTakeLevel(out LevelLine line);
    /// <summary>Starts the running level again (the pause overlay's "Restart level"); called between frames.</summary>
    void Restart(Engine engine) => engine.LoadScene(Math.Max(0, engine.CurrentSceneIndex));
    /// <summary>The part of a level now playing, for frame timings by phase; null when the content has no phases.</summary>
    string Phase => null;
    /// <summary>What the camera keeps in view (figures between it and the camera are faded); null for nothing.</summary>
    Transform Focus => null;
    /// <summary>What the content adds to the replays of its levels; null when it keeps none (the renderer's scenes).</summary>
    IReplayContent Replays => null;
}
