namespace Stompolis.Game.Level;

/// <summary>
/// Which mission level a level scene plays and how a win moves the progress. "UnLockedLevels"
/// counts the levels won so far (levels are won in order, so they are levels 1 to that number);
/// "CurrentLevel" names the level chosen in the level selection or on a result screen.
/// </summary>
public static class Progress
{
    /// <summary>The number of mission levels.</summary>
    public static int LevelCount => LevelRecords.Levels.Length;

    /// <summary>Levels won so far, held to 0 to 15 whatever the store holds.</summary>
    public static int Won(int storedUnlocked) => Math.Clamp(storedUnlocked, 0, LevelCount);

    /// <summary>True once all fifteen levels are won.</summary>
    public static bool AllWon(int storedUnlocked) => Won(storedUnlocked) >= LevelCount;

    /// <summary>The first level not yet won, or 0 once all are won.</summary>
    public static int NextUnwon(int storedUnlocked) => AllWon(storedUnlocked) ? 0 : Won(storedUnlocked) + 1;

    /// <summary>True when <paramref name="level"/> may be played: a won level or the next one.</summary>
    public static bool IsOpen(int level, int storedUnlocked) =>
        level >= 1 && level <= Math.Min(Won(storedUnlocked) + 1, LevelCount);

    /// <summary>
    /// The level a level scene plays: the chosen one when it is open; otherwise (a fresh store, a
    /// locked or unknown number) the next level not yet won, and the last level once all are won,
    /// so that no run ever starts a level without targets.
    /// </summary>
    public static int LevelToPlay(int storedUnlocked, int chosen)
    {
        if (IsOpen(chosen, storedUnlocked)) return chosen;
        return AllWon(storedUnlocked) ? LevelCount : Won(storedUnlocked) + 1;
    }

    /// <summary>
    /// The progress after <paramref name="level"/> is won: raised to that level when it was the
    /// next one, never lowered (a replay of a won level leaves it as it is).
    /// </summary>
    public static int AfterWin(int storedUnlocked, int level) =>
        level >= 1 && level <= LevelCount && level > storedUnlocked ? level : storedUnlocked;
}
