/*
 * Checks that a played run can be recorded, stored and replayed frame by frame, and that altered,
 * cut-off or other versions' recordings are turned away. ReplayRun supplies the scene: Record
 * plays it on a HeadlessHost under a RunRecorder, and RoundTrip passes the result through bytes.
 * Tests hand that recording to a RunPlayer on a fresh host from NewHost, calling Start with a game
 * version before PlayToEnd. Recorder and player see the scene through the same ProbeFor, so their
 * checksums compare like with like. Further tests cover the store, the replay library, seeded
 * random numbers and the frame tape.
 */
using System.Globalization;
using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Physics;
using Stompolis.Engine.Replay;
using Stompolis.Engine.Services;

namespace Stompolis.Engine.Tests;

/// <summary>
/// A small run to record: a walker steered by the rig's axes, sped up while "Bite" is held and
/// lifted by a "Jump" press, two buttons of the same name that add different boosts, one random
/// sideways step at 0.8 s of game time, a crate falling on the ground beside it; the speed comes
/// from the store, the run pays coins into it, and it is won once the walker has gone 9 m.
/// </summary>
internal sealed class ReplayRun
{
    /// <summary>
    /// Ties three places together: the catalog entry, the scene Record loads and the check in
    /// ProbeFor. If they differed, ProbeFor would return null and there would be no run to follow.
    /// </summary>
    public const int BuildIndex = 7;
    public const string Version = "1.2.3";

    /// <summary>
    /// Its state depends only on the input, the store, the host's random numbers and the game
    /// clock, which is what makes an exact replay possible. Reading anything else here, such as the
    /// wall clock, would make replays diverge.
    /// </summary>
    public sealed class Walker : Behaviour
    {
        public float Speed;
        public int Boost;
        public bool Stepped, Over;
        public SceneObject? Crate;

        /// <summary>
        /// The store holds tenths, so 20 becomes 2 units per second. Reading it at creation makes
        /// "Speed" the first entry in the recording's store, ahead of "Coins".
        /// </summary>
        protected internal override void OnCreate() => Speed = Prefs.GetInt("Speed") / 10f;

        protected internal override void OnPhysicsStep()
        {
            if (Over) return;
            var input = Host.Input;
            // Holding "Bite" doubles the stored speed but not the boost: with a speed of 2 and a
            // boost of 11 this gives 2 * 2 + 1.1 = 5.1.
            float speed = Speed * (input.IsHeld("Bite") ? 2 : 1) + Boost * 0.1f;
            var move = new Vector3(input.GetAxis(InputRig.Horizontal), 0, input.GetAxis(InputRig.Vertical)) * speed * Time.DeltaTime;
            Transform.Position += move;
            // Stepped keeps this to one draw from the random numbers per run. A different seed
            // therefore shows up first as a different X position from this moment on.
            if (!Stepped && Time.Time >= 0.8)
            {
                Stepped = true;
                Transform.Position += new Vector3(Host.Random.Range(-1f, 1f), 0, 0);
            }
            if (Transform.Position.Z >= 9)
            {
                // Set before the payment, so that later physics steps return at the top and the
                // coins are paid once.
                Over = true;
                // Paid before the line below is written, so whoever reacts to that line already
                // finds 105 in the store. This also reads "Coins" a second time, which must not
                // end up in the recorded start values.
                Prefs.SetInt("Coins", Prefs.GetInt("Coins") + 5);
                // The start of this text is what OutcomeOf looks for. The invariant culture keeps
                // the decimal point the same on every machine, as the whole line is compared
                // between recording and replay.
                Log.Write("Run won at " + Time.Time.ToString("0.00", CultureInfo.InvariantCulture));
            }
        }

        protected internal override void OnFrame()
        {
            // Handled per frame and not per physics step, because a long frame holds two physics
            // steps and one press could then lift the walker twice. The walker has no rigid body,
            // so the height stays in its position and in the checksum.
            if (Host.Input.WasPressed("Jump")) Transform.Position += Vector3.UnitY * 0.25f;
        }
    }

    /// <summary>
    /// Inside ReplayRun this name hides the namespace's other Probe, the behaviour that writes a
    /// journal. It holds no state of its own: each property is a constant or is read live from the
    /// walker or its host's store.
    /// </summary>
    public sealed class Probe(Walker walker) : IRunProbe
    {
        public int Level => 1;
        public int Character => 3;
        public bool IsOver => walker.Over;
        public int Dollars => walker.Host.Prefs.GetInt("Coins");
        public float SecondsLeft => 0;

