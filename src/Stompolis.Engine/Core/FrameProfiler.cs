using System.Diagnostics;

namespace Stompolis.Engine;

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
    }

    /// <summary>Frames run since the last <see cref="Reset"/>.</summary>
    public int Frames { get; internal set; }

    public long MomentTicks(FrameMoment m) => _moments[(int)m];

    /// <summary>Per component type and moment: ticks and calls since the last <see cref="Reset"/>.</summary>
    public IReadOnlyDictionary<(Type Type, FrameMoment Moment), Entry> Handlers => _handlers;

    /// <summary>Per scene system type and moment: ticks and calls since the last <see cref="Reset"/>.</summary>
    public IReadOnlyDictionary<(Type Type, FrameMoment Moment), Entry> Systems => _systems;

    public void Reset()
    {
        Array.Clear(_moments);
        _handlers.Clear();
        _systems.Clear();
        Frames = 0;
    }

    public static double ToMilliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    internal void AddMoment(FrameMoment m, long ticks) => _moments[(int)m] += ticks;

    internal void AddHandler(Type type, FrameMoment m, long ticks) => Add(_handlers, type, m, ticks);

    internal void AddSystem(Type type, FrameMoment m, long ticks) => Add(_systems, type, m, ticks);

    private static void Add(Dictionary<(Type, FrameMoment), Entry> into, Type type, FrameMoment m, long ticks)
    {
        if (!into.TryGetValue((type, m), out var e)) into[(type, m)] = e = new Entry();
        e.Ticks += ticks;
        e.Calls++;
    }
}
