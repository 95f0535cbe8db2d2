using System.Numerics;
using static Stompolis.Game.Look.ModelKit;
using Stompolis.Engine.Core;
using Stompolis.Engine.Rendering;

namespace Stompolis.Game.Look;

/// <summary>
/// The models of the districts' fittings, each built on the object it is placed with, facing +Z:
/// the mall's shops, planters and sign, the ward's beds, the school's climbing frame, the zoo's
/// rocks, the cemetery's graves and the helipad's markings.
/// </summary>
public static class DistrictProps
{
    /// <summary>A shop along the mall's wall: back wall, counter and awning in the shop's colour.</summary>
    public static void Shop(SceneObject o, Rgba colour)
    {
        Box(o, colour, new Vector3(0, 2.5f, -2.2f), new Vector3(8, 5, 0.6f), isStatic: true);
        Box(o, Rgba.White, new Vector3(0, 1.1f, 0.5f), new Vector3(5, 1.2f, 1.2f), isStatic: true);
        Box(o, colour, new Vector3(0, 4.6f, 0.6f), new Vector3(7, 0.6f, 2.2f), isStatic: true);
    }

    /// <summary>The shop counter's size and place on the shop, for its solid.</summary>
    public static readonly Vector3 ShopCounterSize = new(5, 1.2f, 1.2f), ShopCounterAt = new(0, 0, 0.5f);

    /// <summary>A planter with its shrub.</summary>
    public static void Planter(SceneObject o)
    {
        Cylinder(o, Rgba.Hex("#7F8C8D"), new Vector3(0, 0.4f, 0), new Vector3(1.6f, 0.8f, 1.6f), isStatic: true);
        Sphere(o, Rgba.Hex("#27AE60"), new Vector3(0, 1.6f, 0), new Vector3(1.8f, 1.8f, 1.8f), isStatic: true);
    }

    public static readonly Vector3 PlanterSize = new(1.6f, 1.0f, 1.6f);

    /// <summary>The sign over the mall's entrance, on the shell (the entrance <paramref name="half"/> metres south of its centre).</summary>
    public static void MallSign(SceneObject shell, float height, float half)
    {
        Box(shell, Rgba.Hex("#2E86DE"), new Vector3(0, height + 1.5f, -half - 0.6f), new Vector3(16, 3, 0.4f), isStatic: true);
        Box(shell, Rgba.White, new Vector3(0, height + 1.5f, -half - 0.85f), new Vector3(12, 1.2f, 0.1f), isStatic: true);
    }

    /// <summary>A hospital bed with its blanket and pillow.</summary>
    public static void Bed(SceneObject o)
    {
        Box(o, Rgba.White, new Vector3(0, 0.6f, 0), new Vector3(1.4f, 0.4f, 2.4f), isStatic: true);
        Box(o, Rgba.Hex("#85C1E9"), new Vector3(0, 0.85f, 0.3f), new Vector3(1.4f, 0.1f, 1.6f), isStatic: true);
        Box(o, Rgba.Hex("#F8F9F9"), new Vector3(0, 0.9f, -0.9f), new Vector3(1.0f, 0.2f, 0.5f), isStatic: true);
    }

    public static readonly Vector3 BedSize = new(1.4f, 1.0f, 2.4f);

    /// <summary>The school yard's climbing frame: four posts and a deck.</summary>
    public static void ClimbingFrame(SceneObject o)
    {
        foreach (float x in new[] { -1.5f, 1.5f })
            foreach (float z in new[] { -1.5f, 1.5f })
                Cylinder(o, Rgba.Hex("#E74C3C"), new Vector3(x, 1.25f, z), new Vector3(0.2f, 2.5f, 0.2f), isStatic: true);
        Box(o, Rgba.Hex("#3498DB"), new Vector3(0, 2.5f, 0), new Vector3(3.4f, 0.2f, 3.4f), isStatic: true);
    }

    public static readonly Vector3 ClimbingFrameSize = new(3.4f, 2.6f, 3.4f);

    /// <summary>A rock of the zoo's enclosure.</summary>
    public static void Rock(SceneObject o) =>
        Sphere(o, Rgba.Hex("#95A5A6"), new Vector3(0, 0.8f, 0), new Vector3(4, 2.2f, 3.2f), isStatic: true);

    public static readonly Vector3 RockSize = new(3.4f, 1.8f, 2.6f);

    /// <summary>A gravestone with its plot, at <paramref name="p"/> on the graves' object.</summary>
    public static void Grave(SceneObject graves, Vector3 p)
    {
        Box(graves, Rgba.Hex("#7F8C8D"), p + new Vector3(0, 0.7f, 0), new Vector3(1.2f, 1.4f, 0.3f), isStatic: true);
        Flat(graves, Rgba.Hex("#5D4037"), p + new Vector3(0, 0.07f, 1.2f), 1.0f, 2.0f);
    }

    /// <summary>The helipad: the painted rings, the H and eight landing lights round it.</summary>
    public static void HelipadMarkings(SceneObject pad)
    {
        Cylinder(pad, Rgba.Hex("#566573"), new Vector3(0, 0.1f, 0), new Vector3(22, 0.06f, 22), isStatic: true);
        Cylinder(pad, Rgba.Hex("#F4D03F"), new Vector3(0, 0.12f, 0), new Vector3(18, 0.04f, 18), isStatic: true);
        Cylinder(pad, Rgba.Hex("#566573"), new Vector3(0, 0.14f, 0), new Vector3(16.5f, 0.04f, 16.5f), isStatic: true);
        Flat(pad, Rgba.White, new Vector3(-3, 0.17f, 0), 1.4f, 8);
        Flat(pad, Rgba.White, new Vector3(3, 0.17f, 0), 1.4f, 8);
        Flat(pad, Rgba.White, new Vector3(0, 0.17f, 0), 6, 1.4f);
        for (int k = 0; k < 8; k++)
        {
            float a = k * 45 * MathUtil.Deg2Rad;
            var l = Box(pad, Rgba.Hex("#FF5E3A"), new Vector3(MathF.Sin(a) * 12, 0.3f, MathF.Cos(a) * 12), new Vector3(0.4f, 0.4f, 0.4f), isStatic: true);
            l.Unlit = true;
        }
    }
}
