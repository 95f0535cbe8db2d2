/*
 * Checks how a scene's shapes are sorted for drawing: opaque static ones into the chunks of a
 * grid, the rest into batches of copies that share kind, colour and unlit flag. Most tests build a
 * small scene through Fixture, call Gather, change something and call Gather again, then read the
 * batches, the chunks and the counts in RenderStats. One SceneGather is kept through a test
 * because what it remembers from the gather before is the thing tested: unchanged shapes must cost
 * nothing and changed ones must arrive. The uploader given to the grid records each mesh, which
 * shows what was baked. The last tests cover the camera, the sun's light in baked colours and the
 * matrix shortcuts.
 */
using System.Numerics;
using Stompolis.Desktop.Rendering;
using Stompolis.Engine.Core;
using Stompolis.Engine.Rendering;

namespace Stompolis.Desktop.Tests;

public class SceneGatherTests
{
    /// <summary>
    /// The position is local, so under a parent it is relative to that parent. Shapes are movable
    /// boxes unless told otherwise, which puts them among the copies rather than in the chunks.
    /// </summary>
    private static Shape Add(Scene s, string name, Vector3 at, Rgba color, bool isStatic = false, SceneObject? parent = null,
        ShapeKind kind = ShapeKind.Box)
    {
        var o = s.Create(name, parent);
        o.Transform.LocalPosition = at;
        var shape = o.AddComponent<Shape>();
        shape.Kind = kind;
        shape.Color = color;
        shape.IsStatic = isStatic;
        return shape;
    }

    /// <summary>
    /// Nothing is gathered yet, so a test's first Gather meets the whole scene as new. The uploader
    /// handed back is the one the grid uses, and its lists grow as chunks are baked.
    /// </summary>
    private static (HeadlessHost Host, SceneGather Gather, CountingUploader Up) Fixture(Action<Scene> build)
    {
        var host = new HeadlessHost();
        host.NewScene("T", build);
        var up = new CountingUploader();
        return (host, new SceneGather(new ChunkGrid(up)), up);
    }

    /// <summary>
    /// Adds the copies to the shapes held by chunks, so a shape that is lost, or is in both places
    /// at once, changes the sum.
    /// </summary>
    private static int Drawn(SceneGather g) => g.Batches.Sum(b => b.Count) + g.Chunks.Chunks.Sum(c => c.ShapeCount);

    [Fact]
    public void Switched_off_objects_their_children_and_switched_off_shapes_are_not_drawn()
    {
        Shape? hiddenShape = null;
        SceneObject? parent = null, lone = null;
        var (host, gather, _) = Fixture(s =>
        {
            parent = s.Create("Parent");
            Add(s, "Child", Vector3.Zero, Rgba.Red, parent: parent);
            Add(s, "Static child", new Vector3(2, 0, 0), Rgba.White, isStatic: true, parent: parent);
            lone = Add(s, "Lone", Vector3.One, Rgba.Red).SceneObject;
            hiddenShape = Add(s, "Hidden", Vector3.One, Rgba.Red);
        });
        var stats = new RenderStats();
        gather.Gather(host.Scene!, ref stats);
        // Child, Static child, Lone and Hidden; the parent object has no shape of its own. After
        // the switches below, Lone alone is left.
        Assert.Equal(4, Drawn(gather));

        hiddenShape!.Enabled = false;
        parent!.SetActive(false);
        gather.Gather(host.Scene!, ref stats);
        Assert.Equal(1, Drawn(gather));
        Assert.Equal(0, gather.Chunks.Count); // the static child's chunk emptied

        lone!.Destroy();
        host.RunFrame(host.FrameTime);
        gather.Gather(host.Scene!, ref stats);
        Assert.Equal(0, Drawn(gather));
    }

    /// <summary>
    /// Flattens the shapes of all chunks into one list, so a test can look for a shape without
    /// knowing which chunk holds it.
    /// </summary>
    private static List<(ShapeKind Kind, Matrix4x4 World, Rgba Color, bool Unlit, float DrawDistance, ShapeBands Bands)> Baked(SceneGather g) =>
        g.Chunks.Chunks.SelectMany(c => c.Shapes).ToList();

