using System.Numerics;
using Stompolis.Engine;
using static Stompolis.Game.Look.ModelKit;

namespace Stompolis.Game.Look;

/// <summary>
/// The five playable dinosaurs as low-poly models. Every model is built at hip height 1 and then
/// scaled; its parts are named pivots that the rigs turn: "Body" (torso, neck, head), "Neck",
/// "Head", "Jaw" (the lower jaw, opened by a bite), "Tail" and "TailTip", "ArmL"/"ArmR",
/// "LegL"/"LegR" (turned at the hip) with "FootL"/"FootR" at their ends, and "MouthPoint", an
/// empty point between the jaws where eaten bodies are shown.
/// </summary>
public static class DinoModels
{
    /// <summary>How one dinosaur differs from the others.</summary>
    public sealed record Look(
        string Name,
        float Scale,
        Rgba Skin,
        Rgba Belly,
        Rgba Marking,
        Rgba Eye,
        float HeadSize,
        float NeckLength,
        float BodyLength,
        float ArmLength,
        float TailLength,
        bool BrowHorns,
        bool EyeCrests,
        bool Stripes,
        bool Feathers,
        bool SickleClaw);

    /// <summary>The looks by dinosaur number 1 to 5 (index = number − 1).</summary>
    public static readonly Look[] Looks =
    {
        // 1: a green tyrannosaur with a big head and tiny arms.
        new("Tyrannosaur", 4.2f, Rgba.Hex("#4F9A3A"), Rgba.Hex("#D6E39A"), Rgba.Hex("#2F6B25"), Rgba.Hex("#FFD21F"),
            1.15f, 0.9f, 1.0f, 0.45f, 1.0f, false, false, false, false, false),
        // 2: a red carnotaur with two horns over the eyes, a short deep skull and stubby arms.
        new("Carnotaur", 4.6f, Rgba.Hex("#B8412E"), Rgba.Hex("#EBC49B"), Rgba.Hex("#6E1F16"), Rgba.Hex("#FFE45C"),
            0.95f, 1.05f, 0.95f, 0.3f, 1.05f, true, false, true, false, false),
        // 3: an ochre allosaur with crests before the eyes, dark stripes and longer arms.
        new("Allosaur", 4.4f, Rgba.Hex("#D9892B"), Rgba.Hex("#F5DEB0"), Rgba.Hex("#7A4414"), Rgba.Hex("#7CFF4F"),
            1.0f, 1.1f, 1.05f, 0.7f, 1.15f, false, true, true, false, false),
        // 4: the big dark tyrannosaur with red eyes.
        new("DarkRex", 5.4f, Rgba.Hex("#3A3840"), Rgba.Hex("#77706B"), Rgba.Hex("#1C1B20"), Rgba.Hex("#FF2A1A"),
            1.25f, 0.85f, 1.1f, 0.45f, 1.0f, false, false, true, false, false),
        // 5: the small fast raptor: slim, blue, feathered, long clawed arms, sickle claws.
        new("Raptor", 2.0f, Rgba.Hex("#2F7FB5"), Rgba.Hex("#CFE7F2"), Rgba.Hex("#163E5C"), Rgba.Hex("#FFB000"),
            0.8f, 1.2f, 0.9f, 0.85f, 1.4f, false, false, true, true, true),
    };

    public static Look LookOf(int number) => Looks[Math.Clamp(number, 1, 5) - 1];

    /// <summary>Height of a dinosaur's head above the ground, in metres.</summary>
    public static float HeadHeight(int number) => LookOf(number).Scale * 1.75f;

