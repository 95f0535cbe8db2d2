/*
 * Runs the game from the command line to the exit code. After parsing, the requests that need no
 * session (help, version, icon) are answered first; then a session is created and given to one of
 * three paths: a headless replay, a headless run of a set number of frames, or the window. The
 * OpenGL check is started before the session so that both proceed together, and its answer is
 * awaited only before the window opens. The session is closed before its errors and save result
 * are reported, because closing it does the last save.
 */
using System.Runtime.InteropServices;
using Stompolis.Desktop;
using Stompolis.Engine.Services;

// The value returned here becomes the exit code of the process.
return GameProgram.Run(args);

namespace Stompolis.Desktop
{
    public static class GameProgram
    {
        /// <summary>
        /// Gives 0 when done, 1 for a failure while running and 2 for input that cannot be used.
        /// The early returns inside the session's using block still close the session, but skip the
        /// summary printed after it.
        /// </summary>
        public static int Run(string[] args)
        {
            // Taken only when it is the sole argument, and before parsing, so the probe starts no
            // session and no further check.
            if (args is [GlCheck.ProbeArgument]) return GlCheck.Probe();
            Options options;
            try
            {
                options = Options.Parse(args);
            }
            catch (OptionsException e)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
            // Help comes before version and version before the icon when several are given; the
            // others are then ignored.
            if (options.Help)
            {
                Console.WriteLine(Options.Usage);
                return 0;
            }
            if (options.Version)
            {
                Console.WriteLine(Engine.Core.GameVersion.Text);
                return 0;
            }
            if (options.WriteIcon != null) return WriteIcon(options.WriteIcon);

            // The OpenGL check runs beside the session's start; the window waits for its answer.
            Task<GlCheck.Answer>? glCheck = null;
            // Stays null for a headless run or without a display, so neither touches the OpenGL
            // driver here.
            if (!options.Headless && GameWindow.HasDisplay())
            {
                // Before any other thread reads the environment: the driver reads it when the check loads it.
                ProcessEnvironment.PrepareForWindow();
                glCheck = Task.Run(GlCheck.Ask);
            }

            Session session;
            // Has a try of its own so that an option the session refuses ends with code 2; inside
            // the large try below, the general catch would turn it into 1.
            try
            {
                session = Session.Create(options);
            }
            catch (OptionsException e)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }

            try
            {
                // Declared outside the using block because the window is gone by the time the exit
                // code is chosen.
                bool screenshotFailed = false;
                using (session)
                {
                    // Returns the replay's own verdict as the exit code.
                    if (options.Headless && options.Replay != null) return ReplayHeadless(session, options.Replay);
                    if (options.Headless) RunHeadless(session);
                    else
                    {
                        // The first scene is built while the OpenGL check finishes and the window opens.
                        if (options.Replay == null && GameWindow.HasDisplay()) session.BuildFirstSceneAside();
                        // Caught below by the filter that asks for the display again, which prints
                        // this message alone instead of a stack trace.
                        if (!GameWindow.HasDisplay())
                            throw new InvalidOperationException("No display to open the window on: run with --headless, or under xvfb-run.");
                        // Tested before the window is made, so a missing library gives this
                        // explanation and not a load error from the first raylib call.
                        if (!CanLoadRaylib())
                        {
                            session.Host.Log.Write("The window needs the raylib 5.5 library (libraylib.so, raylib.dll or libraylib.dylib) "
                                                   + "beside the program or installed on this machine; --headless plays without it.");
                            return 1;
                        }
                        // Waits for the check started above, or runs it now if none was started.
                        // GetResult rethrows the check's own exception, not an AggregateException
                        // around it. Report gives null when the window can open, else the text of
                        // why it cannot.
                        if (GlCheck.Report(glCheck?.GetAwaiter().GetResult() ?? GlCheck.Ask(), session.Host.Log) is { } cannot)
                        {
                            // The log writes to the terminal too.
                            session.Host.Log.Write(cannot);
                            return 1;
                        }
                        Engine.Replay.RunRecording? replay = null;
                        if (options.Replay != null)
                        {
                            // LoadPlayable has already printed the reason, so only the code is
                            // left to give.
                            if (LoadPlayable(options.Replay) is not { } playable) return 2;
                            replay = playable;
                        }
                        // Disposed at the end of this block and so before the session, which it
                        // uses; ScreenshotFailed is read while it still exists.
                        using var window = new GameWindow(session);
                        window.Run(options.FramesToRun, options.Screenshot, replay, options.ReplaySpeed);
                        screenshotFailed = window.ScreenshotFailed;
                    }
                }
                // The last save ran when the session closed.
                if (session.Host.ErrorCount > 0)
                    Console.Error.WriteLine($"{session.Host.ErrorCount} error(s) were caught while the game ran; the last: {LogText.Quote(session.Host.LastError?.Message)}");
                if (session.SaveNotice is { } notice)
                    Console.Error.WriteLine($"{notice} ({LogText.Quote(session.Store?.FilePath)}); the progress of this run is lost.");
                // A failed screenshot gives 1 whatever the session's own code is.
                return screenshotFailed ? 1 : session.ExitCode;
            }
            catch (InvalidOperationException e) when (!options.Headless && !GameWindow.HasDisplay())
            {
                Console.Error.WriteLine(e.Message);
                return 1;
            }
            catch (Exception e)
            {
                // Prints the whole exception with its stack trace, unlike the expected failures
                // above, which print a message only.
                Console.Error.WriteLine($"Unhandled error: {e}");
                return 1;
            }
        }

