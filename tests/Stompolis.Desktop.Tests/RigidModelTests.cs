using System.Numerics;
using Stompolis.Desktop.Rendering;
using Stompolis.Engine.Core;
using Stompolis.Engine.Rendering;
using Stompolis.Game.Layout;
using Stompolis.Game.Menus;
using Stompolis.Game.Scenes;

namespace Stompolis.Desktop.Tests;

public class RigidModelTests
{
    private static ModelPart Part(ShapeKind kind, Vector3 at, float size, Rgba color) =>
        new(kind, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(at), color, false, 0);

    /// <summary>Each triangle as its three corners (rounded to a tenth of a millimetre) and its colour, in a canonical order.</summary>
    private static List<string> Triangles(Geometry g)
    {
        var list = new List<string>();
        for (int t = 0; t < g.TriangleCount; t++)
        {
            var corners = Enumerable.Range(0, 3).Select(k => g.Positions[g.Indices[3 * t + k]])
                .Select(p => $"{MathF.Round(p.X, 4)},{MathF.Round(p.Y, 4)},{MathF.Round(p.Z, 4)}").Order();
            var colours = Enumerable.Range(0, 3).Select(k => g.Colors[g.Indices[3 * t + k]]).Distinct().ToList();
            Assert.Single(colours); // a triangle takes its part's colour at every corner
            list.Add(string.Join(" ", corners) + " " + colours[0]);
        }
        return list.Order().ToList();
    }

    /// <summary>The part alone, as it would be merged with nothing else.</summary>
    private static Geometry Alone(ModelPart p, int level)
    {
        var g = new Geometry();
        g.Append(UnitShapes.Get(p.Kind, level), p.Local, p.Color, p.Unlit);
        return g;
    }

    [Fact]
    public void A_merged_model_has_every_part_where_it_stands_in_its_own_colour()
    {
        var parts = new[]
        {
            Part(ShapeKind.Box, new Vector3(-2, 0, 0), 1, new Rgba(200, 10, 10)),
            Part(ShapeKind.Sphere, new Vector3(2, 1, 0), 1.5f, new Rgba(10, 200, 10)),
            new ModelPart(ShapeKind.Cone, Matrix4x4.CreateScale(0.5f, 2, 0.5f) * Matrix4x4.CreateRotationZ(0.7f) * Matrix4x4.CreateTranslation(0, 3, 1),
                new Rgba(10, 10, 200), false, 0),
        };
        var merged = ModelBake.Build(parts, 0, 1, out int hidden);
        Assert.Equal(0, hidden);
        var expected = parts.SelectMany(p => Triangles(Alone(p, 0))).Order().ToList();
        Assert.Equal(expected, Triangles(merged));
    }

    public static TheoryData<float, bool, int> BoxesInABox => new()
    {
        { 0f, false, 12 },   // wholly inside: none of it shows
        { 0.8f, false, 2 },  // poking out: only the face left deep inside goes
        { 1.5f, false, 0 },  // resting against the big box's side: its face there is not inside
        { 3f, false, 0 },    // apart
        // The same, both turned, so that their faces no longer line up with the axes.
        { 0f, true, 12 },
        { 0.8f, true, 2 },
        { 1.5f, true, 0 },
    };

    [Theory]
    [MemberData(nameof(BoxesInABox))]
    public void Triangles_inside_another_part_are_left_out_and_no_others(float offset, bool turned, int expectedHidden)
    {
        var turn = turned ? Matrix4x4.CreateRotationY(0.5f) * Matrix4x4.CreateRotationX(0.3f) : Matrix4x4.Identity;
        var big = new ModelPart(ShapeKind.Box, Matrix4x4.CreateScale(2) * turn, new Rgba(100, 100, 100), false, 0);
        var small = new ModelPart(ShapeKind.Box, Matrix4x4.CreateTranslation(offset, 0, 0) * turn, new Rgba(250, 250, 0), false, 0);
        var merged = ModelBake.Build([big, small], 0, 1, out int hidden);
        Assert.Equal(expectedHidden, hidden);
        Assert.Equal(24 - expectedHidden, merged.TriangleCount);
        // The big box is never cut: none of its triangles lies inside the small one.
        Assert.Equal(Triangles(Alone(big, 0)), Triangles(merged).Where(t => t.EndsWith(big.Color.ToString())).ToList());
    }

