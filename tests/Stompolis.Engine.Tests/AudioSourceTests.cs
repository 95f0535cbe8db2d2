/*
 * Checks when an AudioSource counts as playing and what it reports to the audio back end. Fixture
 * registers a RecordingAudioBackend with known clip lengths, builds a scene with one source and
 * runs a frame; tests then call the source and read the recorded events. Clip ends depend on
 * simulated time, so they show only after the host has run, whereas stops are expected at once.
 * Two tests build their own host because they need a particular order of creation or switching on.
 */
using Stompolis.Engine.Audio;
using Stompolis.Engine.Core;

namespace Stompolis.Engine.Tests;

public class AudioSourceTests
{
    /// <summary>
    /// The back end is registered before NewScene so that the source finds it from the start. The
    /// clip's length goes into ClipLengths, which is how a headless run knows when a sound that
    /// makes no noise is over.
    /// </summary>
    private static (HeadlessHost Host, SceneObject Obj, AudioSource Source, RecordingAudioBackend Backend) Fixture(
        string clip = "horn", float length = 0.5f, bool loop = false)
    {
        var host = new HeadlessHost { RethrowErrors = true };
        var backend = new RecordingAudioBackend();
        backend.ClipLengths[clip] = length;
        host.SetService<IAudioBackend>(backend);
        AudioSource src = null!;
        SceneObject obj = null!;
        host.NewScene("Audio", s =>
        {
            obj = s.Create("Car");
            src = obj.AddComponent<AudioSource>();
            src.Clip = clip;
            src.Loop = loop;
        });
        host.RunFrames(1);
        return (host, obj, src, backend);
    }

    /// <summary>
    /// With a length of 0.5 seconds the source still plays after 0.4 and has ended after 0.6 in
    /// all, leaving a margin of several frames on both sides.
    /// </summary>
    [Fact]
    public void A_clip_plays_for_its_length_then_ends()
    {
        var (host, _, src, backend) = Fixture(length: 0.5f);
        Assert.False(src.IsPlaying);
        src.Play();
        Assert.True(src.IsPlaying);
        host.RunSeconds(0.4);
        Assert.True(src.IsPlaying);
        host.RunSeconds(0.2);
        Assert.False(src.IsPlaying);
        Assert.Equal(1, backend.PlayCount("horn"));
        Assert.Equal(AudioEventKind.Play, backend.Events[0].Kind);
        Assert.Equal("Car", backend.Events[0].Source);
    }

    [Fact]
    public void A_looping_clip_plays_until_stopped()
    {
        var (host, _, src, backend) = Fixture(length: 0.5f, loop: true);
        src.Play();
        // Three seconds are six lengths of the clip, so without looping the source would have
        // ended long before.
        host.RunSeconds(3);
        Assert.True(src.IsPlaying);
        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.Equal(AudioEventKind.Stop, backend.Events[^1].Kind);
    }

    /// <summary>
    /// The four ways a source can be silenced from outside, one for each case of the test below.
    /// </summary>
    public enum SwitchOff { SourceDisabled, ObjectOff, ObjectDestroyed, ComponentRemoved }

    [Theory]
    [InlineData(SwitchOff.SourceDisabled)]
    [InlineData(SwitchOff.ObjectOff)]
    [InlineData(SwitchOff.ObjectDestroyed)]
    [InlineData(SwitchOff.ComponentRemoved)]
    public void A_switched_off_or_destroyed_source_stops(SwitchOff how)
    {
        // The clip loops so that it cannot end by itself, and a one-shot is added so that both
        // kinds of sound have to be cut.
        var (host, obj, src, backend) = Fixture(loop: true);
        src.Play();
        src.PlayOneShot("horn");
        switch (how)
        {
            case SwitchOff.SourceDisabled: src.Enabled = false; break;
            case SwitchOff.ObjectOff: obj.SetActive(false); break;
            case SwitchOff.ObjectDestroyed: obj.Destroy(); break;
            case SwitchOff.ComponentRemoved: obj.RemoveComponent(src); break;
        }
        // No frame has run since the switch, so the stop must happen inside the call itself and be
        // the last event recorded. The same holds for a destroyed object, whose source can still
        // be asked whether it plays.
        Assert.False(backend.IsPlaying(src));
        Assert.False(src.IsPlaying);
        Assert.Equal(AudioEventKind.Stop, backend.Events[^1].Kind);
        // Two more frames show that a later update does not start the loop again.
        host.RunFrames(2);
        Assert.False(backend.IsPlaying(src));
    }

