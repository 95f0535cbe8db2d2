/*
 * Checks how command-line arguments become an Options object, and that the scripted keys and
 * presses among them drive a run. The parsing tests call Options.Parse and compare its fields, or
 * expect an OptionsException. Two tests go through RunHeadless instead, which runs the program in
 * this process and returns its exit code and log text, so they judge the run by its log lines. The
 * last test steps a PressScheduler and a HeadlessHost by hand, queuing what is due before it runs
 * each frame.
 */
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;

namespace Stompolis.Desktop.Tests;

public class OptionsTests
{
    [Fact]
    public void Every_flag_is_read()
    {
        var o = Options.Parse(["--data-dir", "/tmp/x", "--scene", "2", "--set", "UnLockedLevels=4", "--set", "GameMode=free",
            "--set", "Money=-30", "--frames", "300", "--screenshot", "shot.png", "--press", "OK@1.5", "--press", "Pause@0",
            "--autoplay"]);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal(2, o.Scene);
        // Each entry keeps the text as given, with its integer beside it when the text is one: "4"
        // gives 4, "-30" gives -30, and "free" gives null.
        Assert.Equal([new StoreEntry("UnLockedLevels", "4", 4), new StoreEntry("GameMode", "free", null), new StoreEntry("Money", "-30", -30)], o.Sets);
        Assert.Equal(300, o.Frames);
        Assert.Equal("shot.png", o.Screenshot);
        Assert.Equal([new ScheduledPress("OK", 1.5), new ScheduledPress("Pause", 0)], o.Presses);
        Assert.True(o.AutoPlay);
        Assert.False(o.Headless);
        Assert.Equal(300, o.FramesToRun);
    }

    [Fact]
    public void Key_actions_are_read_by_name_whatever_their_case()
    {
        var o = Options.Parse(["--key", "submit@1", "--key", "ShiftTab@2.5", "--key", "Bite@0", "--key", "cameraview@3"]);
        // The actions come back in their own spelling, not the one typed: "submit" is read as
        // "Submit" and "cameraview" as "CameraView".
        Assert.Equal([new ScheduledKey("Submit", 1), new ScheduledKey("ShiftTab", 2.5), new ScheduledKey("Bite", 0), new ScheduledKey("CameraView", 3)],
            o.Keys);
    }

    /// <summary>Runs the game headless in this process with a fresh data folder; returns the exit code and the log.</summary>
    private static (int Code, string Log) RunHeadless(params string[] args)
    {
        // A new folder for each call keeps one run's stored progress out of the next, which the
        // tests that count on a fresh store need.
        string folder = Path.Combine(Path.GetTempPath(), "stompolis-keys-" + Guid.NewGuid().ToString("N"));
        int code = GameProgram.Run(["--data-dir", folder, "--headless", .. args]);
        return (code, File.ReadAllText(Path.Combine(folder, "stompolis.log")));
    }

    [Fact]
    public void Five_enters_from_a_fresh_store_skip_the_pre_splash_and_reach_level_1()
    {
        // With no --frames the run lasts Options.DefaultHeadlessFrames, which must reach past the
        // last key at 5 s.
        var (code, log) = RunHeadless("--scene", "1", "--key", "Submit@1", "--key", "Submit@2", "--key", "Submit@3", "--key", "Submit@4",
            "--key", "Submit@5");
        Assert.Equal(0, code);
        Assert.Contains("Splash skipped", log);
        Assert.Contains("Game Mode ismission", log);
        Assert.Contains("Current Dino :1 Current Level1", log);
    }

    [Fact]
    public void Quit_and_yes_by_keys_end_a_headless_run_early_with_exit_code_0()
    {
        var (code, log) = RunHeadless("--scene", "1", "--frames", "6000", "--key", "Escape@1", "--key", "Escape@1.5", "--key", "Left@2",
            "--key", "Submit@2.5");
        Assert.Equal(0, code);
        Assert.Contains("Question: Quit Stompolis?", log);
        Assert.Contains("Quit requested.", log);
        // 150 frames in 2.5 s is 60 a second, so the run ended on the last key, far short of the
        // 6000 frames allowed.
        Assert.Contains("Quit after 150 frames headless (2.5 s", log);
    }

