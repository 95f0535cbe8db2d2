using System.Numerics;

namespace Stompolis.Game.Scenes;

/// <summary>The districts of the city blocks.</summary>
public enum District
{
    Houses, Downtown, Mall, Police, Hospital, School, Park, Zoo, Cemetery, Helipad,
}

/// <summary>
/// Where things stand in the city (about 400 × 400 m, centred on the origin, +Z north, +X east):
/// the street grid, the districts of its 6 × 6 blocks, the start point of each mission level near
/// its targets, and the free-mode start. The level scene and the city builder both read this table.
/// </summary>
public static class CityLayout
{
    public const float HalfSize = 200f;

    /// <summary>Centre lines of the roads, both running north–south (x) and east–west (z).</summary>
    public static readonly float[] RoadLines = { -180, -120, -60, 0, 60, 120, 180 };

    /// <summary>Half the width of a road's carriageway (two lanes of 5 m).</summary>
    public const float RoadHalfWidth = 5f;
    /// <summary>Distance of a lane's centre from the road's centre line.</summary>
    public const float LaneOffset = 2.5f;
    public const float PavementWidth = 4f;
    /// <summary>Half the width of a block inside its pavements.</summary>
    public const float BlockHalf = 21f;

    /// <summary>
    /// The districts, one letter per block, rows from north (top) to south, columns west to east:
    /// H houses, D downtown, M mall, P police station, O hospital, S school, K park, Z park with the
    /// zoo enclosure, G cemetery, L helipad square.
    /// </summary>
    public static readonly string[] DistrictMap =
    {
        "GHZZHO",
        "HSKDDH",
        "HMDDPH",
        "HHDLDH",
        "HKHDHH",
        "HHHHHH",
    };

    /// <summary>Centre of block (i, j): i counts west to east, j south to north, both 0 to 5.</summary>
    public static Vector3 BlockCenter(int i, int j) => new(-150 + 60 * i, 0, -150 + 60 * j);

    public static District DistrictAt(int i, int j) => DistrictMap[5 - j][i] switch
    {
        'D' => District.Downtown,
        'M' => District.Mall,
        'P' => District.Police,
        'O' => District.Hospital,
        'S' => District.School,
        'K' => District.Park,
        'Z' => District.Zoo,
        'G' => District.Cemetery,
        'L' => District.Helipad,
        _ => District.Houses,
    };

    /// <summary>The block (i, j) of the first block of a district.</summary>
    public static (int I, int J) BlockOf(District d)
    {
        for (int j = 0; j < 6; j++)
            for (int i = 0; i < 6; i++)
                if (DistrictAt(i, j) == d) return (i, j);
        return (0, 0);
    }

    /// <summary>Start point of levels 1 to 15 (index = level − 1), each near that level's targets.</summary>
    public static readonly Vector3[] LevelStarts =
    {
        new(-60, 0, -105),  // 1 trees and street poles: the avenue beside the south-west park
        new(0, 0, -75),     // 2 civilians: the pavements south of downtown
        new(-60, 0, -20),   // 3 cars: the inner ring road
        new(60, 0, -20),    // 4 cars and trucks: the inner ring road, east side
        new(-90, 0, -2),    // 5 shoppers: in front of the mall's entrance
        new(-72, 0, -2),    // 6 police at the mall
        new(-60, 0, 52),    // 7 police cars round the mall
        new(60, 0, 20),     // 8 the police station: south of its yard gate, so the camera behind looks over the yard
        new(120, 0, 140),   // 9 the hospital's ward
        new(-120, 0, 138),  // 10 zombies: the cemetery quarter
        new(-60, 0, 80),    // 11 the school and its yard
        new(0, 0, 120),     // 12 stags and zebras: the zoo
        new(120, 0, -110),  // 13 rival dinosaurs: the south-east houses
        new(8, 0, -34),     // 14 the helipad square: on its west pavement, between the big and a small tree
        new(0, 0, 10),      // 15 wreck everything: the centre
    };

    /// <summary>End point of levels 1 to 5 (where the level's path leads).</summary>
    public static readonly Vector3[] LevelEnds =
    {
        new(-60, 0, -55),
        new(0, 0, -25),
        new(-60, 0, 30),
        new(60, 0, 30),
        new(-90, 0, 24),
    };

    public static readonly Vector3 FreeModeStart = new(0, 0, -20);

    /// <summary>
    /// Where the hero looks when a level starts, so that the camera behind it shows what the level
    /// is about: the end point of levels 1 to 5, the place of the targets of most others (the mall,
    /// the hospital, the cemetery, the school, the zoo between its two blocks, the street the
    /// rivals come down, the helipad square), and the city centre for level 8 (whose start is laid
    /// out round the view from the yard gate, the officers within range) and level 15.
    /// </summary>
    public static Vector3 LevelFocus(int level)
    {
        if (level >= 1 && level <= LevelEnds.Length) return LevelEnds[level - 1];
        Vector3 Place(District d) => BlockCenter(BlockOf(d).I, BlockOf(d).J);
        return level switch
        {
            6 or 7 => Place(District.Mall),
            9 => Place(District.Hospital),
            10 => Place(District.Cemetery),
            11 => Place(District.School),
            12 => Place(District.Zoo) + new Vector3(BlockPitch / 2, 0, 0),
            13 => new Vector3(120, 0, -70),
            14 => Place(District.Helipad),
            _ => Vector3.Zero,
        };
    }

    /// <summary>Distance between the centres of two neighbouring blocks.</summary>
    public const float BlockPitch = 60f;
}
