/*
 * Fills each city block with the scenery of its district, once per grid cell, when CityBuilder
 * walks the grid. Build places a block object at the cell's centre and hands it to one district
 * builder, which draws models and registers walls, routes, guards and named places on the shared
 * CityKit. Two coordinate spaces run side by side: calls on the kit and the furniture take world
 * positions, so they add the centre c, while Flat, Box and Cylinder take offsets local to their
 * parent. What hangs under a kit group such as SHoppingMall or Hospital switches on and off with
 * that group, and what hangs under the block does not. The groups must therefore exist on the kit
 * before Build runs.
 */
using System.Numerics;
using Stompolis.Game.Layout;
using Stompolis.Game.Look;
using static Stompolis.Game.Look.ModelKit;
using static Stompolis.Game.Layout.CityLayout;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Rendering;

namespace Stompolis.Game.Scenes;

/// <summary>
/// One builder per district: the houses, the downtown towers, the shopping mall you can walk into,
/// the police station with its yard, the hospital with its walk-in ward, the school and its yard,
/// the parks, the zoo's enclosure, the cemetery and the helipad square.
/// </summary>
public static class CityDistricts
{
    /// <summary>
    /// Indexed by a hash modulo the array's length, so adding or removing a colour repaints
    /// existing houses as well, and an empty array would divide by zero. The same holds for Roofs
    /// and TowerWalls.
    /// </summary>
    private static readonly Rgba[] HouseWalls = { Rgba.Hex("#F6E7C1"), Rgba.Hex("#F9D5A7"), Rgba.Hex("#D8E9F0"), Rgba.Hex("#F4C7C3"), Rgba.Hex("#E3F1D4") };
    private static readonly Rgba[] Roofs = { Rgba.Hex("#C0392B"), Rgba.Hex("#8E5B3A"), Rgba.Hex("#34495E"), Rgba.Hex("#A04000") };
    private static readonly Rgba[] TowerWalls = { Rgba.Hex("#D5DBDB"), Rgba.Hex("#AEB6BF"), Rgba.Hex("#F0E5D0"), Rgba.Hex("#B3C7D6"), Rgba.Hex("#E8DAEF") };
    public static readonly Rgba Concrete = Rgba.Hex("#B8B4AA");
    public static readonly Rgba Lawn = Rgba.Hex("#6DBB4E");
    /// <summary>
    /// Handed to kit.Building as its last argument, apart from the wall and roof colours, which go
    /// to the model. The zoo's house shares it.
    /// </summary>
    public static readonly Rgba MapHouse = Rgba.Hex("#E8B27A");
    public static readonly Rgba MapTower = Rgba.Hex("#8FA3B8");

    /// <summary>
    /// Builds the block at column i and row j. A district without a case of its own falls through
    /// to Houses, so a new enum value yields a housing block until it gets a builder here.
    /// </summary>
    public static void Build(CityKit kit, int i, int j, CityFurniture furniture)
    {
        var c = BlockCenter(i, j);
        var block = kit.Place(kit.City, $"Block{i}{j}", c);
        switch (DistrictAt(i, j))
        {
            case District.Downtown: Downtown(kit, block, c, i, j); break;
            case District.Mall: Mall(kit, block, c); break;
            case District.Police: Police(kit, block, c); break;
            case District.Hospital: Hospital(kit, block, c); break;
            case District.School: School(kit, block, c); break;
            case District.Park: Park(kit, block, c, furniture, i, j); break;
            case District.Zoo: Zoo(kit, block, c, furniture, i, j); break;
            case District.Cemetery: Cemetery(kit, block, c); break;
            case District.Helipad: Helipad(kit, block, c); break;
            default: Houses(kit, block, c, i, j); break;
        }
    }

    /// <summary>
    /// Turns a plan's segments, given as offsets from the block's centre, into world-space walls by
    /// adding c to both ends. The parent only decides which object the walls hang under.
    /// </summary>
    private static void Walls(CityKit kit, SceneObject parent, string name, Vector3 c, Segment[] walls, float height, float thickness, Rgba colour)
    {
        foreach (var w in walls) kit.Wall(parent, name, c + w.From, c + w.To, height, thickness, colour);
    }

