using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Stompolis.Engine.Physics;

/// <summary>
/// Finds which pairs touch after a step. Pairs with a dynamic body come from the world
/// (<see cref="WorldBegan"/>, with the approach speed read from the arbiter's contact); the rest
/// (a trigger in them, or no dynamic body) are found here from the colliders that moved: new
/// statics against the movers around them, movers against the statics near them, and movers
/// against each other by a sweep; every candidate is confirmed by an exact overlap test.
/// Pairs of colliders that did not move keep their state.
/// </summary>
internal sealed class ContactFinder(PhysicsBroadPhase broad, ContactPairs pairs, Dictionary<ulong, Collider> byShapeId)
{
    private uint _step;

    /// <summary>
    /// True when every static collider in the world was new in this step and met the moving
    /// ones around it (a scene's first step): the moving ones then have no pair with a static
    /// collider left to find.
    /// </summary>
    private bool _everyStaticMet;

    public void Find(uint step)
    {
        _step = step;
        MeetFreshStatics();
        broad.SortMovers(step);
        MovingAgainstStatic();
        MovingAgainstMoving();
        broad.ClearFound();
    }

    /// <summary>New static colliders look for the moving ones around them once.</summary>
    private void MeetFreshStatics()
    {
        var fresh = broad.FreshStatics;
        int keep = 0, met = 0;
        for (int i = 0; i < fresh.Count; i++)
        {
            var s = fresh[i];
            var sb = s.Binding;
            if (!sb.Registered || sb.Shape == null || sb.IsMover) continue;
            if (sb.MovedStep > _step)
            {
                fresh[keep++] = s;
                continue;
            }
            // A collider put into the world twice since the last step is in the list twice.
            if (sb.MetStep != _step)
            {
                sb.MetStep = _step;
                met++;
            }
            var box = sb.Shape.WorldBoundingBox;
            var found = broad.Around(in box);
            for (int k = 0; k < found.Count; k++)
                if (ColliderShapes.Of(found[k]) is { } m && m.Binding.IsMover && PhysicsBroadPhase.Tracks(s, m)) TestPair(s, m, null);
        }
        fresh.RemoveRange(keep, fresh.Count - keep);
        _everyStaticMet = keep == 0 && met == broad.StaticCount;
    }