        /// <summary>Whether the window library loads, found as the game's own calls would find it (beside the program, then the system's).</summary>
        private static bool CanLoadRaylib()
        {
            // Passing the binding's assembly makes the search follow that assembly's rules. The
            // handle is released at once, as only the answer is wanted.
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var handle)) return false;
            NativeLibrary.Free(handle);
            return true;
        }

        /// <summary>
        /// Gives 2 when the writer refuses the request with an OptionsException and 1 when the disk
        /// or its permissions do; other exceptions are not caught here.
        /// </summary>
        private static int WriteIcon(string path)
        {
            try
            {
                IconFiles.Write(path);
                Console.WriteLine($"Wrote {path}");
                return 0;
            }
            catch (OptionsException e)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"The icon could not be written to {path}: {e.Message}");
                return 1;
            }
        }

        /// <summary>
        /// Plays a recording back on the headless host, each frame with its recorded length, and
        /// says whether it reached the recorded end: 0 when it did, 1 when it diverged, 2 when the
        /// file is no recording this build can play.
        /// </summary>
        public static int ReplayHeadless(Session session, string path)
        {
            if (LoadPlayable(path) is not { } recording) return 2;
            var player = session.StartReplay(recording);
            using (player)
            {
                // Has to finish before Divergence, FramesPlayed and the totals are read, as they
                // describe the whole replay.
                player.PlayToEnd();
                var log = session.Host.Log;
                if (player.Divergence is { } d)
                {
                    log.Write(d.ToString());
                    return 1;
                }
                string end = recording.Outcome == Engine.Replay.RunOutcome.Left ? "where the run was left" : $"the recorded end ({recording.EndLine})";
                // Frame lengths are in seconds and shown in milliseconds: 1/60 s appears as 16.7.
                var lengths = recording.Frames.Select(f => f.Delta * 1000).ToList();
                // Min and Max throw on an empty list, so a recording without frames shows 0.0 for
                // both.
                log.Write($"Replay reached {end}: frame {player.FramesPlayed}, {player.Seconds:0.00} s (frames of {(lengths.Count > 0 ? lengths.Min() : 0):0.0} to {(lengths.Count > 0 ? lengths.Max() : 0):0.0} ms), dollars {player.Dollars} as recorded.");
                // Reaching the end does not force 0: the session's own code still counts.
                return session.ExitCode;
            }
        }

        /// <summary>The recording at <paramref name="path"/> when this version can play it; else null, with the reason on the terminal.</summary>
        private static Engine.Replay.RunRecording? LoadPlayable(string path)
        {
            try
            {
                var recording = Engine.Replay.RunRecording.Load(path);
                // A refusal is thrown into the catch below, so it is reported in the same form as
                // a damaged or unreadable file.
                if (Engine.Replay.RunPlayer.Refusal(recording, Engine.Core.GameVersion.Number) is { } refusal)
                    throw new Engine.Replay.RecordingException(refusal);
                return recording;
            }
            catch (Exception e) when (e is Engine.Replay.RecordingException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"{path}: {e.Message}");
                return null;
            }
        }

        /// <summary>Runs the frames on the headless host's fixed clock: no window, no sound device.</summary>
        public static void RunHeadless(Session session)
        {
            // The cast requires a session made with the headless option; another host would throw
            // here.
            var host = (Engine.Core.HeadlessHost)session.Host;
            session.Start();
            // At least 1 in headless mode: the number given, or the default of 600, which is ten
            // seconds at 1/60 s a frame.
            int frames = session.Options.FramesToRun;
            int ran = 0;
            // A request to quit is looked at before each frame, so the frame that raised it is
            // completed and counted. The counter lives outside the loop for the line logged
            // afterwards.
            for (; ran < frames && !host.QuitRequested; ran++) session.RunFrame(host.FrameTime);
            host.Log.Write(host.QuitRequested
                ? $"Quit after {ran} frames headless ({host.Time.RealTime:0.##} s on the fixed clock)."
                : $"Ran {frames} frames headless ({host.Time.RealTime:0.##} s on the fixed clock).");
        }
    }
}
