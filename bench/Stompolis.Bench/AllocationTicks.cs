using System.Diagnostics.Tracing;
using System.Runtime.InteropServices;

namespace Stompolis.Bench;

/// <summary>
/// The runtime's own allocation reports, heard in the process: the collector's allocation tick
/// (about every 100 KB allocated) and its random samples (each allocation sampled with a chance
/// in proportion to its size, one in about 100 KB), each naming the type and size of an object.
/// Only those of the thread that made the listener (the game thread) are kept, and only those
/// stamped between <see cref="From"/> and <see cref="To"/> are listed (the events come to the
/// listener later, on a thread of their own). A one-off of tens of kilobytes in frames that
/// otherwise allocate nothing shows in some runs as a sample that names what it was.
/// </summary>
public sealed class AllocationTicks : EventListener
{
    private const string RuntimeSource = "Microsoft-Windows-DotNETRuntime";
    // The collector's events (the allocation ticks among them) and the random allocation
    // samples, which catch a single object of about 100 KB that the ticks can pass over.
    private const EventKeywords GcKeyword = (EventKeywords)(0x1 | 0x80000000000);

    private readonly int _thread;
    private readonly object _gate = new();
    private readonly List<(DateTime At, string Type, ulong Size, string Kind)> _ticks = new();


    public AllocationTicks()
    {
        _thread = OsThreadId();
        // Sources made before this constructor ran are handed to OnEventSourceCreated from the
        // base constructor, before _thread is set: switch them on here.
        foreach (var source in EventSource.GetSources())
            if (source.Name == RuntimeSource) EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    /// <summary>The time (UTC) the frames of play began and ended.</summary>
    public DateTime From = DateTime.MaxValue, To = DateTime.MaxValue;

    /// <summary>The game thread's ticks stamped between <see cref="From"/> and <see cref="To"/>, in time order.</summary>
    public List<(DateTime At, string Type, ulong Size, string Kind)> Ticks()
    {
        // Events still on their way are waited for a moment (this is after the timed frames).
        Thread.Sleep(500);
        lock (_gate) return _ticks.Where(t => t.At >= From && t.At <= To).OrderBy(t => t.At).ToList();
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == RuntimeSource) EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName == null || !(e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.EventName.StartsWith("AllocationSampled", StringComparison.Ordinal))) return;
        if (_thread != 0 && e.OSThreadId != _thread) return;
        string type = Payload(e, "TypeName") as string ?? "?";
        ulong size = Payload(e, "ObjectSize") is ulong s ? s : 0;
        string kind = (e.EventName.StartsWith("Allocation", StringComparison.Ordinal) ? "sampled " : "tick ")
                      + (Payload(e, "AllocationKind") switch { 0u => "small", 1u => "large", 2u => "pinned", var k => k?.ToString() ?? "?" });
        lock (_gate)
        {
            _ticks.Add((e.TimeStamp.ToUniversalTime(), type, size, kind));
        }
    }

    private static object? Payload(EventWrittenEventArgs e, string name)
    {
        int i = e.PayloadNames?.IndexOf(name) ?? -1;
        return i >= 0 && e.Payload != null ? e.Payload[i] : null;
    }

    [DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetTid();

    private static int OsThreadId()
    {
        try { return GetTid(); }
        catch (Exception) { return 0; }
    }
}

