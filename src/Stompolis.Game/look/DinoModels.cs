using System.Numerics;
using static Stompolis.Game.Look.ModelKit;
using Stompolis.Engine.Core;
using Stompolis.Engine.Rendering;

namespace Stompolis.Game.Look;

/// <summary>
/// The five playable dinosaurs as low-poly models. Every model is built at hip height 1 and then
/// scaled; its parts are named pivots that the rigs turn: "Body" (torso, neck, head), "Neck",
/// "Head", "Jaw" (the lower jaw, opened by a bite), "Tail" and "TailTip", "ArmL"/"ArmR",
/// "LegL"/"LegR" (turned at the hip) with "FootL"/"FootR" at their ends, and "MouthPoint", an
/// empty point between the jaws where eaten bodies are shown.
/// The shapes are chosen so that each kind reads from the game camera (behind and above) as well
/// as from the side: a rounded torso between heavy thighs, a head that rises over the shoulders
/// and sticks out in front, and a tail that tapers away behind.
/// </summary>
public static class DinoModels
{
    /// <summary>The build of a dinosaur's skull and body.</summary>
    public enum Kind { Tyrannosaur, Carnotaur, Allosaur, Raptor }

    /// <summary>How one dinosaur differs from the others.</summary>
    public sealed record Look(
        string Name,
        Kind Kind,
        float Scale,
        Rgba Skin,
        Rgba Belly,
        Rgba Marking,
        Rgba Eye,
        float HeadSize,
        float SnoutLength,
        float SkullDepth,
        float NeckLength,
        float BodyLength,
        float BodyWidth,
        float ArmLength,
        float TailLength,
        bool BrowHorns,
        bool EyeCrests,
        bool BackStripe,
        bool BackSpikes,
        bool Stripes,
        bool Feathers,
        bool SickleClaw);

    /// <summary>
    /// The looks by dinosaur number 1 to 5 (index = number − 1). The scales make a dinosaur tower
    /// over the city: the four big ones stand 14 to 16 m tall, over the houses' ridges (at most
    /// about 10.5 m), and the raptor a little over 11 m.
    /// </summary>
    public static readonly Look[] Looks =
    {
        // 1: a green tyrannosaur: a deep heavy head, a thick neck and tiny two-fingered arms.
        new("Tyrannosaur", Kind.Tyrannosaur, 7.0f, Rgba.Hex("#4F9A3A"), Rgba.Hex("#D6E39A"), Rgba.Hex("#2F6B25"), Rgba.Hex("#FFD21F"),
            1.2f, 1.0f, 1.1f, 0.85f, 1.0f, 1.0f, 0.4f, 1.0f, false, false, false, false, false, false, false),
        // 2: a red carnotaur: two bull-like horns over the eyes, a short deep snout, stubby arms and
        // rows of knobs along the back.
        new("Carnotaur", Kind.Carnotaur, 6.4f, Rgba.Hex("#B8412E"), Rgba.Hex("#EBC49B"), Rgba.Hex("#6E1F16"), Rgba.Hex("#FFE45C"),
            0.95f, 0.55f, 1.2f, 1.05f, 0.95f, 0.9f, 0.28f, 1.05f, true, false, false, false, false, false, false),
        // 3: an ochre allosaur: a long low head with ridges over the eyes, a dark stripe down the back
        // and longer three-clawed arms.
        new("Allosaur", Kind.Allosaur, 7.0f, Rgba.Hex("#D9892B"), Rgba.Hex("#F5DEB0"), Rgba.Hex("#6B3A12"), Rgba.Hex("#7CFF4F"),
            0.95f, 1.45f, 0.8f, 1.1f, 1.1f, 0.85f, 0.75f, 1.15f, false, true, true, false, true, false, false),
        // 4: the big dark tyrannosaur with red eyes: dark scales, a pale belly and spikes down the back.
        new("DarkRex", Kind.Tyrannosaur, 7.4f, Rgba.Hex("#4A4752"), Rgba.Hex("#B4AA9A"), Rgba.Hex("#232128"), Rgba.Hex("#FF2A1A"),
            1.2f, 1.0f, 1.15f, 0.85f, 1.1f, 1.05f, 0.4f, 1.0f, false, false, false, true, true, false, false),
        // 5: the small fast raptor: slim, blue, feathered, long clawed arms, sickle claws and a stiff
        // tail held straight out.
        new("Raptor", Kind.Raptor, 5.6f, Rgba.Hex("#2F7FB5"), Rgba.Hex("#CFE7F2"), Rgba.Hex("#163E5C"), Rgba.Hex("#FFB000"),
            0.8f, 1.3f, 0.8f, 1.25f, 0.85f, 0.62f, 0.85f, 1.45f, false, false, false, false, true, true, true),
    };

