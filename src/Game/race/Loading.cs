using Platform;
using RunwayRush.Progress;
using Vorkel;

namespace RunwayRush;

/// <summary>
/// Spawns the level's layout: the one the stored level number picks on the main path, or the one the
/// player chose to play again or the daily run's (whose seed then replaces the game's).
/// </summary>
public sealed class Loading : GameSystem, IIniting
{
    /// <summary>When 1 or more, this level template is always loaded (a fixed test level).</summary>
    public int StartLevel = -1;
    /// <summary>How many level templates the stored level number cycles through.</summary>
    public int LevelsCount = 2;

    /// <summary>The stored level number of the level being played (a win raises the stored one at the finish, not this).</summary>
    public int Level { get; private set; }

    /// <summary>What this level plays: the main path, a layout played again or a daily run.</summary>
    public RunChoice Run { get; private set; }

    /// <summary>The name of the template this level spawns (known once the level has started).</summary>
    public string TemplateName => "Level_" + (Run.Layout + 1) + "_Update";

    public void OnInit()
    {
        Level = player.Level;
        var main = RunChoice.Main(StartLevel >= 1 ? StartLevel - 1 : LevelNumbers.Cycle(player.Level, LevelsCount));
        Run = StartLevel >= 1 ? main : PlayerProgress.Current?.Begin(player.Level) ?? main;
        if ((uint)Run.Layout >= (uint)LevelsCount) Run = main;
        // Everything the level draws from here on comes from the day's seed, the same for every player.
        if (Run.IsDaily) Engine.Current.Random.Reseed(Run.Seed);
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
