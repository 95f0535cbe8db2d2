using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Physics;
using Stompolis.Engine.Services;
using Stompolis.Game.Level;

namespace Stompolis.Game.Hero;

/// <summary>
/// Walks the hero with the player's "Horizontal" and "Vertical" axes, relative to the view of
/// the main camera: "Vertical" goes where the camera looks (flattened onto the ground),
/// "Horizontal" to the camera's right. The character motor does the walking, turning and the
/// "Forward" parameter. A dead dinosaur, and the hero of a level that was won or lost, no longer
/// answers the axes: it comes to a stop where it is.
/// </summary>
public sealed class HeroMotion : Behaviour
{
    private CharacterMotor? _motor;
    private DinoHealth? _health;
    private GameManager? _gm;

    protected override void OnCreate()
    {
        _motor = GetComponent<CharacterMotor>();
        _health = GetComponent<DinoHealth>();
    }

    protected override void OnFirstFrame()
    {
        _health ??= GetComponent<DinoHealth>();
        _gm = FindObject(GameManager.ObjectName)?.GetComponent<GameManager>();
    }

    protected override void OnPhysicsStep()
    {
        if (_motor == null) return;
        if (!AnswersThePlayer)
        {
            _motor.Move(Vector3.Zero, false, false);
            return;
        }
        _motor.Move(MoveVector(Input.GetAxis(InputRig.Horizontal), Input.GetAxis(InputRig.Vertical), ViewYaw()), false, false);
    }

    /// <summary>False once this dinosaur is dead or its level run is over (won or lost).</summary>
    public bool AnswersThePlayer => !(_health?.isDead ?? false) && !(_gm?.UIM?.LevelOver ?? false);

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
