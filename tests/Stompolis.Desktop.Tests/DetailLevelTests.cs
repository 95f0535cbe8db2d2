using System.Numerics;
using Stompolis.Desktop.Rendering;
using Stompolis.Engine.Rendering;

namespace Stompolis.Desktop.Tests;

public class DetailLevelTests
{
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(79.9f, 0)]
    [InlineData(80f, 1)]
    [InlineData(199.9f, 1)]
    [InlineData(200f, 2)]
    [InlineData(400f, 3)]
    [InlineData(5000f, 3)]
    public void Levels_begin_at_their_distances(float distance, int level) =>
        Assert.Equal(level, DetailLevels.At(distance));

    [Theory]
    [InlineData(10f, 4f, 0)]
    [InlineData(10f, 8f, 0)]
    [InlineData(100f, 8f, 1)]
    [InlineData(10f, 0.5f, 1)] // an eye 0.5 m across 10 m away looks as big as an 8 m ball 160 m away
    [InlineData(10f, 0.1f, 3)]
    [InlineData(9f, 1f, 0)]
    [InlineData(20f, 1f, 1)]
    [InlineData(30f, 1f, 2)]
    public void Small_round_copies_are_turned_in_the_segments_of_a_big_one_that_looks_as_big(float distance, float size, int level) =>
        Assert.Equal(level, DetailLevels.RoundLevel(distance, size));

    [Theory]
    [InlineData(100f, 120f, 420f, 100f)] // nearer than the fog: as it is
    [InlineData(120f, 120f, 420f, 120f)]
    [InlineData(270f, 120f, 420f, 540f)] // half fogged: as dim as twice as far in clear air
    [InlineData(300f, 0f, 500f, 750f)] // 60 % fog: four pixels show as 1.6
    [InlineData(59f, 50f, 60f, 590f)] // nine tenths fogged: as dim as ten times as far
    public void Fog_makes_a_thing_look_as_far_as_a_thing_that_shows_as_little_in_clear_air(float distance, float fogStart, float fogEnd, float seen) =>
        Assert.Equal(seen, DetailLevels.SeenDistance(distance, fogStart, fogEnd), seen * 1e-3f);

    [Theory]
    [InlineData(420f)]
    [InlineData(5000f)]
    public void Past_the_end_of_the_fog_nothing_shows_but_what_the_last_level_keeps(float distance) =>
        Assert.Equal(DetailLevels.Count - 1, DetailLevels.At(DetailLevels.SeenDistance(distance, 120f, 420f)));

    /// <summary>The level's fog, and a fog too far out to touch anything in these cases.</summary>
    private const float FogStart = 120f, FogEnd = 420f, ClearAir = 5000f;

    [Theory]
    // A window sill half a metre long: 10 % fog at 150 m leaves it in; at 180 m (20 % fog) it
    // shows as little as at 225 m in clear air, where the next level leaves it out; in clear air
    // it stays to 200 m.
    [InlineData(0.5f, 150f, FogStart, FogEnd, true)]
    [InlineData(0.5f, 180f, FogStart, FogEnd, false)]
    [InlineData(0.5f, 180f, ClearAir, ClearAir, true)]
    // A kiosk 1.5 m across at 250 m: 43 % fog dims it as 440 m of clear air would.
    [InlineData(1.5f, 250f, FogStart, FogEnd, false)]
    [InlineData(1.5f, 250f, ClearAir, ClearAir, true)]
    // Thick fog near the eye (a low quality's, or the menu's) thins out even the near levels ...
    [InlineData(0.3f, 60f, 0f, 100f, false)]
    [InlineData(0.3f, 60f, ClearAir, ClearAir, true)]
    // ... but nearer than where the fog begins, everything is drawn.
    [InlineData(0.01f, 79f, 80f, 200f, true)]
    // A tower stays in almost to the end of the fog.
    [InlineData(40f, 410f, FogStart, FogEnd, true)]
    public void A_shape_is_drawn_while_it_shows_at_least_as_much_as_three_pixels_in_clear_air(float size, float distance, float fogStart, float fogEnd, bool drawn) =>
        Assert.Equal(drawn, DetailLevels.Shows(DetailLevels.At(DetailLevels.SeenDistance(distance, fogStart, fogEnd)), size));

    [Fact]
    public void Fog_never_brings_a_level_nearer_and_the_levels_only_coarsen_going_out()
    {
        int before = 0;
        for (float d = 0; d < 600; d += 0.5f)
        {
            int fogged = DetailLevels.At(DetailLevels.SeenDistance(d, FogStart, FogEnd));
            Assert.True(fogged >= DetailLevels.At(d), $"at {d} m the fog gave level {fogged}, clear air {DetailLevels.At(d)}");
            Assert.True(fogged >= before, $"at {d} m the level went back from {before} to {fogged}");
            before = fogged;
        }
    }

    [Theory]
    [InlineData(720, 60f, 1f)]
    [InlineData(1440, 60f, 2f)]
    [InlineData(360, 60f, 0.5f)]
    [InlineData(720, 120f, 0.3333f)]
    public void A_view_that_shows_things_bigger_pushes_the_levels_out(int rows, float fov, float scale) =>
        Assert.Equal(scale, DetailLevels.Scale(rows, fov), 3);

    [Theory]
    [InlineData(ShapeKind.Box)]
    [InlineData(ShapeKind.Plane)]
    [InlineData(ShapeKind.Sphere)]
    [InlineData(ShapeKind.Cylinder)]
    [InlineData(ShapeKind.Cone)]
    [InlineData(ShapeKind.Capsule)]
    public void Round_shapes_lose_triangles_further_away_and_flat_ones_stay_as_they_are(ShapeKind kind)
    {
        var counts = Enumerable.Range(0, DetailLevels.Count).Select(l => UnitShapes.Get(kind, l).TriangleCount).ToArray();
        if (!UnitShapes.IsRound(kind))
        {
            Assert.All(counts, c => Assert.Equal(counts[0], c));
            Assert.Same(UnitShapes.Get(kind, 0), UnitShapes.Get(kind, DetailLevels.Count - 1));
            return;
        }
        for (int l = 1; l < counts.Length; l++) Assert.True(counts[l] < counts[l - 1], $"{kind}: level {l} has {counts[l]} triangles, level {l - 1} {counts[l - 1]}");
    }

    private static (ChunkGrid Grid, CountingUploader Up, ChunkGrid.Chunk Chunk) Bake(params (ShapeKind Kind, Matrix4x4 World)[] shapes)
    {
        var up = new CountingUploader();
        var grid = new ChunkGrid(up);
        var stats = new RenderStats();
        grid.RemoveAll();
        foreach (var (kind, world) in shapes) grid.Add(kind, world, Rgba.White);
        grid.Commit(ref stats);
        return (grid, up, grid.Chunks.Single());
    }

    private static Matrix4x4 Box(float w, float h, float d, float x, float y, float z) =>
        Matrix4x4.CreateScale(w, h, d) * Matrix4x4.CreateTranslation(x, y, z);

    [Fact]
    public void Far_levels_leave_out_slivers_then_whole_small_shapes_and_keep_the_buildings()
    {
        var house = Box(8, 6, 8, 5, 3, 5);
        // A pole too thin to see from where the third level begins, but not from the second's.
        float poleWidth = 0.75f * DetailLevels.NarrowestTriangle(2);
        Assert.True(poleWidth / MathF.Sqrt(2) > DetailLevels.NarrowestTriangle(1));
        var pole = Box(poleWidth, 6, poleWidth, 12, 3, 12);
        // A bench big enough for the third level, too small for the fourth.
        float benchLength = (DetailLevels.Thinnest(2) + DetailLevels.Thinnest(3)) / 2;
        var bench = Box(benchLength, benchLength / 1.5f, benchLength / 2, 12, 0.3f, 3);
        var (_, _, chunk) = Bake((ShapeKind.Box, house), (ShapeKind.Box, pole), (ShapeKind.Box, bench));
        var levels = chunk.Levels;

        Assert.Equal(36, levels[0].TriangleCount);
        Assert.Equal(0, levels[0].ThinTriangles);
        // Near: the pole's sides are still wider than a pixel.
        Assert.Equal(36, levels[1].TriangleCount);
        // Further: the pole is slivers all round (its ends too); the bench stays.
        Assert.Equal(12, levels[2].ThinTriangles);
        Assert.Equal(24, levels[2].TriangleCount);
        // Furthest: the bench is smaller than a pixel and goes whole; the house stays whole.
        Assert.Equal(12, levels[3].TriangleCount);
        Assert.True(levels[3].ThinTriangles >= 12 + 12);
        Assert.Equal(levels[0].Groups[FaceGroups.Up].Max.Y, levels[3].Groups[FaceGroups.Up].Max.Y);
    }

    [Fact]
    public void Far_away_a_face_that_shows_only_a_rim_past_another_box_is_left_out()
    {
        // A tower with a band of glass round it, 6 cm proud of its walls.
        var tower = Box(12, 30, 12, 6, 15, 6);
        var band = Box(12.12f, 1.6f, 12.12f, 6, 11, 6);
        var (_, _, chunk) = Bake((ShapeKind.Box, tower), (ShapeKind.Box, band));
        var levels = chunk.Levels;
        // Near, the band's top and bottom rims are there to be seen; its faces inside the tower never are.
        int nearUp = levels[0].Groups[FaceGroups.Up].IndexCount / 3;
        Assert.Equal(2 + 2, nearUp);
        for (int l = 1; l < DetailLevels.Count; l++)
        {
            // From the first far level, all that shows of the band's top is a rim far under a pixel.
            Assert.Equal(2, levels[l].Groups[FaceGroups.Up].IndexCount / 3);
            Assert.Equal(levels[0].HiddenTriangles + 4, levels[l].HiddenTriangles);
            // The band's sides, the stripes themselves, stay.
            Assert.Equal(levels[0].Groups[FaceGroups.Right].IndexCount, levels[l].Groups[FaceGroups.Right].IndexCount);
        }
    }

    [Fact]
    public void A_level_that_leaves_nothing_out_is_the_level_before_it_uploaded_once_and_released_once()
    {
        var (grid, up, chunk) = Bake((ShapeKind.Box, Box(8, 6, 8, 5, 3, 5)), (ShapeKind.Box, Box(4, 10, 4, 12, 5, 12)));
        for (int l = 1; l < DetailLevels.Count; l++) Assert.Same(chunk.Levels[0], chunk.Levels[l]);
        // One mesh for the chunk, one for its square for far away.
        Assert.Equal(2, up.Uploaded.Count);

        var (roundGrid, roundUp, round) = Bake((ShapeKind.Box, Box(8, 6, 8, 5, 3, 5)), (ShapeKind.Cone, Box(2, 3, 2, 12, 1.5f, 12)));
        Assert.Equal(DetailLevels.Count, round.Levels.Distinct().Count());
        Assert.Equal(DetailLevels.Count + (DetailLevels.Count - ChunkGrid.FarLevel), roundUp.Uploaded.Count);

        // Emptied chunks are dropped with every mesh they uploaded, none twice.
        var stats = new RenderStats();
        foreach (var g in new[] { grid, roundGrid })
        {
            g.RemoveAll();
            g.Commit(ref stats);
            Assert.Equal(0, g.Count);
        }
        Assert.Equal(0, up.Live);
        Assert.Equal(0, roundUp.Live);
    }
}

