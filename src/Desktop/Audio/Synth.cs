using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace RunwayRush.Desktop.Audio;

/// <summary>Oscillator shapes for <see cref="Synth.Tone"/>.</summary>
public enum Shape { Sine, Triangle, Square, Saw }

/// <summary>
/// An amplitude envelope: a linear attack, then either an exponential decay (<see cref="Decay"/> &gt; 0,
/// the time in seconds to fall to about a third) or a flat hold, and always a short linear release at
/// the note's end so that no note stops on a click.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Release)
{
    /// <summary>A struck note: fast attack, exponential fall.</summary>
    public static Envelope Pluck(float decay, float attack = 0.004f) => new(attack, decay, 0.01f);

    /// <summary>A held note: attack, flat, release.</summary>
    public static Envelope Hold(float attack = 0.01f, float release = 0.05f) => new(attack, 0f, release);

    /// <summary>Gain at <paramref name="t"/> seconds into a note lasting <paramref name="length"/> seconds.</summary>
    public float At(float t, float length)
    {
        if (t < 0f || t >= length) return 0f;
        float g = Attack > 0f && t < Attack ? t / Attack : 1f;
        if (Decay > 0f && t > Attack) g *= MathF.Exp(-(t - Attack) / Decay);
        float left = length - t;
        if (Release > 0f && left < Release) g *= left / Release;
        return g;
    }
}

/// <summary>
/// Sound synthesis for the game's effects and music: band-limited oscillators (<see cref="BandLimited"/>)
/// with pitch sweeps and vibrato, noise, one-pole filters and envelopes, mixed into float buffers at
/// <see cref="Rate"/>, levelled by loudness (<see cref="LevelGain"/>) and turned into 16-bit PCM.
/// Deterministic (the noise has its own seed), so a cue sounds the same on every run.
/// </summary>
public static class Synth
{
    /// <summary>Samples per second of every buffer.</summary>
    public const int Rate = 44100;

    /// <summary>A silent mono buffer of that many seconds.</summary>
    public static float[] Buffer(float seconds) => new float[Math.Max(1, (int)MathF.Round(seconds * Rate))];

    /// <summary>Equal-tempered frequency of a MIDI note number (69 = A 440 Hz).</summary>
    public static float Note(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>
    /// Adds a tone from <paramref name="start"/> for <paramref name="length"/> seconds whose pitch glides
    /// exponentially from <paramref name="from"/> to <paramref name="to"/> Hz. <paramref name="vibratoDepth"/>
    /// is in semitones at <paramref name="vibratoRate"/> Hz. With <paramref name="wrap"/> a note running past
    /// the end continues at the start (for seamless loops); otherwise it is cut at the end.
    /// </summary>
    public static void Tone(float[] dst, float start, float length, float from, float to, Shape shape, float gain, Envelope env,
        float vibratoRate = 0f, float vibratoDepth = 0f, bool wrap = false)
    {
        int n = (int)MathF.Round(length * Rate);
        if (n <= 0) return;
        var wave = ArrayPool<float>.Shared.Rent(n);
        var w = wave.AsSpan(0, n);
        w.Clear();
        Oscillate(w, shape, from, to, vibratoRate, vibratoDepth);
        ApplyEnvelope(w, env, length, gain);
        MixInto(dst, (int)MathF.Round(start * Rate), w, wrap);
        ArrayPool<float>.Shared.Return(wave);
    }

    /// <summary>A tone at one pitch.</summary>
    public static void Tone(float[] dst, float start, float length, float hz, Shape shape, float gain, Envelope env, bool wrap = false) =>
        Tone(dst, start, length, hz, hz, shape, gain, env, wrap: wrap);

    /// <summary>
    /// Adds white noise through a band (one-pole high-pass at <paramref name="lowCut"/>, two-pole low-pass
    /// at <paramref name="highCut"/> Hz; 0 leaves that side open). A sweep of the low-pass from
    /// <paramref name="highCut"/> to <paramref name="highCutEnd"/> makes whooshes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Noise(float[] dst, float start, float length, float gain, Envelope env, float lowCut, float highCut,
        float highCutEnd = -1f, uint seed = 1, bool wrap = false)
    {
        int n = (int)MathF.Round(length * Rate);
        if (n <= 0) return;
        var wave = ArrayPool<float>.Shared.Rent(n);
        var w = wave.AsSpan(0, n);
        uint s = seed == 0 ? 1u : seed;
        float lpState = 0f, lpState2 = 0f, hpIn = 0f, hpOut = 0f;
        float hpA = lowCut > 0f ? HighPassCoefficient(lowCut) : 0f;
        if (highCutEnd < 0f) highCutEnd = highCut;
        bool swept = highCutEnd != highCut;
        float a = highCut > 0f ? LowPassCoefficient(highCut) : 0f;
        for (int i = 0; i < n; i++)
        {
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            float x = (s / (float)uint.MaxValue) * 2f - 1f;
            if (highCut > 0f)
            {
                // Two poles: steep enough that a swept noise sounds like a puff of air, not hiss.
                if (swept) a = LowPassCoefficient(highCut + (highCutEnd - highCut) * (n > 1 ? i / (float)(n - 1) : 0f));
                lpState += a * (x - lpState);
                lpState2 += a * (lpState - lpState2);
                x = lpState2 * 1.4f;
            }
            if (lowCut > 0f)
            {
                float y = hpA * (hpOut + x - hpIn);
                hpIn = x;
                hpOut = y;
                x = y;
            }
            w[i] = x;
        }
        ApplyEnvelope(w, env, length, gain);
        MixInto(dst, (int)MathF.Round(start * Rate), w, wrap);
        ArrayPool<float>.Shared.Return(wave);
    }

