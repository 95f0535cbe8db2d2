using System.Globalization;
using Stompolis.Engine.Core;
using Stompolis.Engine.Services;

namespace Stompolis.Engine.Replay;

/// <summary>The first frame of a replay (counted from 1) that did not match its recording, and how.</summary>
public readonly record struct Divergence(int Frame, double Seconds, string What)
{
    public override string ToString() =>
        $"Replay diverged at frame {Frame} ({Seconds.ToString("0.00", CultureInfo.InvariantCulture)} s into the run): {What}.";
}

/// <summary>
/// Plays a recording back on a host: puts the store (a scratch copy of the recorded entries, so
/// nothing lasting is written), the clock and the random seed where the run found them, builds
/// its scene, then feeds each recorded frame's input and real seconds into the host, one
/// <see cref="Step"/> a frame. After every frame that carries a checkpoint it compares the state's
/// checksum, and at the last frame the end: the run must be over there, with the recorded end
/// line and dollars. The first mismatch stops the playback (<see cref="Divergence"/>).
/// </summary>
public sealed class RunPlayer : IDisposable
{
    private readonly GameHost _host;
    private readonly RunPreferences _prefs;
    private readonly Func<Scene, IRunProbe?> _probeFor;
    private readonly ObservedLog? _log;
    private readonly List<RecordedPress> _clicks = new();
    private Scene? _scene;
    private IRunProbe? _probe;
    private int _played, _checkpoint;
    private double _elapsed;
    private bool _started;

    public RunPlayer(GameHost host, RunRecording recording, RunPreferences prefs, Func<Scene, IRunProbe?> probeFor, ObservedLog? log)
    {
        _host = host;
        Recording = recording;
        _prefs = prefs;
        _probeFor = probeFor;
        _log = log;
    }

    public RunRecording Recording { get; }

    /// <summary>The line that refuses a recording made by another version of the game, or null when this build can play it.</summary>
    public static string? Refusal(RunRecording recording, string version) =>
        recording.GameVersion == version
            ? null
            : $"This recording was made by version {recording.GameVersion} of the game; this is version {version}, which cannot replay it.";

    /// <summary>Frames played so far.</summary>
    public int FramesPlayed => _played;

    /// <summary>Real seconds of the frames played so far.</summary>
    public double Seconds => _elapsed;

    /// <summary>True once the last frame was played, the replay diverged or its scene was left.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>True once every frame played and the end matched the recording.</summary>
    public bool ReachedEnd { get; private set; }

    public Divergence? Divergence { get; private set; }

    /// <summary>The line that ended the replayed run ("" until one is logged).</summary>
    public string EndLine { get; private set; } = "";

    /// <summary>The dollars of the replayed run (in its scratch store).</summary>
    public int Dollars => _probe?.Dollars ?? 0;

    public Scene? Scene => _scene;

    /// <summary>Sets the run's start up and builds its scene; the recording must be of this version (see <see cref="Refusal"/>).</summary>
    public void Start(string version)
    {
        if (_started) return;
        if (Refusal(Recording, version) is { } refusal) throw new RecordingException(refusal);
        _started = true;
        _prefs.PlayBack(Recording.Store);
        _host.Time.Restore(Recording.Clock);
        _host.NextSceneSeed = Recording.Seed;
        _host.InputPhase += OnInputPhase;
        _host.FrameEnded += OnFrameEnded;
        if (_log != null) _log.Written += OnLogged;
        _scene = _host.LoadSceneNow(Recording.BuildIndex);
        _probe = _probeFor(_scene);
        if (_probe == null) Diverge("the scene has nothing to compare");
        else if (Recording.Frames.Count == 0) Finish();
    }

