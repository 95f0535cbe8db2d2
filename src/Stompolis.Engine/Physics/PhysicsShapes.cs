using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using Stompolis.Engine.Core;

namespace Stompolis.Engine.Physics;

/// <summary>A physics-world shape that knows the collider it stands for.</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

/// <summary>What a collider's shape is to the world's pair filter, kept on the shape itself.</summary>
internal enum ShapeRole : byte
{
    /// <summary>Not worked out (a proxy the filter knows nothing of).</summary>
    Unknown,
    Trigger,
    Static,
    Kinematic,
    Dynamic,
}

/// <summary>Finds the collider behind a proxy of the world's tree.</summary>
internal static class ColliderShapes
{
    /// <summary>
    /// The role of a proxy for the pair filter, read off the shape the tree just touched rather
    /// than through its collider and body (the filter runs for every pair the tree holds, every step).
    /// </summary>
    public static ShapeRole RoleOf(object? proxy) => proxy switch
    {
        ColliderOffsetShape s => s.Role,
        ColliderBoxShape s => s.Role,
        ColliderCapsuleShape s => s.Role,
        ColliderSphereShape s => s.Role,
        _ => ShapeRole.Unknown,
    };

    /// <summary>Sets the role of a collider's shape in the world from its trigger flag and its body's motion.</summary>
    public static void SetRole(RigidBodyShape shape, Collider c, Jitter2.Dynamics.MotionType motion)
    {
        var role = c.IsTrigger ? ShapeRole.Trigger
            : motion switch
            {
                Jitter2.Dynamics.MotionType.Static => ShapeRole.Static,
                Jitter2.Dynamics.MotionType.Kinematic => ShapeRole.Kinematic,
                _ => ShapeRole.Dynamic,
            };
        switch (shape)
        {
            case ColliderOffsetShape o: o.Role = role; break;
            case ColliderBoxShape b: b.Role = role; break;
            case ColliderCapsuleShape k: k.Role = role; break;
            case ColliderSphereShape r: r.Role = role; break;
        }
    }

    /// <summary>
    /// The collider a proxy stands for, or null for a proxy that is none of ours. The tree's filters
    /// ask this for every pair it holds each step: a test of each sealed shape class is a compare of
    /// type handles, where reading <see cref="IColliderShape.Collider"/> through the interface from
    /// a call site that sees all four classes goes through a dispatch lookup.
    /// </summary>
    public static Collider? Of(object? proxy) => proxy switch
    {
        ColliderOffsetShape s => s.Collider,
        ColliderBoxShape s => s.Collider,
        ColliderCapsuleShape s => s.Collider,
        ColliderSphereShape s => s.Collider,
        _ => null,
    };
}

internal sealed class ColliderBoxShape(Collider collider, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Collider { get; } = collider;
    public ShapeRole Role;
}

internal sealed class ColliderSphereShape(Collider collider, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Collider { get; } = collider;
    public ShapeRole Role;
}

internal sealed class ColliderCapsuleShape(Collider collider, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Collider { get; } = collider;
    public ShapeRole Role;
}

/// <summary>A collider's shape placed off its body's origin (a child object or a centre offset).</summary>
internal sealed class ColliderOffsetShape(Collider collider, RigidBodyShape shape, JVector translation, JMatrix rotation)
    : TransformedShape(shape, translation, rotation), IColliderShape
{
    public Collider Collider { get; } = collider;
    public ShapeRole Role;
}

/// <summary>The physics-world side of one collider: where it sits, what it is attached to, how it moved.</summary>
internal sealed class ColliderBinding(Collider owner) : ITransformWatcher
{
    public readonly Collider Owner = owner;
    public PhysicsSystem? System;
    /// <summary>Set when a watched transform or a size setting changed since the last step.</summary>
    public bool Dirty;

    public void TransformChanged() => MarkDirty();

    public void MarkDirty()
    {
        if (Dirty || !Registered || System == null) return;
        Dirty = true;
        System.ColliderChanged(Owner);
    }

    public bool Registered;
    public int Id;
    public int ListIndex = -1;
    /// <summary>The first and the last of the live contact pairs made with this collider, chained in the order they were made.</summary>
    public ContactPair? FirstPair, LastPair;
    public RigidBodyShape? Shape;
    public JBody? Body;
    /// <summary>True when the body is the collider's own static body.</summary>
    public bool OwnsBody;
    public RigidBody? AttachedBody;
    /// <summary>The physics step in which the collider last moved or changed (it looks for new contacts then).</summary>
    public uint MovedStep;
    /// <summary>The first physics step after the collider was last put into the world.</summary>
    public uint BoundStep;
    /// <summary>The last step whose pass over new static colliders met this one.</summary>
    public uint MetStep;
    /// <summary>A static collider that has ever been moved takes part in static-static contacts.</summary>
    public bool HasMoved;
    public int BuiltShapeVersion;
    public Vector3 BuiltCenter;
    public Vector3 BuiltScale;
    public Vector3 BuiltBodyScale;
    /// <summary>World velocity of a static collider moved by its transform (for contact speeds).</summary>
    public Vector3 StaticVelocity;
    public readonly PoseWatch Watch = new();
    /// <summary>
    /// Kept from the collider's last time in the world, for when it comes back unchanged (a pooled
    /// bullet switched on again): its shape as built for <see cref="SpareShapeVersion"/> and
    /// <see cref="SpareScale"/>, the shape that placed it on a body, and its own static body,
    /// parked in the world without a shape.
    /// </summary>
    public RigidBodyShape? SpareShape;
    public ColliderOffsetShape? SpareOffset;
    public int SpareShapeVersion;
    public Vector3 SpareScale;
    public JBody? ParkedBody;

