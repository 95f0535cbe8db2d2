using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Physics;
using Stompolis.Game.Autoplay;
using Stompolis.Game.Hero;
using Stompolis.Game.Level;
using Stompolis.Game.Scenes;

namespace Stompolis.Game.Tests;

/// <summary>
/// The levels as missions, on the real level scene: each keeps spares of what it counts, none
/// starts where traffic drives, and a hero that does nothing after the briefing wins nothing (and
/// is killed where the level has foes).
/// </summary>
public class LevelBalanceTests(CitySceneFixture city) : IClassFixture<CitySceneFixture>
{
    private static (HeadlessHost Host, GameManager Gm) Play(int level)
    {
        var (host, gm) = RealLevel.Open(level);
        RealLevel.WaitForOk(host, 20);
        Assert.True(host.Press("OKButton"));
        return (host, gm);
    }

    /// <summary>How many things of <paramref name="kind"/> the level has for the hero: in the city, or in the level's own group, still to be had.</summary>
    private static int Available(GameManager gm, int level, TargetKind kind)
    {
        var others = gm.Levels.Where((l, i) => l != null && i != level - 1).Select(l => l!.Transform).ToList();
        return gm.Scene.AllObjects
            .Where(o => (TargetKinds.Of(o) & kind) != 0 && StillThere(o))
            .Count(o => !others.Any(o.Transform.IsChildOf));
    }

    /// <summary>Still to be had, or a vehicle that the traffic streaming keeps switched off until the hero comes near.</summary>
    private static bool StillThere(SceneObject o)
    {
        if (TargetKinds.IsLeft(o)) return true;
        return o.Exists && o.GetComponent<City.CarScript>() is { HitCount: 0, isDestroyed: false } && o.Parent is { ActiveInHierarchy: true };
    }

    // Every level has half as many targets again as one of its ways to win needs, so that one stuck
    // or unreachable target never makes it unwinnable.
    [Theory]
    [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(5)]
    [InlineData(6)] [InlineData(7)] [InlineData(8)] [InlineData(9)] [InlineData(10)]
    [InlineData(11)] [InlineData(12)] [InlineData(13)] [InlineData(14)] [InlineData(15)]
    public void Every_level_has_spares_of_what_it_counts(int level)
    {
        var (host, gm) = Play(level);
        host.RunSeconds(3);
        var record = LevelRecords.For(level)!;
        var short_ = new List<string>();
        bool anyWay = record.WinWays.Any(way => way.All(kind =>
        {
            var counter = record.Counter(kind)!;
            int have = Available(gm, level, LevelPlan.KindOf(kind)) + LaterWaves(record, LevelPlan.KindOf(kind), gm.UIM!.LevelClock);
            bool enough = 2 * have >= 3 * counter.Target;
            if (!enough) short_.Add($"{kind}: {have} for {counter.Target}");
            return enough;
        }));
        Assert.True(anyWay, $"level {level} lacks spares: {string.Join(", ", short_)}");
    }

    // Two walkers on one route meet head-on and stick: every walker out in a level, whatever placed
    // it (a street crowd, a place's people, a few sent out along the streets), walks a route of its own.
    [Theory]
    [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(5)]
    [InlineData(6)] [InlineData(7)] [InlineData(8)] [InlineData(9)] [InlineData(10)]
    [InlineData(11)] [InlineData(12)] [InlineData(13)] [InlineData(14)] [InlineData(15)]
    public void Every_walker_of_a_level_walks_a_route_of_its_own(int level)
    {
        var (host, gm) = Play(level);
        host.RunSeconds(1);
        var shared = gm.Scene.FindComponents<City.AICharacterControl1>(includeInactive: false)
            .Where(c => c.target.Length > 0 && c.target[0] != null)
            .GroupBy(c => c.target[0]!.Parent)
            .Where(g => g.Count() > 1)
            .Select(g => $"{g.Key!.Name} ({string.Join(", ", g.Select(c => c.Name))})")
            .ToList();
        Assert.True(shared.Count == 0, $"level {level}: routes walked by more than one: {string.Join("; ", shared)}");
    }

