using Platform;
using RunwayRush.Content;

namespace Vorkel;

/// <summary>What one finished level came to, as the command line prints it.</summary>
public readonly record struct LevelResult(int Level, string Layout, float Likes, int Rank, bool Victory);

/// <summary>
/// The results of the levels an engine has closed, one per level, taken in order: it listens to the
/// game's moments from the moment it is first asked for, which installing the content does.
/// </summary>
public sealed class LevelReport : IMomentListener
{
    readonly Queue<LevelResult> finished = new();

    LevelReport() { }

    /// <summary>The report of <paramref name="engine"/>'s levels.</summary>
    public static LevelReport Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(static e =>
        {
            var report = new LevelReport();
            GameMoments.Of(e).Add(report);
            return report;
        });
    }

    /// <summary>True once for each closed level, oldest first.</summary>
    public bool TryTake(out LevelResult result) => finished.TryDequeue(out result);

    void IMomentListener.LevelClosed(LevelClosed m) =>
        finished.Enqueue(new LevelResult(m.Level, LevelLayout.Current?.LayoutName ?? "", m.Likes, m.Rank, m.Victory));
}
