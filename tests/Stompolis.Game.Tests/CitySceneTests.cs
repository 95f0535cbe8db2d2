/*
 * Checks the generated level scene as a whole: props, breakables, mission buildings, roads,
 * walking routes and dinosaurs. CitySceneFixture loads the scene, runs one frame and keeps the
 * objects that the tests look up; CitySceneTests and DinosaurSizeTests read from it and must leave
 * it unchanged, since their tests share it. CityWalkInTests switches a wall off, so it loads a
 * scene of its own for each case and compares paths on a navigation grid baked before and after.
 * Many lookups go by object name, so renaming an object in the level breaks them.
 */
using System.Numerics;
using Stompolis.Engine.Audio;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Navigation;
using Stompolis.Engine.Physics;
using Stompolis.Engine.Rendering;
using Stompolis.Game.City;
using Stompolis.Game.Layout;
using Stompolis.Game.Level;
using Stompolis.Game.Scenes;

namespace Stompolis.Game.Tests;

/// <summary>The real level scene, built once: the city has what every mission needs, where it needs it.</summary>
public sealed class CitySceneFixture
{
    /// <summary>
    /// RethrowErrors makes an exception thrown inside the scene fail the test run instead of
    /// passing unnoticed.
    /// </summary>
    public readonly HeadlessHost Host = new(GameScenes.Catalog()) { RethrowErrors = true };
    public readonly Scene Scene;
    public readonly GameManager Gm;
    public readonly CityKit Kit;
    public readonly List<CityDestroyCount> Counters;
    /// <summary>
    /// Colliders with their bounds as they were after the first frame; the list is not refreshed if
    /// something moves later.
    /// </summary>
    public readonly List<(Collider Collider, BoundingBox Bounds)> Solids;

    /// <summary>
    /// xUnit makes one fixture per test class that asks for it, so the costly load happens once for
    /// each such class and not once per test.
    /// </summary>
    public CitySceneFixture()
    {
        Scene = Host.LoadSceneNow(SceneIndex.Level);
        Host.RunFrames(1);
        Gm = Scene.Find(GameManager.ObjectName)!.GetComponent<GameManager>()!;
        Kit = Scene.FindIncludingInactive("City")!.GetComponent<CityPlan>()!.Kit!;
        Counters = Scene.FindComponents<CityDestroyCount>();
        Solids = Scene.Physics().StaticSolidBounds().ToList();
    }

    /// <summary>
    /// Levels are numbered from 1 but stored from 0: level 1 is Levels[0]. An unknown level or a
    /// missing StartPoint throws.
    /// </summary>
    public Vector3 Start(int level) => Gm.Levels[level - 1]!.FindChild("StartPoint")!.Transform.Position;

    /// <summary>Whether a point stands clear of every wall and building, with room for a hero of this radius.</summary>
    public bool IsClear(Vector3 p, float radius)
    {
        // Each box is widened by the radius on all four sides and tested in X and Z. The widened
        // corners stay square, so a point just off a corner may be refused although a round body
        // would fit.
        foreach (var (c, b) in Solids)
        {
            if (c.SceneObject.Name == "Ground") continue;
            // Boxes whose top is at 0.5 m or lower, such as kerb-high ones, do not block. Only the
            // top is looked at, so a box high overhead blocks like a wall.
            if (p.X > b.Min.X - radius && p.X < b.Max.X + radius && p.Z > b.Min.Z - radius && p.Z < b.Max.Z + radius && b.Max.Y > 0.5f)
                return false;
        }
        return true;
    }
}

public class CitySceneTests(CitySceneFixture city) : IClassFixture<CitySceneFixture>
{
    /// <summary>
    /// Distance over the ground: height is dropped, so a raised object counts as near when it
    /// stands above the spot.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Fact]
    public void Level_one_starts_among_at_least_twelve_small_trees_and_twelve_street_poles()
    {
        var start = city.Start(1);
        // Only props that are active together with all their parents count, because the hero
        // cannot knock down one that is switched off.
        int trees = city.Counters.Count(c => c.SmallTree && c.SceneObject.ActiveInHierarchy && Flat(c.Transform.Position, start) <= 60);
        int poles = city.Counters.Count(c => c.StreetPoles && c.SceneObject.ActiveInHierarchy && Flat(c.Transform.Position, start) <= 60);
        Assert.True(trees >= 12, $"{trees} small trees near the start");
        Assert.True(poles >= 12, $"{poles} street poles near the start");
    }

