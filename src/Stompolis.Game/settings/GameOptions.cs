using System.Globalization;
using Stompolis.Engine.Audio;
using Stompolis.Engine.Core;
using Stompolis.Engine.Services;
using Stompolis.Game.Level;

namespace Stompolis.Game.Settings;

/// <summary>Every setting of the options screen.</summary>
public enum Option
{
    MasterVolume, MusicVolume, EffectsVolume,
    WindowMode, VSync, FrameCap, Quality,
    InterfaceScale, TypingSpeed,
    MouseSensitivity, InvertY, DeadZone, PadLookSensitivity, PauseOnFocusLoss,
    Difficulty,
}

/// <summary>
/// One setting: its store key, its range (a number in whole steps, or a short list of words) and
/// its default. Numbers and words are kept as text, so an absent key can be told from a volume of 0.
/// </summary>
public sealed record OptionSpec(Option Id, string Key, string Caption, int Min, int Max, int Step, int Default,
    string[]? Choices = null, string Unit = "")
{
    public bool IsChoice => Choices != null;

    /// <summary>The value as the options screen shows it ("80 %", "BORDERLESS").</summary>
    public string Show(int value) => Choices != null
        ? Choices[Math.Clamp(value, 0, Choices.Length - 1)]
        : value.ToString(CultureInfo.InvariantCulture) + Unit;
}

/// <summary>
/// The player's settings, one set per run of the game (a host service), read from the store when
/// first asked for and written to it at every change. The three ON/OFF switches keep their keys
/// and values: "BGMusic" and "Sounds" mute the music and the effects over their volumes, and
/// "Graphics" is the picture quality's short form ("ON" high, "OFF" low).
/// </summary>
public sealed class GameOptions
{
    public const int Relaxed = 0, Normal = 1, Hard = 2;
    public const int Low = 0, Medium = 1, High = 2;
    /// <summary>Frames a second of the frame cap's choices; 0 is no cap.</summary>
    public static readonly int[] FrameCaps = { 30, 60, 120, 144, 0 };

    public static readonly IReadOnlyList<OptionSpec> Specs = new OptionSpec[]
    {
        new(Option.MasterVolume, "Options.MasterVolume", "MASTER VOLUME", 0, 100, 5, 100, Unit: " %"),
        new(Option.MusicVolume, "Options.MusicVolume", "MUSIC VOLUME", 0, 100, 5, 70, Unit: " %"),
        new(Option.EffectsVolume, "Options.EffectsVolume", "EFFECTS VOLUME", 0, 100, 5, 100, Unit: " %"),
        new(Option.WindowMode, "Options.WindowMode", "WINDOW", 0, 1, 1, 0, new[] { "WINDOWED", "BORDERLESS FULLSCREEN" }),
        new(Option.VSync, "Options.VSync", "VSYNC", 0, 1, 1, 1, new[] { "OFF", "ON" }),
        new(Option.FrameCap, "Options.FrameCap", "FRAME CAP", 0, 4, 1, 1, new[] { "30", "60", "120", "144", "NONE" }),
        new(Option.Quality, "Options.Quality", "QUALITY", 0, 2, 1, High, new[] { "LOW", "MEDIUM", "HIGH" }),
        new(Option.InterfaceScale, "Options.InterfaceScale", "INTERFACE SCALE", 75, 150, 5, 100, Unit: " %"),
        new(Option.TypingSpeed, "Options.TypingSpeed", "BRIEFING TYPING", 0, 1, 1, 0, new[] { "NORMAL", "INSTANT" }),
        new(Option.MouseSensitivity, "Options.MouseSensitivity", "MOUSE LOOK SPEED", 10, 300, 10, 100, Unit: " %"),
        new(Option.InvertY, "Options.InvertY", "INVERT LOOK UP/DOWN", 0, 1, 1, 0, new[] { "OFF", "ON" }),
        new(Option.DeadZone, "Options.DeadZone", "STICK DEAD ZONE", 5, 50, 5, 20, Unit: " %"),
        new(Option.PadLookSensitivity, "Options.PadLookSensitivity", "GAMEPAD LOOK SPEED", 10, 300, 10, 100, Unit: " %"),
        // The pause on focus loss keeps the key it always had: "ON" or "OFF", absent counting as "ON".
        new(Option.PauseOnFocusLoss, StoreKeys.PauseOnFocusLoss, "PAUSE WHEN THE WINDOW LOSES FOCUS", 0, 1, 1, 0,
            new[] { StoreKeys.On, StoreKeys.Off }),
        new(Option.Difficulty, "Options.Difficulty", "DIFFICULTY", 0, 2, 1, Normal, new[] { "RELAXED", "NORMAL", "HARD" }),
    };

    private readonly int[] _values = new int[Specs.Count];
    private readonly IPreferences _prefs;

    /// <summary>Counts the changes; a reader that applies settings compares it with the last it saw.</summary>
    public int Version { get; private set; }

    /// <summary>Called after each change with the setting that changed.</summary>
    public event Action<Option>? Changed;

