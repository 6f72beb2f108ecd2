/*
 * Builds widgets in code for a UI tree. Rect and Fill each make a named child under a parent and
 * set its layout, Picture and Text put one visual component on an object that already exists, and
 * Label and Button combine these steps. Methods that make an object return it, so a caller can
 * nest more under it.
 */
using System.Numerics;
using Platform;
using static RunwayRush.Content.Build;

namespace RunwayRush.Content;

/// <summary>Widget helpers for the portrait canvas (1080 × 1920 reference, origin bottom-left).</summary>
public static class Ui
{
    public static readonly Sprite Solid = new("solid");
    public static readonly Sprite Rounded = new("rounded", 0.35f);
    /// <summary>
    /// Shares the "rounded" name with Rounded; only the second argument, 0.5 against 0.35, tells
    /// them apart.
    /// </summary>
    public static readonly Sprite Pill = new("rounded", 0.5f);
    public static readonly Sprite Circle = new("circle");
    public static readonly Sprite Heart = new("heart");
    public static readonly Sprite Star = new("star");
    public static readonly Sprite CrownIcon = new("crown");
    public static readonly Sprite Gradient = new("gradient");

    /// <summary>
    /// Anchors are fractions of the parent, x from the left and y from the bottom.
    /// </summary>
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);

    /// <summary>A rectangle anchored at one point of its parent.</summary>
    public static SceneObject Rect(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = Child(parent, name);
        o.With<RectTransform>(rt =>
        {
            // Equal anchors make a single point, so SizeDelta below is the full size.
            rt.AnchorMin = rt.AnchorMax = anchor;
            // Without a pivot the anchor serves as one: TopRight with position (-20, -20) puts the
            // top right corner 20 units inside both edges.
            rt.Pivot = pivot ?? anchor;
            rt.AnchoredPosition = position;
            rt.SizeDelta = size;
        });
        return o;
    }

    /// <summary>A rectangle stretched over its whole parent.</summary>
    public static SceneObject Fill(SceneObject parent, string name)
    {
        var o = Child(parent, name);
        // With the anchors at opposite corners SizeDelta is added to the parent's size, so zero
        // matches it exactly.
        o.With<RectTransform>(rt => { rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One; rt.SizeDelta = Vector2.Zero; });
        return o;
    }

    public static Image Picture(SceneObject o, Sprite sprite, Color color, bool raycast = false) =>
        o.With<Image>(i => { i.Sprite = sprite; i.Color = color; i.RaycastTarget = raycast; });

    public static TextLabel Text(SceneObject o, string text, float size, Color color, bool bold = true, Color? outline = null, TextAlign align = TextAlign.Center) =>
        o.With<TextLabel>(t => { t.Text = text; t.FontSize = size; t.Color = color; t.Bold = bold; t.Outline = outline ?? Color.Clear; t.Alignment = align; });

    public static SceneObject Label(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize, Color color, Color? outline = null, TextAlign align = TextAlign.Center)
    {
        var o = Rect(parent, name, anchor, position, size);
        Text(o, text, fontSize, color, true, outline, align);
        return o;
    }

    /// <summary>A pill button with a caption; the game adds the handler by the object's name.</summary>
    public static SceneObject Button(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string caption, Color fill, Color textColor)
    {
        var o = Rect(parent, name, anchor, position, size);
        // Pictures ignore the pointer by default; a button's must receive it to be pressed.
        Picture(o, Pill, fill, raycast: true);
        o.AddComponent<Button>();
        var cap = Fill(o, "Caption");
        // Caption size follows the height: 100 units high gives 42.
        Text(cap, caption, size.Y * 0.42f, textColor);
        return o;
    }
}
