using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Physics;
using Stompolis.Game.City;

namespace Stompolis.Game.Tests;

/// <summary>Blasts, charges and objects that remove themselves, on small physics scenes without gravity.</summary>
public class ExplosionTests
{
    private static (HeadlessHost Host, Scene Scene) World(Action<Scene> build)
    {
        var host = new HeadlessHost { RethrowErrors = true };
        var scene = host.NewScene("Blast", s =>
        {
            s.Physics().Gravity = Vector3.Zero;
            build(s);
        });
        host.RunFrames(1);
        return (host, scene);
    }

    private static RigidBody Ball(Scene s, string name, Vector3 at, string tag = "Untagged", float mass = 1f)
    {
        var o = s.Create(name);
        o.Tag = tag;
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>().Radius = 0.5f;
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        return rb;
    }

    [Theory]
    // distance from the centre, speed expected after a blast of radius 5 and force 10 on 1 kg
    [InlineData(1f, 10f)]
    [InlineData(2f, 20f)]
    [InlineData(4f, 40f)]
    [InlineData(6f, 0f)]
    public void A_blast_pushes_a_body_straight_away_by_its_distance_times_the_force_within_its_reach(float distance, float speed)
    {
        var direction = Vector3.Normalize(new Vector3(1, 0.5f, -2));
        RigidBody ball = null!;
        var (_, scene) = World(s => ball = Ball(s, "Ball", direction * distance));
        Explosion.NewExplosion(5f, 10f, 100f, Vector3.Zero, scene);
        var v = ball.Velocity;
        Assert.Equal(speed, v.Length(), 3);
        if (speed > 0) Assert.True(Vector3.Dot(Vector3.Normalize(v), direction) > 0.999f);
    }

    [Fact]
    public void The_first_body_on_the_way_takes_the_push_the_hero_is_never_pushed_and_shields_what_is_behind()
    {
        RigidBody near = null!, far = null!, hero = null!, hidden = null!, heavy = null!;
        var (_, scene) = World(s =>
        {
            // Along +X: a body 2 m out standing in front of one 4 m out.
            near = Ball(s, "Near", new Vector3(2, 0, 0));
            far = Ball(s, "Far", new Vector3(4, 0, 0));
            // Along +Z: the hero 2 m out, a body behind it.
            hero = Ball(s, "Hero", new Vector3(0, 0, 2), "Player");
            hidden = Ball(s, "Hidden", new Vector3(0, 0, 4));
            // Along −X: a heavy body changes speed by impulse / mass.
            heavy = Ball(s, "Heavy", new Vector3(-3, 0, 0), mass: 4f);
            // A trigger volume between the centre and the heavy body neither catches the blast nor stands in its way.
            var volume = s.Create("Volume");
            volume.Transform.Position = new Vector3(-1.5f, 0, 0);
            var box = volume.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(0.6f, 2, 2);
        });

        Explosion.NewExplosion(5f, 10f, 100f, Vector3.Zero, scene);

        // The near body gets its own push and the far body's (the ray to the far one meets it first).
        Assert.Equal(new Vector3(20 + 40, 0, 0), near.Velocity);
        Assert.Equal(Vector3.Zero, far.Velocity);
        Assert.Equal(Vector3.Zero, hero.Velocity);
        Assert.Equal(Vector3.Zero, hidden.Velocity);
        Assert.Equal(new Vector3(-30f / 4, 0, 0), heavy.Velocity);
    }

    [Theory]
    // hold time, seconds until the blast (0: the next frame)
    [InlineData(0f, 5f)]
    [InlineData(2f, 3f)]
    [InlineData(5f, 0f)]
    [InlineData(7f, 0f)]
    public void A_charge_held_for_a_while_goes_off_when_the_rest_of_its_fuse_has_burnt(float hold, float fuse)
    {
        GrenadeScript charge = null!;
        RigidBody ball = null!;
        var (host, _) = World(s =>
        {
            var o = s.Create("Charge");
            o.AddComponent<RigidBody>().IsKinematic = true;
            charge = o.AddComponent<GrenadeScript>();
            ball = Ball(s, "Ball", new Vector3(0, 0, 3));
        });
        var start = host.Time.Time;
        charge.Detonate(hold);
        Assert.True(charge.SceneObject.Exists, "never in the same frame");
        Assert.True(host.RunUntil(() => !charge.SceneObject.Exists, 10));
        Assert.Equal(fuse, host.Time.Time - start, 1);
        Assert.Equal(new Vector3(0, 0, 30), ball.Velocity);
    }

    [Fact]
    public void A_charge_set_off_without_a_hold_blasts_in_the_next_frame_and_destroy_after_removes_its_object_on_time()
    {
        GrenadeScript charge = null!;
        RigidBody ball = null!;
        SceneObject flash = null!;
        var (host, scene) = World(s =>
        {
            charge = s.Create("Charge").AddComponent<GrenadeScript>();
            charge.explosionRadius = 3f;
            charge.explosionForce = 2f;
            ball = Ball(s, "Ball", new Vector3(-2, 0, 0));
        });
        charge.Detonate();
        flash = scene.Create("Flash");
        flash.AddComponent<DestroyAfter>().Seconds = 0.5f;
        Assert.True(charge.SceneObject.Exists);
        host.RunFrames(1);
        Assert.False(charge.SceneObject.Exists);
        Assert.Equal(new Vector3(-4, 0, 0), ball.Velocity);

        host.RunSeconds(0.45);
        Assert.True(flash.Exists);
        host.RunSeconds(0.1);
        Assert.False(flash.Exists);
    }
}
