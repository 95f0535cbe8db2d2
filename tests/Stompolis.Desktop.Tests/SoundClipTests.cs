/*
 * Checks the synthesized sound clips as raw samples, and how audio sources behave without a sound
 * device. The clip tests call `SoundClips.Synthesize` by name and measure length, range, energy,
 * loop joins and repetition. The source tests build small headless scenes, one running time past a
 * clip's end and the other asking `RaylibAudio.Nearness` for a volume factor at set distances.
 */
using Stompolis.Engine.Rendering;
using Stompolis.Game.Look;
using Stompolis.Game.Sounds;

namespace Stompolis.Desktop.Tests;

public class SoundClipTests
{
    /// <summary>
    /// Taken from the game's own list, so a newly added clip is covered without a change here.
    /// </summary>
    public static TheoryData<string> Names => new(SoundClips.Names);

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_clip_is_made_in_range_not_silent_and_the_same_every_time(string name)
    {
        var a = SoundClips.Synthesize(name);
        var b = SoundClips.Synthesize(name);
        Assert.Equal(a, b);
        // At least a fiftieth of a second, and at most 10 seconds or the clip's stated length,
        // whichever is longer.
        Assert.InRange(a.Length, SoundClips.DefaultSampleRate / 50, SoundClips.DefaultSampleRate * MathF.Max(10, SoundClips.LengthOf(name)));
        Assert.All(a, s => Assert.InRange(s, -1f, 1f));
        // Mean square of the samples; the floor of 1e-4 corresponds to an RMS level of 0.01 of
        // full scale.
        double energy = a.Sum(s => (double)s * s) / a.Length;
        Assert.True(energy > 1e-4, $"{name} is silent");
    }

    [Fact]
    public void The_loops_last_exactly_their_length_and_join_without_a_jump()
    {
        foreach (var name in SoundClips.Names.Where(SoundClips.IsLoop))
        {
            var s = SoundClips.Synthesize(name);
            // The cast drops any fraction of a sample, so the synthesizer has to round down as
            // well.
            Assert.Equal((int)(SoundClips.LengthOf(name) * SoundClips.DefaultSampleRate), s.Length);
            // The last sample is followed by the first when a clip loops, so a large step between
            // them would be heard as a click.
            Assert.True(MathF.Abs(s[^1] - s[0]) < 0.35f, $"{name} clicks where it loops");
        }
        // The loop above would pass if no clip counted as a loop; these pin down two that do and
        // one that does not.
        Assert.True(SoundClips.IsLoop(SoundClips.Engine));
        Assert.True(SoundClips.IsLoop(SoundClips.Music));
        Assert.False(SoundClips.IsLoop(SoundClips.Bite));
    }

    [Theory]
    [InlineData(SoundClips.MenuTheme, 0.6f)]
    [InlineData(SoundClips.LevelTheme, 0.5f)]
    public void A_theme_plays_at_least_90_seconds_before_any_stretch_of_it_comes_again(string name, float beat)
    {
        var s = SoundClips.Synthesize(name);
        int rate = SoundClips.DefaultSampleRate;
        Assert.True(s.Length >= 90 * rate, $"{name} lasts {s.Length / (float)rate:F0} s");
        // Four bars from each bar's start against every later bar's four within 90 s: never (nearly) the same.
        int bar = (int)(4 * beat * rate), window = 4 * bar;
        for (int from = 0; from + window <= s.Length; from += bar)
            for (int to = from + bar; to + window <= s.Length && to - from < 90 * rate; to += bar)
            {
                double diff = 0, energy = 0;
                // Comparing one sample in seven keeps the many pairs of windows affordable.
                for (int i = 0; i < window; i += 7)
                {
                    double d = s[from + i] - s[to + i];
                    diff += d * d;
                    energy += s[from + i] * s[from + i];
                }
                // The limit is relative to the first window's energy, so quiet passages are judged
                // like loud ones. Two silent windows would fail, as 0 is not greater than 0.
                Assert.True(diff > 0.05 * energy, $"{name}: bars at {from / (float)rate:F1} s and {to / (float)rate:F1} s are the same");
            }
        // Made once a run: asked again, the same samples come back at once (a copy the caller may change).
        var again = SoundClips.Synthesize(name);
        Assert.NotSame(s, again);
        Assert.Equal(s, again);
    }

    [Fact]
    public void The_game_has_every_sound_it_names_and_an_unknown_one_is_refused()
    {
        // The order is compared as well as the names, so adding or moving a sound means changing
        // this list.
        Assert.Equal(["click", "bite", "roar", "hit", "death", "explosion", "gunshot", "footstep", "knock", "door",
            "coin", "buy", "error", "engine", "music", "menutheme", "leveltheme"], SoundClips.Names);
        // `Assert.Throws` wants exactly this type; a derived exception such as
        // `ArgumentNullException` would fail.
        Assert.Throws<ArgumentException>(() => SoundClips.Synthesize("kazoo"));
    }
}

public class SilentAudioTests
{
    [Fact]
    public void Without_a_sound_device_a_source_plays_for_as_long_as_its_clip_lasts()
    {
        var host = new Engine.Core.HeadlessHost();
        // The backend is registered before the scene is made and the source played.
        host.SetService<Engine.Audio.IAudioBackend>(Session.SilentAudio());
        Engine.Audio.AudioSource? source = null;
        host.NewScene("T", s =>
        {
            source = s.Create("Roarer").AddComponent<Engine.Audio.AudioSource>();
            source.Clip = SoundClips.Roar;
        });
        source!.Play();
        float length = SoundClips.LengthOf(SoundClips.Roar);
        Assert.InRange(length, 1f, 2f);
        // Stops 0.2 s short of the clip's end; the next run goes to 0.2 s past it, which leaves
        // room for frame steps on both sides.
        host.RunSeconds(length - 0.2);
        Assert.True(source.IsPlaying);
        host.RunSeconds(0.4);
        Assert.False(source.IsPlaying);
    }
}

/// <summary>
/// The cases fit a straight fall from 1 at the camera to 0 at `MaxDistance`: 40 of 80 gives 0.5,
/// and 200 stays at 0 instead of going negative. A source that is not spatial keeps 1 even at 500.
/// </summary>
public class SpatialAudioTests
{
    [Theory]
    [InlineData(false, 500f, 1f)]
    [InlineData(true, 0f, 1f)]
    [InlineData(true, 40f, 0.5f)]
    [InlineData(true, 80f, 0f)]
    [InlineData(true, 200f, 0f)]
    public void A_spatial_source_fades_out_towards_its_far_distance_from_the_camera(bool spatial, float distance, float expected)
    {
        var host = new Engine.Core.HeadlessHost();
        Engine.Audio.AudioSource? source = null;
        host.NewScene("T", s =>
        {
            var cam = s.Create("Camera");
            cam.AddComponent<Engine.Rendering.Camera>();
            var o = s.Create("Engine noise");
            // The camera is left where it was created, so this offset alone sets the distance
            // between the two.
            o.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, distance);
            source = o.AddComponent<Engine.Audio.AudioSource>();
            source.Spatial = spatial;
            source.MaxDistance = 80;
        });
        Assert.Equal(expected, Audio.RaylibAudio.Nearness(source!), 3);
    }
}