    /// <summary>A one-pole low-pass over the whole buffer, in place.</summary>
    public static void LowPass(float[] buf, float cutoff)
    {
        float a = LowPassCoefficient(cutoff), y = 0f;
        for (int i = 0; i < buf.Length; i++) { y += a * (buf[i] - y); buf[i] = y; }
    }

    /// <summary>Soft saturation: rounds the loudest peaks and warms thin tones.</summary>
    public static void Saturate(float[] buf, float drive)
    {
        float norm = MathF.Tanh(drive);
        for (int i = 0; i < buf.Length; i++) buf[i] = MathF.Tanh(buf[i] * drive) / norm;
    }

    /// <summary>
    /// A feedback echo (delay in seconds, feedback 0 to below 1), in place. With <paramref name="wrap"/> the
    /// buffer is treated as a loop: the echoes of its end sound over its start.
    /// </summary>
    public static void Echo(float[] buf, float delay, float feedback, bool wrap = false)
    {
        int n = buf.Length, d = Math.Clamp((int)(delay * Rate), 1, n);
        feedback = Math.Clamp(feedback, 0f, 0.95f);
        var dry = (float[])buf.Clone();
        Array.Clear(buf);
        // A loop runs twice round so that the start hears the end's echoes (what is left after two turns is inaudible).
        int total = wrap ? 2 * n : n;
        // i is where this turn writes, j where the echo is read from, one delay back round the buffer.
        for (int k = 0, i = 0, j = n - d; k < total; k++)
        {
            float prev = k >= d ? buf[j] : 0f;
            buf[i] = dry[i] + feedback * prev;
            if (++i == n) i = 0;
            if (++j == n) j = 0;
        }
    }

    /// <summary>No sound's true peak passes this, dBTP: headroom for the converters and lossy encoders downstream.</summary>
    public const double PeakCeiling = -1.0;
    // Aimed a hair under the ceiling so that rounding to 16 bits cannot tip a peak over it.
    const double PeakAim = PeakCeiling - 0.02;

    /// <summary>
    /// The gain that takes a sound reading <paramref name="loudness"/> LUFS to <paramref name="target"/>, or less
    /// when that would lift its true peak (<paramref name="truePeak"/>, 1 = full scale) above <see cref="PeakCeiling"/>.
    /// Silence keeps a gain of 0.
    /// </summary>
    public static float LevelGain(double loudness, double target, double truePeak)
    {
        if (double.IsNegativeInfinity(loudness) || !(truePeak > 0)) return 0f;
        double gain = Math.Pow(10, (target - loudness) / 20);
        return (float)Math.Min(gain, Math.Pow(10, PeakAim / 20) / truePeak);
    }

