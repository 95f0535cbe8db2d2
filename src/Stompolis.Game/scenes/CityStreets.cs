using System.Numerics;
using Stompolis.Game.Look;
using static Stompolis.Game.Look.ModelKit;
using static Stompolis.Game.Layout.CityLayout;
using Stompolis.Engine.Core;
using Stompolis.Engine.Physics;
using Stompolis.Engine.Rendering;
using Stompolis.Game.Layout;
using Stompolis.Game.Level;

namespace Stompolis.Game.Scenes;

/// <summary>
/// The streets: the ground with its footstep layer, the two-lane roads with their markings and
/// zebra crossings, the pavements, the city's edge, the traffic loops, the civilians' pavement
/// routes and the street furniture along every block.
/// </summary>
public static class CityStreets
{
    public static readonly Rgba Asphalt = Rgba.Hex("#3D4045");
    public static readonly Rgba Pavement = Rgba.Hex("#C9C3B6");
    public static readonly Rgba Grass = Rgba.Hex("#7BC15A");
    public static readonly Rgba Marking = Rgba.Hex("#F5F5F0");
    public static readonly Rgba LaneYellow = Rgba.Hex("#F7C948");

    /// <summary>Top of the footstep layer: feet standing on the ground are inside it, lifted feet leave it.</summary>
    public const float GroundLayerTop = 0.25f;

    public static void Build(CityKit kit)
    {
        BuildGround(kit);
        BuildRoads(kit);
        BuildEdge(kit);
        BuildTraffic(kit);
    }

    private static void BuildGround(CityKit kit)
    {
        var ground = kit.Place(kit.City, "Ground", Vector3.Zero);
        // Grass round the street grid only: inside it the pavements, roads and block floors cover
        // the ground once, so that the whole city in view is drawn without layers over layers.
        float inner = RoadLines[^1] + RoadHalfWidth, outer = 280f, mid = (inner + outer) / 2, width = outer - inner;
        Box(ground, Grass, new Vector3(0, -0.5f, mid), new Vector3(2 * outer, 1, width), isStatic: true);
        Box(ground, Grass, new Vector3(0, -0.5f, -mid), new Vector3(2 * outer, 1, width), isStatic: true);
        Box(ground, Grass, new Vector3(mid, -0.5f, 0), new Vector3(width, 1, 2 * inner), isStatic: true);
        Box(ground, Grass, new Vector3(-mid, -0.5f, 0), new Vector3(width, 1, 2 * inner), isStatic: true);
        var floor = ground.AddComponent<BoxCollider>();
        floor.Size = new Vector3(600, 2, 600);
        floor.Center = new Vector3(0, -1, 0);

        // The footstep layer: thin trigger tiles tagged "Ground" over the whole city.
        var layer = kit.Place(kit.City, "GroundLayer", Vector3.Zero);
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
            {
                var tile = kit.Place(layer, "GroundTile", new Vector3(-150 + 100 * i, 0, -150 + 100 * j));
                tile.Tag = Tags.Ground;
                CityKit.Volume(tile, new Vector3(0, (GroundLayerTop - 0.5f) / 2, 0), new Vector3(100, GroundLayerTop + 0.5f, 100));
            }
    }

    /// <summary>Metres beyond which the road markings (centre dashes, zebra stripes) are left out: from afar they only shimmer.</summary>
    public const float MarkingDrawDistance = 150;

