using System.Globalization;
using System.Text.Json;
using PatrolCity.Engine.Core;
using PatrolCity.Engine.Net;

namespace PatrolCity.Engine.Services;

/// <summary>
/// The desktop analytics client: a tracker queues hits and, every dispatch period of real time, a worker
/// appends them as JSON lines to the runtime's <see cref="AnalyticsFile"/> (the stand-in for the analytics
/// service); <see cref="Dispatch"/> writes them at once (leaving the game, tests).
/// A hit without category or action is refused. Sampling keeps a stable share of clients by their id.
/// </summary>
public sealed class AnalyticsTracker
{
    public const string HITS_FILE = AnalyticsFile.FILE_NAME;

    private readonly Runtime _runtime;
    private readonly List<Dictionary<string, object?>> _queue = [];
    private readonly Dictionary<string, string> _fields = new(StringComparer.Ordinal);
    private double _sinceDispatch;
    /// <summary>The hits a worker is writing, and its job; null when none is.</summary>
    private (List<Dictionary<string, object?>> hits, BackgroundJob<string?> job)? _sending;

    public AnalyticsTracker(Runtime runtime, TrackerSettings settings)
    {
        _runtime = runtime;
        Settings = settings;
    }

    public TrackerSettings Settings { get; }
    public bool Initialised { get; private set; }
    public bool SessionActive { get; private set; }
    public IReadOnlyList<IReadOnlyDictionary<string, object?>> Queued => _queue;
    /// <summary>Hits written so far (tests read it).</summary>
    public int DispatchedCount { get; private set; }

    public void Initialise() => Initialised = true;

    public void Set(string field, string value) => _fields[field] = value;

    public string? Get(string field) => _fields.GetValueOrDefault(field);

    /// <summary>Queues an event hit; false (and nothing queued) when category or action is missing.</summary>
    public bool SendEvent(string? category, string? action, string? label, long value)
    {
        if (string.IsNullOrEmpty(category) || string.IsNullOrEmpty(action))
        {
            _runtime.Log.Warning($"Analytics event refused: category and action are required (category '{category}', action '{action}').");
            return false;
        }
        var hit = NewHit("event");
        hit["category"] = category;
        hit["action"] = action;
        if (label is not null)
            hit["label"] = label;
        hit["value"] = value;
        return Enqueue(hit);
    }

    public bool SendScreen(string screenName)
    {
        if (string.IsNullOrEmpty(screenName))
            return false;
        var hit = NewHit("screenview");
        hit["screen"] = screenName;
        return Enqueue(hit);
    }

    public bool SendException(string? description, bool fatal)
    {
        var hit = NewHit("exception");
        hit["description"] = description;
        hit["fatal"] = fatal;
        return Enqueue(hit);
    }

    public void StartSession()
    {
        SessionActive = true;
        Enqueue(NewHit("session_start"));
    }

    public void StopSession()
    {
        SessionActive = false;
        Enqueue(NewHit("session_end"));
    }

    /// <summary>
    /// Counts real time and, when the dispatch period has passed, hands the queue to a worker that writes
    /// it (the frame never waits for the disk); the outcome is taken in at a later tick.
    /// </summary>
    public void Tick(float realSeconds)
    {
        if (_sending is { job.IsDone: true })
            Settle();
        if (Settings.DispatchPeriodSeconds <= 0)
            return;
        _sinceDispatch += realSeconds;
        if (_sinceDispatch >= Settings.DispatchPeriodSeconds && _sending is null)
        {
            _sinceDispatch = 0;
            if (_queue.Count == 0)
                return;
            var hits = _queue.ToList();
            _queue.Clear();
            var file = _runtime.Services.Analytics;
            _sending = (hits, BackgroundJob<string?>.Run(() => file.Write(Lines(hits))));
        }
    }

    /// <summary>Writes every queued hit now, after the ones a worker is writing; on a write failure the hits stay queued for the next try.</summary>
    public void Dispatch()
    {
        _sinceDispatch = 0;
        if (_sending is { } sending)
        {
            SpinWait.SpinUntil(() => sending.job.IsDone);
            Settle();
        }
        if (_queue.Count == 0)
            return;
        if (_runtime.Services.Analytics.Append(Lines(_queue)))
        {
            DispatchedCount += _queue.Count;
            _queue.Clear();
        }
    }

    /// <summary>Takes in what the worker's write came to: the hits are sent, or back at the head of the queue.</summary>
    private void Settle()
    {
        var (hits, job) = _sending!.Value;
        _sending = null;
        if (_runtime.Services.Analytics.Told(job.Error?.Message ?? job.Result))
            DispatchedCount += hits.Count;
        else
            _queue.InsertRange(0, hits);
    }

    private static string Lines(List<Dictionary<string, object?>> hits)
    {
        var lines = new System.Text.StringBuilder();
        foreach (var hit in hits)
            lines.Append(JsonSerializer.Serialize(hit)).Append('\n');
        return lines.ToString();
    }

    private Dictionary<string, object?> NewHit(string type)
    {
        var hit = new Dictionary<string, object?>
        {
            ["type"] = type,
            ["property"] = Settings.PropertyId,
            ["app"] = Settings.AppName,
            ["bundle"] = Settings.BundleId,
            ["version"] = Settings.AppVersion,
            ["time"] = _runtime.Services.UtcNow().ToUnixTimeMilliseconds(),
        };
        foreach (var (k, v) in _fields)
            hit[k] = v;
        return hit;
    }

    private bool Enqueue(Dictionary<string, object?> hit)
    {
        if (!Initialised)
        {
            _runtime.Log.Warning("Analytics hit before the tracker was initialised; dropped.");
            return false;
        }
        if (!Sampled())
            return false;
        _queue.Add(hit);
        return true;
    }

    private bool Sampled()
    {
        int percent = Math.Clamp(Settings.SampleFrequencyPercent, 0, 100);
        if (percent >= 100)
            return true;
        string id = _fields.GetValueOrDefault("uid") ?? "";
        uint hash = 2166136261;
        foreach (char c in id)
            hash = (hash ^ c) * 16777619;
        return hash % 100 < percent;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"tracker {Settings.PropertyId} ({_queue.Count} queued)");
}
