using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Physics;
using Stompolis.Game.Level;

namespace Stompolis.Game.City;

/// <summary>
/// Turns a police officer on the spot to face the hero while the hero is within
/// <see cref="Range"/>, and points the muzzle of its <see cref="ShootingBullet"/> at a part of
/// the hero's body that it can see, so that its shots fly at the body. Whatever a bullet touches
/// first stops it, and the hero's mouth reaches from the ground up in front of it: an officer
/// that the hero faces aims past the mouth at a flank, one that sees no part of the body keeps
/// its muzzle straight ahead. Not every shot is aimed true: <see cref="Accuracy"/> is the share
/// of the officer's looks that settle on the body, the others on a point beside it, so that a
/// street full of officers wears the hero down rather than felling it in a few seconds. An eaten
/// officer stops turning.
/// </summary>
public sealed class PoliceAim : Behaviour
{
    /// <summary>How near the hero must be for the officer to turn to it, in metres.</summary>
    public float Range = 45f;
    /// <summary>Degrees per second of turning.</summary>
    public float TurnSpeed = 90f;
    /// <summary>Seconds between two looks for a part of the body in sight.</summary>
    public float SightPeriod = 0.25f;
    /// <summary>The muzzle aims at the body only when the officer faces the hero within this many degrees.</summary>
    public float AimCone = 35f;
    /// <summary>The share of looks (0 to 1) that aim at the body; the others aim just past its side.</summary>
    public float Accuracy = 1f;
    /// <summary>How far past the body's side a shot aimed to miss goes, in metres.</summary>
    public const float MissBy = 2f;

    private GameManager? _gm;
    private ShootingBullet? _shooter;
    private CapsuleCollider? _body;
    private SceneObject? _bodyOf;
    private Vector3 _aimLocal;
    private bool _inSight;
    private float _nextSight;

    /// <summary>True while the muzzle points at a part of the hero's body in sight.</summary>
    public bool Aiming { get; private set; }

    protected override void OnFirstFrame()
    {
        _gm = FindObject(GameManager.ObjectName)?.GetComponent<GameManager>();
        _shooter = GetComponent<ShootingBullet>();
    }

    protected override void OnPhysicsStep()
    {
        Aiming = false;
        var muzzle = _shooter?.Origin;
        if (_shooter is { isDead: true }) return;
        var hero = HeroMouth.Hero(_gm);
        if (hero == null || !hero.ActiveInHierarchy)
        {
            Straighten(muzzle);
            return;
        }
        var to = hero.Transform.Position - Transform.Position;
        to.Y = 0;
        if (to.LengthSquared() > Range * Range || to.LengthSquared() < 0.01f)
        {
            Straighten(muzzle);
            return;
        }
        float want = MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg;
        float yaw = MathUtil.MoveTowardsAngle(Transform.EulerAngles.Y, want, TurnSpeed * Time.FixedDeltaTime);
        Transform.Rotation = MathUtil.FromEuler(0, yaw, 0);

        if (muzzle == null || muzzle == SceneObject) return;
        _nextSight -= Time.FixedDeltaTime;
        if (_nextSight <= 0)
        {
            _nextSight = SightPeriod;
            _inSight = FindPartInSight(hero, muzzle.Transform.Position);
            if (_inSight && Accuracy < 1f && !Host.Random.Chance(Accuracy)) AimPast(hero, muzzle.Transform.Position);
        }
        if (!_inSight || MathF.Abs(MathUtil.DeltaAngle(yaw, want)) > AimCone)
        {
            Straighten(muzzle);
            return;
        }
        var aim = hero.Transform.TransformPoint(_aimLocal);
        var dir = aim - muzzle.Transform.Position;
        if (dir.LengthSquared() < 1e-4f) return;
        muzzle.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
        Aiming = true;
    }

    /// <summary>Moves the aim point out past the side of the body, as seen from the muzzle.</summary>
    private void AimPast(SceneObject hero, Vector3 from)
    {
        var point = hero.Transform.TransformPoint(_aimLocal);
        var center = hero.Transform.TransformPoint(_body!.Center);
        var across = center - from;
        across.Y = 0;
        var side = Vector3.Normalize(new Vector3(across.Z, 0, -across.X));
        // Past whichever side the aim point already leans to.
        float sign = Vector3.Dot(point - center, side) >= 0 ? 1f : -1f;
        var past = new Vector3(center.X, point.Y, center.Z) + side * (sign * (_body.Radius + MissBy));
        _aimLocal = hero.Transform.InverseTransformPoint(past);
    }

    private void Straighten(SceneObject? muzzle)
    {
        if (muzzle != null && muzzle != SceneObject) muzzle.Transform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>
    /// Looks along a few lines from the muzzle to the hero's body capsule (its middle, then its
    /// flanks as seen from here, low and high) and keeps the first whose first contact is the body.
    /// </summary>
    private bool FindPartInSight(SceneObject hero, Vector3 from)
    {
        if (!ReferenceEquals(_bodyOf, hero))
        {
            _bodyOf = hero;
            _body = hero.GetComponent<CapsuleCollider>();
        }
        if (_body == null || !_body.Enabled) return false;
        var center = hero.Transform.TransformPoint(_body.Center);
        var across = center - from;
        across.Y = 0;
        if (across.LengthSquared() < 1e-4f) return false;
        var side = Vector3.Normalize(new Vector3(across.Z, 0, -across.X));
        float r = _body.Radius * 0.97f;
        float h = _body.Height;
        float bottom = center.Y - h / 2;
        ReadOnlySpan<float> heights = stackalloc float[] { 0.45f, 0.25f, 0.7f };
        ReadOnlySpan<float> sides = stackalloc float[] { 0f, 1f, -1f };
        foreach (float across01 in sides)
        {
            foreach (float up in heights)
            {
                var point = new Vector3(center.X, bottom + h * up, center.Z) + side * (across01 * r);
                var dir = point - from;
                float length = dir.Length();
                if (length < 1e-3f) continue;
                if (!Scene.Raycast(from, dir / length, out var hit, length + _body.Radius)) continue;
                if (!ReferenceEquals(hit.Collider, _body)) continue;
                _aimLocal = hero.Transform.InverseTransformPoint(point);
                return true;
            }
        }
        return false;
    }
}
