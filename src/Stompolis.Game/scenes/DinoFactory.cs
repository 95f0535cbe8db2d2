using System.Numerics;
using Stompolis.Engine.Animation;
using Stompolis.Engine.Audio;
using Stompolis.Engine.Core;
using Stompolis.Engine.Physics;
using Stompolis.Engine.Rendering;
using Stompolis.Game.City;
using Stompolis.Game.Hero;
using Stompolis.Game.Level;
using Stompolis.Game.Look;
using Stompolis.Game.Sounds;

namespace Stompolis.Game.Scenes;

/// <summary>
/// Makes the five playable dinosaurs (numbers 1 to 5): a tyrannosaur, a horned carnotaur, an
/// allosaur, the big dark tyrannosaur driven by named clips, and the small fast raptor.
///
/// A dinosaur's object tree:
/// <code>
/// DinoN            root, tag "Player": body capsule, rigid body, motor, hero input, animation controller
///   Model          the rig, the jaw hit-box volume and, for dinosaur 4, the clip player and its driver
///     Mesh         the scaled primitives with the rig's named parts (see DinoModels)
///       .../FootL, FootR    sole volumes with the footstep sounds
///       .../MouthPoint/MouthBodies   the bodies shown in the mouth (all switched off)
///   DinoMouth      tag "DinoMouth": the volume in front of the jaws that eats people
/// </code>
/// </summary>
public static class DinoFactory
{

    /// <summary>Clip name of the synthesized footstep.</summary>
    public const string StepClip = SoundClips.Footstep;

    /// <summary>The names of the 15 mouth bodies, as the health component's fields name them.</summary>
    public static readonly string[] MouthBodyNames =
    {
        "MaleBody", "FemaleBody", "PoliceBody", "Doctor", "Zombie", "Boy", "Girl", "Blood", "Velicopter",
        "female2", "Male2", "Male3", "GrandMother", "Stag", "Zebra",
    };

    /// <summary>What a built dinosaur is made of, for the level's wiring.</summary>
    public sealed class Dino
    {
        public required int Number { get; init; }
        public required SceneObject Root { get; init; }
        public required SceneObject Model { get; init; }
        public required SceneObject Mesh { get; init; }
        public required SceneObject Mouth { get; init; }
        /// <summary>The object with the jaw hit-box (<see cref="ApplyDamageDino"/>): the model.</summary>
        public required SceneObject Jaws { get; init; }
        public ApplyDamageDino JawHitBox => Jaws.GetComponent<ApplyDamageDino>()!;
        public Play_animations? ClipDriver => Model.GetComponent<Play_animations>();
        public required SceneObject MouthBodies { get; init; }
        public required IReadOnlyDictionary<string, SceneObject> Bodies { get; init; }
        public required SceneObject[] Feet { get; init; }
        public required float Speed { get; init; }
        public required AnimationController Animator { get; init; }
        /// <summary>The clip player of dinosaur 4 (on <see cref="Model"/>); null for the others.</summary>
        public ClipPlayer? Clips { get; init; }
        public required Rig Rig { get; init; }

        public SceneObject Body(string name) => Bodies[name];
    }

    /// <summary>The object name of dinosaur <paramref name="number"/>.</summary>
    public static string NameOf(int number) => "Dino" + number;

    /// <summary>
    /// Just the look of dinosaur <paramref name="number"/> (no gameplay parts), as a detached
    /// object tree standing on its origin and facing +Z: for showcases such as the menu stage.
    /// Add it to a scene with <see cref="Scene.Add"/> or parent it under a stage object.
    /// </summary>
    public static SceneObject BuildModel(int number)
    {
        var root = new SceneObject(DinoModels.LookOf(number).Name);
        var mesh = DinoModels.Build(number, root);
        mesh.Name = "Mesh";
        return root;
    }

