/*
 * Drives a PathMover round a square of waypoints in a headless host and checks its position,
 * heading and state after set times. Square builds the scene and runs one frame, and each test
 * then calls StartMove and advances the clock itself. At 10 m/s a side takes one second and a lap
 * four, so the expected positions are worked out from elapsed time. Vec3Comparer absorbs the small
 * error of stepped motion.
 */
using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Motion;

namespace Stompolis.Engine.Tests;

public class PathMoverTests
{
    /// <summary>A 10 m square of waypoint objects, driven round at 10 m/s from its first corner.</summary>
    private static (HeadlessHost Host, PathMover Mover, SceneObject Path) Square(PathLoop loop = PathLoop.Loop)
    {
        var host = new HeadlessHost { RethrowErrors = true };
        // Filled in by the scene callback, which must have run before the return below hands them
        // out.
        PathMover mover = null!;
        SceneObject path = null!;
        host.NewScene("Roads", s =>
        {
            path = s.Create("Route");
            // The car starts at the origin, which is also the last corner, so its first leg is a
            // full 10 m side.
            var corners = new[] { new Vector3(10, 0, 0), new Vector3(10, 0, 10), new Vector3(0, 0, 10), new Vector3(0, 0, 0) };
            for (int i = 0; i < corners.Length; i++) s.Create("P" + i, path).Transform.Position = corners[i];
            var car = s.Create("Car");
            mover = car.AddComponent<PathMover>();
            mover.SetPathFromChildren(path);
            mover.Speed = 10f;
            mover.Loop = loop;
            mover.TurnSpeed = 0;
        });
        host.RunFrames(1);
        return (host, mover, path);
    }

    private static Vector3 Pos(PathMover m) => m.Transform.Position;

    [Fact]
    public void It_drives_round_the_loop_facing_its_way_and_wraps_to_the_first_waypoint()
    {
        var (host, mover, _) = Square();
        mover.StartMove();
        host.RunSeconds(0.5);
        Assert.Equal(5f, Pos(mover).X, 2);
        Assert.True(mover.Transform.Forward.X > 0.99f);
        host.RunSeconds(1);
        Assert.Equal(new Vector3(10, 0, 5), Pos(mover), new Vec3Comparer(0.01f));
        Assert.True(mover.Transform.Forward.Z > 0.99f);
        // 4.25 s in all is 42.5 m: one lap of 40 m, then 2.5 m towards waypoint 0 again.
        host.RunSeconds(2.75);
        Assert.Equal(0, mover.TargetIndex);
        Assert.Equal(1, mover.Laps);
        Assert.Equal(new Vector3(2.5f, 0, 0), Pos(mover), new Vec3Comparer(0.21f)); // within one physics step
        Assert.True(mover.IsMoving);
    }

    [Theory]
    [InlineData(PathLoop.Once, 0f, 0f, PathMoverState.Finished)]
    [InlineData(PathLoop.PingPong, 10f, 5f, PathMoverState.Moving)]
    public void A_line_ends_or_turns_back_at_its_last_waypoint(PathLoop loop, float x, float z, PathMoverState state)
    {
        var (host, mover, _) = Square(loop);
        mover.StartMove();
        host.RunSeconds(6.5);
        Assert.Equal(new Vector3(x, 0, z), Pos(mover), new Vec3Comparer(0.01f));
        Assert.Equal(state, mover.State);
    }

    [Fact]
    public void Pause_and_resume_hold_and_release_it_but_once_stopped_only_a_new_start_moves_it()
    {
        var (host, mover, _) = Square();
        mover.StartMove();
        host.RunSeconds(0.3);
        mover.Pause();
        var held = Pos(mover);
        host.RunSeconds(0.5);
        Assert.Equal(held, Pos(mover));
        mover.Resume();
        host.RunSeconds(0.2);
        Assert.Equal(5f, Pos(mover).X, 2);

        mover.Stop();
        var stopped = Pos(mover);
        mover.Resume();
        host.RunSeconds(0.3);
        // Pausing a stopped mover must not make it resumable, so this pair is tried as well as
        // Resume alone.
        mover.Pause();
        mover.Resume();
        host.RunSeconds(0.3);
        Assert.Equal(stopped, Pos(mover));
        Assert.Equal(PathMoverState.Stopped, mover.State);

        mover.StartMove();
        host.RunSeconds(0.2);
        Assert.Equal(7f, Pos(mover).X, 2);
    }

    [Fact]
    public void Switched_off_it_stands_still_and_switched_on_it_drives_on()
    {
        var (host, mover, _) = Square();
        mover.StartMove();
        host.RunSeconds(0.2);
        mover.Enabled = false;
        var held = Pos(mover);
        host.RunSeconds(0.5);
        Assert.Equal(held, Pos(mover));
        // Disabling halts the motion but leaves the state at Moving, so no new StartMove is
        // needed.
        Assert.Equal(PathMoverState.Moving, mover.State);
        mover.Enabled = true;
        host.RunSeconds(0.2);
        Assert.Equal(4f, Pos(mover).X, 2);
    }

    [Fact]
    public void It_follows_waypoints_that_move_and_skips_destroyed_ones()
    {
        var (host, mover, path) = Square();
        path.GetChild(0).Destroy();
        // Child 0 is now the former P1; moved here, it draws the car along Z instead of X.
        path.GetChild(0).Transform.Position = new Vector3(0, 0, 10);
        mover.StartMove();
        host.RunSeconds(0.5);
        Assert.Equal(new Vector3(0, 0, 5), Pos(mover), new Vec3Comparer(0.01f));
    }
}

internal sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors within tolerance count as equal and so must share a hash; a constant guarantees
    /// that.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
