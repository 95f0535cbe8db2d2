using System.Numerics;
using Stompolis.Game.City;
using Stompolis.Game.Level;
using Stompolis.Game.Look;
using Kind = Stompolis.Game.Look.PeopleModels.Kind;
using Stompolis.Engine.Animation;
using Stompolis.Engine.Core;
using Stompolis.Engine.Maps;
using Stompolis.Engine.Navigation;
using Stompolis.Engine.Physics;
using Stompolis.Engine.Rendering;

namespace Stompolis.Game.Scenes;

/// <summary>
/// Puts the people of the level scene on the routes and guard points that the city provides:
/// pedestrians round the start points of the civilian levels (in `RoadCivilians`), shoppers in the
/// mall (in `SHoppingMall`), doctors and patients in the hospital ward (in `Hospital`), and, below
/// their level's object (so that they come out when its briefing is dismissed), the police of
/// levels 6 and 8, the zombies of level 10's cemetery, the school children of level 11, the zoo's
/// stags and zebras of level 12 and the "velicopter" people in propeller caps of level 14; a level may send a few of them out
/// along the streets. Every actor is a copy of a template made here.
/// </summary>
public static class PeoplePlacement
{
    /// <summary>Walking speed of a person, metres per second.</summary>
    public const float WalkSpeed = 1.6f;

    private static readonly Kind[] Passers = { Kind.Male, Kind.Female, Kind.Male2, Kind.Female2, Kind.Male3, Kind.GrandMother };
    private static readonly Kind[] Shoppers = { Kind.Female, Kind.Male, Kind.Female2, Kind.Male2, Kind.GrandMother, Kind.Male3 };
    private static readonly Kind[] Ward = { Kind.Doctor, Kind.Male, Kind.GrandMother, Kind.Doctor, Kind.Female, Kind.Male3 };

    /// <summary>How near a walker comes to a route end's volume before it touches it: half the volume and a walker's radius, with room to spare.</summary>
    public const float EndReach = 1.5f + 0.3f + 0.1f;

    /// <summary>The body radius of a stag or a zebra, the widest of the walkers.</summary>
    public const float AnimalRadius = 0.55f;

    /// <summary>How far a new lane keeps from walls and furniture, in metres (the level's walking grid keeps 0.5).</summary>
    public const float LaneClearance = 0.9f;

    /// <summary>What was placed, for the level's wiring and its tests.</summary>
    public sealed class People
    {
        public List<AICharacterControl1> Civilians { get; } = new();
        public List<ShootingBullet> Officers { get; } = new();
        /// <summary>The bullet template the officers fire (not in the scene).</summary>
        public SceneObject BulletTemplate { get; internal set; } = null!;
    }

