/*
 * Checks how the game manager's tally methods move the level counters, write the two counter
 * labels and decide when a level is won. A test starts a level through Playing, calls tallies by
 * name through Call, and reads counters, labels, stored progress and the win flag. Targets mostly
 * come from the level records, so these tests follow a changed target. The same rules recur
 * throughout: a tally acts only in levels that use it, a counter stops at its target, and free
 * mode never wins.
 */
using Stompolis.Engine.Services;
using Stompolis.Game.Level;

namespace Stompolis.Game.Tests;

public class TallyTests
{
    /// <summary>
    /// Tallies are looked up by name because attribute arguments cannot hold delegates. A name that
    /// is missing here throws in Call.
    /// </summary>
    private static readonly Dictionary<string, Action<GameManager>> Ops = new()
    {
        ["CityTreeCount"] = g => g.CityTreeCount(),
        ["CityParkTreeCount"] = g => g.CityParkTreeCount(),
        ["CityStreetPolesCount"] = g => g.CityStreetPolesCount(),
        ["CityCivilCount"] = g => g.CityCivilCount(),
        ["CityDestroyCount"] = g => g.CityDestroyCount(),
        ["CarDestroyCount"] = g => g.CarDestroyCount(),
        ["TruckDestroy"] = g => g.TruckDestroy(),
        ["BusDestroy"] = g => g.BusDestroy(),
        ["CityBenchCount"] = g => g.CityBenchCount(),
        ["PoliceCarDestroyCount"] = g => g.PoliceCarDestroyCount(),
        ["CityMallCount"] = g => g.CityMallCount(),
        ["CityPoliceCount"] = g => g.CityPoliceCount(),
        ["ZombieCount"] = g => g.ZombieCount(),
        ["SchoolKidCount"] = g => g.SchoolKidCount(),
        ["AnimalCount"] = g => g.AnimalCount(),
        ["StagCount"] = g => g.StagCount(),
        ["ZebraCount"] = g => g.ZebraCount(),
        ["DinoDeadCount"] = g => g.DinoDeadCount(),
        ["VelicopterCount"] = g => g.VelicopterCount(),
    };

    /// <summary>
    /// The keys must match the field names in the level records, since one test finds a record's
    /// target by this name. Another test goes through all the values to show that nothing moved.
    /// </summary>
    private static readonly Dictionary<string, Func<GameManager, int>> Counters = new()
    {
        ["TreeCount"] = g => g.TreeCount, ["SLDestroyed"] = g => g.SLDestroyed, ["CivilDead"] = g => g.CivilDead,
        ["PoliceDead"] = g => g.PoliceDead, ["KidCount"] = g => g.KidCount, ["CarDestroyed"] = g => g.CarDestroyed,
        ["TruckDestroyed"] = g => g.TruckDestroyed, ["PoliceCars"] = g => g.PoliceCars, ["stag"] = g => g.stag,
        ["zebra"] = g => g.zebra, ["DinoDead"] = g => g.DinoDead, ["Velicops"] = g => g.Velicops,
    };

    /// <summary>
    /// The game plays the level after the stored progress, so level 4 needs 3 unlocked. Progress
    /// still at level - 1 therefore means that the level has not been won.
    /// </summary>
    private static LevelFixture Playing(int level, string? mode = null) => new LevelFixture(unlockedLevels: level - 1, mode: mode).PressOk();

    private static void Call(LevelFixture f, string op, int times)
    {
        for (int i = 0; i < times; i++) Ops[op](f.Gm);
    }

    private static bool Won(LevelFixture f) => f.Ui.LevelOver;

