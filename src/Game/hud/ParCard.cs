using System.Globalization;
using Platform;
using RunwayRush.Content;
using Vorkel;

namespace RunwayRush.Hud;

/// <summary>
/// The start screen's card of what the level's stars ask for: the likes of the second and the third star
/// (which also takes first place). It goes when the start button is pressed: the search for players and
/// the countdown take its place.
/// </summary>
public sealed class ParCard : MomentListenerComponent, IMomentListener
{
    void IMomentListener.StartPressed() => Owner.SetActive(false);

    protected override void OnCreate()
    {
        base.OnCreate();
        var label = GetComponentInChildren<TextLabel>();
        if (label != null) label.Text = Text(Pars.For(LiveValues.Run.Layout));
    }

    public static string Text(Par par) => string.Create(CultureInfo.InvariantCulture,
        $"★★  more than {par.TwoStars} likes\n★★★  more than {par.ThreeStars} likes, in first place");
}
