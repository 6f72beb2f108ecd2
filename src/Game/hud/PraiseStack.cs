using System.Numerics;
using Platform;

namespace RunwayRush.Hud;

/// <summary>
/// Lays out the praise popups under its object so that two never overlap: the newest where popups
/// appear, the one before it a row lower, any older one hidden for the moment it has left. Looks only.
/// </summary>
public sealed class PraiseStack : Component
{
    /// <summary>A popup's height (220) and a gap, so the pop-in's overshoot stays clear of the row below.</summary>
    public const float Row = 250f;
    public const int Shown = 2;

    protected override void OnLateFrame()
    {
        var children = Transform.Children;
        int place = 0;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var popup = children[i].Owner;
            if (popup.IsDestroyed || !popup.ActiveSelf) continue;
            var rt = popup.GetComponent<RectTransform>();
            if (rt == null) continue;
            rt.AnchoredPosition = new Vector2(0f, -Row * place);
            var label = popup.GetComponent<TextLabel>();
            if (label != null) label.Enabled = place < Shown;
            place++;
        }
    }
}
