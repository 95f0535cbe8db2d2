/*
 * Tests how Play_animations picks the clip of dinosaur 4 from the animator's "Forward" value, from
 * bites and from death. Dino4 builds the dinosaur in a headless scene, and each test sets its
 * inputs, runs frames and reads CurrentClip. Death outranks a bite, and a bite outranks walking.
 */
using Stompolis.Engine.Animation;
using Stompolis.Engine.Core;
using Stompolis.Engine.Physics;
using Stompolis.Game.Hero;
using Stompolis.Game.Scenes;

namespace Stompolis.Game.Tests;

public class HeroClipDriverTests
{
    private static (HeadlessHost Host, Play_animations Driver, ClipPlayer Clips, AnimationController Anim) Dino4()
    {
        var host = new HeadlessHost { RethrowErrors = true };
        DinoFactory.Dino d = null!;
        host.NewScene("Dino4", s => d = DinoFactory.Build(s, 4, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity));
        // The factory hands the dinosaur over inactive, so it must be switched on to run. The
        // motor is disabled before the first frame to keep it out of these tests.
        d.Root.SetActive(true);
        d.Root.GetComponent<CharacterMotor>()!.Enabled = false;
        host.RunFrames(2);
        return (host, d.ClipDriver!, d.Clips!, d.Animator);
    }

    /// <summary>
    /// Neither idle nor walk is chosen at exactly 0.1: the same value keeps "idle" in one row and
    /// "walk_loop" in the other.
    /// </summary>
    [Theory]
    [InlineData(0f, "idle")]
    [InlineData(0.5f, "walk_loop")]
    public void The_walking_speed_chooses_idle_or_walk_and_exactly_point_one_keeps_the_clip(float forward, string clip)
    {
        var (host, _, clips, anim) = Dino4();
        anim.SetFloat("Forward", forward);
        host.RunFrames(1);
        Assert.Equal(clip, clips.CurrentClip);
        anim.SetFloat("Forward", 0.1f);
        host.RunSeconds(1);
        Assert.Equal(clip, clips.CurrentClip);
    }

    [Fact]
    public void A_bite_holds_eat_for_one_and_a_quarter_seconds_without_restarting_it()
    {
        var (host, driver, clips, anim) = Dino4();
        anim.SetFloat("Forward", 0.8f);
        driver.Biting();
        host.RunSeconds(0.5);
        float t = clips.TimeOf("Eat");
        // This second bite comes 0.5 s into the first and must neither rewind the clip nor
        // lengthen the hold. Counted from here, 1.25 s would last until 1.75 s, yet walking is
        // back at about 1.3 s.
        driver.Biting();
        host.RunFrames(1);
        Assert.Equal("Eat", clips.CurrentClip);
        Assert.True(clips.TimeOf("Eat") > t);
        host.RunSeconds(0.8);
        Assert.Equal("walk_loop", clips.CurrentClip);
        Assert.False(driver.isbiting);
    }

    [Fact]
    public void Once_dead_it_shows_death_whatever_the_speed_or_bites()
    {
        var (host, driver, clips, anim) = Dino4();
        driver.Dead = true;
        host.RunFrames(1);
        Assert.Equal("Death", clips.CurrentClip);
        anim.SetFloat("Forward", 1f);
        driver.Biting();
        host.RunFrames(2);
        Assert.Equal("Death", clips.CurrentClip);
    }
}
