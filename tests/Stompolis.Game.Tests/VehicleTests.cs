/*
 * Runs vehicles into a hero or an obstacle in a headless level and checks how they halt, wreck,
 * count and sound. VehicleRig sets up the level, floor and hero and advances the host before its
 * constructor returns, so a test gets a hero already in place. Its Vehicle method clones a
 * template, aims it and starts its path mover; nothing moves until the test advances the host by
 * frames, by seconds or until a condition holds. The tests then read the outcome from the car, its
 * mover, the game manager, the log and the recorded audio. Tests share no rig, and some build two
 * or three to compare separate runs.
 */
using System.Numerics;
using Stompolis.Engine.Audio;
using Stompolis.Engine.Core;
using Stompolis.Engine.Rendering;
using Stompolis.Engine.Maps;
using Stompolis.Engine.Motion;
using Stompolis.Engine.Physics;
using Stompolis.Game.City;
using Stompolis.Game.Level;
using Stompolis.Game.Look;
using Stompolis.Game.Scenes;
using Stompolis.Game.Sounds;

namespace Stompolis.Game.Tests;

/// <summary>
/// A level run (the level fixture) with a floor, a stand-in hero tagged "Player" at the origin
/// (a standing dynamic capsule like the dinosaurs', left long enough to come to rest, or a big
/// static ball), and vehicles made from the city's templates, driven by their path movers.
/// </summary>
internal sealed class VehicleRig
{
    public readonly LevelFixture Level;
    /// <summary>
    /// Tests move this object by writing its position: away from the lane when no wreck is wanted,
    /// or back onto a wreck to touch it again.
    /// </summary>
    public readonly SceneObject Hero;

    /// <summary>
    /// Unlocks the levels below the one played, so level 15 starts with 14 unlocked and a win can
    /// be seen as the step to 15. A bigStaticHero above zero is the radius of the ball; zero gives
    /// the dynamic capsule.
    /// </summary>
    public VehicleRig(int level, string sounds = "ON", float bigStaticHero = 0f)
    {
        Level = new LevelFixture(unlockedLevels: level - 1, sounds: sounds);
        // The box is 2 high and centred at y = -1, so its top is at y = 0, the road level that the
        // tests' positions are given in.
        var floor = Scene.Create("Floor");
        floor.Transform.Position = new Vector3(0, -1, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(400, 2, 400);
        Hero = Scene.Create("HeroBody");
        Hero.Tag = "Player";
        // The ball gets no rigid body, so it cannot fall or be pushed and needs no time to settle;
        // one frame is enough before returning.
        if (bigStaticHero > 0)
        {
            Hero.Transform.Position = new Vector3(0, 1.5f, 0);
            Hero.AddComponent<SphereCollider>().Radius = bigStaticHero;
            Level.Host.RunFrames(1);
            return;
        }
        var capsule = Hero.AddComponent<CapsuleCollider>();
        capsule.Radius = 1.5f;
        capsule.Height = 5f;
        capsule.Center = new Vector3(0, 2.5f, 0);
        var body = Hero.AddComponent<RigidBody>();
        // Without this the upright capsule could tip over when it settles or is struck.
        body.FreezeRotation = true;
        body.Mass = 5000f;
        // Gives the body time to fall asleep. The wreck test asserts that it sleeps, so a car's
        // contact has to register against a resting body and not just a moving one.
        Level.Host.RunSeconds(4);
    }

    public Scene Scene => Level.Scene;
    public HeadlessHost Host => Level.Host;

    /// <summary>A vehicle on the road at <paramref name="at"/>, driving through the given road points at <paramref name="speed"/>.</summary>
    public CarScript Vehicle(VehicleKind kind, Vector3 at, float speed, params Vector3[] path)
    {
        // Added to the start and to the path points alike, so callers pass road-level positions
        // and the drive stays level. Points set on the mover directly must include the ride height
        // themselves.
        var lift = new Vector3(0, TrafficPlacement.RideHeight, 0);
        // Faces the first path point; with no path there is nothing to aim at, so the vehicle
        // looks along +Z. The yaw is Atan2(X, Z): a heading of +Z gives 0 degrees and +X gives 90.
        var heading = path.Length > 0 ? path[0] - at : Vector3.UnitZ;
        var o = Scene.Instantiate(TrafficPlacement.VehicleTemplate(kind, 0, Level.Gm, engine: true), at + lift,
            MathUtil.FromEuler(0, MathF.Atan2(heading.X, heading.Z) * MathUtil.Rad2Deg, 0));
        var car = o.GetComponent<CarScript>()!;
        var mover = car.SplineMoveWalker!;
        mover.Points = path.Select(p => p + lift).ToList();
        mover.Loop = PathLoop.Once;
        mover.Speed = speed;
        // A vehicle without a path is left parked. A test can give it points later and call
        // StartMove itself, as the queueing test does with its truck.
        if (path.Length > 0) mover.StartMove();
        return car;
    }

    /// <summary>A car that drives into the hero from 10 m south of it.</summary>
    public CarScript IntoHero(VehicleKind kind = VehicleKind.Car) =>
        Vehicle(kind, new Vector3(0, 0, -10), 8f, new Vector3(0, 0, 20));

    public int Count(string line) => Host.MemoryLog.Count(line);
}

/// <summary>Vehicles: halting in traffic, the wreck by the hero, what it counts, the level-15 count.</summary>
public class VehicleTests
{
    /// <summary>The target of the counter of <paramref name="kind"/> in <paramref name="level"/>, as its record has it.</summary>
    private static int Target(int level, CounterKind kind) => LevelRecords.For(level)!.Counter(kind)!.Target;

