/*
 * Checks how CameraWallGuard moves the hero camera when something stands between it and the hero.
 * Build makes a fresh scene for each test case: a hero, a camera driven by ThirdPersonCamera and
 * corrected by the guard, and, on request, an obstacle from Blocking. The tests run frames on the
 * headless host, then read the camera's position and heading through the Rig. They cover the
 * obstacles that leave the camera alone, the pull-in and slow return at a wall, a follow that is
 * switched off, and the least distance.
 */
using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Physics;
using Stompolis.Engine.Rendering;
using Stompolis.Game.Level;

namespace Stompolis.Game.Tests;

/// <summary>
/// The hero camera 20 m behind a hero at the origin (looking north, level), its look point 2 m up,
/// and something standing across the line of sight 10 m behind the hero.
/// </summary>
public class CameraWallGuardTests
{
    /// <summary>
    /// Only Wall should hold the camera in; the other values change one trait of that wall, or
    /// leave it out, so a failing case points at the rule that broke.
    /// </summary>
    public enum Blocker { None, Wall, Trigger, Body, SmallProp, Undrawn, Beside }

    private sealed class Rig
    {
        public HeadlessHost Host = null!;
        public SceneObject Hero = null!;
        public CameraWallGuard Guard = null!;
        public SceneObject? Block;
        public Vector3 Camera => Guard.Transform.Position;
    }

    private static Rig Build(Blocker blocker)
    {
        var rig = new Rig { Host = new HeadlessHost { RethrowErrors = true } };
        rig.Host.NewScene("CameraWall", s =>
        {
            rig.Hero = s.Create("Hero");
            // The hero's own body reaches above the look point: the ray starts inside it.
            var body = rig.Hero.AddComponent<BoxCollider>();
            body.Size = new Vector3(2, 4, 6);
            body.Center = new Vector3(0, 2, 0);
            var cam = s.Create("HeroCamera");
            cam.AddComponent<Engine.Rendering.Camera>();
            s.MainCamera = cam;
            var follow = cam.AddComponent<ThirdPersonCamera>();
            follow.YAngle = new[] { 0 };
            follow.Distance = new[] { 20 };
            follow.lookAt = rig.Hero.Transform;
            rig.Guard = cam.AddComponent<CameraWallGuard>();
            rig.Guard.Follow = follow;
            rig.Guard.LookHeight = 2;
            if (blocker != Blocker.None) rig.Block = Blocking(s, blocker);
        });
        return rig;
    }

    private static SceneObject Blocking(Scene s, Blocker blocker)
    {
        var o = s.Create("Blocker");
        // Beside moves the 10 m wide box to x = 12, so it spans 7 to 17 and misses the line of
        // sight at x = 0.
        o.Transform.Position = new Vector3(blocker == Blocker.Beside ? 12 : 0, 0, -10);
        // The small prop is 3 m high, so it still crosses the sight line at 2 m; only its size
        // tells it from a wall.
        var size = blocker == Blocker.SmallProp ? new Vector3(1, 3, 0.5f) : new Vector3(10, 6, 0.5f);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0, size.Y / 2, 0);
        box.IsTrigger = blocker == Blocker.Trigger;
        if (blocker == Blocker.Body) o.AddComponent<RigidBody>().IsKinematic = true;
        if (blocker != Blocker.Undrawn)
        {
            var look = o.AddComponent<Shape>();
            look.Kind = ShapeKind.Box;
            look.Size = size;
            look.Offset = box.Center;
            look.IsStatic = blocker != Blocker.Body;
        }
        return o;
    }

    [Theory]
    [InlineData(Blocker.None)]
    [InlineData(Blocker.Trigger)]
    [InlineData(Blocker.Body)]
    [InlineData(Blocker.SmallProp)]
    [InlineData(Blocker.Undrawn)]
    [InlineData(Blocker.Beside)]
    public void With_no_wall_in_the_way_the_camera_keeps_its_view_raised_to_the_look_point(Blocker blocker)
    {
        var rig = Build(blocker);
        rig.Host.RunFrames(3);
        Assert.False(rig.Guard.IsHeldIn);
        Assert.Equal(0, Vector3.Distance(new Vector3(0, 2, -20), rig.Camera), 3);
        Assert.Equal(0, Vector3.Distance(Vector3.UnitZ, rig.Guard.Transform.Forward), 3);
    }

    [Fact]
    public void A_wall_between_hero_and_camera_pulls_the_camera_in_front_of_it_and_it_eases_back_once_the_wall_is_gone()
    {
        var rig = Build(Blocker.Wall);
        rig.Host.RunFrames(1);
        // At once, on the first frame: the wall's near face is at z = -9.75, the margin 0.8 m.
        Assert.True(rig.Guard.IsHeldIn);
        Assert.Equal(0, Vector3.Distance(new Vector3(0, 2, -8.95f), rig.Camera), 2);
        rig.Host.RunFrames(30);
        Assert.Equal(-8.95f, rig.Camera.Z, 2);
        // Still aimed at the look point.
        Assert.Equal(0, Vector3.Distance(Vector3.UnitZ, rig.Guard.Transform.Forward), 3);

        rig.Block!.Destroy();
        // Two frames are enough to see movement but too few for the whole 11 m back to z = -20, so
        // both a jump and a standstill fail below.
        rig.Host.RunFrames(2);
        float z = rig.Camera.Z;
        Assert.True(z < -8.95f && z > -12f, $"eases out, not at once: z {z}");
        rig.Host.RunSeconds(1);
        Assert.False(rig.Guard.IsHeldIn);
        Assert.Equal(-20f, rig.Camera.Z, 2);
    }

    [Fact]
    public void A_camera_whose_follow_is_switched_off_is_left_where_it_is_put()
    {
        var rig = Build(Blocker.Wall);
        rig.Host.RunFrames(1);
        // With the follow off the guard must not move the camera either, although the wall still
        // stands and held it in a frame ago.
        rig.Guard.Follow!.Enabled = false;
        var elsewhere = new Vector3(5, 100, -300);
        rig.Guard.Transform.Position = elsewhere;
        rig.Host.RunFrames(2);
        Assert.Equal(elsewhere, rig.Camera);
    }

    [Fact]
    public void A_wall_right_behind_the_hero_leaves_the_camera_no_nearer_than_its_least_distance()
    {
        var rig = Build(Blocker.Wall);
        // The near face is now at z = -2.25, and the 0.8 m margin would put the camera at -1.45;
        // MinDistance must win over that.
        rig.Block!.Transform.Position = new Vector3(0, 0, -2.5f);
        rig.Host.RunFrames(2);
        Assert.Equal(-rig.Guard.MinDistance, rig.Camera.Z, 2);
    }
}
