using Platform;
using Vorkel;

namespace RunwayRush;

/// <summary>Spawns the level layout chosen from the stored level number.</summary>
public sealed class Loading : GameSystem, IIniting
{
    /// <summary>When 1 or more, this level template is always loaded (a fixed test level).</summary>
    public int StartLevel = -1;
    /// <summary>How many level templates the stored level number cycles through.</summary>
    public int LevelsCount = 2;

    /// <summary>The stored level number of the level being played (a win raises the stored one at the finish, not this).</summary>
    public int Level { get; private set; }

    /// <summary>The name of the template the current settings and level number select.</summary>
    public string TemplateName => "Level_" + (StartLevel >= 1 ? StartLevel : LevelNumbers.Cycle(player.Level, LevelsCount) + 1) + "_Update";

    public void OnInit()
    {
        Level = player.Level;
        var name = TemplateName;
        var template = Resources.Load<SceneObject>(name);
        if (template == null)
        {
            Log.Error($"Loading: no level template \"{name}\".");
            return;
        }
        Scene.Instantiate(template);
    }
}
