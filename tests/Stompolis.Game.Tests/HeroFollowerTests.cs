using System.Numerics;
using Stompolis.Engine;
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

    [Fact]
    public void FollowCameraTurnsTheShortWayThroughZero()
    {
        FollowCamera follow = null!;
        SceneObject target = null!;
        var (host, _) = Start(s =>
        {
            target = s.Create("Target");
            target.Transform.Rotation = MathUtil.FromEuler(0, 10, 0);
            var cam = s.Create("Cam");
            cam.Transform.Position = new Vector3(0, 5, -10);
            follow = cam.AddComponent<FollowCamera>();
            follow.target = target;
            // Half of the difference per frame at 60 frames a second.
            follow.damping = 30f;
        });
        // The first frame takes the offset; then the camera starts from yaw 350.
        follow.Transform.Rotation = MathUtil.FromEuler(0, 350, 0);
        host.RunFrames(1);
        follow.Transform.Rotation = MathUtil.FromEuler(0, 350, 0);
        host.RunFrames(1);
        float yaw = follow.Transform.EulerAngles.Y;
        Assert.True(yaw < 1f || yaw > 359f, $"yaw {yaw} should be 0, half way from 350 to 10 through 0");
        // It trails the target at the offset turned by that yaw, looking at the target.
        Assert.Equal(0, Vector3.Distance(target.Transform.Position - follow.offset, follow.Transform.Position), 2);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(217f)]
    public void CameraFollowRotateInSelfSpaceSnapsAboveAndSouthOfTheTargetWhateverItsFacing(float targetYaw)
    {
        CameraFollowRotate follow = null!;
        var (host, _) = Start(s =>
        {
            var target = s.Create("Target");
            target.Transform.Position = new Vector3(30, 2, 40);
            target.Transform.Rotation = MathUtil.FromEuler(0, targetYaw, 0);
            var cam = s.Create("Cam");
            follow = cam.AddComponent<CameraFollowRotate>();
            follow.target = target.Transform;
            follow.offsetPosition = new Vector3(100, 100, 100);
            follow.transitionSpeed = 1000f;
        });
        host.RunFrames(1);
        Assert.Equal(0, Vector3.Distance(new Vector3(30, 7, 25), follow.Transform.Position), 3);
        // Looking at the target.
        Assert.Equal(0, Vector3.Distance(Vector3.Normalize(new Vector3(0, -5, 15)), follow.Transform.Forward), 3);
    }

    [Fact]
    public void CameraFollowRotateWithoutSpeedStaysAndWorldSpaceSitsAtItsOffset()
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
            still = a.AddComponent<CameraFollowRotate>();
            still.target = target.Transform;
            var b = s.Create("World");
            world = b.AddComponent<CameraFollowRotate>();
            world.target = target.Transform;
            world.offsetPositionSpace = OffsetSpace.World;
            world.offsetPosition = new Vector3(0, 50, 0);
            world.lookAt = false;
        });
        host.RunFrames(30);
        Assert.Equal(new Vector3(-3, 4, 1), still.Transform.Position);
        Assert.Equal(new Vector3(5, 50, 5), world.Transform.Position);
        Assert.True(MathUtil.Angle(target.Transform.Rotation, world.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void CameraFollowRotateWithoutTargetWarnsEveryFrameAndStays()
    {
        CameraFollowRotate follow = null!;
        var (host, _) = Start(s =>
        {
            var cam = s.Create("Cam");
            cam.Transform.Position = new Vector3(1, 2, 3);
            follow = cam.AddComponent<CameraFollowRotate>();
            follow.transitionSpeed = 1000f;
        });
        host.RunFrames(3);
        Assert.Equal(3, host.LogLines.Count(l => l.Contains("Missing target ref !")));
        Assert.Equal(new Vector3(1, 2, 3), follow.Transform.Position);
    }

    [Fact]
    public void LookAtFacesTheObjectNamedFPSPlayer()
    {
        SceneObject looker = null!;
        var (host, _) = Start(s =>
        {
            var player = s.Create("FPSPlayer");
            player.Transform.Position = new Vector3(10, 0, 0);
            looker = s.Create("Looker");
            looker.AddComponent<LookAt>();
        });
        host.RunFrames(2);
        Assert.Equal(90f, looker.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void DinoMoveGluesToItsPositionAndSwitchesTheCivilianOffAfterASecondAndAHalf()
    {
        DinoMove glue = null!;
        SceneObject jaw = null!, civilian = null!;
        var (host, _) = Start(s =>
        {
            jaw = s.Create("Jaw");
            jaw.Transform.Position = new Vector3(3, 8, 2);
            jaw.Transform.Rotation = MathUtil.FromEuler(0, 30, 0);
            civilian = s.Create("Civilian");
            var body = s.Create("Body");
            glue = body.AddComponent<DinoMove>();
            glue.ThirdPersonPosition = jaw.Transform;
            glue.CivilianInMouth = civilian;
        });
        host.RunFrames(1);
        Assert.Equal(new Vector3(3, 8, 2), glue.Transform.Position);
        glue.StartSequence(glue.SetOffInMouth());
        host.RunSeconds(1.4);
        Assert.True(civilian.ActiveSelf);
        host.RunSeconds(0.2);
        Assert.False(civilian.ActiveSelf);
    }

    [Fact]
    public void RootMotionScriptStopsTheBodyAtOnceEvenInMidAirAndMovesItAlongTheAxes()
    {
        RigidBody body = null!;
        var (host, _) = Start(s =>
        {
            var o = s.Create("Mover");
            o.Transform.Position = new Vector3(0, 20, 0);
            o.AddComponent<SphereCollider>();
            body = o.AddComponent<RigidBody>();
            o.AddComponent<RootMotionScript>().moveSpeed = 6f;
        });
        body.Velocity = new Vector3(3, -8, 2);
        host.RunSeconds(1);
        // Free fall would have taken it about 5 m down (more with the push it had).
        Assert.True(body.Transform.Position.Y > 19.5f, $"fell to {body.Transform.Position.Y}");
        Assert.Equal(0, new Vector2(body.Transform.Position.X, body.Transform.Position.Z).Length(), 1);

        host.SetAxis(InputRig.Horizontal, 1);
        host.SetAxis(InputRig.Vertical, -0.5f);
        host.RunSeconds(1);
        Assert.Equal(6, body.Transform.Position.X, 0);
        Assert.Equal(-3, body.Transform.Position.Z, 0);
    }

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