        /// <summary>
        /// Dollars are left out of the sum, so a wrong amount passes each checksum and has to be
        /// caught by the comparison at the end of the run.
        /// </summary>
        public uint Checksum()
        {
            // The qualified name is needed because plain Checksum means this method here.
            var sum = Engine.Replay.Checksum.Start();
            sum.Add(walker.Transform.Position);
            sum.Add(walker.Boost);
            // The crate brings the physics simulation into the sum, not just the walker's own
            // arithmetic.
            if (walker.Crate != null) sum.Add(walker.Crate.Transform.Position);
            return sum.Value;
        }

        /// <summary>
        /// Null means that the line does not end the run. The comparison is ordinal, so it does not
        /// depend on the culture.
        /// </summary>
        public RunOutcome? OutcomeOf(string line) => line.StartsWith("Run won", StringComparison.Ordinal) ? RunOutcome.Won : null;
    }

    /// <summary>
    /// Gives null for a scene with another build index and for one without a walker, so such scenes
    /// offer no run to record or replay.
    /// </summary>
    public static IRunProbe? ProbeFor(Scene scene) =>
        scene.BuildIndex == BuildIndex && scene.FindComponent<Walker>() is { } w ? new Probe(w) : null;

    public static SceneCatalog Catalog() => new SceneCatalog().Add(BuildIndex, "Run", Build);

