using System.Numerics;
using Stompolis.Engine.Core;

namespace Stompolis.Engine.Physics;

/// <summary>
/// Walks a character's dynamic capsule body. Each physics step it takes the move vector given to
/// <see cref="Move"/> in that step (world space; its length, up to 1, is the share of
/// <see cref="MoveSpeed"/>; a step without a call stands still), turns the body towards the
/// movement at <see cref="TurnSpeed"/>, lets gravity keep it on the ground (a jump asks a
/// probe below the capsule whether it stands on something), and writes the walking speed, 0..1 of <see cref="MoveSpeed"/>, into the float
/// "Forward" of the animation controller on the object or its children. The body's rotation is
/// locked so walls stop it and it pushes loose bodies. Switching the motor off stops the body.
/// A rigid body is added when the object has none.
/// </summary>
public sealed class CharacterMotor : Component
{
    public const string ForwardParameter = "Forward";

    /// <summary>Walking speed in units per second at a move vector of length 1.</summary>
    public float MoveSpeed = 4f;
    /// <summary>Turning speed in degrees per second.</summary>
    public float TurnSpeed = 540f;
    /// <summary>How fast the walking speed changes, in units per second squared.</summary>
    public float Acceleration = 40f;
    /// <summary>Upward speed of a jump from the ground (0: the jump flag does nothing).</summary>
    public float JumpSpeed;
    /// <summary>How far below the capsule the ground is still felt.</summary>
    public float GroundProbeDistance = 0.2f;

    private RigidBody? _body;
    private CapsuleCollider? _capsule;
    private IAnimationParameters? _animation;
    private bool _lookedUpAnimation;
    private Vector3 _move;
    private bool _jump;
    private bool _crouch;
    private PhysicsSystem? _system;

    /// <summary>
    /// True when a probe finds ground just below the capsule, against the world as the last
    /// physics step left it. The probe is a ray cast through the whole world, so it runs only when
    /// asked: here, or by a jump.
    /// </summary>
    public bool IsGrounded => ProbeGround();
    /// <summary>The last walking speed written to "Forward" (0..1).</summary>
    public float ForwardAmount { get; private set; }
    public bool IsCrouching => _crouch;
    public RigidBody? Body => _body;

    /// <summary>Asks for one physics step of walking along a world-space vector.</summary>
    public void Move(Vector3 move, bool crouch, bool jump)
    {
        _move = move;
        _crouch = crouch;
        _jump |= jump;
    }

    protected internal override void OnCreate()
    {
        _body = GetComponent<RigidBody>() ?? SceneObject.AddComponent<RigidBody>();
        _body.FreezeRotation = true;
        _body.Friction = 0;
        _capsule = GetComponent<CapsuleCollider>();
    }

    protected internal override void OnSwitchedOn()
    {
        _system = Scene.GetSystem<PhysicsSystem>();
        _system.AddMotor(this);
        _move = Vector3.Zero;
        _jump = false;
        if (!_lookedUpAnimation)
        {
            _animation = SceneObject.GetComponentInChildren<IAnimationParameters>(includeInactive: true);
            _lookedUpAnimation = _animation != null;
        }
    }

    protected internal override void OnSwitchedOff()
    {
        _system?.RemoveMotor(this);
        _system = null;
        _move = Vector3.Zero;
        _jump = false;
        if (_body is { Exists: true })
        {
            var v = _body.Velocity;
            _body.Velocity = new Vector3(0, MathF.Min(v.Y, 0), 0);
        }
        ForwardAmount = 0;
        _animation?.SetFloat(ForwardParameter, 0);
    }

    /// <summary>One physics step of walking (run by the physics system before the world moves).</summary>
    internal void Step(float dt)
    {
        var body = _body;
        if (body == null || !body.Exists || body.IsKinematic) return;
        if (_animation == null && !_lookedUpAnimation)
        {
            _animation = SceneObject.GetComponentInChildren<IAnimationParameters>(includeInactive: true);
            _lookedUpAnimation = true;
        }
        var move = new Vector3(_move.X, 0, _move.Z);
        bool jump = _jump;
        _move = Vector3.Zero;
        _jump = false;

        float amount = MathF.Min(move.Length(), 1f);
        var dir = amount > 1e-4f ? Vector3.Normalize(move) : Vector3.Zero;

        var v = body.Velocity;
        var horizontal = new Vector3(v.X, 0, v.Z);
        // The speed the body actually made in the last step, walls and pushes included.
        ForwardAmount = MoveSpeed > 0 ? MathUtil.Clamp01(horizontal.Length() / MoveSpeed) : 0;

        var goal = dir * (amount * MoveSpeed);
        horizontal = MathUtil.MoveTowards(horizontal, goal, Acceleration * dt);
        float vy = v.Y;
        // Walking needs no probe: the body stands on the ground by its contacts.
        if (jump && JumpSpeed > 0 && ProbeGround()) vy = JumpSpeed;
        body.Velocity = new Vector3(horizontal.X, vy, horizontal.Z);
        if (amount > 1e-4f) body.WakeUp();

        if (amount > 1e-4f && TurnSpeed > 0)
        {
            var t = Transform;
            var want = MathUtil.LookRotation(dir, Vector3.UnitY);
            t.Rotation = MathUtil.RotateTowards(t.Rotation, want, TurnSpeed * dt);
        }
        _animation?.SetFloat(ForwardParameter, ForwardAmount);
    }

    private bool ProbeGround()
    {
        var system = _system;
        var body = _body;
        if (system == null || body?.Body == null) return false;
        var t = Transform;
        Vector3 bottom;
        float lift;
        if (_capsule is { Exists: true } cap)
        {
            var (r, half) = cap.Scaled(t.LossyScale);
            bottom = cap.WorldCenter - Vector3.Transform(Vector3.UnitY, t.Rotation) * (half + r);
            lift = MathF.Min(r, 0.1f);
        }
        else
        {
            bottom = t.Position;
            lift = 0.1f;
        }
        var origin = bottom + Vector3.UnitY * lift;
        return system.Raycast(origin, -Vector3.UnitY, out _, lift + GroundProbeDistance, PhysicsSystem.AllLayers, false, body.Body);
    }
}