    // The shape as a primitive on its body (for the exact overlap tests of the contact pass).
    public PrimitiveKind Kind;
    public Vector3 PrimitiveSize;
    public Vector3 RelativePosition;
    public Quaternion RelativeRotation = Quaternion.Identity;
    /// <summary>The placed primitive, valid in step <see cref="PrimitiveStamp"/> (always, for a collider that never moves).</summary>
    public Primitive Placed;
    public uint PrimitiveStamp;
    /// <summary>
    /// For a collider that moves: the body rotation and the place on the body that
    /// <see cref="Placed"/> was last worked out for, and the shape's offset from the body's origin
    /// then; while they hold, the next placing only shifts it.
    /// </summary>
    public bool PlacedTurnValid;
    public Quaternion PlacedBodyRotation;
    public Vector3 PlacedRelativePosition;
    public Quaternion PlacedRelativeRotation;
    public Vector3 PlacedOffset;

    // Broad phase of the contact pass.
    public bool IsMover;
    public Jitter2.LinearMath.JBoundingBox Box;
    public Jitter2.LinearMath.JBoundingBox FatBox;
    public int CandidateVersion = -1;
    public List<StaticCandidate>? StaticCandidates;
    public float SweepMin, SweepMax;
    /// <summary>The step whose box <see cref="Box"/> is (0: none yet) and the sweep axis it was cut for.</summary>
    public uint BoxStamp;
    public bool BoxOnZ;
}

/// <summary>
/// Remembers the local poses of a chain of transforms, from one transform up to (not including)
/// a stop transform, so a change anywhere along it is seen without computing world poses.
/// </summary>
internal sealed class PoseWatch
{
    private Transform[] _chain = new Transform[4];
    private Vector3[] _pos = new Vector3[4];
    private Quaternion[] _rot = new Quaternion[4];
    private Vector3[] _scale = new Vector3[4];
    private int _count = -1;

    public bool Changed(Transform start, Transform? stop)
    {
        if (_count < 0) return true;
        int i = 0;
        for (var t = start; t != null && t != stop; t = t.Parent)
        {
            if (i >= _count) return true;
            if (!ReferenceEquals(_chain[i], t) || t.LocalPosition != _pos[i] || t.LocalRotation != _rot[i] || t.LocalScale != _scale[i])
                return true;
            i++;
        }
        return i != _count;
    }

    public void Capture(Transform start, Transform? stop)
    {
        int i = 0;
        for (var t = start; t != null && t != stop; t = t.Parent)
        {
            if (i >= _chain.Length)
            {
                Array.Resize(ref _chain, i * 2);
                Array.Resize(ref _pos, i * 2);
                Array.Resize(ref _rot, i * 2);
                Array.Resize(ref _scale, i * 2);
            }
            _chain[i] = t;
            _pos[i] = t.LocalPosition;
            _rot[i] = t.LocalRotation;
            _scale[i] = t.LocalScale;
            i++;
        }
        _count = i;
    }

    public void Reset() => _count = -1;

    /// <summary>True when the chain from <paramref name="start"/> to <paramref name="stop"/> is made of the captured transforms.</summary>
    public bool SameChain(Transform start, Transform? stop)
    {
        int i = 0;
        for (var t = start; t != null && t != stop; t = t.Parent)
        {
            if (i >= _count || !ReferenceEquals(_chain[i], t)) return false;
            i++;
        }
        return i == _count;
    }

    public void Watch(ITransformWatcher watcher)
    {
        for (int i = 0; i < _count; i++) _chain[i].AddWatcher(watcher);
    }

    public void Unwatch(ITransformWatcher watcher)
    {
        for (int i = 0; i < _count; i++) _chain[i].RemoveWatcher(watcher);
    }
}

/// <summary>Conversions between the engine's vectors and the physics library's.</summary>
internal static class Jv
{
    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 N(in JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion N(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix Matrix(Quaternion q)
    {
        var jq = J(q);
        return JMatrix.CreateFromQuaternion(jq);
    }
}
