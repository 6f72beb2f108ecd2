using Platform;
using Vorkel;

namespace RunwayRush.Hud;

/// <summary>
/// The race's own read-out, out of the way of the level badge and the clock: the items the player
/// carries (her shots at the cannon) and how far the finish line is. It goes with the crown; the
/// badge gives a little pulse when the count changes.
/// </summary>
public sealed class RaceHud : Component
{
    public TextLabel Items;
    public SceneObject ItemsBadge;
    public Image ProgressFill;
    public RectTransform ProgressMarker;
    public float TrackWidth;
    public SceneObject Progress;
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
        float progress = LiveValues.RaceProgress;
        if (ProgressFill != null) ProgressFill.FillAmount = progress;
        if (ProgressMarker != null) ProgressMarker.AnchoredPosition = new System.Numerics.Vector2(progress * TrackWidth, 0f);
    }
}
