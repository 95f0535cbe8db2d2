/*
 * Checks that numbers read from the preferences store are forced into their valid range before the
 * game uses them. The tests put a raw value under a key, read it through the level fixture or
 * directly through StoredValues, and compare the result and the number of log lines. The last test
 * covers the writing side, where earned money must not overflow the stored total.
 */
using Stompolis.Engine.Services;
using Stompolis.Game.Level;

namespace Stompolis.Game.Tests;

/// <summary>Stored numbers at and beyond the edges of their ranges, as the game reads them.</summary>
public class StoredValuesTests
{
    /// <summary>
    /// The level played is the stored progress plus one, capped at 15: 14 and 15 both give level
    /// 15, and only values outside 0 to 15 are logged.
    /// </summary>
    [Theory]
    [InlineData(int.MinValue, 1, true)]
    [InlineData(-1, 1, true)]
    [InlineData(0, 1, false)]
    [InlineData(14, 15, false)]
    [InlineData(15, 15, false)]
    [InlineData(16, 15, true)]
    [InlineData(1_000_000, 15, true)]
    public void Progress_out_of_range_never_starts_a_level_without_targets(int stored, int played, bool logged)
    {
        var f = new LevelFixture(unlockedLevels: stored);
        f.Host.RunFrames(1);
        Assert.Equal(played, f.Gm.CurrentLevel);
        Assert.Equal(logged ? 1 : 0, f.Host.LogLines.Count(l => l.StartsWith("Stored \"UnLockedLevels\" is", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Each row holds the kind, the stored number (null leaves the key unset) and the number read.
    /// Progress above its range is cut to 15, while a dino, view or chosen level above its range
    /// falls back to its lowest value.
    /// </summary>
    public static TheoryData<string, int?, int> Edges => new()
    {
        { "progress", null, 0 }, { "progress", -5, 0 }, { "progress", 0, 0 }, { "progress", 15, 15 }, { "progress", 16, 15 },
        { "dino", null, 1 }, { "dino", 0, 1 }, { "dino", 1, 1 }, { "dino", 5, 5 }, { "dino", 6, 1 }, { "dino", int.MinValue, 1 },
        { "view", -1, 0 }, { "view", 0, 0 }, { "view", 4, 4 }, { "view", 5, 0 },
        { "dollars", int.MinValue, 0 }, { "dollars", -1, 0 }, { "dollars", 0, 0 }, { "dollars", int.MaxValue, int.MaxValue },
        { "gold", -7, 0 }, { "gold", 3, 3 },
        { "chosen level", -1, 0 }, { "chosen level", 0, 0 }, { "chosen level", 15, 15 }, { "chosen level", 16, 0 },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void Each_stored_number_is_held_to_its_range_where_it_is_read(string what, int? stored, int read)
    {
        var prefs = new MemoryPreferences();
        var log = new MemoryLog();
        string key = what switch
        {
            "progress" => StoreKeys.UnLockedLevels,
            "dino" => StoreKeys.CurrentDino,
            "view" => StoreKeys.CurrentView,
            "dollars" => StoreKeys.TotalDollar,
            "chosen level" => StoreKeys.CurrentLevel,
            _ => StoreKeys.TotalGold,
        };
        if (stored is int s) prefs.SetInt(key, s);
        Func<int> reader = what switch
        {
            "progress" => () => StoredValues.Progress(prefs, log),
            "dino" => () => StoredValues.Dino(prefs, log),
            "view" => () => StoredValues.View(prefs, log),
            "dollars" => () => StoredValues.Dollars(prefs, log),
            "chosen level" => () => StoredValues.ChosenLevel(prefs, log),
            _ => () => StoredValues.Gold(prefs, log),
        };
        Assert.Equal(read, reader());
        // The second read must give the same number without a second log line, as the count below
        // shows.
        Assert.Equal(read, reader());
        // An unset key counts as 0. An unset dino therefore reads as 1 and is expected to be
        // logged, while unset progress reads as 0 and is not.
        bool inRange = read == (stored ?? 0);
        Assert.Equal(inRange ? 0 : 1, log.Lines.Count);
    }

    [Theory]
    [InlineData(50, 4, 54)]
    [InlineData(int.MaxValue - 3, 4, int.MaxValue)]
    [InlineData(int.MaxValue, 35, int.MaxValue)]
    [InlineData(-100, 4, 4)]
    public void Money_earned_in_a_level_saturates_at_the_largest_total(int before, int award, int after)
    {
        var f = new LevelFixture();
        f.Host.RunFrames(2);
        // Stored after the level has started, so AddDollar must work from the store and not from a
        // total remembered at the start. A stored -100 counts as 0, which makes 4 after an award
        // of 4.
        f.Prefs.SetInt(StoreKeys.TotalDollar, before);
        f.Gm.AddDollar(award);
        Assert.Equal(after, f.Prefs.GetInt(StoreKeys.TotalDollar));
        Assert.Equal(after.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Gm.DollarText!.Text);
        // More awards keep it there.
        f.Gm.AddDollar(award);
        // Not an equality, because totals below the limit go on growing: 54 becomes 58, while
        // int.MaxValue stays.
        Assert.True(f.Prefs.GetInt(StoreKeys.TotalDollar) >= after);
    }
}
