/*
 * Checks how the engine turns frame times into physics steps, game time and real time. Most tests
 * call Started, which runs a HeadlessHost with a StepCounter in its scene for one frame and then
 * clears the counts; they next run a known number of frames and compare the counts with the
 * expected arithmetic. RealTimeCounter does the same for systems that must go on while the time
 * scale is zero. The last two tests check the host's own frame length and RunSeconds without a
 * counter.
 */
using Stompolis.Engine.Core;

namespace Stompolis.Engine.Tests;

public class TimeTests
{
    /// <summary>
    /// Time.DeltaTime depends on the caller: within a physics step it is the step length, within
    /// OnFrame the scaled frame length. The deltas start at -1, which no test expects, so a hook
    /// that never ran cannot pass for a zero delta.
    /// </summary>
    private sealed class StepCounter : Behaviour
    {
        public int Steps, Frames;
        public float StepDelta = -1, FrameDelta = -1;

        protected internal override void OnPhysicsStep()
        {
            Steps++;
            StepDelta = Time.DeltaTime;
        }

        protected internal override void OnFrame()
        {
            Frames++;
            FrameDelta = Time.DeltaTime;
        }
    }

    private sealed class RealTimeCounter : SceneSystem
    {
        public int Updates;
        public double Seconds;

        protected internal override void RealTimeUpdate(float realDelta)
        {
            Updates++;
            Seconds += realDelta;
        }
    }

    private static (HeadlessHost Host, StepCounter Counter) Started(float frameTime)
    {
        var (host, scene) = Fixture.NewScene(frameTime);
        var counter = scene.Create("C").AddComponent<StepCounter>();
        host.RunFrames(1);
        // Drops what the first frame counted, so the tests measure just the frames they run
        // themselves.
        counter.Steps = counter.Frames = 0;
        return (host, counter);
    }

    // Physics steps are 0.02 s of game time, however long the frames are.
    [Theory]
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(0.02f, 50, 50)]
    [InlineData(0.01f, 100, 50)]
    [InlineData(0.05f, 20, 50)]
    [InlineData(1f / 30f, 30, 50)]
    [InlineData(1f / 144f, 144, 50)]
    public void Physics_steps_are_a_fiftieth_of_a_second_each(float frameTime, int frames, int steps)
    {
        var (host, counter) = Started(frameTime);
        host.RunFrames(frames);
        Assert.Equal(frames, counter.Frames);
        // Frames shorter than a step must save up their time: 144 frames of 1/144 s make 1 s, and
        // 1 / 0.02 = 50 steps.
        Assert.Equal(steps, counter.Steps);
        Assert.Equal(0.02f, counter.StepDelta);
        Assert.Equal(0.02f, host.Time.FixedDeltaTime);
    }

    [Fact]
    public void A_long_frame_runs_at_most_the_catch_up_cap_of_steps_and_drops_the_rest()
    {
        var (host, counter) = Started(0.02f);
        // 0.3 s would need 15 steps of 0.02 s, which is more than the cap allows.
        host.RunFrame(0.3f);
        Assert.Equal(host.Time.MaxStepsPerFrame, counter.Steps);

        counter.Steps = 0;
        host.RunFrame(0.02f);
        // A single step for a 0.02 s frame shows that the unrun steps were not kept as a backlog.
        Assert.Equal(1, counter.Steps);
    }

    [Fact]
    public void Half_time_scale_halves_the_physics_steps_and_game_time()
    {
        var (host, counter) = Started(0.02f);
        double start = host.Time.Time;
        host.Time.TimeScale = 0.5f;
        host.RunFrames(100);
        // 100 frames of 0.02 s at half scale are 1 s of game time, hence 50 steps and a frame
        // delta of 0.01.
        Assert.Equal(50, counter.Steps);
        Assert.Equal(1.0, host.Time.Time - start, 4);
        Assert.Equal(0.01f, counter.FrameDelta, 6);
    }

    [Fact]
    public void Time_scale_zero_stops_physics_steps_and_game_time_but_not_frames_real_time_or_real_time_systems()
    {
        var (host, counter) = Started(1f / 60f);
        var realTime = new RealTimeCounter();
        host.Scene!.AddSystem(realTime);
        double game = host.Time.Time, real = host.Time.RealTime;

        host.Time.TimeScale = 0;
        host.RunFrames(60);

        Assert.Equal(0, counter.Steps);
        Assert.Equal(60, counter.Frames);
        Assert.Equal(0f, counter.FrameDelta);
        Assert.Equal(game, host.Time.Time);
        Assert.Equal(1.0, host.Time.RealTime - real, 4);
        Assert.Equal(1f / 60f, host.Time.UnscaledDeltaTime);
        Assert.Equal(60, realTime.Updates);
        Assert.Equal(1.0, realTime.Seconds, 4);

        host.Time.TimeScale = 1;
        host.RunFrames(60);
        // Exactly 50 steps for the second after the pause: the 60 frozen frames left nothing to
        // catch up.
        Assert.Equal(50, counter.Steps);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    public void A_time_scale_below_zero_or_not_a_number_counts_as_zero(float scale)
    {
        var (host, counter) = Started(0.02f);
        host.Time.TimeScale = scale;
        host.RunFrames(10);
        // The property itself reads back 0, so the bad value is replaced and not merely ignored by
        // the step loop.
        Assert.Equal(0f, host.Time.TimeScale);
        Assert.Equal(0, counter.Steps);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    public void A_headless_host_refuses_frames_that_would_never_add_up_to_a_second(float frameTime)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new HeadlessHost(frameTime: frameTime));
        var host = new HeadlessHost();
        Assert.Throws<ArgumentOutOfRangeException>(() => host.FrameTime = frameTime);
        // A refused value must leave the earlier frame length, here the default, in force.
        Assert.Equal(1f / 60f, host.FrameTime);
    }

    // RunSeconds runs whole frames until the time has passed, never one frame too many.
    [Theory]
    [InlineData(1f / 60f, 1.0, 60)]
    [InlineData(0.02f, 1.0, 50)]
    [InlineData(0.02f, 3.5, 175)]
    [InlineData(0.1f, 0.25, 3)]
    [InlineData(0.01f, 10.0, 1000)]
    public void RunSeconds_runs_the_frames_that_make_up_the_time(float frameTime, double seconds, int frames)
    {
        var host = new HeadlessHost(frameTime: frameTime);
        host.NewScene();
        // Part of a frame counts as a whole one: 0.25 s in frames of 0.1 s takes 3. Where the
        // division is even, as in 3.5 / 0.02 = 175, rounding errors in the summed time must not
        // add a frame.
        host.RunSeconds(seconds);
        Assert.Equal(frames, host.Time.FrameCount);
    }
}
