using System.Reflection;

namespace Stompolis.Engine.Core;

/// <summary>
/// The version of this build, as a player or a bug report quotes it. It is written once, in the
/// build's properties, and stamped into every assembly of the game.
/// </summary>
public static class GameVersion
{
    /// <summary>The version number alone, such as "1.2.0" (no commit, no build metadata).</summary>
    public static string Number { get; } = Read();

    /// <summary>The game's name and version, as <c>--version</c> and the first log line give them.</summary>
    public static string Text => $"Stompolis {Number}";

    private static string Read()
    {
        string? full = typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(full)) return typeof(GameVersion).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        int plus = full.IndexOf('+');
        return plus < 0 ? full : full[..plus];
    }
}