    /// <summary>
    /// Runs the same scene for both tags, since the obstacle's tag is what makes the vehicle halt;
    /// the untagged post in the next test is driven through.
    /// </summary>
    [Theory]
    [InlineData("Vehicle")]
    [InlineData("Enemy")]
    public void A_vehicle_halts_at_a_vehicle_or_an_enemy_and_drives_on_once_they_part(string tag)
    {
        var rig = new VehicleRig(3);
        // Takes the hero out of the lane, so that a halt can come only from the obstacle and no
        // wreck interferes.
        rig.Hero.Transform.Position = new Vector3(50, 0, 0);
        var obstacle = rig.Scene.Create("Obstacle");
        obstacle.Tag = tag;
        obstacle.Transform.Position = new Vector3(0, 1, 5);
        obstacle.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        var car = rig.Vehicle(VehicleKind.Car, new Vector3(0, 0, -10), 6f, new Vector3(0, 0, 30));
        var mover = car.SplineMoveWalker!;

        // Four seconds at 6 m/s would carry the car from z = -10 to z = 14, well past the
        // obstacle, so a car that fails to halt is caught.
        Assert.True(rig.Host.RunUntil(() => mover.State == PathMoverState.Paused, 4));
        var halted = car.Transform.Position;
        // The obstacle's near face is at z = 4 and this is the car's centre, so the centre must
        // stop 1 to 5.5 m short of that face.
        Assert.InRange(halted.Z, -1.5f, 3f);
        rig.Host.RunSeconds(2);
        // Compared exactly: a paused mover may not creep at all.
        Assert.Equal(halted, car.Transform.Position);

        // The obstacle is moved away without being destroyed, so the car has to notice the parting
        // by itself. One second at 6 m/s is 6 m, which leaves some slack over the 4 m asked for
        // below.
        obstacle.Transform.Position = new Vector3(40, 1, 5);
        rig.Host.RunSeconds(1);
        Assert.Equal(PathMoverState.Moving, mover.State);
        Assert.True(car.Transform.Position.Z > halted.Z + 4);
        Assert.Equal(0, car.HitCount);
        Assert.Equal(0, rig.Level.Gm.CarDestroyed);
    }