    public static Look LookOf(int number) => Looks[Math.Clamp(number, 1, 5) - 1];

    /// <summary>Height of a dinosaur's head above the ground, in metres.</summary>
    public static float HeadHeight(int number) => LookOf(number).Scale * 1.75f;

    /// <summary>Walking speed of each dinosaur, metres per second, by number − 1: the raptor is the fastest, the big dark one the slowest.</summary>
    public static readonly float[] Speeds = { 10f, 12.5f, 14f, 8.5f, 24f };

    /// <summary>What the info cards call each dinosaur, by number − 1.</summary>
    public static readonly string[] CardNames = { "TYRANNOSAURUS", "CARNOTAURUS", "ALLOSAURUS", "T REX", "VELOCIRAPTOR" };

    /// <summary>The body's mass in kilograms: it grows with the square of the dinosaur's scale.</summary>
    public static float Mass(int number) => 800f * LookOf(number).Scale * LookOf(number).Scale;

    private static readonly float[] Tops = new float[5];

    /// <summary>How tall dinosaur <paramref name="number"/> stands: the top of its model over its feet, in metres.</summary>
    public static float StandingHeight(int number)
    {
        int i = Math.Clamp(number, 1, 5) - 1;
        if (Tops[i] > 0) return Tops[i];
        var model = Build(i + 1);
        float top = 0;
        foreach (var shape in model.GetComponentsInChildren<Shape>(includeInactive: true))
            top = MathF.Max(top, ModelKit.TopOf(shape));
        return Tops[i] = top;
    }

