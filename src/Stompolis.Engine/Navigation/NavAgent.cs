using System.Numerics;
using Stompolis.Engine.Core;

namespace Stompolis.Engine.Navigation;

/// <summary>
/// A navigation agent: walks its object along a path of the scene's <see cref="NavigationGrid"/>
/// to a destination. After each physics step it works out where to go (<see cref="DesiredVelocity"/>)
/// and, with <see cref="UpdatePosition"/>, moves the object there at <see cref="Speed"/> on the
/// ground plane (its height is left alone); movement that something else gave the object in that
/// step (a character motor, physics) counts towards the step's distance. With
/// <see cref="UpdateRotation"/> it turns the object to face where it goes.
/// A path is worked out again only when the destination moves by more than
/// <see cref="RepathDistance"/> (or, for a far destination, <see cref="RelativeRepath"/> of the
/// distance to it), the agent is blocked or pushed off its path, or the grid is baked
/// again. An unreachable destination takes the agent to the nearest reachable cell.
/// Distances are measured on the ground plane.
/// </summary>
public sealed class NavAgent : Component
{
    private readonly List<Vector3> _corners = new(16);
    private float[] _tail = new float[16];
    private int _next;
    private NavigationGrid? _grid;
    private bool _hasDestination, _pending;
    private Vector3 _destination, _pathedDestination;
    private int _gridVersion;
    private Vector3 _lastPosition;
    private bool _tracking;
    private Vector3 _desired;
    private Vector3 _velocity;
    private double _watchTime;
    private Vector3 _watchFrom;
    private float _watchExpected;

    /// <summary>Metres per second along the path.</summary>
    public float Speed = 3.5f;
    /// <summary>Degrees per second of turning towards the way it goes.</summary>
    public float AngularSpeed = 360f;
    /// <summary>The agent stops once its remaining distance is no more than this.</summary>
    public float StoppingDistance;
    /// <summary>How far the destination may move before the path is worked out again.</summary>
    public float RepathDistance = 0.5f;
    /// <summary>The share of the distance to a far destination that it may move before the path is worked out again.</summary>
    public float RelativeRepath = 0.1f;
    /// <summary>An intermediate corner counts as reached this close.</summary>
    public float CornerRadius = 0.3f;
    /// <summary>Whether the agent moves its object (otherwise it only computes where to go).</summary>
    public bool UpdatePosition = true;
    /// <summary>Whether the agent turns its object to face where it goes.</summary>
    public bool UpdateRotation = true;

