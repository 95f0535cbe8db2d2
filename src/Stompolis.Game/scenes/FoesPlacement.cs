using System.Numerics;
using Stompolis.Engine.Animation;
using Stompolis.Engine.Audio;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Maps;
using Stompolis.Engine.Navigation;
using Stompolis.Engine.Physics;
using Stompolis.Engine.Rendering;
using Stompolis.Game.City;
using Stompolis.Game.Hero;
using Stompolis.Game.Level;
using Stompolis.Game.Look;
using Stompolis.Game.Sounds;

namespace Stompolis.Game.Scenes;

/// <summary>
/// The hero's foes and health in the level scene: a <see cref="DinoHealth"/> on every playable
/// dinosaur (driving the interface's health bar, with the bodies in its jaws), the chaser
/// templates (zombies and rival dinosaurs), and per foe level its spawn points, its spawner and a
/// group of target arrows, all under the level's object so that they come alive when the player
/// dismisses the briefing; which levels have foes, and where they come from, is in the level records.
/// </summary>
public static class FoesPlacement
{
    /// <summary>A chaser's body origin stands this high over its feet (the attack ray leaves from there).</summary>
    public const float ZombieLift = 1.4f, RivalLift = 2.0f;

    /// <summary>Spawn points stand this high, so that a copy settles onto the ground.</summary>
    public const float SpawnHeight = 2.0f;

    /// <summary>Places everything; call once the dinosaurs and the interface are built.</summary>
    public static void Build(Scene scene, GameManager gm)
    {
        var bar = scene.FindIncludingInactive("HudCanvas")?.Transform.FindDeep("HealthBar")?.SceneObject.GetComponent<Image>();
        foreach (var dino in gm.Dinos)
            if (dino != null) AddHealth(dino, gm, bar);

        foreach (var (record, foe) in LevelRecords.PlacementsOf<Foes>())
        {
            var level = record.Number <= gm.Levels.Length ? gm.Levels[record.Number - 1] : null;
            if (level != null) PlaceFoes(level, gm, foe);
        }
    }

    /// <summary>The health of one dinosaur, on its root, with the mouth bodies found in its jaws.</summary>
    public static DinoHealth AddHealth(SceneObject dino, GameManager gm, Image? bar)
    {
        var h = dino.AddComponent<DinoHealth>();
        h.GM = gm;
        h.HealthBar = bar;
        SceneObject? B(string name) => dino.Transform.FindDeep(name)?.SceneObject;
        h.MaleBody = B("MaleBody");
        h.FemaleBody = B("FemaleBody");
        h.PoliceBody = B("PoliceBody");
        h.Doctor = B("Doctor");
        h.Zombie = B("Zombie");
        h.Boy = B("Boy");
        h.Girl = B("Girl");
        h.Blood = B("Blood");
        h.Velicopter = B("Velicopter");
        h.female2 = B("female2");
        h.Male2 = B("Male2");
        h.Male3 = B("Male3");
        h.GrandMother = B("GrandMother");
        h.Stag = B("Stag");
        h.Zebra = B("Zebra");
        var die = new SceneObject("DinoDieSound", dino).AddComponent<AudioSource>();
        die.Clip = SoundClips.Death;
        h.DinoDieSound = die;
        return h;
    }

    private static void PlaceFoes(SceneObject level, GameManager gm, Foes foe)
    {
        var root = new SceneObject("Foes", level);
        foreach (var p in foe.WalkPoints) SpawnPoint(root, Tags.EnemyWalk, p);
        foreach (var p in foe.StandPoints) SpawnPoint(root, Tags.EnemyStand, p);

        var starter = root.AddComponent<FoesStarter>();
        var spawner = new SceneObject(foe.Repeats ? "EnemyCreator" : "ObjectGenerator", root);
        if (foe.Repeats)
        {
            var creator = spawner.AddComponent<EnemyCreator>();
            creator.GM = gm;
            var walking = Template(foe.Kind, walks: true);
            var standing = Template(foe.Kind, walks: false);
            creator.EnemyWalk = walking;
            creator.EnemyStand = standing;
            creator.LevelSpeed = foe.WaveSeconds;
            starter.Creator = creator;
            // A wave's copies made with the level, waiting switched off, rather than in play.
            var pool = level.Scene!.GetSystem<CopyPool>();
            pool.Stock(walking, foe.WalkPoints.Length, BindRigs);
            pool.Stock(standing, foe.StandPoints.Length, BindRigs);
        }
        else
        {
            var generator = spawner.AddComponent<ObjectGenerator>();
            generator.GM = gm;
            generator.EnemyWalk = Template(foe.Kind, walks: true);
            generator.EnemyStand = Template(foe.Kind, walks: false);
            starter.Generator = generator;
        }

        var start = level.FindChild("StartPoint")?.Transform;
        starter.Arrows = ArrowGroup(root, start?.Position ?? Vector3.Zero, start?.Forward ?? Vector3.UnitZ, foe.ArrowTarget);
    }