    [Fact]
    public void A_moved_a_switched_off_and_a_recoloured_shape_reach_the_next_frames_chunks_and_untouched_chunks_are_not_gathered_again()
    {
        SceneObject? block = null, yard = null;
        Shape? lamp = null, kiosk = null, shed = null;
        var (host, gather, up) = Fixture(s =>
        {
            block = s.Create("Block");
            Add(s, "House", new Vector3(1, 0, 1), Rgba.White, isStatic: true, parent: block);
            lamp = Add(s, "Lamp", new Vector3(40, 0, 1), Rgba.White, isStatic: true);
            kiosk = Add(s, "Kiosk", new Vector3(80, 0, 1), Rgba.White, isStatic: true);
            Add(s, "Tower", new Vector3(120, 0, 1), Rgba.White, isStatic: true);
            yard = s.Create("Yard");
            yard.Transform.LocalPosition = new Vector3(0, 0, 200);
            shed = Add(s, "Shed", new Vector3(160, 0, 1), Rgba.White, isStatic: true);
        });
        var scene = host.Scene!;
        var stats = new RenderStats();
        gather.Gather(scene, ref stats);
        // House, Lamp, Kiosk, Tower and Shed stand about 40 m apart, so each has a chunk to itself
        // and the chunk counts below can be read as shape counts. Block and Yard carry no shape.
        Assert.Equal(5, stats.GatheredShapes);
        Assert.Equal(5, stats.ChunkRebuilds);

        // A frame in which nothing changed looks at nothing.
        host.RunFrame(host.FrameTime);
        // Cleared before a gather whose work is counted, so that the numbers belong to that gather
        // alone.
        stats = default;
        gather.Gather(scene, ref stats);
        Assert.Equal((0, 0, 0), (stats.GatheredShapes, stats.GatheredChunks, stats.ChunkRebuilds));
        Assert.Equal(5, stats.StaticShapes);

        int uploads = up.Uploaded.Count;
        block!.Transform.LocalPosition = new Vector3(0, 3, 0); // the house moves with its parent
        lamp!.SceneObject.SetActive(false);
        kiosk!.Color = Rgba.Red;
        stats = default;
        gather.Gather(scene, ref stats);
        // The house through its moved parent, the switched off lamp and the recoloured kiosk:
        // three different kinds of change, each of which must be noticed.
        Assert.Equal(3, stats.GatheredShapes);
        Assert.Equal(3, stats.GatheredChunks); // the tower's and the shed's chunks are not looked at
        Assert.Equal(2, stats.ChunkRebuilds); // the lamp's chunk emptied: dropped, not baked
        var baked = Baked(gather);
        Assert.Equal(4, baked.Count);
        // Matrices here are for row vectors, so M41, M42 and M43 hold the world position. The
        // house keeps its x of 1 and takes its parent's y of 3.
        Assert.Contains(baked, b => b.World.M41 == 1 && b.World.M42 == 3);
        Assert.Contains(baked, b => b.World.M41 == 80 && b.Color == Rgba.Red);
        Assert.DoesNotContain(baked, b => b.World.M41 == 40);
        Assert.True(up.Uploaded.Count > uploads);

        // Under another parent, the shed goes where its new parent goes.
        shed!.SceneObject.SetParent(yard, keepWorldPose: false);
        // This gather takes in the new parent by itself, so that the next one counts the yard's
        // move alone. The shed keeps its local z of 1, standing at 201 under the yard at 200 and
        // at 301 once the yard is at 300.
        gather.Gather(scene, ref stats);
        yard!.Transform.LocalPosition = new Vector3(0, 0, 300);
        stats = default;
        gather.Gather(scene, ref stats);
        Assert.Equal(1, stats.GatheredShapes);
        Assert.Contains(Baked(gather), b => b.World.M41 == 160 && b.World.M43 == 301);

        // Switched back on, the lamp is baked again; a shape that starts to move leaves the chunks for the copies.
        lamp.SceneObject.SetActive(true);
        kiosk.IsStatic = false;
        gather.Gather(scene, ref stats);
        Assert.Contains(Baked(gather), b => b.World.M41 == 40);
        Assert.DoesNotContain(Baked(gather), b => b.World.M41 == 80);
        // Single also states that the kiosk is the one movable shape in the scene; batches may
        // stay in the list with a count of zero, hence the filter.
        var copy = gather.Batches.Single(b => b.Count > 0);
        Assert.Equal(Rgba.Red, copy.Color);
        Assert.Equal(80, copy.Matrices[0].M14); // transposed for raylib

        // A copy of a template keeps its look.
        var template = new SceneObject("Bench");
        var look = template.AddComponent<Shape>();
        look.Color = new Rgba(1, 2, 3);
        look.IsStatic = true;
        // The template was built outside the scene, so the gather can find the bench only through
        // the copy made here, which must carry both the colour and the static flag.
        scene.Instantiate(template, new Vector3(8, 0, 8), Quaternion.Identity);
        gather.Gather(scene, ref stats);
        Assert.Contains(Baked(gather), b => b.World.M41 == 8 && b.Color == new Rgba(1, 2, 3));
    }

