using System.Numerics;

namespace Stompolis.Game.Scenes;

/// <summary>A straight piece between two points of a block, relative to its centre (x east, z north).</summary>
public readonly record struct Segment(Vector3 From, Vector3 To)
{
    public Segment(float x0, float z0, float x1, float z1) : this(new Vector3(x0, 0, z0), new Vector3(x1, 0, z1)) { }
}

/// <summary>A spot of a block relative to its centre, with the way it faces (yaw, degrees).</summary>
public readonly record struct Spot(Vector3 At, float Yaw = 0)
{
    public Spot(float x, float z, float yaw = 0) : this(new Vector3(x, 0, z), yaw) { }
}

/// <summary>
/// The districts' plans, relative to each block's centre: the walls of the walk-in places, the
/// routes people walk (two waypoints each, with a "path" volume at each end), where officers
/// stand guard and where the props stand. <see cref="CityDistricts"/> builds from them.
/// </summary>
public static class DistrictPlans
{
    /// <summary>The mall: a shell of high walls with its entrance in the south wall.</summary>
    public static class Mall
    {
        public const float WallHeight = 12f, Half = 19f, Gate = 5f;
        public static readonly Segment[] Walls =
        {
            new(-Half, Half, Half, Half), new(Half, Half, Half, -Half), new(-Half, Half, -Half, -Half),
            new(-Half, -Half, -Gate, -Half), new(Gate, -Half, Half, -Half),
        };
        public static readonly Spot[] Planters = { new(-5, 8), new(5, 8), new(-5, -4), new(5, -4) };
        public static readonly Segment[] Routes =
        {
            new(-9, -12, 9, -12), new(-9, -5, 9, -5), new(-9, 2, 9, 2), new(-9, 9, 9, 9),
            new(-2.5f, -14, -2.5f, 14), new(2.5f, -14, 2.5f, 14),
        };
        public static readonly Spot[] Guards =
        {
            new(-8, 14, 180), new(8, 14, 180), new(-11, -14, 45), new(11, -14, -45),
            // Two on the pavement outside, either side of the way in.
            new(-11, -22.5f, 180), new(11, -22.5f, 180),
        };
    }

    /// <summary>The police station: a walled yard with its gate to the west.</summary>
    public static class Police
    {
        public const float WallHeight = 3f;
        public static readonly Segment[] YardWalls =
        {
            new(-19, 3, -19, 7), new(-19, -19, -19, -6), new(-19, -19, 19, -19), new(19, -19, 19, 3),
        };
        public static readonly Spot[] Guards =
        {
            new(-12, 0, -90), new(-6, -8, -90), new(0, 0, -90), new(6, -10, -90), new(12, -4, -90), new(-14, -15, -45),
            // Three more, so that the level that asks for six officers has spares.
            new(-2, -16, -90), new(14, -14, -60), new(8, 1, -120),
        };
        public static readonly Segment[] Routes = { new(-14, -4, 14, -4) };
    }

    /// <summary>The hospital: the walled ward south of the main block, its door in the south wall.</summary>
    public static class Hospital
    {
        public const float WallHeight = 5f;
        public static readonly Segment[] WardWalls =
        {
            new(-19, 4, 19, 4), new(-19, -19, -19, 4), new(19, -19, 19, 4), new(-19, -19, -5, -19), new(5, -19, 19, -19),
        };
        public static readonly Segment[] Routes =
        {
            new(-9, -15, 9, -15), new(-9, -10, 9, -10), new(-9, -5, 9, -5), new(-9, 0, 9, 0),
            // Along the ward's side walls, so that it holds half as many people again as its level asks for.
            new(-15, -16, -15, 1), new(15, -16, 15, 1),
        };
    }

    /// <summary>The school: the yard's fence with its gate to the east.</summary>
    public static class School
    {
        public const float FenceHeight = 2f;
        public static readonly Segment[] Fence = { new(-7, -19, 19, -19), new(19, -19, 19, -8), new(19, 1, 19, 7) };
        public static readonly Segment[] Routes =
        {
            new(-4, -16, 16, -16), new(-4, -12, 16, -12), new(-4, -8, 16, -8), new(-4, -4, 16, -4), new(-4, 0, 16, 0),
        };
        /// <summary>Officers at the yard's corners and before the school house.</summary>
        public static readonly Spot[] Guards = { new(17, -18, -90), new(-4, 4, 180), new(6, 4, 180), new(17, 5, -90) };
    }

    /// <summary>A park: its grove of small trees, a big tree, two benches and the two paths.</summary>
    public static class Park
    {
        public static readonly Spot[] SmallTrees =
        {
            new(-14, -14), new(-8, -15), new(-15, -7), new(-7, -7), new(8, -14), new(14, -8), new(14, -15), new(-14, 9),
            new(-8, 15), new(-15, 15),
        };
        public static readonly Spot BigTree = new(-6, 6);
        public static readonly Spot[] Benches = { new(3.5f, -6, -90), new(-3.5f, 6, 90) };
        public static readonly Segment[] Routes = { new(0, -16, 0, 16), new(-16, 0, 16, 0) };
    }

    /// <summary>The zoo's enclosure: its rocks and the animals' routes.</summary>
    public static class Zoo
    {
        public static readonly Spot[] Rocks = { new(-8, 4), new(6, -10) };
        public static readonly Segment[] Routes =
        {
            new(-12, -12, 12, -12), new(-12, -5, 12, -5), new(-12, 2, 12, 2), new(-12, 9, 12, 9),
        };
    }

    /// <summary>The cemetery: its railing, open in the middle of the south side, and the walks between the graves.</summary>
    public static class Cemetery
    {
        public static readonly Segment[] Railing = { new(-20, -20, -3, -20), new(3, -20, 20, -20) };
        public static readonly Segment[] Routes =
        {
            new(-17.5f, -17, -17.5f, 17), new(-10, -17, -10, 17), new(-2.5f, -17, -2.5f, 17), new(5, -17, 5, 17),
        };
        /// <summary>Officers among the graves, looking out of the railing's opening.</summary>
        public static readonly Spot[] Guards = { new(-6.5f, -18, 180), new(1.5f, -18, 180), new(13, -17.5f, 180), new(15, 5, -90) };
    }

    /// <summary>The helipad square's walks.</summary>
    public static class Helipad
    {
        public static readonly Segment[] Routes = { new(-14, -14, 14, -14), new(-14, -4, 14, -4), new(-14, 6, 14, 6) };
        /// <summary>Officers at the square's corners and beside the pad, clear of the walks.</summary>
        public static readonly Spot[] Guards = { new(-17, -9, -90), new(17, -9, 90), new(-6, 1, 0), new(6, 1, 0) };
    }
}
