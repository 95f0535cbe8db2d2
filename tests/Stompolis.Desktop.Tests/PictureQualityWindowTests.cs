using Xunit.Abstractions;

namespace Stompolis.Desktop.Tests;

/// <summary>The level drawn in the window at each picture quality: the hero stays lit and coloured at low.</summary>
[Collection(WindowKeyTests.RealKeys)]
public class PictureQualityWindowTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("OFF")]
    [InlineData("ON")]
    public void The_hero_is_lit_and_green_at_low_and_high_quality(string graphics)
    {
        if (!WindowSmokeTests.HasDisplay)
        {
            output.WriteLine("No X display: the window test needs one (run it under xvfb-run).");
            return;
        }
        var run = WindowSmokeTests.Start(true, "--scene", "2", "--set", "CurrentDino=1", "--set", "Graphics=" + graphics,
            "--set", "Options.TypingSpeed=INSTANT", "--set", "PauseOnFocusLoss=OFF", "--frames", "400", "--press", "OKButton@1", "--screenshot", "{dir}/level.png");
        output.WriteLine(run.Output);
        Assert.Equal(0, run.ExitCode);
        var png = WindowSmokeTests.ReadShot(run.Folder, "level.png");

        // (Another window under the same display may take the focus: the level must not pause for it.)
        // The first dinosaur stands in the middle of the view at the start of level 1, its back to the camera.
        int dark = 0, green = 0, total = 0;
        double light = 0;
        for (int y = png.Height * 42 / 100; y < png.Height * 60 / 100; y += 2)
            for (int x = png.Width * 47 / 100; x < png.Width * 53 / 100; x += 2)
            {
                var (r, g, b) = png[x, y];
                double l = 0.2126 * r + 0.7152 * g + 0.0722 * b;
                light += l;
                total++;
                if (l < 45) dark++;
                if (g > r + 30 && g > b + 30) green++;
            }
        output.WriteLine($"hero box: mean light {light / total:F0}, near-black {dark} of {total}, green {green}");
        Assert.True(light / total > 90, $"the hero is dark: mean light {light / total:F0}");
        Assert.True(dark * 10 < total, $"{dark} of {total} of the hero's pixels are near-black");
        Assert.True(green * 2 > total, $"only {green} of {total} of the hero's pixels are green");
    }
}

/// <summary>The options' window mode, vsync and frame cap as the real window takes them.</summary>
[Collection(WindowKeyTests.RealKeys)]
public class WindowModeWindowTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("BORDERLESS FULLSCREEN", "OFF", "30", new[] { "Window: borderless fullscreen 1280x720", "Window: vsync off", "Window: at most 30 frames a second" }, 1280)]
    [InlineData("WINDOWED", "ON", "NONE", new[] { "Window: vsync on", "Window: no frame cap" }, 960)]
    public void The_stored_window_mode_vsync_and_frame_cap_reach_the_window(string mode, string vsync, string cap, string[] lines, int shotWidth)
    {
        if (!WindowSmokeTests.HasDisplay)
        {
            output.WriteLine("No X display: the window test needs one (run it under xvfb-run).");
            return;
        }
        // A window smaller than the screen (1280×720 under the test's display), so that borderless full screen shows in its size.
        var run = WindowSmokeTests.Start(true, "--scene", "1", "--set", "WindowWidth=960", "--set", "WindowHeight=540",
            "--set", "Options.WindowMode=" + mode, "--set", "Options.VSync=" + vsync, "--set", "Options.FrameCap=" + cap,
            "--set", "PauseOnFocusLoss=OFF", "--frames", "30", "--screenshot", "{dir}/shot.png");
        output.WriteLine(run.Output);
        Assert.Equal(0, run.ExitCode);
        var said = run.Output.Split('\n', StringSplitOptions.TrimEntries).Where(l => l.StartsWith("Window: ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(lines.OrderBy(l => l), said.OrderBy(l => l));
        Assert.Equal(shotWidth, WindowSmokeTests.ReadShot(run.Folder, "shot.png").Width);
    }
}
