using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Physics;
using Stompolis.Game.City;
using Stompolis.Game.Scenes;

namespace Stompolis.Game.Tests;

public class BulletTests
{
    /// <summary>A bullet at the origin facing +X, copied from the level's template (or one without a rigid body).</summary>
    private static PoliceBullet Fire(PeopleFixture f, bool withBody)
    {
        var template = PeoplePlacement.BulletTemplate();
        if (!withBody) template.RemoveComponent(template.GetComponent<RigidBody>()!);
        return f.Scene.Instantiate(template, new Vector3(0, 1.5f, 0), MathUtil.FromEuler(0, 90, 0)).GetComponent<PoliceBullet>()!;
    }

    [Theory]
    [InlineData(0.5, true)]
    [InlineData(1.0, true)]
    [InlineData(2.0, true)]
    [InlineData(1.0, false)]
    [InlineData(3.0, false)]
    public void A_bullet_speeds_up_from_rest_by_20_per_second_to_30_along_its_forward_direction(double seconds, bool withBody)
    {
        var f = new PeopleFixture(8);
        var bullet = Fire(f, withBody);
        var physics = f.Scene.GetSystem<PhysicsSystem>();
        f.Host.RunFrames(1);
        uint from = physics.StepCount;
        var start = bullet.Transform.Position;
        float before = bullet.speed;

        f.Host.RunSeconds(seconds);

        // Step by step: speed + 0.02 × 20, at most 30; then a move of speed × 0.02.
        int steps = (int)(physics.StepCount - from);
        float speed = before, distance = 0;
        for (int i = 0; i < steps; i++)
        {
            speed = MathF.Min(speed + 0.02f * 20f, 30f);
            distance += speed * 0.02f;
        }
        Assert.True(steps > 0);
        Assert.Equal(speed, bullet.speed, 3);
        var moved = bullet.Transform.Position - start;
        Assert.Equal(distance, moved.X, 2);
        Assert.Equal(0f, moved.Y, 3);
        Assert.Equal(0f, moved.Z, 3);
        Assert.Equal(withBody, bullet.rigidBody != null);
    }

    [Fact]
    public void A_bullet_that_hits_nothing_is_gone_just_after_5_seconds()
    {
        var f = new PeopleFixture(8);
        var bullet = Fire(f, withBody: true);
        f.Host.RunSeconds(4.95);
        Assert.True(bullet.SceneObject.Exists);
        Assert.InRange(bullet.Transform.Position.X, 120f, 128f);
        f.Host.RunSeconds(0.1);
        Assert.False(bullet.SceneObject.Exists);
    }

    [Theory]
    // what stands in the bullet's way: its tag, whether it is a trigger volume; and whether the hero is hit
    [InlineData("Untagged", false, false)]
    [InlineData("Vehicle", false, false)]
    [InlineData("DinoMouth", true, false)]
    [InlineData("path", true, false)]
    [InlineData("Player", false, true)]
    public void A_bullet_vanishes_at_its_first_contact_and_only_the_hero_is_hurt(string tag, bool trigger, bool playerHit)
    {
        var f = new PeopleFixture(8);
        var wall = f.Scene.Create("Wall");
        wall.Tag = tag;
        wall.Transform.Position = new Vector3(8, 0, 0);
        var box = wall.AddComponent<BoxCollider>();
        box.Size = new Vector3(1, 4, 4);
        box.Center = new Vector3(0, 2, 0);
        box.IsTrigger = trigger;
        var bullet = Fire(f, withBody: true);

        f.Host.RunSeconds(1.5);

        Assert.False(bullet.SceneObject.Exists);
        Assert.Equal(1, f.Host.MemoryLog.Count("Hit Wall"));
        Assert.Equal(playerHit ? 1 : 0, f.Host.MemoryLog.Count("Player Hit"));
        Assert.Equal(playerHit ? 90f : 100f, f.Health.CurrentHealth);
        Assert.True(wall.Exists);
    }

    [Fact]
    public void An_officers_shots_fly_at_the_hero_and_each_takes_10_points_once()
    {
        // An officer that aims true at every look.
        var f = new PeopleFixture(8, fx => fx.Officer(new Vector3(0, 0, -20)).GetComponent<PoliceAim>()!.Accuracy = 1f, heroAt: new Vector3(0, 0, 0));
        // Fired at 2 s from 1 m in front of the officer, it covers the 17.5 m to the hero's body in about 1.3 s.
        f.Host.RunSeconds(3.2);
        Assert.Equal(0, f.Host.MemoryLog.Count("Player Hit"));
        f.Host.RunSeconds(0.6);
        Assert.Equal(1, f.Host.MemoryLog.Count("Hit Dino1"));
        Assert.Equal(1, f.Host.MemoryLog.Count("Player Hit"));
        Assert.Equal(1, f.Host.MemoryLog.Count("Agent Hit!"));
        Assert.Equal(90f, f.Health.CurrentHealth);
        Assert.DoesNotContain(f.Scene.FindComponents<PoliceBullet>(includeInactive: false), b => b.Exists);

        // One shot every 2 seconds: nine more hits leave the hero dead, and the officer holds its fire after that.
        f.Host.RunSeconds(20);
        Assert.Equal(10, f.Host.MemoryLog.Count("Player Hit"));
        Assert.Equal(0f, f.Health.CurrentHealth);
        Assert.True(f.Health.isDead);
        Assert.Equal(1, f.Host.MemoryLog.Count("Agent Dead!"));
        // Ten shots from one or two bullets: a spent bullet is fired again.
        Assert.InRange(f.Scene.FindComponents<PoliceBullet>().Count, 1, 2);
    }
}
