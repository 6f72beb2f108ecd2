using System.Numerics;
using Platform;

namespace RunwayRush.Hud;

/// <summary>
/// Lays out the praise popups under its object so that two never overlap: the newest where popups
/// appear, the one before it a row lower, any older one hidden for the moment it has left. One that
/// would lie on a widget at the foot of the view (the cannon's shots, at a large UI scale) is hidden
/// too. Looks only.
/// </summary>
public sealed class PraiseStack : Component
{
    /// <summary>A popup's height (220) and a gap, so the pop-in's overshoot stays clear of the row below.</summary>
    public const float Row = 250f;
    public const int Shown = 2;

    /// <summary>Widgets at the foot of the view that the popups keep off.</summary>
    public List<RectTransform> Floor = new();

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
            if (label != null) label.Enabled = place < Shown && (place == 0 || Clear(rt.CanvasRect));
            place++;
        }
    }

    bool Clear(Rect r)
    {
        foreach (var f in Floor)
        {
            if (f == null || !f.Owner.ActiveInHierarchy) continue;
            var b = f.CanvasRect;
            if (r.X < b.X + b.Width && b.X < r.X + r.Width && r.Y < b.Y + b.Height && b.Y < r.Y + r.Height) return false;
        }
        return true;
    }
}
