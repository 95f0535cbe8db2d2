/*
 * Checks ArrowHandler and LookAtTarget in a running headless scene. Start builds a World with a
 * hero, a civilian, a goal, a trigger volume that carries the handler, and a row of arrows; the
 * tests then move a walker or start the handler's sequence, run frames and read the arrows' state.
 * The turning test builds its own smaller scene, so that one arrow's first frame can be compared
 * with exact yaws.
 */
using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Physics;
using Stompolis.Game.Hero;
using Stompolis.Game.Level;

namespace Stompolis.Game.Tests;

/// <summary>Target arrows: groups switched by the hero walking into their volume, retargeting, smooth turning.</summary>
public class ArrowTests
{
    /// <summary>
    /// Its null! fields are filled by the callback in Start, so they can be used once Start has
    /// returned.
    /// </summary>
    private sealed class World
    {
        public readonly HeadlessHost Host = new() { RethrowErrors = true };
        public GameManager Gm = null!;
        public SceneObject Hero = null!, Civilian = null!, Goal = null!;
        public ArrowHandler Handler = null!;
        public SceneObject[] Arrows = Array.Empty<SceneObject>();

        /// <summary>Walks <paramref name="who"/> into the handler's volume (or back out) and runs a few frames.</summary>
        public void Move(SceneObject who, bool inside)
        {
            // The volume reaches 5 units from the origin along Z, so -40 is well outside. The
            // frames after the move give physics time to notice it: three of 1/60 s cover at least
            // two steps of 0.02 s.
            who.Transform.Position = inside ? new Vector3(0, 0, 0) : new Vector3(0, 0, -40);
            Host.RunFrames(3);
        }

        public bool[] States => Arrows.Select(a => a.ActiveSelf).ToArray();
    }

    /// <summary>
    /// Both walkers get the same capsule and starting place and differ in name and tag, so a
    /// different outcome has to come from who they are, not from their shape.
    /// </summary>
    private static SceneObject Walker(Scene s, string name, string tag)
    {
        var o = s.Create(name);
        o.Tag = tag;
        o.Transform.Position = new Vector3(0, 0, -40);
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = 1;
        c.Height = 4;
        c.Center = new Vector3(0, 2, 0);
        return o;
    }

    private static World Start(bool isActive = true, bool arrowsOn = false, int arrows = 3, float frameTime = 1 / 60f)
    {
        var w = new World();
        w.Host.FrameTime = frameTime;
        w.Host.NewScene("Arrows", s =>
        {
            w.Gm = s.Create(GameManager.ObjectName).AddComponent<GameManager>();
            w.Hero = Walker(s, "Hero", "Player");
            w.Civilian = Walker(s, "Civilian", "Enemy");
            // LookAtTarget takes its first target from here, so the hero must be registered before
            // an active arrow runs a frame.
            w.Gm.Dinos[0] = w.Hero;
            w.Goal = s.Create("Goal");
            w.Goal.Transform.Position = new Vector3(30, 0, 30);

            var volume = s.Create("ArrowsOn");
            var box = volume.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(10, 6, 10);
            box.Center = new Vector3(0, 3, 0);
            w.Handler = volume.AddComponent<ArrowHandler>();
            w.Handler.isActive = isActive;
            w.Handler.LookAtObj = w.Goal.Transform;
            w.Arrows = new SceneObject[arrows];
            for (int i = 0; i < arrows; i++)
            {
                var a = s.Create("Arrow" + i);
                a.Transform.Position = new Vector3(-10 + 10 * i, 10, 10);
                a.AddComponent<LookAtTarget>();
                // An arrow that starts switched off has not had its first frame when Start
                // returns, so it has no target yet.
                a.SetActive(arrowsOn);
                w.Arrows[i] = a;
            }
            w.Handler.Arrows = w.Arrows.Cast<SceneObject?>().ToArray();
        });
        w.Host.RunFrames(2);
        return w;
    }

    [Theory]
    // the group's switch, the arrows at the start, who walks in, the arrows afterwards
    [InlineData(true, false, "Player", true)]
    [InlineData(false, true, "Player", false)]
    [InlineData(true, true, "Player", true)]
    [InlineData(true, false, "Enemy", false)]
    [InlineData(false, true, "Enemy", true)]
    public void The_hero_walking_in_switches_the_group_and_nobody_else_does(bool isActive, bool arrowsOn, string who, bool after)
    {
        var w = Start(isActive, arrowsOn);
        var walker = who == "Player" ? w.Hero : w.Civilian;

        w.Move(walker, inside: true);
        // The row with the switch and the arrows both on shows that entering sets the state and
        // does not flip it.
        Assert.All(w.States, s => Assert.Equal(after, s));

        // Leaving does nothing; walking in again leaves the group as the first entry set it.
        w.Move(walker, inside: false);
        Assert.All(w.States, s => Assert.Equal(after, s));
        w.Move(walker, inside: true);
        Assert.All(w.States, s => Assert.Equal(after, s));
    }