    /// <summary>
    /// Registers a plan's walking routes under a place name. The name is a plain string key, so it
    /// must match what readers of the kit's routes ask for: the police yard's routes use
    /// "PoliceYard" while its guards use "PoliceStation".
    /// </summary>
    private static void Routes(CityKit kit, string place, Vector3 c, Segment[] routes)
    {
        foreach (var r in routes) kit.Route(place, c + r.From, c + r.To);
    }

    /// <summary>
    /// Posts guards under the given parent, so they share its active state: the mall's and the
    /// police station's guards switch with their groups.
    /// </summary>
    private static void Guards(CityKit kit, string place, SceneObject parent, Vector3 c, Spot[] spots)
    {
        foreach (var g in spots) kit.Guard(place, parent, c + g.At, g.Yaw);
    }

    /// <summary>
    /// Lays the ground square at a height of 0.05. Paths, courts and markings lie at 0.08 to 0.1 so
    /// that they show above it instead of flickering in the same plane. The inset comes off every
    /// edge, so an inset of 1 makes each side 2 m shorter.
    /// </summary>
    private static void Floor(SceneObject block, Vector3 c, Rgba color, float inset = 0)
        => Flat(block, color, new Vector3(0, 0.05f, 0), 2 * (BlockHalf - inset), 2 * (BlockHalf - inset));

    /// <summary>
    /// Puts one house in each quarter of the block, its look taken wholly from a hash of the cell
    /// and the corner, so the same cell gets the same houses on every build.
    /// </summary>
    private static void Houses(CityKit kit, SceneObject block, Vector3 c, int i, int j)
    {
        Floor(block, c, Lawn);
        int q = 0;
        foreach (float sx in new[] { -1f, 1f })
            foreach (float sz in new[] { -1f, 1f })
            {
                // The running q gives each corner its own hash. With h = 47 the house is 12 + 2 =
                // 14 m wide and 5.5 + 1.5 = 7 m to the eaves, with wall colour 2 and roof colour
                // 2. The hash must not be negative, or the colour lookups would throw.
                int h = CityKit.Hash(i, j, q++, 100);
                // Two storeys under a gable roof: the ridge stands 9 to 10.5 m high.
                var size = new Vector3(12 + h % 3, 5.5f + (h % 4) * 0.5f, 10);
                var wall = HouseWalls[h % HouseWalls.Length];
                // Dividing by 7 first keeps the roof from following the wall colour in step: h = 0
                // and h = 5 share a wall colour and a roof, but h = 10 has the same wall under the
                // next roof.
                var roof = Roofs[(h / 7) % Roofs.Length];
                var at = c + new Vector3(sx * 10.5f, 0, sz * 10.5f);
                // The two rows are turned 180 degrees from each other. The position includes c
                // because the kit takes world space, whereas the hedge below is local to the block
                // and leaves c out.
                kit.Building(block, "House", at, sz > 0 ? 0 : 180, size, o => BuildingModels.House(o, size, wall, roof), MapHouse);
                // A hedge along the garden.
                Box(block, Rgba.Hex("#3E8E41"), new Vector3(sx * 10.5f, 0.6f, sz * 2.2f), new Vector3(13, 1.2f, 1.0f), isStatic: true);
            }
    }

    /// <summary>
    /// Puts one tower in each quarter. The footprint is at most 17 m, so around a centre 10.5 m out
    /// it reaches from 2 to 19 m, which leaves at least 4 m between neighbours.
    /// </summary>
    private static void Downtown(CityKit kit, SceneObject block, Vector3 c, int i, int j)
    {
        Floor(block, c, Concrete);
        int q = 0;
        foreach (float sx in new[] { -1f, 1f })
            foreach (float sz in new[] { -1f, 1f })
            {
                int h = CityKit.Hash(i, j, q++, 1000);
                // Gives heights from 24 to 69 m. For h = 500 the tower is 24 + 40 = 64 m high, 17
                // m wide and 16 m deep; the depth uses h / 3 so that it varies apart from the
                // width.
                float height = 24 + h % 46;
                var size = new Vector3(15 + h % 3, height, 15 + (h / 3) % 3);
                var wall = TowerWalls[h % TowerWalls.Length];
                int variant = h;
                kit.Building(block, "Tower", c + new Vector3(sx * 10.5f, 0, sz * 10.5f), sz > 0 ? 0 : 180, size,
                    o => BuildingModels.Tower(o, size, wall, variant), MapTower);
            }
    }

