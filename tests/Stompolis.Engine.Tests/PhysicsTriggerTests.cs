/*
 * Tests which trigger and collision events objects hear, how often and in what order. A typical
 * test builds a world with PhysicsKit, attaches logging behaviours, runs the host for some frames
 * or seconds and compares the logs. The first class has objects pass through triggers and lists
 * static bounds; the second changes things mid-contact by destroying, disabling, reparenting into
 * bodies or switching between solid and trigger. Its later tests count stays, and follow pairs for
 * which no behaviour hears stays. Expected counts come from distance over speed, at roughly 50
 * physics steps a second.
 */
using System.Numerics;
using static Stompolis.Engine.Tests.PhysicsKit;
using Stompolis.Engine.Core;
using Stompolis.Engine.Physics;

namespace Stompolis.Engine.Tests;

/// <summary>
/// These tests leave colliders and their settings alone once the host is running, so the events
/// come from movement alone.
/// </summary>
public class PhysicsTriggerTests
{
    /// <summary>
    /// Runs once moving the transform and once through MovePosition, and both must give the same
    /// events. The ball touches the gate from x = -1.5 to 1.5, about 0.7 to 1.3 seconds in.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_kinematic_sphere_walked_through_a_static_trigger_box_enters_once_stays_and_leaves_once(bool useMovePosition)
    {
        var (host, scene) = NewWorld();
        var box = Box(scene, "Gate", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var gateLog = box.AddComponent<ContactLog>();
        var ball = Sphere(scene, "Ball", new Vector3(-5, 0, 0), 0.5f);
        Body(ball, kinematic: true);
        var ballLog = ball.AddComponent<ContactLog>();
        var walker = ball.AddComponent<Walker>();
        walker.Velocity = new Vector3(5, 0, 0);
        walker.UseMovePosition = useMovePosition;

        host.RunSeconds(2.5);

        Assert.Equal("Entered:Ball, Stayed:Ball, Left:Ball", gateLog.Summary());
        Assert.Equal("Entered:Gate, Stayed:Gate, Left:Gate", ballLog.Summary());
        // Overlap lasts while the centre is within 1.5 of the box centre: 3 units at 5 per second.
        Assert.InRange(gateLog.Count("Stayed:Ball"), 25, 32);
        // Shows that the ball really travelled: 2.5 seconds at 5 per second from -5 ends near 7.5.
        Assert.True(ball.Transform.Position.X > 5f);
    }

    /// <summary>
    /// Only the mover is a trigger, yet both sides must hear trigger events. They overlap while the
    /// centres are within 1 unit, from about 0.75 to 1.25 seconds, and the mover ends near x = 6,
    /// well clear.
    /// </summary>
    [Fact]
    public void Two_kinematic_bodies_one_with_a_trigger_report_the_overlap_to_both()
    {
        var (host, scene) = NewWorld();
        var a = Sphere(scene, "Mover", new Vector3(-4, 0, 0), 0.5f, trigger: true);
        Body(a, kinematic: true);
        a.AddComponent<Walker>().Velocity = new Vector3(4, 0, 0);
        var aLog = a.AddComponent<ContactLog>();
        var b = Box(scene, "Cart", Vector3.Zero, Vector3.One);
        Body(b, kinematic: true);
        var bLog = b.AddComponent<ContactLog>();

        host.RunSeconds(2.5);

        Assert.Equal("Entered:Cart, Stayed:Cart, Left:Cart", aLog.Summary());
        Assert.Equal("Entered:Mover, Stayed:Mover, Left:Mover", bLog.Summary());
    }

    /// <summary>
    /// The crate overlaps the zone while its centre is between y = 4 and y = 2, and meets the
    /// ground only at y = 0.5. That gap fixes the order in the crate's log: it leaves the zone
    /// before the ground contact begins.
    /// </summary>
    [Fact]
    public void A_dynamic_body_falling_through_a_trigger_onto_the_ground_enters_and_leaves_the_trigger_once()
    {
        var (host, scene) = NewWorld();
        Box(scene, "Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var zone = Box(scene, "Zone", new Vector3(0, 3, 0), new Vector3(4, 1, 4), trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        var crate = Box(scene, "Crate", new Vector3(0, 6, 0), Vector3.One);
        Body(crate, kinematic: false);
        var crateLog = crate.AddComponent<ContactLog>();

        host.RunSeconds(3);

        Assert.Equal("Entered:Crate, Stayed:Crate, Left:Crate", zoneLog.Summary());
        Assert.Equal("Entered:Zone, Stayed:Zone, Left:Zone, Begun:Ground", crateLog.Summary());
        // The trigger did not slow the fall: the crate rests on the ground.
        Assert.InRange(crate.Transform.Position.Y, 0.4f, 0.6f);
    }

    /// <summary>
    /// The zone is left out as a trigger and the crate because it has a moving body, so one entry
    /// remains. No frame is run first, so the list has to be right straight after the objects are
    /// made.
    /// </summary>
    [Fact]
    public void Static_solid_colliders_are_listed_with_their_world_bounds()
    {
        var (_, scene) = NewWorld();
        var wall = Box(scene, "Wall", new Vector3(10, 1, 0), new Vector3(1, 2, 4));
        wall.Transform.LocalScale = new Vector3(2, 1, 1);
        Box(scene, "Zone", Vector3.Zero, Vector3.One, trigger: true);
        var moving = Box(scene, "Crate", new Vector3(0, 5, 0), Vector3.One);
        Body(moving, kinematic: false);

        var list = scene.GetSystem<PhysicsSystem>().StaticSolidBounds().ToList();

        var (collider, bounds) = Assert.Single(list);
        Assert.Equal("Wall", collider.Name);
        // The X scale of 2 widens the wall from 1 to 2, so it spans x 9 to 11 around its centre at
        // 10.
        Assert.Equal(new Vector3(9, 0, -2), bounds.Min);
        Assert.Equal(new Vector3(11, 2, 2), bounds.Max);
    }
}

/// <summary>
/// Covers contacts whose sides are destroyed, switched off, disabled, retyped or given new hearers
/// while they touch.
/// </summary>
public class PhysicsTriggerLifecycleTests
{
    /// <summary>
    /// Gives the following tests a ball already in contact with the gate. The entry is asserted
    /// here, so those tests start from exactly one "Entered:Ball" in the log and need only look at
    /// what follows.
    /// </summary>
    private static (HeadlessHost, Scene, SceneObject Gate, ContactLog GateLog, SceneObject Ball) BallParkedInGate()
    {
        var (host, scene) = NewWorld();
        var gate = Box(scene, "Gate", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var log = gate.AddComponent<ContactLog>();
        var ball = Sphere(scene, "Ball", new Vector3(0, 0, 0), 0.5f);
        Body(ball, kinematic: true);
        host.RunFrames(10);
        Assert.Equal(1, log.Count("Entered:Ball"));
        return (host, scene, gate, log, ball);
    }

    [Fact]
    public void A_destroyed_object_inside_a_trigger_produces_no_left_event()
    {
        var (host, _, _, log, ball) = BallParkedInGate();
        // Comparing the whole count rules out further stays as well as a leave event.
        int before = log.Events.Count;
        ball.Destroy();
        host.RunFrames(10);
        Assert.Equal(before, log.Events.Count);
    }

    /// <summary>
    /// No frame runs between the two calls. Switching off alone is heard as a leave, as the next
    /// test shows, so the destruction has to cancel that event before it is delivered.
    /// </summary>
    [Fact]
    public void An_object_switched_off_then_destroyed_before_the_next_step_leaves_silently()
    {
        var (host, _, _, log, ball) = BallParkedInGate();
        ball.SetActive(false);
        ball.Destroy();
        host.RunFrames(5);
        Assert.Equal(0, log.Count("Left:Ball"));
    }

    [Fact]
    public void A_switched_off_object_inside_a_trigger_is_heard_leaving_and_entering_again_when_switched_on()
    {
        var (host, _, _, log, ball) = BallParkedInGate();
        ball.SetActive(false);
        host.RunFrames(5);
        Assert.Equal(1, log.Count("Left:Ball"));
        ball.SetActive(true);
        host.RunFrames(5);
        // The setup made the first entry, so two means exactly one new entry after switching back
        // on.
        Assert.Equal(2, log.Count("Entered:Ball"));
        Assert.Equal(1, log.Count("Left:Ball"));
    }

    [Fact]
    public void A_disabled_collider_stops_taking_part_and_the_other_side_hears_it_leave()
    {
        var (host, _, _, log, ball) = BallParkedInGate();
        ball.GetComponent<SphereCollider>()!.Enabled = false;
        host.RunFrames(5);
        Assert.Equal(1, log.Count("Left:Ball"));
        // Drops everything up to and including the leave; what remains must be empty, so no stay
        // or new entry follows it.
        Assert.Empty(log.Events.SkipWhile(e => e != "Left:Ball").Skip(1));
    }

    /// <summary>
    /// The crate starts resting on the ground, whose top is at y = 0. One flag change must end the
    /// collision first and then open a trigger contact, and the log checks that order.
    /// </summary>
    [Fact]
    public void A_solid_collider_turned_into_a_trigger_ends_its_collision_starts_a_trigger_contact_and_stops_blocking()
    {
        var (host, scene) = NewWorld();
        var ground = Box(scene, "Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var crate = Box(scene, "Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        Body(crate, kinematic: false);
        var log = crate.AddComponent<ContactLog>();
        host.RunSeconds(0.5);
        Assert.Equal("Begun:Ground", log.Summary());
        Assert.InRange(crate.Transform.Position.Y, 0.4f, 0.6f);

        ground.GetComponent<BoxCollider>()!.IsTrigger = true;
        host.RunSeconds(0.5);

        Assert.Equal("Begun:Ground, Ended:Ground, Entered:Ground, Stayed:Ground", log.Summary());
        // The crate has sunk below its resting height but still overlaps the ground box, which
        // reaches down to y = -1, so the log has no leave event yet.
        Assert.True(crate.Transform.Position.Y < 0f, "the crate falls through the trigger");

        host.RunSeconds(1);
        // The contact ends once the crate's centre passes y = -1.5, which the extra second gives
        // it time to do.
        Assert.EndsWith("Left:Ground", log.Summary());
    }

    /// <summary>
    /// The reverse change: the leave must come before the collision begins. The ball is kinematic
    /// and the zone has no body, and a collision is still reported between them.
    /// </summary>
    [Fact]
    public void A_trigger_turned_solid_ends_the_trigger_contact_and_begins_a_collision()
    {
        var (host, scene) = NewWorld();
        var zone = Box(scene, "Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var ball = Sphere(scene, "Ball", Vector3.Zero, 0.5f);
        Body(ball, kinematic: true);
        var log = ball.AddComponent<ContactLog>();
        host.RunFrames(5);
        zone.GetComponent<BoxCollider>()!.IsTrigger = false;
        host.RunFrames(5);
        Assert.Equal("Entered:Zone, Stayed:Zone, Left:Zone, Begun:Zone", log.Summary());
    }

    /// <summary>
    /// The hero has no collider of its own, so what it hears comes through the jaw, its child. The
    /// gate names the jaw, the object holding the collider, and not the hero. The jaw starts at x =
    /// -4 and touches the gate from -1.25 to 1.25.
    /// </summary>
    [Fact]
    public void A_collider_on_a_child_is_heard_by_its_own_object_and_by_the_rigid_body_object()
    {
        var (host, scene) = NewWorld();
        var gate = Box(scene, "Gate", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var gateLog = gate.AddComponent<ContactLog>();
        var hero = scene.Create("Hero");
        hero.Transform.Position = new Vector3(-5, 0, 0);
        Body(hero, kinematic: true);
        hero.AddComponent<Walker>().Velocity = new Vector3(5, 0, 0);
        var heroLog = hero.AddComponent<ContactLog>();
        var jaw = scene.Create("Jaw", hero);
        jaw.Transform.LocalPosition = new Vector3(1, 0, 0);
        jaw.AddComponent<SphereCollider>().Radius = 0.25f;
        var jawLog = jaw.AddComponent<ContactLog>();

        host.RunSeconds(3);

        Assert.Equal("Entered:Jaw, Stayed:Jaw, Left:Jaw", gateLog.Summary());
        Assert.Equal("Entered:Gate, Stayed:Gate, Left:Gate", jawLog.Summary());
        Assert.Equal("Entered:Gate, Stayed:Gate, Left:Gate", heroLog.Summary());
        // The jaw (radius 0.25) overlaps the gate over 2.5 units of travel: half a second at 5 per second.
        Assert.InRange(gateLog.Events.Count(e => e.StartsWith("Stayed")), 23, 26);
    }

    /// <summary>
    /// Only the bullet gets a rigid body here. Two triggers must still report each other while the
    /// centres are within 0.7 units, which lasts about 0.23 seconds at this speed.
    /// </summary>
    [Fact]
    public void Two_trigger_volumes_on_kinematic_bodies_hear_each_other()
    {
        var (host, scene) = NewWorld();
        var a = Sphere(scene, "Bullet", new Vector3(-3, 0, 0), 0.2f, trigger: true);
        Body(a, kinematic: true);
        a.AddComponent<Walker>().Velocity = new Vector3(6, 0, 0);
        var aLog = a.AddComponent<ContactLog>();
        Sphere(scene, "Mouth", Vector3.Zero, 0.5f, trigger: true);

        host.RunSeconds(2);

        Assert.Equal("Entered:Mouth, Stayed:Mouth, Left:Mouth", aLog.Summary());
    }

    /// <summary>
    /// Neither box has a rigid body, so movement of the transform alone has to start and end the
    /// contact. The boxes are 4 long and touch when their centres are 4 apart, which the car
    /// reaches after 1 second.
    /// </summary>
    [Fact]
    public void Colliders_without_rigid_bodies_touch_once_one_of_them_is_moved_by_its_transform()
    {
        var (host, scene) = NewWorld();
        var parked = Box(scene, "Parked", Vector3.Zero, new Vector3(2, 1, 4));
        var parkedLog = parked.AddComponent<ContactLog>();
        var car = Box(scene, "Car", new Vector3(0, 0, -8), new Vector3(2, 1, 4));
        var walker = car.AddComponent<Walker>();
        walker.Velocity = new Vector3(0, 0, 4);
        var carLog = car.AddComponent<ContactLog>();

        // The car stops near z = -3.2, about 0.8 into the parked one, which leaves it clearly in
        // contact while it stands still.
        host.RunSeconds(1.2);
        Assert.Equal("Begun:Parked", carLog.Summary());
        Assert.Equal("Begun:Car", parkedLog.Summary());

        // Standing still while touching keeps the contact; driving away ends it.
        walker.Velocity = Vector3.Zero;
        host.RunSeconds(1);
        Assert.Equal("Begun:Car", parkedLog.Summary());
        // One second backwards takes the car to about z = -7.2, well past the point of separation
        // at -4.
        walker.Velocity = new Vector3(0, 0, -4);
        host.RunSeconds(1);
        Assert.Equal("Begun:Car, Ended:Car", parkedLog.Summary());
        // The parked car comes towards the driving one at 4 units per second, as the driver hears it.
        Assert.Equal(-4f, carLog.Speeds[0].Z, 2);
    }
    /// <summary>Hears trigger-stayed and nothing else.</summary>
    public sealed class StayCounter : Behaviour
    {
        /// <summary>
        /// Read directly by the tests; it keeps its value after the component is removed, which is
        /// how a test sees that stays have stopped.
        /// </summary>
        public int Stays;
        protected internal override void OnTriggerStayed(Collider other) => Stays++;
    }

    /// <summary>
    /// Selects how the counter joins: on the body's object from the start, added after the overlap
    /// has already lasted a while, or copied in with an instantiated template.
    /// </summary>
    public enum StayHearer { RigidBodyObjectOnly, AddedWhileInside, FromTemplate }

    /// <summary>
    /// Whether anyone hears trigger-stayed is kept per scene: a hearer coming or going in one
    /// host's scene (two hosts run side by side in tests and tools) makes the other's physics look
    /// again at none of its quiet pairs, while its own scene hears of a template copy that brings one.
    /// </summary>
    [Fact]
    public void A_stay_hearer_in_one_host_s_scene_is_news_to_that_scene_alone()
    {
        var (_, a) = NewWorld();
        var (_, b) = NewWorld();
        // The checks below compare against these starting values, so they do not depend on what
        // the version begins at.
        long aBefore = a.StayHearersVersion, bBefore = b.StayHearersVersion;
        var crate = a.Create("Crate");
        var counter = crate.AddComponent<StayCounter>();
        crate.RemoveComponent(counter);
        // Adding and removing count as one change each, visible at once without running a frame.
        Assert.Equal(aBefore + 2, a.StayHearersVersion);

        // The template is created outside any scene, so giving it a counter changes no version.
        // Only the copy made by Instantiate adds one, bringing the total to three.
        var template = new SceneObject("Crate");
        template.AddComponent<StayCounter>();
        a.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(aBefore + 3, a.StayHearersVersion);
        Assert.Equal(bBefore, b.StayHearersVersion);
    }

    /// <summary>
    /// All three ways must give the same count over the same time. The crate sits still inside the
    /// area, so stays cannot depend on movement to be delivered.
    /// </summary>
    [Theory]
    [InlineData(StayHearer.RigidBodyObjectOnly)]
    [InlineData(StayHearer.AddedWhileInside)]
    [InlineData(StayHearer.FromTemplate)]
    public void Trigger_stayed_reaches_a_hearer_however_it_joined_and_stops_when_it_is_removed(StayHearer how)
    {
        // A resting box inside a big trigger area, neither of which hears anything but the one
        // counter: stays still come every step to the counter, and to nothing once it is gone.
        var (host, scene) = NewWorld();
        Box(scene, "Area", Vector3.Zero, new Vector3(20, 4, 20), trigger: true);
        SceneObject holder;
        StayCounter? counter = null;
        if (how == StayHearer.FromTemplate)
        {
            var template = new SceneObject("Crate");
            template.AddComponent<BoxCollider>().Size = Vector3.One;
            template.AddComponent<RigidBody>().IsKinematic = true;
            template.AddComponent<StayCounter>();
            holder = scene.Instantiate(template, new Vector3(1, 0, 0), Quaternion.Identity);
            // The counter is taken from the copy, since the template itself is not in the scene
            // and its own counter would not be called.
            counter = holder.GetComponent<StayCounter>();
        }
        else
        {
            holder = scene.Create("Crate");
            holder.Transform.Position = new Vector3(1, 0, 0);
            Body(holder, kinematic: true);
            // The collider sits on a child that hears nothing; the body's object hears for it.
            var part = scene.Create("Part", holder);
            part.AddComponent<BoxCollider>().Size = Vector3.One;
            if (how == StayHearer.RigidBodyObjectOnly) counter = holder.AddComponent<StayCounter>();
        }

        host.RunSeconds(0.5);
        // The first half second passes with no behaviour hearing stays, so the pair has gone quiet
        // before the counter arrives. Counting starts only then, so the expected range is the same
        // as in the other cases.
        if (how == StayHearer.AddedWhileInside)
        {
            counter = holder.AddComponent<StayCounter>();
            host.RunSeconds(0.5);
        }
        int stays = counter!.Stays;
        // Half a second at about 50 steps a second gives roughly 25 stays.
        Assert.InRange(stays, 20, 26);

        holder.RemoveComponent(counter);
        host.RunSeconds(0.5);
        // The removed counter must not grow any further, although the crate is still inside the
        // area.
        Assert.Equal(stays, counter.Stays);

        // A new counter on the same resting pair starts from zero and must be heard again: 0.2
        // seconds gives about 10 stays.
        var again = holder.AddComponent<StayCounter>();
        host.RunSeconds(0.2);
        Assert.InRange(again.Stays, 9, 11);
    }
    /// <summary>Hears a trigger being entered and left, not stays.</summary>
    public sealed class DoorLog : Behaviour
    {
        /// <summary>
        /// ContactLog overrides the stay hook and would bring a stay hearer into the scene; this
        /// log does not, so its pairs can rest unheard.
        /// </summary>
        public readonly List<string> Events = new();
        protected internal override void OnTriggerEntered(Collider other) => Events.Add("Entered:" + other.Name);
        protected internal override void OnTriggerLeft(Collider other) => Events.Add("Left:" + other.Name);
    }

    /// <summary>
    /// Twelve walkers cross three areas at different speeds (two that overlap, then one further on),
    /// so that pairs end at the head, in the middle and at the tail of each collider's list of
    /// pairs, and ended pairs are used again for others. Then one side leaves the world, then the
    /// other, then both come back: each pair still touching ends once and begins once again, and no other.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Pairs_made_and_ended_over_many_steps_each_end_once_when_one_side_leaves_the_world(bool areasLeaveFirst)
    {
        var (host, scene) = NewWorld();
        var areas = new[]
        {
            Box(scene, "AreaA", Vector3.Zero, new Vector3(10, 2, 10), trigger: true),
            Box(scene, "AreaB", new Vector3(4, 0, 0), new Vector3(10, 2, 10), trigger: true),
            Box(scene, "AreaC", new Vector3(16, 0, 0), new Vector3(10, 2, 10), trigger: true),
        };
        var areaLogs = areas.Select(a => a.AddComponent<DoorLog>()).ToArray();
        var walkers = new List<SceneObject>();
        for (int i = 0; i < 12; i++)
        {
            // The Z positions run from -4.4 to 4.4, inside the areas' half depth of 5, so only X
            // decides which areas a walker touches. Lanes are 0.8 apart and the spheres 0.6 wide,
            // so the walkers never touch one another.
            var w = Sphere(scene, "W" + i, new Vector3(-7 - 0.9f * i, 0, -4.4f + 0.8f * i), 0.3f);
            Body(w, kinematic: true, gravity: false);
            // The last one stands far behind all the time.
            w.AddComponent<Walker>().Velocity = i == 11 ? Vector3.Zero : new Vector3(1.5f + 0.55f * (i % 5), 0, 0);
            w.AddComponent<DoorLog>();
            walkers.Add(w);
        }
        host.RunSeconds(8);
        // Positions must stay fixed from here on, because the expected overlaps are worked out
        // once and used for all the later phases.
        foreach (var w in walkers) w.GetComponent<Walker>()!.Velocity = Vector3.Zero;

        bool Inside(SceneObject w, SceneObject area)
        {
            // A walker touches an area when the centres are less than 5.3 apart in X: half the
            // area's width, 5, plus the radius of 0.3. A walker standing too close to that edge
            // fails the test, since its expected state would be unclear.
            float dx = MathF.Abs(w.Transform.Position.X - area.Transform.Position.X);
            Assert.True(MathF.Abs(dx - 5.3f) > 0.05f, $"{w.Name} stands on the edge of {area.Name}");
            return dx < 5.3f;
        }
        int Count(DoorLog log, string e) => log.Events.Count(x => x == e);
        // What each walker heard of each area, and each area of each walker: [walker, area].
        int[,] Heard(string kind, bool byWalkers)
        {
            // Rows follow walkers and columns follow areas whichever side is asked, so tables from
            // either side can be compared cell by cell.
            var n = new int[walkers.Count, areas.Length];
            for (int i = 0; i < walkers.Count; i++)
                for (int k = 0; k < areas.Length; k++)
                    n[i, k] = byWalkers
                        ? Count(walkers[i].GetComponent<DoorLog>()!, kind + ":" + areas[k].Name)
                        : Count(areaLogs[k], kind + ":" + walkers[i].Name);
            return n;
        }
        // For example, walker 0 ends at x = 5, inside AreaA and AreaB; walker 2 ends at 12, inside
        // AreaC only; walker 11 never moves and is in none.
        var inside = walkers.Select(w => areas.Select(a => Inside(w, a)).ToArray()).ToArray();
        // Walkers gone through an area, standing in two, in one, and in none.
        Assert.Contains(walkers, w => Count(w.GetComponent<DoorLog>()!, "Left:AreaB") == 1 && Count(w.GetComponent<DoorLog>()!, "Entered:AreaC") == 1);
        // These checks make sure the sample holds each situation, so that a change to the speeds
        // or start positions cannot quietly empty the test.
        Assert.Contains(inside, x => x.Count(b => b) == 2);
        Assert.Contains(inside, x => x.Count(b => b) == 1);
        Assert.Contains(inside, x => x.All(b => !b));
        var entered = Heard("Entered", byWalkers: true);
        var left = Heard("Left", byWalkers: true);
        for (int i = 0; i < walkers.Count; i++)
            for (int k = 0; k < areas.Length; k++)
            {
                Assert.InRange(entered[i, k], 0, 1);
                // A pair entered and no longer touching must have ended once. Walker 2 entered all
                // three areas and stands in AreaC, so it has left AreaA and AreaB once each and
                // AreaC not at all.
                Assert.Equal(entered[i, k] - (inside[i][k] ? 1 : 0), left[i, k]);
            }

        // The side that stays in the world hears each pair still touching end, once.
        var first = areasLeaveFirst ? areas : walkers.ToArray();
        var second = areasLeaveFirst ? walkers.ToArray() : areas;
        // Reads the logs of the side that stays: the walkers' when the areas go first, the areas'
        // otherwise.
        var leftBefore = Heard("Left", byWalkers: areasLeaveFirst);
        foreach (var o in first) o.SetActive(false);
        host.RunFrames(5);
        var leftAfter = Heard("Left", byWalkers: areasLeaveFirst);
        for (int i = 0; i < walkers.Count; i++)
            for (int k = 0; k < areas.Length; k++)
                Assert.Equal(inside[i][k] ? 1 : 0, leftAfter[i, k] - leftBefore[i, k]);

        // The other side leaving too ends nothing more; coming back, each pair that overlaps begins once.
        string[] kinds = ["Left", "Entered"];
        // The tables come in the order left by walkers, left by areas, entered by walkers, entered
        // by areas. The last check relies on this when it takes index 2.
        var bothBefore = kinds.SelectMany(kind => new[] { Heard(kind, true), Heard(kind, false) }).ToArray();
        foreach (var o in second) o.SetActive(false);
        host.RunFrames(5);
        // Compares all four tables, so neither side may hear another leave or entry while both are
        // out of the world.
        Assert.Equal(bothBefore, kinds.SelectMany(kind => new[] { Heard(kind, true), Heard(kind, false) }));
        // Both sides return before any frame runs, so each overlapping pair is expected to begin
        // once and not separately for each side.
        foreach (var o in first.Concat(second)) o.SetActive(true);
        host.RunFrames(5);
        var enteredAgain = Heard("Entered", byWalkers: true);
        for (int i = 0; i < walkers.Count; i++)
            for (int k = 0; k < areas.Length; k++)
                Assert.Equal(inside[i][k] ? 1 : 0, enteredAgain[i, k] - bothBefore[2][i, k]);
    }

    /// <summary>
    /// The area reaches 2 units from the origin, so the crate is inside at x = 0 and x = 1 and
    /// outside at x = 10. With only a DoorLog present, the pair rests without a stay hearer, and
    /// each later move must still be noticed.
    /// </summary>
    [Fact]
    public void A_resting_pair_that_nobody_hears_staying_still_reports_leaving_and_entering_when_moved()
    {
        var (host, scene) = NewWorld();
        var area = Box(scene, "Area", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var log = area.AddComponent<DoorLog>();
        var crate = Box(scene, "Crate", Vector3.Zero, Vector3.One);
        Body(crate, kinematic: true);

        host.RunSeconds(1);
        Assert.Equal(["Entered:Crate"], log.Events);

        crate.Transform.Position = new Vector3(10, 0, 0);
        host.RunFrames(3);
        crate.Transform.Position = new Vector3(1, 0, 0);
        host.RunFrames(3);
        // A child collider added to the resting crate is a new pair of its own.
        var lid = scene.Create("Lid", crate);
        // The lid sits at the crate's centre, already inside the area, and needs an entry of its
        // own although the crate's pair is still open.
        lid.AddComponent<SphereCollider>().Radius = 0.3f;
        host.RunSeconds(1);
        // Disabling the area ends both open pairs at once, so the crate and the lid are each heard
        // leaving.
        area.GetComponent<BoxCollider>()!.Enabled = false;
        host.RunFrames(3);

        // The full list is compared without collapsing, so a repeated, missing or reordered event
        // fails.
        Assert.Equal(["Entered:Crate", "Left:Crate", "Entered:Crate", "Entered:Lid", "Left:Crate", "Left:Lid"], log.Events);
    }
}
