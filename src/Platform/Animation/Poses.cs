using static Platform.HumanBone;

namespace Platform;

/// <summary>
/// The procedural poses of the humanoid rig. Each fills a reset pose for the time since its state was
/// entered; looping ones repeat by themselves, one-shot ones hold their last frame. Angles follow
/// <see cref="HumanPose.Set"/>: a negative pitch swings a hanging limb forward, a positive one bends a knee
/// back; a positive roll swings a limb toward +x (the model's right, as it faces +z).
/// </summary>
public static class Poses
{
    /// <summary>Full left-right leg cycles per second while running.</summary>
    public const float RunStridesPerSecond = 2.5f;
    /// <summary>Dance tempo: beats per second (120 per minute).</summary>
    public const float DanceBeatsPerSecond = 2f;
    /// <summary>Catwalk leg cycles per second.</summary>
    public const float PodiumWalkCyclesPerSecond = 0.9f;
    /// <summary>Lengths of the one-shot poses, seconds; their states leave after these.</summary>
    public const float ThrowLength = 0.7f, RestartLength = 0.35f, CarriedLength = 1.5f, DeathFallLength = 0.45f;
    /// <summary>Hips drop when seated, scene units: the model's root marks the seat surface, the hips end up 0.15 above it.</summary>
    public const float SitDepth = 0.4f;

    static float Wave(float t, float hz, float phase = 0f) => PortableMath.SinTurns(t * hz + phase);
    static float Pos(float v) => v > 0 ? v : 0;

    /// <summary>0 before <paramref name="a"/>, 1 after <paramref name="b"/>, smooth between.</summary>
    static float Ease(float t, float a, float b)
    {
        float x = MathUtil.Clamp01((t - a) / (b - a));
        return x * x * (3f - 2f * x);
    }

    /// <summary>Both upper arms: pitch, and roll outward from the body (mirrored per side).</summary>
    static void Arms(HumanPose p, float pitch, float outward, float elbow, float elbowIn = 0)
    {
        p.Set(LeftUpperArm, pitch, 0, -outward);
        p.Set(RightUpperArm, pitch, 0, outward);
        p.Set(LeftLowerArm, elbow, 0, elbowIn);
        p.Set(RightLowerArm, elbow, 0, -elbowIn);
    }

    public static void Idle(float t, float s, HumanPose p)
    {
        float b = Wave(t, 0.4f, s);
        p.Set(Spine, 1.5f * b);
        p.Set(Head, -b, 4f * Wave(t, 0.15f, s));
        Arms(p, 0, 6f + b, -10f);
        p.HipsOffset.Y = 0.004f * b;
    }

    public static void Run(float t, float s, HumanPose p)
    {
        float ph = t * RunStridesPerSecond + s;
        var (w, c) = PortableMath.SinCosTurns(ph);
        p.Set(LeftUpperLeg, -45f * w);
        p.Set(RightUpperLeg, 45f * w);
        // A knee folds most while its leg swings through.
        p.Set(LeftLowerLeg, 15f + 60f * Pos(c));
        p.Set(RightLowerLeg, 15f + 60f * Pos(-c));
        p.Set(LeftFoot, -10f * w);
        p.Set(RightFoot, 10f * w);
        // Centred a little forward to make up for the leaning spine.
        p.Set(LeftUpperArm, 40f * w - 10f, 0, -8f);
        p.Set(RightUpperArm, -40f * w - 10f, 0, 8f);
        p.Set(LeftLowerArm, -70f);
        p.Set(RightLowerArm, -70f);
        p.Set(Spine, 10f);
        p.Set(Chest, 0, -8f * w);
        p.Set(Hips, 0, 8f * w);
        p.Set(Head, -6f);
        p.HipsOffset.Y = 0.03f * MathF.Abs(c) - 0.01f;
    }

    /// <summary>Dance 0: step-touch groove with a nod on every beat.</summary>
    public static void Dance0(float t, float s, HumanPose p)
    {
        float b = t * DanceBeatsPerSecond;
        float dip = MathF.Abs(PortableMath.SinTurns(0.5f * b));
        p.HipsOffset.X = 0.04f * PortableMath.SinTurns(0.25f * b);
        p.HipsOffset.Y = -0.03f * dip;
        p.Set(LeftUpperLeg, -15f - 10f * dip); p.Set(RightUpperLeg, -15f - 10f * dip);
        p.Set(LeftLowerLeg, 25f + 20f * dip); p.Set(RightLowerLeg, 25f + 20f * dip);
        Arms(p, -20f + 20f * PortableMath.SinTurns(0.5f * b), 15f, -90f);
        p.Set(Head, 8f * dip);
    }

