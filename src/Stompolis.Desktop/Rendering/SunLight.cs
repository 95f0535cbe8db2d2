using System.Numerics;
using Stompolis.Engine.Rendering;

namespace Stompolis.Desktop.Rendering;

/// <summary>
/// The sun as the world's shapes are lit by it: the direction its light travels (of unit
/// length), its colour times its strength (nothing while it is switched off) and the ambient
/// light. The static chunks are baked lit by it (see <see cref="ChunkGrid.Light"/>); what moves
/// is lit by the shaders with the same formula.
/// </summary>
public readonly record struct SunLight(Vector3 Direction, Vector3 Color, Vector3 Ambient)
{
    /// <summary>The ambient light of a scene without a sun.</summary>
    public static readonly Vector3 DefaultAmbient = new Vector3(120, 130, 150) / 255f;

    /// <summary>A scene without a sun: ambient light only, from above.</summary>
    public static readonly SunLight None = new(-Vector3.UnitY, Vector3.Zero, DefaultAmbient);

    /// <summary>
    /// The colour a corner of <paramref name="color"/> shows with <paramref name="normal"/> (of
    /// unit length, or zero for a corner of an unlit shape, which keeps its colour): ambient plus
    /// the sun's colour as much as the face turns towards it, not clamped (the fog blends the
    /// colour as it comes). The world shaders work it out the same way.
    /// </summary>
    public Vector3 Lit(Rgba color, Vector3 normal) => Lit(color.ToVector3(), normal);

    /// <summary>The same for a colour given from 0 to 1.</summary>
    public Vector3 Lit(Vector3 baseColor, Vector3 normal)
    {
        float lit = Vector3.Dot(normal, normal);
        float diffuse = MathF.Max(Vector3.Dot(normal, -Direction), 0);
        // As the shader's mix(1, light, lit).
        var light = Vector3.One * (1 - lit) + (Ambient + Color * diffuse) * lit;
        return baseColor * light;
    }
}
