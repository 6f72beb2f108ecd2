using Platform;
using Vorkel;

namespace RunwayRush.Content;

/// <summary>What one finished level came to, as the command line prints it.</summary>
public readonly record struct LevelResult(int Level, string Layout, float Likes, int Rank, bool Victory);

/// <summary>
/// Results of finished levels, one per level, taken in order. A level counts as finished when the game
/// enters the finish state; the scene's <see cref="LevelReporter"/> records it.
/// </summary>
public static class LevelReport
{
    static readonly Queue<LevelResult> pending = new();

    /// <summary>True once for each finished level, oldest first.</summary>
    public static bool TryTake(out LevelResult result) => pending.TryDequeue(out result);

    internal static void Add(LevelResult r) => pending.Enqueue(r);

    /// <summary>Forgets results not yet taken (a fresh install starts with none).</summary>
    public static void Clear() => pending.Clear();
}

/// <summary>Watches the game state and, when a level reaches its finish, reads the result off the scene.</summary>
public sealed class LevelReporter : Component
{
    [NotCopied] bool started, reported;
    [NotCopied] int level;

    // Late in the frame, after the systems' hooks and the timed routines that may end the level.
    protected override void OnLateFrame()
    {
        // The first late call comes after the entry component's start, so the player record is loaded by now.
        if (!started)
        {
            started = true;
            level = Bootstrap.playerData?.Level ?? 0;
        }
        if (reported || Bootstrap.GetCurrentGamestate() != EGamestate.Finish) return;
        reported = true;
        LevelReport.Add(Read(level));
    }

    static LevelResult Read(int level)
    {
        string layout = LevelLayout.Current?.LayoutName ?? "";
        var (likes, rank, victory) = MainScene.ReadResult();
        return new LevelResult(level, layout, likes, rank, victory);
    }
}