    [Fact]
    public void A_tower_s_bands_reach_the_next_frames_chunks_when_they_change_and_when_it_moves_and_a_moving_one_keeps_its_colour()
    {
        Shape? tower = null;
        var glass = new Rgba(93, 173, 226);
        var (host, gather, up) = Fixture(s =>
        {
            tower = Add(s, "Tower", new Vector3(8, 10, 8), Rgba.White, isStatic: true);
            tower.Size = new Vector3(10, 20, 10);
            tower.Bands = ShapeBands.Every(glass, 4, 3, 1.6f, 18);
            Add(s, "House", new Vector3(40, 0, 8), Rgba.White, isStatic: true);
        });
        var scene = host.Scene!;
        var stats = new RenderStats();
        gather.Gather(scene, ref stats);
        // Looks the chunk up anew at each call, because the tower changes chunk when it moves and
        // a kept reference would go on showing the old one.
        ChunkGrid.ChunkLevel Level() => gather.Chunks.Chunks.Single(c => c.Shapes.Any(x => x.Bands.Any)).Levels[0];
        // A box has four upright sides of two triangles each, which makes 8; its top and bottom
        // are not banded.
        Assert.Equal(8, Level().BandTriangles);
        Assert.Equal(glass, Baked(gather).Single(b => b.Bands.Any).Bands.Color);

        // Other bands: the tower's chunk only is baked again, with them.
        var dark = new Rgba(46, 111, 158);
        // Only the colour differs from the bands before, so this fails if a change of bands is
        // noticed by their spacing alone.
        tower!.Bands = tower.Bands with { Color = dark };
        stats = default;
        gather.Gather(scene, ref stats);
        Assert.Equal((1, 1), (stats.GatheredChunks, stats.ChunkRebuilds));
        Assert.Equal(dark, Baked(gather).Single(b => b.Bands.Any).Bands.Color);
        // The last upload is the tower's chunk, baked just now. Colours are uploaded as fractions,
        // so the red of 46 is looked for as 46 / 255, about 0.18.
        Assert.Contains(up.Bands[^1]!, p => p.Look.X == dark.R / 255f);

        // Moved, the bands go with it.
        tower.Transform.LocalPosition = new Vector3(24, 10, 8);
        stats = default;
        gather.Gather(scene, ref stats);
        Assert.Equal(24, Baked(gather).Single(b => b.Bands.Any).World.M41);
        Assert.Equal(8, Level().BandTriangles);

        // Without bands its sides are ordinary faces again.
        tower.Bands = ShapeBands.None;
        gather.Gather(scene, ref stats);
        Assert.All(gather.Chunks.Chunks, c => Assert.Equal(0, c.Levels[0].BandTriangles));

        // A tower that starts to move is drawn as a copy in its own colour.
        tower.Bands = ShapeBands.Every(glass, 4, 3, 1.6f, 18);
        tower.IsStatic = false;
        gather.Gather(scene, ref stats);
        Assert.DoesNotContain(Baked(gather), b => b.Bands.Any);
        // The copy is plain white, the tower's own colour, although its bands are still set: bands
        // show in baked chunks, not on copies.
        Assert.Equal(Rgba.White, gather.Batches.Single(b => b.Count > 0).Color);
    }