    /// <summary>
    /// Builds the model of dinosaur <paramref name="number"/> (1 to 5) under <paramref name="parent"/>
    /// (or as a template when null), standing on its local origin and facing +Z.
    /// </summary>
    public static SceneObject Build(int number, SceneObject? parent = null)
    {
        var l = LookOf(number);
        var model = new SceneObject("Model", parent);
        model.Transform.LocalScale = new Vector3(l.Scale);
        var teeth = Rgba.Hex("#FFFBEA");
        var claw = Rgba.Hex("#2A2420");
        var mouthRed = Rgba.Hex("#9E1B26");

        // Legs first (so that a search by name finds them before any part of a body in the mouth),
        // hinged at the hips, each ending in a foot.
        foreach (var (name, foot, side) in new[] { ("LegL", "FootL", -1f), ("LegR", "FootR", 1f) })
        {
            var leg = Pivot(model, name, new Vector3(side * 0.36f, 1.0f, 0));
            Box(leg, l.Skin, new Vector3(0, -0.22f, 0.05f), new Vector3(0.3f, 0.6f, 0.46f), new Vector3(-12, 0, 0));
            Box(leg, ModelKit.Shade(l.Skin, 0.9f), new Vector3(0, -0.68f, -0.06f), new Vector3(0.18f, 0.5f, 0.2f), new Vector3(12, 0, 0));
            var f = Pivot(leg, foot, new Vector3(0, -0.95f, 0));
            Box(f, ModelKit.Shade(l.Skin, 0.8f), new Vector3(0, 0.03f, 0.12f), new Vector3(0.28f, 0.1f, 0.45f));
            for (int t = -1; t <= 1; t++)
                Cone(f, claw, new Vector3(t * 0.09f, 0.03f, 0.38f), new Vector3(0.05f, 0.1f, 0.05f), new Vector3(90, 0, 0));
            if (l.SickleClaw)
                Cone(f, claw, new Vector3(side * -0.05f, 0.12f, 0.2f), new Vector3(0.05f, 0.22f, 0.05f), new Vector3(-30, 0, 0));
        }
        // Body: torso tilted slightly nose-up, hung at the hips.
        var body = Pivot(model, "Body", new Vector3(0, 1.0f, 0));
        float bl = l.BodyLength;
        Box(body, l.Skin, new Vector3(0, 0.12f, 0.15f * bl), new Vector3(0.72f, 0.78f, 1.35f * bl), new Vector3(-8, 0, 0));
        Box(body, l.Belly, new Vector3(0, -0.16f, 0.22f * bl), new Vector3(0.6f, 0.34f, 1.05f * bl), new Vector3(-8, 0, 0));
        Box(body, l.Skin, new Vector3(0, 0.05f, -0.35f), new Vector3(0.62f, 0.62f, 0.6f));
        if (l.Stripes)
            for (int i = 0; i < 4; i++)
                Box(body, l.Marking, new Vector3(0, 0.52f - i * 0.015f, -0.2f + i * 0.28f * bl), new Vector3(0.74f, 0.06f, 0.1f));
        // Spine ridge.
        for (int i = 0; i < 5; i++)
            Cone(body, l.Marking, new Vector3(0, 0.55f + i * 0.02f, -0.35f + i * 0.25f * bl), new Vector3(0.12f, 0.18f, 0.18f));
        if (l.Feathers)
            for (int i = 0; i < 6; i++)
                Cone(body, l.Marking, new Vector3(0, 0.5f, -0.4f + i * 0.2f), new Vector3(0.2f, 0.35f, 0.1f), new Vector3(-35, 0, 0));

        // Arms.
        foreach (var (name, side) in new[] { ("ArmL", -1f), ("ArmR", 1f) })
        {
            var arm = Pivot(body, name, new Vector3(side * 0.33f, -0.05f, 0.72f * bl), new Vector3(30, 0, 0));
            float al = l.ArmLength;
            Box(arm, l.Skin, new Vector3(0, -0.12f * al, 0.04f), new Vector3(0.1f, 0.28f * al, 0.12f));
            Box(arm, l.Skin, new Vector3(0, -0.28f * al, 0.12f * al), new Vector3(0.08f, 0.08f, 0.24f * al));
            Cone(arm, claw, new Vector3(0, -0.3f * al, 0.27f * al), new Vector3(0.05f, 0.1f, 0.05f), new Vector3(90, 0, 0));
            if (l.Feathers)
                Cone(arm, l.Marking, new Vector3(side * 0.04f, -0.2f * al, 0f), new Vector3(0.04f, 0.35f * al, 0.18f), new Vector3(160, 0, 0));
        }

        // Neck and head.
        var neck = Pivot(body, "Neck", new Vector3(0, 0.32f, 0.78f * bl), new Vector3(-25, 0, 0));
        float nl = l.NeckLength;
        Box(neck, l.Skin, new Vector3(0, 0, 0.25f * nl), new Vector3(0.44f, 0.48f, 0.6f * nl));
        Box(neck, l.Belly, new Vector3(0, -0.17f, 0.25f * nl), new Vector3(0.34f, 0.16f, 0.55f * nl));
        var head = Pivot(neck, "Head", new Vector3(0, 0.08f, 0.55f * nl), new Vector3(30, 0, 0));
        float h = l.HeadSize;
        // Skull and snout.
        Box(head, l.Skin, new Vector3(0, 0.12f * h, 0.22f * h), new Vector3(0.55f * h, 0.42f * h, 0.6f * h));
        Box(head, l.Skin, new Vector3(0, 0.05f * h, 0.62f * h), new Vector3(0.42f * h, 0.3f * h, 0.45f * h));
        Box(head, ModelKit.Shade(l.Skin, 0.85f), new Vector3(0, 0.22f * h, 0.6f * h), new Vector3(0.3f * h, 0.08f * h, 0.4f * h));
        // Upper teeth.
        for (int i = 0; i < 4; i++)
        {
            float z = (0.4f + i * 0.12f) * h;
            Cone(head, teeth, new Vector3(0.16f * h, -0.13f * h, z), new Vector3(0.05f * h, 0.1f * h, 0.05f * h), new Vector3(180, 0, 0));
            Cone(head, teeth, new Vector3(-0.16f * h, -0.13f * h, z), new Vector3(0.05f * h, 0.1f * h, 0.05f * h), new Vector3(180, 0, 0));
        }
        // Eyes, on both sides.
        foreach (float side in new[] { -1f, 1f })
        {
            Sphere(head, Rgba.White, new Vector3(side * 0.27f * h, 0.22f * h, 0.3f * h), new Vector3(0.12f * h));
            Sphere(head, l.Eye, new Vector3(side * 0.31f * h, 0.22f * h, 0.32f * h), new Vector3(0.07f * h));
            Box(head, l.Marking, new Vector3(side * 0.22f * h, 0.34f * h, 0.3f * h), new Vector3(0.16f * h, 0.05f * h, 0.2f * h));
            if (l.BrowHorns)
                Cone(head, Rgba.Hex("#F2E6C8"), new Vector3(side * 0.22f * h, 0.42f * h, 0.22f * h), new Vector3(0.14f * h, 0.32f * h, 0.14f * h), new Vector3(0, 0, -side * 30));
            if (l.EyeCrests)
                Cone(head, l.Marking, new Vector3(side * 0.18f * h, 0.38f * h, 0.45f * h), new Vector3(0.08f * h, 0.18f * h, 0.2f * h));
        }
        // Lower jaw, hinged at the back of the skull.
        var jaw = Pivot(head, "Jaw", new Vector3(0, -0.1f * h, 0.05f * h));
        Box(jaw, l.Belly, new Vector3(0, -0.07f * h, 0.38f * h), new Vector3(0.44f * h, 0.14f * h, 0.78f * h));
        Box(jaw, mouthRed, new Vector3(0, 0.005f * h, 0.38f * h), new Vector3(0.34f * h, 0.02f * h, 0.7f * h));
        for (int i = 0; i < 4; i++)
        {
            float z = (0.38f + i * 0.12f) * h;
            Cone(jaw, teeth, new Vector3(0.15f * h, 0.04f * h, z), new Vector3(0.05f * h, 0.09f * h, 0.05f * h));
            Cone(jaw, teeth, new Vector3(-0.15f * h, 0.04f * h, z), new Vector3(0.05f * h, 0.09f * h, 0.05f * h));
        }
        Pivot(jaw, "MouthPoint", new Vector3(0, 0.04f * h, 0.55f * h));

        // Tail in two tapering segments, so that it can sway.
        var tail = Pivot(body, "Tail", new Vector3(0, 0.08f, -0.6f));
        float tl = l.TailLength;
        Box(tail, l.Skin, new Vector3(0, -0.02f, -0.4f * tl), new Vector3(0.5f, 0.48f, 0.85f * tl), new Vector3(-6, 0, 0));
        Box(tail, l.Belly, new Vector3(0, -0.2f, -0.35f * tl), new Vector3(0.38f, 0.12f, 0.7f * tl), new Vector3(-6, 0, 0));
        var tip = Pivot(tail, "TailTip", new Vector3(0, -0.07f, -0.8f * tl));
        Box(tip, l.Skin, new Vector3(0, -0.02f, -0.4f * tl), new Vector3(0.32f, 0.3f, 0.85f * tl), new Vector3(-5, 0, 0));
        Box(tip, ModelKit.Shade(l.Skin, 0.92f), new Vector3(0, -0.06f, -0.95f * tl), new Vector3(0.16f, 0.16f, 0.4f * tl), new Vector3(-5, 0, 0));
        if (l.Stripes)
            for (int i = 0; i < 3; i++)
                Box(tip, l.Marking, new Vector3(0, 0.01f, -0.15f - i * 0.3f * tl), new Vector3(0.3f - i * 0.06f, 0.26f - i * 0.05f, 0.06f));

        return model;
    }

    /// <summary>Every named part of a model, for tests and rigs.</summary>
    public static readonly string[] PartNames =
        { "Body", "Neck", "Head", "Jaw", "MouthPoint", "Tail", "TailTip", "ArmL", "ArmR", "LegL", "LegR", "FootL", "FootR" };
}