    [Fact]
    public void A_vehicle_drives_through_anything_else_and_a_car_behind_another_waits_until_it_pulls_away()
    {
        var rig = new VehicleRig(3);
        rig.Hero.Transform.Position = new Vector3(50, 0, 0);
        var post = rig.Scene.Create("Post");
        // Stands in the lane between the car's start at z = -12 and the truck at z = 6. It has a
        // collider but no tag, so it must not stop the car.
        post.Transform.Position = new Vector3(0, 1, -4);
        post.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 1);
        var front = rig.Vehicle(VehicleKind.Truck, new Vector3(0, 0, 6), 6f);
        // Sets the truck's route without starting it, so it blocks the lane until StartMove is
        // called below. These points bypass Vehicle's lift, hence the explicit ride height.
        front.SplineMoveWalker!.Points = new List<Vector3> { new(0, TrafficPlacement.RideHeight, 60) };
        var back = rig.Vehicle(VehicleKind.Car, new Vector3(0, 0, -12), 6f, new Vector3(0, 0, 60));

        Assert.True(rig.Host.RunUntil(() => back.SplineMoveWalker!.State == PathMoverState.Paused, 5));
        Assert.True(back.Transform.Position.Z > -4, "drove through the untagged post");
        rig.Host.RunSeconds(1);
        var waiting = back.Transform.Position;
        // Checked again after a second, so a car that pauses briefly and then pushes on into the
        // truck would fail.
        Assert.Equal(PathMoverState.Paused, back.SplineMoveWalker!.State);

        front.SplineMoveWalker!.StartMove();
        rig.Host.RunSeconds(2);
        Assert.Equal(PathMoverState.Moving, back.SplineMoveWalker.State);
        Assert.True(back.Transform.Position.Z > waiting.Z + 3);
        // Both drive at 6 m/s, so the car must follow without closing up on the truck once both
        // are moving.
        Assert.True(front.Transform.Position.Z > back.Transform.Position.Z + 4);
    }

