using System.Numerics;
using static Stompolis.Game.Look.ModelKit;
using Stompolis.Engine.Core;
using Stompolis.Engine.Rendering;

namespace Stompolis.Game.Look;

/// <summary>
/// Street furniture and vehicles: trees, street poles, benches, and the parts of kiosks, fences and
/// bus shelters that fall apart. Each stands on its local origin and faces +Z.
/// </summary>
public static class PropModels
{
    public static readonly Rgba Bark = Rgba.Hex("#7B4A26");
    public static readonly Rgba Leaf = Rgba.Hex("#3FAE3F");
    public static readonly Rgba LeafDark = Rgba.Hex("#2C8A36");
    public static readonly Rgba Metal = Rgba.Hex("#59606B");
    public static readonly Rgba Lamp = Rgba.Hex("#FFF3A0");
    public static readonly Rgba Wood = Rgba.Hex("#B9773A");

    /// <summary>Height of a small tree and of a big tree, metres.</summary>
    public const float SmallTreeHeight = 6.5f, BigTreeHeight = 12f, PoleHeight = 8f;

    /// <summary>A small pine: a trunk and a tall cone.</summary>
    public static void SmallTree(SceneObject o, int variant = 0)
    {
        var leaf = variant % 2 == 0 ? Leaf : LeafDark;
        Box(o, Bark, new Vector3(0, 0.9f, 0), new Vector3(0.4f, 1.8f, 0.4f));
        Cone(o, leaf, new Vector3(0, 3.9f, 0), new Vector3(3.0f, 5.0f, 3.0f));
    }

    /// <summary>A big broad-leaved tree: a thick trunk and a cluster of round crowns.</summary>
    public static void BigTree(SceneObject o, int variant = 0)
    {
        var leaf = variant % 2 == 0 ? Rgba.Hex("#4CB648") : Rgba.Hex("#5DBB3A");
        Box(o, Bark, new Vector3(0, 2.5f, 0), new Vector3(0.8f, 5.0f, 0.8f));
        // A blocky crown: two boxes turned against each other and a cap.
        Box(o, leaf, new Vector3(0, 7.2f, 0), new Vector3(5.6f, 4.4f, 5.6f));
        Box(o, Shade(leaf, 0.9f), new Vector3(0, 7.0f, 0), new Vector3(4.8f, 3.6f, 4.8f), new Vector3(0, 45, 0));
        Box(o, Shade(leaf, 1.1f), new Vector3(0.4f, 9.8f, -0.3f), new Vector3(3.4f, 1.6f, 3.4f), new Vector3(0, 20, 0));
    }

