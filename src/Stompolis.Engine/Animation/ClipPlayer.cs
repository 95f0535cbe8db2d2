using Stompolis.Engine.Core;

namespace Stompolis.Engine.Animation;

public enum ClipWrap
{
    /// <summary>Starts over at its end.</summary>
    Loop,
    /// <summary>Plays once and stops at its end.</summary>
    Once,
    /// <summary>Plays once and holds its last pose, still playing.</summary>
    Hold,
}

/// <summary>A named procedural clip: its length and how it ends. The motion itself is the rig's.</summary>
public sealed class AnimationClip
{
    public string Name = "";
    public float Length = 1f;
    public ClipWrap Wrap = ClipWrap.Loop;

    public AnimationClip() { }
    public AnimationClip(string name, float length, ClipWrap wrap = ClipWrap.Loop)
    {
        Name = name;
        Length = length;
        Wrap = wrap;
    }
}

/// <summary>
/// Plays named clips and cross-fades between them. Asking for a clip that is playing (even one
/// fading out) continues it from where it is; asking for another fades the others out over the
/// fade time while the new one fades in from its start. A <see cref="Rig"/> turns the clips' times and
/// weights into motion. Switched off, every clip stands still.
/// </summary>
public sealed class ClipPlayer : Component
{
    private struct ClipState
    {
        public bool Playing;
        public double Time;
        public float Weight;
        public float Target;
        public float FadeRate;
    }

    private ClipState[] _states = Array.Empty<ClipState>();
    private int _current = -1;

    public List<AnimationClip> Clips = new();

    /// <summary>The clip that starts when the player is first switched on (empty: none).</summary>
    public string DefaultClip = "";

    /// <summary>Fade length of <see cref="CrossFade(string)"/>, seconds.</summary>
    public float DefaultFade = 0.3f;

    /// <summary>The clip last asked for (empty before any).</summary>
    public string CurrentClip => _current >= 0 && _current < Clips.Count ? Clips[_current].Name : "";

    public void CrossFade(string name) => CrossFade(name, DefaultFade);

    /// <summary>Fades to <paramref name="name"/> over <paramref name="seconds"/>; an unknown name is ignored.</summary>
    public void CrossFade(string name, float seconds)
    {
        int index = IndexOf(name);
        if (index < 0) return;
        Sync();
        ref var s = ref _states[index];
        bool continues = s.Playing;
        if (!continues)
        {
            s.Playing = true;
            s.Time = 0;
            if (seconds <= 0) s.Weight = 1;
        }
        float rate = seconds > 0 ? 1f / seconds : float.PositiveInfinity;
        s.Target = 1;
        s.FadeRate = rate;
        for (int i = 0; i < _states.Length; i++)
        {
            if (i == index) continue;
            ref var o = ref _states[i];
            if (!o.Playing) continue;
            o.Target = 0;
            o.FadeRate = rate;
            if (seconds <= 0) o = default;
        }
        _current = index;
    }

    /// <summary>Starts a clip from its beginning at full weight and stops the others.</summary>
    public void Play(string name)
    {
        int index = IndexOf(name);
        if (index < 0) return;
        Sync();
        for (int i = 0; i < _states.Length; i++) _states[i] = default;
        _states[index] = new ClipState { Playing = true, Weight = 1, Target = 1 };
        _current = index;
    }

    public void Stop()
    {
        for (int i = 0; i < _states.Length; i++) _states[i] = default;
    }

    /// <summary>True while the clip plays, fading in, at full weight or fading out.</summary>
    public bool IsPlaying(string name)
    {
        int i = IndexOf(name);
        return i >= 0 && i < _states.Length && _states[i].Playing;
    }

    /// <summary>True while any clip plays.</summary>
    public bool IsPlayingAny
    {
        get
        {
            foreach (var s in _states)
                if (s.Playing) return true;
            return false;
        }
    }

    /// <summary>Seconds into the clip (0 when it does not play).</summary>
    public float TimeOf(string name)
    {
        int i = IndexOf(name);
        return i >= 0 && i < _states.Length ? (float)_states[i].Time : 0f;
    }

    /// <summary>Time through the clip, 0..1 (a looping clip starts again at 0).</summary>
    public float NormalizedTime(string name)
    {
        int i = IndexOf(name);
        if (i < 0 || i >= _states.Length) return 0f;
        float len = Clips[i].Length;
        return len > 0 ? MathUtil.Clamp01((float)(_states[i].Time / len)) : 1f;
    }

    /// <summary>The clip's blend weight, 0..1.</summary>
    public float WeightOf(string name)
    {
        int i = IndexOf(name);
        return i >= 0 && i < _states.Length ? _states[i].Weight : 0f;
    }

    public int IndexOf(string name)
    {
        for (int i = 0; i < Clips.Count; i++)
            if (Clips[i].Name == name) return i;
        return -1;
    }

    /// <summary>Time and weight of clip <paramref name="index"/> for rigs (no name lookups per frame).</summary>
    internal void Sample(int index, out float normalizedTime, out float weight)
    {
        if (index < 0 || index >= _states.Length || !_states[index].Playing)
        {
            normalizedTime = 0;
            weight = 0;
            return;
        }
        float len = Clips[index].Length;
        normalizedTime = len > 0 ? MathUtil.Clamp01((float)(_states[index].Time / len)) : 1f;
        weight = _states[index].Weight;
    }

    private void Sync()
    {
        if (_states.Length != Clips.Count) Array.Resize(ref _states, Clips.Count);
    }

    protected internal override void OnFirstFrame()
    {
        if (_current < 0 && DefaultClip.Length > 0) Play(DefaultClip);
    }

    protected internal override void OnFrame() => Advance(Time.DeltaTime);

    internal void Advance(float dt)
    {
        Sync();
        for (int i = 0; i < _states.Length; i++)
        {
            ref var s = ref _states[i];
            if (!s.Playing) continue;
            var clip = Clips[i];
            s.Time += dt;
            if (clip.Length > 0 && s.Time >= clip.Length)
            {
                switch (clip.Wrap)
                {
                    case ClipWrap.Loop:
                        s.Time %= clip.Length;
                        break;
                    case ClipWrap.Hold:
                        s.Time = clip.Length;
                        break;
                    case ClipWrap.Once:
                        s = default;
                        continue;
                }
            }
            s.Weight = MathUtil.MoveTowards(s.Weight, s.Target, float.IsPositiveInfinity(s.FadeRate) ? 1f : s.FadeRate * dt);
            if (s.Target <= 0 && s.Weight <= 0) s = default;
        }
    }

    protected internal override void CopyDesignerValues(Component target, Func<object?, object?> remap)
    {
        base.CopyDesignerValues(target, remap);
        ((ClipPlayer)target).Clips = Clips.ConvertAll(c => new AnimationClip(c.Name, c.Length, c.Wrap));
    }
}
