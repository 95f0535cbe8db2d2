using System.Numerics;
using Raylib_cs;
using Stompolis.Desktop.Rendering;
using Stompolis.Engine.Core;
using Stompolis.Engine.Rendering;
using Stompolis.Game.Layout;
using Stompolis.Game.Menus;
using Stompolis.Game.Scenes;

namespace Stompolis.Desktop.Tests;

/// <summary>Keeps each uploaded mesh's triangles, in world space, under the id it hands back.</summary>
internal sealed class TriangleUploader : IChunkUploader
{
    public readonly Dictionary<uint, List<(Vector3 A, Vector3 B, Vector3 C)>> Triangles = new();

    public Mesh Upload(Geometry geometry, MeshRange range)
    {
        var list = new List<(Vector3, Vector3, Vector3)>();
        for (int i = range.FirstIndex; i < range.FirstIndex + range.IndexCount; i += 3)
            list.Add((geometry.Positions[geometry.Indices[i]], geometry.Positions[geometry.Indices[i + 1]], geometry.Positions[geometry.Indices[i + 2]]));
        uint id = (uint)Triangles.Count + 1;
        Triangles[id] = list;
        return new Mesh(range.VertexCount, range.IndexCount / 3) { VaoId = id };
    }

    public void Release(Mesh mesh) => Triangles.Remove(mesh.VaoId);
}

public class CornerFogTests
{
    /// <summary>Barycentric points over a triangle: its corners, edges and inside, eight steps a side.</summary>
    private static IEnumerable<Vector3> Samples()
    {
        const int steps = 8;
        for (int i = 0; i <= steps; i++)
            for (int j = 0; j <= steps - i; j++)
                yield return new Vector3(i, j, steps - i - j) / steps;
        yield return new Vector3(1 / 3f);
    }

    /// <summary>The most the distance drawn straight between the corners exceeds the true distance from <paramref name="eye"/>.</summary>
    private static float WorstOvershoot(Vector3 eye, Vector3 a, Vector3 b, Vector3 c)
    {
        float da = Vector3.Distance(a, eye), db = Vector3.Distance(b, eye), dc = Vector3.Distance(c, eye);
        float worst = float.MinValue;
        foreach (var w in Samples())
        {
            float drawn = w.X * da + w.Y * db + w.Z * dc;
            float real = Vector3.Distance(w.X * a + w.Y * b + w.Z * c, eye);
            worst = MathF.Max(worst, drawn - real);
        }
        return worst;
    }

    /// <summary>The most the fog drawn from the corners' distances differs from the fog at the pixel, over the triangle.</summary>
    private static float WorstFogError(Vector3 eye, Vector3 a, Vector3 b, Vector3 c, float start, float end)
    {
        float Fog(float d) => Math.Clamp((d - start) / (end - start), 0, 1);
        float da = Vector3.Distance(a, eye), db = Vector3.Distance(b, eye), dc = Vector3.Distance(c, eye);
        float worst = 0;
        foreach (var w in Samples())
            worst = MathF.Max(worst, MathF.Abs(Fog(w.X * da + w.Y * db + w.Z * dc) - Fog(Vector3.Distance(w.X * a + w.Y * b + w.Z * c, eye))));
        return worst;
    }

    public static TheoryData<string, Vector3, Vector3, Vector3> Triangles() => new()
    {
        // Even-sided, straight ahead and square to the view: the tightest case of the bound.
        { "even-sided ahead", new Vector3(-10, -5.7735f, 40), new Vector3(10, -5.7735f, 40), new Vector3(0, 11.547f, 40) },
        { "long sliver passing close by", new Vector3(-60, 2, 5), new Vector3(60, 2, 5), new Vector3(0, 2.5f, 5) },
        { "ground under the eye", new Vector3(-20, -13, 10), new Vector3(20, -13, 10), new Vector3(0, -13, 50) },
        { "far tower's wall, slanted", new Vector3(90, 0, 150), new Vector3(100, 0, 160), new Vector3(95, 60, 155) },
    };

    [Theory]
    [MemberData(nameof(Triangles))]
    public void The_distance_drawn_between_corners_never_falls_below_the_true_one_nor_exceeds_it_by_more_than_the_bound(
        string name, Vector3 a, Vector3 b, Vector3 c)
    {
        var eye = Vector3.Zero;
        float longest = MathF.Sqrt(MathF.Max(Vector3.DistanceSquared(a, b), MathF.Max(Vector3.DistanceSquared(b, c), Vector3.DistanceSquared(c, a))));
        // The triangle's nearest point, found over a fine grid (a little further than the true nearest, so the bound is checked loosely by no more than that).
        float nearest = float.MaxValue;
        for (int i = 0; i <= 200; i++)
            for (int j = 0; j <= 200 - i; j++)
                nearest = MathF.Min(nearest, Vector3.Distance((i * a + j * b + (200 - i - j) * c) / 200, eye));
        float worst = WorstOvershoot(eye, a, b, c);
        float bound = CornerFog.Overshoot(longest, nearest);
        Assert.True(worst >= -1e-3f, $"{name}: drawn {worst} below the true distance");
        Assert.True(worst <= bound * 1.01f + 1e-3f, $"{name}: overshoot {worst} over the bound {bound}");
        if (name.StartsWith("even-sided")) Assert.True(worst > 0.9f * bound, $"the even-sided triangle comes within a tenth of the bound ({worst} of {bound})");
    }

