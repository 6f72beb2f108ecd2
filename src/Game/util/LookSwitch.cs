using Platform;
using Vorkel;

namespace RunwayRush;

/// <summary>
/// Shows one of two looks of a set of pieces, the plain ones or the colour-safe ones, as the player's
/// <see cref="Looks"/> say; it switches the moment they change. One for a whole track, so a steady frame
/// costs one look at the setting.
/// </summary>
public sealed class LookSwitch : Component
{
    public List<SceneObject> Plain = new(), Safe = new();
    [NotCopied] int shown = -1;

    protected override void OnStart() => Follow();

    protected override void OnFrame() => Follow();

    void Follow()
    {
        int safe = Looks.Current.ColourSafe ? 1 : 0;
        if (safe == shown) return;
        shown = safe;
        foreach (var o in Plain) if (SceneObject.Exists(o)) o.SetActive(safe == 0);
        foreach (var o in Safe) if (SceneObject.Exists(o)) o.SetActive(safe == 1);
    }
}
