using System.Numerics;
using static Stompolis.Engine.Tests.PhysicsKit;
using Stompolis.Engine.Core;
using Stompolis.Engine.Physics;

namespace Stompolis.Engine.Tests;

public class PhysicsCollisionTests
{
    [Theory]
    [InlineData(3f)]
    [InlineData(8f)]
    public void A_dynamic_ball_hitting_a_wall_begins_a_collision_with_the_speed_of_its_approach_and_ends_it_when_it_leaves(float speed)
    {
        var (host, scene) = NewWorld();
        scene.GetSystem<PhysicsSystem>().Gravity = Vector3.Zero;
        var wall = Box(scene, "Wall", new Vector3(3, 0, 0), new Vector3(1, 4, 4));
        var wallLog = wall.AddComponent<ContactLog>();
        var ball = Sphere(scene, "Ball", Vector3.Zero, 0.5f);
        var rb = Body(ball, kinematic: false);
        rb.Velocity = new Vector3(speed, 0, 0);
        var ballLog = ball.AddComponent<ContactLog>();

        host.RunSeconds(1.5);
        Assert.Equal("Begun:Wall", ballLog.Summary());
        Assert.Equal("Begun:Ball", wallLog.Summary());
        // The ball hears the wall coming at it; the wall hears the ball.
        Assert.Equal(-speed, ballLog.Speeds[0].X, 1);
        Assert.Equal(speed, wallLog.Speeds[0].X, 1);
        Assert.True(ball.Transform.Position.X < 2.6f, "the wall stopped the ball");

        rb.Velocity = new Vector3(-2, 0, 0);
        host.RunSeconds(0.5);
        Assert.Equal("Begun:Wall, Ended:Wall", ballLog.Summary());
        Assert.Equal("Begun:Ball, Ended:Ball", wallLog.Summary());
    }