    [Fact]
    public void Hundreds_of_counting_props_line_the_streets_and_each_knows_the_level_run()
    {
        Assert.True(city.Counters.Count(c => c.StreetPoles) >= 200);
        Assert.True(city.Counters.Count(c => c.SmallTree) >= 200);
        Assert.True(city.Counters.Count(c => c.Bench) >= 20);
        Assert.True(city.Counters.Count(c => c.BigTree) >= 20);
        Assert.All(city.Counters, c =>
        {
            Assert.Same(city.Gm, c.GM);
            Assert.True(c.CanDestroy);
            // Exactly one kind per prop, a volume that notices the hero, a frozen body that falls, a knock.
            Assert.Equal(1, new[] { c.StreetPoles, c.Bench, c.BigTree, c.SmallTree }.Count(f => f));
            Assert.Contains(c.SceneObject.GetComponents<Collider>(), col => col.IsTrigger);
            Assert.True(c.GetComponent<RigidBody>()!.IsKinematic);
            Assert.NotNull(c.GetComponent<KnockOver>());
            Assert.NotNull(c.GetComponent<ImpactSound>());
            Assert.NotNull(c.GetComponent<AudioSource>());
            // The props must hang somewhere below this group, so that switching the group off
            // takes them along.
            Assert.True(c.SceneObject.IsChildOfName("Level6Environment"));
        });
    }

    [Fact]
    public void Breakables_are_armed_with_frozen_pieces_kept_beside_them()
    {
        var breakables = city.Scene.FindComponents<CanBreak>();
        Assert.True(breakables.Count >= 20, $"{breakables.Count} breakables");
        Assert.All(breakables, b =>
        {
            Assert.True(b.canEnter);
            Assert.NotEmpty(b.TObjects);
            Assert.Contains(b.SceneObject.GetComponents<Collider>(), c => !c.IsTrigger);
            Assert.All(b.TObjects, p =>
            {
                // A piece below the breakable in the hierarchy would follow its transform and its
                // active state, so the two must be separate.
                Assert.False(p!.Transform.IsChildOf(b.Transform));
                Assert.True(p.GetComponent<RigidBody>()!.IsKinematic);
                Assert.NotNull(p.GetComponent<ImpactSound>());
            });
        });
    }

    [Fact]
    public void The_level_groups_are_real_parts_of_the_city_in_their_normal_state()
    {
        (string Name, bool On)[] groups =
        {
            ("Level6Environment", true), ("SHoppingMall", false), ("PoliceStation", false), ("Hospital", false),
            ("RoadCivilians", true), ("RoadTraffic", true), ("Level6WallatMall", true),
        };
        foreach (var (name, on) in groups)
        {
            var g = city.Scene.FindIncludingInactive(name);
            Assert.NotNull(g);
            // ActiveSelf is the group's own switch; a parent that is off would not show here.
            Assert.Equal(on, g!.ActiveSelf);
        }
        Assert.Same(city.Gm.SHoppingMall, city.Scene.FindIncludingInactive("SHoppingMall"));
        Assert.Same(city.Gm.Hospital, city.Scene.FindIncludingInactive("Hospital"));
        Assert.NotEmpty(city.Gm.SHoppingMall!.GetComponentsInChildren<Shape>(true));
        Assert.NotEmpty(city.Gm.PoliceStation!.GetComponentsInChildren<Shape>(true));
        Assert.NotEmpty(city.Gm.Hospital!.GetComponentsInChildren<Shape>(true));
        // The wall closes the mall's entrance, the police yard's gate, the ward's door and the school gate.
        var wall = city.Scene.FindIncludingInactive("Level6WallatMall")!;
        Assert.Equal(4, wall.ChildCount);
        Assert.All(wall.Children, panel => Assert.Contains(panel.GetComponents<Collider>(), c => !c.IsTrigger));
        var entrance = city.Scene.FindIncludingInactive("MallEntrance")!.Transform.Position;
        Assert.Contains(wall.Children, panel => Flat(panel.Transform.Position, entrance) < 2);
        // The mall's door: a volume and two leaves that slide.
        var door = city.Scene.FindIncludingInactive("MallDoor")!;
        Assert.Contains(door.GetComponents<Collider>(), c => c.IsTrigger);
        foreach (var leaf in new[] { "DoorLeft", "DoorRight" })
            Assert.NotNull(door.FindChild(leaf)!.GetComponent<PositionTween>());
    }

