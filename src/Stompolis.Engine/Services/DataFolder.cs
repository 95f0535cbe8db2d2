using System.Runtime.InteropServices;

namespace Stompolis.Engine.Services;

/// <summary>The machine families whose data folder conventions the game knows.</summary>
public enum DesktopPlatform
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>
/// Finds the folder that holds the Preferences store file and the log: the folder given on the
/// command line, else the one named by <see cref="EnvironmentVariable"/>, else the platform's usual
/// place for per-user settings.
/// </summary>
public static class DataFolder
{
    /// <summary>Environment variable that moves the data folder when no folder is given on the command line.</summary>
    public const string EnvironmentVariable = "STOMPOLIS_DATA_DIR";

    /// <summary>The platform this process runs on (anything that is neither Windows nor macOS counts as Linux).</summary>
    public static DesktopPlatform CurrentPlatform =>
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? DesktopPlatform.Windows
        : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? DesktopPlatform.MacOS
        : DesktopPlatform.Linux;

    /// <summary>Resolves the data folder of this process; <paramref name="commandLineFolder"/> wins when given.</summary>
    public static string Resolve(string? commandLineFolder = null) =>
        Resolve(commandLineFolder, Environment.GetEnvironmentVariable, CurrentPlatform,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>
    /// Resolves the data folder from explicit inputs. Empty values count as not given. The result
    /// is a full path; relative folders given by the user are taken against the working folder.
    /// </summary>
    public static string Resolve(string? commandLineFolder, Func<string, string?> environment,
        DesktopPlatform platform, string homeFolder)
    {
        if (!string.IsNullOrWhiteSpace(commandLineFolder)) return Path.GetFullPath(commandLineFolder);

        var fromEnvironment = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return Path.GetFullPath(fromEnvironment);

        switch (platform)
        {
            case DesktopPlatform.Windows:
            {
                var appData = environment("APPDATA");
                var root = !string.IsNullOrWhiteSpace(appData) ? appData
                    : Path.Combine(homeFolder, "AppData", "Roaming");
                return Path.Combine(root, "Stompolis");
            }
            case DesktopPlatform.MacOS:
                return Path.Combine(homeFolder, "Library", "Application Support", "Stompolis");
            default:
            {
                // A relative XDG_CONFIG_HOME is invalid and must be ignored.
                var xdg = environment("XDG_CONFIG_HOME");
                var root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg) ? xdg
                    : Path.Combine(homeFolder, ".config");
                return Path.Combine(root, "stompolis");
            }
        }
    }
}
