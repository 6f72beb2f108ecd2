using Platform;

namespace Vorkel;

/// <summary>Produces the player record at start-up: defaults overwritten by what the store holds.</summary>
public sealed class PlayerDataInstaller : Component
{
    public PlayerData InstallData(string saveKey) => SaveExtension.Override(saveKey, new PlayerData());
}

/// <summary>Records stored as JSON text under one preference key.</summary>
public static class SaveExtension
{
    public static void Save<T>(T value, string id)
    {
        if (value == null) { Log.Warning($"Nothing to save under \"{id}\"; the stored record is kept."); return; }
        Prefs.SetString(id, Json.ToJson(value));
    }

    /// <summary>
    /// Overwrites <paramref name="value"/>'s fields from the stored text (members present only) and returns
    /// the same object. An unreadable record leaves it untouched: a damaged store must not stop the game.
    /// </summary>
    public static T Override<T>(string id, T value)
    {
        if (value == null || !Prefs.HasKey(id)) return value;
        if (!Json.TryOverwrite(Prefs.GetString(id), value, out var error))
            Log.Warning($"The stored record under \"{id}\" is unreadable ({error}); using defaults.");
        return value;
    }

    /// <summary>A new record from the stored text, or <paramref name="defaultValue"/> when there is none or it is unreadable.</summary>
    public static T Load<T>(string id, T defaultValue) where T : new()
    {
        if (!Prefs.HasKey(id)) return defaultValue;
        if (Json.TryFromJson<T>(Prefs.GetString(id), out var record, out var error)) return record;
        Log.Warning($"The stored record under \"{id}\" is unreadable ({error}); using defaults.");
        return defaultValue;
    }
}
