using Platform;
using RunwayRush.Content;
using RunwayRush.Desktop.Audio;
using RunwayRush.Tests.Content;
using Vorkel;
using Xunit;
using Xunit.Abstractions;

namespace RunwayRush.Tests.Desktop;

/// <summary>The synthesised sounds, measured as waveforms (this machine has no sound device to listen with).</summary>
public class SynthTests
{
    readonly ITestOutputHelper output;
    public SynthTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void Probe()
    {
        foreach (var cue in CueBank.All)
        {
            var s = Measure.Of(CueBank.Render(cue));
            output.WriteLine($"{cue}: {s}");
        }
        output.WriteLine($"music: {Measure.Of(CueBank.RenderMusic())}");
    }
}

/// <summary>Waveform figures of a 16-bit mono buffer.</summary>
internal readonly record struct Measure(float Seconds, float Peak, float Rms, float Centroid, float Edge, int FullScale)
{
    public static Measure Of(short[] pcm)
    {
        double sum = 0;
        int peak = 0, full = 0;
        foreach (var s in pcm)
        {
            int a = Math.Abs((int)s);
            peak = Math.Max(peak, a);
            if (a >= 32767) full++;
            sum += (double)s * s;
        }
        float rms = (float)Math.Sqrt(sum / pcm.Length) / 32767f;
        float edge = Math.Max(Math.Abs((int)pcm[0]), Math.Abs((int)pcm[^1])) / 32767f;
        return new Measure(pcm.Length / (float)Synth.Rate, peak / 32767f, rms, SpectralCentroid(pcm), edge, full);
    }

    // Power-weighted mean frequency over the whole sound, from one FFT of the zero-padded buffer.
    static float SpectralCentroid(short[] pcm)
    {
        int n = 1;
        while (n < pcm.Length) n <<= 1;
        var re = new double[n];
        var im = new double[n];
        for (int i = 0; i < pcm.Length; i++) re[i] = pcm[i] / 32768.0;
        Fft(re, im);
        double weighted = 0, total = 0;
        for (int k = 1; k < n / 2; k++)
        {
            double p = re[k] * re[k] + im[k] * im[k];
            weighted += p * k * Synth.Rate / (double)n;
            total += p;
        }
        return total > 0 ? (float)(weighted / total) : 0f;
    }

    static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double a = -2 * Math.PI / len;
            double wr = Math.Cos(a), wi = Math.Sin(a);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int u = i + k, v = i + k + len / 2;
                    double tr = re[v] * cr - im[v] * ci, ti = re[v] * ci + im[v] * cr;
                    re[v] = re[u] - tr; im[v] = im[u] - ti;
                    re[u] += tr; im[u] += ti;
                    double nr = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = nr;
                }
            }
        }
    }

    public override string ToString() => $"len={Seconds:F3}s peak={Peak:F3} rms={Rms:F3} centroid={Centroid:F0}Hz edge={Edge:F4} full={FullScale}";
}

/// <summary>A sink that writes down every cue asked for.</summary>
internal sealed class CueRecorder : ICueSink
{
    public readonly List<(Cue Cue, float Volume, float Pitch, float Time)> Played = new();
    public void Play(Cue cue, float volume, float pitch) => Played.Add((cue, volume, pitch, Engine.CurrentOrNull?.GameTime ?? 0f));
    public int Count(Cue cue) => Played.FindAll(p => p.Cue == cue).Count;
}

public class SoundCuesTests
{
    readonly ITestOutputHelper output;
    public SoundCuesTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void ProbeLevel()
    {
        var bot = new AutoPlayer();
        using var host = ContentHost.Start(seed: 3, bot);
        var rec = new CueRecorder();
        var cues = new SoundCues(rec);
        cues.Attach(host.Engine);
        Assert.True(host.RunUntil(() => { cues.Update(host.Step); return ContentHost.State == EGamestate.Finish; }, 60 * 150));
        host.Frames(1);
        cues.Update(host.Step);
        foreach (var p in rec.Played) output.WriteLine($"{p.Cue} v={p.Volume:F2} p={p.Pitch:F2}");
    }

    [Fact]
    public void ProbeStraight()
    {
        using var host = ContentHost.Start(seed: 5);
        var rec = new CueRecorder();
        var cues = new SoundCues(rec);
        cues.Attach(host.Engine);
        Assert.True(host.Press("StartButton"));
        for (int i = 0; i < 60 * 50; i++) { host.Frames(1); cues.Update(host.Step); }
        foreach (var p in rec.Played) if (p.Cue != Cue.Shot) output.WriteLine($"S {p.Cue} v={p.Volume:F2} p={p.Pitch:F2} t={p.Time:F1}");
    }
}