    /// <summary>Fades the first and last two milliseconds of a one-shot sound in place, so that it starts and stops at rest.</summary>
    public static void FadeEdges(float[] buf)
    {
        int fade = Math.Min(buf.Length / 4, Rate / 500);
        for (int i = 0; i < fade; i++)
        {
            float g = i / (float)fade;
            buf[i] *= g;
            buf[buf.Length - 1 - i] *= g;
        }
    }

    /// <summary>The buffer scaled by <paramref name="gain"/> as 16-bit samples (full scale at 1, rounded, clamped).</summary>
    public static short[] ToPcm(float[] buf, float gain = 1f)
    {
        var pcm = new short[buf.Length];
        for (int i = 0; i < buf.Length; i++) pcm[i] = (short)Math.Clamp(MathF.Round(buf[i] * gain * 32768f), -32767f, 32767f);
        return pcm;
    }

    /// <summary>A complete mono 16-bit PCM WAV file holding <paramref name="pcm"/>.</summary>
    public static byte[] Wav(short[] pcm, int rate = Rate)
    {
        int dataBytes = pcm.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8); w.Write(36 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(dataBytes);
        foreach (var s in pcm) w.Write(s);
        w.Flush();
        return bytes;
    }

    // One oscillator at full scale added into `w`, its pitch gliding exponentially from `from` to `to` Hz
    // with vibrato on top. Saw and square are drawn with their jumps, the triangle with its corners, each
    // then band-limited where it happens (to a fraction of a sample). One loop per shape keeps the
    // per-sample work to a few multiplications.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Oscillate(Span<float> w, Shape shape, float from, float to, float vibratoRate, float vibratoDepth)
    {
        var pitch = new Pitch(w.Length, from, to, vibratoRate, vibratoDepth);
        double phase = 0;
        switch (shape)
        {
            case Shape.Sine when pitch.Steady:
                {
                    // At one pitch, a turning phasor: two multiply-adds a sample.
                    double turn = 2 * Math.PI * pitch.Step(0), c = Math.Cos(turn), sn = Math.Sin(turn), re = 1, im = 0;
                    for (int i = 0; i < w.Length; i++)
                    {
                        w[i] += (float)im;
                        (re, im) = (re * c - im * sn, re * sn + im * c);
                    }
                }
                break;
            case Shape.Sine:
                for (int i = 0; i < w.Length; i++)
                {
                    w[i] += Sine(phase);
                    phase += pitch.Step(i);
                    if (phase >= 1) phase -= 1;
                }
                break;
            case Shape.Saw:
                for (int i = 0; i < w.Length; i++)
                {
                    double dt = pitch.Step(i), next = phase + dt;
                    w[i] += (float)(2 * phase - 1);
                    if (next >= 1) { BandLimited.Step(w, i, (1 - phase) / dt, -2f); next -= 1; }
                    phase = next;
                }
                break;
            case Shape.Square:
                for (int i = 0; i < w.Length; i++)
                {
                    double dt = pitch.Step(i), next = phase + dt;
                    w[i] += phase < 0.5 ? 1f : -1f;
                    if (phase < 0.5 && next >= 0.5) BandLimited.Step(w, i, (0.5 - phase) / dt, -2f);
                    else if (next >= 1) { BandLimited.Step(w, i, (1 - phase) / dt, 2f); next -= 1; }
                    phase = next;
                }
                break;
            default:
                // From the bottom up to the top at half a turn: a quarter turn behind a sine of the same note,
                // so that the two, layered, sound as two.
                for (int i = 0; i < w.Length; i++)
                {
                    double dt = pitch.Step(i), next = phase + dt;
                    w[i] += (float)(1 - 4 * Math.Abs(phase - 0.5));
                    if (phase < 0.5 && next >= 0.5) BandLimited.Corner(w, i, (0.5 - phase) / dt, (float)(-8 * dt));
                    else if (next >= 1) { BandLimited.Corner(w, i, (1 - phase) / dt, (float)(8 * dt)); next -= 1; }
                    phase = next;
                }
                break;
        }
    }

    // The phase advance per sample (cycles) of a note gliding exponentially from one pitch to another, with
    // vibrato; kept below half a cycle, above which a pitch has no band-limited form.
    struct Pitch
    {
        const double Top = 0.45;
        double f;
        readonly double glide, vibrato, vibratoStep;

