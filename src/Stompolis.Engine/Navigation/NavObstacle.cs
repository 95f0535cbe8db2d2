using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Physics;

namespace Stompolis.Engine.Navigation;

/// <summary>A solid box that navigation walks round: a centre, half sizes and a rotation, in world space.</summary>
public readonly record struct NavObstacle(Vector3 Center, Vector3 HalfExtents, Quaternion Rotation)
{
    /// <summary>The collider this box was taken from, if any: while it is switched off the box is no wall.</summary>
    public Collider? Source { get; init; }

    /// <summary>True unless the box comes from a collider that is switched off or gone.</summary>
    public bool IsOn => Source is not { } c || (c.Enabled && c.Exists && c.SceneObject.ActiveInTree);

    /// <summary>An axis-aligned box from its corners.</summary>
    public static NavObstacle FromMinMax(Vector3 min, Vector3 max) =>
        new((min + max) * 0.5f, Vector3.Abs(max - min) * 0.5f, Quaternion.Identity);

    /// <summary>An axis-aligned box from its centre and full size.</summary>
    public static NavObstacle Box(Vector3 center, Vector3 size) => new(center, Vector3.Abs(size) * 0.5f, Quaternion.Identity);

    /// <summary>A box turned about the vertical axis by <paramref name="yawDegrees"/>.</summary>
    public static NavObstacle Box(Vector3 center, Vector3 size, float yawDegrees) =>
        new(center, Vector3.Abs(size) * 0.5f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathUtil.Deg2Rad));

    /// <summary>The lowest and highest world Y of the box.</summary>
    public (float Min, float Max) VerticalRange()
    {
        float h = 0;
        for (int i = 0; i < 3; i++)
        {
            var axis = i switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
            var world = Vector3.Transform(axis, Rotation);
            float e = i switch { 0 => HalfExtents.X, 1 => HalfExtents.Y, _ => HalfExtents.Z };
            h += MathF.Abs(world.Y) * e;
        }
        return (Center.Y - h, Center.Y + h);
    }
}

/// <summary>How a path reaches what was asked for.</summary>
public enum NavPathStatus
{
    /// <summary>The path ends at the destination.</summary>
    Complete,
    /// <summary>The destination cannot be reached; the path ends at the nearest reachable cell.</summary>
    Partial,
    /// <summary>No path at all (the agent stands where no walkable cell is near).</summary>
    Invalid,
}