    /// <summary>
    /// Creation order matters: the two buttons share a name, so a recorded press tells them apart
    /// by position, 0 for the boost of 1 and 1 for the boost of 10.
    /// </summary>
    private static void Build(Scene scene)
    {
        var walker = scene.Create("Walker").AddComponent<Walker>();
        var ground = scene.Create("Ground");
        // With a height of 1 and its centre at -0.5, the top of the ground lies at 0. The crate's
        // underside starts at 1.5, so it falls for a while as the run goes on.
        ground.Transform.Position = new Vector3(3, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(4, 1, 4);
        var crate = scene.Create("Crate");
        crate.Transform.Position = new Vector3(3, 2, 0);
        crate.AddComponent<BoxCollider>().Size = Vector3.One;
        crate.AddComponent<RigidBody>().IsKinematic = false;
        walker.Crate = crate;
        // Different amounts let the total tell which presses arrived: 11 means both, 1 means that
        // the second button's click was lost.
        int[] boosts = [1, 10];
        // Each pass of a foreach has its own b, so each listener keeps its own amount.
        foreach (int b in boosts)
            scene.Create("Boost").AddComponent<Button>().AddListener(() => walker.Boost += b);
    }

    /// <summary>A host as the game makes one: the store and the log the recorder and the player stand behind.</summary>
    public static (HeadlessHost Host, RunPreferences Prefs, ObservedLog Log, MemoryPreferences Lasting) NewHost(int speed = 20)
    {
        // Returned beside the wrapping store so that a test can look underneath it and see what a
        // replay really left behind.
        var lasting = new MemoryPreferences();
        lasting.SetInt("Speed", speed);
        lasting.SetInt("Coins", 100);
        var prefs = new RunPreferences(lasting);
        var log = new ObservedLog(new MemoryLog());
        var host = new HeadlessHost(Catalog(), prefs, log) { RethrowErrors = true, SceneSeed = 42 };
        return (host, prefs, log, lasting);
    }

    /// <summary>Frames of uneven length, as a window gives them.</summary>
    public static float DeltaOf(int frame) => frame % 7 == 3 ? 0.05f : frame % 3 == 0 ? 1f / 30 : 1f / 60 + frame % 5 * 0.001f;

    /// <summary>
    /// Plays the run by hand as a player would: steers, holds and presses, clicks the second
    /// "Boost" and presses the first by name; returns its recording.
    /// </summary>
    public static (RunRecording Recording, HeadlessHost Host) Record()
    {
        var (host, prefs, log, _) = NewHost();
        RunRecording? done = null;
        // Created before the scene is loaded, because the walker reads its speed during creation
        // and that read belongs to the recording.
        using var recorder = new RunRecorder(host, prefs, ProbeFor, Version, Version + "+abc", log);
        recorder.Finished += r => done = r;
        // Declared outside the loop because the handler below captures it: the handler reads the
        // current value whenever the host raises InputPhase.
        int frame = 0;
        host.InputPhase += scene =>
        {
            // A click on the second of the two same-named buttons.
            if (frame == 20) host.PressControl(scene.AllObjects.Where(o => o.Name == "Boost").ElementAt(1).GetComponent<Button>()!);
        };
        host.LoadSceneNow(BuildIndex);
        // Finished sets done from within RunFrame, which ends the loop. The limit of 2000 turns a
        // run that never ends into a failed assertion instead of a hang.
        for (; frame < 2000 && done == null; frame++)
        {
            var rig = host.Input;
            rig.SetAxis(InputRig.Horizontal, frame < 30 ? 0.5f : frame < 60 ? -0.25f : 0);
            rig.SetAxis(InputRig.Vertical, frame < 10 ? 0 : 1);
            // The walker ignores this axis. It cycles through 0, 0.1, 0.2 and 0.3 so that the
            // recording also has to carry an axis the scene does not read.
            rig.SetAxis(InputRig.MouseX, frame % 4 * 0.1f);
            rig.SetHeld("Bite", frame is >= 40 and < 50);
            if (frame == 15) rig.PressAction("Jump");
            if (frame == 16) rig.PressAny();
            // Focus is away for frames 33, 34 and 35, which the recording test looks for by index.
            host.HasFocus = frame is < 33 or > 35;
            rig.LastDevice = frame < 50 ? InputDevice.Keyboard : InputDevice.Gamepad;
            // A press by name is recorded with index -1 and reaches the first "Boost", while the
            // click at frame 20 is recorded with index 1.
            if (frame == 25) host.QueuePress("Boost");
            // No control has this name. The press must still be recorded, and the replay must
            // answer it with the same log lines.
            if (frame == 26) host.QueuePress("NoSuchControl");
            host.RunFrame(DeltaOf(frame));
        }
        Assert.NotNull(done);
        return (done!, host);
    }

    /// <summary>
    /// The result is a separate object, so tests can damage it and still compare with the untouched
    /// recording.
    /// </summary>
    public static RunRecording RoundTrip(RunRecording r)
    {
        using var ms = new MemoryStream();
        r.Write(ms);
        // Writing leaves the position at the end of the stream, where Read would find nothing.
        ms.Position = 0;
        return RunRecording.Read(ms);
    }
}

public class ReplayTests
{
    [Fact]
    public void A_recording_keeps_the_start_every_frame_and_the_end_and_reads_back_the_same()
    {
        var (rec, host) = ReplayRun.Record();

        Assert.Equal(RunOutcome.Won, rec.Outcome);
        Assert.StartsWith("Run won at ", rec.EndLine);
        Assert.Equal(105, rec.Dollars);
        Assert.Equal(100, rec.StartDollars);
        Assert.Equal(42ul, rec.Seed);
        Assert.Equal((1, 3, ReplayRun.BuildIndex, "1.2.3", "1.2.3+abc"), (rec.Level, rec.Character, rec.BuildIndex, rec.GameVersion, rec.BuildLabel));
        // What the run read from before it: the speed at creation and the coins at its start;
        // "Coins" was read again after the run wrote it, which is not part of its start.
        Assert.Equal([new StoreValue("Speed", 20, null), new StoreValue("Coins", 100, null)], rec.Store);
        // A checkpoint every whole second of the run, and one at its end.
        Assert.Equal(rec.Frames.Count, rec.Checkpoints[^1].Frame);
        // Works out the checkpoints independently from the recorded frame lengths. A checkpoint's
        // number counts the frames played, so it is one more than the index of the last one: the
        // sum first passes 1 s at index 36, about 1.011 s, which gives 37.
        var expected = new List<int>();
        double t = 0;
        for (int i = 0, next = 1; i < rec.Frames.Count; i++)
        {
            t += rec.Frames[i].Delta;
            // The small tolerance absorbs rounding in the summed lengths. The last frame gets past
            // this line whatever its time, as the end of the run has a checkpoint too.
            if (t < next - 1e-5 && i < rec.Frames.Count - 1) continue;
            expected.Add(i + 1);
            while (next <= t + 1e-5) next++;
        }
        // Guards the comparison below: a very short run would have just its end checkpoint and
        // would prove little about the whole seconds.
        Assert.True(rec.Seconds > 3, "the run lasts some seconds");
        Assert.Equal(expected, rec.Checkpoints.Select(c => c.Frame));
        Assert.Equal(ReplayRun.DeltaOf(0), rec.Frames[0].Delta);
        Assert.Equal([new RecordedPress("Boost", 1)], rec.Frames[20].Presses);
        Assert.Equal([new RecordedPress("Boost", -1)], rec.Frames[25].Presses);
        Assert.Equal([new RecordedPress("NoSuchControl", -1)], rec.Frames[26].Presses);
        Assert.Equal(["Jump"], rec.Frames[15].Actions);
        Assert.Equal(["Bite"], rec.Frames[45].Held);
        Assert.Empty(rec.Frames[50].Held);
        // Pairs each frame with its index and keeps the indexes where the flag is set, so a flag
        // that stuck for a second frame would fail as well as a missing one.
        Assert.Equal([16], rec.Frames.Select((f, i) => (f, i)).Where(x => x.f.Any).Select(x => x.i));
        Assert.Equal([33, 34, 35], rec.Frames.Select((f, i) => (f, i)).Where(x => !x.f.Focus).Select(x => x.i));
        Assert.Equal(InputDevice.Gamepad, rec.Frames[^1].Device);

        var back = ReplayRun.RoundTrip(rec);

        Assert.Equal((rec.GameVersion, rec.BuildLabel, rec.BuildIndex, rec.Level, rec.Character, rec.Seed, rec.Clock, rec.RecordedUtc),
            (back.GameVersion, back.BuildLabel, back.BuildIndex, back.Level, back.Character, back.Seed, back.Clock, back.RecordedUtc));
        Assert.Equal((rec.Outcome, rec.EndLine, rec.Dollars, rec.StartDollars, rec.SecondsLeft), (back.Outcome, back.EndLine, back.Dollars, back.StartDollars, back.SecondsLeft));
        Assert.Equal(rec.Store, back.Store);
        Assert.Equal(rec.AxisNames, back.AxisNames);
        Assert.Equal(rec.Checkpoints, back.Checkpoints);
        Assert.Equal(rec.Frames.Count, back.Frames.Count);
        // Compared field by field, since the frames hold arrays and Assert.Equal compares those by
        // content. The lengths must match exactly, because a rounded one would shift the replayed
        // physics.
        for (int i = 0; i < rec.Frames.Count; i++)
        {
            var (a, b) = (rec.Frames[i], back.Frames[i]);
            Assert.Equal(a.Delta, b.Delta);
            Assert.Equal(a.Axes, b.Axes);
            Assert.Equal(a.Actions, b.Actions);
            Assert.Equal(a.Held, b.Held);
            Assert.Equal(a.Presses, b.Presses);
            Assert.Equal((a.Focus, a.Any, a.Device), (b.Focus, b.Any, b.Device));
        }
        Assert.Equal(0, host.ErrorCount);
    }

