using System.Diagnostics;
using Xunit.Abstractions;
using Stompolis.Engine.Services;

namespace Stompolis.Desktop.Tests;

/// <summary>
/// Runs the built game as a child process. The window tests need an X display (CI gives them
/// one through xvfb-run); without one they say so and stop.
/// </summary>
// Every test that opens a game window runs in one collection, one at a time: the key test types
// into whichever window has the focus and closes the window by its title.
[Collection(WindowKeyTests.RealKeys)]
public class WindowSmokeTests(ITestOutputHelper output)
{
    private static readonly string Program = Path.Combine(AppContext.BaseDirectory, "Stompolis.Desktop.dll");

    internal static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    internal sealed record Run(int ExitCode, string Output, string Folder, string Stderr = "");

    /// <summary>Runs the game built beside the tests, with a fresh data folder (<c>{dir}</c> in an argument names it).</summary>
    internal static Run Start(bool display, params string[] args) => StartProgram(null, display, args);

    /// <summary>Runs <paramref name="executable"/> (a published game) the same way; null runs the game built beside the tests.</summary>
    internal static Run StartProgram(string? executable, bool display, params string[] args) =>
        StartWith(executable, display, null, null, args);

    /// <summary>The same, with the fresh data folder prepared first and the environment changed.</summary>
    private static Run StartWith(string? executable, bool display, Action<string>? prepare, Dictionary<string, string>? environment,
        params string[] args)
    {
        string folder = Path.Combine(Path.GetTempPath(), "stompolis-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        prepare?.Invoke(folder);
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
        foreach (var (name, value) in environment ?? new()) info.Environment[name] = value;
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("The game did not finish its frames in two minutes.");
        }
        return new Run(p.ExitCode, stdout.Result + stderr.Result, folder, stderr.Result);
    }

    /// <summary>A screenshot the run left in its data folder.</summary>
    internal static Png ReadShot(string folder, string name) => Png.Read(Path.Combine(folder, name));

    private static bool Reddish((byte R, byte G, byte B) c) => c.R > 140 && c.G < 80 && c.B < 80;
    private static bool Bluish((byte R, byte G, byte B) c) => c.B > 150 && c.R < 80 && c.G < 110;

    private static void Near((byte R, byte G, byte B) actual, Engine.Rendering.Rgba expected, int tolerance = 12, string what = "")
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
        Near(png[60, 640], new Engine.Rendering.Rgba(255, 255, 255), 20, "picture");
        Near(png[60, 580], new Engine.Rendering.Rgba(141, 206, 117), 30, "the part of the picture that radial fill leaves out");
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