    [Fact]
    public void Set_targets_switches_the_arrows_on_at_once_and_points_them_at_the_goal_half_a_second_later()
    {
        var w = Start(arrowsOn: false);
        w.Handler.StartSequence(w.Handler.SetTargets());
        // The log line and the active arrows are checked before a frame runs, so the sequence does
        // this part as soon as it is started.
        Assert.Contains("Set Targets Arrows", w.Host.LogLines);
        Assert.All(w.States, Assert.True);

        w.Host.RunFrames(1);
        var looks = w.Arrows.Select(a => a.GetComponent<LookAtTarget>()!).ToList();
        // Their first frame took the hero.
        Assert.All(looks, l => Assert.Same(w.Hero.Transform, l.target));
        Assert.All(looks, l => Assert.Same(w.Gm, l.GM));
        // Together with the single frame above, about 0.42 s have passed, still short of the half
        // second; the next 0.15 s bring it to about 0.57.
        w.Host.RunSeconds(0.4);
        Assert.All(looks, l => Assert.Same(w.Hero.Transform, l.target));
        w.Host.RunSeconds(0.15);
        Assert.All(looks, l => Assert.Same(w.Goal.Transform, l.target));

        // Turning slows down as it nears the goal, so it gets time to settle. A dot product above
        // 0.999 means within about 2.6 degrees.
        w.Host.RunSeconds(3);
        foreach (var a in w.Arrows)
        {
            var toGoal = Vector3.Normalize(w.Goal.Transform.Position - a.Transform.Position);
            Assert.True(Vector3.Dot(a.Transform.Forward, toGoal) > 0.999f);
        }
    }

    /// <summary>
    /// The share turned in a frame is speed times frame time: 8 / 30 = 0.267, and 0.267 of 90 is
    /// 24. From 350 to 10 the way is +20, which gives 355.333. In the last row the share would be
    /// 2, but the arrow stops at its target.
    /// </summary>
    [Theory]
    // frame time, the arrow's yaw, the yaw towards its target, the yaw after one frame
    [InlineData(1 / 30f, 0f, 90f, 24f)]
    [InlineData(1 / 30f, 170f, 190f, 175.333f)]
    [InlineData(1 / 30f, 350f, 10f, 355.333f)]
    [InlineData(1 / 30f, 10f, 350f, 4.667f)]
    [InlineData(1 / 8f, 0f, 90f, 90f)]
    [InlineData(1 / 4f, 20f, 200f, 200f)]
    public void An_arrow_turns_the_short_way_by_speed_times_frame_time_of_what_is_left(float frameTime, float yaw, float towards, float expected)
    {
        var host = new HeadlessHost { RethrowErrors = true, FrameTime = frameTime };
        LookAtTarget look = null!;
        host.NewScene("Turn", s =>
        {
            var gm = s.Create(GameManager.ObjectName).AddComponent<GameManager>();
            var hero = s.Create("Hero");
            float a = towards * MathUtil.Deg2Rad;
            // Yaw 0 faces +Z, so sine goes to X and cosine to Z. With both at height 0 the arrow
            // has no reason to pitch.
            hero.Transform.Position = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 20;
            gm.Dinos[0] = hero;
            var arrow = s.Create("Arrow");
            arrow.Transform.Rotation = MathUtil.FromEuler(0, yaw, 0);
            look = arrow.AddComponent<LookAtTarget>();
        });

        // One frame is enough for the arrow to pick the hero as its target and make its first
        // turn.
        host.RunFrames(1);

        Assert.Equal(8f, look.speed);
        var e = look.Transform.EulerAngles;
        Assert.InRange(MathUtil.DeltaAngle(expected, e.Y), -0.05f, 0.05f);
        Assert.InRange(MathUtil.DeltaAngle(0, e.X), -0.01f, 0.01f);
    }

    [Fact]
    public void An_arrow_on_its_target_keeps_its_rotation()
    {
        var w = Start(arrowsOn: true, arrows: 1);
        var arrow = w.Arrows[0];
        var look = arrow.GetComponent<LookAtTarget>()!;
        var rest = MathUtil.FromEuler(0, 33, 0);
        arrow.Transform.Rotation = rest;
        // Half a thousandth of a unit is too little to give a useful direction, so the arrow must
        // not turn at all.
        w.Goal.Transform.Position = arrow.Transform.Position + new Vector3(0.0005f, 0, 0);
        look.target = w.Goal.Transform;
        w.Host.RunFrames(5);
        // Compared exactly, without a tolerance, so even a slight drift over the five frames would
        // fail.
        Assert.Equal(rest, arrow.Transform.Rotation);

        look.target = null;
        w.Host.RunFrames(5);
        // With no target the arrow stays still; had it picked the hero again, it would have turned
        // away from this rotation.
        Assert.Equal(rest, arrow.Transform.Rotation);
    }
}
