using System.Numerics;

namespace Stompolis.Game.Layout;

/// <summary>The districts of the city blocks.</summary>
public enum District
{
    Houses, Downtown, Mall, Police, Hospital, School, Park, Zoo, Cemetery, Helipad,
}

/// <summary>
/// Where things stand in the city (about 400 × 400 m, centred on the origin, +Z north, +X east):
/// the street grid and the districts of its 6 × 6 blocks. The level scene and the city builder
/// both read this table; where each level starts is in its level record.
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

    /// <summary>Distance between the centres of two neighbouring blocks.</summary>
    public const float BlockPitch = 60f;
}
