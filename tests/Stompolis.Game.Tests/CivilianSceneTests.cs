using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Game.City;
using Stompolis.Game.Level;
using Stompolis.Game.Scenes;

namespace Stompolis.Game.Tests;

/// <summary>The people of the real level scene: enough targets near each level's start, walking and shooting.</summary>
public class CivilianSceneTests
{
    private static (HeadlessHost Host, GameManager Gm) Play(int level)
    {
        var (host, gm) = RealLevel.Open(level);
        var everyone = host.Scene!.FindComponents<AICharacterControl1>();
        RealLevel.WaitForOk(host, 15);
        // Nobody walked into the hero's mouth while it stood on its start point during the briefing.
        Assert.All(everyone, c => Assert.True(c.Exists && !c.isDead, c.SceneObject.Name + " was eaten"));
        Assert.True(host.Press("OKButton"));
        return (host, gm);
    }

    private static bool Counts(AICharacterControl1 c, string kind) => kind switch
    {
        "civil" => !c.isAnimal && !c.atMall && (c.isMale || c.isFemale || c.isDoctor || c.isMale2 || c.isMale3 || c.isGrandMother || c.isFemale2),
        "mall" => !c.isAnimal && c.atMall,
        "kid" => !c.isAnimal && c.isKid,
        "stag" => c.isStag,
        "zebra" => c.isZebra,
        "velicopter" => !c.isAnimal && c.isVelicopter,
        "zombie" => !c.isAnimal && c.isZombie,
        _ => false,
    };

    [Theory]
    // level, kind of walker, the counter it counts for: at least that counter's target of them
    // walk in the city (they need not stand by the start). Where the level's chasers count as well,
    // its first wave of them makes up the rest.
    [InlineData(2, "civil", "Civilian")]
    [InlineData(5, "mall", "MallCivilian")]
    [InlineData(9, "mall", "MallCivilian")]
    [InlineData(10, "zombie", "Zombie")]
    [InlineData(11, "civil", "Civilian")]
    [InlineData(11, "kid", "SchoolKid")]
    [InlineData(12, "stag", "Stag")]
    [InlineData(12, "zebra", "Zebra")]
    [InlineData(14, "velicopter", "VelicopterCivilian")]
    [InlineData(15, "civil", "Civilian")]
    public void Each_civilian_level_has_enough_walking_targets_of_its_kind(int level, string kind, string counter)
    {
        var record = LevelRecords.For(level)!;
        int chasers = counter == nameof(CounterKind.Zombie)
            ? record.Placements.OfType<Foes>().Where(f => f.Kind == FoeKind.Zombie).Sum(f => f.WalkPoints.Length + f.StandPoints.Length)
            : 0;
        int atLeast = record.Counter(Enum.Parse<CounterKind>(counter))!.Target - chasers;
        var (host, gm) = Play(level);
        List<AICharacterControl1> Near() => host.Scene!.FindComponents<AICharacterControl1>()
            .Where(c => c.IsActiveAndEnabled && !c.isDead && Counts(c, kind))
            .ToList();
        var before = Near();
        Assert.True(before.Count >= atLeast, $"{before.Count} of kind {kind} in level {level}");
        var last = before.ToDictionary(c => c, c => c.Transform.Position);
        var walked = before.ToDictionary(c => c, _ => 0f);

        for (int i = 0; i < 16; i++)
        {
            host.RunSeconds(0.25);
            foreach (var c in before)
            {
                walked[c] += Vector3.Distance(Flat(c.Transform.Position), Flat(last[c]));
                last[c] = c.Transform.Position;
            }
        }

        // They walk their routes on the ground, at a walking pace: none stands still, sinks or flies off.
        foreach (var c in before)
        {
            Assert.InRange(c.Transform.Position.Y, -0.2f, 0.6f);
            Assert.True(walked[c] is > 3f and < 10f, $"{c.SceneObject.Name} walked {walked[c]} m in 4 s");
        }
        Assert.True(Near().Count >= atLeast);
        Assert.Equal(0, host.ErrorCount);
    }

