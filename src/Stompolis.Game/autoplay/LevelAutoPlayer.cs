using System.Numerics;
using Stompolis.Engine;
using Stompolis.Game.City;
using Stompolis.Game.Level;
using Stompolis.Game.Layout;

namespace Stompolis.Game.Autoplay;

/// <summary>
/// The built-in player of <c>--autoplay</c>. It plays the current level as a person would: it
/// presses the briefing's OK once the button can be pressed, then walks the hero with the
/// "Horizontal" and "Vertical" axes (relative to the hero camera's view) along paths of a
/// navigation grid to the things that the level's mission counts, and stops once the level ends.
/// It only reads the scene to choose its targets; the hero's own contacts do the counting.
/// Level 1 (trees and street poles) is the one it knows so far.
/// </summary>
public sealed class LevelAutoPlayer : IAutoPlayer
{
    /// <summary>Seconds without progress before the player gives a target up for a while.</summary>
    public const float StuckSeconds = 3f;

    private readonly List<Vector3> _path = new();
    private readonly Dictionary<SceneObject, double> _givenUp = new();
    private Scene? _scene;
    private NavigationGrid? _grid;
    private GameManager? _gm;
    private SceneObject? _target;
    private int _corner;
    private double _lastPath = -1;
    private double _lastPress = -10;
    private Vector3 _progressFrom;
    private double _progressAt;
    private bool _played;

    /// <summary>What the player is doing, for logs and tests.</summary>
    public string State { get; private set; } = "waiting";

    public SceneObject? Target => _target;

    public void Frame(GameHost host)
    {
        var scene = host.Scene;
        if (scene == null || scene.BuildIndex != SceneIndex.Level || !scene.IsRunning)
        {
            Steer(host, Vector3.Zero);
            return;
        }
        if (!ReferenceEquals(scene, _scene)) Reset(scene);
        _gm ??= scene.Find(GameManager.ObjectName)?.GetComponent<GameManager>();
        var gm = _gm;
        var ui = gm?.UIM;
        if (gm == null || ui == null) return;
        double now = host.Time.Time;

        if (_played && (!gm.GameIsOn || !ui.allowTimer))
        {
            // The level is over (won or lost): stand still on the result screen.
            Steer(host, Vector3.Zero);
            State = "done";
            return;
        }
        if (ui.LevelStarted || !ui.allowTimer)
        {
            // The briefing: press OK as soon as it can be pressed.
            Steer(host, Vector3.Zero);
            State = "briefing";
            var ok = FindOk(scene);
            if (ok != null && ok.Interactable && now - _lastPress > 1.0)
            {
                _lastPress = now;
                host.QueuePress(ok.SceneObject.Name);
            }
            return;
        }
        if (!gm.GameIsOn || gm.Hero == null)
        {
            Steer(host, Vector3.Zero);
            State = "done";
            return;
        }
        _played = true;
        Play(host, gm, now);
    }

    private void Reset(Scene scene)
    {
        _scene = scene;
        _gm = null;
        _grid = null;
        _target = null;
        _path.Clear();
        _givenUp.Clear();
        _lastPath = -1;
        _played = false;
    }

    private static Button? FindOk(Scene scene)
    {
        foreach (var b in scene.FindComponents<Button>(includeInactive: false))
            if (b.SceneObject.Name == "OKButton" && b.SceneObject.ActiveInHierarchy) return b;
        return null;
    }