    /// <summary>
    /// The shopping mall: a roofless shell of high walls with one entrance on its south side, where
    /// the door's two leaves stand, and the wall panel `Level6WallatMall` outside it. The shops,
    /// counters and the shoppers' routes inside are the `SHoppingMall` group.
    /// </summary>
    private static void Mall(CityKit kit, SceneObject block, Vector3 c)
    {
        Floor(block, c, Rgba.Hex("#E8E2D0"));
        // These come from the same plan as the wall segments, so the door, the sign and the gate
        // wall follow when the plan's dimensions change.
        const float h = DistrictPlans.Mall.WallHeight, half = DistrictPlans.Mall.Half, gate = DistrictPlans.Mall.Gate;
        var wall = Rgba.Hex("#F39C6B");
        var shell = kit.Place(block, "MallShell", c);
        Walls(kit, shell, "MallWall", c, DistrictPlans.Mall.Walls, h, 1f, wall);
        DistrictProps.MallSign(shell, h, half);
        // The opening runs from -gate to gate, hence a door of twice the gate.
        Door(kit, block, "MallDoor", c + new Vector3(0, 0, -half), 0, 2 * gate);
        // A named marker 3 m outside the door, half a metre short of the gate wall's centre line.
        kit.Places["MallEntrance"] = kit.Place(block, "MallEntrance", c + new Vector3(0, 0, -half - 3));
        // One metre wider than the opening at each end, so that no gap is left to slip through
        // beside it.
        GateWall(kit, "MallGateWall", c + new Vector3(-gate - 1, 0, -half - 3.5f), c + new Vector3(gate + 1, 0, -half - 3.5f));

        // Inside: shops along the walls, counters, plants, and the shoppers' routes.
        var inside = kit.Place(kit.SHoppingMall, "MallInterior", c);
        var shopColours = new[] { "#E74C3C", "#27AE60", "#8E44AD", "#F1C40F", "#1ABC9C", "#E67E22" };
        for (int k = 0; k < 3; k++)
        {
            float z = -10 + k * 10;
            foreach (float side in new[] { -1f, 1f })
            {
                var shop = kit.Place(inside, "Shop", c + new Vector3(side * 14.5f, 0, z), side > 0 ? -90 : 90);
                // Gives all six shops different colours: k = 1 on the positive side takes index 1
                // * 2 + 1 = 3, the yellow. A fourth row would begin the list again.
                var col = Rgba.Hex(shopColours[(k * 2 + (side > 0 ? 1 : 0)) % shopColours.Length]);
                DistrictProps.Shop(shop, col);
                // The solid's size and offset come from DistrictProps, which also draws the shop,
                // so a change to the counter's model belongs there together with these values.
                kit.Solid(shop, DistrictProps.ShopCounterSize, DistrictProps.ShopCounterAt);
            }
        }
        foreach (var spot in DistrictPlans.Mall.Planters)
        {
            var plant = kit.Place(inside, "Planter", c + spot.At);
            DistrictProps.Planter(plant);
            kit.Solid(plant, DistrictProps.PlanterSize);
        }
        Cylinder(inside, Rgba.Hex("#74B9FF"), new Vector3(0, 0.3f, 2), new Vector3(5, 0.4f, 5), isStatic: true);
        Routes(kit, "Mall", c, DistrictPlans.Mall.Routes);
        Guards(kit, "Mall", inside, c, DistrictPlans.Mall.Guards);
    }

