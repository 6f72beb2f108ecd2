using System.Text.Json;

namespace Platform;

public enum ProgressionStatus { Start, Complete, Fail }

/// <summary>One analytics event as the sinks receive it.</summary>
public readonly record struct AnalyticsEvent(string Kind, string EventOrStatus, string? Name, DateTime TimeUtc);

public interface IAnalyticsSink { void Send(AnalyticsEvent e); }

/// <summary>
/// Appends one JSON object a line to analytics.jsonl. A file that cannot be opened is reported once and the
/// events are dropped; a write that fails (a full disk) is reported once, the events are held back and
/// written when writing works again.
/// </summary>
public sealed class JsonLinesAnalyticsSink : IAnalyticsSink, IDisposable
{
    static readonly JsonSerializerOptions lineOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    readonly string? path; readonly Logger log; readonly DataDisk? disk;
    LineFile? file;
    bool broken;

    /// <param name="path">analytics.jsonl, or null to write nothing.</param>
    /// <param name="disk">How the file reaches the disk; null for the real one.</param>
    public JsonLinesAnalyticsSink(string? path, Logger log, DataDisk? disk = null) { this.path = path; this.log = log; this.disk = disk; }

    public void Send(AnalyticsEvent e)
    {
        if (broken || path == null) return;
        if (file == null)
        {
            var opened = AppendFile.Open(path, out var problem);
            if (opened == null)
            {
                broken = true;
                log.Warning($"Cannot write analytics to {path} ({problem}); events are not kept this session.");
                return;
            }
            file = new LineFile(opened, disk);
            if (problem != null) log.Warning(problem + ".");
        }
        var line = new Dictionary<string, string?> { ["kind"] = e.Kind };
        if (e.Kind == "design") line["event"] = e.EventOrStatus;
        else { line["status"] = e.EventOrStatus; line["name"] = e.Name; }
        line["time"] = e.TimeUtc.ToString("yyyy-MM-ddTHH:mm:ss.fffZ");
        switch (file.Append(JsonSerializer.Serialize(line, lineOptions)))
        {
            case LineFile.Result.Failed:
                log.Warning($"Cannot write analytics to {path} ({file.LastError}); events are held back and written when it works again.");
                break;
            case LineFile.Result.Recovered:
                log.Info($"Analytics are written to {path} again{(file.Lost > 0 ? $" ({file.Lost} events could not be kept meanwhile)" : "")}.");
                file.ResetLost();
                break;
        }
    }

    public void Dispose()
    {
        // Held-back events get a last try.
        if (file?.Failing == true) file.Append(null);
        file?.Dispose();
        file = null;
    }
}

/// <summary>Fire-and-forget analytics client. Events are also kept in memory for tests.</summary>
public sealed class AnalyticsClient
{
    readonly List<IAnalyticsSink> sinks = new();
    /// <summary>The most recent events, oldest first (for tests).</summary>
    public readonly List<AnalyticsEvent> Sent = new();
    public bool Initialized { get; private set; }

    public void AddSink(IAnalyticsSink sink) => sinks.Add(sink);

    /// <summary>Closes the sinks that hold files.</summary>
    public void Close()
    {
        foreach (var s in sinks) (s as IDisposable)?.Dispose();
    }
    public void Initialize() => Initialized = true;

    public void Progression(ProgressionStatus status, string name) =>
        Send(new AnalyticsEvent("progression", status.ToString().ToLowerInvariant(), name, DateTime.UtcNow));

    public void Design(string eventName) => Send(new AnalyticsEvent("design", eventName, null, DateTime.UtcNow));

    /// <summary>
    /// Ad-impression reports. The game shows no ads and sends no ad-revenue events, so the listener
    /// is not kept and is never called.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060", Justification = "A stub kept so callers can register.")]
    public void AddImpressionListener(Action<string> listener) { }

    /// <summary>Counterpart of <see cref="AddImpressionListener"/>; there is nothing to remove.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060", Justification = "A stub kept so callers can register.")]
    public void RemoveImpressionListener(Action<string> listener) { }

    /// <summary>How many recent events <see cref="Sent"/> keeps (long sessions must not grow memory).</summary>
    public int MaxKept = 1000;

    void Send(AnalyticsEvent e)
    {
        if (Sent.Count >= MaxKept) Sent.RemoveRange(0, Math.Max(1, MaxKept / 2));
        Sent.Add(e);
        foreach (var s in sinks) s.Send(e);
    }
}

/// <summary>Static view of the analytics client.</summary>
public static class Analytics
{
    public static void Initialize() => Engine.Current.Analytics.Initialize();
    public static void Progression(ProgressionStatus status, string name) => Engine.Current.Analytics.Progression(status, name);
    public static void Design(string eventName) => Engine.Current.Analytics.Design(eventName);
    public static void AddImpressionListener(Action<string> listener) => Engine.Current.Analytics.AddImpressionListener(listener);
    public static void RemoveImpressionListener(Action<string> listener) => Engine.Current.Analytics.RemoveImpressionListener(listener);
}
