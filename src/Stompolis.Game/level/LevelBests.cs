using Stompolis.Engine.Services;


namespace Stompolis.Game.Level;

/// <summary>
/// The best run of each mission level, kept in the store: the most stars ("Stars" + level, 1 to 3)
/// and the most time left on the clock ("BestTime" + level, in tenths of a second). A value out
/// of range (a damaged or edited store) reads as no record. A worse run never replaces a better.
/// Each difficulty keeps bests of its own; the normal one's keys are the ones above.
/// </summary>
public static class LevelBests
{
    /// <summary>The longest level clock there is, in tenths of a second: a stored time beyond it is not real.</summary>
    public const int MaxTenths = 60 * 60 * 10;

    /// <summary>The level's best so far: stars 0 (never won) to 3 and the most tenths left (−1: none).</summary>
    /// <remarks>At <paramref name="difficulty"/>, or the one chosen in the options when none is given.</remarks>
    public static (int Stars, int Tenths) Read(IPreferences prefs, int level, ILog log, int? difficulty = null)
    {
        int stars = StoredValues.LevelStars(prefs, log, level, difficulty);
        // A time without its stars is no record either: a win always writes both.
        if (stars == 0) return (0, -1);
        return (stars, StoredValues.LevelBestTenths(prefs, log, level, difficulty));
    }

    /// <summary>The stars of a win with <paramref name="share"/> of the clock left: one for any win.</summary>
    public static int Rate(StarThresholds stars, float share) =>
        share >= stars.ThreeStars ? 3 : share >= stars.TwoStars ? 2 : 1;

    /// <summary>
    /// Records a win of <paramref name="level"/> with <paramref name="stars"/> and
    /// <paramref name="tenthsLeft"/>; returns true when it is a new best (more time left than any
    /// win before, or the first win). Stars only ever rise.
    /// </summary>
    /// <remarks>Kept for <paramref name="difficulty"/> (the one the level was started at), or the one chosen in the options when none is given.</remarks>
    public static bool Record(IPreferences prefs, int level, int stars, int tenthsLeft, ILog log, int? difficulty = null)
    {
        stars = Math.Clamp(stars, 1, 3);
        tenthsLeft = Math.Clamp(tenthsLeft, 0, MaxTenths);
        int d = difficulty ?? StoredValues.Difficulty(prefs, log);
        var (bestStars, bestTenths) = Read(prefs, level, log, d);
        bool newBest = tenthsLeft > bestTenths;
        prefs.SetInt(StoreKeys.Stars(level, d), Math.Max(stars, bestStars));
        prefs.SetInt(StoreKeys.BestTime(level, d), newBest ? tenthsLeft : bestTenths);
        return newBest;
    }
}
