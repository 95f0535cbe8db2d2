using System.Numerics;
using Stompolis.Game.City;
using Stompolis.Game.Layout;
using Stompolis.Game.Level;
using Stompolis.Game.Look;
using Stompolis.Game.Sounds;
using static Stompolis.Game.Scenes.UiParts;
using Stompolis.Engine.Audio;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Maps;
using Stompolis.Engine.Motion;
using Stompolis.Engine.Physics;
using Stompolis.Engine.Rendering;

namespace Stompolis.Game.Scenes;

/// <summary>The kinds of vehicle the city has.</summary>
public enum VehicleKind { Car, PoliceCar, Truck, Bus, Helicopter }

/// <summary>What <see cref="TrafficPlacement"/> put into a level scene (for tools and tests).</summary>
public sealed class TrafficLayout
{
    /// <summary>Vehicles driving the ring roads (the `RoadTraffic` group).</summary>
    public List<CarScript> Moving { get; } = new();
    /// <summary>Cars parked along the two cross roads (the `RoadTraffic` group).</summary>
    public List<CarScript> Parked { get; } = new();
    /// <summary>The vehicles that drive their levels' own loops (level 7's police cars round the mall), under the level's object.</summary>
    public List<CarScript> MallPolice { get; } = new();
    /// <summary>The police cars in the station's yard and the helicopters on the pad.</summary>
    public List<CarScript> Standing { get; } = new();
    public List<CityHandler> Handlers { get; } = new();
    public List<DoorOpen> Doors { get; } = new();
    public DoorOpen? DoorButton { get; set; }
    public TrafficHold? Hold { get; set; }

    public IEnumerable<CarScript> All => Moving.Concat(Parked).Concat(MallPolice).Concat(Standing);
}

/// <summary>
/// Puts the traffic into the level scene: vehicles on the six ring loops (each ring direction
/// streamed by its own traffic area, so a loop's vehicles keep their spacing), cars parked on the
/// cross roads (streamed by quarter of the city, with the civilians' markers there), the police
/// cars that circle the mall in level 7, police cars in the station's yard and helicopters on the
/// pad; the doors of the mall and the hospital ward with the door button; and the hold that keeps
/// the traffic standing while the game is not on. Vehicles and their fire are built from templates.
/// </summary>
public static class TrafficPlacement
{
    /// <summary>Height of a vehicle's origin over the road: its charge sits under the body, clear of it.</summary>
    public const float RideHeight = 1f;
    /// <summary>No vehicle is placed this close to a level's start point (the hero would wreck it before the level starts).</summary>
    public const float KeepClearOfStarts = 16f;
    /// <summary>The picture of the door button.</summary>
    public const string DoorPicture = "HudDoor";

    private static readonly VehicleKind C = VehicleKind.Car, T = VehicleKind.Truck, B = VehicleKind.Bus, P = VehicleKind.PoliceCar;

    /// <summary>One ring loop's traffic: the loop's name, speed, the vehicles in driving order and the reach of its area.</summary>
    private sealed record RingTraffic(string Loop, float Speed, VehicleKind[] Vehicles, float Reach);

    private static readonly RingTraffic[] Rings =
    {
        new("Ring60Clockwise", 8f, new[] { C, T, C, C, T, C, C }, 95f),
        new("Ring60Anticlockwise", 8f, new[] { C, C, T, C, B, C, C }, 95f),
        new("Ring120Clockwise", 10f, new[] { C, T, C, B, C, C, T, C }, 155f),
        new("Ring120Anticlockwise", 10f, new[] { C, C, T, C, C, T, C, C }, 155f),
        new("Ring180Clockwise", 11f, new[] { C, T, C, B, C, C }, 205f),
        new("Ring180Anticlockwise", 11f, new[] { T, C, C, T, C, C }, 205f),
    };

    /// <summary>Where cars park: along the north–south road at x = 0 (by z) and the east–west road at z = 0 (by x).</summary>
    private static readonly float[] ParkAlongX0 = { -160, -145, -100, -92, 35, 45, 85, 95, 150, 160 };
    private static readonly float[] ParkAlongZ0 = { -160, -150, 35, 45, 90, 100, 150, 160 };

