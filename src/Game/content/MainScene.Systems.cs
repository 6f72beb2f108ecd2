using Platform;
using Vorkel;

namespace RunwayRush.Content;

public static partial class MainScene
{
    static void AddSystems(ContentSet content, SceneObject loading, SceneObject tap, SceneObject run, SceneObject finish)
    {
    }

    /// <summary>Per-level placement of what the stage alone cannot move.</summary>
    public static void FitToLevel(LevelLayout layout)
    {
    }

    /// <summary>The player's likes, rank among the six and whether the level was won.</summary>
    public static (float likes, int rank, bool victory) ReadResult() => (0, 6, false);
}