        public Pitch(int n, float from, float to, float vibratoRate, float vibratoDepth)
        {
            f = from / (double)Rate;
            glide = n > 1 && to != from ? Math.Pow(to / (double)from, 1.0 / (n - 1)) : 1.0;
            vibrato = vibratoDepth * Math.Log(2) / 12;
            vibratoStep = 2 * Math.PI * vibratoRate / Rate;
        }

        /// <summary>One pitch throughout, without vibrato.</summary>
        public bool Steady => glide == 1.0 && vibrato == 0;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public double Step(int i)
        {
            double dt = vibrato != 0 ? f * Math.Exp(vibrato * Math.Sin(vibratoStep * i)) : f;
            f *= glide;
            return Math.Min(dt, Top);
        }
    }

    /// <summary>
    /// sin(2 pi <paramref name="phase"/>) for a phase of 0 to 1, from a polynomial (within 1e-7): quicker than the
    /// library's, and the same bits on every platform.
    /// </summary>
    public static float Sine(double phase)
    {
        // Folded into a quarter turn either side of zero, where an odd Taylor series to x^13 is exact enough.
        double x = phase - Math.Floor(phase + 0.5);
        if (x > 0.25) x = 0.5 - x;
        else if (x < -0.25) x = -0.5 - x;
        x *= 2 * Math.PI;
        double x2 = x * x;
        return (float)(x * (1 + x2 * (-1.0 / 6 + x2 * (1.0 / 120 + x2 * (-1.0 / 5040 + x2 * (1.0 / 362880
            + x2 * (-1.0 / 39916800 + x2 * (1.0 / 6227020800))))))));
    }

    // Multiplies a note by its envelope and gain in place: Envelope.At for one sample after another, a
    // stretch at a time, with one exponential for the whole decay.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void ApplyEnvelope(Span<float> w, Envelope env, float length, float gain)
    {
        int n = w.Length;
        const float dt = 1f / Rate;
        int attackEnd = env.Attack > 0f ? Math.Min(n, (int)MathF.Ceiling(env.Attack * Rate)) : 0;
        for (int i = 0; i < attackEnd; i++) w[i] *= gain * (i * dt) / env.Attack;
        if (env.Decay > 0f)
        {
            // At() decays from the first sample past the attack.
            int from = attackEnd;
            if (from < n && from * dt <= env.Attack) from++;
            for (int i = attackEnd; i < from && i < n; i++) w[i] *= gain;
            if (from < n)
            {
                float fall = MathF.Exp(-dt / env.Decay);
                float g = gain * MathF.Exp(-(from * dt - env.Attack) / env.Decay);
                for (int i = from; i < n; i++) { w[i] *= g; g *= fall; }
            }
        }
        else for (int i = attackEnd; i < n; i++) w[i] *= gain;
        if (env.Release > 0f)
        {
            int releaseFrom = Math.Max(0, (int)MathF.Floor((length - env.Release) * Rate));
            for (int i = releaseFrom; i < n; i++)
            {
                float left = length - i * dt;
                if (left < env.Release) w[i] *= MathF.Max(0f, left) / env.Release;
            }
        }
    }

    // Adds a note into the mix from sample `first`; a loop hears what runs past its end at its start.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void MixInto(float[] dst, int first, ReadOnlySpan<float> w, bool wrap)
    {
        if (dst.Length == 0) return;
        // Samples before the buffer are not heard.
        int i = Math.Max(0, -first);
        while (i < w.Length)
        {
            int at = first + i;
            if (at >= dst.Length) { if (!wrap) return; at %= dst.Length; }
            int run = Math.Min(w.Length - i, dst.Length - at);
            var into = dst.AsSpan(at, run);
            var from = w.Slice(i, run);
            int k = 0;
            for (; k + Vector<float>.Count <= run; k += Vector<float>.Count)
                (new Vector<float>(into[k..]) + new Vector<float>(from[k..])).CopyTo(into[k..]);
            for (; k < run; k++) into[k] += from[k];
            i += run;
        }
    }

    static float LowPassCoefficient(float cutoff) => 1f - MathF.Exp(-2f * MathF.PI * Math.Clamp(cutoff, 1f, Rate * 0.45f) / Rate);

    static float HighPassCoefficient(float cutoff)
    {
        float rc = 1f / (2f * MathF.PI * cutoff);
        float dt = 1f / Rate;
        return rc / (rc + dt);
    }
}