    /// <summary>Police cars in the station yard's bays and helicopters on the square's north side, clear of its walks (relative to the block's centre).</summary>
    private static readonly Vector3[] YardBays = { new(-9, 0, -14), new(-3, 0, -14), new(3, 0, -14), new(9, 0, -14) };
    private static readonly Vector3[] HelicopterSpots = { new(0, 0, 14), new(12, 0, 14) };

    public static TrafficLayout Build(Scene scene, GameManager gm)
    {
        RegisterDoorPicture(scene.Host.Pictures);
        var layout = new TrafficLayout();
        var traffic = gm.RoadTraffic ?? scene.FindIncludingInactive("RoadTraffic") ?? scene.Create("RoadTraffic");
        var templates = new Dictionary<(VehicleKind, int, bool), SceneObject>();
        SceneObject TemplateOf(VehicleKind kind, int variant, bool engine)
        {
            var key = (kind, kind == VehicleKind.Car ? variant % VehicleModels.CarColours.Length : variant % 2, engine);
            if (!templates.TryGetValue(key, out var t)) templates[key] = t = VehicleTemplate(kind, key.Item2, gm, engine);
            return t;
        }

        var starts = LevelRecords.Levels.Select(r => r.Start).Append(LevelRecords.FreeModeStart).ToArray();
        int serial = 0;
        foreach (var ring in Rings)
        {
            var loop = scene.FindIncludingInactive(ring.Loop);
            if (loop == null || loop.ChildCount < 2) continue;
            var lane = Lane(loop);
            var group = new SceneObject(ring.Loop + "Traffic", traffic);
            var placed = PlaceOnLoop(scene, group, lane, ring.Vehicles, ring.Speed, starts, (k, i) => TemplateOf(k, serial + i, true));
            serial += placed.Count;
            layout.Moving.AddRange(placed);
            layout.Handlers.Add(TrafficArea(group, ring.Loop + "Area", Vector3.Zero, ring.Reach, ring.Reach, placed));
        }

        PlaceParked(scene, traffic, layout, gm, starts, (i, z) => TemplateOf(VehicleKind.Car, i * 3 + (z ? 1 : 0), false));
        PlacePatrols(scene, gm, layout, TemplateOf);
        PlaceStanding(scene, gm, layout, TemplateOf);
        PlaceDoors(scene, layout);

        var hold = scene.Create("TrafficHold").AddComponent<TrafficHold>();
        hold.GM = gm;
        hold.Movers.AddRange(layout.Moving.Concat(layout.MallPolice).Select(v => v.SplineMoveWalker!));
        layout.Hold = hold;
        return layout;
    }

    // ---- vehicles --------------------------------------------------------------------------------

