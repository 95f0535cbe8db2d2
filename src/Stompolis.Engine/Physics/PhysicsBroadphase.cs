using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Stompolis.Engine;

public sealed partial class PhysicsSystem
{
    /// <summary>How far beyond its box a moving collider gathers the static colliders it may meet.</summary>
    private const float StaticReach = 1f;

    /// <summary>Colliders that move (on rigid bodies, or static ones that have been moved), kept sorted along X.</summary>
    private readonly List<Collider> _movers = new();
    /// <summary>Static colliders placed or rebuilt since the last contact pass.</summary>
    private readonly List<Collider> _freshStatics = new();
    private int _staticVersion;
    private bool _sweepOnZ;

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
    }

    private void AddMover(Collider c)
    {
        var b = c.Binding;
        if (b.IsMover) return;
        b.IsMover = true;
        _movers.Add(c);
    }

    private void RemoveMover(Collider c)
    {
        var b = c.Binding;
        if (!b.IsMover) return;
        b.IsMover = false;
        _movers.Remove(c);
    }

    /// <summary>
    /// Finds the pairs the world does not report (a trigger in it, or no dynamic body) that touch
    /// after this step. Only pairs with a collider that moved are looked at; the others keep
    /// their state. Moving colliders meet static ones through a list gathered from the world's
    /// tree (<c>DynamicTree.Query</c>) within a margin, refreshed when they leave it, and meet each
    /// other by a sweep along X; every candidate is confirmed by an exact overlap test.
    /// </summary>
    private void FindContacts()
    {
        var tree = World.DynamicTree;

        // New static colliders look for the moving ones around them once.
        int keep = 0;
        for (int i = 0; i < _freshStatics.Count; i++)
        {
            var s = _freshStatics[i];
            var sb = s.Binding;
            if (!sb.Registered || sb.Shape == null || sb.IsMover) continue;
            if (sb.MovedStep > _step)
            {
                _freshStatics[keep++] = s;
                continue;
            }
            _candidates.Clear();
            var sink = new ProxySink(_candidates);
            var box = sb.Shape.WorldBoundingBox;
            tree.Query(ref sink, in box);
            for (int k = 0; k < _candidates.Count; k++)
                if (_candidates[k] is IColliderShape { Collider: var m } && m.Binding.IsMover && FoundHere(s, m)) TestPair(s, m, null);
        }
        _freshStatics.RemoveRange(keep, _freshStatics.Count - keep);

        // Boxes of the moving colliders, kept in order along the axis they spread most along.
        var movers = _movers;
        if ((_step & 63) == 1) ChooseSweepAxis();
        bool onZ = _sweepOnZ;
        float longest = 0;
        int still = 0;
        for (int i = 0; i < movers.Count; i++)
        {
            var b = movers[i].Binding;
            if (b.Shape == null) continue;
            if (b.MovedStep != _step) still++;
            if (b.MovedStep == _step || b.BoxStamp == 0 || b.BoxOnZ != onZ)
            {
                b.Box = b.Shape.WorldBoundingBox;
                b.BoxStamp = _step;
                b.BoxOnZ = onZ;
                b.SweepMin = onZ ? b.Box.Min.Z : b.Box.Min.X;
                b.SweepMax = onZ ? b.Box.Max.Z : b.Box.Max.X;
            }
            float length = b.SweepMax - b.SweepMin;
            if (length > longest) longest = length;
        }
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

        // Moving against static.
        for (int i = 0; i < movers.Count; i++)
        {
            var m = movers[i];
            var mb = m.Binding;
            if (mb.MovedStep != _step || mb.Shape == null) continue;
            var list = mb.StaticCandidates ??= new List<StaticCandidate>();
            if (mb.CandidateVersion != _staticVersion || !Inside(mb.Box, mb.FatBox))
            {
                mb.CandidateVersion = _staticVersion;
                mb.FatBox = new JBoundingBox(mb.Box.Min - new JVector(StaticReach), mb.Box.Max + new JVector(StaticReach));
                list.Clear();
                _candidates.Clear();
                var sink = new ProxySink(_candidates);
                tree.Query(ref sink, in mb.FatBox);
                for (int k = 0; k < _candidates.Count; k++)
                {
                    if (_candidates[k] is not IColliderShape { Collider: var s }) continue;
                    var sb = s.Binding;
                    if (sb.IsMover || !sb.Registered || ReferenceEquals(sb.Body, mb.Body) || !FoundHere(m, s)) continue;
                    list.Add(new StaticCandidate(s, sb.Shape!.WorldBoundingBox));
                }
            }
            var span = CollectionsMarshal.AsSpan(list);
            ref readonly var pm = ref Place(mb);
            bool canCoast = pm.Kind != PrimitiveKind.Box;
            for (int k = 0; k < span.Length; k++)
            {
                ref var cand = ref span[k];
                var sb = cand.Collider.Binding;
                if (sb.Shape == null || sb.IsMover) continue;
                if (canCoast && cand.Margin > 0)
                {
                    // Still within reach of the last exact answer: it holds.
                    float moved = pm.Kind == PrimitiveKind.Sphere
                        ? Vector3.Distance(pm.Center, cand.TestedA)
                        : MathF.Max(Vector3.Distance(pm.A, cand.TestedA), Vector3.Distance(pm.B, cand.TestedB));
                    if (moved < cand.Margin - 1e-5f)
                    {
                        if (!cand.Overlapping) continue;
                        if (cand.Pair is { Removed: false } known)
                        {
                            known.LastSeen = _step;
                            continue;
                        }
                    }
                }
                if (JBoundingBox.Disjoint(in mb.Box, in cand.Box))
                {
                    cand.Margin = 0;
                    continue;
                }
                ref readonly var ps = ref Place(sb);
                bool overlap = canCoast ? ShapeOverlap.TestWithMargin(in pm, in ps, out cand.Margin) : ShapeOverlap.Test(in pm, in ps);
                cand.Overlapping = overlap;
                if (canCoast)
                {
                    cand.TestedA = pm.Kind == PrimitiveKind.Sphere ? pm.Center : pm.A;
                    cand.TestedB = pm.B;
                }
                if (overlap) cand.Pair = Touching(m, cand.Collider, cand.Pair, in pm, in ps);
            }
        }

        // Moving against moving. Each collider that moved meets those ahead of it in the sorted list;
        // those behind it that did not move are met from whichever side is the smaller crowd.
        bool fromStill = still <= movers.Count - still;
        for (int i = 0; i < movers.Count; i++)
        {
            var a = movers[i];
            var ab = a.Binding;
            if (ab.Shape == null) continue;
            bool aMoved = ab.MovedStep == _step;
            if (!aMoved && !fromStill) continue;
            float min = ab.SweepMin, max = ab.SweepMax;
            for (int j = i + 1; j < movers.Count; j++)
            {
                var bb = movers[j].Binding;
                if (bb.SweepMin > max) break;
                // A collider that stood still looks ahead only for those that moved.
                if (!aMoved && bb.MovedStep != _step) continue;
                SweepPair(a, movers[j]);
            }
            if (!aMoved || fromStill || still == 0) continue;
            float reach = min - longest;
            for (int j = i - 1; j >= 0; j--)
            {
                var bb = movers[j].Binding;
                if (bb.SweepMin < reach) break;
                if (bb.MovedStep == _step || bb.SweepMax < min) continue;
                SweepPair(a, movers[j]);
            }
        }
        _candidates.Clear();
    }

    private void SweepPair(Collider a, Collider b)
    {
        var ab = a.Binding;
        var bb = b.Binding;
        if (bb.Shape == null || JBoundingBox.Disjoint(in ab.Box, in bb.Box) || ReferenceEquals(ab.Body, bb.Body)) return;
        if (FoundHere(a, b)) TestPair(a, b, null);
    }

    /// <summary>Sweeps along the horizontal axis along which the moving colliders spread most.</summary>
    private void ChooseSweepAxis()
    {
        var movers = _movers;
        if (movers.Count < 2) return;
        double sx = 0, sxx = 0, sz = 0, szz = 0;
        int n = 0;
        for (int i = 0; i < movers.Count; i++)
        {
            var b = movers[i].Binding;
            if (b.Shape == null) continue;
            var box = b.Shape.WorldBoundingBox;
            double cx = (box.Min.X + box.Max.X) * 0.5, cz = (box.Min.Z + box.Max.Z) * 0.5;
            sx += cx;
            sxx += cx * cx;
            sz += cz;
            szz += cz * cz;
            n++;
        }
        if (n < 2) return;
        double varX = sxx / n - (sx / n) * (sx / n), varZ = szz / n - (sz / n) * (sz / n);
        if (_sweepOnZ ? varX > 1.5 * varZ : varZ > 1.5 * varX) _sweepOnZ = !_sweepOnZ;
    }

    private static bool Inside(in JBoundingBox inner, in JBoundingBox outer) =>
        inner.Min.X >= outer.Min.X && inner.Min.Y >= outer.Min.Y && inner.Min.Z >= outer.Min.Z &&
        inner.Max.X <= outer.Max.X && inner.Max.Y <= outer.Max.Y && inner.Max.Z <= outer.Max.Z;

    /// <summary>
    /// Tests one candidate pair (one that <see cref="FoundHere"/> accepts) and marks it touching in
    /// this step when the shapes overlap; returns the pair, which the caller may hand back next time.
    /// </summary>
    private ContactPair? TestPair(Collider a, Collider b, ContactPair? known)
    {
        var ab = a.Binding;
        var bb = b.Binding;
        ref readonly var pa = ref Place(ab);
        ref readonly var pb = ref Place(bb);
        if (!ShapeOverlap.Test(in pa, in pb)) return known;
        return Touching(a, b, known, in pa, in pb);
    }

    /// <summary>Marks a pair found overlapping as touching in this step.</summary>
    private ContactPair Touching(Collider a, Collider b, ContactPair? known, in Primitive pa, in Primitive pb)
    {
        var p = known != null && !known.Removed && (known.A == a ? known.B == b : known.A == b && known.B == a)
            ? known
            : GetOrCreatePair(a, b);
        if (p.LastSeen != _step && !p.Reported)
        {
            p.RelativeVelocity = ReferenceEquals(p.A, a)
                ? ColliderVelocity(b) - ColliderVelocity(a)
                : ColliderVelocity(a) - ColliderVelocity(b);
            p.Point = (pa.Center + pb.Center) * 0.5f;
        }
        p.LastSeen = _step;
        return p;
    }

    /// <summary>True for the pairs this pass tracks; the world reports solid pairs with a dynamic body.</summary>
    private static bool FoundHere(Collider a, Collider b)
    {
        var ab = a.Binding;
        var bb = b.Binding;
        if (ab.AttachedBody == null && bb.AttachedBody == null && !ab.HasMoved && !bb.HasMoved) return false;
        if (a.IsTrigger || b.IsTrigger) return true;
        return !IsDynamic(a) && !IsDynamic(b);
    }

    /// <summary>The collider's shape where its body is now (worked out once a step, or once for good for a static one).</summary>
    private ref readonly Primitive Place(ColliderBinding b)
    {
        uint stamp = b.IsMover ? _step : uint.MaxValue;
        if (b.PrimitiveStamp == stamp) return ref b.Placed;
        b.PrimitiveStamp = stamp;
        var body = b.Body!;
        var bodyPos = Jv.N(body.Position);
        var bodyRot = Jv.N(body.Orientation);
        ref var p = ref b.Placed;
        p.Kind = b.Kind;
        p.Size = b.PrimitiveSize;
        if (b.OwnsBody)
        {
            p.Center = bodyPos;
            p.Rotation = bodyRot;
        }
        else
        {
            p.Center = bodyPos + Vector3.Transform(b.RelativePosition, bodyRot);
            p.Rotation = bodyRot * b.RelativeRotation;
        }
        p.Prepare();
        return ref b.Placed;
    }
}
