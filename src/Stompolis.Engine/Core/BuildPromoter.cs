namespace Stompolis.Engine.Core;

/// <summary>
/// Moves what a scene built beside the game thread makes out of the young generations a few MB
/// at a time. A level is some 18 MB of objects that all live on; left to the runtime, one or two
/// collections would find all of it young at once and copy it, each stopping every thread (the
/// window's too) for 30–70 ms. Collected every <see cref="Every"/> bytes of building, each
/// collection only has the last few MB to move, and the scene is old by the time it wakes (the
/// runtime may keep a collection's survivors where they are now and then, but not as a rule),
/// so the collections of its wake and first frames have none of it to move either. The wake
/// is paced the same way, its collections within its slices.
/// </summary>
internal sealed class BuildPromoter
{
    /// <summary>Bytes the build thread allocates between two collections.</summary>
    public const long Every = 2 << 20;

    [ThreadStatic] private static BuildPromoter? _current;
    private long _next;

    private BuildPromoter() => _next = GC.GetAllocatedBytesForCurrentThread() + Every;

    /// <summary>Paces the collections of this thread's building from now until <see cref="End"/>.</summary>
    public static BuildPromoter Begin() => _current = new BuildPromoter();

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
        Promote();
        return true;
    }

    /// <summary>
    /// Stops pacing; what is still young is moved on: two collections make the scene old as a
    /// whole (the first moves the youngest objects up one generation, the second the rest of the
    /// way); one, at the end of a wake (in the frame that also unloads the scene before), moves
    /// the last of it half way, and the collections of the first frames take it on.
    /// </summary>
    public void End(int collections = 2)
    {
        if (_current == this) _current = null;
        for (int i = 0; i < collections; i++) Promote();
    }

    private void Promote()
    {
        GC.Collect(1, GCCollectionMode.Forced, blocking: true, compacting: false);
        _next = GC.GetAllocatedBytesForCurrentThread() + Every;
    }
}