    [Fact]
    public void The_city_is_solid_static_and_stands_on_a_footstep_layer()
    {
        // Every building and wall is solid, and every shape of the city's fixed geometry (all but the
        // doors' sliding leaves) is static.
        foreach (var name in new[] { "House", "Tower", "MallWall", "PoliceStationHouse", "HospitalHouse", "SchoolHouse", "WardWall", "YardWall", "EdgeWall" })
        {
            var all = city.Scene.AllObjects.Where(o => o.Name == name).ToList();
            Assert.NotEmpty(all);
            Assert.All(all, o => Assert.Contains(o.GetComponents<Collider>(), c => c is BoxCollider { IsTrigger: false }));
        }
        var cityRoot = city.Scene.FindIncludingInactive("City")!;
        // Sliding door leaves are recognised by the PositionTween on the same object as the shape;
        // a moving part without one would have to be static to pass.
        Assert.All(cityRoot.GetComponentsInChildren<Shape>(true).Where(s => s.GetComponent<PositionTween>() == null),
            s => Assert.True(s.IsStatic, $"{s.SceneObject.Name} is not static"));
        Assert.True(cityRoot.GetComponentsInChildren<Shape>(true).Count > 2000);
        // The footstep layer covers the whole city.
        var tiles = city.Scene.FindAllWithTag("Ground").SelectMany(o => o.GetComponents<Collider>()).ToList();
        Assert.All(tiles, t => Assert.True(t.IsTrigger));
        // Samples 20 by 20 points, 20 m apart from -190 to 190. Each needs a tile that covers it
        // in X and Z and reaches from below 0 to above 0.1 m, so feet at ground level are inside
        // the volume.
        for (float x = -190; x <= 190; x += 20)
            for (float z = -190; z <= 190; z += 20)
                Assert.Contains(tiles, t => t.WorldBounds.Min.X <= x && t.WorldBounds.Max.X >= x && t.WorldBounds.Min.Z <= z && t.WorldBounds.Max.Z >= z
                                             && t.WorldBounds.Min.Y < 0 && t.WorldBounds.Max.Y > 0.1f);
    }

    [Fact]
    public void Traffic_loops_run_on_the_roads_and_civilian_routes_have_path_volumes_at_both_ends()
    {
        Assert.True(city.Kit.TrafficLoops.Count >= 6);
        foreach (var loop in city.Kit.TrafficLoops)
        {
            Assert.True(loop.ChildCount >= 4);
            foreach (var w in loop.Children)
            {
                var p = w.Transform.Position;
                // The same line positions serve the roads in both directions, so being within half
                // a road's width of a line in either X or Z is enough.
                bool onRoad = CityLayout.RoadLines.Any(l => MathF.Abs(p.X - l) <= CityLayout.RoadHalfWidth || MathF.Abs(p.Z - l) <= CityLayout.RoadHalfWidth);
                Assert.True(onRoad, $"{loop.Name} leaves the road at {p}");
            }
        }
        foreach (var place in new[] { "Street", "Mall", "Hospital", "School", "Zoo", "Cemetery", "Helipad", "Park" })
            Assert.NotEmpty(city.Kit.RoutesByPlace[place]);
        Assert.True(city.Kit.RoutesByPlace["Street"].Count >= 100);
        foreach (var route in city.Kit.RoutesByPlace.Values.SelectMany(r => r))
        {
            Assert.Equal(2, route.ChildCount);
            foreach (var end in route.Children)
            {
                Assert.Equal("path", end.Tag);
                Assert.Contains(end.GetComponents<Collider>(), c => c.IsTrigger);
                // 0.4 m is the room asked for around each end.
                Assert.True(city.IsClear(end.Transform.Position, 0.4f), $"{route.Name} ends in a wall at {end.Transform.Position}");
            }
        }
    }

