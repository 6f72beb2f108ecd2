using Platform;
using Vorkel;

namespace RunwayRush.Hud;

/// <summary>
/// The designer's shots left, by the cannon where she aims: the count and "shots left" ("shot left"
/// for the last); the badge pulses as each shot leaves, and goes when the stock is spent.
/// </summary>
public sealed class CannonHud : MomentListenerComponent, IMomentListener
{
    public SceneObject Badge;
    public TextLabel Count;
    public TextLabel Caption;
    [NotCopied] CountText text;
    [NotCopied] int shown = -1;
    [NotCopied] bool fired;

    /// <summary>The caption under the count.</summary>
    public static string CaptionFor(int shots) => shots == 1 ? "shot left" : "shots left";

    protected override void OnCreate()
    {
        text = new CountText("", "");
        base.OnCreate();
    }

    void IMomentListener.ShotFired(CannonShot m)
    {
        if (m.ByDesigner) fired = true;
    }

    protected override void OnLateFrame()
    {
        int stock = LiveValues.Stock;
        bool show = LiveValues.Crowned && stock > 0;
        if (SceneObject.Exists(Badge) && Badge.ActiveSelf != show) Badge.SetActive(show);
        if (!show) { shown = -1; return; }
        if (stock != shown)
        {
            if (Count != null) Count.Text = text.For(stock);
            if (Caption != null) Caption.Text = CaptionFor(stock);
            shown = stock;
        }
        if (fired) Badge.GetComponent<LegacyAnimation>()?.Play();
        fired = false;
    }
}