    [Fact]
    public void A_replay_on_a_fresh_host_reproduces_the_run_exactly_and_stores_nothing()
    {
        var (rec, recordedHost) = ReplayRun.Record();
        // Starts at the ignored press of frame 26 and leaves out what each host logged earlier.
        // From there on both logs must agree line by line.
        var recordedLog = recordedHost.LogLines.SkipWhile(l => !l.StartsWith("Press ignored", StringComparison.Ordinal)).ToList();
        // The player's own store now says something else: the replay must not care.
        var (host, prefs, log, lasting) = ReplayRun.NewHost(speed: 35);
        using var player = new RunPlayer(host, ReplayRun.RoundTrip(rec), prefs, ReplayRun.ProbeFor, log);

        player.Start(ReplayRun.Version);
        player.PlayToEnd();

        Assert.Null(player.Divergence);
        Assert.True(player.ReachedEnd);
        Assert.Equal(rec.Frames.Count, player.FramesPlayed);
        Assert.Equal(rec.EndLine, player.EndLine);
        Assert.Equal(105, player.Dollars);
        Assert.Equal(recordedLog, host.LogLines.SkipWhile(l => !l.StartsWith("Press ignored", StringComparison.Ordinal)).ToList());
        var walker = host.Scene!.FindComponent<ReplayRun.Walker>()!;
        var original = recordedHost.Scene!.FindComponent<ReplayRun.Walker>()!;
        // Exact equality on purpose: a tolerance would hide a small drift that grows over a longer
        // run.
        Assert.Equal(original.Transform.Position, walker.Transform.Position);
        Assert.Equal(11, walker.Boost);
        Assert.Equal(original.Crate!.Transform.Position, walker.Crate!.Transform.Position);

        // Nothing reached the lasting store: the coins the replay paid were paid into its scratch copy.
        Assert.Equal(100, lasting.GetInt("Coins"));
        // Still the 35 given to this host, though the replay ran with the recorded 20.
        Assert.Equal(35, lasting.GetInt("Speed"));
        // Disposed by hand so that the store can be checked after playback. The using disposes it
        // again at the end of the method, so a second Dispose has to be harmless.
        player.Dispose();
        Assert.False(prefs.IsPlayingBack);
        Assert.Equal(100, host.Prefs.GetInt("Coins"));
    }

