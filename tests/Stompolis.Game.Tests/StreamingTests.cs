/*
 * Tests how CityHandler switches the contents of an area on and off as the hero crosses its
 * trigger volume. StreamingRig builds the area, a hero and a stranger outside it, and whatever
 * objects the test lists. A test moves the hero with Enter or Leave, then runs frames, often
 * through Watch, which records when each observed state flips. Switching goes through the listed
 * objects in order, one every 0.25 seconds, starting 0.25 seconds after the crossing. Several
 * switchings can overlap, and much of the expected behaviour follows from that.
 */
using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Maps;
using Stompolis.Engine.Motion;
using Stompolis.Engine.Physics;
using Stompolis.Game.City;
using Stompolis.Game.Scenes;

namespace Stompolis.Game.Tests;

/// <summary>
/// One area volume (40 m across round the origin), a stand-in hero body tagged "Player" that is
/// moved in and out, and whatever the test lists for the handler.
/// </summary>
internal sealed class StreamingRig
{
    public readonly HeadlessHost Host = new() { RethrowErrors = true };
    public readonly Scene Scene;
    public readonly SceneObject Hero;
    public readonly SceneObject Stranger;
    /// <summary>
    /// Assigned while the scene is being built, before the contents callback runs, so tests can use
    /// it as soon as the constructor returns.
    /// </summary>
    public CityHandler Handler = null!;

    public StreamingRig(bool traffic, Func<Scene, (SceneObject?[] City, SceneObject?[] Marked)> contents)
    {
        // Locals are needed because C# does not let a lambda assign readonly fields, even inside
        // the constructor; they are copied to the fields once the scene is built.
        SceneObject hero = null!, stranger = null!;
        Scene = Host.NewScene("Streaming", s =>
        {
            var area = s.Create("Area");
            // The tag on the area is the only thing the rig changes for traffic; the handler is
            // the same component in both cases.
            if (traffic) area.Tag = "Vehicle";
            var volume = area.AddComponent<BoxCollider>();
            volume.IsTrigger = true;
            // The volume reaches 20 m from the origin along x and z. Enter puts the hero at z = 5,
            // well inside, and Outside is at z = 80, well clear of it.
            volume.Size = new Vector3(40, 10, 40);
            Handler = area.AddComponent<CityHandler>();
            (Handler.City, Handler.ObjOnOff) = contents(s);
            hero = s.Create("HeroBody");
            hero.Tag = "Player";
            hero.Transform.Position = Outside;
            hero.AddComponent<SphereCollider>();
            stranger = s.Create("Civilian");
            stranger.Transform.Position = Outside + new Vector3(0, 0, 10);
            stranger.AddComponent<SphereCollider>();
        });
        Hero = hero;
        Stranger = stranger;
        // Lets the scene settle with the hero outside, so that the first Enter is a real crossing.
        Host.RunFrames(2);
    }

    public static readonly Vector3 Outside = new(0, 0, 80);

    /// <summary>
    /// Only moves the body. The handler notices the crossing in a later frame, so frames must be
    /// run before anything is checked.
    /// </summary>
    public void Enter() => Hero.Transform.Position = new Vector3(0, 0, 5);
    public void Leave() => Hero.Transform.Position = Outside;

    /// <summary>Runs <paramref name="seconds"/>, noting the game time at which each watched object's switch flips.</summary>
    public List<(double Time, int Index, bool On)> Watch(double seconds, params Func<bool>[] states)
    {
        // The states at the time of the call are the baseline: an object that is already on is
        // reported only when it goes off.
        var last = states.Select(s => s()).ToArray();
        var changes = new List<(double, int, bool)>();
        int frames = (int)Math.Round(seconds / Host.FrameTime);
        for (int f = 0; f < frames; f++)
        {
            Host.RunFrames(1);
            // Flips within the same frame are listed in the order of the states argument, whatever
            // order they happened in, so expected index lists depend on the order of the
            // arguments.
            for (int i = 0; i < states.Length; i++)
            {
                bool now = states[i]();
                if (now == last[i]) continue;
                last[i] = now;
                changes.Add((Host.Time.Time, i, now));
            }
        }
        return changes;
    }

    public static SceneObject Thing(Scene s, string name, bool active)
    {
        var o = s.Create(name);
        o.SetActive(active);
        return o;
    }

