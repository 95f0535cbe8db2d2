using Stompolis.Engine.Core;


namespace Stompolis.Game.Hero;

public partial class ApplyDamageDino
{
    // The chasers' brain is ZombieAI: an enemy carrying it is remembered by the jaws, and a bite
    // takes its share of the chaser's bar.
    static partial void IsChaser(SceneObject candidate, ref bool isChaser) =>
        isChaser = candidate.GetComponent<ZombieAI>() != null;

    partial void DamageChaser(SceneObject chaser) => chaser.GetComponent<ZombieAI>()?.ApplyDamage();
}
