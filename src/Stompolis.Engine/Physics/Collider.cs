using System.Numerics;

namespace Stompolis.Engine;

/// <summary>
/// A collision shape on a scene object. Without a rigid body on the object or an ancestor it is
/// static. A trigger collider reports overlaps and never pushes bodies.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;

    /// <summary>Offset of the shape from the object's origin, in the object's local space.</summary>
    public Vector3 Center;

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

    protected virtual void OnTriggerFlagChanged() { }

    protected internal override void CopyDesignerValues(Component target, Func<object?, object?> remap)
    {
        base.CopyDesignerValues(target, remap);
        ((Collider)target)._isTrigger = _isTrigger;
    }
}

/// <summary>A contact between two solid colliders, as one side hears it.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Collider other, Vector3 relativeVelocity, Vector3 point)
    {
        Collider = collider;
        Other = other;
        RelativeVelocity = relativeVelocity;
        Point = point;
    }

    /// <summary>The hearer's own collider.</summary>
    public Collider Collider { get; }
    /// <summary>The collider that was touched.</summary>
    public Collider Other { get; }
    public SceneObject SceneObject => Other.SceneObject;
    public Transform Transform => Other.Transform;
    /// <summary>The velocity of the other body relative to the hearer's at the moment of contact.</summary>
    public Vector3 RelativeVelocity { get; }
    public Vector3 Point { get; }
}
