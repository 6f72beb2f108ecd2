using System.Numerics;
using Platform;
using Vorkel;

namespace RunwayRush;

/// <summary>
/// In the colour-safe look, a ring of dots around a cannon ball, upright across the runway, so a ball
/// reads as a ball by its pattern as well as its colour. The ring is an object of its own that follows
/// the ball (what the ball carries is counted by its children), and goes with it.
/// </summary>
public sealed class BallMark : Component
{
    public SceneObject MarkPrefab;
    [NotCopied] SceneObject mark;

    protected override void OnLateFrame()
    {
        bool safe = Looks.Current.ColourSafe;
        if (safe && mark == null && MarkPrefab != null) mark = Scene.Instantiate(MarkPrefab, Transform.Position, Quaternion.Identity);
        if (mark == null) return;
        if (mark.ActiveSelf != safe) mark.SetActive(safe);
        mark.Transform.Position = Transform.Position;
        mark.Transform.LocalScale = Transform.LocalScale;
    }

    protected override void OnDisabled() => Drop();

    protected override void OnDestroyed() => Drop();

    void Drop()
    {
        if (SceneObject.Exists(mark)) Scene.Destroy(mark);
        mark = null;
    }
}
