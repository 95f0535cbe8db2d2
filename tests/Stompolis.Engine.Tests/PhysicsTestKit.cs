/*
 * Supplies the shared pieces for the physics tests: a behaviour that logs contacts, one that moves
 * its object, and helpers that build a world and its objects. A test gets a host and scene from
 * NewWorld, adds objects with Box or Sphere, and optionally gives them a RigidBody through Body.
 * It then runs the host, during which Walker moves objects and ContactLog fills its lists, and
 * finally compares the log.
 */
using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Physics;

namespace Stompolis.Engine.Tests;

/// <summary>Records every contact hook its object hears, as "Kind:OtherName" lines.</summary>
public sealed class ContactLog : Behaviour
{
    public readonly List<string> Events = new();
    public readonly List<Collision> Collisions = new();
    /// <summary>
    /// Gets one entry per "Begun" event, in the same order.
    /// </summary>
    public readonly List<Vector3> Speeds = new();

    protected internal override void OnTriggerEntered(Collider other) => Events.Add("Entered:" + other.Name);
    protected internal override void OnTriggerStayed(Collider other) => Events.Add("Stayed:" + other.Name);
    protected internal override void OnTriggerLeft(Collider other) => Events.Add("Left:" + other.Name);

    protected internal override void OnCollisionBegun(Collision c)
    {
        Events.Add("Begun:" + c.Other.Name);
        Speeds.Add(c.RelativeVelocity);
    }

    protected internal override void OnCollisionEnded(Collision c) => Events.Add("Ended:" + c.Other.Name);

    /// <summary>
    /// Matches the whole string, so "Stayed:Ball" does not count other objects or kinds.
    /// </summary>
    public int Count(string e) => Events.Count(x => x == e);

    /// <summary>The events with runs of "Stayed" collapsed, e.g. "Entered:A, Stayed:A, Left:A".</summary>
    public string Summary()
    {
        // Only a "Stayed" equal to the entry just before it is dropped. A doubled "Entered:A"
        // stays visible and fails a comparison, and stays that alternate between two objects are
        // not collapsed.
        var outList = new List<string>();
        foreach (var e in Events)
            if (outList.Count == 0 || outList[^1] != e || !e.StartsWith("Stayed")) outList.Add(e);
        return string.Join(", ", outList);
    }
}

/// <summary>Moves its object by a fixed velocity every physics step (a kinematic walker).</summary>
public sealed class Walker : Behaviour
{
    /// <summary>
    /// In units per second, as OnPhysicsStep scales it by the step time.
    /// </summary>
    public Vector3 Velocity;
    public bool UseMovePosition;

    protected internal override void OnPhysicsStep()
    {
        var rb = GetComponent<RigidBody>();
        var next = Transform.Position + Velocity * Time.DeltaTime;
        // Without a RigidBody the transform is moved directly, even when UseMovePosition is set.
        if (UseMovePosition && rb != null) rb.MovePosition(next);
        else Transform.Position = next;
    }
}

internal static class PhysicsKit
{
    public static (HeadlessHost Host, Scene Scene) NewWorld()
    {
        var host = new HeadlessHost { RethrowErrors = true };
        var scene = host.NewScene("Physics");
        return (host, scene);
    }

    /// <summary>
    /// Size is the full edge length, not the half extent. The object has no RigidBody until Body is
    /// called on it.
    /// </summary>
    public static SceneObject Box(Scene scene, string name, Vector3 pos, Vector3 size, bool trigger = false)
    {
        var o = scene.Create(name);
        o.Transform.Position = pos;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return o;
    }

    public static SceneObject Sphere(Scene scene, string name, Vector3 pos, float radius, bool trigger = false)
    {
        var o = scene.Create(name);
        o.Transform.Position = pos;
        var c = o.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return o;
    }

    /// <summary>
    /// Gravity is on unless the caller turns it off, for kinematic bodies too.
    /// </summary>
    public static RigidBody Body(SceneObject o, bool kinematic, bool gravity = true)
    {
        var rb = o.AddComponent<RigidBody>();
        rb.IsKinematic = kinematic;
        rb.UseGravity = gravity;
        return rb;
    }
}