    [Fact]
    public void The_heros_touch_wrecks_a_car_once_it_blows_up_burns_counts_and_pays_nothing()
    {
        var rig = new VehicleRig(3);
        var gm = rig.Level.Gm;
        var car = rig.IntoHero();
        var carObject = car.SceneObject;
        // Taken before the impact, because the charge object is destroyed one frame after the
        // wreck and is checked for existence then.
        var charge = car.ExplosionGrenade!.SceneObject;
        Assert.NotNull(MinimapMarker.Of(carObject));
        Assert.True(car.CarLights!.ActiveSelf);
        Assert.True(rig.Hero.GetComponent<RigidBody>()!.IsSleeping, "the hero stands at rest as the car comes");
        var fire = car.FireParticle!.Transform;
        // Picks a lit shape outside the fire, as that is bodywork the scorching must darken. A red
        // of 200, for example, has to become 200 * 0.3 + 12 = 72. The smoke's colour is kept as
        // well, to show that shapes under the fire are left alone.
        var paint = carObject.GetComponentsInChildren<Shape>(includeInactive: true).First(s => !s.Unlit && !s.Transform.IsChildOf(fire));
        var smoke = fire.Find("Smoke0")!;
        var smokeShape = smoke.SceneObject.GetComponent<Shape>()!;
        var (paintBefore, smokeBefore) = (paint.Color, smokeShape.Color);

        // The car covers the 10 m to the hero's centre in 1.25 s at 8 m/s. RunUntil returns once
        // the condition holds, so the checks up to the next RunFrames see the state right after
        // the wreck.
        Assert.True(rig.Host.RunUntil(() => car.isDestroyed, 3));
        Assert.Equal(1, car.HitCount);
        Assert.Equal(1, gm.Rampage.Wrecked);
        Assert.Equal(PathMoverState.Stopped, car.SplineMoveWalker!.State);
        Assert.False(car.SplineMoveWalker.Enabled);
        Assert.NotNull(carObject.GetComponent<RigidBody>());
        Assert.False(car.CarLights.ActiveSelf);
        Assert.True(car.FireParticle!.ActiveSelf);
        // The body is scorched dark, the fire's own smoke is not.
        Assert.Equal(new Rgba((byte)(paintBefore.R * 0.3f + 12), (byte)(paintBefore.G * 0.3f + 10), (byte)(paintBefore.B * 0.3f + 10), paintBefore.A), paint.Color);
        Assert.Equal(smokeBefore, smokeShape.Color);
        Assert.Null(MinimapMarker.Of(carObject));
        Assert.Equal(1, gm.CarDestroyed);
        Assert.Equal($"1 / {Target(3, CounterKind.Car)}", gm.EnemyCounter!.Text);
        Assert.Equal(1, rig.Count("Player Enter!"));
        Assert.Equal(1, rig.Count("Collisions"));
        Assert.Equal(1, rig.Level.Audio.PlayCount(SoundClips.Explosion));
        Assert.True(charge.Exists, "the charge waits for the next frame");

        // The charge goes off in this frame: it is gone afterwards and the wreck's body has its
        // upward speed.
        rig.Host.RunFrames(1);
        Assert.False(charge.Exists);
        var body = carObject.GetComponent<RigidBody>()!;
        Assert.True(body.Velocity.Y > 1f, $"the blast lifts the wreck ({body.Velocity})");

        // The wreck stays where physics leaves it; touching it again changes nothing.
        rig.Host.RunSeconds(3);
        // Moving the hero away for half a second ends the old contact, so the return beside the
        // wreck is a fresh touch. The counters, log and audio below must still read 1.
        rig.Hero.Transform.Position = new Vector3(60, 0, 0);
        rig.Host.RunSeconds(0.5);
        rig.Hero.Transform.Position = carObject.Transform.Position + new Vector3(2, 0, 0);
        rig.Host.RunSeconds(0.5);
        Assert.True(carObject.Exists);
        Assert.Equal(1, car.HitCount);
        Assert.Equal(1, gm.CarDestroyed);
        Assert.Equal(1, rig.Count("Player Enter!"));
        Assert.Equal(1, rig.Level.Audio.PlayCount(SoundClips.Explosion));
        Assert.Equal(PathMoverState.Stopped, car.SplineMoveWalker.State);
        Assert.Equal(0, rig.Host.Prefs.GetInt("TotalDollar"));
        Assert.Equal(0, gm.totalLvlCoins);

        // The smoke rises and the flames flicker.
        float smokeY = smoke.LocalPosition.Y;
        rig.Host.RunSeconds(0.5);
        Assert.NotEqual(smokeY, smoke.LocalPosition.Y);
        Assert.NotEqual(Vector3.One, fire.Find("Flame0")!.LocalScale);
    }

