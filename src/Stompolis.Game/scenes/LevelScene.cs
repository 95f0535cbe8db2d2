using System.Numerics;
using Stompolis.Engine.Audio;
using Stompolis.Engine.Core;
using Stompolis.Engine.Maps;
using Stompolis.Engine.Motion;
using Stompolis.Engine.Navigation;
using Stompolis.Engine.Rendering;
using Stompolis.Game.Hud;
using Stompolis.Game.Level;
using Stompolis.Game.Look;
using Stompolis.Game.Sounds;

namespace Stompolis.Game.Scenes;

/// <summary>
/// Builds the level scene (build index 2): the level run on "GameManager", the interface, the hero
/// camera rig, the sun, the music, the fifteen level objects with their start and end points, the
/// free-mode start, the city's switchable groups, the five dinosaurs and the screens.
/// </summary>
public static class LevelScene
{
    /// <summary>Seconds on the level clock of a level whose record gives no clock of its own.</summary>
    public const float LevelClockSeconds = 180f;

    /// <summary>Seconds between two typed letters of the briefing in this scene.</summary>
    public const float BriefingLetterPause = 0.1f;

    /// <summary>
    /// The hero camera's views, from close behind to high above, as they suit dinosaur 1; the
    /// camera rig scales the distances by the chosen dinosaur's size (<see cref="HeroCameraFit"/>).
    /// The first view looks down far enough to show the head over the back.
    /// </summary>
    public static readonly int[] CameraAngles = { 26, 36, 55 };
    public static readonly int[] CameraDistances = { 38, 54, 82 };

    public static void Build(Scene scene)
    {
        Icons.RegisterAll(scene.Host.Pictures);
        // The level run comes first, so that its first frame (placing the hero) runs before the
        // camera's (which starts behind the hero).
        var gmObject = scene.Create(GameManager.ObjectName);
        var gm = gmObject.AddComponent<GameManager>();

        // The interface object joins the scene last (below), so that its first frame (the briefing,
        // which holds the traffic) comes after the first frames of everything the city builds.
        var uiObject = new SceneObject("UIManager");
        var ui = uiObject.AddComponent<UIManager>();
        ui.GM = gm;
        ui.ClockTime = LevelClockSeconds;
        ui.letterPause = BriefingLetterPause;
        ui.police = Icons.Police;
        ui.PoliceCars = Icons.PoliceCars;
        ui.Zombies = Icons.Zombies;
        ui.DinoEnemy = Icons.DinoEnemy;
        ui.Velicop = Icons.Velicop;
        ui.Pine = Icons.Pine;
        ui.Benches = Icons.Benches;
        ui.StreetLight = Icons.StreetLight;
        ui.Car = Icons.Car;
        ui.Truck = Icons.Truck;
        ui.Civil = Icons.Civil;
        ui.zebra = Icons.Zebra;
        ui.stag = Icons.Stag;
        uiObject.AddComponent<BriefingTyper>().UIM = ui;
        ui.BtnTap = Sound(uiObject, "BtnTap", SoundClips.Click);
        gm.UIM = ui;

        var rig = BuildCameraRig(scene, gm);
        BuildSunAndMusic(scene, gm);
        BuildLevels(scene, gm);
        BuildGroups(scene, gm);
        PeoplePlacement.Place(CityBuilder.Build(scene, gm), gm);
        var dinos = BuildHeroes(scene, gm);
        gm.HERO = new SceneObject?[] { dinos[0].Root, rig.SceneObject };

        LevelScreens.Build(scene, gm, ui, rig);
        FoesPlacement.Build(scene, gm);
        TrafficPlacement.Build(scene, gm);
        ui.Level6WallatMall = scene.FindIncludingInactive("Level6WallatMall");
        ui.AllCars = scene.FindComponents<PathMover>().Select(m => (SceneObject?)m.SceneObject).ToArray();
        scene.Add(uiObject);
        // The walking grid is baked with the scene, while the loading screen still shows, rather than
        // when the first agent asks for a path: that was a tenth of a second's freeze just after the
        // briefing's OK. Colliders switched on or off later are followed by the grid itself.
        scene.GetSystem<NavigationGrid>().Bake();
    }

    private static ThirdPersonCamera BuildCameraRig(Scene scene, GameManager gm)
    {
        var o = scene.Create("HeroCamera");
        o.Transform.LocalPosition = LevelRecords.FreeModeStart + new Vector3(0, 12, -24);
        var camera = o.AddComponent<Camera>();
        camera.FieldOfView = 60;
        camera.Far = 600;
        o.AddComponent<Settings.PictureQuality>();
        scene.MainCamera = o;
        var follow = o.AddComponent<ThirdPersonCamera>();
        follow.GM = gm;
        follow.YAngle = (int[])CameraAngles.Clone();
        follow.Distance = (int[])CameraDistances.Clone();
        var guard = o.AddComponent<CameraWallGuard>();
        guard.Follow = follow;
        var fit = o.AddComponent<HeroCameraFit>();
        fit.GM = gm;
        fit.Follow = follow;
        fit.Guard = guard;
        fit.BaseDistances = (int[])CameraDistances.Clone();
        return follow;
    }