    /// <summary>A stand-in civilian (switched off, so that only its record counts) with a hidden minimap marker.</summary>
    public static SceneObject Civilian(Scene s, string name, bool dead)
    {
        // The object ends up inactive, so its own behaviour stays out of the test and the handler
        // is left with its isDead flag and its marker to act on.
        var o = s.Create(name);
        o.AddComponent<AICharacterControl1>().isDead = dead;
        o.AddComponent<MinimapMarker>().Visible = false;
        o.SetActive(false);
        return o;
    }
}

/// <summary>City block streaming: one object every 0.25 seconds as the hero comes and goes, markers, traffic.</summary>
public class StreamingTests
{
    private static bool Marked(SceneObject o) => MinimapMarker.Of(o)!.Visible;

    [Fact]
    public void An_area_switches_one_object_every_quarter_second_then_the_markers_of_living_civilians()
    {
        SceneObject[] blocks = null!, people = null!;
        var rig = new StreamingRig(false, s =>
        {
            blocks = new[] { StreamingRig.Thing(s, "A", false), StreamingRig.Thing(s, "B", false), StreamingRig.Thing(s, "C", false) };
            people = new[] { StreamingRig.Civilian(s, "Alive", false), StreamingRig.Civilian(s, "Eaten", true) };
            // The trailing null checks that an empty entry among the marked objects is passed
            // over.
            return (blocks, people.Cast<SceneObject?>().Append(null).ToArray());
        });

        // Strangers walking in change nothing.
        rig.Stranger.Transform.Position = new Vector3(0, 0, 0);
        // Watching the first block is enough, since it would be the first to switch if the
        // stranger had counted as the hero.
        Assert.Empty(rig.Watch(2, () => blocks[0].ActiveSelf));
        Assert.True(rig.Handler.canEnter);

        rig.Enter();
        var entered = rig.Watch(3, () => blocks[0].ActiveSelf, () => blocks[1].ActiveSelf, () => blocks[2].ActiveSelf,
            () => Marked(people[0]), () => Marked(people[1]));
        Assert.False(rig.Handler.canEnter);
        // Index 3 is the living civilian's marker, which follows the last block by one more step.
        // Index 4, the eaten one's, must not appear at all.
        Assert.Equal(new[] { 0, 1, 2, 3 }, entered.Select(c => c.Index));
        Assert.All(entered, c => Assert.True(c.On));
        for (int i = 1; i < entered.Count; i++) Assert.InRange(entered[i].Time - entered[i - 1].Time, 0.24, 0.27);
        Assert.False(people[0].ActiveSelf, "the civilians themselves are not switched");
        Assert.False(Marked(people[1]), "an eaten civilian's marker never comes back");

        rig.Leave();
        var left = rig.Watch(3, () => blocks[0].ActiveSelf, () => blocks[1].ActiveSelf, () => blocks[2].ActiveSelf, () => Marked(people[0]));
        Assert.True(rig.Handler.canEnter);
        // Going off keeps the order of coming on: the blocks first to last, then the marker.
        Assert.Equal(new[] { 0, 1, 2, 3 }, left.Select(c => c.Index));
        Assert.All(left, c => Assert.False(c.On));
        for (int i = 1; i < left.Count; i++) Assert.InRange(left[i].Time - left[i - 1].Time, 0.24, 0.27);
    }

    [Fact]
    public void A_handler_switched_off_by_itself_finishes_the_switching_under_way_as_its_area_is_still_on()
    {
        SceneObject[] blocks = null!;
        var rig = new StreamingRig(false, s =>
        {
            blocks = Enumerable.Range(0, 4).Select(i => StreamingRig.Thing(s, "Block" + i, false)).ToArray();
            return (blocks, Array.Empty<SceneObject?>());
        });
        rig.Enter();
        // The first block switches at 0.25 seconds and the second at 0.5, so 0.4 stops with the
        // switching under way.
        rig.Watch(0.4);
        Assert.True(blocks[0].ActiveSelf);
        Assert.False(blocks[3].ActiveSelf);

        // Disables the component but leaves its object active; the running switching depends on
        // the object and goes on to the last block.
        rig.Handler.Enabled = false;
        rig.Watch(2);

        Assert.All(blocks, b => Assert.True(b.ActiveSelf));
    }