    public static TheoryData<string, int> Faults => new()
    {
        // The random step comes at 0.8 s of game time; the first checkpoint after it is at 1 s.
        { "seed", 1 },
        // A long frame left out (its 0.05 s held two physics steps): the walker is behind from there on.
        { "frame 66", 2 },
        { "frame 3", 1 },
        // The click on the second button: the boost is 1 where it should be 11.
        { "click", 1 },
    };

    /// <summary>
    /// The checkpoint argument counts from 1. Checkpoints keep their recorded frame numbers when a
    /// frame is removed, so the player compares at the same count but with one frame's movement
    /// missing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_changed_seed_a_missing_frame_or_a_lost_click_is_caught_at_the_first_checkpoint_after_it(string fault, int checkpoint)
    {
        var (rec, _) = ReplayRun.Record();
        var changed = ReplayRun.RoundTrip(rec);
        // Seed 42 becomes 43, which changes nothing until the random step. The first checkpoint to
        // see it is the one at 37 frames.
        if (fault == "seed") changed.Seed = 43;
        else if (fault == "click") changed.Frames[20].Presses = [];
        else changed.Frames.RemoveAt(int.Parse(fault["frame ".Length..], CultureInfo.InvariantCulture));
        var (host, prefs, log, _) = ReplayRun.NewHost();
        using var player = new RunPlayer(host, changed, prefs, ReplayRun.ProbeFor, log);

        player.Start(ReplayRun.Version);
        player.PlayToEnd();

        Assert.False(player.ReachedEnd);
        var d = Assert.NotNull(player.Divergence);
        // Divergence is reported at the checkpoint and not at the damaged frame, because state is
        // compared only there.
        Assert.Equal(changed.Checkpoints[checkpoint - 1].Frame, d.Frame);
        Assert.Contains("checksum", d.What);
        Assert.StartsWith($"Replay diverged at frame {d.Frame} (", d.ToString());
        // It stops there.
        Assert.Equal(d.Frame, player.FramesPlayed);
    }

    [Fact]
    public void A_run_that_ends_early_or_with_other_dollars_is_no_match_for_its_recording()
    {
        var (rec, _) = ReplayRun.Record();
        // The added entries all refer to the same last frame object, which is fine as the player
        // just reads them. The walker has already won by then, so the mismatch is reported at the
        // original frame count.
        var longer = ReplayRun.RoundTrip(rec);
        // Frames added past the recorded end: the replay ends where the run did, too early.
        for (int i = 0; i < 30; i++) longer.Frames.Add(longer.Frames[^1]);
        var (host, prefs, log, _) = ReplayRun.NewHost();
        using (var player = new RunPlayer(host, longer, prefs, ReplayRun.ProbeFor, log))
        {
            player.Start(ReplayRun.Version);
            player.PlayToEnd();
            Assert.Equal(rec.Frames.Count, player.Divergence?.Frame);
            Assert.Contains("before its recorded end", player.Divergence?.What);
        }

        var richer = ReplayRun.RoundTrip(rec);
        // Everything else still matches, and the probe's checksum does not cover dollars, so this
        // exercises the comparison at the end on its own.
        richer.Dollars = 999;
        (host, prefs, log, _) = ReplayRun.NewHost();
        using (var player = new RunPlayer(host, richer, prefs, ReplayRun.ProbeFor, log))
        {
            player.Start(ReplayRun.Version);
            player.PlayToEnd();
            Assert.Equal("the dollars are 105 where the recording has 999", player.Divergence?.What);
        }
    }

    [Fact]
    public void A_run_longer_than_a_recording_holds_is_kept_as_left_there_and_replays_to_that_frame()
    {
        var (host, prefs, log, _) = ReplayRun.NewHost();
        RunRecording? done = null;
        using (var recorder = new RunRecorder(host, prefs, ReplayRun.ProbeFor, ReplayRun.Version, "", log) { MaxFrames = 50 })
        {
            recorder.Finished += r => done = r;
            // With the axis at 0.5 the walker makes 1 m per second and would need 9 s to win, so
            // the frame limit is what ends this recording.
            host.LoadSceneNow(ReplayRun.BuildIndex);
            host.SetAxis(InputRig.Vertical, 0.5f);
            host.RunFrames(80);
            // Asked before the recorder is disposed, which shows that it stopped by itself at the
            // limit.
            Assert.False(recorder.IsRecording);
        }
        // No log line ended this run, so the end line is empty and the outcome is Left.
        Assert.Equal((RunOutcome.Left, 50, ""), (done!.Outcome, done.Frames.Count, done.EndLine));
        Assert.Equal(50, done.Checkpoints[^1].Frame);

        var (again, againPrefs, againLog, _) = ReplayRun.NewHost();
        using var player = new RunPlayer(again, done, againPrefs, ReplayRun.ProbeFor, againLog);
        player.Start(ReplayRun.Version);
        player.PlayToEnd();
        Assert.True(player.ReachedEnd, player.Divergence?.ToString());
        Assert.Equal(50, player.FramesPlayed);
    }

