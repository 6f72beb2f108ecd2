using Platform;
using Vorkel;

namespace RunwayRush;

/// <summary>Shows its first child only while the game is in one of <see cref="GameStates"/>.</summary>
public sealed class StateCheckScript : Component
{
    public EGamestate[] GameStates = Array.Empty<EGamestate>();
    public SceneObject Child;

    protected override void OnStart()
    {
        if (Transform.ChildCount > 0) Child = Transform.GetChild(0).Owner;
    }

    // Checked per physics step: state changes land from hooks, and a step is cheap to poll at.
    protected override void OnPhysicsStep()
    {
        if (!SceneObject.Exists(Child)) return;
        var current = Bootstrap.GetCurrentGamestate();
        bool show = false;
        var states = GameStates;
        if (states != null)
            for (int i = 0; i < states.Length; i++)
                if (states[i] == current) { show = true; break; }
        Child.SetActive(show);
    }
}
