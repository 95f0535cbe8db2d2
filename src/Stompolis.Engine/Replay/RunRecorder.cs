using Stompolis.Engine.Core;

namespace Stompolis.Engine.Replay;

/// <summary>
/// Records every run of the scenes that the game's probe knows (a level, for this game): from
/// just before the scene is built (the store entries it reads from then on are its start) and
/// from its first frame, each frame's real seconds, the input rig's axes and actions, the
/// controls pressed, and every whole second of the run a checksum of its state; the run ends in
/// the frame in which it is won or lost, or when the scene is left. Each finished run is handed
/// to <see cref="Finished"/>. Nothing is recorded while the store plays a recording back.
/// </summary>
public sealed class RunRecorder : IDisposable
{
    private readonly GameHost _host;
    private readonly RunPreferences _prefs;
    private readonly Func<Scene, IRunProbe?> _probeFor;
    private readonly string _version, _buildLabel;
    private readonly List<RecordedPress> _presses = new();
    private readonly ObservedLog? _log;
    private RunRecording? _run;
    private Scene? _scene;
    private IRunProbe? _probe;
    private string _endLine = "";
    private RunOutcome? _endOutcome;
    private double _elapsed, _nextCheckpoint;
    private bool _building;
    private float[] _lastAxes = [];
    private string[] _lastHeld = [];

    public RunRecorder(GameHost host, RunPreferences prefs, Func<Scene, IRunProbe?> probeFor, string version, string buildLabel, ObservedLog? log)
    {
        _host = host;
        _prefs = prefs;
        _probeFor = probeFor;
        _version = version;
        _buildLabel = buildLabel;
        _log = log;
        host.SceneBuilding += OnSceneBuilding;
        host.SceneStarted += OnSceneStarted;
        host.ControlPressed += OnControlPressed;
        host.FrameInputRead += OnFrameInputRead;
        host.FrameEnded += OnFrameEnded;
        if (log != null) log.Written += OnLogged;
    }

    /// <summary>
    /// The most frames one recording holds (half an hour at 60 frames a second): a free roam that
    /// goes on for hours is kept as left there, rather than growing without end.
    /// </summary>
    public int MaxFrames { get; set; } = 108_000;

    /// <summary>Fired with each run once it is over or left.</summary>
    public event Action<RunRecording>? Finished;

    /// <summary>True while a run is being recorded.</summary>
    public bool IsRecording => _run != null;

    /// <summary>Frames recorded in the current run.</summary>
    public int FrameCount => _run?.Frames.Count ?? 0;

    private void OnSceneBuilding(int buildIndex)
    {
        // The scene that is building may be one of the probe's; its reads count from now.
        if (_prefs.IsPlayingBack) return;
        _prefs.BeginTracking();
        _building = true;
    }

    private void OnSceneStarted(Scene scene)
    {
        if (_run != null) End(RunOutcome.Left);
        bool built = _building;
        _building = false;
        if (!built || _prefs.IsPlayingBack) return;
        var probe = _probeFor(scene);
        if (probe == null)
        {
            _prefs.EndTracking();
            return;
        }
        _scene = scene;
        _probe = probe;
        _endLine = "";
        _endOutcome = null;
        _elapsed = 0;
        _nextCheckpoint = 1;
        _lastAxes = [];
        _lastHeld = [];
        _presses.Clear();
        _run = new RunRecording
        {
            GameVersion = _version,
            BuildLabel = _buildLabel,
            BuildIndex = scene.BuildIndex,
            Seed = _host.Random.Seed,
            Clock = _host.Time.Snapshot(),
            RecordedUtc = DateTime.UtcNow,
            StartDollars = probe.Dollars,
        };
        foreach (var a in _host.Input.Axes) _run.AxisNames.Add(a.Key);
    }

    private void OnControlPressed(string name, SceneObject? clicked)
    {
        if (_run == null) return;
        _presses.Add(new RecordedPress(name, clicked == null ? -1 : OrdinalOf(clicked)));
    }

    /// <summary>Which of the switched-on objects of its name <paramref name="obj"/> is, in the scene's order (a replay presses the same one).</summary>
    internal static int OrdinalOf(SceneObject obj)
    {
        int k = 0;
        var scene = obj.Scene;
        if (scene == null) return 0;
        foreach (var o in scene.AllObjects)
        {
            if (ReferenceEquals(o, obj)) return k;
            if (o.Name == obj.Name && o.ActiveInHierarchy) k++;
        }
        return 0;
    }