    [Fact]
    public void Another_scene_drops_the_chunks_of_the_one_before_at_once_even_where_its_own_wait_to_be_baked()
    {
        var up = new CountingUploader();
        // With no time to spend, a gather bakes a single chunk and leaves the rest waiting. That
        // makes the state between two scenes, which would otherwise pass within one gather, last
        // long enough to be checked.
        var gather = new SceneGather(new ChunkGrid(up)) { BakeBudgetMs = 0 };
        var first = new HeadlessHost();
        first.NewScene("Menu", s =>
        {
            for (int i = 0; i < 3; i++) Add(s, $"Stage {i}", new Vector3(1 + 20 * i, 0, 1), Rgba.White, isStatic: true);
        });
        var stats = new RenderStats();
        // A budget of nothing still bakes a chunk a frame.
        for (int i = 0; i < 3; i++)
        {
            stats = default;
            gather.Gather(first.Scene!, ref stats);
            Assert.Equal(1, stats.ChunkRebuilds);
        }

        var second = new HeadlessHost();
        second.NewScene("Level", s =>
        {
            // The first three houses stand exactly where the menu's stage pieces stood and so fall
            // in the same places of the grid. A mesh left over from the menu would show up there
            // as a chunk whose baked hash is not the hash of its contents.
            for (int i = 0; i < 5; i++) Add(s, $"House {i}", new Vector3(1 + 20 * i, 0, 1), Rgba.Red, isStatic: true);
        });
        stats = default;
        gather.Gather(second.Scene!, ref stats);
        // The stage's chunk is gone; of the level's chunks only those baked so far are drawable,
        // none with what the menu had.
        Assert.All(gather.Chunks.Chunks.Where(c => c.Levels[0] != null), c => Assert.Equal(c.Hash, c.BakedHash));
        Assert.True(stats.ChunksWaiting > 0);
        Assert.False(gather.IsSettled); // nothing of the level's city is drawn yet
        // One chunk is baked per gather, so the five houses need fewer than ten rounds; the cap
        // keeps a city that never settles from looping for ever.
        for (int i = 0; i < 10 && stats.ChunksWaiting > 0; i++)
        {
            stats = default;
            gather.Gather(second.Scene!, ref stats);
        }
        Assert.Equal(0, stats.ChunksWaiting);
        Assert.True(gather.IsSettled);
        Assert.Equal(5, gather.Chunks.Chunks.Count(c => c.Levels[0] != null));
    }

    /// <summary>
    /// The window bakes the next scene's city while it wakes, one object at a time here: a
    /// gather that first read it with hardly anything awake has every shape once the last one
    /// woke, and after the switch it goes on from there instead of reading the scene whole again.
    /// </summary>
    [Fact]
    public void A_scene_gathered_while_it_wakes_has_every_shape_once_awake_and_is_not_read_again_when_it_comes()
    {
        var catalog = new SceneCatalog()
            .Add(0, "Menu", s => Add(s, "Stage", Vector3.Zero, Rgba.White, isStatic: true))
            .Add(1, "Level", s =>
            {
                for (int i = 0; i < 6; i++) Add(s, $"House {i}", new Vector3(1 + 20 * i, 0, 1), Rgba.Red, isStatic: true);
                for (int i = 0; i < 3; i++) Add(s, $"Car {i}", new Vector3(i, 0, 5), Rgba.Red);
            });
        // The tiny wake budget is used up by a single object, which spreads the waking over many
        // frames. Errors thrown in the scene are passed on, so a broken build fails the test
        // instead of leaving shapes out.
        var host = new HeadlessHost(catalog) { RethrowErrors = true, WakeBudgetMs = 1e-9 };
        host.LoadSceneNow(0);
        host.LoadSceneInBackground(1);
        var gather = new SceneGather(new ChunkGrid(new CountingUploader())) { BakeBudgetMs = 0 };
        var stats = new RenderStats();
        int gathers = 0, firstSeen = -1;
        while (host.Scene!.Name != "Level")
        {
            host.RunFrames(1);
            // There is no next scene before loading has produced one, nor once it has become the
            // current scene, so such frames gather nothing.
            if (host.NextScene is not { } next) continue;
            stats = default;
            gather.Gather(next, ref stats);
            if (firstSeen < 0) firstSeen = Drawn(gather);
            gathers++;
        }
        // Six houses and three cars make nine. Fewer at the first gather proves that it really met
        // a scene still waking; without this the test could pass on a scene that was complete from
        // the start.
        Assert.True(firstSeen < 9, $"{firstSeen} shapes at the first gather");
        for (int i = 0; i < 10 && stats.ChunksWaiting > 0; i++)
        {
            stats = default;
            gather.Gather(host.Scene, ref stats);
        }
        // Guards the test's own premise: the scene was gathered again and again while it woke, not
        // just once before the switch.
        Assert.True(gathers > 5);
        Assert.Equal(9, Drawn(gather));
        Assert.Equal(0, stats.ChunksWaiting);
        Assert.Equal(6, gather.Chunks.Chunks.Count(c => c.Levels[0] != null));

        stats = default;
        gather.Gather(host.Scene, ref stats);
        // Everything was taken in while the scene woke and settled, so a further gather finds no
        // shape to look at, yet all nine are still drawn.
        Assert.Equal(0, stats.GatheredShapes);
        Assert.Equal(9, Drawn(gather));
    }

