using System.Diagnostics;

namespace Stompolis.Engine.Core;

/// <summary>
/// The parts of a frame a <see cref="FrameProfiler"/> tells apart, in frame order. A moment's time takes in the scene systems' share of it, which is also kept on its own.
/// </summary>
public enum FrameMoment
{
    Input,
    /// <summary>Every physics step of the frame: the handlers, then the systems.</summary>
    PhysicsStep,
    /// <summary>Of the physics steps, the scene systems' part (world step, contacts and their handlers).</summary>
    PhysicsSystems,
    /// <summary>Of the scene systems' physics step, the contact hooks (kept per component type only).</summary>
    Contacts,
    FirstFrame,
    /// <summary>The every-frame handlers, then the systems.</summary>
    Frame,
    /// <summary>Of the every-frame moment, the scene systems' part.</summary>
    FrameSystems,
    Sequences,
    LateFrame,
    RealTime,
    EndOfFrame,
}

/// <summary>
/// Stopwatch ticks spent in the moments of the frames run while it is set on
/// <see cref="GameHost.Profiler"/>, per moment and per component type and moment. For the
/// benchmark and debug displays; when no profiler is set, the frame loop only checks for null.
/// </summary>
public sealed class FrameProfiler
{
    private readonly long[] _moments = new long[Enum.GetValues<FrameMoment>().Length];
    private readonly Dictionary<(Type Type, FrameMoment Moment), Entry> _handlers = new();
    private readonly Dictionary<(Type Type, FrameMoment Moment), Entry> _systems = new();

    public sealed class Entry
    {
        public long Ticks;
        public long Calls;
        /// <summary>Bytes allocated on the game thread by these calls (a system's take in its components' contact hooks).</summary>
        public long Bytes;
    }

    /// <summary>Frames run since the last <see cref="Reset"/>.</summary>
    public int Frames { get; internal set; }

    public long MomentTicks(FrameMoment m) => _moments[(int)m];

    /// <summary>Per component type and moment: ticks and calls since the last <see cref="Reset"/> (entries with no calls may stay).</summary>
    public IReadOnlyDictionary<(Type Type, FrameMoment Moment), Entry> Handlers => _handlers;

    /// <summary>Per scene system type and moment: ticks and calls since the last <see cref="Reset"/>.</summary>
    public IReadOnlyDictionary<(Type Type, FrameMoment Moment), Entry> Systems => _systems;

    public void Reset()
    {
        Array.Clear(_moments);
        Array.Clear(_bytes);
        // The entries stay (at zero), so that profiling frame by frame allocates nothing once warm.
        foreach (var e in _handlers.Values) e.Ticks = e.Calls = e.Bytes = 0;
        foreach (var e in _systems.Values) e.Ticks = e.Calls = e.Bytes = 0;
        Frames = 0;
    }

    /// <summary>Adds everything <paramref name="other"/> recorded to this profiler (to sum up frames profiled one at a time).</summary>
    public void Add(FrameProfiler other)
    {
        for (int i = 0; i < _moments.Length; i++)
        {
            _moments[i] += other._moments[i];
            _bytes[i] += other._bytes[i];
        }
        foreach (var (key, e) in other._handlers)
            if (e.Calls > 0) Add(_handlers, key, e);
        foreach (var (key, e) in other._systems)
            if (e.Calls > 0) Add(_systems, key, e);
        Frames += other.Frames;
    }

    private static void Add(Dictionary<(Type, FrameMoment), Entry> into, (Type, FrameMoment) key, Entry from)
    {
        if (!into.TryGetValue(key, out var e)) into[key] = e = new Entry();
        e.Ticks += from.Ticks;
        e.Calls += from.Calls;
        e.Bytes += from.Bytes;
    }

    /// <summary>Stopwatch ticks of the whole frames recorded (the sum of the moments that are not parts of others).</summary>
    public long TotalTicks()
    {
        long sum = 0;
        for (int i = 0; i < _moments.Length; i++)
        {
            var m = (FrameMoment)i;
            if (m is not (FrameMoment.PhysicsSystems or FrameMoment.Contacts or FrameMoment.FrameSystems)) sum += _moments[i];
        }
        return sum;
    }

    public static double ToMilliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    internal void AddMoment(FrameMoment m, long ticks) => _moments[(int)m] += ticks;

    private readonly long[] _bytes = new long[Enum.GetValues<FrameMoment>().Length];
    private long _bytesMark;

    /// <summary>Bytes allocated on the game thread in a moment of the frame (host-timed moments only).</summary>
    public long MomentBytes(FrameMoment m) => _bytes[(int)m];

    internal void StartFrameBytes() => _bytesMark = GC.GetAllocatedBytesForCurrentThread();

    internal void AddMomentBytes(FrameMoment m)
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        _bytes[(int)m] += now - _bytesMark;
        _bytesMark = now;
    }

    /// <summary>The game thread's allocated bytes so far, to be handed back to <see cref="AddHandler"/> or <see cref="AddSystem"/> after the call.</summary>
    internal static long BytesNow() => GC.GetAllocatedBytesForCurrentThread();

    internal void AddHandler(Type type, FrameMoment m, long ticks, long bytesBefore) => Add(_handlers, type, m, ticks, bytesBefore);

    internal void AddSystem(Type type, FrameMoment m, long ticks, long bytesBefore) => Add(_systems, type, m, ticks, bytesBefore);

    private static void Add(Dictionary<(Type, FrameMoment), Entry> into, Type type, FrameMoment m, long ticks, long bytesBefore)
    {
        // Read before a first entry is made, so that making it is not counted against the handler.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        if (!into.TryGetValue((type, m), out var e)) into[(type, m)] = e = new Entry();
        e.Ticks += ticks;
        e.Calls++;
        e.Bytes += bytes;
    }
}
