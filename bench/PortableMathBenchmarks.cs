using BenchmarkDotNet.Attributes;
using Platform;

namespace RunwayRush.Bench;

/// <summary>
/// The simulation's own maths beside the platform's, 1,000 calls a row over the arguments the game
/// meets (angles up to a few turns, half angles of the poses): what the same bits everywhere cost.
/// Run: dotnet run -c Release --project bench -- --filter '*PortableMathBenchmarks*'
/// </summary>
public class PortableMathBenchmarks
{
    const int N = 1000;
    readonly float[] angles = new float[N], ratios = new float[N], phases = new float[N];

    [GlobalSetup]
    public void Setup()
    {
        var r = new Random(1);
        for (int i = 0; i < N; i++)
        {
            angles[i] = (float)(r.NextDouble() * 12 - 6);
            ratios[i] = (float)(r.NextDouble() * 4 - 2);
            // A sliding bumper's phase a minute into a level: turns, not radians.
            phases[i] = (float)(r.NextDouble() * 30 + 10);
        }
    }

    [Benchmark(Baseline = true)]
    public float PlatformSin() { float s = 0; foreach (var a in angles) s += MathF.Sin(a); return s; }

    [Benchmark]
    public float OwnSin() { float s = 0; foreach (var a in angles) s += PortableMath.Sin(a); return s; }

    [Benchmark]
    public float PlatformSinCos() { float s = 0; foreach (var a in angles) { var (x, y) = MathF.SinCos(a); s += x + y; } return s; }

    [Benchmark]
    public float OwnSinCos() { float s = 0; foreach (var a in angles) { var (x, y) = PortableMath.SinCos(a); s += x + y; } return s; }

    [Benchmark]
    public float PlatformSinOfTurns() { float s = 0; foreach (var u in phases) s += MathF.Sin(u * MathF.Tau); return s; }

    [Benchmark]
    public float OwnSinTurns() { float s = 0; foreach (var u in phases) s += PortableMath.SinTurns(u); return s; }

    [Benchmark]
    public float PlatformAtan2() { float s = 0; for (int i = 0; i < N; i++) s += MathF.Atan2(ratios[i], angles[i]); return s; }

    [Benchmark]
    public float OwnAtan2() { float s = 0; for (int i = 0; i < N; i++) s += PortableMath.Atan2(ratios[i], angles[i]); return s; }
}
