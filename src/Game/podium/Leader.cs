using Platform;

namespace RunwayRush;

/// <summary>One leaderboard entry: the runner's model (the key likes are credited by), the shown name and the likes.</summary>
public sealed class Leader
{
    public Transform Transf;
    public string name;
    /// <summary>Accumulated likes; only ever increases.</summary>
    public float Time;

    // The board's row text and the likes it was made for: an unchanged score makes no new string.
    internal string RowText;
    internal float RowLikes = float.NaN; // equal to no score, so the first row makes its text
}