    private static void BuildSunAndMusic(Scene scene, GameManager gm)
    {
        var sun = scene.Create("Directional Light");
        sun.Transform.LocalRotation = MathUtil.FromEuler(50, -30, 0);
        gm.DirectionalLight = sun.AddComponent<DirectionalLight>();

        var music = scene.Create("Music");
        var theme = Sound(music, "LevelMusic", SoundClips.LevelTheme);
        theme.Loop = true;
        theme.Volume = 0.6f;
        theme.Bus = AudioBus.Music;
        gm.BGMusic = new AudioSource?[] { theme };

        var sounds = scene.Create("Sounds");
        gm.DollarSound = Sound(sounds, "DollarSound", SoundClips.Coin);
        gm.bulletshot = Sound(sounds, "bulletshot", SoundClips.Gunshot);
        gm.DinoHitSound = Sound(sounds, "DinoHitSound", SoundClips.Hit);
        gm.HeroDeathSound = Sound(sounds, "HeroDeathSound", SoundClips.Death);
    }

    private static AudioSource Sound(SceneObject parent, string name, string clip)
    {
        var o = new SceneObject(name, parent);
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        return s;
    }

    /// <summary>The fifteen level objects (switched on when the briefing is dismissed).</summary>
    private static void BuildLevels(Scene scene, GameManager gm)
    {
        var group = scene.Create("Levels");
        var levels = new SceneObject?[LevelRecords.Levels.Length];
        for (int i = 0; i < levels.Length; i++)
        {
            var record = LevelRecords.Levels[i];
            var level = new SceneObject("Level" + record.Number, group);
            level.SetActive(false);
            var start = new SceneObject("StartPoint", level);
            start.Transform.LocalPosition = record.Start;
            start.Transform.LocalRotation = MathUtil.FromEuler(0, StartYaw(record), 0);
            if (record.End is { } endPoint)
            {
                var end = new SceneObject("EndPoint", level);
                end.Transform.LocalPosition = endPoint;
                end.SetActive(false);
                var ring = end.AddComponent<Shape>();
                ring.Kind = ShapeKind.Cylinder;
                ring.Size = new Vector3(10, 0.15f, 10);
                ring.Offset = new Vector3(0, 0.1f, 0);
                ring.Color = new Rgba(235, 40, 40, 200);
                ring.Unlit = true;
            }
            levels[i] = level;
        }
        gm.Levels = levels;

        var free = scene.Create("FreeModeStartPoint");
        free.Transform.LocalPosition = LevelRecords.FreeModeStart;
        gm.FreeModeStartPoint = free.Transform;
    }

    /// <summary>A start point faces where its level's targets are (<see cref="LevelRecord.Facing"/>).</summary>
    private static float StartYaw(LevelRecord record)
    {
        var d = record.Facing - record.Start;
        if (d.LengthSquared() < 1e-4f) return 0;
        return MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
    }

    /// <summary>The city's switchable groups, in their normal state: open streets with their people and traffic.</summary>
    private static void BuildGroups(Scene scene, GameManager gm)
    {
        gm.Level6Environment = Group(scene, "Level6Environment", true);
        gm.SHoppingMall = Group(scene, "SHoppingMall", false);
        gm.PoliceStation = Group(scene, "PoliceStation", false);
        gm.Hospital = Group(scene, "Hospital", false);
        gm.School = Group(scene, "School", true);
        gm.Zoo = Group(scene, "Zoo", true);
        gm.ZooBuilding = Group(scene, "ZooBuilding", true);
        gm.RoadCivilians = Group(scene, "RoadCivilians", true);
        gm.RoadTraffic = Group(scene, "RoadTraffic", true);
        gm.ArrowParent = Group(scene, "ArrowParent", true);
        gm.MiniMap = Group(scene, "MiniMap", true);
        gm.MiniMap.AddComponent<Minimap>();
    }

    private static SceneObject Group(Scene scene, string name, bool active)
    {
        var o = scene.Create(name);
        o.SetActive(active);
        return o;
    }

    /// <summary>The five playable dinosaurs (all switched off; the level run switches the hero on) and the bite controller.</summary>
    private static DinoFactory.Dino[] BuildHeroes(Scene scene, GameManager gm)
    {
        var dinos = new DinoFactory.Dino[5];
        var controls = scene.Create("DinoCharacterControls");
        var dcc = controls.AddComponent<DinoCharacterControls>();
        dcc.GM = gm;
        var bite = new SceneObject("BiteClip", controls);
        dcc.BiteClip = bite.AddComponent<AudioSource>();
        dcc.BiteClip.Clip = SoundClips.Bite;
        for (int i = 0; i < 5; i++)
        {
            var d = DinoFactory.Build(scene, i + 1, LevelRecords.FreeModeStart, Quaternion.Identity);
            dinos[i] = d;
            gm.Dinos[i] = d.Root;
            gm.DinosAnimator[i] = d.Animator;
            dcc.ADD[i] = d.JawHitBox;
        }
        dcc.Dino4 = dinos[3].ClipDriver;
        gm.DCC = dcc;
        return dinos;
    }
}
