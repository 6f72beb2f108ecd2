using Platform;
using RunwayRush.Controls;
using RunwayRush.Progress;
using Vorkel;

namespace RunwayRush;

/// <summary>
/// The end of a level: shows the win or the fail panel, reports the result, advances the level after a
/// win on the main path and saves it at once, and restarts the scene from either button (the next level
/// after a win, the same one otherwise). Where the host offers it, a third button watches the level just
/// played again.
/// </summary>
public sealed class FinishPanel : GameSystem, IIniting, IUpdating
{
    /// <summary>
    /// Game seconds the panel shows before a key or a pad's button presses it, so that a press meant for
    /// the cannon's last shot does not skip the result.
    /// </summary>
    public const float ConfirmAfter = 0.6f;

    bool restarting;
    float shownFor;

    /// <summary>The win panel's button to the next level, and the fail panel's to try again (only one panel shows).</summary>
    public SceneObject NextButton, RetryButton;

    public void OnInit()
    {
        NextButton = Scene.Find(SceneNames.NextButton);
        RetryButton = Scene.Find(SceneNames.RetryButton);
        NextButton?.GetComponent<Button>()?.AddListener(Restarter);
        RetryButton?.GetComponent<Button>()?.AddListener(Restarter);
        var watch = Scene.Find(SceneNames.WatchButton);
        var offer = ReplayOffer.Of(Engine.Current);
        if (!offer.Available) watch?.SetActive(false);
        else watch?.GetComponent<Button>()?.AddListener(offer.Ask);

        var levelName = LevelNumbers.AnalyticsName(player.Level);
        // A layout played again from the map, or a daily run, leaves the main path (and its funnel) where it was.
        bool mainPath = LiveValues.Run.AdvancesLevel;
        if (!game.IsVictory)
        {
            Scene.Find(SceneNames.WinPanel)?.SetActive(false);
            if (mainPath) Analytics.Progression(ProgressionStatus.Fail, levelName);
            return;
        }
        if (mainPath) Analytics.Progression(ProgressionStatus.Complete, levelName);
        Scene.Find(SceneNames.FailPanel)?.SetActive(false);
        if (!mainPath) return;
        // A hand-edited save can hold the largest level there is; winning it must not wrap to the most negative.
        if (player.Level < int.MaxValue) player.Level++;
        // Saved as the panel shows, not only by its button: a player who quits here (or whose game is ended
        // here) keeps the win.
        Bootstrap.SaveGame();
    }

    public void OnUpdate()
    {
        shownFor += Time.DeltaTime;
        if (shownFor >= ConfirmAfter && PlayerInput.Current.ConfirmPressed && (Shown(NextButton) || Shown(RetryButton))) Restarter();
    }

    static bool Shown(SceneObject button) => SceneObject.Exists(button) && button.ActiveInHierarchy;

    public void Restarter()
    {
        // Both buttons in one frame must not restart (and save) twice.
        if (restarting) return;
        restarting = true;
        Bootstrap.Moments.Raise(new FinishChoice(game.IsVictory));
        Bootstrap.GameRestart(0);
    }
}
