using System.Numerics;
using static Stompolis.Game.Look.ModelKit;
using Stompolis.Engine.Animation;
using Stompolis.Engine.Core;
using Stompolis.Engine.Rendering;

namespace Stompolis.Game.Look;

/// <summary>
/// The hero's foes: the shambling zombie (the city's zombie figure, bent forward, arms out) and
/// the rival dinosaur (the horned carnotaur in a bruised purple hide, a little smaller than the
/// heroes), each with its rig parts for the chaser's controller parameters ("Forward" swings the
/// legs, "Attack" snaps the jaw or flails the arms, "Dead" drops the body), a world health bar
/// and a splash of blood at the mouth. Models stand on their local origin and face +Z.
/// </summary>
public static class FoeModels
{
    /// <summary>The dinosaur whose build the rivals share, and how big the rivals are.</summary>
    public const int RivalBase = 2;
    public const float RivalScale = 5.6f;

    /// <summary>The rival's hide: skin, belly, markings and eyes.</summary>
    public static readonly Rgba RivalSkin = Rgba.Hex("#6C3A8C");
    public static readonly Rgba RivalBelly = Rgba.Hex("#C9B2D6");
    public static readonly Rgba RivalMarking = Rgba.Hex("#2E1440");
    public static readonly Rgba RivalEye = Rgba.Hex("#FF3B1F");

    /// <summary>Colours of the world health bars.</summary>
    public static readonly Rgba BarFill = Rgba.Hex("#E8412C");
    public static readonly Rgba BarBack = new(20, 20, 20, 200);

    /// <summary>Height of the rival's head above the ground, metres.</summary>
    public static float RivalHeadHeight => RivalScale * 1.75f;

    /// <summary>A zombie figure under <paramref name="parent"/>: pivot "Figure" carries the legs, arms and head.</summary>
    public static SceneObject Zombie(SceneObject? parent = null)
    {
        var model = PeopleModels.Build(PeopleModels.Kind.Zombie, parent);
        // Faded grey-green rags over the green skin.
        var rags = new Dictionary<Rgba, Rgba>
        {
            [Rgba.Hex("#6D4C41")] = Rgba.Hex("#6F7F68"),
            [Rgba.Hex("#3E2723")] = Rgba.Hex("#4A5249"),
        };
        foreach (var s in model.GetComponentsInChildren<Shape>(includeInactive: true))
            if (rags.TryGetValue(s.Color, out var c)) s.Color = c;
        var figure = model.Transform.Find("Figure")!.SceneObject;
        // Bent forward, head hanging: the shamble.
        figure.Transform.LocalRotation = MathUtil.FromEuler(12, 0, 0);
        // Torn clothes and grey patches on the skin.
        Box(figure, Rgba.Hex("#8E9A86"), new Vector3(0.12f, 1.05f, 0.135f), new Vector3(0.18f, 0.2f, 0.02f));
        Box(figure, Rgba.Hex("#4E5E48"), new Vector3(-0.1f, 1.32f, 0.135f), new Vector3(0.12f, 0.14f, 0.02f));
        Sphere(figure, Rgba.Hex("#B8C4AE"), new Vector3(0.09f, 1.72f, 0.24f), new Vector3(0.07f));
        Sphere(figure, Rgba.Hex("#B8C4AE"), new Vector3(-0.09f, 1.72f, 0.24f), new Vector3(0.07f));
        return model;
    }

    /// <summary>A rival dinosaur under <paramref name="parent"/>, with the same named parts as the heroes.</summary>
    public static SceneObject RivalDino(SceneObject? parent = null)
    {
        var look = DinoModels.LookOf(RivalBase);
        var model = DinoModels.Build(RivalBase, parent);
        model.Transform.LocalScale = new Vector3(RivalScale);
        var swap = new Dictionary<Rgba, Rgba>();
        foreach (var f in new[] { 0.8f, 0.85f, 0.9f, 1f, 1.1f })
        {
            swap.TryAdd(Shade(look.Skin, f), Shade(RivalSkin, f));
            swap.TryAdd(Shade(look.Belly, f), Shade(RivalBelly, f));
            swap.TryAdd(Shade(look.Marking, f), Shade(RivalMarking, f));
        }
        swap.TryAdd(look.Eye, RivalEye);
        foreach (var s in model.GetComponentsInChildren<Shape>(includeInactive: true))
            if (swap.TryGetValue(s.Color, out var c)) s.Color = c;
        return model;
    }

