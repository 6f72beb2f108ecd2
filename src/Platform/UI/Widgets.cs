using System.Numerics;

namespace Platform;

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// A named picture. The front end draws the shape: "solid", "rounded", "circle", "heart", "star",
/// "crown", "ring", "gradient"... Unknown shapes draw as solid.
/// </summary>
public sealed class Sprite : Asset
{
    public string Shape = "solid";
    /// <summary>Corner radius for rounded shapes, as a fraction of the shorter side.</summary>
    public float Roundness = 0.25f;
    public Sprite() { }
    public Sprite(string shape, float roundness = 0.25f) { Shape = shape; Name = shape; Roundness = roundness; }
}

/// <summary>
/// The root of a screen-space UI tree, scaled from <see cref="ReferenceResolution"/> to the screen.
/// One canvas unit is <see cref="ScaleFactor"/> pixels, chosen so the whole reference area fits on the
/// screen; the canvas then covers the whole screen (its size in canvas units grows along the longer
/// side), so widgets anchored to an edge stay on that edge on taller or wider screens. A UI scale above
/// 1 makes every unit larger, so the canvas spans fewer units than its reference.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution = new(1080, 1920);
    /// <summary>Draw order among canvases (higher on top).</summary>
    public int SortOrder;

    /// <summary>Screen pixels per canvas unit: the fit, times the running engine's <see cref="Engine.UiScale"/>.</summary>
    public float ScaleFactor(int screenW, int screenH)
    {
        if (screenW <= 0 || screenH <= 0 || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
        return MathF.Min(screenW / ReferenceResolution.X, screenH / ReferenceResolution.Y) * (Engine.CurrentOrNull?.UiScale ?? 1f);
    }

    /// <summary>The canvas area in canvas units: the screen divided by <see cref="ScaleFactor"/>.</summary>
    public Vector2 Size(int screenW, int screenH)
    {
        if (screenW <= 0 || screenH <= 0) return ReferenceResolution;
        float s = ScaleFactor(screenW, screenH);
        return new Vector2(screenW / s, screenH / s);
    }
}

/// <summary>An axis-aligned rectangle, origin bottom-left.</summary>
public readonly struct Rect
{
    public readonly float X, Y, Width, Height;
    public Rect(float x, float y, float w, float h) { X = x; Y = y; Width = w; Height = h; }
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public override string ToString() => FormattableString.Invariant($"({X}, {Y}, {Width}, {Height})");
}

/// <summary>
/// Layout of a UI object inside its parent's rectangle: anchors and pivot as fractions (0..1, y up),
/// anchored position and size in canvas units. The transform's local scale scales around the pivot.
/// Two things keep a widget in bounds when the player's UI scale grows the canvas's units: it grows no
/// more than <see cref="MaxUiScale"/> (it and all on it shrink back toward its anchor), and with
/// <see cref="KeepInside"/> it is shrunk about its pivot and moved as far as needed to lie inside the
/// canvas. Both apply to everything drawn on it, its texts included (<see cref="DrawScale"/>).
/// </summary>
public sealed class RectTransform : Component
{
    /// <summary>How far from the canvas's edges a widget that keeps inside stays (canvas units).</summary>
    public const float InsideMargin = 12f;

    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    /// <summary>Size added to the anchors' span (equals the size when both anchors coincide).</summary>
    public Vector2 SizeDelta = new(100, 100);
    /// <summary>The most this widget grows with the player's UI scale: 1 keeps it as large on screen as made.</summary>
    public float MaxUiScale = float.PositiveInfinity;
    /// <summary>Shrunk and moved, when it would not, to lie inside the canvas.</summary>
    public bool KeepInside;

    /// <summary>The canvas this widget belongs to (nearest ancestor, itself included).</summary>
    public Canvas? Canvas => Owner.GetComponentInParent<Canvas>();

