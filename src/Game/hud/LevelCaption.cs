using Platform;
using RunwayRush.Progress;
using Vorkel;

namespace RunwayRush.Hud;

/// <summary>
/// The start screen's "LEVEL 3": the number the level label shows in the race; a layout played again
/// from the map shows its theme's name instead, a daily run says so.
/// </summary>
public sealed class LevelCaption : Component
{
    [NotCopied] TextLabel label;
    [NotCopied] CountText text;
    [NotCopied] string other;

    // Made as the screen opens (a state change), not in a later, steady frame.
    protected override void OnCreate()
    {
        label = GetComponent<TextLabel>();
        text = new CountText("LEVEL ", "");
    }

    protected override void OnLateFrame()
    {
        if (label == null) return;
        var run = LiveValues.Run;
        if (run.AdvancesLevel) { label.Text = text.For(LiveValues.LevelLabel); return; }
        other ??= Caption(run);
        label.Text = other;
    }

    public static string Caption(RunChoice run) => run.Kind switch
    {
        RunKind.Daily => "DAILY RUN",
        RunKind.Practice => "DAILY PRACTICE",
        _ => LayoutNames.Of(run.Layout).ToUpperInvariant(),
    };
}
