using System.Numerics;
using Stompolis.Desktop.Interface;
using Stompolis.Engine.Audio;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Services;
using Stompolis.Game.Hud;
using Stompolis.Game.Layout;
using Stompolis.Game.Level;
using Stompolis.Game.Menus;
using Stompolis.Game.Scenes;

namespace Stompolis.Desktop;

/// <summary>What a fuzz run did and what it found.</summary>
public sealed class FuzzReport
{
    public int Presses { get; set; }
    /// <summary>Presses that the control took (it was interactable).</summary>
    public int Effective { get; set; }
    /// <summary>Errors caught in the game or logged by it.</summary>
    public int Errors { get; set; }
    /// <summary>Times an invariant did not hold after a press.</summary>
    public int Broken { get; set; }
    public long Frames { get; set; }
    /// <summary>Times the game was quit (through its own quit control) and started again on the same store.</summary>
    public int Quits { get; set; }
    /// <summary>Frames run in each scene.</summary>
    public SortedDictionary<string, long> FramesByScene { get; } = new(StringComparer.Ordinal);
    /// <summary>Presses by the scene that showed the control.</summary>
    public SortedDictionary<string, int> PressesByScene { get; } = new(StringComparer.Ordinal);
    /// <summary>Presses by control name, the effective ones.</summary>
    public SortedDictionary<string, int> EffectiveByControl { get; } = new(StringComparer.Ordinal);
    /// <summary>The first things found (errors and broken invariants), with the press that led to them.</summary>
    public List<string> Findings { get; } = new();

    public string ResultLine => $"result: mode=fuzz presses={Presses} effective={Effective} errors={Errors} broken={Broken}";
}

/// <summary>
/// Plays the game headless with random presses: after a random number of frames (now a few, now
/// some seconds, so loads, splashes, typing and the clock get their time), it clicks a random
/// control among those a player could click at that moment (switched on, on screen, and the
/// topmost under its own middle in a 1280×720 window, as the pointer's hit test finds it), and
/// moves the hero about at random between presses. After every press and the frames after it,
/// it checks what must always hold: no error caught or logged, progress never lower, dollars
/// never negative, a dinosaur once unlocked stays unlocked, and time runs at scale 1 unless the
/// pause menu is open.
/// </summary>
public sealed class GameFuzzer
{
    public const int Width = 1280, Height = 720;
    private const int MaxFindings = 20;

    private GameHost _host;
    private readonly IPreferences _prefs;
    private readonly Random _random;
    private readonly UiLayout _layout = new();
    private readonly List<(Component Control, string Name)> _candidates = new();
    private readonly CountingLog _log;
    private int _errors;
    private int _progress;
    private readonly bool[] _unlocked = new bool[StoredValues.DinoCount + 1];
    private string _lastPress = "start";
    private readonly Queue<string> _history = new();

    /// <summary>A fuzzer over the game's own scenes with <paramref name="prefs"/> as the store, starting at the launch scene.</summary>
    public GameFuzzer(IPreferences prefs, int seed, ILog? echo = null)
    {
        _log = new CountingLog(echo);
        _prefs = prefs;
        _host = NewHost();
        _random = new Random(seed);
    }

    private GameHost NewHost()
    {
        var host = new GameHost(GameScenes.Catalog(), _prefs, _log, new RecordingAdvertising(), new RecordingAddressOpener());
        host.SetService<IAudioBackend>(Session.SilentAudio());
        return host;
    }

    public GameHost Host => _host;

    /// <summary>Called after every frame (a kill test reports what the store saved).</summary>
    public Action? AfterFrame { get; set; }

    /// <summary>Runs until <paramref name="presses"/> controls have been pressed; <paramref name="progress"/> hears of every thousandth.</summary>
    public FuzzReport Run(int presses, Action<FuzzReport>? progress = null)
    {
        var report = new FuzzReport();
        _host.LoadSceneNow(SceneIndex.Launch);
        Remember();
        int idle = 0;
        while (report.Presses < presses)
        {
            RunFrames(report, Pause());
            Check(report);
            if (!PressOne(report))
            {
                // Nothing to click (a splash, a load): wait on; a screen with no control for long is a finding.
                if (++idle == 2000) Found(report, "no control to press for 2000 waits");
                continue;
            }
            idle = 0;
            RunFrames(report, 1);
            Check(report);
            if (report.Presses % 1000 == 0) progress?.Invoke(report);
        }
        _host.Shutdown();
        return report;
    }

    /// <summary>Frames before the next press: mostly a moment, sometimes a few seconds.</summary>
    private int Pause()
    {
        double r = _random.NextDouble();
        return r < 0.6 ? _random.Next(1, 12) : r < 0.95 ? _random.Next(12, 150) : _random.Next(150, 420);
    }

