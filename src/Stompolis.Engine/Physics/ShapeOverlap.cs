/*
 * Answers whether two placed boxes, spheres or capsules overlap, with separate arithmetic for each
 * pairing of kinds. A caller fills in a primitive's kind, centre, rotation and size and then calls
 * Prepare, which derives the upright flag and the capsule's end points that the tests read;
 * changing the pose or size later means preparing again. Test sends a pair to the matching
 * routine, most of which compare a squared distance with a squared radius, while two boxes go
 * through a separating-axis test. TestWithMargin gives the same kind of answer for a moving sphere
 * or capsule, plus a distance within which that answer holds, and falls back to Test where it has
 * no distance to give.
 */
using System.Numerics;

namespace Stompolis.Engine.Physics;

/// <summary>
/// The order of the values matters: ShapeOverlap.Test compares them to put a pair into Box, Sphere,
/// Capsule order, and handles only pairs in that order.
/// </summary>
internal enum PrimitiveKind : byte { Box, Sphere, Capsule }

/// <summary>A collider's shape placed in the world: a box, a sphere or a capsule.</summary>
internal struct Primitive
{
    public PrimitiveKind Kind;
    public Vector3 Center;
    /// <summary>
    /// Must be of unit length: the overlap tests undo it with its conjugate, which is the inverse
    /// only for a unit quaternion.
    /// </summary>
    public Quaternion Rotation;
    /// <summary>Box: half extents. Capsule: X is the radius, Y half the straight part. Sphere: X is the radius.</summary>
    public Vector3 Size;

    /// <summary>Box: unrotated. Capsule: standing upright (its segment runs along Y).</summary>
    public bool Upright;
    /// <summary>Capsule: the ends of its straight part, and the half of it from the centre to <see cref="B"/>.</summary>
    public Vector3 A, B, Axis;

    /// <summary>
    /// Has a meaning for spheres and capsules only; for a box the same component is the half extent
    /// along X.
    /// </summary>
    public readonly float Radius => Size.X;

    public readonly void Segment(out Vector3 a, out Vector3 b)
    {
        a = A;
        b = B;
    }

    /// <summary>Fills in what the tests need besides the pose (call after setting kind, size, centre and rotation).</summary>
    public void Prepare()
    {
        var r = Rotation;
        switch (Kind)
        {
            case PrimitiveKind.Box:
                // W is the cosine of half the turn, so this lets through turns up to about 0.002
                // radians, which the tests then treat as none. The absolute value is needed
                // because a quaternion and its negative are the same rotation.
                Upright = MathF.Abs(r.W) >= 0.9999995f;
                break;
            case PrimitiveKind.Capsule:
            {
                // Size.Y is half the straight part, so the turned vector reaches from the centre
                // to one end; with Size.Y at zero both ends fall on the centre and the capsule
                // acts as a sphere.
                var axis = Vector3.Transform(new Vector3(0, Size.Y, 0), r);
                Axis = axis;
                A = Center - axis;
                B = Center + axis;
                // The allowed sideways lean grows with the length: 2e-6 for a half length of 1.
                // The sign of Y is not looked at, so a capsule turned upside down also counts as
                // upright and its A may lie above its B.
                Upright = MathF.Abs(axis.X) <= 1e-6f * (Size.Y + 1) && MathF.Abs(axis.Z) <= 1e-6f * (Size.Y + 1);
                break;
            }
        }
    }
}

/// <summary>Exact overlap tests between boxes, spheres and capsules (touching counts as overlapping).</summary>
internal static class ShapeOverlap
{
    public static bool Test(in Primitive p, in Primitive q)
    {
        // Overlap is symmetric, so swapping the pair halves the cases below. The swapped call
        // finds its kinds in order and cannot swap again.
        if (p.Kind > q.Kind) return Test(q, p);
        switch (p.Kind, q.Kind)
        {
            case (PrimitiveKind.Box, PrimitiveKind.Box):
                return BoxBox(p, q);
            case (PrimitiveKind.Box, PrimitiveKind.Sphere):
            {
                float d2 = p.Upright
                    ? PointLocalBoxDistanceSquared(q.Center - p.Center, p.Size)
                    : PointBoxDistanceSquared(p, q.Center);
                return d2 <= q.Radius * q.Radius;
            }
            case (PrimitiveKind.Box, PrimitiveKind.Capsule):
                // The short form needs both to be upright, as it adds up gaps along the world
                // axes; a lean in either one calls for the general test in the box's space.
                return p.Upright && q.Upright ? UprightCapsuleAlignedBox(q, p) : CapsuleBox(q, p);
            case (PrimitiveKind.Sphere, PrimitiveKind.Sphere):
            {
                float r = p.Radius + q.Radius;
                return Vector3.DistanceSquared(p.Center, q.Center) <= r * r;
            }
            case (PrimitiveKind.Sphere, PrimitiveKind.Capsule):
            {
                q.Segment(out var a, out var b);
                float r = p.Radius + q.Radius;
                return PointSegmentDistanceSquared(p.Center, a, b) <= r * r;
            }
            // With the kinds in order, only two capsules are left: they overlap when their
            // straight parts come within the sum of the radii.
            default:
            {
                p.Segment(out var a0, out var a1);
                q.Segment(out var b0, out var b1);
                float r = p.Radius + q.Radius;
                return SegmentSegmentDistanceSquared(a0, a1, b0, b1) <= r * r;
            }
        }
    }

