using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Navigation;
using Stompolis.Engine.Physics;
using Stompolis.Engine.Services;
using Stompolis.Game.City;
using Stompolis.Game.Layout;
using Stompolis.Game.Level;

namespace Stompolis.Game.Autoplay;

/// <summary>
/// The built-in player of <c>--autoplay</c>. It plays as a person would, with the player's own
/// hands only (<see cref="IPlayerHands"/>): it presses the briefing's OK once the button can be
/// pressed, then walks the hero with the "Horizontal" and "Vertical" axes (relative to the hero
/// camera's view, which it swings round behind the hero with "Mouse X") along paths of a
/// navigation grid to the things that the level's mission still wants, bites the chasers that
/// come for it, and steps out of the way of bullets flying at it. After a win it presses Next,
/// after a loss Restart. In free mode it wrecks whatever is nearest for as long as the run lasts.
/// It reads the scene to choose where to go; the hero's own contacts do the counting.
/// Outside the level scene it goes through the menus (<see cref="MenuRoute"/>).
/// </summary>
public sealed class LevelAutoPlayer : IAutoPlayer
{
    /// <summary>Seconds without progress before the player gives a target up for a while.</summary>
    public const float StuckSeconds = 3f;
    /// <summary>Seconds a target given up stays given up.</summary>
    public const float GiveUpSeconds = 20f;
    /// <summary>A chaser nearer than this is fought before anything else, in metres past the hero's own girth.</summary>
    public const float FightRange = 12f;
    /// <summary>Bites are pressed at most this often, in seconds: a quick thumb, no faster.</summary>
    public const float BitePeriod = 0.25f;
    /// <summary>The last mission level.</summary>
    public static int LastLevel => LevelRecords.Levels.Length;
    /// <summary>Seconds the result screen is looked at before Next or Restart is pressed.</summary>
    public const float ResultPause = 1.5f;

    private readonly List<Vector3> _path = new();
    private readonly Dictionary<SceneObject, double> _givenUp = new();
    private readonly List<SceneObject> _candidates = new();
    private readonly Func<GameHost, IPlayerHands> _handsFor;
    private readonly Random _random;
    private IPlayerHands? _hands;
    private Scene? _scene;
    private NavigationGrid? _grid, _ownGrid;
    private readonly List<NavObstacle> _obstacles = new();
    private GameManager? _gm;
    private SceneObject? _target;
    private Vector3? _roamTo;
    private int _corner;
    private double _lastPath = -1, _lastPress = -10, _lastBite = -10, _lastScan = -10, _overAt = -1;
    private Vector3 _progressFrom, _seenPos, _velocity;
    private double _seenAt = -1, _lastLook = -10;
    private readonly List<Hero.ZombieAI> _chasers = new();
    private readonly List<PoliceBullet> _bullets = new();
    private readonly List<Button> _buttons = new();
    private readonly List<CityDestroyCount> _wrecks = new();
    private readonly List<AICharacterControl1> _walkers = new();
    private readonly List<ShootingBullet> _shooters = new();
    private readonly List<CarScript> _cars = new();
    private readonly List<Hero.ZombieAI> _zombies = new();
    private string _state = "waiting";
    private SceneObject? _about;
    private string? _stateText;

    /// <summary>Sets <see cref="State"/> to a doing and a thing; the text is built only when it is read.</summary>
    private void Say(string prefix, SceneObject about)
    {
        if (ReferenceEquals(prefix, _state) && ReferenceEquals(about, _about)) return;
        _state = prefix;
        _about = about;
        _stateText = null;
    }
    private double _progressAt;
    private double _dodgeUntil = -1;
    private Vector3 _dodge;
    private readonly MenuRoute _menus;

    public LevelAutoPlayer() : this(h => new HostHands(h)) { }

    /// <param name="handsFor">The hands the player acts with on a host (tests give their own).</param>
    /// <param name="seed">Seeds the player's few random choices (where to roam, which way to step aside).</param>
    public LevelAutoPlayer(Func<GameHost, IPlayerHands> handsFor, int seed = 12)
    {
        _handsFor = handsFor;
        _random = new Random(seed);
        _menus = new MenuRoute();
    }

    /// <summary>What the player is doing, for logs and tests.</summary>
    public string State
    {
        get => _about == null ? _state : _stateText ??= _state + _about.Name;
        private set
        {
            _state = value;
            _about = null;
        }
    }

