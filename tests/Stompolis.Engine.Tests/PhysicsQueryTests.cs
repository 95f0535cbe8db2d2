/*
 * Checks ray casts and sphere overlaps against small scenes whose distances can be worked out by
 * hand. Colliders can be queried as soon as they are created, so several tests never run the host.
 * Tests that turn an object or give the caster a body run a few frames first, because queries see
 * transforms as the last physics step left them.
 */
using System.Numerics;
using static Stompolis.Engine.Tests.PhysicsKit;
using Stompolis.Engine.Core;
using Stompolis.Engine.Physics;

namespace Stompolis.Engine.Tests;

public class PhysicsQueryTests
{
    private static Scene TwoWalls()
    {
        var (_, scene) = NewWorld();
        Box(scene, "Near", new Vector3(0, 0, 5), new Vector3(4, 4, 1));
        var far = Box(scene, "Far", new Vector3(0, 0, 10), new Vector3(4, 4, 1));
        // Sets Far apart from Near, so a mask can pass over the closer wall.
        far.Layer = 3;
        return scene;
    }

    /// <summary>
    /// Near's front face is at 5 - 0.5 = 4.5: a length of 4.4 falls just short and 4.6 just reaches
    /// it.
    /// </summary>
    [Theory]
    [InlineData(100f, "Near", 4.5f)]
    [InlineData(4.4f, null, 0f)]
    [InlineData(4.6f, "Near", 4.5f)]
    public void A_ray_returns_the_nearest_collider_within_its_length(float maxDistance, string? expected, float distance)
    {
        var scene = TwoWalls();
        // The direction has length 2 on purpose: the distance must still come out as 4.5 in world
        // units, not 2.25.
        bool hit = scene.Raycast(new Vector3(0, 0, 0), new Vector3(0, 0, 2), out var info, maxDistance);
        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, info.Collider.Name);
        Assert.Equal(distance, info.Distance, 3);
        Assert.Equal(new Vector3(0, 0, distance), info.Point);
        // The normal faces back towards the ray's origin.
        Assert.Equal(-1f, info.Normal.Z, 3);
    }

    [Fact]
    public void A_layer_mask_skips_colliders_on_other_layers()
    {
        var scene = TwoWalls();
        Assert.True(scene.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, ScenePhysicsExtensions.LayerMask(3), out var hit));
        Assert.Equal("Far", hit.Collider.Name);
        Assert.False(scene.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, ScenePhysicsExtensions.LayerMask(5)));
    }

    [Fact]
    public void A_ray_ignores_the_collider_it_starts_in_and_can_skip_triggers()
    {
        var (_, scene) = NewWorld();
        // The ray starts at this sphere's centre, so it must pass out through the surface without
        // reporting it.
        Sphere(scene, "Self", Vector3.Zero, 1f);
        Box(scene, "Zone", new Vector3(0, 0, 3), Vector3.One, trigger: true);
        Box(scene, "Wall", new Vector3(0, 0, 6), Vector3.One);

        Assert.True(scene.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20));
        Assert.Equal("Zone", hit.Collider.Name);
        // Without triggers the ray goes through Zone and meets Wall's face at 6 - 0.5 = 5.5.
        Assert.True(scene.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 20, hitTriggers: false));
        Assert.Equal("Wall", hit.Collider.Name);
        Assert.Equal(5.5f, hit.Distance, 3);
    }

    [Fact]
    public void A_ray_cast_from_the_feet_of_a_capsule_body_passes_its_own_capsule()
    {
        var (host, scene) = NewWorld();
        var chaser = scene.Create("Chaser");
        var cap = chaser.AddComponent<CapsuleCollider>();
        cap.Center = new Vector3(0, 1, 0);
        Body(chaser, kinematic: true);
        // Spans y from -0.2 to 0.8, so a level ray at foot height, y = 0, still crosses it.
        var hero = Sphere(scene, "Hero", new Vector3(0, 0.3f, 3), 0.5f);
        host.RunFrames(3);

        Assert.True(scene.Raycast(chaser.Transform.Position, chaser.Transform.Forward, out var hit, 5));
        Assert.Equal("Hero", hit.Collider.Name);
    }

    [Fact]
    public void A_ray_meets_a_turned_and_scaled_box_where_the_transform_puts_it()
    {
        var (host, scene) = NewWorld();
        var slab = Box(scene, "Slab", new Vector3(0, 0, 10), new Vector3(1, 1, 1));
        // 4 wide along its own X, turned 90 degrees so that X points along the world's -Z.
        slab.Transform.LocalScale = new Vector3(4, 1, 1);
        slab.Transform.EulerAngles = new Vector3(0, 90, 0);
        // The world follows transforms at the next physics step.
        host.RunFrames(2);

        Assert.True(scene.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20));
        // The 4-wide side now lies along Z, so the front is at 10 - 2 = 8.
        Assert.Equal(8f, hit.Distance, 2);
        // Across X the turned slab reaches only 0.5, so x = 0.6 misses; unturned it would reach 2
        // and be hit.
        Assert.False(scene.Raycast(new Vector3(0.6f, 0, 0), Vector3.UnitZ, 20));
        Assert.Equal(new Vector3(-0.5f, -0.5f, 8f), slab.GetComponent<BoxCollider>()!.WorldBounds.Min, new Vec3Comparer(1e-4f));
    }

    [Fact]
    public void A_sphere_overlap_lists_every_collider_in_reach_on_the_chosen_layers()
    {
        var (_, scene) = NewWorld();
        Box(scene, "Close", new Vector3(2, 0, 0), Vector3.One);
        // Its centre is about 3.68 away, so its surface comes no closer than 3.18 and stays
        // outside the radius of 3, though its bounding box reaches in to 2.1 on both axes.
        Sphere(scene, "Corner", new Vector3(2.6f, 2.6f, 0), 0.5f);
        Sphere(scene, "Trigger", new Vector3(-2, 0, 0), 0.5f, trigger: true);
        var crate = Box(scene, "Crate", new Vector3(0, 2, 0), Vector3.One);
        Body(crate, kinematic: false);
        crate.Layer = 4;
        Box(scene, "Out", new Vector3(6, 0, 0), Vector3.One);

        var found = new List<Collider>();
        int n = scene.OverlapSphere(Vector3.Zero, 3f, found);

        Assert.Equal(n, found.Count);
        // Sorted first, so the test does not depend on the order in which the query reports
        // colliders.
        Assert.Equal(["Close", "Crate", "Trigger"], found.Select(c => c.Name).Order());
        // Reuses the filled list: a single name afterwards shows that the call replaces old
        // entries instead of appending. The mask drops Crate and the flag drops Trigger.
        scene.OverlapSphere(Vector3.Zero, 3f, found, ~ScenePhysicsExtensions.LayerMask(4), hitTriggers: false);
        Assert.Equal(["Close"], found.Select(c => c.Name));
    }

    [Fact]
    public void A_switched_off_collider_is_out_of_reach_of_queries()
    {
        var scene = TwoWalls();
        // No step runs before the ray, so the change must take effect at once.
        scene.Find("Near")!.SetActive(false);
        Assert.True(scene.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100));
        Assert.Equal("Far", hit.Collider.Name);
    }

    private sealed class Vec3Comparer(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash; a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
