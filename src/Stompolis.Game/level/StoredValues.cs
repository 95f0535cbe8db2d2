using Stompolis.Engine.Services;


namespace Stompolis.Game.Level;

/// <summary>
/// Every stored number the game reads, held to the range the game uses it in, where it is read:
/// the store holds whatever was written into it (an old version, an edited file, a tester's
/// <c>--set</c>), and a value out of range is logged once and never goes on into the game. A new
/// stored number gets its reader here, one line over <see cref="StoredRange.GetIntInRange"/>,
/// and sums that are stored saturate instead of wrapping.
/// </summary>
public static class StoredValues
{
    /// <summary>Mission levels won, 0 to the number of levels.</summary>
    public static int Progress(IPreferences prefs, ILog log) =>
        prefs.GetIntInRange(StoreKeys.UnLockedLevels, 0, Level.Progress.LevelCount, log);

    /// <summary>The dinosaur to play, 1 to 5; one outside plays dinosaur 1, which is always unlocked.</summary>
    public static int Dino(IPreferences prefs, ILog log) =>
        prefs.GetIntInRange(StoreKeys.CurrentDino, 1, DinoCount, log, outside: 1);

    /// <summary>The dinosaur last shown on the selection screen, 0 to 4; one outside opens on the first.</summary>
    public static int View(IPreferences prefs, ILog log) =>
        prefs.GetIntInRange(StoreKeys.CurrentView, 0, DinoCount - 1, log, outside: 0);

    /// <summary>The player's dollars, 0 up to the largest integer.</summary>
    public static int Dollars(IPreferences prefs, ILog log) =>
        prefs.GetIntInRange(StoreKeys.TotalDollar, 0, int.MaxValue, log);

    /// <summary>Hit streaks that reached 50 hits, 0 up to the largest integer.</summary>
    public static int Gold(IPreferences prefs, ILog log) =>
        prefs.GetIntInRange(StoreKeys.TotalGold, 0, int.MaxValue, log);

    /// <summary>Adds <paramref name="amount"/> dollars (a price when negative) and returns the new total, held to 0 and the largest integer.</summary>
    public static int AddDollars(IPreferences prefs, ILog log, int amount)
    {
        int total = StoredRange.SaturatingAdd(Dollars(prefs, log), amount, 0);
        prefs.SetInt(StoreKeys.TotalDollar, total);
        return total;
    }

    /// <summary>The level chosen to play, 1 to the number of levels; 0 when none is chosen or it is out of range.</summary>
    public static int ChosenLevel(IPreferences prefs, ILog log) =>
        prefs.GetIntInRange(StoreKeys.CurrentLevel, 0, Level.Progress.LevelCount, log, outside: 0);

    /// <summary>Health packs bought and not yet used, 0 to <see cref="MaxHealthPacks"/>.</summary>
    public static int HealthPacks(IPreferences prefs, ILog log) =>
        prefs.GetIntInRange(StoreKeys.HealthPacks, 0, MaxHealthPacks, log);

    /// <summary>The day the daily bonus was last collected; a value that is no calendar day reads as never (0).</summary>
    public static int LastBonusDay(IPreferences prefs, ILog log) =>
        prefs.GetIntInRange(StoreKeys.LastBonusDay, 0, DateOnly.MaxValue.DayNumber, log, outside: 0);

    /// <summary>The most stars a win of <paramref name="level"/> earned, 1 to 3; 0 when never won or out of range.</summary>
    public static int LevelStars(IPreferences prefs, ILog log, int level, int? difficulty = null) =>
        prefs.GetIntInRange(StoreKeys.Stars(level, difficulty ?? Difficulty(prefs, log)), 0, 3, log, outside: 0);

    /// <summary>The most tenths of a second a win of <paramref name="level"/> left on the clock; −1 when out of range.</summary>
    public static int LevelBestTenths(IPreferences prefs, ILog log, int level, int? difficulty = null) =>
        prefs.GetIntInRange(StoreKeys.BestTime(level, difficulty ?? Difficulty(prefs, log)), 0, LevelBests.MaxTenths, log, outside: -1);

    /// <summary>The difficulty chosen in the options: 0 relaxed, 1 normal (also when absent or unreadable), 2 hard.</summary>
    public static int Difficulty(IPreferences prefs, ILog log) => Settings.GameOptions.Read(prefs, log, Settings.Option.Difficulty);

    /// <summary>A figure of free mode's best run, 0 up to the largest integer; a negative one reads as 0.</summary>
    public static int BestRun(IPreferences prefs, ILog log, string key) =>
        prefs.GetIntInRange(key, 0, int.MaxValue, log, outside: 0);

    /// <summary>The most health packs the player can hold.</summary>
    public const int MaxHealthPacks = 99;

    /// <summary>The five dinosaurs of the selection screen and the level scene.</summary>
    public const int DinoCount = 5;
}