    [Fact]
    public void A_part_poking_out_of_a_round_part_keeps_what_shows_against_the_round_part_as_drawn()
    {
        // A thin box through a coarse ball: its ends stick out, its middle is inside. Corners
        // inside the true ball but outside the ball as drawn (between its flat faces) must stay.
        var ball = Part(ShapeKind.Sphere, Vector3.Zero, 1, new Rgba(0, 120, 0));
        var rod = new ModelPart(ShapeKind.Box, Matrix4x4.CreateScale(1.5f, 0.1f, 0.1f), new Rgba(90, 60, 30), false, 0);
        const float distance = 60; // the ball at its coarsest, nothing left out as too thin
        int ballLevel = ModelBake.LevelOf(ShapeKind.Sphere, distance, 1, 0);
        Assert.Equal(DetailLevels.Count - 1, ballLevel);
        var merged = ModelBake.Build([ball, rod], distance, 1, out int hidden);
        // The rod's ends are outside and its long faces reach out of the ball: nothing of it is
        // wholly inside, and nothing of the ball is inside the thin rod.
        Assert.Equal(0, hidden);
        Assert.Equal(Alone(ball, ballLevel).TriangleCount + 12, merged.TriangleCount);

        // A short rod wholly inside the ball as drawn goes whole.
        var stub = new ModelPart(ShapeKind.Box, Matrix4x4.CreateScale(0.3f, 0.1f, 0.1f), new Rgba(90, 60, 30), false, 0);
        ModelBake.Build([ball, stub], distance, 1, out hidden);
        Assert.Equal(12, hidden);
        // A rod whose ends reach between the ball's flat faces and its true surface shows them:
        // at the coarsest level the ball's faces come within 0.31 m of its middle on the diagonal,
        // while its true radius is 0.5 m.
        var diagonal = new ModelPart(ShapeKind.Box, Matrix4x4.CreateScale(0.85f, 0.025f, 0.025f) * Matrix4x4.CreateRotationY(MathF.PI / 4),
            new Rgba(90, 60, 30), false, 0);
        ModelBake.Build([ball, diagonal], distance, 1, out hidden);
        Assert.True(hidden < 12, "corners outside the ball as drawn are not inside it");
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(9.9f, 0)]
    [InlineData(10f, 1)]
    [InlineData(14.2f, 2)]
    [InlineData(60f, 6)]
    [InlineData(100_000f, ModelBake.Bands - 1)]
    public void A_model_takes_the_band_of_its_nearest_point(float distance, int band) => Assert.Equal(band, ModelBake.BandAt(distance));

    public static TheoryData<ShapeKind, float> PartSizes => new()
    {
        { ShapeKind.Sphere, 0.05f }, { ShapeKind.Sphere, 0.5f }, { ShapeKind.Sphere, 3f }, { ShapeKind.Sphere, 12f },
        { ShapeKind.Cone, 0.1f }, { ShapeKind.Cylinder, 2f }, { ShapeKind.Capsule, 6f }, { ShapeKind.Box, 0.2f }, { ShapeKind.Box, 5f },
    };

    [Theory]
    [MemberData(nameof(PartSizes))]
    public void A_merged_part_is_never_coarser_than_the_same_shape_drawn_alone_and_as_fine_at_the_start_of_its_band(ShapeKind kind, float size)
    {
        for (float d = 0; d < 1500; d = d * 1.07f + 0.5f)
        {
            float start = ModelBake.BandStart(ModelBake.BandAt(d));
            Assert.True(start <= d);
            int merged = ModelBake.LevelOf(kind, start, size, 0);
            // As the renderer draws a copy alone at that distance.
            bool shown = DetailLevels.Shows(DetailLevels.At(d), size);
            int alone = UnitShapes.IsRound(kind) ? DetailLevels.RoundLevel(d, size) : 0;
            if (shown) Assert.True(merged >= 0 && merged <= alone, $"{kind} {size} m at {d} m: merged at level {merged}, alone at {alone}");
            bool shownAtStart = DetailLevels.Shows(DetailLevels.At(start), size);
            int aloneAtStart = UnitShapes.IsRound(kind) ? DetailLevels.RoundLevel(start, size) : 0;
            Assert.Equal(shownAtStart ? aloneAtStart : -1, merged);
        }
    }