    [Fact]
    public void A_copy_that_moves_is_drawn_where_it_now_stands_and_one_that_goes_leaves_its_slot_to_another()
    {
        Shape? a = null, b = null, c = null;
        var (host, gather, _) = Fixture(s =>
        {
            a = Add(s, "A", new Vector3(1, 0, 0), Rgba.Red);
            b = Add(s, "B", new Vector3(2, 0, 0), Rgba.Red);
            c = Add(s, "C", new Vector3(3, 0, 0), Rgba.Red);
        });
        var stats = new RenderStats();
        gather.Gather(host.Scene!, ref stats);
        // No frame is run between Destroy and Gather: the copy has to be gone from the very next
        // gather.
        a!.SceneObject.Destroy();
        c!.Transform.LocalPosition = new Vector3(9, 0, 0);
        gather.Gather(host.Scene!, ref stats);
        var batch = gather.Batches.Single();
        Assert.Equal(2, batch.Count);
        // The positions are sorted first because the order of slots is not promised once one has
        // been given up. The matrices are stored transposed, so x is in M14 rather than M41.
        Assert.Equal(new[] { 2f, 9f }, batch.Matrices.Take(2).Select(m => m.M14).Order());
        b!.Enabled = false;
        gather.Gather(host.Scene!, ref stats);
        // With B gone too, C must be in slot 0 whatever slot it had before: the first Count
        // matrices are the ones in use, without gaps.
        Assert.Equal(9f, batch.Matrices[0].M14);
        Assert.Equal(1, batch.Count);
    }

    [Fact]
    public void Static_shapes_are_baked_movable_ones_are_grouped_by_kind_and_look()
    {
        var (host, gather, up) = Fixture(s =>
        {
            for (int i = 0; i < 4; i++) Add(s, $"Car {i}", new Vector3(i, 0, 0), Rgba.Red);
            Add(s, "Blue car", Vector3.Zero, new Rgba(0, 0, 255));
            Add(s, "Red ball", Vector3.Zero, Rgba.Red, kind: ShapeKind.Sphere);
            for (int i = 0; i < 5; i++) Add(s, $"House {i}", new Vector3(i * 10, 0, 0), Rgba.White, isStatic: true);
            Add(s, "Glass", Vector3.Zero, Rgba.White.WithAlpha(100), isStatic: true);
            Add(s, "Lamp glow", Vector3.Zero, Rgba.White, isStatic: true).Unlit = true;
        });
        var stats = new RenderStats();
        gather.Gather(host.Scene!, ref stats);
        // ToDictionary throws on a repeated key, so this also proves that no two batches in use
        // share the same look.
        var byLook = gather.Batches.Where(b => b.Count > 0).ToDictionary(b => (b.Kind, b.Color, b.Unlit), b => b.Count);
        Assert.Equal(4, byLook[(ShapeKind.Box, Rgba.Red, false)]);
        Assert.Equal(1, byLook[(ShapeKind.Box, new Rgba(0, 0, 255), false)]);
        Assert.Equal(1, byLook[(ShapeKind.Sphere, Rgba.Red, false)]);
        Assert.Equal(1, byLook[(ShapeKind.Box, Rgba.White.WithAlpha(100), false)]);
        // An unlit static shape bakes with the rest (its corners carry no normal); glass does not.
        Assert.False(byLook.ContainsKey((ShapeKind.Box, Rgba.White, true)));
        // The five houses and the lamp glow. The glass is marked static but see-through, so it
        // counts as a copy: with four red cars, the blue one and the ball that is 7 copies, and 13
        // shapes in all.
        Assert.Equal(6, gather.Chunks.Chunks.Sum(c => c.ShapeCount));
        Assert.Equal(6, stats.StaticShapes);
        Assert.Equal(13, stats.Shapes);
        int uploads = up.Uploaded.Count;

        // Moving cars never rebakes the houses.
        host.Scene!.Find("Car 0")!.Transform.LocalPosition += Vector3.UnitZ;
        gather.Gather(host.Scene!, ref stats);
        Assert.Equal(uploads, up.Uploaded.Count);
    }

