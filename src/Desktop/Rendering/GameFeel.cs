using Platform;

namespace RunwayRush.Desktop.Rendering;

/// <summary>
/// Turns the moments that deserve a jolt on screen into <see cref="Feel"/> effects: haptics requests,
/// the player's model running into a bumper, the cannon firing (hard when the designer fires, a faint
/// rumble during the race that grows as the runners near the cannon), a model catching a ball, and the
/// win panel. It hears them from <see cref="GameMoments"/>; the game is never touched.
/// </summary>
public sealed class GameFeel : IMomentListener
{
    readonly Engine engine;
    readonly Feel feel;
    bool winShown;
    float winAt;

    public GameFeel(Engine engine, Feel feel)
    {
        this.engine = engine;
        this.feel = feel;
    }

    /// <summary>Game seconds since the win panel came up; null while it is not showing.</summary>
    public float? WinSince => winShown ? engine.GameTime - winAt : null;

    void IMomentListener.Frame(float dt) => feel.Now = engine.GameTime;

    void IMomentListener.StartUp()
    {
        winShown = false;
        feel.Clear();
    }

    void IMomentListener.Haptic(string pattern)
    {
        float strength = pattern switch
        {
            "HeavyImpact" or "RigidImpact" or "Failure" => 1f,
            "MediumImpact" or "Warning" => 0.7f,
            "Selection" => 0.25f,
            _ => 0.45f,
        };
        feel.Shake(strength);
    }

    void IMomentListener.ObstacleHit() => feel.Shake(1f, 0.4f);

    void IMomentListener.BallCaught(BallCatch ball)
    {
        if (SceneObject.Exists(ball.Target)) feel.PopOf(ball.Target);
    }

    void IMomentListener.ShotFired(CannonShot shot)
    {
        // The player is the designer at the cannon: her own shots kick.
        if (shot.Crowned) { feel.Shake(0.8f, 0.3f); return; }
        var cam = Camera.Main;
        if (cam == null || !SceneObject.Exists(shot.Pivot)) return;
        float d = System.Numerics.Vector3.Distance(cam.Transform.Position, shot.Pivot.Position);
        float near = MathUtil.Clamp01(1f - d / 30f);
        if (near > 0.05f) feel.Shake(0.45f * near * near, 0.25f);
    }

    void IMomentListener.WinPanel(bool showing)
    {
        if (showing) winAt = engine.GameTime;
        winShown = showing;
    }
}
