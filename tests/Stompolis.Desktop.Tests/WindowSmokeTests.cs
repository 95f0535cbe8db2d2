using System.Diagnostics;
using Xunit.Abstractions;

namespace Stompolis.Desktop.Tests;

/// <summary>
/// Runs the built game as a child process. The window tests need an X display (CI gives them
/// one through xvfb-run); without one they say so and stop.
/// </summary>
public class WindowSmokeTests(ITestOutputHelper output)
{
    private static readonly string Program = Path.Combine(AppContext.BaseDirectory, "Stompolis.Desktop.dll");

    internal static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    internal sealed record Run(int ExitCode, string Output, string Folder);

    /// <summary>Runs the game built beside the tests, with a fresh data folder (<c>{dir}</c> in an argument names it).</summary>
    internal static Run Start(bool display, params string[] args) => StartProgram(null, display, args);

    /// <summary>Runs <paramref name="executable"/> (a published game) the same way; null runs the game built beside the tests.</summary>
    internal static Run StartProgram(string? executable, bool display, params string[] args)
    {
        string folder = Path.Combine(Path.GetTempPath(), "stompolis-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var info = new ProcessStartInfo(executable ?? Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (executable == null) info.ArgumentList.Add(Program);
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(folder);
        foreach (var a in args) info.ArgumentList.Add(a.Replace("{dir}", folder));
        if (!display)
        {
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("WAYLAND_DISPLAY");
        }
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("The game did not finish its frames in two minutes.");
        }
        return new Run(p.ExitCode, stdout.Result + stderr.Result, folder);
    }

    private static bool Reddish((byte R, byte G, byte B) c) => c.R > 140 && c.G < 80 && c.B < 80;
    private static bool Bluish((byte R, byte G, byte B) c) => c.B > 150 && c.R < 80 && c.G < 110;

    private static void Near((byte R, byte G, byte B) actual, Engine.Rgba expected, int tolerance = 12, string what = "")
    {
        Assert.True(Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance
                    && Math.Abs(actual.B - expected.B) <= tolerance,
            $"{what}: expected about {expected}, found {actual}");
    }

    [Fact]
    public void The_test_scene_shows_its_shapes_and_interface_and_takes_a_scripted_click()
    {
        if (!HasDisplay)
        {
            output.WriteLine("No X display: the window smoke test needs one (run it under xvfb-run).");
            return;
        }
        var run = Start(true, TestSceneRun);
        output.WriteLine(run.Output);
        AssertTestSceneRun(run);
    }

    /// <summary>The window's test scene for three seconds, a screenshot and two scripted presses.</summary>
    internal static readonly string[] TestSceneRun =
        ["--scene", "99", "--frames", "180", "--screenshot", "{dir}/shot.png", "--press", "PressMe@1", "--press", "Locked@1.2"];

    /// <summary>What a run of <see cref="TestSceneRun"/> must show: the presses logged, every shape and control where it stands.</summary>
    internal static void AssertTestSceneRun(Run run)
    {
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("PressMe pressed", run.Output);
        Assert.Contains("Press ignored: Locked", run.Output);
        Assert.DoesNotContain("Locked pressed", run.Output);

        var png = Png.Read(Path.Combine(run.Folder, "shot.png"));
        Assert.Equal((1280, 720), (png.Width, png.Height));

        var colours = new HashSet<(byte, byte, byte)>();
        int redLeft = 0, redRight = 0, blueLeft = 0, blueRight = 0;
        for (int y = 120; y < 560; y += 2)
            for (int x = 0; x < png.Width; x += 2)
            {
                var c = png[x, y];
                colours.Add(c);
                if (Reddish(c)) { if (x < 640) redLeft++; else redRight++; }
                if (Bluish(c)) { if (x < 640) blueLeft++; else blueRight++; }
            }
        Assert.True(colours.Count > 20, $"only {colours.Count} colours: the view looks flat");
        // The red box stands at +X and the blue one at -X: +X must be the right of the screen.
        Assert.True(redRight > 1000 && redLeft == 0, $"red pixels left {redLeft}, right {redRight}");
        Assert.True(blueLeft > 1000 && blueRight == 0, $"blue pixels left {blueLeft}, right {blueRight}");
        Assert.True(Reddish(png[845, 370]), $"the red box is not where it stands: {png[845, 370]}");
        Assert.True(Bluish(png[435, 370]), $"the blue box is not where it stands: {png[435, 370]}");

        Near(png[40, 100], TestScene.InfoColor, what: "info panel");
        Near(png[1200, 65], TestScene.StatusAfter, what: "status panel after the click");
        Near(png[515, 615], TestScene.ButtonColor, what: "button");
        Near(png[60, 640], new Engine.Rgba(255, 255, 255), 20, "picture");
        Near(png[60, 580], new Engine.Rgba(141, 206, 117), 30, "the part of the picture that radial fill leaves out");
    }

    [Fact]
    public void The_game_starts_and_draws_its_first_scene()
    {
        if (!HasDisplay)
        {
            output.WriteLine("No X display: the window smoke test needs one (run it under xvfb-run).");
            return;
        }
        var run = Start(true, "--frames", "120", "--screenshot", "{dir}/shot.png");
        output.WriteLine(run.Output);
        Assert.Equal(0, run.ExitCode);
        var png = Png.Read(Path.Combine(run.Folder, "shot.png"));
        var colours = new HashSet<(byte, byte, byte)>();
        for (int y = 0; y < png.Height; y += 4)
            for (int x = 0; x < png.Width; x += 4)
                colours.Add(png[x, y]);
        Assert.True(colours.Count > 3, $"only {colours.Count} colours: nothing was drawn");
    }

    [Fact]
    public void A_headless_run_needs_no_display_and_keeps_its_store()
    {
        var run = Start(false, "--headless", "--frames", "300", "--scene", "99", "--set", "UnLockedLevels=4",
            "--set", "GameMode=free", "--press", "PressMe@2");
        output.WriteLine(run.Output);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("PressMe pressed", run.Output);
        Assert.Contains("Ran 300 frames headless (5 s on the fixed clock).", run.Output);
        string store = File.ReadAllText(Path.Combine(run.Folder, "prefs.json"));
        Assert.Contains("\"UnLockedLevels\"", store);
        Assert.Contains("\"free\"", store);
        Assert.True(File.Exists(Path.Combine(run.Folder, "stompolis.log")));
    }

    [Fact]
    public void Without_a_display_the_window_says_so_and_fails_cleanly()
    {
        var run = Start(false, "--frames", "10");
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("No display", run.Output);
    }

    [Theory]
    [InlineData(2, "--frames", "zero")]
    [InlineData(2, "--scene", "42", "--headless")]
    [InlineData(0, "--help")]
    public void The_exit_code_tells_how_the_run_went(int expected, params string[] args)
    {
        var run = Start(false, args);
        Assert.Equal(expected, run.ExitCode);
        if (expected == 0) Assert.Contains("--press NAME@SECONDS", run.Output);
    }
}
