using Stompolis.Engine.Core;


namespace Stompolis.Game.Menus;

/// <summary>Swings a showcase model gently to and fro about its upright axis.</summary>
public class Turntable : Behaviour
{
    public float Amplitude = 18f;
    public float Period = 7f;
    public float Phase;

    private float _baseYaw;

    /// <summary>The yaw it swings about, in degrees.</summary>
    public float BaseYaw => _baseYaw;

    protected override void OnCreate() => _baseYaw = Transform.LocalEulerAngles.Y;

    protected override void OnFrame()
    {
        float angle = _baseYaw + Amplitude * MathF.Sin((float)(Time.RealTime * 2 * Math.PI / Period) + Phase);
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new System.Numerics.Vector3(e.X, angle, e.Z);
    }
}
