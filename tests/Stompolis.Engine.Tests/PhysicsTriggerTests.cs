using System.Numerics;
using Stompolis.Engine;
using static Stompolis.Engine.Tests.PhysicsKit;

namespace Stompolis.Engine.Tests;

public class PhysicsTriggerTests
{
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
        Assert.True(ball.Transform.Position.X > 5f);
    }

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
        Assert.Equal(new Vector3(9, 0, -2), bounds.Min);
        Assert.Equal(new Vector3(11, 2, 2), bounds.Max);
    }
}
