using System.Diagnostics;
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Jitter2;
using JBody = Jitter2.Dynamics.RigidBody;
using Stompolis.Engine.Core;

namespace Stompolis.Engine.Physics;

/// <summary>
/// The scene's physics world. Colliders and rigid bodies join it when they are switched on and
/// leave it at once when they are switched off or destroyed. Each physics step it runs the
/// character motors, moves kinematic bodies towards their transforms (or their
/// <see cref="RigidBody.MovePosition"/> targets) and static colliders to theirs, advances the
/// world, writes dynamic bodies back to their transforms, and delivers the contacts of that step.
///
/// Contacts: a pair of colliders on different bodies touches while their shapes overlap. A pair
/// with a trigger in it gives trigger entered / stayed (every step) / left; two solid colliders
/// give collision begun / ended, with the velocity of the other side relative to the hearer at
/// the start. Both colliders' objects hear them, and so does the object of a rigid body that
/// carries a collider of a child object. Two colliders that have no rigid body make a pair only
/// once one of them has been moved (a car driven by its transform): a city standing on its
/// ground reports nothing. A collider switched off gives left / ended to the other side at the
/// next step; a destroyed one (or one switched off and destroyed before that step) gives nothing.
/// Changing a body between kinematic and dynamic, or adding a rigid body under touching
/// colliders, keeps their contacts going. Triggers never push anything.
///
/// The world reports solid contacts where a dynamic body takes part; the rest (triggers, and
/// kinematic or moved static colliders) are found after each step by the <see cref="ContactFinder"/>
/// from the colliders that moved, on candidates that the <see cref="PhysicsBroadPhase"/> keeps;
/// the <see cref="ContactDelivery"/> then tells the scene. Queries are <see cref="PhysicsQueries"/>.
/// </summary>
public sealed class PhysicsSystem : SceneSystem
{
    public const int AllLayers = ~0;

    private readonly List<Collider> _colliders = new();
    private readonly List<RigidBody> _bodies = new();
    /// <summary>
    /// The bodies each step looks at, in the order they joined: every dynamic one and the
    /// kinematic ones that may move. A city's standing trees and poles are kinematic bodies
    /// asleep; they join this list only when their transform, a move or a change of motion wakes them.
    /// </summary>
    private List<RigidBody> _looked = new(), _lookedMerge = new();
    private readonly List<RigidBody> _toLook = new();
    private long _nextJoinOrder;
    private readonly List<CharacterMotor> _motors = new();
    private readonly List<Collider> _dirty = new();
    private readonly List<Collider> _movingStatics = new();
    private readonly Dictionary<ulong, Collider> _byShapeId = new();
    private readonly Action<Arbiter> _onBeginCollide;
    private readonly PhysicsBroadPhase _broad;
    private readonly ContactPairs _pairs = new();
    private readonly ContactFinder _finder;
    private readonly ContactDelivery _delivery;
    private readonly PhysicsQueries _queries;
    private int _nextColliderId = 1;
    private uint _step;
    private float _dt = 0.02f;
    private bool _disposed;

    public PhysicsSystem()
    {
        World = new World
        {
            Gravity = new JVector(0, -9.81f, 0),
            BroadPhaseFilter = new TriggerFilter(),
            // The library's quicker solver takes contacts in an order that changes from one
            // process to the next: a pile of boxes given the same input ends elsewhere in each
            // new process. A replay must end where its run ended, so contacts are solved in
            // their repeatable order, threads or not.
            SolveMode = SolveMode.Deterministic,
        };
        _broad = new PhysicsBroadPhase(World.DynamicTree);
        _finder = new ContactFinder(_broad, _pairs, _byShapeId);
        _delivery = new ContactDelivery(_pairs, World);
        _queries = new PhysicsQueries(World.DynamicTree);
        _onBeginCollide = arbiter => _finder.WorldBegan(arbiter, _step);
    }

    /// <summary>The physics library's world (for tools and the benchmark).</summary>
    public World World { get; }

    public Vector3 Gravity
    {
        get => Jv.N(World.Gravity);
        set => World.Gravity = Jv.J(value);
    }

    /// <summary>Lets the world use worker threads for its step (off: one core, the default).</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>Physics steps run so far.</summary>
    public uint StepCount => _step;