    /// <summary>
    /// Tests a moving sphere or capsule <paramref name="p"/> against <paramref name="q"/> and tells
    /// how far <paramref name="p"/> may move before the answer can change (0 when unknown).
    /// </summary>
    public static bool TestWithMargin(in Primitive p, in Primitive q, out float margin)
    {
        // The margins rest on one fact: shifting p by some length changes its distance to q by at
        // most that length. They hold for a shift of p without a turn, while q stays still.
        margin = 0;
        switch (p.Kind, q.Kind)
        {
            case (PrimitiveKind.Sphere, PrimitiveKind.Box):
            {
                var l = q.Upright ? p.Center - q.Center : ToLocal(q, p.Center);
                var a = Vector3.Abs(l);
                var h = q.Size;
                float r = p.Radius;
                // With the centre inside the box the distance to it is zero and says nothing of
                // depth, so the nearest face is measured instead. For half extents of 1, a centre
                // at (0.5, 0, 0) and a radius of 0.25, the centre must travel 0.5 to the face and
                // 0.25 beyond it: a margin of 0.75.
                if (a.X <= h.X && a.Y <= h.Y && a.Z <= h.Z)
                {
                    margin = r + MathF.Min(h.X - a.X, MathF.Min(h.Y - a.Y, h.Z - a.Z));
                    return true;
                }
                float e = Vector3.Max(a - h, Vector3.Zero).Length();
                // At distance 3 with radius 1 the sphere is apart and may move 2 before it can
                // touch; at distance 0.4 it overlaps and may move 0.6 before it can part.
                margin = MathF.Abs(e - r);
                return e <= r;
            }
            case (PrimitiveKind.Sphere, PrimitiveKind.Sphere):
            {
                float e = Vector3.Distance(p.Center, q.Center), r = p.Radius + q.Radius;
                margin = MathF.Abs(e - r);
                return e <= r;
            }
            case (PrimitiveKind.Sphere, PrimitiveKind.Capsule):
            {
                float e = MathF.Sqrt(PointSegmentDistanceSquared(p.Center, q.A, q.B)), r = p.Radius + q.Radius;
                margin = MathF.Abs(e - r);
                return e <= r;
            }
            case (PrimitiveKind.Capsule, PrimitiveKind.Sphere):
            {
                float e = MathF.Sqrt(PointSegmentDistanceSquared(q.Center, p.A, p.B)), r = p.Radius + q.Radius;
                margin = MathF.Abs(e - r);
                return e <= r;
            }
            case (PrimitiveKind.Capsule, PrimitiveKind.Capsule):
            {
                float e = MathF.Sqrt(SegmentSegmentDistanceSquared(p.A, p.B, q.A, q.B)), r = p.Radius + q.Radius;
                margin = MathF.Abs(e - r);
                return e <= r;
            }
            case (PrimitiveKind.Capsule, PrimitiveKind.Box) when p.Upright && q.Upright:
            {
                float e = MathF.Sqrt(UprightCapsuleAlignedBoxDistanceSquared(p, q)), r = p.Radius;
                // When the straight part meets the box, its depth is not known, but it must still
                // get a full radius away from the box to part from it, so the radius is a lower
                // bound.
                margin = e > 0 ? MathF.Abs(e - r) : r;
                return e <= r;
            }
            default:
                // Reached when p is a box, or for a capsule and a box that are not both upright;
                // the margin stays 0, so the caller can't skip a later test.
                return Test(p, q);
        }
    }

