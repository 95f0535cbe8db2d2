namespace Stompolis.Engine.Core;

/// <summary>
/// Moves what a scene built beside the game thread makes out of the young generations a few MB
/// at a time. A level is some 18 MB of objects that all live on; left to the runtime, one or two
/// collections would find all of it young at once and copy it, each stopping every thread (the
/// window's too) for 30–70 ms. Collected every <see cref="Every"/> bytes of building, each
/// collection only has the last few MB to move, and most of the scene has moved on by the time
/// it wakes, so the collections of its wake and first frames have little of it to move. Which
/// generation a survivor lands in is the runtime's choice, not ours: a collection that does not
/// compact may leave all it swept where it was (a scene made at once, then collected twice, was
/// found all in generation 1 in one run out of two). What this class does hold to is when it
/// collects, and it counts the collections that really took place. The wake is paced the same
/// way, its collections within its slices.
/// </summary>
internal sealed class BuildPromoter
{
    /// <summary>Bytes the build thread allocates between two collections.</summary>
    public const long Every = 2 << 20;

    [ThreadStatic] private static BuildPromoter? _current;
    private readonly long _start;
    private long _next;

    private BuildPromoter()
    {
        _start = GC.GetAllocatedBytesForCurrentThread();
        _next = _start + Every;
    }

    /// <summary>Collections made as the bytes came due, before <see cref="End"/>.</summary>
    public int Paced { get; private set; }

    /// <summary>Collections made by <see cref="End"/>.</summary>
    public int AtEnd { get; private set; }

    /// <summary>Bytes this thread allocated from the start of the pacing to <see cref="End"/>.</summary>
    public long Made { get; private set; }

    /// <summary>
    /// Paces the collections of this thread's building from now until <see cref="End"/>. First
    /// it starts a collection of the whole heap in the background: the scene the player left,
    /// or the level run beside the menu, lies there dead, and the runtime, finding the old
    /// generation over its budget, would otherwise make one of the build's own collections a
    /// full one that stops every thread for 30-50 ms to sweep it.
    /// </summary>
    public static BuildPromoter Begin()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: false, compacting: false);
        return _current = new BuildPromoter();
    }

    /// <summary>
    /// Paces the collections of this thread by hand (<see cref="CollectIfDue"/>): a scene woken
    /// a slice a frame makes a few MB more that live on, on the game thread.
    /// </summary>
    public static BuildPromoter ByHand() => new();

    /// <summary>Called as each object is made: collects the young generations once enough was made since the last time.</summary>
    public static void ObjectMade() => _current?.CollectIfDue();

    /// <summary>Collects the young generations if this thread made enough since the last time; true if it did.</summary>
    public bool CollectIfDue()
    {
        if (GC.GetAllocatedBytesForCurrentThread() < _next) return false;
        if (Promote()) Paced++;
        return true;
    }

    /// <summary>
    /// Stops pacing; what is still young is moved on: two collections make the scene old as a
    /// whole (the first moves the youngest objects up one generation, the second the rest of the
    /// way); one, at the end of a wake (in a frame of its own, before the frame that unloads the
    /// scene before), moves the last of it half way, and the collections of the first frames
    /// take it on.
    /// </summary>
    public void End(int collections = 2)
    {
        if (_current == this) _current = null;
        Made = GC.GetAllocatedBytesForCurrentThread() - _start;
        for (int i = 0; i < collections; i++)
            if (Promote()) AtEnd++;
    }

    /// <summary>Collects the young generations; true if a collection of them took place meanwhile.</summary>
    private bool Promote()
    {
        int before = GC.CollectionCount(1);
        GC.Collect(1, GCCollectionMode.Forced, blocking: true, compacting: false);
        _next = GC.GetAllocatedBytesForCurrentThread() + Every;
        return GC.CollectionCount(1) > before;
    }
}
