using Platform;
using Vorkel;

namespace RunwayRush.Hud;

/// <summary>
/// Shows the crowning's band behind the banner text while the text is there; the aiming hint on it
/// stays until the designer's first shot (with nothing to fire it is not shown), then the band alone
/// frames the title over the podium. Looks only.
/// </summary>
public sealed class DesignerBand : MomentListenerComponent, IMomentListener
{
    public SceneObject Band;
    public SceneObject Hint;
    [NotCopied] TextLabel label;
    [NotCopied] bool fired;

    protected override void OnCreate()
    {
        label = GetComponent<TextLabel>();
        base.OnCreate();
    }

    void IMomentListener.ShotFired(CannonShot m)
    {
        if (m.ByDesigner) fired = true;
    }

    void IMomentListener.LevelOpened(LevelOpened m) => fired = false;

    protected override void OnLateFrame()
    {
        if (label == null || !SceneObject.Exists(Band)) return;
        bool on = !string.IsNullOrEmpty(label.Text);
        if (on != Band.ActiveSelf) Band.SetActive(on);
        if (on && SceneObject.Exists(Hint))
        {
            bool hint = !fired && LiveValues.Stock > 0;
            if (hint != Hint.ActiveSelf) Hint.SetActive(hint);
        }
    }
}