    [Fact]
    public void Every_route_keeps_the_widest_walker_clear_of_the_furniture_it_does_not_walk_round()
    {
        // Knock-over furniture moves (it has a body), so the walking grid does not plan round it:
        // a walker going straight from one end of a route to the other must pass it.
        float widest = Enum.GetValues<Look.PeopleModels.Kind>()
            .Select(k => PeoplePlacement.CivilianTemplate(k, _ => { }).GetComponent<CapsuleCollider>()!.Radius).Max();
        // Only furniture with a rigid body is taken, and of it only the solid boxes; a trigger
        // does not stop a walker. Names are kept for the failure message.
        var boxes = city.Kit.Furniture
            .Where(f => f.GetComponent<RigidBody>() != null)
            .SelectMany(f => f.GetComponents<BoxCollider>().Where(c => !c.IsTrigger).Select(c => (f.Name, c.WorldBounds)))
            .ToList();
        var touching = new List<string>();
        foreach (var (place, routes) in city.Kit.RoutesByPlace)
            foreach (var route in routes)
            {
                var a = route.FindChild("WaypointA")!.Transform.Position;
                var b = route.FindChild("WaypointB")!.Transform.Position;
                // Rounding up keeps the samples at most 0.1 m apart: a 12.34 m route gets 124
                // steps.
                int steps = (int)MathF.Ceiling(Flat(a, b) / 0.1f);
                foreach (var (name, box) in boxes)
                {
                    // Skips furniture outside the route's bounding rectangle widened by the
                    // walker's radius. Such a box cannot be closer than that radius, so the costly
                    // walk along the route is saved without changing the result.
                    if (box.Min.X > MathF.Max(a.X, b.X) + widest || box.Max.X < MathF.Min(a.X, b.X) - widest
                        || box.Min.Z > MathF.Max(a.Z, b.Z) + widest || box.Max.Z < MathF.Min(a.Z, b.Z) - widest) continue;
                    float nearest = float.MaxValue;
                    for (int s = 0; s <= steps; s++)
                    {
                        var p = Vector3.Lerp(a, b, s / (float)steps);
                        // Gap from the point to the box along X, or 0 when the point lies within
                        // its span. For a box from 2 to 3, a point at 1.5 gives 0.5 and a point at
                        // 2.5 gives 0.
                        float dx = MathF.Max(0, MathF.Max(box.Min.X - p.X, p.X - box.Max.X));
                        float dz = MathF.Max(0, MathF.Max(box.Min.Z - p.Z, p.Z - box.Max.Z));
                        nearest = MathF.Min(nearest, MathF.Sqrt(dx * dx + dz * dz));
                    }
                    // Failures are collected instead of asserted one by one, so a single run
                    // reports how many routes are too tight and describes the first eight.
                    if (nearest < widest) touching.Add($"{place}/{route.Name} passes {nearest:0.00} m from a {name} at {box.Min}");
                }
            }
        Assert.True(touching.Count == 0, $"{touching.Count} routes pass furniture closer than {widest} m: " + string.Join("; ", touching.Take(8)));
    }

    [Fact]
    public void Five_dinosaurs_with_the_hero_on_and_the_minimap_drawing_the_city()
    {
        // Distinct catches one dinosaur placed in two slots, which a plain count would let
        // through.
        Assert.Equal(5, city.Gm.Dinos.Distinct().Count());
        Assert.All(city.Gm.Dinos, d => Assert.Equal("Player", d!.Tag));
        Assert.Same(city.Gm.Dinos[0], city.Gm.HERO[0]);
        Assert.True(city.Gm.Dinos[0]!.ActiveSelf);
        Assert.All(city.Gm.Dinos.Skip(1), d => Assert.False(d!.ActiveSelf));
        var view = city.Scene.FindIncludingInactive("MiniMap")!.GetComponent<MapPanel.MinimapView>()!;
        Assert.True(view.Rects.Count > 100);
    }
}

internal static class SceneObjectTestExtensions
{
    public static bool IsChildOfName(this SceneObject o, string name)
    {
        // The search starts at the parent, so an object that bears the name itself does not count
        // as its own child.
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p.Name == name) return true;
        return false;
    }
}

/// <summary>The walk-in places open to the hero exactly when the wall `Level6WallatMall` is off.</summary>
public class CityWalkInTests
{
    /// <summary>
    /// Bakes a new grid from the solids present at the time of the call, so two calls around a
    /// change of the scene can give different answers. The ground is left out, as it would block
    /// every cell, and so are solids no higher than 0.5 m.
    /// </summary>
    private static NavPathStatus PathFor(Scene scene, Vector3 from, Vector3 to, float radius)
    {
        var obstacles = scene.Physics().StaticSolidBounds()
            .Where(b => b.Collider.SceneObject.Name != "Ground" && b.Bounds.Max.Y > 0.5f)
            .Select(b => NavObstacle.FromMinMax(b.Bounds.Min, b.Bounds.Max)).ToList();
        var grid = new NavigationGrid
        {
            CellSize = 1f, AgentRadius = radius, AgentHeight = 6,
            Area = (new Vector2(-200, -200), new Vector2(200, 200)),
        };
        // Baking must come before the search, which works on the cells it marks. The corners are
        // thrown away; just the status matters here.
        grid.Bake(obstacles);
        var corners = new List<Vector3>();
        return grid.FindPath(from, to, corners);
    }

