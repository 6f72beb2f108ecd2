using System.Globalization;
using Platform;
using Vorkel;

namespace RunwayRush.Hud;

/// <summary>The finish panel's score: the likes made against what a win needs.</summary>
public sealed class FinishScore : Component
{
    [NotCopied] TextLabel label;
    [NotCopied] string text;
    [NotCopied] int likes = int.MinValue;

    /// <summary>"36 likes · 51 needed": the likes to the nearest whole number (a half up, so 50.5 reads as the win it is).</summary>
    public static string Text(float likes, int needed) =>
        string.Create(CultureInfo.InvariantCulture, $"{Whole(likes)} likes  ·  {needed} needed");

    static int Whole(float likes) => (int)MathF.Round(likes, MidpointRounding.AwayFromZero);

    protected override void OnLateFrame()
    {
        label ??= GetComponent<TextLabel>();
        if (label == null) return;
        float now = LiveValues.Likes;
        if (Whole(now) == likes && text != null) return;
        likes = Whole(now);
        label.Text = text = Text(now, LiveValues.LikesToWin);
    }
}
