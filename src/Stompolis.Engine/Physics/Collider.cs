using System.Numerics;
using Jitter2.Collision.Shapes;
using Stompolis.Engine.Core;

namespace Stompolis.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. Without a rigid body on the object or an ancestor it is
/// static. A trigger collider reports overlaps and never pushes bodies. The object's scale applies
/// to the shape's size and to <see cref="Center"/>.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;

    private Vector3 _center;

    protected Collider() => Binding = new ColliderBinding(this);

    /// <summary>Offset of the shape from the object's origin, in the object's local space.</summary>
    [DesignerValue]
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (_center == value) return;
            _center = value;
            ShapeSettingChanged();
        }
    }

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            OnTriggerFlagChanged();
        }
    }

    /// <summary>The object whose behaviours hear this collider's contacts (its own object).</summary>
    public SceneObject Owner => SceneObject;

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public RigidBody? AttachedRigidBody => Binding.AttachedBody;

    /// <summary>True while the collider takes part in the physics world (active, enabled, in a running scene).</summary>
    public bool IsInWorld => Binding.Registered;

    /// <summary>
    /// The world-space box around the shape as the transform places it now (computed from the
    /// transform, so it also works before the scene runs).
    /// </summary>
    public BoundingBox WorldBounds => ComputeWorldBounds();

    internal readonly ColliderBinding Binding;

    /// <summary>Bumped whenever a size setting changes, so the physics world rebuilds the shape.</summary>
    internal int ShapeVersion;

    protected void ShapeSettingChanged()
    {
        ShapeVersion++;
        Binding.MarkDirty();
    }

    protected virtual void OnTriggerFlagChanged() => Binding.System?.TriggerFlagChanged(this);

    protected internal override void OnSwitchedOn() => Scene.GetSystem<PhysicsSystem>().AddCollider(this);

    protected internal override void OnSwitchedOff()
    {
        // A scene unloading drops its whole world at its end: no shape leaves it one by one.
        if (SceneObject.Scene is { IsUnloading: true }) return;
        Binding.System?.RemoveCollider(this);
    }

    protected internal override void OnDestroyed()
    {
        var b = Binding;
        if (b.ParkedBody != null) SceneObject.Scene?.FindSystem<PhysicsSystem>()?.DropParked(ref b.ParkedBody);
        b.ParkedBody = null;
        b.SpareShape = null;
        b.SpareOffset = null;
    }

    /// <summary>The world position of the shape's centre (the object's transform applied to <see cref="Center"/>).</summary>
    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    /// <summary>The physics shape for a world scale, centred at the origin, unrotated.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 lossyScale);

    internal abstract BoundingBox ComputeWorldBounds();

    /// <summary>The shape as a primitive for a world scale: kind and size (box half extents; sphere or capsule radius in X, capsule half straight length in Y).</summary>
    internal abstract void Primitive(Vector3 lossyScale, out PrimitiveKind kind, out Vector3 size);

    protected internal override void CopyDesignerValues(Component target, Func<object?, object?> remap)
    {
        base.CopyDesignerValues(target, remap);
        ((Collider)target)._isTrigger = _isTrigger;
    }

    internal static Vector3 AbsScale(Vector3 s) => new(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
}

/// <summary>
/// A contact between two solid colliders, as one side hears it. The physics system reuses these
/// objects: read what you need inside the contact handler and keep no reference to it.
/// </summary>
public sealed class Collision
{
    public Collision(Collider collider, Collider other, Vector3 relativeVelocity, Vector3 point)
    {
        Set(collider, other, relativeVelocity, point);
    }

    internal Collision() { }

    internal void Set(Collider collider, Collider other, Vector3 relativeVelocity, Vector3 point)
    {
        Collider = collider;
        Other = other;
        RelativeVelocity = relativeVelocity;
        Point = point;
    }

    /// <summary>The hearer's own collider.</summary>
    public Collider Collider { get; private set; } = null!;
    /// <summary>The collider that was touched.</summary>
    public Collider Other { get; private set; } = null!;
    public SceneObject SceneObject => Other.SceneObject;
    public Transform Transform => Other.Transform;
    /// <summary>The rigid body of the other collider, if it has one.</summary>
    public RigidBody? RigidBody => Other.AttachedRigidBody;
    /// <summary>The velocity of the other body relative to the hearer's at the moment of contact.</summary>
    public Vector3 RelativeVelocity { get; private set; }
    /// <summary>Roughly where the two touched, in world space.</summary>
    public Vector3 Point { get; private set; }
}