    [Fact]
    public void A_cars_wreck_body_waits_switched_off_until_the_wreck_and_a_blast_beside_the_intact_car_leaves_its_wreck_as_it_would_be()
    {
        // The same car into the hero twice: once as it is, once with a blast going off beside it first.
        (Vector3 velocity, Vector3 position) WreckOf(bool blastFirst)
        {
            var rig = new VehicleRig(3);
            var car = rig.IntoHero();
            var carObject = car.SceneObject;
            // The body is on the car from the start but disabled, and the wreck enables that same
            // one. The single-body check further down would fail if the wreck added another.
            var body = car.WreckBody!;
            Assert.Same(body, carObject.GetComponent<RigidBody>());
            Assert.False(body.IsActiveAndEnabled);
            rig.Host.RunFrames(2);
            // With the body switched off, no collider may be attached to it; otherwise a nearby
            // blast could push a car that is still driving on its path.
            Assert.All(carObject.GetComponentsInChildren<Collider>(), c => Assert.Null(c.AttachedRigidBody));
            if (blastFirst)
            {
                Explosion.NewExplosion(6f, 8f, 100f, carObject.Transform.Position + new Vector3(3f, 0, 0), rig.Scene);
                // Speed stored in the disabled body would be released when the wreck switches it
                // on, throwing this wreck differently from the plain one.
                Assert.Equal(Vector3.Zero, body.Velocity);
            }

            Assert.True(rig.Host.RunUntil(() => car.isDestroyed, 3));
            Assert.True(body.IsActiveAndEnabled);
            Assert.Single(carObject.GetComponents<RigidBody>());
            Assert.Contains(carObject.GetComponentsInChildren<Collider>(), c => c.AttachedRigidBody == body);
            rig.Host.RunFrames(1);
            Assert.True(body.Velocity.Y > 1f, $"the blast lifts the wreck ({body.Velocity})");
            // Both runs are sampled the same number of frames after their wreck, so velocity and
            // position can be compared to within a thousandth.
            rig.Host.RunFrames(10);
            return (body.Velocity, carObject.Transform.Position);
        }

        var plain = WreckOf(blastFirst: false);
        var blasted = WreckOf(blastFirst: true);
        Assert.True(Vector3.Distance(plain.velocity, blasted.velocity) < 1e-3f, $"{plain.velocity} against {blasted.velocity}");
        Assert.True(Vector3.Distance(plain.position, blasted.position) < 1e-3f, $"{plain.position} against {blasted.position}");
    }

    /// <summary>
    /// A wreck is tallied only where the level counts that kind: a car adds 1 in level 3 but
    /// nothing in level 7, and a police car the reverse. The bus reaches no tally here, and the
    /// helicopter alone keeps its lights on.
    /// </summary>
    [Theory]
    // kind, level, cars, trucks, police cars counted; lights left on
    [InlineData(VehicleKind.Car, 3, 1, 0, 0, false)]
    [InlineData(VehicleKind.Car, 7, 0, 0, 0, false)]
    [InlineData(VehicleKind.Truck, 4, 0, 1, 0, false)]
    [InlineData(VehicleKind.Bus, 4, 0, 0, 0, false)]
    [InlineData(VehicleKind.PoliceCar, 7, 0, 0, 1, false)]
    [InlineData(VehicleKind.PoliceCar, 3, 0, 0, 0, false)]
    [InlineData(VehicleKind.Helicopter, 14, 0, 0, 0, true)]
    public void A_wreck_reports_its_kind_to_the_tallies_of_the_level(VehicleKind kind, int level, int cars, int trucks, int police, bool lightsOn)
    {
        var rig = new VehicleRig(level);
        var car = rig.IntoHero(kind);
        Assert.True(rig.Host.RunUntil(() => car.isDestroyed, 3));
        var gm = rig.Level.Gm;
        Assert.Equal((cars, trucks, police), (gm.CarDestroyed, gm.TruckDestroyed, gm.PoliceCars));
        Assert.Equal(0, gm.BusDestroyed);
        Assert.Equal(lightsOn, car.CarLights!.ActiveSelf);
        Assert.True(car.FireParticle!.ActiveSelf);
    }

    [Fact]
    public void A_vehicle_that_is_both_car_and_truck_counts_as_both()
    {
        var rig = new VehicleRig(4);
        var car = rig.IntoHero();
        // Set after the car is made but before it is hit, so the wreck must read the flags at that
        // moment. The two are tested independently: level 4 shows the car on EnemyCounter and the
        // truck on TreeCounter.
        car.truck = true;
        Assert.True(rig.Host.RunUntil(() => car.isDestroyed, 3));
        Assert.Equal(1, rig.Level.Gm.CarDestroyed);
        Assert.Equal(1, rig.Level.Gm.TruckDestroyed);
        Assert.Equal($"1 / {Target(4, CounterKind.Car)}", rig.Level.Gm.EnemyCounter!.Text);
        Assert.Equal($"1 / {Target(4, CounterKind.Truck)}", rig.Level.Gm.TreeCounter!.Text);
    }

