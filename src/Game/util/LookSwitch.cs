using Platform;
using Vorkel;

namespace RunwayRush;

/// <summary>Shows one of two looks of a piece, the plain one or the colour-safe one, as the player's <see cref="Looks"/> say; it switches the moment they change.</summary>
public sealed class LookSwitch : Component
{
    public SceneObject Plain, Safe;
    [NotCopied] int shown = -1;

    protected override void OnStart() => Follow();

    protected override void OnFrame() => Follow();

    void Follow()
    {
        int safe = Looks.Current.ColourSafe ? 1 : 0;
        if (safe == shown) return;
        shown = safe;
        if (SceneObject.Exists(Plain)) Plain.SetActive(safe == 0);
        if (SceneObject.Exists(Safe)) Safe.SetActive(safe == 1);
    }
}
