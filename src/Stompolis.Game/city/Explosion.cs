using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Physics;
using Stompolis.Game.Level;

namespace Stompolis.Game.City;

/// <summary>
/// The blast of a charge: every physics body within reach is pushed away from the centre, the
/// harder the farther it stands (the push is the offset from the centre times the force). The
/// push goes to the first solid collider that a ray from the centre meets on its way, so a body
/// in between takes it; the hero is never pushed.
/// </summary>
public static class Explosion
{
    /// <summary>
    /// A blast of <paramref name="radius"/> and <paramref name="force"/> centred on
    /// <paramref name="pos"/> in <paramref name="scene"/>. <paramref name="damage"/> hurts nothing.
    /// </summary>
    public static void NewExplosion(float radius, float force, float damage, Vector3 pos, Scene scene)
    {
        _ = damage;
        var physics = scene.Physics();
        var found = _found ??= new List<Collider>();
        found.Clear();
        // Trigger volumes (streaming areas, doors, mouths) neither catch a blast nor stand in its way.
        physics.OverlapSphere(pos, radius, found, hitTriggers: false);
        foreach (var collider in found)
        {
            if (!collider.Exists) continue;
            var p = collider.SceneObject.Transform.Position;
            var away = p - pos;
            if (!physics.Raycast(pos, away, out var hit, radius, PhysicsSystem.AllLayers, hitTriggers: false)) continue;
            var target = hit.SceneObject;
            if (target.Tag == Tags.Player) continue;
            // A body switched off (an intact vehicle's wreck body) is not in the world: it takes no push to carry into its switch-on.
            if (target.GetComponent<RigidBody>() is { IsActiveAndEnabled: true } body) body.AddImpulse(away * force);
        }
        found.Clear();
    }

    // The colliders a blast reaches, kept for the next blast on this thread.
    [ThreadStatic] private static List<Collider>? _found;
}