    /// <summary>A street lamp pole: a post, an arm towards +Z and a lamp.</summary>
    public static void StreetPole(SceneObject o)
    {
        Box(o, Shade(Metal, 0.8f), new Vector3(0, 0.25f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        Box(o, Metal, new Vector3(0, 4.0f, 0), new Vector3(0.2f, 8.0f, 0.2f));
        Box(o, Shade(Metal, 0.7f), new Vector3(0, 7.8f, 0.9f), new Vector3(0.4f, 0.25f, 2.0f));
        Box(o, Lamp, new Vector3(0, 7.62f, 1.6f), new Vector3(0.4f, 0.06f, 0.6f)).Unlit = true;
    }

    /// <summary>A park bench, 2 m long along X.</summary>
    public static void Bench(SceneObject o)
    {
        Box(o, Wood, new Vector3(0, 0.48f, 0), new Vector3(2.0f, 0.08f, 0.5f));
        Box(o, Wood, new Vector3(0, 0.85f, -0.24f), new Vector3(2.0f, 0.4f, 0.06f), new Vector3(-10, 0, 0));
        foreach (float x in new[] { -0.85f, 0.85f })
            Box(o, Shade(Metal, 0.6f), new Vector3(x, 0.24f, 0), new Vector3(0.08f, 0.48f, 0.45f));
    }

    /// <summary>One loose piece of a breakable: a coloured box of a given size.</summary>
    /// <summary>A breakable's piece: it stands still, baked with the city, until its breakable breaks.</summary>
    public static void Piece(SceneObject o, Rgba color, Vector3 size) => Box(o, color, Vector3.Zero, size, isStatic: true);

    /// <summary>The pieces of a kiosk (centre, size, colour), relative to its origin.</summary>
    public static (Vector3 Center, Vector3 Size, Rgba Color)[] KioskPieces(Rgba colour) => new[]
    {
        (new Vector3(0, 1.2f, 0), new Vector3(2.6f, 2.4f, 2.0f), colour),
        (new Vector3(0, 2.6f, 0.3f), new Vector3(3.0f, 0.2f, 2.6f), Rgba.White),
        (new Vector3(0, 1.0f, 1.05f), new Vector3(2.4f, 0.1f, 0.4f), Wood),
        (new Vector3(0, 3.05f, 0), new Vector3(1.6f, 0.7f, 0.15f), Rgba.Hex("#FFD32A")),
    };

    /// <summary>The pieces of a 6 m fence segment along X: two posts, three planks.</summary>
    public static (Vector3 Center, Vector3 Size, Rgba Color)[] FencePieces() => new[]
    {
        (new Vector3(-2.9f, 0.7f, 0), new Vector3(0.2f, 1.4f, 0.2f), Shade(Wood, 0.8f)),
        (new Vector3(2.9f, 0.7f, 0), new Vector3(0.2f, 1.4f, 0.2f), Shade(Wood, 0.8f)),
        (new Vector3(-1.45f, 0.9f, 0), new Vector3(2.8f, 0.25f, 0.08f), Rgba.White),
        (new Vector3(1.45f, 0.9f, 0), new Vector3(2.8f, 0.25f, 0.08f), Rgba.White),
        (new Vector3(0, 0.45f, 0), new Vector3(5.8f, 0.25f, 0.08f), Rgba.White),
    };

    /// <summary>The pieces of a bus shelter: posts, roof, back pane and seat.</summary>
    public static (Vector3 Center, Vector3 Size, Rgba Color)[] ShelterPieces() => new[]
    {
        (new Vector3(-1.9f, 1.25f, -0.6f), new Vector3(0.12f, 2.5f, 0.12f), Metal),
        (new Vector3(1.9f, 1.25f, -0.6f), new Vector3(0.12f, 2.5f, 0.12f), Metal),
        (new Vector3(0, 2.55f, 0), new Vector3(4.2f, 0.12f, 1.6f), Rgba.Hex("#E74C3C")),
        (new Vector3(0, 1.35f, -0.65f), new Vector3(3.7f, 2.0f, 0.05f), Rgba.Hex("#9AD4F5A0")),
        (new Vector3(0, 0.5f, -0.4f), new Vector3(3.0f, 0.08f, 0.4f), Wood),
    };

    /// <summary>A car, 4.4 m long along Z, in a body colour (for the traffic).</summary>
    public static void Car(SceneObject o, Rgba body)
    {
        Box(o, body, new Vector3(0, 0.75f, 0), new Vector3(1.9f, 0.7f, 4.4f));
        Box(o, Shade(body, 0.9f), new Vector3(0, 1.35f, -0.2f), new Vector3(1.7f, 0.55f, 2.3f));
        Box(o, Rgba.Hex("#A6D8F0"), new Vector3(0, 1.35f, 0.97f), new Vector3(1.6f, 0.45f, 0.05f), new Vector3(-20, 0, 0));
        foreach (float x in new[] { -0.95f, 0.95f })
            foreach (float z in new[] { -1.4f, 1.4f })
                Cylinder(o, Rgba.Hex("#1E1E1E"), new Vector3(x, 0.38f, z), new Vector3(0.76f, 0.3f, 0.76f), new Vector3(0, 0, 90));
        Box(o, Lamp, new Vector3(0, 0.8f, 2.21f), new Vector3(1.5f, 0.15f, 0.02f)).Unlit = true;
    }

    private static void Wheels(SceneObject o, float halfWidth, float[] zs, float radius)
    {
        foreach (float x in new[] { -halfWidth, halfWidth })
            foreach (float z in zs)
                Cylinder(o, Rgba.Hex("#1E1E1E"), new Vector3(x, radius, z), new Vector3(radius * 2, 0.3f, radius * 2), new Vector3(0, 0, 90));
    }

    /// <summary>A police car: a white car with a dark band, a light bar and a badge.</summary>
    public static void PoliceCar(SceneObject o)
    {
        Car(o, Rgba.White);
        Box(o, Rgba.Hex("#1E3799"), new Vector3(0, 0.8f, 0), new Vector3(1.92f, 0.25f, 4.42f));
        Box(o, Rgba.Hex("#E74C3C"), new Vector3(-0.35f, 1.7f, -0.2f), new Vector3(0.6f, 0.18f, 0.35f)).Unlit = true;
        Box(o, Rgba.Hex("#3498DB"), new Vector3(0.35f, 1.7f, -0.2f), new Vector3(0.6f, 0.18f, 0.35f)).Unlit = true;
    }

    /// <summary>A delivery truck, 8 m long along Z: a cab and a box body.</summary>
    public static void Truck(SceneObject o, Rgba cab, Rgba load)
    {
        Box(o, cab, new Vector3(0, 1.5f, 2.9f), new Vector3(2.4f, 2.2f, 2.2f));
        Box(o, Rgba.Hex("#A6D8F0"), new Vector3(0, 2.0f, 4.01f), new Vector3(2.1f, 0.8f, 0.05f));
        Box(o, load, new Vector3(0, 2.1f, -1.1f), new Vector3(2.5f, 3.0f, 5.8f));
        Box(o, Rgba.Hex("#4D4D4D"), new Vector3(0, 0.55f, 0), new Vector3(2.2f, 0.3f, 8f));
        Wheels(o, 1.15f, new[] { -3f, -1.6f, 2.9f }, 0.5f);
    }

    /// <summary>A city bus, 11 m long along Z, with a row of windows.</summary>
    public static void Bus(SceneObject o, Rgba body)
    {
        Box(o, body, new Vector3(0, 1.8f, 0), new Vector3(2.6f, 2.8f, 11f));
        Box(o, Rgba.Hex("#A6D8F0"), new Vector3(0, 2.3f, 0), new Vector3(2.62f, 0.9f, 9.6f));
        Box(o, Rgba.Hex("#A6D8F0"), new Vector3(0, 2.1f, 5.51f), new Vector3(2.3f, 1.4f, 0.05f));
        Box(o, Shade(body, 0.8f), new Vector3(0, 3.3f, 0), new Vector3(2.4f, 0.2f, 10.6f));
        Wheels(o, 1.25f, new[] { -3.8f, 3.6f }, 0.5f);
    }

    /// <summary>A helicopter: cabin, tail boom, skids and a rotor (the child "Rotor" spins).</summary>
    public static void Helicopter(SceneObject o, Rgba body)
    {
        Sphere(o, body, new Vector3(0, 1.9f, 0.4f), new Vector3(2.4f, 2.2f, 3.6f));
        Sphere(o, Rgba.Hex("#A6D8F0"), new Vector3(0, 2.1f, 1.6f), new Vector3(1.6f, 1.3f, 1.4f));
        Box(o, body, new Vector3(0, 2.2f, -3.2f), new Vector3(0.4f, 0.4f, 4.4f));
        Box(o, body, new Vector3(0, 2.9f, -5.2f), new Vector3(0.15f, 1.4f, 0.8f));
        foreach (float x in new[] { -0.9f, 0.9f })
            Box(o, Metal, new Vector3(x, 0.35f, 0.3f), new Vector3(0.12f, 0.12f, 3.4f));
        var rotor = new SceneObject("Rotor", o);
        rotor.Transform.LocalPosition = new Vector3(0, 3.3f, 0.3f);
        Cylinder(rotor, Metal, new Vector3(0, -0.2f, 0), new Vector3(0.25f, 0.5f, 0.25f));
        Box(rotor, Rgba.Hex("#2D3436"), Vector3.Zero, new Vector3(9f, 0.08f, 0.35f));
        Box(rotor, Rgba.Hex("#2D3436"), Vector3.Zero, new Vector3(0.35f, 0.08f, 9f));
    }
}