    [Theory]
    [InlineData("ON", 1, 1)]
    [InlineData("OFF", 0, 0)]
    public void The_engine_sounds_only_with_sound_on_and_the_explosion_always(string sounds, int enginePlays, int engineStops)
    {
        var rig = new VehicleRig(3, sounds);
        var car = rig.IntoHero();
        // Lets the car start up, and its engine with it, before the plays are counted.
        rig.Host.RunFrames(2);
        Assert.Equal(enginePlays, rig.Level.Audio.PlayCount(SoundClips.Engine));
        Assert.True(rig.Host.RunUntil(() => car.isDestroyed, 3));
        Assert.Equal(1, rig.Level.Audio.PlayCount(SoundClips.Explosion));
        // The same count as before the impact, so the wreck must not start the engine again. With
        // sound off there was no play, and so no stop event is expected either.
        Assert.Equal(enginePlays, rig.Level.Audio.PlayCount(SoundClips.Engine));
        Assert.Equal(engineStops, rig.Level.Audio.Events.Count(e => e.Kind == AudioEventKind.Stop && e.Clip == SoundClips.Engine));
        Assert.False(car.EngineSound!.IsPlaying);
    }

    [Fact]
    public void Paused_and_briefed_traffic_stands_still_and_drives_on_after()
    {
        var rig = new VehicleRig(3);
        rig.Hero.Transform.Position = new Vector3(50, 0, 0);
        var car = rig.Vehicle(VehicleKind.Car, new Vector3(0, 0, -40), 5f, new Vector3(0, 0, 40));
        // The hold acts on the movers listed in it and needs the manager, so the test wires both
        // by hand, along with the UI's list of cars.
        var hold = rig.Scene.Create("TrafficHold").AddComponent<TrafficHold>();
        hold.GM = rig.Level.Gm;
        hold.Movers.Add(car.SplineMoveWalker!);
        rig.Level.Ui.AllCars = new SceneObject?[] { car.SceneObject };
        rig.Host.RunSeconds(1);

        // The pause menu stops time: nothing drives.
        rig.Level.Ui.PauseBtnClick();
        var before = car.Transform.Position;
        rig.Host.RunSeconds(2);
        Assert.Equal(before, car.Transform.Position);
        rig.Level.Ui.ResumeBtnClick();
        rig.Host.RunSeconds(1);
        // A second at 5 m/s is 5 m, so 3 m leaves room for a late start. The 80 m path takes 16 s,
        // so the car does not run out of road during the test.
        Assert.True(car.Transform.Position.Z > before.Z + 3);

        // While the game is not on (the briefing hides it) the hold keeps the car standing.
        rig.Level.Ui.TurnOnOffCanvas(false);
        // The hold gets two frames to take effect before the reference position is read; otherwise
        // a last step of driving would look like a failure.
        rig.Host.RunFrames(2);
        before = car.Transform.Position;
        rig.Host.RunSeconds(1);
        Assert.Equal(before, car.Transform.Position);
        rig.Level.Ui.TurnOnOffCanvas(true);
        rig.Host.RunSeconds(1);
        Assert.Equal(PathMoverState.Moving, car.SplineMoveWalker!.State);
        Assert.True(car.Transform.Position.Z > before.Z + 3);
    }

