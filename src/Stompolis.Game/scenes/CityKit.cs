using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Physics;
using Stompolis.Engine.Rendering;
using Stompolis.Game.Layout;
using Stompolis.Game.Level;
using Stompolis.Game.Look;

namespace Stompolis.Game.Scenes;

/// <summary>
/// The city builder's desk: the scene and groups being filled, small helpers for repeated
/// pieces (solid boxes, trigger volumes, waypoints), and the lists that the rest of the level
/// (and the tests) read back: furniture, routes, traffic loops, what the minimap draws.
/// </summary>
public sealed class CityKit
{
    public CityKit(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    /// <summary>Where static city geometry goes (always on).</summary>
    public SceneObject City { get; set; } = null!;
    public SceneObject Level6Environment { get; internal set; } = null!;
    public SceneObject SHoppingMall { get; internal set; } = null!;
    public SceneObject PoliceStation { get; internal set; } = null!;
    public SceneObject Hospital { get; internal set; } = null!;
    public SceneObject RoadCivilians { get; internal set; } = null!;
    public SceneObject RoadTraffic { get; internal set; } = null!;
    public SceneObject Level6WallatMall { get; internal set; } = null!;
    public SceneObject School { get; internal set; } = null!;
    public SceneObject Zoo { get; internal set; } = null!;
    public SceneObject ZooBuilding { get; internal set; } = null!;
    public SceneObject Routes { get; internal set; } = null!;
    public SceneObject TrafficPaths { get; internal set; } = null!;

    /// <summary>Minimap drawing data: roads first, then building footprints.</summary>
    public List<MapRect> MapRoads { get; } = new();
    public List<MapRect> MapBuildings { get; } = new();

    /// <summary>The counting behaviours of the poles, trees and benches, and the breakables.</summary>
    public List<City.CityDestroyCount> Counters { get; } = new();
    public List<City.CanBreak> Breakables { get; } = new();

    /// <summary>Every piece of street furniture and every breakable.</summary>
    public List<SceneObject> Furniture { get; } = new();

    /// <summary>Two-waypoint civilian routes by place ("Street", "Mall", "Hospital", ...).</summary>
    public Dictionary<string, List<SceneObject>> RoutesByPlace { get; } = new();

    /// <summary>Traffic loops (each a parent of its waypoints "WP0", "WP1", ... in driving order).</summary>
    public List<SceneObject> TrafficLoops { get; } = new();

    /// <summary>Points where police officers stand guard, by place.</summary>
    public Dictionary<string, List<SceneObject>> GuardPoints { get; } = new();

    /// <summary>Named places other builders look for (doors, wards, yards, pads).</summary>
    public Dictionary<string, SceneObject> Places { get; } = new();

    private int _counter;

    /// <summary>A stable pseudo-random number 0..n−1 for a block and a slot.</summary>
    public static int Hash(int i, int j, int k, int n)
    {
        unchecked
        {
            uint h = (uint)(i * 73856093) ^ (uint)(j * 19349663) ^ (uint)(k * 83492791);
            h ^= h >> 13;
            h *= 0x5bd1e995;
            h ^= h >> 15;
            return (int)(h % (uint)n);
        }
    }

    /// <summary>A new object at a world position under <paramref name="parent"/>.</summary>
    public SceneObject Place(SceneObject parent, string name, Vector3 position, float yaw = 0)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = position;
        if (yaw != 0) o.Transform.Rotation = MathUtil.FromEuler(0, yaw, 0);
        return o;
    }

    /// <summary>
    /// A solid static box collider on <paramref name="o"/>, covering <paramref name="size"/> above the
    /// object's origin. Its base is lifted a little off the ground so that the ground's footstep layer
    /// does not touch the city's walls.
    /// </summary>
    public BoxCollider Solid(SceneObject o, Vector3 size, Vector3 offset = default)
    {
        const float lift = 0.3f;
        var c = o.AddComponent<BoxCollider>();
        c.Size = new Vector3(size.X, MathF.Max(0.2f, size.Y - lift), size.Z);
        c.Center = offset + new Vector3(0, lift + c.Size.Y / 2, 0);
        return c;
    }