    // The rows won by one counter: operation, level, counter, label written ("Enemy", "Tree"); the target is the level record's.
    [Theory]
    [InlineData("CityCivilCount", 2, "CivilDead", "Enemy")]
    [InlineData("CityDestroyCount", 2, "CivilDead", "Enemy")]
    [InlineData("CarDestroyCount", 3, "CarDestroyed", "Enemy")]
    [InlineData("PoliceCarDestroyCount", 7, "PoliceCars", "Enemy")]
    [InlineData("CityMallCount", 9, "CivilDead", "Enemy")]
    [InlineData("CityMallCount", 5, "CivilDead", "Enemy")]
    [InlineData("CityPoliceCount", 8, "CivilDead", "Enemy")]
    [InlineData("CityPoliceCount", 6, "PoliceDead", "Enemy")]
    [InlineData("ZombieCount", 10, "CivilDead", "Enemy")]
    [InlineData("SchoolKidCount", 11, "KidCount", "Enemy")]
    [InlineData("AnimalCount", 12, "CivilDead", "Enemy")]
    [InlineData("DinoDeadCount", 13, "DinoDead", "Enemy")]
    [InlineData("VelicopterCount", 14, "Velicops", "Enemy")]
    public void A_single_target_row_counts_writes_its_label_wins_at_the_target_and_stops_there(
        string op, int level, string counter, string label)
    {
        // Single throws if the level has no counter for this field or has several, so a wrong row
        // fails here and not in a later comparison.
        int target = LevelRecords.For(level)!.Counters.Single(c => c.Field.ToString() == counter).Target;
        var f = Playing(level);
        var text = label == "Enemy" ? f.Gm.EnemyCounter! : f.Gm.TreeCounter!;

        Call(f, op, 1);
        Assert.Equal("1 / " + target, text.Text);
        // One call is already made, so this brings the count to target - 1, one short of winning.
        // It takes a target of at least 2.
        Call(f, op, target - 2);
        Assert.False(Won(f));
        Assert.Equal(level - 1, f.Prefs.GetInt("UnLockedLevels"));

        Call(f, op, 1);
        Assert.True(Won(f));
        Assert.Equal(target + " / " + target, text.Text);
        Assert.Equal(level, f.Prefs.GetInt("UnLockedLevels"));
        Assert.Contains("Unlocked Levels are: " + level, f.Host.LogLines);

        // Calls after the win must not push the counter or label past the target, nor unlock a
        // further level.
        Call(f, op, 2);
        Assert.Equal(target, Counters[counter](f.Gm));
        Assert.Equal(target + " / " + target, text.Text);
        Assert.Equal(level, f.Prefs.GetInt("UnLockedLevels"));
    }

    /// <summary>
    /// Each row pairs a tally with a level that does not use it. CityMallCount, for example, counts
    /// in levels 5 and 9 but must do nothing in level 2.
    /// </summary>
    public static TheoryData<string, int> ServedLevels => new()
    {
        { "CityTreeCount", 2 }, { "CityStreetPolesCount", 15 }, { "CityCivilCount", 1 }, { "CityCivilCount", 5 },
        { "CityDestroyCount", 11 }, { "CarDestroyCount", 7 }, { "TruckDestroy", 3 }, { "PoliceCarDestroyCount", 3 },
        { "CityMallCount", 2 }, { "CityPoliceCount", 2 }, { "ZombieCount", 13 }, { "SchoolKidCount", 2 },
        { "AnimalCount", 11 }, { "StagCount", 1 }, { "ZebraCount", 13 }, { "DinoDeadCount", 10 }, { "VelicopterCount", 13 },
        { "BusDestroy", 4 }, { "CityBenchCount", 1 }, { "CityParkTreeCount", 15 },
    };

    [Theory]
    [MemberData(nameof(ServedLevels))]
    public void A_tally_in_a_level_it_does_not_serve_changes_nothing(string op, int level)
    {
        var f = Playing(level);
        string first = f.Gm.EnemyCounter!.Text, second = f.Gm.TreeCounter!.Text;
        Call(f, op, 12);
        // Every counter is checked, not just the tally's own, so a tally that moves a wrong one is
        // caught as well.
        Assert.All(Counters.Values, c => Assert.Equal(0, c(f.Gm)));
        Assert.Equal(first, f.Gm.EnemyCounter.Text);
        Assert.Equal(second, f.Gm.TreeCounter.Text);
        Assert.False(Won(f));
        Assert.Equal(0, f.Ads.Interstitials);
    }

    [Fact]
    public void Level_1_needs_six_park_trees_and_six_poles_and_logs_each_tree()
    {
        var f = Playing(1);
        Call(f, "CityStreetPolesCount", 1);
        Assert.Equal("1 / 6", f.Gm.TreeCounter!.Text);
        // A tree of the pavements counts nothing here: only the parks' trees do.
        Call(f, "CityTreeCount", 3);
        // The three calls leave no log entry either: the five entries counted further down all
        // come from park trees.
        Assert.Equal(0, f.Gm.TreeCount);
        Call(f, "CityParkTreeCount", 1);
        Assert.Equal("1 / 6", f.Gm.EnemyCounter!.Text);
        // Seven pole calls in all against a target of 6, so the poles are done and only the trees
        // hold the win back.
        Call(f, "CityStreetPolesCount", 6);
        Call(f, "CityParkTreeCount", 4);
        Assert.False(Won(f));
        Assert.Equal(5, f.Host.MemoryLog.Count("Tree Destroy"));

        Call(f, "CityParkTreeCount", 1);
        Assert.True(Won(f));
        Assert.Equal("6 / 6", f.Gm.EnemyCounter.Text);
        Assert.Equal(1, f.Prefs.GetInt("UnLockedLevels"));

        Call(f, "CityParkTreeCount", 1);
        // A seventh tree is not logged, so the entry is written only when the tree counts.
        Assert.Equal(6, f.Host.MemoryLog.Count("Tree Destroy"));
    }