    private static (HeadlessHost Host, SceneObject Root, Shape[] Shapes) Dino()
    {
        SceneObject? root = null;
        var shapes = new List<Shape>();
        var host = new HeadlessHost();
        host.NewScene("T", s =>
        {
            root = s.Create("Model");
            root.Transform.LocalPosition = new Vector3(10, 0, 5);
            root.Transform.LocalScale = new Vector3(0.5f);
            root.AddComponent<RigidModel>();
            var body = s.Create("Body", root);
            body.Transform.LocalPosition = new Vector3(0, 2, 0);
            var head = s.Create("Head", body);
            head.Transform.LocalPosition = new Vector3(0, 1, 1);
            foreach (var (o, kind, color) in new[] { (body, ShapeKind.Sphere, new Rgba(0, 150, 0)), (head, ShapeKind.Box, new Rgba(0, 90, 0)) })
            {
                var shape = o.AddComponent<Shape>();
                shape.Kind = kind;
                shape.Color = color;
                shapes.Add(shape);
            }
        });
        return (host, root!, shapes.ToArray());
    }

    private static void AssertPartsWhereTheShapesAre(BakedModel model, Shape[] shapes)
    {
        Assert.Equal(shapes.Length, model.PartCount);
        foreach (var shape in shapes)
        {
            var world = shape.WorldMatrix;
            Assert.Contains(Enumerable.Range(0, model.PartCount).Select(model.PartAt), p =>
                p.Color == shape.Color && p.Kind == shape.Kind && Near(p.Local * model.World, world));
        }
    }

