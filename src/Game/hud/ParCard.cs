using System.Globalization;
using Platform;
using RunwayRush.Content;
using Vorkel;

namespace RunwayRush.Hud;

/// <summary>The start screen's card of what the level's stars ask for: the likes of the second and the third star (which also takes first place).</summary>
public sealed class ParCard : Component
{
    protected override void OnCreate()
    {
        var label = GetComponentInChildren<TextLabel>();
        if (label != null) label.Text = Text(Pars.For(LiveValues.Run.Layout));
    }

    public static string Text(Par par) => string.Create(CultureInfo.InvariantCulture,
        $"★★  more than {par.TwoStars} likes\n★★★  more than {par.ThreeStars} likes, in first place");
}
