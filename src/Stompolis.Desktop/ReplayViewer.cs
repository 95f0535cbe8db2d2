using System.Globalization;
using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Replay;
using Stompolis.Game.Layout;
using Stompolis.Game.Level;

namespace Stompolis.Desktop;

/// <summary>
/// A recording played back in the window: the recorded frames are fed to the host at 0.5×, 1×,
/// 2× or 4× of their own pace (or not at all while paused), the game draws and shows its HUD as
/// in play, and the viewer's own camera views look at the run without touching it: the game's
/// camera is moved for the drawing only and put back before the next frame runs, so the run
/// goes on exactly as recorded. Leaving unloads the run while its scratch store still takes what
/// the run writes, gives the store back and opens the main menu.
/// </summary>
public sealed class ReplayViewer : IDisposable
{
    public static readonly float[] Speeds = [0.5f, 1f, 2f, 4f];
    public static readonly string[] ViewNames = ["Game camera", "Overhead", "Far behind"];

    /// <summary>The most recorded frames one window frame plays: a slow window slows the replay rather than skip frames.</summary>
    public const int MaxFramesPerStep = 16;

    private readonly Session _session;
    private readonly ClockState _clockBefore;
    private double _owed;
    private Transform? _moved;
    private Vector3 _savedPosition;
    private Quaternion _savedRotation;
    private bool _left;

    private ReplayViewer(Session session, RunPlayer player, ClockState clockBefore)
    {
        _session = session;
        Player = player;
        _clockBefore = clockBefore;
    }

    /// <summary>Starts <paramref name="recording"/>; throws <see cref="RecordingException"/> when this version cannot play it.</summary>
    public static ReplayViewer Open(Session session, RunRecording recording, float speed = 1f)
    {
        var before = session.Host.Time.Snapshot();
        var player = session.StartReplay(recording);
        session.Host.Log.Write($"Replay of level {recording.Level} with dinosaur {recording.Character}, recorded {recording.RecordedUtc.ToLocalTime():yyyy-MM-dd HH:mm}");
        var viewer = new ReplayViewer(session, player, before);
        int i = Array.IndexOf(Speeds, speed);
        if (i >= 0) viewer.SpeedIndex = i;
        return viewer;
    }

    public RunPlayer Player { get; }
    public RunRecording Recording => Player.Recording;
    public bool Paused { get; set; }
    public int SpeedIndex { get; set; } = 1;
    public float Speed => Speeds[Math.Clamp(SpeedIndex, 0, Speeds.Length - 1)];
    public int View { get; set; }
    public bool IsLeft => _left;

    /// <summary>Plays the recorded frames that <paramref name="realDelta"/> window seconds hold at this speed.</summary>
    public void Advance(float realDelta)
    {
        if (_left || Paused || Player.IsFinished) return;
        _owed += realDelta * Speed;
        int n = 0;
        var frames = Recording.Frames;
        while (n < MaxFramesPerStep && !Player.IsFinished && Player.FramesPlayed < frames.Count
               && _owed >= frames[Player.FramesPlayed].Delta - 1e-6)
        {
            _owed -= frames[Player.FramesPlayed].Delta;
            Player.Step();
            n++;
        }
        // Behind by more than a few frames: go on from here rather than race to catch up.
        if (n == MaxFramesPerStep) _owed = Math.Min(_owed, 0.1);
    }

    /// <summary>One recorded frame further (while paused).</summary>
    public void StepOnce()
    {
        if (!_left && !Player.IsFinished) Player.Step();
    }

    public void TogglePause() => Paused = !Paused;
    public void NextView() => View = (View + 1) % ViewNames.Length;

    /// <summary>What the control bar says: the run, the time, the state of the playback.</summary>
    /// <remarks>Made again only when it changes (once a second while the replay plays), not every frame it is drawn.</remarks>
    public string Status
    {
        get
        {
            var said = (Second: (int)Player.Seconds, Paused, Player.IsFinished, Player.Divergence, Player.EndLine);
            if (_status == null || said != _statusOf)
            {
                _status = MakeStatus();
                _statusOf = said;
            }
            return _status;
        }
    }

    private string? _status;
    private (int, bool, bool, Engine.Replay.Divergence?, string) _statusOf;

    private string MakeStatus()
    {
        var r = Recording;
        string level = r.Level > 0 ? $"Level {r.Level}" : "Free roam";
        string head = $"REPLAY  {level}  {Game.Menus.CameraController.DinoName(r.Character)}  {Clock(Player.Seconds)} / {Clock(r.Seconds)}";
        if (Player.Divergence is { } d) return head + "  " + d;
        if (Player.IsFinished) return head + "  Ended: " + (Player.EndLine.Length > 0 ? Player.EndLine : "where the run was left");
        return head + (Paused ? "  Paused" : "");
    }

    private static string Clock(double seconds) =>
        $"{(int)(seconds / 60)}:{((int)seconds % 60).ToString("00", CultureInfo.InvariantCulture)}";

    /// <summary>Moves the game's camera to the chosen view for this drawing (the game camera view leaves it as it is).</summary>
    public void ApplyView()
    {
        if (View == 0 || _left) return;
        var scene = _session.Host.Scene;
        var cam = scene?.MainCamera?.Transform;
        var hero = scene?.FindIncludingInactive(GameManager.ObjectName)?.GetComponent<GameManager>()?.Hero;
        if (cam == null || hero == null || !hero.Exists) return;
        _moved = cam;
        _savedPosition = cam.LocalPosition;
        _savedRotation = cam.LocalRotation;
        var at = hero.Transform.Position;
        var forward = hero.Transform.Forward with { Y = 0 };
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        cam.Position = View == 1 ? at + new Vector3(0, 70, -30) : at - forward * 45 + new Vector3(0, 22, 0);
        cam.LookAt(at + new Vector3(0, 2, 0));
    }

    /// <summary>Puts the game's camera back where the run left it, before the next frame runs.</summary>
    public void RestoreView()
    {
        if (_moved == null) return;
        _moved.LocalPosition = _savedPosition;
        _moved.LocalRotation = _savedRotation;
        _moved = null;
    }

    /// <summary>Ends the replay: the run's scene goes while the scratch store still takes its writes; the store and the clock come back; the main menu opens.</summary>
    public void Leave()
    {
        if (_left) return;
        _left = true;
        RestoreView();
        var host = _session.Host;
        host.UnloadScene();
        Player.Dispose();
        host.Time.Restore(_clockBefore);
        host.Log.Write("Replay left");
        host.LoadSceneNow(SceneIndex.MainMenu);
    }

    public void Dispose()
    {
        if (_left) return;
        _left = true;
        RestoreView();
        _session.Host.UnloadScene();
        Player.Dispose();
    }
}