    public static People Place(CityKit kit, GameManager gm)
    {
        var people = new People { BulletTemplate = BulletTemplate() };
        var scene = kit.Scene;
        var templates = new Dictionary<(Kind, string), SceneObject>();
        SceneObject Template(Kind kind, string role, Action<AICharacterControl1> flags)
        {
            if (!templates.TryGetValue((kind, role), out var t)) templates[(kind, role)] = t = CivilianTemplate(kind, flags);
            return t;
        }

        // Pedestrians: one on each street route nearest the start points of the civilian levels.
        var used = new HashSet<SceneObject>();
        var starts = StartPoints(gm);
        int n = 0;
        void Crowd(Vector3 around, int count)
        {
            foreach (var route in Nearest(Routes(kit, "Street"), around, count, used, starts))
            {
                var kind = Passers[n % Passers.Length];
                Walker(scene, people, Template(kind, "street", c => Person(c, kind)), route, kit.RoadCivilians, n++);
            }
        }
        foreach (var level in LevelRecords.Levels)
            if (level.StreetWalkerRoutes > 0) Crowd(level.CrowdAround ?? level.Start, level.StreetWalkerRoutes);
        Crowd(LevelRecords.FreeModeCrowdAround, LevelRecords.FreeModeWalkerRoutes);

        // Everyone else walks a route of their own (two on one route would meet head-on and stick),
        // so the walk-in places get lanes beside their own routes first.
        var obstacles = new List<NavObstacle>();
        NavigationGrid.CollectStaticColliders(scene, ~0, obstacles);
        foreach (var (_, w) in LevelRecords.PlacementsOf<Walkers>())
            if (w.Routes > 0) AddLanes(kit, w.Place, w.Routes, obstacles);

        // The walkers of each level's places, kind by kind.
        var walkers = LevelRecords.PlacementsOf<Walkers>().ToList();
        foreach (var kind in Enum.GetValues<WalkerKind>())
            foreach (var (level, w) in walkers)
                if (w.Kind == kind) PlaceWalkers(scene, people, kit, gm, level.Number, w, used, Template);

        // Police officers at the guard points of their levels' places.
        var officer = OfficerTemplate(people.BulletTemplate);
        foreach (var (level, guards) in LevelRecords.PlacementsOf<Guards>())
        {
            var parent = LevelObject(gm, level.Number);
            if (parent == null || !kit.GuardPoints.TryGetValue(guards.Place, out var points)) continue;
            foreach (var point in guards.Count > 0 ? points.Take(guards.Count) : points)
            {
                var o = scene.Instantiate(officer, point.Transform.Position, point.Transform.Rotation, parent);
                o.Name = "PoliceOfficer";
                people.Officers.Add(o.GetComponent<ShootingBullet>()!);
            }
        }
        // Officers posted on the streets for their levels.
        foreach (var (level, post) in LevelRecords.PlacementsOf<Post>())
        {
            if (LevelObject(gm, level.Number) is not { } parent) continue;
            var o = scene.Instantiate(officer, post.At, MathUtil.FromEuler(0, post.Yaw, 0), parent);
            o.Name = "PoliceOfficer";
            people.Officers.Add(o.GetComponent<ShootingBullet>()!);
        }
        // The bullets made with the level, as many as all the officers can have in flight at once,
        // waiting switched off: a shot takes one, and none is made in play.
        if (people.Officers.Count > 0 && people.BulletTemplate.GetComponent<PoliceBullet>() is { } bullet)
            scene.GetSystem<CopyPool>().Stock(people.BulletTemplate, people.Officers.Count * bullet.MostInFlight);
        return people;
    }

    /// <summary>
    /// One walker of <paramref name="w"/>'s kind on each route of its place. Shoppers and the
    /// ward's people belong to their place's group and count as its civilians; the others belong
    /// to their level's object.
    /// </summary>
    private static void PlaceWalkers(Scene scene, People people, CityKit kit, GameManager gm, int level, Walkers w,
        HashSet<SceneObject> taken, Func<Kind, string, Action<AICharacterControl1>, SceneObject> template)
    {
        var routes = Walked(Routes(kit, w.Place), w, taken);
        switch (w.Kind)
        {
            case WalkerKind.Shoppers:
                for (int k = 0; k < routes.Count; k++)
                {
                    var kind = Shoppers[k % Shoppers.Length];
                    Walker(scene, people, template(kind, "mall", c => { Person(c, kind); c.atMall = true; }), routes[k], kit.SHoppingMall, k);
                }
                break;
            case WalkerKind.Ward:
                for (int k = 0; k < routes.Count; k++)
                {
                    var kind = Ward[k % Ward.Length];
                    Walker(scene, people, template(kind, "ward", c => { Person(c, kind); c.atMall = true; }), routes[k], kit.Hospital, k);
                }
                break;
            case WalkerKind.SchoolKids:
            {
                var parent = LevelObject(gm, level) ?? kit.School;
                for (int k = 0; k < routes.Count; k++)
                {
                    var kind = k % 2 == 0 ? Kind.Boy : Kind.Girl;
                    Walker(scene, people, template(kind, "school", c => { Person(c, kind); c.isKid = true; }), routes[k], parent, k);
                }
                break;
            }
            case WalkerKind.Animals:
            {
                var parent = LevelObject(gm, level) ?? kit.Zoo;
                for (int k = 0; k < routes.Count; k++)
                {
                    var kind = k % 2 == 0 ? Kind.Stag : Kind.Zebra;
                    Walker(scene, people, template(kind, "zoo", c =>
                    {
                        c.isAnimal = true;
                        c.isStag = kind == Kind.Stag;
                        c.isZebra = kind == Kind.Zebra;
                    }), routes[k], parent, k);
                }
                break;
            }
            case WalkerKind.Velicopters:
            {
                var parent = LevelObject(gm, level) ?? kit.RoadCivilians;
                for (int k = 0; k < routes.Count; k++)
                    Walker(scene, people, template(Kind.Velicopter, "pad", c => { c.isMale = true; c.isVelicopter = true; }), routes[k], parent, k);
                break;
            }
            case WalkerKind.Passers:
            {
                var parent = LevelObject(gm, level) ?? kit.RoadCivilians;
                for (int k = 0; k < routes.Count; k++)
                {
                    var kind = Passers[k % Passers.Length];
                    Walker(scene, people, template(kind, "street", c => Person(c, kind)), routes[k], parent, k);
                }
                break;
            }
            case WalkerKind.Zombies:
                // Eaten like any walker; they count as the level's zombies, as do the zombie chasers the hero kills.
                if (LevelObject(gm, level) is { } graves)
                    for (int k = 0; k < routes.Count; k++)
                        Walker(scene, people, template(Kind.Zombie, "cemetery", c => Person(c, Kind.Zombie)), routes[k], graves, k);
                break;
        }
    }

