/*
 * Keeps a table of collider pairs and turns its changes into contact messages for the scene.
 * OnBeginCollide enters the solid contacts that the world starts; once per step DeliverContacts
 * walks the table, decides whether each pair still touches, and sends begun or entered, stayed,
 * and ended or left. A pair that goes is at first only flagged Removed and taken out of
 * _pairIndex, so list positions hold while handlers run; CompactPairs closes the gaps afterwards.
 * EndPairsOf queues the ends of a departing collider in _pendingEnds, which the next delivery
 * sends before anything else.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Stompolis.Engine;

public sealed partial class PhysicsSystem
{
    /// <summary>Two colliders that touch (or touched at the last step), A having the smaller id.</summary>
    internal sealed class ContactPair
    {
        public Collider A = null!;
        public Collider B = null!;
        /// <summary>
        /// Equals the pair's key in _pairIndex, so the entry can be removed without looking at the
        /// colliders again.
        /// </summary>
        public ulong Key;
        public int Index;
        /// <summary>
        /// True while a begin has been sent with no end after it; only such pairs are owed an end.
        /// </summary>
        public bool Reported;
        /// <summary>
        /// The kind sent at the begin, so the end matches it even if a collider's trigger flag has
        /// changed since.
        /// </summary>
        public bool ReportedAsTrigger;
        public bool Touching;
        public bool Removed;
        /// <summary>
        /// Step stamp compared with _step when one of the colliders moved and the world does not
        /// report the pair: an older stamp means the two no longer touch.
        /// </summary>
        public uint LastSeen;
        /// <summary>
        /// Step of the latest begin from the world; it filters repeated begins and counts as
        /// touching for that step.
        /// </summary>
        public uint BeganStep;
        /// <summary>
        /// The hearer version (<see cref="SceneObject.StayHearersVersion"/>) at which this touching
        /// trigger pair was found with no one on either side hearing trigger-stayed; until one of
        /// its colliders moves or that version changes, a step has nothing to do for it.
        /// </summary>
        public long DeafAt;
        /// <summary>Velocity of B relative to A when the contact began.</summary>
        public Vector3 RelativeVelocity;
        public Vector3 Point;
    }

    private readonly List<ContactPair> _pairs = new();
    private readonly Dictionary<ulong, ContactPair> _pairIndex = new();
    private readonly Stack<ContactPair> _pairPool = new();
    private readonly List<(ContactPair Pair, Collider Departed)> _pendingEnds = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    /// <summary>
    /// Refilled for each collision message, so their values hold only until the next Send of that
    /// kind.
    /// </summary>
    private readonly Collision _hearA = new(), _hearB = new();
    private bool _pairsDirty;

    private struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    /// <summary>
    /// Gives the same key for either argument order by putting the smaller id in the upper 32 bits:
    /// ids 7 and 3 give (3 &lt;&lt; 32) | 7 = 12884901895 both ways.
    /// </summary>
    private static ulong PairKey(Collider a, Collider b)
    {
        uint x = (uint)a.Binding.Id, y = (uint)b.Binding.Id;
        return x < y ? ((ulong)x << 32) | y : ((ulong)y << 32) | x;
    }

    private ContactPair GetOrCreatePair(Collider a, Collider b)
    {
        ulong key = PairKey(a, b);
        if (_pairIndex.TryGetValue(key, out var p)) return p;
        // A pooled pair still carries its last contact's values, so every field has to be set
        // again below.
        p = _pairPool.Count > 0 ? _pairPool.Pop() : new ContactPair();
        if (a.Binding.Id > b.Binding.Id) (a, b) = (b, a);
        p.A = a;
        p.B = b;
        p.Key = key;
        p.Reported = false;
        p.ReportedAsTrigger = false;
        p.Touching = false;
        p.Removed = false;
        p.LastSeen = 0;
        p.BeganStep = 0;
        p.DeafAt = NotDeaf;
        p.RelativeVelocity = Vector3.Zero;
        // Until a world contact supplies a real point, the middle between the two box centres
        // stands in: centres (0,0,0) and (2,0,0) give (1,0,0). Both colliders must have a shape
        // here.
        p.Point = (Jv.N(a.Binding.Shape!.WorldBoundingBox.Center) + Jv.N(b.Binding.Shape!.WorldBoundingBox.Center)) * 0.5f;
        p.Index = _pairs.Count;
        _pairs.Add(p);
        _pairIndex.Add(key, p);
        return p;
    }

    /// <summary>Takes every pair of a collider that leaves the world out of the table; they end at the next delivery.</summary>
    private void EndPairsOf(Collider c)
    {
        for (int i = 0; i < _pairs.Count; i++)
        {
            var p = _pairs[i];
            if (p.Removed || (p.A != c && p.B != c)) continue;
            p.Removed = true;
            _pairIndex.Remove(p.Key);
            _pairsDirty = true;
            // A pair whose begin was never sent goes silently; the others keep the departed
            // collider so delivery can check that it still exists.
            if (p.Reported) _pendingEnds.Add((p, c));
        }
    }

    // ---- contacts of dynamic bodies, from the world -------------------------------------------

    private void OnBeginCollide(Arbiter arbiter)
    {
        // Taken by reference, so the friction set below lands in the arbiter itself and not in a
        // copy.
        ref var data = ref arbiter.Handle.Data;
        // The smoother surface decides, so a frictionless character slides along walls and ground.
        data.Friction = MathF.Min(arbiter.Body1.Friction, arbiter.Body2.Friction);
        if (!_byShapeId.TryGetValue(data.Key.Key1, out var a) || !_byShapeId.TryGetValue(data.Key.Key2, out var b)) return;
        var p = GetOrCreatePair(a, b);
        if (p.BeganStep == _step) return;
        // Stamped before the Reported test, so a pair already reported still counts as touching
        // this step while keeping the point and velocity of its first begin.
        p.BeganStep = _step;
        if (p.Reported) return;
        var b1 = arbiter.Body1;
        var b2 = arbiter.Body2;
        var point = Jv.N(b1.Position);
        // The contact's position is an offset from Body1, so it is added to that body's position;
        // with the first contact slot unused, the body's position alone serves.
        if ((data.UsageMask & ContactData.MaskContact0) != 0)
            point += Jv.N(data.Contact0.RelativePosition1);
        var v1 = PointVelocity(b1, point);
        var v2 = PointVelocity(b2, point);
        // Body1 carries shape Key1; orient the speed as B relative to A.
        bool aOnBody1 = ReferenceEquals(a, p.A);
        p.RelativeVelocity = aOnBody1 ? v2 - v1 : v1 - v2;
        p.Point = point;
    }

    /// <summary>
    /// Adds the spin's share, w × r, to the linear velocity: turning at 1 rad/s about Y, a point 2
    /// along X gains (0, 0, -2). A static body answers with the velocity its collider was moved at,
    /// found through Tag.
    /// </summary>
    private static Vector3 PointVelocity(Jitter2.Dynamics.RigidBody body, Vector3 point)
    {
        var v = Jv.N(body.Velocity);
        if (body.MotionType == MotionType.Static)
            return body.Tag is Collider c ? c.Binding.StaticVelocity : Vector3.Zero;
        var w = Jv.N(body.AngularVelocity);
        return v + Vector3.Cross(w, point - Jv.N(body.Position));
    }

    private static Vector3 ColliderVelocity(Collider c)
    {
        var b = c.Binding;
        if (b.OwnsBody) return b.StaticVelocity;
        return b.Body != null ? Jv.N(b.Body.Velocity) : Vector3.Zero;
    }

    /// <summary>
    /// Sorts the shape ids for the look-up, because a pair is ordered by collider id, which says
    /// nothing about the order of shape ids.
    /// </summary>
    private bool ArbiterExists(Collider a, Collider b)
    {
        ulong x = a.Binding.Shape!.ShapeId, y = b.Binding.Shape!.ShapeId;
        if (x > y) (x, y) = (y, x);
        return World.GetArbiter(x, y, out _);
    }

    // ---- delivery ---------------------------------------------------------------------------------

    private void DeliverContacts()
    {
        {
            if (_pendingEnds.Count > 0)
            {
                // A collider that left the world: the other side hears the end, unless the collider was destroyed.
                for (int i = 0; i < _pendingEnds.Count; i++)
                {
                    // The loop reads Count on each pass, so an end queued by a handler meanwhile
                    // is sent in this same loop.
                    var (p, departed) = _pendingEnds[i];
                    if (!departed.Exists) continue;
                    SendEnd(p, p.ReportedAsTrigger);
                }
                _pendingEnds.Clear();
            }

            // Fixed before the loop: pairs that handlers add while it runs wait for the next
            // delivery.
            int count = _pairs.Count;
            // Read once; if a handler changes the version during the loop, pairs stamped with this
            // older value are looked at again next step.
            long hearers = SceneObject.StayHearersVersion;
            for (int i = 0; i < count; i++)
            {
                var p = _pairs[i];
                if (p.Removed) continue;
                var a = p.A;
                var b = p.B;
                // A standing tree inside a traffic area: touching, a trigger, nobody listening.
                if (p.DeafAt == hearers && a.Binding.MovedStep != _step && b.Binding.MovedStep != _step) continue;
                p.DeafAt = NotDeaf;
                bool trigger = a.IsTrigger || b.IsTrigger;
                bool fromWorld = !trigger && (IsDynamic(a) || IsDynamic(b));
                // Solid pairs with a dynamic body ask the world, and a begin in this step counts
                // even if its arbiter is already gone. Other pairs rely on LastSeen when either
                // collider moved; when neither did, nothing can have changed and the previous
                // answer stands.
                bool touching;
                if (fromWorld) touching = p.BeganStep == _step || ArbiterExists(a, b);
                else if (a.Binding.MovedStep == _step || b.Binding.MovedStep == _step) touching = p.LastSeen == _step;
                else touching = p.Touching;

                if (p.Reported && p.ReportedAsTrigger != trigger)
                {
                    // The trigger flag changed while touching: the old kind of contact ends first.
                    SendEnd(p, p.ReportedAsTrigger);
                    // The end handler may have taken a collider out of the world, in which case no
                    // new begin may follow.
                    if (p.Removed) continue;
                    // Makes the touching branch below send a begin of the new kind in this same
                    // step.
                    p.Reported = false;
                }
                p.Touching = touching;
                if (touching)
                {
                    if (!p.Reported)
                    {
                        // Set before sending, so that if the handler removes one of the colliders,
                        // EndPairsOf sees a reported pair and queues its end.
                        p.Reported = true;
                        p.ReportedAsTrigger = trigger;
                        SendBegin(p, trigger);
                    }
                    else if (trigger)
                    {
                        // Solid pairs hear nothing between begin and end. A trigger pair without a
                        // listener is stamped instead, which lets later steps skip it.
                        if (HearsStayed(a) || HearsStayed(b)) Send(p, ContactKind.TriggerStayed);
                        else p.DeafAt = hearers;
                    }
                }
                else
                {
                    if (p.Reported) SendEnd(p, p.ReportedAsTrigger);
                    Remove(p);
                }
            }
        }
        if (_pairsDirty) CompactPairs();
    }

    private void Remove(ContactPair p)
    {
        if (p.Removed) return;
        p.Removed = true;
        _pairIndex.Remove(p.Key);
        _pairsDirty = true;
    }

    /// <summary>
    /// Moves the kept pairs forward in their order and cuts off the tail: of five pairs with 1 and
    /// 3 removed, 0, 2 and 4 land at 0, 1 and 2, and two entries are dropped.
    /// </summary>
    private void CompactPairs()
    {
        int w = 0;
        for (int r = 0; r < _pairs.Count; r++)
        {
            var p = _pairs[r];
            if (p.Removed)
            {
                // A pair still queued in _pendingEnds needs its A and B for the coming end
                // message, so it leaves the list without being cleared or reused.
                if (!PendingContains(p))
                {
                    p.A = null!;
                    p.B = null!;
                    _pairPool.Push(p);
                }
                continue;
            }
            p.Index = w;
            _pairs[w++] = p;
        }
        _pairs.RemoveRange(w, _pairs.Count - w);
        _pairsDirty = false;
    }

    private bool PendingContains(ContactPair p)
    {
        for (int i = 0; i < _pendingEnds.Count; i++)
            if (_pendingEnds[i].Pair == p) return true;
        return false;
    }

    private void SendBegin(ContactPair p, bool trigger) => Send(p, trigger ? ContactKind.TriggerEntered : ContactKind.CollisionBegun);

    private void SendEnd(ContactPair p, bool trigger) => Send(p, trigger ? ContactKind.TriggerLeft : ContactKind.CollisionEnded);

    private void Send(ContactPair p, ContactKind kind)
    {
        var a = p.A;
        var b = p.B;
        // Trigger-stayed comes every step for every touching pair (trees standing in a traffic
        // area): only objects with a component that hears it are called.
        if (kind == ContactKind.TriggerStayed && !HearsStayed(a) && !HearsStayed(b)) return;
        bool collision = kind is ContactKind.CollisionBegun or ContactKind.CollisionEnded;
        if (collision)
        {
            _hearA.Set(a, b, p.RelativeVelocity, p.Point);
            // RelativeVelocity is B's as seen from A; B hears the opposite, so each side gets the
            // other's velocity relative to itself.
            _hearB.Set(b, a, -p.RelativeVelocity, p.Point);
        }
        var scene = Scene;
        SendTo(scene, a, b, kind, collision ? _hearA : null);
        SendTo(scene, b, a, kind, collision ? _hearB : null);
    }

    /// <summary>
    /// Works as a mark only because it is compared with StayHearersVersion, which must not take
    /// this value.
    /// </summary>
    private const long NotDeaf = -1;

    /// <summary>
    /// Asks the same two objects that SendTo addresses: the collider's own and that of the body
    /// carrying it.
    /// </summary>
    private static bool HearsStayed(Collider c) =>
        c.SceneObject.StayHearers > 0 || c.Binding.AttachedBody?.SceneObject is { StayHearers: > 0 };

    /// <summary>
    /// Sends once when collider and body share an object, otherwise to both. Exists is tested right
    /// before each call, since the first handler may destroy the second hearer.
    /// </summary>
    private static void SendTo(Scene scene, Collider self, Collider other, ContactKind kind, Collision? collision)
    {
        var own = self.SceneObject;
        if (own.Exists) scene.SendContact(own, kind, other, collision);
        var rb = self.Binding.AttachedBody;
        var rbObj = rb?.SceneObject;
        if (rbObj != null && rbObj != own && rbObj.Exists) scene.SendContact(rbObj, kind, other, collision);
    }
}
