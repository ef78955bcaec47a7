using System.Collections.Concurrent;
using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Globalization;

namespace Rookshot.Bench.Game;

/// <summary>
/// Listens to the runtime's own events while the autoplay runs and tells, for a frame, what was done
/// there for the first time: methods compiled (with their tier), precompiled code looked up, types
/// loaded, collections. The events arrive late, on another thread, so they are matched to frames by time.
/// </summary>
internal sealed class FirstUseRecorder : EventListener
{
    private const EventKeywords Gc = (EventKeywords)0x1;
    private const EventKeywords Jit = (EventKeywords)0x10;
    private const EventKeywords CompilationDiagnostic = (EventKeywords)0x2000000000;
    private const EventKeywords TypeDiagnostic = (EventKeywords)0x8000000000;

    private readonly ConcurrentQueue<(DateTime At, string What)> _events = new();
    private readonly DateTime _baseUtc = DateTime.UtcNow;
    private readonly long _baseTicks = Stopwatch.GetTimestamp();
    private List<(DateTime At, string What)>? _sorted;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, Gc | Jit | CompilationDiagnostic | TypeDiagnostic);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        string? what = e.EventName switch
        {
            "MethodLoadVerbose_V1" or "MethodLoadVerbose_V2" or "MethodLoadVerbose" => Method(e, "jit " + Tier(e)),
            "R2RGetEntryPoint" => Method(e, "r2r"),
            "TypeLoadStop" => "type " + Field(e, "TypeName"),
            "GCStart_V2" or "GCStart_V1" or "GCStart" => "gc" + Field(e, "Depth") + " " + Field(e, "Reason"),
            // Tiering and collections stop every thread; the reason tells which (1 gc, 9 rejit ...).
            "GCSuspendEEBegin_V1" or "GCSuspendEEBegin" => "suspend " + Field(e, "Reason"),
            _ => null,
        };
        if (what is not null) _events.Enqueue((e.TimeStamp.ToUniversalTime(), what));
    }

    /// <summary>The wall-clock time of a stopwatch reading, on the events' clock.</summary>
    public DateTime At(long ticks) => _baseUtc.AddTicks((long)((ticks - _baseTicks) * (double)TimeSpan.TicksPerSecond / Stopwatch.Frequency));

    /// <summary>What happened between two stopwatch readings, most frequent kinds first, one line each.</summary>
    public IEnumerable<string> Between(long startTicks, long endTicks)
    {
        if (_sorted is null)
        {
            Thread.Sleep(1500);
            _sorted = _events.OrderBy(e => e.At).ToList();
        }
        var from = At(startTicks);
        var to = At(endTicks);
        var inside = _sorted.Where(e => e.At >= from && e.At <= to).Select(e => e.What).ToList();
        var kinds = inside.GroupBy(w => w.Split(' ')[0]).Select(g => string.Create(CultureInfo.InvariantCulture, $"{g.Key} ×{g.Count()}"));
        yield return "    " + string.Join(", ", kinds);
        foreach (var what in inside) yield return "      " + what;
    }

    private static string Method(EventWrittenEventArgs e, string kind) =>
        $"{kind} {Field(e, "MethodNamespace")}::{Field(e, "MethodName")}";

    // The method flags carry the code's tier from bit 7 on.
    private static string Tier(EventWrittenEventArgs e)
    {
        var flags = Convert.ToUInt32(Field(e, "MethodFlags"), CultureInfo.InvariantCulture);
        return ((flags >> 7) & 0x7) switch
        {
            1 => "min-opt",
            2 => "optimized",
            3 => "tier0",
            4 => "tier1",
            5 => "tier1-osr",
            6 => "tier0-instr",
            7 => "tier1-instr",
            _ => "?",
        };
    }

    private static string Field(EventWrittenEventArgs e, string name)
    {
        int i = e.PayloadNames?.IndexOf(name) ?? -1;
        return i >= 0 ? Convert.ToString(e.Payload![i], CultureInfo.InvariantCulture) ?? "" : "";
    }
}