    /// <summary>
    /// Adds lanes to a place until it has <paramref name="count"/> routes: parallel to its own
    /// routes, halfway between two neighbouring ones or a step beyond the outermost, over their
    /// common length. A lane is kept only where it is walkable and where no walker of one route
    /// would touch the end volume of another.
    /// </summary>
    private static void AddLanes(CityKit kit, string place, int count, List<NavObstacle> obstacles)
    {
        var routes = Routes(kit, place);
        if (routes.Count == 0 || routes.Count >= count) return;
        var lines = routes.Select(Ends).ToList();
        var min = lines.Aggregate(new Vector3(float.MaxValue), (m, l) => Vector3.Min(m, Vector3.Min(l.A, l.B))) - new Vector3(10);
        var max = lines.Aggregate(new Vector3(float.MinValue), (m, l) => Vector3.Max(m, Vector3.Max(l.A, l.B))) + new Vector3(10);
        // A walking grid of the place, stricter than the level's (walkers keep further from walls),
        // so that a lane it passes is walkable on the level's grid too.
        var grid = new NavigationGrid
        {
            CellSize = 0.5f,
            AgentRadius = LaneClearance,
            // The place's walls and furniture, whether its group is switched on yet or not.
            LeaveOutSwitchedOff = false,
            Area = (new Vector2(min.X, min.Z), new Vector2(max.X, max.Z)),
        };
        grid.Bake(obstacles);
        var corners = new List<Vector3>();

        // Each round looks beside the lanes of the round before as well.
        for (bool added = true; added && routes.Count < count;)
        {
            added = false;
            foreach (var candidate in Candidates(lines).ToList())
            {
                if (routes.Count >= count) break;
                if (WalkableSpan(candidate, grid, corners) is not { } lane || !IsClear(lane, lines)) continue;
                kit.Route(place, lane.A, lane.B);
                lines.Add(lane);
                added = true;
            }
        }
    }

    private static bool AlongX((Vector3 A, Vector3 B) l) => MathF.Abs(l.B.X - l.A.X) >= MathF.Abs(l.B.Z - l.A.Z);

    /// <summary>Lanes between and beside a place's parallel routes, the ones between first.</summary>
    private static IEnumerable<(Vector3 A, Vector3 B)> Candidates(List<(Vector3 A, Vector3 B)> lines)
    {
        var between = new List<(Vector3, Vector3)>();
        var beside = new List<(Vector3, Vector3)>();
        foreach (bool alongX in new[] { true, false })
        {
            float Across(Vector3 p) => alongX ? p.Z : p.X;
            float Along(Vector3 p) => alongX ? p.X : p.Z;
            Vector3 Point(float along, float across, float y) => alongX ? new Vector3(along, y, across) : new Vector3(across, y, along);
            var group = lines.Where(l => AlongX(l) == alongX).OrderBy(l => Across(l.A)).ToList();
            for (int i = 0; i < group.Count; i++)
            {
                var (a, b) = group[i];
                float lo = MathF.Min(Along(a), Along(b)), hi = MathF.Max(Along(a), Along(b));
                if (i + 1 < group.Count)
                {
                    var (c, d) = group[i + 1];
                    float lo2 = MathF.Max(lo, MathF.Min(Along(c), Along(d))), hi2 = MathF.Min(hi, MathF.Max(Along(c), Along(d)));
                    if (hi2 - lo2 > 8f)
                        between.Add((Point(lo2, (Across(a) + Across(c)) / 2, a.Y), Point(hi2, (Across(a) + Across(c)) / 2, a.Y)));
                }
                foreach (float side in new[] { -2.5f, 2.5f })
                    beside.Add((Point(lo, Across(a) + side, a.Y), Point(hi, Across(a) + side, a.Y)));
            }
        }
        return between.Concat(beside);
    }

