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
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    /// <summary>Size added to the anchors' span (equals the size when both anchors coincide).</summary>
    public Vector2 SizeDelta = new(100, 100);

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

    /// <summary>The drawn rectangle in canvas units, with the scales of this object and its UI ancestors.</summary>
    public Rect CanvasRect
    {
        get
        {
            var r = LocalRect;
            var pivot = new Vector2(r.X + r.Width * Pivot.X, r.Y + r.Height * Pivot.Y);
            var s = Transform.LocalScale;
            var scaled = new Rect(pivot.X - r.Width * Pivot.X * s.X, pivot.Y - r.Height * Pivot.Y * s.Y, r.Width * s.X, r.Height * s.Y);
            // Ancestor scales shrink toward each ancestor's pivot.
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var prt = t.Owner.GetComponent<RectTransform>();
                if (prt == null) break;
                var ps = t.LocalScale;
                if (ps == Vector3.One) continue;
                var pr = prt.LocalRect;
                var pp = new Vector2(pr.X + pr.Width * prt.Pivot.X, pr.Y + pr.Height * prt.Pivot.Y);
                scaled = new Rect(pp.X + (scaled.X - pp.X) * ps.X, pp.Y + (scaled.Y - pp.Y) * ps.Y, scaled.Width * ps.X, scaled.Height * ps.Y);
            }
            return scaled;
        }
    }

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
