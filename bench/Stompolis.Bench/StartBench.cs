using System.Diagnostics;
using Raylib_cs;

namespace Stompolis.Bench;

/// <summary>
/// Start-up: from starting a process to its first frame on screen, the game against a bare
/// Raylib-cs window of the same size (1280×720, 60 frames a second), in turns, each run in a
/// fresh process with the same runtime settings (tiered compilation as the game has it). The game
/// is built and launched as <c>dotnet run -c Release --project src/Stompolis.Desktop</c> builds and
/// launches it; each launch has a fresh data folder, as a first start has. Both print a line when
/// their first frame was handed to the screen; the time to their exit is shown too.
/// <c>dotnet run -c Release --project bench/Stompolis.Bench -- start [runs]</c> (needs a display).
/// </summary>
public static class StartBench
{
    /// <summary>The mode a bare window's process runs in.</summary>
    public const string BareMode = "start-bare";

    /// <summary>What the bare window prints once its first frame is on screen.</summary>
    private const string BareShown = "first frame shown";

    /// <summary>The start of the game's log line once its first frame is on screen.</summary>
    private const string GameShown = "First frame shown";

    /// <summary>A bare Raylib-cs window: opened, one frame cleared and presented, closed.</summary>
    public static int Bare()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "bare");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.SetTargetFPS(60);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(135, 190, 235, 255));
        Raylib.EndDrawing();
        Console.WriteLine(BareShown);
        Raylib.CloseWindow();
        return 0;
    }

    public static int Run(int runs)
    {
        if (BuildGame() is not { } game) return 1;
        string bench = Path.Combine(AppContext.BaseDirectory, "Stompolis.Bench.dll");
        var bare = new List<(double Shown, double Exit)>();
        var full = new List<(double Shown, double Exit)>();
        // One of each first, untimed: the system's file cache then holds both.
        Time(bench, BareMode, BareShown);
        Time(game, GameArgs(-1), GameShown);
        for (int i = 0; i < runs; i++)
        {
            bare.Add(Time(bench, BareMode, BareShown));
            full.Add(Time(game, GameArgs(i), GameShown));
        }
        for (int i = -1; i < runs; i++)
        {
            string folder = DataFolder(i);
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        if (bare.Concat(full).Any(t => double.IsNaN(t.Shown)))
        {
            Console.Error.WriteLine("A launch ended without showing its first frame (is there a display?).");
            return 1;
        }
        double mb = Median(bare.Select(t => t.Shown)), mg = Median(full.Select(t => t.Shown));
        double eb = Median(bare.Select(t => t.Exit)), eg = Median(full.Select(t => t.Exit));
        static string List(IEnumerable<(double Shown, double Exit)> times) => string.Join(", ", times.Select(t => t.Shown.ToString("0")));
        Console.WriteLine($"start bench: {runs} launches of each, from process start to the first frame on screen");
        Console.WriteLine($"  bare Raylib-cs window: median {mb:0} ms ({List(bare)}); to its exit {eb:0} ms");
        Console.WriteLine($"  the game:              median {mg:0} ms ({List(full)}); to its exit {eg:0} ms");
        Console.WriteLine($"  ratio game/bare: {mg / mb:0.00} (goal: at most 1.5)");
        Console.WriteLine(FormattableString.Invariant($"result: mode=start ratio={mg / mb:0.00} game_ms={mg:0} bare_ms={mb:0} exit_ratio={eg / eb:0.00}"));
        return 0;
    }

    /// <summary>Builds the game as a player's <c>dotnet run -c Release</c> does; the path of its program, or null when it did not build.</summary>
    private static string? BuildGame()
    {
        var project = typeof(StartBench).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .Cast<System.Reflection.AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "GameProject")?.Value;
        if (project == null || !File.Exists(project))
        {
            Console.Error.WriteLine($"The game's project is not where the bench was built from: {project}");
            return null;
        }
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "build", project, "-c", "Release", "-nologo", "-v", "quiet" }) info.ArgumentList.Add(a);
        using (var p = Process.Start(info)!)
        {
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0)
            {
                Console.Error.WriteLine("The game did not build:\n" + output);
                return null;
            }
        }
        string game = Path.Combine(Path.GetDirectoryName(project)!, "bin", "Release", "net10.0", "Stompolis.Desktop.dll");
        if (File.Exists(game)) return game;
        Console.Error.WriteLine($"The game's build is not where it was looked for: {game}");
        return null;
    }

    /// <summary>A fresh data folder for each launch of the game, as a first start has.</summary>
    private static string DataFolder(int run) => Path.Combine(Path.GetTempPath(), $"stompolis-start-{Environment.ProcessId}-{run + 1}");

    private static string GameArgs(int run) => $"--data-dir \"{DataFolder(run)}\" --frames 1";

    /// <summary>
    /// Milliseconds from starting <paramref name="dll"/> to the line that starts with
    /// <paramref name="shown"/> (NaN when none came), and to its exit.
    /// </summary>
    private static (double Shown, double Exit) Time(string dll, string args, string shown)
    {
        var info = new ProcessStartInfo("dotnet", $"\"{dll}\" {args}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The bench itself runs without tiered compilation; the bare window runs as the game does.
        info.Environment["DOTNET_TieredCompilation"] = "1";
        double seen = double.NaN;
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        var errors = p.StandardError.ReadToEndAsync();
        while (p.StandardOutput.ReadLine() is { } line)
            if (double.IsNaN(seen) && line.StartsWith(shown, StringComparison.Ordinal)) seen = watch.Elapsed.TotalMilliseconds;
        p.WaitForExit();
        double exit = watch.Elapsed.TotalMilliseconds;
        errors.Wait();
        return (seen, exit);
    }

    private static double Median(IEnumerable<double> values)
    {
        var s = values.OrderBy(v => v).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
