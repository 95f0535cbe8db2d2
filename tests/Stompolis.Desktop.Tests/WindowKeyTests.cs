using System.Diagnostics;
using Xunit.Abstractions;

namespace Stompolis.Desktop.Tests;

/// <summary>
/// The game in its window, played with real key presses sent through the X server: the keys
/// skip the pre-splash, move the focus, open the quit question and answer it.
/// </summary>
/// <remarks>Keys typed through the X test extension go to whichever window has the focus: tests whose windows could take them run apart.</remarks>
[Collection(WindowKeyTests.RealKeys)]
public class WindowKeyTests(ITestOutputHelper output)
{
    /// <summary>The collection of the window tests that must not run beside the real typed keys.</summary>
    public const string RealKeys = "Windows that take real keys";

    private static readonly string Program = Path.Combine(AppContext.BaseDirectory, "Stompolis.Desktop.dll");

    [Fact]
    public async Task Real_keys_move_the_focus_open_the_question_and_quit_the_game_with_exit_code_0()
    {
        if (!WindowSmokeTests.HasDisplay)
        {
            output.WriteLine("No X display: the window key test needs one (run it under xvfb-run).");
            return;
        }
        using var keys = XKeys.Open(out string why);
        if (keys == null)
        {
            output.WriteLine("No key events can be sent: " + why);
            return;
        }

        string folder = Path.Combine(Path.GetTempPath(), "stompolis-keys-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string logFile = Path.Combine(folder, "stompolis.log");
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Program, "--data-dir", folder, "--scene", "1" }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            string Log() => File.Exists(logFile) ? File.ReadAllText(logFile) : "";

            // Waits for the game to say something; the window runs on real time, so the test must too.
            void Await(string line)
            {
                var watch = Stopwatch.StartNew();
                while (!Log().Contains(line))
                {
                    Assert.False(p.HasExited, $"the game ended before '{line}':\n{Log()}");
                    Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), $"no '{line}' in the log:\n{Log()}");
                    Thread.Sleep(50);
                }
            }

            // Pressed again until the game has seen it: the first frames of the window may not read keys yet.
            void PressUntil(ulong key, string line)
            {
                var watch = Stopwatch.StartNew();
                while (!Log().Contains(line))
                {
                    Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), $"no '{line}' after the key:\n{Log()}");
                    keys.Press(key);
                    for (int i = 0; i < 10 && !Log().Contains(line); i++) Thread.Sleep(50);
                }
            }

            Await("Total $ are:");
            // With no window manager the keys go to the window under the pointer: the stage in the
            // middle of the menu, where no control lies.
            keys.MovePointer(700, 300);
            PressUntil(XKeys.Space, "Splash skipped");
            PressUntil(XKeys.Down, "Focus: ShopButton");
            PressUntil(XKeys.Down, "Focus: SettingsButton");
            PressUntil(XKeys.Escape, "Question: Quit Stompolis?");
            PressUntil(XKeys.Left, "Focus: YesButton");
            keys.Press(XKeys.Return);
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not quit:\n" + Log());
            output.WriteLine(Log());
            Assert.Equal(0, p.ExitCode);
            string log = Log();
            Assert.Contains("Quit requested.", log);
            // The key that skipped the pre-splash did not reach the menu: no mode was chosen, no panel opened.
            Assert.DoesNotContain("Focus: MissionModeButton", log);
            string store = File.ReadAllText(Path.Combine(folder, "prefs.json"));
            Assert.Contains("\"WindowWidth\"", store);
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            output.WriteLine(await stdout + await stderr);
        }
    }

    [Fact]
    public async Task Closing_the_window_saves_the_store_and_exits_with_code_0()
    {
        if (!WindowSmokeTests.HasDisplay || IntPtr.Size != 8)
        {
            output.WriteLine("No X display (or not a 64-bit one): the window close test needs one (run it under xvfb-run).");
            return;
        }
        using var keys = XKeys.Open(out string why);
        if (keys == null)
        {
            output.WriteLine("No events can be sent: " + why);
            return;
        }
        string folder = Path.Combine(Path.GetTempPath(), "stompolis-close-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string logFile = Path.Combine(folder, "stompolis.log");
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Program, "--data-dir", folder, "--scene", "1", "--set", "TotalDollar=7" }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            string Log() => File.Exists(logFile) ? File.ReadAllText(logFile) : "";
            var watch = Stopwatch.StartNew();
            while (!Log().Contains("Total $ are:"))
            {
                Assert.False(p.HasExited, "the game ended early:\n" + Log());
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "the menu did not start:\n" + Log());
                Thread.Sleep(50);
            }
            Assert.True(keys.RequestClose("Stompolis"), "no window titled Stompolis");
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not close:\n" + Log());
            Assert.Equal(0, p.ExitCode);
            string store = File.ReadAllText(Path.Combine(folder, "prefs.json"));
            // What the menu wrote on its start and what the window keeps of itself are on disk.
            Assert.Contains("\"Dino2\"", store);
            Assert.Contains("\"WindowWidth\"", store);
            Assert.Contains("\"WindowFullscreen\"", store);
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            output.WriteLine(await stdout + await stderr);
        }
    }
}
