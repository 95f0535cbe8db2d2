using System.Diagnostics;
using Raylib_cs;

namespace Stompolis.Bench;

/// <summary>
/// Start-up: the game launched as a process that opens its window, draws its first frame and
/// exits, against a bare Raylib-cs window doing the same, in turns, each run in a fresh process:
/// <c>dotnet run -c Release --project bench/Stompolis.Bench -- start [runs]</c> (needs a display).
/// </summary>
public static class StartBench
{
    /// <summary>The mode a bare window's process runs in.</summary>
    public const string BareMode = "start-bare";

    /// <summary>A bare Raylib-cs window: opened, one frame cleared and presented, closed.</summary>
    public static int Bare()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "bare");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(135, 190, 235, 255));
        Raylib.EndDrawing();
        Raylib.CloseWindow();
        return 0;
    }

    public static int Run(int runs)
    {
        string dir = AppContext.BaseDirectory;
        string game = Path.Combine(dir, "Stompolis.Desktop.dll");
        string bench = Path.Combine(dir, "Stompolis.Bench.dll");
        if (!File.Exists(game))
        {
            Console.Error.WriteLine($"The game is not next to the bench: {game}");
            return 1;
        }
        var bare = new List<double>();
        var full = new List<double>();
        // One of each first, untimed: the system's file cache then holds both.
        Time(bench, BareMode);
        Time(game, GameArgs(-1));
        for (int i = 0; i < runs; i++)
        {
            bare.Add(Time(bench, BareMode));
            full.Add(Time(game, GameArgs(i)));
        }
        for (int i = -1; i < runs; i++)
        {
            string folder = DataFolder(i);
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        double mb = Median(bare), mg = Median(full);
        Console.WriteLine($"start bench: {runs} launches of each, from process start to its exit after the first frame");
        Console.WriteLine($"  bare Raylib-cs window: median {mb:0} ms ({string.Join(", ", bare.Select(t => t.ToString("0")))})");
        Console.WriteLine($"  the game:              median {mg:0} ms ({string.Join(", ", full.Select(t => t.ToString("0")))})");
        Console.WriteLine($"  ratio game/bare: {mg / mb:0.00} (goal: at most 1.5)");
        Console.WriteLine(FormattableString.Invariant($"result: mode=start ratio={mg / mb:0.00} game_ms={mg:0} bare_ms={mb:0}"));
        return 0;
    }

    /// <summary>A fresh data folder for each launch of the game, as a first start has.</summary>
    private static string DataFolder(int run) => Path.Combine(Path.GetTempPath(), $"stompolis-start-{Environment.ProcessId}-{run + 1}");

    private static string GameArgs(int run) => $"--data-dir \"{DataFolder(run)}\" --frames 1";

    /// <summary>Milliseconds from starting <paramref name="dll"/> to its exit.</summary>
    private static double Time(string dll, string args)
    {
        var info = new ProcessStartInfo("dotnet", $"\"{dll}\" {args}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return watch.Elapsed.TotalMilliseconds;
    }

    private static double Median(List<double> values)
    {
        var s = values.OrderBy(v => v).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
