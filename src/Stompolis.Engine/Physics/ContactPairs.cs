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
    /// <summary>
    /// The neighbours of this pair in A's and in B's list of pairs (see <see cref="ColliderBinding.FirstPair"/>):
    /// each collider's live pairs are chained through the pairs themselves, in the order they were made.
    /// </summary>
    public ContactPair? NextOfA, PrevOfA, NextOfB, PrevOfB;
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
        p.Index = _pairs.Count;
        _pairs.Add(p);
        _index.Add(key, p);
        Link(a.Binding, p);
        Link(b.Binding, p);
        return p;
    }

    /// <summary>
    /// Chains the pair onto the end of one of its colliders' lists, so that a collider leaving the
    /// world finds its pairs without a walk over the whole table (a city unloaded would walk it
    /// once for each of thousands of colliders). The links live in the pairs: noting a pair never
    /// allocates, however many pairs a collider gathers (a traffic area holds a thousand).
    /// </summary>
    private static void Link(ColliderBinding b, ContactPair p)
    {
        var last = b.LastPair;
        if (ReferenceEquals(p.BindingA, b))
        {
            p.PrevOfA = last;
            p.NextOfA = null;
        }
        else
        {
            p.PrevOfB = last;
            p.NextOfB = null;
        }
        if (last == null) b.FirstPair = p;
        else if (ReferenceEquals(last.BindingA, b)) last.NextOfA = p;
        else last.NextOfB = p;
        b.LastPair = p;
    }

    /// <summary>Takes the pair out of one of its colliders' lists.</summary>
    private static void Unlink(ColliderBinding b, ContactPair p)
    {
        ContactPair? prev, next;
        if (ReferenceEquals(p.BindingA, b))
        {
            prev = p.PrevOfA;
            next = p.NextOfA;
            p.PrevOfA = p.NextOfA = null;
        }
        else
        {
            prev = p.PrevOfB;
            next = p.NextOfB;
            p.PrevOfB = p.NextOfB = null;
        }
        if (prev == null) b.FirstPair = next;
        else if (ReferenceEquals(prev.BindingA, b)) prev.NextOfA = next;
        else prev.NextOfB = next;
        if (next == null) b.LastPair = prev;
        else if (ReferenceEquals(next.BindingA, b)) next.PrevOfA = prev;
        else next.PrevOfB = prev;
    }

    /// <summary>The pair after <paramref name="p"/> in the list of the collider bound by <paramref name="b"/>.</summary>
    private static ContactPair? NextOf(ColliderBinding b, ContactPair p) => ReferenceEquals(p.BindingA, b) ? p.NextOfA : p.NextOfB;

    /// <summary>Takes every pair of a collider that leaves the world out of the table; they end at the next delivery.</summary>
    public void EndPairsOf(Collider c)
    {
        // In the order the pairs were made, which is the table's order.
        var b = c.Binding;
        for (var p = b.FirstPair; p != null;)
        {
            var next = NextOf(b, p);
            Unlink(ReferenceEquals(p.BindingA, b) ? p.BindingB : p.BindingA, p);
            p.PrevOfA = p.NextOfA = p.PrevOfB = p.NextOfB = null;
            p.Removed = true;
            _index.Remove(p.Key);
            _dirty = true;
            if (p.Reported) PendingEnds.Add((p, c));
            p = next;
        }
        b.FirstPair = b.LastPair = null;
    }

    /// <summary>
    /// Makes sure of room for <paramref name="spare"/> more pairs than the table holds: the pairs
    /// themselves, the table's list and index, and the pool they go back to. Pairs made in play
    /// then come out of the pool instead of being made (a walker meeting a tree it never met).
    /// Nothing is made when the room is there already.
    /// </summary>
    public void Reserve(int spare)
    {
        int total = _pairs.Count + spare;
        _pool.EnsureCapacity(Math.Max(total, _pairs.Count + _pool.Count));
        while (_pairs.Count + _pool.Count < total) _pool.Push(new ContactPair());
        _pairs.EnsureCapacity(total);
        _index.EnsureCapacity(total);
        PendingEnds.EnsureCapacity(Math.Max(PendingEnds.Capacity, 64));
    }

    public void Remove(ContactPair p)
    {
        if (p.Removed) return;
        p.Removed = true;
        Unlink(p.BindingA, p);
        Unlink(p.BindingB, p);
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
        // The colliders' lists name only live pairs: they are over, and so are the lists.
        foreach (var p in _pairs)
        {
            if (!p.Removed)
            {
                p.BindingA.FirstPair = p.BindingA.LastPair = null;
                p.BindingB.FirstPair = p.BindingB.LastPair = null;
            }
            p.Removed = true;
            p.PrevOfA = p.NextOfA = p.PrevOfB = p.NextOfB = null;
        }
        _pairs.Clear();
        _index.Clear();
        PendingEnds.Clear();
    }
}
