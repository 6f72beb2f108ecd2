using Platform;
using RunwayRush.Controls;
using RunwayRush.Progress;
using Vorkel;

namespace RunwayRush.Menus;

/// <summary>
/// A panel over the start screen (the level map, the statistics, the daily run): opened from the start
/// screen's buttons or their keys, closed by its back button, a tap beside its card, Esc, Backspace or
/// the pad's east button. While it is open it covers the screen, so clicks, keys and pads are its own. The component sits on an object that stays active; <see cref="Panel"/> is
/// what shows.
/// </summary>
public abstract class MenuPanel : Component
{
    public SceneObject Panel;
    public Button Back;
    /// <summary>The backdrop around the card: a tap there closes the panel too.</summary>
    public Button Outside;

    public bool IsOpen => SceneObject.Exists(Panel) && Panel.ActiveSelf;

    // The frames it opened and closed in: the press that did either is not read again by the panel or
    // the start screen under it.
    [NotCopied] int openedAt = -1, closedAt = -1;

    /// <summary>Open, or closed this very frame: the screen under it is not the player's yet.</summary>
    public bool Covers => IsOpen || closedAt == Engine.Current.FrameCount;

    protected override void OnCreate()
    {
        Back?.AddListener(Close);
        Outside?.AddListener(Close);
        Panel?.SetActive(false);
    }

    public void Open()
    {
        if (Panel == null || IsOpen) return;
        // One panel at a time: another open one steps aside.
        foreach (var other in Owner.GetComponents<MenuPanel>())
            if (other != this) other.Close();
        Panel.SetActive(true);
        openedAt = Engine.Current.FrameCount;
        Refresh();
    }

    public void Close()
    {
        if (!IsOpen) return;
        Panel.SetActive(false);
        closedAt = Engine.Current.FrameCount;
    }

    /// <summary>Fills the panel from the player's progress as it opens (texts are made here, not in steady frames).</summary>
    protected abstract void Refresh();

    /// <summary>The panel's own keys, while it is open.</summary>
    protected virtual void Keys() { }

    /// <summary>Enter, Space, a key bound to press buttons or the pad's south button: the panel's main button.</summary>
    protected static bool Confirm => PlayerInput.Current.MenuConfirmPressed;

    protected override void OnFrame()
    {
        if (!IsOpen || openedAt == Engine.Current.FrameCount) return;
        if (PlayerInput.Current.MenuBackPressed) { Close(); return; }
        Keys();
    }

    /// <summary>
    /// Plays <paramref name="run"/> next: the panel closes and the scene starts again with it, on its
    /// start screen (which shows it already when it is the level there now).
    /// </summary>
    protected void PlayNext(RunChoice run)
    {
        var progress = PlayerProgress.Current;
        if (progress == null) { Close(); return; }
        progress.Choose(run);
        var now = LiveValues.Run;
        bool same = now.Kind == run.Kind && (run.Kind == RunKind.Main || (now.Layout == run.Layout && now.Day == run.Day));
        // Left open while the scene goes (at the end of this frame), so that nothing under it takes this press.
        if (same) Close();
        else Bootstrap.GameRestart(0);
    }
}
