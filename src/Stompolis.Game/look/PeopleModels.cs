/*
 * Builds blocky people and animals as small trees of scene objects carrying box, cone and cylinder
 * shapes. Build is the entry: it sends the stag and zebra to BuildAnimal and dresses everyone else
 * from the table in DressOf. Limbs hang from named pivots at the hip, shoulder or neck, so turning
 * a pivot swings all that is attached to it; the pivot names are what other code can find them by.
 * People are modelled at one size and scaled, while animals are built at their final size.
 */
using System.Numerics;
using static Stompolis.Game.Look.ModelKit;
using Stompolis.Engine.Core;
using Stompolis.Engine.Rendering;

namespace Stompolis.Game.Look;

/// <summary>
/// Low-poly people and animals: the figures that walk the city and the bodies shown in a
/// dinosaur's mouth. A figure stands on its local origin and faces +Z.
/// </summary>
public static class PeopleModels
{
    public enum Kind
    {
        Male, Male2, Male3, Female, Female2, GrandMother, Police, Doctor, Zombie, Boy, Girl, Velicopter, Stag, Zebra,
    }

    /// <summary>
    /// Trousers also colours the skirt, and Hair also colours the cap, so a uniform cap is made by
    /// choosing its colour as the hair.
    /// </summary>
    private sealed record Dress(float Height, Rgba Skin, Rgba Shirt, Rgba Trousers, Rgba Hair, bool Skirt, bool Cap);

    /// <summary>
    /// The last arm dresses Velicopter, whose propeller relies on the cap set there. A kind added
    /// to the enum without an arm of its own gets the same clothes silently.
    /// </summary>
    private static Dress DressOf(Kind kind) => kind switch
    {
        Kind.Male => new(1.8f, Rgba.Hex("#F1C27D"), Rgba.Hex("#2E86DE"), Rgba.Hex("#34495E"), Rgba.Hex("#4A2C16"), false, false),
        Kind.Male2 => new(1.85f, Rgba.Hex("#C68642"), Rgba.Hex("#27AE60"), Rgba.Hex("#2C3E50"), Rgba.Hex("#1B1B1B"), false, false),
        Kind.Male3 => new(1.75f, Rgba.Hex("#8D5524"), Rgba.Hex("#F39C12"), Rgba.Hex("#5D4037"), Rgba.Hex("#111111"), false, true),
        Kind.Female => new(1.7f, Rgba.Hex("#FFDBAC"), Rgba.Hex("#E84393"), Rgba.Hex("#6C5CE7"), Rgba.Hex("#E1B12C"), true, false),
        Kind.Female2 => new(1.68f, Rgba.Hex("#E0AC69"), Rgba.Hex("#00B894"), Rgba.Hex("#2D3436"), Rgba.Hex("#5A2D0C"), true, false),
        Kind.GrandMother => new(1.6f, Rgba.Hex("#F5D0B5"), Rgba.Hex("#A29BFE"), Rgba.Hex("#636E72"), Rgba.Hex("#DFE6E9"), true, false),
        Kind.Police => new(1.85f, Rgba.Hex("#E0AC69"), Rgba.Hex("#1E3799"), Rgba.Hex("#0C2461"), Rgba.Hex("#0C2461"), false, true),
        Kind.Doctor => new(1.8f, Rgba.Hex("#F1C27D"), Rgba.Hex("#F5F6FA"), Rgba.Hex("#74B9FF"), Rgba.Hex("#3D3D3D"), false, false),
        Kind.Zombie => new(1.8f, Rgba.Hex("#7DAA6A"), Rgba.Hex("#6D4C41"), Rgba.Hex("#3E2723"), Rgba.Hex("#263238"), false, false),
        Kind.Boy => new(1.25f, Rgba.Hex("#FFDBAC"), Rgba.Hex("#E74C3C"), Rgba.Hex("#2980B9"), Rgba.Hex("#6D3B12"), false, true),
        Kind.Girl => new(1.2f, Rgba.Hex("#E0AC69"), Rgba.Hex("#FD79A8"), Rgba.Hex("#FDCB6E"), Rgba.Hex("#2D1606"), true, false),
        _ => new(1.8f, Rgba.Hex("#F1C27D"), Rgba.Hex("#FFEAA7"), Rgba.Hex("#2D3436"), Rgba.Hex("#2D3436"), false, true),
    };

