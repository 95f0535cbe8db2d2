using System.Numerics;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Stompolis.Engine.Physics;

/// <summary>A static collider near a moving one, with its box and the pair they made last time.</summary>
internal struct StaticCandidate(Collider collider, JBoundingBox box)
{
    public readonly Collider Collider = collider;
    public readonly JBoundingBox Box = box;
    public ContactPair? Pair;
    /// <summary>Where the moving shape was at the last exact test, how far it may go from there with the same answer, and the answer.</summary>
    public Vector3 TestedA, TestedB;
    public float Margin;
    public bool Overlapping;
    /// <summary>The last test was of an upright capsule over the face of an unrotated box (see <see cref="ContactFinder"/>).</summary>
    public bool Slides;
}

/// <summary>Collects the proxies a query of the world's tree finds.</summary>
internal readonly struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
{
    public void Add(in IDynamicTreeProxy item) => list.Add(item);
}

/// <summary>
/// Which colliders may touch: the colliders that move (on rigid bodies, or static ones that have
/// been moved), kept sorted along the horizontal axis they spread most along, the static
/// colliders placed since the last pass, and for each moving collider the static ones within
/// <see cref="StaticReach"/> of it, gathered from the world's tree and kept until it leaves that
/// margin or the statics change.
/// </summary>
internal sealed class PhysicsBroadPhase(DynamicTree tree)
{
    /// <summary>How far beyond its box a moving collider gathers the static colliders it may meet.</summary>
    public const float StaticReach = 1f;

    private readonly List<Collider> _movers = new();
    private readonly List<Collider> _freshStatics = new();
    private readonly List<IDynamicTreeProxy> _found = new();
    private int _staticVersion;
    private bool _sweepOnZ;

    /// <summary>The moving colliders, sorted by <see cref="SortMovers"/>.</summary>
    public List<Collider> Movers => _movers;
    /// <summary>Static colliders placed or rebuilt since the last contact pass.</summary>
    public List<Collider> FreshStatics => _freshStatics;

    /// <summary>The longest extent of a moving collider along the sweep axis, and how many did not move this step.</summary>
    public float Longest { get; private set; }
    public int Still { get; private set; }

    public void AddMover(Collider c)
    {
        var b = c.Binding;
        if (b.IsMover) return;
        b.IsMover = true;
        _movers.Add(c);
    }

    public void RemoveMover(Collider c)
    {
        var b = c.Binding;
        if (!b.IsMover) return;
        b.IsMover = false;
        _movers.Remove(c);
        if (b.StaticCandidates is { } list)
        {
            // Its statics are gathered again when it moves next: the list serves whoever moves first.
            list.Clear();
            _spareLists.Push(list);
            b.StaticCandidates = null;
        }
    }

    /// <summary>Lists of static candidates not in use, for moving colliders that gather their first.</summary>
    private readonly Stack<List<StaticCandidate>> _spareLists = new();

    /// <summary>The room a list of static candidates starts with (a walker in a street meets 5–10).</summary>
    private const int CandidateRoom = 16;

    /// <summary>
    /// Makes sure of room for what play adds: <paramref name="lists"/> spare lists of static
    /// candidates for colliders that start moving (a car set off, a tree knocked over), and room
    /// in the lists of movers and of found proxies. Nothing is made when the room is there already.
    /// </summary>
    public void Reserve(int lists, int movers)
    {
        _spareLists.EnsureCapacity(_spareLists.Count + lists + movers);
        while (_spareLists.Count < lists) _spareLists.Push(new List<StaticCandidate>(CandidateRoom));
        _movers.EnsureCapacity(_movers.Count + movers);
        _freshStatics.EnsureCapacity(Math.Max(_freshStatics.Capacity, 256));
        _found.EnsureCapacity(Math.Max(_found.Capacity, 256));
    }

    /// <summary>How many static colliders are in the world.</summary>
    public int StaticCount { get; private set; }

