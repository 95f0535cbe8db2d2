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
    /// <summary>The menu's theme and the level's: 96 seconds each before they come round again.</summary>
    public const string MenuTheme = "menutheme";
    public const string LevelTheme = "leveltheme";

    public const int DefaultSampleRate = 22050;

    public static readonly IReadOnlyList<string> Names =
    [
        Click, Bite, Roar, Hit, Death, Explosion, Gunshot, Footstep, Knock, Door, Coin, Buy, Error, Engine, Music,
        MenuTheme, LevelTheme,
    ];

    /// <summary>Clips meant to loop (their ends join their starts without a click).</summary>
    public static bool IsLoop(string name) => name is Engine or Music or MenuTheme or LevelTheme;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string, int), float[]> Themes = new();

    public static bool Contains(string name) => Names.Contains(name);

    /// <summary>The samples of a clip; throws for a name that is not one of <see cref="Names"/>.</summary>
    public static float[] Synthesize(string name, int sampleRate = DefaultSampleRate)
    {
        // The themes take the longest to make: made once a run, then copied.
        if (name is MenuTheme or LevelTheme)
            return (float[])Themes.GetOrAdd((name, sampleRate), key => Make(key.Item1, key.Item2)).Clone();
        return Make(name, sampleRate);
    }

    private static float[] Make(string name, int sampleRate)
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
            case MenuTheme:
                Theme(s, MenuPlan);
                break;
            case LevelTheme:
                Theme(s, LevelPlan);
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
        MenuTheme => MenuPlan.Seconds,
        LevelTheme => LevelPlan.Seconds,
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

    /// <summary>
    /// A theme's plan: its beat, its sections in playing order (each a row of chords, one a bar, as
    /// scale degrees from 0), the scale in semitones over the key's root (a MIDI note), and whether
    /// it drives (eighth-note bass and hats) or strolls.
    /// </summary>
    private sealed record ThemePlan(float Beat, int Root, int[] Scale, int[][] Sections, string Form, bool Drive)
    {
        public int Bars => Form.Length * 8;
        public float Seconds => Bars * 4 * Beat;
    }

    private static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];

    // 40 bars at 100 beats a minute: 96 s. Five eight-bar sections: A B A C B', each A a little changed.
    private static readonly ThemePlan MenuPlan = new(0.6f, 60, Major,
        [
            [0, 5, 3, 4, 0, 5, 3, 4],
            [3, 4, 2, 5, 3, 4, 0, 0],
            [5, 3, 0, 4, 5, 3, 1, 4],
        ], "ABACB", Drive: false);

    // 48 bars at 120 beats a minute: 96 s. Six sections: A A B C A B, with a new tune on each repeat.
    private static readonly ThemePlan LevelPlan = new(0.5f, 57, Minor,
        [
            [0, 0, 5, 6, 0, 0, 3, 4],
            [5, 3, 0, 6, 5, 3, 4, 4],
            [3, 4, 5, 5, 3, 4, 6, 6],
        ], "AABCAB", Drive: true);

    private static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>The note of scale degree <paramref name="degree"/> (any integer; 7 is the octave above 0).</summary>
    private static int Degree(ThemePlan plan, int degree)
    {
        int octave = (int)Math.Floor(degree / 7.0);
        return plan.Root + 12 * octave + plan.Scale[degree - 7 * octave];
    }

    /// <summary>
    /// A longer piece from a plan: bass, a soft chord under it, drums, and a tune made of short
    /// motifs over each chord. A section played again keeps its chords but gets a tune of its own
    /// (from the section's place in the form), so nothing repeats before the whole piece does.
    /// </summary>
    private static void Theme(Synth s, ThemePlan plan)
    {
        float beat = plan.Beat, bar = 4 * beat;
        uint seed = 2463534242u;
        uint Next()
        {
            seed ^= seed << 13;
            seed ^= seed >> 17;
            seed ^= seed << 5;
            return seed;
        }
        // Rhythms of one bar, in beats: (start, length).
        (float At, float Len)[][] rhythms =
        [
            [(0, 1), (1, 1), (2, 1.5f), (3.5f, 0.5f)],
            [(0, 0.5f), (0.5f, 0.5f), (1, 1), (2, 0.5f), (2.5f, 0.5f), (3, 1)],
            [(0, 1.5f), (1.5f, 0.5f), (2, 2)],
            [(0, 0.5f), (1, 0.5f), (1.5f, 1), (2.5f, 0.5f), (3, 0.5f), (3.5f, 0.5f)],
        ];
        for (int part = 0; part < plan.Form.Length; part++)
        {
            var chords = plan.Sections[plan.Form[part] - 'A'];
            seed = (uint)(part * 7919 + plan.Form[part] * 104729) | 1u;
            int tuneDegree = 7 + chords[0];
            for (int b = 0; b < 8; b++)
            {
                float t0 = (part * 8 + b) * bar;
                int chord = chords[b];
                float root = Midi(Degree(plan, chord) - 12);
                // Bass: the root on each beat (eighths when the piece drives), the fifth on the last.
                int steps = plan.Drive ? 8 : 4;
                for (int i = 0; i < steps; i++)
                {
                    float at = t0 + i * bar / steps;
                    float f = i == steps - 1 ? Midi(Degree(plan, chord + 4) - 12) : root;
                    s.Tone(at, bar / steps * 0.85f, f, plan.Drive ? 0.26f : 0.3f, Wave.Triangle, decay: plan.Drive ? 6 : 2.5f);
                }
                // The chord, held softly through the bar.
                for (int k = 0; k < 3; k++)
                    s.Tone(t0, bar, Midi(Degree(plan, chord + 2 * k)), 0.05f, Wave.Sine, attack: 0.08f, release: 0.2f);
                // Drums: kick on 1 and 3, a snare on 2 and 4, hats between when the piece drives.
                for (int i = 0; i < 4; i++)
                {
                    float at = t0 + i * beat;
                    if (i % 2 == 0) s.Tone(at, 0.18f, 110, 0.45f, Wave.Sine, decay: 18, slideTo: 45);
                    else s.Noise(at, 0.14f, plan.Drive ? 0.22f : 0.12f, decay: 28, lowpass: 0.5f);
                    if (plan.Drive) s.Noise(at + beat / 2, 0.04f, 0.08f, decay: 90, lowpass: 0.9f);
                }
                // The tune: a rhythm for the bar, steps near the last note that land on the chord's tones.
                var rhythm = rhythms[Next() % (uint)rhythms.Length];
                // The last bar of every fourth breathes: one long chord tone.
                if (b % 4 == 3) rhythm = [(0, 3)];
                foreach (var (at, len) in rhythm)
                {
                    int step = (int)(Next() % 5) - 2;
                    tuneDegree = Math.Clamp(tuneDegree + step, 5, 14);
                    // On the beat the tune sits on a tone of the chord.
                    if (at % 1 == 0)
                    {
                        int off = ((tuneDegree - chord) % 7 + 7) % 7;
                        if (off is not (0 or 2 or 4)) tuneDegree += off is 1 or 3 ? -1 : 1;
                    }
                    s.Tone(t0 + at * beat, len * beat * 0.9f, Midi(Degree(plan, tuneDegree)), plan.Drive ? 0.13f : 0.15f,
                        plan.Drive ? Wave.Square : Wave.Triangle, decay: plan.Drive ? 2.5f : 1.2f, release: 0.05f);
                }
            }
        }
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
