using Stompolis.Engine.Core;

namespace Stompolis.Engine.Audio;

/// <summary>Which of the mix's volumes a source is heard through.</summary>
public enum AudioBus { Effects, Music }

/// <summary>
/// The player's volumes: a master gain over a music and an effects gain, each 0 to 1. One per
/// host, so a volume set in the menu holds in the level. A source is heard at its own volume
/// times its bus's gain times the master gain; sources already playing follow a change at once.
/// </summary>
public sealed class AudioMix
{
    private float _master = 1f, _music = 1f, _effects = 1f;

    /// <summary>Raised by every change, so the scenes can pass the new gains to what plays.</summary>
    public int Version { get; private set; }

    public float Master { get => _master; set => Set(ref _master, value); }
    public float Music { get => _music; set => Set(ref _music, value); }
    public float Effects { get => _effects; set => Set(ref _effects, value); }

    /// <summary>What a source of <paramref name="bus"/> is multiplied by.</summary>
    public float Gain(AudioBus bus) => _master * (bus == AudioBus.Music ? _music : _effects);

    private void Set(ref float field, float value)
    {
        float v = MathUtil.Clamp01(float.IsNaN(value) ? 0 : value);
        if (v == field) return;
        field = v;
        Version++;
    }

    /// <summary>The host's mix, made (at full volume) the first time it is asked for.</summary>
    public static AudioMix Of(GameHost host) => host.ServiceOf(static _ => new AudioMix());
}
