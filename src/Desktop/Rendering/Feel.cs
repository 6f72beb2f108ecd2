using System.Numerics;
using Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using Transform = Platform.Transform;

namespace RunwayRush.Desktop.Rendering;

/// <summary>
/// View-only motion laid over the picture: camera shake (the desktop's stand-in for the phone's
/// vibration), a pop and squash on a model, and confetti over a win. Everything is a function of game
/// time since the moment it started, so a screenshot at a given time is the same picture on every run;
/// nothing here writes to the scene.
/// </summary>
public sealed class Feel
{
    struct Kick { public float Start, Strength, Seconds, Phase; }
    struct Pop { public Transform Target; public float Start; }

    const int MaxKicks = 8, MaxPops = 12;
    /// <summary>Seconds a pop and squash lasts.</summary>
    public const float PopSeconds = 0.6f;
    /// <summary>Largest shake in degrees of view turn, at strength 1.</summary>
    const float ShakeDegrees = 1.6f;

    readonly Kick[] kicks = new Kick[MaxKicks];
    readonly Pop[] pops = new Pop[MaxPops];
    int kickCount, popCount;

    /// <summary>Game seconds now; set once per frame before drawing.</summary>
    public float Now;

    /// <summary>False freezes no effect but shows none (the pause overlay is open).</summary>
    public bool Enabled = true;

    /// <summary>How hard shakes are shown, 0 (not at all) to 2 (the player's screen shake).</summary>
    public float ShakeScale = 1f;

    public bool HasPops => popCount > 0;

    /// <summary>Shakes and pops started so far (for the log and the tests).</summary>
    public int Shakes { get; private set; }
    public int Pops { get; private set; }

    public void Clear() { kickCount = 0; popCount = 0; Array.Clear(pops); }

    /// <summary>A jolt of the camera: <paramref name="strength"/> 1 is an obstacle hit; it dies away over <paramref name="seconds"/>.</summary>
    public void Shake(float strength, float seconds = 0.35f)
    {
        if (strength <= 0f) return;
        Prune();
        Shakes++;
        int i = kickCount < MaxKicks ? kickCount++ : Weakest();
        // The phase comes from the start time: the same moment shakes the same way on every run.
        kicks[i] = new Kick { Start = Now, Strength = MathF.Min(strength, 2f), Seconds = MathF.Max(0.05f, seconds), Phase = Now * 7.31f };
    }

    /// <summary>Pops and squashes <paramref name="target"/> (about its origin: a model's feet).</summary>
    public void PopOf(Transform target)
    {
        if (target == null) return;
        Prune();
        Pops++;
        for (int k = 0; k < popCount; k++)
            if (pops[k].Target == target) { pops[k].Start = Now; return; }
        if (popCount < MaxPops) pops[popCount++] = new Pop { Target = target, Start = Now };
    }

    /// <summary>The shake now as a turn of the view (yaw, pitch, roll in radians); zero when still.</summary>
    public Vector3 ShakeTurn()
    {
        if (!Enabled || kickCount == 0 || !(ShakeScale > 0f)) return Vector3.Zero;
        var sum = Vector3.Zero;
        for (int k = 0; k < kickCount; k++)
        {
            ref readonly var s = ref kicks[k];
            float age = Now - s.Start;
            if (age < 0f || age > s.Seconds) continue;
            float left = 1f - age / s.Seconds;
            float a = s.Strength * left * left;
            float p = s.Phase;
            sum += a * new Vector3(MathF.Sin(age * 71f + p), MathF.Sin(age * 57f + p * 1.7f + 1.3f), 0.5f * MathF.Sin(age * 43f + p * 2.3f + 2.1f));
        }
        return sum * (ShakeDegrees * MathUtil.Deg2Rad * MathF.Min(ShakeScale, 2f));
    }

    /// <summary>Applies the shake to a view matrix (row-vector form, world to view).</summary>
    public Matrix4x4 Shaken(Matrix4x4 view)
    {
        var t = ShakeTurn();
        if (t == Vector3.Zero) return view;
        return view * Matrix4x4.CreateRotationY(t.X) * Matrix4x4.CreateRotationX(t.Y) * Matrix4x4.CreateRotationZ(t.Z);
    }

    /// <summary>The extra local scale of <paramref name="t"/> now, if it is popping.</summary>
    public bool TryScale(Transform t, out Vector3 scale)
    {
        for (int k = 0; k < popCount; k++)
        {
            if (pops[k].Target != t) continue;
            float age = Now - pops[k].Start;
            if (age < 0f || age > PopSeconds) break;
            scale = PopScale(age);
            return true;
        }
        scale = Vector3.One;
        return false;
    }

