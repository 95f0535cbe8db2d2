using System.Numerics;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Rendering;

namespace Stompolis.Engine.Tests;

/// <summary>Pictures painted into pixels: where each primitive covers, how edges and colours mix.</summary>
public class PictureRasterTests
{
    private const int Size = 40;

    private static byte[] Paint(Action<Picture> draw)
    {
        var p = new Picture("t");
        draw(p);
        return PictureRaster.Paint(p, Size);
    }

    private static (byte R, byte G, byte B, byte A) At(byte[] px, int x, int y)
    {
        int i = (y * Size + x) * 4;
        return (px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    private static int Covered(byte[] px) => Enumerable.Range(0, Size * Size).Count(i => px[i * 4 + 3] > 127);

    public static TheoryData<string, Action<Picture>, int, (int X, int Y)[], (int X, int Y)[]> Shapes => new()
    {
        // name, drawing, pixels covered (±4%), pixels inside, pixels outside
        { "rect", p => p.Rect(0.25f, 0.25f, 0.5f, 0.25f, Rgba.White), 200, [(10, 10), (29, 19)], [(9, 10), (10, 20), (30, 15)] },
        { "circle", p => p.Circle(0.5f, 0.5f, 0.25f, Rgba.White), 314, [(20, 20), (20, 11)], [(20, 9), (11, 11)] },
        { "ellipse", p => p.Ellipse(0.5f, 0.5f, 0.4f, 0.1f, Rgba.White), 201, [(5, 20), (34, 20)], [(20, 15), (3, 20)] },
        { "ring", p => p.Ring(0.5f, 0.5f, 0.2f, 0.4f, Rgba.White), 603, [(20, 6), (6, 20)], [(20, 20), (20, 13)] },
        { "triangle clockwise", p => p.Triangle(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), Rgba.White), 800, [(5, 5), (30, 5)], [(30, 30)] },
        { "triangle the other way", p => p.Triangle(new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 0), Rgba.White), 800, [(5, 5), (5, 30)], [(30, 30)] },
        // Full roundness rounds each corner by half the shorter side: the corner pixel is left out, the edges' middles are not.
        { "rounded rect", p => p.RoundedRect(0, 0, 1, 0.5f, 1f, Rgba.White), 714, [(20, 0), (0, 10)], [(0, 0), (39, 19)] },
        { "line", p => p.Line(new Vector2(0.1f, 0.5f), new Vector2(0.9f, 0.5f), 0.1f, Rgba.White), 128, [(4, 19), (35, 20)], [(2, 20), (38, 20), (20, 16)] },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_primitive_covers_its_area_and_no_more(string name, Action<Picture> draw, int area,
        (int X, int Y)[] inside, (int X, int Y)[] outside)
    {
        var px = Paint(draw);
        int covered = Covered(px);
        Assert.True(Math.Abs(covered - area) <= area * 0.04 + 2, $"{name}: {covered} pixels covered, about {area} expected");
        foreach (var (x, y) in inside) Assert.True(At(px, x, y).A == 255, $"{name}: ({x}, {y}) should be covered");
        foreach (var (x, y) in outside) Assert.True(At(px, x, y).A == 0, $"{name}: ({x}, {y}) should be clear");
    }

    [Fact]
    public void Edges_are_smoothed_and_later_primitives_lie_over_earlier_ones_by_their_alpha()
    {
        var px = Paint(p => p
            .Rect(0, 0, 0.5125f, 1, new Rgba(255, 0, 0)) // ends halfway across pixel column 20
            .Rect(0.25f, 0, 0.75f, 1, new Rgba(0, 0, 255, 128)));

        Assert.Equal((255, 0, 0, 255), At(px, 5, 5));
        // Half-transparent blue over nothing keeps its colour and its alpha...
        Assert.Equal((0, 0, 255, 128), At(px, 30, 5));
        // ...and over red it mixes.
        var mixed = At(px, 15, 5);
        Assert.Equal(255, mixed.A);
        Assert.InRange(mixed.R, 120, 135);
        Assert.InRange(mixed.B, 120, 135);
        // The red's edge halfway across a pixel leaves it half covered.
        var edge = PictureRaster.Paint(new Picture("e").Rect(0, 0, 0.5125f, 1, new Rgba(255, 0, 0)), Size);
        Assert.InRange(edge[(5 * Size + 20) * 4 + 3], 120, 136);
        Assert.Equal(0, edge[(5 * Size + 21) * 4 + 3]);
    }
}
