using System.Numerics;
using Stompolis.Engine;

namespace Stompolis.Game.Hero;

#pragma warning disable IDE1006 // the designer's field names
/// <summary>
/// Trails behind a target at the offset it had on the first frame, turning with the target's
/// yaw the short way round, eased by <see cref="damping"/>.
/// </summary>
public sealed class FollowCamera : Behaviour
{
    public SceneObject? target;
    public float damping = 1f;
    public Vector3 offset;
#pragma warning restore IDE1006

    protected override void OnFirstFrame()
    {
        if (target != null) offset = target.Transform.Position - Transform.Position;
    }

    protected override void OnLateFrame()
    {
        if (target == null || !target.Exists) return;
        float a = Transform.EulerAngles.Y;
        float b = target.Transform.EulerAngles.Y;
        float yaw = a + MathUtil.Clamp01(Time.DeltaTime * damping) * MathUtil.DeltaAngle(a, b);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        Transform.Position = target.Transform.Position - Vector3.Transform(offset, turn);
        Transform.LookAt(target.Transform.Position);
    }
}