    private void RunFrames(FuzzReport report, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            if (_random.Next(30) == 0)
            {
                _host.Input.SetAxis("Horizontal", _random.Next(3) - 1);
                _host.Input.SetAxis("Vertical", _random.Next(3) - 1);
            }
            if (_host.QuitRequested)
            {
                // The player quit: the game starts again, on the store it left.
                _host.Shutdown();
                _errors -= _host.ErrorCount;
                _host = NewHost();
                report.Quits++;
            }
            if (_host.Scene == null) _host.LoadSceneNow(SceneIndex.Launch);
            _host.RunFrame(1f / 60f);
            report.Frames++;
            string scene = _host.Scene?.Name ?? "none";
            report.FramesByScene[scene] = report.FramesByScene.GetValueOrDefault(scene) + 1;
            AfterFrame?.Invoke();
        }
    }

    /// <summary>Clicks one control a player could click now; false when there is none.</summary>
    private bool PressOne(FuzzReport report)
    {
        var scene = _host.Scene;
        if (scene == null) return false;
        _layout.Build(scene, Width, Height);
        _candidates.Clear();
        foreach (var item in _layout.Items)
        {
            var control = item.Object.GetComponent<Button>() as Component ?? item.Object.GetComponent<Toggle>();
            if (control is not { IsActiveAndEnabled: true }) continue;
            var middle = new Vector2(item.Box.X + item.Box.Width / 2, item.Box.Y + item.Box.Height / 2);
            if (middle.X < 0 || middle.Y < 0 || middle.X >= Width || middle.Y >= Height) continue;
            if (_layout.ControlAt(middle) != control) continue;
            _candidates.Add((control, item.Object.Name));
        }
        if (_candidates.Count == 0) return false;
        var (pick, name) = _candidates[_random.Next(_candidates.Count)];
        report.Presses++;
        report.PressesByScene[scene.Name] = report.PressesByScene.GetValueOrDefault(scene.Name) + 1;
        _lastPress = $"press {report.Presses}: {name} in {scene.Name}";
        _history.Enqueue(name);
        if (_history.Count > 6) _history.Dequeue();
        if (((IPressable)pick).TryPress())
        {
            report.Effective++;
            report.EffectiveByControl[name] = report.EffectiveByControl.GetValueOrDefault(name) + 1;
        }
        return true;
    }

    private void Check(FuzzReport report)
    {
        if (_host.ErrorCount + _log.Errors > _errors)
        {
            _errors = _host.ErrorCount + _log.Errors;
            report.Errors++;
            Found(report, "error: " + (_log.LastError ?? _host.LastError?.Message));
        }
        var prefs = _host.Prefs;
        int progress = prefs.GetInt(StoreKeys.UnLockedLevels);
        if (progress < _progress) Broke(report, $"progress fell from {_progress} to {progress}");
        _progress = Math.Max(_progress, progress);
        int dollars = prefs.GetInt(StoreKeys.TotalDollar);
        if (dollars < 0) Broke(report, $"dollars are {dollars}");
        for (int n = 1; n <= StoredValues.DinoCount; n++)
        {
            bool now = prefs.GetString(StoreKeys.Dino(n)) == StoreKeys.Unlocked;
            if (_unlocked[n] && !now) Broke(report, $"dinosaur {n} was unlocked and is not");
            _unlocked[n] |= now;
        }
        float scale = _host.Time.TimeScale;
        if (scale != 1 && !(scale == 0 && Paused()))
        {
            var ui = _host.Scene?.FindComponent<UIManager>();
            var slide = ui?.PausePanel?.GetComponent<PositionTween>();
            Broke(report, $"time scale {scale} outside the pause menu [pause panel {ui?.PausePanel?.ActiveInHierarchy} {slide?.Progress} {slide?.IsPlaying} {slide?.IsPlayingBackward}]");
        }
    }

    /// <summary>
    /// The pause menu is open: its panel has come in (or is coming in) and is not leaving, or one
    /// of the screens it leads to is up (the controls, a question it asks, the summary of a free
    /// run shown on the way out).
    /// </summary>
    private bool Paused()
    {
        var ui = _host.Scene?.FindComponent<UIManager>();
        if (ui == null) return false;
        var slide = ui.PausePanel?.GetComponent<PositionTween>();
        bool panel = slide != null && ui.PausePanel!.ActiveInHierarchy && (slide.Progress > 0 || slide.IsPlaying) && !slide.IsPlayingBackward;
        return panel || ui.CONTROLOPTIONS is { ActiveInHierarchy: true }
               || ui.RunSummary?.Panel is { ActiveInHierarchy: true }
               || _host.Scene!.FindComponent<QuestionDialog>() is { IsOpen: true };
    }

    private void Remember()
    {
        _progress = _host.Prefs.GetInt(StoreKeys.UnLockedLevels);
        for (int n = 1; n <= StoredValues.DinoCount; n++)
            _unlocked[n] = _host.Prefs.GetString(StoreKeys.Dino(n)) == StoreKeys.Unlocked;
    }

    /// <summary>An invariant that did not hold.</summary>
    private void Broke(FuzzReport report, string what)
    {
        report.Broken++;
        Found(report, what);
    }

    private void Found(FuzzReport report, string what)
    {
        if (report.Findings.Count < MaxFindings) report.Findings.Add($"{what} (after {_lastPress}; the presses before: {string.Join(", ", _history)})");
    }

    /// <summary>Counts the game's error lines and keeps only the last; echoes when asked to.</summary>
    private sealed class CountingLog(ILog? echo) : ILog
    {
        public int Errors { get; private set; }
        public string? LastError { get; private set; }

        public void Write(string message)
        {
            // The host's own caught errors are counted by the host; any other line that reports an error counts here.
            if (message.StartsWith("Error", StringComparison.Ordinal) && !message.StartsWith("Error in ", StringComparison.Ordinal))
            {
                Errors++;
                LastError = message;
            }
            else if (message.StartsWith("Error in ", StringComparison.Ordinal)) LastError = message;
            echo?.Write(message);
        }
    }
}
