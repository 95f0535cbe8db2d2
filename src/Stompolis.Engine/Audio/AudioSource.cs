using Stompolis.Engine.Core;

namespace Stompolis.Engine.Audio;

/// <summary>
/// A sound on a scene object: a clip by name, a volume, a loop flag. Plays through the host's
/// audio back end. Switching the source (or its object) off, or destroying it, silences it; a
/// switched-off source ignores <see cref="Play"/>.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private AudioSystem? _system;

    /// <summary>The clip's name, as the game's sound library knows it. Empty: nothing to play.</summary>
    public string Clip = "";

    /// <summary>Whether the main voice starts over when it reaches its end.</summary>
    public bool Loop;

    /// <summary>Starts playing by itself whenever the source is switched on.</summary>
    public bool PlayOnAwake;

    /// <summary>Heard louder near the camera and not at all beyond <see cref="MaxDistance"/> (a back end may ignore it).</summary>
    public bool Spatial;

    /// <summary>Metres beyond which a spatial source is silent.</summary>
    public float MaxDistance = 80f;

    /// <summary>Which of the player's volumes this source is heard through.</summary>
    public AudioBus Bus = AudioBus.Effects;

    /// <summary>0 (silent) to 1 (full).</summary>
    [DesignerValue]
    public float Volume
    {
        get => _volume;
        set
        {
            float v = MathUtil.Clamp01(float.IsNaN(value) ? 0 : value);
            if (v == _volume) return;
            _volume = v;
            var b = Backend;
            if (b != null && b.IsPlaying(this)) b.SetVolume(this, Gain);
        }
    }

    /// <summary>What the back end plays it at: <see cref="Volume"/> times the player's volumes for its bus.</summary>
    public float Gain => _volume * ((_system ??= SceneObject?.Scene?.GetSystem<AudioSystem>())?.Mix?.Gain(Bus) ?? 1f);

    /// <summary>True while this source is switched on and something of it is sounding.</summary>
    public bool IsPlaying => CanPlay && Backend is { } b && b.IsPlaying(this);

    /// <summary>
    /// Switched on in a running scene. Unlike <see cref="Component.IsActiveAndEnabled"/> this holds
    /// before the source's own creation moment, so a behaviour created earlier in the same
    /// activation (the level's music started at creation) can already play it.
    /// </summary>
    private bool CanPlay => Enabled && Exists && SceneObject.ActiveInHierarchy;

    private IAudioBackend? Backend => (_system ??= SceneObject?.Scene?.GetSystem<AudioSystem>())?.Backend;

    /// <summary>Plays <see cref="Clip"/> from its beginning. Ignored while switched off or without a clip.</summary>
    public void Play()
    {
        if (!CanPlay || string.IsNullOrEmpty(Clip)) return;
        Backend?.Play(this);
    }

    /// <summary>Plays a clip once on top of the main voice. Ignored while switched off.</summary>
    public void PlayOneShot(string clip, float volumeScale = 1f)
    {
        if (!CanPlay || string.IsNullOrEmpty(clip)) return;
        Backend?.PlayOneShot(this, clip, MathUtil.Clamp01(volumeScale));
    }

    /// <summary>Silences the source. Safe to call at any time.</summary>
    public void Stop()
    {
        if (SceneObject?.Scene != null) Backend?.Stop(this);
    }

    protected internal override void OnCreate()
    {
        _system ??= Scene.GetSystem<AudioSystem>();
        _system.Sources.Add(this);
    }

    protected internal override void OnSwitchedOn()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnSwitchedOff() => Stop();

    protected internal override void OnDestroyed()
    {
        Stop();
        _system?.Sources.Remove(this);
    }
}

/// <summary>
/// Connects a scene's audio sources to the host's back end and ticks it once a frame; when the
/// player's volumes change, the sources that play are given their new gain.
/// </summary>
public sealed class AudioSystem : SceneSystem
{
    private int _mixVersion;

    public IAudioBackend Backend { get; private set; } = null!;

    /// <summary>The host's volumes.</summary>
    public AudioMix Mix { get; private set; } = null!;

    /// <summary>The scene's sources that were created and not yet destroyed.</summary>
    internal List<AudioSource> Sources { get; } = new();

    protected internal override void Attached()
    {
        Backend = BackendOf(Scene.Host);
        Mix = AudioMix.Of(Scene.Host);
        _mixVersion = Mix.Version;
    }

    /// <summary>
    /// Room, made as the scene starts, for every source it holds, switched on or not: an area
    /// switched on in play or a car's engine started then grows no list.
    /// </summary>
    protected internal override void SceneStarted()
    {
        int count = Scene.CountComponents<AudioSource>();
        Sources.EnsureCapacity(count);
        Backend.Reserve(count);
    }

    protected internal override void RealTimeUpdate(float realDelta)
    {
        if (Mix.Version != _mixVersion)
        {
            _mixVersion = Mix.Version;
            foreach (var s in Sources)
                if (s.IsPlaying) Backend.SetVolume(s, s.Gain);
        }
        Backend.Update(realDelta);
    }

    /// <summary>The host's audio back end; a recording one is installed when the host has none.</summary>
    public static IAudioBackend BackendOf(GameHost host) => host.ServiceOf<IAudioBackend>(static _ => new RecordingAudioBackend());
}
