using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;
using Stompolis.Engine.Services;

namespace Stompolis.Desktop;

/// <summary>
/// Finds out, before the window opens, whether this machine can make the OpenGL context the
/// renderer needs. Where the driver refuses the context, the window library does not come back
/// from opening its window: it crashes. On an X display the game asks GLX itself (<see cref="GlxCheck"/>);
/// elsewhere a short-lived copy of the game opens a hidden window first and reports the OpenGL
/// version it got. When the driver refuses, the game says what it needs and what it found, and
/// ends cleanly instead of crashing.
/// </summary>
public static unsafe class GlCheck
{
    /// <summary>The one argument with which the game only tries a hidden window and reports (never shown in the usage).</summary>
    public const string ProbeArgument = "--probe-opengl";
    public const int NeededMajor = 3, NeededMinor = 3;
    public const string Needed = "OpenGL 3.3 (core profile)";
    private const string VersionLine = "OpenGL version: ";
    private const int GlVersion = 0x1F02;

    /// <summary>
    /// What the check found: the version of the context the driver made, or what it said when it
    /// made none; neither when the check itself could not run (the window is then tried), with a
    /// note for the log saying why.
    /// </summary>
    public readonly record struct Answer(string? Version, string? Refusal, string? Note = null);

    /// <summary>
    /// Runs the check (with GLX, else in a child process) and says in <paramref name="log"/> what
    /// it found; null when the window can be opened (or the check itself could not run, so the
    /// window is tried), else the one line that tells the player why not.
    /// </summary>
    public static string? Check(ILog log) => Report(Ask(), log);

    /// <summary>Runs the check without a log, so that it can run beside other work: <see cref="Report"/> tells its answer.</summary>
    public static Answer Ask()
    {
        // On an X display GLX answers inside the game, without a second start of it.
        if (GlxCheck.Run() is { } answer) return new Answer(answer.Version, answer.Refusal);
        var info = ProbeStart();
        if (info == null) return new Answer(null, null);
        string output;
        int exit;
        try
        {
            using var p = Process.Start(info)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromSeconds(30)))
            {
                p.Kill(entireProcessTree: true);
                return new Answer(null, null, "The OpenGL check took over 30 s; opening the window anyway");
            }
            output = stdout.Result + "\n" + stderr.Result;
            exit = p.ExitCode;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return new Answer(null, null, $"The OpenGL check could not run ({e.Message}); opening the window anyway");
        }

        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var version = lines.FirstOrDefault(l => l.StartsWith(VersionLine, StringComparison.Ordinal))?[VersionLine.Length..];
        if (exit == 0 && version != null) return new Answer(version, null);
        // What the driver said when it refused, as the window library reported it.
        var said = lines.Where(l => l.Contains("GLFW", StringComparison.Ordinal) || l.Contains("GLX", StringComparison.Ordinal)
                                    || l.Contains("WGL", StringComparison.Ordinal) || l.Contains("NSGL", StringComparison.Ordinal))
            .Select(l => l.Replace("WARNING: ", "", StringComparison.Ordinal)).ToList();
        return new Answer(null, said.Count > 0 ? string.Join("; ", said) : $"the check ended with code {exit}");
    }

    /// <summary>
    /// Says in <paramref name="log"/> what the check found; null when the window can be opened,
    /// else the one line that tells the player why not.
    /// </summary>
    public static string? Report(Answer answer, ILog log)
    {
        if (answer.Note != null) log.Write(answer.Note);
        if (answer.Version is { } version)
        {
            log.Write("OpenGL: " + version);
            return TooOld(version) ? $"This machine cannot run the Stompolis window: it needs {Needed}, and the graphics driver offers OpenGL {LogText.Quote(version)}. Update the graphics driver, or run with --headless." : null;
        }
        if (answer.Refusal == null) return null;
        return $"This machine cannot run the Stompolis window: it needs {Needed}, and the graphics driver could not make such a context ({LogText.Quote(answer.Refusal)}). Update the graphics driver, or run with --headless.";
    }

    /// <summary>In the child: opens a hidden window, prints the OpenGL version, closes it. 0 when the window opened.</summary>
    public static int Probe()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "Stompolis OpenGL check");
        if (!Raylib.IsWindowReady()) return 1;
        string version = ReadVersion() ?? "unknown";
        Console.WriteLine(VersionLine + version);
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>Whether a driver's version string ("4.5 (Core Profile) Mesa 24.0") is below what the renderer needs.</summary>
    public static bool TooOld(string version)
    {
        int end = 0;
        while (end < version.Length && (char.IsDigit(version[end]) || version[end] == '.')) end++;
        var parts = version[..end].Split('.');
        if (parts.Length < 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int major)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int minor))
            return false;
        return major < NeededMajor || (major == NeededMajor && minor < NeededMinor);
    }

    private static ProcessStartInfo? ProbeStart()
    {
        var exe = Environment.ProcessPath;
        if (string.IsNullOrEmpty(exe)) return null;
        var info = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Run through the dotnet host: the game's own assembly is its first argument.
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "Stompolis.Desktop.dll");
            if (!File.Exists(dll)) return null;
            info.ArgumentList.Add(dll);
        }
        info.ArgumentList.Add(ProbeArgument);
        return info;
    }

    private static string? ReadVersion()
    {
        string? library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var handle) || !NativeLibrary.TryGetExport(handle, "glGetString", out var getString))
            return null;
        var text = ((delegate* unmanaged<uint, nint>)getString)(GlVersion);
        return text == 0 ? null : Marshal.PtrToStringUTF8(text);
    }
}