    [Fact]
    public void A_recording_from_another_version_is_refused_with_a_line_that_says_so_and_nothing_is_played()
    {
        var (rec, _) = ReplayRun.Record();
        var (host, prefs, log, _) = ReplayRun.NewHost();
        using var player = new RunPlayer(host, rec, prefs, ReplayRun.ProbeFor, log);

        // The refusal comes from Start, before a scene is loaded or the store is switched over.
        // The checks below pin that order, and Step must then report that there is nothing to
        // play.
        var e = Assert.Throws<RecordingException>(() => player.Start("1.3.0"));

        Assert.Equal("This recording was made by version 1.2.3 of the game; this is version 1.3.0, which cannot replay it.", e.Message);
        Assert.Null(host.Scene);
        Assert.False(prefs.IsPlayingBack);
        Assert.False(player.Step());
    }

    /// <summary>
    /// The cases are no bytes, part of the leading letters, the full letters followed by a few
    /// stray bytes, and the full letters with a single other byte. Assert.Throws wants exactly
    /// RecordingException, so an end-of-stream or decoding exception that escapes fails the test.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { (byte)'S', (byte)'T', (byte)'O', (byte)'M', (byte)'P' })]
    [InlineData(new byte[] { (byte)'S', (byte)'T', (byte)'O', (byte)'M', (byte)'P', (byte)'R', (byte)'U', (byte)'N', 1, 0x55, 0x66, 0x77 })]
    [InlineData(new byte[] { (byte)'S', (byte)'T', (byte)'O', (byte)'M', (byte)'P', (byte)'R', (byte)'U', (byte)'N', 9 })]
    public void A_file_that_is_not_a_whole_recording_is_refused_not_thrown(byte[] bytes)
    {
        Assert.Throws<RecordingException>(() => RunRecording.Read(new MemoryStream(bytes)));
    }

    [Fact]
    public void A_cut_off_recording_is_refused()
    {
        var (rec, _) = ReplayRun.Record();
        using var ms = new MemoryStream();
        rec.Write(ms);
        // Keeps the first two thirds, so 900 bytes would become 600: the beginning is intact and
        // the damage shows only further in.
        var cut = ms.ToArray()[..(int)(ms.Length * 2 / 3)];
        Assert.Throws<RecordingException>(() => RunRecording.Read(new MemoryStream(cut)));
    }

    [Fact]
    public void The_store_during_a_playback_reads_only_the_recorded_entries_and_keeps_nothing()
    {
        var lasting = new CountingStore();
        lasting.SetInt("TotalDollar", 50);
        var prefs = new RunPreferences(lasting);

        // An entry holds a number, a text or both, and null marks the kind that was not read.
        prefs.PlayBack([new StoreValue("TotalDollar", 7, null), new StoreValue("Mode", null, "free")]);
        Assert.Equal(7, prefs.GetInt("TotalDollar"));
        Assert.Equal("free", prefs.GetString("Mode"));
        // Writes during playback are kept in memory for later reads, so 70 comes back while the
        // lasting store still has 50.
        prefs.SetInt("TotalDollar", 70);
        prefs.SetString("Unlocked", "yes");
        prefs.Flush();
        Assert.Equal(70, prefs.GetInt("TotalDollar"));

        Assert.Equal(0, lasting.Flushes);
        Assert.Equal(50, lasting.GetInt("TotalDollar"));
        Assert.Equal("", lasting.GetString("Unlocked"));
        prefs.EndPlayBack();
        Assert.Equal(50, prefs.GetInt("TotalDollar"));
        // After playback the same call passes through again. Together with the zero above, exactly
        // one flush shows that the earlier one was held back.
        prefs.Flush();
        Assert.Equal(1, lasting.Flushes);
    }

