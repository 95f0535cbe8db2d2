/*
 * Checks the table of level records from three sides: each record against itself, against a level
 * played to its win, and against the built city. The per-level theories take their numbers from
 * the table, so a new record is run by them without further edits. Reports ties a counter kind to
 * the GameManager call that moves it, which lets the win test finish a level without playing the
 * scene. That test builds a new LevelFixture for each way to win, so counts never carry over,
 * while the placement test only reads the shared city fixture.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Stompolis.Game.Layout;
using Stompolis.Game.Level;
using Stompolis.Game.Scenes;

namespace Stompolis.Game.Tests;

/// <summary>Every level record read whole: its counters, targets and texts agree, and it stands in the city.</summary>
public class LevelRecordTests(CitySceneFixture city) : IClassFixture<CitySceneFixture>
{
    /// <summary>The report that moves a counter of each kind (the vehicles count themselves).</summary>
    private static readonly Dictionary<CounterKind, Action<GameManager>> Reports = new()
    {
        [CounterKind.Tree] = g => g.CityTreeCount(),
        [CounterKind.ParkTree] = g => g.CityParkTreeCount(),
        [CounterKind.StreetPole] = g => g.CityStreetPolesCount(),
        [CounterKind.Civilian] = g => g.CityCivilCount(),
        [CounterKind.CityDestroyed] = g => g.CityDestroyCount(),
        [CounterKind.MallCivilian] = g => g.CityMallCount(),
        [CounterKind.VelicopterCivilian] = g => g.VelicopterCount(),
        [CounterKind.PoliceOfficer] = g => g.CityPoliceCount(),
        [CounterKind.SchoolKid] = g => g.SchoolKidCount(),
        [CounterKind.Zombie] = g => g.ZombieCount(),
        [CounterKind.Stag] = g => g.StagCount(),
        [CounterKind.Zebra] = g => g.ZebraCount(),
        [CounterKind.Animal] = g => g.AnimalCount(),
        [CounterKind.Car] = g => g.CarDestroyCount(),
        [CounterKind.Truck] = g => g.TruckDestroy(),
        [CounterKind.PoliceCar] = g => g.PoliceCarDestroyCount(),
        [CounterKind.RivalDinosaur] = g => g.DinoDeadCount(),
    };

    /// <summary>
    /// Hands over plain numbers rather than records; each theory looks its record up again with
    /// LevelRecords.For.
    /// </summary>
    public static TheoryData<int> Levels() => new(LevelRecords.Levels.Select(r => r.Number));

    [Fact]
    public void The_table_holds_levels_1_to_15_in_order_and_nothing_past_them()
    {
        // The sequences are compared item by item, so a missing, doubled or swapped level number
        // fails here.
        Assert.Equal(Enumerable.Range(1, 15), LevelRecords.Levels.Select(r => r.Number));
        Assert.Null(LevelRecords.For(0));
        Assert.Null(LevelRecords.For(16));
        // A level's number is its index plus one: level 12 sits at index 11.
        Assert.Same(LevelRecords.Levels[11], LevelRecords.For(12));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_record_counters_targets_win_ways_and_board_agree(int level)
    {
        var r = LevelRecords.For(level)!;
        Assert.NotEmpty(r.Counters);
        Assert.All(r.Counters, c => Assert.True(c.Target > 0, $"level {level}: {c.Kind} has no target"));
        // Win ways name a counter by its kind alone, so two counters of one kind in a level could
        // not be told apart. Comparing the distinct count with the length catches a duplicate.
        Assert.Equal(r.Counters.Length, r.Counters.Select(c => c.Kind).Distinct().Count());
        Assert.Equal(r.Counters.Length, r.Counters.Select(c => c.Field).Distinct().Count());

        // Every way to win names counters the level has, and every counter serves some way.
        Assert.NotEmpty(r.WinWays);
        // The ways are flattened into one run of kinds, and each must resolve to a counter of this
        // same record.
        Assert.All(r.WinWays.SelectMany(w => w), k => Assert.NotNull(r.Counter(k)));
        Assert.All(r.Counters, c => Assert.Contains(r.WinWays, w => w.Contains(c.Kind)));

        // What the board lays out: at most one counter on each label, each with its icon.
        foreach (var slot in new[] { BoardSlot.First, BoardSlot.Second })
            Assert.True(r.Counters.Count(c => c.Slot == slot && c.Start != StartLook.NotShown) <= 1);
        // A counter without a label, or one that starts unseen, needs no icon.
        Assert.All(r.Counters.Where(c => c.Slot != BoardSlot.None && c.Start != StartLook.NotShown),
            c => Assert.NotEqual(CounterIcon.None, c.Icon));
        // The board is shown exactly when the first label has a counter, so a record may not fill
        // the second label alone.
        Assert.Equal(r.BoardShown, r.OnBoard(BoardSlot.First) != null);
        // One counter without a slot is enough to require that the whole board stays hidden.
        Assert.All(r.Counters.Where(c => c.Slot == BoardSlot.None), c => Assert.False(r.BoardShown));

        // Both star limits are fractions strictly between 0 and 1, with three stars the higher:
        // 0.3 and 0.6 pass, 0.5 and 0.5 fail.
        Assert.True(r.Stars.TwoStars is > 0 and < 1 && r.Stars.ThreeStars > r.Stars.TwoStars && r.Stars.ThreeStars < 1);
        // A level may have no clock at all, but a clock of zero is refused.
        if (r.Clock is { } clock) Assert.True(clock > 0);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_shows_its_record_on_the_board_and_is_won_by_each_way_at_its_targets(int level)
    {
        var r = LevelRecords.For(level)!;
        for (int way = 0; way < r.WinWays.Length; way++)
        {
            var kinds = r.WinWays[way];
            // One kind without a report makes the whole way impossible to complete from here, so
            // the way is passed over entirely.
            if (kinds.Any(k => !Reports.ContainsKey(k))) continue; // the vehicles' own count: VehicleTests
            // The fixture takes the number of levels already won, one less than the level to play:
            // level 1 needs 0.
            var f = new LevelFixture(unlockedLevels: level - 1).PressOk();
            if (r.OnBoard(BoardSlot.First) is { } first) Assert.Equal(first.StartText, f.Gm.EnemyCounter!.Text);
            if (r.OnBoard(BoardSlot.Second) is { } second) Assert.Equal(second.StartText, f.Gm.TreeCounter!.Text);
            Assert.Equal(r.BoardShown, f.Gm.EnemyCounter!.SceneObject.ActiveSelf);

            // Each counter of the way to one short of its target, then the last one wins.
            var counters = kinds.Select(k => r.Counter(k)!).ToArray();
            // Every counter but the last is filled, and the last stops one short. With targets 6
            // and 6 that makes 11 reports, leaving the twelfth to win.
            foreach (var c in counters)
                for (int i = 0; i < c.Target - (c == counters[^1] ? 1 : 0); i++) Reports[c.Kind](f.Gm);
            Assert.False(f.Ui.LevelOver, $"level {level} won before its last target");
            // The last counter is left out because it still stands one below its target, and a
            // counter without a slot has no label to read.
            foreach (var c in counters.Where(c => c != counters[^1] && c.Slot != BoardSlot.None))
                Assert.Equal(c.Target + " / " + c.Target, f.Gm.BoardLabel(c.Slot)!.Text);
            Reports[counters[^1].Kind](f.Gm);
            Assert.True(f.Ui.LevelOver, $"level {level} not won by {string.Join(" and ", kinds)}");
            // The winning report must leave the counts standing exactly at their targets, neither
            // reset nor overrun.
            Assert.All(counters, c => Assert.Equal(c.Target, f.Gm.CountOf(c)));
        }
    }

    // A briefing names the target of every counter the level shows, and
    // no other number; texts name their targets through the counters, so the two cannot drift.
    [Fact]
    public void The_numbers_in_the_texts_are_the_targets_of_the_counters()
    {
        foreach (var r in LevelRecords.Levels)
        {
            // Two counters may share a target, so the numbers are held as a set.
            var targets = r.Counters.Select(c => c.Target).ToHashSet();
            var named = Regex.Matches(r.BriefingText, @"\d+").Select(m => int.Parse(m.Value)).ToList();
            Assert.All(named, n => Assert.Contains(n, targets));
            foreach (var c in r.Counters.Where(c => c.Slot != BoardSlot.None && c.Start != StartLook.NotShown))
                Assert.Contains(c.Target, named);
            Assert.All(Regex.Matches(r.ShortLineText, @"\d+"), m => Assert.Contains(int.Parse(m.Value), targets));
            // A brace still in the text would be a counter name that was never replaced by its
            // target.
            Assert.DoesNotContain("{", r.BriefingText + r.ShortLineText);
        }
        // The objective texts are the briefings in level order with the free mode text last, so
        // level n reads index n - 1 and free mode index 15.
        Assert.Equal(LevelRecords.Levels.Select(r => r.BriefingText).Append(LevelRecords.FreeModeBriefing), Hud.UIManager.ObjectiveTexts);
    }

    [Fact]
    public void A_text_that_names_a_counter_the_level_lacks_is_refused()
    {
        var level2 = LevelRecords.For(2)!;
        Assert.Equal("Eat 3 civilians", level2.FillTargets("Eat {Civilian} civilians"));
        // Car is a valid kind that level 2 does not count; the plural on the next line fails in
        // the same way instead of staying in the text.
        Assert.Throws<InvalidOperationException>(() => level2.FillTargets("Wreck {Car} cars"));
        Assert.Throws<InvalidOperationException>(() => level2.FillTargets("Eat {Civilians} civilians"));
    }

    // Words a player reads: the misspellings of earlier builds never come back.
    [Theory]
    [InlineData("Civilains")]
    [InlineData("Helipcopter")]
    [InlineData("Dinosours")]
    [InlineData("Stub")]
    [InlineData("Velicopter")]
    [InlineData("TIRANOSAURUS")]
    [InlineData("Benches")]
    public void No_text_a_player_reads_is_misspelt(string wrong)
    {
        // The end line is optional, and an empty text stands in for a missing one so that the
        // search has something to read.
        var texts = LevelRecords.Levels.SelectMany(r => new[] { r.BriefingText, r.ShortLineText, r.EndLine ?? "" })
            .Concat(Menus.CameraController.InfoCards);
        // The match ignores case and also finds parts of words, so "Stub" would refuse a text with
        // "stubborn" in it.
        Assert.All(texts, t => Assert.DoesNotContain(wrong, t, StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void Every_start_stands_on_open_ground_and_every_placement_lies_in_the_city()
    {
        // Room for the widest of the dinosaurs, on a street or in an open square.
        float widest = city.Gm.Dinos.Max(d => d!.GetComponent<Stompolis.Engine.Physics.CapsuleCollider>()!.Radius);
        var starts = LevelRecords.Levels.Select(r => (r.Number.ToString(), r.Start)).Append(("free mode", LevelRecords.FreeModeStart));
        foreach (var (name, p) in starts)
            Assert.True(city.IsClear(p, widest), $"level {name} starts inside a wall at {p}");
        foreach (var r in LevelRecords.Levels)
        {
            foreach (var p in new[] { r.Start, r.Facing, r.End ?? r.Start })
                Assert.True(InCity(p), $"level {r.Number}: {p} lies outside the city");
            // Facing is a point to look at, not a direction. Too close to the start, the
            // difference between the two would give no usable heading.
            Assert.True(Flat(r.Facing - r.Start) > 1f, $"level {r.Number} faces its own start");
        }
        Assert.Equal(LevelRecords.Levels.Select(r => r.Start),
            city.Gm.Levels.Select(l => l!.FindChild("StartPoint")!.Transform.Position));

        // What is placed for a level stands in the city, and the places it names are the city's.
        foreach (var r in LevelRecords.Levels)
            foreach (var placement in r.Placements)
                switch (placement)
                {
                    // The switch passes over placement types it does not list, so a new type needs
                    // its own case here to be checked.
                    case Walkers w:
                        // Lanes are added towards the routes asked for only where they are walkable.
                        Assert.True(city.Kit.RoutesByPlace.TryGetValue(w.Place, out var routes) && routes.Count > 0,
                            $"level {r.Number}: {w.Place} has no routes");
                        Assert.All(routes, route => Assert.True(InCity(route.Transform.Position)));
                        break;
                    case Guards g:
                        Assert.True(city.Kit.GuardPoints.TryGetValue(g.Place, out var points) && points.Count > 0,
                            $"level {r.Number}: {g.Place} has no guard points");
                        break;
                    case Post post:
                        Assert.True(InCity(post.At) && CityBuilder.IsOnStreet(post.At), $"level {r.Number}: an officer is posted at {post.At}, off the streets");
                        break;
                    case Foes f:
                        // Foes are held to the streets wherever they walk or stand, and so is the
                        // spot the arrow points to.
                        Assert.All(f.WalkPoints.Concat(f.StandPoints).Append(f.ArrowTarget),
                            p => Assert.True(InCity(p) && CityBuilder.IsOnStreet(p), $"level {r.Number}: foes come from {p}, off the streets"));
                        break;
                    case Patrol patrol:
                        // The city is a square, so with both corners inside, everything between
                        // them is inside too.
                        Assert.True(InCity(new Vector3(patrol.X0, 0, patrol.Z0)) && InCity(new Vector3(patrol.X1, 0, patrol.Z1)),
                            $"level {r.Number}: patrol {patrol.Name} leaves the city");
                        Assert.True(patrol.Cars > 0 && patrol.Speed > 0);
                        break;
                }
    }

    /// <summary>
    /// The city is a square centred on the origin; its edge counts as inside and height is ignored.
    /// </summary>
    private static bool InCity(Vector3 p) => MathF.Abs(p.X) <= CityLayout.HalfSize && MathF.Abs(p.Z) <= CityLayout.HalfSize;

    /// <summary>
    /// Length along the ground only, so a difference in height does not count as distance.
    /// </summary>
    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();
}