    [Theory]
    // level, officers within a distance (m) of the start, whether they reach the hero standing on its start point
    [InlineData(6, 1, 120f, true)]
    [InlineData(8, 4, 60f, true)]
    public void The_police_levels_have_their_officers_near_the_start_and_they_fire_every_two_seconds(int level, int atLeast, float within, bool hurts)
    {
        var (host, gm) = Play(level);
        var start = gm.StartPoint!.Position;
        var officers = host.Scene!.FindComponents<ShootingBullet>().Where(o => o.SceneObject.ActiveInHierarchy).ToList();
        // Some stand near the start; the rest of what the level needs is further off.
        Assert.True(officers.Count(o => Vector3.Distance(Flat(o.Transform.Position), Flat(start)) < within) >= atLeast);
        Assert.True(2 * officers.Count >= 3 * LevelRecords.For(level)!.Counter(CounterKind.PoliceOfficer)!.Target);
        // No other level's officers are out.
        Assert.All(host.Scene.FindComponents<ShootingBullet>().Where(o => !o.SceneObject.ActiveInHierarchy),
            o => Assert.False(o.Transform.IsChildOf(gm.Levels[level - 1]!.Transform)));

        host.RunSeconds(2.1);
        Assert.All(officers, o => Assert.NotNull(o.bull));
        if (hurts)
        {
            // The station's officers turn to the hero at the yard gate, level 6's posted officer fires down
            // the road at its back, and their shots take its health.
            host.RunSeconds(6);
            var health = gm.Hero!.GetComponent<Stompolis.Game.Hero.DinoHealth>()!;
            Assert.True(host.MemoryLog.Count("Player Hit") > 0);
            Assert.Equal(100f - 10f * host.MemoryLog.Count("Agent Hit!"), health.CurrentHealth);
            Assert.True(health.CurrentHealth < 100f);
        }
        Assert.Equal(0, host.ErrorCount);
    }

    [Fact]
    public void In_level_2_the_heros_mouth_eats_a_passer_by_who_counts_pays_and_shows_in_its_jaws()
    {
        var (host, gm) = Play(2);
        host.RunSeconds(1);
        var hero = gm.Hero!;
        var start = gm.StartPoint!.Position;
        var victim = host.Scene!.FindComponents<AICharacterControl1>()
            .Where(c => c.IsActiveAndEnabled && c.isMale)
            .OrderBy(c => Vector3.Distance(c.Transform.Position, start)).First();
        // The street furniture out of the way: what the hero's body knocks over pays as well.
        host.Scene.FindIncludingInactive("StreetFurniture")!.SetActive(false);

        // The hero steps up to it, facing it, with its mouth over it.
        float reach = hero.FindChild("DinoMouth")!.Transform.LocalPosition.Z;
        var at = victim.Transform.Position;
        hero.Transform.Rotation = MathUtil.FromEuler(0, 90, 0);
        hero.Transform.Position = new Vector3(at.X - reach, 0, at.Z);
        host.RunSeconds(0.2);

        Assert.True(victim.isDead);
        Assert.Equal(1, gm.CivilDead);
        Assert.Equal($"1 / {LevelRecords.For(2)!.Counter(CounterKind.Civilian)!.Target}", gm.EnemyCounter!.Text);
        Assert.Equal(4, host.Prefs.GetInt("TotalDollar"));
        Assert.True(hero.Transform.FindDeep("MaleBody")!.SceneObject.ActiveSelf);
        Assert.False(victim.Body!.ActiveSelf);
        host.RunSeconds(5);
        Assert.False(victim.SceneObject.Exists);
        Assert.False(hero.Transform.FindDeep("MaleBody")!.SceneObject.ActiveSelf);
        Assert.Equal(0, host.ErrorCount);
    }

    [Theory]
    [InlineData("Mall")]
    [InlineData("Hospital")]
    [InlineData("School")]
    [InlineData("Helipad")]
    [InlineData("Zoo")]
    public void No_walker_of_a_walk_in_place_touches_the_end_volume_of_another_route(string place)
    {
        var (host, _) = Play(2);
        var routes = host.Scene!.FindIncludingInactive("CivilianRoutes")!.Transform.Find(place)!.Children
            .Select(r => (A: r.Find("WaypointA")!.Position, B: r.Find("WaypointB")!.Position)).ToList();
        Assert.NotEmpty(routes);
        for (int i = 0; i < routes.Count; i++)
            for (int j = 0; j < routes.Count; j++)
                if (i != j)
                    foreach (var end in new[] { routes[j].A, routes[j].B })
                        Assert.False(PeoplePlacement.Touches(routes[i], end), $"{place}: route {i} passes the end {end} of route {j}");
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