    /// <summary>A static collider joined the world: moving ones gather their statics again.</summary>
    public void AddStatic(Collider c)
    {
        _staticVersion++;
        StaticCount++;
        _freshStatics.Add(c);
    }

    /// <summary>A static collider left the world or started moving.</summary>
    public void StaticsChanged()
    {
        _staticVersion++;
        StaticCount--;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the tree's proxies whose boxes meet <paramref name="box"/>.</summary>
    public void Query(in JBoundingBox box, List<IDynamicTreeProxy> into)
    {
        into.Clear();
        var sink = new ProxySink(into);
        tree.Query(ref sink, in box);
    }

    /// <summary>The proxies around <paramref name="box"/>, in a list of this broad phase's own (valid until the next query).</summary>
    public List<IDynamicTreeProxy> Around(in JBoundingBox box)
    {
        Query(in box, _found);
        return _found;
    }

    public void ClearFound() => _found.Clear();

    /// <summary>
    /// Brings the moving colliders' boxes up to date (those that moved, or all of them when the
    /// sweep axis changed) and sorts the list along the sweep axis.
    /// </summary>
    public void SortMovers(uint step)
    {
        var movers = _movers;
        if ((step & 63) == 1) ChooseSweepAxis();
        bool onZ = _sweepOnZ;
        float longest = 0;
        int still = 0;
        for (int i = 0; i < movers.Count; i++)
        {
            var b = movers[i].Binding;
            if (b.Shape == null) continue;
            if (b.MovedStep != step) still++;
            if (b.MovedStep == step || b.BoxStamp == 0 || b.BoxOnZ != onZ)
            {
                b.Box = b.Shape.WorldBoundingBox;
                b.BoxStamp = step;
                b.BoxOnZ = onZ;
                b.SweepMin = onZ ? b.Box.Min.Z : b.Box.Min.X;
                b.SweepMax = onZ ? b.Box.Max.Z : b.Box.Max.X;
            }
            float length = b.SweepMax - b.SweepMin;
            if (length > longest) longest = length;
        }
        if (OutOfOrder(movers) > StableSortFrom) SortStable(movers);
        else
        {
            for (int i = 1; i < movers.Count; i++)
            {
                var c = movers[i];
                float key = c.Binding.SweepMin;
                int j = i - 1;
                if (movers[j].Binding.SweepMin <= key) continue;
                while (j >= 0 && movers[j].Binding.SweepMin > key)
                {
                    movers[j + 1] = movers[j];
                    j--;
                }
                movers[j + 1] = c;
            }
        }
        Longest = longest;
        Still = still;
    }

    /// <summary>
    /// Beyond this many neighbours out of order (a city's first step: its props are listed in
    /// the order they joined), the list is sorted in n log n rather than by insertion, which
    /// costs the square of their number.
    /// </summary>
    private const int StableSortFrom = 64;

    private (float Key, int Index)[] _sortKeys = [];
    private Collider[] _sortItems = [];

    private static int OutOfOrder(List<Collider> movers)
    {
        int count = 0;
        for (int i = 1; i < movers.Count; i++)
            if (movers[i - 1].Binding.SweepMin > movers[i].Binding.SweepMin) count++;
        return count;
    }

    /// <summary>The same order as the insertion sort gives: by sweep start, ties in the order they stood.</summary>
    private void SortStable(List<Collider> movers)
    {
        int n = movers.Count;
        if (_sortKeys.Length < n)
        {
            _sortKeys = new (float, int)[n * 2];
            _sortItems = new Collider[n * 2];
        }
        for (int i = 0; i < n; i++)
        {
            _sortKeys[i] = (movers[i].Binding.SweepMin, i);
            _sortItems[i] = movers[i];
        }
        Array.Sort(_sortKeys, _sortItems, 0, n);
        for (int i = 0; i < n; i++) movers[i] = _sortItems[i];
        Array.Clear(_sortItems, 0, n);
    }

    /// <summary>
    /// The static colliders a moving one may meet, gathered again when the statics changed or its
    /// box left the margin it was gathered with.
    /// </summary>
    public List<StaticCandidate> StaticsNear(Collider m)
    {
        var mb = m.Binding;
        var list = mb.StaticCandidates ??= _spareLists.Count > 0 ? _spareLists.Pop() : new List<StaticCandidate>(CandidateRoom);
        if (mb.CandidateVersion == _staticVersion && Inside(mb.Box, mb.FatBox)) return list;
        mb.CandidateVersion = _staticVersion;
        mb.FatBox = new JBoundingBox(mb.Box.Min - new JVector(StaticReach), mb.Box.Max + new JVector(StaticReach));
        list.Clear();
        var found = Around(in mb.FatBox);
        for (int k = 0; k < found.Count; k++)
        {
            if (ColliderShapes.Of(found[k]) is not { } s) continue;
            var sb = s.Binding;
            if (sb.IsMover || !sb.Registered || ReferenceEquals(sb.Body, mb.Body) || !Tracks(m, s)) continue;
            list.Add(new StaticCandidate(s, sb.Shape!.WorldBoundingBox));
        }
        return list;
    }

    /// <summary>
    /// True for the pairs found here rather than by the world: a trigger in it, or no dynamic
    /// body; and at least one side on a rigid body or moved (a city standing still makes none).
    /// </summary>
    public static bool Tracks(Collider a, Collider b)
    {
        var ab = a.Binding;
        var bb = b.Binding;
        if (ab.AttachedBody == null && bb.AttachedBody == null && !ab.HasMoved && !bb.HasMoved) return false;
        if (a.IsTrigger || b.IsTrigger) return true;
        return !PhysicsSystem.IsDynamic(a) && !PhysicsSystem.IsDynamic(b);
    }

    private float[] _axisMin = new float[64], _axisMax = new float[64];

    /// <summary>
    /// Sweeps along the horizontal axis on which fewer moving colliders overlap one another:
    /// walkers strung out along a street overlap across it, and hardly along it. The other axis
    /// takes over only once it saves a third of the pairs.
    /// </summary>
    private void ChooseSweepAxis()
    {
        if (_movers.Count < 2) return;
        long current = OverlapsAlong(_sweepOnZ, long.MaxValue);
        long other = OverlapsAlong(!_sweepOnZ, current * 2 / 3);
        if (other < current * 2 / 3) _sweepOnZ = !_sweepOnZ;
    }

    /// <summary>How many pairs of moving colliders overlap along X (or Z), counted up to <paramref name="enough"/>.</summary>
    private long OverlapsAlong(bool onZ, long enough)
    {
        var movers = _movers;
        if (_axisMin.Length < movers.Count)
        {
            _axisMin = new float[movers.Count * 2];
            _axisMax = new float[movers.Count * 2];
        }
        int n = 0;
        for (int i = 0; i < movers.Count; i++)
        {
            var b = movers[i].Binding;
            if (b.Shape == null) continue;
            var box = b.Shape.WorldBoundingBox;
            _axisMin[n] = onZ ? box.Min.Z : box.Min.X;
            _axisMax[n] = onZ ? box.Max.Z : box.Max.X;
            n++;
        }
        Array.Sort(_axisMin, _axisMax, 0, n);
        long count = 0;
        for (int i = 0; i < n && count < enough; i++)
        {
            float max = _axisMax[i];
            for (int j = i + 1; j < n && _axisMin[j] <= max; j++) count++;
        }
        return count;
    }

    private static bool Inside(in JBoundingBox inner, in JBoundingBox outer) =>
        inner.Min.X >= outer.Min.X && inner.Min.Y >= outer.Min.Y && inner.Min.Z >= outer.Min.Z &&
        inner.Max.X <= outer.Max.X && inner.Max.Y <= outer.Max.Y && inner.Max.Z <= outer.Max.Z;

    public void Clear()
    {
        StaticCount = 0;
        _movers.Clear();
        _freshStatics.Clear();
        _found.Clear();
    }
}
