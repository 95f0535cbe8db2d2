using Stompolis.Engine;
using Stompolis.Game.Level;

namespace Stompolis.Game.City;

/// <summary>
/// Turns a police officer on the spot to face the hero while the hero is within
/// <see cref="Range"/>, so that the shots of its <see cref="ShootingBullet"/> fly at it. An eaten
/// officer stops turning.
/// </summary>
public sealed class PoliceAim : Behaviour
{
    /// <summary>How near the hero must be for the officer to turn to it, in metres.</summary>
    public float Range = 45f;
    /// <summary>Degrees per second of turning.</summary>
    public float TurnSpeed = 90f;

    private GameManager? _gm;
    private ShootingBullet? _shooter;

    protected override void OnFirstFrame()
    {
        _gm = FindObject(GameManager.ObjectName)?.GetComponent<GameManager>();
        _shooter = GetComponent<ShootingBullet>();
    }

    protected override void OnPhysicsStep()
    {
        if (_shooter is { isDead: true }) return;
        var hero = HeroMouth.Hero(_gm);
        if (hero == null || !hero.ActiveInHierarchy) return;
        var to = hero.Transform.Position - Transform.Position;
        to.Y = 0;
        if (to.LengthSquared() > Range * Range || to.LengthSquared() < 0.01f) return;
        float want = MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg;
        float yaw = MathUtil.MoveTowardsAngle(Transform.EulerAngles.Y, want, TurnSpeed * Time.FixedDeltaTime);
        Transform.Rotation = MathUtil.FromEuler(0, yaw, 0);
    }
}
