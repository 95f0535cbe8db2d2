using Jitter2;
using Stompolis.Engine.Core;

namespace Stompolis.Engine.Physics;

/// <summary>
/// Tells the scene about the contacts of a step: entered / stayed / left for pairs with a trigger,
/// begun / ended for solid pairs, to both colliders' objects and to the object of a rigid body
/// that carries a collider of a child object. Solid pairs with a dynamic body touch while the
/// world holds an arbiter for them; the others while the contact finder saw them in this step.
/// </summary>
internal sealed class ContactDelivery(ContactPairs pairs, World world)
{
    private readonly Collision _hearA = new(), _hearB = new();

    public void Deliver(Scene scene, uint step)
    {
        var pending = pairs.PendingEnds;
        if (pending.Count > 0)
        {
            // A collider that left the world: the other side hears the end, unless the collider was destroyed.
            for (int i = 0; i < pending.Count; i++)
            {
                var (p, departed) = pending[i];
                if (!departed.Exists) continue;
                SendEnd(scene, p, p.ReportedAsTrigger);
            }
            pending.Clear();
        }

        int count = pairs.Count;
        long hearers = Interlocked.Read(ref scene.StayHearersVersion);
        for (int i = 0; i < count; i++)
        {
            var p = pairs[i];
            if (p.Removed) continue;
            // Seen touching by the contact finder in this step: one of the two moved (a walker on
            // the ground), and neither collider need be looked at.
            bool moved = p.LastSeen == step || p.BindingA.MovedStep == step || p.BindingB.MovedStep == step;
            // A standing tree inside a traffic area: touching, a trigger, nobody listening.
            if (p.DeafAt == hearers && !moved) continue;
            p.DeafAt = ContactPair.NotDeaf;
            if (p.KindsVersion != pairs.KindsVersion)
            {
                var a = p.A;
                var b = p.B;
                p.IsTriggerPair = a.IsTrigger || b.IsTrigger;
                p.FromWorld = !p.IsTriggerPair && (PhysicsSystem.IsDynamic(a) || PhysicsSystem.IsDynamic(b));
                p.KindsVersion = pairs.KindsVersion;
            }
            bool trigger = p.IsTriggerPair;
            bool touching;
            if (p.FromWorld) touching = p.BeganStep == step || ArbiterExists(p.A, p.B);
            else if (moved) touching = p.LastSeen == step;
            else touching = p.Touching;

            if (p.Reported && p.ReportedAsTrigger != trigger)
            {
                // The trigger flag changed while touching: the old kind of contact ends first.
                SendEnd(scene, p, p.ReportedAsTrigger);
                if (p.Removed) continue;
                p.Reported = false;
            }
            p.Touching = touching;
            if (touching)
            {
                if (!p.Reported)
                {
                    p.Reported = true;
                    p.ReportedAsTrigger = trigger;
                    SendBegin(scene, p, trigger);
                }
                else if (trigger && !SendStayed(scene, p)) p.DeafAt = hearers;
            }
            else
            {
                if (p.Reported) SendEnd(scene, p, p.ReportedAsTrigger);
                pairs.Remove(p);
            }
        }
        pairs.Compact();
    }

    private bool ArbiterExists(Collider a, Collider b)
    {
        ulong x = a.Binding.Shape!.ShapeId, y = b.Binding.Shape!.ShapeId;
        if (x > y) (x, y) = (y, x);
        return world.GetArbiter(x, y, out _);
    }

    private void SendBegin(Scene scene, ContactPair p, bool trigger) =>
        Send(scene, p, trigger ? ContactKind.TriggerEntered : ContactKind.CollisionBegun);

    private void SendEnd(Scene scene, ContactPair p, bool trigger) =>
        Send(scene, p, trigger ? ContactKind.TriggerLeft : ContactKind.CollisionEnded);

    /// <summary>
    /// Trigger-stayed comes every step for every touching pair (trees standing in a traffic area,
    /// walkers' ears on the ground): only objects with a component that hears it are called.
    /// False when nobody on either side does.
    /// </summary>
    private static bool SendStayed(Scene scene, ContactPair p) => StayedTo(scene, p.A, p.B) | StayedTo(scene, p.B, p.A);

    private static bool StayedTo(Scene scene, Collider self, Collider other)
    {
        bool heard = false;
        var own = self.SceneObject;
        if (own.StayHearers > 0)
        {
            heard = true;
            if (own.Exists) scene.SendContact(own, ContactKind.TriggerStayed, other);
        }
        var rbObj = self.Binding.AttachedBody?.SceneObject;
        if (rbObj != null && rbObj != own && rbObj.StayHearers > 0)
        {
            heard = true;
            if (rbObj.Exists) scene.SendContact(rbObj, ContactKind.TriggerStayed, other);
        }
        return heard;
    }

    private void Send(Scene scene, ContactPair p, ContactKind kind)
    {
        var a = p.A;
        var b = p.B;
        bool collision = kind is ContactKind.CollisionBegun or ContactKind.CollisionEnded;
        if (collision)
        {
            _hearA.Set(a, b, p.RelativeVelocity, p.Point);
            _hearB.Set(b, a, -p.RelativeVelocity, p.Point);
        }
        SendTo(scene, a, b, kind, collision ? _hearA : null);
        SendTo(scene, b, a, kind, collision ? _hearB : null);
    }

    private static void SendTo(Scene scene, Collider self, Collider other, ContactKind kind, Collision? collision)
    {
        var own = self.SceneObject;
        if (own.Exists) scene.SendContact(own, kind, other, collision);
        var rb = self.Binding.AttachedBody;
        var rbObj = rb?.SceneObject;
        if (rbObj != null && rbObj != own && rbObj.Exists) scene.SendContact(rbObj, kind, other, collision);
    }
}
