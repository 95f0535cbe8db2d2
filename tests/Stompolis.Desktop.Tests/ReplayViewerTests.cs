/*
 * Checks replays from recording to playback: that a recorded run plays back to the same end, and
 * which options and recordings are refused. The long test uses one data folder for two sessions in
 * turn; the first autoplays a mission until its recorder hands over the run, the second opens that
 * run in a viewer, steps it by hand and leaves. The order matters, since the dollars and the kept
 * run that the second session compares against were stored by the first. The other tests parse
 * command lines or start the program with a recording it must turn down.
 */
using Stompolis.Engine.Core;
using Stompolis.Engine.Replay;
using Stompolis.Game.Layout;

namespace Stompolis.Desktop.Tests;

public class ReplayViewerTests
{
    [Fact]
    public void A_run_recorded_by_a_session_plays_back_in_the_viewer_at_its_speeds_and_leaving_keeps_nothing()
    {
        string folder = Path.Combine(Path.GetTempPath(), "stompolis-viewer-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared outside the first session's block because the run outlives that session and
            // is played in the second.
            RunRecording run;
            var options = Options.Parse(["--data-dir", folder, "--scene", "2", "--set", "GameMode=mission", "--headless", "--autoplay"]);
            using (var session = Session.Create(options, TextWriter.Null))
            {
                var host = (HeadlessHost)session.Host;
                session.Start();
                RunRecording? done = null;
                session.Recorder.Finished += r => done = r;
                // The cap ends a run that never finishes; done then stays null and the type check
                // below fails instead of the test hanging.
                for (int i = 0; i < 12_000 && done == null; i++) session.RunFrame(host.FrameTime);
                run = Assert.IsType<RunRecording>(done);
                Assert.Equal(RunOutcome.Won, run.Outcome);
                // Kept in the data folder as the newest run and as level 1's best.
                Assert.Equal(run.RecordedUtc, Assert.Single(session.Replays.LastRuns()).Recording.RecordedUtc);
                Assert.NotNull(session.Replays.Best(1));
            }

            using (var session = Session.Create(Options.Parse(["--data-dir", folder, "--headless"]), TextWriter.Null))
            {
                var host = session.Host;
                session.Start();
                int dollars = host.Prefs.GetInt("TotalDollar");
                Assert.True(dollars > 0);
                var viewer = ReplayViewer.Open(session, run, speed: 2);
                // One recorded frame's length is the time step from here on, so the counts follow
                // the speed: at speed 2 one call plays two frames, and at index 0, half speed, the
                // first call plays none and the second plays one.
                float frame = run.Frames[0].Delta;

                viewer.Advance(frame);
                Assert.Equal(2, viewer.Player.FramesPlayed);
                viewer.SpeedIndex = 0;
                viewer.Advance(frame);
                Assert.Equal(2, viewer.Player.FramesPlayed);
                viewer.Advance(frame);
                Assert.Equal(3, viewer.Player.FramesPlayed);
                viewer.Paused = true;
                // A whole second passes while paused and no frame is played; StepOnce still moves
                // on by exactly one, from 3 to 4.
                viewer.Advance(1);
                Assert.Equal(3, viewer.Player.FramesPlayed);
                viewer.StepOnce();
                Assert.Equal(4, viewer.Player.FramesPlayed);
                viewer.Paused = false;
                viewer.SpeedIndex = 3;
                while (!viewer.Player.IsFinished) viewer.Advance(frame);

                Assert.True(viewer.Player.ReachedEnd, viewer.Player.Divergence?.ToString());
                Assert.Equal(run.EndLine, viewer.Player.EndLine);
                Assert.Contains("Ended: " + run.EndLine, viewer.Status);
                viewer.Leave();
                Assert.Equal(SceneIndex.MainMenu, host.Scene?.BuildIndex);
                Assert.False(session.Prefs.IsPlayingBack);
                // The replay won level 1 and earned dollars again, in its scratch store only.
                Assert.Equal(dollars, host.Prefs.GetInt("TotalDollar"));
                // Still the single run the first session stored: playing it back to a win did not
                // add another.
                Assert.Single(session.Replays.LastRuns());
            }
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("--autoplay")]
    [InlineData("--press", "OK@1")]
    [InlineData("--set", "TotalDollar=5")]
    [InlineData("--record", "again.stomprun")]
    public void A_replay_plays_only_what_was_recorded_so_input_or_store_options_beside_it_are_refused(params string[] extra)
    {
        // The row's words are spread onto the end of the command line, so extra[0] is the option
        // itself and the one the message has to name.
        var e = Assert.Throws<OptionsException>(() => Options.Parse(["--replay", "run.stomprun", "--headless", .. extra]));
        Assert.Equal($"--replay plays the recorded input and store entries; it cannot be used with {extra[0]}.", e.Message);
    }

    [Theory]
    [InlineData("0.5", 0.5f)]
    [InlineData("4", 4f)]
    public void The_replay_speed_is_one_of_the_four(string text, float speed)
    {
        Assert.Equal(speed, Options.Parse(["--replay", "run.stomprun", "--replay-speed", text]).ReplaySpeed);
        Assert.Throws<OptionsException>(() => Options.Parse(["--replay-speed", "3"]));
    }

    [Fact]
    public void A_headless_replay_of_a_recording_from_another_version_is_refused_with_exit_code_2_and_stores_nothing()
    {
        string folder = Path.Combine(Path.GetTempPath(), "stompolis-refuse-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(folder);
            string file = Path.Combine(folder, "old" + RunRecording.FileExtension);
            new RunRecording { GameVersion = "0.0.1", BuildIndex = SceneIndex.Level, Level = 1, Frames = { new RecordedFrame { Delta = 1f / 60 } } }.Save(file);
            // Kept apart from the recording's own folder, so what is looked for below can only
            // have come from the program's run.
            string data = Path.Combine(folder, "data");

            Assert.Equal(2, GameProgram.Run(["--data-dir", data, "--headless", "--replay", file]));

            // Refused before the first scene: the store was never written, no run was kept.
            Assert.False(File.Exists(Path.Combine(data, "prefs.json")));
            Assert.False(Directory.Exists(Path.Combine(data, ReplayLibrary.FolderName)));
            // The exit code does not say why, so the wording is checked by asking for the refusal
            // of the same file, loaded again.
            Assert.Contains("made by version 0.0.1 of the game; this is version " + GameVersion.Number, RunPlayer.Refusal(RunRecording.Load(file), GameVersion.Number));
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
