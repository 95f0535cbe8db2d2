/*
 * Checks how a ClipPlayer blends, continues, wraps, ends and holds its clips. Fixture builds a
 * player with four clips that cover the looping, once and hold modes, and runs one frame so that
 * the default clip is playing. Tests start clips with Play or CrossFade, let the host run, and
 * read weights and times, which move on only with simulated time.
 */
using Stompolis.Engine.Animation;
using Stompolis.Engine.Core;

namespace Stompolis.Engine.Tests;

public class ClipPlayerTests
{
    private static (HeadlessHost, ClipPlayer) Fixture()
    {
        var host = new HeadlessHost { RethrowErrors = true };
        ClipPlayer p = null!;
        host.NewScene("Clips", s =>
        {
            p = s.Create("Dino4").AddComponent<ClipPlayer>();
            p.Clips.Add(new AnimationClip("idle", 2f));
            p.Clips.Add(new AnimationClip("walk_loop", 1f));
            p.Clips.Add(new AnimationClip("Eat", 1f, ClipWrap.Once));
            p.Clips.Add(new AnimationClip("Death", 1f, ClipWrap.Hold));
            p.DefaultClip = "idle";
            p.DefaultFade = 0.3f;
        });
        host.RunFrames(1);
        return (host, p);
    }

    /// <summary>
    /// The default fade takes 0.3 seconds. Halfway, at 0.15, both weights should be near 0.5, and
    /// the wide range allows for frame rounding. At 0.4 the fade is over: the new clip has exactly
    /// full weight and the old one no longer plays.
    /// </summary>
    [Fact]
    public void Cross_fade_blends_the_new_clip_in_and_the_old_one_out()
    {
        var (host, p) = Fixture();
        Assert.Equal("idle", p.CurrentClip);
        p.CrossFade("walk_loop");
        Assert.True(p.IsPlaying("idle"));
        host.RunSeconds(0.15);
        Assert.InRange(p.WeightOf("walk_loop"), 0.3f, 0.7f);
        Assert.InRange(p.WeightOf("idle"), 0.3f, 0.7f);
        host.RunSeconds(0.25);
        Assert.Equal(1f, p.WeightOf("walk_loop"));
        Assert.False(p.IsPlaying("idle"));
        Assert.Equal("walk_loop", p.CurrentClip);
    }

    /// <summary>
    /// Game code may ask for the same clip every frame. If each request restarted it, its time
    /// would stay near zero; instead ten frames must add more than a tenth of the one-second clip.
    /// </summary>
    [Fact]
    public void Asking_for_the_playing_clip_continues_it()
    {
        var (host, p) = Fixture();
        p.CrossFade("walk_loop");
        host.RunSeconds(0.5);
        float before = p.NormalizedTime("walk_loop");
        for (int i = 0; i < 10; i++)
        {
            p.CrossFade("walk_loop");
            host.RunFrames(1);
        }
        Assert.True(p.NormalizedTime("walk_loop") > before + 0.1f);
    }

    [Fact]
    public void A_looping_clip_wraps_a_once_clip_ends_and_a_held_clip_stays_on_its_last_pose()
    {
        // After 1.25 seconds the one-second loop stands at about 0.25.
        var (host, p) = Fixture();
        p.Play("walk_loop");
        host.RunSeconds(1.25);
        Assert.InRange(p.NormalizedTime("walk_loop"), 0.2f, 0.3f);

        p.Play("Eat");
        host.RunSeconds(1.1);
        Assert.False(p.IsPlaying("Eat"));
        // A finished once clip is not continued but starts again from 0, unlike a request for one
        // still playing.
        p.CrossFade("Eat");
        Assert.True(p.IsPlaying("Eat"));
        Assert.Equal(0f, p.NormalizedTime("Eat"));

        // Three seconds go well past the one-second clip, yet a held clip still counts as playing,
        // with its time stopped at exactly 1.
        p.Play("Death");
        host.RunSeconds(3);
        Assert.True(p.IsPlaying("Death"));
        Assert.Equal(1f, p.NormalizedTime("Death"));
    }

    [Fact]
    public void A_switched_off_player_stands_still_and_unknown_clips_are_ignored()
    {
        var (host, p) = Fixture();
        p.Play("walk_loop");
        host.RunSeconds(0.3);
        // Time is compared exactly, so a disabled player must not advance by even one frame.
        float t = p.TimeOf("walk_loop");
        p.Enabled = false;
        host.RunSeconds(0.3);
        Assert.Equal(t, p.TimeOf("walk_loop"));
        p.CrossFade("no such clip");
        Assert.Equal("walk_loop", p.CurrentClip);
    }
}
