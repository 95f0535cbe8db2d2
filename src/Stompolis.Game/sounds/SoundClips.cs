namespace Stompolis.Game.Sounds;

/// <summary>
/// The game's sounds, made in code: each clip is synthesized from tones, noise and envelopes
/// (mono samples in -1..1). Audio sources name them by these constants; the window turns them
/// into playable sounds at start-up. The same name always gives the same samples.
/// </summary>
public static class SoundClips
{
    public const string Click = "click";
    public const string Bite = "bite";
    public const string Roar = "roar";
    public const string Hit = "hit";
    public const string Death = "death";
    public const string Explosion = "explosion";
    public const string Gunshot = "gunshot";
    public const string Footstep = "footstep";
    public const string Knock = "knock";
    public const string Door = "door";
    public const string Coin = "coin";
    public const string Buy = "buy";
    public const string Error = "error";
    public const string Engine = "engine";
    public const string Music = "music";

    public const int DefaultSampleRate = 22050;

    public static readonly IReadOnlyList<string> Names =
    [
        Click, Bite, Roar, Hit, Death, Explosion, Gunshot, Footstep, Knock, Door, Coin, Buy, Error, Engine, Music,
    ];

    /// <summary>Clips meant to loop (their ends join their starts without a click).</summary>
    public static bool IsLoop(string name) => name is Engine or Music;

    public static bool Contains(string name) => Names.Contains(name);

    /// <summary>The samples of a clip; throws for a name that is not one of <see cref="Names"/>.</summary>
    public static float[] Synthesize(string name, int sampleRate = DefaultSampleRate)
    {
        var s = new Synth(sampleRate, (uint)StableHash(name));
        switch (name)
        {
            case Click:
                s.Tone(0, 0.03f, 1800, 0.6f, Wave.Sine, decay: 120);
                s.Noise(0, 0.01f, 0.3f, decay: 300);
                break;
            case Bite:
                for (int i = 0; i < 3; i++) s.Noise(i * 0.07f, 0.06f, 0.9f, decay: 50, lowpass: 0.35f);
                s.Tone(0, 0.2f, 140, 0.5f, Wave.Sine, decay: 18, slideTo: 70);
                break;
            case Roar:
                s.Tone(0, 1.4f, 95, 0.55f, Wave.Saw, attack: 0.15f, decay: 1.6f, slideTo: 62, vibrato: 7);
                s.Tone(0, 1.4f, 190, 0.2f, Wave.Square, attack: 0.2f, decay: 2f, slideTo: 120, vibrato: 5);
                s.Noise(0, 1.4f, 0.35f, attack: 0.1f, decay: 1.8f, lowpass: 0.12f);
                break;
            case Hit:
                s.Tone(0, 0.25f, 130, 0.9f, Wave.Sine, decay: 16, slideTo: 55);
                s.Noise(0, 0.05f, 0.5f, decay: 80, lowpass: 0.5f);
                break;
            case Death:
                s.Tone(0, 1.2f, 210, 0.5f, Wave.Saw, attack: 0.05f, decay: 2.2f, slideTo: 70, vibrato: 4);
                s.Noise(0, 1.2f, 0.12f, decay: 2.5f, lowpass: 0.1f);
                break;
            case Explosion:
                s.Noise(0, 1.6f, 1f, decay: 2.6f, lowpass: 0.06f);
                s.Tone(0, 1.0f, 60, 0.7f, Wave.Sine, decay: 3.5f, slideTo: 30);
                s.Noise(0, 0.08f, 0.6f, decay: 40, lowpass: 0.6f);
                break;
            case Gunshot:
                s.Noise(0, 0.3f, 1f, decay: 22, lowpass: 0.55f);
                s.Tone(0, 0.12f, 220, 0.4f, Wave.Square, decay: 35, slideTo: 90);
                break;
            case Footstep:
                s.Tone(0, 0.18f, 75, 0.9f, Wave.Sine, decay: 22, slideTo: 45);
                s.Noise(0, 0.06f, 0.3f, decay: 60, lowpass: 0.15f);
                break;
            case Knock:
                for (int i = 0; i < 2; i++)
                {
                    s.Tone(i * 0.16f, 0.08f, 320, 0.8f, Wave.Sine, decay: 60, slideTo: 260);
                    s.Noise(i * 0.16f, 0.03f, 0.4f, decay: 120, lowpass: 0.3f);
                }
                break;
            case Door:
                s.Noise(0, 0.8f, 0.5f, attack: 0.1f, decay: 2f, lowpass: 0.05f);
                s.Tone(0, 0.8f, 180, 0.15f, Wave.Saw, attack: 0.1f, decay: 2f, slideTo: 260);
                s.Tone(0.72f, 0.08f, 110, 0.6f, Wave.Sine, decay: 40);
                break;
            case Coin:
                s.Tone(0, 0.09f, 988, 0.5f, Wave.Square, decay: 8);
                s.Tone(0.08f, 0.3f, 1319, 0.5f, Wave.Square, decay: 9);
                break;
            case Buy:
                float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
                for (int i = 0; i < notes.Length; i++) s.Tone(i * 0.09f, 0.22f, notes[i], 0.45f, Wave.Triangle, decay: 10);
                break;
            case Error:
                s.Tone(0, 0.18f, 150, 0.5f, Wave.Square);
                s.Tone(0.22f, 0.22f, 120, 0.5f, Wave.Square);
                break;
            case Engine:
                // One second holds whole cycles of each partial, so the loop joins seamlessly.
                s.Tone(0, 1f, 55, 0.45f, Wave.Saw, release: 0);
                s.Tone(0, 1f, 110, 0.2f, Wave.Square, release: 0);
                s.Tone(0, 1f, 27, 0.3f, Wave.Sine, release: 0);
                break;
            case Music:
                Compose(s);
                break;
            default:
                throw new ArgumentException($"No sound clip is called '{name}'.", nameof(name));
        }
        return s.Finish(IsLoop(name) ? LengthOf(name) : 0);
    }