    /// <summary>
    /// A setting read the way the game reads one (its text, then its number) plays back as the run
    /// read it, whether it was stored as a word or as a number, and whichever kind was read first.
    /// </summary>
    [Theory]
    [InlineData("INSTANT", 0, true, true, 1)]
    [InlineData("INSTANT", 0, true, false, 1)]
    [InlineData("NORMAL", 0, true, true, 0)]
    [InlineData("", 150, false, true, 150)]
    [InlineData("", 150, false, false, 150)]
    [InlineData("120", 0, false, true, 120)]
    [InlineData("", 0, false, true, 100)]
    public void A_setting_read_as_text_and_number_plays_back_as_the_run_read_it(string text, int number, bool words, bool textFirst, int expected)
    {
        // At most one kind is stored. In the last case neither is, so the expected 100 is the
        // fallback.
        var lasting = new MemoryPreferences();
        if (text.Length > 0) lasting.SetString("Setting", text);
        else if (number != 0) lasting.SetInt("Setting", number);
        string[]? choices = words ? new[] { "NORMAL", "INSTANT" } : null;
        // Words stand for their position in choices, so "INSTANT" gives 1. Numbers must lie
        // between 75 and 150.
        var (min, max, fallback) = words ? (0, 1, 0) : (75, 150, 100);
        var log = new MemoryLog();
        var recorded = new RunPreferences(lasting);
        recorded.BeginTracking();
        // Reads the number ahead of the setting reader, to show that the order of the reads does
        // not change what is recorded.
        if (!textFirst) recorded.GetInt("Setting");
        Assert.Equal(expected, recorded.GetSettingInRange("Setting", min, max, fallback, log, choices));
        var entries = recorded.EndTracking();

        // Starts from an empty store, so the expected value can come only from the recorded
        // entries or the fallback.
        var replayed = new RunPreferences(new MemoryPreferences());
        replayed.PlayBack(entries);
        Assert.Equal(expected, replayed.GetSettingInRange("Setting", min, max, fallback, log, choices));
    }

    private sealed class CountingStore : IPreferences
    {
        private readonly MemoryPreferences _inner = new();
        public int Flushes;
        public int GetInt(string key) => _inner.GetInt(key);
        public void SetInt(string key, int value) => _inner.SetInt(key, value);
        public string GetString(string key) => _inner.GetString(key);
        public void SetString(string key, string value) => _inner.SetString(key, value);
        public void Flush() => Flushes++;
    }