    /// <summary>
    /// Builds playable dinosaur <paramref name="number"/> as a root object of <paramref name="scene"/>
    /// at a pose. It is switched off; the level run switches the chosen one on.
    /// </summary>
    public static Dino Build(Scene scene, int number, Vector3 position, Quaternion rotation)
    {
        number = Math.Clamp(number, 1, 5);
        var look = DinoModels.LookOf(number);
        var root = new SceneObject(NameOf(number)) { Tag = Tags.Player };
        root.SetActive(false);
        root.Transform.LocalPosition = position;
        root.Transform.LocalRotation = rotation;

        var model = new SceneObject("Model", root);
        var mesh = DinoModels.Build(number, model);
        mesh.Name = "Mesh";

        float s = look.Scale;
        float headHeight = DinoModels.HeadHeight(number);
        // The mouth reaches from the ground to above the head in front of the dinosaur, so that it
        // catches the people at its feet as well as those at its jaws.
        var mouth = new SceneObject("DinoMouth", root) { Tag = Tags.DinoMouth };
        mouth.Transform.LocalPosition = new Vector3(0, 0, s * 1.25f);
        CityKit.Volume(mouth, new Vector3(0, headHeight * 0.5f, 0), new Vector3(s * 0.9f, headHeight, s * 1.1f));
        // The jaw hit-box sits on the model (for dinosaur 4 next to its clip driver), from the front of
        // the body to beyond the snout and down to the ground, so that the jaws reach a zombie at the
        // feet as well as a rival's neck, and a chaser that has come up to the body is within them.
        float bodyFront = s * 0.55f * look.BodyWidth, snout = s * 1.75f;
        CityKit.Volume(model, new Vector3(0, headHeight * 0.5f, (bodyFront + snout) / 2), new Vector3(s * 0.9f, headHeight, snout - bodyFront));
        var jaws = model;
        jaws.AddComponent<ApplyDamageDino>();

        // The body: a standing capsule tagged "Player", walked by the motor.
        // As wide as the dinosaur's body: the slim raptor's is narrower than the others'.
        float radius = bodyFront;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = MathF.Max(headHeight, 2 * radius + 0.5f);
        capsule.Center = new Vector3(0, capsule.Height / 2, 0);
        var rb = root.AddComponent<RigidBody>();
        rb.FreezeRotation = true;
        rb.Mass = DinoModels.Mass(number);
        var motor = root.AddComponent<CharacterMotor>();
        motor.MoveSpeed = DinoModels.Speeds[number - 1];
        motor.TurnSpeed = number == 5 ? 540f : 300f;
        motor.Acceleration = DinoModels.Speeds[number - 1] * 4f;
        root.AddComponent<HeroMotion>();

        // The bodies ride in the jaw, at their own size, lying across it.
        var jawPoint = mesh.Transform.FindDeep("MouthPoint")!.SceneObject;
        var bodiesGroup = new SceneObject("MouthBodies", jawPoint);
        bodiesGroup.Transform.LocalScale = new Vector3(1f / s);
        bodiesGroup.Transform.LocalRotation = MathUtil.FromEuler(0, 0, 90);
        var bodies = new Dictionary<string, SceneObject>();
        foreach (var name in MouthBodyNames)
        {
            SceneObject body;
            if (name == "Blood")
            {
                body = new SceneObject(name, bodiesGroup);
                ModelKit.Sphere(body, Rgba.Hex("#B0101C"), new Vector3(0, 0.2f, 0.3f), new Vector3(0.9f, 0.25f, 1.2f));
                ModelKit.Sphere(body, Rgba.Hex("#7A0A12"), new Vector3(0.4f, 0.1f, 0.8f), new Vector3(0.4f, 0.2f, 0.5f));
            }
            else body = PeopleModels.Build(MouthBodyKind(name), bodiesGroup, name);
            body.Transform.LocalPosition = new Vector3(-0.9f, 0, 0);
            body.SetActive(false);
            bodies[name] = body;
        }

        var feet = new[]
        {
            mesh.Transform.FindDeep("FootL")!.SceneObject,
            mesh.Transform.FindDeep("FootR")!.SceneObject,
        };
        foreach (var foot in feet)
        {
            // A small volume under the sole: it leaves the ground's footstep layer when the leg swings.
            var sole = foot.AddComponent<SphereCollider>();
            sole.Radius = 0.09f;
            sole.Center = new Vector3(0, 0.06f, 0.1f);
            sole.IsTrigger = true;
            var step = foot.AddComponent<AudioSource>();
            step.Clip = StepClip;
            step.Volume = number == 5 ? 0.35f : 0.8f;
            foot.AddComponent<StepsSounds>();
        }

        // Animation: a controller on the root (the motor writes "Forward" into it; the bite sets
        // "Biting"; death sets "Died") and a rig on the model. Dinosaur 4 is driven by named clips.
        var animator = root.AddComponent<AnimationController>();
        ClipPlayer? clips = null;
        if (number == 4)
        {
            clips = model.AddComponent<ClipPlayer>();
            clips.Clips.Add(new AnimationClip("idle", 2.4f));
            clips.Clips.Add(new AnimationClip("walk_loop", 1.1f));
            clips.Clips.Add(new AnimationClip("Eat", 1.0f, ClipWrap.Once));
            clips.Clips.Add(new AnimationClip("Death", 1.2f, ClipWrap.Hold));
            clips.DefaultClip = "idle";
        }
        if (number == 4) model.AddComponent<Play_animations>().MainAnim = animator;
        var rig = model.AddComponent<Rig>();
        rig.Parts = number == 4 ? ClipParts(s) : ControllerParts(s, number == 5 ? 2.6f : 1.4f);

        scene.Add(root);
        return new Dino
        {
            Number = number, Root = root, Model = model, Mesh = mesh, Mouth = mouth, Jaws = jaws,
            MouthBodies = bodiesGroup, Bodies = bodies, Feet = feet, Speed = DinoModels.Speeds[number - 1],
            Animator = animator, Clips = clips, Rig = rig,
        };
    }

