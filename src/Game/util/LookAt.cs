using Platform;
using Vorkel;

namespace RunwayRush;

/// <summary>Keeps its object facing the finish line, world up as up.</summary>
public sealed class LookAt : Component
{
    public Transform Target;

    protected override void OnStart() => Target = Scene.FindWithTag(SceneTags.Finish)?.Transform;

    protected override void OnFrame()
    {
        // A level without a finish line leaves the object as authored.
        if (SceneObject.Exists(Target)) Transform.LookAt(Target.Position);
    }
}
