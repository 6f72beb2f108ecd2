using System.Numerics;

namespace Platform;

/// <summary>
/// A one-shot burst of simple particles (coloured quads facing the camera) emitted when the object
/// first runs. Used for sparkles, confetti and explosions; drawn by the front end.
/// </summary>
public sealed class ParticleBurst : Component
{
    public int Count = 24;
    public float Speed = 3f;
    public float SpeedJitter = 0.5f;
    public float Lifetime = 1f;
    public float Size = 0.12f;
    public float Gravity = -4f;
    public Color StartColor = Color.White;
    public Color EndColor = new(1, 1, 1, 0);
    /// <summary>Random colours picked per particle when not empty (confetti).</summary>
    public List<Color> Palette = new();
    /// <summary>Emission cone around the object's up axis, degrees (180 = all directions).</summary>
    public float Spread = 180f;
    public string Shape = "solid";

    public struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Life, Size;
        public Color Color;
    }

    /// <summary>Bursts by itself when the object starts; off leaves it to <see cref="Emit"/>.</summary>
    public bool EmitOnStart = true;

    [NotCopied] Particle[]? particles;
    [NotCopied] int alive;
    public int Alive => alive;
    /// <summary>True while particles of the last burst are alive.</summary>
    public bool IsPlaying => alive > 0;
    public ReadOnlySpan<Particle> Live => particles == null ? ReadOnlySpan<Particle>.Empty : particles.AsSpan(0, alive);

    protected internal override void OnStart()
    {
        if (EmitOnStart) Emit();
    }

    /// <summary>A fresh burst of <see cref="Count"/> particles from the object's current position (the old ones vanish).</summary>
    public void Emit()
    {
        int n = Math.Max(0, Count);
        if (particles == null || particles.Length != n) particles = new Particle[n];
        var up = Transform.Up;
        var rng = Engine.Current.LooksRandom;
        for (int i = 0; i < particles.Length; i++)
        {
            var dir = RandomDirection(rng, up, Spread);
            float sp = Speed * (1f + rng.Range(-SpeedJitter, SpeedJitter));
            particles[i] = new Particle
            {
                Position = Transform.Position,
                Velocity = dir * sp,
                Life = Lifetime * rng.Range(0.7f, 1.1f),
                Size = Size * rng.Range(0.7f, 1.3f),
                Color = Palette.Count > 0 ? Palette[rng.Range(0, Palette.Count)] : StartColor,
            };
        }
        alive = particles.Length;
    }

    static Vector3 RandomDirection(RandomSource rng, Vector3 axis, float spreadDeg)
    {
        for (int tries = 0; tries < 16; tries++)
        {
            var v = new Vector3(rng.Range(-1f, 1f), rng.Range(-1f, 1f), rng.Range(-1f, 1f));
            float l = v.Length();
            if (l < 1e-3f || l > 1f) continue;
            v /= l;
            float ang = MathF.Acos(Math.Clamp(Vector3.Dot(v, axis), -1f, 1f)) * MathUtil.Rad2Deg;
            if (ang <= spreadDeg) return v;
        }
        return axis;
    }

    protected internal override void OnFrame()
    {
        if (particles == null) return;
        float dt = Time.DeltaTime;
        for (int i = 0; i < alive;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) { particles[i] = particles[--alive]; continue; }
            p.Velocity.Y += Gravity * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    /// <summary>Colour of a particle at its age (fades toward <see cref="EndColor"/>).</summary>
    public Color ColorOf(in Particle p)
    {
        float t = p.Life <= 0 ? 1 : p.Age / p.Life;
        var c = Palette.Count > 0 ? p.Color : Color.Lerp(StartColor, EndColor, t);
        if (Palette.Count > 0) c.A = 1f - t * t;
        return c;
    }
}
