using System.Numerics;
using Stompolis.Engine.Rendering;

namespace Stompolis.Engine.Interface;

/// <summary>
/// Paints a <see cref="Picture"/> into pixels on the CPU, for pictures that leave the game as
/// files or as a window's icon rather than being drawn in a frame. Each pixel is sampled on a
/// grid of points, so edges come out smooth; primitives are laid over one another in order.
/// Shapes follow the window's painter: rounded corners take roundness × half the shorter side,
/// a line is a band of its thickness (at least a pixel) without round ends.
/// </summary>
public static class PictureRaster
{
    /// <summary>
    /// The picture as <paramref name="size"/> × <paramref name="size"/> pixels of 8-bit RGBA
    /// (straight alpha, rows from the top), transparent where nothing is painted.
    /// </summary>
    public static byte[] Paint(Picture picture, int size, int samplesPerSide = 4)
    {
        ArgumentNullException.ThrowIfNull(picture);
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(samplesPerSide, 1);
        var rgba = new byte[size * size * 4];
        foreach (var step in picture.Steps) Paint(step, size, samplesPerSide, rgba);
        return rgba;
    }

    private static void Paint(in PicturePrimitive p, int size, int n, byte[] rgba)
    {
        if (p.Color.A == 0) return;
        var (min, max) = Bounds(p);
        int x0 = Math.Max(0, (int)MathF.Floor(min.X * size)), x1 = Math.Min(size - 1, (int)MathF.Ceiling(max.X * size));
        int y0 = Math.Max(0, (int)MathF.Floor(min.Y * size)), y1 = Math.Min(size - 1, (int)MathF.Ceiling(max.Y * size));
        float minHalfThickness = 0.5f / size;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < n; sy++)
                    for (int sx = 0; sx < n; sx++)
                    {
                        var at = new Vector2((x + (sx + 0.5f) / n) / size, (y + (sy + 0.5f) / n) / size);
                        if (Inside(p, at, minHalfThickness)) hits++;
                    }
                if (hits > 0) Over(rgba, (y * size + x) * 4, p.Color, (float)hits / (n * n));
            }
    }

    /// <summary>Lays a colour of the given coverage over a pixel (straight alpha).</summary>
    private static void Over(byte[] rgba, int i, Rgba c, float coverage)
    {
        float a = c.A / 255f * coverage;
        float below = rgba[i + 3] / 255f;
        float outA = a + below * (1 - a);
        if (outA <= 0) return;
        rgba[i] = Mix(c.R, rgba[i]);
        rgba[i + 1] = Mix(c.G, rgba[i + 1]);
        rgba[i + 2] = Mix(c.B, rgba[i + 2]);
        rgba[i + 3] = (byte)MathF.Round(outA * 255);

        byte Mix(byte top, byte under) => (byte)MathF.Round((top * a + under * below * (1 - a)) / outA);
    }

    private static (Vector2 Min, Vector2 Max) Bounds(in PicturePrimitive p)
    {
        switch (p.Op)
        {
            case PictureOp.Rect or PictureOp.RoundedRect:
                return (Vector2.Min(p.A, p.A + p.B), Vector2.Max(p.A, p.A + p.B));
            case PictureOp.Circle or PictureOp.Ring:
                return (p.A - new Vector2(p.Size), p.A + new Vector2(p.Size));
            case PictureOp.Ellipse:
                return (p.A - Vector2.Abs(p.B), p.A + Vector2.Abs(p.B));
            case PictureOp.Triangle:
                return (Vector2.Min(p.A, Vector2.Min(p.B, p.C)), Vector2.Max(p.A, Vector2.Max(p.B, p.C)));
            default:
            {
                var half = new Vector2(MathF.Max(p.Size, 0.01f));
                return (Vector2.Min(p.A, p.B) - half, Vector2.Max(p.A, p.B) + half);
            }
        }
    }

    private static bool Inside(in PicturePrimitive p, Vector2 at, float minHalfThickness)
    {
        switch (p.Op)
        {
            case PictureOp.Rect:
            {
                var (min, max) = Bounds(p);
                return at.X >= min.X && at.X <= max.X && at.Y >= min.Y && at.Y <= max.Y;
            }
            case PictureOp.RoundedRect:
            {
                var (min, max) = Bounds(p);
                if (at.X < min.X || at.X > max.X || at.Y < min.Y || at.Y > max.Y) return false;
                float r = p.Size * MathF.Min(max.X - min.X, max.Y - min.Y) / 2;
                var nearest = Vector2.Clamp(at, min + new Vector2(r), max - new Vector2(r));
                return Vector2.DistanceSquared(at, nearest) <= r * r;
            }
            case PictureOp.Circle:
                return Vector2.DistanceSquared(at, p.A) <= p.Size * p.Size;
            case PictureOp.Ellipse:
            {
                if (p.B.X == 0 || p.B.Y == 0) return false;
                var d = (at - p.A) / p.B;
                return d.LengthSquared() <= 1;
            }
            case PictureOp.Ring:
            {
                float d2 = Vector2.DistanceSquared(at, p.A);
                return d2 <= p.Size * p.Size && d2 >= p.Inner * p.Inner;
            }
            case PictureOp.Triangle:
            {
                float d1 = Cross(p.A, p.B, at), d2 = Cross(p.B, p.C, at), d3 = Cross(p.C, p.A, at);
                bool anyNegative = d1 < 0 || d2 < 0 || d3 < 0, anyPositive = d1 > 0 || d2 > 0 || d3 > 0;
                return !(anyNegative && anyPositive);
            }
            case PictureOp.Line:
            {
                var along = p.B - p.A;
                float length2 = along.LengthSquared();
                if (length2 <= 0) return false;
                float t = Vector2.Dot(at - p.A, along) / length2;
                if (t < 0 || t > 1) return false;
                float half = MathF.Max(p.Size / 2, minHalfThickness);
                return Vector2.DistanceSquared(at, p.A + t * along) <= half * half;
            }
            default:
                return false;
        }
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
}