    public GameOptions(IPreferences prefs, ILog log)
    {
        _prefs = prefs;
        foreach (var spec in Specs)
            _values[(int)spec.Id] = prefs.GetSettingInRange(spec.Key, spec.Min, spec.Max, spec.Default, log, spec.Choices);
        // Off the step (an edited file): the nearest step below.
        foreach (var spec in Specs)
            if (!spec.IsChoice) _values[(int)spec.Id] -= (_values[(int)spec.Id] - spec.Min) % spec.Step;
        // "Graphics" OFF is low quality whatever the finer setting says; ON is medium or high.
        bool graphicsOff = prefs.GetString(StoreKeys.Graphics) == StoreKeys.Off;
        ref int quality = ref _values[(int)Option.Quality];
        if (graphicsOff) quality = Low;
        else if (quality == Low) quality = High;
    }

    /// <summary>The run's settings, read from the store the first time they are asked for.</summary>
    public static GameOptions Of(GameHost host) => host.ServiceOf(static h => new GameOptions(h.Prefs, h.Log), SetUp);

    /// <summary>Has the mix and the window follow the settings now made.</summary>
    private static void SetUp(GameHost host, GameOptions options)
    {
        var mix = AudioMix.Of(host);
        options.ApplyVolumes(mix);
        options.Changed += _ => options.ApplyVolumes(mix);
        // The window takes its mode, vsync and frame cap from the settings now and whenever one changes.
        options.ApplyWindow(RecordingWindowBackend.Of(host));
        options.Changed += id =>
        {
            if (id is Option.WindowMode or Option.VSync or Option.FrameCap) options.ApplyWindow(RecordingWindowBackend.Of(host));
        };
    }

    public static OptionSpec SpecOf(Option id) => Specs[(int)id];

    public int this[Option id] => _values[(int)id];

    /// <summary>Sets, stores and announces one setting (held to its range and steps).</summary>
    public void Set(Option id, int value)
    {
        var spec = SpecOf(id);
        int v = Math.Clamp(value, spec.Min, spec.Max);
        if (!spec.IsChoice) v -= (v - spec.Min) % spec.Step;
        if (_values[(int)id] == v) return;
        _values[(int)id] = v;
        _prefs.SetString(spec.Key, spec.Choices?[v] ?? v.ToString(CultureInfo.InvariantCulture));
        if (id == Option.Quality) _prefs.SetString(StoreKeys.Graphics, v == Low ? StoreKeys.Off : StoreKeys.On);
        Version++;
        Changed?.Invoke(id);
    }

    /// <summary>The HIGH GRAPHICS switch changed "Graphics": the quality follows (ON high, OFF low).</summary>
    public void GraphicsSwitched(bool on) => Set(Option.Quality, on ? High : Low);

    // ---- what the settings mean --------------------------------------------------------------

    public float Volume(Option id) => this[id] / 100f;
    public bool IsOn(Option id) => SpecOf(id).Choices is { } c && c[this[id]] == StoreKeys.On;
    public bool PausesOnFocusLoss => this[Option.PauseOnFocusLoss] == 0;
    public bool InstantTyping => this[Option.TypingSpeed] == 1;
    public float InterfaceScale => this[Option.InterfaceScale] / 100f;
    public int FrameCap => FrameCaps[this[Option.FrameCap]];

    /// <summary>How much longer (or shorter) the level clock runs than the level's own figure: × 1.5, 1, 0.8.</summary>
    public float ClockFactor => ClockFactorOf(this[Option.Difficulty]);

    /// <summary>How much of a hit's damage the hero takes: × 0.5, 1, 1.5.</summary>
    public float DamageFactor => DamageFactorOf(this[Option.Difficulty]);

    public static float ClockFactorOf(int difficulty) => difficulty switch { Relaxed => 1.5f, Hard => 0.8f, _ => 1f };

    public static float DamageFactorOf(int difficulty) => difficulty switch { Relaxed => 0.5f, Hard => 1.5f, _ => 1f };

    /// <summary>
    /// One setting read from the store now, not from the run's settings: what a level reads at its
    /// start this way is what a recording of the level keeps and its replay reads back.
    /// </summary>
    public static int Read(IPreferences prefs, ILog log, Option id)
    {
        var spec = SpecOf(id);
        return prefs.GetSettingInRange(spec.Key, spec.Min, spec.Max, spec.Default, log, spec.Choices);
    }

    public bool Borderless => this[Option.WindowMode] == 1;

    /// <summary>Tells the window its mode, vsync and frame cap from these settings.</summary>
    public void ApplyWindow(IWindowBackend window)
    {
        window.SetBorderless(Borderless);
        window.SetVSync(IsOn(Option.VSync));
        window.SetFrameCap(FrameCap);
    }

    /// <summary>Sets the host's volumes from these settings.</summary>
    public void ApplyVolumes(AudioMix mix)
    {
        mix.Master = Volume(Option.MasterVolume);
        mix.Music = Volume(Option.MusicVolume);
        mix.Effects = Volume(Option.EffectsVolume);
    }
}