    /// <summary>Every collider now in the world.</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>Every solid collider without a rigid body, with its world bounds (for baking walkable ground).</summary>
    public IEnumerable<(Collider Collider, BoundingBox Bounds)> StaticSolidBounds()
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Binding.AttachedBody == null && !c.IsTrigger) yield return (c, c.WorldBounds);
        }
    }

    // ---- joining and leaving ------------------------------------------------------------------

    internal void AddCollider(Collider c)
    {
        var b = c.Binding;
        if (b.Registered || _disposed) return;
        if (b.Id == 0) b.Id = _nextColliderId++;
        b.System = this;
        b.Registered = true;
        b.ListIndex = _colliders.Count;
        _colliders.Add(c);
        Bind(c);
    }

    internal void RemoveCollider(Collider c)
    {
        var b = c.Binding;
        if (!b.Registered || b.System != this) return;
        Unbind(c);
        int last = _colliders.Count - 1;
        var moved = _colliders[last];
        _colliders[b.ListIndex] = moved;
        moved.Binding.ListIndex = b.ListIndex;
        _colliders.RemoveAt(last);
        b.ListIndex = -1;
        b.Registered = false;
        _pairs.EndPairsOf(c);
    }

    internal void AddBody(RigidBody rb)
    {
        if (rb.Registered || _disposed) return;
        var body = Unpark(ref rb.ParkedBody);
        if (body == null)
        {
            // Not one of the spare static bodies: a moving body joins the world's groups of touching
            // bodies as it is made, and one made earlier would be solved in another order.
            body = World.CreateRigidBody();
            body.BeginCollide += _onBeginCollide;
        }
        body.Tag = rb;
        var t = rb.Transform;
        body.Position = Jv.J(t.Position);
        body.Orientation = Jv.J(t.Rotation);
        rb.System = this;
        rb.ConfigureBody(body, _dt);
        rb.WrittenLocalPosition = t.LocalPosition;
        rb.WrittenLocalRotation = t.LocalRotation;
        _bodies.Add(rb);
        rb.JoinOrder = _nextJoinOrder++;
        rb.Wake();
        if (rb.IsKinematic)
        {
            StartWatching(rb);
            // Standing kinematic bodies (the city's trees and poles) sleep from the start too; the
            // first velocity the step gives one wakes it, as it does one that fell asleep later.
            body.SetActivationState(false);
        }

        // Take over the colliders below that are nearer to this body than to any other.
        var below = _below;
        rb.SceneObject.GetComponentsInChildren(below);
        for (int i = 0; i < below.Count; i++)
        {
            var c = below[i];
            if (!c.Binding.Registered || FindOwnerBody(c) != rb) continue;
            Unbind(c);
            Bind(c);
        }
        below.Clear();
    }

    private readonly List<Collider> _below = new();

    /// <summary>
    /// A body parked in this world when its owner left it (switched off), made ready to be used
    /// again as a new one would be: it joins as it stood parked, static, without shapes, velocities
    /// or forces, and asleep; the caller places it and sets its motion. Null when there is none.
    /// </summary>
    private JBody? Unpark(ref JBody? parked)
    {
        var body = parked;
        parked = null;
        if (body == null || !body.IsValid || body.World != World) return null;
        return body;
    }

    /// <summary>
    /// Static bodies made parked while the built level settled and never used since, taken in the
    /// order they were made by the static colliders play switches on for the first time (an area's
    /// props as the hero comes near). A static body is in none of the world's groups of touching
    /// bodies, so one made earlier changes nothing in how the world is solved.
    /// </summary>
    private readonly Queue<JBody> _spareBodies = new();

    /// <summary>How many static bodies made while the level settled wait unused.</summary>
    internal int SpareBodyCount => _spareBodies.Count;

    /// <summary>A body for a static collider, taken from the spare ones while any are left.</summary>
    private JBody NewStaticBody()
    {
        while (_spareBodies.Count > 0)
        {
            var spare = _spareBodies.Dequeue();
            if (spare.IsValid && spare.World == World) return spare;
        }
        var body = World.CreateRigidBody();
        body.BeginCollide += _onBeginCollide;
        return body;
    }

    /// <summary>
    /// Keeps a body that leaves with its owner (switched off) in the world, without shapes and
    /// static, so that it sleeps and costs the step nothing: switched on again, the owner takes it
    /// back instead of the world making a new one (a pooled bullet's every flight).
    /// </summary>
    private static void Park(JBody body)
    {
        // A static body keeps no velocity and no pending force, and sleeps.
        body.MotionType = MotionType.Static;
        body.SetActivationState(false);
    }

    /// <summary>Takes a parked body out of the world for good (its owner was destroyed).</summary>
    internal void DropParked(ref JBody? parked)
    {
        var body = parked;
        parked = null;
        // A scene unloading drops its whole world at its end: no parked body leaves it one by one.
        if (body == null || _disposed || Scene.IsUnloading || !body.IsValid || body.World != World) return;
        body.BeginCollide -= _onBeginCollide;
        World.Remove(body);
    }

    internal void RemoveBody(RigidBody rb)
    {
        if (!rb.Registered || rb.System != this) return;
        var body = rb.Body!;
        var list = _leaving;
        list.Clear();
        list.AddRange(rb.Colliders);
        foreach (var c in list) Unbind(c);
        StopWatching(rb);
        _bodies.Remove(rb);
        if (rb.Looked)
        {
            rb.Looked = false;
            if (!_looked.Remove(rb)) _toLook.Remove(rb);
        }
        rb.Detached();
        if (rb.IsDestroyed)
        {
            body.BeginCollide -= _onBeginCollide;
            World.Remove(body);
        }
        else
        {
            Park(body);
            rb.ParkedBody = body;
        }
        foreach (var c in list)
        {
            if (!c.Binding.Registered) continue;
            if (c.IsActiveAndEnabled) Bind(c);
            else RemoveCollider(c);
        }
        list.Clear();
    }

    private readonly List<Collider> _leaving = new();

    internal void AddMotor(CharacterMotor m)
    {
        if (!_motors.Contains(m)) _motors.Add(m);
    }

    internal void RemoveMotor(CharacterMotor m) => _motors.Remove(m);

    private static void StartWatching(RigidBody rb)
    {
        if (rb.Watching) return;
        rb.Watch.Capture(rb.Transform, null);
        rb.Watch.Watch(rb);
        rb.Watching = true;
    }

    private static void StopWatching(RigidBody rb)
    {
        if (!rb.Watching) return;
        rb.Watch.Unwatch(rb);
        rb.Watch.Reset();
        rb.Watching = false;
    }

    internal void MotionChanged(RigidBody rb)
    {
        if (rb.Body == null) return;
        rb.Body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        _pairs.KindsVersion++;
        rb.Wake();
        if (rb.IsKinematic) StartWatching(rb);
        else StopWatching(rb);
        if (!rb.IsKinematic)
        {
            rb.WrittenLocalPosition = rb.Transform.LocalPosition;
            rb.WrittenLocalRotation = rb.Transform.LocalRotation;
            rb.Body.Velocity = JVector.Zero;
            rb.Body.AngularVelocity = JVector.Zero;
            rb.UpdateMass();
            rb.Body.SetActivationState(true);
        }
        foreach (var c in rb.Colliders)
        {
            c.Binding.MovedStep = _step + 1;
            c.Binding.CandidateVersion = -1;
            ColliderShapes.SetRole(c.Binding.Shape!, c, rb.Body.MotionType);
        }
    }

    internal void TriggerFlagChanged(Collider c)
    {
        // Rebuilding the shape drops the contacts the world holds for it, so a new trigger stops pushing at once.
        if (!c.Binding.Registered) return;
        Unbind(c);
        Bind(c);
    }

    private static RigidBody? FindOwnerBody(Collider c)
    {
        for (var o = c.SceneObject; o != null; o = o.Parent)
        {
            var rb = o.GetComponent<RigidBody>();
            if (rb is { Registered: true }) return rb;
        }
        return null;
    }

    /// <summary>Puts a registered collider's shape into the world: on its rigid body or on a static body of its own.</summary>
    private void Bind(Collider c)
    {
        _restingStep = 0;
        _pairs.KindsVersion++;
        var b = c.Binding;
        var t = c.Transform;
        var scale = t.LossyScale;
        // The shape it had last time, when its size and scale are still those it was built for.
        var shape = b.SpareShape != null && b.SpareShapeVersion == c.ShapeVersion && b.SpareScale == scale && b.SpareShape.RigidBody == null
            ? b.SpareShape
            : c.CreateShape(scale);
        b.SpareShape = null;
        var offset = b.SpareOffset;
        b.SpareOffset = null;
        var rb = FindOwnerBody(c);
        var worldPos = t.TransformPoint(c.Center);
        var worldRot = t.Rotation;
        if (rb == null)
        {
            var body = Unpark(ref b.ParkedBody) ?? NewStaticBody();
            body.MotionType = MotionType.Static;
            body.Tag = c;
            body.Position = Jv.J(worldPos);
            body.Orientation = Jv.J(worldRot);
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            // A new body would stay awake for its first second, every one of the city's statics
            // updated in the tree each step; a static one sleeps from the start.
            body.SetActivationState(false);
            b.Body = body;
            b.OwnsBody = true;
            b.AttachedBody = null;
            b.Shape = shape;
            b.RelativePosition = Vector3.Zero;
            b.RelativeRotation = Quaternion.Identity;
            b.Watch.Capture(t, null);
            b.Watch.Watch(b);
        }
        else
        {
            var rbT = rb.Transform;
            var inv = Quaternion.Inverse(rbT.Rotation);
            var rel = Vector3.Transform(worldPos - rbT.Position, inv);
            var relRot = Quaternion.Normalize(inv * worldRot);
            RigidBodyShape placed = shape;
            if (rel.LengthSquared() > 1e-10f || MathF.Abs(relRot.W) < 0.999999f)
            {
                if (offset != null && ReferenceEquals(offset.OriginalShape, shape) && offset.RigidBody == null)
                {
                    offset.Translation = Jv.J(rel);
                    offset.Transformation = Jv.Matrix(relRot);
                    placed = offset;
                }
                else placed = new ColliderOffsetShape(c, shape, Jv.J(rel), Jv.Matrix(relRot));
            }
            rb.Body!.AddShape(placed, MassInertiaUpdateMode.Preserve);
            rb.UpdateMass();
            rb.Colliders.Add(c);
            b.Body = rb.Body;
            b.OwnsBody = false;
            b.AttachedBody = rb;
            b.Shape = placed;
            b.RelativePosition = rel;
            b.RelativeRotation = relRot;
            b.BuiltBodyScale = rbT.LocalScale;
            b.Watch.Capture(t, rbT);
            b.Watch.Watch(b);
        }
        ColliderShapes.SetRole(b.Shape, c, b.Body.MotionType);
        b.BuiltShapeVersion = c.ShapeVersion;
        b.BuiltCenter = c.Center;
        b.BuiltScale = scale;
        b.StaticVelocity = Vector3.Zero;
        c.Primitive(scale, out b.Kind, out b.PrimitiveSize);
        _byShapeId[b.Shape.ShapeId] = c;
        _joinedSinceSweep++;
        b.MovedStep = _step + 1;
        b.BoundStep = _step + 1;
        b.BoxStamp = 0;
        b.CandidateVersion = -1;
        b.PrimitiveStamp = 0;
        b.PlacedTurnValid = false;
        if (b.AttachedBody != null || b.HasMoved) _broad.AddMover(c);
        else _broad.AddStatic(c);
    }

    /// <summary>Takes a collider's shape out of the world (the collider stays registered).</summary>
    private void Unbind(Collider c)
    {
        _restingStep = 0;
        _pairs.KindsVersion++;
        var b = c.Binding;
        if (b.Shape == null || b.Body == null) return;
        _byShapeId.Remove(b.Shape.ShapeId);
        if (b.IsMover) _broad.RemoveMover(c);
        else _broad.StaticsChanged();
        b.Body.RemoveShape(b.Shape, MassInertiaUpdateMode.Preserve);
        if (b.OwnsBody)
        {
            if (c.IsDestroyed)
            {
                b.Body.BeginCollide -= _onBeginCollide;
                World.Remove(b.Body);
            }
            else
            {
                Park(b.Body);
                b.ParkedBody = b.Body;
            }
        }
        else if (b.AttachedBody != null)
        {
            b.AttachedBody.Colliders.Remove(c);
            b.AttachedBody.UpdateMass();
        }
        // Kept for the collider's next time in the world, unless it is gone for good.
        if (!c.IsDestroyed)
        {
            b.SpareOffset = b.Shape as ColliderOffsetShape;
            b.SpareShape = b.SpareOffset?.OriginalShape as RigidBodyShape ?? b.Shape;
            b.SpareShapeVersion = b.BuiltShapeVersion;
            b.SpareScale = b.BuiltScale;
        }
        b.Shape = null;
        b.Body = null;
        b.OwnsBody = false;
        b.AttachedBody = null;
        b.Watch.Unwatch(b);
        b.Watch.Reset();
    }

    // ---- queries --------------------------------------------------------------------------------

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> for at most
    /// <paramref name="maxDistance"/> and reports the nearest collider it meets on the layers of
    /// <paramref name="layerMask"/>. Colliders the ray starts inside or on are not hit. Triggers
    /// are hit unless <paramref name="hitTriggers"/> is false. Queries see the world as the last
    /// physics step left it (and colliders added since).
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = true)
        => Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers, null);

    /// <inheritdoc cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, bool)"/>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
        => Raycast(origin, direction, out hit, maxDistance, layerMask, true, null);

    /// <summary>True when the ray meets any collider within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
        => Raycast(origin, direction, out _, maxDistance, layerMask, true, null);

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers,
        JBody? ignore)
    {
        hit = default;
        return !_disposed && _queries.Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers, ignore);
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with every collider on the layers of
    /// <paramref name="layerMask"/> that overlaps the sphere, and returns how many.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers, bool hitTriggers = true)
    {
        if (!_disposed) return _queries.OverlapSphere(center, radius, results, layerMask, hitTriggers);
        results.Clear();
        return 0;
    }

    internal static bool IsDynamic(Collider c) => c.Binding.AttachedBody is { IsKinematic: false };

    // ---- the step -------------------------------------------------------------------------------

    protected internal override void PhysicsStep(float dt)
    {
        if (_disposed || dt <= 0) return;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        _dt = dt;
        _step++;
        RunMotors(dt);
        long syncStart = Stopwatch.GetTimestamp();
        SyncBodies(dt);
        SyncColliders(dt);
        long worldStart = Stopwatch.GetTimestamp();
        World.Step(dt, MultiThreaded);
        SweepStalePairs(dt);
        long worldEnd = Stopwatch.GetTimestamp();
        WriteBack();
        _finder.Find(_step);
        long contactsEnd = Stopwatch.GetTimestamp();
        _delivery.Deliver(Scene, _step);
        if (_reserveAfterStep) ReserveForPlay();
        long end = Stopwatch.GetTimestamp();
        LastStepTiming = new PhysicsStepTiming(worldStart - syncStart, worldEnd - worldStart, contactsEnd - worldEnd, end - contactsEnd,
            GC.GetAllocatedBytesForCurrentThread() - allocated, syncStart - start);
    }

    /// <summary>Shapes that joined the world since the last sweep of the tree's stale pairs.</summary>
    private int _joinedSinceSweep;
    private uint _sweepAtStep;

    /// <summary>
    /// A shape joining the world is paired in the tree with every shape it overlaps, and the tree
    /// drops pairs of two sleeping shapes only a small slice at a time, testing every pair it holds
    /// each step until then: a freshly built city (a tree standing on the ground and in a traffic
    /// area, thousands of such pairs) would cost the step for seconds. Two steps after many shapes
    /// joined, when the standing ones sleep, the whole pair set is swept at once.
    /// </summary>
    private void SweepStalePairs(float dt)
    {
        if (_joinedSinceSweep >= ManyJoined)
        {
            _joinedSinceSweep = 0;
            _sweepAtStep = _step + 2;
        }
        if (_step != _sweepAtStep) return;
        _sweepAtStep = 0;
        for (int i = 0; i < DynamicTree.PruningFraction; i++) World.DynamicTree.Update(false, dt);
        // The first time: the level is built and has settled.
        _reserveAfterStep = !_reservedForPlay;
    }

    private bool _reserveAfterStep, _reservedForPlay;

    /// <summary>Beyond what a built level holds, the room taken for play: pairs, moving colliders, bodies.</summary>
    private const int SparePairs = 256, SpareMovers = 128, SpareCandidateLists = 64, SpareBodies = 32, SpareArbiters = 256;

    /// <summary>
    /// Once the freshly built level has settled (its standing contacts found), takes room for what
    /// play adds to the step's lists and tables, so that a step in play allocates nothing: a
    /// walker meeting a tree it never met, a car set off, a pooled bullet switched on.
    /// </summary>
    private void ReserveForPlay()
    {
        _reserveAfterStep = false;
        _reservedForPlay = true;
        _pairs.Reserve(Math.Max(SparePairs, _pairs.Count / 4));
        // A city's movers gather their statics the first time they move: a list for one in eight.
        _broad.Reserve(Math.Max(SpareCandidateLists, _broad.Movers.Count / 8), SpareMovers);
        int waiting = StockWaiting();
        StockArbiters(SpareArbiters);
        int bodies = _bodies.Count + waiting + SpareMovers, colliders = _colliders.Count + waiting + SpareMovers;
        _bodies.EnsureCapacity(bodies);
        _looked.EnsureCapacity(bodies);
        _lookedMerge.EnsureCapacity(bodies);
        _toLook.EnsureCapacity(bodies);
        _colliders.EnsureCapacity(colliders);
        _dirty.EnsureCapacity(colliders);
        _movingStatics.EnsureCapacity(colliders);
        _byShapeId.EnsureCapacity(colliders);
        _resting.EnsureCapacity(colliders);
        _wakeCandidates.EnsureCapacity(Math.Max(_wakeCandidates.Capacity, 256));
    }

    private const int ManyJoined = 256;

    /// <summary>
    /// Readies what the colliders of the scene that wait switched off (an area's props not yet near
    /// the hero, copies in a pool) will take into the world when first switched on: each one's
    /// shape, as it is sized and scaled now (one changed meanwhile is built anew), and a parked
    /// static body for each that will stand without a rigid body. Returns how many colliders and
    /// rigid bodies wait.
    /// </summary>
    private int StockWaiting()
    {
        var colliders = new List<Collider>();
        Scene.FindComponents(colliders);
        int waiting = 0, statics = 0;
        foreach (var c in colliders)
        {
            var b = c.Binding;
            if (b.Registered || c.IsDestroyed) continue;
            waiting++;
            if (b.ParkedBody == null && StandsAlone(c)) statics++;
            if (b.SpareShape == null)
            {
                var scale = c.Transform.LossyScale;
                b.SpareShape = c.CreateShape(scale);
                b.SpareShapeVersion = c.ShapeVersion;
                b.SpareScale = scale;
            }
        }
        var rigidBodies = new List<RigidBody>();
        Scene.FindComponents(rigidBodies);
        foreach (var rb in rigidBodies)
            if (!rb.Registered && !rb.IsDestroyed) waiting++;
        for (int i = _spareBodies.Count; i < statics + SpareBodies; i++)
        {
            var body = World.CreateRigidBody();
            body.BeginCollide += _onBeginCollide;
            Park(body);
            _spareBodies.Enqueue(body);
        }
        return waiting;
    }

    /// <summary>
    /// Fills the world's own store of contact records, which it takes from before it makes one:
    /// records made here between two bodies parked for good, under keys no shape has, and removed at once.
    /// A level in play then touches anew without the world making records until it holds that
    /// many more contacts at once than when it settled.
    /// </summary>
    private void StockArbiters(int count)
    {
        var a = World.CreateRigidBody();
        var b = World.CreateRigidBody();
        Park(a);
        Park(b);
        var (first, _) = World.RequestId(2 * count);
        var made = new Arbiter[count];
        for (int i = 0; i < count; i++)
            World.GetOrCreateArbiter(first + (ulong)(2 * i), first + (ulong)(2 * i + 1), a, b, out made[i]);
        for (int i = 0; i < count; i++) World.Remove(made[i]);
    }

    /// <summary>True when nothing on the collider's object or above it makes or is a rigid body.</summary>
    private static bool StandsAlone(Collider c)
    {
        for (var o = c.SceneObject; o != null; o = o.Parent)
            if (o.GetComponent<RigidBody>() != null || o.GetComponent<CharacterMotor>() != null) return false;
        return true;
    }

    /// <summary>Where the time of the last physics step went (for the benchmark and debug displays).</summary>
    public PhysicsStepTiming LastStepTiming { get; private set; }

    private void RunMotors(float dt)
    {
        for (int i = 0; i < _motors.Count; i++)
        {
            var m = _motors[i];
            if (m.IsActiveAndEnabled) m.Step(dt);
        }
    }

    /// <summary>Puts a woken body on the list each step looks at (from the next step's sync on).</summary>
    internal void LookAt(RigidBody rb)
    {
        if (rb.Looked || rb.Body == null) return;
        rb.Looked = true;
        _toLook.Add(rb);
    }

    private static readonly Comparison<RigidBody> ByJoinOrder = (a, b) => a.JoinOrder.CompareTo(b.JoinOrder);

    /// <summary>Merges the bodies woken since the last step into the looked-at list, keeping the order they joined in.</summary>
    private void MergeWoken()
    {
        if (_toLook.Count == 0) return;
        _toLook.Sort(ByJoinOrder);
        var merged = _lookedMerge;
        merged.Clear();
        int i = 0, j = 0;
        while (i < _looked.Count || j < _toLook.Count)
        {
            if (j >= _toLook.Count || (i < _looked.Count && _looked[i].JoinOrder < _toLook[j].JoinOrder)) merged.Add(_looked[i++]);
            else merged.Add(_toLook[j++]);
        }
        _toLook.Clear();
        _lookedMerge = _looked;
        _looked = merged;
    }

    /// <summary>Takes the kinematic bodies that came to rest off the looked-at list (after the write-back, which still finishes their moves).</summary>
    private void DropResting()
    {
        int w = 0;
        for (int r = 0; r < _looked.Count; r++)
        {
            var rb = _looked[r];
            if (rb.IsKinematic && !rb.KinematicAwake && !rb.HasMoveTarget && !rb.HasRotateTarget)
            {
                rb.Looked = false;
                continue;
            }
            _looked[w++] = rb;
        }
        _looked.RemoveRange(w, _looked.Count - w);
    }

    private void SyncBodies(float dt)
    {
        float inv = 1f / dt;
        MergeWoken();
        var looked = _looked;
        for (int i = 0; i < looked.Count; i++)
        {
            var rb = looked[i];
            var body = rb.Body!;
            var t = rb.Transform;
            bool moved = false;
            if (rb.IsKinematic)
            {
                // A kinematic body looks again only when its transforms changed, it was given a move, or it is still moving.
                if (!rb.KinematicAwake) continue;
                if (!rb.Watch.SameChain(t, null))
                {
                    StopWatching(rb);
                    StartWatching(rb);
                }
                var target = rb.HasMoveTarget ? rb.MoveTarget : t.Position;
                var targetRot = rb.HasRotateTarget ? rb.RotateTarget : t.Rotation;
                var cur = Jv.N(body.Position);
                var curRot = Jv.N(body.Orientation);
                var dp = target - cur;
                var v = dp * inv;
                var w = MathF.Abs(Quaternion.Dot(curRot, targetRot)) >= 0.99999999f ? Vector3.Zero : AngularStep(curRot, targetRot) * inv;
                bool moving = dp.LengthSquared() > 1e-14f || w.LengthSquared() > 1e-10f;
                if (!moving) v = w = Vector3.Zero;
                // Setting a velocity wakes the body; leave it be when it is what it was.
                if (Vector3.DistanceSquared(Jv.N(body.Velocity), v) > 1e-12f) body.Velocity = Jv.J(v);
                if (Vector3.DistanceSquared(Jv.N(body.AngularVelocity), w) > 1e-12f) body.AngularVelocity = Jv.J(w);
                moved = moving;
                rb.KinematicAwake = moving;
            }
            else
            {
                // A script that moved the transform of a dynamic body places the body there.
                if (t.LocalPosition != rb.WrittenLocalPosition || rb.HasMoveTarget)
                {
                    body.Position = Jv.J(rb.HasMoveTarget ? rb.MoveTarget : t.Position);
                    moved = true;
                }
                if (t.LocalRotation != rb.WrittenLocalRotation || rb.HasRotateTarget)
                {
                    body.Orientation = Jv.J(rb.HasRotateTarget ? rb.RotateTarget : t.Rotation);
                    moved = true;
                }
                if (rb.PendingForce != Vector3.Zero)
                {
                    var vel = Jv.N(body.Velocity) + rb.PendingForce / rb.Mass * dt;
                    body.Velocity = Jv.J(vel);
                    rb.PendingForce = Vector3.Zero;
                    body.SetActivationState(true);
                }
                if (moved) body.SetActivationState(true);
                moved |= body.IsActive;
            }
            if (moved)
            {
                var cols = rb.Colliders;
                for (int k = 0; k < cols.Count; k++) cols[k].Binding.MovedStep = _step;
            }
        }
    }

    /// <summary>The rotation vector (axis × angle, radians) that turns <paramref name="from"/> into <paramref name="to"/>.</summary>
    private static Vector3 AngularStep(Quaternion from, Quaternion to)
    {
        var d = to * Quaternion.Inverse(from);
        if (d.W < 0) d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        var axis = new Vector3(d.X, d.Y, d.Z);
        float s = axis.Length();
        if (s < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, d.W);
        return axis / s * angle;
    }

    internal void ColliderChanged(Collider c) => _dirty.Add(c);

    private readonly List<IDynamicTreeProxy> _wakeCandidates = new();

    /// <summary>
    /// Wakes the resting dynamic bodies that a moved static collider now reaches (a car driven by
    /// its transform into a hero standing still): the world never tests a static body against a
    /// resting one, so without this the two would pass through each other unnoticed.
    /// </summary>
    private void WakeRestingAround(Collider c)
    {
        var bounds = c.WorldBounds;
        var margin = new Vector3(0.1f);
        var box = new JBoundingBox(Jv.J(bounds.Min - margin), Jv.J(bounds.Max + margin));
        if (_restingStep != _step)
        {
            _restingStep = _step;
            GatherResting();
        }
        if (_resting.Count <= ManyResting)
        {
            // The few resting shapes, each against the box as the tree's query would test it.
            for (int i = 0; i < _resting.Count; i++)
            {
                var shape = _resting[i];
                if (!JBoundingBox.Disjoint(shape.WorldBoundingBox, box) && shape.RigidBody is { MotionType: MotionType.Dynamic, IsActive: false } body)
                    body.SetActivationState(true);
            }
            return;
        }
        _broad.Query(in box, _wakeCandidates);
        for (int i = 0; i < _wakeCandidates.Count; i++)
            if (_wakeCandidates[i] is RigidBodyShape { RigidBody: { MotionType: MotionType.Dynamic, IsActive: false } body })
                body.SetActivationState(true);
        _wakeCandidates.Clear();
    }

    /// <summary>The shapes of the dynamic bodies asleep at this step (gathered once a step, when a static collider moved).</summary>
    private readonly List<RigidBodyShape> _resting = new();
    private uint _restingStep;

    /// <summary>Beyond this many resting shapes the tree's query is the quicker way to find those a moved collider reaches.</summary>
    private const int ManyResting = 64;

    private void GatherResting()
    {
        _resting.Clear();
        for (int i = 0; i < _looked.Count; i++)
        {
            var rb = _looked[i];
            var body = rb.Body!;
            if (body.MotionType != MotionType.Dynamic || body.IsActive) continue;
            var cols = rb.Colliders;
            for (int k = 0; k < cols.Count; k++)
                if (cols[k].Binding.Shape is { } shape) _resting.Add(shape);
        }
    }

    /// <summary>Follows colliders whose transforms (or sizes) changed: static ones move, attached ones shift on their body.</summary>
    private void SyncColliders(float dt)
    {
        for (int i = 0; i < _movingStatics.Count; i++) _movingStatics[i].Binding.StaticVelocity = Vector3.Zero;
        _movingStatics.Clear();
        for (int i = 0; i < _dirty.Count; i++)
        {
            var c = _dirty[i];
            var b = c.Binding;
            b.Dirty = false;
            if (!b.Registered || b.Body == null) continue;
            var t = c.Transform;
            bool shapeChanged = b.BuiltShapeVersion != c.ShapeVersion || b.BuiltCenter != c.Center;
            if (b.OwnsBody)
            {
                bool poseChanged = b.Watch.Changed(t, null);
                if (!shapeChanged && !poseChanged) continue;
                // Placed or resized since it joined the world, before its first step: it still stands still.
                if (!poseChanged || (b.BoundStep == _step && !b.HasMoved))
                {
                    uint bound = b.BoundStep;
                    Unbind(c);
                    Bind(c);
                    b.BoundStep = bound;
                    b.MovedStep = _step;
                    continue;
                }
                if (!b.HasMoved)
                {
                    // From now on this collider moves: it takes part in the sweep of moving colliders.
                    b.HasMoved = true;
                    _broad.StaticsChanged();
                    _broad.AddMover(c);
                }
                b.MovedStep = _step;
                if (shapeChanged || t.LossyScale != b.BuiltScale || !b.Watch.SameChain(t, null))
                {
                    Unbind(c);
                    Bind(c);
                    b.MovedStep = _step;
                    continue;
                }
                var pos = t.TransformPoint(c.Center);
                var old = Jv.N(b.Body.Position);
                b.StaticVelocity = (pos - old) / dt;
                _movingStatics.Add(c);
                // Each setter updates the bounds, drops the body's contacts and wakes what touches it:
                // a car driving straight on keeps its orientation, so only its position is set.
                var rot = t.Rotation;
                bool turned = Jv.N(b.Body.Orientation) != rot;
                if (!turned || old != pos) b.Body.Position = Jv.J(pos);
                if (turned) b.Body.Orientation = Jv.J(rot);
                b.Watch.Capture(t, null);
                WakeRestingAround(c);
            }
            else
            {
                var rbT = b.AttachedBody!.Transform;
                if (!shapeChanged && !b.Watch.Changed(t, rbT) && rbT.LocalScale == b.BuiltBodyScale) continue;
                b.MovedStep = _step;
                if (!shapeChanged && rbT.LocalScale == b.BuiltBodyScale && t.LossyScale == b.BuiltScale
                    && b.Shape is ColliderOffsetShape offset && b.Watch.SameChain(t, rbT))
                {
                    // A child part moved on its body (an animated jaw): shift the shape in place.
                    var inv = Quaternion.Inverse(rbT.Rotation);
                    b.RelativePosition = Vector3.Transform(t.TransformPoint(c.Center) - rbT.Position, inv);
                    b.RelativeRotation = Quaternion.Normalize(inv * t.Rotation);
                    offset.Translation = Jv.J(b.RelativePosition);
                    offset.Transformation = Jv.Matrix(b.RelativeRotation);
                    b.Watch.Capture(t, rbT);
                    continue;
                }
                Unbind(c);
                Bind(c);
                b.MovedStep = _step;
            }
        }
        _dirty.Clear();
    }

    private void WriteBack()
    {
        var looked = _looked;
        for (int i = 0; i < looked.Count; i++)
        {
            var rb = looked[i];
            var body = rb.Body!;
            var t = rb.Transform;
            if (rb.IsKinematic)
            {
                if (!rb.HasMoveTarget && !rb.HasRotateTarget) continue;
                if (rb.HasMoveTarget) t.Position = rb.MoveTarget;
                if (rb.HasRotateTarget) t.Rotation = rb.RotateTarget;
                rb.HasMoveTarget = false;
                rb.HasRotateTarget = false;
                continue;
            }
            if (body.IsActive || rb.HasMoveTarget || rb.HasRotateTarget)
            {
                t.Position = Jv.N(body.Position);
                t.Rotation = Quaternion.Normalize(Jv.N(body.Orientation));
            }
            rb.HasMoveTarget = false;
            rb.HasRotateTarget = false;
            rb.WrittenLocalPosition = t.LocalPosition;
            rb.WrittenLocalRotation = t.LocalRotation;
        }
        DropResting();
    }

    protected internal override void SceneEnded()
    {
        if (_disposed) return;
        foreach (var c in _colliders.ToArray())
        {
            var b = c.Binding;
            b.Watch.Unwatch(b);
            b.Watch.Reset();
            b.Registered = false;
            b.Dirty = false;
            b.Shape = null;
            b.Body = null;
            b.AttachedBody = null;
            b.ListIndex = -1;
        }
        foreach (var rb in _bodies.ToArray())
        {
            StopWatching(rb);
            rb.Looked = false;
            rb.Detached();
        }
        _looked.Clear();
        _toLook.Clear();
        _colliders.Clear();
        _bodies.Clear();
        _motors.Clear();
        _pairs.Clear();
        _broad.Clear();
        _dirty.Clear();
        _movingStatics.Clear();
        _disposed = true;
        World.Dispose();
    }

    /// <summary>
    /// Keeps triggers from pushing anything: the world never builds contacts for a pair with a
    /// trigger. Nor for a kinematic body against a static one (a walker on the ground, a pole in a
    /// traffic area): neither can move the other, and the contact pass finds those pairs itself.
    /// </summary>
    private sealed class TriggerFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var ra = ColliderShapes.RoleOf(proxyA);
            var rb = ColliderShapes.RoleOf(proxyB);
            if (ra != ShapeRole.Unknown && rb != ShapeRole.Unknown)
                return ra != ShapeRole.Trigger && rb != ShapeRole.Trigger
                    && (ra == ShapeRole.Static ? rb != ShapeRole.Kinematic : ra != ShapeRole.Kinematic || rb != ShapeRole.Static);
            if (ColliderShapes.Of(proxyA) is { IsTrigger: true } || ColliderShapes.Of(proxyB) is { IsTrigger: true }) return false;
            if (proxyA is RigidBodyShape { RigidBody: { } bodyA } && proxyB is RigidBodyShape { RigidBody: { } bodyB })
            {
                var ma = bodyA.MotionType;
                var mb = bodyB.MotionType;
                if (ma == MotionType.Static ? mb == MotionType.Kinematic : ma == MotionType.Kinematic && mb == MotionType.Static) return false;
            }
            return true;
        }
    }
}

/// <summary>
/// Stopwatch ticks spent in the parts of one physics step, and the bytes it allocated (contact
/// handlers included): the character motors' walking (ground probes included), the sync of bodies
/// and colliders to their transforms, the world's step, write-back and finding contacts, delivery.
/// </summary>
public readonly record struct PhysicsStepTiming(long SyncTicks, long WorldTicks, long FindContactsTicks, long DeliverTicks,
    long AllocatedBytes, long MotorTicks = 0)
{
    public long TotalTicks => MotorTicks + SyncTicks + WorldTicks + FindContactsTicks + DeliverTicks;
    public static double ToMilliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