    /// <summary>A quick swell, then a stretch and squash that dies away; roughly keeps the volume.</summary>
    public static Vector3 PopScale(float age)
    {
        if (age < 0f || age >= PopSeconds) return Vector3.One;
        float swell = 1f + 0.14f * MathF.Exp(-age * 12f) * MathF.Min(1f, age / 0.04f);
        float w = MathF.Exp(-age * 6.5f) * MathF.Sin(age * 24f);
        float fade = 1f - age / PopSeconds;
        return new Vector3(swell * (1f - 0.12f * w * fade), swell * (1f + 0.24f * w * fade), swell * (1f - 0.12f * w * fade));
    }

    void Prune()
    {
        for (int k = kickCount - 1; k >= 0; k--)
            if (Now - kicks[k].Start > kicks[k].Seconds || Now < kicks[k].Start) kicks[k] = kicks[--kickCount];
        for (int k = popCount - 1; k >= 0; k--)
            if (Now - pops[k].Start > PopSeconds || Now < pops[k].Start || pops[k].Target.Owner.IsDestroyed)
            {
                pops[k] = pops[--popCount];
                pops[popCount] = default;
            }
    }

    int Weakest()
    {
        int best = 0;
        for (int k = 1; k < kickCount; k++) if (kicks[k].Strength < kicks[best].Strength) best = k;
        return best;
    }

    // ---------------------------------------------------------------- confetti

    const int ConfettiCount = 170;
    const float ConfettiSeconds = 5f;
    static readonly RColor[] ConfettiColors =
    {
        new(255, 46, 136, 255), new(255, 200, 61, 255), new(142, 210, 255, 255), new(123, 224, 195, 255),
        new(201, 167, 255, 255), new(255, 255, 255, 255), new(255, 107, 74, 255),
    };

    /// <summary>
    /// Paper confetti over a win, <paramref name="since"/> game seconds after it: two bursts from the top
    /// corners, then a shower from above that flutters down across the view. Each piece is a pure
    /// function of its index and the time, so there is nothing to keep between frames.
    /// </summary>
    public static void DrawConfetti(GameViewport vp, float since)
    {
        float u = vp.Width / 1080f;
        for (int i = 0; i < ConfettiCount; i++)
        {
            if (!ConfettiPiece(i, since, out var at, out var size, out float angle, out var c)) continue;
            var rect = new Rectangle(vp.X + at.X * u, vp.Y + at.Y * u, size.X * u, MathF.Max(2f * u, size.Y * u));
            Raylib.DrawRectanglePro(rect, new Vector2(rect.Width / 2, rect.Height / 2), angle, c);
        }
    }

    /// <summary>How many pieces of confetti a win throws.</summary>
    public const int ConfettiPieces = ConfettiCount;

    /// <summary>
    /// Piece <paramref name="i"/> of the confetti <paramref name="since"/> seconds after a win: its centre
    /// and size in units of a 1080-wide view (y down), its turn in degrees and its colour; false while it
    /// is not on screen.
    /// </summary>
    public static bool ConfettiPiece(int i, float since, out Vector2 at, out Vector2 size, out float angle, out RColor color)
    {
        at = size = default;
        angle = 0f;
        color = default;
        if (since < 0f || since > ConfettiSeconds) return false;
        float fadeOut = MathF.Min(1f, (ConfettiSeconds - since) / 0.8f);
        float r1 = Hash(i, 1), r2 = Hash(i, 2), r3 = Hash(i, 3), r4 = Hash(i, 4);
        bool burst = i % 3 == 0;
        float t = since - (burst ? r4 * 0.25f : r4 * 1.6f);
        if (t <= 0f) return false;
        float x, y;
        if (burst)
        {
            // Shot down and inwards from a top corner; air drag slows it, then it drifts down.
            bool left = (i & 1) == 0;
            float vx = (700f + 1100f * r1) * (left ? 1f : -1f), vy = 250f + 900f * r2;
            const float drag = 2.2f;
            float e = (1f - MathF.Exp(-drag * t)) / drag;
            x = (left ? 0f : 1080f) + vx * e;
            y = -20f + vy * e + 320f * (t - e);
        }
        else
        {
            x = r1 * 1080f;
            y = -40f - r2 * 500f + (330f + 260f * r3) * t;
        }
        x += MathF.Sin(t * (2f + 3f * r3) + i) * 45f * MathF.Min(1f, t);
        if (y > 1980f || y < -60f) return false;
        float spin = t * (4f + 6f * r1) + i;
        size = new Vector2(26f + 20f * r2, (14f + 12f * r3) * MathF.Abs(MathF.Cos(spin)));
        at = new Vector2(x, y);
        angle = (spin * 40f + r4 * 360f) % 360f;
        color = ConfettiColors[i % ConfettiColors.Length];
        color.A = (byte)(255 * fadeOut);
        return true;
    }

    static float Hash(int i, int salt)
    {
        uint h = (uint)(i * 374761393 + salt * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0x1000000;
    }
}