    /// <summary>A door: a trigger volume in the opening and two sliding leaves with their tweens.</summary>
    private static void Door(CityKit kit, SceneObject parent, string name, Vector3 at, float yaw, float width)
    {
        var door = kit.Place(parent, name, at, yaw);
        // Reaches 4 m to either side of the door and 1 m past each jamb, from the ground up to 4
        // m.
        CityKit.Volume(door, new Vector3(0, 2, 0), new Vector3(width + 2, 4, 8));
        float leaf = width / 2;
        foreach (var (leafName, side) in new[] { ("DoorLeft", -1f), ("DoorRight", 1f) })
        {
            var o = new SceneObject(leafName, door);
            // Each leaf covers half the opening, so its centre lies a quarter of the width from
            // the middle: for the ward's 10 m door, at -2.5 and 2.5.
            var closed = new Vector3(side * leaf / 2, 0, 0);
            o.Transform.LocalPosition = closed;
            // The leaf's boxes are not marked static, unlike the fixed scenery, because the tween
            // moves them.
            Box(o, Rgba.Hex("#A9DFF7C0"), new Vector3(0, 2.2f, 0), new Vector3(leaf, 4.4f, 0.2f));
            Box(o, Rgba.Hex("#566573"), new Vector3(0, 4.5f, 0), new Vector3(leaf, 0.2f, 0.3f));
            var tween = o.AddComponent<PositionTween>();
            tween.From = closed;
            // Stops 0.3 m short of a full leaf, so an edge still shows when open. A 5 m leaf moves
            // 4.7 m, from 2.5 to 7.2, and leaves 9.4 m of the 10 m clear.
            tween.To = closed + new Vector3(side * (leaf - 0.3f), 0, 0);
            tween.Duration = 1.2f;
            tween.Ease = Ease.InOutCubic;
        }
        kit.Places[name] = door;
    }

    /// <summary>A panel of `Level6WallatMall`: it closes a walk-in place's way in while it is on.</summary>
    private static void GateWall(CityKit kit, string name, Vector3 a, Vector3 b)
        => kit.Wall(kit.Level6WallatMall, name, a, b, 6f, 0.8f, Rgba.Hex("#7F8C8D"), onMap: false);

    /// <summary>The police station: the station house on the north side, a walled yard with a gate to the west.</summary>
    private static void Police(CityKit kit, SceneObject block, Vector3 c)
    {
        Floor(block, c, Concrete);
        var navy = Rgba.Hex("#1E3799");
        // The size is written twice, once for the kit and once for the model in the lambda, and
        // the two must stay equal. The same goes for the other buildings given literal sizes.
        kit.Building(block, "PoliceStationHouse", c + new Vector3(0, 0, 11), 0, new Vector3(36, 11, 16),
            o => BuildingModels.Civic(o, new Vector3(36, 11, 16), Rgba.Hex("#DFE6E9"), navy), navy);
        // The yard and its walls belong to the block and stay when the PoliceStation group is off;
        // the markings, flag and guards below go with the group.
        var yard = kit.Place(block, "PoliceYard", c);
        var wallColour = Rgba.Hex("#95A5A6");
        Walls(kit, yard, "YardWall", c, DistrictPlans.Police.YardWalls, DistrictPlans.Police.WallHeight, 0.6f, wallColour);
        kit.Places["PoliceYard"] = yard;
        GateWall(kit, "PoliceGateWall", c + new Vector3(-21, 0, -7), c + new Vector3(-21, 0, 4));
        // Yard markings and the station's props: parking bays, a flag.
        var props = kit.Place(kit.PoliceStation, "StationYard", c);
        // Five lines at x = -12, -6, 0, 6 and 12 mark out four bays, each 6 m wide.
        for (int k = 0; k < 5; k++)
            Flat(props, Rgba.White, new Vector3(-12 + k * 6, 0.09f, -14), 0.2f, 6);
        Cylinder(props, Rgba.Hex("#BDC3C7"), new Vector3(14, 5, -2), new Vector3(0.25f, 10, 0.25f), isStatic: true);
        // The flag is 2.2 m wide and centred at 15.2, so its near edge at 14.1 touches the pole,
        // which stands at x = 14.
        Box(props, navy, new Vector3(15.2f, 9, -2), new Vector3(2.2f, 1.3f, 0.05f), isStatic: true);
        Guards(kit, "PoliceStation", props, c, DistrictPlans.Police.Guards);
        Routes(kit, "PoliceYard", c, DistrictPlans.Police.Routes);
    }

