using Stompolis.Engine.Core;
using Stompolis.Engine.Physics;
using Stompolis.Game.Level;

namespace Stompolis.Game.Hero;

public partial class ApplyDamageDino
{
    /// <summary>An enemy entering the jaws arms them; a chaser among them is remembered.</summary>
    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Tag != Tags.Enemy) return;
        canBite = true;
        bool isChaser = false;
        IsChaser(other.SceneObject, ref isChaser);
        if (isChaser) ZA = other.SceneObject;
    }

    /// <summary>Any enemy leaving disarms the jaws, even if another is still inside.</summary>
    protected override void OnTriggerLeft(Collider other)
    {
        if (other.Tag != Tags.Enemy) return;
        canBite = false;
        ZA = null;
    }

    /// <summary>At the instant of a bite: one bite's damage to the chaser in the jaws, if it still exists.</summary>
    public void CheckBite()
    {
        if (canBite && SceneObject.IsAlive(ZA)) DamageChaser(ZA!);
    }

    // The chasers' brain plugs in here: whether an object carries it, and one bite's damage to it.
    static partial void IsChaser(SceneObject candidate, ref bool isChaser);
    partial void DamageChaser(SceneObject chaser);
}