    /// <summary>
    /// The info card of dinosaur <paramref name="number"/>: its name, and its height, weight and
    /// speed as the game has them.
    /// </summary>
    public static string Card(int number)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        int i = Math.Clamp(number, 1, 5) - 1;
        return "NAME   " + CardNames[i]
            + "\n\nHEIGHT   " + MathF.Round(StandingHeight(i + 1)).ToString(inv) + " m"
            + "\n\nWEIGHT   " + MathF.Round(Mass(i + 1) / 1000f).ToString(inv) + " TONS"
            + "\n\nSPEED   " + MathF.Round(Speeds[i] * 3.6f).ToString(inv) + " KM/H";
    }

    /// <summary>
    /// Builds the model of dinosaur <paramref name="number"/> (1 to 5) under <paramref name="parent"/>
    /// (or as a template when null), standing on its local origin and facing +Z.
    /// </summary>
    public static SceneObject Build(int number, SceneObject? parent = null)
    {
        var l = LookOf(number);
        var model = new SceneObject("Model", parent);
        model.Transform.LocalScale = new Vector3(l.Scale);
        bool raptor = l.Kind == Kind.Raptor;
        var teeth = Rgba.Hex("#FFFBEA");
        var claw = Rgba.Hex("#2A2420");
        var bone = Rgba.Hex("#EFE3C2");
        var mouthRed = Rgba.Hex("#9E1B26");
        var dark = Shade(l.Skin, 0.8f);
        float bw = l.BodyWidth, bl = l.BodyLength;

        // Legs first (so that a search by name finds them before any part of a body in the mouth),
        // hinged at the hips: a heavy drumstick thigh, a slim shin and a long foot with claws.
        foreach (var (name, foot, side) in new[] { ("LegL", "FootL", -1f), ("LegR", "FootR", 1f) })
        {
            var leg = Pivot(model, name, new Vector3(side * 0.34f * bw, 1.0f, 0));
            float tw = raptor ? 0.24f : 0.34f;
            Sphere(leg, l.Skin, new Vector3(side * 0.04f, -0.18f, 0.06f), new Vector3(tw, raptor ? 0.6f : 0.66f, tw * 1.6f), new Vector3(-14, 0, 0));
            Box(leg, Shade(l.Skin, 0.9f), new Vector3(0, -0.62f, -0.04f), new Vector3(raptor ? 0.1f : 0.16f, 0.52f, raptor ? 0.12f : 0.2f), new Vector3(18, 0, 0));
            var f = Pivot(leg, foot, new Vector3(0, -0.95f, 0));
            Box(f, dark, new Vector3(0, 0.04f, 0.1f), new Vector3(raptor ? 0.18f : 0.26f, 0.1f, 0.42f));
            for (int t = -1; t <= 1; t++)
                Cone(f, claw, new Vector3(t * 0.08f, 0.03f, 0.35f), new Vector3(0.05f, 0.12f, 0.05f), new Vector3(90, 0, 0));
            if (l.SickleClaw)
            {
                // The killing claw on the second toe, held up off the ground.
                Cone(f, claw, new Vector3(-side * 0.06f, 0.14f, 0.2f), new Vector3(0.06f, 0.26f, 0.06f), new Vector3(-20, 0, 0));
                Cone(f, claw, new Vector3(-side * 0.06f, 0.26f, 0.26f), new Vector3(0.05f, 0.14f, 0.05f), new Vector3(60, 0, 0));
            }
        }

        // Body: a rounded torso tilted slightly nose-up, hung at the hips, with a pale belly under it.
        var body = Pivot(model, "Body", new Vector3(0, 1.0f, 0));
        Sphere(body, l.Skin, new Vector3(0, 0.06f, 0.12f * bl), new Vector3(0.8f * bw, 0.72f, 1.55f * bl), new Vector3(-8, 0, 0));
        Sphere(body, l.Skin, new Vector3(0, 0.12f, 0.62f * bl), new Vector3(0.66f * bw, 0.7f, 0.7f), new Vector3(-10, 0, 0));
        Sphere(body, l.Skin, new Vector3(0, 0.04f, -0.45f), new Vector3(0.62f * bw, 0.58f, 0.72f));
        Sphere(body, l.Belly, new Vector3(0, -0.1f, 0.22f * bl), new Vector3(0.64f * bw, 0.56f, 1.22f * bl), new Vector3(-10, 0, 0));
        if (l.BackStripe)
            Sphere(body, l.Marking, new Vector3(0, 0.4f, 0.1f * bl), new Vector3(0.24f * bw, 0.14f, 1.5f * bl), new Vector3(-8, 0, 0));
        if (l.Stripes)
            // Dark bands over the back: thin slices of the torso a little larger than it, raised so
            // that they show on the back and flanks and stay inside the belly.
            for (int i = 0; i < 4; i++)
            {
                float along = (-0.45f + i * 0.3f) * bl;
                float f = MathF.Sqrt(MathF.Max(0.2f, 1 - along * along / (0.6f * bl * bl)));
                Sphere(body, l.Marking, new Vector3(0, 0.1f - along * 0.14f, 0.12f * bl + along), new Vector3(0.8f * bw * f * 1.03f, 0.72f * f * 1.02f, 0.1f), new Vector3(-8, 0, 0));
            }
        if (l.BackSpikes)
            for (int i = 0; i < 6; i++)
                Cone(body, Shade(l.Belly, 0.9f), new Vector3(0, 0.36f + i * 0.03f, -0.55f + i * 0.26f * bl), new Vector3(0.13f, 0.4f - MathF.Abs(i - 3) * 0.04f, 0.26f), new Vector3(-20, 0, 0));
        if (l.Kind == Kind.Carnotaur)
            // Two rows of bony knobs down the back.
            foreach (float side in new[] { -1f, 1f })
                for (int i = 0; i < 4; i++)
                    Cone(body, l.Marking, new Vector3(side * 0.16f, 0.34f + i * 0.025f, -0.4f + i * 0.3f * bl), new Vector3(0.08f, 0.12f, 0.08f));
        if (l.Feathers)
            for (int i = 0; i < 6; i++)
                Cone(body, l.Marking, new Vector3(0, 0.36f + i * 0.012f, -0.45f + i * 0.2f), new Vector3(0.14f, 0.3f, 0.08f), new Vector3(-40, 0, 0));

        // Arms: tiny on the tyrannosaurs, stubs on the carnotaur, long and clawed on the others.
        foreach (var (name, side) in new[] { ("ArmL", -1f), ("ArmR", 1f) })
        {
            var arm = Pivot(body, name, new Vector3(side * 0.28f * bw, -0.02f, 0.78f * bl), new Vector3(30, 0, 0));
            float al = l.ArmLength;
            float th = raptor ? 0.07f : 0.1f;
            Box(arm, l.Skin, new Vector3(0, -0.13f * al, 0.02f), new Vector3(th, 0.3f * al, th * 1.2f));
            Box(arm, l.Skin, new Vector3(0, -0.27f * al, 0.1f * al), new Vector3(th * 0.8f, th * 0.8f, 0.24f * al), new Vector3(-20, 0, 0));
            int fingers = l.Kind == Kind.Tyrannosaur ? 2 : 3;
            for (int c = 0; c < fingers; c++)
                Cone(arm, claw, new Vector3((c - (fingers - 1) * 0.5f) * 0.035f, -0.31f * al, 0.24f * al), new Vector3(0.035f, 0.09f + 0.04f * al, 0.035f), new Vector3(120, 0, 0));
            if (l.Feathers)
                Box(arm, l.Marking, new Vector3(side * 0.02f, -0.2f * al, -0.04f), new Vector3(0.02f, 0.34f * al, 0.16f));
        }

        // Neck and head: the neck rises from the shoulders so that the head shows over them.
        var neck = Pivot(body, "Neck", new Vector3(0, 0.26f, 0.82f * bl), new Vector3(raptor ? -40 : -44, 0, 0));
        float nl = l.NeckLength;
        float nw = raptor ? 0.26f : 0.44f;
        Sphere(neck, l.Skin, new Vector3(0, 0, 0.26f * nl), new Vector3(nw, nw * 1.1f, 0.82f * nl));
        Sphere(neck, l.Belly, new Vector3(0, -0.12f, 0.28f * nl), new Vector3(nw * 0.7f, nw * 0.6f, 0.72f * nl));
        if (l.BackStripe)
            Box(neck, l.Marking, new Vector3(0, nw * 0.5f, 0.26f * nl), new Vector3(0.12f, 0.06f, 0.6f * nl));
        if (l.BackSpikes)
            for (int i = 0; i < 3; i++)
                Cone(neck, Shade(l.Belly, 0.9f), new Vector3(0, nw * 0.5f, (0.05f + i * 0.2f) * nl), new Vector3(0.08f, 0.22f, 0.16f), new Vector3(-25, 0, 0));
        var head = Pivot(neck, "Head", new Vector3(0, 0.06f, 0.62f * nl), new Vector3(raptor ? 40 : 44, 0, 0));
        BuildHead(head, l, teeth, bone, mouthRed);

        // Tail: a long cone tapering behind in two segments, so that it can sway; the tyrannosaurs
        // let it droop a little, the raptor holds it straight out.
        var tail = Pivot(body, "Tail", new Vector3(0, 0.02f, -0.62f), raptor ? default : new Vector3(-10, 7, 0));
        float tl = l.TailLength;
        float tb = raptor ? 0.32f : 0.5f;
        Cone(tail, l.Skin, new Vector3(0, 0, -0.5f * tl), new Vector3(tb * bw, 1.0f * tl, tb * 1.05f), new Vector3(-90, 0, 0));
        Cone(tail, l.Belly, new Vector3(0, -0.1f, -0.4f * tl), new Vector3(tb * bw * 0.7f, 0.8f * tl, tb * 0.6f), new Vector3(-92, 0, 0));
        if (l.BackStripe)
            // The same taper, narrower and lifted a little: a dark line along the top of the tail.
            Cone(tail, l.Marking, new Vector3(0, 0.03f, -0.5f * tl), new Vector3(0.14f, 1.0f * tl, tb * 1.05f), new Vector3(-90, 0, 0));
        if (l.BackSpikes)
            for (int i = 0; i < 3; i++)
            {
                float z = (0.1f + i * 0.25f) * tl;
                Cone(tail, Shade(l.Belly, 0.9f), new Vector3(0, tb * 0.52f * (1 - z / tl), -z), new Vector3(0.08f, 0.26f - i * 0.04f, 0.16f), new Vector3(-30, 0, 0));
            }
        // The tip starts where the first cone is still wide enough to hide inside it when it bends.
        var tip = Pivot(tail, "TailTip", new Vector3(0, 0, -0.7f * tl), raptor ? default : new Vector3(-5, -12, 0));
        float tt = tb * 0.36f;
        Cone(tip, l.Skin, new Vector3(0, 0, -0.6f * tl), new Vector3(tt * bw * 1.1f, 1.2f * tl, tt * 1.1f), new Vector3(-90, 0, 0));
        if (l.BackStripe)
            Cone(tip, l.Marking, new Vector3(0, 0.02f, -0.6f * tl), new Vector3(0.07f, 1.2f * tl, tt * 1.1f), new Vector3(-90, 0, 0));
        if (l.Feathers)
            foreach (float side in new[] { -1f, 1f })
                Box(tip, l.Marking, new Vector3(side * 0.06f, 0, -0.7f * tl), new Vector3(0.12f, 0.02f, 0.6f * tl), new Vector3(0, side * 10, 0));

        return model;
    }

    /// <summary>Skull, snout, eyes, brow and the hinged lower jaw, shaped by the dinosaur's kind.</summary>
    private static void BuildHead(SceneObject head, Look l, Rgba teeth, Rgba bone, Rgba mouthRed)
    {
        float h = l.HeadSize, sn = l.SnoutLength, d = l.SkullDepth;
        bool rex = l.Kind == Kind.Tyrannosaur;
        // The skull behind the eyes: broad on the tyrannosaurs, narrow on the others.
        float skullW = (rex ? 0.62f : 0.48f) * h;
        float skullH = 0.42f * h * d;
        Box(head, l.Skin, new Vector3(0, 0.1f * h, 0.12f * h), new Vector3(skullW, skullH, 0.46f * h));
        // A darker cap of scales over the skull and snout (the dark tyrannosaur's darkest scales).
        var cap = l.BackSpikes ? l.Marking : Shade(l.Skin, 0.85f);
        Box(head, cap, new Vector3(0, 0.1f * h + skullH * 0.5f, 0.1f * h), new Vector3(skullW * 0.75f, 0.05f * h, 0.4f * h));
        // Bulging jaw muscles behind the eyes: they show either side of the neck from behind.
        foreach (float side in new[] { -1f, 1f })
            Sphere(head, l.Skin, new Vector3(side * skullW * 0.36f, 0.04f * h, 0.02f * h), new Vector3(skullW * (rex ? 0.5f : 0.4f), skullH * 0.95f, 0.4f * h));
        // The snout, narrowing to the nose, with a darker top.
        float snoutL = 0.55f * h * sn;
        float snoutZ = 0.32f * h + snoutL * 0.5f;
        float snoutW = skullW * (rex ? 0.72f : 0.8f);
        Box(head, l.Skin, new Vector3(0, 0.06f * h, snoutZ), new Vector3(snoutW, skullH * 0.78f, snoutL));
        Box(head, cap, new Vector3(0, 0.06f * h + skullH * 0.39f, snoutZ), new Vector3(snoutW * 0.7f, 0.05f * h, snoutL * 0.95f), new Vector3(4, 0, 0));
        Box(head, l.Skin, new Vector3(0, 0.04f * h, snoutZ + snoutL * 0.5f), new Vector3(snoutW * 0.8f, skullH * 0.6f, 0.12f * h));
        float front = snoutZ + snoutL * 0.5f;
        foreach (float side in new[] { -1f, 1f })
            Box(head, Rgba.Hex("#1A1414"), new Vector3(side * snoutW * 0.25f, 0.04f * h + skullH * 0.3f, front + 0.05f * h), new Vector3(0.06f * h, 0.04f * h, 0.03f * h));
        // Upper teeth along both sides of the snout.
        int teethN = Math.Max(3, (int)MathF.Round(4 * sn));
        for (int i = 0; i < teethN; i++)
        {
            float z = 0.3f * h + (front - 0.36f * h) * i / Math.Max(1, teethN - 1);
            foreach (float side in new[] { -1f, 1f })
                Cone(head, teeth, new Vector3(side * snoutW * 0.4f, 0.06f * h - skullH * 0.39f, z), new Vector3(0.05f * h, 0.1f * h, 0.05f * h), new Vector3(180, 0, 0));
        }
        // Eyes at the sides of the skull, under a brow.
        float eyeY = 0.1f * h + skullH * 0.2f;
        foreach (float side in new[] { -1f, 1f })
        {
            Sphere(head, l.Eye, new Vector3(side * skullW * 0.48f, eyeY, 0.22f * h), new Vector3(0.08f * h, 0.1f * h, 0.1f * h));
            Box(head, Rgba.Hex("#111111"), new Vector3(side * skullW * 0.52f, eyeY, 0.23f * h), new Vector3(0.03f * h, 0.07f * h, 0.03f * h));
            Box(head, l.Marking, new Vector3(side * skullW * 0.38f, eyeY + 0.08f * h, 0.2f * h), new Vector3(0.16f * h, 0.05f * h, 0.2f * h), new Vector3(0, 0, side * 12));
            if (l.BrowHorns)
            {
                // Thick horns over the eyes, swept out and up like a bull's.
                var root = new Vector3(side * skullW * 0.4f, 0.1f * h + skullH * 0.45f, 0.14f * h);
                var outward = new Vector3(side * 0.94f, 0.34f, 0);
                Cone(head, bone, root + outward * 0.16f * h, new Vector3(0.22f * h, 0.34f * h, 0.22f * h), new Vector3(0, 0, -side * 70));
                Cone(head, bone, root + outward * 0.2f * h + new Vector3(0, 0.12f * h, 0), new Vector3(0.13f * h, 0.32f * h, 0.13f * h), new Vector3(-8, 0, -side * 18));
            }
            if (l.EyeCrests)
                // A low ridge over each eye and along the snout: a box on its edge, no spike.
                Box(head, l.Marking, new Vector3(side * skullW * 0.32f, 0.1f * h + skullH * 0.55f, 0.3f * h), new Vector3(0.1f * h, 0.1f * h, 0.34f * h), new Vector3(0, 0, 45));
            if (l.EyeCrests)
                Box(head, Shade(l.Skin, 0.85f), new Vector3(side * snoutW * 0.28f, 0.06f * h + skullH * 0.4f, snoutZ), new Vector3(0.05f * h, 0.05f * h, snoutL * 0.8f), new Vector3(0, 0, 45));
        }
        // Lower jaw, hinged at the back of the skull and resting a little open.
        var jaw = Pivot(head, "Jaw", new Vector3(0, 0.06f * h - skullH * 0.39f, -0.02f * h), new Vector3(6, 0, 0));
        float jawL = front + 0.02f * h;
        Box(jaw, l.Belly, new Vector3(0, -0.07f * h * d, jawL * 0.5f), new Vector3(snoutW * 0.95f, 0.15f * h * d, jawL));
        Box(jaw, l.Skin, new Vector3(0, -0.02f * h, 0.12f * h), new Vector3(skullW * 0.9f, 0.16f * h * d, 0.3f * h));
        Box(jaw, mouthRed, new Vector3(0, 0.005f * h, jawL * 0.55f), new Vector3(snoutW * 0.75f, 0.02f * h, jawL * 0.85f));
        for (int i = 0; i < teethN; i++)
        {
            float z = 0.34f * h + (jawL - 0.42f * h) * i / Math.Max(1, teethN - 1);
            foreach (float side in new[] { -1f, 1f })
                Cone(jaw, teeth, new Vector3(side * snoutW * 0.36f, 0.04f * h, z), new Vector3(0.045f * h, 0.09f * h, 0.045f * h));
        }
        Pivot(jaw, "MouthPoint", new Vector3(0, 0.04f * h, 0.55f * h));
    }

    /// <summary>Every named part of a model, for tests and rigs.</summary>
    public static readonly string[] PartNames =
        { "Body", "Neck", "Head", "Jaw", "MouthPoint", "Tail", "TailTip", "ArmL", "ArmR", "LegL", "LegR", "FootL", "FootR" };
}