public class FarSquareTests
{
    private static Matrix4x4 House(float x, float z) => Matrix4x4.CreateScale(6, 5, 6) * Matrix4x4.CreateTranslation(x, 2.5f, z);

    [Fact]
    public void Chunks_of_a_square_are_baked_together_for_far_away_again_when_one_changes_and_dropped_with_the_last()
    {
        var up = new CountingUploader();
        var grid = new ChunkGrid(up);
        var stats = new RenderStats();
        float side = ChunkGrid.CellSize * ChunkGrid.FarChunksAcross;
        void Frame(params Matrix4x4[] houses)
        {
            grid.RemoveAll();
            foreach (var h in houses) grid.Add(ShapeKind.Box, h, Rgba.White);
            grid.Commit(ref stats);
        }

        // Two houses in chunks of one square, a third in the next square.
        Frame(House(5, 5), House(5 + ChunkGrid.CellSize, 5), House(side + 5, 5));
        Assert.Equal(3, grid.Count);
        Assert.Equal(2, grid.FarChunks.Count());
        var first = grid.Chunks.Where(c => c.Min.X < side).ToList();
        Assert.Same(first[0].Far, first[1].Far);
        var square = first[0].Far!;
        Assert.Contains(square, grid.FarChunks);
        // Only the far levels, holding both houses; nothing nearer.
        Assert.Null(square.Levels[ChunkGrid.FarLevel - 1]);
        Assert.Equal(first.Sum(c => c.Levels[ChunkGrid.FarLevel].TriangleCount), square.Levels[ChunkGrid.FarLevel].TriangleCount);
        Assert.True(square.Max.X > 5 + ChunkGrid.CellSize);

        // One house moves: its square goes stale (baked again when it is next to be drawn whole),
        // the other square is left as it was.
        var before = square.Levels[ChunkGrid.FarLevel];
        var other = grid.FarChunks.Single(f => f != square);
        var otherBefore = other.Levels[ChunkGrid.FarLevel];
        Frame(House(5, 8), House(5 + ChunkGrid.CellSize, 5), House(side + 5, 5));
        Assert.True(square.Stale);
        Assert.False(other.Stale);
        Assert.Same(before, square.Levels[ChunkGrid.FarLevel]);
        grid.Refresh(square);
        Assert.False(square.Stale);
        Assert.NotSame(before, square.Levels[ChunkGrid.FarLevel]);
        Assert.Equal(8 + 3, square.Max.Z, 3); // the moved house's far side
        Assert.Same(otherBefore, other.Levels[ChunkGrid.FarLevel]);
        Assert.Throws<ArgumentException>(() => grid.Refresh(first[0]));

        // All gone: every chunk and square dropped with every mesh it uploaded.
        Frame();
        Assert.Equal(0, grid.Count);
        Assert.Empty(grid.FarChunks);
        Assert.Equal(0, up.Live);
    }
}

