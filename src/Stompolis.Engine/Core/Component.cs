using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Stompolis.Engine.Physics;
using Stompolis.Engine.Services;

namespace Stompolis.Engine.Core;

/// <summary>
/// A part of a scene object that the engine calls at fixed moments.
///
/// The moments, and when they run:
/// <list type="number">
/// <item><see cref="OnCreate"/>: once, when the component's object is first active in a running
///   scene (a component on an object that starts switched off is created on its first activation),
///   whether or not the component itself is enabled.</item>
/// <item><see cref="OnSwitchedOn"/>: right after creation when enabled, and whenever the component
///   becomes active and enabled again (its object switched on, or <see cref="Enabled"/> set).</item>
/// <item><see cref="OnFirstFrame"/>: once, in the first-frame phase of the first frame in which the
///   component is active and enabled; always before its first <see cref="OnPhysicsStep"/>,
///   <see cref="OnFrame"/> or <see cref="OnLateFrame"/>.</item>
/// <item>Each frame, in this order: input; zero or more physics steps of fixed length, each running
///   every <see cref="OnPhysicsStep"/>, then the physics world, then the contact hooks
///   (<see cref="OnTriggerEntered"/>, <see cref="OnTriggerStayed"/>, <see cref="OnTriggerLeft"/>,
///   <see cref="OnCollisionBegun"/>, <see cref="OnCollisionEnded"/>); the first-frame handlers of
///   components switched on since the last frame; every <see cref="OnFrame"/>; the timed sequences
///   that are due; every <see cref="OnLateFrame"/>; tweens on real time; delayed destroys and a
///   pending scene switch; then the host draws.</item>
/// <item><see cref="OnSwitchedOff"/>: when the component stops being active and enabled (its object
///   or an ancestor switched off, <see cref="Enabled"/> cleared, or the object destroyed).</item>
/// <item><see cref="OnDestroyed"/>: once, when the object or the component is destroyed, after
///   <see cref="OnSwitchedOff"/>.</item>
/// </list>
/// Handlers run only while the component is active and enabled; contact hooks likewise.
/// Every moment runs on the single game thread.
/// </summary>
/// <remarks>
/// The engine looks at each component type's members to find the moments it overrides and the
/// designer values a template copy carries over. The annotation tells the trimmer of a published
/// build to keep those members on every component type, so a trimmed build finds what a full one does.
/// </remarks>
[DynamicallyAccessedMembers(Reflected)]
public abstract class Component
{
    /// <summary>What the engine reads of a component type: its constructors, moments and designer values.</summary>
    internal const DynamicallyAccessedMemberTypes Reflected =
        DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.NonPublicConstructors
        | DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods
        | DynamicallyAccessedMemberTypes.PublicFields
        | DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.NonPublicProperties;

    private bool _enabled = true;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject { get; private set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;

    /// <summary>The running scene of this component's object.</summary>
    public Scene Scene => SceneObject.Scene ?? throw new InvalidOperationException($"'{SceneObject.Name}' is not in a scene.");
    public GameHost Host => Scene.Host;
    public GameClock Time => Scene.Host.Time;
    public ILog Log => Scene.Host.Log;

    internal bool IsCreated;
    /// <summary>Between a delivered <see cref="OnSwitchedOn"/> and its <see cref="OnSwitchedOff"/>: the two always come in pairs.</summary>
    internal bool IsSwitchedOn;
    internal bool IsStarted;
    internal bool IsQueuedForStart;
    internal bool IsDestroyed;
    internal readonly MomentSet Moments;

    protected Component() => Moments = MomentSet.Of(GetType());

    /// <summary>False once this component or its object is destroyed.</summary>
    public bool Exists => !IsDestroyed && SceneObject is { Exists: true };

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            bool was = IsActiveAndEnabled;
            _enabled = value;
            if (IsCreated && SceneObject.Scene != null) SceneObject.Scene.OnComponentEnabledChanged(this, was);
        }
    }

    public bool IsActiveAndEnabled => IsEnabledAndAlive && SceneObject.ActiveInHierarchy;

    /// <summary>Enabled, made and not destroyed: on an object known to be active, the same as <see cref="IsActiveAndEnabled"/>.</summary>
    internal bool IsEnabledAndAlive => _enabled && !IsDestroyed && IsCreated;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    internal void Attach(SceneObject owner) => SceneObject = owner;
    internal void MarkDestroyed() => IsDestroyed = true;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnSwitchedOn() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnSwitchedOff() { }
    protected internal virtual void OnDestroyed() { }

    protected internal virtual void OnTriggerEntered(Collider other) { }
    protected internal virtual void OnTriggerStayed(Collider other) { }
    protected internal virtual void OnTriggerLeft(Collider other) { }
    protected internal virtual void OnCollisionBegun(Collision collision) { }
    protected internal virtual void OnCollisionEnded(Collision collision) { }

    /// <summary>Copies this component's designer values onto a fresh instance (see <see cref="TemplateCopier"/>).</summary>
    protected internal virtual void CopyDesignerValues(Component target, Func<object?, object?> remap)
        => TemplateCopier.CopyPublicState(this, target, remap);

    public override string ToString() => $"{GetType().Name} on {SceneObject?.Name ?? "(unattached)"}";
}

/// <summary>Which moments a component type overrides, so the scene calls only those.</summary>
internal sealed class MomentSet
{
    private static readonly ConcurrentDictionary<Type, MomentSet> Cache = new();

    public bool FirstFrame, PhysicsStep, Frame, LateFrame;
    /// <summary>True when the type hears any contact hook (the physics system skips the others).</summary>
    public bool Contacts;
    /// <summary>True when the type hears <see cref="Component.OnTriggerStayed"/>, which comes every step for every touching pair.</summary>
    public bool TriggerStayed;

    public static MomentSet Of([DynamicallyAccessedMembers(Component.Reflected)] Type type) =>
        Cache.TryGetValue(type, out var known) ? known : Cache.GetOrAdd(type, Find(type));

    private static MomentSet Find([DynamicallyAccessedMembers(Component.Reflected)] Type t) => new()
    {
        TriggerStayed = Overrides(t, nameof(Component.OnTriggerStayed), typeof(Collider)),
        FirstFrame = Overrides(t, nameof(Component.OnFirstFrame)),
        PhysicsStep = Overrides(t, nameof(Component.OnPhysicsStep)),
        Frame = Overrides(t, nameof(Component.OnFrame)),
        LateFrame = Overrides(t, nameof(Component.OnLateFrame)),
        Contacts = Overrides(t, nameof(Component.OnTriggerEntered), typeof(Collider))
                   || Overrides(t, nameof(Component.OnTriggerStayed), typeof(Collider))
                   || Overrides(t, nameof(Component.OnTriggerLeft), typeof(Collider))
                   || Overrides(t, nameof(Component.OnCollisionBegun), typeof(Collision))
                   || Overrides(t, nameof(Component.OnCollisionEnded), typeof(Collision)),
    };

    private static bool Overrides([DynamicallyAccessedMembers(Component.Reflected)] Type t, string method, params Type[] parameters)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, parameters);
        return m != null && m.DeclaringType != typeof(Component) && m.DeclaringType != typeof(Behaviour);
    }
}
