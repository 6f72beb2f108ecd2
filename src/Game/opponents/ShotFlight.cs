using System.Numerics;
using Platform;

namespace RunwayRush;

/// <summary>
/// How a cannon ball flies, worked out in one place: its launch from the muzzle, its growth, the
/// cannon's hold on it, and its free flight step by step as the physics moves it. The cannon fires and
/// holds its balls by these; the aim guide and the bot foresee a shot by them.
/// </summary>
public static class ShotFlight
{
    /// <summary>Launch speed of the race shots at the runners (units a second, along the muzzle).</summary>
    public const float RacePower = 6f;
    /// <summary>Launch speed of the crowned player's shots.</summary>
    public const float CrownedPower = 10f;
    /// <summary>Below this height a ball is gone (the cannon destroys it).</summary>
    public const float FallLimit = -5f;

    /// <summary>A ball's scale as it leaves the muzzle, and once grown.</summary>
    public const float StartScale = 0.35f, EndScale = 0.75f;
    /// <summary>How long a ball takes to grow to its full scale (seconds).</summary>
    public const float GrowTime = 1f;

    /// <summary>The velocity a ball leaves <paramref name="muzzle"/> with at launch speed <paramref name="power"/>.</summary>
    public static Vector3 LaunchVelocity(Transform muzzle, float power) => muzzle.Forward * power;

    /// <summary>A ball's scale <paramref name="seconds"/> after its launch: it grows from small to full over its first second.</summary>
    public static float ScaleAt(float seconds) =>
        StartScale + (EndScale - StartScale) * Tweens.Evaluate(Tweens.DefaultEase, Math.Clamp(seconds / GrowTime, 0f, 1f));

    /// <summary>
    /// A ball's velocity once the cannon has held it: it keeps heading away from the cannon at no less
    /// than half the launch speed <paramref name="power"/> (towards +z once the player is crowned).
    /// </summary>
    public static Vector3 Held(Vector3 v, float power, bool playerCrowned)
    {
        v.Z = playerCrowned ? MathF.Max(0.5f * power, v.Z) : MathF.Min(-0.5f * power, v.Z);
        return v;
    }

    /// <summary>
    /// How fast a ball leaving a muzzle that faces <paramref name="forward"/> crosses the ground: the
    /// horizontal part of its launch speed (never less than a tenth of it, for a muzzle aimed steeply).
    /// </summary>
    public static float GroundSpeed(Vector3 forward, float power) =>
        power * MathF.Max(MathF.Sqrt(forward.X * forward.X + forward.Z * forward.Z), 0.1f);

    /// <summary>
    /// The free flight of a ball fired from <paramref name="muzzle"/> at <paramref name="power"/> by a
    /// crowned player, as the physics moves it (velocity, then position, each step of <paramref name="dt"/>)
    /// with the cannon holding it: its centre at the muzzle and after each step, into
    /// <paramref name="path"/>, until it falls below <see cref="FallLimit"/> or the path is full. Returns
    /// how many points it wrote.
    /// </summary>
    public static int Fly(Transform muzzle, float power, RigidBody body, Vector3 gravity, float dt, Span<Vector3> path)
    {
        if (path.IsEmpty) return 0;
        bool falls = body?.UseGravity ?? true;
        float drag = body?.Drag ?? 0f;
        var p = muzzle.Position;
        var v = LaunchVelocity(muzzle, power);
        path[0] = p;
        int n = 1;
        while (n < path.Length && p.Y >= FallLimit)
        {
            if (falls) v += gravity * dt;
            if (drag > 0f) v *= 1f / (1f + drag * dt);
            v = Held(v, power, playerCrowned: true);
            p += v * dt;
            path[n++] = p;
        }
        return n;
    }
}