    /// <summary>What the player is walking to, if anything.</summary>
    public SceneObject? Target => _target;

    /// <summary>The menus part of the player (campaign runs).</summary>
    public MenuRoute Menus => _menus;

    public void Frame(GameHost host)
    {
        var hands = _hands ??= _handsFor(host);
        var scene = host.Scene;
        if (scene == null || !scene.IsRunning)
        {
            Steer(hands, scene, Vector3.Zero);
            return;
        }
        if (scene.BuildIndex != SceneIndex.Level)
        {
            Steer(hands, scene, Vector3.Zero);
            State = _menus.Frame(host, hands);
            return;
        }
        if (!ReferenceEquals(scene, _scene)) Reset(scene);
        _gm ??= scene.Find(GameManager.ObjectName)?.GetComponent<GameManager>();
        var gm = _gm;
        var ui = gm?.UIM;
        if (gm == null || ui == null) return;
        double now = host.Time.RealTime;

        if (ui.LevelOver)
        {
            // The result screen: look at it a moment, then go on (Next after a win, Restart after a loss).
            Steer(hands, scene, Vector3.Zero);
            State = "done";
            if (_overAt < 0) _overAt = now;
            bool won = ui.LevelWon;
            // After the last level there is nothing further to play.
            if (won && gm.CurrentLevel >= LastLevel) State = "all won";
            else if (now - _overAt > ResultPause && now - _lastPress > 2.0)
            {
                _lastPress = now;
                // In a campaign, back to the menus when the next dinosaur can be bought.
                if (won && _menus.Used && _menus.CanBuyNext(gm.Prefs)) hands.Press("LevelSuccessPanel/HomeButton");
                else hands.Press(won ? "LevelSuccessPanel/NextButton" : "LevelFailPanel/RestartButton");
            }
            return;
        }
        if (gm.CurrentLevel > LastLevel && !gm.IsFreeMode)
        {
            Steer(hands, scene, Vector3.Zero);
            State = "all won";
            return;
        }
        if (ui.LevelStarted || (ui.BGPanel is { ActiveSelf: true } && host.Time.TimeScale > 0))
        {
            // The briefing: press OK as soon as it can be pressed.
            Steer(hands, scene, Vector3.Zero);
            State = "briefing";
            // The walking grid is baked while the briefing is read, not on the first step of play.
            if (gm.Hero != null) Grid(gm);
            var ok = FindOk(scene);
            if (ok != null && ok.Interactable && now - _lastPress > 1.0)
            {
                _lastPress = now;
                hands.Press(ok.SceneObject.Name);
            }
            return;
        }
        if (!gm.GameIsOn || gm.Hero is not { } hero || !hero.ActiveInHierarchy)
        {
            Steer(hands, scene, Vector3.Zero);
            State = "waiting";
            return;
        }
        Play(hands, gm, hero, now);
    }

    private void Reset(Scene scene)
    {
        _scene = scene;
        _gm = null;
        _grid = null;
        _target = null;
        _roamTo = null;
        _path.Clear();
        _givenUp.Clear();
        _lastPath = -1;
        _lastScan = -10;
        _lastLook = -10;
        _chasers.Clear();
        _bullets.Clear();
        _overAt = -1;
        _dodgeUntil = -1;
    }

    private Button? FindOk(Scene scene)
    {
        _buttons.Clear();
        scene.FindComponents(_buttons, includeInactive: false);
        foreach (var b in _buttons)
            if (b.SceneObject.Name == "OKButton" && b.SceneObject.ActiveInHierarchy) return b;
        return null;
    }

    private static float Girth(SceneObject hero) =>
        hero.GetComponent<CapsuleCollider>() is { } body ? body.Radius * MathF.Abs(hero.Transform.LossyScale.X) : 2f;