    /// <summary>The hospital: its main block on the north side and, to the south, a walled ward open to the sky.</summary>
    private static void Hospital(CityKit kit, SceneObject block, Vector3 c)
    {
        Floor(block, c, Rgba.Hex("#D5D8DC"));
        var red = Rgba.Hex("#E74C3C");
        kit.Building(block, "HospitalHouse", c + new Vector3(0, 0, 12), 0, new Vector3(38, 18, 14),
            o =>
            {
                BuildingModels.Civic(o, new Vector3(38, 18, 14), Rgba.White, red);
                // Two crossed bars in the building's own space. The house is 14 m deep, so its
                // face lies at z = 7 and 7.1 sets the bars just in front of it; a change of depth
                // must move them too.
                Box(o, red, new Vector3(0, 14, 7.1f), new Vector3(4, 1.2f, 0.1f), isStatic: true);
                Box(o, red, new Vector3(0, 14, 7.1f), new Vector3(1.2f, 4, 0.1f), isStatic: true);
            }, Rgba.Hex("#F5B7B1"));
        var ward = kit.Place(block, "Ward", c);
        var wallColour = Rgba.Hex("#F2F3F4");
        Walls(kit, ward, "WardWall", c, DistrictPlans.Hospital.WardWalls, DistrictPlans.Hospital.WallHeight, 0.6f, wallColour);
        Door(kit, block, "WardDoor", c + new Vector3(0, 0, -19), 0, 10);
        kit.Places["Ward"] = ward;
        GateWall(kit, "WardGateWall", c + new Vector3(-6, 0, -22.5f), c + new Vector3(6, 0, -22.5f));
        // The beds switch with the Hospital group, while the ward's walls and door stay with the
        // block.
        var beds = kit.Place(kit.Hospital, "WardBeds", c);
        for (int k = 0; k < 4; k++)
            foreach (float side in new[] { -1f, 1f })
            {
                // Four rows at z = -14, -9, -4 and 1, with the two sides turned to opposite yaws.
                var bed = kit.Place(beds, "Bed", c + new Vector3(side * 14, 0, -14 + k * 5), side > 0 ? -90 : 90);
                DistrictProps.Bed(bed);
                kit.Solid(bed, DistrictProps.BedSize);
            }
        Routes(kit, "Hospital", c, DistrictPlans.Hospital.Routes);
    }

    /// <summary>The school: an L-shaped building and a fenced yard with a gate to the east.</summary>
    private static void School(CityKit kit, SceneObject block, Vector3 c)
    {
        Floor(block, c, Rgba.Hex("#D4C29A"));
        var yellow = Rgba.Hex("#F4D03F");
        // Everything but the gate wall hangs under the School group, so the buildings, fence,
        // playground and guards switch as one.
        var schoolGroup = kit.Place(kit.School, "SchoolGrounds", c);
        kit.Places["School"] = schoolGroup;
        kit.Building(schoolGroup, "SchoolHouse", c + new Vector3(0, 0, 13), 0, new Vector3(38, 9, 12),
            o => BuildingModels.Civic(o, new Vector3(38, 9, 12), Rgba.Hex("#FDEBD0"), yellow), yellow);
        // The wing's north end, at -6 + 13 = 7, meets the south face of the house, at 13 - 6 = 7,
        // and both have their west edge at x = -19. Moving or resizing one opens a gap or an
        // overlap in the L.
        kit.Building(schoolGroup, "SchoolWing", c + new Vector3(-13, 0, -6), 0, new Vector3(12, 8, 26),
            o => BuildingModels.Civic(o, new Vector3(12, 8, 26), Rgba.Hex("#FDEBD0"), yellow), yellow);
        var fence = Rgba.Hex("#5D6D7E");
        Walls(kit, schoolGroup, "YardFence", c, DistrictPlans.School.Fence, DistrictPlans.School.FenceHeight, 0.3f, fence);
        GateWall(kit, "SchoolGateWall", c + new Vector3(21, 0, -9), c + new Vector3(21, 0, 2));
        // The playground: a court and a climbing frame.
        Flat(schoolGroup, Rgba.Hex("#E59866"), new Vector3(6, 0.09f, -8), 18, 12);
        // Lies 0.01 above the court, which itself lies above the floor, so the line is not lost in
        // it.
        Flat(schoolGroup, Rgba.White, new Vector3(6, 0.1f, -8), 0.2f, 12);
        var frame = kit.Place(schoolGroup, "ClimbingFrame", c + new Vector3(12, 0, 2));
        DistrictProps.ClimbingFrame(frame);
        kit.Solid(frame, DistrictProps.ClimbingFrameSize);
        Routes(kit, "School", c, DistrictPlans.School.Routes);
        Guards(kit, "School", schoolGroup, c, DistrictPlans.School.Guards);
    }

