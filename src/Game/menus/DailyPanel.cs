/*
 * Fills the daily run's menu panel from the player's progress and starts the run from it. Refresh
 * reads today's run and its status for the stored level, then writes them to whichever widgets are
 * set, with static methods building the status and history texts. The play button and the confirm
 * key both lead to PlayToday, which looks up the run and the lock again before handing the run to
 * PlayNext. Without current progress, refreshing and playing both do nothing.
 */
using System.Globalization;
using System.Text;
using Platform;
using RunwayRush.Content;
using RunwayRush.Progress;
using Vorkel;

namespace RunwayRush.Menus;

/// <summary>
/// The daily run: today's layout (the same for every player), its pars, the one scored attempt or its
/// result, practice after it, and the last days' results.
/// </summary>
public sealed class DailyPanel : MenuPanel
{
    /// <summary>Days of history the panel lists, the newest first.</summary>
    public const int DaysShown = 6;

    public TextLabel Date, Layout, Par, Status, History;
    public Image Swatch;
    public Button Play;
    public TextLabel PlayCaption;

    protected override void OnCreate()
    {
        base.OnCreate();
        Play?.AddListener(PlayToday);
    }

    /// <summary>
    /// Falls back to 0 without player data, so the daily status can still be asked for.
    /// </summary>
    static int StoredLevel => Bootstrap.playerData?.Level ?? 0;

    protected override void Refresh()
    {
        var progress = PlayerProgress.Current;
        if (progress == null) return;
        var run = progress.TodaysRun();
        var status = progress.DailyStatus(StoredLevel);
        if (Date != null) Date.Text = run.Day.ToString("dddd d MMMM yyyy", CultureInfo.InvariantCulture) + " (UTC)";
        // Layouts count from 0 in the data and from 1 on screen: layout 4 reads "5 · " and its
        // name.
        if (Layout != null) Layout.Text = string.Create(CultureInfo.InvariantCulture, $"{run.Layout + 1} · {LayoutNames.Of(run.Layout).ToUpperInvariant()}");
        if (Swatch != null) Swatch.Color = LayoutNames.ThemeOf(run.Layout).Runway;
        if (Par != null) Par.Text = Hud.ParCard.Text(Pars.For(run.Layout));
        if (Status != null) Status.Text = StatusText(status, progress.Data.Day(run.Day));
        if (History != null) History.Text = HistoryLines(progress.Data, run.Day);
        if (Play != null) Play.Owner.SetActive(status != DailyStatus.Locked);
        if (PlayCaption != null) PlayCaption.Text = status == DailyStatus.Open ? "PLAY" : "PRACTICE";
    }

    /// <summary>
    /// Past the locked and open arms, a finished result shows its score; a null or unfinished one
    /// falls to the last arm.
    /// </summary>
    public static string StatusText(DailyStatus status, DailyResult today) => status switch
    {
        DailyStatus.Locked => "Win your first level\nto open the daily run.",
        DailyStatus.Open => "One scored attempt today,\nthen practice as often as you like.",
        _ when today is { Finished: true } => "Today: " + Result(today) + "\nPractice runs are not scored.",
        _ => "Today's attempt was left unfinished.\nPractice runs are not scored.",
    };

    static string Result(DailyResult d) => d.Victory
        ? string.Create(CultureInfo.InvariantCulture, $"{d.Likes} likes, {new string('★', d.Stars)}, {Place(d.Rank)}")
        : string.Create(CultureInfo.InvariantCulture, $"{d.Likes} likes, not won");

    static string Place(int rank) => rank switch { 1 => "1st", 2 => "2nd", 3 => "3rd", _ => rank.ToString(CultureInfo.InvariantCulture) + "th" };

    /// <summary>The days before <paramref name="today"/>, newest first: "1 May · Coral Reef · 120 likes ★★".</summary>
    public static string HistoryLines(ProgressData data, DateOnly today)
    {
        var sb = new StringBuilder();
        int shown = 0;
        // Walking from the end gives newest first only while Days is kept in ascending date order.
        // Skipped days use up no line: with eight entries, the last being today's, the six before
        // it are listed and the oldest is left out.
        for (int i = data.Days.Count - 1; i >= 0 && shown < DaysShown; i--)
        {
            var d = data.Days[i];
            if (d.Day >= today) continue;
            if (shown++ > 0) sb.Append('\n');
            sb.Append(d.Day.ToString("d MMM", CultureInfo.InvariantCulture)).Append(" · ").Append(LayoutNames.Of(d.Layout)).Append(" · ");
            sb.Append(d.Finished ? Result(d) : "unfinished");
        }
        return shown == 0 ? "Your daily results will be listed here." : sb.ToString();
    }

    void PlayToday()
    {
        var progress = PlayerProgress.Current;
        // The confirm key gets here even while the button is hidden, so the lock has to be checked
        // here too.
        if (progress == null || progress.DailyStatus(StoredLevel) == DailyStatus.Locked) return;
        PlayNext(progress.TodaysRun());
    }

    protected override void Keys()
    {
        if (Confirm) PlayToday();
    }
}
