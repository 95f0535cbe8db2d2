using System.Numerics;

namespace Stompolis.Engine.Physics;

/// <summary>Two colliders that touch (or touched at the last step), A having the smaller id.</summary>
internal sealed class ContactPair
{
    public Collider A = null!;
    public Collider B = null!;
    public ColliderBinding BindingA = null!, BindingB = null!;
    /// <summary>
    /// Whether the pair is a trigger contact and whether the world finds it (a dynamic body in it),
    /// as worked out at <see cref="KindsVersion"/> of <see cref="ContactPairs.KindsVersion"/>.
    /// </summary>
    public bool IsTriggerPair, FromWorld;
    public int KindsVersion = -1;
    public ulong Key;
    public int Index;
    public bool Reported;
    public bool ReportedAsTrigger;
    public bool Touching;
    public bool Removed;
    /// <summary>Counts the pair's uses (a pair is pooled and used again): a collider's list of its pairs tells a stale entry by it.</summary>
    public int Use;
    public uint LastSeen;
    public uint BeganStep;
    /// <summary>
    /// The hearer version (<see cref="Stompolis.Engine.Core.Scene.StayHearersVersion"/>) at which this touching
    /// trigger pair was found with no one on either side hearing trigger-stayed; until one of
    /// its colliders moves or that version changes, a step has nothing to do for it.
    /// </summary>
    public long DeafAt;
    /// <summary>Velocity of B relative to A when the contact began.</summary>
    public Vector3 RelativeVelocity;
    public Vector3 Point;

    /// <summary>A pair found with nobody deaf to it yet.</summary>
    public const long NotDeaf = -1;
}

/// <summary>A pair as one of its colliders noted it: stale once the pair ended or was used again for another.</summary>
internal readonly struct TrackedPair(ContactPair pair)
{
    public readonly ContactPair Pair = pair;
    private readonly int _use = pair.Use;

    public bool IsLive => !Pair.Removed && Pair.Use == _use;
}

/// <summary>
/// The table of touching pairs, one per pair of colliders, found by the world or by the contact
/// finder and read by the delivery. Removed pairs are compacted away and reused.
/// </summary>
internal sealed class ContactPairs
{
    private readonly List<ContactPair> _pairs = new();
    private readonly Dictionary<ulong, ContactPair> _index = new();
    private readonly Stack<ContactPair> _pool = new();
    private bool _dirty;

    /// <summary>Pairs of a collider that left the world while reported: they end at the next delivery.</summary>
    public readonly List<(ContactPair Pair, Collider Departed)> PendingEnds = new();

    public int Count => _pairs.Count;

    /// <summary>
    /// Changes whenever a collider joins or leaves the world, is rebuilt (a trigger flag changed)
    /// or its body turns kinematic or dynamic: what kind of contact a pair is holds until then.
    /// </summary>
    public int KindsVersion;

    public ContactPair this[int i] => _pairs[i];

    private static ulong KeyOf(Collider a, Collider b)
    {
        uint x = (uint)a.Binding.Id, y = (uint)b.Binding.Id;
        return x < y ? ((ulong)x << 32) | y : ((ulong)y << 32) | x;
    }

    public ContactPair GetOrCreate(Collider a, Collider b)
    {
        ulong key = KeyOf(a, b);
        if (_index.TryGetValue(key, out var p)) return p;
        p = _pool.Count > 0 ? _pool.Pop() : new ContactPair();
        if (a.Binding.Id > b.Binding.Id) (a, b) = (b, a);
        p.A = a;
        p.B = b;
        p.BindingA = a.Binding;
        p.BindingB = b.Binding;
        p.KindsVersion = -1;
        p.Key = key;
        p.Reported = false;
        p.ReportedAsTrigger = false;
        p.Touching = false;
        p.Removed = false;
        p.LastSeen = 0;
        p.BeganStep = 0;
        p.DeafAt = ContactPair.NotDeaf;
        p.RelativeVelocity = Vector3.Zero;
        p.Point = (Jv.N(a.Binding.Shape!.WorldBoundingBox.Center) + Jv.N(b.Binding.Shape!.WorldBoundingBox.Center)) * 0.5f;
        p.Use++;
        p.Index = _pairs.Count;
        _pairs.Add(p);
        _index.Add(key, p);
        Track(a.Binding, p);
        Track(b.Binding, p);
        return p;
    }

    /// <summary>
    /// Notes the pair with one of its colliders, so that a collider leaving the world finds its
    /// pairs without a walk over the whole table (a city unloaded would walk it once for each of
    /// thousands of colliders). Entries of pairs that ended are dropped now and then, never more
    /// than the list's own length at a time.
    /// </summary>
    /// <summary>Made with the first table, not at the first pruning in play (a lambda's delegate is made the first time it is used).</summary>
    private static readonly Predicate<TrackedPair> Ended;

    static ContactPairs() => Ended = e => !e.IsLive;

    private static void Track(ColliderBinding b, ContactPair p)
    {
        var list = b.Pairs;
        if (list.Count >= b.PrunePairsAt)
        {
            list.RemoveAll(Ended);
            b.PrunePairsAt = Math.Max(ColliderBinding.FirstPairsPrune, 2 * list.Count);
        }
        list.Add(new TrackedPair(p));
    }

    /// <summary>Takes every pair of a collider that leaves the world out of the table; they end at the next delivery.</summary>
    public void EndPairsOf(Collider c)
    {
        // In the order the pairs were made, which is the table's order.
        var list = c.Binding.Pairs;
        for (int i = 0; i < list.Count; i++)
        {
            if (!list[i].IsLive) continue;
            var p = list[i].Pair;
            p.Removed = true;
            _index.Remove(p.Key);
            _dirty = true;
            if (p.Reported) PendingEnds.Add((p, c));
        }
        list.Clear();
        c.Binding.PrunePairsAt = ColliderBinding.FirstPairsPrune;
    }

    public void Remove(ContactPair p)
    {
        if (p.Removed) return;
        p.Removed = true;
        _index.Remove(p.Key);
        _dirty = true;
    }

    /// <summary>Drops the removed pairs from the list (those whose end is still to be told stay out of the pool).</summary>
    public void Compact()
    {
        if (!_dirty) return;
        int w = 0;
        for (int r = 0; r < _pairs.Count; r++)
        {
            var p = _pairs[r];
            if (p.Removed)
            {
                if (!PendingContains(p))
                {
                    p.A = null!;
                    p.BindingA = null!;
                    p.BindingB = null!;
                    p.B = null!;
                    _pool.Push(p);
                }
                continue;
            }
            p.Index = w;
            _pairs[w++] = p;
        }
        _pairs.RemoveRange(w, _pairs.Count - w);
        _dirty = false;
    }

    private bool PendingContains(ContactPair p)
    {
        for (int i = 0; i < PendingEnds.Count; i++)
            if (PendingEnds[i].Pair == p) return true;
        return false;
    }

    public void Clear()
    {
        // The colliders' lists may still name these pairs: they are over.
        foreach (var p in _pairs) p.Removed = true;
        _pairs.Clear();
        _index.Clear();
        PendingEnds.Clear();
    }
}
