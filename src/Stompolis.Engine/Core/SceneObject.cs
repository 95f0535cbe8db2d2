using System.Numerics;

namespace Stompolis.Engine.Core;

/// <summary>
/// An entity of the scene graph: a name, a tag, a layer, an active flag, a transform and
/// components. An object that belongs to no scene is a template: it can be copied into a scene
/// with <see cref="Scene.Instantiate(SceneObject, Vector3, Quaternion)"/>.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    /// <summary>Timed sequences this object owns that are still running (a count, not a list: owning one allocates nothing).</summary>
    internal int OwnedSequences;

    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
        Components = new ReadOnlyItems<Component>(_components);
        BuildPromoter.ObjectMade();
    }

    /// <summary>Makes an object under <paramref name="parent"/>, keeping the given local pose.</summary>
    public SceneObject(string name, SceneObject? parent) : this(name)
    {
        if (parent != null) SetParent(parent, keepWorldPose: false);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>Physics and query layer, 0 to 31.</summary>
    public int Layer { get; set; }
    public Transform Transform { get; }

    /// <summary>The scene this object lives in; null for templates.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>False once destroyed. Never rely on a stale reference: check this.</summary>
    public bool Exists { get; private set; } = true;

    /// <summary>True when a destroy after a delay is pending.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Set while its destroy runs (its off and destroyed handlers), so a handler cannot start it again.</summary>
    internal bool IsBeingDestroyed;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself, every ancestor active, and part of a running scene.</summary>
    public bool ActiveInHierarchy => Exists && _activeSelf && Scene is { IsRunning: true }
                                     && (Transform.Parent == null || Transform.Parent.SceneObject.ActiveInHierarchy);

    /// <summary>The same as <see cref="ActiveInHierarchy"/> but ignoring whether the scene runs.</summary>
    internal bool ActiveInTree => _activeSelf && (Transform.Parent == null || Transform.Parent.SceneObject.ActiveInTree);

    public SceneObject? Parent => Transform.Parent?.SceneObject;
    public SceneObject Root => Transform.Root.SceneObject;
    public int ChildCount => Transform.ChildCount;
    public SceneObject GetChild(int index) => Transform.GetChild(index).SceneObject;
    public SceneObject? FindChild(string name) => Transform.Find(name)?.SceneObject;
    public IEnumerable<SceneObject> Children => Transform.Children.Select(t => t.SceneObject);
    public ReadOnlyItems<Component> Components { get; }
    internal List<Component> ComponentList => _components;

    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
    public Quaternion Rotation { get => Transform.Rotation; set => Transform.Rotation = value; }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>
    /// Re-parents this object (see <see cref="Stompolis.Engine.Core.Transform.SetParent"/>). A template
    /// tree put under an object of a running scene joins that scene and wakes.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
        => Transform.SetParent(parent?.Transform, keepWorldPose);

    /// <summary>Switches this object on or off. Switching off ends the timed sequences it owns.</summary>
    public void SetActive(bool value)
    {
        if (!Exists || _activeSelf == value) return;
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        Scene?.OnActivationChanged(this, was);
    }

    internal void OnParentChanged(bool wasActive) => Scene?.OnActivationChanged(this, wasActive);

    // ---- components -------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (c.SceneObject != null) throw new InvalidOperationException("A component belongs to one object.");
        if (!Exists) throw new InvalidOperationException($"'{Name}' was destroyed.");
        c.Attach(this);
        _components.Add(c);
        if (c.Moments.TriggerStayed) AddStayHearer(1);
        Scene?.OnComponentAdded(c);
        return c;
    }

    internal void AttachCopied(Component c)
    {
        _components.Add(c);
        if (c.Moments.TriggerStayed) AddStayHearer(1);
    }

    /// <summary>How many of this object's components hear trigger-stayed (the physics system skips objects with none).</summary>
    internal int StayHearers;

    private void AddStayHearer(int delta)
    {
        StayHearers += delta;
        if (Scene is { } scene) Interlocked.Increment(ref scene.StayHearersVersion);
    }

    /// <summary>Removes and destroys one component of this object.</summary>
    public void RemoveComponent(Component c)
    {
        if (c.SceneObject != this) return;
        Scene?.DestroyComponent(c);
        if (Scene == null) c.MarkDestroyed();
        if (_components.Remove(c) && c.Moments.TriggerStayed) AddStayHearer(-1);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>This object's component, or the first found depth-first among its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInTree)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var child in Transform.Children)
        {
            if (!includeInactive && !child.SceneObject.ActiveSelf) continue;
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>The components of this type on this object and below it, into a list kept by the caller (cleared first).</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        CollectInChildren(into, includeInactive);
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        GetComponents(list);
        foreach (var child in Transform.Children)
            child.SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Every object of this tree, depth-first, this one first.</summary>
    public void CollectTree(List<SceneObject> into)
    {
        into.Add(this);
        foreach (var child in Transform.Children) child.SceneObject.CollectTree(into);
    }

    // ---- destroying -------------------------------------------------------------------------

    /// <summary>Destroys this object and its children at once.</summary>
    public void Destroy()
    {
        if (!Exists) return;
        if (Scene != null) Scene.Destroy(this);
        else MarkDestroyedTree();
    }

    /// <summary>Destroys this object after <paramref name="seconds"/> of game time.</summary>
    public void Destroy(float seconds)
    {
        if (!Exists) return;
        if (Scene != null) Scene.Destroy(this, seconds);
        else MarkDestroyedTree();
    }

    internal void MarkDestroyedTree()
    {
        foreach (var child in Transform.Children) child.SceneObject.MarkDestroyedTree();
        foreach (var c in _components) c.MarkDestroyed();
        Exists = false;
    }

    internal void MarkDestroyed() => Exists = false;

    /// <summary>True when <paramref name="o"/> is a live object (not null, not destroyed).</summary>
    public static bool IsAlive(SceneObject? o) => o is { Exists: true };

    public override string ToString() => Exists ? Name : $"{Name} (destroyed)";
}
