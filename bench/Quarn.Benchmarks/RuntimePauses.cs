using System.Diagnostics.Tracing;

namespace Quarn.Benchmarks;

/// <summary>
/// Listens to the runtime's own events for the moments it stops every managed thread: for a
/// collection, or for other work such as swapping in recompiled code (tiered compilation ends
/// its call counting that way). Each pause holds up the frame it falls in.
/// </summary>
internal sealed class RuntimePauses : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly object _gate = new();
    private DateTime _began;
    private int _reason;
    private bool _counting;
    private readonly DateTime _created = DateTime.UtcNow;
    private readonly List<string> _timeline = new();

    /// <summary>Every pause since the listener was made: when (seconds after) and how long, for pauses over a millisecond.</summary>
    public string Timeline() { lock (_gate) return string.Join(", ", _timeline); }

    public int ForCollections { get; private set; }
    public int ForOtherWork { get; private set; }
    public double LongestCollectionMs { get; private set; }
    public double LongestOtherMs { get; private set; }

    public void Start()
    {
        lock (_gate)
        {
            ForCollections = ForOtherWork = 0;
            LongestCollectionMs = LongestOtherMs = 0;
            _counting = true;
        }
    }

    public string Summary()
    {
        lock (_gate)
        {
            _counting = false;
            return $"runtime pauses: {ForCollections} for collections (longest {LongestCollectionMs:F2} ms), "
                + $"{ForOtherWork} for other work such as installing recompiled code (longest {LongestOtherMs:F2} ms)";
        }
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Informational, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        lock (_gate)
        {
            if (e.EventName?.StartsWith("GCSuspendEEBegin", StringComparison.Ordinal) == true)
            {
                _began = e.TimeStamp;
                _reason = e.Payload is { Count: > 0 } p && p[0] is uint r ? (int)r : e.Payload is { Count: > 0 } q && q[0] is int i ? i : 0;
            }
            else if (e.EventName?.StartsWith("GCRestartEEEnd", StringComparison.Ordinal) == true && _began != default)
            {
                double ms = (e.TimeStamp - _began).TotalMilliseconds;
                if (ms > 1) _timeline.Add($"{(_began - _created).TotalSeconds:F1} s: {ms:F1} ms ({(_reason is 1 or 6 ? "collection" : "other, reason " + _reason)})");
                // 1 and 6 are suspensions for a collection and its preparation; the rest are other work.
                if (!_counting) { _began = default; return; }
                if (_reason is 1 or 6) { ForCollections++; LongestCollectionMs = Math.Max(LongestCollectionMs, ms); }
                else { ForOtherWork++; LongestOtherMs = Math.Max(LongestOtherMs, ms); }
                _began = default;
            }
        }
    }
}
