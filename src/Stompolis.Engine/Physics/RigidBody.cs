using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;
using Stompolis.Engine.Core;

namespace Stompolis.Engine.Physics;

/// <summary>How <see cref="RigidBody.AddForce"/> treats its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next physics step (mass counts).</summary>
    Force,
    /// <summary>An acceleration over the next physics step (mass ignored).</summary>
    Acceleration,
    /// <summary>An instant push: the velocity changes by impulse / mass.</summary>
    Impulse,
    /// <summary>An instant change of velocity (mass ignored).</summary>
    VelocityChange,
}

/// <summary>
/// Makes its object, and the colliders on it and its children, move as one body: dynamic (moved
/// by gravity, pushes and contacts) or kinematic (moved only by its transform or
/// <see cref="MovePosition"/>, pushing dynamic bodies out of its way). It may be added at run
/// time; it then takes over the colliders below it. The body is in the world while its object
/// is switched on.
/// </summary>
public sealed class RigidBody : Component, ITransformWatcher
{
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _freezeRotation;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal PhysicsSystem? System;
    internal JBody? Body;
    internal readonly List<Collider> Colliders = new();
    internal Vector3 PendingForce;
    internal bool HasMoveTarget, HasRotateTarget;
    internal Vector3 MoveTarget;
    internal Quaternion RotateTarget = Quaternion.Identity;
    internal Vector3 WrittenLocalPosition;
    internal Quaternion WrittenLocalRotation;
    internal bool Registered => Body != null;
    /// <summary>The transforms a kinematic body follows; a change among them makes it look again.</summary>
    internal readonly PoseWatch Watch = new();
    internal bool Watching;
    /// <summary>A kinematic body that may have to move in the next step.</summary>
    internal bool KinematicAwake = true;
    /// <summary>The order the body joined the world in, and whether the physics system looks at it each step.</summary>
    internal long JoinOrder;
    internal bool Looked;
    /// <summary>The body it had in the world when last switched off, parked there for the next switch-on.</summary>
    internal JBody? ParkedBody;

    void ITransformWatcher.TransformChanged() => Wake();

    /// <summary>The physics system looks at the body in the next step: a kinematic one looks again at its transform and its moves.</summary>
    internal void Wake()
    {
        KinematicAwake = true;
        System?.LookAt(this);
    }

    /// <summary>Kinematic bodies follow their transform and are not moved by forces or contacts.</summary>
    [DesignerValue]
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            System?.MotionChanged(this);
        }
    }

    [DesignerValue]
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body != null) Body.AffectedByGravity = value;
        }
    }

    /// <summary>Mass in kilograms (at least a gram).</summary>
    [DesignerValue]
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = MathF.Max(1e-3f, value);
            if (Body != null) UpdateMass();
        }
    }

    /// <summary>Linear drag per second (0: none).</summary>
    [DesignerValue]
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = MathF.Max(0, value);
            ApplyDamping();
        }
    }

    [DesignerValue]
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = MathF.Max(0, value);
            ApplyDamping();
        }
    }

    /// <summary>When set the body never turns by physics (characters): only linear motion is allowed.</summary>
    [DesignerValue]
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            if (Body != null) Body.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
        }
    }

    /// <summary>Friction of the body's surfaces (0 slides freely).</summary>
    [DesignerValue]
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = MathF.Max(0, value);
            if (Body != null) Body.Friction = _friction;
        }
    }

    private float _friction = 0.2f;

    /// <summary>World velocity in units per second.</summary>
    public Vector3 Velocity
    {
        get => Body != null ? Jv.N(Body.Velocity) : _velocity;
        set
        {
            _velocity = value;
            if (Body != null && !_isKinematic) Body.Velocity = Jv.J(value);
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? Jv.N(Body.AngularVelocity) : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body != null && !_isKinematic) Body.AngularVelocity = Jv.J(value);
        }
    }

    /// <summary>The body's world position (its object's position).</summary>
    public Vector3 Position => Body != null ? Jv.N(Body.Position) : Transform.Position;
    public Quaternion Rotation => Body != null ? Jv.N(Body.Orientation) : Transform.Rotation;

    /// <summary>True while the physics world lets the body rest.</summary>
    public bool IsSleeping => Body != null && !Body.IsActive;

    /// <summary>The colliders that move with this body.</summary>
    public IReadOnlyList<Collider> AttachedColliders => Colliders;

    public void WakeUp() => Body?.SetActivationState(true);

    /// <summary>Pushes the body. Static and kinematic bodies ignore pushes.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force:
                PendingForce += force;
                break;
            case ForceMode.Acceleration:
                PendingForce += force * _mass;
                break;
            case ForceMode.Impulse:
                Velocity += force / _mass;
                WakeUp();
                break;
            case ForceMode.VelocityChange:
                Velocity += force;
                WakeUp();
                break;
        }
    }

    /// <summary>An instant push (impulse / mass changes the velocity).</summary>
    public void AddImpulse(Vector3 impulse) => AddForce(impulse, ForceMode.Impulse);

    /// <summary>
    /// Moves the body to a world position in the next physics step. A kinematic body travels
    /// there (pushing dynamic bodies on its way); a dynamic body is placed there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        Wake();
        HasMoveTarget = true;
        MoveTarget = position;
    }

    /// <summary>Turns the body to a world rotation in the next physics step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        Wake();
        HasRotateTarget = true;
        RotateTarget = Quaternion.Normalize(rotation);
    }

    protected internal override void OnSwitchedOn() => Scene.GetSystem<PhysicsSystem>().AddBody(this);

    protected internal override void OnSwitchedOff()
    {
        // A scene unloading drops its whole world at its end: no body leaves it one by one.
        if (SceneObject.Scene is { IsUnloading: true }) return;
        System?.RemoveBody(this);
    }

    protected internal override void OnDestroyed()
    {
        if (ParkedBody != null) SceneObject.Scene?.FindSystem<PhysicsSystem>()?.DropParked(ref ParkedBody);
        ParkedBody = null;
    }

    /// <summary>Copies the settings onto a newly made physics body.</summary>
    internal void ConfigureBody(JBody body, float fixedDt)
    {
        body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = _useGravity;
        body.AllowedMotion = _freezeRotation ? MotionAxes.Linear : MotionAxes.All;
        body.Friction = _friction;
        _dampingDt = fixedDt;
        Body = body;
        ApplyDamping();
        UpdateMass();
        if (!_isKinematic)
        {
            body.Velocity = Jv.J(_velocity);
            body.AngularVelocity = Jv.J(_angularVelocity);
        }
    }

    private float _dampingDt = 0.02f;

    private void ApplyDamping()
    {
        if (Body == null) return;
        float dt = _dampingDt;
        float lin = _drag * dt / (1f + _drag * dt);
        float ang = _angularDrag * dt / (1f + _angularDrag * dt);
        Body.Damping = (MathF.Min(lin, 1f), MathF.Min(ang, 1f));
    }

    internal void UpdateMass()
    {
        if (Body == null) return;
        Body.SetMassInertia(_mass);
    }

    /// <summary>Keeps the velocities when the body leaves the world, so a switched-on body goes on.</summary>
    internal void Detached()
    {
        if (Body != null)
        {
            _velocity = Jv.N(Body.Velocity);
            _angularVelocity = Jv.N(Body.AngularVelocity);
        }
        Body = null;
        System = null;
        Colliders.Clear();
    }
}