    /// <summary>
    /// A vehicle template: tagged "Vehicle", its model and lights, a solid box, the engine sound,
    /// the path mover, the fire (off), the explosion sound, the charge under the body and a
    /// minimap marker, wired into a <see cref="CarScript"/>.
    /// </summary>
    public static SceneObject VehicleTemplate(VehicleKind kind, int variant, GameManager? gm, bool engine)
    {
        var v = new SceneObject(kind.ToString()) { Tag = Tags.Vehicle };
        var model = new SceneObject("Model", v);
        model.Transform.LocalPosition = new Vector3(0, -RideHeight, 0);
        var lights = new SceneObject("CarLights", v);
        lights.Transform.LocalPosition = new Vector3(0, -RideHeight, 0);
        Vector3 size;
        switch (kind)
        {
            case VehicleKind.PoliceCar:
                VehicleModels.PoliceCar(model, lights);
                size = VehicleModels.CarSize;
                break;
            case VehicleKind.Truck:
                var cabs = new[] { Rgba.Hex("#2471A3"), Rgba.Hex("#CB4335") };
                var loads = new[] { Rgba.Hex("#F4F6F7"), Rgba.Hex("#F5CBA7") };
                VehicleModels.Truck(model, lights, cabs[variant % 2], loads[variant % 2]);
                size = VehicleModels.TruckSize;
                break;
            case VehicleKind.Bus:
                VehicleModels.Bus(model, lights);
                size = VehicleModels.BusSize;
                break;
            case VehicleKind.Helicopter:
                VehicleModels.Helicopter(model, lights);
                size = VehicleModels.HelicopterCabin;
                break;
            default:
                VehicleModels.Car(model, lights, VehicleModels.CarColours[variant % VehicleModels.CarColours.Length], variant);
                size = VehicleModels.CarSize;
                break;
        }

        // The solid box starts a little over the road, clear of the ground's footstep layer.
        const float lift = 0.3f;
        var box = v.AddComponent<BoxCollider>();
        box.Size = new Vector3(size.X, size.Y - lift, size.Z);
        box.Center = new Vector3(0, -RideHeight + lift + box.Size.Y / 2, kind == VehicleKind.Helicopter ? 0.4f : 0);

        var engineSound = v.AddComponent<AudioSource>();
        engineSound.Clip = engine ? SoundClips.Engine : "";
        engineSound.Loop = true;
        engineSound.Volume = kind == VehicleKind.Car ? 0.18f : 0.28f;
        engineSound.Spatial = true;
        engineSound.MaxDistance = 45f;

        var mover = v.AddComponent<PathMover>();
        mover.Loop = PathLoop.Loop;
        mover.TurnSpeed = 200f;

        var fire = new SceneObject("FireParticle", v);
        fire.Transform.LocalPosition = new Vector3(0, size.Y - RideHeight - 0.2f, size.Z * 0.18f);
        VehicleModels.Fire(fire, MathF.Min(2f, size.Z / 4.4f));
        fire.AddComponent<FireEffect>();
        fire.FindChild("Flash")!.AddComponent<DestroyAfter>().Seconds = 0.8f;
        fire.SetActive(false);

        var boom = new SceneObject("ExplosionSFX", v).AddComponent<AudioSource>();
        boom.Clip = SoundClips.Explosion;
        boom.Spatial = true;
        boom.MaxDistance = 160f;

        // The charge sits under the body, off centre, so that its blast lifts and turns the wreck.
        var charge = new SceneObject("ExplosionGrenade", v);
        charge.Transform.LocalPosition = new Vector3(0.4f, -RideHeight + 0.15f, -MathF.Min(1.0f, size.Z * 0.2f));
        var chargeBody = charge.AddComponent<RigidBody>();
        chargeBody.IsKinematic = true;
        chargeBody.UseGravity = false;
        var grenade = charge.AddComponent<GrenadeScript>();
        grenade.explosionRadius = 6f;
        grenade.explosionForce = 8f;

        var marker = v.AddComponent<MinimapMarker>();
        marker.Icon = "car";
        marker.Size = kind == VehicleKind.Car ? 0.8f : 1f;
        marker.Color = kind switch
        {
            VehicleKind.PoliceCar => Rgba.Hex("#2E86FF"),
            VehicleKind.Truck => Rgba.Hex("#FF9F1C"),
            VehicleKind.Bus => Rgba.Hex("#FFD60A"),
            VehicleKind.Helicopter => Rgba.Hex("#FF3B30"),
            _ => Rgba.White,
        };

        var script = v.AddComponent<CarScript>();
        script.CarLights = lights;
        script.FireParticle = fire;
        script.GM = gm;
        script.ExplosionSFX = boom;
        script.car = kind == VehicleKind.Car;
        script.truck = kind == VehicleKind.Truck;
        script.bus = kind == VehicleKind.Bus;
        script.policecar = kind == VehicleKind.PoliceCar;
        script.Helicopter = kind == VehicleKind.Helicopter;
        script.SplineMoveWalker = mover;
        script.ExplosionGrenade = grenade;
        // Switched on at the wreck: until then the vehicle's colliders stand still in the world as it drives.
        var wreckBody = v.AddComponent<RigidBody>();
        wreckBody.Enabled = false;
        script.WreckBody = wreckBody;
        return v;
    }

    /// <summary>The loop's waypoints in driving order, lifted to the vehicles' ride height.</summary>
    private static List<Vector3> Lane(SceneObject loop)
    {
        var list = new List<Vector3>(loop.ChildCount);
        for (int i = 0; i < loop.ChildCount; i++) list.Add(loop.GetChild(i).Transform.Position + new Vector3(0, RideHeight, 0));
        return list;
    }