    private void Play(IPlayerHands hands, GameManager gm, SceneObject hero, double now)
    {
        var at = hero.Transform.Position;
        float girth = Girth(hero);

        // Chasers that have come for the hero are fought first: face them and bite.
        if (now - _lastLook > 0.25)
        {
            // What moves of itself is looked for four times a second: chasers and bullets.
            _lastLook = now;
            _chasers.Clear();
            gm.Scene.FindComponents(_chasers, includeInactive: false);
            _bullets.Clear();
            gm.Scene.FindComponents(_bullets, includeInactive: false);
        }
        var chaser = NearestChaser(at, girth + FightRange);
        if (chaser != null)
        {
            var to = Flat(chaser.Transform.Position - at);
            float d = to.Length();
            float off = MathF.Abs(MathUtil.DeltaAngle(Yaw(hero.Transform.Forward), Yaw(to)));
            // Step in close, then keep facing it without pushing it away.
            Steer(hands, gm.Scene, d > girth + 3f || off > 25f ? SafeNormalize(to) : Vector3.Zero);
            if (off < 40f && d < girth + 8f && now - _lastBite >= BitePeriod)
            {
                _lastBite = now;
                hands.Press("BiteButton");
            }
            SwingCamera(hands, gm.Scene, hero);
            Say("fighting ", chaser);
            _progressFrom = at;
            _progressAt = now;
            return;
        }

        if (_target == null || !TargetKinds.IsLeft(_target) || (TargetKinds.Of(_target) & LevelPlan.StillWanted(gm)) == 0
            || now - _lastScan > 4.0)
        {
            var chosen = ChooseTarget(gm, at, now);
            _lastScan = now;
            if (!ReferenceEquals(chosen, _target))
            {
                _target = chosen;
                _seenAt = -1;
                _lastPath = -1;
                _progressFrom = at;
                _progressAt = now;
            }
        }

        Vector3 goal;
        if (_target != null)
        {
            goal = Lead(_target, at, now);
            _roamTo = null;
            Say("walking to ", _target);
        }
        else
        {
            // Nothing wanted in sight (free mode between targets, or a level whose things are not
            // out yet): roam to somewhere else on the grid.
            if (_roamTo == null || Flat(_roamTo.Value - at).Length() < 6f)
            {
                _roamTo = RoamPoint(gm, at);
                _lastPath = -1;
            }
            goal = _roamTo.Value;
            State = "roaming";
        }

        var grid = Grid(gm);
        if (grid.Refresh()) _lastPath = -1;
        if (_lastPath < 0 || now - _lastPath > 1.0)
        {
            grid.FindPath(at, goal, _path);
            _corner = 0;
            _lastPath = now;
        }
        while (_corner < _path.Count - 1 && Flat(_path[_corner] - at).Length() < 3f) _corner++;
        var next = _corner < _path.Count ? _path[_corner] : goal;
        // Close by and in plain sight: straight at it, right through it, so that the body surely touches it.
        if (_corner >= _path.Count - 1 || (Flat(goal - at).Length() < girth + 10f && grid.HasLineOfSight(at, goal))) next = goal;
        var dir = SafeNormalize(Flat(next - at));
        if (dir == Vector3.Zero) dir = Flat(hero.Transform.Forward);

        // Out of the line of a bullet flying at the hero: drift to the side it is not coming from,
        // still heading on. Close to what it is after, the hero just goes and gets it.
        bool closeIn = _target != null && Flat(goal - at).Length() < girth + 12f;
        if (!closeIn)
        {
            if (now >= _dodgeUntil && IncomingBullet(at, girth) is { } side)
            {
                _dodge = side;
                _dodgeUntil = now + 0.5;
            }
            if (now < _dodgeUntil) dir = SafeNormalize(dir + _dodge * 1.5f);
        }
        Steer(hands, gm.Scene, dir);
        SwingCamera(hands, gm.Scene, hero);

        if (Flat(at - _progressFrom).Length() > 2f)
        {
            _progressFrom = at;
            _progressAt = now;
        }
        else if (now - _progressAt > StuckSeconds)
        {
            // Blocked: leave this one for a while and try another (or roam elsewhere).
            if (_target != null) _givenUp[_target] = now;
            _target = null;
            _roamTo = RoamPoint(gm, at);
            _lastPath = -1;
            _progressAt = now;
        }
    }

    /// <summary>
    /// Where to head for a target that moves (a car on its loop, a walker on its route): where it
    /// will be by the time the hero gets there, as far as its recent speed tells.
    /// </summary>
    private Vector3 Lead(SceneObject target, Vector3 at, double now)
    {
        var p = target.Transform.Position;
        if (_seenAt >= 0 && now > _seenAt)
        {
            var v = (p - _seenPos) / (float)(now - _seenAt);
            _velocity = Vector3.Lerp(_velocity, Flat(v), 0.2f);
        }
        else if (_seenAt < 0)
        {
            _velocity = Vector3.Zero;
        }
        _seenAt = now;
        _seenPos = p;
        if (_velocity.LengthSquared() < 0.25f) return p;
        float t = MathF.Min(Flat(p - at).Length() / HeroSpeed, 3f);
        var ahead = p + _velocity * t;
        return _grid == null || _grid.IsWalkable(ahead) ? ahead : p;
    }

