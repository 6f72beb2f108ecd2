using System.Globalization;
using System.Text;
using RunwayRush.Content;
using RunwayRush.Progress;

namespace RunwayRush.Tests.Content;

/// <summary>
/// The stars the balance runs would have earned against each layout's pars: how often the person-like
/// player and the bot take none, one, two or three. The pars are set from this table (see the README's
/// balance); its targets keep three stars a real effort for a person and two within reach.
/// </summary>
internal static class StarsTable
{
    static int StarsOf(BalanceTable.Row r) => Stars.For(r.Layout, Stars.WholeLikes(r.Run.Likes), r.Run.Rank, r.Run.Victory);

    public static string Table(List<BalanceTable.Row> rows)
    {
        var sb = new StringBuilder();
        sb.AppendLine("| # | theme | pars: two / three stars | person: no star / 1 / 2 / 3 | bot: 3 stars |");
        sb.AppendLine("| --- | --- | --- | --- | --- |");
        var layouts = new SortedSet<int>(rows.Select(r => r.Layout));
        foreach (int l in layouts)
        {
            var par = Pars.For(l);
            var person = Count(rows, l, PlayerKind.Person);
            var bot = Count(rows, l, PlayerKind.Bot);
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {l + 1} | {LayoutNames.Of(l)} | {par.TwoStars} / {par.ThreeStars} | {person[0]} / {person[1]} / {person[2]} / {person[3]} | {bot[3]} of {bot.Sum()} |"));
        }
        return sb.ToString();
    }

    static int[] Count(List<BalanceTable.Row> rows, int layout, PlayerKind who)
    {
        var n = new int[Stars.Most + 1];
        foreach (var r in rows) if (r.Who == who && r.Layout == layout) n[StarsOf(r)]++;
        return n;
    }

    /// <summary>On every layout the person takes three stars in at most a quarter of its levels, and two or more in a fifth to nine tenths of its wins.</summary>
    public static IEnumerable<string> Misses(List<BalanceTable.Row> rows)
    {
        foreach (int l in new SortedSet<int>(rows.Select(r => r.Layout)))
        {
            var person = Count(rows, l, PlayerKind.Person);
            int levels = person.Sum(), wins = levels - person[0];
            if (levels == 0) continue;
            if (person[3] > levels / 4f) yield return $"layout {l + 1}: the person took three stars in {person[3]} of {levels}, wants a quarter at most";
            if (wins > 0 && (person[2] + person[3] < wins / 5f || person[2] + person[3] > wins * 0.9f))
                yield return $"layout {l + 1}: the person took two stars or more in {person[2] + person[3]} of {wins} wins, wants a fifth to nine tenths";
        }
    }
}