    private void Play(GameHost host, GameManager gm, double now)
    {
        var hero = gm.Hero!;
        var at = hero.Transform.Position;
        if (_target == null || !StillWanted(gm, _target))
        {
            _target = ChooseTarget(gm, at, now);
            _lastPath = -1;
            _progressFrom = at;
            _progressAt = now;
        }
        if (_target == null)
        {
            Steer(host, Vector3.Zero);
            State = "no target";
            return;
        }
        var goal = _target.Transform.Position;
        if (_lastPath < 0 || now - _lastPath > 2.0)
        {
            Grid(gm).FindPath(at, goal, _path);
            _corner = 0;
            _lastPath = now;
        }
        // The next corner a few metres ahead; the last one is the target itself.
        while (_corner < _path.Count - 1 && Flat(_path[_corner] - at).Length() < 3f) _corner++;
        var next = _corner < _path.Count ? _path[_corner] : goal;
        if (_corner >= _path.Count - 1) next = goal;
        var dir = Flat(next - at);
        // Walk right through the target, so that the body surely touches it.
        Steer(host, dir.LengthSquared() > 1e-4f ? Vector3.Normalize(dir) : Flat(hero.Transform.Forward));
        // Swing the camera round behind the hero, as a player drags the view.
        float behind = MathUtil.DeltaAngle(ViewYaw(host.Scene), hero.Transform.EulerAngles.Y);
        host.Input.SetAxis(InputRig.MouseX, MathUtil.Clamp(behind * 0.05f, -2.5f, 2.5f));
        State = "walking to " + _target.Name;

        if (Flat(at - _progressFrom).Length() > 2f)
        {
            _progressFrom = at;
            _progressAt = now;
        }
        else if (now - _progressAt > StuckSeconds)
        {
            // Blocked: leave this one for a while and try another.
            _givenUp[_target] = now;
            _target = null;
        }
    }

    /// <summary>Sets the movement axes so that the hero walks along a world direction, seen from the main camera.</summary>
    private static void Steer(GameHost host, Vector3 worldDirection)
    {
        float h = 0, v = 0;
        if (worldDirection.LengthSquared() > 1e-6f)
        {
            float yaw = ViewYaw(host.Scene);
            float a = yaw * MathUtil.Deg2Rad;
            var forward = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var right = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a));
            h = Vector3.Dot(worldDirection, right);
            v = Vector3.Dot(worldDirection, forward);
        }
        host.Input.SetAxis(InputRig.Horizontal, h);
        host.Input.SetAxis(InputRig.Vertical, v);
        host.Input.SetAxis(InputRig.MouseX, 0);
    }

    private static float ViewYaw(Scene? scene)
    {
        var cam = scene?.MainCamera;
        if (cam == null) return 0;
        var f = cam.Transform.Forward;
        return MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>Whether an object is still one of the level's targets.</summary>
    private static bool StillWanted(GameManager gm, SceneObject o)
    {
        if (!o.Exists || !o.ActiveInHierarchy) return false;
        var c = o.GetComponent<CityDestroyCount>();
        if (c == null || !c.CanDestroy) return false;
        return gm.CurrentLevel switch
        {
            1 => (c.SmallTree && gm.StillToCount(CounterKind.Tree)) || (c.StreetPoles && gm.StillToCount(CounterKind.StreetPole)),
            _ => false,
        };
    }

    /// <summary>The nearest wanted object that has not been given up in the last 20 seconds.</summary>
    private SceneObject? ChooseTarget(GameManager gm, Vector3 at, double now)
    {
        SceneObject? best = null;
        float bestDistance = float.MaxValue;
        foreach (var c in gm.Scene.FindComponents<CityDestroyCount>(includeInactive: false))
        {
            var o = c.SceneObject;
            if (!StillWanted(gm, o)) continue;
            if (_givenUp.TryGetValue(o, out var when) && now - when < 20) continue;
            float d = Flat(o.Transform.Position - at).Length();
            if (d < bestDistance)
            {
                bestDistance = d;
                best = o;
            }
        }
        return best;
    }

    /// <summary>A grid of its own for the hero's bulk, baked from the city's fixed walls.</summary>
    private NavigationGrid Grid(GameManager gm)
    {
        if (_grid != null) return _grid;
        var obstacles = new List<NavObstacle>();
        NavigationGrid.CollectStaticColliders(gm.Scene, ~0, obstacles);
        float radius = 3f;
        if (gm.Hero?.GetComponent<CapsuleCollider>() is { } body) radius = body.Radius + 0.8f;
        _grid = new NavigationGrid
        {
            CellSize = 1.5f,
            AgentRadius = radius,
            AgentHeight = 6f,
            Area = (new Vector2(-CityLayout.HalfSize, -CityLayout.HalfSize), new Vector2(CityLayout.HalfSize, CityLayout.HalfSize)),
        };
        _grid.Bake(obstacles);
        return _grid;
    }
}