    /// <summary>A park: lawn, gravel paths, a pond and a grove of small trees with benches.</summary>
    private static void Park(CityKit kit, SceneObject block, Vector3 c, CityFurniture furniture, int i, int j)
    {
        Floor(block, c, Lawn);
        Flat(block, Rgba.Hex("#E5D3B3"), new Vector3(0, 0.09f, 0), 4, 40);
        // One millimetre above the other path, so the two do not flicker where they cross.
        Flat(block, Rgba.Hex("#E5D3B3"), new Vector3(0, 0.091f, 0), 40, 4);
        var pond = kit.Place(block, "Pond", c + new Vector3(10, 0, 10));
        Cylinder(pond, Rgba.Hex("#5DADE2"), new Vector3(0, 0.1f, 0), new Vector3(12, 0.1f, 9), isStatic: true);
        int k = 0;
        // Each tree's CityDestroyCount is flagged as standing in a park. SmallTree must return an
        // object with that component, or this line throws.
        foreach (var tree in DistrictPlans.Park.SmallTrees)
            furniture.SmallTree(c + tree.At, CityKit.Hash(i, j, k++, 2)).GetComponent<City.CityDestroyCount>()!.InPark = true;
        furniture.BigTree(c + DistrictPlans.Park.BigTree.At, 0);
        foreach (var bench in DistrictPlans.Park.Benches) furniture.Bench(c + bench.At, bench.Yaw);
        Routes(kit, "Park", c, DistrictPlans.Park.Routes);
    }

    /// <summary>The zoo: a park with a fenced enclosure for the stags and zebras, and the keeper's house.</summary>
    private static void Zoo(CityKit kit, SceneObject block, Vector3 c, CityFurniture furniture, int i, int j)
    {
        Floor(block, c, Lawn);
        bool west = c.X < 0;
        var zoo = kit.Place(kit.Zoo, "ZooPark", c);
        if (west) kit.Places["Zoo"] = zoo;
        // Covers x from -16 to 16 and z from -16 to 12, exactly the fenced area, so the fence and
        // this ground must be resized together.
        Flat(zoo, Rgba.Hex("#C5B358"), new Vector3(0, 0.08f, -2), 32, 28);
        var fence = Rgba.Hex("#8D6E63");
        // Enclosure with a gap on the road side towards the centre line, so the hero can step in.
        float gx = west ? 16 : -16;
        kit.Wall(zoo, "ZooFence", c + new Vector3(-16, 0, 12), c + new Vector3(16, 0, 12), 2.2f, 0.4f, fence);
        kit.Wall(zoo, "ZooFence", c + new Vector3(-16, 0, -16), c + new Vector3(16, 0, -16), 2.2f, 0.4f, fence);
        kit.Wall(zoo, "ZooFence", c + new Vector3(-gx, 0, -16), c + new Vector3(-gx, 0, 12), 2.2f, 0.4f, fence);
        // This piece and the next leave z from -8 to 4 open, a gap 12 m wide.
        kit.Wall(zoo, "ZooFence", c + new Vector3(gx, 0, -16), c + new Vector3(gx, 0, -8), 2.2f, 0.4f, fence);
        kit.Wall(zoo, "ZooFence", c + new Vector3(gx, 0, 4), c + new Vector3(gx, 0, 12), 2.2f, 0.4f, fence);
        foreach (var spot in DistrictPlans.Zoo.Rocks)
        {
            var rock = kit.Place(zoo, "Rock", c + spot.At);
            DistrictProps.Rock(rock);
            kit.Solid(rock, DistrictProps.RockSize);
        }
        Box(zoo, Rgba.Hex("#5DADE2"), new Vector3(-2, 0.15f, -6), new Vector3(6, 0.2f, 2), isStatic: true);
        if (!west)
        {
            var house = kit.Building(kit.ZooBuilding, "ZooHouse", c + new Vector3(12, 0, 17), 0, new Vector3(14, 5, 6),
                o => BuildingModels.House(o, new Vector3(14, 5, 6), Rgba.Hex("#D7CCC8"), Rgba.Hex("#6D4C41")), MapHouse);
            kit.Places["ZooBuilding"] = house;
        }
        Routes(kit, "Zoo", c, DistrictPlans.Zoo.Routes);
        furniture.BigTree(c + new Vector3(west ? -18 : 18, 0, 17), CityKit.Hash(i, j, 1, 2));
        furniture.SmallTree(c + new Vector3(west ? 18 : -18, 0, 17), CityKit.Hash(i, j, 2, 2));
    }

