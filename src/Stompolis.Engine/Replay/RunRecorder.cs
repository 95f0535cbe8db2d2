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
    private readonly List<RecordedPress> _presses = new(16);
    private readonly ObservedLog? _log;
    private RunRecording? _run;
    private Scene? _scene;
    private IRunProbe? _probe;
    private string _endLine = "";
    private RunOutcome? _endOutcome;
    private double _elapsed, _nextCheckpoint;
    private bool _building;
    // Room for about five minutes at 60 frames a second, kept from one run to the next.
    private readonly FrameTape _tape = new(18_000);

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
    public int FrameCount => _run != null ? _tape.Count : 0;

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
        _tape.Clear();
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
        // A checkpoint a second: room for a level's clock and more.
        _run.Checkpoints.EnsureCapacity(600);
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
        // Into the tape, which makes nothing new a frame; the frames are made when the run is over.
        _tape.Add(delta, _host.HasFocus, rig, run.AxisNames, _presses);
        _presses.Clear();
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
        int frame = _tape.Count;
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
        _tape.Unpack(run.Frames);
        _tape.Clear();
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