    /// <summary>About how fast the hero walks, for leading moving targets, in metres a second.</summary>
    private const float HeroSpeed = 9f;

    /// <summary>The nearest living chaser within <paramref name="range"/>.</summary>
    private SceneObject? NearestChaser(Vector3 at, float range)
    {
        SceneObject? best = null;
        float bestD = range;
        foreach (var z in _chasers)
        {
            if (z.isDead || !z.Exists || !z.SceneObject.ActiveInHierarchy) continue;
            float d = Flat(z.Transform.Position - at).Length();
            if (d < bestD)
            {
                bestD = d;
                best = z.SceneObject;
            }
        }
        return best;
    }

    /// <summary>A sideways step out of the line of a bullet that would pass within the hero's girth, if one comes.</summary>
    private Vector3? IncomingBullet(Vector3 at, float girth)
    {
        foreach (var b in _bullets)
        {
            if (!b.Exists) continue;
            if (StepAside(at, girth, b.Transform.Position, b.Transform.Forward, _random.Next(2) == 0) is { } side) return side;
        }
        return null;
    }

    /// <summary>
    /// The way to step out of the line of a bullet at <paramref name="bullet"/> flying along
    /// <paramref name="forward"/>, for a hero of <paramref name="girth"/> at <paramref name="at"/>:
    /// a unit vector across the line, away from it, or null when the bullet is far, flying away or
    /// passing wide. Right on the line, <paramref name="coin"/> picks the side.
    /// </summary>
    public static Vector3? StepAside(Vector3 at, float girth, Vector3 bullet, Vector3 forward, bool coin)
    {
        var p = Flat(bullet - at);
        float d = p.Length();
        if (d > 30f || d < 0.5f) return null;
        var f = SafeNormalize(Flat(forward));
        // Coming closer, and its line passes near the hero.
        float along = -Vector3.Dot(p, f);
        if (along <= 0) return null;
        var nearest = p + f * along;
        if (nearest.Length() > girth + 1.5f) return null;
        var across = new Vector3(f.Z, 0, -f.X);
        // Away from the line: the way from its nearest point to the hero.
        float s = Vector3.Dot(-nearest, across);
        if (MathF.Abs(s) < 0.2f) s = coin ? 1 : -1;
        return s > 0 ? across : -across;
    }

    /// <summary>Sets the movement axes so that the hero walks along a world direction, seen from the main camera.</summary>
    private static void Steer(IPlayerHands hands, Scene? scene, Vector3 worldDirection)
    {
        float h = 0, v = 0;
        if (worldDirection.LengthSquared() > 1e-6f)
        {
            float a = ViewYaw(scene) * MathUtil.Deg2Rad;
            var forward = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var right = new Vector3(MathF.Cos(a), 0, -MathF.Sin(a));
            h = Vector3.Dot(worldDirection, right);
            v = Vector3.Dot(worldDirection, forward);
        }
        hands.SetAxis(InputRig.Horizontal, h);
        hands.SetAxis(InputRig.Vertical, v);
        hands.SetAxis(InputRig.MouseX, 0);
    }

    /// <summary>Swings the camera round behind the hero, as a player drags the view.</summary>
    private static void SwingCamera(IPlayerHands hands, Scene scene, SceneObject hero)
    {
        float behind = MathUtil.DeltaAngle(ViewYaw(scene), hero.Transform.EulerAngles.Y);
        hands.SetAxis(InputRig.MouseX, MathUtil.Clamp(behind * 0.05f, -2.5f, 2.5f));
    }

    private static float ViewYaw(Scene? scene)
    {
        var cam = scene?.MainCamera;
        return cam == null ? 0 : Yaw(cam.Transform.Forward);
    }

    private static float Yaw(Vector3 v) => MathF.Atan2(v.X, v.Z) * MathUtil.Rad2Deg;

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : Vector3.Zero;

