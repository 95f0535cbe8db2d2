using System.Numerics;
using Stompolis.Engine;

namespace Stompolis.Game.Hero;

/// <summary>
/// Walks the hero with the player's "Horizontal" and "Vertical" axes, relative to the view of
/// the main camera: "Vertical" goes where the camera looks (flattened onto the ground),
/// "Horizontal" to the camera's right. The character motor does the walking, turning and the
/// "Forward" parameter.
/// </summary>
public sealed class HeroMotion : Behaviour
{
    private CharacterMotor? _motor;

    protected override void OnCreate() => _motor = GetComponent<CharacterMotor>();

    protected override void OnPhysicsStep()
    {
        if (_motor == null) return;
        _motor.Move(MoveVector(Input.GetAxis(InputRig.Horizontal), Input.GetAxis(InputRig.Vertical), ViewYaw()), false, false);
    }

    /// <summary>The yaw of the main camera (or of the hero itself without one), degrees.</summary>
    private float ViewYaw()
    {
        var cam = Scene.MainCamera;
        if (cam == null) return Transform.EulerAngles.Y;
        var f = cam.Transform.Forward;
        return new Vector2(f.X, f.Z).LengthSquared() < 1e-6f ? cam.Transform.EulerAngles.Y : MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
    }

    /// <summary>The world move vector (length up to 1) for the axes seen from a view of the given yaw.</summary>
    public static Vector3 MoveVector(float horizontal, float vertical, float viewYaw)
    {
        float a = viewYaw * MathUtil.Deg2Rad;
        var forward = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
        var right = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a));
        var move = forward * vertical + right * horizontal;
        float len = move.Length();
        return len > 1f ? move / len : move;
    }
}
