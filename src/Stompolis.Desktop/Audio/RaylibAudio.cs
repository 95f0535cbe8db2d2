using System.Numerics;
using Raylib_cs;
using Stompolis.Engine.Audio;
using Stompolis.Engine.Core;
using Stompolis.Engine.Services;
using Stompolis.Game.Sounds;

namespace Stompolis.Desktop.Audio;

/// <summary>
/// Plays the game's synthesized clips through raylib. Each source has one main voice (an alias of
/// the clip's sound, restarted by Play, started over at its end when the source loops) and any
/// number of one-shots from a small pool per clip. Without a sound device nothing is loaded and
/// every call does nothing: the game runs silent.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private const int OneShotVoices = 4;

    private readonly Dictionary<string, Sound> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Sound[] Voices, int Next)> _oneShots = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _ended = new();
    private readonly List<(AudioSource Source, Sound Sound)> _sourceShots = new();

    private sealed class Voice
    {
        public string Clip = "";
        public Sound Sound;
        public bool Loop;
    }

    /// <summary>Opens the sound device and makes the clips; <see cref="IsReady"/> says whether there is sound.</summary>
    public RaylibAudio(ILog log)
    {
        Raylib.InitAudioDevice();
        IsReady = Raylib.IsAudioDeviceReady();
        if (!IsReady)
        {
            log.Write("No sound device: the game runs silent.");
            return;
        }
        foreach (var name in SoundClips.Names)
        {
            // The long themes are made off the main thread; a source that asks for one first starts when it is ready.
            if (name is SoundClips.MenuTheme or SoundClips.LevelTheme)
            {
                string theme = name;
                _making[name] = Task.Run(() => SoundClips.Synthesize(theme));
                continue;
            }
            var samples = SoundClips.Synthesize(name);
            var sound = LoadSound(samples, SoundClips.DefaultSampleRate);
            if (Raylib.IsSoundValid(sound)) _clips[name] = sound;
        }
    }

    public bool IsReady { get; }

    private static Sound LoadSound(float[] samples, int rate)
    {
        var data = (short*)Raylib.MemAlloc((uint)(samples.Length * sizeof(short)));
        for (int i = 0; i < samples.Length; i++) data[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        var wave = new Wave
        {
            SampleCount = (uint)samples.Length,
            SampleRate = (uint)rate,
            SampleSize = 16,
            Channels = 1,
            Data = data,
        };
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        return sound;
    }

    private readonly Dictionary<string, Task<float[]>> _making = new();
    private readonly List<AudioSource> _waiting = new();

    public void Play(AudioSource source)
    {
        if (!IsReady) return;
        if (!_clips.TryGetValue(source.Clip, out var clip))
        {
            if (_making.ContainsKey(source.Clip) && !_waiting.Contains(source)) _waiting.Add(source);
            return;
        }
        if (!_voices.TryGetValue(source, out var voice))
        {
            voice = new Voice();
            _voices[source] = voice;
        }
        if (voice.Clip != source.Clip)
        {
            if (voice.Clip.Length > 0) Raylib.UnloadSoundAlias(voice.Sound);
            voice.Sound = Raylib.LoadSoundAlias(clip);
            voice.Clip = source.Clip;
        }
        voice.Loop = source.Loop;
        Raylib.SetSoundVolume(voice.Sound, source.Gain * Nearness(source));
        Raylib.StopSound(voice.Sound);
        Raylib.PlaySound(voice.Sound);
    }

    public void PlayOneShot(AudioSource source, string clip, float volumeScale)
    {
        if (!IsReady || !_clips.TryGetValue(clip, out var sound)) return;
        if (!_oneShots.TryGetValue(clip, out var pool))
        {
            var voices = new Sound[OneShotVoices];
            for (int i = 0; i < voices.Length; i++) voices[i] = Raylib.LoadSoundAlias(sound);
            pool = (voices, 0);
        }
        var v = pool.Voices[pool.Next];
        _oneShots[clip] = (pool.Voices, (pool.Next + 1) % pool.Voices.Length);
        Raylib.SetSoundVolume(v, source.Gain * volumeScale * Nearness(source));
        Raylib.StopSound(v);
        Raylib.PlaySound(v);
        // The voice is taken over: whichever source last played on it no longer does (a loop, not a
        // predicate that would hold the voice and make a closure at every shot).
        for (int i = _sourceShots.Count - 1; i >= 0; i--)
            if (_sourceShots[i].Sound.Stream.Buffer == v.Stream.Buffer) _sourceShots.RemoveAt(i);
        _sourceShots.Add((source, v));
    }

    /// <summary>Room in the table of voices for a scene's sources, made as it starts rather than as they first play.</summary>
    public void Reserve(int sources) => _voices.EnsureCapacity(_voices.Count + sources);

    public void Stop(AudioSource source)
    {
        if (!IsReady) return;
        _waiting.Remove(source);
        if (_voices.TryGetValue(source, out var voice))
        {
            voice.Loop = false;
            Raylib.StopSound(voice.Sound);
        }
        for (int i = _sourceShots.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_sourceShots[i].Source, source)) continue;
            Raylib.StopSound(_sourceShots[i].Sound);
            _sourceShots.RemoveAt(i);
        }
    }

    public bool IsPlaying(AudioSource source)
    {
        if (!IsReady) return false;
        if (_waiting.Contains(source)) return true;
        if (_voices.TryGetValue(source, out var voice) && (voice.Loop || Raylib.IsSoundPlaying(voice.Sound))) return true;
        foreach (var (s, sound) in _sourceShots)
            if (ReferenceEquals(s, source) && Raylib.IsSoundPlaying(sound)) return true;
        return false;
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (IsReady && _voices.TryGetValue(source, out var voice)) Raylib.SetSoundVolume(voice.Sound, volume * Nearness(source));
    }

    public void Update(float realDelta)
    {
        if (!IsReady) return;
        if (_making.Count > 0) TakeMadeClips();
        _ended.Clear();
        foreach (var (source, voice) in _voices)
        {
            if (!source.Exists)
            {
                Raylib.StopSound(voice.Sound);
                Raylib.UnloadSoundAlias(voice.Sound);
                _ended.Add(source);
                continue;
            }
            if (source.Spatial) Raylib.SetSoundVolume(voice.Sound, source.Gain * Nearness(source));
            if (voice.Loop && !Raylib.IsSoundPlaying(voice.Sound)) Raylib.PlaySound(voice.Sound);
        }
        foreach (var s in _ended) _voices.Remove(s);
        _sourceShots.RemoveAll(s => !Raylib.IsSoundPlaying(s.Sound) || !s.Source.Exists);
    }

    /// <summary>Loads the themes made since the last frame and starts the sources that waited for them.</summary>
    private void TakeMadeClips()
    {
        foreach (var (name, task) in _making.ToArray())
        {
            if (!task.IsCompleted) continue;
            _making.Remove(name);
            if (task.IsCompletedSuccessfully)
            {
                var sound = LoadSound(task.Result, SoundClips.DefaultSampleRate);
                if (Raylib.IsSoundValid(sound)) _clips[name] = sound;
            }
            for (int i = _waiting.Count - 1; i >= 0; i--)
            {
                var source = _waiting[i];
                if (source.Clip != name) continue;
                _waiting.RemoveAt(i);
                if (source.Exists && source.IsActiveAndEnabled) Play(source);
            }
        }
    }

    /// <summary>1 for a source that is not spatial; for a spatial one, falling to 0 at its far distance from the camera.</summary>
    public static float Nearness(AudioSource source)
    {
        if (!source.Spatial || !source.Exists) return 1f;
        var camera = source.Scene.MainCamera;
        if (camera == null || source.MaxDistance <= 0) return 1f;
        float d = Vector3.Distance(camera.Transform.Position, source.Transform.Position);
        return MathUtil.Clamp01(1f - d / source.MaxDistance);
    }

    public void Dispose()
    {
        if (IsReady)
        {
            foreach (var v in _voices.Values) Raylib.UnloadSoundAlias(v.Sound);
            foreach (var p in _oneShots.Values)
                foreach (var s in p.Voices) Raylib.UnloadSoundAlias(s);
            foreach (var s in _clips.Values) Raylib.UnloadSound(s);
            Raylib.CloseAudioDevice();
        }
        _voices.Clear();
        _oneShots.Clear();
        _clips.Clear();
    }
}
