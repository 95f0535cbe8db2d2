namespace Stompolis.Engine.Core;

public enum ContactKind { TriggerEntered, TriggerStayed, TriggerLeft, CollisionBegun, CollisionEnded }

/// <summary>
/// A per-scene engine service that hooks into the frame: physics, navigation, tweens, the
/// interface. Systems are called in ascending <see cref="Order"/>.
/// </summary>
public abstract class SceneSystem
{
    public Scene Scene { get; internal set; } = null!;
    public virtual int Order => 0;

    /// <summary>Added to a scene.</summary>
    protected internal virtual void Attached() { }
    protected internal virtual void SceneStarted() { }
    protected internal virtual void SceneEnded() { }
    /// <summary>A component is being created (on its object's first activation), just before its <c>OnCreate</c>.</summary>
    protected internal virtual void ComponentCreated(Component c) { }
    /// <summary>
    /// A component removed on its own (<see cref="SceneObject.RemoveComponent"/>). Components that go
    /// with their object are not reported one by one: <see cref="ObjectDestroyed"/> covers them.
    /// </summary>
    protected internal virtual void ComponentDestroyed(Component c) { }
    /// <summary>An object became active or inactive in the hierarchy; may repeat a state it already reported.</summary>
    protected internal virtual void ObjectActivationChanged(SceneObject o, bool active) { }
    /// <summary>Once for each object of a destroyed tree, after its components' <c>OnDestroyed</c>.</summary>
    protected internal virtual void ObjectDestroyed(SceneObject o) { }
    /// <summary>In the input phase, after scripted presses (actions bound to controls).</summary>
    protected internal virtual void InputPhase() { }
    /// <summary>After the physics-step handlers of one step: advance the world and deliver contacts.</summary>
    protected internal virtual void PhysicsStep(float dt) { }
    /// <summary>After the every-frame handlers.</summary>
    protected internal virtual void Frame() { }
    /// <summary>Once a frame after the late handlers, on real time (tweens).</summary>
    protected internal virtual void RealTimeUpdate(float realDelta) { }
}
