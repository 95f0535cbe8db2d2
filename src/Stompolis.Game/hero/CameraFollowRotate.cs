using System.Numerics;
using Stompolis.Engine.Core;

namespace Stompolis.Game.Hero;

/// <summary>Where <see cref="CameraFollowRotate.offsetPosition"/> is measured.</summary>
public enum OffsetSpace { Self, World }

#pragma warning disable IDE1006 // the designer's field names
/// <summary>
/// Eases towards a point 5 m above and 15 m south (−z) of its target (self space) or sits at a
/// fixed world offset from it (world space), then looks at the target or copies its rotation.
/// </summary>
public sealed class CameraFollowRotate : Behaviour
{
    public Transform? target;
    public Vector3 offsetPosition;
    public OffsetSpace offsetPositionSpace = OffsetSpace.Self;
    public bool lookAt = true;
    public float transitionSpeed;
#pragma warning restore IDE1006

    /// <summary>The offset used in self space, whatever the target's facing.</summary>
    public static readonly Vector3 SelfSpaceOffset = new(0, 5, -15);

    protected override void OnLateFrame() => Refresh();

    public void Refresh()
    {
        if (target == null || !target.SceneObject.Exists)
        {
            Log.Write($"Missing target ref ! ({nameof(CameraFollowRotate)} on {Name})");
            return;
        }
        if (offsetPositionSpace == OffsetSpace.Self)
        {
            float t = MathUtil.Clamp01(Time.DeltaTime * transitionSpeed);
            var goal = target.Position + SelfSpaceOffset;
            Transform.Position += (goal - Transform.Position) * t;
        }
        else Transform.Position = target.Position + offsetPosition;

        if (lookAt) Transform.LookAt(target.Position);
        else Transform.Rotation = target.Rotation;
    }
}