    /// <summary>The cemetery: dark lawn, rows of gravestones, a small chapel and an iron railing.</summary>
    private static void Cemetery(CityKit kit, SceneObject block, Vector3 c)
    {
        Floor(block, c, Rgba.Hex("#4E7F3A"));
        var graves = kit.Place(block, "Graves", c);
        // Thirty graves at 5 m spacing, x from -15 to 10 and z from -15 to 5, local to the group.
        // The rows end short of the chapel, whose south wall is at z = 10.
        for (int x = 0; x < 6; x++)
            for (int z = 0; z < 5; z++)
                DistrictProps.Grave(graves, new Vector3(-15 + x * 5, 0, -15 + z * 5));
        kit.Building(block, "Chapel", c + new Vector3(12, 0, 14), 0, new Vector3(9, 7, 8),
            o =>
            {
                BuildingModels.House(o, new Vector3(9, 7, 8), Rgba.Hex("#BDC3C7"), Rgba.Hex("#2C3E50"));
                Box(o, Rgba.Hex("#ECF0F1"), new Vector3(0, 13, 0), new Vector3(0.4f, 2.5f, 0.4f), isStatic: true);
                Box(o, Rgba.Hex("#ECF0F1"), new Vector3(0, 13.5f, 0), new Vector3(1.4f, 0.4f, 0.4f), isStatic: true);
            }, Rgba.Hex("#7F8C8D"));
        var rail = Rgba.Hex("#1C2833");
        Walls(kit, block, "Railing", c, DistrictPlans.Cemetery.Railing, 1.4f, 0.2f, rail);
        Routes(kit, "Cemetery", c, DistrictPlans.Cemetery.Routes);
        // The guards hang under the graves object, which belongs to the block, so no kit group
        // switches them.
        Guards(kit, "Cemetery", graves, c, DistrictPlans.Cemetery.Guards);
    }

    /// <summary>The helipad square: paving, the painted pad with its H, a control cabin and lights.</summary>
    private static void Helipad(CityKit kit, SceneObject block, Vector3 c)
    {
        Floor(block, c, Rgba.Hex("#AAB7B8"));
        var pad = kit.Place(block, "Helipad", c);
        // Registers the pad itself, at the block's centre, as the place others look up; its
        // markings are drawn relative to it.
        kit.Places["Helipad"] = pad;
        DistrictProps.HelipadMarkings(pad);
        kit.Building(block, "ControlCabin", c + new Vector3(-16, 0, 16), 45, new Vector3(6, 6, 6),
            o => BuildingModels.Civic(o, new Vector3(6, 6, 6), Rgba.Hex("#ECF0F1"), Rgba.Hex("#FF5E3A")), Rgba.Hex("#ECF0F1"));
        Routes(kit, "Helipad", c, DistrictPlans.Helipad.Routes);
        Guards(kit, "Helipad", pad, c, DistrictPlans.Helipad.Guards);
    }
}