    private static void BuildRoads(CityKit kit)
    {
        var roads = kit.Place(kit.City, "Roads", Vector3.Zero);
        float span = 2 * HalfSize;
        float pavedHalf = RoadHalfWidth + PavementWidth;
        // Pavements: a ring round each block, beside the block's own floor.
        float outerHalf = 30 - RoadHalfWidth;
        for (int i = 0; i < 6; i++)
            for (int j = 0; j < 6; j++)
            {
                var c = BlockCenter(i, j);
                float mid = (BlockHalf + outerHalf) / 2, w = outerHalf - BlockHalf;
                Flat(roads, Pavement, new Vector3(c.X, 0.02f, c.Z + mid), 2 * outerHalf, w);
                Flat(roads, Pavement, new Vector3(c.X, 0.02f, c.Z - mid), 2 * outerHalf, w);
                Flat(roads, Pavement, new Vector3(c.X + mid, 0.02f, c.Z), w, 2 * BlockHalf);
                Flat(roads, Pavement, new Vector3(c.X - mid, 0.02f, c.Z), w, 2 * BlockHalf);
            }
        foreach (float line in RoadLines)
        {
            // North–south road at x = line, east–west road at z = line.
            Flat(roads, Asphalt, new Vector3(line, 0.03f, 0), 2 * RoadHalfWidth, span);
            Flat(roads, Asphalt, new Vector3(0, 0.031f, line), span, 2 * RoadHalfWidth);
            kit.MapRoads.Add(new MapRect(line, 0, 2 * RoadHalfWidth, span, Asphalt));
            kit.MapRoads.Add(new MapRect(0, line, span, 2 * RoadHalfWidth, Asphalt));
            // Dashed centre lines between the crossings.
            for (float t = -HalfSize + 3; t < HalfSize - 3; t += 10f)
            {
                if (NearCrossing(t, pavedHalf + 1)) continue;
                Flat(roads, LaneYellow, new Vector3(line, 0.06f, t), 0.25f, 3.5f).DrawDistance = MarkingDrawDistance;
                Flat(roads, LaneYellow, new Vector3(t, 0.061f, line), 3.5f, 0.25f).DrawDistance = MarkingDrawDistance;
            }
        }
        // Zebra crossings on every approach of every crossing.
        foreach (float x in RoadLines)
            foreach (float z in RoadLines)
                for (int k = -2; k <= 2; k++)
                {
                    float across = k * 2f;
                    float at = RoadHalfWidth + 2.2f;
                    foreach (float side in new[] { -1f, 1f })
                    {
                        Flat(roads, Marking, new Vector3(x + across, 0.07f, z + side * at), 1.0f, 3.2f).DrawDistance = MarkingDrawDistance;
                        Flat(roads, Marking, new Vector3(x + side * at, 0.071f, z + across), 3.2f, 1.0f).DrawDistance = MarkingDrawDistance;
                    }
                }
    }

    private static bool NearCrossing(float t, float reach)
    {
        foreach (float line in RoadLines)
            if (MathF.Abs(t - line) < reach) return true;
        return false;
    }

    /// <summary>The city's edge: a hedge all round with solid walls that keep the hero inside.</summary>
    private static void BuildEdge(CityKit kit)
    {
        var edge = kit.Place(kit.City, "CityEdge", Vector3.Zero);
        float e = HalfSize - 4;
        var hedge = Rgba.Hex("#2F7D32");
        var corners = new[] { new Vector3(-e, 0, -e), new Vector3(-e, 0, e), new Vector3(e, 0, e), new Vector3(e, 0, -e) };
        for (int k = 0; k < 4; k++)
        {
            var wall = kit.Wall(edge, "EdgeWall", corners[k], corners[(k + 1) % 4], 3f, 2f, hedge);
            // Taller than it looks, so that nothing climbs out.
            wall.GetComponent<BoxCollider>()!.Size += new Vector3(0, 20, 0);
        }
    }

    /// <summary>
    /// Traffic loops on the right-hand lanes: the inner ring (±60), the middle ring (±120) and the
    /// outer ring (±180), each in both directions, and two cross loops through the centre.
    /// </summary>
    private static void BuildTraffic(CityKit kit)
    {
        foreach (float r in new[] { 60f, 120f, 180f })
        {
            kit.TrafficLoop($"Ring{r}Clockwise", RingLane(r, clockwise: true));
            kit.TrafficLoop($"Ring{r}Anticlockwise", RingLane(r, clockwise: false));
        }
        kit.TrafficLoop("CrossNorthSouth", RectLane(-60, 0, 60, 120, clockwise: true));
        kit.TrafficLoop("CrossEastWest", RectLane(-120, -60, 0, 60, clockwise: false));
    }

    private static List<Vector3> RingLane(float r, bool clockwise) => RectLane(-r, -r, r, r, clockwise);

    /// <summary>
    /// Lane points round the rectangle of roads x0..x1, z0..z1, seen from above; clockwise runs
    /// north up the west side. Each car keeps to the right of its way.
    /// </summary>
    public static List<Vector3> RectLane(float x0, float z0, float x1, float z1, bool clockwise)
    {
        float o = LaneOffset;
        // Corners in driving order; the lane sits inside (clockwise) or outside (anticlockwise) the ring.
        var pts = clockwise
            ? new[] { new Vector3(x0 + o, 0, z0 + o), new Vector3(x0 + o, 0, z1 - o), new Vector3(x1 - o, 0, z1 - o), new Vector3(x1 - o, 0, z0 + o) }
            : new[] { new Vector3(x0 - o, 0, z0 - o), new Vector3(x1 + o, 0, z0 - o), new Vector3(x1 + o, 0, z1 + o), new Vector3(x0 - o, 0, z1 + o) };
        var list = new List<Vector3>();
        for (int k = 0; k < 4; k++)
        {
            var a = pts[k];
            var b = pts[(k + 1) % 4];
            list.Add(a);
            // Intermediate points every block so that cars follow the lane.
            float len = Vector3.Distance(a, b);
            int n = (int)(len / 60f);
            for (int s = 1; s < n; s++) list.Add(Vector3.Lerp(a, b, s / (float)n));
        }
        return list;
    }

