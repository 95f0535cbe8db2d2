using Stompolis.Game.Level;

namespace Stompolis.Game.Autoplay;

/// <summary>
/// What the built-in player goes for in a mission level, read off the level's record: of the
/// level's ways to win, the one with the least still to do among those it can do at all, and of
/// that way the kinds whose counters are not yet at their targets. Free mode wants anything.
/// </summary>
public static class LevelPlan
{
    /// <summary>What the hero must get for a report of <paramref name="kind"/>; None where nothing in the city makes that report.</summary>
    public static TargetKind KindOf(CounterKind kind) => kind switch
    {
        CounterKind.Tree => TargetKind.Tree,
        CounterKind.ParkTree => TargetKind.ParkTree,
        CounterKind.StreetPole => TargetKind.StreetPole,
        CounterKind.Civilian => TargetKind.Civilian,
        CounterKind.MallCivilian => TargetKind.MallCivilian,
        CounterKind.VelicopterCivilian => TargetKind.VelicopterCivilian,
        CounterKind.PoliceOfficer => TargetKind.Officer,
        CounterKind.SchoolKid => TargetKind.SchoolKid,
        CounterKind.Zombie => TargetKind.Zombie,
        CounterKind.Stag => TargetKind.Stag,
        CounterKind.Zebra => TargetKind.Zebra,
        CounterKind.Car => TargetKind.Car,
        CounterKind.Truck => TargetKind.Truck,
        CounterKind.PoliceCar => TargetKind.PoliceCar,
        CounterKind.RivalDinosaur => TargetKind.RivalDinosaur,
        CounterKind.Vehicle => TargetKind.Vehicle,
        _ => TargetKind.None,
    };

    /// <summary>The way to win the player goes for in the run of <paramref name="gm"/>, or null when there is none it can do.</summary>
    public static CounterKind[]? ChosenWay(GameManager gm)
    {
        var record = gm.Record;
        if (record == null) return null;
        CounterKind[]? best = null;
        int bestLeft = int.MaxValue;
        foreach (var way in record.WinWays)
        {
            int left = 0;
            bool doable = true;
            foreach (var kind in way)
            {
                if (record.Counter(kind) is not { } counter || KindOf(kind) == TargetKind.None)
                {
                    doable = false;
                    break;
                }
                left += Math.Max(0, counter.Target - gm.CountOf(counter));
            }
            if (doable && left < bestLeft)
            {
                best = way;
                bestLeft = left;
            }
        }
        return best;
    }

    /// <summary>The kinds still worth going for in the run of <paramref name="gm"/>.</summary>
    public static TargetKind StillWanted(GameManager gm)
    {
        if (gm.IsFreeMode) return TargetKind.Anything;
        var kinds = TargetKind.None;
        if (ChosenWay(gm) is { } way)
            foreach (var kind in way)
                if (gm.StillToCount(kind)) kinds |= KindOf(kind);
        return kinds;
    }
}
