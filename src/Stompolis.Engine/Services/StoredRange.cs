using System.Runtime.CompilerServices;

namespace Stompolis.Engine;

/// <summary>
/// Reading a stored integer the game uses within a range. The store holds whatever was written
/// into it (an old version, an edited file, a tester's <c>--set</c>); every reader of a number
/// that must lie in a range reads it through here, where it is read, so a value out of range is
/// held to the nearest end (or replaced) instead of going on into the game. Each key out of range
/// is logged once per store.
/// </summary>
public static class StoredRange
{
    private static readonly ConditionalWeakTable<IPreferences, HashSet<string>> Logged = new();

    /// <summary>
    /// The integer stored under <paramref name="key"/>, held to <paramref name="min"/>..<paramref name="max"/>;
    /// a value outside gives <paramref name="outside"/> when given, else the nearest end.
    /// </summary>
    public static int GetIntInRange(this IPreferences prefs, string key, int min, int max, ILog log, int? outside = null)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(min, max);
        int stored = prefs.GetInt(key);
        if (stored >= min && stored <= max) return stored;
        int used = outside ?? Math.Clamp(stored, min, max);
        var keys = Logged.GetOrCreateValue(prefs);
        lock (keys)
        {
            if (keys.Add(key))
                log.Write($"Stored \"{LogText.Quote(key)}\" is {stored}, outside {min} to {max}: using {used}");
        }
        return used;
    }

    /// <summary><paramref name="a"/> + <paramref name="b"/> held to <paramref name="min"/>..<paramref name="max"/> instead of wrapping.</summary>
    public static int SaturatingAdd(int a, int b, int min = int.MinValue, int max = int.MaxValue) =>
        (int)Math.Clamp((long)a + b, min, max);
}
