using RunwayRush.Desktop.Audio;
using Xunit;

namespace RunwayRush.Tests.Desktop;

/// <summary>The loudness meter against signals whose readings the broadcast standard and its test set fix.</summary>
public class LoudnessTests
{
    [Fact]
    public void AtFortyEightKilohertzTheWeightingIsThePublishedFilter()
    {
        var (shelf, highPass) = Loudness.KWeighting(48000);
        double[] want =
        {
            1.53512485958697, -2.69169618940638, 1.19839281085285, -1.69065929318241, 0.73248077421585,
            1.0, -2.0, 1.0, -1.99004745483398, 0.99007225036621,
        };
        double[] got = { shelf.B0, shelf.B1, shelf.B2, shelf.A1, shelf.A2, highPass.B0, highPass.B1, highPass.B2, highPass.A1, highPass.A2 };
        for (int i = 0; i < want.Length; i++) Assert.Equal(want[i], got[i], 10);
    }

    // Hz | the weighting's gain there, dB (both stages): the bass discounted, the top lifted by about 4 dB.
    [Theory]
    [InlineData(20, -13.3)]
    [InlineData(50, -3.9)]
    [InlineData(100, -1.1)]
    [InlineData(1000, 0.7)]
    [InlineData(3000, 3.8)]
    [InlineData(10000, 4.0)]
    [InlineData(16000, 4.0)]
    public void AtTheGamesRateTheWeightingHasTheSameShape(double hz, double db)
    {
        double Gain(int rate)
        {
            var (shelf, highPass) = Loudness.KWeighting(rate);
            return shelf.GainDb(hz, rate) + highPass.GainDb(hz, rate);
        }
        Assert.Equal(db, Gain(48000), 0.1);
        // Taken to 44.1 kHz by the prewarped transform, it matches the 48 kHz filter's response.
        Assert.Equal(Gain(48000), Gain(44100), 0.05);
    }

    // A 1 kHz sine in one channel reads 3.01 LU under its peak level, by every window (and at either rate).
    [Theory]
    [InlineData(0.0, 44100)]
    [InlineData(-20.0, 44100)]
    [InlineData(-40.0, 44100)]
    [InlineData(-20.0, 48000)]
    public void ASineReadsItsLevelLessThreeDecibels(double dbfs, int rate)
    {
        var x = Sine(1000, dbfs, 5, rate);
        double want = dbfs - 3.01;
        Assert.Equal(want, Loudness.MaxMomentary(x, rate), 0.02);
        Assert.Equal(want, Loudness.MaxShortTerm(x, rate), 0.02);
        Assert.Equal(want, Loudness.Integrated(x, rate), 0.02);
    }

    // The test set's gating cases, in one channel (each reads 3.01 LU under the stereo pair's -23):
    // (seconds, dBFS) of 1 kHz tone in turn.
    public static TheoryData<string, (double, double)[]> Gating => new()
    {
        // The quiet stretches are more than 10 LU under the rest: the relative gate leaves them out.
        { "relative gate", new[] { (10.0, -36.0), (60.0, -23.0), (10.0, -36.0) } },
        // Under -70 LUFS nothing counts; the -36 dBFS stretches fall to the relative gate.
        { "absolute gate", new[] { (10.0, -72.0), (10.0, -36.0), (60.0, -23.0), (10.0, -36.0), (10.0, -72.0) } },
        // 6 LU apart: both pass, and the mean lands on -23 (stereo).
        { "both counted", new[] { (20.0, -26.0), (20.1, -20.0), (20.0, -26.0) } },
    };

    [Theory, MemberData(nameof(Gating))]
    public void IntegratedLoudnessGatesAsTheTestSetExpects(string why, (double, double)[] parts)
    {
        var x = new List<float>();
        foreach (var (seconds, dbfs) in parts) x.AddRange(Sine(1000, dbfs, seconds, Synth.Rate, phaseFrom: x.Count));
        Assert.True(Math.Abs(Loudness.Integrated(x.ToArray()) - (-23.0 - 3.01)) <= 0.1, why);
    }

    [Fact]
    public void SilenceReadsNothingAtAll()
    {
        var quiet = new float[Synth.Rate];
        Assert.Equal(Loudness.Silent, Loudness.Integrated(quiet));
        Assert.Equal(Loudness.Silent, Loudness.MaxMomentary(quiet));
        Assert.Equal(Loudness.Silent, Loudness.TruePeak(quiet));
        Assert.Equal(Loudness.Silent, Loudness.MaxMomentary(Array.Empty<float>()));
        // Under the absolute gate is as good as silence for the programme.
        Assert.Equal(Loudness.Silent, Loudness.Integrated(Sine(1000, -80, 2, Synth.Rate)));
    }

