using System.Numerics;

namespace Platform;

/// <summary>Pointer hit-testing for buttons: a click is a press and a release inside the same topmost button.</summary>
public sealed class UISystem
{
    readonly Engine engine;
    Button? pressed;
    readonly List<Canvas> canvases = new();

    internal UISystem(Engine engine) { this.engine = engine; }

    internal void ProcessInput()
    {
        var s = engine.InputState;
        if (!s.PointerWentDown && !s.PointerWentUp) return;
        var hit = ButtonAt(s.PointerPosition);
        if (s.PointerWentDown)
        {
            if (pressed != null) pressed.Pressed = false;
            pressed = hit;
            if (pressed != null) pressed.Pressed = true;
        }
        if (s.PointerWentUp)
        {
            var p = pressed;
            pressed = null;
            if (p != null) p.Pressed = false;
            if (p != null && p == hit && SceneObject.Exists(p) && p.IsActiveAndEnabled) p.Click();
        }
    }

    /// <summary>The button that the topmost pointer target at this screen point belongs to, or null.</summary>
    public Button? ButtonAt(Vector2 screenPoint)
    {
        Component? top = null;
        canvases.Clear();
        var roots = engine.Scene.roots;
        for (int i = 0; i < roots.Count; i++) CollectCanvases(roots[i]);
        // Stable by sort order: canvases of equal order keep scene order (later on top).
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].SortOrder > c.SortOrder) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
        for (int i = 0; i < canvases.Count; i++) Walk(canvases[i].Owner, screenPoint, ref top);
        canvases.Clear();
        if (top == null) return null;
        var b = top.Owner.GetComponentInParent<Button>();
        return b != null && b.Interactable && b.IsActiveAndEnabled ? b : null;
    }

    /// <summary>True when a UI target (image or button) is under the point (so a tap there is not meant for the game world).</summary>
    public bool IsOverUI(Vector2 screenPoint)
    {
        Component? top = null;
        canvases.Clear();
        var roots = engine.Scene.roots;
        for (int i = 0; i < roots.Count; i++) CollectCanvases(roots[i]);
        for (int i = 0; i < canvases.Count; i++) Walk(canvases[i].Owner, screenPoint, ref top);
        canvases.Clear();
        return top != null;
    }

    void CollectCanvases(SceneObject o)
    {
        if (!o.activeSelf) return;
        var c = o.GetComponent<Canvas>();
        if (c != null && c.Enabled) { canvases.Add(c); return; }
        var ch = o.Transform.children;
        for (int i = 0; i < ch.Count; i++) CollectCanvases(ch[i].Owner);
    }

    void Walk(SceneObject o, Vector2 p, ref Component? top)
    {
        if (!o.activeSelf) return;
        var rt = o.GetComponent<RectTransform>();
        if (rt != null)
        {
            Component? target = null;
            var img = o.GetComponent<Image>();
            if (img != null && img.Enabled && img.RaycastTarget) target = img;
            var btn = o.GetComponent<Button>();
            if (btn != null && btn.Enabled) target = btn;
            if (target != null)
            {
                var r = rt.ScreenRect(engine.ScreenWidth, engine.ScreenHeight);
                if (r.Width > 0 && r.Height > 0 && r.Contains(p)) top = target;
            }
        }
        var ch = o.Transform.children;
        for (int i = 0; i < ch.Count; i++) Walk(ch[i].Owner, p, ref top);
    }
}
