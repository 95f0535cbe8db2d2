using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Rendering;
using Stompolis.Engine.Services;

namespace Stompolis.Game.Level;

#pragma warning disable IDE1006 // the hero camera's names are kept as the level scene knows them

/// <summary>
/// The hero camera on the camera rig: circles <see cref="lookAt"/> at the current view's height
/// angle and distance. "Mouse X" turns it round the hero (degrees, accumulating without bound);
/// the height angle is held at the view's angle. <see cref="ChangeCameraView"/> cycles the views.
/// </summary>
public class ThirdPersonCamera : Behaviour
{
    /// <summary>Lowest and highest height angle, degrees; both follow the current view.</summary>
    public float Y_ANGLE_MIN = 25f;
    public float Y_ANGLE_MAX = 25f;
    /// <summary>What the camera circles and looks at: the hero.</summary>
    public Transform? lookAt;
    public Transform? camTransform;
    public Camera? cam;
    public float distance = 20f;
    /// <summary>Yaw round the hero, degrees.</summary>
    public float currentX;
    /// <summary>Height angle, degrees.</summary>
    public float currentY;
    public float sensivityX = 4f;
    public float sensivityY = 1f;
    public GameManager? GM;
    /// <summary>Height angle of each view, degrees.</summary>
    public int[] YAngle = { 25 };
    /// <summary>Distance of each view; its length is the number of views.</summary>
    public int[] Distance = { 20 };
    public int CurrentView;
    public bool StartFollow;
    public Vector3 offsetPosition;

    protected override void OnFirstFrame()
    {
        camTransform = Transform;
        cam = Scene.MainCamera?.GetComponent<Camera>();
        if (GM != null && GM.HERO.Length > 0 && GM.HERO[0] is { } hero) currentX = hero.Transform.EulerAngles.Y;
        TakeView();
    }

    protected override void OnFrame()
    {
        currentX += Input.GetAxis(InputRig.MouseX);
        currentY += Input.GetAxis(InputRig.MouseY);
        currentY = Math.Clamp(currentY, Y_ANGLE_MIN, Y_ANGLE_MAX);
    }

    protected override void OnLateFrame()
    {
        if (lookAt == null || camTransform == null) return;
        var rotation = MathUtil.FromEuler(currentY, currentX, 0);
        var target = lookAt.Position;
        camTransform.Position = target + Vector3.Transform(new Vector3(0, 0, -distance), rotation);
        camTransform.LookAt(target);
    }

    /// <summary>Moves the camera to its next view (after the last, back to the first).</summary>
    public void ChangeCameraView()
    {
        if (CurrentView < Distance.Length - 1) CurrentView++;
        else CurrentView = 0;
        TakeView();
    }

    private void TakeView()
    {
        Y_ANGLE_MIN = Y_ANGLE_MAX = YAngle[CurrentView];
        distance = Distance[CurrentView];
    }
}
