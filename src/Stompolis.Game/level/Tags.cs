namespace Stompolis.Game.Level;

/// <summary>The tags by which contacts tell what they touched, each written here once.</summary>
public static class Tags
{
    /// <summary>The hero's body colliders.</summary>
    public const string Player = "Player";
    /// <summary>The hero's mouth volume, which eats people and animals.</summary>
    public const string DinoMouth = "DinoMouth";
    /// <summary>Chasers and other enemies.</summary>
    public const string Enemy = "Enemy";
    /// <summary>Vehicles, and the volumes that stream traffic.</summary>
    public const string Vehicle = "Vehicle";
    /// <summary>The footstep tiles over the city.</summary>
    public const string Ground = "Ground";
    /// <summary>The volumes at the ends of civilians' routes.</summary>
    public const string Path = "path";
    /// <summary>Spawn points of walking enemies.</summary>
    public const string EnemyWalk = "EnemyWalk";
    /// <summary>Spawn points of standing enemies.</summary>
    public const string EnemyStand = "EnemyStand";
}