    /// <summary>
    /// What a player sees first: the title card's words on the dusk, before anything of the city;
    /// two thirds of a second on (at most 60 frames a second), the dinosaur stands behind the words.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(40, true)]
    public void The_title_card_is_the_first_thing_on_screen_and_the_dinosaur_shows_behind_it_next(int frames, bool dinosaur)
    {
        if (!HasDisplay)
        {
            output.WriteLine("No X display: the window smoke test needs one (run it under xvfb-run).");
            return;
        }
        var run = Start(true, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", "{dir}/shot.png");
        output.WriteLine(run.Output);
        Assert.Equal(0, run.ExitCode);
        var png = ReadShot(run.Folder, "shot.png");
        int title = 0, green = 0;
        for (int y = 0; y < png.Height; y += 2)
            for (int x = 0; x < png.Width; x += 2)
            {
                var (r, g, b) = png[x, y];
                if (r > 200 && g is > 100 and < 180 && b < 80) title++;
                if (g > 100 && g > r + 40 && g > b + 40) green++;
            }
        Assert.True(title > 1000, $"the title's letters: {title} pixels");
        Assert.True(dinosaur == green > 1000, $"the dinosaur's green: {green} pixels");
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

    /// <summary>Each bad command line or data folder: exit code 2 and one line that says what is wrong, no stack trace.</summary>
    [Theory]
    [InlineData("a file", "is a file or a device, not a folder")]
    [InlineData("a device", "is a file or a device, not a folder")]
    [InlineData("too long", "is too long a path")]
    [InlineData("a name too long", "a name in it is too long")]
    [InlineData("under a file", "cannot be made")]
    [InlineData("press at NaN", "--press needs a time in seconds, a finite number of at least 0, not 'NaN'")]
    [InlineData("press at infinity", "not 'Infinity'")]
    [InlineData("press before the start", "not '-0.5'")]
    [InlineData("an integer too large", "--set TotalDollar: 99999999999 is out of range for a stored integer")]
    [InlineData("an integer too small", "--set UnLockedLevels: -2147483649 is out of range")]
    public void A_bad_command_line_or_data_folder_ends_with_exit_code_2_and_one_line(string what, string line)
    {
        string dir = what switch
        {
            "a file" => "{dir}/plain",
            "a device" => "/dev/null",
            "too long" => "{dir}/" + string.Join('/', Enumerable.Repeat(new string('d', 200), 30)),
            "a name too long" => "{dir}/" + new string('n', 300),
            "under a file" => "{dir}/plain/inside",
            "a NUL in the path" => "{dir}/nul\0here",
            _ => "{dir}",
        };
        string[] extra = what switch
        {
            "press at NaN" => ["--press", "OK@NaN"],
            "press at infinity" => ["--press", "OK@Infinity"],
            "press before the start" => ["--press", "OK@-0.5"],
            "an integer too large" => ["--set", "TotalDollar=99999999999"],
            "an integer too small" => ["--set", "UnLockedLevels=-2147483649"],
            _ => [],
        };
        if (what == "a device" && !File.Exists("/dev/null")) return;
        var run = StartWith(null, false, folder => File.WriteAllText(Path.Combine(folder, "plain"), "x"), null,
            ["--headless", "--frames", "5", "--data-dir", dir, .. extra]);
        output.WriteLine(run.Output);
        Assert.Equal(2, run.ExitCode);
        var lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains(line, Assert.Single(lines));
        Assert.DoesNotContain(" at Stompolis", run.Output);
    }

    /// <summary>A folder where nothing can be saved: the run says so and ends with exit code 1.</summary>
    [Fact]
    public void A_folder_where_nothing_can_be_saved_is_said_and_the_run_ends_with_exit_code_1()
    {
        // A folder in the way of the temporary file makes every save fail, whoever runs the game.
        var run = StartWith(null, false, folder => Directory.CreateDirectory(Path.Combine(folder, "prefs.json.tmp")), null,
            "--headless", "--frames", "30", "--scene", "99", "--set", "TotalDollar=5");
        output.WriteLine(run.Output);
        Assert.True(run.ExitCode == 1, $"exit code {run.ExitCode}: {run.Output}");
        Assert.Contains("Progress can't be saved: ", run.Stderr);
        Assert.Contains("could not be saved", File.ReadAllText(Path.Combine(run.Folder, "stompolis.log")));
        Assert.False(File.Exists(Path.Combine(run.Folder, "prefs.json")));

        if (HasDisplay)
        {
            // In the window the notice stays at the foot of the screen, over whatever scene shows.
            var window = StartWith(null, true, folder => Directory.CreateDirectory(Path.Combine(folder, "prefs.json.tmp")), null,
                "--frames", "30", "--scene", "99", "--set", "TotalDollar=5", "--screenshot", "{dir}/shot.png");
            Assert.True(window.ExitCode == 1, $"exit code {window.ExitCode}: {window.Output}");
            var png = Png.Read(Path.Combine(window.Folder, "shot.png"));
            var notice = png[14, png.Height - 14];
            var clear = StartWith(null, true, null, null, "--frames", "30", "--scene", "99", "--screenshot", "{dir}/shot.png");
            var without = Png.Read(Path.Combine(clear.Folder, "shot.png"))[14, png.Height - 14];
            Assert.True(notice.R > notice.G + 50 && notice.R > notice.B + 50 && notice != without,
                $"no notice at the foot of the screen: {notice}, and {without} without it");
        }

        // Once the way is clear, the same run saves and ends well.
        Directory.Delete(Path.Combine(run.Folder, "prefs.json.tmp"));
        var again = StartWith(null, false, null, null, "--headless", "--frames", "30", "--scene", "99", "--set", "TotalDollar=5",
            "--data-dir", run.Folder);
        Assert.True(again.ExitCode == 0, $"exit code {again.ExitCode}: {again.Output}");
        Assert.DoesNotContain("can't be saved", again.Output);
    }

    [Fact]
    public void A_press_name_with_a_line_break_is_one_log_line()
    {
        var run = Start(false, "--headless", "--frames", "30", "--scene", "99", "--press", "Bogus\nError in frame: forged@0.1");
        Assert.Equal(0, run.ExitCode);
        var log = File.ReadAllLines(Path.Combine(run.Folder, "stompolis.log"));
        Assert.Contains("Press ignored: Bogus\\nError in frame: forged", log);
        Assert.DoesNotContain(log, l => l.StartsWith("Error in frame", StringComparison.Ordinal));
        Assert.DoesNotContain(run.Output.Split('\n'), l => l.StartsWith("Error in frame", StringComparison.Ordinal));
    }

    /// <summary>
    /// A driver that offers too old an OpenGL (Mesa told to offer 2.1, as on an old machine or a
    /// virtual one) refuses the renderer's context: the game says what it needs and what it found,
    /// in the terminal and the log, and ends with exit code 1 instead of crashing.
    /// </summary>
    [Fact]
    public void A_driver_that_refuses_the_OpenGL_context_is_told_and_the_run_ends_with_exit_code_1()
    {
        if (!HasDisplay)
        {
            output.WriteLine("No X display: the window test needs one (run it under xvfb-run).");
            return;
        }
        var run = StartWith(null, true, null, new() { ["MESA_GL_VERSION_OVERRIDE"] = "2.1" }, "--frames", "30");
        output.WriteLine(run.Output);
        if (run.ExitCode == 0 && !run.Output.Contains("Mesa", StringComparison.Ordinal))
        {
            output.WriteLine("Not a Mesa driver: it does not take MESA_GL_VERSION_OVERRIDE, so nothing refuses the context here.");
            return;
        }
        Assert.Equal(1, run.ExitCode);
        const string said = "This machine cannot run the Stompolis window: it needs OpenGL 3.3 (core profile)";
        Assert.Contains(said, run.Output);
        Assert.Contains(said, File.ReadAllText(Path.Combine(run.Folder, "stompolis.log")));
        Assert.DoesNotContain("Unhandled error", run.Output);
    }

    /// <summary>
    /// On an X display the OpenGL check is made inside the game with GLX, on a thread of its own:
    /// it makes the 3.3 core context the window will ask for and reads its version.
    /// </summary>
    [Fact]
    public async Task On_an_X_display_GLX_answers_the_OpenGL_check_from_another_thread()
    {
        if (!HasDisplay)
        {
            output.WriteLine("No X display: the check needs one (run it under xvfb-run).");
            return;
        }
        var answer = await Task.Run(GlxCheck.Run);
        GlxCheck.Release();
        Assert.NotNull(answer);
        Assert.Null(answer.Value.Refusal);
        var version = Assert.IsType<string>(answer.Value.Version);
        output.WriteLine(version);
        Assert.False(GlCheck.TooOld(version));
    }

    [Theory]
    [InlineData("4.5 (Core Profile) Mesa 22.3.6", null, null, "OpenGL: 4.5 (Core Profile) Mesa 22.3.6")]
    [InlineData("2.1 Mesa 22.3.6", null, "the graphics driver offers OpenGL 2.1 Mesa 22.3.6.", "OpenGL: 2.1 Mesa 22.3.6")]
    [InlineData(null, "GLX: Failed to create context: GLXBadFBConfig", "could not make such a context (GLX: Failed to create context: GLXBadFBConfig).", null)]
    [InlineData(null, null, null, null)]
    public void The_check_s_answer_is_told_in_the_log_and_a_refusal_to_the_player(string? version, string? refusal, string? told, string? logged)
    {
        var log = new MemoryLog();
        string? line = GlCheck.Report(new GlCheck.Answer(version, refusal), log);
        if (told == null) Assert.Null(line);
        else
        {
            Assert.StartsWith("This machine cannot run the Stompolis window: it needs OpenGL 3.3 (core profile)", line);
            Assert.Contains(told, line);
        }
        Assert.Equal(logged == null ? [] : [logged], log.Lines);
    }

    [Theory]
    [InlineData("4.5 (Core Profile) Mesa 22.3.6", false)]
    [InlineData("3.3.0 NVIDIA 535.1", false)]
    [InlineData("3.2.0 Build 1", true)]
    [InlineData("2.1 Mesa 22.3.6", true)]
    [InlineData("OpenGL ES 3.2", false)]
    public void An_OpenGL_version_below_3_3_is_too_old(string version, bool tooOld) =>
        Assert.Equal(tooOld, GlCheck.TooOld(version));
}