    /// <summary>Plays the next recorded frame; false when there is none left to play.</summary>
    public bool Step()
    {
        if (!_started || IsFinished) return false;
        if (!ReferenceEquals(_host.Scene, _scene))
        {
            Diverge("the run's scene was left");
            return false;
        }
        var f = Recording.Frames[_played];
        var rig = _host.Input;
        var axes = Recording.AxisNames;
        for (int i = 0; i < axes.Count; i++) rig.SetAxis(axes[i], i < f.Axes.Length ? f.Axes[i] : 0f);
        foreach (var a in f.Actions) rig.PressAction(a);
        if (f.Any) rig.PressAny();
        rig.LastDevice = f.Device;
        _host.HasFocus = f.Focus;
        foreach (var h in rig.Held.ToArray())
            if (Array.IndexOf(f.Held, h) < 0) rig.SetHeld(h, false);
        foreach (var h in f.Held) rig.SetHeld(h, true);
        _clicks.Clear();
        foreach (var p in f.Presses)
        {
            if (p.Clicked < 0) _host.QueuePress(p.Name);
            else _clicks.Add(p);
        }
        _elapsed += f.Delta;
        _host.RunFrame(f.Delta);
        return true;
    }

    /// <summary>Plays every frame left (headless).</summary>
    public void PlayToEnd()
    {
        while (Step()) { }
    }

    private void OnInputPhase(Scene scene)
    {
        // Clicks come after the presses queued by name, as they did when recorded.
        foreach (var p in _clicks)
        {
            var target = Clicked(scene, p);
            if (target != null) _host.PressControl(target);
        }
        _clicks.Clear();
    }

    private static Component? Clicked(Scene scene, RecordedPress p)
    {
        int k = 0;
        foreach (var o in scene.AllObjects)
        {
            if (o.Name != p.Name || !o.ActiveInHierarchy) continue;
            if (k++ != p.Clicked) continue;
            foreach (var c in o.ComponentList)
                if (c is IPressable && c.IsActiveAndEnabled) return c;
            return null;
        }
        return null;
    }

    private void OnLogged(string line)
    {
        if (EndLine.Length == 0 && _probe?.OutcomeOf(line) != null) EndLine = line;
    }

    private void OnFrameEnded()
    {
        var probe = _probe;
        if (IsFinished || probe == null || !ReferenceEquals(_host.Scene, _scene)) return;
        _played++;
        var checkpoints = Recording.Checkpoints;
        while (_checkpoint < checkpoints.Count && checkpoints[_checkpoint].Frame < _played) _checkpoint++;
        if (_checkpoint < checkpoints.Count && checkpoints[_checkpoint].Frame == _played)
        {
            uint sum = probe.Checksum(), recorded = checkpoints[_checkpoint].Sum;
            _checkpoint++;
            if (sum != recorded)
            {
                Diverge($"the state's checksum is {sum:x8} where the recording has {recorded:x8}");
                return;
            }
        }
        bool last = _played >= Recording.Frames.Count;
        if (probe.IsOver && !last && Recording.Outcome != RunOutcome.Left)
        {
            Diverge($"the run ended here{(EndLine.Length > 0 ? " (" + EndLine + ")" : "")}, before its recorded end at frame {Recording.Frames.Count}");
            return;
        }
        if (probe.IsOver && Recording.Outcome == RunOutcome.Left)
        {
            Diverge("the run ended here, but the recorded run was left before its end");
            return;
        }
        if (last) Finish();
    }

    private void Finish()
    {
        var probe = _probe!;
        if (Recording.Outcome != RunOutcome.Left)
        {
            if (!probe.IsOver)
            {
                Diverge($"the recorded run ended here ({Recording.EndLine}), the replay did not");
                return;
            }
            if (EndLine != Recording.EndLine)
            {
                Diverge($"the run ended with \"{EndLine}\" where the recording has \"{Recording.EndLine}\"");
                return;
            }
        }
        if (probe.Dollars != Recording.Dollars)
        {
            Diverge($"the dollars are {probe.Dollars} where the recording has {Recording.Dollars}");
            return;
        }
        ReachedEnd = true;
        IsFinished = true;
    }

    private void Diverge(string what)
    {
        Divergence = new Divergence(_played, _elapsed, what);
        IsFinished = true;
    }

    /// <summary>Ends the playback: the store goes back to the lasting one, and what the replay wrote is dropped.</summary>
    public void Dispose()
    {
        _host.InputPhase -= OnInputPhase;
        _host.FrameEnded -= OnFrameEnded;
        if (_log != null) _log.Written -= OnLogged;
        if (_started) _prefs.EndPlayBack();
    }
}