    // A burst shorter than a window reads as its energy spread over the window: 400 ms momentary, 3 s short-term.
    [Theory]
    [InlineData(0.07)]
    [InlineData(0.2)]
    [InlineData(0.4)]
    [InlineData(1.5)]
    public void ABurstReadsItsEnergyOverEachWindow(double seconds)
    {
        var x = new float[Synth.Rate * 4];
        var burst = Sine(1000, -20, seconds, Synth.Rate);
        burst.CopyTo(x, Synth.Rate);
        double steady = -23.01;
        Assert.Equal(steady + 10 * Math.Log10(Math.Min(1, seconds / 0.4)), Loudness.MaxMomentary(x), 0.05);
        Assert.Equal(steady + 10 * Math.Log10(Math.Min(1, seconds / 3)), Loudness.MaxShortTerm(x), 0.05);
        // Alone, with no silence around it, the burst reads the same: a short sound is followed by silence.
        Assert.Equal(Loudness.MaxMomentary(x), Loudness.MaxMomentary(burst), 0.05);
    }

    [Fact]
    public void ALoopIsMeasuredRoundItsSeam()
    {
        // A 300 ms burst split across the seam of a 2 s loop: heard as one burst only round the seam.
        var x = new float[2 * Synth.Rate];
        var burst = Sine(1000, -20, 0.3, Synth.Rate);
        int half = burst.Length / 2;
        Array.Copy(burst, half, x, 0, burst.Length - half);
        Array.Copy(burst, 0, x, x.Length - half, half);
        double whole = -23.01 + 10 * Math.Log10(0.3 / 0.4), split = -23.01 + 10 * Math.Log10(0.15 / 0.4);
        Assert.Equal(whole, Loudness.MaxMomentary(x, loop: true), 0.05);
        Assert.Equal(split, Loudness.MaxMomentary(x), 0.05);
        // A loop shorter than the 3 s window hears itself repeat in it: the burst twice at most.
        Assert.Equal(-23.01 + 10 * Math.Log10(0.6 / 3), Loudness.MaxShortTerm(x, loop: true), 0.05);
        // The gated blocks round the seam: the burst's blocks are the loud ones and carry the reading.
        Assert.True(Loudness.Integrated(x, loop: true) > Loudness.Integrated(x) + 1);
    }

    // Hz | phase (degrees) | the sample peak against the sine's own: low where the sine peaks between samples.
    [Theory]
    [InlineData(11025, 45, -3.01)]
    [InlineData(11025, 0, 0.0)]
    [InlineData(997, 30, 0.0)]
    [InlineData(5000, 17, 0.0)]
    [InlineData(14700, 60, -1.25)]
    public void TruePeakFindsThePeaksBetweenSamples(double hz, double degrees, double samplePeak)
    {
        // Half a second at half scale, eased in and out over 10 ms so that neither edge rings.
        var x = new float[Synth.Rate / 2];
        int ease = Synth.Rate / 100;
        for (int i = 0; i < x.Length; i++)
        {
            double edge = Math.Min(1, Math.Min(i, x.Length - 1 - i) / (double)ease);
            x[i] = (float)(0.5 * (0.5 - 0.5 * Math.Cos(Math.PI * edge)) * Math.Sin(2 * Math.PI * hz * i / Synth.Rate + degrees * Math.PI / 180));
        }
        double level = 20 * Math.Log10(0.5);
        Assert.Equal(level, Loudness.TruePeak(x), 0.1);
        Assert.Equal(level, Loudness.TruePeak(x, loop: true), 0.1);
        Assert.Equal(level + samplePeak, Loudness.SamplePeak(x), 0.05);
    }

    [Fact]
    public void TruePeakSeesAPeakRoundALoopsSeamAndAtTheEdges()
    {
        // A band-limited pulse peaking half-way between the last sample and the first: whole only round the seam.
        var x = new float[2000];
        const double top = 0.8;
        for (int k = -40; k <= 40; k++)
        {
            double t = k + 0.5, v = top * Math.Sin(Math.PI * 0.8 * t) / (Math.PI * 0.8 * t);
            x[(k + x.Length) % x.Length] += (float)(v * (0.5 + 0.5 * Math.Cos(Math.PI * t / 41)));
        }
        Assert.Equal(20 * Math.Log10(top), Loudness.TruePeak(x, loop: true), 0.05);
        Assert.True(Loudness.TruePeak(x) < 20 * Math.Log10(top) - 2);
        Assert.True(Loudness.SamplePeak(x) < 20 * Math.Log10(top) - 2);
        // A lone sample: nothing is read past either end of it.
        Assert.Equal(20 * Math.Log10(0.9), Loudness.TruePeak(new[] { 0.9f }), 0.01);
    }

    static float[] Sine(double hz, double dbfs, double seconds, int rate, int phaseFrom = 0)
    {
        var x = new float[(int)Math.Round(seconds * rate)];
        double a = Math.Pow(10, dbfs / 20);
        for (int i = 0; i < x.Length; i++) x[i] = (float)(a * Math.Sin(2 * Math.PI * hz * (i + phaseFrom) / rate));
        return x;
    }
}
