using Platform;
using Vorkel;

namespace RunwayRush.Desktop.Rendering;

/// <summary>
/// Turns the moments that deserve a jolt on screen into <see cref="Feel"/> effects: haptics requests,
/// the player's model running into a bumper, the cannon firing (hard when the designer fires, a faint
/// rumble during the race that grows as the runners near the cannon), a model catching a ball, and
/// confetti over a won level. It hears them from the game's <see cref="GameMoments"/>; the game is never touched.
/// </summary>
public sealed class GameFeel : IMomentListener
{
    readonly Engine engine;
    readonly Feel feel;
    bool won;
    float wonAt;

    public GameFeel(Engine engine, Feel feel)
    {
        this.engine = engine;
        this.feel = feel;
    }

    /// <summary>Game seconds since the level was won (its win panel up); null otherwise.</summary>
    public float? WinSince => won ? engine.GameTime - wonAt : null;

    /// <summary>Once per window frame, before drawing: the effects run on game time.</summary>
    public void Frame() => feel.Now = engine.GameTime;

    void IMomentListener.LevelOpened(LevelOpened m)
    {
        won = false;
        feel.Clear();
    }

    void IMomentListener.Haptic(HapticRequest m)
    {
        float strength = m.Pattern switch
        {
            "HeavyImpact" or "RigidImpact" or "Failure" => 1f,
            "MediumImpact" or "Warning" => 0.7f,
            "Selection" => 0.25f,
            _ => 0.45f,
        };
        Frame();
        feel.Shake(strength);
    }

    void IMomentListener.ObstacleHit(ObstacleHit m)
    {
        if (!m.IsPlayer) return;
        Frame();
        feel.Shake(1f, 0.4f);
    }

    void IMomentListener.Caught(BallCatch m)
    {
        if (!SceneObject.Exists(m.Runner)) return;
        Frame();
        feel.PopOf(m.Runner);
    }

    void IMomentListener.ShotFired(CannonShot m)
    {
        Frame();
        // The player is the designer at the cannon: her own shots kick.
        if (m.ByDesigner) { feel.Shake(0.8f, 0.3f); return; }
        var cam = Camera.Main;
        if (cam == null || !SceneObject.Exists(m.Ball)) return;
        float d = System.Numerics.Vector3.Distance(cam.Transform.Position, m.Ball.Position);
        float near = MathUtil.Clamp01(1f - d / 30f);
        if (near > 0.05f) feel.Shake(0.45f * near * near, 0.25f);
    }

    void IMomentListener.LevelClosed(LevelClosed m)
    {
        if (!m.Victory) return;
        won = true;
        wonAt = engine.GameTime;
    }
}
