using System.Numerics;
using Raylib_cs;
using Stompolis.Desktop.Interface;
using Stompolis.Desktop.Rendering;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Rendering;

namespace Stompolis.Desktop.Tests;

/// <summary>Keeps what would have gone to the GPU.</summary>
internal sealed class CountingUploader : IChunkUploader
{
    public readonly List<MeshRange> Uploaded = new();
    public int Live;

    /// <summary>The whole geometry each upload was cut from.</summary>
    public readonly List<int[]> Indices = new();
    /// <summary>Each upload's corners' places in their bands and the bands' look, or null without bands.</summary>
    public readonly List<(Vector2 Place, Vector4 Look)[]?> Bands = new();
    public readonly List<Vector3[]> Positions = new();
    /// <summary>Each corner's lit colour, as the chunks are baked.</summary>
    public readonly List<Vector3[]> Lit = new();
    /// <summary>The band colour of each corner with bands, lit as its face.</summary>
    public readonly List<Vector3[]> LitBands = new();

    public Mesh Upload(Geometry geometry, MeshRange range)
    {
        Uploaded.Add(range);
        Indices.Add(geometry.Indices.ToArray());
        Bands.Add(geometry.HasBands ? Enumerable.Range(range.FirstVertex, range.VertexCount).Select(geometry.BandPlace).ToArray() : null);
        Positions.Add(geometry.Positions.ToArray());
        Lit.Add(geometry.Lit.ToArray());
        LitBands.Add(geometry.LitBands.ToArray());
        Live++;
        return new Mesh(range.VertexCount, range.IndexCount / 3);
    }

    public void Release(Mesh mesh) => Live--;
}

public class RenderingTests
{
    public static TheoryData<ShapeKind, int> KindsAtEveryLevel()
    {
        var data = new TheoryData<ShapeKind, int>();
        foreach (var kind in Enum.GetValues<ShapeKind>())
            for (int level = 0; level < DetailLevels.Count; level++) data.Add(kind, level);
        return data;
    }

    [Theory]
    [MemberData(nameof(KindsAtEveryLevel))]
    public void Unit_shapes_fit_their_metre_and_face_outwards_for_the_mirrored_view(ShapeKind kind, int level)
    {
        var g = UnitShapes.Build(kind, level);
        Assert.True(g.TriangleCount > 0);
        foreach (var p in g.Positions)
        {
            Assert.InRange(MathF.Abs(p.X), 0, 0.5001f);
            Assert.InRange(MathF.Abs(p.Y), 0, 0.5001f);
            Assert.InRange(MathF.Abs(p.Z), 0, 0.5001f);
        }
        for (int t = 0; t < g.Indices.Count; t += 3)
        {
            Vector3 a = g.Positions[g.Indices[t]], b = g.Positions[g.Indices[t + 1]], c = g.Positions[g.Indices[t + 2]];
            // Wound against the right-hand rule (the mirrored view turns it back): the right-hand
            // normal points into the shape (the plane's points down).
            var inward = Vector3.Cross(b - a, c - a);
            if (kind == ShapeKind.Plane) Assert.True(inward.Y < 0);
            else Assert.True(Vector3.Dot(inward, (a + b + c) / 3) < 0, $"{kind} triangle {t / 3} faces inwards");
            // The last corner carries the face's own outward normal.
            Assert.True(Vector3.Dot(g.Normals[g.Indices[t + 2]], -Vector3.Normalize(inward)) > 0.999f, $"{kind} triangle {t / 3} has a wrong normal");
        }
    }

    [Theory]
    [InlineData(ShapeKind.Box, 8, 12)]
    [InlineData(ShapeKind.Plane, 4, 2)]
    [InlineData(ShapeKind.Cone, 2 * UnitShapes.Segments + 2, 2 * UnitShapes.Segments)]
    [InlineData(ShapeKind.Sphere, 8 * UnitShapes.Segments + 14, 14 * UnitShapes.Segments)]
    public void Corners_are_shared_between_faces(ShapeKind kind, int atMostVertices, int triangles)
    {
        var g = UnitShapes.Build(kind);
        Assert.InRange(g.VertexCount, 1, atMostVertices);
        Assert.Equal(triangles, g.TriangleCount);
    }

