using RunwayRush.Content;

namespace RunwayRush.Progress;

/// <summary>
/// The stars of a finished level: one for the win, two for more likes than the layout's first par,
/// three for more than its second par from first place.
/// </summary>
public static class Stars
{
    public const int Most = 3;

    public static int For(int layout, int likes, int rank, bool victory)
    {
        if (!victory) return 0;
        var par = Pars.For(layout);
        if (likes > par.ThreeStars && rank == 1) return 3;
        return likes > par.TwoStars ? 2 : 1;
    }

    /// <summary>Likes as the player reads them: to the nearest whole number, a half up.</summary>
    public static int WholeLikes(float likes) =>
        float.IsFinite(likes) ? (int)Math.Clamp(MathF.Round(likes, MidpointRounding.AwayFromZero), 0f, int.MaxValue) : 0;
}