    [Fact]
    public void An_area_without_objects_shows_its_markers_a_quarter_second_after_the_hero_enters()
    {
        SceneObject person = null!;
        var rig = new StreamingRig(false, s =>
        {
            person = StreamingRig.Civilian(s, "Alive", false);
            return (Array.Empty<SceneObject?>(), new SceneObject?[] { person });
        });
        rig.Enter();
        // No frame has run since Enter, so the measured time includes the frame or so the handler
        // needs to notice the hero.
        var start = rig.Host.Time.Time;
        var changes = rig.Watch(1, () => Marked(person));
        Assert.Single(changes);
        Assert.InRange(changes[0].Time - start, 0.25, 0.3);
    }

    [Fact]
    public void Crossing_back_and_forth_quickly_leaves_every_object_as_the_last_step_that_reached_it_set_it()
    {
        SceneObject[] blocks = null!;
        var rig = new StreamingRig(false, s =>
        {
            blocks = Enumerable.Range(0, 6).Select(i => StreamingRig.Thing(s, "Block" + i, false)).ToArray();
            return (blocks, Array.Empty<SceneObject?>());
        });
        rig.Enter();
        rig.Host.RunSeconds(0.6);
        // Blocks 0 and 1 came on at about 0.25 and 0.5 seconds; block 2 is due at 0.75.
        Assert.Equal(new[] { true, true, false, false, false, false }, blocks.Select(b => b.ActiveSelf));
        rig.Leave();
        rig.Host.RunSeconds(0.6);
        // The switching on still runs beside the switching off, a step ahead of it.
        Assert.Equal(new[] { false, false, true, true, false, false }, blocks.Select(b => b.ActiveSelf));
        rig.Host.RunSeconds(3);
        // Leaving does not cancel the switching on. Both go through the blocks in the same order
        // at the same pace, so the switching off reaches each block later and has the last word:
        // block 5 comes on at about 1.5 seconds and goes off at about 2.1.
        Assert.All(blocks, b => Assert.False(b.ActiveSelf));
    }

    [Fact]
    public void An_area_walked_in_and_out_again_and_again_switches_every_object_each_time_and_three_switchings_at_once_end_as_the_last()
    {
        SceneObject[] blocks = null!;
        var rig = new StreamingRig(false, s =>
        {
            blocks = Enumerable.Range(0, 4).Select(i => StreamingRig.Thing(s, "Block" + i, false)).ToArray();
            return (blocks, Array.Empty<SceneObject?>());
        });
        // Built after the rig, because blocks is filled in by the contents callback during
        // construction.
        var states = blocks.Select(b => (Func<bool>)(() => b.ActiveSelf)).ToArray();
        for (int round = 0; round < 4; round++)
        {
            foreach (bool entering in new[] { true, false })
            {
                if (entering) rig.Enter();
                else rig.Leave();
                // Four steps take about 1 second, so each switching is over before the next
                // crossing.
                var changes = rig.Watch(2, states);
                Assert.Equal(new[] { 0, 1, 2, 3 }, changes.Select(c => c.Index));
                Assert.All(changes, c => Assert.Equal(entering, c.On));
                for (int i = 1; i < changes.Count; i++) Assert.InRange(changes[i].Time - changes[i - 1].Time, 0.24, 0.27);
            }
        }

        // In, out and in again within the time one switching takes: the last one in leaves them all on.
        rig.Enter();
        rig.Host.RunSeconds(0.3);
        rig.Leave();
        rig.Host.RunSeconds(0.3);
        rig.Enter();
        rig.Host.RunSeconds(0.3);
        rig.Leave();
        rig.Host.RunSeconds(0.3);
        // The crossings are 0.3 seconds apart while one switching takes about 1 second, so they
        // overlap. The last block is set at about 1.0, 1.3, 1.6, 1.9 and 2.2 seconds, the final
        // time by this entry, and so stays on.
        rig.Enter();
        rig.Host.RunSeconds(3);
        Assert.All(blocks, b => Assert.True(b.ActiveSelf));
        rig.Leave();
        rig.Host.RunSeconds(3);
        Assert.All(blocks, b => Assert.False(b.ActiveSelf));
    }

