namespace Platform;

/// <summary>What the content a level is played with adds to its replay, and puts back on the engine that plays it.</summary>
public interface IReplayContent
{
    /// <summary>Names the content and tuning a level is played with: a replay made with other ones is refused before it plays.</summary>
    ulong ContentHash(Engine engine);

    /// <summary>Adds what the content holds beyond the physics bodies (its state, its scores) to a world hash, in a fixed order.</summary>
    void HashState(Engine engine, StateHasher hash);

    /// <summary>The level playing now (its layout), for file names; empty when it has none.</summary>
    string LevelName(Engine engine);

    /// <summary>
    /// What the content carries from one level into the next beyond the stored records (a choice the
    /// next level plays, made in the one before), as text; read as a level's scene is about to be built.
    /// </summary>
    string CarriedState(Engine engine);

    /// <summary>Puts back what <see cref="CarriedState"/> gave, on a fresh engine before its first scene is built.</summary>
    void RestoreCarried(Engine engine, string carried);

    /// <summary>
    /// A number that changes whenever the settings the content plays by change (the key bindings): read
    /// before every frame, so it must cost next to nothing and allocate nothing.
    /// </summary>
    long SettingsStamp(Engine engine) => 0;

    /// <summary>The settings the content plays by, as text (part of <see cref="CarriedState"/> too, for a level's start).</summary>
    string Settings(Engine engine) => "";

    /// <summary>Puts settings that <see cref="Settings"/> gave into effect (a replay, where they changed mid-level).</summary>
    void ApplySettings(Engine engine, string settings) { }

    /// <summary>A name the closed level's replay is kept under as well, apart from the last ones (a daily attempt: a word of small letters, a dash and the rest); null for none.</summary>
    string? KeepAs(Engine engine) => null;

    /// <summary>The closed level's replay was kept under <paramref name="keepAs"/> as the file <paramref name="fileName"/>.</summary>
    void Kept(Engine engine, string keepAs, string fileName) { }
}