    /// <summary>A trigger box volume on <paramref name="o"/> centred at <paramref name="center"/> (local).</summary>
    public static BoxCollider Volume(SceneObject o, Vector3 center, Vector3 size)
    {
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.Center = center;
        c.IsTrigger = true;
        return c;
    }

    /// <summary>
    /// A two-waypoint route along a pavement or a floor, with a "path" volume at each end, filed
    /// under its place. Civilians walk from one end to the other and turn at the volumes.
    /// </summary>
    public SceneObject Route(string place, Vector3 a, Vector3 b)
    {
        if (!RoutesByPlace.TryGetValue(place, out var list)) RoutesByPlace[place] = list = new List<SceneObject>();
        var holder = Places.TryGetValue("Routes/" + place, out var h) ? h : Places["Routes/" + place] = new SceneObject(place, Routes);
        var route = new SceneObject($"Route{list.Count}", holder);
        foreach (var (name, p) in new[] { ("WaypointA", a), ("WaypointB", b) })
        {
            var w = Place(route, name, p);
            w.Tag = Tags.Path;
            Volume(w, new Vector3(0, 1.5f, 0), new Vector3(3, 3, 3));
        }
        list.Add(route);
        return route;
    }

    /// <summary>A point where an officer stands guard, facing a direction.</summary>
    public SceneObject Guard(string place, SceneObject parent, Vector3 position, float yaw)
    {
        if (!GuardPoints.TryGetValue(place, out var list)) GuardPoints[place] = list = new List<SceneObject>();
        var g = Place(parent, $"GuardPoint{list.Count}", position, yaw);
        list.Add(g);
        return g;
    }

    /// <summary>A traffic loop through the given lane points, in driving order.</summary>
    public SceneObject TrafficLoop(string name, IReadOnlyList<Vector3> points)
    {
        var loop = new SceneObject(name, TrafficPaths);
        for (int k = 0; k < points.Count; k++) Place(loop, "WP" + k, points[k]);
        TrafficLoops.Add(loop);
        return loop;
    }

    /// <summary>A static building object with its shapes and a solid box covering its footprint.</summary>
    public SceneObject Building(SceneObject parent, string name, Vector3 position, float yaw, Vector3 size,
        Action<SceneObject> look, Rgba mapColor)
    {
        var o = Place(parent, name, position, yaw);
        look(o);
        ModelKit.MarkStatic(o);
        Solid(o, size);
        bool turned = MathF.Abs(MathF.Sin(yaw * MathUtil.Deg2Rad)) > 0.7f;
        MapBuildings.Add(new MapRect(position.X, position.Z, turned ? size.Z : size.X, turned ? size.X : size.Z, mapColor));
        return o;
    }

    /// <summary>A static wall (solid, with its look) from a to b on the ground.</summary>
    public SceneObject Wall(SceneObject parent, string name, Vector3 a, Vector3 b, float height, float thickness, Rgba color,
        bool onMap = true)
    {
        var mid = (a + b) / 2;
        var d = b - a;
        float yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
        var o = Place(parent, name, new Vector3(mid.X, 0, mid.Z), yaw);
        ModelKit.Box(o, color, new Vector3(0, height / 2, 0), new Vector3(thickness, height, d.Length()), isStatic: true);
        Solid(o, new Vector3(thickness, height, d.Length()));
        if (onMap)
        {
            bool alongX = MathF.Abs(d.X) > MathF.Abs(d.Z);
            MapBuildings.Add(new MapRect(mid.X, mid.Z, alongX ? d.Length() : thickness, alongX ? thickness : d.Length(), color));
        }
        return o;
    }

    public string NextName(string prefix) => prefix + (_counter++);
}
