using Platform;
using RunwayRush.Controls;
using RunwayRush.Desktop.Rendering;
using RunwayRush.Desktop.Rendering.Extraction;
using Vorkel;

namespace RunwayRush.Desktop;

/// <summary>
/// Puts the player's settings into effect where each belongs: in the game (the keys, the UI scale, the
/// game speed through the frame driver, the colour-safe look) and in the front end (the screen shake and
/// the flashes; the sound takes its volumes itself). Cheap enough to run on every change.
/// </summary>
public static class SettingsEffects
{
    public static void Apply(DesktopSettings s, Engine engine, FrameDriver driver)
    {
        var keys = PlayerInput.Of(engine).Keys;
        if (!keys.SameAs(s.Keys)) keys.CopyFrom(s.Keys);
        engine.UiScale = s.UiScale;
        driver.GameSpeed = s.GameSpeed;
        Looks.Of(engine).ColourSafe = s.ColourSafe;
    }

    public static void Apply(DesktopSettings s, Feel feel, SceneExtractor extractor)
    {
        feel.ShakeScale = s.Shake;
        extractor.Sparkles = s.Flashes;
    }
}
