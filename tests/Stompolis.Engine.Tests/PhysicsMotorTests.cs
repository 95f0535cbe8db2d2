/*
 * Drives a character motor through a headless physics world and checks where the body ends up,
 * whether it is grounded and what it writes as "Forward". Walker builds the rig for each test:
 * ground, a hero with capsule, body, motor and driver, and a child model holding the recorder. A
 * test sets Move or Jump on the driver, then runs the host; the driver hands those values to the
 * motor during each physics step. Results are read back from the transform, the body and the
 * recorder.
 */
using System.Numerics;
using static Stompolis.Engine.Tests.PhysicsKit;
using Stompolis.Engine.Core;
using Stompolis.Engine.Physics;

namespace Stompolis.Engine.Tests;

/// <summary>Stands in for an animation controller: remembers the floats written to it.</summary>
public sealed class FloatRecorder : Component, IAnimationParameters
{
    /// <summary>
    /// Keeps only the last value per name. Reading a name that was never written throws, so a
    /// lookup also proves the motor wrote it.
    /// </summary>
    public readonly Dictionary<string, float> Floats = new();
    /// <summary>
    /// Counts repeated writes of an unchanged value too, which Floats alone cannot show.
    /// </summary>
    public int Writes;

    public void SetFloat(string name, float value)
    {
        Floats[name] = value;
        Writes++;
    }
}

/// <summary>Calls the motor's move every physics step, as a civilian or the hero's controls do.</summary>
public sealed class MoveDriver : Behaviour
{
    /// <summary>
    /// Stays in force for every step until a test changes it, unlike Jump.
    /// </summary>
    public Vector3 Move;
    /// <summary>Asks for a jump in the next physics step only.</summary>
    public bool Jump;

    protected internal override void OnPhysicsStep()
    {
        GetComponent<CharacterMotor>()?.Move(Move, false, Jump);
        // Cleared even if the motor refused the jump, so a request made in the air cannot fire on
        // landing.
        Jump = false;
    }
}

