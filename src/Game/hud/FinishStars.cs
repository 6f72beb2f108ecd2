using System.Collections;
using System.Globalization;
using Platform;
using RunwayRush.Content;
using RunwayRush.Progress;

namespace RunwayRush.Hud;

/// <summary>
/// Above the finish panel: the level's stars, popping in one after another, and beside them the
/// records' word on the result: "NEW BEST" when it beat the layout's best, otherwise the best to beat.
/// </summary>
public sealed class FinishStars : Component
{
    public const string NewBestText = "NEW BEST";
    static readonly WaitSeconds Between = new(0.25f);

    public SceneObject Row;
    public List<Image> Stars = new();
    public SceneObject Best;
    public TextLabel BestText;
    public Image BestPill;

    protected override void OnCreate()
    {
        var outcome = PlayerProgress.Current?.LastOutcome;
        Row?.SetActive(outcome is { Stars: > 0 });
        Best?.SetActive(false);
        if (outcome is not LevelOutcome o) return;
        var best = PlayerProgress.Current.Data.Layouts[o.Layout].Best;
        string line = Line(o, best.Count > 0 ? best[0] : null);
        if (line != null)
        {
            Best?.SetActive(true);
            if (BestText != null) BestText.Text = line;
            if (BestPill != null) BestPill.Color = o.NewBest ? Palette.Gold : Palette.White;
        }
        if (o.Stars > 0) StartRoutine(PopIn(o.Stars));
    }

    /// <summary>"NEW BEST" for a result that beat the layout's best, "BEST 412 likes" when the best stands; nothing for a layout's first result.</summary>
    public static string Line(LevelOutcome o, RunRecord? best)
    {
        if (o.NewBest) return NewBestText;
        if (o.Place == 0 || best is not RunRecord b) return null;
        return string.Create(CultureInfo.InvariantCulture, $"BEST {b.Likes} likes");
    }

    IEnumerator PopIn(int earned)
    {
        for (int i = 0; i < Stars.Count; i++) Stars[i].Color = Faded;
        for (int i = 0; i < earned && i < Stars.Count; i++)
        {
            yield return Between;
            Stars[i].Color = Palette.Gold;
            Stars[i].Owner.GetComponent<LegacyAnimation>()?.Play();
        }
    }

    static readonly Color Faded = new(1f, 1f, 1f, 0.55f);
}