    [Fact]
    public void A_shape_is_placed_by_its_object_its_parents_and_its_own_offset_and_size()
    {
        var (host, gather, _) = Fixture(s =>
        {
            var root = s.Create("Root");
            root.Transform.LocalPosition = new Vector3(10, 0, 0);
            root.Transform.LocalScale = new Vector3(2, 2, 2);
            root.Transform.LocalEulerAngles = new Vector3(0, 90, 0); // facing +X: its +Z is the world's +X
            var shape = Add(s, "Nose", new Vector3(0, 0, 1), Rgba.Red, parent: root);
            shape.Offset = new Vector3(0, 0, 1);
            shape.Size = new Vector3(1, 1, 3);
        });
        var stats = new RenderStats();
        gather.Gather(host.Scene!, ref stats);
        // Turned back from the stored layout so that Vector3.Transform can be used. Along the
        // root's z, the object's 1 and the offset's 1 make 2, doubled by the scale to 4, and with
        // the root at x = 10 the centre lies at 14. The far end adds half the length, 1.5, doubled
        // to 3, hence 17. The offset is not stretched by Size, or the centre would lie further
        // out.
        var m = Matrix4x4.Transpose(gather.Batches.Single(b => b.Count > 0).Matrices[0]);
        var centre = Vector3.Transform(Vector3.Zero, m);
        Assert.Equal(14, centre.X, 3);
        Assert.Equal(0, centre.Z, 3);
        var tip = Vector3.Transform(new Vector3(0, 0, 0.5f), m); // the far end of the 3 m long box
        Assert.Equal(17, tip.X, 3);
    }

    [Fact]
    public void The_main_camera_is_drawn_through_and_the_sun_can_be_switched_off()
    {
        DirectionalLight? sun = null;
        SceneObject? main = null;
        var (host, gather, _) = Fixture(s =>
        {
            // Created before the main camera on purpose: being first in the scene must not decide
            // which camera is used. It takes over only when the main one is switched off.
            var spare = s.Create("Spare camera");
            spare.AddComponent<Camera>().IsMain = false;
            main = s.Create("Main camera");
            main.AddComponent<Camera>();
            var light = s.Create("Sun");
            light.Transform.Forward = Vector3.Normalize(new Vector3(0, -1, 1));
            sun = light.AddComponent<DirectionalLight>();
        });
        var stats = new RenderStats();
        gather.Gather(host.Scene!, ref stats);
        Assert.Same(main, gather.Camera!.SceneObject);
        Assert.True(gather.LightOn);
        Assert.Equal(Vector3.Normalize(new Vector3(0, -1, 1)).Y, gather.LightDirection.Y, 3);

        sun!.Enabled = false;
        main!.SetActive(false);
        gather.Gather(host.Scene!, ref stats);
        Assert.False(gather.LightOn); // ambient light only
        // The light is still handed out while it is off, because its ambient colour goes on
        // lighting the scene.
        Assert.Same(sun, gather.Light);
        Assert.Equal("Spare camera", gather.Camera!.Name);
    }

