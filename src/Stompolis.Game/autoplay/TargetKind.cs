using Stompolis.Engine.Core;
using Stompolis.Game.City;
using Stompolis.Game.Hero;

namespace Stompolis.Game.Autoplay;

/// <summary>What a thing in the city counts as when the hero gets it. One thing may count as several.</summary>
[Flags]
public enum TargetKind
{
    None = 0,
    Tree = 1 << 0,
    StreetPole = 1 << 1,
    Civilian = 1 << 2,
    MallCivilian = 1 << 3,
    VelicopterCivilian = 1 << 4,
    Officer = 1 << 5,
    SchoolKid = 1 << 6,
    Zombie = 1 << 7,
    Stag = 1 << 8,
    Zebra = 1 << 9,
    Car = 1 << 10,
    Truck = 1 << 11,
    PoliceCar = 1 << 12,
    RivalDinosaur = 1 << 13,
    /// <summary>A vehicle of no kind that a level counts by itself: a bus, a helicopter.</summary>
    OtherVehicle = 1 << 14,
    /// <summary>Knockable or eatable but counted by no mission: benches, big trees, other animals.</summary>
    Other = 1 << 15,
    /// <summary>A small tree of a park (also a <see cref="Tree"/>).</summary>
    ParkTree = 1 << 16,
    /// <summary>Any vehicle at all.</summary>
    Vehicle = Car | Truck | PoliceCar | OtherVehicle,
    /// <summary>Everything the hero can wreck, eat or knock down.</summary>
    Anything = (1 << 17) - 1,
}

/// <summary>
/// Tells what a scene object counts as from the components it carries and their designer values,
/// as the tallies they report to would count it, and whether it can still be had.
/// </summary>
public static class TargetKinds
{
    /// <summary>What <paramref name="o"/> counts as; <see cref="TargetKind.None"/> for anything else.</summary>
    public static TargetKind Of(SceneObject o)
    {
        var kind = TargetKind.None;
        if (o.GetComponent<CityDestroyCount>() is { } furniture)
        {
            if (furniture.SmallTree) kind |= TargetKind.Tree;
            if (furniture.SmallTree && furniture.InPark) kind |= TargetKind.ParkTree;
            if (furniture.StreetPoles) kind |= TargetKind.StreetPole;
            if (furniture.Bench || furniture.BigTree) kind |= TargetKind.Other;
        }
        if (o.GetComponent<AICharacterControl1>() is { } c) kind |= Of(c);
        if (o.GetComponent<ShootingBullet>() != null) kind |= TargetKind.Officer;
        if (o.GetComponent<CarScript>() is { } v)
        {
            if (v.car) kind |= TargetKind.Car;
            if (v.truck) kind |= TargetKind.Truck;
            if (v.policecar) kind |= TargetKind.PoliceCar;
            if (v.bus || v.Helicopter) kind |= TargetKind.OtherVehicle;
        }
        if (o.GetComponent<ZombieAI>() is { } chaser) kind |= chaser.isZombie ? TargetKind.Zombie : TargetKind.RivalDinosaur;
        return kind;
    }

    private static TargetKind Of(AICharacterControl1 c)
    {
        var kind = TargetKind.None;
        if (c.isZebra) kind |= TargetKind.Zebra;
        if (c.isStag) kind |= TargetKind.Stag;
        if (c.isAnimal) return kind == TargetKind.None ? TargetKind.Other : kind;
        bool person = c.isMale || c.isFemale || c.isDoctor || c.isMale2 || c.isMale3 || c.isGrandMother || c.isFemale2;
        if (person && !c.atMall) kind |= TargetKind.Civilian;
        if (c.atMall) kind |= TargetKind.MallCivilian;
        if (c.isKid) kind |= TargetKind.SchoolKid;
        if (c.isZombie) kind |= TargetKind.Zombie;
        if (c.isVelicopter) kind |= TargetKind.VelicopterCivilian;
        return kind == TargetKind.None ? TargetKind.Other : kind;
    }

    /// <summary>Whether the hero can still get <paramref name="o"/>: there, switched on, not yet eaten, wrecked, knocked down or dead.</summary>
    public static bool IsLeft(SceneObject o)
    {
        if (!o.Exists || !o.ActiveInHierarchy) return false;
        if (o.GetComponent<CityDestroyCount>() is { CanDestroy: false }) return false;
        if (o.GetComponent<AICharacterControl1>() is { isDead: true }) return false;
        if (o.GetComponent<ShootingBullet>() is { isDead: true }) return false;
        if (o.GetComponent<CarScript>() is { } v && (v.HitCount > 0 || v.isDestroyed)) return false;
        if (o.GetComponent<ZombieAI>() is { isDead: true }) return false;
        return true;
    }

    /// <summary>True for foes that hunt the hero and are killed by biting.</summary>
    public static bool IsChaser(SceneObject o) => o.GetComponent<ZombieAI>() != null;
}