    private void OnFrameInputRead(float delta)
    {
        var run = _run;
        if (run == null || !ReferenceEquals(_host.Scene, _scene)) return;
        var rig = _host.Input;
        if (rig.AxisCount != run.AxisNames.Count)
            foreach (var a in rig.Axes)
                if (!run.AxisNames.Contains(a.Key)) run.AxisNames.Add(a.Key);
        var frame = new RecordedFrame { Delta = delta, Focus = _host.HasFocus, Any = rig.AnyThisFrame, Device = rig.LastDevice };
        // Unchanged axes and held actions share the frame before's arrays.
        bool same = _lastAxes.Length == run.AxisNames.Count;
        for (int i = 0; same && i < _lastAxes.Length; i++)
            same = BitConverter.SingleToUInt32Bits(_lastAxes[i]) == BitConverter.SingleToUInt32Bits(rig.GetAxis(run.AxisNames[i]));
        if (!same)
        {
            _lastAxes = new float[run.AxisNames.Count];
            for (int i = 0; i < _lastAxes.Length; i++) _lastAxes[i] = rig.GetAxis(run.AxisNames[i]);
        }
        frame.Axes = _lastAxes;
        if (rig.PressedThisFrame.Count > 0) frame.Actions = rig.PressedThisFrame.ToArray();
        var held = rig.Held;
        bool sameHeld = held.Count == _lastHeld.Length;
        if (sameHeld)
            foreach (var h in _lastHeld)
                if (!held.Contains(h)) sameHeld = false;
        if (!sameHeld)
        {
            _lastHeld = held.ToArray();
            Array.Sort(_lastHeld, StringComparer.Ordinal);
        }
        frame.Held = _lastHeld;
        if (_presses.Count > 0)
        {
            frame.Presses = _presses.ToArray();
            _presses.Clear();
        }
        run.Frames.Add(frame);
        _elapsed += delta;
    }

    private void OnLogged(string line)
    {
        if (_run == null || _probe == null || _endOutcome != null) return;
        if (_probe.OutcomeOf(line) is { } outcome)
        {
            _endLine = line;
            _endOutcome = outcome;
        }
    }

    private void OnFrameEnded()
    {
        var run = _run;
        var probe = _probe;
        if (run == null || probe == null || !ReferenceEquals(_host.Scene, _scene)) return;
        int frame = run.Frames.Count;
        if (frame == 0) return;
        bool over = probe.IsOver;
        if (_elapsed >= _nextCheckpoint - GameClock.Epsilon || over)
        {
            run.Checkpoints.Add(new Checkpoint(frame, probe.Checksum()));
            while (_nextCheckpoint <= _elapsed + GameClock.Epsilon) _nextCheckpoint += 1;
        }
        if (over) End(_endOutcome ?? RunOutcome.Lost);
        else if (frame >= MaxFrames) End(RunOutcome.Left);
    }

    /// <summary>Ends the run being recorded, if any, as left before its end (the window closes).</summary>
    public void Stop()
    {
        if (_run != null) End(RunOutcome.Left);
    }

    private void End(RunOutcome outcome)
    {
        var run = _run!;
        var probe = _probe!;
        var scene = _scene;
        _run = null;
        _probe = null;
        _scene = null;
        run.Outcome = outcome;
        run.EndLine = outcome == RunOutcome.Left ? "" : _endLine;
        run.Level = probe.Level;
        run.Character = probe.Character;
        run.Dollars = probe.Dollars;
        run.SecondsLeft = probe.SecondsLeft;
        run.Store = _prefs.EndTracking();
        if (run.Frames.Count > 0 && (run.Checkpoints.Count == 0 || run.Checkpoints[^1].Frame != run.Frames.Count) && outcome == RunOutcome.Left)
        {
            // A run left between whole seconds still says where it got to (while its scene stands).
            if (scene is { IsRunning: true }) run.Checkpoints.Add(new Checkpoint(run.Frames.Count, probe.Checksum()));
        }
        Finished?.Invoke(run);
    }

    public void Dispose()
    {
        _host.SceneBuilding -= OnSceneBuilding;
        _host.SceneStarted -= OnSceneStarted;
        _host.ControlPressed -= OnControlPressed;
        _host.FrameInputRead -= OnFrameInputRead;
        _host.FrameEnded -= OnFrameEnded;
        if (_log != null) _log.Written -= OnLogged;
    }
}
