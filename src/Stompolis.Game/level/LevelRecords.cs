using System.Numerics;
using static Stompolis.Game.Level.CityGroup;
using K = Stompolis.Game.Level.CounterKind;
using I = Stompolis.Game.Level.CounterIcon;

namespace Stompolis.Game.Level;

/// <summary>
/// The fifteen mission levels, one record each, and free mode. Everything that tells one level
/// from another lives here: the board, the win checks, the briefing, the builders, the built-in
/// player and the tests read it. Balancing a level is editing its row.
/// The city is about 400 × 400 m round the origin, +Z north, +X east.
/// </summary>
public static class LevelRecords
{
    private static GroupSwitch On(CityGroup g) => new(g, true);
    private static GroupSwitch Off(CityGroup g) => new(g, false);
    private static K[] All(params K[] kinds) => kinds;

    public static readonly LevelRecord[] Levels =
    {
        new()
        {
            Number = 1,
            Counters = new Counter[]
            {
                new(K.ParkTree, 6, Tally.TreeCount) { Icon = I.Pine },
                new(K.StreetPole, 6, Tally.SLDestroyed, BoardSlot.Second) { Icon = I.StreetLight },
            },
            WinWays = new[] { All(K.ParkTree, K.StreetPole) },
            // The east of the city, a walk from both parks (the trees that count are the parks' own;
            // the street lights stand everywhere).
            Start = new(120, 0, -160), End = new(120, 0, -135), Facing = new(120, 0, -120),
            Briefing = "Knock down {ParkTree} trees in the parks and {StreetPole} street lights",
            ShortLine = "Knock Down Trees and Street Lights",
            EndLine = "Get into Circle Alarm Place!",
        },
        new()
        {
            Number = 2,
            Counters = new Counter[] { new(K.Civilian, 3, Tally.CivilDead) { Icon = I.Civil, AlsoCounts = K.CityDestroyed } },
            WinWays = new[] { All(K.Civilian) },
            // The south-east of the city; the streets' crowds are held back and the level's own
            // passers-by are out in the north-west. (Its crowd still peoples the streets of the
            // levels that let the crowds out.)
            Start = new(120, 0, -150), End = new(120, 0, -110), Facing = new(120, 0, -110),
            Briefing = "Eat {Civilian} civilians",
            ShortLine = "Eat Civilians",
            EndLine = "Talk to Boss Follow Circle!",
            StreetWalkerRoutes = 8,
            CrowdAround = new(150, 0, 150),
            AtStart = new[] { Off(RoadCivilians) },
            Placements = new Placement[] { new Walkers(WalkerKind.Passers, "Street", Count: 5, Near: new(-160, 0, 160)) },
        },
        new()
        {
            Number = 3,
            Counters = new Counter[] { new(K.Car, 4, Tally.CarDestroyed) { Icon = I.Car } },
            WinWays = new[] { All(K.Car) },
            WinNeedsMissionMode = true,
            // The south-east, with the streets' traffic held back; cars go round the north-west
            // blocks, across the city.
            Start = new(120, 0, -150), End = new(120, 0, -110), Facing = new(120, 0, -110),
            Briefing = "Wreck {Car} cars in the city",
            ShortLine = "Wreck {Car} Cars",
            EndLine = "OPEN UP THE DOOR!",
            AtStart = new[] { Off(RoadTraffic) },
            Placements = new Placement[]
            {
                new Patrol("NorthWestCars", -180, 60, -60, 180, Clockwise: true, Cars: 6, Speed: 9f, AreaCentre: Vector3.Zero, AreaHalf: 260) { Police = false },
            },
        },
        new()
        {
            Number = 4,
            Counters = new Counter[]
            {
                new(K.Car, 5, Tally.CarDestroyed) { Icon = I.Car },
                new(K.Truck, 3, Tally.TruckDestroyed, BoardSlot.Second) { Icon = I.Truck },
            },
            WinWays = new[] { All(K.Car, K.Truck) },
            // The south-west, with the streets' traffic held back: trucks go round the north-west
            // blocks and cars round the north-east ones.
            Start = new(-120, 0, -172), End = new(-120, 0, -130), Facing = new(-120, 0, -132),
            Briefing = "Wreck {Car} cars and {Truck} trucks",
            ShortLine = "Wreck Cars and Trucks",
            EndLine = "TALK TO BOSS!",
            AtStart = new[] { Off(RoadTraffic) },
            Placements = new Placement[]
            {
                new Patrol("NorthWestTrucks", -180, 60, -60, 180, Clockwise: true, Cars: 5, Speed: 7f, AreaCentre: Vector3.Zero, AreaHalf: 260)
                    { Police = false, Trucks = 5 },
                new Patrol("NorthEastCars", 60, 60, 180, 180, Clockwise: false, Cars: 8, Speed: 7f, AreaCentre: Vector3.Zero, AreaHalf: 260) { Police = false },
            },
        },
        new()
        {
            Number = 5,
            Counters = new Counter[] { new(K.MallCivilian, 6, Tally.CivilDead) { Icon = I.Civil } },
            WinWays = new[] { All(K.MallCivilian) },
            // Across the city from the mall, in the south-east; a few shoppers are on their way there
            // along the streets of the east, and some are in the school's yard beyond the mall.
            Start = new(120, 0, -150), End = new(-90, 0, 24), Facing = new(120, 0, -110),
            Briefing = "Eat {MallCivilian} shoppers at the mall and on their way there",
            ShortLine = "Eat Shoppers",
            EndLine = "OPEN UP THE DOOR!",
            AtStart = new[] { On(SHoppingMall), Off(RoadCivilians) },
            AtBriefingDismissed = new[] { Off(Level6WallatMall) },
            Placements = new Placement[]
            {
                new Walkers(WalkerKind.Shoppers, "Mall", 9), new Walkers(WalkerKind.Shoppers, "Street", Count: 3, Near: new(150, 0, 40)),
                new Walkers(WalkerKind.Shoppers, "School"),
            },
        },
        new()
        {
            Number = 6,
            Counters = new Counter[] { new(K.PoliceOfficer, 2, Tally.PoliceDead) { Icon = I.Police } },
            WinWays = new[] { All(K.PoliceOfficer) },
            ClockBar = false,
            // The east edge of the city, across it from the mall: an officer posted down the road
            // behind the hero fires at its back from the start.
            Start = new(180, 0, -75), Facing = new(180, 0, -35),
            Briefing = "The police are shooting at you: eat {PoliceOfficer} police officers",
            ShortLine = "Eat Police Officers",
            AtCreation = new[] { Off(Level6Environment), On(SHoppingMall) },
            AtStart = new[] { Off(Level6Environment), Off(RoadTraffic) },
            AtBriefingDismissed = new[] { Off(Level6WallatMall) },
            // The officer down the road, and the mall's guards.
            Placements = new Placement[] { new Post(new(180, 0, -185), 0), new Guards("Mall", 4) },
        },
        new()
        {
            Number = 7,
            Counters = new Counter[] { new(K.PoliceCar, 6, Tally.PoliceCars) { Icon = I.PoliceCars } },
            WinWays = new[] { All(K.PoliceCar) },
            // Police cars round the mall, seen from the far south-east corner of the city (the streets'
            // traffic is off, so the outer ring is free).
            Start = new(170, 0, -150), Facing = new(170, 0, -110),
            Briefing = "Wreck {PoliceCar} police cars before the time runs out",
            ShortLine = "Wreck Police Cars",
            AtCreation = new[] { On(SHoppingMall), Off(Level6Environment) },
            AtStart = new[] { Off(Level6Environment), Off(RoadTraffic) },
            // One loop round the mall's block and one round the two blocks south of it and the mall, in
            // opposite lanes, so the two never meet.
            Placements = new Placement[]
            {
                new Patrol("MallRing", -120, 0, -60, 60, Clockwise: true, Cars: 5, Speed: 9f, AreaCentre: new(-60, 0, 0), AreaHalf: 260),
                new Patrol("MallWideRing", -120, -60, 0, 60, Clockwise: false, Cars: 5, Speed: 9f, AreaCentre: new(-60, 0, 0), AreaHalf: 260),
            },
        },
        new()
        {
            Number = 8,
            Counters = new Counter[] { new(K.PoliceOfficer, 6, Tally.CivilDead) { Icon = I.Police } },
            WinWays = new[] { All(K.PoliceOfficer) },
            ClockBar = false,
            // The police station: before its yard gate, the yard on the hero's right, its officers in
            // range and firing at the hero's flank. The police have closed the streets: no traffic
            // drives in this level.
            Start = new(60, 0, 20), Facing = new(60, 0, 60),
            Briefing = "Attack the police station: eat {PoliceOfficer} police officers",
            ShortLine = "Eat Police Officers",
            AtCreation = new[] { On(PoliceStation), Off(Level6Environment) },
            AtStart = new[] { Off(RoadTraffic) },
            AtBriefingDismissed = new[] { Off(Level6WallatMall) },
            // Four officers in the yard; one holds the far south-east corner of the city, and the
            // others the far south-west one.
            Placements = new Placement[]
            {
                new Guards("PoliceStation", 4), new Post(new(180, 0, -185), 0),
                new Post(new(-180, 0, -170), 0), new Post(new(-170, 0, -180), 90), new Post(new(-180, 0, -150), 0), new Post(new(-150, 0, -180), 90),
            },
        },
        new()
        {
            Number = 9,
            Counters = new Counter[] { new(K.MallCivilian, 8, Tally.CivilDead) { Icon = I.Civil } },
            WinWays = new[] { All(K.MallCivilian) },
            // The south-east of the city. Some of the hospital's people are out: a crew at the helipad,
            // patients on a walk in the parks; the rest are in the ward in the north-east.
            Start = new(120, 0, -150), Facing = new(120, 0, -100),
            Briefing = "Attack the hospital: eat {MallCivilian} of its people, in the ward, the parks and at the helipad",
            ShortLine = "Eat the Hospital's People",
            AtStart = new[] { Off(Level6Environment), On(Hospital), Off(RoadCivilians) },
            AtBriefingDismissed = new[] { Off(Level6WallatMall) },
            Placements = new Placement[]
            {
                new Walkers(WalkerKind.Ward, "Park"), new Walkers(WalkerKind.Ward, "Helipad"), new Walkers(WalkerKind.Ward, "Hospital"),
            },
        },
        new()
        {
            Number = 10,
            Counters = new Counter[] { new(K.Zombie, 5, Tally.CivilDead) { Icon = I.Zombies } },
            WinWays = new[] { All(K.Zombie) },
            // The east of the city, far from the cemetery in the north-west: a zombie a wave comes down
            // the avenue through the centre and reaches a hero that stays put; one more stands in the
            // far south-west, off the way to the cemetery, where the rest walk the graves.
            Start = new(150, 0, -120), Facing = new(120, 0, -90),
            Briefing = "Kill {Zombie} zombies",
            ShortLine = "Kill Zombies",
            AtStart = new[] { Off(RoadCivilians), Off(RoadTraffic) },
            Placements = new Placement[]
            {
                new Walkers(WalkerKind.Zombies, "Cemetery", 8, Count: 4, Near: new(-150, 0, 150)),
                new Foes(FoeKind.Zombie, Repeats: true,
                    WalkPoints: new Vector3[] { new(0, 0, -30) },
                    StandPoints: new Vector3[] { new(-120, 0, -120) },
                    ArrowTarget: new(0, 0, -30), WaveSeconds: 45),
            },
        },
        new()
        {
            Number = 11,
            Counters = new Counter[]
            {
                new(K.Civilian, 6, Tally.CivilDead) { Icon = I.Civil },
                new(K.Car, 6, Tally.CarDestroyed, BoardSlot.Second) { Icon = I.Car },
                // The kids write their own count on the first label once they are eaten.
                new(K.SchoolKid, 10, Tally.KidCount) { Start = StartLook.NotShown },
            },
            WinWays = new[] { All(K.Civilian, K.Car), All(K.SchoolKid) },
            // The south-west of the city. School is out: two kids play at the helipad, two walk home
            // along a street in the east, two are at the zoo, the rest are still in the school's yard.
            Start = new(-120, 0, -150), Facing = new(-120, 0, -100),
            Briefing = "Eat {SchoolKid} school kids, or eat {Civilian} civilians and wreck {Car} cars",
            ShortLine = "Eat School Kids",
            AtBriefingDismissed = new[] { Off(Level6WallatMall) },
            StreetWalkerRoutes = 8,
            CrowdAround = new(150, 0, 90),
            // The school's yard keeps its lanes (the mall's shoppers walk them in their levels).
            Placements = new Placement[]
            {
                new Walkers(WalkerKind.SchoolKids, "School", 15, Count: 9, Near: new(-84, 0, 80)),
                new Walkers(WalkerKind.SchoolKids, "Helipad", Count: 2), new Walkers(WalkerKind.SchoolKids, "Street", Count: 2, Near: new(150, 0, -90)),
                new Walkers(WalkerKind.SchoolKids, "Zoo", Count: 2, Near: new(-30, 0, 150)),
            },
        },
        new()
        {
            Number = 12,
            Counters = new Counter[]
            {
                new(K.Stag, 3, Tally.stag) { Icon = I.Stag, Start = StartLook.Spaced },
                new(K.Zebra, 3, Tally.zebra, BoardSlot.Second) { Icon = I.Zebra, Start = StartLook.Spaced },
                // A third way through the level for any caller that counts animals.
                new(K.Animal, 6, Tally.CivilDead) { Start = StartLook.NotShown },
            },
            WinWays = new[] { All(K.Stag, K.Zebra), All(K.Animal) },
            // The east of the city, across it from the zoo in the north. A stag and a zebra have run as
            // far as the park in the south-west, three more hide in the cemetery; the rest are at the
            // zoo's eastern enclosure.
            Start = new(165, 0, -120), Facing = new(125, 0, -90),
            Briefing = "Stags and zebras are out of the zoo: eat {Stag} stags and {Zebra} zebras",
            ShortLine = "Eat Stags and Zebras",
            AtStart = new[] { On(Level6Environment) },
            Placements = new Placement[]
            {
                new Walkers(WalkerKind.Animals, "Park", Count: 2, Near: new(-90, 0, -90)),
                new Walkers(WalkerKind.Animals, "Cemetery", Count: 3, Near: new(-150, 0, 150)),
                new Walkers(WalkerKind.Animals, "Zoo", 12, Count: 6, Near: new(30, 0, 150)),
            },
        },
        new()
        {
            Number = 13,
            Counters = new Counter[] { new(K.RivalDinosaur, 3, Tally.DinoDead) { Icon = I.DinoEnemy } },
            WinWays = new[] { All(K.RivalDinosaur) },
            ClockBar = false,
            // The south-east houses, facing the way the rivals come.
            Start = new(120, 0, -110), Facing = new(120, 0, -150),
            Briefing = "Kill {RivalDinosaur} rival dinosaurs",
            ShortLine = "Kill Rival Dinosaurs",
            AtStart = new[] { Off(RoadTraffic), Off(RoadCivilians) },
            // The rivals come one at a time up the street from the south, half a minute apart.
            Placements = new Placement[]
            {
                new Foes(FoeKind.RivalDinosaur, Repeats: true,
                    WalkPoints: new Vector3[] { new(120, 0, -185) },
                    StandPoints: Array.Empty<Vector3>(),
                    ArrowTarget: new(120, 0, -185), WaveSeconds: 28),
            },
        },
        new()
        {
            Number = 14,
            Counters = new Counter[] { new(K.VelicopterCivilian, 6, Tally.Velicops) { Icon = I.Velicop, Start = StartLook.Spaced } },
            WinWays = new[] { All(K.VelicopterCivilian) },
            ClockBar = false,
            // The east of the city; the people in propeller caps are out on a street in the south-west,
            // in the cemetery in the north-west and at the zoo in the north.
            Start = new(165, 0, -120), Facing = new(125, 0, -120),
            Briefing = "Eat {VelicopterCivilian} people in propeller caps",
            ShortLine = "Eat People in Propeller Caps",
            Placements = new Placement[]
            {
                new Walkers(WalkerKind.Velicopters, "Street", Count: 2, Near: new(-90, 0, -150)),
                new Walkers(WalkerKind.Velicopters, "Cemetery", Count: 2, Near: new(-150, 0, 150)),
                new Walkers(WalkerKind.Velicopters, "Zoo", Count: 5, Near: new(30, 0, 150)),
            },
        },
        new()
        {
            // Wreck everything: counted silently, won by the whole set or by the vehicles' own count.
            Number = 15,
            Counters = new Counter[]
            {
                new(K.Civilian, 10, Tally.CivilDead, BoardSlot.None) { Icon = I.Civil },
                new(K.Car, 4, Tally.CarDestroyed, BoardSlot.None) { Icon = I.Car },
                new(K.Truck, 3, Tally.TruckDestroyed, BoardSlot.None) { Icon = I.Truck },
                new(K.Tree, 5, Tally.TreeCount, BoardSlot.None) { Icon = I.Pine },
                new(K.Vehicle, 27, Tally.Vehicles) { Start = StartLook.NotShown },
            },
            WinWays = new[] { All(K.Truck, K.Car, K.Tree, K.Civilian), All(K.Vehicle) },
            BoardShown = false,
            Clock = 250f,
            // The south-west; the people are out in the north-east.
            Start = new(-150, 0, -120), Facing = new(-110, 0, -120),
            Briefing = "Eat {Civilian} civilians, wreck {Car} cars and {Truck} trucks, knock down {Tree} trees",
            ShortLine = "Wreck Everything",
            ShortLineUnderBriefing = true,
            StreetWalkerRoutes = 16,
            CrowdAround = new(90, 0, 120),
        },
    };

