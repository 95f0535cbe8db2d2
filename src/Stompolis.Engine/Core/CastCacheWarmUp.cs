using System.Runtime.CompilerServices;

namespace Stompolis.Engine.Core;

/// <summary>
/// Grows the runtime's cast cache to its full size once, before the first scene is built (and
/// as the first headless host is made).
/// The runtime remembers the outcome of type tests (<c>o is T</c> in shared generic code,
/// covariant array casts, ...) in one table of at most 4,096 entries, which starts small and is
/// made twice as big whenever a test finds its slots full. Its last growth is a single array of
/// about 98 KB, made on whatever thread does the test that overflows it: where the table's hash
/// of type addresses puts the game's own tests, which differs from one process to the next, that
/// was sometimes in the middle of a level's play and sometimes in a later load. Filled here with
/// more distinct tests than the table's next-to-last size holds, it reaches its full size now; the
/// runtime keeps it at that size from then on (it takes the place of old entries instead).
/// </summary>
public static class CastCacheWarmUp
{
    // Distinct types made here: 2^Depth, each tested against two interfaces.
    private const int Depth = 11;

    private static readonly object Gate = new();
    private static volatile bool _done;

    /// <summary>Type tests that the cache takes in, made once per process.</summary>
    public static int Tests { get; private set; }

    /// <summary>
    /// Fills the cache, the first time it is called in this process; a call on another thread
    /// meanwhile waits until it is full (its type tests would otherwise make the table grow on
    /// that thread, in the middle of what it was doing).
    /// </summary>
    public static void EnsureDone()
    {
        if (_done) return;
        lock (Gate)
        {
            if (_done) return;
            int tests = 0;
            Grow<Seed>(Depth, ref tests);
            Tests = tests;
            _done = true;
        }
    }

    // Each call makes two new generic types a level deeper, so the leaves are 2^depth distinct
    // types; at each leaf, the empty array of it is tested against two generic interfaces, a
    // test the cache keeps (array variance), and a distinct entry for every leaf.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Grow<T>(int depth, ref int tests) where T : class
    {
        if (depth == 0)
        {
            object array = Array.Empty<T>();
            if (Is<IEnumerable<object>>(array)) tests++;
            if (Is<IReadOnlyList<object>>(array)) tests++;
            return;
        }
        Grow<Left<T>>(depth - 1, ref tests);
        Grow<Right<T>>(depth - 1, ref tests);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool Is<T>(object o) where T : class => o is T;

    private sealed class Seed;

    private sealed class Left<T>;

    private sealed class Right<T>;
}