    public bool IsStopped { get; set; }
    public Vector3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }
    public bool HasPath => _corners.Count > 0;
    public bool PathPending => _pending;
    public NavPathStatus PathStatus { get; private set; } = NavPathStatus.Invalid;
    /// <summary>The remaining corners of the path, the next one first.</summary>
    public int CornerCount => _corners.Count - _next;
    public Vector3 GetCorner(int i) => _corners[_next + i];

    /// <summary>How many paths this agent has worked out (tests and diagnostics).</summary>
    public int PathsComputed { get; private set; }

    /// <summary>The velocity the agent wants: towards its next corner at <see cref="Speed"/>; zero when stopped, arrived or without a path.</summary>
    public Vector3 DesiredVelocity => IsStopped ? Vector3.Zero : _desired;

    /// <summary>How fast the object actually moved over the last physics step (ground plane).</summary>
    public Vector3 Velocity => _velocity;

    /// <summary>
    /// The distance left along the path (ground plane). 0 without a destination; the straight
    /// distance while the path is still to be worked out.
    /// </summary>
    public float RemainingDistance
    {
        get
        {
            if (!_hasDestination) return 0;
            var p = Transform.Position;
            if (_pending || _corners.Count == 0) return Flat(_destination - p).Length();
            if (_next >= _corners.Count) return 0;
            return Flat(_corners[_next] - p).Length() + _tail[_next];
        }
    }

    /// <summary>Sets where to go. The path is worked out after this physics step.</summary>
    public void SetDestination(Vector3 target)
    {
        _destination = target;
        bool first = !_hasDestination;
        _hasDestination = true;
        float moved = Flat(target - _pathedDestination).Length();
        // A far destination may wander a little further before its path is worth working out again.
        float threshold = MathF.Max(RepathDistance, RelativeRepath * Flat(target - Transform.Position).Length());
        if (first || _corners.Count == 0 || moved > threshold)
        {
            _pending = true;
            return;
        }
        // A small move: follow it with the last corner, where it may stand.
        if (moved <= RepathDistance && PathStatus == NavPathStatus.Complete && _grid != null && _grid.IsWalkable(target))
        {
            var last = _corners[^1];
            _corners[^1] = new Vector3(target.X, last.Y, target.Z);
            RebuildTail();
        }
    }

    /// <summary>Stops moving; the path is kept for <see cref="Resume"/>.</summary>
    public void Stop() => IsStopped = true;

    public void Resume() => IsStopped = false;

    /// <summary>Forgets the path and the destination.</summary>
    public void ResetPath()
    {
        _corners.Clear();
        _next = 0;
        _hasDestination = false;
        _pending = false;
        _desired = Vector3.Zero;
        PathStatus = NavPathStatus.Invalid;
    }

    /// <summary>Moves the object to a point at once; the path is worked out again from there.</summary>
    public void Warp(Vector3 position)
    {
        Transform.Position = position;
        _lastPosition = position;
        _tracking = true;
        if (_hasDestination) _pending = true;
        RestartWatch(position);
    }

    protected internal override void OnCreate()
    {
        _grid = Scene.GetSystem<NavigationGrid>();
        _grid.Register(this);
    }

    protected internal override void OnSwitchedOn() => _tracking = false;

    protected internal override void OnDestroyed() => _grid?.Unregister(this);

    /// <summary>One physics step, run by the grid after the physics world moved.</summary>
    internal void Step(float dt)
    {
        var grid = _grid!;
        var pos = Transform.Position;
        if (!_tracking)
        {
            _lastPosition = pos;
            _tracking = true;
            RestartWatch(pos);
        }
        var external = Flat(pos - _lastPosition);
        var stepStart = _lastPosition;

        if (_hasDestination && _gridVersion != grid.Version && grid.IsBaked) _pending = true;
        if (_pending && grid.PathsThisStep < grid.MaxPathsPerStep) ComputePath(pos);

        _desired = Vector3.Zero;
        if (_corners.Count > 0 && _next < _corners.Count)
        {
            AdvanceCorners(pos);
            float remaining = RemainingDistance;
            if (remaining > StoppingDistance && Speed > 0)
            {
                var dir = Flat(_corners[_next] - pos);
                float len = dir.Length();
                if (len > 1e-6f) _desired = dir / len * Speed;
                if (!IsStopped)
                {
                    if (UpdatePosition)
                    {
                        float already = len > 1e-6f ? MathF.Max(0, Vector3.Dot(external, dir / len)) : 0;
                        float budget = MathF.Min(Speed * dt - already, remaining - StoppingDistance);
                        if (budget > 0) pos = MoveAlong(pos, budget);
                    }
                    if (UpdateRotation && _desired.LengthSquared() > 1e-8f) TurnTowards(_desired, dt);
                    if (UpdatePosition) WatchProgress(pos, dt);
                }
            }
            else RestartWatch(pos);
        }
        _velocity = dt > 0 ? Flat(pos - stepStart) / dt : Vector3.Zero;
        _lastPosition = pos;
    }

    private void ComputePath(Vector3 pos)
    {
        var grid = _grid!;
        grid.PathsThisStep++;
        PathsComputed++;
        _pending = false;
        _pathedDestination = _destination;
        PathStatus = grid.FindPath(pos, _destination, _corners);
        _gridVersion = grid.Version;
        _next = 0;
        RebuildTail();
        RestartWatch(pos);
    }

    /// <summary>_tail[i]: the path length from corner i to the end.</summary>
    private void RebuildTail()
    {
        int n = _corners.Count;
        if (_tail.Length < n) _tail = new float[Math.Max(n, _tail.Length * 2)];
        float sum = 0;
        for (int i = n - 1; i >= 0; i--)
        {
            _tail[i] = sum;
            if (i > 0) sum += Flat(_corners[i] - _corners[i - 1]).Length();
        }
    }

    private void AdvanceCorners(Vector3 pos)
    {
        while (_next < _corners.Count - 1 && Flat(_corners[_next] - pos).Length() <= CornerRadius) _next++;
        // Pushed off the path (by physics or a motor that strays): ask for a new one.
        if (_next > 0 && DistanceToSegment(pos, _corners[_next - 1], _corners[_next]) > 2f * MathF.Max(1f, _grid!.BakedCellSize))
            _pending = true;
    }

    /// <summary>Moves <paramref name="distance"/> along the path from <paramref name="pos"/>, corner by corner.</summary>
    private Vector3 MoveAlong(Vector3 pos, float distance)
    {
        float y = pos.Y;
        while (distance > 0 && _next < _corners.Count)
        {
            var target = _corners[_next];
            var d = Flat(target - pos);
            float len = d.Length();
            if (len > distance)
            {
                pos += d / len * distance;
                break;
            }
            pos = new Vector3(target.X, y, target.Z);
            distance -= len;
            if (_next == _corners.Count - 1) break;
            _next++;
        }
        pos.Y = y;
        Transform.Position = pos;
        return pos;
    }

    private void TurnTowards(Vector3 direction, float dt)
    {
        float want = MathF.Atan2(direction.X, direction.Z) * MathUtil.Rad2Deg;
        var euler = Transform.EulerAngles;
        float yaw = MathUtil.MoveTowardsAngle(euler.Y, want, AngularSpeed * dt);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
    }

    /// <summary>Blocked: moving its object, over half a second it covered less than a fifth of what its speed should give.</summary>
    private void WatchProgress(Vector3 pos, float dt)
    {
        _watchTime += dt;
        _watchExpected += Speed * dt;
        if (_watchTime < 0.5) return;
        if (Flat(pos - _watchFrom).Length() < 0.2f * _watchExpected) _pending = true;
        RestartWatch(pos);
    }

    private void RestartWatch(Vector3 pos)
    {
        _watchTime = 0;
        _watchExpected = 0;
        _watchFrom = pos;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = Flat(b - a);
        var ap = Flat(p - a);
        float l2 = ab.LengthSquared();
        float t = l2 > 1e-9f ? MathUtil.Clamp01(Vector3.Dot(ap, ab) / l2) : 0;
        return Flat(p - (a + ab * t)).Length();
    }
}
