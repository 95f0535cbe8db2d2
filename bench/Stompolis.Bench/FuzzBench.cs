using System.Diagnostics;
using Stompolis.Desktop;
using Stompolis.Engine.Services;

namespace Stompolis.Bench;

/// <summary>
/// <c>fuzz [presses] [seed] [levels won]</c>: the game headless, from the launch scene, under random presses
/// of whatever controls show (see <see cref="GameFuzzer"/>), with the real store in a fresh
/// folder. Prints where the presses went, what was found, and the result line.
/// </summary>
public static class FuzzBench
{
    public static int Run(int presses, int seed, int won = 0)
    {
        string folder = Path.Combine(Path.GetTempPath(), "stompolis-fuzz-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var storeLog = new MemoryLog();
        var store = PreferencesStore.OpenIn(folder, storeLog);
        // With levels won to start with, the level selection opens them all to the presses.
        if (won > 0) store.SetInt("UnLockedLevels", won);
        var fuzzer = new GameFuzzer(store, seed);
        Console.WriteLine($"fuzz: {presses} presses, seed {seed}, {won} levels won at the start, store in {folder}");
        var watch = Stopwatch.StartNew();
        var report = fuzzer.Run(presses, r =>
            Console.WriteLine($"  {r.Presses} presses, {r.Effective} effective, {r.Frames} frames, {r.Errors} errors, {r.Broken} broken, {watch.Elapsed.TotalSeconds:0} s"));
        Console.WriteLine($"  {report.Frames} frames ({report.Frames / 60.0:0} s of game time) in {watch.Elapsed.TotalSeconds:0.0} s");
        Console.WriteLine("  frames by scene: " + string.Join(", ", report.FramesByScene.Select(p => $"{p.Key} {p.Value}")) + $"; the game quit and started again {report.Quits} times");
        Console.WriteLine("  presses by scene: " + string.Join(", ", report.PressesByScene.Select(p => $"{p.Key} {p.Value}")));
        Console.WriteLine("  effective presses by control: " + string.Join(", ", report.EffectiveByControl.OrderByDescending(p => p.Value).Select(p => $"{p.Key} {p.Value}")));
        Console.WriteLine($"  store: progress {store.GetInt("UnLockedLevels")}, dollars {store.GetInt("TotalDollar")}, {store.FailedSaves} failed saves");
        foreach (var f in report.Findings) Console.WriteLine("  found: " + f);
        Console.WriteLine(report.ResultLine);
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
        return report.Errors == 0 && report.Broken == 0 ? 0 : 1;
    }
}