    [Fact]
    public void Level_15_counts_every_wreck_as_n_slash_27_wins_at_27_and_starts_again_in_the_next_run()
    {
        // A level that counts only cars keeps no count of every vehicle.
        var other = new VehicleRig(3);
        var first = other.IntoHero();
        Assert.True(other.Host.RunUntil(() => first.isDestroyed, 3));
        Assert.Equal(0, first.AllCars);
        Assert.Equal($"1 / {Target(3, CounterKind.Car)}", other.Level.Gm.EnemyCounter!.Text);

        // 26 vehicles of every kind in a ring round a big hero, their noses 1.5 m from it.
        var rig = new VehicleRig(15, bigStaticHero: 12f);
        var gm = rig.Level.Gm;
        var ring = new List<CarScript>();
        for (int i = 0; i < 26; i++)
        {
            // Spreads the 26 vehicles evenly, about 13.8 degrees apart. The kinds alternate by i %
            // 3, giving 9 trucks, 9 buses and 8 cars.
            float a = i * MathF.PI * 2 / 26;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var (kind, length) = (i % 3) switch
            {
                0 => (VehicleKind.Truck, VehicleModels.TruckSize.Z),
                1 => (VehicleKind.Bus, VehicleModels.BusSize.Z),
                _ => (VehicleKind.Car, VehicleModels.CarSize.Z),
            };
            // Adding half the length puts the nose 13.5 m from the centre whatever the kind,
            // against a ball radius of 12. At 5 m/s the 1.5 m gap closes in about 0.3 s.
            ring.Add(rig.Vehicle(kind, dir * (13.5f + length / 2), 5f, Vector3.Zero));
        }
        Assert.True(rig.Host.RunUntil(() => ring.All(c => c.isDestroyed), 4));
        // AllCars gives the run's total, not the car's own place in the order, so any vehicle of
        // the ring would do. The text here has no space before the slash, unlike the per-kind
        // counters.
        Assert.Equal(26, ring[0].AllCars);
        Assert.Equal("26/ 27", gm.EnemyCounter!.Text);
        // One wreck short of the target nothing may be unlocked: the value is still the 14 the rig
        // started with.
        Assert.Equal(14, rig.Host.Prefs.GetInt("UnLockedLevels"));
        Assert.False(rig.Level.Ui.LevelOver);

        var last = rig.Vehicle(VehicleKind.Car, new Vector3(0, 0, -13.6f), 2f, Vector3.Zero);
        Assert.True(rig.Host.RunUntil(() => last.isDestroyed, 4));
        Assert.Equal(27, last.AllCars);
        Assert.Equal("27/ 27", gm.EnemyCounter.Text);
        Assert.True(rig.Level.Ui.LevelOver);
        Assert.Equal(15, rig.Host.Prefs.GetInt("UnLockedLevels"));
        // Logged once, so the win must not be handled again for the same run.
        Assert.Equal(1, rig.Count("Unlocked Levels are: 15"));

        // Playing level 15 again is a new level run: its first wreck reads 1.
        var again = new VehicleRig(15);
        var car = again.IntoHero();
        Assert.True(again.Host.RunUntil(() => car.isDestroyed, 3));
        Assert.Equal(1, car.AllCars);
        // The finished run keeps its 27 while the new one reads 1, so the count belongs to a run
        // and is not simply reset.
        Assert.Equal(27, last.AllCars);
        Assert.Equal("1/ 27", again.Level.Gm.EnemyCounter!.Text);
    }

    [Fact]
    public void Two_level_15_runs_side_by_side_each_count_their_own_wrecks()
    {
        // Both runs exist before the first wreck, and the hits go a, b, a. One counter shared by
        // both would end at 3, and one reset by the other run's wreck would lose a's first.
        var a = new VehicleRig(15);
        var b = new VehicleRig(15);
        var first = a.IntoHero();
        Assert.True(a.Host.RunUntil(() => first.isDestroyed, 3));
        var other = b.IntoHero();
        Assert.True(b.Host.RunUntil(() => other.isDestroyed, 3));
        var second = a.IntoHero();
        Assert.True(a.Host.RunUntil(() => second.isDestroyed, 3));

        Assert.Equal("2/ 27", a.Level.Gm.EnemyCounter!.Text);
        Assert.Equal("1/ 27", b.Level.Gm.EnemyCounter!.Text);
        Assert.Equal((2, 1), (CarScript.WreckedIn(a.Level.Gm), CarScript.WreckedIn(b.Level.Gm)));
        // The first car was wrecked when its run stood at 1 but reads 2 now, because AllCars
        // follows the total of its own run.
        Assert.Equal((2, 1), (first.AllCars, other.AllCars));
    }
}