    /// <summary>Dance 1: slow sway with open arms.</summary>
    public static void Dance1(float t, float s, HumanPose p)
    {
        float sw = Wave(t, DanceBeatsPerSecond * 0.25f);
        p.Set(Hips, 0, 0, 10f * sw);
        p.Set(Spine, 0, 0, -6f * sw);
        p.Set(Chest, 0, 0, -4f * sw);
        p.Set(LeftUpperArm, 0, 0, -(50f + 20f * sw));
        p.Set(RightUpperArm, 0, 0, 50f - 20f * sw);
        p.Set(LeftLowerArm, 0, 0, -20f); p.Set(RightLowerArm, 0, 0, 20f);
        p.Set(Head, 0, 0, 6f * sw);
        p.HipsOffset.X = 0.03f * sw;
    }

    /// <summary>Dance 2: both arms up, pumping on the beat.</summary>
    public static void Dance2(float t, float s, HumanPose p)
    {
        float pump = 0.5f + 0.5f * Wave(t, DanceBeatsPerSecond);
        Arms(p, 0, 150f + 20f * pump, 0, -(10f + 20f * pump));
        p.HipsOffset.Y = -0.03f * pump;
        p.Set(LeftUpperLeg, -12f * pump); p.Set(RightUpperLeg, -12f * pump);
        p.Set(LeftLowerLeg, 24f * pump); p.Set(RightLowerLeg, 24f * pump);
        p.Set(Head, -10f);
    }

    /// <summary>Dance 3: a slow spin with the arms out.</summary>
    public static void Dance3(float t, float s, HumanPose p)
    {
        p.Set(Hips, 0, 180f * t);
        Arms(p, 0, 85f, 0, 10f * Wave(t, DanceBeatsPerSecond));
        p.HipsOffset.Y = 0.015f * Wave(t, DanceBeatsPerSecond);
        p.Set(Head, -8f);
    }

    /// <summary>Dance 4: crouch and jump, arms flung up in the air.</summary>
    public static void Dance4(float t, float s, HumanPose p)
    {
        float w = Wave(t, 1.2f);
        float air = Pos(w), crouch = Pos(-w);
        p.HipsOffset.Y = 0.14f * air - 0.04f * crouch;
        p.Set(LeftUpperLeg, -30f * air - 20f * crouch); p.Set(RightUpperLeg, -30f * air - 20f * crouch);
        p.Set(LeftLowerLeg, 50f * air + 40f * crouch); p.Set(RightLowerLeg, 50f * air + 40f * crouch);
        Arms(p, 0, 40f + 120f * air, -20f * crouch);
    }

    /// <summary>Dance 5: hands on the hips, quick hip shake.</summary>
    public static void Dance5(float t, float s, HumanPose p)
    {
        float sh = Wave(t, DanceBeatsPerSecond * 1.5f);
        p.Set(Hips, 0, 8f * Wave(t, DanceBeatsPerSecond * 0.75f), 12f * sh);
        p.Set(Spine, 0, 0, -10f * sh);
        p.Set(Chest, 0, 0, -4f * sh);
        p.HipsOffset.X = 0.02f * sh;
        Arms(p, 10f, 45f, -20f, 100f);
        p.Set(Head, 0, 0, 5f * sh);
    }

    /// <summary>Dance 6: waving the right hand high, the left on the hip.</summary>
    public static void Dance6(float t, float s, HumanPose p)
    {
        p.Set(RightUpperArm, 0, 0, 150f);
        p.Set(RightLowerArm, 0, 0, 25f * Wave(t, DanceBeatsPerSecond));
        p.Set(RightHand, 0, 0, 15f * Wave(t, DanceBeatsPerSecond, 0.25f));
        p.Set(LeftUpperArm, 10f, 0, -45f);
        p.Set(LeftLowerArm, -20f, 0, 100f);
        float sw = Wave(t, DanceBeatsPerSecond * 0.5f);
        p.Set(Hips, 0, 0, 5f * sw);
        p.HipsOffset.Y = -0.015f * MathF.Abs(sw);
        p.Set(Head, 0, 0, -6f);
    }

