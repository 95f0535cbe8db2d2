namespace Stompolis.Engine.Audio;

/// <summary>
/// Sound output. The window provides one (found with <c>host.GetService&lt;IAudioBackend&gt;()</c>);
/// without one the engine uses a <see cref="RecordingAudioBackend"/>. A back end keeps one main
/// voice per source (restarted by <see cref="Play"/>) plus any number of overlapping one-shots.
/// It reads the clip name, volume and loop flag from the source itself.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts the source's clip from its beginning (restarting it when it already plays).</summary>
    void Play(AudioSource source);

    /// <summary>Plays a clip once over whatever the source plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    void PlayOneShot(AudioSource source, string clip, float volumeScale);

    /// <summary>Silences the source: its main voice and its one-shots.</summary>
    void Stop(AudioSource source);

    /// <summary>True while the source's main voice or one of its one-shots is sounding.</summary>
    bool IsPlaying(AudioSource source);

    /// <summary>The source's volume changed while it plays.</summary>
    void SetVolume(AudioSource source, float volume);

    /// <summary>Once a frame, on real time (sounds go on while the game is paused).</summary>
    void Update(float realDelta);

    /// <summary>Makes room for the voices of this many sources at once, before play (a scene starting).</summary>
    void Reserve(int sources) { }
}