    [Fact]
    public void Traffic_comes_on_moving_one_vehicle_at_a_time_with_its_marker_goes_off_held_and_a_wreck_never_drives_again()
    {
        CarScript[] cars = null!;
        var rig = new StreamingRig(true, s =>
        {
            cars = new CarScript[3];
            for (int i = 0; i < 3; i++)
            {
                // The cars stand at x = -100, -90 and -80, outside the volume, so their switching
                // follows from the list and the hero, not from where they are.
                var o = s.Instantiate(TrafficPlacement.VehicleTemplate(VehicleKind.Car, i, null, engine: false),
                    new Vector3(-100 + 10 * i, TrafficPlacement.RideHeight, -100), Quaternion.Identity);
                var mover = o.GetComponent<PathMover>()!;
                mover.Points = new List<Vector3> { new(-100 + 10 * i, 1, 100), new(-100 + 10 * i, 1, -100) };
                // Hidden and inactive is the state of a car whose area the hero has not entered,
                // so each later change is the handler's doing.
                MinimapMarker.Of(o)!.Hide();
                o.SetActive(false);
                cars[i] = o.GetComponent<CarScript>()!;
            }
            var objects = cars.Select(c => (SceneObject?)c.SceneObject).ToArray();
            // The same cars serve as the switched objects and as the marked ones.
            return (objects, objects);
        });

        rig.Enter();
        var on = rig.Watch(1.5, () => cars[0].SceneObject.ActiveSelf, () => cars[1].SceneObject.ActiveSelf, () => cars[2].SceneObject.ActiveSelf,
            () => cars[0].SplineMoveWalker!.IsMoving, () => Marked(cars[2].SceneObject));
        // Indices 0 to 2 are the cars coming on, 3 is the first car moving and 4 the last car's
        // marker. Car 0 is already moving before car 1 comes on, so movement does not wait for the
        // whole list.
        Assert.Equal(new[] { 0, 3, 1, 2, 4 }, on.Select(c => c.Index));
        Assert.InRange(on[2].Time - on[0].Time, 0.24, 0.27);
        // In traffic the marker appears in the same frame as its car, without the extra step that
        // civilians' markers take.
        Assert.Equal(on[3].Time, on[4].Time);
        Assert.All(cars, c => Assert.True(c.SplineMoveWalker!.IsMoving));

        rig.Leave();
        rig.Host.RunSeconds(1);
        Assert.All(cars, c => Assert.False(c.SceneObject.ActiveSelf));
        // Held cars are paused rather than stopped, which is what tells them from a wreck when the
        // hero returns.
        Assert.All(cars, c => Assert.Equal(PathMoverState.Paused, c.SplineMoveWalker!.State));
        Assert.All(cars, c => Assert.False(Marked(c.SceneObject)));

        // Car 1 was wrecked while it was away (its mover is stopped and switched off, its marker gone).
        cars[1].SplineMoveWalker!.Stop();
        cars[1].SplineMoveWalker!.Enabled = false;
        // Together with the stopped and disabled mover this makes the wreck; its marker is already
        // hidden because the hero left.
        cars[1].isDestroyed = true;
        rig.Enter();
        rig.Host.RunSeconds(1);
        // The wreck is switched on like the others and stays visible in the street; only its
        // movement and marker are withheld.
        Assert.All(cars, c => Assert.True(c.SceneObject.ActiveSelf));
        Assert.True(cars[0].SplineMoveWalker!.IsMoving);
        Assert.True(cars[2].SplineMoveWalker!.IsMoving);
        Assert.Equal(PathMoverState.Stopped, cars[1].SplineMoveWalker!.State);
        Assert.False(Marked(cars[1].SceneObject));
        Assert.True(Marked(cars[2].SceneObject));
    }

    [Fact]
    public void A_traffic_area_with_nothing_listed_does_nothing()
    {
        var rig = new StreamingRig(true, _ => (Array.Empty<SceneObject?>(), Array.Empty<SceneObject?>()));
        rig.Enter();
        rig.Host.RunSeconds(1);
        // The flag follows the hero's crossings even when there is nothing to switch.
        Assert.False(rig.Handler.canEnter);
        rig.Leave();
        rig.Host.RunSeconds(1);
        Assert.True(rig.Handler.canEnter);
        Assert.Equal(0, rig.Host.ErrorCount);
    }
}
