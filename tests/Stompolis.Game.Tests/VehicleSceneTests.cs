using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Motion;
using Stompolis.Engine.Physics;
using Stompolis.Game.City;
using Stompolis.Game.Level;

namespace Stompolis.Game.Tests;

/// <summary>The real level scene: the vehicle levels have their vehicles about their start points once play begins.</summary>
public class VehicleSceneTests
{
    private static (HeadlessHost Host, GameManager Gm) Play(int level) => RealLevel.Open(level);

    private static float DistanceToPath(PathMover mover, Vector3 p)
    {
        var pts = mover.Points;
        if (pts.Count == 0) return Flat(mover.Transform.Position - p);
        float best = float.MaxValue;
        for (int i = 0; i < pts.Count; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % pts.Count];
            var ab = b - a;
            float t = ab.LengthSquared() > 0 ? Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1) : 0;
            best = MathF.Min(best, Flat(a + ab * t - p));
        }
        return best;
    }

    private static float Flat(Vector3 d) => new Vector2(d.X, d.Z).Length();

    [Theory]
    // level, what is needed (car, truck, police car, any) and how many
    [InlineData(3, "car", 4)]
    [InlineData(4, "car", 5)]
    [InlineData(4, "truck", 3)]
    [InlineData(7, "policecar", 6)]
    [InlineData(11, "car", 6)]
    [InlineData(15, "any", 27)]
    public void A_vehicle_level_has_its_vehicles_out_and_none_is_wrecked_before_OK(int level, string kind, int needed)
    {
        var (host, gm) = Play(level);
        Assert.True(host.RunUntil(() => host.MemoryLog.Contains("ok Button interactable!"), 15));
        Assert.Equal(0, host.MemoryLog.Count("Player Enter!"));
        var hero = gm.HERO[0]!;
        var start = LevelRecords.Levels[level - 1].Start;
        Assert.True(Flat(hero.Transform.Position - start) < 1f);

        Assert.True(host.Press("OKButton"));
        host.RunSeconds(4);

        bool Wanted(CarScript c) => kind switch
        {
            "car" => c.car,
            "truck" => c.truck,
            "policecar" => c.policecar,
            _ => true,
        };
        var near = host.Scene!.FindComponents<CarScript>(includeInactive: false)
            .Where(c => c.SceneObject.ActiveInHierarchy && !c.isDestroyed && Wanted(c))
            .ToList();
        Assert.True(near.Count >= needed, $"level {level}: {near.Count} {kind} out, {needed} needed");
        // The traffic drives: some of those vehicles have left where they stood.
        Assert.Contains(near, c => c.SplineMoveWalker!.IsMoving);
        Assert.Equal(0, host.ErrorCount);
    }

    [Fact]
    public void A_hero_standing_at_rest_on_the_ring_road_is_run_into_by_the_traffic_and_wrecks_it()
    {
        // The level that counts every wreck, with the streets' traffic out.
        var (host, gm) = Play(15);
        Assert.True(host.RunUntil(() => host.MemoryLog.Contains("ok Button interactable!"), 15));
        Assert.True(host.Press("OKButton"));
        var hero = gm.HERO[0]!;
        // No level starts on a lane: the hero is put down on the inner ring's east side.
        hero.Transform.Position = new Vector3(60, 0, -20);
        Assert.True(host.RunUntil(() => hero.GetComponent<RigidBody>()!.IsSleeping, 5));
        Assert.True(host.RunUntil(() => gm.CarDestroyed + gm.TruckDestroyed > 0, 40));
        Assert.Equal("Player Enter!", host.LogLines.First(l => l.StartsWith("Player Enter", StringComparison.Ordinal)));
        Assert.Equal(0, host.Prefs.GetInt("TotalDollar"));
    }

    [Fact]
    public void The_level_scene_wires_every_vehicle_and_streams_the_traffic_rings_and_the_quarters()
    {
        var (host, gm) = Play(1);
        var scene = host.Scene!;
        var vehicles = scene.FindComponents<CarScript>();
        Assert.InRange(vehicles.Count, 40, 120);
        Assert.All(vehicles, v =>
        {
            Assert.Same(gm, v.GM);
            Assert.NotNull(v.SplineMoveWalker);
            Assert.NotNull(v.ExplosionGrenade);
            Assert.Equal("Vehicle", v.Tag);
            Assert.True(v.FireParticle!.Transform.IsChildOf(v.Transform));
        });
        var handlers = scene.FindComponents<CityHandler>();
        // The six ring loops, the four quarters' parked cars and the levels' own loops.
        int loops = LevelRecords.PlacementsOf<Patrol>().Count();
        Assert.Equal(6 + 4 + loops, handlers.Count);
        Assert.Equal(6 + loops, handlers.Count(h => h.IsTraffic));
        // Every moving vehicle is listed by exactly one traffic area, paired with its own marker entry.
        var listed = handlers.Where(h => h.IsTraffic).SelectMany(h => h.City).ToList();
        Assert.Equal(listed.Count, listed.Distinct().Count());
        Assert.All(handlers.Where(h => h.IsTraffic), h => Assert.Equal(h.City, h.ObjOnOff));
        var ui = gm.UIM!;
        Assert.All(vehicles.Where(v => v.SplineMoveWalker!.Points.Count > 0), v => Assert.Contains(v.SceneObject, ui.AllCars));
        // The doors of the mall and the ward work the one door button on the display.
        var doors = scene.FindComponents<DoorOpen>();
        var button = scene.FindIncludingInactive("DoorBtn")!;
        Assert.Equal(3, doors.Count);
        Assert.All(doors, d => Assert.Same(button, d.DoorBtn));
        Assert.True(button.Transform.IsChildOf(scene.FindIncludingInactive("HudCanvas")!.Transform));
    }
}