    /// <summary>Rig of dinosaurs 1, 2, 3 and 5: legs and arms swing with "Forward", the jaw opens
    /// on "Biting", the tail and head sway at rest, and the whole body falls on its side on "Died".</summary>
    private static List<RigPart> ControllerParts(float scale, float strides) => new()
    {
        new RigPart { Path = "Mesh/LegL", Source = RigSource.Float, Parameter = "Forward", Curve = RigCurve.Swing, Angle = 32f, Frequency = strides },
        new RigPart { Path = "Mesh/LegR", Source = RigSource.Float, Parameter = "Forward", Curve = RigCurve.Swing, Angle = 32f, Frequency = strides, Phase = 0.5f },
        new RigPart { Path = "Mesh/Body/ArmL", Source = RigSource.Float, Parameter = "Forward", Curve = RigCurve.Swing, Angle = 20f, Frequency = strides, Phase = 0.5f },
        new RigPart { Path = "Mesh/Body/ArmR", Source = RigSource.Float, Parameter = "Forward", Curve = RigCurve.Swing, Angle = 20f, Frequency = strides },
        new RigPart { Path = "Mesh/Body", Source = RigSource.Float, Parameter = "Forward", Curve = RigCurve.Bounce, Angle = 0f, Offset = new Vector3(0, 0.05f, 0), Frequency = strides * 2 },
        new RigPart { Path = "Mesh/Body/Neck/Head/Jaw", Source = RigSource.Trigger, Parameter = "Biting", Curve = RigCurve.Pulse, Angle = 40f, Duration = 0.5f },
        new RigPart { Path = "Mesh/Body/Neck/Head", Source = RigSource.Trigger, Parameter = "Biting", Curve = RigCurve.Pulse, Angle = 18f, Duration = 0.5f },
        new RigPart { Path = "Mesh/Body/Tail", Source = RigSource.Always, Curve = RigCurve.Swing, Axis = Vector3.UnitY, Angle = 7f, Frequency = 0.45f },
        new RigPart { Path = "Mesh/Body/Tail/TailTip", Source = RigSource.Always, Curve = RigCurve.Swing, Axis = Vector3.UnitY, Angle = 10f, Frequency = 0.45f, Phase = 0.15f },
        new RigPart { Path = "Mesh/Body/Neck", Source = RigSource.Always, Curve = RigCurve.Swing, Axis = Vector3.UnitX, Angle = 2.5f, Frequency = 0.3f },
        new RigPart { Path = "Mesh", Source = RigSource.Bool, Parameter = "Died", Curve = RigCurve.Hold, Axis = Vector3.UnitZ, Angle = 90f, Offset = new Vector3(0, 0.36f * scale, 0), Duration = 0.8f },
    };

