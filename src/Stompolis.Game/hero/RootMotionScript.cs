using Stompolis.Engine;

namespace Stompolis.Game.Hero;

#pragma warning disable IDE1006 // the designer's field names
/// <summary>
/// A direct mover: every physics step the rigid body's velocity becomes ("Horizontal",
/// 0, "Vertical") × <see cref="moveSpeed"/> in world axes. The vertical speed is forced to 0 each
/// step, so the body does not fall, and zero axes stop it at once.
/// </summary>
public sealed class RootMotionScript : Behaviour
{
    public float moveSpeed;
    public AnimationController? a;
    public RigidBody? rig;
#pragma warning restore IDE1006

    protected override void OnCreate()
    {
        a = GetComponent<AnimationController>();
        rig = GetComponent<RigidBody>();
    }

    protected override void OnPhysicsStep()
    {
        if (rig == null) return;
        rig.Velocity = new System.Numerics.Vector3(Input.GetAxis(InputRig.Horizontal) * moveSpeed, 0, Input.GetAxis(InputRig.Vertical) * moveSpeed);
    }
}