    // A copy's rig finds its parts with the level, not on its first frame in play.
    private static void BindRigs(SceneObject copy)
    {
        foreach (var rig in copy.GetComponentsInChildren<Rig>(includeInactive: true)) rig.Bind();
    }

    private static SceneObject Template(FoeKind kind, bool walks) =>
        kind == FoeKind.Zombie ? ZombieTemplate(walks) : RivalTemplate(walks);

    private static void SpawnPoint(SceneObject parent, string tag, Vector3 at)
    {
        var p = new SceneObject(tag + "Point", parent) { Tag = tag };
        p.Transform.LocalPosition = at + new Vector3(0, SpawnHeight, 0);
    }

    /// <summary>
    /// Three arrows hovering in front of the hero's start (where the camera behind it sees them),
    /// switched on when the hero stands there and turned towards where the foes come from; a
    /// second volume where they point switches them off again.
    /// </summary>
    private static ArrowHandler ArrowGroup(SceneObject parent, Vector3 start, Vector3 facing, Vector3 target)
    {
        var group = new SceneObject("TargetArrows", parent);
        var aim = new SceneObject("ArrowTarget", group);
        aim.Transform.LocalPosition = target + new Vector3(0, 2, 0);
        var arrows = new SceneObject?[3];
        facing.Y = 0;
        var ahead = facing.LengthSquared() > 1e-4f ? Vector3.Normalize(facing) : Vector3.UnitZ;
        var side = new Vector3(ahead.Z, 0, -ahead.X);
        for (int i = 0; i < arrows.Length; i++)
        {
            // A row across the hero's view: one beside it on each side, one over its head.
            var o = new SceneObject("Arrow" + (i + 1), group);
            o.Transform.LocalPosition = start + ahead * 6 + side * (i - 1) * 12 + new Vector3(0, 6f + (i % 2) * 4f, 0);
            o.Transform.LocalScale = new Vector3(1.8f);
            ArrowModel(o);
            o.AddComponent<LookAtTarget>();
            o.SetActive(false);
            arrows[i] = o;
        }

        var on = new SceneObject("ArrowsOn", group);
        on.Transform.LocalPosition = start;
        CityKit.Volume(on, new Vector3(0, 4, 0), new Vector3(16, 8, 16));
        var handler = on.AddComponent<ArrowHandler>();
        handler.Arrows = arrows;
        handler.LookAtObj = aim.Transform;
        handler.isActive = true;

        var off = new SceneObject("ArrowsOff", group);
        off.Transform.LocalPosition = target;
        CityKit.Volume(off, new Vector3(0, 4, 0), new Vector3(14, 8, 14));
        var offHandler = off.AddComponent<ArrowHandler>();
        offHandler.Arrows = arrows;
        offHandler.LookAtObj = aim.Transform;
        offHandler.isActive = false;
        return handler;
    }

    /// <summary>A bright arrow pointing along +Z.</summary>
    private static void ArrowModel(SceneObject o)
    {
        var gold = Rgba.Hex("#FFD21F");
        ModelKit.Box(o, gold, new Vector3(0, 0, -0.6f), new Vector3(0.7f, 0.7f, 3.2f)).Unlit = true;
        ModelKit.Cone(o, Rgba.Hex("#FF8C1A"), new Vector3(0, 0, 1.7f), new Vector3(2.0f, 1.8f, 2.0f), new Vector3(90, 0, 0)).Unlit = true;
    }