    /// <summary>The rectangle in canvas units before this object's own scale is applied.</summary>
    public Rect LocalRect
    {
        get
        {
            // The canvas's own rectangle always covers the canvas area.
            if (Owner.GetComponent<Canvas>() is { } own) return CanvasArea(own);
            var parentRect = ParentRect();
            float minX = parentRect.X + parentRect.Width * AnchorMin.X;
            float minY = parentRect.Y + parentRect.Height * AnchorMin.Y;
            float maxX = parentRect.X + parentRect.Width * AnchorMax.X;
            float maxY = parentRect.Y + parentRect.Height * AnchorMax.Y;
            float w = maxX - minX + SizeDelta.X;
            float h = maxY - minY + SizeDelta.Y;
            float ax = minX + (maxX - minX) * Pivot.X + AnchoredPosition.X;
            float ay = minY + (maxY - minY) * Pivot.Y + AnchoredPosition.Y;
            return new Rect(ax - w * Pivot.X, ay - h * Pivot.Y, w, h);
        }
    }

    /// <summary>
    /// The drawn rectangle in canvas units, with the scales of this object and its UI ancestors, their
    /// limits on the UI scale and their keeping inside the canvas.
    /// </summary>
    public Rect CanvasRect
    {
        get
        {
            var r = Placed(LocalRect, fitted: true, out _);
            return r;
        }
    }

    /// <summary>How much larger than its font size a text on this object is drawn, in canvas units: every scale on the way.</summary>
    public float DrawScale
    {
        get
        {
            Placed(LocalRect, fitted: true, out float k);
            return k;
        }
    }

    // A rectangle of this object's, through this object's transforms and its ancestors', outermost last;
    // with the keeping inside of those that keep inside (innermost first) when fitted.
    Rect Placed(Rect r, bool fitted, out float scale)
    {
        scale = 1f;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var rt = t.Owner.GetComponent<RectTransform>();
            if (rt == null) break;
            r = rt.Own(r, ref scale);
        }
        if (!fitted) return r;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var rt = t.Owner.GetComponent<RectTransform>();
            if (rt == null) break;
            if (rt.KeepInside) r = rt.Fit(r, ref scale);
        }
        return r;
    }

    // This object's own scale about its pivot, then its limit on the UI scale about its anchor.
    Rect Own(Rect r, ref float scale)
    {
        var s = Transform.LocalScale;
        var local = s == Vector3.One && MaxUiScale >= 100f ? default : LocalRect;
        if (s != Vector3.One)
        {
            var p = new Vector2(local.X + local.Width * Pivot.X, local.Y + local.Height * Pivot.Y);
            r = About(r, p, s.X, s.Y);
            scale *= MathF.Min(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
        float c = Held();
        if (c < 1f)
        {
            // The anchor's point in the parent: where the pivot would sit with no offset.
            var parent = Owner.GetComponent<Canvas>() != null ? local : ParentRect();
            var a = AnchorMin + (AnchorMax - AnchorMin) * Pivot;
            r = About(r, new Vector2(parent.X + parent.Width * a.X, parent.Y + parent.Height * a.Y), c, c);
            scale *= c;
        }
        return r;
    }

    // Below 1 when the player's UI scale is beyond this widget's most.
    float Held()
    {
        if (MaxUiScale >= 100f) return 1f;
        float ui = Engine.CurrentOrNull?.UiScale ?? 1f;
        return ui > MaxUiScale && MaxUiScale > 0f ? MaxUiScale / ui : 1f;
    }

    // In canvas space: shrunk about its pivot to fit the canvas less the margin, then moved inside it. A
    // text alone is only made narrower: the text keeps its size as far as its line fits.
    Rect Fit(Rect r, ref float scale)
    {
        var self = Placed(LocalRect, fitted: false, out _);
        var area = CanvasArea(Canvas);
        float room = InsideMargin * 2f;
        float fx = MathF.Min(1f, (area.Width - room) / MathF.Max(1e-3f, self.Width));
        float fy = MathF.Min(1f, (area.Height - room) / MathF.Max(1e-3f, self.Height));
        bool text = Transform.ChildCount == 0 && Owner.GetComponent<TextLabel>() != null && Owner.GetComponent<Image>() == null;
        float f = MathF.Max(MathF.Min(fx, fy), 0.05f);
        float sx = text ? MathF.Max(fx, 0.05f) : f, sy = text ? 1f : f;
        var p = new Vector2(self.X + self.Width * Pivot.X, self.Y + self.Height * Pivot.Y);
        var shrunk = About(self, p, sx, sy);
        float dx = Shift(shrunk.X, shrunk.Width, area.X + InsideMargin, area.X + area.Width - InsideMargin);
        float dy = Shift(shrunk.Y, shrunk.Height, area.Y + InsideMargin, area.Y + area.Height - InsideMargin);
        var moved = About(r, p, sx, sy);
        if (!text) scale *= f;
        return new Rect(moved.X + dx, moved.Y + dy, moved.Width, moved.Height);
    }

    static float Shift(float at, float size, float min, float max)
    {
        if (size >= max - min) return (min + max) / 2 - (at + size / 2);
        if (at < min) return min - at;
        if (at + size > max) return max - (at + size);
        return 0f;
    }

    static Rect About(Rect r, Vector2 p, float sx, float sy) =>
        new(p.X + (r.X - p.X) * sx, p.Y + (r.Y - p.Y) * sy, r.Width * sx, r.Height * sy);

    Rect ParentRect()
    {
        var prt = Transform.Parent?.Owner.GetComponent<RectTransform>();
        if (prt != null) return prt.LocalRect;
        return CanvasArea(Canvas);
    }

    static Rect CanvasArea(Canvas? canvas)
    {
        var e = Engine.CurrentOrNull;
        var size = canvas == null ? new Vector2(1080, 1920)
            : e == null ? canvas.ReferenceResolution
            : canvas.Size(e.ScreenWidth, e.ScreenHeight);
        return new Rect(0, 0, size.X, size.Y);
    }

    /// <summary>The drawn rectangle in screen pixels.</summary>
    public Rect ScreenRect(int screenW, int screenH)
    {
        var c = Canvas;
        var r = CanvasRect;
        if (c == null) return r;
        float s = c.ScaleFactor(screenW, screenH);
        // The canvas starts at the screen's corner: no offset.
        return new Rect(r.X * s, r.Y * s, r.Width * s, r.Height * s);
    }

    public Vector2 Size { get => LocalRect is var r ? new Vector2(r.Width, r.Height) : default; }
}

/// <summary>A text label (screen-space UI).</summary>
public sealed class TextLabel : Component
{
    public string Text = "";
    public float FontSize = 48;
    public Color Color = Color.White;
    public TextAlign Alignment = TextAlign.Center;
    public bool Bold;
    /// <summary>Outline colour drawn behind the glyphs; alpha 0 for none.</summary>
    public Color Outline = Color.Clear;
    /// <summary>The "rich" variant of a label (both draw the same way here).</summary>
    public bool Rich;
    /// <summary>A line too long for the box breaks at its spaces when the lines fit the box's height (else it shrinks, as any).</summary>
    public bool Wrap;
}

public enum FillMethod { Horizontal, Vertical, Radial }

/// <summary>A picture with a tint; <see cref="FillAmount"/> crops it (0..1, clamped).</summary>
public sealed class Image : Component
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    public FillMethod FillMethod = FillMethod.Horizontal;
    float fill = 1f;
    public float FillAmount { get => fill; set => fill = MathUtil.Clamp01(value); }
    /// <summary>Whether the image takes pointer hits for buttons behind it.</summary>
    public bool RaycastTarget = true;
}

