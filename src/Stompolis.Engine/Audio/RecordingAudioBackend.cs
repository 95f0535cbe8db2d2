
namespace Stompolis.Engine.Audio;

public enum AudioEventKind { Play, OneShot, Stop, Volume }

/// <summary>One request that reached a <see cref="RecordingAudioBackend"/>.</summary>
public readonly record struct AudioEvent(AudioEventKind Kind, string Source, string Clip, float Volume, double Time);

/// <summary>
/// A silent back end that records what was played and knows, from a table of clip lengths, which
/// sources are still sounding. Looping voices sound until stopped. Used headless and in tests.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<(AudioSource Source, double Until)> _oneShots = new();
    private readonly List<AudioEvent> _events = new();

    private struct Voice
    {
        public string Clip;
        public double Started;
    }

    /// <summary>Seconds of each clip by name; clips not listed last <see cref="DefaultClipLength"/>.</summary>
    public Dictionary<string, float> ClipLengths { get; } = new(StringComparer.Ordinal);
    public float DefaultClipLength { get; set; } = 1f;

    /// <summary>
    /// The most events kept; older ones are dropped (a long headless run stays small). Set, it
    /// makes room for that many events at once, so that recording allocates no more.
    /// </summary>
    public int MaxEvents
    {
        get => _maxEvents;
        set
        {
            _maxEvents = value;
            if (value > 0) _events.EnsureCapacity(value);
        }
    }

    private int _maxEvents = 10_000;

    /// <summary>Real seconds that this back end has been ticked.</summary>
    public double Now { get; private set; }

    public IReadOnlyList<AudioEvent> Events => _events;

    public float LengthOf(string clip) => ClipLengths.TryGetValue(clip, out var l) ? l : DefaultClipLength;

    /// <summary>How many times a clip was started (main voice or one-shot).</summary>
    public int PlayCount(string clip)
    {
        int n = 0;
        foreach (var e in _events)
            if (e.Clip == clip && e.Kind is AudioEventKind.Play or AudioEventKind.OneShot) n++;
        return n;
    }

    /// <summary>How many times anything was started on the source of this object name.</summary>
    public int PlayCountOn(string sourceName)
    {
        int n = 0;
        foreach (var e in _events)
            if (e.Source == sourceName && e.Kind is AudioEventKind.Play or AudioEventKind.OneShot) n++;
        return n;
    }

    public void ClearEvents() => _events.Clear();

    public void Play(AudioSource source)
    {
        _voices[source] = new Voice { Clip = source.Clip, Started = Now };
        Record(AudioEventKind.Play, source, source.Clip, source.Gain);
    }

    public void PlayOneShot(AudioSource source, string clip, float volumeScale)
    {
        _oneShots.Add((source, Now + LengthOf(clip)));
        Record(AudioEventKind.OneShot, source, clip, source.Gain * volumeScale);
    }

    public void Stop(AudioSource source)
    {
        bool had = _voices.Remove(source);
        for (int i = _oneShots.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_oneShots[i].Source, source))
            {
                _oneShots.RemoveAt(i);
                had = true;
            }
        if (had) Record(AudioEventKind.Stop, source, source.Clip, source.Gain);
    }

    public bool IsPlaying(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var v) && (source.Loop || Now < v.Started + LengthOf(v.Clip))) return true;
        foreach (var (s, until) in _oneShots)
            if (ReferenceEquals(s, source) && Now < until) return true;
        return false;
    }

    public void Reserve(int sources)
    {
        _voices.EnsureCapacity(_voices.Count + sources);
        _oneShots.EnsureCapacity(_oneShots.Count + sources);
    }

    public void SetVolume(AudioSource source, float volume) => Record(AudioEventKind.Volume, source, source.Clip, volume);

    public void Update(float realDelta)
    {
        Now += realDelta;
        for (int i = _oneShots.Count - 1; i >= 0; i--)
            if (_oneShots[i].Until <= Now) _oneShots.RemoveAt(i);
    }

    private void Record(AudioEventKind kind, AudioSource source, string clip, float volume)
    {
        if (_events.Count >= MaxEvents && MaxEvents > 0) _events.RemoveRange(0, Math.Max(1, _events.Count / 2));
        _events.Add(new AudioEvent(kind, source.SceneObject?.Name ?? "", clip, volume, Now));
    }
}