    private static Vector3 ToLocal(in Primitive box, Vector3 p) =>
        Vector3.Transform(p - box.Center, Quaternion.Conjugate(box.Rotation));

    private static float PointBoxDistanceSquared(in Primitive box, Vector3 world)
    {
        var l = ToLocal(box, world);
        var d = Vector3.Max(Vector3.Abs(l) - box.Size, Vector3.Zero);
        return d.LengthSquared();
    }

    private static float PointLocalBoxDistanceSquared(Vector3 l, Vector3 half)
    {
        // The box is symmetric about its centre, so absolute values fold the point into one
        // corner; axes on which it lies within the box add nothing. For (3, 0.5, -2) and half
        // extents of 1 the gaps are (2, 0, 1), a squared distance of 5.
        var d = Vector3.Max(Vector3.Abs(l) - half, Vector3.Zero);
        return d.LengthSquared();
    }

    public static float PointSegmentDistanceSquared(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // The clamp keeps the nearest point between the ends. A segment of almost no length would
        // divide by nearly zero, so it is treated as the point a.
        float t = len2 > 1e-12f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector3.DistanceSquared(p, a + ab * t);
    }

    /// <summary>Squared distance between two segments (closest points by clamped parameters).</summary>
    public static float SegmentSegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        const float eps = 1e-12f;
        if (a <= eps && e <= eps) return r.LengthSquared();
        if (a <= eps)
        {
            s = 0;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= eps)
            {
                t = 0;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Parallel segments have a denominator near zero and many equally good pairs of
                // points, so s starts at 0 and the steps below correct it.
                s = denom > eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // When t leaves its range it is pinned to that end and s must be worked out again
                // for it. For (0,0,0)-(2,0,0) and (3,1,0)-(5,1,0), s starts at 0 and t comes out
                // as -1.5; pinning t to 0 moves s to 1, and the squared distance is 2.
                if (t < 0)
                {
                    t = 0;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1)
                {
                    t = 1;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        return Vector3.DistanceSquared(p1 + d1 * s, p2 + d2 * t);
    }

    /// <summary>Whether the segment a-b meets the box of half extents <paramref name="half"/> around the origin.</summary>
    private static bool SegmentHitsBox(Vector3 a, Vector3 b, Vector3 half)
    {
        // t0 to t1 is the part of the segment still inside the box on the axes done so far; each
        // axis can only shorten it, and the segment misses once it is empty. From x = -3 to 1
        // against a half extent of 1, the X axis leaves 0.5 to 1.
        float t0 = 0, t1 = 1;
        var d = b - a;
        for (int i = 0; i < 3; i++)
        {
            float ai = a[i], di = d[i], hi = half[i];
            // A segment that runs level with these two faces never crosses them, and dividing by
            // its step would blow up: it is either between them all along or outside.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (ai < -hi || ai > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float ta = (-hi - ai) * inv, tb = (hi - ai) * inv;
            if (ta > tb) (ta, tb) = (tb, ta);
            if (ta > t0) t0 = ta;
            if (tb < t1) t1 = tb;
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>An upright capsule against an unrotated box: distances along the axes add up exactly.</summary>
    private static bool UprightCapsuleAlignedBox(in Primitive cap, in Primitive box)
    {
        float r = cap.Radius;
        return UprightCapsuleAlignedBoxDistanceSquared(cap, box) <= r * r;
    }

    private static float UprightCapsuleAlignedBoxDistanceSquared(in Primitive cap, in Primitive box)
    {
        var h = box.Size;
        var c = box.Center;
        // Both heights are sorted because A may be the upper end. X and Z are taken from the
        // centre alone, which holds for the whole straight part only while the capsule is upright.
        float lowY = MathF.Min(cap.A.Y, cap.B.Y), highY = MathF.Max(cap.A.Y, cap.B.Y);
        float dx = MathF.Max(MathF.Abs(cap.Center.X - c.X) - h.X, 0);
        float dz = MathF.Max(MathF.Abs(cap.Center.Z - c.Z) - h.Z, 0);
        // The gap between two height ranges: only one of the two differences can be positive, and
        // overlapping ranges give 0. A box from -1 to 1 and a straight part from 2 to 4 give
        // max(-5, 1) = 1.
        float dy = MathF.Max(MathF.Max(c.Y - h.Y - highY, lowY - (c.Y + h.Y)), 0);
        return dx * dx + dy * dy + dz * dz;
    }

    private static bool CapsuleBox(in Primitive cap, in Primitive box)
    {
        cap.Segment(out var wa, out var wb);
        var a = ToLocal(box, wa);
        var b = ToLocal(box, wb);
        float r = cap.Radius;
        var h = box.Size;
        // Out of reach of the box grown by the radius: apart.
        if (!SegmentHitsBox(a, b, h + new Vector3(r))) return false;
        float r2 = r * r;
        if (PointLocalBoxDistanceSquared(a, h) <= r2 || PointLocalBoxDistanceSquared(b, h) <= r2) return true;
        // Must come before the edges: a segment that goes through the middle of two faces can have
        // both ends and all edges farther away than the radius.
        if (SegmentHitsBox(a, b, h)) return true;
        // Otherwise the nearest point of the box lies on one of its twelve edges.
        for (int axis = 0; axis < 3; axis++)
        {
            int u = (axis + 1) % 3, v = (axis + 2) % 3;
            // The two bits of k choose the sides on the other two axes, giving the four edges
            // along this axis. For axis 0 and k = 1 the edge runs along X at +h.Y and -h.Z.
            for (int k = 0; k < 4; k++)
            {
                var e0 = Vector3.Zero;
                e0[u] = (k & 1) == 0 ? -h[u] : h[u];
                e0[v] = (k & 2) == 0 ? -h[v] : h[v];
                var e1 = e0;
                e0[axis] = -h[axis];
                e1[axis] = h[axis];
                if (SegmentSegmentDistanceSquared(a, b, e0, e1) <= r2) return true;
            }
        }
        return false;
    }

    /// <summary>Separating-axis test of two oriented boxes.</summary>
    private static bool BoxBox(in Primitive p, in Primitive q)
    {
        var ma = Matrix4x4.CreateFromQuaternion(p.Rotation);
        var mb = Matrix4x4.CreateFromQuaternion(q.Rotation);
        // Vectors are rows in System.Numerics, so the rows of each rotation matrix are the box's
        // own axes in world space.
        Span<Vector3> A = [new(ma.M11, ma.M12, ma.M13), new(ma.M21, ma.M22, ma.M23), new(ma.M31, ma.M32, ma.M33)];
        Span<Vector3> B = [new(mb.M11, mb.M12, mb.M13), new(mb.M21, mb.M22, mb.M23), new(mb.M31, mb.M32, mb.M33)];
        var ea = p.Size;
        var eb = q.Size;
        var d = q.Center - p.Center;
        Span<float> R = stackalloc float[9];
        Span<float> AR = stackalloc float[9];
        const float eps = 1e-6f;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                R[i * 3 + j] = Vector3.Dot(A[i], B[j]);
                // Nearly parallel edges have a cross product close to zero, where rounding alone
                // could seem to separate the boxes; the small addition widens the reach a little,
                // so doubtful cases count as overlapping.
                AR[i * 3 + j] = MathF.Abs(R[i * 3 + j]) + eps;
            }
        // The offset between the centres, in p's axes. Any one axis on which it exceeds the two
        // reaches added together proves the boxes apart, so each loop below may return at once.
        Span<float> t = [Vector3.Dot(d, A[0]), Vector3.Dot(d, A[1]), Vector3.Dot(d, A[2])];
        for (int i = 0; i < 3; i++)
        {
            float ra = ea[i];
            float rb = eb.X * AR[i * 3] + eb.Y * AR[i * 3 + 1] + eb.Z * AR[i * 3 + 2];
            if (MathF.Abs(t[i]) > ra + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            float ra = ea.X * AR[j] + ea.Y * AR[3 + j] + ea.Z * AR[6 + j];
            float rb = eb[j];
            // Projects the offset on q's axis j from the values already at hand, by way of column
            // j of R.
            float tj = t[0] * R[j] + t[1] * R[3 + j] + t[2] * R[6 + j];
            if (MathF.Abs(tj) > ra + rb) return false;
        }
        // The face axes alone would miss boxes that are apart edge to edge, so the nine cross
        // products of their axes are tried too. These are not scaled to unit length: the offset
        // and both reaches shrink by the same factor, so the comparison holds.
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = ea[i1] * AR[i2 * 3 + j] + ea[i2] * AR[i1 * 3 + j];
                float rb = eb[j1] * AR[i * 3 + j2] + eb[j2] * AR[i * 3 + j1];
                float tt = t[i2] * R[i1 * 3 + j] - t[i1] * R[i2 * 3 + j];
                if (MathF.Abs(tt) > ra + rb) return false;
            }
        }
        return true;
    }
}
