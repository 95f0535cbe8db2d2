/*
 * Drives an AnimationController through a headless host and checks its parameters, triggers, float
 * conditions and on/off switch. Each test gets its controller from Fixture, which builds a
 * one-object scene and steps it one frame. A test then sets parameters and runs more frames, since
 * the state moves while the host runs and not inside the setters. State and transition names are
 * plain strings, matched between the setup callback and the assertions.
 */
using Stompolis.Engine.Animation;
using Stompolis.Engine.Core;
using Stompolis.Engine.Physics;

namespace Stompolis.Engine.Tests;

public class AnimationControllerTests
{
    /// <summary>
    /// The setup callback adds states and transitions while the scene is being built, before the
    /// first frame, so the controller already stands in its first listed state when the tuple is
    /// returned. RethrowErrors lets an exception raised inside a frame fail the test.
    /// </summary>
    private static (HeadlessHost, AnimationController) Fixture(Action<AnimationController>? setup = null)
    {
        var host = new HeadlessHost { RethrowErrors = true };
        AnimationController c = null!;
        host.NewScene("Anim", s =>
        {
            c = s.Create("Dino").AddComponent<AnimationController>();
            setup?.Invoke(c);
        });
        host.RunFrames(1);
        return (host, c);
    }

    [Fact]
    public void Parameters_read_back_and_unset_ones_read_zero()
    {
        var (_, c) = Fixture();
        Assert.Equal(0f, c.GetFloat("Forward"));
        Assert.False(c.GetBool("Died"));
        c.SetFloat("Forward", 0.7f);
        c.SetBool("Died", true);
        IAnimationParameters p = c;
        p.SetFloat("Turn", -1f);
        Assert.Equal((0.7f, true, -1f), (c.GetFloat("Forward"), c.GetBool("Died"), c.GetFloat("Turn")));
    }

    /// <summary>
    /// The empty source name lets the transition leave whichever state is current, here Locomotion.
    /// One frame uses up the trigger, and the 0.6 seconds that follow outlast Bite's 0.5, so the
    /// state falls back to Locomotion. TriggerCount still reads 1 after the trigger is consumed, so
    /// it counts sets and not pending triggers.
    /// </summary>
    [Fact]
    public void A_trigger_fires_its_transition_once_and_the_state_returns_after_its_length()
    {
        var (host, c) = Fixture(c =>
        {
            c.States.Add(new AnimationState("Locomotion"));
            c.States.Add(new AnimationState("Bite", 0.5f, "Locomotion"));
            c.Transitions.Add(new AnimationTransition("", "Bite", "Biting", AnimationCondition.Trigger));
        });
        Assert.Equal("Locomotion", c.CurrentState);
        c.SetTrigger("Biting");
        Assert.True(c.IsTriggerSet("Biting"));
        host.RunFrames(1);
        Assert.Equal("Bite", c.CurrentState);
        Assert.False(c.IsTriggerSet("Biting"));
        host.RunSeconds(0.6);
        Assert.Equal("Locomotion", c.CurrentState);
        Assert.Equal(1, c.TriggerCount("Biting"));
    }

    [Fact]
    public void A_reset_trigger_does_not_fire()
    {
        var (host, c) = Fixture(c =>
        {
            c.States.Add(new AnimationState("Idle"));
            c.Transitions.Add(new AnimationTransition("Idle", "Bite", "Biting", AnimationCondition.Trigger));
        });
        c.SetTrigger("Biting");
        c.ResetTrigger("Biting");
        host.RunFrames(2);
        Assert.Equal("Idle", c.CurrentState);
    }

    /// <summary>
    /// The threshold is 0.3 and both comparisons are tried on each side of it: 0.5 passes Greater
    /// and fails Less, 0.1 the reverse. Next is not in States, so a transition may lead to a state
    /// that was never listed.
    /// </summary>
    [Theory]
    [InlineData(AnimationCondition.Greater, 0.5f, true)]
    [InlineData(AnimationCondition.Greater, 0.1f, false)]
    [InlineData(AnimationCondition.Less, 0.1f, true)]
    [InlineData(AnimationCondition.Less, 0.5f, false)]
    public void Float_conditions_move_the_state(AnimationCondition when, float forward, bool moves)
    {
        var (host, c) = Fixture(c =>
        {
            c.States.Add(new AnimationState("Start"));
            c.Transitions.Add(new AnimationTransition("Start", "Next", "Forward", when, 0.3f));
        });
        c.SetFloat("Forward", forward);
        host.RunFrames(1);
        Assert.Equal(moves ? "Next" : "Start", c.CurrentState);
    }

    [Fact]
    public void A_switched_off_controller_holds_its_state()
    {
        var (host, c) = Fixture(c =>
        {
            c.States.Add(new AnimationState("Walk"));
            c.Transitions.Add(new AnimationTransition("", "Dead", "Dead", AnimationCondition.IsTrue));
        });
        host.RunSeconds(0.5);
        float t = c.StateTime;
        c.Enabled = false;
        // The parameter is stored while the controller is off, but the transition waits: state and
        // state time must match exactly until the first frame after switching on.
        c.SetBool("Dead", true);
        host.RunSeconds(0.5);
        Assert.Equal(("Walk", t), (c.CurrentState, c.StateTime));
        c.Enabled = true;
        host.RunFrames(1);
        Assert.Equal("Dead", c.CurrentState);
        host.RunFrames(3);
        // Dead stays true and its transition has no fixed source, yet three further frames must
        // not enter Dead again; the count of 2 has room only for Walk and Dead.
        Assert.Equal(2, c.StateChanges);
    }
}