    /// <summary>
    /// The nearest thing the level still wants that has not been given up lately, or null. Things
    /// a path cannot reach are passed over.
    /// </summary>
    public SceneObject? ChooseTarget(GameManager gm, Vector3 at, double now)
    {
        var wanted = LevelPlan.StillWanted(gm);
        if (wanted == TargetKind.None) return null;
        _candidates.Clear();
        Collect(gm.Scene, wanted);
        SceneObject? best = null;
        float bestDistance = float.MaxValue;
        foreach (var o in _candidates)
        {
            if (_givenUp.TryGetValue(o, out var when) && now - when < GiveUpSeconds) continue;
            float d = Flat(o.Transform.Position - at).Length();
            if (d < bestDistance)
            {
                bestDistance = d;
                best = o;
            }
        }
        return best;
    }

    /// <summary>Everything left in the scene that counts as one of <paramref name="wanted"/>.</summary>
    private void Collect(Scene scene, TargetKind wanted)
    {
        Collect(scene, _wrecks, wanted);
        Collect(scene, _walkers, wanted);
        Collect(scene, _shooters, wanted);
        Collect(scene, _cars, wanted);
        Collect(scene, _zombies, wanted);
    }

    // Into a list kept from one look to the next, so that looking makes no garbage.
    private void Collect<T>(Scene scene, List<T> found, TargetKind wanted) where T : Component
    {
        found.Clear();
        scene.FindComponents(found, includeInactive: false);
        foreach (var c in found)
        {
            var o = c.SceneObject;
            if ((TargetKinds.Of(o) & wanted) != 0 && TargetKinds.IsLeft(o)) _candidates.Add(o);
        }
    }

    private Vector3 RoamPoint(GameManager gm, Vector3 at)
    {
        var grid = Grid(gm);
        for (int i = 0; i < 20; i++)
        {
            float a = (float)(_random.NextDouble() * Math.PI * 2);
            float r = 30f + (float)_random.NextDouble() * 60f;
            var p = at + new Vector3(MathF.Sin(a) * r, 0, MathF.Cos(a) * r);
            if (MathF.Abs(p.X) > CityLayout.HalfSize - 10 || MathF.Abs(p.Z) > CityLayout.HalfSize - 10) continue;
            if (grid.IsWalkable(p)) return p;
        }
        return at + Flat(gm.Hero!.Transform.Forward) * 20f;
    }

    /// <summary>A grid of its own for the hero's bulk, baked from the city's fixed walls that are switched on.</summary>
    private NavigationGrid Grid(GameManager gm)
    {
        if (_grid != null) return _grid;
        _obstacles.Clear();
        NavigationGrid.CollectStaticColliders(gm.Scene, ~0, _obstacles);
        float radius = 3f;
        // A little room round the body, no more: the biggest dinosaurs still fit through the gates.
        if (gm.Hero is { } hero) radius = MathF.Min(Girth(hero) + 0.1f, 4f);
        // One grid for every level, baked again for each: the city is as big each time.
        _ownGrid ??= new NavigationGrid
        {
            CellSize = 1f,
            AgentHeight = 6f,
            Area = (new Vector2(-CityLayout.HalfSize, -CityLayout.HalfSize), new Vector2(CityLayout.HalfSize, CityLayout.HalfSize)),
        };
        _ownGrid.AgentRadius = radius;
        _ownGrid.Bake(_obstacles);
        _obstacles.Clear();
        MakeRoom(gm.Scene, _ownGrid);
        return _grid = _ownGrid;
    }

    /// <summary>
    /// Room in the lists the player looks into in play, for all the level holds, switched on or
    /// not (the copies waiting in pools too), made with the grid while the briefing is read, so
    /// that a look in play grows none of them.
    /// </summary>
    private void MakeRoom(Scene scene, NavigationGrid grid)
    {
        int all = Room(scene, _wrecks) + Room(scene, _walkers) + Room(scene, _shooters) + Room(scene, _cars) + Room(scene, _zombies);
        _candidates.EnsureCapacity(all);
        Room(scene, _chasers);
        Room(scene, _bullets);
        // A path's corners are fewer than the cells along the grid's sides.
        _path.EnsureCapacity(grid.Width + grid.Depth);
    }

    private static int Room<T>(Scene scene, List<T> list) where T : class
    {
        list.Clear();
        scene.FindComponents(list, includeInactive: true);
        int count = list.Count;
        list.Clear();
        return count;
    }
}
