using System.Numerics;

namespace Stompolis.Engine.Core;

/// <summary>
/// The pose of a scene object: local position, rotation and scale relative to its parent,
/// the parent link and the ordered children. World values are derived from the parent chain.
/// Coordinates are Y up and +Z forward; a positive yaw turns +Z towards +X, so +X is the
/// right-hand side of anything that faces +Z.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
        Children = new ReadOnlyItems<Transform>(_children);
    }

    public SceneObject SceneObject { get; }

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private List<ITransformWatcher>? _watchers;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (_watchers != null && value != _localPosition) NotifyWatchers();
            _localPosition = value;
            _stamp++;
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            if (_watchers != null && value != _localRotation) NotifyWatchers();
            _localRotation = value;
            _stamp++;
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_watchers != null && value != _localScale) NotifyWatchers();
            _localScale = value;
            _stamp++;
        }
    }

    /// <summary>Engine services (physics) that want to hear when this local pose or the parent changes.</summary>
    internal void AddWatcher(ITransformWatcher watcher) => (_watchers ??= new List<ITransformWatcher>()).Add(watcher);

    private int _watcherRoom;

    /// <summary>Room for one more watcher, made before it comes (a scene starting), so that its coming allocates nothing.</summary>
    internal void ReserveWatcher()
    {
        _watcherRoom++;
        (_watchers ??= new List<ITransformWatcher>()).EnsureCapacity(_watcherRoom);
    }

    internal void RemoveWatcher(ITransformWatcher watcher)
    {
        // The list stays, empty: a shape switched off and on again would otherwise make a new one.
        _watchers?.Remove(watcher);
    }

    private void NotifyWatchers()
    {
        var list = _watchers!;
        for (int i = 0; i < list.Count; i++) list[i].TransformChanged();
    }

    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public ReadOnlyItems<Transform> Children { get; }
    internal List<Transform> ChildList => _children;

    /// <summary>The topmost transform of this hierarchy (itself when it has no parent).</summary>
    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public Transform GetChild(int index) => _children[index];

    /// <summary>The first direct child with this name, or a path of names separated by '/'.</summary>
    public Transform? Find(string name)
    {
        if (name.Contains('/'))
        {
            var t = this;
            foreach (var part in name.Split('/'))
            {
                t = t.Find(part);
                if (t == null) return null;
            }
            return t;
        }
        foreach (var c in _children)
            if (c.SceneObject.Name == name) return c;
        return null;
    }

    /// <summary>Depth-first search of all descendants for an object of this name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.SceneObject.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    public int SiblingIndex => _parent?._children.IndexOf(this) ?? 0;

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Re-parents this transform. With <paramref name="keepWorldPose"/> the world pose stays.
    /// A template tree (in no scene) put under an object of a scene joins that scene, and wakes
    /// when the scene runs and the tree is switched on; objects of a scene cannot go under a
    /// template or an object of another scene.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == _parent) return;
        var obj = SceneObject;
        if (!obj.Exists) throw new InvalidOperationException($"'{obj.Name}' was destroyed.");
        var scene = obj.Scene;
        Scene? joining = null;
        if (parent != null)
        {
            if (parent.IsChildOf(this))
                throw new InvalidOperationException($"'{obj.Name}' cannot become a child of its own descendant.");
            if (!parent.SceneObject.Exists)
                throw new InvalidOperationException($"'{parent.SceneObject.Name}' was destroyed.");
            var theirs = parent.SceneObject.Scene;
            if (scene == null) joining = theirs;
            else if (theirs != scene)
                throw new InvalidOperationException("Objects of different scenes cannot be parented.");
        }
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        bool wasActive = obj.ActiveInHierarchy;
        bool wasRoot = _parent == null;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        scene?.OnRootChanged(obj, wasRoot, parent == null);
        if (keepWorldPose)
        {
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        joining?.Adopt(obj);
        _stamp++;
        if (_watchers != null) NotifyWatchers();
        obj.OnParentChanged(wasActive);
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    public Vector3 Position
    {
        get => _parent == null ? LocalPosition : _parent.TransformPoint(LocalPosition);
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => _parent == null ? LocalRotation : Quaternion.Normalize(_parent.Rotation * LocalRotation);
        set => LocalRotation = _parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * value);
    }

    /// <summary>World scale as the product of the local scales up the chain (no skew).</summary>
    public Vector3 LossyScale => _parent == null ? LocalScale : _parent.LossyScale * LocalScale;

    /// <summary>World rotation as Euler angles in degrees (applied Z, then X, then Y).</summary>
    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(LocalRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathUtil.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = LocalPosition + Vector3.Transform(local * LocalScale, LocalRotation);
        return _parent == null ? p : _parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = _parent == null ? world : _parent.InverseTransformPoint(world);
        var q = Vector3.Transform(p - LocalPosition, Quaternion.Inverse(LocalRotation));
        return new Vector3(Div(q.X, LocalScale.X), Div(q.Y, LocalScale.Y), Div(q.Z, LocalScale.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Local-to-world matrix in row-vector form (v * M), scale then rotate then translate.</summary>
    public Matrix4x4 LocalToWorld => World(out _);

    // The world matrix is kept from one call to the next and built again only when this local
    // pose, the parent, or the parent's own world matrix changed: a renderer asks for thousands a
    // frame, most of whose chains stood still.
    private int _stamp = 1, _builtStamp;
    private long _builtParentStamp, _worldStamp;
    private Matrix4x4 _world;

    /// <summary>
    /// The world matrix, and a number that changes whenever it does (this transform's own count
    /// of its builds: a child compares it only with what it read from the same parent, and a new
    /// parent makes the child build again anyway).
    /// </summary>
    private Matrix4x4 World(out long worldStamp)
    {
        long parentStamp = 0;
        var parentWorld = _parent != null ? _parent.World(out parentStamp) : Matrix4x4.Identity;
        if (_builtStamp != _stamp || _builtParentStamp != parentStamp || _worldStamp == 0)
        {
            var local = MathUtil.Trs(_localScale, _localRotation, _localPosition);
            _world = _parent != null ? MathUtil.Affine(local, parentWorld) : local;
            _builtStamp = _stamp;
            _builtParentStamp = parentStamp;
            _worldStamp++;
        }
        worldStamp = _worldStamp;
        return _world;
    }

    /// <summary>Turns the forward axis towards a world point, keeping the world up roughly up.</summary>
    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>Rotates by Euler angles in degrees, in self space (default) or world space.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathUtil.FromEuler(eulerDegrees);
        if (worldSpace) Rotation = Quaternion.Normalize(q * Rotation);
        else LocalRotation = Quaternion.Normalize(LocalRotation * q);
    }

    /// <summary>Moves by a translation in self space (default) or world space.</summary>
    public void Translate(Vector3 delta, bool worldSpace = false)
    {
        Position += worldSpace ? delta : TransformDirection(delta);
    }

    internal void DetachChild(Transform child) => _children.Remove(child);
    internal void ClearParentLink() => _parent = null;
}

/// <summary>Hears that a watched transform's local pose or parent changed (engine services only).</summary>
internal interface ITransformWatcher
{
    void TransformChanged();
}