    [Theory]
    [InlineData(20f, 60f, 30f, CornerFog.None)] // wholly before the fog's start at 70 m
    [InlineData(150f, 170f, 20f, CornerFog.AtCorners)] // a far house: 20² / 900 = 0.44 m against 1.9
    [InlineData(150f, 220f, 60f, CornerFog.AtPixels)] // a tall far wall: 4 m
    [InlineData(13f, 900f, 848f, CornerFog.AtPixels)] // one square of ground under the eye
    [InlineData(13f, 90f, 21.2f, CornerFog.AtCorners)] // ground in squares of 15 m: reaching past 70 m, no triangle is nearer than 48.8
    [InlineData(13f, 90f, 25f, CornerFog.AtPixels)] // sides of 25 m: reaching past 70 m, as near as 45 m: 625 / 270 = 2.3 m
    [InlineData(0f, 100f, 1f, CornerFog.AtCorners)] // the eye inside a chunk of small triangles: those past 70 m are 69 m off
    [InlineData(0f, 300f, 80f, CornerFog.AtPixels)] // the eye inside a chunk whose triangles reach from it past the fog
    [InlineData(70f, 69.9f, 0f, CornerFog.None)]
    public void A_chunk_takes_its_fog_at_its_corners_only_where_its_triangles_are_small_beside_their_distance(
        float nearest, float farthest, float longestEdge, int expected)
    {
        Assert.Equal(expected, CornerFog.For(nearest, farthest, longestEdge, 70, 260));
    }

    [Fact]
    public void A_chunk_level_knows_the_longest_side_of_its_triangles()
    {
        var grid = new ChunkGrid(new CountingUploader());
        var stats = new RenderStats();
        // A box 2 × 3 × 6: its longest triangle side is the diagonal of a 3 × 6 face. A smaller
        // box beside it changes nothing; a longer one becomes the longest, at every level.
        var boxes = new[]
        {
            Matrix4x4.CreateScale(2, 3, 6) * Matrix4x4.CreateTranslation(4, 1.5f, 4),
            Matrix4x4.CreateTranslation(8, 0.5f, 4),
            Matrix4x4.CreateScale(1, 10, 1) * Matrix4x4.CreateTranslation(10, 5, 4),
        };
        float[] longest = [MathF.Sqrt(45), MathF.Sqrt(45), MathF.Sqrt(101)];
        for (int n = 1; n <= boxes.Length; n++)
        {
            grid.RemoveAll();
            foreach (var box in boxes.Take(n)) grid.Add(ShapeKind.Box, box, new Rgba(200, 200, 200));
            grid.Commit(ref stats);
            var chunk = Assert.Single(grid.Chunks);
            for (int l = 0; l < DetailLevels.Count; l++) Assert.Equal(longest[n - 1], chunk.Levels[l].LongestEdge, 3);
        }
    }

    /// <summary>
    /// The menu's stage, from its main view and from each dinosaur's: wherever a chunk is drawn
    /// with the fog at its corners, at any of its levels, the fog of every point of every triangle
    /// stays within the allowed share of the fog it would have at its pixel.
    /// </summary>
    [Fact]
    public void On_the_menu_stage_every_chunk_drawn_with_the_fog_at_its_corners_keeps_its_fog_within_a_hundredth()
    {
        var host = new HeadlessHost(GameScenes.Catalog());
        var scene = host.LoadSceneNow(SceneIndex.MainMenu);
        host.RunSeconds(MainMenuController.PreSplashSeconds + 1);
        var uploader = new TriangleUploader();
        var gather = new SceneGather(new ChunkGrid(uploader));
        var stats = new RenderStats();
        gather.Gather(scene, ref stats);
        Assert.Equal(0, stats.ChunksWaiting);
        var camera = scene.MainCamera!.GetComponent<Camera>()!;
        float start = camera.FogStart, end = camera.FogEnd;
        var eyes = new List<Vector3> { camera.Transform.Position };
        for (int n = 1; n <= 5; n++) eyes.Add(scene.AllObjects.Single(o => o.Name == "DinoView" + n).Transform.Position + CameraController.ViewOffset);

        int checkedChunks = 0;
        foreach (var eye in eyes)
            foreach (var chunk in gather.Chunks.Chunks.Concat(gather.Chunks.FarChunks))
            {
                float nearest = Vector3.Distance(Vector3.Clamp(eye, chunk.Min, chunk.Max), eye);
                float farthest = Vector3.Max(Vector3.Abs(eye - chunk.Min), Vector3.Abs(eye - chunk.Max)).Length();
                foreach (var level in chunk.Levels.Where(l => l != null).Distinct())
                {
                    if (CornerFog.For(nearest, farthest, level.LongestEdge, start, end) != CornerFog.AtCorners) continue;
                    checkedChunks++;
                    foreach (var mesh in level.Meshes)
                        foreach (var (a, b, c) in uploader.Triangles[mesh.VaoId])
                        {
                            float worst = WorstFogError(eye, a, b, c, start, end);
                            Assert.True(worst <= CornerFog.Error + 1e-4f, $"fog off by {worst:0.0000} on a triangle of a chunk {nearest:0} m away, its longest side {level.LongestEdge:0.0} m");
                        }
                }
            }
        Assert.True(checkedChunks > 0);
    }
}