    [Theory]
    [InlineData("CarDestroyCount", "TruckDestroy")]
    [InlineData("TruckDestroy", "CarDestroyCount")]
    public void Level_4_needs_its_cars_and_trucks_in_either_order(string firstOp, string lastOp)
    {
        var record = LevelRecords.For(4)!;
        int cars = record.Counter(CounterKind.Car)!.Target, trucks = record.Counter(CounterKind.Truck)!.Target;
        int Target(string op) => op == "CarDestroyCount" ? cars : trucks;
        var f = Playing(4);
        // Two calls over the target must neither win alone nor make up for what the other counter
        // lacks; the labels at the end show the surplus was dropped.
        Call(f, firstOp, Target(firstOp) + 2);
        Call(f, lastOp, Target(lastOp) - 1);
        Assert.False(Won(f));
        Call(f, lastOp, 1);
        Assert.True(Won(f));
        Assert.Equal($"{cars} / {cars}", f.Gm.EnemyCounter!.Text);
        Assert.Equal($"{trucks} / {trucks}", f.Gm.TreeCounter!.Text);
    }

    [Fact]
    public void Level_11_is_won_by_its_school_kids_alone_and_the_label_shows_what_moved_last()
    {
        var record = LevelRecords.For(11)!;
        int kids = record.Counter(CounterKind.SchoolKid)!.Target, civilians = record.Counter(CounterKind.Civilian)!.Target;
        var f = Playing(11);
        Call(f, "SchoolKidCount", 1);
        Assert.Equal($"1 / {kids}", f.Gm.EnemyCounter!.Text);
        Call(f, "CityCivilCount", 1);
        // School kids and civilians keep separate counters but write to the same label, so it
        // shows whichever moved last.
        Assert.Equal($"1 / {civilians}", f.Gm.EnemyCounter.Text);
        // With the first call this makes kids - 1; the civilian in between does not count towards
        // the kids.
        Call(f, "SchoolKidCount", kids - 2);
        Assert.False(Won(f));
        Call(f, "SchoolKidCount", 1);
        Assert.True(Won(f));
        // Shows that this way of winning is independent of the level's cars.
        Assert.Equal(0, f.Gm.CarDestroyed);
    }

    [Fact]
    public void Level_11_is_won_by_its_civilians_with_its_cars()
    {
        var record = LevelRecords.For(11)!;
        int cars = record.Counter(CounterKind.Car)!.Target, civilians = record.Counter(CounterKind.Civilian)!.Target;
        var f = Playing(11);
        // The cars are completed first, and the level is still open with one civilian missing, so
        // this way of winning needs both counters full.
        Call(f, "CarDestroyCount", cars);
        Assert.Equal($"{cars} / {cars}", f.Gm.TreeCounter!.Text);
        Call(f, "CityCivilCount", civilians - 1);
        Assert.False(Won(f));
        Call(f, "CityCivilCount", 1);
        Assert.True(Won(f));
    }

    [Fact]
    public void Level_12_needs_its_stags_and_zebras_and_animals_are_a_third_way()
    {
        var record = LevelRecords.For(12)!;
        int stags = record.Counter(CounterKind.Stag)!.Target, zebras = record.Counter(CounterKind.Zebra)!.Target;
        var f = Playing(12);
        // One stag too many: the label must still read the target on both sides, and the surplus
        // must not stand in for the missing zebra.
        Call(f, "StagCount", stags + 1);
        Call(f, "ZebraCount", zebras - 1);
        Assert.Equal($"{stags} / {stags}", f.Gm.EnemyCounter!.Text);
        Assert.Equal($"{zebras - 1} / {zebras}", f.Gm.TreeCounter!.Text);
        Assert.False(Won(f));
        Call(f, "ZebraCount", 1);
        Assert.True(Won(f));

        // A fresh level, so the animals win with no stags or zebras counted.
        var g = Playing(12);
        Call(g, "AnimalCount", record.Counter(CounterKind.Animal)!.Target);
        Assert.True(Won(g));
    }

