/*
 * Checks agents that walk to a destination and the grid they plan their way on. Fixture bakes
 * obstacles into the scene's NavigationGrid, adds an agent and runs one frame; a test then sets a
 * destination, lets time pass and reads position, remaining distance, desired velocity and the
 * number of paths computed. Other tests build their own scenes so that the grid bakes itself from
 * colliders, or bake separate grids and compare them. Many expected distances are speed times
 * time, so a changed speed needs changed ranges.
 */
using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Motion;
using Stompolis.Engine.Navigation;
using Stompolis.Engine.Physics;

namespace Stompolis.Engine.Tests;

public class NavAgentTests
{
    /// <summary>A wall 12 m wide across the way from the origin to (0, 0, 10).</summary>
    private static readonly NavObstacle Wall = NavObstacle.Box(new Vector3(0, 1.5f, 5), new Vector3(12, 3, 1));

    /// <summary>
    /// Puts its object back at Hold in each physics step, so an agent on the same object keeps
    /// trying to walk and gets nowhere.
    /// </summary>
    private sealed class Pusher : Behaviour
    {
        public Vector3 Hold;
        protected internal override void OnPhysicsStep() => Transform.Position = Hold;
    }

    /// <summary>
    /// The bake comes before the agent exists, so the agent has no chance to plan without the
    /// obstacles. With none given, an empty array is baked and the ground is open.
    /// </summary>
    private static (HeadlessHost Host, Scene Scene, NavAgent Agent) Fixture(Vector3 start, params NavObstacle[] obstacles)
    {
        var host = new HeadlessHost { RethrowErrors = true };
        NavAgent agent = null!;
        var scene = host.NewScene("Nav", s =>
        {
            s.GetSystem<NavigationGrid>().Bake(obstacles);
            var o = s.Create("Walker");
            o.Transform.Position = start;
            agent = o.AddComponent<NavAgent>();
            agent.Speed = 4f;
        });
        host.RunFrames(1);
        return (host, scene, agent);
    }