    /// <summary>
    /// Vehicles spread evenly round a closed lane, each heading for the waypoint ahead of it, none
    /// near a level's start point. They start switched off: their traffic area brings them on.
    /// </summary>
    private static List<CarScript> PlaceOnLoop(Scene scene, SceneObject parent, List<Vector3> lane, VehicleKind[] kinds, float speed,
        Vector3[] starts, Func<VehicleKind, int, SceneObject> template)
    {
        int n = lane.Count;
        var lengths = new float[n];
        float total = 0;
        for (int i = 0; i < n; i++)
        {
            lengths[i] = Vector3.Distance(lane[i], lane[(i + 1) % n]);
            total += lengths[i];
        }
        var placed = new List<CarScript>();
        for (int k = 0; k < kinds.Length; k++)
        {
            float s = total * k / kinds.Length + 6f;
            var (pos, segment) = At(lane, lengths, s);
            for (int guard = 0; guard < 40 && NearAny(pos, starts); guard++) (pos, segment) = At(lane, lengths, s += 4f);
            var d = lane[(segment + 1) % n] - lane[segment];
            var o = scene.Instantiate(template(kinds[k], k), pos, MathUtil.FromEuler(0, MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg, 0), parent);
            o.Name = $"{kinds[k]}{k}";
            var mover = o.GetComponent<PathMover>()!;
            mover.Points = new List<Vector3>(lane);
            mover.StartIndex = (segment + 1) % n;
            mover.Speed = speed;
            o.SetActive(false);
            placed.Add(o.GetComponent<CarScript>()!);
        }
        return placed;
    }

    /// <summary>The point at distance <paramref name="s"/> round the closed lane, and the segment it lies on.</summary>
    private static (Vector3 Point, int Segment) At(List<Vector3> lane, float[] lengths, float s)
    {
        float total = lengths.Sum();
        s %= total;
        for (int i = 0; i < lengths.Length; i++)
        {
            if (s <= lengths[i] || i == lengths.Length - 1)
                return (Vector3.Lerp(lane[i], lane[(i + 1) % lane.Count], lengths[i] > 0 ? MathUtil.Clamp01(s / lengths[i]) : 0), i);
            s -= lengths[i];
        }
        return (lane[0], 0);
    }

    private static bool NearAny(Vector3 p, Vector3[] points)
    {
        foreach (var q in points)
            if (MathF.Abs(p.X - q.X) < KeepClearOfStarts && MathF.Abs(p.Z - q.Z) < KeepClearOfStarts) return true;
        return false;
    }

    /// <summary>
    /// A trigger volume tagged "Vehicle" over the area of a loop, centred on <paramref name="centre"/>,
    /// that brings the loop's vehicles (and their markers) on while the hero is inside it.
    /// </summary>
    private static CityHandler TrafficArea(SceneObject parent, string name, Vector3 centre, float halfX, float halfZ, List<CarScript> vehicles)
    {
        var area = new SceneObject(name, parent) { Tag = Tags.Vehicle };
        area.Transform.Position = centre;
        AreaVolume(area, 2 * halfX, 2 * halfZ);
        var handler = area.AddComponent<CityHandler>();
        handler.City = vehicles.Select(v => (SceneObject?)v.SceneObject).ToArray();
        handler.ObjOnOff = (SceneObject?[])handler.City.Clone();
        return handler;
    }

    /// <summary>
    /// An area's trigger volume. It floats from above the heads of the people (and the officers'
    /// bullets, which end in any volume they touch) up into the sky: every dinosaur reaches into
    /// it, nobody else on foot does.
    /// </summary>
    private static void AreaVolume(SceneObject area, float sizeX, float sizeZ)
        => CityKit.Volume(area, new Vector3(0, (AreaFloor + AreaTop) / 2, 0), new Vector3(sizeX, AreaTop - AreaFloor, sizeZ));

    /// <summary>Height of the bottom and the top of the areas' volumes, metres.</summary>
    public const float AreaFloor = 2.5f, AreaTop = 42f;

