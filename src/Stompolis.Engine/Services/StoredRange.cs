using System.Runtime.CompilerServices;

namespace Stompolis.Engine.Services;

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

    /// <summary>
    /// A setting kept as text (a number in decimal, or one of <paramref name="choices"/>): the
    /// index of the choice, or the number, stored under <paramref name="key"/>. Absent gives
    /// <paramref name="fallback"/> quietly; a value of the wrong type (a number where a word
    /// belongs, a word that is no choice, text that is no number) or a number outside
    /// <paramref name="min"/>..<paramref name="max"/> gives <paramref name="fallback"/> too, logged
    /// once per key and store as the range reader's values are. A number the store holds as an
    /// integer (a tester's <c>--set</c>) counts as written in decimal.
    /// </summary>
    public static int GetSettingInRange(this IPreferences prefs, string key, int min, int max, int fallback, ILog log,
        IReadOnlyList<string>? choices = null)
    {
        string text = prefs.GetString(key);
        int asInt = prefs.GetInt(key);
        if (text.Length == 0 && asInt == 0) return fallback;
        string shown = text.Length > 0 ? "\"" + LogText.Quote(text) + "\"" : asInt.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string? fault = null;
        int value = fallback;
        if (choices != null)
        {
            // A choice that is a number may be stored as one ("--set Options.FrameCap=30").
            string word = text.Length > 0 ? text : asInt.ToString(System.Globalization.CultureInfo.InvariantCulture);
            int at = -1;
            for (int i = 0; i < choices.Count; i++)
                if (string.Equals(choices[i], word, StringComparison.Ordinal)) at = i;
            if (at < 0) fault = "not one of " + string.Join(", ", choices);
            else value = at;
        }
        else if (text.Length > 0 && !int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign,
                     System.Globalization.CultureInfo.InvariantCulture, out value)) fault = "not a number";
        else
        {
            if (text.Length == 0) value = asInt;
            if (value < min || value > max) fault = $"outside {min} to {max}";
        }
        if (fault == null) return value;
        var keys = Logged.GetOrCreateValue(prefs);
        lock (keys)
        {
            if (keys.Add(key))
                log.Write($"Stored \"{LogText.Quote(key)}\" is {shown}, {fault}: using {(choices != null ? choices[fallback] : fallback)}");
        }
        return fallback;
    }

    /// <summary><paramref name="a"/> + <paramref name="b"/> held to <paramref name="min"/>..<paramref name="max"/> instead of wrapping.</summary>
    public static int SaturatingAdd(int a, int b, int min = int.MinValue, int max = int.MaxValue) =>
        (int)Math.Clamp((long)a + b, min, max);
}
