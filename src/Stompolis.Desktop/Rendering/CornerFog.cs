namespace Stompolis.Desktop.Rendering;

/// <summary>
/// Where a chunk's fog may be worked out at its triangles' corners instead of at every pixel.
/// Between its corners a triangle's fog follows the corners' distances from the eye in a straight
/// line, while the true distance bends and lies below that line: over a triangle whose longest
/// side is L and whose nearest point is D from the eye, by at most L² / (6 D). (The distance bends
/// by at most 1 / D per metre there, and the smallest circle round a triangle has a radius of at
/// most L / √3.) Where all three corners are nearer than the fog's start, both are unfogged; a
/// triangle that reaches past the start lies no nearer than the start less its longest side. A
/// far wall of a few storeys, or ground laid in squares of 15 m, keeps its fog to the hundredth;
/// a tall tower's wall, or one big square of ground, takes it at every pixel.
/// </summary>
public static class CornerFog
{
    /// <summary>
    /// The most the fog may be off, as a share of the whole fog: less than a level of colour
    /// wherever a shape and the fog differ by under a hundred levels.
    /// </summary>
    public const float Error = 0.01f;

    /// <summary>How a chunk is drawn: wholly nearer than where the fog starts, with the fog at its corners, or at its pixels.</summary>
    public const int None = 0, AtCorners = 1, AtPixels = 2;

    /// <summary>
    /// The most a distance drawn straight between the corners of a triangle with sides up to
    /// <paramref name="longestEdge"/> exceeds the true one, <paramref name="nearest"/> metres or
    /// more from the eye.
    /// </summary>
    public static float Overshoot(float longestEdge, float nearest) =>
        nearest > 0 ? longestEdge * longestEdge / (6 * nearest) : float.PositiveInfinity;

    /// <summary>
    /// How a chunk whose box lies <paramref name="nearest"/> to <paramref name="farthest"/> metres
    /// from the eye, its triangles' sides up to <paramref name="longestEdge"/>, is fogged by a fog
    /// from <paramref name="fogStart"/> to <paramref name="fogEnd"/> metres.
    /// </summary>
    public static int For(float nearest, float farthest, float longestEdge, float fogStart, float fogEnd)
    {
        if (farthest < fogStart) return None;
        // A triangle wholly nearer than the fog's start is drawn unfogged either way; one that
        // reaches past it lies nowhere nearer than the start less its longest side.
        float reaching = MathF.Max(nearest, fogStart - longestEdge);
        return Overshoot(longestEdge, reaching) <= Error * (fogEnd - fogStart) ? AtCorners : AtPixels;
    }
}
