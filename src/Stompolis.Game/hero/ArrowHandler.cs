using Stompolis.Engine.Core;
using Stompolis.Engine.Physics;
using Stompolis.Game.Level;

namespace Stompolis.Game.Hero;

#pragma warning disable IDE1006 // the arrow group's field names are kept as the level designer set them

/// <summary>
/// A group of target arrows behind a trigger volume: the hero walking in switches the whole group
/// on (or off, for a group that is not <see cref="isActive"/>); anything else walking in changes
/// nothing. <see cref="SetTargets"/> switches the group on and, half a second later, points every
/// arrow at <see cref="LookAtObj"/>.
/// </summary>
public sealed class ArrowHandler : Behaviour
{
    /// <summary>Seconds between switching the arrows on and giving them their new target.</summary>
    public const float RetargetDelay = 0.5f;

    /// <summary>The arrows of the group; each carries a <see cref="LookAtTarget"/>.</summary>
    public SceneObject?[] Arrows = Array.Empty<SceneObject?>();
    /// <summary>What <see cref="SetTargets"/> makes every arrow face.</summary>
    public Transform? LookAtObj;
    /// <summary>Whether the hero's entry switches the group on (true) or off (false).</summary>
    public bool isActive;

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Tag != Tags.Player) return;
        foreach (var arrow in Arrows)
            if (SceneObject.IsAlive(arrow)) arrow!.SetActive(isActive);
    }

    /// <summary>Switches the arrows on, then points them all at <see cref="LookAtObj"/>. The caller starts it.</summary>
    public IEnumerator<Wait> SetTargets()
    {
        Log.Write("Set Targets Arrows");
        foreach (var arrow in Arrows)
            if (SceneObject.IsAlive(arrow)) arrow!.SetActive(true);
        yield return Wait.Seconds(RetargetDelay);
        foreach (var arrow in Arrows)
        {
            var look = SceneObject.IsAlive(arrow) ? arrow!.GetComponent<LookAtTarget>() : null;
            if (look != null) look.target = LookAtObj;
        }
    }
}

#pragma warning restore IDE1006