    /// <summary>
    /// Calls made while the source is off are dropped, not kept for later: the play count stays 0,
    /// and sound needs a new Play after switching on.
    /// </summary>
    [Fact]
    public void A_switched_off_source_ignores_play_and_plays_again_once_back_on()
    {
        var (_, _, src, backend) = Fixture();
        src.Enabled = false;
        src.Play();
        src.PlayOneShot("horn");
        Assert.Equal(0, backend.PlayCount("horn"));
        src.Enabled = true;
        src.Play();
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_and_keep_the_source_playing_until_the_last_ends()
    {
        // The hum lasts 0.2 seconds and the one-shot 1. At 0.5 only the one-shot is left and holds
        // IsPlaying true; at 1.1 both are over.
        var (host, _, src, backend) = Fixture(clip: "hum", length: 0.2f);
        backend.ClipLengths["boom"] = 1f;
        src.Play();
        src.PlayOneShot("boom", 0.5f);
        host.RunSeconds(0.5);
        Assert.True(src.IsPlaying);
        host.RunSeconds(0.6);
        Assert.False(src.IsPlaying);
        var shot = Assert.Single(backend.Events, e => e.Kind == AudioEventKind.OneShot);
        Assert.Equal(("boom", 0.5f), (shot.Clip, shot.Volume));
    }

    [Fact]
    public void Play_on_awake_starts_when_switched_on_and_volume_changes_reach_the_back_end()
    {
        // No back end is registered here; the host supplies a RecordingAudioBackend of its own,
        // which the type check near the end confirms.
        var host = new HeadlessHost();
        AudioSource src = null!;
        var obj = new SceneObject("Radio");
        host.NewScene("Audio", s =>
        {
            s.Add(obj);
            // Switched off before the source is added, so PlayOnAwake has nothing to start until
            // SetActive(true), which starts the clip without a frame being run.
            obj.SetActive(false);
            src = obj.AddComponent<AudioSource>();
            src.Clip = "tune";
            src.Loop = true;
            src.PlayOnAwake = true;
        });
        Assert.False(src.IsPlaying);
        obj.SetActive(true);
        Assert.True(src.IsPlaying);
        // Volume is clamped to at most 1, so 2 reads back as 1. The later 0.25 is in range and
        // must reach the back end as a Volume event while the clip plays.
        src.Volume = 2f;
        Assert.Equal(1f, src.Volume);
        src.Volume = 0.25f;
        var backend = Assert.IsType<RecordingAudioBackend>(host.GetService<IAudioBackend>());
        Assert.Equal((AudioEventKind.Volume, 0.25f), (backend.Events[^1].Kind, backend.Events[^1].Volume));
    }

    [Fact]
    public void A_source_without_a_clip_plays_nothing()
    {
        var (_, _, src, backend) = Fixture();
        src.Clip = "";
        src.Play();
        Assert.False(src.IsPlaying);
        Assert.Empty(backend.Events);
    }

    /// <summary>
    /// Plays its source from OnCreate, so Music has to be set before that handler runs; a null
    /// there would throw.
    /// </summary>
    private sealed class PlaysAtCreation : Behaviour
    {
        public AudioSource? Music;
        protected internal override void OnCreate() => Music!.Play();
    }

    [Fact]
    public void A_behaviour_created_before_the_source_can_already_play_it()
    {
        var host = new HeadlessHost { RethrowErrors = true };
        AudioSource music = null!;
        host.NewScene("Level", s =>
        {
            // The manager comes first and receives its source only after both components are
            // added. That works because OnCreate waits until the build callback has finished. It
            // then runs before the source's own turn, so Play must not depend on the source having
            // been created first.
            var manager = s.Create("GameManager").AddComponent<PlaysAtCreation>();
            music = s.Create("Theme").AddComponent<AudioSource>();
            music.Clip = "theme";
            music.Loop = true;
            manager.Music = music;
        });
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void A_source_is_heard_at_its_volume_times_its_bus_and_the_master_and_follows_a_change_while_it_plays()
    {
        // Expected volumes multiply up. On its first bus the source is untouched by Music at 0.2
        // and gives 0.8 × 0.5 = 0.4. On the Music bus at 0.25 it gives 0.1, and a one-shot at half
        // volume gives 0.05.
        var (host, _, src, backend) = Fixture(loop: true);
        var mix = AudioMix.Of(host);
        mix.Master = 0.5f;
        mix.Music = 0.2f;
        src.Volume = 0.8f;
        src.Play();
        Assert.Equal(0.8f * 0.5f, backend.Events[^1].Volume, 4);

        src.Bus = AudioBus.Music;
        mix.Music = 0.25f;
        // Bus and mix changes reach a sound already playing during the next frame, so one has to
        // run before the event is read.
        host.RunFrames(1);
        Assert.Equal((AudioEventKind.Volume, 0.8f * 0.5f * 0.25f), (backend.Events[^1].Kind, backend.Events[^1].Volume));
        src.PlayOneShot("honk", 0.5f);
        Assert.Equal(0.8f * 0.5f * 0.25f * 0.5f, backend.Events[^1].Volume, 4);
        // Nothing changed: no new volume event.
        int count = backend.Events.Count;
        // Assigning a level its own value must not count as a change, or the event list would
        // grow.
        mix.Effects = mix.Effects;
        host.RunFrames(1);
        Assert.Equal(count, backend.Events.Count);
    }
}