    // ---- street furniture ------------------------------------------------------------------------

    /// <summary>
    /// The block edge (0 north, 1 east, 2 south, 3 west) where a walk-in place has its way in: the
    /// mall's and the ward's doors face south, the police yard's gate west, the school's gate east,
    /// and each zoo enclosure opens towards the avenue between the two zoo blocks.
    /// </summary>
    public static bool IsEntranceSide(District district, Vector3 blockCenter, int side) => district switch
    {
        District.Mall or District.Hospital => side == 2,
        District.Police => side == 3,
        District.School => side == 1,
        District.Zoo => side == (blockCenter.X < 0 ? 1 : 3),
        _ => false,
    };

    /// <summary>How far the pavement route runs inside the middle of the pavement.</summary>
    private const float RouteInset = 0.6f;

    /// <summary>
    /// How far a bench stands inside the middle of the pavement: its front keeps the widest walker
    /// (a stag or a zebra) clear of the route, since walkers do not plan round knock-over furniture.
    /// </summary>
    private const float BenchInset = RouteInset + PeoplePlacement.AnimalRadius + CityFurniture.BenchDepth / 2 + 0.05f;

    /// <summary>What stands at each of the five spots along a block's edge.</summary>
    private enum Spot { Pole, SmallTree, Middle }

    private static readonly Spot[] EdgeSpots = { Spot.Pole, Spot.SmallTree, Spot.Middle, Spot.SmallTree, Spot.Pole };

    /// <summary>
    /// Furniture on the pavements round block (i, j): along each edge a street pole, a small tree,
    /// a bench, big tree, kiosk or bus shelter, a small tree and a pole; and a pavement route for
    /// the civilians on each edge.
    /// </summary>
    public static void Furnish(CityKit kit, int i, int j, CityFurniture furniture)
    {
        var c = BlockCenter(i, j);
        float edge = BlockHalf + PavementWidth / 2;
        var district = DistrictAt(i, j);
        for (int side = 0; side < 4; side++)
        {
            // Edge direction and outward normal.
            var (normal, along) = side switch
            {
                0 => (new Vector3(0, 0, 1), new Vector3(1, 0, 0)),
                1 => (new Vector3(1, 0, 0), new Vector3(0, 0, -1)),
                2 => (new Vector3(0, 0, -1), new Vector3(-1, 0, 0)),
                _ => (new Vector3(-1, 0, 0), new Vector3(0, 0, 1)),
            };
            var mid = c + normal * edge;
            float faceRoad = MathF.Atan2(normal.X, normal.Z) * MathUtil.Rad2Deg;
            for (int k = 0; k < EdgeSpots.Length; k++)
            {
                float t = -17f + k * 8.5f;
                // Poles and trees stand at the kerb side of the pavement, benches at the inner side.
                var kerb = mid + along * t + normal * 1.0f;
                switch (EdgeSpots[k])
                {
                    case Spot.Pole:
                        furniture.StreetPole(kerb, faceRoad);
                        break;
                    case Spot.SmallTree:
                        furniture.SmallTree(kerb, CityKit.Hash(i, j, side * 10 + k, 2));
                        break;
                    default:
                        // The way into a walk-in place stays clear.
                        if (IsEntranceSide(district, c, side)) break;
                        int pick = CityKit.Hash(i, j, side, 6);
                        if (district == District.Park || district == District.Zoo) pick = pick % 2 == 0 ? 0 : 1;
                        var inner = mid + along * t - normal * 0.9f;
                        var bench = mid + along * t - normal * BenchInset;
                        switch (pick)
                        {
                            case 0: case 4: furniture.Bench(bench, faceRoad); break;
                            case 1: furniture.BigTree(kerb + normal * 0.2f, CityKit.Hash(i, j, side, 2)); break;
                            case 2: furniture.Kiosk(inner - normal * 0.4f, faceRoad, CityKit.Hash(i, j, side, 4)); break;
                            case 3: furniture.BusShelter(inner - normal * 0.3f, faceRoad); break;
                            default: furniture.Bench(bench, faceRoad); break;
                        }
                        break;
                }
            }
            // A pavement route between the poles, at the inner side.
            var inside = mid - normal * RouteInset;
            kit.Route("Street", inside - along * 13.5f, inside + along * 13.5f);
        }
    }
}
