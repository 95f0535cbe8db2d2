using System.Numerics;
using static Stompolis.Game.Look.ModelKit;
using Stompolis.Engine.Core;
using Stompolis.Engine.Rendering;

namespace Stompolis.Game.Look;

/// <summary>
/// Buildings of the city's districts, all static: downtown towers with glass bands, houses with
/// gable roofs, and flat-roofed civic blocks. Each is centred on its local origin, standing on it.
/// </summary>
public static class BuildingModels
{
    public static readonly Rgba Glass = Rgba.Hex("#5DADE2");
    public static readonly Rgba GlassDark = Rgba.Hex("#2E6F9E");

    /// <summary>A tower of <paramref name="size"/> (width, height, depth) with window bands every 4 m.</summary>
    public static void Tower(SceneObject o, Vector3 size, Rgba wall, int variant)
    {
        // The window bands, 1.6 m tall every 4 m from 3 m up, are drawn on the wall's own sides.
        var glass = variant % 2 == 0 ? Glass : GlassDark;
        Box(o, wall, new Vector3(0, size.Y / 2, 0), size, isStatic: true).Bands = ShapeBands.Every(glass, 4f, 3f, 1.6f, size.Y - 2f);
        Box(o, Shade(wall, 0.8f), new Vector3(0, size.Y + 0.4f, 0), new Vector3(size.X * 0.96f + 0.4f, 0.8f, size.Z * 0.96f + 0.4f), isStatic: true);
        if (variant % 3 == 0)
        {
            Box(o, Shade(wall, 0.7f), new Vector3(0, size.Y + 2.3f, 0), new Vector3(size.X * 0.4f, 3f, size.Z * 0.4f), isStatic: true);
            Cylinder(o, Rgba.Hex("#B0B0B0"), new Vector3(0, size.Y + 6f, 0), new Vector3(0.3f, 5f, 0.3f), isStatic: true);
        }
        // Ground floor: a dark entrance band facing +Z.
        Box(o, Rgba.Hex("#34495E"), new Vector3(0, 1.5f, size.Z / 2 + 0.08f), new Vector3(size.X * 0.5f, 3f, 0.1f), isStatic: true);
    }

    /// <summary>A house with a gable roof running along X and a door facing +Z.</summary>
    public static void House(SceneObject o, Vector3 size, Rgba wall, Rgba roof)
    {
        Box(o, wall, new Vector3(0, size.Y / 2, 0), size, isStatic: true);
        float half = size.Z / 2 + 0.4f;
        float slope = half / MathF.Cos(32 * MathUtil.Deg2Rad);
        float rise = half * MathF.Tan(32 * MathUtil.Deg2Rad);
        Box(o, roof, new Vector3(0, size.Y + rise / 2, half / 2), new Vector3(size.X + 0.8f, 0.3f, slope), new Vector3(32, 0, 0), isStatic: true);
        Box(o, roof, new Vector3(0, size.Y + rise / 2, -half / 2), new Vector3(size.X + 0.8f, 0.3f, slope), new Vector3(-32, 0, 0), isStatic: true);
        Box(o, wall, new Vector3(0, size.Y + rise * 0.35f, 0), new Vector3(size.X, rise * 0.7f, size.Z * 0.6f), isStatic: true);
        Box(o, Rgba.Hex("#6E3B1E"), new Vector3(0, 1.1f, size.Z / 2 + 0.05f), new Vector3(1.2f, 2.2f, 0.1f), isStatic: true);
        foreach (float x in new[] { -size.X * 0.3f, size.X * 0.3f })
            Box(o, Glass, new Vector3(x, size.Y * 0.6f, size.Z / 2 + 0.05f), new Vector3(1.3f, 1.2f, 0.1f), isStatic: true);
        Box(o, Rgba.Hex("#8E8E8E"), new Vector3(size.X * 0.3f, size.Y + rise * 0.8f, -size.Z * 0.15f), new Vector3(0.7f, 2.0f, 0.7f), isStatic: true);
    }

    /// <summary>A flat-roofed civic block with a coloured stripe and a sign band facing +Z.</summary>
    public static void Civic(SceneObject o, Vector3 size, Rgba wall, Rgba stripe)
    {
        Box(o, wall, new Vector3(0, size.Y / 2, 0), size, isStatic: true);
        Box(o, stripe, new Vector3(0, size.Y - 1.2f, 0), new Vector3(size.X + 0.1f, 1.0f, size.Z + 0.1f), isStatic: true);
        for (float y = 2.5f; y < size.Y - 2.5f; y += 3.5f)
            Box(o, Glass, new Vector3(0, y, 0), new Vector3(size.X + 0.06f, 1.2f, size.Z * 0.7f), isStatic: true);
    }

    /// <summary>A wall panel from <paramref name="a"/> to <paramref name="b"/> on the ground (centre line), of a height and thickness.</summary>
    public static Shape Wall(SceneObject o, Vector3 a, Vector3 b, float height, float thickness, Rgba color)
    {
        var mid = (a + b) / 2;
        var d = b - a;
        float yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
        return Box(o, color, new Vector3(mid.X, height / 2, mid.Z), new Vector3(thickness, height, d.Length()), new Vector3(0, yaw, 0), isStatic: true);
    }
}
