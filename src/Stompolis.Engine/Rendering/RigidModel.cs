using Stompolis.Engine.Core;

namespace Stompolis.Engine.Rendering;

/// <summary>
/// Marks a model that moves only as a whole (a dinosaur turning on its pedestal): the movable,
/// opaque shapes under its object keep their places and looks relative to it, so whatever draws
/// the scene may merge them into one mesh in the model's space and move that mesh alone. A part
/// that does move or change on its own is still drawn right, at the cost of merging the model
/// again.
/// </summary>
public sealed class RigidModel : Component
{
    protected internal override void OnCreate() => Scene.GetSystem<ShapeSystem>().Models.Add(this);

    protected internal override void OnDestroyed() => Scene.GetSystem<ShapeSystem>().Models.Remove(this);

    // Its shapes are drawn one way or the other from now on: let the reader look at them again.
    protected internal override void OnSwitchedOn() => MarkShapes();

    protected internal override void OnSwitchedOff() => MarkShapes();

    private readonly List<Shape> _shapes = new();

    // Switched off itself, the model's shapes are as much off as when a parent is: all are looked at again.
    private void MarkShapes()
    {
        var system = Scene.GetSystem<ShapeSystem>();
        SceneObject.GetComponentsInChildren(_shapes, includeInactive: true);
        foreach (var shape in _shapes) system.MarkChanged(shape);
    }
}