    /// <summary>Builds a figure of a kind under <paramref name="parent"/> (or as a template when null).</summary>
    public static SceneObject Build(Kind kind, SceneObject? parent = null, string name = "Model")
    {
        // Has to come before DressOf, which would give an animal the fallback's human clothes.
        if (kind is Kind.Stag or Kind.Zebra) return BuildAnimal(kind, parent, name);
        var d = DressOf(kind);
        var o = new SceneObject(name, parent);
        // All measures below are for a 1.8 figure; a girl of 1.2 gets a factor of 0.667. Height is
        // a scale rather than the exact top, as the hair already reaches 1.85 before scaling.
        float s = d.Height / 1.8f;
        // The scale sits on this inner object, leaving the root's own scale untouched for whoever
        // places the figure.
        var g = Pivot(o, "Figure", Vector3.Zero);
        g.Transform.LocalScale = new Vector3(s);
        foreach (var (leg, x) in new[] { ("LegL", -0.12f), ("LegR", 0.12f) })
        {
            // The pivot is at the hip, 0.9 up. The leg reaches down to 0.06 and the shoe from 0.08
            // to 0, so the sole rests on the figure's origin.
            var p = Pivot(g, leg, new Vector3(x, 0.9f, 0));
            Box(p, d.Trousers, new Vector3(0, -0.42f, 0), new Vector3(0.17f, 0.84f, 0.2f));
            Box(p, Rgba.Hex("#2D2D2D"), new Vector3(0, -0.86f, 0.05f), new Vector3(0.18f, 0.08f, 0.28f));
        }
        // The cone's tip, at 0.97, is hidden in the torso, which starts at 0.89. It belongs to the
        // figure and not to a leg, so it stays still when the legs swing.
        if (d.Skirt) Cone(g, d.Trousers, new Vector3(0, 0.72f, 0), new Vector3(0.55f, 0.5f, 0.45f));
        Box(g, d.Shirt, new Vector3(0, 1.2f, 0), new Vector3(0.46f, 0.62f, 0.26f));
        foreach (var (arm, x) in new[] { ("ArmL", -0.3f), ("ArmR", 0.3f) })
        {
            // A zombie's arms start 80 degrees from hanging, nearly level; code that sets this
            // pivot's rotation outright replaces that pose.
            var p = Pivot(g, arm, new Vector3(x, 1.48f, 0), kind == Kind.Zombie ? new Vector3(-80, 0, 0) : default);
            Box(p, d.Shirt, new Vector3(0, -0.28f, 0), new Vector3(0.13f, 0.56f, 0.14f));
            Box(p, d.Skin, new Vector3(0, -0.6f, 0), new Vector3(0.12f));
        }
        // A blocky head, like everything else in the city: cheap to draw by the hundred.
        Box(g, d.Skin, new Vector3(0, 1.68f, 0), new Vector3(0.28f, 0.3f, 0.28f));
        // Wider than the head but shifted back, so its front edge (0.12) stays behind the face
        // (0.14).
        Box(g, d.Hair, new Vector3(0, 1.8f, -0.03f), new Vector3(0.32f, 0.1f, 0.3f));
        if (d.Cap) Cylinder(g, d.Hair, new Vector3(0, 1.86f, 0.02f), new Vector3(0.34f, 0.08f, 0.34f));
        // The torso's front is at z = 0.13 and the cross patch is centred at 0.14, so it stands
        // out slightly instead of sharing a surface.
        if (kind == Kind.Doctor) Box(g, Rgba.Red, new Vector3(0, 1.3f, 0.14f), new Vector3(0.12f, 0.12f, 0.02f));
        if (kind == Kind.Police) Box(g, Rgba.Hex("#F9CA24"), new Vector3(-0.12f, 1.35f, 0.14f), new Vector3(0.08f, 0.08f, 0.02f));
        if (kind == Kind.Velicopter)
        {
            // A propeller cap: the "velicopter" people of the helipad square.
            Cylinder(g, Rgba.Hex("#636E72"), new Vector3(0, 1.98f, 0), new Vector3(0.04f, 0.16f, 0.04f));
            // Two crossed blades at the top of the mast, which stands on the cap's top at 1.90.
            // They are shapes of the figure itself, with no pivot to spin them by.
            Box(g, Rgba.Hex("#D63031"), new Vector3(0, 2.06f, 0), new Vector3(0.9f, 0.02f, 0.08f));
            Box(g, Rgba.Hex("#0984E3"), new Vector3(0, 2.06f, 0), new Vector3(0.08f, 0.02f, 0.9f));
        }
        return o;
    }

