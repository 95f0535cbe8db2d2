/*
 * Checks how the engine's sequences (iterators that yield a wait between steps) are started,
 * resumed and ended. Most tests take a host, a scene and two probes from TwoObjects, start the
 * Steps iterator on a probe, run a fixed number of frames and compare the journal with the steps
 * that should have run by then. The journal shows both that a step came and that none came too
 * early or after the end. Two ties are told apart: the object that owns a sequence, whose
 * switching off or destruction ends it, and the behaviour that started it, whose StopAllSequences
 * ends it.
 */
using Stompolis.Engine.Core;

namespace Stompolis.Engine.Tests;

public class SequenceTests
{
    /// <summary>Notes "step n" into the journal before each wait, waiting <paramref name="wait"/> between steps.</summary>
    private static IEnumerator<Wait> Steps(Journal j, Wait wait, int count = 3)
    {
        // Being an iterator, this runs nothing when called: "step 1" is noted only once a sequence
        // takes its first step. "end" follows the wait after the last step, so a count of 3 needs
        // three waits to finish, while a count of 0 notes "end" in the first step without waiting.
        for (int i = 1; i <= count; i++)
        {
            j.Add($"step {i}");
            yield return wait;
        }
        j.Add("end");
    }

    private static (HeadlessHost Host, Scene Scene, Probe A, Probe B) TwoObjects(float frameTime = 1f / 60f)
    {
        var (host, scene) = Fixture.NewScene(frameTime);
        var a = scene.Create("A").AddComponent<Probe>();
        var b = scene.Create("B").AddComponent<Probe>();
        // One frame is run before handing over, so the probes' first frame is behind them and the
        // tests count from an ordinary frame.
        host.RunFrames(1);
        return (host, scene, a, b);
    }

    [Fact]
    public void A_sequence_runs_at_once_up_to_its_first_wait_and_one_step_per_frame_after()
    {
        var (host, _, a, _) = TwoObjects();
        var j = new Journal();
        var seq = a.StartSequence(Steps(j, Wait.NextFrame));
        // No frame has run since the start, so this step was taken inside StartSequence itself.
        Assert.Equal(["step 1"], j);

        host.RunFrames(1);
        Assert.Equal(["step 1", "step 2"], j);
        // The first of these frames notes "step 3"; the second only resumes after the last wait
        // and notes "end".
        host.RunFrames(2);
        Assert.Equal(["step 1", "step 2", "step 3", "end"], j);
        Assert.True(seq.IsDone);
    }

    [Fact]
    public void A_sequence_started_in_a_frame_handler_waits_for_the_next_frame()
    {
        var (host, _, a, _) = TwoObjects();
        var j = new Journal();
        a.WhenFrame = p =>
        {
            // The handler clears itself, or the next frame would start a second sequence and note
            // another "step 1".
            p.WhenFrame = null;
            p.StartSequence(Steps(j, Wait.NextFrame));
        };
        host.RunFrames(1);
        // The frame that started the sequence must not also resume it, or "step 2" would be here
        // already.
        Assert.Equal(["step 1"], j);
        host.RunFrames(1);
        Assert.Equal(["step 1", "step 2"], j);
    }

    // Frames that pass between one step and the next for a wait of game or real seconds.
    [Theory]
    [InlineData(1f / 60f, 1f, 60)]
    [InlineData(0.02f, 1f, 50)]
    [InlineData(0.02f, 0.2f, 10)]
    [InlineData(0.1f, 0.5f, 5)]
    [InlineData(1f / 30f, 2f, 60)]
    [InlineData(0.01f, 7f, 700)]
    public void A_wait_of_seconds_resumes_in_the_first_frame_that_reaches_it(float frameTime, float seconds, int frames)
    {
        // Each kind of wait gets a host of its own, so both are timed from the same starting
        // point.
        foreach (var wait in new[] { Wait.Seconds(seconds), Wait.RealSeconds(seconds) })
        {
            var (host, _, a, _) = TwoObjects(frameTime);
            var j = new Journal();
            a.StartSequence(Steps(j, wait, 1));
            // Checked from both sides: at 0.02 s a frame, a wait of 0.2 s must still hold after 9
            // frames and be over in the 10th. Rounding in the summed frame times must not move
            // that by a frame, even over 700 frames.
            host.RunFrames(frames - 1);
            Assert.Equal(["step 1"], j);
            host.RunFrames(1);
            Assert.Equal(["step 1", "end"], j);
        }
    }