    /// <summary>
    /// Cars parked at the kerbs of the two cross roads, which carry no through traffic; each quarter
    /// of the city is an area that brings its parked cars on, and the markers of its civilians.
    /// </summary>
    private static void PlaceParked(Scene scene, SceneObject traffic, TrafficLayout layout, GameManager gm, Vector3[] starts,
        Func<int, bool, SceneObject> template)
    {
        var parkedGroup = new SceneObject("ParkedCars", traffic);
        var spots = new List<(Vector3 Pos, float Yaw)>();
        const float kerb = CityLayout.RoadHalfWidth - 1.4f;
        for (int i = 0; i < ParkAlongX0.Length; i++)
        {
            float side = i % 2 == 0 ? 1 : -1;
            spots.Add((new Vector3(side * kerb, 0, ParkAlongX0[i]), side > 0 ? 180 : 0));
        }
        for (int i = 0; i < ParkAlongZ0.Length; i++)
        {
            float side = i % 2 == 0 ? 1 : -1;
            spots.Add((new Vector3(ParkAlongZ0[i], 0, side * kerb), side > 0 ? -90 : 90));
        }
        var byQuarter = new List<CarScript>[4];
        for (int q = 0; q < 4; q++) byQuarter[q] = new List<CarScript>();
        for (int i = 0; i < spots.Count; i++)
        {
            var (pos, yaw) = spots[i];
            if (NearAny(pos, starts)) continue;
            var o = scene.Instantiate(template(i, i >= ParkAlongX0.Length), pos + new Vector3(0, RideHeight, 0), MathUtil.FromEuler(0, yaw, 0), parkedGroup);
            o.Name = "ParkedCar" + i;
            o.SetActive(false);
            var car = o.GetComponent<CarScript>()!;
            layout.Parked.Add(car);
            byQuarter[Quarter(pos)].Add(car);
        }

        var civilians = scene.FindComponents<AICharacterControl1>()
            .Where(c => gm.RoadCivilians != null && c.SceneObject.Transform.IsChildOf(gm.RoadCivilians.Transform))
            .Select(c => c.SceneObject).ToList();
        var names = new[] { "SouthWest", "SouthEast", "NorthWest", "NorthEast" };
        for (int q = 0; q < 4; q++)
        {
            // A quarter and 25 m beyond it, so that the crossing at the centre lies in all four.
            float cx = q % 2 == 0 ? -90 : 90, cz = q < 2 ? -90 : 90;
            var area = new SceneObject("StreetArea" + names[q], traffic);
            area.Transform.Position = new Vector3(cx, 0, cz);
            AreaVolume(area, 230, 230);
            var handler = area.AddComponent<CityHandler>();
            handler.City = byQuarter[q].Select(c => (SceneObject?)c.SceneObject).ToArray();
            handler.ObjOnOff = civilians.Where(o => Quarter(o.Transform.Position) == q).Select(o => (SceneObject?)o).ToArray();
            layout.Handlers.Add(handler);
        }
    }

    private static int Quarter(Vector3 p) => (p.X < 0 ? 0 : 1) + (p.Z < 0 ? 0 : 2);

    /// <summary>
    /// The police cars that patrol loops of roads for their level: they belong to the level's
    /// object and each loop's own traffic area (the streets' traffic is off in such a level).
    /// </summary>
    private static void PlacePatrols(Scene scene, GameManager gm, TrafficLayout layout, Func<VehicleKind, int, bool, SceneObject> template)
    {
        int serial = 0;
        foreach (var (record, patrol) in LevelRecords.PlacementsOf<Patrol>())
        {
            var level = record.Number <= gm.Levels.Length ? gm.Levels[record.Number - 1] : null;
            if (level == null) continue;
            var group = level.FindChild(PatrolGroup) ?? new SceneObject(PatrolGroup, level);
            var lane = CityStreets.RectLane(patrol.X0, patrol.Z0, patrol.X1, patrol.Z1, patrol.Clockwise)
                .Select(p => p + new Vector3(0, RideHeight, 0)).ToList();
            var kinds = Enumerable.Range(0, patrol.Cars).Select(i => patrol.Police ? P : patrol.IsTruck(i) ? T : C).ToArray();
            var placed = PlaceOnLoop(scene, group, lane, kinds, patrol.Speed, new[] { record.Start }, (k, i) => template(k, serial + i, true));
            serial += placed.Count;
            layout.MallPolice.AddRange(placed);
            layout.Handlers.Add(TrafficArea(group, patrol.Name + "Area", patrol.AreaCentre, patrol.AreaHalf, patrol.AreaHalf, placed));
        }
    }

    /// <summary>The group under a level's object that holds its patrolling police cars.</summary>
    public const string PatrolGroup = "MallPoliceCars";

