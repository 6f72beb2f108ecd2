using RunwayRush.Desktop.Audio;
using Xunit;

namespace RunwayRush.Tests.Desktop;

/// <summary>
/// The oscillators measured by their spectra: a held note through a long FFT with a window whose side
/// lobes sit near -92 dB, the energy near each harmonic set apart from everything else (aliases).
/// </summary>
public class OscillatorTests
{
    // The game's highest notes: E6 (the square of the theft's coin and "GO!"), B6 (the catch's triangle),
    // then two higher ones for margin; and A4 where the music sits.
    public static TheoryData<Shape, float> HighNotes()
    {
        var data = new TheoryData<Shape, float>();
        foreach (var shape in new[] { Shape.Saw, Shape.Square, Shape.Triangle })
            foreach (var hz in new[] { 440f, 1318.5f, 1975.5f, 3520f, 6271.9f })
                data.Add(shape, hz);
        return data;
    }

    [Theory, MemberData(nameof(HighNotes))]
    public void AliasesStayBelowSixtyDecibels(Shape shape, float hz)
    {
        var b = Synth.Buffer(1.7f);
        Synth.Tone(b, 0f, 1.7f, hz, shape, 0.5f, Envelope.Hold(0f, 0f));
        var (worst, total) = Aliasing(b, hz);
        Assert.True(worst < -60, $"{shape} at {hz} Hz: an alias at {worst:F1} dB");
        Assert.True(total < -60, $"{shape} at {hz} Hz: aliases together at {total:F1} dB");
    }

    [Fact]
    public void TheMeasureCatchesANaiveOscillator()
    {
        // The same note drawn with its jumps left sharp: the folded partials must show.
        const float hz = 1318.5f;
        var b = new float[Synth.Rate * 2];
        for (int i = 0; i < b.Length; i++) b[i] = (float)(0.5 * (2 * (i * (double)hz / Synth.Rate % 1.0) - 1));
        var (worst, _) = Aliasing(b, hz);
        Assert.True(worst > -45, $"{worst:F1} dB");
    }

    // Each shape's partials (relative to its fundamental) where the band-limiting leaves them whole: a saw
    // every harmonic at 1/k, a square the odd ones at 1/k, a triangle the odd ones at 1/k^2.
    [Theory]
    [InlineData(Shape.Saw, new[] { 0.0, -6.02, -9.54, -12.04, -13.98 })]
    [InlineData(Shape.Square, new[] { 0.0, -200, -9.54, -200, -13.98 })]
    [InlineData(Shape.Triangle, new[] { 0.0, -200, -19.08, -200, -27.96 })]
    public void EachShapeHasItsOwnPartials(Shape shape, double[] partialsDb)
    {
        const float hz = 441f;
        var b = Synth.Buffer(1.7f);
        Synth.Tone(b, 0f, 1.7f, hz, shape, 0.5f, Envelope.Hold(0f, 0f));
        var (power, binHz) = Spectrum.Windowed(b, 4000, 65536);
        // The whole main lobe, so that where the partial falls between bins does not matter.
        double Peak(double f)
        {
            int c = (int)Math.Round(f / binHz);
            double p = 0;
            for (int k = c - 5; k <= c + 5; k++) p += power[k];
            return 10 * Math.Log10(p);
        }
        double fundamental = Peak(hz);
        for (int k = 1; k < partialsDb.Length; k++)
        {
            double got = Peak(hz * (k + 1)) - fundamental;
            if (partialsDb[k] < -100) Assert.True(got < -80, $"{shape}: partial {k + 1} at {got:F1} dB");
            else Assert.Equal(partialsDb[k], got, 0.1);
        }
    }

    [Theory]
    [InlineData(Shape.Sine)]
    [InlineData(Shape.Triangle)]
    public void ANoteFollowsItsEnvelopeSampleBySample(Shape shape)
    {
        // A sine and a triangle at 50 Hz, whose partials that matter all lie far below the band-limiting's
        // reach, are their textbook shapes times Envelope.At.
        var envelopes = new[] { Envelope.Pluck(0.05f), Envelope.Hold(0.02f, 0.1f), new Envelope(0.03f, 0.2f, 0.15f), new Envelope(0f, 0f, 0f) };
        foreach (var env in envelopes)
        {
            const float length = 0.4f, gain = 0.7f, hz = 50f;
            var b = Synth.Buffer(0.5f);
            Synth.Tone(b, 0.05f, length, hz, shape, gain, env);
            int first = (int)MathF.Round(0.05f * Synth.Rate);
            for (int i = 0; i < b.Length; i++)
            {
                int j = i - first;
                double t = j / (double)Synth.Rate, p = hz * t % 1.0;
                double wave = shape == Shape.Sine ? Math.Sin(2 * Math.PI * p) : 1 - 4 * Math.Abs(p - 0.5);
                double want = j < 0 ? 0 : gain * env.At(j / (float)Synth.Rate, length) * wave;
                Assert.True(Math.Abs(b[i] - want) < 2e-3, $"{shape} {env} at sample {j}: {b[i]} against {want}");
            }
        }
    }

    [Fact]
    public void ThePolynomialSineMatchesTheLibrarys()
    {
        for (int i = 0; i <= 100000; i++)
        {
            double p = i / 100000.0;
            Assert.True(Math.Abs(Synth.Sine(p) - Math.Sin(2 * Math.PI * p)) < 1e-6, $"at {p}");
        }
    }

    [Theory]
    [InlineData(Shape.Saw)]
    [InlineData(Shape.Square)]
    [InlineData(Shape.Triangle)]
    public void AGlideStaysBandLimitedAllTheWayUp(Shape shape)
    {
        // A note gliding from 3 to 6 kHz has every partial above 3 kHz: whatever lies below is folded back.
        var b = Synth.Buffer(1.7f);
        Synth.Tone(b, 0f, 1.7f, 3000f, 6000f, shape, 0.5f, Envelope.Hold(0.05f, 0.05f));
        var (power, binHz) = Spectrum.Windowed(b, 0, b.Length);
        double below = 0, total = 0;
        for (int k = 1; k < power.Length; k++)
        {
            total += power[k];
            if (k * binHz > 20 && k * binHz < 2800) below += power[k];
        }
        double db = 10 * Math.Log10(below / total);
        Assert.True(db < -60, $"{shape}: {db:F1} dB folded under the glide");
    }

    // The strongest inharmonic bin against the fundamental, and all inharmonic energy against all harmonic, dB.
    static (double Worst, double Total) Aliasing(float[] x, float hz)
    {
        const int n = 65536, guard = 6;
        var (power, binHz) = Spectrum.Windowed(x, 4000, n);
        var harmonic = new bool[power.Length];
        for (double f = hz; f < Synth.Rate / 2.0; f += hz)
        {
            int c = (int)Math.Round(f / binHz);
            for (int k = Math.Max(0, c - guard); k <= Math.Min(power.Length - 1, c + guard); k++) harmonic[k] = true;
        }
        for (int k = 0; k <= guard; k++) harmonic[k] = true;
        double fundamental = 0, harmonics = 0, aliases = 0, worst = 0;
        int f0 = (int)Math.Round(hz / binHz);
        for (int k = f0 - guard; k <= f0 + guard; k++) fundamental = Math.Max(fundamental, power[k]);
        for (int k = 1; k < power.Length; k++)
        {
            if (harmonic[k]) harmonics += power[k];
            else { aliases += power[k]; worst = Math.Max(worst, power[k]); }
        }
        return (10 * Math.Log10(worst / fundamental), 10 * Math.Log10(aliases / harmonics));
    }
}
