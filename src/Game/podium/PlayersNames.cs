using Platform;

namespace RunwayRush;

/// <summary>The opponents' display names; the leaderboard takes one per opponent and removes it, so names never repeat.</summary>
public sealed class PlayersNames : Component
{
    /// <summary>The built-in list of 64 distinct names.</summary>
    public static readonly string[] DefaultNames =
    {
        "Amara", "Sofia", "Yuki", "Ingrid", "Priya", "Chiara", "Leilani", "Nadia",
        "Freya", "Mei", "Zainab", "Camila", "Astrid", "Ayasha", "Oksana", "Thandiwe",
        "Valentina", "Noor", "Sakura", "Elif", "Malia", "Ximena", "Kalinda", "Siobhan",
        "Anouk", "Farida", "Mirela", "Jin", "Rosalind", "Tahlia", "Esperanza", "Dagny",
        "Ife", "Lucia", "Saoirse", "Kaveri", "Marisol", "Hana", "Zofia", "Adaeze",
        "Paloma", "Aurelie", "Solveig", "Imani", "Rania", "Beatriz", "Kiona", "Linnea",
        "Tamar", "Wanjiru", "Mireille", "Selin", "Ottilie", "Ananya", "Greta", "Luana",
        "Yara", "Ksenia", "Daniela", "Ayelet", "Matilde", "Nalani", "Sunniva", "Elodie",
    };

    public List<string> NamesList = new(DefaultNames);

    /// <summary>A name at a random index; with <paramref name="Remove"/> it is taken out of the list. "" when the list is empty.</summary>
    public string Names(bool Remove)
    {
        if (NamesList.Count == 0) return "";
        int i = Rng.Looks.Range(0, NamesList.Count);
        var name = NamesList[i];
        if (Remove) NamesList.RemoveAt(i);
        return name;
    }
}
