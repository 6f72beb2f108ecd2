using System.Numerics;

namespace RunwayRush.Desktop.Audio;

/// <summary>
/// A loudness meter for mono buffers as broadcast meters read them (ITU-R BS.1770): the signal is
/// K-weighted (a head-shaped high shelf, then a high-pass that discounts the lowest bass), its mean
/// square is taken over a window and read as LUFS (-0.691 + 10 log10 of it; a full-scale 1 kHz sine
/// reads -3.01). Momentary windows last 400 ms, short-term ones 3 s; integrated loudness gates 400 ms
/// blocks (75 % overlap) at -70 LUFS and then 10 LU below their mean. True peak is read on the signal
/// interpolated to four times its rate. Loops are measured round their seam, as they are heard.
/// Samples are floats with full scale at 1.
/// </summary>
public static class Loudness
{
    /// <summary>What silence reads.</summary>
    public const double Silent = double.NegativeInfinity;
    public const float MomentarySeconds = 0.4f, ShortTermSeconds = 3f;
    public const double AbsoluteGate = -70.0, RelativeGate = -10.0;

    /// <summary>The loudest 400 ms window anywhere in <paramref name="x"/>, LUFS (a short sound counts as followed by silence).</summary>
    public static double MaxMomentary(ReadOnlySpan<float> x, int rate = Synth.Rate, bool loop = false) =>
        MaxWindow(x, rate, MomentarySeconds, loop);

    /// <summary>The loudest 3 s window anywhere in <paramref name="x"/>, LUFS.</summary>
    public static double MaxShortTerm(ReadOnlySpan<float> x, int rate = Synth.Rate, bool loop = false) =>
        MaxWindow(x, rate, ShortTermSeconds, loop);

    /// <summary>
    /// Gated loudness over the whole of <paramref name="x"/>, LUFS: the mean of the 400 ms blocks (one every
    /// 100 ms) that pass the absolute gate and then the relative one. Shorter than a block, the sound is one
    /// block padded with silence.
    /// </summary>
    public static double Integrated(ReadOnlySpan<float> x, int rate = Synth.Rate, bool loop = false)
    {
        var z = KWeighted(x, rate, loop);
        int block = (int)MathF.Round(MomentarySeconds * rate), hop = block / 4;
        var power = new List<double>();
        if (loop && z.Length >= hop)
        {
            var sums = Prefix(z, block);
            for (int start = 0; start < z.Length; start += hop) power.Add(WindowSum(sums, z.Length, start, block) / block);
        }
        else
        {
            var sums = Prefix(z, 0);
            if (z.Length <= block) power.Add(sums[z.Length] / block);
            else for (int start = 0; start + block <= z.Length; start += hop) power.Add((sums[start + block] - sums[start]) / block);
        }
        double gate = FromPower(AbsoluteGate);
        double mean = GatedMean(power, gate);
        if (mean <= 0) return Silent;
        return Lufs(GatedMean(power, Math.Max(gate, mean * FromPower(RelativeGate))));
    }

    /// <summary>The highest magnitude of the signal between its samples as well as at them, dBTP (4x oversampled).</summary>
    public static double TruePeak(ReadOnlySpan<float> x, bool loop = false) => Db(TruePeakLinear(x, loop));

    /// <summary>As <see cref="TruePeak"/>, as a linear magnitude (1 = full scale).</summary>
    public static double TruePeakLinear(ReadOnlySpan<float> x, bool loop = false) => Oversampler.Peak(x, loop);

    /// <summary>The highest sample's magnitude, dBFS.</summary>
    public static double SamplePeak(ReadOnlySpan<float> x)
    {
        float max = 0f;
        foreach (var s in x) max = MathF.Max(max, MathF.Abs(s));
        return Db(max);
    }

    /// <summary>16-bit samples as floats with full scale at 1.</summary>
    public static float[] FromPcm(ReadOnlySpan<short> pcm)
    {
        var x = new float[pcm.Length];
        for (int i = 0; i < x.Length; i++) x[i] = pcm[i] / 32768f;
        return x;
    }

