using System.Numerics;

namespace Stompolis.Game.Scenes;

/// <summary>
/// Where things stand in the city (about 400 × 400 m, centred on the origin, +Z north): the
/// districts, the start point of each mission level near its targets, and the free-mode start.
/// The level scene and the city builder both read this table.
/// </summary>
public static class CityLayout
{
    public const float HalfSize = 200f;

    /// <summary>Start point of levels 1 to 15 (index = level − 1).</summary>
    public static readonly Vector3[] LevelStarts =
    {
        new(-60, 0, -150),  // 1 trees and street poles: the park avenue
        new(40, 0, -120),   // 2 civilians: downtown pavements
        new(-20, 0, -60),   // 3 cars: the main road
        new(120, 0, -40),   // 4 police: the police station
        new(60, 0, 40),     // 5 mixed: downtown
        new(-120, 0, 60),   // 6 the shopping mall
        new(150, 0, 120),   // 7 the hospital
        new(-150, 0, -30),  // 8 the school
        new(0, 0, 150),     // 9 the zoo (stags)
        new(30, 0, 160),    // 10 the zoo (zebras)
        new(-60, 0, 110),   // 11 houses
        new(100, 0, -150),  // 12 traffic
        new(-160, 0, 150),  // 13 the cemetery quarter (zombies, rival dinosaurs)
        new(160, 0, 0),     // 14 the helipad square
        new(0, 0, 0),       // 15 wreck everything: the centre
    };

    /// <summary>End point of levels 1 to 5 (where the level's path leads).</summary>
    public static readonly Vector3[] LevelEnds =
    {
        new(-60, 0, -100),
        new(40, 0, -70),
        new(-20, 0, -10),
        new(120, 0, 10),
        new(60, 0, 90),
    };

    public static readonly Vector3 FreeModeStart = new(0, 0, -20);
}
