using Stompolis.Engine.Core;
using Stompolis.Engine.Physics;
using Stompolis.Engine.Rendering;
using Stompolis.Game.Level;

namespace Stompolis.Game.City;

#pragma warning disable IDE1006 // the designer's field names
/// <summary>
/// A breakable (kiosk, fence, bus shelter): its pieces stand frozen, baked into the city's static
/// geometry, until the hero first bumps into it; then every piece is handed to physics, to be
/// drawn as it moves, and the breakable's own object is removed. The pieces are therefore kept
/// outside this object.
/// </summary>
public sealed class CanBreak : Behaviour
{
    public SceneObject?[] TObjects = Array.Empty<SceneObject?>();
    public bool canEnter;
#pragma warning restore IDE1006

    protected override void OnCollisionBegun(Collision collision)
    {
        if (!canEnter || collision.SceneObject.Tag != Tags.Player) return;
        canEnter = false;
        foreach (var piece in TObjects)
        {
            if (piece == null || !piece.Exists) continue;
            foreach (var shape in piece.GetComponentsInChildren<Shape>(includeInactive: true)) shape.IsStatic = false;
            var body = piece.GetComponent<RigidBody>();
            if (body != null) body.IsKinematic = false;
        }
        SceneObject.Destroy();
    }
}