    static readonly PoseFunction[] dances = { Dance0, Dance1, Dance2, Dance3, Dance4, Dance5, Dance6 };
    /// <summary>Number of dances: "Dance" values 0..6.</summary>
    public static int DanceCount => dances.Length;
    /// <summary>The dance for a "Dance" value (out-of-range values wrap).</summary>
    public static PoseFunction Dance(int index) => dances[((index % dances.Length) + dances.Length) % dances.Length];

    /// <summary>Seated (on the cannon): hips down, thighs forward, hands on the lap, looking around.</summary>
    public static void Sit(float t, float s, HumanPose p)
    {
        p.HipsOffset.Y = -SitDepth;
        p.Set(LeftUpperLeg, -85f); p.Set(RightUpperLeg, -85f);
        p.Set(LeftLowerLeg, 75f); p.Set(RightLowerLeg, 75f);
        p.Set(Spine, -3f + 1.5f * Wave(t, 0.4f, s));
        Arms(p, -25f, 8f, -45f);
        p.Set(Head, 0, 10f * Wave(t, 0.1f, s));
    }

    /// <summary>Wind up, swing the right arm over and recover (one shot, <see cref="ThrowLength"/>).</summary>
    public static void Throw(float t, float _, HumanPose p)
    {
        float a = Ease(t, 0f, 0.25f), b = Ease(t, 0.25f, 0.45f), r = Ease(t, 0.45f, ThrowLength);
        p.Set(RightUpperArm, 70f * a - 230f * b + 140f * r, 0, 15f);
        p.Set(RightLowerArm, -60f * a + 50f * b + 10f * r);
        p.Set(LeftUpperArm, -30f * a + 50f * b - 20f * r, 0, -10f);
        p.Set(Chest, 0, 25f * a - 50f * b + 25f * r);
        p.Set(Spine, -5f * a + 20f * b - 15f * r);
        p.Set(LeftUpperLeg, -20f * (a - r)); p.Set(LeftLowerLeg, 15f * (a - r));
    }

    /// <summary>Held in someone's hand: curled up, kicking and flailing.</summary>
    public static void Carried(float t, float _, HumanPose p)
    {
        p.Set(Spine, 25f); p.Set(Chest, 10f); p.Set(Head, -15f);
        p.Set(LeftUpperLeg, -50f + 20f * Wave(t, 3f)); p.Set(RightUpperLeg, -50f - 20f * Wave(t, 3f));
        p.Set(LeftLowerLeg, 60f + 20f * Wave(t, 3f, 0.5f)); p.Set(RightLowerLeg, 60f - 20f * Wave(t, 3f, 0.5f));
        p.Set(LeftUpperArm, -20f, 0, -(120f + 30f * Wave(t, 2.5f)));
        p.Set(RightUpperArm, -20f, 0, 120f + 30f * Wave(t, 2.5f, 0.5f));
    }

    /// <summary>Falls on the back and lies there, arms spread.</summary>
    public static void Death(float t, float _, HumanPose p)
    {
        float k = Ease(t, 0f, DeathFallLength);
        p.Set(Hips, -90f * k);
        p.HipsOffset.Y = -0.42f * k;
        p.HipsOffset.Z = -0.1f * k;
        Arms(p, 0, 70f * k, -10f * k);
        p.Set(LeftUpperLeg, 0, 0, -10f * k); p.Set(RightUpperLeg, 0, 0, 10f * k);
        p.Set(Head, -10f * k);
    }

    /// <summary>A short hop back into stance (one shot, <see cref="RestartLength"/>).</summary>
    public static void Restart(float t, float _, HumanPose p)
    {
        float k = PortableMath.SinTurns(0.5f * MathUtil.Clamp01(t / RestartLength));
        p.HipsOffset.Y = 0.05f * k;
        Arms(p, 0, 30f * k, -10f * k);
        p.Set(Spine, -5f * k);
    }

