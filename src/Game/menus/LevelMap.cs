using System.Globalization;
using System.Text;
using Platform;
using RunwayRush.Content;
using RunwayRush.Controls;
using RunwayRush.Progress;
using Vorkel;

namespace RunwayRush.Menus;

/// <summary>One layout's card on the level map: its theme's colours, number and name, the stars won, and whether it is next or not reached yet.</summary>
public sealed class MapCard : Component
{
    public int Layout;
    public Image Tile, Ring;
    public TextLabel Number, Caption;
    public List<Image> Stars = new();
    public SceneObject StarRow, Next, Lock;
}

/// <summary>
/// The level map: the twelve layouts in their themes with the stars won on each and the next one
/// marked. Choosing a card shows its pars and best three results; a cleared layout can be played again
/// (the stored level stays where it is), the next one is the main path.
/// </summary>
public sealed class LevelMap : MenuPanel
{
    public const int Columns = 3;
    static readonly Color Faded = new(0.55f, 0.45f, 0.55f, 0.35f);

    public List<MapCard> Cards = new();
    public TextLabel Total, Title, Par, Records;
    public Button Play;
    public TextLabel PlayCaption;

    [NotCopied] int selected;

    /// <summary>The card chosen now (its layout).</summary>
    public int Selected => selected;

    protected override void OnCreate()
    {
        base.OnCreate();
        foreach (var card in Cards)
        {
            int layout = card.Layout;
            card.Owner.GetComponent<Button>()?.AddListener(() => Select(layout));
        }
        Play?.AddListener(PlaySelected);
    }

    static int StoredLevel => Bootstrap.playerData?.Level ?? 0;

    protected override void Refresh()
    {
        var progress = PlayerProgress.Current;
        if (progress == null) return;
        int level = StoredLevel, next = progress.NextLayout(level);
        foreach (var card in Cards)
        {
            int stars = progress.StarsOf(card.Layout, level);
            bool open = progress.CanPlay(card.Layout, level);
            for (int i = 0; i < card.Stars.Count; i++) card.Stars[i].Color = i < stars ? Palette.Gold : Faded;
            card.Next?.SetActive(card.Layout == next);
            card.Lock?.SetActive(!open);
            card.StarRow?.SetActive(open);
        }
        if (Total != null)
            Total.Text = string.Create(CultureInfo.InvariantCulture, $"★ {TotalStars(progress, level)} of {Cards.Count * Stars.Most}");
        // The layout on the start screen now (a replay's, the daily's, or the next one).
        var run = LiveValues.Run;
        Select(run.Kind == RunKind.Main ? next : run.Layout);
    }

    int TotalStars(PlayerProgress progress, int level)
    {
        int n = 0;
        foreach (var card in Cards) n += progress.StarsOf(card.Layout, level);
        return n;
    }

    /// <summary>Chooses a card: its details show below the map.</summary>
    public void Select(int layout)
    {
        var progress = PlayerProgress.Current;
        if (progress == null || (uint)layout >= (uint)Cards.Count) return;
        selected = layout;
        int level = StoredLevel;
        foreach (var card in Cards) card.Ring?.Owner.SetActive(card.Layout == layout);
        bool open = progress.CanPlay(layout, level), next = layout == progress.NextLayout(level);
        if (Title != null) Title.Text = string.Create(CultureInfo.InvariantCulture, $"{layout + 1} · {LayoutNames.Of(layout).ToUpperInvariant()}");
        if (Par != null) Par.Text = Hud.ParCard.Text(Pars.For(layout));
        if (Records != null) Records.Text = open ? RecordLines(progress.Data.Layouts[layout].Best) : "Win the levels before it to play this one.";
        if (Play != null)
        {
            Play.Interactable = open;
            Play.Owner.SetActive(open);
        }
        if (PlayCaption != null) PlayCaption.Text = next ? "PLAY NEXT" : "PLAY AGAIN";
    }

    /// <summary>The best three results, one a line: "1.  412 ♥ · 25 items · 27.4 s · 2 May 2026".</summary>
    public static string RecordLines(IReadOnlyList<RunRecord> best)
    {
        if (best.Count == 0) return "No results yet: play it to set its records.";
        var sb = new StringBuilder();
        for (int i = 0; i < best.Count; i++)
        {
            var r = best[i];
            if (i > 0) sb.Append('\n');
            sb.Append(CultureInfo.InvariantCulture, $"{i + 1}.  {r.Likes} ♥ · {r.Items} items · {r.RaceSeconds:0.0} s · {r.Date.ToString("d MMM yyyy", CultureInfo.InvariantCulture)}");
        }
        return sb.ToString();
    }

    void PlaySelected()
    {
        var progress = PlayerProgress.Current;
        if (progress == null) return;
        int level = StoredLevel;
        if (!progress.CanPlay(selected, level)) return;
        PlayNext(selected == progress.NextLayout(level) ? RunChoice.Main(-1) : new RunChoice(RunKind.Replay, selected));
    }

    protected override void Keys()
    {
        int step = PlayerInput.Current.Step switch
        {
            MenuStep.Left => -1,
            MenuStep.Right => 1,
            MenuStep.Up => -Columns,
            MenuStep.Down => Columns,
            _ => 0,
        };
        if (step != 0)
        {
            int to = selected + step;
            if (to >= 0 && to < Cards.Count) Select(to);
        }
        else if (Confirm) PlaySelected();
    }
}
