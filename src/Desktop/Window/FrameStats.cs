using System.Text;
using Platform;

namespace RunwayRush.Desktop;

/// <summary>
/// Frame times for the fps counter and the <c>--bench-fps</c> run: the whole run and each phase of a
/// level apart (the content names the phase of every frame), each with its average, its slowest
/// second, its longest frame and how many frames missed 60 and 30 Hz. Times are in milliseconds of
/// real time.
/// </summary>
public sealed class FrameStats
{
    struct Frame
    {
        public double Ms, Update, Extract, Submit, Present;
        public int Calls, Triangles;
        public string Phase;
        /// <summary>One of the frames that carry a level change (the reload and the new level's first pictures).</summary>
        public bool Change;
    }

    /// <summary>Frames from the one that loads a new scene that count as its change: the load, the new scene's first extraction and submission.</summary>
    public const int ChangeFrames = 3;

    // A frame longer than one of these is a missed picture at 60 or 30 Hz: a stall shows as their count.
    const double SixtyHzMs = 1000.0 / 60, ThirtyHzMs = 1000.0 / 30;

    readonly List<Frame> frames;
    readonly List<string> phases = new();
    readonly bool keep;
    double lastEnd = -1;
    int calls, triangles, changeLeft, changes;

    /// <summary>Phases in the order they first came.</summary>
    public IReadOnlyList<string> Phases => phases;
    public int Count => frames.Count;

    /// <param name="keepFrames">Keep every frame for <see cref="Report"/> (a measured run); without it only
    /// the counter's figures are kept, so a window left open for days holds no growing list.</param>
    public FrameStats(bool keepFrames = true) { keep = keepFrames; frames = new(keepFrames ? 8192 : 0); }

    public void Reset() { frames.Clear(); phases.Clear(); lastEnd = -1; changes = 0; }

    /// <summary>A new scene was loaded in the frame being measured: it and the next few are a level change's.</summary>
    public void SceneLoaded() { changeLeft = ChangeFrames; changes++; }

    /// <summary>
    /// One frame that ended at <paramref name="endMs"/> (a monotonic clock): how long its parts took, what
    /// it drew and the phase it belongs to (null for a content without phases). The first frame after a
    /// reset only sets the clock.
    /// </summary>
    public void Add(double endMs, double updateMs, double extractMs, double submitMs, double presentMs, int drawCalls, int tris, string phase)
    {
        calls = drawCalls; triangles = tris;
        added++;
        if (lastEnd >= 0 && keep)
        {
            frames.Add(new Frame
            {
                Ms = endMs - lastEnd, Update = updateMs, Extract = extractMs, Submit = submitMs, Present = presentMs,
                Calls = drawCalls, Triangles = tris, Phase = phase, Change = changeLeft > 0,
            });
            if (phase != null && !phases.Contains(phase)) phases.Add(phase);
        }
        if (changeLeft > 0) changeLeft--;
        lastEnd = endMs;
    }

    /// <summary>
    /// The slowest stretch of about one second (0.9 to 1 s of frames in a row, in order of play) of the
    /// frames that <paramref name="take"/> accepts, as frames per second; a stretch never spans frames of
    /// another phase. Null when no stretch is that long.
    /// </summary>
    double? WorstSecond(Func<Frame, bool> take)
    {
        double worst = double.MaxValue, acc = 0;
        int start = 0;
        for (int i = 0; i < frames.Count; i++)
        {
            if (!take(frames[i])) { acc = 0; start = i + 1; continue; }
            acc += frames[i].Ms;
            while (acc > 1000.0 && start < i) { acc -= frames[start].Ms; start++; }
            if (acc >= 900.0) worst = Math.Min(worst, (i - start + 1) * 1000.0 / acc);
        }
        return worst == double.MaxValue ? null : worst;
    }

    /// <summary>The benchmark's lines: the whole run first, then one line per phase, then the level changes (when there were any).</summary>
    public string Report(int windowWidth, int windowHeight)
    {
        if (frames.Count == 0) return "fps=0";
        var sb = new StringBuilder();
        Line(sb, null, $"size={windowWidth}x{windowHeight}");
        foreach (var p in phases)
        {
            sb.Append('\n');
            Line(sb, p, null);
        }
        Changes(sb);
        return sb.ToString();
    }

    void Line(StringBuilder sb, string phase, string tail)
    {
        var times = new List<double>();
        double update = 0, extract = 0, submit = 0, present = 0, tris = 0, drawCalls = 0;
        int maxTris = 0, over16 = 0, over33 = 0;
        foreach (var f in frames)
        {
            if (phase != null && f.Phase != phase) continue;
            times.Add(f.Ms);
            if (f.Ms > SixtyHzMs) over16++;
            if (f.Ms > ThirtyHzMs) over33++;
            update += f.Update; extract += f.Extract; submit += f.Submit; present += f.Present;
            tris += f.Triangles; drawCalls += f.Calls;
            maxTris = Math.Max(maxTris, f.Triangles);
        }
        int n = times.Count;
        double total = 0;
        foreach (var t in times) total += t;
        double avg = total / n;
        times.Sort();
        double p95 = times[Math.Min(n - 1, (int)(n * 0.95))];
        double worst = WorstSecond(f => phase == null || f.Phase == phase) ?? 1000.0 / avg;
        if (phase != null) sb.Append("phase=").Append(phase).Append(' ');
        sb.Append(string.Create(App.Culture,
            $"fps={1000.0 / avg:F1} worst_second_fps={worst:F1} frame_ms={avg:F2} p95_ms={p95:F2} update_ms={update / n:F2} extract_ms={extract / n:F2} submit_ms={submit / n:F2} present_ms={present / n:F2} max_ms={times[n - 1]:F2} over_16.7ms={over16} over_33.3ms={over33} draw_calls={drawCalls / n:F0} triangles={tris / n:F0} triangles_max={maxTris} frames={n} seconds={total / 1000.0:F1}"));
        if (tail != null) sb.Append(' ').Append(tail);
    }

    // A stall between levels hides in the phases' figures: the frames around each reload apart.
    void Changes(StringBuilder sb)
    {
        double max = 0;
        int n = 0, over16 = 0;
        foreach (var f in frames)
        {
            if (!f.Change) continue;
            n++;
            max = Math.Max(max, f.Ms);
            if (f.Ms > SixtyHzMs) over16++;
        }
        if (n == 0) return;
        sb.Append('\n').Append(string.Create(App.Culture, $"level_changes={changes} max_ms={max:F2} over_16.7ms={over16} frames={n}"));
    }

    /// <summary>The F3 counter's text, refreshed twice a second (<paramref name="nowSeconds"/> on a monotonic clock).</summary>
    public string Overlay(double nowSeconds)
    {
        if (nowSeconds - overlayAt > 0.5)
        {
            double fps = overlayAt > double.NegativeInfinity ? (added - overlayFrames) / (nowSeconds - overlayAt) : 0;
            overlayAt = nowSeconds;
            overlayFrames = added;
            overlay = string.Create(App.Culture, $"{fps:F0} fps  {calls} draws  {triangles / 1000.0:F0}k tris");
        }
        return overlay;
    }

    string overlay = "";
    double overlayAt = double.NegativeInfinity;
    long added, overlayFrames;
}
