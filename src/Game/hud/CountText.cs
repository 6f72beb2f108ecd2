using System.Globalization;

namespace RunwayRush.Hud;

/// <summary>
/// Whole numbers as texts: the usual counts are made at once (a view makes this as it starts), any
/// other once when shown, so a view that shows a count allocates nothing from frame to frame.
/// </summary>
sealed class CountText
{
    const int Made = 100;
    readonly string before, after;
    readonly string[] made = new string[Made];
    int shown = int.MinValue;
    string text = "";

    public CountText(string before, string after)
    {
        this.before = before;
        this.after = after;
        for (int n = 0; n < Made; n++) made[n] = Make(n);
    }

    string Make(int n) => before + n.ToString(CultureInfo.InvariantCulture) + after;

    public string For(int n)
    {
        if ((uint)n < Made) return made[n];
        if (n != shown)
        {
            shown = n;
            text = Make(n);
        }
        return text;
    }
}