    [Fact]
    public void Defaults_start_scene_0_and_run_until_closed_or_600_frames_headless()
    {
        var window = Options.Parse([]);
        Assert.Equal(0, window.Scene);
        // A window has no frame limit of its own, which -1 stands for.
        Assert.Equal(-1, window.FramesToRun);
        var headless = Options.Parse(["--headless"]);
        Assert.Equal(Options.DefaultHeadlessFrames, headless.FramesToRun);
    }

    [Fact]
    public void A_press_name_may_hold_an_at_sign_and_a_value_may_hold_an_equals_sign()
    {
        // A press is split at its last @, giving "mail@home" and 2, while a setting is split at
        // its first =, giving "Title" and "a=b". The scene shows that a flag may also carry its
        // value after an equals sign.
        var o = Options.Parse(["--press", "mail@home@2", "--set", "Title=a=b", "--scene=1"]);
        Assert.Equal(new ScheduledPress("mail@home", 2), o.Presses[0]);
        Assert.Equal(new StoreEntry("Title", "a=b", null), o.Sets[0]);
        Assert.Equal(1, o.Scene);
    }

    /// <summary>
    /// Times must be finite and not negative; 1e400 is too large for a double and parses as
    /// infinity. A setting's value may be plain text, but a whole number outside the int range is
    /// refused, such as 2147483648, one above the largest int.
    /// </summary>
    [Theory]
    [InlineData("--scene")]
    [InlineData("--scene", "-1")]
    [InlineData("--scene", "two")]
    [InlineData("--frames", "0")]
    [InlineData("--set", "NoValue")]
    [InlineData("--set", "=5")]
    [InlineData("--press", "OK")]
    [InlineData("--press", "OK@")]
    [InlineData("--press", "@3")]
    [InlineData("--press", "OK@-1")]
    [InlineData("--press", "OK@soon")]
    [InlineData("--key", "Jump@1")]
    [InlineData("--key", "Submit")]
    [InlineData("--key", "Submit@-2")]
    [InlineData("--press", "OK@NaN")]
    [InlineData("--press", "OK@Infinity")]
    [InlineData("--press", "OK@1e400")]
    [InlineData("--key", "Submit@NaN")]
    [InlineData("--set", "TotalDollar=2147483648")]
    [InlineData("--set", "TotalDollar=-99999999999999999999")]
    [InlineData("--data-dir", " ")]
    [InlineData("--bogus")]
    [InlineData("--headless", "--screenshot", "a.png")]
    public void Bad_command_lines_are_refused_with_a_message(params string[] args)
    {
        // Assert.Throws accepts this exact type alone, so a FormatException escaping from a number
        // parser would fail the test.
        var e = Assert.Throws<OptionsException>(() => Options.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Fact]
    public void Help_names_every_flag_and_what_the_built_in_player_plays()
    {
        // The list is kept by hand: a new flag is checked here only once it is added.
        foreach (var flag in new[] { "--data-dir", "--scene", "--set", "--frames", "--screenshot", "--headless", "--press", "--key", "--autoplay", "--version", "--write-icon", "--help" })
            Assert.Contains(flag, Options.Usage);
        Assert.Contains("built-in player play the current level", Options.Usage);
    }

    [Fact]
    public void Scripted_presses_are_queued_in_the_first_frame_whose_clock_reaches_them()
    {
        var host = new HeadlessHost();
        int pressed = 0;
        double pressedAt = -1;
        host.NewScene("T", s =>
        {
            var b = s.Create("Go").AddComponent<Button>();
            b.AddListener(() =>
            {
                pressed++;
                pressedAt = host.Time.RealTime;
            });
        });
        var scheduler = new PressScheduler([new ScheduledPress("Go", 0.5)]);
        host.Time.TimeScale = 0; // a paused game still takes scripted presses
        for (int i = 0; i < 60; i++)
        {
            // The scheduler is given the clock as it will stand at the end of the coming frame, so
            // a press is queued before the frame that reaches its time, not one frame late.
            scheduler.QueueDue(host, host.Time.RealTime + host.FrameTime);
            host.RunFrame(host.FrameTime);
        }
        // The loop runs on after the press is due, so a press queued twice would show here as 2.
        Assert.Equal(1, pressed);
        // The small margin below 0.5 allows for rounding in a clock summed from frame times.
        Assert.InRange(pressedAt, 0.5 - 1e-6, 0.5 + host.FrameTime);
        Assert.Equal(0, scheduler.Pending);
    }
}