    [Fact]
    public void A_wait_of_zero_seconds_waits_one_frame()
    {
        var (host, _, a, _) = TwoObjects();
        var j = new Journal();
        a.StartSequence(Steps(j, Wait.Seconds(0), 1));
        Assert.Equal(["step 1"], j);
        host.RunFrames(1);
        Assert.Equal(["step 1", "end"], j);
    }

    [Fact]
    public void At_time_scale_zero_game_second_waits_hold_while_frame_and_real_second_waits_go_on()
    {
        // At 0.1 s a frame, a wait of 0.5 s takes 5 frames, so the 20 frames below are far more
        // than enough for the real-time one.
        var (host, _, a, _) = TwoObjects(0.1f);
        var game = new Journal();
        var real = new Journal();
        var frame = new Journal();
        host.Time.TimeScale = 0;
        a.StartSequence(Steps(game, Wait.Seconds(0.5f), 1));
        a.StartSequence(Steps(real, Wait.RealSeconds(0.5f), 1));
        a.StartSequence(Steps(frame, Wait.NextFrame, 1));

        host.RunFrames(20);
        Assert.Equal(["step 1"], game);
        Assert.Equal(["step 1", "end"], real);
        Assert.Equal(["step 1", "end"], frame);

        host.Time.TimeScale = 1;
        // The full 5 frames are run at normal speed, the length of the whole game-time wait.
        host.RunFrames(5);
        Assert.Equal(["step 1", "end"], game);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Switching_the_owner_off_or_destroying_it_ends_the_sequence_for_good(bool destroy)
    {
        var (host, _, a, _) = TwoObjects();
        var j = new Journal();
        var seq = a.StartSequence(Steps(j, Wait.NextFrame, 10));
        host.RunFrames(1);

        if (destroy) a.SceneObject.Destroy();
        else a.SceneObject.SetActive(false);
        // Checked before another frame runs: the sequence is over as soon as its owner goes, not
        // at the next step.
        Assert.True(seq.IsDone);
        host.RunFrames(3);
        // Only a switched-off object can be brought back; doing so must not revive the sequence.
        if (!destroy) a.SceneObject.SetActive(true);
        host.RunFrames(3);

        Assert.Equal(["step 1", "step 2"], j);
    }

    [Theory]
    [InlineData("ran to its end")]
    [InlineData("over in its first step")]
    [InlineData("owner switched off")]
    [InlineData("owner destroyed")]
    [InlineData("stopped by its behaviour")]
    public void A_sequence_started_unheld_after_another_ended_runs_as_new_and_follows_only_its_own_owner(string howTheFirstEnded)
    {
        var (host, _, a, b) = TwoObjects();
        var first = new Journal();
        // A count of 0 makes the first sequence finish inside this call. The last three cases end
        // it before any frame has run, so they leave only "step 1".
        a.StartSequenceUnheld(Steps(first, Wait.NextFrame, howTheFirstEnded == "over in its first step" ? 0 : 2));
        switch (howTheFirstEnded)
        {
            case "owner switched off": a.SceneObject.SetActive(false); break;
            case "owner destroyed": a.SceneObject.Destroy(); break;
            case "stopped by its behaviour": a.StopAllSequences(); break;
        }
        host.RunFrames(4);
        // A copy, since the journal itself would show any late entry and the comparison further
        // down could not fail.
        var firstSeen = first.ToList();

        // Started by another behaviour on another object, with waits of game seconds.
        var second = new Journal();
        b.StartSequenceUnheld(Steps(second, Wait.Seconds(0.5f), 3));
        Assert.Equal(["step 1"], second);
        // Half a second is 30 frames of 1/60 s: 29 must not be enough, and the next one is.
        host.RunFrames(29);
        Assert.Equal(["step 1"], second);
        host.RunFrames(1);
        Assert.Equal(["step 1", "step 2"], second);

        // The first one's object and behaviour no longer reach it.
        if (a.Exists)
        {
            // Each of these calls would end or disturb the second sequence if it were still tied
            // to the first one's object or behaviour.
            a.SceneObject.SetActive(true);
            a.StopAllSequences();
            a.SceneObject.SetActive(false);
        }
        host.RunFrames(30);
        Assert.Equal(["step 1", "step 2", "step 3"], second);
        Assert.Equal(firstSeen, first);
        Assert.Equal(howTheFirstEnded switch
        {
            "ran to its end" => ["step 1", "step 2", "end"],
            "over in its first step" => ["end"],
            _ => ["step 1"],
        }, firstSeen);

        // Its own owner switched off ends it for good.
        b.SceneObject.SetActive(false);
        // 40 frames is longer than the 30 of one wait, so a sequence still alive would have noted
        // "end" by now.
        host.RunFrames(40);
        b.SceneObject.SetActive(true);
        host.RunFrames(40);
        Assert.Equal(["step 1", "step 2", "step 3"], second);
    }

    [Fact]
    public void Switching_off_a_parent_ends_the_sequences_of_its_children()
    {
        var (host, scene, _, _) = TwoObjects();
        var parent = scene.Create("P");
        var child = new SceneObject("C", parent).AddComponent<Probe>();
        var j = new Journal();
        child.StartSequence(Steps(j, Wait.NextFrame, 10));
        // Off and on again with no frame between: the child's sequence must end at the switch
        // itself, as a check made only once a frame would miss it.
        parent.SetActive(false);
        parent.SetActive(true);
        host.RunFrames(3);
        Assert.Equal(["step 1"], j);
    }

    [Fact]
    public void A_sequence_of_another_objects_routine_belongs_to_the_object_of_the_behaviour_that_started_it()
    {
        // The civilian (A) runs the hero's (B) routine: it lives and dies with the civilian.
        var (host, _, civilian, hero) = TwoObjects();
        var j = new Journal();
        IEnumerator<Wait> HeroRoutine() => Steps(j, Wait.NextFrame, 10);
        _ = hero;
        // The owner comes from the behaviour StartSequence is called on; where the iterator was
        // made plays no part.
        civilian.StartSequence(HeroRoutine());

        hero.SceneObject.SetActive(false);
        host.RunFrames(1);
        Assert.Equal(["step 1", "step 2"], j);
        civilian.SceneObject.SetActive(false);
        host.RunFrames(2);
        Assert.Equal(["step 1", "step 2"], j);
    }

    [Fact]
    public void A_sequence_started_on_another_owner_follows_that_owner()
    {
        var (host, _, civilian, hero) = TwoObjects();
        var j = new Journal();
        civilian.StartSequenceOn(hero.SceneObject, Steps(j, Wait.NextFrame, 10));

        civilian.SceneObject.Destroy();
        host.RunFrames(1);
        // "step 2" comes after the starter was destroyed, so only the owner named in the call
        // keeps the sequence alive.
        Assert.Equal(["step 1", "step 2"], j);
        hero.SceneObject.SetActive(false);
        host.RunFrames(2);
        Assert.Equal(["step 1", "step 2"], j);
    }

    [Fact]
    public void A_sequence_cannot_start_on_an_object_that_is_switched_off()
    {
        var (host, _, a, b) = TwoObjects();
        var j = new Journal();
        b.SceneObject.SetActive(false);
        // The call does not throw: it gives back a sequence that is already done, and not even the
        // first step runs.
        var seq = a.StartSequenceOn(b.SceneObject, Steps(j, Wait.NextFrame));
        host.RunFrames(3);
        Assert.True(seq.IsDone);
        Assert.Empty(j);
    }

    [Fact]
    public void StopAllSequences_ends_the_sequences_this_behaviour_started_and_no_others()
    {
        var (host, _, a, b) = TwoObjects();
        // A second behaviour on the same object as a, to show that stopping goes by behaviour and
        // not by object.
        var sibling = a.SceneObject.AddComponent<Probe>();
        var mine = new Journal();
        var others = new Journal();
        a.StartSequence(Steps(mine, Wait.NextFrame, 10));
        // 0.01 s is shorter than a frame of 1/60 s, so this sequence also steps once a frame, and
        // the two share one journal: hence the doubled entries below.
        a.StartSequenceOn(b.SceneObject, Steps(mine, Wait.Seconds(0.01f), 10));
        sibling.StartSequence(Steps(others, Wait.NextFrame, 10));
        host.RunFrames(1);

        a.StopAllSequences();
        host.RunFrames(2);

        Assert.Equal(["step 1", "step 1", "step 2", "step 2"], mine);
        Assert.Equal(["step 1", "step 2", "step 3", "step 4"], others);
    }

    [Fact]
    public void A_sequence_that_switches_its_own_owner_off_stops_there()
    {
        var (host, _, a, _) = TwoObjects();
        var j = new Journal();
        IEnumerator<Wait> Routine()
        {
            j.Add("before");
            yield return Wait.NextFrame;
            // The step under way is not cut short: it runs on to its next yield, so "switched off"
            // is still noted, but nothing after that yield is.
            a.SceneObject.SetActive(false);
            j.Add("switched off");
            yield return Wait.NextFrame;
            j.Add("never");
        }
        var seq = a.StartSequence(Routine());
        host.RunFrames(1);
        a.SceneObject.SetActive(true);
        host.RunFrames(2);
        Assert.True(seq.IsDone);
        Assert.Equal(["before", "switched off"], j);
    }

    [Fact]
    public void An_owner_switched_off_in_a_first_step_ends_that_sequence_and_one_over_in_its_first_step_leaves_nothing_running()
    {
        var (host, scene, a, b) = TwoObjects();
        var j = new Journal();
        IEnumerator<Wait> OffAtOnce()
        {
            j.Add("first");
            // The owner goes off while StartSequence is still running the first step, before the
            // caller has the sequence in hand.
            a.SceneObject.SetActive(false);
            yield return Wait.NextFrame;
            j.Add("never");
        }
        IEnumerator<Wait> OverAtOnce()
        {
            j.Add("over");
            yield break;
        }
        int before = scene.SequenceCount;
        var off = a.StartSequence(OffAtOnce());
        var over = b.StartSequence(OverAtOnce());
        Assert.True(off.IsDone);
        Assert.True(over.IsDone);
        // Neither sequence may stay in the scene's count once its start has returned.
        Assert.Equal(before, scene.SequenceCount);

        // Switched on again, the owner runs new sequences, and switched off once more it ends them.
        a.SceneObject.SetActive(true);
        var again = a.StartSequence(Steps(j, Wait.NextFrame, 10));
        // Gets a journal of its own so that its steps stay out of j; with 10 steps it is still
        // under way after the 4 frames below.
        var other = b.StartSequence(Steps(new Journal(), Wait.NextFrame, 10));
        host.RunFrames(2);
        a.SceneObject.SetActive(false);
        host.RunFrames(2);
        Assert.True(again.IsDone);
        Assert.False(other.IsDone);
        Assert.Equal(["first", "over", "step 1", "step 2", "step 3"], j);
    }

    [Fact]
    public void A_failing_sequence_ends_and_the_others_go_on()
    {
        // RethrowErrors is not switched on for this host, so the exception is counted in
        // ErrorCount and the frames go on.
        var host = new HeadlessHost();
        var scene = host.NewScene();
        var a = scene.Create("A").AddComponent<Probe>();
        var j = new Journal();
        IEnumerator<Wait> Failing()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("boom");
        }
        var bad = a.StartSequence(Failing());
        // Started after the failing one on the same behaviour, and due in the same frame as the
        // throw, so it shows that the failure stops neither that frame's other sequences nor later
        // ones.
        a.StartSequence(Steps(j, Wait.NextFrame, 3));
        host.RunFrames(4);

        Assert.True(bad.IsDone);
        Assert.Equal(1, host.ErrorCount);
        Assert.Equal(["step 1", "step 2", "step 3", "end"], j);
    }
}