    [Fact]
    public void Merged_geometry_is_moved_coloured_and_stays_outward_under_a_mirroring_scale()
    {
        var g = new Geometry();
        var world = Matrix4x4.CreateScale(-2, 1, 1) * Matrix4x4.CreateTranslation(10, 0, 0);
        g.Append(UnitShapes.Get(ShapeKind.Box), world, new Rgba(1, 2, 3));
        Assert.Equal(UnitShapes.Get(ShapeKind.Box).VertexCount, g.VertexCount);
        Assert.All(g.Colors, c => Assert.Equal(new Rgba(1, 2, 3), c));
        Assert.All(g.Positions, p => Assert.InRange(p.X, 9f, 11f));
        for (int t = 0; t < g.Indices.Count; t += 3)
        {
            Vector3 a = g.Positions[g.Indices[t]], b = g.Positions[g.Indices[t + 1]], c = g.Positions[g.Indices[t + 2]];
            var inward = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(inward, (a + b + c) / 3 - new Vector3(10, 0, 0)) < 0);
            Assert.True(Vector3.Dot(g.Normals[g.Indices[t + 2]], -Vector3.Normalize(inward)) > 0.999f);
        }
    }

    [Fact]
    public void Big_chunks_are_split_into_meshes_of_at_most_65535_whole_triangle_vertices()
    {
        var g = new Geometry();
        var box = UnitShapes.Get(ShapeKind.Box);
        for (int i = 0; i < 20000; i++) g.Append(box, Matrix4x4.CreateTranslation(i, 0, 0), Rgba.White);
        var ranges = ChunkGrid.Split(g, GpuMesh.MaxVertices);
        Assert.True(ranges.Count >= 3);
        Assert.Equal(g.VertexCount, ranges.Sum(r => r.VertexCount));
        Assert.Equal(g.Indices.Count, ranges.Sum(r => r.IndexCount));
        foreach (var r in ranges)
        {
            Assert.InRange(r.VertexCount, 1, GpuMesh.MaxVertices);
            Assert.Equal(0, r.IndexCount % 3);
            for (int i = r.FirstIndex; i < r.FirstIndex + r.IndexCount; i++)
                Assert.InRange(g.Indices[i], r.FirstVertex, r.FirstVertex + r.VertexCount - 1);
        }
    }

    [Fact]
    public void A_chunk_is_baked_again_only_when_something_in_it_moves_changes_or_goes()
    {
        var up = new CountingUploader();
        using var grid = new ChunkGrid(up);
        var stats = new RenderStats();
        var near = Matrix4x4.CreateTranslation(1, 0, 1);
        var near2 = Matrix4x4.CreateTranslation(5, 0, 3);
        var far = Matrix4x4.CreateTranslation(200, 0, 1);

        void Frame(params (Matrix4x4 M, Rgba C)[] shapes)
        {
            grid.RemoveAll();
            foreach (var (m, c) in shapes) grid.Add(ShapeKind.Box, m, c);
            grid.Commit(ref stats);
        }

        Frame((near, Rgba.White), (near2, Rgba.White), (far, Rgba.White));
        Assert.Equal(2, grid.Count);
        Assert.Equal(2, grid.TotalRebuilds);
        Frame((near, Rgba.White), (near2, Rgba.White), (far, Rgba.White));
        Assert.Equal(2, grid.TotalRebuilds); // nothing changed: nothing baked

        Frame((near, Rgba.White), (near2 * Matrix4x4.CreateTranslation(0, 1, 0), Rgba.White), (far, Rgba.White));
        Assert.Equal(3, grid.TotalRebuilds); // one moved: its chunk only

        Frame((near, Rgba.Red), (near2 * Matrix4x4.CreateTranslation(0, 1, 0), Rgba.White), (far, Rgba.White));
        Assert.Equal(4, grid.TotalRebuilds); // a colour changed

        Frame((near, Rgba.Red), (far, Rgba.White));
        Assert.Equal(5, grid.TotalRebuilds); // one switched off or destroyed

        Frame((near, Rgba.Red));
        Assert.Equal(1, grid.Count); // the far chunk emptied and was dropped
        Assert.Equal(2, up.Live); // the chunk's mesh and that of its square for far away
        Assert.Equal(5, grid.TotalRebuilds);
    }

    [Theory]
    [InlineData(ShapeKind.Plane, 10f, 400f, 0f, true)] // a road the length of the city
    [InlineData(ShapeKind.Plane, 400f, 10f, 0f, true)]
    [InlineData(ShapeKind.Plane, 10f, 100f, 45f, true)] // turned, it still reaches 78 m each way
    [InlineData(ShapeKind.Box, 300f, 2f, 90f, true)] // a long wall
    [InlineData(ShapeKind.Plane, 42f, 42f, 0f, false)] // a block's ground
    [InlineData(ShapeKind.Box, 20f, 20f, 30f, false)] // a big house
    public void A_shape_that_reaches_far_across_the_ground_keeps_a_chunk_of_its_own_so_the_small_ones_of_its_square_stay_small(
        ShapeKind kind, float x, float z, float turn, bool apart)
    {
        using var grid = new ChunkGrid(new CountingUploader());
        var stats = new RenderStats();
        var big = Matrix4x4.CreateScale(x, 1, z) * Matrix4x4.CreateRotationY(turn * MathF.PI / 180) * Matrix4x4.CreateTranslation(20, 0.5f, 20);
        var stripe = Matrix4x4.CreateScale(1, 1, 3) * Matrix4x4.CreateTranslation(30, 0.5f, 30);
        grid.Add(kind, big, Rgba.White);
        grid.Add(kind, stripe, Rgba.White);
        grid.Commit(ref stats);

        Assert.Equal(apart ? 2 : 1, grid.Count);
        if (!apart) return;
        var small = grid.Chunks.Single(c => c.Max.X - c.Min.X < 2);
        Assert.Equal(1, small.ShapeCount);
        Assert.Equal((29.5f, 28.5f), (small.Min.X, small.Min.Z));
        Assert.Equal(1, grid.FarChunks.Count(square => square.Max.X - square.Min.X < 2));

        // Shrunk to a small one, it joins the stripe's chunk again, and leaves the one it had.
        grid.RemoveAll();
        grid.Add(kind, Matrix4x4.CreateScale(4, 1, 4) * Matrix4x4.CreateTranslation(20, 0.5f, 20), Rgba.White);
        grid.Add(kind, stripe, Rgba.White);
        grid.Commit(ref stats);
        Assert.Equal(2, grid.Chunks.Single().ShapeCount);
    }

    private static ChunkGrid.Chunk Bake(params (ShapeKind Kind, Matrix4x4 World)[] shapes)
    {
        var grid = new ChunkGrid(new CountingUploader());
        var stats = new RenderStats();
        grid.RemoveAll();
        foreach (var (kind, world) in shapes) grid.Add(kind, world, Rgba.White);
        grid.Commit(ref stats);
        return grid.Chunks.Single();
    }

    private static int Triangles(ChunkGrid.Chunk c) => c.Groups.Sum(g => g.IndexCount) / 3;

    [Fact]
    public void Faces_against_the_inside_of_another_box_are_left_out_of_the_bake()
    {
        var body = Matrix4x4.CreateScale(4, 3, 4) * Matrix4x4.CreateTranslation(10, 1.5f, 10);
        // A roof slab on the body: the body's top and the slab's bottom touch.
        var roof = Matrix4x4.CreateScale(4, 0.5f, 4) * Matrix4x4.CreateTranslation(10, 3.25f, 10);
        var both = Bake((ShapeKind.Box, body), (ShapeKind.Box, roof));
        Assert.Equal(4, both.HiddenTriangles);
        Assert.Equal(20, Triangles(both));
        Assert.Equal(0, both.Groups[FaceGroups.Up].Min.Y - 3.5f, 3); // only the roof's top looks up

        // A sign half sunk in the wall: only its back is inside; a box a hair away hides nothing.
        var sign = Matrix4x4.CreateScale(1, 1, 0.2f) * Matrix4x4.CreateTranslation(10, 1.5f, 8.05f);
        Assert.Equal(2, Bake((ShapeKind.Box, body), (ShapeKind.Box, sign)).HiddenTriangles);
        var apart = Matrix4x4.CreateScale(4, 0.5f, 4) * Matrix4x4.CreateTranslation(10, 3.3f, 10);
        Assert.Equal(0, Bake((ShapeKind.Box, body), (ShapeKind.Box, apart)).HiddenTriangles);
        // A pole inside a bigger box is gone whole; a cone is not a box and covers nothing.
        var inside = Matrix4x4.CreateScale(0.3f, 2, 0.3f) * Matrix4x4.CreateTranslation(10, 1.5f, 10);
        Assert.Equal(12, Bake((ShapeKind.Box, body), (ShapeKind.Box, inside)).HiddenTriangles);
        Assert.Equal(0, Bake((ShapeKind.Cone, body), (ShapeKind.Box, inside)).HiddenTriangles);
    }

    [Fact]
    public void Baked_triangles_are_grouped_by_the_way_they_face_with_the_corners_of_each_group_apart()
    {
        var up = new CountingUploader();
        var grid = new ChunkGrid(up);
        var stats = new RenderStats();
        grid.RemoveAll();
        var turned = Matrix4x4.CreateScale(2, 3, 4) * Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(5, 1.5f, 5);
        grid.Add(ShapeKind.Box, turned, Rgba.White);
        grid.Add(ShapeKind.Cone, Matrix4x4.CreateTranslation(12, 0.5f, 12), Rgba.White);
        grid.Commit(ref stats);
        var chunk = grid.Chunks.Single();

        // Each side of the box in its own group; the cone's slopes any other way, its base down.
        foreach (int f in new[] { FaceGroups.Up, FaceGroups.Back, FaceGroups.Right, FaceGroups.Left, FaceGroups.Forward })
            Assert.Equal(6, chunk.Groups[f].IndexCount);
        Assert.Equal(6 + 3 * UnitShapes.Segments, chunk.Groups[FaceGroups.Down].IndexCount);
        Assert.Equal(3 * UnitShapes.Segments, chunk.Groups[FaceGroups.Other].IndexCount);
        Assert.Equal(7, chunk.Groups[FaceGroups.Right].Min.X, 3); // turned a quarter: 4 m along X

        // The groups follow one another in the index list and share their corners: the box
        // keeps its own eight, whichever of its sides are drawn.
        var indices = up.Indices[0]; // full detail is baked first
        int next = 0;
        for (int f = 0; f < FaceGroups.Count; f++)
        {
            var g = chunk.Groups[f];
            Assert.Equal(next, g.FirstIndex);
            next += g.IndexCount;
            Assert.Equal(g.VertexCount, indices.Skip(g.FirstIndex).Take(g.IndexCount).Distinct().Count());
        }
        Assert.Equal(indices.Length, next);
        Assert.Equal(up.Uploaded[0].VertexCount, indices.Distinct().Count());
        Assert.Equal(UnitShapes.Get(ShapeKind.Box).VertexCount + UnitShapes.Get(ShapeKind.Cone).VertexCount, up.Uploaded[0].VertexCount);
    }

    [Theory]
    // kind, with bands, triangles of sides with bands (a cylinder's round side in quads; a cone's
    // slopes are no sides), and whether its top and foot keep their ordinary groups
    [InlineData(ShapeKind.Box, true, 8)]
    [InlineData(ShapeKind.Box, false, 0)]
    [InlineData(ShapeKind.Cylinder, true, 2 * UnitShapes.Segments)]
    [InlineData(ShapeKind.Cone, true, 0)]
    public void A_shape_with_bands_bakes_to_its_own_faces_its_sides_in_the_groups_of_their_own(ShapeKind kind, bool banded, int bandTriangles)
    {
        var up = new CountingUploader();
        using var grid = new ChunkGrid(up);
        var stats = new RenderStats();
        var tower = Matrix4x4.CreateScale(10, 20, 10) * Matrix4x4.CreateTranslation(8, 10, 8);
        var bands = banded ? ShapeBands.Every(Rgba.Red, 4, 3, 1.6f, 18) : ShapeBands.None;
        grid.Add(kind, tower, Rgba.White, bands: bands);
        grid.Add(ShapeKind.Box, Matrix4x4.CreateTranslation(3, 0.5f, 3), Rgba.White); // a plain crate beside it
        grid.Commit(ref stats);
        var level = grid.Chunks.Single().Levels[0];

        Assert.Equal(UnitShapes.Get(kind).TriangleCount + 12, level.TriangleCount); // nothing more than the shapes' own faces
        Assert.Equal(bandTriangles, level.BandTriangles);
        if (bandTriangles > 0)
        {
            // After all the ordinary groups, facing the ways of the shape's sides only.
            int end = level.Groups.Max(g => g.FirstIndex + g.IndexCount);
            Assert.All(level.BandGroups.Where(g => g.IndexCount > 0), g => Assert.True(g.FirstIndex >= end));
            Assert.Equal(0, level.BandGroups[FaceGroups.Up].IndexCount + level.BandGroups[FaceGroups.Down].IndexCount);
        }
        // The crate's faces are never among them.
        var indices = up.Indices[0];
        var crateCorners = Enumerable.Range(0, up.Uploaded[0].VertexCount).Where(v => MathF.Abs((up.Bands[0]?[v].Look.W ?? 0)) == 0).ToHashSet();
        foreach (var g in level.BandGroups)
            for (int i = g.FirstIndex; i < g.FirstIndex + g.IndexCount; i++)
                Assert.DoesNotContain(indices[i], crateCorners);
        Assert.Equal(banded, up.Bands[0] != null);
    }

    [Fact]
    public void A_corner_s_place_in_its_bands_is_its_height_above_the_shape_s_foot_in_periods_from_the_first_band()
    {
        var up = new CountingUploader();
        using var grid = new ChunkGrid(up);
        var stats = new RenderStats();
        // A 20 m tower turned half round, standing on a 5 m plinth: bands 1.6 m tall centred at 3,
        // 7, 11 and 15 m up (the next, at 19 m, would stand in the top 2 m).
        var tower = Matrix4x4.CreateScale(10, 20, 6) * Matrix4x4.CreateRotationY(MathF.PI) * Matrix4x4.CreateTranslation(8, 15, 8);
        var glass = new Rgba(51, 102, 204);
        grid.Add(ShapeKind.Box, tower, Rgba.White, bands: ShapeBands.Every(glass, 4, 3, 1.6f, 18));
        grid.Commit(ref stats);

        var places = up.Bands[0]!;
        var heights = places.Select(p => p.Place.X).Distinct().Order().ToArray();
        Assert.Equal(new[] { -0.55f, 4.45f }, heights.Select(h => MathF.Round(h, 4)));
        Assert.All(places, p =>
        {
            Assert.Equal(4, p.Place.Y);
            Assert.Equal(new Vector4(0.2f, 0.4f, 0.8f, 0.4f), p.Look);
        });
    }

    /// <summary>
    /// The colour the shaders give a face: its colour times ambient plus the sun's colour as
    /// much as the face turns towards the sun (nothing from behind), unclamped; an unlit face
    /// keeps its colour.
    /// </summary>
    internal static Vector3 Shaded(Rgba color, Vector3 outward, Vector3 sunTravels, Vector3 sunColor, Vector3 ambient, bool unlit)
    {
        var c = new Vector3(color.R, color.G, color.B) / 255f;
        return unlit ? c : c * (ambient + sunColor * MathF.Max(0, Vector3.Dot(outward, -sunTravels)));
    }

    [Theory]
    [InlineData(0f, -1f, 0f, 1f, 0.95f, 0.9f)]      // the sun overhead
    [InlineData(0.5f, -0.6f, 0.62f, 1.2f, 1.1f, 1f)] // slanting, brighter than white: not clamped
    [InlineData(0f, 1f, 0f, 1f, 1f, 1f)]             // from below: the tops get ambient only
    [InlineData(0f, -1f, 0f, 0f, 0f, 0f)]            // switched off
    public void A_baked_corner_carries_the_colour_the_shaders_give_its_face_and_unlit_shapes_keep_theirs(
        float dx, float dy, float dz, float r, float g, float b)
    {
        var up = new CountingUploader();
        using var grid = new ChunkGrid(up);
        var sun = new SunLight(Vector3.Normalize(new Vector3(dx, dy, dz)), new Vector3(r, g, b), new Vector3(0.3f, 0.35f, 0.45f));
        grid.Light = sun;
        var stats = new RenderStats();
        var house = new Rgba(200, 150, 100);
        var sign = new Rgba(250, 40, 20);
        grid.Add(ShapeKind.Box, Matrix4x4.CreateScale(2, 3, 4) * Matrix4x4.CreateRotationY(0.4f) * Matrix4x4.CreateTranslation(4, 1.5f, 4), house);
        grid.Add(ShapeKind.Cone, Matrix4x4.CreateTranslation(4, 0.5f, 12), house);
        grid.Add(ShapeKind.Box, Matrix4x4.CreateTranslation(12, 0.5f, 8), sign, unlit: true);
        // A tower with glass bands: the glass is lit as the wall it is painted on.
        var glass = new Rgba(51, 102, 204);
        grid.Add(ShapeKind.Box, Matrix4x4.CreateScale(4, 12, 4) * Matrix4x4.CreateRotationY(-0.7f) * Matrix4x4.CreateTranslation(12, 6, 13),
            house, bands: ShapeBands.Every(glass, 4, 3, 1.6f, 10));
        grid.Commit(ref stats);

        // Full detail is baked first; each face's colour is that of the last corner of its triangles.
        var (indices, positions, lit, litBands) = (up.Indices[0], up.Positions[0], up.Lit[0], up.LitBands[0]);
        Assert.Equal(positions.Length, lit.Length);
        int glassFaces = 0;
        for (int t = 0; t < indices.Length; t += 3)
        {
            Vector3 p0 = positions[indices[t]], p1 = positions[indices[t + 1]], p2 = positions[indices[t + 2]];
            var outward = -Vector3.Normalize(Vector3.Cross(p1 - p0, p2 - p0));
            bool unlit = Vector2.Distance(new Vector2(p0.X, p0.Z), new Vector2(12, 8)) < 1;
            bool tower = Vector2.Distance(new Vector2(p0.X, p0.Z), new Vector2(12, 13)) < 3;
            var expected = Shaded(unlit ? sign : house, outward, sun.Direction, sun.Color, sun.Ambient, unlit);
            var got = lit[indices[t + 2]];
            Assert.True(Vector3.Distance(expected, got) < 1e-4f, $"triangle {t / 3}: {got} where {expected}");
            if (!tower || MathF.Abs(outward.Y) > 0.5f) continue;
            // A side of the tower: its bands' glass.
            glassFaces++;
            var glassLit = litBands[indices[t + 2]];
            var expectedGlass = Shaded(glass, outward, sun.Direction, sun.Color, sun.Ambient, unlit: false);
            Assert.True(Vector3.Distance(expectedGlass, glassLit) < 1e-4f, $"glass of triangle {t / 3}: {glassLit} where {expectedGlass}");
        }
        Assert.Equal(8, glassFaces);
    }

    private static OcclusionBuffer EyeAtOriginLookingUpZ(bool perspective = true)
    {
        // As the renderer builds it: the engine's view mirrored into raylib's, then its projection.
        var view = Matrix4x4.CreateScale(1, 1, -1);
        var projection = Matrix4x4.Transpose(Raymath.MatrixPerspective(60 * MathF.PI / 180, 16f / 9, 0.3f, 500));
        var buffer = new OcclusionBuffer();
        buffer.Begin(view * projection, 0.3f, perspective);
        return buffer;
    }

    private static Matrix4x4 Box(float w, float h, float d, float x, float y, float z) =>
        Matrix4x4.CreateScale(w, h, d) * Matrix4x4.CreateTranslation(x, y, z);

    [Theory]
    [InlineData(0f, 0f, 30f, 2f, 2f, true, false)]   // wholly behind the wall
    [InlineData(0f, 0f, 30f, 2f, 60f, true, true)]   // rising over it
    [InlineData(20f, 0f, 30f, 2f, 2f, true, true)]   // beside it
    [InlineData(0f, 0f, 5f, 2f, 2f, true, true)]     // in front of it
    [InlineData(0f, 0f, 9.6f, 2f, 2f, true, true)]   // reaching into it
    [InlineData(0f, 0f, -3f, 2f, 2f, true, true)]    // around the eye
    [InlineData(0f, 0f, 30f, 2f, 2f, false, true)]   // an orthographic view hides nothing
    public void Chunks_wholly_behind_a_nearer_big_box_are_hidden_and_nothing_else(float x, float y, float z, float size, float height, bool perspective, bool shows)
    {
        var buffer = EyeAtOriginLookingUpZ(perspective);
        buffer.AddBox(Box(8, 10, 1, 0, 0, 10)); // a wall across the middle of the view, 10 m ahead
        var half = new Vector3(size, height, size) / 2;
        var centre = new Vector3(x, y, z);
        Assert.Equal(shows, buffer.MayShow(centre - half, centre + half));
    }

    [Fact]
    public void A_box_that_reaches_behind_the_eye_hides_nothing()
    {
        var buffer = EyeAtOriginLookingUpZ();
        buffer.AddBox(Box(20, 10, 30, 0, 0, 10)); // from 5 m behind the eye to 25 m ahead
        Assert.True(buffer.MayShow(new Vector3(-1, -1, 40), new Vector3(1, 1, 42)));
    }

    [Theory]
    // A face group of the box from (0, 0, 0) to (10, 10, 10), seen from an eye standing...
    [InlineData(FaceGroups.Up, 5f, 20f, 5f, true)]     // above: its tops
    [InlineData(FaceGroups.Up, 5f, -1f, 5f, false)]    // below: no top
    [InlineData(FaceGroups.Down, 5f, 20f, 5f, false)]
    [InlineData(FaceGroups.Right, 20f, 5f, 5f, true)]
    [InlineData(FaceGroups.Right, -20f, 5f, 5f, false)]
    [InlineData(FaceGroups.Right, 5f, 5f, 5f, true)]   // among them: some may face it
    [InlineData(FaceGroups.Left, 5f, 5f, 5f, true)]
    [InlineData(FaceGroups.Forward, 5f, 5f, -20f, false)]
    [InlineData(FaceGroups.Back, 5f, 5f, -20f, true)]
    [InlineData(FaceGroups.Other, 5f, 5f, -20f, true)] // any other way: always drawn
    public void A_face_group_is_drawn_only_when_the_eye_can_see_the_front_of_one_of_its_faces(int group, float x, float y, float z, bool drawn)
    {
        var g = new FaceGroup(0, 6, Vector3.Zero, new Vector3(10));
        Assert.Equal(drawn, FaceGroups.CanFace(group, g, new Vector3(x, y, z), Vector3.UnitZ, orthographic: false));
        Assert.False(FaceGroups.CanFace(group, g with { IndexCount = 0 }, new Vector3(x, y, z), Vector3.UnitZ, false));
    }

    [Theory]
    [InlineData(FaceGroups.Up, true)]
    [InlineData(FaceGroups.Down, false)]
    [InlineData(FaceGroups.Back, true)]
    [InlineData(FaceGroups.Forward, false)]
    [InlineData(FaceGroups.Right, true)]
    [InlineData(FaceGroups.Left, true)] // seen exactly edge-on: kept
    public void An_orthographic_view_sees_the_groups_that_face_against_its_direction(int group, bool drawn)
    {
        var g = new FaceGroup(0, 6, Vector3.Zero, new Vector3(10));
        var down = Vector3.Normalize(new Vector3(0, -1, 1));
        Assert.Equal(drawn, FaceGroups.CanFace(group, g, new Vector3(1000), down, orthographic: true));
    }

    [Theory]
    [InlineData(0f, 0.5f, 0f)]
    [InlineData(0.125f, 1f, 0f)]
    [InlineData(0.25f, 1f, 0.5f)]
    [InlineData(0.5f, 0.5f, 1f)]
    [InlineData(0.75f, 0f, 0.5f)]
    public void Radial_fills_sweep_clockwise_from_the_top(float turn, float x, float y)
    {
        var p = InterfacePainter.EdgePoint(turn);
        Assert.Equal(x, p.X, 3);
        Assert.Equal(y, p.Y, 3);
    }

    [Fact]
    public void Pictures_are_registered_by_name_as_primitives_in_their_own_host_s_library()
    {
        var host = new Engine.Core.HeadlessHost();
        var beside = new Engine.Core.HeadlessHost();
        int before = host.Pictures.Version;
        host.Pictures.Register("test-lock", p => p
            .RoundedRect(0.2f, 0.45f, 0.6f, 0.45f, 0.3f, new Rgba(240, 200, 40))
            .Ring(0.5f, 0.45f, 0.15f, 0.25f, new Rgba(240, 200, 40)));
        Assert.True(host.Pictures.Version > before);
        Assert.True(host.Pictures.TryGet("test-lock", out var lockPicture));
        Assert.Equal([PictureOp.RoundedRect, PictureOp.Ring], lockPicture.Steps.Select(s => s.Op));
        Assert.False(host.Pictures.TryGet("", out _));
        Assert.False(host.Pictures.Contains("never registered"));
        // A host beside it sees nothing of it, and its painters keep what they painted.
        Assert.False(beside.Pictures.Contains("test-lock"));
        Assert.Equal(0, beside.Pictures.Version);
    }
}