    private static bool Near(Matrix4x4 a, Matrix4x4 b)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                if (MathF.Abs(a[r, c] - b[r, c]) > 1e-4f) return false;
        return true;
    }

    [Fact]
    public void A_rigid_model_is_merged_and_only_merged_again_when_a_part_changes_not_when_it_turns()
    {
        var (host, root, shapes) = Dino();
        var gather = new SceneGather(new ChunkGrid(new CountingUploader()));
        var stats = new RenderStats();
        var up = new CountingUploader();
        gather.Gather(host.Scene!, ref stats);
        var model = Assert.Single(gather.Models);
        Assert.All(gather.Batches, b => Assert.Equal(0, b.Count)); // no part is drawn as a copy as well
        AssertPartsWhereTheShapesAre(model, shapes);
        var band = model.BandOf(0, up);
        Assert.Equal(1, model.Bakes);

        // The whole model turns and moves: the same merged mesh, moved.
        root.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.8f);
        root.Transform.LocalPosition = new Vector3(-4, 1, 7);
        gather.Gather(host.Scene!, ref stats);
        Assert.Same(band, model.BandOf(0, up));
        Assert.Equal(1, model.Bakes);
        AssertPartsWhereTheShapesAre(model, shapes);
        var (min, max) = model.WorldBounds();
        foreach (var s in shapes)
        {
            var at = s.Transform.Position;
            Assert.True(Vector3.Min(at, min) == min && Vector3.Max(at, max) == max, "the model's box holds its parts");
        }

        // A part that moves on its own, and one recoloured: merged again, with the new place and colour.
        shapes[1].Transform.LocalPosition = new Vector3(0, 1.5f, 1);
        shapes[0].Color = new Rgba(200, 0, 0);
        gather.Gather(host.Scene!, ref stats);
        AssertPartsWhereTheShapesAre(model, shapes);
        Assert.NotSame(band, model.BandOf(0, up));
        Assert.Equal(2, model.Bakes);
        Assert.Equal(1, up.Live); // the mesh before was let go
    }

    [Fact]
    public void Parts_that_cannot_be_merged_are_drawn_as_they_would_be_without_the_model()
    {
        var (host, root, shapes) = Dino();
        var scene = host.Scene!;
        var glass = scene.Create("Glass", root).AddComponent<Shape>();
        glass.Color = new Rgba(200, 200, 255, 120);
        var plinth = scene.Create("Plinth", root).AddComponent<Shape>();
        plinth.IsStatic = true;
        var gather = new SceneGather(new ChunkGrid(new CountingUploader()));
        var stats = new RenderStats();
        gather.Gather(scene, ref stats);
        // See-through parts are drawn over the rest, static ones baked with the city.
        AssertPartsWhereTheShapesAre(Assert.Single(gather.Models), shapes);
        Assert.Equal(1, gather.Batches.Sum(b => b.Count));
        Assert.Equal(1, gather.Chunks.Chunks.Sum(c => c.ShapeCount));

        // Switched off, the model's parts become copies; switched on again, they are merged again.
        var rigid = root.GetComponent<RigidModel>()!;
        rigid.Enabled = false;
        gather.Gather(scene, ref stats);
        Assert.Empty(gather.Models);
        Assert.Single(gather.DroppedModels);
        Assert.Equal(3, gather.Batches.Sum(b => b.Count));
        rigid.Enabled = true;
        gather.Gather(scene, ref stats);
        AssertPartsWhereTheShapesAre(Assert.Single(gather.Models), shapes);
        Assert.Equal(1, gather.Batches.Sum(b => b.Count));

        // Squashed one way only, the light could not be turned into the model's space: copies again.
        root.Transform.LocalScale = new Vector3(1, 0.5f, 1);
        gather.Gather(scene, ref stats);
        Assert.Empty(gather.Models);
        Assert.Equal(3, gather.Batches.Sum(b => b.Count));
        root.Transform.LocalScale = new Vector3(2);
        gather.Gather(scene, ref stats);
        AssertPartsWhereTheShapesAre(Assert.Single(gather.Models), shapes);

        // A part destroyed leaves the model.
        shapes[1].SceneObject.Destroy();
        host.RunFrame(host.FrameTime);
        gather.Gather(scene, ref stats);
        AssertPartsWhereTheShapesAre(Assert.Single(gather.Models), [shapes[0]]);
    }

    [Fact]
    public void The_menu_stage_draws_each_of_its_five_dinosaurs_as_one_merged_model()
    {
        var host = new HeadlessHost(GameScenes.Catalog());
        var scene = host.LoadSceneNow(SceneIndex.MainMenu);
        host.RunSeconds(MainMenuController.PreSplashSeconds + 1);
        var gather = new SceneGather(new ChunkGrid(new CountingUploader()));
        var stats = new RenderStats();
        gather.Gather(scene, ref stats);
        Assert.Equal(5, gather.Models.Count);
        var up = new CountingUploader();
        for (int n = 1; n <= 5; n++)
        {
            var dino = scene.AllObjects.Single(o => o.Name == "ShowcaseDino" + n);
            var model = Assert.Single(gather.Models, m => m.Source.SceneObject == dino);
            AssertPartsWhereTheShapesAre(model, dino.GetComponentsInChildren<Shape>().ToArray());
            var band = model.BandOf(ModelBake.BandAt(60), up);
            Assert.True(band.Triangles > 0 && band.Hidden > 0);
        }
        var dinos = gather.Models.Select(m => m.Root).ToHashSet();
        bool UnderADino(Shape s)
        {
            for (var t = s.Transform; t != null; t = t.Parent)
                if (dinos.Contains(t)) return true;
            return false;
        }
        Assert.DoesNotContain(gather.Batches.SelectMany(b => b.Owners.Take(b.Count)), o => UnderADino(o!.Shape!));
        // A frame of turning dinosaurs merges nothing again.
        var bakes = gather.Models.Sum(m => m.Bakes);
        host.RunSeconds(0.5f);
        gather.Gather(scene, ref stats);
        foreach (var model in gather.Models) model.BandOf(ModelBake.BandAt(60), up);
        Assert.Equal(bakes, gather.Models.Sum(m => m.Bakes));
    }
}