    /// <summary>Rig of dinosaur 4, read from its clips: "idle" sways, "walk_loop" strides, "Eat"
    /// snaps the jaw and dips the head, "Death" topples the body.</summary>
    private static List<RigPart> ClipParts(float scale) => new()
    {
        new RigPart { Path = "Mesh/LegL", Source = RigSource.Clip, Parameter = "walk_loop", Curve = RigCurve.Swing, Angle = 30f },
        new RigPart { Path = "Mesh/LegR", Source = RigSource.Clip, Parameter = "walk_loop", Curve = RigCurve.Swing, Angle = 30f, Phase = 0.5f },
        new RigPart { Path = "Mesh/Body/ArmL", Source = RigSource.Clip, Parameter = "walk_loop", Curve = RigCurve.Swing, Angle = 18f, Phase = 0.5f },
        new RigPart { Path = "Mesh/Body/ArmR", Source = RigSource.Clip, Parameter = "walk_loop", Curve = RigCurve.Swing, Angle = 18f },
        new RigPart { Path = "Mesh/Body", Source = RigSource.Clip, Parameter = "walk_loop", Curve = RigCurve.Bounce, Angle = 0f, Offset = new Vector3(0, 0.05f, 0), Frequency = 2f },
        new RigPart { Path = "Mesh/Body/Tail", Source = RigSource.Clip, Parameter = "walk_loop", Curve = RigCurve.Swing, Axis = Vector3.UnitY, Angle = 9f },
        new RigPart { Path = "Mesh/Body/Tail", Source = RigSource.Clip, Parameter = "idle", Curve = RigCurve.Swing, Axis = Vector3.UnitY, Angle = 6f },
        new RigPart { Path = "Mesh/Body/Neck", Source = RigSource.Clip, Parameter = "idle", Curve = RigCurve.Swing, Angle = 3f },
        new RigPart { Path = "Mesh/Body/Neck/Head/Jaw", Source = RigSource.Clip, Parameter = "Eat", Curve = RigCurve.Pulse, Angle = 42f },
        new RigPart { Path = "Mesh/Body/Neck/Head", Source = RigSource.Clip, Parameter = "Eat", Curve = RigCurve.Pulse, Angle = 20f },
        new RigPart { Path = "Mesh", Source = RigSource.Clip, Parameter = "Death", Curve = RigCurve.Ramp, Axis = Vector3.UnitZ, Angle = 90f, Offset = new Vector3(0, 0.36f * scale, 0) },
    };

    /// <summary>Builds all five dinosaurs side by side at <paramref name="origin"/>, facing +Z.</summary>
    public static Dino[] BuildAll(Scene scene, Vector3 origin)
    {
        var dinos = new Dino[5];
        for (int i = 0; i < 5; i++)
            dinos[i] = Build(scene, i + 1, origin + new Vector3((i - 2) * 14f, 0, 0), Quaternion.Identity);
        return dinos;
    }

    private static PeopleModels.Kind MouthBodyKind(string name) => name switch
    {
        "MaleBody" => PeopleModels.Kind.Male,
        "FemaleBody" => PeopleModels.Kind.Female,
        "PoliceBody" => PeopleModels.Kind.Police,
        "Doctor" => PeopleModels.Kind.Doctor,
        "Zombie" => PeopleModels.Kind.Zombie,
        "Boy" => PeopleModels.Kind.Boy,
        "Girl" => PeopleModels.Kind.Girl,
        "Velicopter" => PeopleModels.Kind.Velicopter,
        "female2" => PeopleModels.Kind.Female2,
        "Male2" => PeopleModels.Kind.Male2,
        "Male3" => PeopleModels.Kind.Male3,
        "GrandMother" => PeopleModels.Kind.GrandMother,
        "Stag" => PeopleModels.Kind.Stag,
        "Zebra" => PeopleModels.Kind.Zebra,
        _ => PeopleModels.Kind.Male,
    };
}