    /// <summary>Where the hero starts in free mode.</summary>
    public static readonly Vector3 FreeModeStart = new(0, 0, -20);
    /// <summary>The briefing text of free mode.</summary>
    public const string FreeModeBriefing = "Play in Free Mode";
    /// <summary>The short line of free mode, in place of the level's.</summary>
    public const string FreeModeLine = "Playing Free Mode";
    /// <summary>The level whose object free mode switches on (the open city with its animals).</summary>
    public const int FreeModeLevelObject = 12;
    /// <summary>Street routes peopled for free mode, round <see cref="FreeModeCrowdAround"/>.</summary>
    public const int FreeModeWalkerRoutes = 4;
    /// <summary>The point free mode's street walkers crowd round.</summary>
    public static readonly Vector3 FreeModeCrowdAround = new(120, 0, 150);

    /// <summary>Every placement of kind <typeparamref name="T"/>, with its level, in level order.</summary>
    public static IEnumerable<(LevelRecord Level, T Placement)> PlacementsOf<T>() where T : Placement =>
        Levels.SelectMany(r => r.Placements.OfType<T>().Select(p => (r, p)));

    /// <summary>The record of <paramref name="level"/>, or null for a level without one (16, after the last win).</summary>
    public static LevelRecord? For(int level) => level >= 1 && level <= Levels.Length ? Levels[level - 1] : null;
}