/// <summary>A box collider: <see cref="Size"/> is the full extent along each local axis.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    [DesignerValue]
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (_size == value) return;
            _size = value;
            ShapeSettingChanged();
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 lossyScale)
    {
        var s = Vector3.Max(_size * AbsScale(lossyScale), new Vector3(1e-3f));
        return new ColliderBoxShape(this, Jv.J(s));
    }

    internal override void Primitive(Vector3 lossyScale, out PrimitiveKind kind, out Vector3 size)
    {
        kind = PrimitiveKind.Box;
        size = Vector3.Max(_size * AbsScale(lossyScale), new Vector3(1e-3f)) * 0.5f;
    }

    internal override BoundingBox ComputeWorldBounds()
    {
        var h = _size * 0.5f;
        var t = Transform;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = Center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            var w = t.TransformPoint(corner);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return new BoundingBox(min, max);
    }
}

/// <summary>A sphere collider; the largest axis of the object's scale scales the radius.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    [DesignerValue]
    public float Radius
    {
        get => _radius;
        set
        {
            if (_radius == value) return;
            _radius = value;
            ShapeSettingChanged();
        }
    }

    internal float ScaledRadius(Vector3 lossyScale)
    {
        var a = AbsScale(lossyScale);
        return MathF.Max(1e-3f, _radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z)));
    }

    internal override RigidBodyShape CreateShape(Vector3 lossyScale) => new ColliderSphereShape(this, ScaledRadius(lossyScale));

    internal override void Primitive(Vector3 lossyScale, out PrimitiveKind kind, out Vector3 size)
    {
        kind = PrimitiveKind.Sphere;
        size = new Vector3(ScaledRadius(lossyScale), 0, 0);
    }

    internal override BoundingBox ComputeWorldBounds()
    {
        var c = WorldCenter;
        var r = new Vector3(ScaledRadius(Transform.LossyScale));
        return new BoundingBox(c - r, c + r);
    }
}

/// <summary>
/// A capsule collider standing along the object's local Y axis: <see cref="Height"/> is the whole
/// height, end caps included; the scale's Y stretches the height, the larger of X and Z the radius.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    [DesignerValue]
    public float Radius
    {
        get => _radius;
        set
        {
            if (_radius == value) return;
            _radius = value;
            ShapeSettingChanged();
        }
    }

    [DesignerValue]
    public float Height
    {
        get => _height;
        set
        {
            if (_height == value) return;
            _height = value;
            ShapeSettingChanged();
        }
    }

    /// <summary>Scaled radius and half the length of the straight middle part.</summary>
    internal (float Radius, float HalfLength) Scaled(Vector3 lossyScale)
    {
        var a = AbsScale(lossyScale);
        float r = MathF.Max(1e-3f, _radius * MathF.Max(a.X, a.Z));
        float half = MathF.Max(0f, _height * a.Y * 0.5f - r);
        return (r, half);
    }

    internal override RigidBodyShape CreateShape(Vector3 lossyScale)
    {
        var (r, half) = Scaled(lossyScale);
        return new ColliderCapsuleShape(this, r, half * 2f);
    }

    internal override void Primitive(Vector3 lossyScale, out PrimitiveKind kind, out Vector3 size)
    {
        kind = PrimitiveKind.Capsule;
        var (r, half) = Scaled(lossyScale);
        size = new Vector3(r, half, 0);
    }

    internal override BoundingBox ComputeWorldBounds()
    {
        var t = Transform;
        var (r, half) = Scaled(t.LossyScale);
        var c = WorldCenter;
        var axis = Vector3.Transform(Vector3.UnitY, t.Rotation) * half;
        var a = c - axis;
        var b = c + axis;
        var rr = new Vector3(r);
        return new BoundingBox(Vector3.Min(a, b) - rr, Vector3.Max(a, b) + rr);
    }
}
