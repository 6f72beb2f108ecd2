using Platform;

namespace Vorkel;

/// <summary>Produces the player record at start-up: defaults overwritten by what the store holds.</summary>
public sealed class PlayerDataInstaller : Component
{
    /// <summary>The runway's speed factors that make sense: standing still up to eight times the default (60 degrees a second).</summary>
    public const float MinPodiumSpeed = 0f, MaxPodiumSpeed = 2f;

    public PlayerData InstallData(string saveKey)
    {
        var data = SaveExtension.Override(saveKey, new PlayerData());
        // JSON may spell NaN and the infinities, and a hand-edited file anything: a runway spun at 3e38 or
        // backwards at -50 makes a nonsense of the shots at the podium.
        if (!(data.PodiumSpeed >= MinPodiumSpeed && data.PodiumSpeed <= MaxPodiumSpeed))
        {
            float fallback = new PlayerData().PodiumSpeed;
            Log.Warning($"The stored PodiumSpeed under \"{saveKey}\" is {data.PodiumSpeed.ToString(App.Culture)}, not a speed from {MinPodiumSpeed.ToString(App.Culture)} to {MaxPodiumSpeed.ToString(App.Culture)}; using {fallback.ToString(App.Culture)}. It was: {Json.Excerpt(Prefs.GetString(saveKey))}");
            data.PodiumSpeed = fallback;
        }
        return data;
    }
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
    /// the same object. A damaged record must not stop the game nor cost the player what is still good:
    /// each member that does not fit keeps its default, text that is no record at all leaves every
    /// default, and the log says which (with the stored text, which the next save replaces).
    /// </summary>
    public static T Override<T>(string id, T value)
    {
        if (value == null || !Prefs.HasKey(id)) return value;
        var text = Prefs.GetString(id);
        if (!Json.TryOverwriteEach(text, value, out var error, out var skipped))
            Log.Warning($"The stored record under \"{id}\" is unreadable ({error}); using defaults. It was: {Json.Excerpt(text)}");
        else if (skipped != null)
            Log.Warning($"The stored record under \"{id}\" has members that do not fit ({skipped}); they keep their defaults, the rest is kept. It was: {Json.Excerpt(text)}");
        return value;
    }

    /// <summary>A new record from the stored text (members that do not fit keep their defaults), or <paramref name="defaultValue"/> when there is none or it is no record at all.</summary>
    public static T Load<T>(string id, T defaultValue) where T : new()
    {
        if (!Prefs.HasKey(id)) return defaultValue;
        var record = new T();
        var text = Prefs.GetString(id);
        if (!Json.TryOverwriteEach(text, record, out var error, out var skipped))
        {
            Log.Warning($"The stored record under \"{id}\" is unreadable ({error}); using defaults. It was: {Json.Excerpt(text)}");
            return defaultValue;
        }
        if (skipped != null)
            Log.Warning($"The stored record under \"{id}\" has members that do not fit ({skipped}); they keep their defaults, the rest is kept. It was: {Json.Excerpt(text)}");
        return record;
    }
}
