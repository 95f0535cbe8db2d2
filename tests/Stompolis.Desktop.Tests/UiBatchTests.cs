using System.Numerics;
using Raylib_cs;
using Stompolis.Desktop.Interface;

namespace Stompolis.Desktop.Tests;

public class UiBatchTests
{
    private static readonly Color Ink = new(10, 20, 30, 255);

    private static float Area(UiBatch b)
    {
        var v = b.Vertices;
        float area = 0;
        for (int i = 0; i + 2 < v.Length; i += 3)
        {
            Vector2 a = v[i].Position, p = v[i + 1].Position, c = v[i + 2].Position;
            area += MathF.Abs((p.X - a.X) * (c.Y - a.Y) - (p.Y - a.Y) * (c.X - a.X)) / 2;
        }
        return area;
    }

    [Theory]
    // A plain rectangle, rounded corners, and a radius too big for the shorter side (a pill).
    [InlineData(0f, 0f)]
    [InlineData(10f, 10f)]
    [InlineData(80f, 20f)]
    public void A_rounded_rectangle_fills_its_box_less_its_corners(float radius, float expectedRadius)
    {
        var b = new UiBatch { White = 7 };
        Vector2 min = new(100, 50), max = new(300, 90);
        b.RoundedRect(min, max, radius, Ink);
        foreach (var v in b.Vertices.ToArray())
        {
            Assert.InRange(v.Position.X, min.X - 1e-3f, max.X + 1e-3f);
            Assert.InRange(v.Position.Y, min.Y - 1e-3f, max.Y + 1e-3f);
            Assert.Equal(Ink, v.Color);
        }
        // Each corner loses a square less a quarter circle; the eight segments of an arc cut a little more.
        float expected = 200 * 40 - (4 - MathF.PI) * expectedRadius * expectedRadius;
        Assert.Equal(expected, Area(b), expected * 0.01f);
        Assert.Equal(7u, Assert.Single(b.Runs).Texture);
    }

    [Fact]
    public void A_border_lies_outside_the_box_and_covers_the_band_round_it()
    {
        var b = new UiBatch();
        Vector2 min = new(0, 0), max = new(100, 60);
        b.RoundedBorder(min, max, 10, 4, Ink);
        foreach (var v in b.Vertices.ToArray())
        {
            var p = v.Position;
            bool inside = p.X > min.X + 1e-3f && p.X < max.X - 1e-3f && p.Y > min.Y + 1e-3f && p.Y < max.Y - 1e-3f;
            // Corners of the band lie on the box's outline or outside it, never within it.
            if (inside) Assert.True(Vector2.Distance(p, Vector2.Clamp(p, new(10, 10), new(90, 50))) >= 10 - 1e-2f, $"{p} lies inside the box");
        }
        float outer = 108 * 68 - (4 - MathF.PI) * 14 * 14, inner = 100 * 60 - (4 - MathF.PI) * 10 * 10;
        Assert.Equal(outer - inner, Area(b), (outer - inner) * 0.02f);
    }

    [Theory]
    // With the batch's own shaders, shapes without a picture go in runs of their own drawn by the
    // shader that samples nothing; without them, in runs of the white texture. Either way a run
    // ends only where the texture changes, and the order of the shapes is kept.
    [InlineData(true, new uint[] { UiBatch.Flat, 9, UiBatch.Flat })]
    [InlineData(false, new uint[] { 1, 9, 1 })]
    public void Runs_split_only_where_the_texture_changes(bool flatRuns, uint[] expected)
    {
        var b = new UiBatch { White = 1, FlatRuns = flatRuns };
        b.Rect(new(0, 0), new(10, 10), Ink);
        b.Circle(new(5, 5), 3, Ink);
        b.Quad(9, new(0, 0), new(4, 4), Vector2.Zero, Vector2.One, Ink);
        b.Quad(9, new(4, 0), new(8, 4), Vector2.Zero, Vector2.One, Ink);
        b.Rect(new(0, 0), new(2, 2), Ink);
        b.Rect(new(2, 2), new(4, 4), Ink);
        Assert.Equal(expected, b.Runs.Select(r => r.Texture));
        Assert.Equal(6 + 3 * UiBatch.CircleSegmentsFor(3), b.RunEnd(0));
        Assert.Equal(12, b.RunEnd(1) - b.Runs[1].FirstVertex);
        Assert.Equal(12, b.RunEnd(2) - b.Runs[2].FirstVertex);
        Assert.Equal(b.VertexCount, b.RunEnd(b.Runs.Count - 1));
        // Shapes without a picture point nowhere in the texture.
        var v = b.Vertices.ToArray();
        Assert.All(v[..(6 + 3 * UiBatch.CircleSegmentsFor(3))], x => Assert.Equal(UiBatch.NoTexture, x.Uv));
        Assert.All(v[^12..], x => Assert.Equal(UiBatch.NoTexture, x.Uv));
        b.Clear();
        Assert.Equal(0, b.VertexCount);
        Assert.Empty(b.Runs);
    }

