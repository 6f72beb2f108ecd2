using System.Runtime.CompilerServices;

namespace RunwayRush.Desktop.Audio;

/// <summary>
/// Band-limited corrections for oscillators drawn naively at the sample rate. A saw or square jumps, a
/// triangle turns a corner; sampled as they are, the partials above half the rate fold back as audible
/// inharmonic tones. Adding, around each jump or corner, the difference between the ideal shape and
/// the same shape through a low-pass (a Kaiser-windowed sinc, flat to about 17 kHz and at least 80 dB
/// down from half the rate on) leaves what a band-limited oscillator would have drawn. The jump's
/// correction is the integrated kernel less a step; the corner's is its integral less a ramp, so both
/// vanish beyond the kernel's reach and cost a few dozen additions per jump.
/// </summary>
public static class BandLimited
{
    /// <summary>How many samples either side of a jump or corner the correction reaches.</summary>
    public const int Reach = 24;
    /// <summary>The low-pass's cut-off (its -6 dB point) as a fraction of the sample rate.</summary>
    public const double Cutoff = 0.445;
    const double Beta = 8.6;
    // Table entries per sample; the corrections are smooth, so straight lines between entries are exact to about -110 dB.
    const int Resolution = 256;
    const int Entries = 2 * Reach * Resolution + 1;

    // The kernel's running integral (0 to 1) and that integral's own running integral, on a grid of 1/Resolution sample from -Reach.
    static readonly float[] stepTable, rampTable;

    static BandLimited() => (stepTable, rampTable) = Tables();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static (float[], float[]) Tables()
    {
        // The kernel on a grid twice as fine as the table, integrated by Simpson's rule from one table entry
        // to the next. It is symmetric, so the step is one half at its middle and the ramp's correction
        // closes to zero at the end.
        double h = 1.0 / Resolution;
        int points = 2 * (Entries - 1) + 1;
        var kernel = new double[points];
        var window = new KaiserWindow(Beta);
        for (int i = 0; i < points; i++)
        {
            double t = -Reach + i * h / 2;
            double x = 2 * Cutoff * t;
            kernel[i] = 2 * Cutoff * (x == 0 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x)) * window.At(t / Reach);
        }
        var step = new double[Entries];
        for (int e = 1; e < Entries; e++) step[e] = step[e - 1] + (kernel[2 * e - 2] + 4 * kernel[2 * e - 1] + kernel[2 * e]) * h / 6;
        double total = step[^1];
        var steps = new float[Entries];
        var ramps = new float[Entries];
        double ramp = 0;
        for (int e = 0; e < Entries; e++)
        {
            double here = step[e] / total;
            if (e > 0) ramp += (step[e - 1] / total + here) * h / 2;
            steps[e] = (float)here;
            ramps[e] = (float)ramp;
        }
        return (steps, ramps);
    }

    /// <summary>
    /// Turns a jump of <paramref name="size"/> in a naively drawn <paramref name="wave"/> into a band-limited
    /// one. The jump falls <paramref name="offset"/> (above 0, at most 1) samples after sample
    /// <paramref name="before"/>: the wave holds its old value up to that sample and its new one after it.
    /// Samples outside the buffer are left out.
    /// </summary>
    public static void Step(Span<float> wave, int before, double offset, float size) => Correct(wave, before, offset, size, false);

    /// <summary>
    /// As <see cref="Step"/> for a corner: the slope changes by <paramref name="slopeChange"/> per sample.
    /// </summary>
    public static void Corner(Span<float> wave, int before, double offset, float slopeChange) => Correct(wave, before, offset, slopeChange, true);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Correct(Span<float> wave, int before, double offset, float size, bool corner)
    {
        // Sample before + 1 - Reach is the first the kernel reaches, before + Reach the last. From one sample
        // to the next the kernel moves by exactly one sample's worth of table: one fraction serves them all.
        int first = before + 1 - Reach;
        double pos = (1 - offset) * Resolution;
        int e = Math.Clamp((int)pos, 0, Resolution - 1);
        float frac = (float)(pos - e);
        var table = corner ? rampTable : stepTable;
        for (int k = 0; k < 2 * Reach; k++, e += Resolution)
        {
            int j = first + k;
            if ((uint)j >= (uint)wave.Length) continue;
            float smooth = table[e] + (table[e + 1] - table[e]) * frac;
            // Less what the naive shape already holds: a step, or a ramp, from the jump on (which side a
            // sample is on is known from its index: the offset's rounding cannot move it across).
            float ideal = k < Reach ? 0f : corner ? (float)(k - Reach + 1 - offset) : 1f;
            wave[j] += size * (smooth - ideal);
        }
    }
}