    /// <summary>
    /// Each collider that moved against the static ones near it, unless every static collider
    /// has just met the moving ones around it (a city's first step, thousands of props on their
    /// ground: their lists of statics near them are gathered when they first move). A sphere or
    /// capsule that stays within the margin of its last exact test keeps that answer without
    /// testing again, and so does an upright capsule that slides along the face of an unrotated
    /// box at the same height (a walker on the ground, whose distance to it stays exactly nothing).
    /// </summary>
    private void MovingAgainstStatic()
    {
        var movers = broad.Movers;
        for (int i = 0; i < movers.Count; i++)
        {
            var m = movers[i];
            var mb = m.Binding;
            if (mb.MovedStep != _step || mb.Shape == null) continue;
            if (_everyStaticMet)
            {
                mb.CandidateVersion = -1;
                continue;
            }
            var span = CollectionsMarshal.AsSpan(broad.StaticsNear(m));
            ref readonly var pm = ref Place(mb);
            bool canCoast = pm.Kind != PrimitiveKind.Box;
            for (int k = 0; k < span.Length; k++)
            {
                // The list is gathered again whenever a static collider joins, leaves or starts
                // moving, so every candidate in it is a static one in the world.
                ref var cand = ref span[k];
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
                    cand.Slides = false;
                    continue;
                }
                // A static collider's shape is placed once for as long as it stands where it is.
                ref readonly var ps = ref Place(cand.Collider.Binding);
                if (cand.Slides && pm.Upright && pm.A.Y == cand.TestedA.Y && pm.B.Y == cand.TestedB.Y && OverFace(in pm, in ps))
                {
                    // Gone on along the face of the box it was tested against, at the same height: the answer holds.
                    if (!cand.Overlapping) continue;
                    if (cand.Pair is { Removed: false } known)
                    {
                        known.LastSeen = _step;
                        continue;
                    }
                }
                bool overlap = canCoast ? ShapeOverlap.TestWithMargin(in pm, in ps, out cand.Margin) : ShapeOverlap.Test(in pm, in ps);
                cand.Overlapping = overlap;
                if (canCoast)
                {
                    cand.TestedA = pm.Kind == PrimitiveKind.Sphere ? pm.Center : pm.A;
                    cand.TestedB = pm.B;
                    cand.Slides = pm.Kind == PrimitiveKind.Capsule && pm.Upright && ps.Kind == PrimitiveKind.Box && ps.Upright && OverFace(in pm, in ps);
                }
                if (overlap) cand.Pair = Touching(m, cand.Collider, cand.Pair, in pm, in ps);
            }
        }
    }

    /// <summary>
    /// True when an upright capsule's centre stands over the face of an unrotated box (within its
    /// extent along X and Z): its distance to the box is then its height above or below the face
    /// alone, the same for as long as its ends keep their heights (a walker going on along the ground).
    /// </summary>
    private static bool OverFace(in Primitive capsule, in Primitive box) =>
        MathF.Abs(capsule.Center.X - box.Center.X) <= box.Size.X && MathF.Abs(capsule.Center.Z - box.Center.Z) <= box.Size.Z;

    /// <summary>
    /// Moving against moving. Each collider that moved meets those ahead of it in the sorted list;
    /// those behind it that did not move are met from whichever side is the smaller crowd.
    /// </summary>
    private void MovingAgainstMoving()
    {
        var movers = broad.Movers;
        int still = broad.Still;
        float longest = broad.Longest;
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
    }

    private void SweepPair(Collider a, Collider b)
    {
        var ab = a.Binding;
        var bb = b.Binding;
        // The shapes of one body (a walker's capsule and its ears) are never a pair: told apart before their boxes are compared.
        if (bb.Shape == null || ReferenceEquals(ab.Body, bb.Body) || JBoundingBox.Disjoint(in ab.Box, in bb.Box)) return;
        if (PhysicsBroadPhase.Tracks(a, b)) TestPair(a, b, null);
    }

    /// <summary>
    /// Tests one candidate pair (one that <see cref="PhysicsBroadPhase.Tracks"/> accepts) and marks it touching in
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
            : pairs.GetOrCreate(a, b);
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
        if (b.PlacedTurnValid && b.PlacedBodyRotation == bodyRot && b.PlacedRelativePosition == b.RelativePosition
            && b.PlacedRelativeRotation == b.RelativeRotation)
        {
            // Moved without turning (a walker going straight on): only the centre and the ends shift.
            var center = b.OwnsBody ? bodyPos : bodyPos + b.PlacedOffset;
            p.Center = center;
            if (p.Kind == PrimitiveKind.Capsule)
            {
                p.A = center - p.Axis;
                p.B = center + p.Axis;
            }
            return ref b.Placed;
        }
        p.Kind = b.Kind;
        p.Size = b.PrimitiveSize;
        if (b.OwnsBody)
        {
            p.Center = bodyPos;
            p.Rotation = bodyRot;
        }
        else
        {
            b.PlacedOffset = Vector3.Transform(b.RelativePosition, bodyRot);
            p.Center = bodyPos + b.PlacedOffset;
            p.Rotation = bodyRot * b.RelativeRotation;
        }
        p.Prepare();
        b.PlacedTurnValid = b.IsMover;
        b.PlacedBodyRotation = bodyRot;
        b.PlacedRelativePosition = b.RelativePosition;
        b.PlacedRelativeRotation = b.RelativeRotation;
        return ref b.Placed;
    }

    // ---- contacts of dynamic bodies, from the world -------------------------------------------

    /// <summary>A contact the world began in step <paramref name="step"/>: the pair, with the approach speed at its first contact point.</summary>
    public void WorldBegan(Arbiter arbiter, uint step)
    {
        ref var data = ref arbiter.Handle.Data;
        // The smoother surface decides, so a frictionless character slides along walls and ground.
        data.Friction = MathF.Min(arbiter.Body1.Friction, arbiter.Body2.Friction);
        if (!byShapeId.TryGetValue(data.Key.Key1, out var a) || !byShapeId.TryGetValue(data.Key.Key2, out var b)) return;
        var p = pairs.GetOrCreate(a, b);
        if (p.BeganStep == step) return;
        p.BeganStep = step;
        if (p.Reported) return;
        var b1 = arbiter.Body1;
        var b2 = arbiter.Body2;
        var point = Jv.N(b1.Position);
        if ((data.UsageMask & ContactData.MaskContact0) != 0)
            point += Jv.N(data.Contact0.RelativePosition1);
        var v1 = PointVelocity(b1, point);
        var v2 = PointVelocity(b2, point);
        // Body1 carries shape Key1; orient the speed as B relative to A.
        bool aOnBody1 = ReferenceEquals(a, p.A);
        p.RelativeVelocity = aOnBody1 ? v2 - v1 : v1 - v2;
        p.Point = point;
    }

    private static Vector3 PointVelocity(Jitter2.Dynamics.RigidBody body, Vector3 point)
    {
        var v = Jv.N(body.Velocity);
        if (body.MotionType == MotionType.Static)
            return body.Tag is Collider c ? c.Binding.StaticVelocity : Vector3.Zero;
        var w = Jv.N(body.AngularVelocity);
        return v + Vector3.Cross(w, point - Jv.N(body.Position));
    }

    private static Vector3 ColliderVelocity(Collider c)
    {
        var b = c.Binding;
        if (b.OwnsBody) return b.StaticVelocity;
        return b.Body != null ? Jv.N(b.Body.Velocity) : Vector3.Zero;
    }
}
