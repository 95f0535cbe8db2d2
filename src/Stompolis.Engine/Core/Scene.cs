using System.Diagnostics;
using System.Numerics;
using Stompolis.Engine.Physics;

namespace Stompolis.Engine.Core;

/// <summary>
/// A loaded scene: its objects, the per-moment lists of components, its timed sequences (run by
/// a <see cref="SequenceRunner"/>), the pending destroys and the scene systems (physics,
/// navigation, tweens, interface) that hook into the frame. Objects added before <see cref="Start"/> wake up, in order, when the scene starts.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _objects = new();
    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _physicsList = new();
    private readonly List<Component> _frameList = new();
    private readonly List<Component> _lateList = new();
    private readonly List<Component> _startQueue = new();
    private readonly SequenceRunner _sequences;
    private readonly List<(SceneObject Obj, double At)> _delayedDestroys = new();
    private readonly List<SceneSystem> _systems = new();
    private bool _listsDirty;
    private bool _objectsDirty;

    public Scene(GameHost host, string name = "Scene", int buildIndex = -1)
    {
        Host = host;
        Name = name;
        BuildIndex = buildIndex;
        _sequences = new SequenceRunner(host);
        Roots = new ReadOnlyItems<SceneObject>(_roots);
    }

    public GameHost Host { get; }
    public string Name { get; }
    public int BuildIndex { get; }

    /// <summary>True from <see cref="Start"/> until the scene is unloaded.</summary>
    public bool IsRunning { get; private set; }
    public bool IsUnloaded { get; private set; }

    /// <summary>
    /// True while <see cref="Unload"/> destroys the scene's objects: what a scene system keeps for
    /// the whole scene (a physics world) goes whole as the scene ends, not object by object.
    /// </summary>
    public bool IsUnloading { get; private set; }

    /// <summary>The objects of this scene that have no parent.</summary>
    public ReadOnlyItems<SceneObject> Roots { get; }

    /// <summary>Every live object of the scene, switched on or off.</summary>
    public IEnumerable<SceneObject> AllObjects
    {
        get
        {
            foreach (var o in _objects)
                if (o.Exists) yield return o;
        }
    }

    public int ObjectCount => _objects.Count;
    public IReadOnlyList<SceneSystem> Systems => _systems;
    internal int SequenceCount => _sequences.Count;

    /// <summary>The camera the host draws through; set by the scene's camera component.</summary>
    public SceneObject? MainCamera { get; set; }

    // ---- systems ----------------------------------------------------------------------------

    public T GetSystem<T>() where T : SceneSystem, new()
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        var created = new T();
        AddSystem(created);
        return created;
    }

    public T? FindSystem<T>() where T : SceneSystem
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    public void AddSystem(SceneSystem system)
    {
        system.Scene = this;
        _systems.Add(system);
        _systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        system.Attached();
        if (IsRunning) system.SceneStarted();
    }

    // ---- objects ----------------------------------------------------------------------------

    /// <summary>Makes a new object in this scene, a root or under <paramref name="parent"/>.</summary>
    public SceneObject Create(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null)
        {
            CheckOwnParent(parent);
            o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        }
        else Add(o);
        return o;
    }

    private void CheckOwnParent(SceneObject parent)
    {
        if (parent.Scene != this) throw new InvalidOperationException($"'{parent.Name}' is not an object of scene '{Name}'.");
    }

    /// <summary>Adds a detached object tree to this scene as a root (woken at once if the scene runs).</summary>
    public SceneObject Add(SceneObject root)
    {
        if (root.Scene == this) return root;
        if (root.Scene != null) throw new InvalidOperationException($"'{root.Name}' belongs to another scene.");
        if (root.Parent != null) throw new InvalidOperationException("Only a root object can be added.");
        if (!root.Exists) throw new InvalidOperationException($"'{root.Name}' was destroyed.");
        Adopt(root);
        _roots.Add(root);
        if (IsRunning && root.ActiveSelf) Activate(root);
        return root;
    }

    /// <summary>
    /// Changes whenever an object of this scene gains or loses a component that hears
    /// trigger-stayed, or one that has such a component joins it (another scene's, another host's,
    /// leave it alone).
    /// </summary>
    internal long StayHearersVersion;

    /// <summary>Registers a detached tree as part of this scene without waking it.</summary>
    internal void Adopt(SceneObject root)
    {
        var tree = new List<SceneObject>();
        root.CollectTree(tree);
        foreach (var o in tree)
        {
            o.Scene = this;
            _objects.Add(o);
            if (o.StayHearers > 0) Interlocked.Increment(ref StayHearersVersion);
        }
    }

    /// <summary>Keeps <see cref="Roots"/> in step when an object of this scene gains or loses its parent.</summary>
    internal void OnRootChanged(SceneObject obj, bool wasRoot, bool isRoot)
    {
        if (wasRoot == isRoot || !obj.Exists) return;
        if (isRoot) _roots.Add(obj);
        else _roots.Remove(obj);
    }

    /// <summary>Finds an active object by name (null when none is switched on).</summary>
    public SceneObject? Find(string name)
    {
        foreach (var o in _objects)
            if (o.Exists && o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>Finds an object by name whether it is switched on or off.</summary>
    public SceneObject? FindIncludingInactive(string name)
    {
        foreach (var o in _objects)
            if (o.Exists && o.Name == name) return o;
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in _objects)
            if (o.Exists && o.Tag == tag && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>Every active object with this tag.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        FindAllWithTag(tag, list);
        return list;
    }

    /// <summary>Adds every active object with this tag to <paramref name="into"/> (a list kept by the caller).</summary>
    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        foreach (var o in _objects)
            if (o.Exists && o.Tag == tag && o.ActiveInHierarchy) into.Add(o);
    }

    /// <summary>Every live component of type T in the scene, on objects switched on or off.</summary>
    public List<T> FindComponents<T>(bool includeInactive = true) where T : class
    {
        var list = new List<T>();
        FindComponents(list, includeInactive);
        return list;
    }

    /// <summary>Adds every live component of type T in the scene to <paramref name="into"/> (a list kept by the caller, so that a look every frame makes none).</summary>
    public void FindComponents<T>(List<T> into, bool includeInactive = true) where T : class
    {
        foreach (var o in _objects)
            if (o.Exists && (includeInactive || o.ActiveInHierarchy)) o.GetComponents(into);
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var o in _objects)
        {
            if (!o.Exists || !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Copies a template (or any object) into this scene at a world position and rotation.</summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        if (parent != null) CheckOwnParent(parent);
        var copy = TemplateCopier.Copy(template);
        copy.Transform.LocalPosition = position;
        copy.Transform.LocalRotation = rotation;
        if (parent != null) copy.Transform.SetParent(parent.Transform, keepWorldPose: true);
        else Add(copy);
        return copy;
    }

    public SceneObject Instantiate(SceneObject template) =>
        Instantiate(template, template.Transform.Position, template.Transform.Rotation);

    // ---- destroying -------------------------------------------------------------------------

    /// <summary>Destroys an object and its children at once: it leaves the scene, its systems and every list now.</summary>
    public void Destroy(SceneObject obj)
    {
        if (!obj.Exists || obj.IsBeingDestroyed || obj.Scene != this) return;
        // Lists kept for the next destroy; a handler below may destroy another object meanwhile, which takes another.
        var tree = _treeLists.Count > 0 ? _treeLists.Pop() : new List<SceneObject>();
        obj.CollectTree(tree);
        foreach (var o in tree) o.IsBeingDestroyed = true;
        if (obj.ActiveInHierarchy) Deactivate(obj);
        foreach (var o in tree)
        {
            EndSequencesOf(o);
            // By index: a handler may still add a component, which is then destroyed with the rest.
            var comps = o.ComponentList;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsDestroyed) continue;
                SwitchOff(c);
                if (c.IsCreated) Safe(c, static x => x.OnDestroyed());
                c.MarkDestroyed();
            }
        }
        foreach (var o in tree)
        {
            foreach (var s in _systems) s.ObjectDestroyed(o);
            o.MarkDestroyed();
        }
        var parent = obj.Transform.Parent;
        if (parent != null)
        {
            parent.DetachChild(obj.Transform);
            obj.Transform.ClearParentLink();
        }
        else _roots.Remove(obj);
        _objectsDirty = true;
        _listsDirty = true;
        tree.Clear();
        _treeLists.Push(tree);
    }

    private readonly Stack<List<SceneObject>> _treeLists = new();

    /// <summary>Destroys an object once <paramref name="seconds"/> of game time have passed.</summary>
    public void Destroy(SceneObject obj, float seconds)
    {
        if (!obj.Exists || obj.IsBeingDestroyed) return;
        if (seconds <= 0)
        {
            Destroy(obj);
            return;
        }
        obj.IsDestroyPending = true;
        _delayedDestroys.Add((obj, Host.Time.Time + seconds));
    }

    internal void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        SwitchOff(c);
        foreach (var s in _systems) s.ComponentDestroyed(c);
        if (c.IsCreated) Safe(c, static x => x.OnDestroyed());
        c.MarkDestroyed();
        _listsDirty = true;
    }

    // ---- activation -------------------------------------------------------------------------

    /// <summary>Wakes every object added so far and starts running the scene's moments.</summary>
    public void Start()
    {
        BeginStart();
        WakeUntil(long.MaxValue);
    }

    // The wake of a starting scene, resumable between frames: the roots as they stood when it
    // began, and the objects part-way through their children, deepest last.
    private SceneObject[]? _wakeRoots;
    private int _wakeRootCount, _wakeRootNext;
    private readonly List<WakeStep> _wakePath = new();

    private struct WakeStep
    {
        public SceneObject Obj;
        public Transform[] Children;
        public int Count, Next;
    }

    /// <summary>True from <see cref="BeginStart"/> until every object added before it is awake.</summary>
    public bool IsWaking => _wakeRoots != null;

    /// <summary>
    /// Starts the scene without waking its objects yet: <see cref="WakeUntil"/> wakes them, in
    /// the same order as <see cref="Start"/> does at once. Nothing of the scene should run until
    /// the wake is over.
    /// </summary>
    internal void BeginStart()
    {
        if (IsRunning || IsUnloaded) return;
        IsRunning = true;
        ReserveMomentLists();
        foreach (var s in _systems.ToArray()) s.SceneStarted();
        _wakeRootCount = _roots.Count;
        _wakeRoots = System.Buffers.ArrayPool<SceneObject>.Shared.Rent(Math.Max(1, _wakeRootCount));
        _roots.CopyTo(_wakeRoots);
        _wakeRootNext = 0;
    }

    /// <summary>The components of this type the scene holds, switched on or not (to make room for them as it starts).</summary>
    internal int CountComponents<T>() where T : class
    {
        int count = 0;
        foreach (var o in _objects)
            if (o.Exists)
                foreach (var c in o.ComponentList)
                    if (c is T) count++;
        return count;
    }

    /// <summary>
    /// Room in the lists of the frame's moments for every component of the scene, switched on or
    /// not, so that an area switched on for the first time in play grows none of them.
    /// </summary>
    private void ReserveMomentLists()
    {
        int physics = 0, frame = 0, late = 0, all = 0;
        foreach (var o in _objects)
            foreach (var c in o.ComponentList)
            {
                all++;
                if (c.Moments.PhysicsStep) physics++;
                if (c.Moments.Frame) frame++;
                if (c.Moments.LateFrame) late++;
            }
        _physicsList.EnsureCapacity(physics);
        _frameList.EnsureCapacity(frame);
        _lateList.EnsureCapacity(late);
        _startQueue.EnsureCapacity(all);
        // Objects waiting to be removed after a while (flashes, puffs of smoke, eaten officers):
        // room for as many at once as a busy street makes.
        _delayedDestroys.EnsureCapacity(DelayedDestroysRoom);
    }

    private const int DelayedDestroysRoom = 64;

    /// <summary>
    /// Wakes objects of a starting scene, one at a time, until all are awake or the clock
    /// (<see cref="Stopwatch.GetTimestamp"/>) passes <paramref name="deadline"/>; at least one
    /// is woken each call. True once the wake is over.
    /// </summary>
    internal bool WakeUntil(long deadline)
    {
        do
        {
            // A handler may have unloaded the scene on the way, which ends its wake.
            if (_wakeRoots == null) return true;
            if (_wakePath.Count == 0)
            {
                if (_wakeRootNext >= _wakeRootCount)
                {
                    EndWake();
                    return true;
                }
                var root = _wakeRoots[_wakeRootNext++];
                if (root.Exists && root.ActiveSelf) WakeOne(root);
                continue;
            }
            // The handlers of the child woken next may push onto the path: nothing holds on to
            // the top's slot past this step.
            ref var top = ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_wakePath)[^1];
            if (top.Next >= top.Count)
            {
                Release(top.Children, top.Count, _childWalks);
                _wakePath.RemoveAt(_wakePath.Count - 1);
                continue;
            }
            var parent = top.Obj;
            var child = top.Children[top.Next++].SceneObject;
            if (child.ActiveSelf && parent.ActiveInHierarchy) WakeOne(child);
        } while (Stopwatch.GetTimestamp() < deadline);
        return false;
    }

    /// <summary>What <see cref="Activate"/> does for one object, its children left to the walk.</summary>
    private void WakeOne(SceneObject obj)
    {
        if (!obj.Exists || !obj.ActiveInHierarchy) return;
        WakeOwnComponents(obj);
        var children = Snapshot(obj.Transform.ChildList, _childWalks, out int count);
        _wakePath.Add(new WakeStep { Obj = obj, Children = children, Count = count });
    }

    private void EndWake()
    {
        foreach (var step in _wakePath) Release(step.Children, step.Count, _childWalks);
        _wakePath.Clear();
        if (_wakeRoots != null)
        {
            Array.Clear(_wakeRoots, 0, _wakeRootCount);
            System.Buffers.ArrayPool<SceneObject>.Shared.Return(_wakeRoots);
        }
        _wakeRoots = null;
    }

    /// <summary>Destroys every object and stops the scene (on a scene switch or host shutdown).</summary>
    public void Unload()
    {
        if (IsUnloaded) return;
        IsUnloading = true;
        EndWake();
        foreach (var root in _roots.ToArray()) Destroy(root);
        // Whatever is left (made by a destroy handler just now) goes too.
        for (int i = 0; i < _objects.Count; i++)
            if (_objects[i].Exists) Destroy(_objects[i].Root);
        foreach (var s in _systems) s.SceneEnded();
        _sequences.Clear();
        _delayedDestroys.Clear();
        IsRunning = false;
        IsUnloading = false;
        IsUnloaded = true;
    }

    internal void OnActivationChanged(SceneObject obj, bool wasActive)
    {
        if (!IsRunning || obj.IsBeingDestroyed) return;
        bool now = obj.ActiveInHierarchy;
        if (now == wasActive) return;
        if (now) Activate(obj);
        else Deactivate(obj);
    }

    private void Activate(SceneObject obj)
    {
        if (!obj.Exists || !obj.ActiveInHierarchy) return;
        WakeOwnComponents(obj);
        var children = Snapshot(obj.Transform.ChildList, _childWalks, out int count);
        for (int i = 0; i < count; i++)
            if (children[i].SceneObject.ActiveSelf && obj.ActiveInHierarchy) Activate(children[i].SceneObject);
        Release(children, count, _childWalks);
    }

    /// <summary>Wakes an object's own components and tells the systems it is switched on.</summary>
    private void WakeOwnComponents(SceneObject obj)
    {
        // Handlers may add or remove components and children: walk a copy, from a pool, so
        // that switching things on and off in play allocates nothing.
        var comps = Snapshot(obj.ComponentList, _componentWalks, out int count);
        for (int i = 0; i < count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !obj.ActiveInHierarchy) continue;
            WakeComponent(c);
        }
        Release(comps, count, _componentWalks);
        foreach (var s in _systems) s.ObjectActivationChanged(obj, true);
    }

    private void Deactivate(SceneObject obj)
    {
        var children = Snapshot(obj.Transform.ChildList, _childWalks, out int count);
        for (int i = 0; i < count; i++)
            if (children[i].SceneObject.ActiveSelf) Deactivate(children[i].SceneObject);
        Release(children, count, _childWalks);
        EndSequencesOf(obj);
        var comps = Snapshot(obj.ComponentList, _componentWalks, out count);
        for (int i = 0; i < count; i++)
            if (!comps[i].IsDestroyed) SwitchOff(comps[i]);
        Release(comps, count, _componentWalks);
        foreach (var s in _systems) s.ObjectActivationChanged(obj, false);
    }

    // The scene's own pools for these walks, not the process's shared one: the shared pool lets
    // go of its arrays when the collector is pressed (other scenes, other hosts), and the next
    // switch-on in play would make new ones.
    private readonly System.Buffers.ArrayPool<Component> _componentWalks = System.Buffers.ArrayPool<Component>.Create();
    private readonly System.Buffers.ArrayPool<Transform> _childWalks = System.Buffers.ArrayPool<Transform>.Create();

    private static T[] Snapshot<T>(List<T> list, System.Buffers.ArrayPool<T> pool, out int count)
    {
        count = list.Count;
        var copy = pool.Rent(Math.Max(1, count));
        list.CopyTo(copy);
        return copy;
    }

    private static void Release<T>(T[] copy, int count, System.Buffers.ArrayPool<T> pool)
    {
        Array.Clear(copy, 0, count);
        pool.Return(copy);
    }

    private void WakeComponent(Component c)
    {
        if (!c.IsCreated)
        {
            c.IsCreated = true;
            if (c.Moments.PhysicsStep) _physicsList.Add(c);
            if (c.Moments.Frame) _frameList.Add(c);
            if (c.Moments.LateFrame) _lateList.Add(c);
            foreach (var s in _systems) s.ComponentCreated(c);
            Safe(c, static x => x.OnCreate());
        }
        if (c.IsActiveAndEnabled) SwitchOn(c);
    }

    private void SwitchOn(Component c)
    {
        if (c.IsSwitchedOn) return;
        c.IsSwitchedOn = true;
        if (!c.IsStarted && !c.IsQueuedForStart)
        {
            c.IsQueuedForStart = true;
            _startQueue.Add(c);
        }
        Safe(c, static x => x.OnSwitchedOn());
    }

    private void SwitchOff(Component c)
    {
        if (!c.IsSwitchedOn) return;
        c.IsSwitchedOn = false;
        Safe(c, static x => x.OnSwitchedOff());
    }

    internal void OnComponentAdded(Component c)
    {
        if (IsRunning && c.SceneObject.ActiveInHierarchy) WakeComponent(c);
    }

    internal void OnComponentEnabledChanged(Component c, bool wasActiveAndEnabled)
    {
        if (c.IsActiveAndEnabled) SwitchOn(c);
        else SwitchOff(c);
    }

    // ---- timed sequences --------------------------------------------------------------------

    internal Sequence StartSequence(Component startedBy, SceneObject owner, IEnumerator<Wait> routine) =>
        _sequences.Start(startedBy, owner, routine);

    internal void StartUnheldSequence(Component startedBy, SceneObject owner, IEnumerator<Wait> routine) =>
        _sequences.StartUnheld(startedBy, owner, routine);

    internal void StopSequencesStartedBy(Component c) => _sequences.StopStartedBy(c);

    private void EndSequencesOf(SceneObject o) => _sequences.EndSequencesOf(o);

    // ---- frame phases (called by the host in the documented order) ---------------------------

    internal void RunInputPhase()
    {
        for (int i = 0; i < _systems.Count; i++) _systems[i].InputPhase();
    }

    internal void RunPhysicsStep()
    {
        var list = _physicsList;
        var profiler = Host.Profiler;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsStarted || !c.IsActiveAndEnabled) continue;
            if (profiler == null) Safe(c, static x => x.OnPhysicsStep());
            else
            {
                long t0 = Stopwatch.GetTimestamp(), b0 = FrameProfiler.BytesNow();
                Safe(c, static x => x.OnPhysicsStep());
                profiler.AddHandler(c.GetType(), FrameMoment.PhysicsStep, Stopwatch.GetTimestamp() - t0, b0);
            }
        }
        float dt = Host.Time.FixedDeltaTime;
        long systemsStart = profiler == null ? 0 : Stopwatch.GetTimestamp();
        for (int i = 0; i < _systems.Count; i++)
        {
            if (profiler == null) _systems[i].PhysicsStep(dt);
            else
            {
                long t0 = Stopwatch.GetTimestamp(), b0 = FrameProfiler.BytesNow();
                _systems[i].PhysicsStep(dt);
                profiler.AddSystem(_systems[i].GetType(), FrameMoment.PhysicsSystems, Stopwatch.GetTimestamp() - t0, b0);
            }
        }
        profiler?.AddMoment(FrameMoment.PhysicsSystems, Stopwatch.GetTimestamp() - systemsStart);
    }

    internal void RunFirstFrames()
    {
        // Components switched on during these handlers get their first frame in this pass too.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            if (!c.IsActiveAndEnabled)
            {
                // Switched off again before its first frame: it waits for the next switch-on.
                c.IsQueuedForStart = false;
                continue;
            }
            c.IsQueuedForStart = false;
            c.IsStarted = true;
            if (!c.Moments.FirstFrame) continue;
            var profiler = Host.Profiler;
            if (profiler == null) Safe(c, static x => x.OnFirstFrame());
            else
            {
                long t0 = Stopwatch.GetTimestamp(), b0 = FrameProfiler.BytesNow();
                Safe(c, static x => x.OnFirstFrame());
                profiler.AddHandler(c.GetType(), FrameMoment.FirstFrame, Stopwatch.GetTimestamp() - t0, b0);
            }
        }
        _startQueue.Clear();
    }

    internal void RunFrame()
    {
        var list = _frameList;
        var profiler = Host.Profiler;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsStarted || !c.IsActiveAndEnabled) continue;
            if (profiler == null) Safe(c, static x => x.OnFrame());
            else
            {
                long t0 = Stopwatch.GetTimestamp(), b0 = FrameProfiler.BytesNow();
                Safe(c, static x => x.OnFrame());
                profiler.AddHandler(c.GetType(), FrameMoment.Frame, Stopwatch.GetTimestamp() - t0, b0);
            }
        }
        long systemsStart = profiler == null ? 0 : Stopwatch.GetTimestamp();
        for (int i = 0; i < _systems.Count; i++)
        {
            if (profiler == null) _systems[i].Frame();
            else
            {
                long t0 = Stopwatch.GetTimestamp(), b0 = FrameProfiler.BytesNow();
                _systems[i].Frame();
                profiler.AddSystem(_systems[i].GetType(), FrameMoment.FrameSystems, Stopwatch.GetTimestamp() - t0, b0);
            }
        }
        profiler?.AddMoment(FrameMoment.FrameSystems, Stopwatch.GetTimestamp() - systemsStart);
    }

    internal void RunSequences() => _sequences.Run();

    internal void RunLateFrame()
    {
        var list = _lateList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsStarted || !c.IsActiveAndEnabled) continue;
            var profiler = Host.Profiler;
            if (profiler == null) Safe(c, static x => x.OnLateFrame());
            else
            {
                long t0 = Stopwatch.GetTimestamp(), b0 = FrameProfiler.BytesNow();
                Safe(c, static x => x.OnLateFrame());
                profiler.AddHandler(c.GetType(), FrameMoment.LateFrame, Stopwatch.GetTimestamp() - t0, b0);
            }
        }
    }

    internal void RunRealTimePhase(float realDelta)
    {
        for (int i = 0; i < _systems.Count; i++) _systems[i].RealTimeUpdate(realDelta);
    }

    internal void RunEndOfFrame()
    {
        if (_delayedDestroys.Count > 0)
        {
            double now = Host.Time.Time;
            for (int i = 0; i < _delayedDestroys.Count; i++)
            {
                var (obj, at) = _delayedDestroys[i];
                if (now >= at - GameClock.Epsilon && obj.Exists) Destroy(obj);
            }
            _delayedDestroys.RemoveAll(static d => !d.Obj.Exists);
        }
        if (_listsDirty)
        {
            _physicsList.RemoveAll(static c => c.IsDestroyed);
            _frameList.RemoveAll(static c => c.IsDestroyed);
            _lateList.RemoveAll(static c => c.IsDestroyed);
            _startQueue.RemoveAll(static c => c.IsDestroyed);
            _listsDirty = false;
        }
        if (_objectsDirty)
        {
            _objects.RemoveAll(static o => !o.Exists);
            _objectsDirty = false;
        }
    }

    private void Safe(Component c, Action<Component> handler)
    {
        try
        {
            handler(c);
        }
        catch (Exception e)
        {
            Host.ReportError(e, c.ToString());
        }
    }

    // ---- contacts (delivered by the physics system) -------------------------------------------

    /// <summary>Calls a contact hook on every active, enabled component of <paramref name="target"/>.</summary>
    public void SendContact(SceneObject target, ContactKind kind, Collider other, Collision? collision = null)
    {
        if (!target.Exists || !target.ActiveInHierarchy) return;
        var comps = target.ComponentList;
        // Trigger-stayed comes every step for every touching pair: only the types that hear it are called.
        bool stayed = kind == ContactKind.TriggerStayed;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // The object is active here (checked above and after each handler).
            if (!(stayed ? c.Moments.TriggerStayed : c.Moments.Contacts) || !c.IsEnabledAndAlive) continue;
            var profiler = Host.Profiler;
            long t0 = profiler == null ? 0 : Stopwatch.GetTimestamp(), b0 = profiler == null ? 0 : FrameProfiler.BytesNow();
            try
            {
                switch (kind)
                {
                    case ContactKind.TriggerEntered: c.OnTriggerEntered(other); break;
                    case ContactKind.TriggerStayed: c.OnTriggerStayed(other); break;
                    case ContactKind.TriggerLeft: c.OnTriggerLeft(other); break;
                    case ContactKind.CollisionBegun: c.OnCollisionBegun(collision!); break;
                    case ContactKind.CollisionEnded: c.OnCollisionEnded(collision!); break;
                }
            }
            catch (Exception e)
            {
                Host.ReportError(e, c.ToString());
            }
            profiler?.AddHandler(c.GetType(), FrameMoment.Contacts, Stopwatch.GetTimestamp() - t0, b0);
            if (!target.Exists || !target.ActiveInHierarchy) return;
        }
    }
}