    [Fact]
    public void Level_15_counts_silently_and_needs_the_whole_set_in_any_order()
    {
        var f = Playing(15);
        string label = f.Gm.EnemyCounter!.Text;
        Call(f, "CityCivilCount", 11);
        Call(f, "CarDestroyCount", 5);
        Call(f, "CityTreeCount", 5);
        Assert.False(Won(f));
        // Eleven civilians and five cars are cut to 10 and 4, while all five trees count. Three
        // trucks are then all that is missing.
        Assert.Equal((10, 4, 5), (f.Gm.CivilDead, f.Gm.CarDestroyed, f.Gm.TreeCount));
        Call(f, "TruckDestroy", 2);
        Assert.False(Won(f));
        Call(f, "TruckDestroy", 1);
        Assert.True(Won(f));
        // This level leaves both labels as they were, although four counters have moved.
        Assert.Equal(label, f.Gm.EnemyCounter.Text);
        Assert.Equal("", f.Gm.TreeCounter!.Text);
        Assert.Equal(0, f.Host.MemoryLog.Count("Tree Destroy"));
    }

    [Fact]
    public void Level_3_in_free_mode_counts_its_cars_up_to_the_target_only()
    {
        int target = LevelRecords.For(3)!.Counter(CounterKind.Car)!.Target;
        var f = Playing(3, mode: "free");
        Call(f, "CarDestroyCount", target + 1);
        // The counter keeps its limit in free mode too; only the consequences of reaching it are
        // left out.
        Assert.Equal(target, f.Gm.CarDestroyed);
        Assert.False(Won(f));
        Assert.Equal(0, f.Ads.Interstitials);
        // Level 3 starts with 2 levels unlocked, and that number stays.
        Assert.Equal(2, f.Prefs.GetInt("UnLockedLevels"));
    }

    [Fact]
    public void In_free_mode_a_reached_target_neither_wins_nor_asks_for_an_advert()
    {
        var f = Playing(2, mode: "free");
        Call(f, "CityCivilCount", 3);
        Assert.Equal(0, f.Ads.Interstitials);
        Assert.Equal(1, f.Prefs.GetInt("UnLockedLevels"));
        // A tween still at 0 means the success panel has not begun to move in.
        Assert.Equal(0f, f.Ui.LevelSuccessPanel!.GetComponent<Engine.Interface.PositionTween>()!.Progress);
    }

    [Fact]
    public void The_velicopter_tally_logs_the_count_before_counting_in_every_level()
    {
        var f = Playing(3);
        Call(f, "VelicopterCount", 2);
        // Level 3 does not count velicopters, yet both calls are logged, each with the unchanged
        // count of 0.
        Assert.Equal(2, f.Host.MemoryLog.Count("Velicopter 0"));
        var g = Playing(14);
        Call(g, "VelicopterCount", 2);
        // The line is written before the count goes up, so the first call logs 0 and the second
        // logs 1.
        Assert.Equal(new[] { "Velicopter 0", "Velicopter 1" }, g.Host.LogLines.Where(l => l.StartsWith("Velicopter", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A target of 0 is met at once by a score of 0. The score is written as "2/5", unlike the
    /// tallies, which write "2 / 5".
    /// </summary>
    [Theory]
    [InlineData(0, 0, "0/0", true)]
    [InlineData(2, 5, "2/5", false)]
    [InlineData(5, 5, "5/5", true)]
    public void CheckEnemyScore_writes_the_score_without_blanks_and_wins_at_its_target(int score, int target, string text, bool wins)
    {
        var f = Playing(2);
        f.Gm.ScoreCount = score;
        f.Gm.LevelScore = target;
        f.Gm.CheckEnemyScore();
        Assert.Equal(text, f.Gm.EnemyCounter!.Text);
        Assert.Equal(wins, Won(f));
    }

    [Theory]
    [InlineData(1, "Get into Circle Alarm Place!")]
    [InlineData(2, "Talk to Boss Follow Circle!")]
    [InlineData(3, "OPEN UP THE DOOR!")]
    [InlineData(4, "TALK TO BOSS!")]
    [InlineData(5, "OPEN UP THE DOOR!")]
    [InlineData(6, null)]
    public void SetLevelEnd_shows_the_end_point_and_its_line_in_levels_1_to_5(int level, string? line)
    {
        var f = Playing(level);
        // Kept for level 6, which has no line of its own and must leave the text as it was.
        string before = f.Ui.ShortObjectiveText!.Text;
        f.Gm.SetLevelEnd();
        // Levels is indexed from 0, so level 1 is entry 0.
        var end = f.Gm.Levels[level - 1]!.FindChild("EndPoint");
        // A missing end point counts as an inactive one, so level 6 passes whether or not it has
        // such a child.
        Assert.Equal(line != null, end?.ActiveSelf ?? false);
        Assert.Equal(line ?? before, f.Ui.ShortObjectiveText.Text);
        if (line != null) Assert.True(f.Ui.ShortObjectiveText.SceneObject.ActiveSelf);
    }
}
