using System.Numerics;
using Stompolis.Engine.Core;

namespace Stompolis.Engine.Motion;

/// <summary>How a <see cref="PathMover"/> goes on at the last waypoint.</summary>
public enum PathLoop
{
    /// <summary>Back to the first waypoint and round again.</summary>
    Loop,
    /// <summary>Ends at the last waypoint.</summary>
    Once,
    /// <summary>Turns back along the waypoints, and again at the first.</summary>
    PingPong,
}

public enum PathMoverState
{
    /// <summary>Never started.</summary>
    Idle,
    Moving,
    Paused,
    /// <summary>Stopped: pausing and resuming do nothing until the next <see cref="PathMover.StartMove"/>.</summary>
    Stopped,
    /// <summary>Reached the end of a <see cref="PathLoop.Once"/> path.</summary>
    Finished,
}

/// <summary>
/// The waypoint path mover: moves its object along the designer's waypoints (scene objects, at
/// their current positions, or fixed points when no objects are given) at <see cref="Speed"/>,
/// each physics step, turning to face the way it goes. <see cref="StartMove"/> sets it going from
/// where the object stands towards its current waypoint; <see cref="Pause"/> and
/// <see cref="Resume"/> hold and release it; after <see cref="Stop"/> only a new start moves it.
/// Switched off it stands still and keeps its state.
/// </summary>
public sealed class PathMover : Component
{
    private int _target = -1;
    private int _direction = 1;

    /// <summary>The waypoints as scene objects; destroyed ones are skipped.</summary>
    public List<SceneObject> Waypoints = new();
    /// <summary>Fixed waypoints in world space, used when <see cref="Waypoints"/> is empty.</summary>
    public List<Vector3> Points = new();
    /// <summary>Metres per second.</summary>
    public float Speed = 8f;
    public PathLoop Loop = PathLoop.Loop;
    /// <summary>The waypoint that a first start heads for.</summary>
    public int StartIndex;
    /// <summary>Starts moving by itself on its first frame.</summary>
    public bool MoveOnStart;
    /// <summary>Whether the object turns to face the way it goes.</summary>
    public bool TurnAlong = true;
    /// <summary>Degrees per second of turning; 0 turns at once.</summary>
    public float TurnSpeed = 270f;
    /// <summary>Turns about the vertical axis only (the object stays level on slopes).</summary>
    public bool KeepLevel = true;

    public PathMoverState State { get; private set; } = PathMoverState.Idle;
    public bool IsMoving => State == PathMoverState.Moving;

    /// <summary>The waypoint being headed for (-1 before the first start).</summary>
    public int TargetIndex => _target;

    /// <summary>Times the last waypoint was passed on a loop (the path wrapped round).</summary>
    public int Laps { get; private set; }

    public int Count => Waypoints.Count > 0 ? Waypoints.Count : Points.Count;

    /// <summary>Takes the children of <paramref name="path"/>, in order, as the waypoints.</summary>
    public void SetPathFromChildren(SceneObject path)
    {
        Waypoints.Clear();
        for (int i = 0; i < path.ChildCount; i++) Waypoints.Add(path.GetChild(i));
    }

    /// <summary>Sets it going from where it stands: towards its current waypoint, or <see cref="StartIndex"/> the first time.</summary>
    public void StartMove()
    {
        int n = Count;
        if (n == 0) return;
        if (_target < 0 || _target >= n || State == PathMoverState.Finished)
        {
            _target = Math.Clamp(StartIndex, 0, n - 1);
            _direction = 1;
        }
        State = PathMoverState.Moving;
    }

    /// <summary>Holds a moving mover; does nothing otherwise.</summary>
    public void Pause()
    {
        if (State == PathMoverState.Moving) State = PathMoverState.Paused;
    }

    /// <summary>Releases a paused mover; does nothing otherwise (a stopped one stays stopped).</summary>
    public void Resume()
    {
        if (State == PathMoverState.Paused) State = PathMoverState.Moving;
    }

    public void Stop() => State = PathMoverState.Stopped;

    protected internal override void OnFirstFrame()
    {
        if (MoveOnStart && State == PathMoverState.Idle) StartMove();
    }

    protected internal override void OnPhysicsStep()
    {
        if (State != PathMoverState.Moving) return;
        float dt = Time.DeltaTime;
        float distance = Speed * dt;
        var pos = Transform.Position;
        var start = pos;
        int n = Count;
        for (int guard = 0; distance > 0 && guard < n + 2; guard++)
        {
            if (!TryPoint(_target, out var goal))
            {
                if (!Advance()) break;
                continue;
            }
            var d = goal - pos;
            float len = d.Length();
            if (len > distance)
            {
                pos += d / len * distance;
                break;
            }
            pos = goal;
            distance -= len;
            if (!Advance()) break;
        }
        Transform.Position = pos;
        if (TurnAlong) Turn(pos - start, dt);
    }

    /// <summary>On to the next waypoint; false when a once-only path has ended.</summary>
    private bool Advance()
    {
        int n = Count;
        if (n == 0) return false;
        int next = _target + _direction;
        switch (Loop)
        {
            case PathLoop.Loop:
                if (next >= n)
                {
                    next = 0;
                    Laps++;
                }
                break;
            case PathLoop.Once:
                if (next >= n)
                {
                    State = PathMoverState.Finished;
                    return false;
                }
                break;
            default:
                if (next >= n || next < 0)
                {
                    _direction = -_direction;
                    next = _target + _direction;
                    Laps++;
                }
                break;
        }
        _target = Math.Clamp(next, 0, n - 1);
        return true;
    }

    private bool TryPoint(int index, out Vector3 point)
    {
        if (Waypoints.Count > 0)
        {
            var w = index >= 0 && index < Waypoints.Count ? Waypoints[index] : null;
            point = w is { Exists: true } ? w.Transform.Position : default;
            return w is { Exists: true };
        }
        point = index >= 0 && index < Points.Count ? Points[index] : default;
        return index >= 0 && index < Points.Count;
    }

    private void Turn(Vector3 moved, float dt)
    {
        if (KeepLevel) moved.Y = 0;
        if (moved.LengthSquared() < 1e-10f) return;
        var want = MathUtil.LookRotation(moved, Vector3.UnitY);
        Transform.Rotation = TurnSpeed > 0 ? MathUtil.RotateTowards(Transform.Rotation, want, TurnSpeed * dt) : want;
    }
}