    /// <summary>
    /// Legs and neck hang directly from the root, with no "Figure" object between as people have.
    /// Anything but a zebra comes out as a stag.
    /// </summary>
    private static SceneObject BuildAnimal(Kind kind, SceneObject? parent, string name)
    {
        var o = new SceneObject(name, parent);
        bool zebra = kind == Kind.Zebra;
        var coat = zebra ? Rgba.White : Rgba.Hex("#A0522D");
        var mark = zebra ? Rgba.Hex("#1E1E1E") : Rgba.Hex("#F5DEB3");
        Box(o, coat, new Vector3(0, 1.15f, 0), new Vector3(0.55f, 0.6f, 1.4f));
        // The stripes are 0.02 wider and taller than the body, so they show 0.01 outside it on
        // each side. The stag's belly patch is narrower and shows only 0.01 below.
        if (zebra)
            for (int i = 0; i < 5; i++)
                Box(o, mark, new Vector3(0, 1.15f, -0.55f + i * 0.27f), new Vector3(0.57f, 0.62f, 0.09f));
        else Box(o, mark, new Vector3(0, 0.9f, 0), new Vector3(0.5f, 0.12f, 1.2f));
        foreach (var (leg, x, z) in new[] { ("LegFL", -0.2f, 0.55f), ("LegFR", 0.2f, 0.55f), ("LegBL", -0.2f, -0.55f), ("LegBR", 0.2f, -0.55f) })
        {
            // Leg pivots sit at 0.9, just inside the body, whose underside is at 0.85, and the
            // leg's full 0.9 reaches the ground.
            var p = Pivot(o, leg, new Vector3(x, 0.9f, z));
            Box(p, coat, new Vector3(0, -0.45f, 0), new Vector3(0.12f, 0.9f, 0.12f));
        }
        // Head, mane and antlers are placed in the neck's tilted space, so they move with it.
        var neck = Pivot(o, "Neck", new Vector3(0, 1.4f, 0.65f), new Vector3(-40, 0, 0));
        Box(neck, coat, new Vector3(0, 0, 0.3f), new Vector3(0.25f, 0.3f, 0.7f));
        // The 50 degree turn undoes the neck's -40 about the same axis, leaving the head tilted
        // only 10 degrees.
        Box(neck, coat, new Vector3(0, 0.05f, 0.75f), new Vector3(0.26f, 0.28f, 0.45f), new Vector3(50, 0, 0));
        if (zebra) Box(neck, mark, new Vector3(0, 0.2f, 0.3f), new Vector3(0.06f, 0.12f, 0.7f));
        else
            foreach (float side in new[] { -1f, 1f })
            {
                // The sign of side mirrors both position and roll, giving a matching pair; the
                // thinner upper piece rolls the opposite way.
                Cylinder(neck, Rgba.Hex("#D2B48C"), new Vector3(side * 0.15f, 0.45f, 0.55f), new Vector3(0.05f, 0.6f, 0.05f), new Vector3(0, 0, -side * 25));
                Cylinder(neck, Rgba.Hex("#D2B48C"), new Vector3(side * 0.3f, 0.7f, 0.55f), new Vector3(0.04f, 0.3f, 0.04f), new Vector3(0, 0, side * 40));
            }
        return o;
    }
}