    /// <summary>
    /// How many chasers of <paramref name="kind"/> the level's repeating spawners send after the
    /// first wave before its clock runs out: a cycle sends its walkers a second in and its guards a
    /// second later, and starts the next one its wave seconds after that.
    /// </summary>
    private static int LaterWaves(LevelRecord record, TargetKind kind, float clock)
    {
        int sent = 0;
        foreach (var foes in record.Placements.OfType<Foes>().Where(f => f.Repeats))
        {
            var chaser = foes.Kind == FoeKind.Zombie ? TargetKind.Zombie : TargetKind.RivalDinosaur;
            if ((chaser & kind) == 0) continue;
            int waves = (int)((clock - 2) / (2 + foes.WaveSeconds)) + 1;
            sent += (waves - 1) * (foes.WalkPoints.Length + foes.StandPoints.Length);
        }
        return sent;
    }

    // A hero standing on its start is out of the traffic's way: no lane of the vehicles that drive
    // in the level passes within reach of the widest dinosaur's body.
    [Fact]
    public void No_level_starts_where_traffic_drives()
    {
        float widest = city.Gm.Dinos.Max(d => d!.GetComponent<CapsuleCollider>()!.Radius);
        // A car's half width and a margin.
        float clearance = widest + 2.5f;
        var rings = city.Kit.TrafficLoops.Where(l => l.Name.StartsWith("Ring", StringComparison.Ordinal))
            .Select(l => l.Children.Select(w => w.Transform.Position).ToList()).ToList();
        foreach (var record in LevelRecords.Levels)
        {
            bool streetsDrive = !record.AtCreation.Concat(record.AtStart).Any(g => g.Group == CityGroup.RoadTraffic && !g.On);
            var lanes = new List<List<Vector3>>();
            if (streetsDrive) lanes.AddRange(rings);
            foreach (var patrol in record.Placements.OfType<Patrol>())
                lanes.Add(CityStreets.RectLane(patrol.X0, patrol.Z0, patrol.X1, patrol.Z1, patrol.Clockwise));
            foreach (var lane in lanes)
            {
                float nearest = DistanceToLoop(record.Start, lane);
                Assert.True(nearest >= clearance, $"level {record.Number} starts {nearest:0.0} m from a traffic lane");
            }
        }
    }

    // Nobody at the controls after OK: no level is won by standing still, and where a level has
    // foes they kill the hero before its clock runs out.
    [Theory]
    [InlineData(3, false)]
    [InlineData(6, true)]
    [InlineData(8, true)]
    [InlineData(10, true)]
    [InlineData(13, true)]
    public void A_hero_left_idle_wins_nothing_and_the_foes_kill_it(int level, bool killed)
    {
        var (host, gm) = Play(level);
        var health = gm.Hero!.GetComponent<DinoHealth>()!;
        // Level 3's traffic would have wrecked its four cars on the standing hero within a minute.
        double seconds = killed ? 180 : 60;
        host.RunUntil(() => gm.UIM!.LevelOver, seconds);

        Assert.Equal(level - 1, host.Prefs.GetInt(StoreKeys.UnLockedLevels));
        Assert.Equal(killed, health.isDead);
        if (killed) Assert.True(gm.UIM!.ClockTime > 0, "the clock ran out first");
        else Assert.Equal(0, gm.CarDestroyed);
    }

    private static float DistanceToLoop(Vector3 p, List<Vector3> loop)
    {
        var q = new Vector2(p.X, p.Z);
        float best = float.MaxValue;
        for (int i = 0; i < loop.Count; i++)
        {
            var a = new Vector2(loop[i].X, loop[i].Z);
            var b = new Vector2(loop[(i + 1) % loop.Count].X, loop[(i + 1) % loop.Count].Z);
            var ab = b - a;
            float t = ab.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0, 1) : 0;
            best = MathF.Min(best, Vector2.Distance(q, a + t * ab));
        }
        return best;
    }
}
