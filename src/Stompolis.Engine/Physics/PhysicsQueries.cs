/*
 * Answers ray casts and sphere overlaps from the physics tree and maps the shapes found back to
 * colliders. The tree's ray filters receive only a proxy or a result, so PhysicsQueries puts the
 * mask, trigger choice and ignored body into fields before each query, and Accepts reads them for
 * both kinds. One instance therefore serves one query at a time. ScenePhysicsExtensions offers the
 * same queries on a scene by forwarding them to its PhysicsSystem.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Stompolis.Engine.Core;

namespace Stompolis.Engine.Physics;

/// <summary>The first thing a ray met.</summary>
public struct RaycastHit
{
    /// <summary>
    /// Null after a miss, when the whole struct is default; the properties below may be read only
    /// after a cast that returned true.
    /// </summary>
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    /// <summary>
    /// Measured in world units from the origin, whatever the length of the direction passed in.
    /// </summary>
    public float Distance;

    public readonly SceneObject SceneObject => Collider.SceneObject;
    public readonly Transform Transform => Collider.Transform;
    public readonly RigidBody? RigidBody => Collider.AttachedRigidBody;
}

/// <summary>
/// Ray casts and sphere overlaps against the world's tree, on layer masks, with or without
/// triggers; hits are mapped back to colliders through their shapes.
/// </summary>
internal sealed class PhysicsQueries
{
    private readonly DynamicTree _tree;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly List<IDynamicTreeProxy> _found = new();
    private readonly SphereShape _probeSphere = new(1f);
    private int _queryMask;
    private bool _queryTriggers;
    private Jitter2.Dynamics.RigidBody? _queryIgnore;

    public PhysicsQueries(DynamicTree tree)
    {
        _tree = tree;
        // The delegates are made once here, so a ray cast does not allocate new ones.
        _rayPre = RayPreFilter;
        _rayPost = RayPostFilter;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers,
        Jitter2.Dynamics.RigidBody? ignore)
    {
        hit = default;
        // Written as a negation so that NaN is refused along with zero and negative distances. A
        // direction shorter than 1e-6 is refused too, as normalising a zero vector gives NaN.
        if (!(maxDistance > 0) || direction.LengthSquared() < 1e-12f) return false;
        // With unit length, lambda is a distance: direction (0,0,5) becomes (0,0,1), and a lambda
        // of 3 means a point 3 units away.
        var dir = Vector3.Normalize(direction);
        _queryMask = layerMask;
        _queryTriggers = hitTriggers;
        _queryIgnore = ignore;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        try
        {
            // An infinite distance takes the overload that has no limit instead of being passed on
            // as a number.
            found = float.IsFinite(maxDistance)
                ? _tree.RayCast(Jv.J(origin), Jv.J(dir), maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda)
                : _tree.RayCast(Jv.J(origin), Jv.J(dir), _rayPre, _rayPost, out proxy, out normal, out lambda);
        }
        finally
        {
            // Cleared even when the cast throws, so the ignored body is neither kept alive nor
            // left out of a later query.
            _queryIgnore = null;
        }
        if (!found || ColliderShapes.Of(proxy) is not { } hitCollider) return false;
        hit.Collider = hitCollider;
        hit.Distance = lambda;
        hit.Point = origin + dir * lambda;
        hit.Normal = Jv.N(normal);
        return true;
    }

    private bool Accepts(IDynamicTreeProxy proxy)
    {
        if (ColliderShapes.Of(proxy) is not { } c) return false;
        if (!_queryTriggers && c.IsTrigger) return false;
        if (_queryIgnore != null && ReferenceEquals(c.Binding.Body, _queryIgnore)) return false;
        // Only the low five bits of the layer count: layer 3 needs mask bit 8, and layer 33 would
        // share bit 1 with layer 1.
        return (_queryMask & (1 << (c.SceneObject.Layer & 31))) != 0;
    }

    /// <summary>
    /// Runs before the shape itself is tested, so a collider that is filtered out does not hide
    /// what lies behind it.
    /// </summary>
    private bool RayPreFilter(IDynamicTreeProxy proxy) => Accepts(proxy);

    // A ray that starts inside a shape (or on its surface) reports it with no normal or at once;
    // such shapes are not hits, so a body's own collider never stops a ray cast from its position.
    private bool RayPostFilter(DynamicTree.RayCastResult result) => result.Normal.LengthSquared() > 0 && result.Lambda > 1e-5f;

    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask, bool hitTriggers)
    {
        results.Clear();
        // The results are already cleared, so a zero, negative or NaN radius leaves an empty list.
        if (!(radius > 0)) return 0;
        _queryMask = layerMask;
        _queryTriggers = hitTriggers;
        _queryIgnore = null;
        _probeSphere.Radius = radius;
        // The box only gathers candidates, and its corners reach beyond the sphere: with radius 2,
        // a small shape at (1.9, 1.9, 1.9) is inside the box but about 3.3 from the centre, so the
        // exact test below drops it.
        var box = new JBoundingBox(Jv.J(center - new Vector3(radius)), Jv.J(center + new Vector3(radius)));
        _found.Clear();
        var sink = new ProxySink(_found);
        _tree.Query(ref sink, in box);
        var probe = _probeSphere;
        var identity = JQuaternion.Identity;
        var pc = Jv.J(center);
        for (int i = 0; i < _found.Count; i++)
        {
            var proxy = _found[i];
            if (!Accepts(proxy)) continue;
            // Accepts lets through only the collider shape classes, which are all RigidBodyShape,
            // so the cast holds.
            var shape = (RigidBodyShape)proxy;
            var body = shape.RigidBody;
            // The body's pose is enough even for a shape placed off the body's origin, since such
            // a shape carries its own offset.
            JQuaternion ob = body.Orientation;
            JVector pb = body.Position;
            if (NarrowPhase.Overlap(in probe, in shape, in identity, in ob, in pc, in pb))
                results.Add(ColliderShapes.Of(proxy)!);
        }
        // Emptied again so the reused list holds no shapes between queries.
        _found.Clear();
        return results.Count;
    }
}

/// <summary>The physics queries at hand on a scene.</summary>
public static class ScenePhysicsExtensions
{
    public static PhysicsSystem Physics(this Scene scene) => scene.GetSystem<PhysicsSystem>();

    /// <inheritdoc cref="PhysicsSystem.Raycast(Vector3, Vector3, out RaycastHit, float, int, bool)"/>
    public static bool Raycast(this Scene scene, Vector3 origin, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = PhysicsSystem.AllLayers, bool hitTriggers = true)
        => scene.GetSystem<PhysicsSystem>().Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers);

    /// <summary>
    /// Has no trigger choice: triggers are hit as well.
    /// </summary>
    public static bool Raycast(this Scene scene, Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
        => scene.GetSystem<PhysicsSystem>().Raycast(origin, direction, maxDistance, layerMask, out hit);

    public static bool Raycast(this Scene scene, Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = PhysicsSystem.AllLayers)
        => scene.GetSystem<PhysicsSystem>().Raycast(origin, direction, maxDistance, layerMask);

    /// <inheritdoc cref="PhysicsSystem.OverlapSphere"/>
    public static int OverlapSphere(this Scene scene, Vector3 center, float radius, List<Collider> results,
        int layerMask = PhysicsSystem.AllLayers, bool hitTriggers = true)
        => scene.GetSystem<PhysicsSystem>().OverlapSphere(center, radius, results, layerMask, hitTriggers);

    /// <summary>A layer mask with the given layers.</summary>
    public static int LayerMask(params int[] layers)
    {
        // Layers 0 and 3 give 1 | 8 = 9. No layers give 0, a mask that matches nothing, and
        // numbers above 31 wrap round, so 32 means layer 0.
        int m = 0;
        foreach (var l in layers) m |= 1 << (l & 31);
        return m;
    }
}
