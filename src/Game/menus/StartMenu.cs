using Platform;
using RunwayRush.Controls;
using RunwayRush.Progress;
using Vorkel;

namespace RunwayRush.Menus;

/// <summary>
/// The start screen's row of buttons to the level map, the daily run and the statistics (TAP TO START
/// stays the way into the next level). The row goes once the start button is pressed; the daily run's
/// button wears a dot while today's scored attempt is there to be played.
/// </summary>
public sealed class StartMenu : MomentListenerComponent, IMomentListener
{
    public SceneObject Row;
    public Button Map, Daily, Stats;
    public SceneObject DailyDot;
    public LevelMap MapPanel;
    public DailyPanel DailyPanel;
    public StatsPage StatsPanel;

    protected override void OnCreate()
    {
        base.OnCreate();
        Map?.AddListener(() => MapPanel?.Open());
        Daily?.AddListener(() => DailyPanel?.Open());
        Stats?.AddListener(() => StatsPanel?.Open());
        var progress = PlayerProgress.Current;
        DailyDot?.SetActive(progress != null && progress.DailyStatus(Bootstrap.playerData?.Level ?? 0) == DailyStatus.Open);
        // Without the progress (a scene without the game's content) there is nothing to show.
        if (progress == null) Row?.SetActive(false);
    }

    /// <summary>True while one of the start screen's panels covers it (the start button is then not the player's to press).</summary>
    public static bool PanelOpen()
    {
        var menu = Scene.FindFirst<StartMenu>();
        return menu != null && (Covers(menu.MapPanel) || Covers(menu.DailyPanel) || Covers(menu.StatsPanel));
    }

    static bool Covers(MenuPanel panel) => panel != null && panel.Covers;

    // The panels' keys and pad buttons, while the row shows and no panel covers the screen.
    protected override void OnFrame()
    {
        if (!SceneObject.Exists(Row) || !Row.ActiveInHierarchy || PanelOpen()) return;
        var input = PlayerInput.Current;
        if (input.ShortcutPressed(MenuShortcut.Levels)) MapPanel?.Open();
        else if (input.ShortcutPressed(MenuShortcut.Daily)) DailyPanel?.Open();
        else if (input.ShortcutPressed(MenuShortcut.Stats)) StatsPanel?.Open();
    }

    void IMomentListener.StartPressed()
    {
        if (SceneObject.Exists(Row)) Row.SetActive(false);
        MapPanel?.Close();
        DailyPanel?.Close();
        StatsPanel?.Close();
    }
}