    [Theory]
    [InlineData(5, 1, "MallInterior", 0f, 0f)]
    [InlineData(8, 1, "PoliceYard", 0f, -10f)]
    [InlineData(9, 4, "Ward", 0f, -10f)]
    [InlineData(11, 1, "SchoolGrounds", 6f, -8f)]
    public void The_hero_can_walk_in_only_when_the_wall_is_off(int level, int dino, string place, float dx, float dz)
    {
        // A fresh scene for each case, because the wall is switched off below and a shared one
        // would carry that into other tests.
        var host = new HeadlessHost(GameScenes.Catalog()) { RethrowErrors = true };
        var scene = host.LoadSceneNow(SceneIndex.Level);
        host.RunFrames(1);
        var gm = scene.Find(Level.GameManager.ObjectName)!.GetComponent<Level.GameManager>()!;
        var start = gm.Levels[level - 1]!.FindChild("StartPoint")!.Transform.Position;
        // The offset moves the goal from the place's origin to a spot further in: for PoliceYard,
        // 10 m towards -Z.
        var inside = scene.FindIncludingInactive(place)!.Transform.Position + new Vector3(dx, 0, dz);
        // Diagonal clearance of the hero's body, a little less than its radius on a grid.
        float radius = gm.Dinos[dino - 1]!.GetComponent<CapsuleCollider>()!.Radius * 0.9f;
        var wall = scene.FindIncludingInactive("Level6WallatMall")!;

        // Checked first with the wall on: without this, a gap elsewhere in the building would let
        // the second check pass while the wall closes nothing. Partial means that the path ends
        // short of the goal.
        Assert.Equal(NavPathStatus.Partial, PathFor(scene, start, inside, radius));
        wall.SetActive(false);
        host.RunFrames(1);
        Assert.Equal(NavPathStatus.Complete, PathFor(scene, start, inside, radius));
    }
}

/// <summary>
/// Uses a fixture of its own class, so it does not share a scene with CitySceneTests.
/// </summary>
public class DinosaurSizeTests(CitySceneFixture city) : IClassFixture<CitySceneFixture>
{
    // The heroes tower over the city: the four big ones stand well over the tallest house, roof and
    // chimney, the raptor at least as tall as it.
    [Fact]
    public void Every_dinosaur_stands_over_the_houses_of_the_city()
    {
        // A house is the shape named House plus the shapes directly below it; anything nested
        // deeper is not measured.
        var houses = city.Scene.FindIncludingInactive("City")!.GetComponentsInChildren<Shape>(includeInactive: true)
            .Where(s => s.SceneObject.Name == "House" || s.Transform.Parent?.SceneObject.Name == "House")
            .ToList();
        Assert.True(houses.Count > 100, $"{houses.Count} house parts");
        // The range below guards the yardstick itself: if the houses shrank, the comparison with
        // the dinosaurs would pass without meaning much.
        float tallestHouse = houses.Max(Look.ModelKit.TopOf);
        Assert.InRange(tallestHouse, 8f, 12f);

        for (int n = 1; n <= 5; n++)
        {
            var hero = city.Gm.Dinos[n - 1]!;
            // Height of the model's highest shape above the hero's own position. Inactive shapes
            // are included because four of the five dinosaurs are switched off, and the
            // MouthBodies are left out as they are not part of its stature.
            float top = hero.Transform.Find("Model")!.SceneObject.GetComponentsInChildren<Shape>(includeInactive: true)
                .Where(s => !s.Transform.IsChildOf(hero.Transform.FindDeep("MouthBodies")!))
                .Max(Look.ModelKit.TopOf) - hero.Transform.Position.Y;
            // With a tallest house of 10 m, dinosaurs 1 to 4 must reach 13 m and the fifth 10 m.
            Assert.True(top >= (n == 5 ? 1.0f : 1.3f) * tallestHouse, $"dinosaur {n} stands {top:0.0} m, the tallest house {tallestHouse:0.0} m");
            // The last argument is a tolerance in metres: the height that DinoModels states may
            // differ from the measured one by up to half a metre.
            Assert.Equal(Look.DinoModels.StandingHeight(n), top, 0.5f);
        }
    }
}