    /// <summary>Police cars parked in the station's yard (with the station) and helicopters on the pad (with the open streets).</summary>
    private static void PlaceStanding(Scene scene, GameManager gm, TrafficLayout layout, Func<VehicleKind, int, bool, SceneObject> template)
    {
        if (gm.PoliceStation != null)
        {
            var yard = new SceneObject("YardPoliceCars", gm.PoliceStation);
            var (pi, pj) = CityLayout.BlockOf(District.Police);
            var c = CityLayout.BlockCenter(pi, pj);
            for (int i = 0; i < YardBays.Length; i++)
            {
                var o = scene.Instantiate(template(P, i, false), c + YardBays[i] + new Vector3(0, RideHeight, 0), Quaternion.Identity, yard);
                o.Name = "YardPoliceCar" + i;
                layout.Standing.Add(o.GetComponent<CarScript>()!);
            }
        }
        if (gm.Level6Environment != null)
        {
            var pad = new SceneObject("Helicopters", gm.Level6Environment);
            var (hi, hj) = CityLayout.BlockOf(District.Helipad);
            var c = CityLayout.BlockCenter(hi, hj);
            for (int i = 0; i < HelicopterSpots.Length; i++)
            {
                var o = scene.Instantiate(template(VehicleKind.Helicopter, i, false), c + HelicopterSpots[i] + new Vector3(0, RideHeight, 0),
                    MathUtil.FromEuler(0, 90, 0), pad);
                o.Name = "Helicopter" + i;
                layout.Standing.Add(o.GetComponent<CarScript>()!);
            }
        }
    }

    // ---- doors -----------------------------------------------------------------------------------

    /// <summary>The door button on the display, and a <see cref="DoorOpen"/> on the mall's and the ward's doors.</summary>
    private static void PlaceDoors(Scene scene, TrafficLayout layout)
    {
        var hud = scene.FindIncludingInactive("HudCanvas") ?? Canvas(scene, "HudCanvas", 0);
        var btnObject = Box(hud, "DoorBtn", BottomRight, new Vector2(-270, -20), new Vector2(120, 120));
        // A clear face, so that the control shows nothing but its picture (and nothing once that is off).
        btnObject.AddComponent<Panel>().Color = Rgba.Clear;
        var image = btnObject.AddComponent<Image>();
        image.Picture = DoorPicture;
        image.Enabled = false;
        var button = btnObject.AddComponent<Button>();
        button.Interactable = false;
        button.Action = UiSystem.Submit;
        var shared = btnObject.AddComponent<DoorOpen>();
        shared.DoorBtn = btnObject;
        var sound = new SceneObject("DoorAudio", btnObject).AddComponent<AudioSource>();
        sound.Clip = SoundClips.Door;
        shared.DoorAudio = sound;
        button.AddListener(shared.DoorBtnPressed);
        layout.DoorButton = shared;

        foreach (var name in new[] { "MallDoor", "WardDoor" })
        {
            var door = scene.FindIncludingInactive(name);
            if (door == null) continue;
            var d = door.AddComponent<DoorOpen>();
            d.DoorLeft = door.FindChild("DoorLeft");
            d.DoorRight = door.FindChild("DoorRight");
            d.DoorBtn = btnObject;
            layout.Doors.Add(d);
        }
    }

    /// <summary>The door button's picture: a green disc with double doors sliding apart.</summary>
    public static void RegisterDoorPicture(PictureLibrary pictures)
    {
        if (pictures.Contains(DoorPicture)) return;
        var frame = new Rgba(30, 40, 52);
        var leaf = new Rgba(160, 220, 245);
        pictures.Register(DoorPicture, p => p
            .Circle(0.5f, 0.5f, 0.48f, new Rgba(46, 170, 90))
            .Ring(0.5f, 0.5f, 0.42f, 0.48f, new Rgba(255, 255, 255, 200))
            .Rect(0.26f, 0.24f, 0.48f, 0.54f, frame)
            .Rect(0.29f, 0.28f, 0.19f, 0.48f, leaf)
            .Rect(0.52f, 0.28f, 0.19f, 0.48f, leaf)
            .Triangle(new Vector2(0.12f, 0.52f), new Vector2(0.22f, 0.44f), new Vector2(0.22f, 0.60f), Rgba.White)
            .Triangle(new Vector2(0.88f, 0.52f), new Vector2(0.78f, 0.44f), new Vector2(0.78f, 0.60f), Rgba.White));
    }
}
