using System.Numerics;
using Platform;
using Vorkel;

namespace RunwayRush.Hud;

/// <summary>
/// The race's own read-out, out of the way of the level badge and the clock: the items the player
/// carries (her shots at the cannon) and how far the finish line is. It goes with the crown; the
/// badge gives a little pulse when the count changes. When a large UI scale leaves no room for the way
/// to the finish between the level badge and the clock, it moves to the foot of the view.
/// </summary>
public sealed class RaceHud : Component
{
    public TextLabel Items;
    public SceneObject ItemsBadge;
    public Image ProgressFill;
    public RectTransform ProgressMarker;
    public float TrackWidth;
    public SceneObject Progress;
    /// <summary>The level badge and the clock: the way to the finish sits between them when there is room, else at the foot of the view.</summary>
    public RectTransform Badge, Clock;
    [NotCopied] CountText text;
    [NotCopied] int shown = -1;

    protected override void OnCreate() => text = new CountText("", "");

    protected override void OnLateFrame()
    {
        bool racing = !LiveValues.Crowned;
        if (SceneObject.Exists(ItemsBadge) && ItemsBadge.ActiveSelf != racing) ItemsBadge.SetActive(racing);
        if (SceneObject.Exists(Progress) && Progress.ActiveSelf != racing) Progress.SetActive(racing);
        if (!racing) return;

        int stock = LiveValues.Stock;
        if (Items != null && stock != shown)
        {
            Items.Text = text.For(stock);
            if (shown >= 0) ItemsBadge?.GetComponent<LegacyAnimation>()?.Play();
            shown = stock;
        }
        Place();
        float progress = LiveValues.RaceProgress;
        if (ProgressFill != null) ProgressFill.FillAmount = progress;
        if (ProgressMarker != null) ProgressMarker.AnchoredPosition = new Vector2(progress * TrackWidth, 0f);
    }

    static readonly Vector2 Top = new(0.5f, 1f), Bottom = new(0.5f, 0f), Foot = new(0f, 90f);
    [NotCopied] Vector2 topPlace;
    [NotCopied] bool placed;
    [NotCopied] (int, int, float) placedFor;

    // Again only when the view or the UI scale changed.
    void Place()
    {
        var way = Progress?.GetComponent<RectTransform>();
        if (way == null || Badge == null || Clock == null) return;
        var e = Engine.Current;
        var now = (e.ScreenWidth, e.ScreenHeight, e.UiScale);
        if (placed && now == placedFor) return;
        placedFor = now;
        if (!placed) { topPlace = way.AnchoredPosition; placed = true; }
        // Between the badge and the clock when it fits the gap, else at the foot.
        Move(way, Top, topPlace);
        var r = way.CanvasRect;
        var badge = Badge.CanvasRect;
        var clock = Clock.CanvasRect;
        if (r.X < badge.X + badge.Width || r.X + r.Width > clock.X) Move(way, Bottom, Foot);
    }

    static void Move(RectTransform rt, Vector2 anchor, Vector2 at)
    {
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = anchor;
        rt.AnchoredPosition = at;
    }
}