    [Theory]
    // Small corners take few segments, big ones more, up to the most allowed; a whole circle more again.
    [InlineData(0.2f, MathF.PI / 2, 1, 1)]
    [InlineData(4f, MathF.PI / 2, 2, 3)]
    [InlineData(12f, MathF.PI / 2, 4, 4)]
    [InlineData(40f, MathF.PI / 2, 6, 7)]
    [InlineData(400f, MathF.PI / 2, 8, 8)]
    [InlineData(20f, 2 * MathF.PI, 18, 20)]
    public void A_curve_takes_the_fewest_segments_that_keep_within_a_third_of_a_pixel_of_it(float radius, float turn, int atLeast, int atMost)
    {
        int most = turn > MathF.PI ? UiBatch.CircleSegments : UiBatch.CornerSegments;
        int n = UiBatch.SegmentsFor(radius, turn, most);
        Assert.InRange(n, atLeast, atMost);
        // How far inside the curve the middle of a chord across turn / k falls.
        float Sag(int k) => radius * (1 - MathF.Cos(turn / k / 2));
        if (n < most) Assert.True(Sag(n) <= UiBatch.CurveTolerance + 1e-4f, $"{n} segments fall {Sag(n)} px inside");
        if (n > 1) Assert.True(Sag(n - 1) > UiBatch.CurveTolerance, $"{n - 1} segments would do");
    }

    [Fact]
    public void A_border_has_as_many_points_inside_as_outside_whatever_its_width()
    {
        foreach (float thickness in new[] { 1f, 6f, 30f })
        {
            var b = new UiBatch();
            b.RoundedBorder(new(0, 0), new(200, 100), 6, thickness, Ink);
            // Two triangles between each pair of neighbouring points, all the way round.
            int points = 4 * (UiBatch.CornerSegmentsFor(6 + thickness) + 1);
            Assert.Equal(6 * points, b.VertexCount);
            float outer = (200 + 2 * thickness) * (100 + 2 * thickness) - (4 - MathF.PI) * (6 + thickness) * (6 + thickness), inner = 200 * 100 - (4 - MathF.PI) * 36;
            Assert.Equal(outer - inner, Area(b), (outer - inner) * 0.02f);
        }
    }

    [Fact]
    public void Nothing_is_built_for_what_cannot_be_seen()
    {
        var b = new UiBatch();
        b.Rect(new(0, 0), new(10, 10), new Color(255, 255, 255, 0));
        b.Rect(new(5, 5), new(5, 20), Ink);
        b.RoundedRect(new(0, 0), new(0, 10), 4, Ink);
        b.RoundedBorder(new(0, 0), new(10, 10), 2, 0, Ink);
        b.Circle(new(3, 3), 0, Ink);
        Assert.Equal(0, b.VertexCount);
    }

    [Fact]
    public void A_quad_maps_its_corners_to_the_given_part_of_the_texture()
    {
        var b = new UiBatch();
        b.Quad(3, new(10, 20), new(30, 60), new(0, 1), new(0.5f, 0), Ink);
        var corners = b.Vertices.ToArray().Select(v => (v.Position, v.Uv)).Distinct().ToList();
        Assert.Equal(4, corners.Count);
        Assert.Contains((new Vector2(10, 20), new Vector2(0, 1)), corners);
        Assert.Contains((new Vector2(30, 60), new Vector2(0.5f, 0)), corners);
        Assert.Contains((new Vector2(30, 20), new Vector2(0.5f, 1)), corners);
        Assert.Contains((new Vector2(10, 60), new Vector2(0, 0)), corners);
    }
}