    [Fact]
    public void The_library_keeps_the_last_twenty_runs_and_each_levels_best()
    {
        // The unique name keeps test runs that overlap from sharing a folder.
        string folder = Path.Combine(Path.GetTempPath(), "stompolis-replays-" + Guid.NewGuid().ToString("N"));
        try
        {
            var library = new ReplayLibrary(folder, new MemoryLog());
            var start = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);
            // The recording time is i seconds after the start, so the order of the runs does not
            // depend on the clock or on how fast files are written.
            RunRecording Run(int i, int level, RunOutcome outcome, float left) => new()
            {
                GameVersion = "1", Level = level, Outcome = outcome, SecondsLeft = left, RecordedUtc = start.AddSeconds(i),
                Frames = { new RecordedFrame { Delta = 1f / 60 } },
            };
            library.Add(Run(0, 2, RunOutcome.Won, 30));
            library.Add(Run(1, 2, RunOutcome.Won, 12));
            library.Add(Run(2, 2, RunOutcome.Lost, 0));
            // Adds 22 runs to the three above, 25 in total. With twenty kept, runs 5 to 24 remain,
            // and run 10 is the only win on level 1.
            for (int i = 3; i < 25; i++) library.Add(Run(i, 1, i == 10 ? RunOutcome.Won : RunOutcome.Lost, i == 10 ? 5 : 0));

            var last = library.LastRuns();
            Assert.Equal(ReplayLibrary.KeptRuns, last.Count);
            Assert.Equal(start.AddSeconds(24), last[0].Recording.RecordedUtc);
            Assert.Equal(start.AddSeconds(5), last[^1].Recording.RecordedUtc);
            // The best of level 2 outlives the runs it came from.
            Assert.Equal(30, library.Best(2)?.Recording.SecondsLeft);
            Assert.Equal(RunOutcome.Won, library.Best(1)?.Recording.Outcome);
            Assert.Null(library.Best(3));
            // The twenty last runs plus one best for each of the two levels that were won.
            Assert.Equal(ReplayLibrary.KeptRuns + 2, Directory.GetFiles(library.Folder).Length);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_hosts_random_numbers_follow_the_seed_each_scene_starts_with()
    {
        var host = new HeadlessHost { SceneSeed = 9 };
        host.NewScene();
        // ToList draws the numbers now. Left lazy, they would be drawn at the comparison, from the
        // second scene's generator.
        var first = Enumerable.Range(0, 5).Select(_ => host.Random.Range(0, 1000)).ToList();
        host.NewScene();
        Assert.Equal(first, Enumerable.Range(0, 5).Select(_ => host.Random.Range(0, 1000)).ToList());
        // Applies to the next scene alone: the one after it starts from SceneSeed again.
        host.NextSceneSeed = 10;
        host.NewScene();
        Assert.Equal(10ul, host.Random.Seed);
        Assert.NotEqual(first, Enumerable.Range(0, 5).Select(_ => host.Random.Range(0, 1000)).ToList());
        host.NewScene();
        Assert.Equal(9ul, host.Random.Seed);
        // The upper bound is the largest float below 1, so this checks that a value never reaches
        // 1 itself.
        Assert.All(Enumerable.Range(0, 1000).Select(_ => host.Random.Value()), v => Assert.InRange(v, 0f, 0.99999994f));
    }

    [Fact]
    public void The_recorders_tape_keeps_every_frame_past_the_room_it_started_with_and_a_cleared_tape_keeps_nothing_of_the_run_before()
    {
        // Room for 16 frames against the 300 added below, so the tape has to grow several times or
        // lose frames.
        var tape = new FrameTape(16);
        var rig = new InputRig();
        var axes = new List<string> { InputRig.Horizontal, InputRig.Vertical };
        var presses = new List<RecordedPress>();
        // A first run, cleared: nothing of it may reach the second.
        rig.SetHeld("Roar", true);
        tape.Add(0.5f, true, rig, axes, presses);
        tape.Clear();
        rig.SetHeld("Roar", false);

        const int frames = 300;
        for (int f = 0; f < frames; f++)
        {
            rig.BeginFrame();
            // Integer division makes the value change every ten frames: frame 25 gives 2 * 0.1 =
            // 0.2. The vertical axis changes on each frame, so both steady and restless axes are
            // covered.
            rig.SetAxis(InputRig.Horizontal, f / 10 * 0.1f);
            rig.SetAxis(InputRig.Vertical, f % 2 == 0 ? 1 : -1);
            // A third axis comes in part-way through the run.
            if (f == 150) axes.Add(InputRig.MouseX);
            rig.SetHeld("Bite", f % 20 < 10);
            rig.SetHeld("Aim", f % 30 < 15);
            if (f % 7 == 0) rig.PressAction("Jump");
            if (f % 11 == 0) rig.PressAction("Bite");
            // The one list is reused for each frame, so the tape must take over its contents and
            // not keep a reference to it.
            presses.Clear();
            if (f % 13 == 0) presses.Add(new RecordedPress("Boost", f % 2 == 0 ? -1 : f));
            // Pressed now, they show in the frame the rig begins next.
            tape.Add(1f / 60 + f * 1e-4f, f % 50 != 5, rig, axes, presses);
        }
        Assert.Equal(frames, tape.Count);
        var got = new List<RecordedFrame>();
        tape.Unpack(got);

        Assert.Equal(frames, got.Count);
        for (int f = 0; f < frames; f++)
        {
            var frame = got[f];
            Assert.Equal(1f / 60 + f * 1e-4f, frame.Delta);
            Assert.Equal(f % 50 != 5, frame.Focus);
            // From frame 150 on there is a third value. It is 0, since MouseX is never set on the
            // rig.
            float[] wantAxes = f >= 150 ? [f / 10 * 0.1f, f % 2 == 0 ? 1 : -1, 0] : [f / 10 * 0.1f, f % 2 == 0 ? 1 : -1];
            Assert.Equal(wantAxes, frame.Axes);
            var held = new List<string>();
            // "Aim" is expected first although "Bite" is set first on the rig.
            if (f % 30 < 15) held.Add("Aim");
            if (f % 20 < 10) held.Add("Bite");
            Assert.Equal(held, frame.Held);
            var pressed = new List<string>();
            // Looks at f - 1 because a press shows one frame later: those made at frame 77 appear
            // together at frame 78.
            if (f > 0 && (f - 1) % 7 == 0) pressed.Add("Jump");
            if (f > 0 && (f - 1) % 11 == 0) pressed.Add("Bite");
            Assert.Equal(pressed.Order(), frame.Actions.Order());
            Assert.Equal(f % 13 == 0 ? [new RecordedPress("Boost", f % 2 == 0 ? -1 : f)] : Array.Empty<RecordedPress>(), frame.Presses);
        }
        // Frames whose held actions did not change share one array, as a recording keeps them.
        Assert.Same(got[1].Held, got[2].Held);
        // "Bite" is let go at frame 10, so the set changes there and needs an array of its own.
        Assert.NotSame(got[9].Held, got[10].Held);
    }
}