/// <summary>Raises its click handlers when the pointer goes down and up inside it, and it is the topmost button there.</summary>
public sealed class Button : Component
{
    [NotCopied] List<Action> handlers = new();
    public bool Interactable = true;
    /// <summary>True between a press inside and its release (the front end draws it pressed).</summary>
    [NotCopied] public bool Pressed;

    internal override void OnCopied() => handlers = new List<Action>();

    public void AddListener(Action handler) { handlers ??= new(); handlers.Add(handler); }
    public void RemoveAllListeners() => handlers?.Clear();
    public int ListenerCount => handlers?.Count ?? 0;

    /// <summary>Runs the handlers now (what a click does).</summary>
    public void Click()
    {
        if (handlers == null) return;
        foreach (var h in handlers.ToArray())
        {
            try { h(); }
            catch (Exception e) { Engine.Current.Logger.Error($"Click handler of {Owner.Name}: {e}"); }
        }
    }
}

/// <summary>A text label placed in the 3D world (drawn at its projected position, facing the camera).</summary>
public sealed class WorldText : Component
{
    public string Text = "";
    /// <summary>Glyph height in scene units.</summary>
    public float Size = 0.3f;
    public Color Color = Color.White;
    public Color Outline = new(0, 0, 0, 0.8f);
}