    /// <summary>
    /// Distance over the ground; height is left out.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    [Fact]
    public void An_agent_walks_round_a_wall_to_its_destination_with_the_remaining_distance_shrinking()
    {
        var (host, scene, agent) = Fixture(Vector3.Zero, Wall);
        var goal = new Vector3(0, 0, 10);
        agent.SetDestination(goal);
        // Setting a destination is followed by frames before the path is read, since the agent
        // does its planning while the host runs.
        host.RunFrames(2);
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        float first = agent.RemainingDistance;
        // Straight through would be 10 m. Round the wall's end at (6, 4.5) and (6, 5.5) it is at
        // least 7.5 + 1 + 7.5 = 16 m, so 12 tells the two apart with room to spare.
        Assert.True(first > 12f, $"the path goes round the wall, not through it: {first}");

        float previous = first;
        var grid = scene.GetSystem<NavigationGrid>();
        // At most 40 rounds of 0.25 s, which is 10 s or 40 m at 4 m/s, far more than the way
        // needs; a stuck agent ends the loop and fails below.
        for (int i = 0; i < 40 && agent.RemainingDistance > 0.01f; i++)
        {
            host.RunSeconds(0.25);
            var p = agent.Transform.Position;
            // The wall covers X -6 to 6 and Z 4.5 to 5.5; the zone adds half a metre on each side,
            // so brushing along the wall fails too.
            Assert.False(MathF.Abs(p.X) < 6.5f && MathF.Abs(p.Z - 5) < 1f, $"inside the wall at {p}");
            Assert.True(grid.IsWalkable(p) || agent.RemainingDistance < 0.5f, $"off the walkable ground at {p}");
            Assert.True(agent.RemainingDistance < previous || agent.RemainingDistance == 0, "remaining distance shrinks");
            previous = agent.RemainingDistance;
        }
        Assert.True(Flat(agent.Transform.Position, goal) < 0.05f, $"arrived: {agent.Transform.Position}");
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
        Assert.Equal(0f, agent.Transform.Position.Y);
        // One path has to serve the whole walk.
        Assert.Equal(1, agent.PathsComputed);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(3f)]
    public void An_agent_stops_within_its_stopping_distance(float stopping)
    {
        var (host, _, agent) = Fixture(Vector3.Zero);
        agent.StoppingDistance = stopping;
        var goal = new Vector3(10, 0, 0);
        agent.SetDestination(goal);
        // At 4 m/s this is time for 20 m, twice the way, so the agent has stopped by itself and
        // has not just run out of time.
        host.RunSeconds(5);
        float left = Flat(agent.Transform.Position, goal);
        // It must halt at the rim of the circle and not deeper inside: with a stopping distance of
        // 3, between 2.9 and 3.01 m from the goal.
        Assert.InRange(left, stopping - 0.1f, stopping + 0.01f);
        Assert.InRange(agent.RemainingDistance, 0, stopping);
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void A_stopped_agent_stands_with_zero_desired_velocity_and_resumes_its_path()
    {
        var (host, _, agent) = Fixture(Vector3.Zero, Wall);
        agent.SetDestination(new Vector3(0, 0, 10));
        host.RunSeconds(0.5);
        Assert.Equal(4f, agent.DesiredVelocity.Length(), 3);
        agent.Stop();
        // Taken straight after Stop with no frame in between, and compared exactly, so even a slow
        // drift would show.
        var held = agent.Transform.Position;
        host.RunSeconds(1);
        Assert.True(agent.IsStopped);
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
        Assert.Equal(held, agent.Transform.Position);
        // Stopping keeps the path, so Resume goes on along it and the count of computed paths
        // stays at 1.
        Assert.True(agent.HasPath);
        agent.Resume();
        host.RunSeconds(6);
        Assert.True(Flat(agent.Transform.Position, new Vector3(0, 0, 10)) < 0.05f);
        Assert.Equal(1, agent.PathsComputed);
    }

    [Fact]
    public void Without_position_updates_the_agent_only_says_where_to_go()
    {
        var (host, _, agent) = Fixture(Vector3.Zero);
        agent.UpdatePosition = false;
        agent.SetDestination(new Vector3(10, 0, 0));
        host.RunSeconds(1);
        Assert.Equal(Vector3.Zero, agent.Transform.Position);
        // The agent still reports its full 4 m/s towards +X, and the remaining 10 m do not shrink
        // because nothing moves the object.
        Assert.Equal(new Vector3(4, 0, 0), agent.DesiredVelocity);
        Assert.Equal(10f, agent.RemainingDistance, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Rotation_updates_turn_the_object_to_face_its_way(bool updateRotation)
    {
        var (host, _, agent) = Fixture(Vector3.Zero);
        agent.UpdateRotation = updateRotation;
        agent.SetDestination(new Vector3(10, 0, 0));
        host.RunSeconds(0.5);
        var forward = agent.Transform.Forward;
        // An unturned object faces +Z and the way leads along +X, so a finished turn brings
        // forward.X close to 1.
        if (updateRotation) Assert.True(forward.X > 0.99f, $"faces +X: {forward}");
        else Assert.Equal(Vector3.UnitZ, forward);
    }

    [Fact]
    public void An_unreachable_destination_takes_the_agent_to_the_nearest_reachable_cell()
    {
        // A closed yard of four walls round (20, 0, 0); the destination is inside it, nearer the west wall.
        var yard = new[]
        {
            NavObstacle.Box(new Vector3(20, 1, -4), new Vector3(9, 2, 1)),
            NavObstacle.Box(new Vector3(20, 1, 4), new Vector3(9, 2, 1)),
            NavObstacle.Box(new Vector3(16, 1, 0), new Vector3(1, 2, 9)),
            NavObstacle.Box(new Vector3(24, 1, 0), new Vector3(1, 2, 9)),
        };
        var (host, _, agent) = Fixture(Vector3.Zero, yard);
        agent.SetDestination(new Vector3(18, 0, 0));
        host.RunSeconds(8);
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        var p = agent.Transform.Position;
        // The west wall's outer face is at 16 - 0.5 = 15.5, so the agent has to end just west of
        // that, level with the destination.
        Assert.InRange(p.X, 13.5f, 15.5f);
        Assert.InRange(p.Z, -1f, 1f);
        // Measured to the end of the partial path and not to the destination behind the wall, so
        // it reaches 0 here.
        Assert.Equal(0f, agent.RemainingDistance, 3);
        Assert.Equal(0, host.ErrorCount);

        // A destination inside a solid block and one far off the grid do not throw either.
        agent.SetDestination(new Vector3(20, 0, -4));
        agent.SetDestination(new Vector3(5000, 0, 5000));
        host.RunSeconds(0.5);
        Assert.True(agent.HasPath);
    }

    [Fact]
    public void The_path_is_worked_out_again_only_when_the_destination_really_moves()
    {
        var (host, _, agent) = Fixture(Vector3.Zero, Wall);
        var goal = new Vector3(0, 0, 10);
        for (int i = 0; i < 50; i++)
        {
            // Asking for the same place in each frame must not cost a new path each time.
            agent.SetDestination(goal);
            host.RunFrames(1);
        }
        Assert.Equal(1, agent.PathsComputed);

        for (int i = 0; i < 50; i++)
        {
            // The goal moves 2.5 m in all. A path for each step would add 50; one for each half
            // metre adds about 5 to the first.
            goal += new Vector3(0.05f, 0, 0);
            agent.SetDestination(goal);
            host.RunFrames(1);
        }
        Assert.InRange(agent.PathsComputed, 2, 8);
        // The path's end may trail the goal by up to 1 m, since small moves are not followed at
        // once.
        Assert.InRange(agent.GetCorner(agent.CornerCount - 1).X, goal.X - 1f, goal.X);
    }

    [Fact]
    public void A_far_destination_that_wanders_is_worked_out_again_less_often()
    {
        var (host, _, agent) = Fixture(Vector3.Zero);
        // Keeps the agent at the origin, so the distance to the goal stays at about 100 m
        // throughout.
        agent.UpdatePosition = false;
        var goal = new Vector3(100, 0, 0);
        for (int i = 0; i < 100; i++)
        {
            goal += new Vector3(0, 0, 0.1f);
            agent.SetDestination(goal);
            host.RunFrames(1);
        }
        // 10 m of wandering at 100 m away: about once per 10 m, not once per 0.5 m.
        Assert.InRange(agent.PathsComputed, 1, 3);
        // A jump from Z 10 to Z 30 is large enough even at this distance: the path must now end at
        // the new goal.
        agent.SetDestination(new Vector3(100, 0, 30));
        host.RunFrames(2);
        Assert.Equal(30f, agent.GetCorner(agent.CornerCount - 1).Z, 3);
    }

    [Fact]
    public void A_blocked_agent_asks_for_a_new_path()
    {
        var (host, _, agent) = Fixture(Vector3.Zero, Wall);
        agent.SceneObject.AddComponent<Pusher>().Hold = Vector3.Zero;
        agent.SetDestination(new Vector3(0, 0, 10));
        host.RunSeconds(2);
        // More than one path shows that the agent noticed it was making no headway; the upper
        // limit shows that it does not plan again in each frame.
        Assert.InRange(agent.PathsComputed, 3, 6);
    }

    [Fact]
    public void An_agent_on_a_child_is_found_from_the_parent_and_a_switched_off_agent_stands_still()
    {
        var host = new HeadlessHost { RethrowErrors = true };
        SceneObject root = null!;
        host.NewScene("Nav", s =>
        {
            root = s.Create("Civilian");
            s.Create("Feet", root).AddComponent<NavAgent>();
        });
        var agent = root.GetComponentInChildren<NavAgent>();
        Assert.NotNull(agent);
        agent.SetDestination(new Vector3(0, 0, 5));
        // The destination was set before and is not set again: the agent has to keep it while
        // disabled and walk there once enabled.
        agent.Enabled = false;
        host.RunSeconds(1);
        Assert.Equal(Vector3.Zero, agent.Transform.Position);
        agent.Enabled = true;
        host.RunSeconds(3);
        Assert.Equal(5f, agent.Transform.Position.Z, 2);
    }

    [Fact]
    public void The_grid_bakes_itself_from_static_colliders_and_ignores_moving_trigger_and_switched_off_ones()
    {
        var host = new HeadlessHost { RethrowErrors = true };
        NavAgent agent = null!;
        var scene = host.NewScene("Nav", s =>
        {
            var wall = s.Create("Wall");
            wall.Transform.Position = new Vector3(0, 1.5f, 5);
            // The turn lays the 12 m of local Z along X, across the way. A bake that ignored
            // rotation would leave (5, 0, 5) open and block the origin.
            wall.Transform.EulerAngles = new Vector3(0, 90, 0);
            wall.AddComponent<BoxCollider>().Size = new Vector3(1, 3, 12);
            var hidden = s.Create("Shop");
            hidden.Transform.Position = new Vector3(20, 1, 0);
            hidden.AddComponent<BoxCollider>().Size = new Vector3(4, 2, 4);
            hidden.SetActive(false);
            var car = s.Create("Car");
            car.Transform.Position = new Vector3(-10, 1, 0);
            car.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 4);
            // Makes the car something that moves, so its collider must not become a lasting
            // obstacle.
            car.AddComponent<PathMover>();
            var volume = s.Create("Area");
            volume.Transform.Position = new Vector3(10, 1, 0);
            // A trigger stops nobody, so the ground under it has to stay walkable.
            volume.AddComponent<BoxCollider>().IsTrigger = true;
            var o = s.Create("Walker");
            agent = o.AddComponent<NavAgent>();
        });
        host.RunFrames(1);
        // Bake is not called in this test: the grid has gathered its obstacles from the scene's
        // colliders by itself.
        var grid = scene.GetSystem<NavigationGrid>();
        Assert.False(grid.IsWalkable(new Vector3(5, 0, 5)));
        // A shop switched off is no wall (until it is switched on).
        Assert.True(grid.IsWalkable(new Vector3(20, 0, 0)));
        Assert.True(grid.IsWalkable(new Vector3(-10, 0, 0)));
        Assert.True(grid.IsWalkable(new Vector3(10, 0, 0)));
        Assert.True(grid.IsWalkable(new Vector3(0, 0, 0)));

        agent.SetDestination(new Vector3(0, 0, 10));
        host.RunFrames(2);
        Assert.True(agent.RemainingDistance > 12f);
    }

    /// <summary>Walks its character motor with the agent's desired velocity, as a civilian does.</summary>
    private sealed class MotorWalker : Behaviour
    {
        /// <summary>
        /// Both fields are set right after the component is added, before any physics step reads
        /// them.
        /// </summary>
        public NavAgent Agent = null!;
        public CharacterMotor Motor = null!;
        protected internal override void OnPhysicsStep()
        {
            // Within the stopping distance the motor gets no more orders, so the motor and the
            // agent agree on where the walk ends.
            if (Agent.RemainingDistance > Agent.StoppingDistance) Motor.Move(Agent.DesiredVelocity, false, false);
        }
    }

    [Fact]
    public void A_motor_walking_the_agents_way_is_not_doubled_by_the_agent()
    {
        var host = new HeadlessHost { RethrowErrors = true };
        NavAgent agent = null!;
        host.NewScene("Nav", s =>
        {
            var ground = s.Create("Ground");
            // A centre at -0.5 and a thickness of 1 put the top of the ground at Y 0.
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
            var o = s.Create("Civilian");
            o.Transform.Position = new Vector3(0, 1, 0);
            var capsule = o.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.3f;
            capsule.Height = 1.8f;
            var motor = o.AddComponent<CharacterMotor>();
            motor.MoveSpeed = 3f;
            // UpdatePosition is left as it is: the agent has to leave the moving to the motor
            // without being told.
            agent = o.AddComponent<NavAgent>();
            agent.Speed = 3f;
            agent.StoppingDistance = 0.5f;
            agent.UpdateRotation = false;
            var walker = o.AddComponent<MotorWalker>();
            walker.Agent = agent;
            walker.Motor = motor;
        });
        // Gives the body time to settle on the ground before the walk is measured.
        host.RunSeconds(0.5);
        agent.SetDestination(new Vector3(0, 0, 20));
        host.RunSeconds(2);
        float z = agent.Transform.Position.Z;
        // 2 s at 3 m/s make 6 m, a little less with the start. Were motor and agent both to move
        // the object, it would be near 12.
        Assert.InRange(z, 4.5f, 6.5f);
        host.RunSeconds(6);
        Assert.InRange(agent.RemainingDistance, 0f, 0.5f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_wall_switched_off_is_no_wall_and_the_grid_follows_it_coming_and_going(bool switchObject)
    {
        var host = new HeadlessHost { RethrowErrors = true };
        NavAgent agent = null!;
        SceneObject wall = null!;
        BoxCollider box = null!;
        var scene = host.NewScene("Nav", s =>
        {
            var gate = s.Create("Gate");
            // The collider sits on a child, so one case switches it off through its parent and the
            // other through its own Enabled.
            wall = new SceneObject("GateWall", gate);
            wall.Transform.Position = new Vector3(0, 1.5f, 5);
            box = wall.AddComponent<BoxCollider>();
            box.Size = new Vector3(60, 3, 1);
            var o = s.Create("Walker");
            agent = o.AddComponent<NavAgent>();
            agent.Speed = 4f;
        });
        host.RunFrames(1);
        var grid = scene.GetSystem<NavigationGrid>();
        var corners = new List<Vector3>();
        var goal = new Vector3(0, 0, 10);
        Assert.False(grid.IsWalkable(new Vector3(0, 0, 5)));
        grid.FindPath(Vector3.Zero, goal, corners);
        // The start is not among the corners: a straight way has one, the goal itself, so more
        // than one means a detour.
        Assert.True(corners.Count > 1, "round the wall");

        agent.SetDestination(goal);
        host.RunFrames(2);
        float round = agent.RemainingDistance;
        // The wall reaches X 30 on either side, so the way there and back is at least 60 m;
        // straight through it would be 10.
        Assert.True(round > 30f, $"the way round the wall's end: {round}");

        if (switchObject) wall.Parent!.SetActive(false);
        else box.Enabled = false;
        host.RunFrames(2);
        Assert.True(grid.IsWalkable(new Vector3(0, 0, 5)));
        Assert.Equal(NavPathStatus.Complete, grid.FindPath(Vector3.Zero, goal, corners));
        Assert.Equal(new[] { new Vector3(0, 0, 10) }, corners);
        // The agent has taken up the direct way without a new SetDestination, as the ground under
        // its old path changed.
        Assert.InRange(agent.RemainingDistance, 0f, 10.01f);

        if (switchObject) wall.Parent!.SetActive(true);
        else box.Enabled = true;
        // Switching the wall on again has to reach the grid within a single frame.
        host.RunFrames(1);
        Assert.False(grid.IsWalkable(new Vector3(0, 0, 5)));
    }

    [Fact]
    public void A_grid_of_ones_own_leaves_out_what_is_off_when_baked_and_follows_it_on_refresh()
    {
        var host = new HeadlessHost { RethrowErrors = true };
        SceneObject wall = null!;
        var scene = host.NewScene("Nav", s =>
        {
            wall = s.Create("Wall");
            wall.Transform.Position = new Vector3(0, 1.5f, 5);
            wall.AddComponent<BoxCollider>().Size = new Vector3(12, 3, 1);
            wall.SetActive(false);
        });
        host.RunFrames(1);
        var obstacles = new List<NavObstacle>();
        NavigationGrid.CollectStaticColliders(scene, ~0, obstacles);
        // The collected list includes the switched-off wall; whether it blocks is settled by the
        // grid that bakes it, as the two grids below show.
        Assert.Single(obstacles);
        var own = new NavigationGrid();
        own.Bake(obstacles);
        var all = new NavigationGrid { LeaveOutSwitchedOff = false };
        all.Bake(obstacles);
        var middle = new Vector3(0, 0, 5);
        Assert.True(own.IsWalkable(middle));
        Assert.False(all.IsWalkable(middle));
        wall.SetActive(true);
        // This grid does not follow the scene by itself: the wall counts only after Refresh, which
        // returns true when something changed and false when nothing did.
        Assert.True(own.IsWalkable(middle));
        Assert.True(own.Refresh());
        Assert.False(own.IsWalkable(middle));
        Assert.False(own.Refresh());
    }

    [Fact]
    public void A_grid_baked_again_over_the_same_ground_plans_as_a_freshly_baked_one()
    {
        // The first walls: a long one across the way; the second: one along the way, with a gap north of it.
        var across = NavObstacle.Box(new Vector3(0, 1.5f, 5), new Vector3(30, 3, 1));
        var along = NavObstacle.Box(new Vector3(3, 1.5f, 0), new Vector3(1, 3, 16));
        var area = (new Vector2(-20, -20), new Vector2(20, 20));
        var reused = new NavigationGrid { Area = area };
        reused.Bake(new[] { across });
        var path = new List<Vector3>();
        // Planning to goals from X -6 to 6 fills the grid with search results for the first wall,
        // so that any remains surviving the second bake would show in the comparison.
        for (int i = 0; i < 5; i++) reused.FindPath(new Vector3(0, 0, -8), new Vector3(i * 3 - 6, 0, 12), path);
        reused.Bake(new[] { along });
        var fresh = new NavigationGrid { Area = area };
        fresh.Bake(new[] { along });

        var expected = new List<Vector3>();
        // The wall covers X 2.5 to 3.5 and Z -8 to 8: the first way passes beside it, the second
        // meets it head on and the third on a slant.
        foreach (var (from, to) in new[] { (new Vector3(0, 0, -8), new Vector3(0, 0, 12)), (new Vector3(-6, 0, 0), new Vector3(10, 0, 0)), (new Vector3(10, 0, -15), new Vector3(-10, 0, 15)) })
        {
            // Status and corners must both match, since a leftover cost could bend the path
            // without changing the status.
            Assert.Equal(fresh.FindPath(from, to, expected), reused.FindPath(from, to, path));
            Assert.Equal(expected, path);
        }
        // The old wall's place is open again and the new wall's is blocked.
        Assert.True(reused.IsWalkable(new Vector3(0, 0, 5)));
        Assert.False(reused.IsWalkable(new Vector3(3, 0, 0)));
    }
}
