using Stompolis.Engine.Core;
using Xunit.Abstractions;

namespace Stompolis.Desktop.Tests;

/// <summary>
/// The released program, trimmed and single-file, started as a player starts it. These run when
/// STOMPOLIS_PUBLISHED_GAME names the unpacked program (CI publishes the Linux build and sets it);
/// otherwise they say so and stop.
/// </summary>
// Every test that opens a game window runs in one collection, one at a time: the key test types
// into whichever window has the focus and closes the window by its title.
[Collection(WindowKeyTests.RealKeys)]
public class PublishedBuildTests(ITestOutputHelper output)
{
    private static readonly string? Game = Environment.GetEnvironmentVariable("STOMPOLIS_PUBLISHED_GAME");

    private bool Skip(bool needsDisplay)
    {
        if (string.IsNullOrEmpty(Game))
        {
            output.WriteLine("STOMPOLIS_PUBLISHED_GAME is not set: no published build to try (.ci/run makes one).");
            return true;
        }
        Assert.True(File.Exists(Game), $"STOMPOLIS_PUBLISHED_GAME names {Game}, which does not exist");
        if (needsDisplay && !WindowSmokeTests.HasDisplay)
        {
            output.WriteLine("No X display: the window test needs one (run it under xvfb-run).");
            return true;
        }
        return false;
    }

    [Fact]
    public void The_published_game_tells_its_version_and_plays_headless()
    {
        if (Skip(needsDisplay: false)) return;
        var version = WindowSmokeTests.StartProgram(Game, false, "--version");
        Assert.Equal(0, version.ExitCode);
        Assert.Equal(GameVersion.Text, version.Output.Trim());

        var run = WindowSmokeTests.StartProgram(Game, false, "--headless", "--frames", "300");
        output.WriteLine(run.Output);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("Ran 300 frames headless", run.Output);
    }

    [Fact]
    public void The_published_game_draws_the_window_test_scene_as_the_built_one_does()
    {
        if (Skip(needsDisplay: true)) return;
        var run = WindowSmokeTests.StartProgram(Game, true, WindowSmokeTests.TestSceneRun);
        output.WriteLine(run.Output);
        WindowSmokeTests.AssertTestSceneRun(run);
    }

    [Fact]
    public void Without_its_raylib_library_the_published_game_says_what_it_misses()
    {
        if (Skip(needsDisplay: true)) return;
        // The program and its assets alone, as on a platform for which no raylib library is packed.
        string folder = Path.Combine(Path.GetTempPath(), "stompolis-no-raylib-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string game = Path.Combine(folder, Path.GetFileName(Game!));
        File.Copy(Game!, game);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(game, File.GetUnixFileMode(Game!));
        var run = WindowSmokeTests.StartProgram(game, true, "--frames", "10");
        output.WriteLine(run.Output);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("The window needs the raylib 5.5 library", run.Output);
        Assert.DoesNotContain("Unhandled error", run.Output);

        var headless = WindowSmokeTests.StartProgram(game, false, "--headless", "--frames", "60");
        Assert.Equal(0, headless.ExitCode);
    }
}