    /// <summary>Catwalk: crossing steps, swinging hips, chin up.</summary>
    public static void PodiumWalk(float t, float _, HumanPose p)
    {
        float ph = t * PodiumWalkCyclesPerSecond;
        var (w, c) = PortableMath.SinCosTurns(ph);
        p.Set(LeftUpperLeg, -25f * w, 0, 4f);
        p.Set(RightUpperLeg, 25f * w, 0, -4f);
        p.Set(LeftLowerLeg, 10f + 25f * Pos(c));
        p.Set(RightLowerLeg, 10f + 25f * Pos(-c));
        p.Set(Hips, 0, 6f * w, 8f * w);
        p.HipsOffset.X = 0.02f * w;
        p.HipsOffset.Y = 0.01f * MathF.Abs(c);
        p.Set(Chest, 0, -4f * w, -5f * w);
        p.Set(LeftUpperArm, 15f * w, 0, -8f);
        p.Set(RightUpperArm, -15f * w, 0, 8f);
        p.Set(LeftLowerArm, -15f); p.Set(RightLowerArm, -15f);
        p.Set(Head, -3f, -3f * w);
    }

    /// <summary>Cheering: jumping with both arms up.</summary>
    public static void Happy(float t, float _, HumanPose p)
    {
        float air = Pos(Wave(t, 1.6f));
        p.HipsOffset.Y = 0.12f * air;
        Arms(p, 0, 150f + 15f * Wave(t, 3.2f), 0, -15f);
        p.Set(LeftUpperLeg, -25f * air); p.Set(RightUpperLeg, -25f * air);
        p.Set(LeftLowerLeg, 45f * air); p.Set(RightLowerLeg, 45f * air);
        p.Set(Head, -12f);
    }

    /// <summary>Head down, slumped, now and then a slow shake of the head.</summary>
    public static void Sad(float t, float _, HumanPose p)
    {
        p.Set(Head, 30f + 3f * Wave(t, 0.3f), 6f * Wave(t, 0.2f));
        p.Set(Spine, 12f);
        p.Set(Chest, 10f);
        p.Set(LeftShoulder, 8f); p.Set(RightShoulder, 8f);
        // Hanging straight down from the slumped chest.
        Arms(p, -28f, 3f, -5f);
        p.Set(LeftLowerLeg, 5f); p.Set(RightLowerLeg, 5f);
        p.HipsOffset.Y = -0.015f;
    }

    // Crowd members: the seed shifts and slightly speeds up each one.
    static float CrowdTime(float t, float s) => t * (0.9f + 0.2f * s) + s * 7f;

    /// <summary>Viewer variant 1: clapping.</summary>
    public static void ViewerClap(float t, float s, HumanPose p)
    {
        t = CrowdTime(t, s);
        float c = 0.5f + 0.5f * Wave(t, 2.5f);
        // Yaw brings the hands together in front of the chest.
        p.Set(LeftUpperArm, -60f, 27f * c - 10f);
        p.Set(RightUpperArm, -60f, -(27f * c - 10f));
        p.Set(LeftLowerArm, -40f); p.Set(RightLowerArm, -40f);
        p.HipsOffset.Y = 0.01f * c;
        p.Set(Head, 4f * c);
    }

    /// <summary>Viewer variant 2: both arms up, waving side to side.</summary>
    public static void ViewerWave(float t, float s, HumanPose p)
    {
        t = CrowdTime(t, s);
        float sw = Wave(t, 1.2f);
        p.Set(LeftUpperArm, 0, 0, -(145f + 20f * sw));
        p.Set(RightUpperArm, 0, 0, 145f - 20f * sw);
        p.Set(LeftLowerArm, 0, 0, -10f); p.Set(RightLowerArm, 0, 0, 10f);
        p.Set(Spine, 0, 0, 4f * sw);
        p.Set(Chest, 0, 0, 6f * sw);
        p.Set(Head, 0, 0, 5f * sw);
    }

    /// <summary>Viewer variant 3: jumping, one fist pumping.</summary>
    public static void ViewerJump(float t, float s, HumanPose p)
    {
        t = CrowdTime(t, s);
        float air = Pos(Wave(t, 1.7f));
        p.HipsOffset.Y = 0.1f * air;
        p.Set(RightUpperArm, 0, 0, 150f + 20f * Wave(t, 3.4f));
        p.Set(RightLowerArm, 0, 0, -20f);
        p.Set(LeftUpperArm, 0, 0, -(30f + 80f * air));
        p.Set(LeftUpperLeg, -20f * air); p.Set(RightUpperLeg, -20f * air);
        p.Set(LeftLowerLeg, 35f * air); p.Set(RightLowerLeg, 35f * air);
    }
}
