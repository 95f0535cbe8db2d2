using System.Diagnostics;
using Stompolis.Desktop;
using Stompolis.Engine.Services;

namespace Stompolis.Bench;

/// <summary>
/// <c>kill [times]</c>: runs the game as a child process (headless, under random presses, with
/// its real store and log in one folder), kills it at a random moment, and checks the store after
/// each kill: it must load whole (nothing set aside, nothing dropped), and hold at least what the
/// child last reported saved, exactly as reported. The next child carries on from that store.
/// <para>
/// Besides what the game itself saves, the child raises a counter ("KillClock") every frame, so
/// that it saves every frame and a kill lands in the middle of a save as often as not. After each
/// frame it prints <c>saved N STATE</c>: the counter and the game's entries just written.
/// </para>
/// </summary>
public static class KillBench
{
    public const string ClockKey = "KillClock";
    private static readonly string[] GameKeys =
    [
        "UnLockedLevels", "CurrentLevel", "CurrentDino", "CurrentView", "TotalDollar", "TotalGold", "GameMode",
        "BGMusic", "Sounds", "Graphics", "Dino1", "Dino2", "Dino3", "Dino4", "Dino5",
    ];

    public static int Run(int times)
    {
        string folder = Path.Combine(Path.GetTempPath(), "stompolis-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var random = new Random(17);
        int broken = 0, lost = 0, midSave = 0;
        long saves = 0;
        long lastSaved = 0;
        var watch = Stopwatch.StartNew();
        Console.WriteLine($"kill: {times} kills of the game as a child, store in {folder}");
        for (int round = 1; round <= times; round++)
        {
            var reported = RunAndKill(folder, random.Next(), random.Next(5, 400), out var stderr);
            saves += reported.Count;
            // The store as the next start of the game finds it.
            var log = new MemoryLog();
            var store = PreferencesStore.OpenIn(folder, log);
            var bad = log.Lines.Where(l => !l.StartsWith("Removed prefs.json.tmp", StringComparison.Ordinal)).ToList();
            if (log.Lines.Count > bad.Count) midSave++;
            bool isBroken = bad.Count > 0 || Directory.GetFileSystemEntries(folder, "prefs.json.damaged-*").Length > 0
                            || Directory.GetFileSystemEntries(folder, "prefs.json.kept-*").Length > 0;
            long clock = store.GetInt(ClockKey);
            bool isLost = false;
            if (reported.Count > 0)
            {
                var (lastN, lastState) = reported[^1];
                if (clock < lastN) isLost = true;
                else if (clock == lastN && State(store) != lastState) isLost = true;
                foreach (var (n, state) in reported)
                    if (n == clock && state != State(store)) isLost = true;
            }
            if (clock < lastSaved) isLost = true;
            lastSaved = clock;
            if (isBroken)
            {
                broken++;
                Console.WriteLine($"  kill {round}: broken: {string.Join(" | ", bad)}");
                foreach (var f in Directory.GetFileSystemEntries(folder, "prefs.json.*-*")) File.Delete(f);
            }
            if (isLost)
            {
                lost++;
                Console.WriteLine($"  kill {round}: lost: the store holds counter {clock}, the child reported {(reported.Count > 0 ? reported[^1].N : 0)} {stderr}");
            }
            if (round % 100 == 0)
                Console.WriteLine($"  {round} kills, {midSave} in the middle of a save, counter at {clock}, progress {store.GetInt("UnLockedLevels")}, dollars {store.GetInt("TotalDollar")}, {watch.Elapsed.TotalSeconds:0} s");
        }
        Console.WriteLine($"  {saves} saves reported by the children, the last of each checked against the store; {midSave} of {times} kills left a temporary file behind (killed in the middle of a save); {watch.Elapsed.TotalSeconds:0} s");
        Console.WriteLine($"result: mode=kill times={times} broken={broken} lost={lost}");
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
        return broken == 0 && lost == 0 ? 0 : 1;
    }

    /// <summary>Starts a child, waits for its first save and <paramref name="ms"/> more, kills it; returns every save it reported.</summary>
    private static List<(long N, string State)> RunAndKill(string folder, int seed, int ms, out string stderr)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
            info.ArgumentList.Add(typeof(KillBench).Assembly.Location);
        info.ArgumentList.Add("kill-child");
        info.ArgumentList.Add(folder);
        info.ArgumentList.Add(seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var child = Process.Start(info)!;
        var err = child.StandardError.ReadToEndAsync();
        var reported = new List<(long, string)>();
        var first = child.StandardOutput.ReadLine();
        if (first != null)
        {
            Add(reported, first);
            Thread.Sleep(ms);
        }
        child.Kill(entireProcessTree: true);
        // What the child printed before it died is all in the pipe.
        string? line;
        while ((line = child.StandardOutput.ReadLine()) != null) Add(reported, line);
        child.WaitForExit();
        stderr = err.Result.Length > 300 ? err.Result[..300] : err.Result;
        return reported;
    }

    private static void Add(List<(long, string)> reported, string line)
    {
        if (!line.StartsWith("saved ", StringComparison.Ordinal)) return;
        int space = line.IndexOf(' ', 6);
        if (space < 0) return;
        reported.Add((long.Parse(line[6..space], System.Globalization.CultureInfo.InvariantCulture), line[(space + 1)..]));
    }

    private static string State(IPreferences store) =>
        string.Join(";", GameKeys.Select(k => $"{k}={store.GetInt(k)}/{store.GetString(k)}"));

    /// <summary>The child: the game under random presses, saving every frame and saying so.</summary>
    public static int Child(string folder, int seed)
    {
        using var log = new GameLog(folder, TextWriter.Null);
        var store = PreferencesStore.OpenIn(folder, log);
        var fuzzer = new GameFuzzer(store, seed, log);
        var output = Console.Out;
        fuzzer.AfterFrame = () =>
        {
            if (!store.HasUnsavedChanges)
            {
                output.WriteLine($"saved {store.GetInt(ClockKey)} {State(store)}");
                output.Flush();
            }
            store.SetInt(ClockKey, store.GetInt(ClockKey) + 1);
        };
        fuzzer.Run(int.MaxValue);
        return 0;
    }
}
