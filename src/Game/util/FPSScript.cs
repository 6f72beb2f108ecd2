using Platform;

namespace RunwayRush;

/// <summary>
/// A frame-rate label that eases toward the measured rate by one tenth of a frame per second each
/// frame, so it reads steadily instead of flickering.
/// </summary>
public sealed class FPSScript : Component
{
    /// <summary>The plain label on this object, if any.</summary>
    public TextLabel txt;
    /// <summary>The rich-text label on this object, if any.</summary>
    public TextLabel TMtext;
    /// <summary>Ten times the rate shown.</summary>
    public int FPS;

    int shown = -1;

    protected override void OnStart()
    {
        foreach (var label in Owner.GetComponents<TextLabel>())
        {
            if (label.Rich) TMtext ??= label;
            else txt ??= label;
        }
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        if (!(dt > 0f)) return; // a paused frame has no rate
        long target = 10L * (long)(1f / dt);
        if (FPS < target) FPS++;
        if (FPS > target) FPS--;
        int value = FPS / 10;
        // Format only when the shown number changes: no string per frame.
        if (value == shown) return;
        shown = value;
        string text = value.ToString(App.Culture);
        if (txt != null) txt.Text = text;
        if (TMtext != null) TMtext.Text = text;
    }
}