    /// <summary>
    /// A health bar object (named "HealthBar"): <paramref name="width"/> wide at an x scale of 1,
    /// starting at the x scale <paramref name="life"/>, in front of a dark backing as long as it starts.
    /// </summary>
    public static SceneObject HealthBar(SceneObject parent, Vector3 position, float width, float height, float life)
    {
        var back = new SceneObject("HealthBarBack", parent);
        back.Transform.LocalPosition = position;
        Box(back, BarBack, Vector3.Zero, new Vector3(width * life + 0.1f, height + 0.1f, 0.05f)).Unlit = true;
        var bar = new SceneObject("HealthBar", parent);
        bar.Transform.LocalPosition = position + new Vector3(0, 0, -0.04f);
        bar.Transform.LocalScale = new Vector3(life, 1, 1);
        Box(bar, BarFill, Vector3.Zero, new Vector3(width, height, 0.06f)).Unlit = true;
        return bar;
    }

    /// <summary>Blood at the mouth (named "BloodParticlesMOuth"), switched off.</summary>
    public static SceneObject MouthBlood(SceneObject parent, Vector3 position, float size)
    {
        var o = new SceneObject("BloodParticlesMOuth", parent);
        o.Transform.LocalPosition = position;
        Sphere(o, Rgba.Hex("#B0101C"), Vector3.Zero, new Vector3(size));
        Sphere(o, Rgba.Hex("#7A0A12"), new Vector3(size * 0.4f, -size * 0.3f, size * 0.2f), new Vector3(size * 0.5f));
        Sphere(o, Rgba.Hex("#D0202C"), new Vector3(-size * 0.35f, -size * 0.6f, 0), new Vector3(size * 0.35f));
        o.SetActive(false);
        return o;
    }

    /// <summary>The zombie's motion: slow stiff strides with "Forward", flailing arms on "Attack", a fall on "Dead".</summary>
    public static List<RigPart> ZombieRig() => new()
    {
        new RigPart { Path = "LegL", Source = RigSource.Float, Parameter = "Forward", Curve = RigCurve.Swing, Angle = 22f, Frequency = 1.1f, Duration = 0.3f },
        new RigPart { Path = "LegR", Source = RigSource.Float, Parameter = "Forward", Curve = RigCurve.Swing, Angle = 22f, Frequency = 1.1f, Phase = 0.5f, Duration = 0.3f },
        new RigPart { Path = "ArmL", Source = RigSource.Bool, Parameter = "Attack", Curve = RigCurve.Bounce, Angle = -40f, Frequency = 2.2f, Duration = 0.15f },
        new RigPart { Path = "ArmR", Source = RigSource.Bool, Parameter = "Attack", Curve = RigCurve.Bounce, Angle = -40f, Frequency = 2.2f, Phase = 0.5f, Duration = 0.15f },
        new RigPart { Path = "ArmL", Source = RigSource.Always, Curve = RigCurve.Swing, Axis = Vector3.UnitZ, Angle = 6f, Frequency = 0.6f },
        new RigPart { Path = "Figure", Source = RigSource.Always, Curve = RigCurve.Swing, Axis = Vector3.UnitZ, Angle = 5f, Frequency = 0.55f },
        new RigPart { Path = "Figure", Source = RigSource.Bool, Parameter = "Dead", Curve = RigCurve.Hold, Angle = -80f, Offset = new Vector3(0, 0.15f, 0), Duration = 0.7f },
    };

    /// <summary>The rival dinosaur's motion: strides with "Forward", snapping jaws on "Attack", a fall on its side on "Dead".</summary>
    public static List<RigPart> RivalRig() => new()
    {
        new RigPart { Path = "LegL", Source = RigSource.Float, Parameter = "Forward", Curve = RigCurve.Swing, Angle = 32f, Frequency = 1.4f },
        new RigPart { Path = "LegR", Source = RigSource.Float, Parameter = "Forward", Curve = RigCurve.Swing, Angle = 32f, Frequency = 1.4f, Phase = 0.5f },
        new RigPart { Path = "ArmL", Source = RigSource.Float, Parameter = "Forward", Curve = RigCurve.Swing, Angle = 20f, Frequency = 1.4f, Phase = 0.5f },
        new RigPart { Path = "ArmR", Source = RigSource.Float, Parameter = "Forward", Curve = RigCurve.Swing, Angle = 20f, Frequency = 1.4f },
        new RigPart { Path = "Head/Jaw", Source = RigSource.Bool, Parameter = "Attack", Curve = RigCurve.Bounce, Angle = 38f, Frequency = 2.5f, Duration = 0.15f },
        new RigPart { Path = "Head", Source = RigSource.Bool, Parameter = "Attack", Curve = RigCurve.Bounce, Angle = 14f, Frequency = 1.25f, Duration = 0.2f },
        new RigPart { Path = "Tail", Source = RigSource.Always, Curve = RigCurve.Swing, Axis = Vector3.UnitY, Angle = 8f, Frequency = 0.5f },
        new RigPart { Path = "Model", Source = RigSource.Bool, Parameter = "Dead", Curve = RigCurve.Hold, Axis = Vector3.UnitZ, Angle = 90f, Offset = new Vector3(0, 0.36f * RivalScale, 0), Duration = 0.8f },
    };
}
