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
/// Sound synthesis for the game's effects and music: oscillators with pitch sweeps and vibrato, noise,
/// one-pole filters and envelopes, mixed into float buffers at <see cref="Rate"/> and turned into 16-bit
/// PCM. Deterministic (the noise has its own seed), so a cue sounds the same on every run.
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
        int first = (int)MathF.Round(start * Rate);
        int n = (int)MathF.Round(length * Rate);
        double phase = 0;
        float ratio = to / from;
        for (int i = 0; i < n; i++)
        {
            int at = first + i;
            if (at >= dst.Length) { if (!wrap) break; at %= dst.Length; }
            if (at < 0) continue;
            float t = i / (float)Rate;
            float f = from * MathF.Pow(ratio, n > 1 ? i / (float)(n - 1) : 0f);
            if (vibratoDepth != 0f) f *= MathF.Pow(2f, vibratoDepth / 12f * MathF.Sin(2f * MathF.PI * vibratoRate * t));
            float dt = f / Rate;
            dst[at] += gain * env.At(t, length) * Oscillator(shape, (float)phase, dt);
            phase += dt;
            if (phase >= 1.0) phase -= Math.Floor(phase);
        }
    }

    /// <summary>A tone at one pitch.</summary>
    public static void Tone(float[] dst, float start, float length, float hz, Shape shape, float gain, Envelope env, bool wrap = false) =>
        Tone(dst, start, length, hz, hz, shape, gain, env, wrap: wrap);

    /// <summary>
    /// Adds white noise through a band (one-pole high-pass at <paramref name="lowCut"/>, two-pole low-pass
    /// at <paramref name="highCut"/> Hz; 0 leaves that side open). A sweep of the low-pass from
    /// <paramref name="highCut"/> to <paramref name="highCutEnd"/> makes whooshes.
    /// </summary>
    public static void Noise(float[] dst, float start, float length, float gain, Envelope env, float lowCut, float highCut,
        float highCutEnd = -1f, uint seed = 1, bool wrap = false)
    {
        int first = (int)MathF.Round(start * Rate);
        int n = (int)MathF.Round(length * Rate);
        uint s = seed == 0 ? 1u : seed;
        float lpState = 0f, lpState2 = 0f, hpIn = 0f, hpOut = 0f;
        float hpA = lowCut > 0f ? HighPassCoefficient(lowCut) : 0f;
        if (highCutEnd < 0f) highCutEnd = highCut;
        for (int i = 0; i < n; i++)
        {
            int at = first + i;
            if (at >= dst.Length) { if (!wrap) break; at %= dst.Length; }
            if (at < 0) continue;
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            float x = (s / (float)uint.MaxValue) * 2f - 1f;
            if (highCut > 0f)
            {
                // Two poles: steep enough that a swept noise sounds like a puff of air, not hiss.
                float cut = highCut + (highCutEnd - highCut) * (n > 1 ? i / (float)(n - 1) : 0f);
                float a = LowPassCoefficient(cut);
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
            dst[at] += gain * env.At(i / (float)Rate, length) * x;
        }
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
        for (int k = 0; k < total; k++)
        {
            int i = k % n;
            float prev = k >= d ? buf[(k - d) % n] : 0f;
            buf[i] = dry[i] + feedback * prev;
        }
    }

    /// <summary>
    /// Scales the buffer so that its peak is <paramref name="peak"/> (0 to 1 of full scale), fades the first
    /// and last milliseconds (unless it is a loop), and converts to 16-bit samples.
    /// </summary>
    public static short[] ToPcm(float[] buf, float peak = 0.85f, bool loop = false)
    {
        float max = 0f;
        foreach (var x in buf) max = MathF.Max(max, MathF.Abs(x));
        float scale = max > 0f ? Math.Clamp(peak, 0f, 1f) / max : 0f;
        int fade = loop ? 0 : Math.Min(buf.Length / 4, Rate / 500);
        var pcm = new short[buf.Length];
        for (int i = 0; i < buf.Length; i++)
        {
            float g = scale;
            if (fade > 0 && i < fade) g *= i / (float)fade;
            if (fade > 0 && buf.Length - 1 - i < fade) g *= (buf.Length - 1 - i) / (float)fade;
            pcm[i] = (short)Math.Clamp(MathF.Round(buf[i] * g * 32767f), -32767f, 32767f);
        }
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

    static float Oscillator(Shape shape, float p, float dt)
    {
        switch (shape)
        {
            case Shape.Sine: return MathF.Sin(2f * MathF.PI * p);
            case Shape.Triangle: return 1f - 4f * MathF.Abs(p - 0.5f);
            case Shape.Saw: return 2f * p - 1f - Blep(p, dt);
            default:
                float q = p + 0.5f;
                if (q >= 1f) q -= 1f;
                return (p < 0.5f ? 1f : -1f) + Blep(p, dt) - Blep(q, dt);
        }
    }

    // Smooths the jump of a saw or square over one sample so high notes do not alias into hiss.
    static float Blep(float t, float dt)
    {
        if (dt <= 0f) return 0f;
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    static float LowPassCoefficient(float cutoff) => 1f - MathF.Exp(-2f * MathF.PI * Math.Clamp(cutoff, 1f, Rate * 0.45f) / Rate);

    static float HighPassCoefficient(float cutoff)
    {
        float rc = 1f / (2f * MathF.PI * cutoff);
        float dt = 1f / Rate;
        return rc / (rc + dt);
    }
}