public class MovableDetailTests
{
    [Theory]
    // A hubcap, a civilian's head, a bench, a car: near they all show; each goes from the level
    // where it would be under three pixels across.
    [InlineData(0.3f, 50f, true)]
    [InlineData(0.3f, 100f, false)]
    [InlineData(0.5f, 100f, true)]
    [InlineData(0.7f, 250f, false)]
    [InlineData(1.2f, 250f, true)]
    [InlineData(1.2f, 450f, false)]
    [InlineData(4f, 450f, true)]
    public void A_copy_is_drawn_only_while_it_is_at_least_three_pixels_across(float size, float distance, bool shown)
    {
        // Turned and stretched as copies are, in raylib's column layout.
        var world = Matrix4x4.CreateScale(size, size / 2, size / 3) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(0, 0, distance);
        var columns = Matrix4x4.Transpose(world);
        Assert.Equal(size, DetailLevels.LargestSideOfCopy(columns), 4);
        Assert.Equal(shown, DetailLevels.Shows(DetailLevels.At(distance), DetailLevels.LargestSideOfCopy(columns)));
    }
}

public class DrawDistanceTests
{
    [Fact]
    public void A_static_shape_with_a_draw_distance_leaves_the_levels_that_begin_beyond_it_and_the_far_square()
    {
        var up = new CountingUploader();
        var grid = new ChunkGrid(up);
        var stats = new RenderStats();
        grid.RemoveAll();
        var road = Matrix4x4.CreateScale(12, 1, 12) * Matrix4x4.CreateTranslation(8, 0.03f, 8);
        var stripe = Matrix4x4.CreateScale(1, 1, 3.2f) * Matrix4x4.CreateTranslation(8, 0.07f, 8);
        grid.Add(ShapeKind.Plane, road, Rgba.Black);
        grid.Add(ShapeKind.Plane, stripe, Rgba.White, drawDistance: 150);
        grid.Commit(ref stats);
        var chunk = grid.Chunks.Single();

        // Both planes while a level begins nearer than 150 m; the road alone from then on.
        Assert.Equal(4, chunk.Levels[0].TriangleCount);
        Assert.Equal(4, chunk.Levels[1].TriangleCount);
        Assert.Equal(2, chunk.Levels[2].TriangleCount);
        Assert.Equal(2, chunk.Far!.Levels[ChunkGrid.FarLevel].TriangleCount);

        // The distance is part of what the chunk was baked from.
        int bakes = grid.TotalRebuilds;
        grid.RemoveAll();
        grid.Add(ShapeKind.Plane, road, Rgba.Black);
        grid.Add(ShapeKind.Plane, stripe, Rgba.White, drawDistance: 300);
        grid.Commit(ref stats);
        Assert.Equal(bakes + 1, grid.TotalRebuilds);
        Assert.Equal(4, grid.Chunks.Single().Levels[2].TriangleCount);
    }
}