    [Fact]
    public void A_collider_that_leaves_the_world_ends_its_own_collisions_only_even_after_a_pair_it_had_was_used_for_others()
    {
        var (host, scene) = NewWorld();
        var ground = Box(scene, "Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var groundLog = ground.AddComponent<ContactLog>();
        ContactLog Crate(string name, float x, float y)
        {
            var crate = Box(scene, name, new Vector3(x, y, 0), Vector3.One);
            Body(crate, kinematic: false);
            return crate.AddComponent<ContactLog>();
        }
        var a = Crate("A", -6, 0.5f);
        var c = Crate("C", 6, 0.5f);
        // X lands on A, then leaves: their pair ends and goes back to be used again, by the next
        // two colliders to touch, D landing on C.
        var x = Crate("X", -6, 2f);
        host.RunSeconds(1);
        x.SceneObject.SetActive(false);
        host.RunSeconds(0.5);
        var d = Crate("D", 6, 2f);
        host.RunSeconds(1);
        Assert.Equal(["Begun:Ground", "Begun:X", "Ended:X"], a.Events);
        Assert.Equal(["Begun:Ground", "Begun:D"], c.Events);

        // A leaves: the ground's collision with it ends, and nothing else.
        a.SceneObject.SetActive(false);
        host.RunSeconds(0.5);
        Assert.Equal("Ended:A", groundLog.Events[^1]);
        Assert.Equal(["Begun:Ground", "Begun:D"], c.Events);
        Assert.Equal(["Begun:C"], d.Events);
    }

    [Fact]
    public void Unloading_a_scene_of_resting_crates_takes_every_collider_and_body_out_of_its_world_and_tells_no_end()
    {
        var (host, scene) = NewWorld();
        var ground = Box(scene, "Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var groundLog = ground.AddComponent<ContactLog>();
        var crates = Enumerable.Range(0, 5).Select(i => Box(scene, $"Crate {i}", new Vector3(i * 3, 0.5f, 0), Vector3.One)).ToList();
        var bodies = crates.Select(c => Body(c, kinematic: false)).ToList();
        host.RunSeconds(1);
        Assert.Equal(5, groundLog.Events.Count);
        var colliders = crates.Select(c => c.GetComponent<Collider>()!).Append(ground.GetComponent<Collider>()!).ToList();
        Assert.All(colliders, c => Assert.True(c.IsInWorld));

        scene.Unload();
        Assert.All(colliders, c => Assert.False(c.IsInWorld));
        Assert.All(bodies, rb => Assert.False(rb.Registered));
        Assert.Equal(5, groundLog.Events.Count);
    }

    [Fact]
    public void A_crate_dropped_on_the_ground_begins_one_collision_at_the_speed_of_its_fall_and_rests()
    {
        var (host, scene) = NewWorld();
        Box(scene, "Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var crate = Box(scene, "Crate", new Vector3(0, 5.5f, 0), Vector3.One);
        Body(crate, kinematic: false);
        var log = crate.AddComponent<ContactLog>();

        host.RunSeconds(3);

        Assert.Equal("Begun:Ground", log.Summary());
        float expected = MathF.Sqrt(2 * 9.81f * 5f);
        Assert.InRange(log.Speeds[0].Y, expected * 0.93f, expected * 1.07f);
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void A_kinematic_body_passing_through_a_static_wall_begins_and_ends_a_collision()
    {
        var (host, scene) = NewWorld();
        var wall = Box(scene, "Wall", Vector3.Zero, new Vector3(1, 4, 4));
        var wallLog = wall.AddComponent<ContactLog>();
        var cart = Box(scene, "Cart", new Vector3(-4, 0, 0), Vector3.One);
        Body(cart, kinematic: true);
        cart.AddComponent<Walker>().Velocity = new Vector3(4, 0, 0);
        var cartLog = cart.AddComponent<ContactLog>();

        host.RunSeconds(3);

        Assert.Equal("Begun:Wall, Ended:Wall", cartLog.Summary());
        Assert.Equal("Begun:Cart, Ended:Cart", wallLog.Summary());
        Assert.Equal(4f, wallLog.Speeds[0].X, 2);
        Assert.True(cart.Transform.Position.X > 4f, "kinematic bodies are not stopped");
    }

    [Fact]
    public void A_kinematic_pusher_shoves_a_loose_crate_and_both_hear_the_collision()
    {
        var (host, scene) = NewWorld();
        Box(scene, "Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var crate = Box(scene, "Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        Body(crate, kinematic: false);
        var crateLog = crate.AddComponent<ContactLog>();
        var pusher = Box(scene, "Pusher", new Vector3(-3, 0.6f, 0), new Vector3(1, 1, 2));
        Body(pusher, kinematic: true);
        pusher.AddComponent<Walker>().Velocity = new Vector3(2, 0, 0);
        var pusherLog = pusher.AddComponent<ContactLog>();

        host.RunSeconds(3);

        Assert.Contains("Begun:Pusher", crateLog.Events);
        Assert.Contains("Begun:Crate", pusherLog.Events);
        Assert.True(crate.Transform.Position.X > 2f, $"the crate was pushed along, at {crate.Transform.Position.X}");
    }

    [Fact]
    public void A_rigid_body_added_at_run_time_takes_over_the_colliders_and_moves_with_an_impulse()
    {
        var (host, scene) = NewWorld();
        Box(scene, "Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var car = scene.Create("Car");
        car.Transform.Position = new Vector3(0, 0.5f, 0);
        car.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 4);
        var roof = scene.Create("Roof", car);
        roof.Transform.LocalPosition = new Vector3(0, 0.75f, 0);
        roof.AddComponent<BoxCollider>().Size = new Vector3(2, 0.5f, 2);
        host.RunFrames(5);
        var physics = scene.GetSystem<PhysicsSystem>();
        Assert.Equal(2, physics.StaticSolidBounds().Count(x => x.Collider.SceneObject.Root == car));

        var rb = car.AddComponent<RigidBody>();
        rb.Mass = 2;
        rb.AddImpulse(new Vector3(0, 0, 10));

        Assert.Equal(5f, rb.Velocity.Z, 3);
        Assert.Equal(2, rb.AttachedColliders.Count);
        Assert.DoesNotContain(physics.StaticSolidBounds(), x => x.Collider.SceneObject.Root == car);
        host.RunSeconds(0.5);
        Assert.True(car.Transform.Position.Z > 1f, $"the wreck slid on, at {car.Transform.Position.Z}");
        Assert.True(physics.Raycast(new Vector3(0, 5, car.Transform.Position.Z), -Vector3.UnitY, out var hit, 10));
        Assert.Equal("Roof", hit.Collider.Name);
    }

    [Fact]
    public void Switching_a_body_between_kinematic_and_dynamic_at_run_time_frees_it_and_freezes_it()
    {
        var (host, scene) = NewWorld();
        var piece = Box(scene, "Piece", new Vector3(0, 5, 0), Vector3.One);
        var rb = Body(piece, kinematic: true);
        host.RunSeconds(0.5);
        Assert.Equal(5f, piece.Transform.Position.Y, 4);

        rb.IsKinematic = false;
        host.RunSeconds(0.5);
        Assert.True(piece.Transform.Position.Y < 4f);

        rb.IsKinematic = true;
        float y = piece.Transform.Position.Y;
        host.RunSeconds(0.5);
        Assert.Equal(y, piece.Transform.Position.Y, 4);
    }

    [Fact]
    public void A_body_that_stood_kinematic_and_is_set_free_lands_on_the_ground_and_rests_on_it()
    {
        var (host, scene) = NewWorld();
        Box(scene, "Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        // Kinematic before its collider joins the world, as a copy of a kinematic template is.
        var piece = scene.Create("Piece");
        piece.Transform.Position = new Vector3(0, 3, 0);
        var rb = Body(piece, kinematic: true);
        piece.AddComponent<BoxCollider>().Size = Vector3.One;
        var log = piece.AddComponent<ContactLog>();
        host.RunSeconds(0.5);

        rb.IsKinematic = false;
        host.RunSeconds(2);

        Assert.Equal("Begun:Ground", log.Summary());
        Assert.InRange(piece.Transform.Position.Y, 0.45f, 0.55f);
    }

    /// <summary>
    /// A kinematic capsule standing exactly on a platform (its distance to it is nothing) walks on:
    /// along the platform it keeps touching; off the edge, or lifted the least bit, it ends.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, "Begun:Platform")]
    [InlineData(0f, 0f, 1f, "Begun:Platform")]
    // Its centre 0.2 past the edge: its bounds still reach over the platform, its round foot no longer does.
    [InlineData(2.7f, 0f, 0f, "Begun:Platform, Ended:Platform")]
    [InlineData(0f, 0.02f, 0f, "Begun:Platform, Ended:Platform")]
    [InlineData(0f, -0.02f, 1f, "Begun:Platform")]
    public void A_walker_standing_on_a_platform_touches_it_while_it_walks_on_it_and_not_once_off_it_or_lifted(float vx, float vy, float vz, string expected)
    {
        var (host, scene) = NewWorld();
        scene.GetSystem<PhysicsSystem>().Gravity = Vector3.Zero;
        Box(scene, "Platform", new Vector3(0, -0.5f, 0), new Vector3(5, 1, 5));
        var walker = scene.Create("Walker");
        Body(walker, kinematic: true);
        var capsule = walker.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0, 0.9f, 0);
        var log = walker.AddComponent<ContactLog>();
        host.RunSeconds(0.2);
        Assert.Equal("Begun:Platform", log.Summary());

        walker.AddComponent<Walker>().Velocity = new Vector3(vx, 0, vz);
        host.RunSeconds(1);
        if (vy != 0)
        {
            walker.GetComponent<Walker>()!.Velocity = new Vector3(0, vy, 0);
            host.RunFrames(3);
            walker.GetComponent<Walker>()!.Velocity = new Vector3(0, 0, 1);
            host.RunSeconds(0.2);
        }

        Assert.Equal(expected, log.Summary());
    }

    [Fact]
    public void Gravity_can_be_switched_off_per_body_and_forces_accelerate_it()
    {
        var (host, scene) = NewWorld();
        var floating = Sphere(scene, "Floating", new Vector3(0, 10, 0), 0.5f);
        var rb = Body(floating, kinematic: false, gravity: false);
        host.RunSeconds(1);
        Assert.Equal(10f, floating.Transform.Position.Y, 3);

        rb.AddForce(new Vector3(50, 0, 0));
        host.RunFrames(2);
        // One step of 0.02 s with 50 N on 1 kg.
        Assert.Equal(1f, rb.Velocity.X, 3);
    }

    [Fact]
    public void Copies_of_a_bullet_template_keep_their_trigger_and_body_settings_and_hit_what_they_fly_into()
    {
        var (host, scene) = NewWorld();
        var wall = Box(scene, "Wall", new Vector3(0, 1, 10), new Vector3(4, 2, 0.5f));
        var wallLog = wall.AddComponent<ContactLog>();
        var template = new SceneObject("Bullet");
        var sphere = template.AddComponent<SphereCollider>();
        sphere.Radius = 0.1f;
        sphere.Center = new Vector3(0, 0, 0.05f);
        sphere.IsTrigger = true;
        var body = template.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var walker = template.AddComponent<Walker>();
        walker.Velocity = new Vector3(0, 0, 20);
        walker.UseMovePosition = true;

        var copy = scene.Instantiate(template, new Vector3(0, 1, 0), Quaternion.Identity);
        var log = copy.AddComponent<ContactLog>();
        host.RunSeconds(1);

        var c = copy.GetComponent<SphereCollider>()!;
        Assert.True(c.IsTrigger);
        Assert.Equal(new Vector3(0, 0, 0.05f), c.Center);
        Assert.True(copy.GetComponent<RigidBody>()!.IsKinematic);
        Assert.Equal("Entered:Wall", log.Events[0]);
        Assert.Equal("Entered:Bullet", wallLog.Events[0]);
        Assert.False(template.GetComponent<SphereCollider>()!.IsInWorld);
    }

    [Fact]
    public void A_resting_crate_falls_when_the_static_box_under_it_is_destroyed()
    {
        var (host, scene) = NewWorld();
        Box(scene, "Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var table = Box(scene, "Table", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        var crate = Box(scene, "Crate", new Vector3(0, 2.5f, 0), Vector3.One);
        var rb = Body(crate, kinematic: false);
        host.RunSeconds(4);
        Assert.True(rb.IsSleeping, "the crate came to rest");

        table.Destroy();
        host.RunSeconds(2);

        Assert.InRange(crate.Transform.Position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void A_resting_contact_goes_on_when_the_body_turns_kinematic_and_back_and_when_a_body_is_added_under_it()
    {
        var (host, scene) = NewWorld();
        Box(scene, "Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var crate = Box(scene, "Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        var rb = Body(crate, kinematic: false);
        var log = crate.AddComponent<ContactLog>();
        host.RunSeconds(0.5);
        Assert.Equal("Begun:Ground", log.Summary());

        rb.IsKinematic = true;
        host.RunSeconds(0.5);
        rb.IsKinematic = false;
        host.RunSeconds(0.5);
        Assert.Equal("Begun:Ground", log.Summary());

        var barrel = Box(scene, "Barrel", Vector3.Zero, Vector3.One);
        barrel.Transform.Position = new Vector3(3, 0.5f, 0);
        var barrelLog = barrel.AddComponent<ContactLog>();
        var crateMover = crate.AddComponent<Walker>();
        crateMover.Velocity = new Vector3(4, 0, 0);
        host.RunSeconds(0.55);
        crateMover.Velocity = Vector3.Zero;
        crateMover.Enabled = false;
        Assert.Contains("Begun:Crate", barrelLog.Events);
        // Placed and sized after it joined the world, the barrel still stands still: no contact with the ground.
        Assert.DoesNotContain("Begun:Ground", barrelLog.Events);
        barrel.AddComponent<RigidBody>();
        host.RunSeconds(0.3);
        Assert.Equal(1, barrelLog.Count("Begun:Crate"));
    }

    /// <summary>
    /// A car driven by its transform (a static collider) into a crate asleep on the ground wakes
    /// it and shoves it, with a few or with many other crates asleep elsewhere.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(80)]
    public void A_static_collider_driven_into_a_sleeping_crate_wakes_it_and_both_hear_the_collision(int sleepersElsewhere)
    {
        var (host, scene) = NewWorld();
        Box(scene, "Ground", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 40));
        for (int i = 0; i < sleepersElsewhere; i++)
            Body(Box(scene, "Other" + i, new Vector3(-90 + i * 2, 0.5f, 15), Vector3.One), kinematic: false);
        var crate = Box(scene, "Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        var rb = Body(crate, kinematic: false);
        var crateLog = crate.AddComponent<ContactLog>();
        var car = Box(scene, "Car", new Vector3(-4, 0.75f, 0), new Vector3(2, 1.5f, 2));
        var carLog = car.AddComponent<ContactLog>();
        host.RunSeconds(3);
        Assert.True(rb.IsSleeping, "the crate came to rest");

        car.AddComponent<Walker>().Velocity = new Vector3(3, 0, 0);
        host.RunSeconds(2);

        Assert.Contains("Begun:Car", crateLog.Events);
        Assert.Contains("Begun:Crate", carLog.Events);
        Assert.True(crate.Transform.Position.X > 1f, $"the crate was shoved along, at {crate.Transform.Position.X}");
    }

    [Fact]
    public void A_kinematic_body_left_at_rest_follows_its_parent_and_its_moves_later()
    {
        var (host, scene) = NewWorld();
        var zone = Box(scene, "Zone", new Vector3(0, 0, 6), new Vector3(2, 2, 2), trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        var rig = scene.Create("Rig");
        var leaf = Sphere(scene, "Leaf", Vector3.Zero, 0.5f);
        leaf.SetParent(rig);
        var rb = Body(leaf, kinematic: true);
        host.RunSeconds(3);
        Assert.Empty(zoneLog.Events);

        rig.Transform.Position = new Vector3(0, 0, 6);
        host.RunFrames(5);
        Assert.Equal("Entered:Leaf, Stayed:Leaf", zoneLog.Summary());
        Assert.Equal(6f, rb.Position.Z, 3);

        host.RunSeconds(3);
        rb.MovePosition(new Vector3(0, 0, 20));
        host.RunFrames(3);
        Assert.Equal(20f, leaf.Transform.Position.Z, 3);
        Assert.EndsWith("Left:Leaf", zoneLog.Summary());
    }

    [Theory]
    [InlineData("Impulse", 4f, 2.5f)]
    [InlineData("VelocityChange", 4f, 10f)]
    [InlineData("Force", 4f, 0.05f)]
    [InlineData("Acceleration", 4f, 0.2f)]
    public void Each_force_mode_changes_the_velocity_of_a_four_kilogram_body_by_its_own_rule(string mode, float mass, float expected)
    {
        var (host, scene) = NewWorld();
        var ball = Sphere(scene, "Ball", Vector3.Zero, 0.5f);
        var rb = Body(ball, kinematic: false, gravity: false);
        rb.Mass = mass;
        host.RunFrames(2);

        rb.AddForce(new Vector3(10, 0, 0), Enum.Parse<ForceMode>(mode));
        host.RunFrames(2);

        // Forces act over one step of 0.02 s.
        Assert.Equal(expected, rb.Velocity.X, 3);
    }

    [Fact]
    public void Drag_slows_a_sliding_body_and_a_kinematic_body_ignores_pushes()
    {
        var (host, scene) = NewWorld();
        var free = Sphere(scene, "Free", Vector3.Zero, 0.5f);
        var rbFree = Body(free, kinematic: false, gravity: false);
        var dragged = Sphere(scene, "Dragged", new Vector3(0, 5, 0), 0.5f);
        var rbDragged = Body(dragged, kinematic: false, gravity: false);
        rbDragged.Drag = 2f;
        var frozen = Sphere(scene, "Frozen", new Vector3(0, 10, 0), 0.5f);
        var rbFrozen = Body(frozen, kinematic: true);
        host.RunFrames(2);
        rbFree.Velocity = new Vector3(5, 0, 0);
        rbDragged.Velocity = new Vector3(5, 0, 0);
        rbFrozen.AddImpulse(new Vector3(5, 0, 0));

        host.RunSeconds(1);

        Assert.Equal(5f, rbFree.Velocity.X, 1);
        Assert.InRange(rbDragged.Velocity.X, 0.3f, 1.2f);
        Assert.Equal(0f, frozen.Transform.Position.X, 4);
    }
    [Fact]
    public void In_a_big_freshly_built_city_standing_bodies_sleep_from_the_start_and_still_push_and_hold_what_comes()
    {
        // Hundreds of shapes joining at once: the standing ones sleep from the first step and the
        // tree's pairs of sleeping shapes are swept; what moves later must still meet them.
        var (host, scene) = NewWorld();
        Box(scene, "Ground", new Vector3(0, -0.5f, 0), new Vector3(400, 1, 40));
        for (int i = 0; i < 300; i++)
        {
            var post = Box(scene, "Post" + i, new Vector3(-150 + i, 1, 10), new Vector3(0.5f, 2, 0.5f));
            if (i % 2 == 0) Body(post, kinematic: true);
        }
        var crate = Box(scene, "Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        Body(crate, kinematic: false);
        var pusher = Box(scene, "Pusher", new Vector3(-3, 0.6f, 0), new Vector3(1, 1, 2));
        Body(pusher, kinematic: true);
        var pusherLog = pusher.AddComponent<ContactLog>();

        host.RunSeconds(0.3);
        Assert.Empty(pusherLog.Events);
        // The pusher stood still from the start; now it drives into the crate.
        pusher.AddComponent<Walker>().Velocity = new Vector3(2, 0, 0);
        var dropped = Box(scene, "Dropped", new Vector3(-150, 4, 10), new Vector3(0.4f, 0.4f, 0.4f));
        Body(dropped, kinematic: false);
        var droppedLog = dropped.AddComponent<ContactLog>();
        host.RunSeconds(3);

        Assert.Contains("Begun:Crate", pusherLog.Events);
        Assert.True(crate.Transform.Position.X > 2f, $"the crate was pushed along, at {crate.Transform.Position.X}");
        // Dropped on the first post (a kinematic one standing since the start), it rests on its top.
        Assert.Equal("Begun:Post0", droppedLog.Summary());
        Assert.InRange(dropped.Transform.Position.Y, 2.1f, 2.3f);
    }

    /// <summary>
    /// A scene's first step meets every prop standing on its ground and in a trigger area from
    /// the static colliders' side alone (the props' own lists of statics near them wait until
    /// they first move): each begins its contacts once, and a prop walked away later still
    /// leaves the area and the ground, and meets a wall it walks into.
    /// </summary>
    [Fact]
    public void Props_standing_on_a_new_city_begin_their_contacts_at_the_first_step_and_meet_their_statics_once_they_move()
    {
        var (host, scene) = NewWorld();
        Box(scene, "Ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        Box(scene, "Area", new Vector3(-2, 1, 0), new Vector3(4, 2, 4), trigger: true);
        Box(scene, "Wall", new Vector3(8, 1, 0), new Vector3(1, 2, 4));
        var logs = new List<ContactLog>();
        foreach (var at in new[] { new Vector3(-3, 0.5f, 0), new Vector3(-1, 0.5f, -1.5f), new Vector3(3, 0.5f, 3) })
        {
            var prop = Box(scene, $"Prop{logs.Count}", at, Vector3.One);
            Body(prop, kinematic: true);
            logs.Add(prop.AddComponent<ContactLog>());
        }

        // Two frames of 1/60 s: one physics step.
        host.RunFrames(2);
        Assert.Equal(["Begun:Ground, Entered:Area", "Begun:Ground, Entered:Area", "Begun:Ground"], logs.Select(l => l.Summary()));

        // The first prop walks out of the area, off the ground's edge and through the wall beyond it.
        logs[0].SceneObject.AddComponent<Walker>().Velocity = new Vector3(4, 0, 0);
        host.RunSeconds(3.5);
        Assert.Equal("Begun:Ground, Entered:Area, Stayed:Area, Left:Area, Ended:Ground, Begun:Wall, Ended:Wall", logs[0].Summary());
        Assert.Equal(["Begun:Ground, Entered:Area, Stayed:Area", "Begun:Ground"], logs.Skip(1).Select(l => l.Summary()));
    }

    /// <summary>
    /// A static collider switched off and on twice before a step joins the world twice, yet it is
    /// one static collider new in that step: a wall that stood there before is still met by a body that moved into it
    /// in that step.
    /// </summary>
    [Fact]
    public void A_body_moved_into_an_old_wall_meets_it_in_the_step_a_new_static_collider_joined_twice()
    {
        var (host, scene) = NewWorld();
        Box(scene, "Wall", new Vector3(5, 0, 0), new Vector3(1, 2, 2));
        var cart = Box(scene, "Cart", Vector3.Zero, Vector3.One);
        Body(cart, kinematic: true);
        var log = cart.AddComponent<ContactLog>();
        var post = Box(scene, "Post", new Vector3(-5, 0, 0), Vector3.One);
        host.RunFrames(3);

        post.SetActive(false);
        post.SetActive(true);
        post.SetActive(false);
        post.SetActive(true);
        cart.Transform.Position = new Vector3(4.5f, 0, 0);
        host.RunFrames(3);

        Assert.Equal("Begun:Wall", log.Summary());
    }

    /// <summary>
    /// A new city's props join in no order along the sweep axis, hundreds of them out of place:
    /// they are sorted along it at once, and those that start at the same place stay in the order
    /// they joined, as the step-by-step sort keeps them.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(300)]
    public void Props_joining_in_any_order_are_swept_in_order_and_ties_keep_the_order_they_joined_in(int props)
    {
        var (host, scene) = NewWorld();
        for (int i = 0; i < props; i++)
        {
            // Falling along X, two props at each place (one above the other), all in one row along Z.
            var prop = Box(scene, $"Prop{i}", new Vector3((props - i) / 2 * 3f, (i % 2) * 3f, 0), Vector3.One);
            Body(prop, kinematic: true);
        }
        host.RunFrames(2);

        var broad = (PhysicsBroadPhase)typeof(PhysicsSystem).GetField("_broad", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .GetValue(scene.GetSystem<PhysicsSystem>())!;
        var order = broad.Movers.Select(c => (c.Binding.SweepMin, c.Binding.Id)).ToList();
        Assert.Equal(props, order.Count);
        Assert.Equal(order.OrderBy(o => o.SweepMin).ThenBy(o => o.Id), order);
    }

    [Fact]
    public void A_crate_switched_off_on_the_ground_and_on_again_higher_up_falls_and_lands_as_a_new_crate_does()
    {
        var (host, scene) = NewWorld();
        Box(scene, "Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var crate = Box(scene, "Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        Body(crate, kinematic: false);
        var log = crate.AddComponent<ContactLog>();
        host.RunSeconds(3);
        Assert.True(crate.GetComponent<RigidBody>()!.IsSleeping);

        crate.SetActive(false);
        host.RunFrames(3);
        crate.Transform.Position = new Vector3(0, 3.5f, 0);
        crate.SetActive(true);
        // A new crate at the same height, far enough not to touch it, from the same moment.
        var twin = Box(scene, "Twin", new Vector3(10, 3.5f, 0), Vector3.One);
        Body(twin, kinematic: false);
        var twinLog = twin.AddComponent<ContactLog>();
        int heard = log.Events.Count;
        for (int f = 0; f < 180; f++)
        {
            host.RunFrames(1);
            var p = crate.Transform.Position;
            var q = twin.Transform.Position - new Vector3(10, 0, 0);
            // Nothing of the contact it had on the ground is left to push it, nor any speed.
            Assert.True(Vector3.Distance(p, q) < 2e-3f, $"frame {f}: at {p}, a new crate at {q}");
            Assert.Equal(twinLog.Events.Count, log.Events.Count - heard);
        }
        Assert.Equal(["Begun:Ground"], log.Events.Skip(heard));
        Assert.Equal(twin.GetComponent<RigidBody>()!.IsSleeping, crate.GetComponent<RigidBody>()!.IsSleeping);
    }

    public enum FirstTime { CrateWaiting, CrateMadeInPlay, PostWaiting }

    /// <summary>
    /// A level big enough to settle and make static bodies and shapes for play (posts far off),
    /// against a small world that makes each when it is needed: what is switched on there for the
    /// first time (a crate waiting switched off since the level was built, one made in play, a block
    /// waiting under a crate made in play) takes what was made beforehand, and moves exactly as in
    /// the small world.
    /// </summary>
    [Theory]
    [InlineData(FirstTime.CrateWaiting)]
    [InlineData(FirstTime.CrateMadeInPlay)]
    [InlineData(FirstTime.PostWaiting)]
    public void What_a_settled_level_switches_on_for_the_first_time_falls_and_lands_as_in_a_small_world(FirstTime kind)
    {
        (HeadlessHost Host, Scene Scene, SceneObject? Waiting) Build(int posts)
        {
            var (host, scene) = NewWorld();
            Box(scene, "Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            for (int i = 0; i < posts; i++) Box(scene, "Post", new Vector3(100 + i % 20 * 3, 1, i / 20 * 3), new Vector3(0.5f, 2, 0.5f));
            SceneObject? waiting = null;
            if (kind != FirstTime.CrateMadeInPlay)
            {
                // Switched off before its parts are added: never in the world yet.
                bool crate = kind == FirstTime.CrateWaiting;
                waiting = scene.Create(crate ? "Crate" : "Block");
                waiting.SetActive(false);
                waiting.Transform.Position = new Vector3(0, crate ? 3.5f : 0.5f, 0);
                waiting.AddComponent<BoxCollider>().Size = Vector3.One;
                if (crate)
                {
                    Body(waiting, kinematic: false);
                    waiting.AddComponent<ContactLog>();
                }
            }
            host.RunSeconds(1);
            return (host, scene, waiting);
        }

        var level = Build(300);
        var small = Build(0);
        var physics = level.Scene.GetSystem<PhysicsSystem>();
        int spare = physics.SpareBodyCount;
        Assert.True(spare > 0, "the settled level made no bodies for play");

        SceneObject SwitchOn((HeadlessHost Host, Scene Scene, SceneObject? Waiting) w)
        {
            w.Waiting?.SetActive(true);
            if (kind == FirstTime.CrateWaiting) return w.Waiting!;
            var crate = Box(w.Scene, "Crate", new Vector3(0, 3.5f, 0), Vector3.One);
            Body(crate, kinematic: false);
            crate.AddComponent<ContactLog>();
            return crate;
        }

        var crate = SwitchOn(level);
        var twin = SwitchOn(small);
        for (int f = 0; f < 150; f++)
        {
            level.Host.RunFrames(1);
            small.Host.RunFrames(1);
            var p = crate.Transform.Position;
            var q = twin.Transform.Position;
            Assert.True(Vector3.Distance(p, q) < 1e-4f, $"frame {f}: at {p}, in the small world at {q}");
        }
        float top = kind == FirstTime.PostWaiting ? 1.5f : 0.5f;
        Assert.InRange(crate.Transform.Position.Y, top - 0.03f, top + 0.01f);
        Assert.Equal([kind == FirstTime.PostWaiting ? "Begun:Block" : "Begun:Ground"], crate.GetComponent<ContactLog>()!.Events);
        Assert.Equal(twin.GetComponent<ContactLog>()!.Events, crate.GetComponent<ContactLog>()!.Events);
        Assert.Equal(twin.GetComponent<RigidBody>()!.IsSleeping, crate.GetComponent<RigidBody>()!.IsSleeping);
        // A crate's collider joins first as a static one on a body of its own, then moves onto the crate's body.
        Assert.Equal(spare - (kind == FirstTime.PostWaiting ? 2 : 1), physics.SpareBodyCount);
    }

    [Fact]
    public void A_bullet_switched_off_in_flight_and_on_again_standing_elsewhere_keeps_nothing_of_its_flight()
    {
        var (host, scene) = NewWorld();
        var logs = new[]
        {
            Box(scene, "AreaA", Vector3.Zero, new Vector3(4, 4, 4), trigger: true),
            Box(scene, "AreaB", new Vector3(19.5f, 0, 0), new Vector3(3, 4, 4), trigger: true),
            // Where a bullet still flying at its old speed would be one step after B.
            Box(scene, "AreaC", new Vector3(22, 0, 0), new Vector3(1.6f, 4, 4), trigger: true),
        }.Select(a => a.AddComponent<PhysicsTriggerLifecycleTests.DoorLog>()).ToArray();
        var bullet = Sphere(scene, "Bullet", new Vector3(-10, 0, 0), 0.1f, trigger: true);
        Body(bullet, kinematic: true, gravity: false);
        var flight = bullet.AddComponent<Walker>();
        flight.Velocity = new Vector3(100, 0, 0);
        while (bullet.Transform.Position.X < -0.5f) host.RunFrames(1);
        Assert.InRange(bullet.Transform.Position.X, -0.5f, 1.5f);
        host.RunFrames(1);

        bullet.SetActive(false);
        host.RunFrames(2);
        flight.Velocity = Vector3.Zero;
        bullet.Transform.Position = new Vector3(19.5f, 0, 0);
        bullet.SetActive(true);
        host.RunFrames(10);

        Assert.Equal(["Entered:Bullet", "Left:Bullet"], logs[0].Events);
        Assert.Equal(["Entered:Bullet"], logs[1].Events);
        Assert.Empty(logs[2].Events);
        Assert.Equal(19.5f, bullet.GetComponent<RigidBody>()!.Position.X, 4);
    }

    /// <summary>A post switched off, changed while off, and switched on again: its kept body and shape must not keep the old place or size.</summary>
    [Theory]
    [InlineData("moved", 4.8f, 7.2f)]
    [InlineData("resized", 3.8f, 8.2f)]
    [InlineData("scaled", 3.8f, 8.2f)]
    public void A_post_changed_while_switched_off_is_met_as_it_stands_when_switched_on(string change, float meetX, float leaveX)
    {
        var (host, scene) = NewWorld();
        var post = Box(scene, "Post", new Vector3(change == "moved" ? 0 : 6, 1, 0), new Vector3(0.4f, 2, 0.4f));
        var walker = Sphere(scene, "Walker", new Vector3(-3, 1, 0), 1f, trigger: true);
        Body(walker, kinematic: true, gravity: false);
        var log = walker.AddComponent<PhysicsTriggerLifecycleTests.DoorLog>();
        host.RunFrames(5);
        post.SetActive(false);
        host.RunFrames(2);
        switch (change)
        {
            case "moved": post.Transform.Position = new Vector3(6, 1, 0); break;
            case "resized": post.GetComponent<BoxCollider>()!.Size = new Vector3(2.4f, 2, 0.4f); break;
            case "scaled": post.Transform.LocalScale = new Vector3(6, 1, 1); break;
        }
        post.SetActive(true);
        walker.AddComponent<Walker>().Velocity = new Vector3(3, 0, 0);
        var metAt = new List<float>();
        for (int f = 0; f < 240; f++)
        {
            int before = log.Events.Count;
            host.RunFrames(1);
            if (log.Events.Count > before) metAt.Add(walker.Transform.Position.X);
        }

        Assert.Equal(["Entered:Post", "Left:Post"], log.Events);
        // The sphere of radius 1 meets the post's faces as they stand now, within a step of 5 cm.
        Assert.InRange(metAt[0], meetX, meetX + 0.1f);
        Assert.InRange(metAt[1], leaveX, leaveX + 0.1f);
    }
}
