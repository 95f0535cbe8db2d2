/*
 * Tests the camera follower and the turning of stick input into a walking direction. The follower
 * tests build a small scene through Start, run frames and compare the camera's position and
 * rotation with values worked out by hand. The last test calls HeroMotion.MoveVector directly and
 * needs no scene. In the expected values north is +Z and east is +X.
 */
using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Game.Hero;

namespace Stompolis.Game.Tests;

public class HeroFollowerTests
{
    private static (HeadlessHost Host, Scene Scene) Start(Action<Scene> build)
    {
        var host = new HeadlessHost { RethrowErrors = true };
        var scene = host.NewScene("Followers", build);
        return (host, scene);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(217f)]
    public void CameraFollowRotate_in_self_space_snaps_above_and_south_of_the_target_whatever_its_facing(float targetYaw)
    {
        // Start runs the build callback before it returns, so the variable is set by the time the
        // test uses it.
        CameraFollowRotate follow = null!;
        var (host, _) = Start(s =>
        {
            var target = s.Create("Target");
            target.Transform.Position = new Vector3(30, 2, 40);
            target.Transform.Rotation = MathUtil.FromEuler(0, targetYaw, 0);
            var cam = s.Create("Cam");
            follow = cam.AddComponent<CameraFollowRotate>();
            follow.target = target.Transform;
            // This offset plays no part in self space. It is set to a large value so that any use
            // of it would throw the position far off.
            follow.offsetPosition = new Vector3(100, 100, 100);
            follow.transitionSpeed = 1000f;
        });
        host.RunFrames(1);
        // The camera sits at the target plus (0, 5, -15) along world axes: (30, 2, 40) becomes
        // (30, 7, 25) for each yaw. The speed of 1000 is what gets it there in a single frame.
        Assert.Equal(0, Vector3.Distance(new Vector3(30, 7, 25), follow.Transform.Position), 3);
        // Looking at the target.
        Assert.Equal(0, Vector3.Distance(Vector3.Normalize(new Vector3(0, -5, 15)), follow.Transform.Forward), 3);
    }

    [Fact]
    public void CameraFollowRotate_without_speed_stays_and_world_space_sits_at_its_offset()
    {
        CameraFollowRotate still = null!, world = null!;
        SceneObject target = null!;
        var (host, _) = Start(s =>
        {
            target = s.Create("Target");
            target.Transform.Position = new Vector3(5, 0, 5);
            target.Transform.Rotation = MathUtil.FromEuler(0, 45, 0);
            var a = s.Create("Still");
            a.Transform.Position = new Vector3(-3, 4, 1);
            // The transition speed is left at its default, and with that the self-space camera
            // does not move in 30 frames. The world-space one below has the same default and still
            // reaches its offset, so its placement does not wait on the speed.
            still = a.AddComponent<CameraFollowRotate>();
            still.target = target.Transform;
            var b = s.Create("World");
            world = b.AddComponent<CameraFollowRotate>();
            world.target = target.Transform;
            world.offsetPositionSpace = OffsetSpace.World;
            world.offsetPosition = new Vector3(0, 50, 0);
            // With lookAt off the camera takes over the target's rotation, here a yaw of 45
            // degrees, instead of aiming at it.
            world.lookAt = false;
        });
        host.RunFrames(30);
        Assert.Equal(new Vector3(-3, 4, 1), still.Transform.Position);
        Assert.Equal(new Vector3(5, 50, 5), world.Transform.Position);
        Assert.True(MathUtil.Angle(target.Transform.Rotation, world.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void CameraFollowRotate_without_target_warns_every_frame_and_stays()
    {
        CameraFollowRotate follow = null!;
        var (host, _) = Start(s =>
        {
            var cam = s.Create("Cam");
            cam.Transform.Position = new Vector3(1, 2, 3);
            follow = cam.AddComponent<CameraFollowRotate>();
            // A high speed rules out slowness as the reason for staying put; only the missing
            // target is left.
            follow.transitionSpeed = 1000f;
        });
        host.RunFrames(3);
        // One warning per frame, with no limit on repeats.
        Assert.Equal(3, host.LogLines.Count(l => l.Contains("Missing target ref !")));
        Assert.Equal(new Vector3(1, 2, 3), follow.Transform.Position);
    }

    /// <summary>
    /// The view yaw turns the input: v goes along the view and h to its right. At 180 degrees
    /// forward is (0, 0, -1) and right is (-1, 0, 0). Both together give (-1, 0, -1), which is
    /// scaled to length 1, hence -0.7071, so walking diagonally is no faster.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 0f, 1f)]     // forward, camera facing north
    [InlineData(0f, 1f, 0f, 1f, 0f, 0f)]     // right, camera facing north: east
    [InlineData(90f, 0f, 1f, 1f, 0f, 0f)]    // forward, camera facing east
    [InlineData(90f, 1f, 0f, 0f, 0f, -1f)]   // right, camera facing east: south
    [InlineData(180f, 1f, 1f, -0.7071f, 0f, -0.7071f)]
    public void HeroWalksRelativeToTheCameraView(float viewYaw, float h, float v, float x, float y, float z)
    {
        var move = HeroMotion.MoveVector(h, v, viewYaw);
        Assert.Equal(0, Vector3.Distance(new Vector3(x, y, z), move), 3);
    }
}