    /// <summary>
    /// The signal through both K-weighting stages. A loop's filters first hear its last second, so that its
    /// start is weighted as it sounds after its end (the filters forget within a few tens of milliseconds).
    /// </summary>
    public static double[] KWeighted(ReadOnlySpan<float> x, int rate = Synth.Rate, bool loop = false)
    {
        var (shelf, highPass) = KWeighting(rate);
        var z = new double[x.Length];
        Biquad.State a = default, b = default;
        if (loop)
            for (int i = Math.Max(0, x.Length - rate); i < x.Length; i++) highPass.Step(ref b, shelf.Step(ref a, x[i]));
        for (int i = 0; i < x.Length; i++) z[i] = highPass.Step(ref b, shelf.Step(ref a, x[i]));
        return z;
    }

    /// <summary>
    /// The two K-weighting stages at <paramref name="rate"/> Hz: the analogue shelf and high-pass, taken to the
    /// rate by the bilinear transform with prewarping (at 48 kHz this gives the standard's own table).
    /// </summary>
    public static (Biquad Shelf, Biquad HighPass) KWeighting(int rate)
    {
        // The analogue prototypes' corner, gain and Q, chosen so that 48 kHz lands on the published coefficients.
        const double shelfHz = 1681.974450955533, shelfDb = 3.999843853973347, shelfQ = 0.7071752369554196;
        const double highPassHz = 38.13547087602444, highPassQ = 0.5003270373238773;

        double k = Math.Tan(Math.PI * shelfHz / rate);
        double vh = Math.Pow(10, shelfDb / 20), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / shelfQ + k * k;
        var shelf = new Biquad(
            (vh + vb * k / shelfQ + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / shelfQ + k * k) / a0,
            2 * (k * k - 1) / a0, (1 - k / shelfQ + k * k) / a0);

        k = Math.Tan(Math.PI * highPassHz / rate);
        a0 = 1 + k / highPassQ + k * k;
        var highPass = new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / highPassQ + k * k) / a0);
        return (shelf, highPass);
    }

    /// <summary>Mean square to LUFS (mono: the one channel's weight is 1).</summary>
    public static double Lufs(double meanSquare) => meanSquare > 0 ? -0.691 + 10 * Math.Log10(meanSquare) : Silent;

    static double FromPower(double lufs) => Math.Pow(10, (lufs + 0.691) / 10);

    static double Db(double magnitude) => magnitude > 0 ? 20 * Math.Log10(magnitude) : Silent;

    static double MaxWindow(ReadOnlySpan<float> x, int rate, float seconds, bool loop)
    {
        var z = KWeighted(x, rate, loop);
        int n = (int)MathF.Round(seconds * rate);
        if (z.Length == 0) return Silent;
        var sums = Prefix(z, loop ? n : 0);
        double best = 0;
        if (loop)
            for (int start = 0; start < z.Length; start++) best = Math.Max(best, WindowSum(sums, z.Length, start, n));
        else
            // Every window that overlaps the sound, the ones hanging over either end included.
            for (int end = 1; end <= z.Length + n; end++)
                best = Math.Max(best, sums[Math.Min(end, z.Length)] - sums[Math.Max(0, end - n)]);
        return Lufs(best / n);
    }

    // Running sums of squares; a loop's go on past its end by `extra` samples round its start.
    static double[] Prefix(double[] z, int extra)
    {
        int more = z.Length == 0 ? 0 : extra;
        var sums = new double[z.Length + more + 1];
        for (int i = 0; i < z.Length + more; i++)
        {
            double v = z[i % z.Length];
            sums[i + 1] = sums[i] + v * v;
        }
        return sums;
    }

    static double WindowSum(double[] sums, int length, int start, int n)
    {
        // A window longer than the loop hears the loop repeat.
        int whole = n / length, part = n % length;
        double turn = sums[length];
        return whole * turn + (sums[start + part] - sums[start]);
    }

    static double GatedMean(List<double> power, double gate)
    {
        double sum = 0;
        int count = 0;
        foreach (var p in power)
            if (p > gate) { sum += p; count++; }
        return count > 0 ? sum / count : 0;
    }

    /// <summary>A second-order section (a0 = 1), run in double precision.</summary>
    public readonly record struct Biquad(double B0, double B1, double B2, double A1, double A2)
    {
        public struct State { internal double X1, X2, Y1, Y2; }

        public double Step(ref State s, double x)
        {
            double y = B0 * x + B1 * s.X1 + B2 * s.X2 - A1 * s.Y1 - A2 * s.Y2;
            s.X2 = s.X1; s.X1 = x;
            s.Y2 = s.Y1; s.Y1 = y;
            return y;
        }

        /// <summary>The gain at <paramref name="hz"/> for a sample rate of <paramref name="rate"/>, in dB.</summary>
        public double GainDb(double hz, int rate)
        {
            var z = Complex.FromPolarCoordinates(1, -2 * Math.PI * hz / rate);
            var h = (B0 + B1 * z + B2 * z * z) / (1 + A1 * z + A2 * z * z);
            return 20 * Math.Log10(h.Magnitude);
        }
    }

    /// <summary>
    /// Four times oversampling by a windowed-sinc interpolator (flat to about 20 kHz at 44.1 kHz). Only the
    /// stretches whose samples could reach above the highest value found so far are interpolated.
    /// </summary>
    static class Oversampler
    {
        const int Factor = 4, Half = 24, Taps = 2 * Half, Block = 256;
        // Per phase, the taps in the order they meet x[i - Half + 1 .. i + Half].
        static readonly float[][] phases = Design();
        // No interpolated value exceeds the local sample peak by more than this factor.
        static readonly float bound = Bound();

        public static double Peak(ReadOnlySpan<float> x, bool loop)
        {
            int n = x.Length;
            if (n == 0) return 0;
            // Padding (silence, or the loop's other end) so that every window reads real memory.
            var p = new float[n + 2 * Taps];
            for (int i = 0; i < p.Length; i++)
            {
                int at = i - Taps;
                if (at >= 0 && at < n) p[i] = x[at];
                else if (loop) p[i] = x[((at % n) + n) % n];
            }
            int blocks = (n + Block - 1) / Block;
            var local = new float[blocks];
            var order = new int[blocks];
            for (int b = 0; b < blocks; b++)
            {
                float m = 0f;
                int from = b * Block + Taps - Half, to = Math.Min(n, (b + 1) * Block) + Taps + Half;
                for (int i = from; i < to; i++) m = MathF.Max(m, MathF.Abs(p[i]));
                local[b] = m;
                order[b] = b;
            }
            // Loudest stretches first: the rest can then mostly be ruled out without interpolating.
            Array.Sort(local, order);
            float best = 0f;
            for (int k = blocks - 1; k >= 0 && local[k] * bound > best; k--)
            {
                int b = order[k], end = Math.Min(n, (b + 1) * Block);
                for (int i = b * Block; i < end; i++)
                {
                    best = MathF.Max(best, MathF.Abs(p[i + Taps]));
                    var window = p.AsSpan(i + Taps - Half + 1, Taps);
                    for (int ph = 1; ph < Factor; ph++) best = MathF.Max(best, MathF.Abs(Dot(window, phases[ph])));
                }
            }
            return best;
        }

        static float Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
        {
            int i = 0;
            var acc = Vector<float>.Zero;
            for (; i + Vector<float>.Count <= a.Length; i += Vector<float>.Count)
                acc += new Vector<float>(a[i..]) * new Vector<float>(b[i..]);
            float sum = Vector.Sum(acc);
            for (; i < a.Length; i++) sum += a[i] * b[i];
            return sum;
        }

        // Phase ph sits ph/4 of a sample after x[i]; tap j meets x[i - Half + 1 + j].
        static float[][] Design()
        {
            var window = new KaiserWindow(7.0);
            var result = new float[Factor][];
            for (int ph = 0; ph < Factor; ph++)
            {
                var taps = new float[Taps];
                double frac = ph / (double)Factor, sum = 0;
                var raw = new double[Taps];
                for (int j = 0; j < Taps; j++)
                {
                    double t = j - Half + 1 - frac;
                    double w = window.At(t / Half);
                    raw[j] = w * (t == 0 ? 1 : Math.Sin(Math.PI * t) / (Math.PI * t));
                    sum += raw[j];
                }
                // Each phase passes a constant unchanged.
                for (int j = 0; j < Taps; j++) taps[j] = (float)(raw[j] / sum);
                result[ph] = taps;
            }
            return result;
        }

        static float Bound()
        {
            float max = 1f;
            foreach (var taps in phases)
            {
                float s = 0f;
                foreach (var t in taps) s += MathF.Abs(t);
                max = MathF.Max(max, s);
            }
            return max;
        }
    }
}