    /// <summary>Seconds of a clip (loops: one pass).</summary>
    public static float LengthOf(string name) => name switch
    {
        Engine => 1f,
        Music => 8f,
        _ => Synthesize(name, 8000).Length / 8000f,
    };

    private static void Compose(Synth s)
    {
        // Eight seconds at 120 beats a minute: a bass walk and a bright tune over it.
        float beat = 0.5f;
        float[] bass = [110f, 110f, 146.83f, 146.83f, 130.81f, 130.81f, 98f, 98f];
        for (int bar = 0; bar < 2; bar++)
            for (int i = 0; i < 8; i++)
                s.Tone((bar * 8 + i) * beat, beat * 0.9f, bass[i] * (i % 2 == 1 ? 2 : 1), 0.32f, Wave.Triangle, decay: 3);
        float[] tune = [659.25f, 783.99f, 880f, 783.99f, 659.25f, 587.33f, 523.25f, 587.33f,
                        659.25f, 659.25f, 783.99f, 880f, 987.77f, 880f, 783.99f, 659.25f];
        for (int i = 0; i < tune.Length; i++) s.Tone(i * beat, beat * 0.8f, tune[i], 0.16f, Wave.Square, decay: 5);
        for (int i = 0; i < 16; i++) s.Noise(i * beat + beat / 2, 0.05f, 0.12f, decay: 80, lowpass: 0.7f);
    }

    private static int StableHash(string s)
    {
        unchecked
        {
            int h = 17;
            foreach (char c in s) h = h * 31 + c;
            return h;
        }
    }

    private enum Wave { Sine, Square, Saw, Triangle }

    private sealed class Synth(int rate, uint seed)
    {
        private float[] _buf = new float[rate];
        private int _length;
        private uint _state = seed == 0 ? 1u : seed;

        private float NextNoise()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state / (float)uint.MaxValue) * 2f - 1f;
        }

        private void Ensure(int n)
        {
            if (n > _buf.Length) Array.Resize(ref _buf, Math.Max(n, _buf.Length * 2));
            if (n > _length) _length = n;
        }

        private static float Envelope(float t, float dur, float attack, float decay, float release)
        {
            float a = attack > 0 ? MathF.Min(1, t / attack) : 1;
            float d = decay > 0 ? MathF.Exp(-decay * t) : 1;
            float r = release > 0 ? MathF.Min(1, (dur - t) / release) : 1;
            return a * d * MathF.Max(0, r);
        }

        public void Tone(float start, float dur, float freq, float amp, Wave wave, float attack = 0.005f,
            float decay = 0, float release = 0.01f, float slideTo = 0, float vibrato = 0)
        {
            int first = (int)(start * rate), count = (int)(dur * rate);
            Ensure(first + count);
            double phase = 0;
            for (int i = 0; i < count; i++)
            {
                float t = i / (float)rate;
                float f = slideTo > 0 ? freq + (slideTo - freq) * (t / dur) : freq;
                if (vibrato > 0) f *= 1 + 0.03f * MathF.Sin(2 * MathF.PI * vibrato * t);
                phase += f / rate;
                float p = (float)(phase - Math.Floor(phase));
                float v = wave switch
                {
                    Wave.Square => p < 0.5f ? 1 : -1,
                    Wave.Saw => 2 * p - 1,
                    Wave.Triangle => 1 - 4 * MathF.Abs(p - 0.5f),
                    _ => MathF.Sin(2 * MathF.PI * p),
                };
                _buf[first + i] += v * amp * Envelope(t, dur, attack, decay, release);
            }
        }

        public void Noise(float start, float dur, float amp, float attack = 0.002f, float decay = 0,
            float release = 0.01f, float lowpass = 1f)
        {
            int first = (int)(start * rate), count = (int)(dur * rate);
            Ensure(first + count);
            float y = 0;
            for (int i = 0; i < count; i++)
            {
                float t = i / (float)rate;
                y += (NextNoise() - y) * lowpass;
                _buf[first + i] += y * amp * Envelope(t, dur, attack, decay, release);
            }
        }

        /// <summary>The mixed clip, kept within -1..1; a loop is cut to exactly its length.</summary>
        public float[] Finish(float loopSeconds)
        {
            int n = loopSeconds > 0 ? (int)(loopSeconds * rate) : _length;
            Ensure(n);
            var result = new float[n];
            float peak = 0;
            for (int i = 0; i < n; i++) peak = MathF.Max(peak, MathF.Abs(_buf[i]));
            float gain = peak > 0.95f ? 0.95f / peak : 1f;
            for (int i = 0; i < n; i++) result[i] = _buf[i] * gain;
            return result;
        }
    }
}