public class PhysicsMotorTests
{
    private static (HeadlessHost, Scene, SceneObject Hero, CharacterMotor Motor, FloatRecorder Anim, MoveDriver Driver) Walker()
    {
        var (host, scene) = NewWorld();
        // Centre -0.5 and height 1 put the top face at y = 0.
        Box(scene, "Ground", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
        var hero = scene.Create("Hero");
        // Starts the hero facing +X, so walking along +Z needs a quarter turn.
        hero.Transform.EulerAngles = new Vector3(0, 90, 0);
        var capsule = hero.AddComponent<CapsuleCollider>();
        // Height 2 around y = 1 spans 0 to 2, which puts the transform's origin at the feet.
        capsule.Center = new Vector3(0, 1, 0);
        capsule.Radius = 0.5f;
        capsule.Height = 2f;
        var rb = hero.AddComponent<RigidBody>();
        rb.Mass = 200;
        var motor = hero.AddComponent<CharacterMotor>();
        motor.MoveSpeed = 4;
        var model = scene.Create("Model", hero);
        var anim = model.AddComponent<FloatRecorder>();
        var driver = hero.AddComponent<MoveDriver>();
        // Lets the body settle and the motor write its first Forward before a test reads either.
        host.RunSeconds(0.2);
        return (host, scene, hero, motor, anim, driver);
    }

    [Fact]
    public void The_motor_walks_the_body_along_the_move_turns_it_to_face_the_way_and_writes_Forward()
    {
        var (host, _, hero, motor, anim, driver) = Walker();
        Assert.Equal(0f, anim.Floats["Forward"]);
        Assert.True(motor.IsGrounded);

        driver.Move = new Vector3(0, 0, 1);
        host.RunSeconds(2);

        var p = hero.Transform.Position;
        // Speed 4 for 2 seconds gives 8 at most in theory; the lower bound leaves room for getting
        // up to speed.
        Assert.InRange(p.Z, 7.3f, 8.1f);
        Assert.InRange(p.Y, -0.05f, 0.1f);
        Assert.Equal(0f, p.X, 1);
        Assert.Equal(1f, anim.Floats["Forward"], 2);
        Assert.Equal(1f, hero.Transform.Forward.Z, 3);
        Assert.Equal(0f, hero.Transform.EulerAngles.X, 2);
    }

    [Theory]
    [InlineData(0f, true)]     // standing on the ground
    [InlineData(0.05f, true)]  // a hair above it, within the probe's reach
    [InlineData(3f, false)]    // in the air: a jump does nothing
    public void A_jump_lifts_the_body_only_when_the_ground_is_under_it(float lift, bool jumps)
    {
        var (host, _, hero, motor, _, driver) = Walker();
        motor.JumpSpeed = 5;
        hero.Transform.Position += new Vector3(0, lift, 0);
        // The probe sees the world as the last step left it: one step places the body where it now stands.
        host.RunFrames(1);
        Assert.Equal(jumps, motor.IsGrounded);
        // Read after the lifted body's first step, so in the air gravity can only lower the next
        // reading, while a jump would raise it.
        float before = motor.Body!.Velocity.Y;

        driver.Jump = true;
        host.RunFrames(1);

        float after = motor.Body.Velocity.Y;
        if (jumps) Assert.InRange(after, 4.5f, 5f);
        else Assert.True(after <= before, $"rose from {before} to {after} in the air");
    }

    [Fact]
    public void A_short_move_vector_walks_at_that_share_of_the_speed_and_no_move_stands_still()
    {
        var (host, _, hero, _, anim, driver) = Walker();
        driver.Move = new Vector3(0.5f, 0, 0);
        host.RunSeconds(1);
        Assert.Equal(0.5f, anim.Floats["Forward"], 2);

        driver.Move = Vector3.Zero;
        // The first half second is for coming to rest; only the second measures drift.
        host.RunSeconds(0.5);
        var x = hero.Transform.Position.X;
        host.RunSeconds(0.5);
        Assert.Equal(x, hero.Transform.Position.X, 3);
        Assert.Equal(0f, anim.Floats["Forward"], 2);
    }

    [Fact]
    public void A_wall_stops_the_walking_body_and_Forward_drops_to_zero()
    {
        var (host, scene, hero, _, anim, driver) = Walker();
        // The near face is at 5 - 0.5 = 4.5, and the capsule's radius of 0.5 stops its centre near
        // z = 4.
        Box(scene, "Building", new Vector3(0, 5, 5), new Vector3(10, 10, 1));
        driver.Move = new Vector3(0, 0, 1);

        host.RunSeconds(4);

        Assert.InRange(hero.Transform.Position.Z, 3.9f, 4.05f);
        // Move still asks for full speed here, so Forward has to follow the motion achieved, not
        // the motion requested.
        Assert.True(anim.Floats["Forward"] < 0.1f, $"Forward {anim.Floats["Forward"]}");
    }

    [Fact]
    public void The_walking_body_pushes_loose_debris_out_of_its_way()
    {
        var (host, scene, hero, _, _, driver) = Walker();
        var debris = Box(scene, "Debris", new Vector3(0, 0.25f, 3), new Vector3(0.5f, 0.5f, 0.5f));
        Body(debris, kinematic: false);
        driver.Move = new Vector3(0, 0, 1);

        host.RunSeconds(3);

        // Unhindered, 3 seconds would cover about 12; 8 allows for speed lost to pushing.
        Assert.True(hero.Transform.Position.Z > 8f, $"hero at {hero.Transform.Position.Z}");
        Assert.True(MathF.Abs(debris.Transform.Position.Z - 3) > 1f || MathF.Abs(debris.Transform.Position.X) > 0.5f,
            $"debris at {debris.Transform.Position}");
    }

    [Fact]
    public void Switching_the_motor_off_stops_the_body_and_zeroes_Forward()
    {
        var (host, _, hero, motor, anim, driver) = Walker();
        driver.Move = new Vector3(0, 0, 1);
        host.RunSeconds(1);
        Assert.Equal(1f, anim.Floats["Forward"], 2);

        // The driver stays enabled and keeps calling Move with a full vector, so the motor itself
        // must disregard it.
        motor.Enabled = false;
        host.RunSeconds(0.1);
        var z = hero.Transform.Position.Z;
        host.RunSeconds(1);

        Assert.Equal(z, hero.Transform.Position.Z, 2);
        Assert.Equal(0f, anim.Floats["Forward"]);
        // Forward is already zero; an unchanged count shows that the disabled motor has gone quiet
        // instead of rewriting zero each step.
        int writes = anim.Writes;
        host.RunSeconds(0.5);
        Assert.Equal(writes, anim.Writes);
    }
}
