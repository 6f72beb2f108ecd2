using Platform;
using Vorkel;

namespace RunwayRush.Hud;

/// <summary>The start screen's "LEVEL 3": the number the level label shows in the race.</summary>
public sealed class LevelCaption : Component
{
    [NotCopied] TextLabel label;
    [NotCopied] CountText text;

    // Made as the screen opens (a state change), not in a later, steady frame.
    protected override void OnCreate()
    {
        label = GetComponent<TextLabel>();
        text = new CountText("LEVEL ", "");
    }

    protected override void OnLateFrame()
    {
        if (label != null) label.Text = text.For(LiveValues.LevelLabel);
    }
}