    /// <summary>
    /// A zombie chaser template: slow, small, five bites to kill; a killed one counts towards the
    /// zombie level. A standing one keeps its place and only attacks what comes within reach.
    /// </summary>
    public static SceneObject ZombieTemplate(bool walks)
    {
        var zombie = Chaser(walks ? "ZombieChaser" : "ZombieGuard", FoeModels.Zombie, ZombieLift, radius: 0.35f, height: 1.8f,
            mass: 80f, speed: walks ? 2.6f : 0f, reach: 1.25f, barHeight: 2.3f, barWidth: 2.5f, barLife: 0.4f,
            mouth: new Vector3(0, 1.55f, 0.35f), bloodSize: 0.3f, rig: FoeModels.ZombieRig(), attackClip: SoundClips.Hit);
        zombie.GetComponent<ZombieAI>()!.isZombie = true;
        return zombie;
    }

    /// <summary>A rival dinosaur template: eight bites to kill, a little slower than the heroes. A standing one guards its place.</summary>
    public static SceneObject RivalTemplate(bool walks) =>
        Chaser(walks ? "RivalDino" : "RivalDinoGuard", FoeModels.RivalDino, RivalLift, radius: FoeModels.RivalScale * 0.5f,
            height: FoeModels.RivalHeadHeight, mass: 800f * FoeModels.RivalScale * FoeModels.RivalScale, speed: walks ? 4.5f : 0f,
            reach: FoeModels.RivalScale * 0.5f + 1.2f, barHeight: FoeModels.RivalHeadHeight + 1.2f, barWidth: 8f, barLife: 0.8f,
            mouth: new Vector3(0, FoeModels.RivalHeadHeight * 0.95f, FoeModels.RivalScale * 1.1f), bloodSize: 0.8f,
            rig: FoeModels.RivalRig(), attackClip: SoundClips.Bite);

    private static SceneObject Chaser(string name, Func<SceneObject?, SceneObject> model, float lift, float radius, float height,
        float mass, float speed, float reach, float barHeight, float barWidth, float barLife, Vector3 mouth, float bloodSize,
        List<RigPart> rig, string attackClip)
    {
        var root = new SceneObject(name) { Tag = Tags.Enemy };
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = height;
        capsule.Center = new Vector3(0, height / 2 - lift, 0);
        var body = root.AddComponent<RigidBody>();
        body.FreezeRotation = true;
        body.Mass = mass;
        var agent = root.AddComponent<NavAgent>();
        agent.Speed = speed;
        // Until the chaser knows whom it hunts, it stops at its reach from the centre of things.
        agent.StoppingDistance = reach;
        agent.UpdateRotation = false;
        root.AddComponent<AnimationController>();
        var voice = root.AddComponent<AudioSource>();
        voice.Clip = SoundClips.Roar;
        voice.Volume = 0.5f;
        voice.Spatial = true;
        voice.PlayOnAwake = true;
        var marker = root.AddComponent<MinimapMarker>();
        marker.Icon = "enemy";
        marker.Color = Rgba.Hex("#B43CFF");
        marker.Layer = 2;

        var look = new SceneObject("Look", root);
        look.Transform.LocalPosition = new Vector3(0, -lift, 0);
        model(look);
        look.AddComponent<Rig>().Parts = rig;

        var bar = FoeModels.HealthBar(root, new Vector3(0, barHeight - lift, 0), barWidth, 0.3f, barLife);
        var blood = FoeModels.MouthBlood(root, mouth - new Vector3(0, lift, 0), bloodSize);

        var ai = root.AddComponent<ZombieAI>();
        ai.ReachPastBody = reach;
        ai.HealthBar = bar;
        ai.BloodParticlesMOuth = blood;
        ai.DieSound = Sound(root, "DieSound", SoundClips.Death);
        ai.AttackingSound = Sound(root, "AttackingSound", attackClip);
        return root;
    }

    private static AudioSource Sound(SceneObject parent, string name, string clip)
    {
        var s = new SceneObject(name, parent).AddComponent<AudioSource>();
        s.Clip = clip;
        s.Spatial = true;
        return s;
    }
}