    [Theory]
    [InlineData("turned")]
    [InlineData("recoloured")]
    [InlineData("dimmed")]
    [InlineData("ambient")]
    [InlineData("switched off")]
    [InlineData("switched on")]
    public void A_change_of_the_sun_reaches_the_next_baked_chunks_and_nothing_else_bakes_them_again(string change)
    {
        DirectionalLight? sun = null;
        var house = new Rgba(200, 150, 100);
        var (host, gather, up) = Fixture(s =>
        {
            Add(s, "House", new Vector3(1, 0, 1), house, isStatic: true);
            Add(s, "Shop", new Vector3(40, 0, 1), house, isStatic: true);
            s.Create("Camera").AddComponent<Camera>();
            var light = s.Create("Sun");
            light.Transform.Forward = Vector3.Normalize(new Vector3(0.3f, -1, 0.5f));
            sun = light.AddComponent<DirectionalLight>();
            // The sun starts switched off in the one row that switches it on, since otherwise that
            // row would change nothing.
            sun.Enabled = change != "switched on";
        });
        var stats = new RenderStats();
        gather.Gather(host.Scene!, ref stats);
        // The second gather has the same sun as the first, so the total must stay at 2, one bake
        // for each building's chunk.
        gather.Gather(host.Scene!, ref stats);
        int bakes = gather.Chunks.TotalRebuilds;
        Assert.Equal(2, bakes);
        foreach (var square in gather.Chunks.FarChunks) Assert.False(square.Stale);

        switch (change)
        {
            case "turned": sun!.Transform.Forward = Vector3.Normalize(new Vector3(-0.5f, -0.4f, 0.2f)); break;
            case "recoloured": sun!.Color = new Rgba(255, 120, 60); break;
            case "dimmed": sun!.Intensity = 0.4f; break;
            case "ambient": sun!.Ambient = new Rgba(40, 50, 90); break;
            case "switched off": sun!.Enabled = false; break;
            case "switched on": sun!.Enabled = true; break;
        }
        // The count taken before the gather is also the index of the first mesh uploaded by it,
        // which is how the new bake is picked out below.
        int uploads = up.Uploaded.Count;
        gather.Gather(host.Scene!, ref stats);
        Assert.Equal(bakes + 2, gather.Chunks.TotalRebuilds);
        foreach (var square in gather.Chunks.FarChunks) Assert.True(square.Stale); // baked again when next drawn whole

        // The house's roof, as now lit, in the first bake after the change.
        var l = sun!.Transform.Forward;
        // A sun that is off adds no light of its own, but its ambient colour still counts, so the
        // house does not turn black.
        var sunColor = sun.Enabled ? new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) / 255f * sun.Intensity : Vector3.Zero;
        var ambient = new Vector3(sun.Ambient.R, sun.Ambient.G, sun.Ambient.B) / 255f;
        var expected = RenderingTests.Shaded(house, Vector3.UnitY, Vector3.Normalize(l), sunColor, ambient, unlit: false);
        var (indices, positions, lit) = (up.Indices[uploads], up.Positions[uploads], up.Lit[uploads]);
        int roofs = 0;
        for (int t = 0; t < indices.Length; t += 3)
        {
            // The house is a unit box around y = 0 with its roof at 0.5. Triangles of the sides
            // and the floor have at least one corner at -0.5 and are skipped, which leaves the two
            // that make up the roof.
            if (positions[indices[t]].Y < 0.49f || positions[indices[t + 1]].Y < 0.49f || positions[indices[t + 2]].Y < 0.49f) continue;
            roofs++;
            Assert.True(Vector3.Distance(expected, lit[indices[t + 2]]) < 1e-4f, $"{lit[indices[t + 2]]} where {expected}");
        }
        Assert.Equal(2, roofs);

        gather.Gather(host.Scene!, ref stats);
        Assert.Equal(bakes + 2, gather.Chunks.TotalRebuilds); // the sun as it was a frame ago bakes nothing
    }

    /// <summary>
    /// The rows run from no change at all, through uneven scales with all three angles, to a
    /// negative scale that mirrors the shape.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(2f, 0.5f, 3f, 30f, -45f, 10f, 4f, -2f, 7f)]
    [InlineData(-1f, 2f, 1f, 170f, 90f, -80f, -100f, 3f, 0.5f)]
    public void Placing_shapes_at_once_matches_the_chain_of_scale_rotation_and_translation(float sx, float sy, float sz, float pitch, float yaw, float roll, float x, float y, float z)
    {
        var q = MathUtil.FromEuler(pitch, yaw, roll);
        var scale = new Vector3(sx, sy, sz);
        var at = new Vector3(x, y, z);
        var expected = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(at);
        AssertClose(expected, SceneGather.Trs(scale, q, at));
        // A parent with uneven scale, applied to a turned child, slants it, which no single scale,
        // rotation and position can express. Affine therefore has to match the full matrix
        // product, child on the left and parent on the right.
        var parent = Matrix4x4.CreateScale(1, 2, 3) * Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(10, 20, 30)) * Matrix4x4.CreateTranslation(5, 6, 7);
        AssertClose(expected * parent, SceneGather.Affine(expected, parent));
    }

    /// <summary>
    /// Compares all sixteen elements, the constant last column included, to three decimals, since
    /// the shortcut and the chain round differently.
    /// </summary>
    private static void AssertClose(Matrix4x4 a, Matrix4x4 b)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.Equal(a[r, c], b[r, c], 3);
    }
}
