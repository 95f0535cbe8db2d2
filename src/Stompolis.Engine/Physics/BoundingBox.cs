/*
 * Keeps a box as two corners and works on each axis separately; nothing sorts the corners, so
 * callers must keep Min at or below Max.
 */
using System.Numerics;

namespace Stompolis.Engine.Physics;

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct BoundingBox(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>
    /// Touching faces count: a box ending at X 1 meets one starting at 1.
    /// </summary>
    public bool Intersects(BoundingBox o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public BoundingBox Encapsulate(BoundingBox o) => new(Vector3.Min(Min, o.Min), Vector3.Max(Max, o.Max));

    /// <summary>
    /// Both sides move, so margin 0.5 turns a size of 2 into 3.
    /// </summary>
    public BoundingBox Expanded(float margin) => new(Min - new Vector3(margin), Max + new Vector3(margin));

    public static BoundingBox FromCenterSize(Vector3 center, Vector3 size) => new(center - size * 0.5f, center + size * 0.5f);
}