public class DetailViewTests
{
    private static Engine.Rendering.Camera LevelCamera(float fogShare, float detailShare) => new()
    {
        FieldOfView = 60f,
        FogStart = 120f * fogShare,
        FogEnd = 420f * fogShare,
        DetailDistance = detailShare,
    };

    /// <summary>The first distance, in half metres, from which a shape <paramref name="size"/> metres across is no longer drawn.</summary>
    private static float GoneFrom(in DetailView view, float size)
    {
        for (float d = 0; d < 1000; d += 0.5f)
            if (!DetailLevels.Shows(view.LevelAt(d), size)) return d;
        return float.PositiveInfinity;
    }

    [Theory]
    // A window sill half a metre long goes where the third level begins: 200 m in clear air at
    // high quality; the fog brings that in to 168 m, and a lower quality's nearer fog and
    // coarser detail bring it further in, each its own distance.
    [InlineData(1f, 1f, false, 200f)]
    [InlineData(1f, 1f, true, 168f)]
    [InlineData(Game.Settings.PictureQuality.MediumFog, Game.Settings.PictureQuality.MediumDetail, false, 150f)]
    [InlineData(Game.Settings.PictureQuality.MediumFog, Game.Settings.PictureQuality.MediumDetail, true, 129.5f)]
    [InlineData(Game.Settings.PictureQuality.LowFog, Game.Settings.PictureQuality.LowDetail, false, 100f)]
    [InlineData(Game.Settings.PictureQuality.LowFog, Game.Settings.PictureQuality.LowDetail, true, 87.5f)]
    public void Each_picture_quality_leaves_a_small_shape_out_at_its_own_distance_the_fog_bringing_it_nearer(float fogShare, float detailShare, bool fogged, float gone)
    {
        var camera = LevelCamera(fogShare, detailShare);
        if (!fogged) (camera.FogStart, camera.FogEnd) = (5000f, 6000f);
        Assert.Equal(gone, GoneFrom(new DetailView(camera, 720), 0.5f));
    }

    [Fact]
    public void A_taller_window_pushes_the_levels_out_and_an_orthographic_view_keeps_one_level_whatever_the_fog()
    {
        // In clear air, twice the rows show it as big twice as far away.
        var camera = LevelCamera(1f, 1f);
        (camera.FogStart, camera.FogEnd) = (5000f, 6000f);
        Assert.Equal(400f, GoneFrom(new DetailView(camera, 1440), 0.5f));
        (camera.FogStart, camera.FogEnd) = (120f, 420f);

        camera.Orthographic = true;
        camera.OrthoSize = 100f;
        var view = new DetailView(camera, 720);
        Assert.All(new[] { 0f, 100f, 300f, 419f }, d => Assert.Equal(view.LevelAt(0), view.LevelAt(d)));
    }
}