    /// <summary>No walker of the lane touches another route's end volume, nor the other way round.</summary>
    private static bool IsClear((Vector3 A, Vector3 B) lane, List<(Vector3 A, Vector3 B)> lines)
    {
        foreach (var l in lines)
            if (Touches(lane, l.A) || Touches(lane, l.B) || Touches(l, lane.A) || Touches(l, lane.B))
                return false;
        return true;
    }

    /// <summary>Whether a walker on route <paramref name="r"/> comes within reach of the end volume at <paramref name="end"/>.</summary>
    public static bool Touches((Vector3 A, Vector3 B) r, Vector3 end)
    {
        var ab = new Vector2(r.B.X - r.A.X, r.B.Z - r.A.Z);
        var ap = new Vector2(end.X - r.A.X, end.Z - r.A.Z);
        float t = Math.Clamp(Vector2.Dot(ap, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
        var off = ap - ab * t;
        return MathF.Abs(off.X) < EndReach && MathF.Abs(off.Y) < EndReach;
    }

    /// <summary>Shortest lane worth walking, in metres.</summary>
    public const float ShortestLane = 8f;

    /// <summary>
    /// The longest stretch of the lane that is walkable on <paramref name="grid"/> and walked end to
    /// end by a path of its own, or null when none is <see cref="ShortestLane"/> long.
    /// </summary>
    private static (Vector3 A, Vector3 B)? WalkableSpan((Vector3 A, Vector3 B) lane, NavigationGrid grid, List<Vector3> corners)
    {
        float length = Vector3.Distance(lane.A, lane.B);
        int samples = Math.Max(1, (int)(length / 0.5f));
        int bestFrom = 0, bestTo = -1;
        for (int k = 0, from = 0; k <= samples; k++)
        {
            if (!grid.IsWalkable(Vector3.Lerp(lane.A, lane.B, k / (float)samples))) { from = k + 1; continue; }
            if (k - from > bestTo - bestFrom) (bestFrom, bestTo) = (from, k);
        }
        if (bestTo < 0 || (bestTo - bestFrom) * length / samples < ShortestLane) return null;
        var span = (Vector3.Lerp(lane.A, lane.B, bestFrom / (float)samples), Vector3.Lerp(lane.A, lane.B, bestTo / (float)samples));
        return grid.FindPath(span.Item1, span.Item2, corners) == NavPathStatus.Complete ? span : null;
    }

    private static SceneObject? LevelObject(GameManager gm, int level) =>
        level >= 1 && level <= gm.Levels.Length ? gm.Levels[level - 1] : null;

    private static List<SceneObject> Routes(CityKit kit, string place) =>
        kit.RoutesByPlace.TryGetValue(place, out var list) ? list : new List<SceneObject>();

    private static (Vector3 A, Vector3 B) Ends(SceneObject route) =>
        (route.Transform.Find("WaypointA")!.Position, route.Transform.Find("WaypointB")!.Position);

    /// <summary>
    /// The routes of its place that <paramref name="w"/> walks: all of them, or its count of them,
    /// the ones nearest its point (passing over the routes a street crowd already walks), or the
    /// place's first ones when it gives no point.
    /// </summary>
    public static List<SceneObject> Walked(List<SceneObject> routes, Walkers w, IReadOnlySet<SceneObject> taken)
    {
        if (w.Count <= 0) return routes;
        if (w.Near is not { } near) return routes.Take(w.Count).ToList();
        return routes.Where(r => !taken.Contains(r)).OrderBy(r =>
        {
            var (a, b) = Ends(r);
            return Vector3.DistanceSquared((a + b) / 2, near);
        }).Take(w.Count).ToList();
    }

    /// <summary>The <paramref name="count"/> routes whose middles are nearest to a point, skipping (and then marking) used ones.</summary>
    private static IEnumerable<SceneObject> Nearest(List<SceneObject> routes, Vector3 around, int count, HashSet<SceneObject> used,
        List<Transform> starts)
    {
        var picked = routes.Where(r => !used.Contains(r) && !CrossesAStart(r, starts))
            .OrderBy(r =>
            {
                var (a, b) = Ends(r);
                return Vector3.DistanceSquared((a + b) / 2, around);
            })
            .Take(count).ToList();
        foreach (var r in picked) used.Add(r);
        return picked;
    }

    /// <summary>
    /// Where the biggest hero's mouth reaches on its start point (metres ahead of it) and how far a
    /// pedestrian's route keeps from there and from the hero's body: people walking into the mouth
    /// while the briefing is up would be eaten before the level begins.
    /// </summary>
    public const float MouthAhead = 7f, MouthClearance = 5f, BodyClearance = 4.5f;

    private static bool CrossesAStart(SceneObject route, List<Transform> starts)
    {
        var (a, b) = Ends(route);
        foreach (var start in starts)
        {
            var forward = start.Forward;
            if (DistanceToSegment(start.Position, a, b) < BodyClearance
                || DistanceToSegment(start.Position + forward * MouthAhead, a, b) < MouthClearance)
                return true;
        }
        return false;
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        var ap = new Vector2(p.X - a.X, p.Z - a.Z);
        float t = Math.Clamp(Vector2.Dot(ap, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
        return Vector2.Distance(ap, ab * t);
    }

    /// <summary>The start points of the levels and of free mode, where the hero stands during the briefing.</summary>
    private static List<Transform> StartPoints(GameManager gm)
    {
        var list = new List<Transform>();
        foreach (var level in gm.Levels)
            if (level?.FindChild("StartPoint") is { } start) list.Add(start.Transform);
        if (gm.FreeModeStartPoint != null) list.Add(gm.FreeModeStartPoint);
        return list;
    }

    /// <summary>
    /// A copy of a civilian template on a route: somewhere along its middle (clear of the end
    /// volumes, where it would turn at once), walking towards one of the two ends.
    /// </summary>
    private static void Walker(Scene scene, People people, SceneObject template, SceneObject route, SceneObject parent, int k)
    {
        var (a, b) = Ends(route);
        float t = 0.25f + 0.05f * CityKit.Hash(k, people.Civilians.Count, 7, 11);
        int towards = k % 2 == 0 ? 1 : 0;
        var at = Vector3.Lerp(a, b, t);
        var goal = towards == 1 ? b : a;
        var d = goal - at;
        float yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
        var o = scene.Instantiate(template, at + new Vector3(0, 0.05f, 0), MathUtil.FromEuler(0, yaw, 0), parent);
        var civilian = o.GetComponent<AICharacterControl1>()!;
        civilian.target = new SceneObject?[] { route.Transform.Find("WaypointA")!.SceneObject, route.Transform.Find("WaypointB")!.SceneObject };
        civilian.TPosition = towards;
        people.Civilians.Add(civilian);
    }

    private static void Person(AICharacterControl1 c, Kind kind)
    {
        switch (kind)
        {
            case Kind.Male: c.isMale = true; break;
            case Kind.Male2: c.isMale2 = true; break;
            case Kind.Male3: c.isMale3 = true; break;
            case Kind.Female: c.isFemale = true; break;
            case Kind.Female2: c.isFemale2 = true; break;
            case Kind.GrandMother: c.isGrandMother = true; break;
            case Kind.Doctor: c.isDoctor = true; break;
            case Kind.Boy: c.isBoy = true; break;
            case Kind.Girl: c.isGirl = true; break;
            case Kind.Zombie: c.isZombie = true; break;
            case Kind.Velicopter: c.isVelicopter = true; break;
        }
    }

    private static Rgba MarkerColour(Kind kind) => kind switch
    {
        Kind.Boy or Kind.Girl => Rgba.Hex("#FDCB6E"),
        Kind.Stag or Kind.Zebra => Rgba.Hex("#E17055"),
        Kind.Velicopter => Rgba.Hex("#00CEC9"),
        _ => Rgba.Hex("#55EFC4"),
    };

    /// <summary>
    /// A civilian of a kind: a capsule body walked by a character motor along a navigation agent's
    /// path, an animation controller whose "Forward" swings the model's legs and arms, the turning
    /// gate, a minimap marker, and the model as its <c>Body</c>.
    /// </summary>
    public static SceneObject CivilianTemplate(Kind kind, Action<AICharacterControl1> flags)
    {
        bool animal = kind is Kind.Stag or Kind.Zebra;
        bool small = kind is Kind.Boy or Kind.Girl;
        var o = new SceneObject("Civilian" + kind);
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Radius = animal ? AnimalRadius : small ? 0.25f : 0.3f;
        capsule.Height = animal ? 1.7f : small ? 1.25f : 1.8f;
        capsule.Center = new Vector3(0, capsule.Height / 2, 0);
        var body = o.AddComponent<RigidBody>();
        body.Mass = animal ? 150f : small ? 35f : 70f;
        body.FreezeRotation = true;
        var motor = o.AddComponent<CharacterMotor>();
        motor.MoveSpeed = animal ? WalkSpeed * 1.4f : small ? WalkSpeed * 1.1f : WalkSpeed;
        motor.TurnSpeed = 360f;
        motor.Acceleration = 8f;
        var agent = o.AddComponent<NavAgent>();
        agent.Speed = motor.MoveSpeed;
        agent.StoppingDistance = 0.3f;
        o.AddComponent<AnimationController>();
        o.AddComponent<RunControl>();
        var civilian = o.AddComponent<AICharacterControl1>();
        flags(civilian);
        var marker = o.AddComponent<MinimapMarker>();
        marker.Icon = "person";
        marker.Color = MarkerColour(kind);
        marker.Size = 0.6f;

        var model = PeopleModels.Build(kind, o, "Model");
        var rig = model.AddComponent<Rig>();
        rig.Parts = animal ? AnimalParts() : PersonParts();
        civilian.Body = model;
        return o;
    }

    private static RigPart Stride(string path, float angle, float phase, float frequency = 1.6f) => new()
    {
        Path = path, Source = RigSource.Float, Parameter = CharacterMotor.ForwardParameter, Curve = RigCurve.Swing,
        Angle = angle, Frequency = frequency, Phase = phase,
    };

    private static List<RigPart> PersonParts() => new()
    {
        Stride("LegL", 30f, 0f), Stride("LegR", 30f, 0.5f), Stride("ArmL", 24f, 0.5f), Stride("ArmR", 24f, 0f),
    };

    private static List<RigPart> AnimalParts() => new()
    {
        Stride("LegFL", 28f, 0f, 1.8f), Stride("LegBR", 28f, 0f, 1.8f), Stride("LegFR", 28f, 0.5f, 1.8f), Stride("LegBL", 28f, 0.5f, 1.8f),
    };

    /// <summary>
    /// A police officer: a solid body that does not move by itself (a kinematic rigid body, so that
    /// the navigation grid leaves its spot open), the model group with the officer's figure as its
    /// <c>Body</c> and a pistol held out, the muzzle that bullets leave from, the firing cycle, the
    /// turn towards the hero and a minimap marker.
    /// </summary>
    public static SceneObject OfficerTemplate(SceneObject bullet)
    {
        var o = new SceneObject("PoliceOfficer");
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.35f;
        capsule.Height = 1.85f;
        capsule.Center = new Vector3(0, capsule.Height / 2, 0);
        var body = o.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;

        var group = new SceneObject("ModelGroup", o);
        var figure = PeopleModels.Build(Kind.Police, group, "Body");
        // The right arm held out straight ahead, the pistol in its hand.
        if (figure.Transform.FindDeep("ArmR") is { } arm) arm.LocalRotation = MathUtil.FromEuler(-90, 0, 0);
        PoliceGear.Pistol(group, new Vector3(0.3f, 1.48f, 0.62f));
        var muzzle = new SceneObject("Muzzle", o);
        muzzle.Transform.LocalPosition = new Vector3(0.3f, 1.5f, 1.0f);

        var shooter = o.AddComponent<ShootingBullet>();
        shooter.Bullet = bullet;
        shooter.Origin = muzzle;
        shooter.Body = figure;
        // One look in eight settles on the body: the yard's nine officers take about twenty seconds
        // to fell a hero that stands in their fire.
        o.AddComponent<PoliceAim>().Accuracy = 0.125f;
        var marker = o.AddComponent<MinimapMarker>();
        marker.Icon = "person";
        marker.Color = Rgba.Hex("#0984E3");
        marker.Size = 0.7f;
        return o;
    }

    /// <summary>The bullet: a small trigger sphere on a kinematic body, flown by <see cref="PoliceBullet"/>.</summary>
    public static SceneObject BulletTemplate()
    {
        var o = new SceneObject("PoliceBullet");
        var sphere = o.AddComponent<SphereCollider>();
        sphere.Radius = 0.12f;
        sphere.IsTrigger = true;
        var body = o.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        o.AddComponent<PoliceBullet>();
        PoliceGear.Bullet(o);
        return o;
    }
}
