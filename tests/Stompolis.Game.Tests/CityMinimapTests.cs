/*
 * Checks the minimap drawn by MinimapView from a Minimap's target and range. The first test places
 * map rectangles and markers at known distances from the hero, runs frames, and compares the
 * resulting interface elements with positions worked out by hand, then moves the hero and checks
 * that the map follows. The second turns the hero and checks which arrow picture is shown and that
 * its tip really points that way. Both build their own scene, with the canvas named MiniMapCanvas
 * beside the holder of the view.
 */
using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Maps;
using Stompolis.Engine.Rendering;
using Stompolis.Game.Hero;
using Stompolis.Game.Layout;
using Stompolis.Game.MapPanel;

namespace Stompolis.Game.Tests;

public class CityMinimapTests
{
    [Fact]
    public void The_panel_shows_the_city_around_the_hero_clipped_to_the_view_with_the_shown_markers()
    {
        var host = new HeadlessHost { RethrowErrors = true };
        SceneObject hero = null!;
        MinimapView view = null!;
        MinimapMarker hidden = null!;
        host.NewScene("Map", s =>
        {
            hero = s.Create("Hero");
            hero.Transform.Position = new Vector3(100, 0, 50);
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            var panel = new SceneObject("MiniMapCanvas", canvas);
            panel.AddComponent<UiRect>().At(new Vector2(1, 1), new Vector2(-20, -20), new Vector2(230, 230));
            var holder = s.Create("MiniMap");
            var map = holder.AddComponent<Engine.Maps.Minimap>();
            map.Target = hero;
            map.Range = 50;
            view = holder.AddComponent<MinimapView>();
            view.ViewSize = new Vector2(200, 200);
            // The drawn MapRect elements are read back below by index, so the order of this list
            // decides what rects[0] to rects[2] mean.
            view.Rects = new List<MapRect>
            {
                new(100, 75, 10, 10, Rgba.Red),     // 25 m north of the hero: inside
                new(400, 400, 10, 10, Rgba.Red),    // far away: not drawn
                new(150, 50, 40, 10, Rgba.Red),     // straddles the east edge: clipped
            };
            var cam = new SceneObject("MiniMapCamera", holder);
            cam.AddComponent<Camera>().IsMain = false;
            var follow = cam.AddComponent<CameraFollowRotate>();
            follow.offsetPositionSpace = OffsetSpace.World;
            follow.offsetPosition = new Vector3(0, 150, 0);
            view.MapCamera = follow;
            var shown = s.Create("Car");
            shown.Transform.Position = new Vector3(90, 0, 40);
            shown.AddComponent<MinimapMarker>().Color = Rgba.White;
            var h = s.Create("Parked");
            h.Transform.Position = new Vector3(110, 0, 60);
            hidden = h.AddComponent<MinimapMarker>();
            // This car is 400 m west of the hero, far past the 50 m range, so it must not count as
            // a visible marker.
            var far = s.Create("FarCar");
            far.Transform.Position = new Vector3(-300, 0, 40);
            far.AddComponent<MinimapMarker>();
        });
        // The parked car is only about 14 m from the hero, so nothing but Hide can keep it out of
        // the count.
        hidden.Hide();
        host.RunFrames(2);

        Assert.Equal(2, view.VisibleRects);
        Assert.Equal(1, view.VisibleMarkers);
        var rects = host.Scene!.FindIncludingInactive("MapView")!.Children.Where(c => c.Name == "MapRect").Select(c => c.GetComponent<UiRect>()!).ToList();
        // 25 m north on a 50 m range in a 200 px view: 50 px above the centre, 10 m = 20 px wide.
        Near(new Vector2(0, -50), rects[0].Position);
        Near(new Vector2(20, 20), rects[0].Size);
        // The far rectangle keeps its element at zero size instead of losing it, which is why the
        // third one is still found at index 2.
        Assert.Equal(Vector2.Zero, rects[1].Size);
        // 130..170 m east, clipped at 150 m: 20 m = 40 px wide, centred 80 px right.
        Assert.Equal(40, rects[2].Size.X, 3);
        Assert.Equal(80, rects[2].Position.X, 3);
        var marker = host.Scene.FindIncludingInactive("MapMarker")!.GetComponent<UiRect>()!;
        // The car is 10 m west and 10 m south; 200 px over 100 m is 2 px per metre, so it lies 20
        // px left and 20 px down, as Y grows downwards.
        Near(new Vector2(-20, 20), marker.Position);

        // The hero walks: the map follows, and its camera stays right above.
        hero.Transform.Position = new Vector3(100, 0, 75);
        host.RunFrames(1);
        // The hero now stands on the first rectangle's own centre (100, 75), so that rectangle
        // moves to the middle of the view.
        Near(Vector2.Zero, rects[0].Position);
        Assert.Equal(0, Vector3.Distance(new Vector3(100, 150, 75), view.MapCamera!.Transform.Position), 3);
    }

    [Theory]
    // the hero's yaw, whether the map turns with the hero, the heading the arrow shows
    [InlineData(0f, false, 0)]
    [InlineData(90f, false, 90)]
    [InlineData(-90f, false, 270)]
    [InlineData(187f, false, 180)]
    [InlineData(353f, false, 0)]
    [InlineData(135f, true, 0)]
    public void The_heros_arrow_points_where_the_hero_faces_on_the_north_up_map(float yaw, bool mapTurns, int heading)
    {
        var host = new HeadlessHost { RethrowErrors = true };
        SceneObject hero = null!;
        MinimapView view = null!;
        host.NewScene("Map", s =>
        {
            hero = s.Create("Hero");
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            new SceneObject("MiniMapCanvas", canvas).AddComponent<UiRect>();
            var holder = s.Create("MiniMap");
            var map = holder.AddComponent<Engine.Maps.Minimap>();
            map.Target = hero;
            // When the map turns with the hero, his forward is up on the panel, so the expected
            // heading stays 0 even at a yaw of 135.
            map.RotateWithTarget = mapTurns;
            view = holder.AddComponent<MinimapView>();
        });
        host.RunFrames(1);
        // Turning him after a first frame proves that the view updates the arrow while running,
        // not just when it starts.
        hero.Transform.Rotation = MathUtil.FromEuler(0, yaw, 0);
        host.RunFrames(1);

        var arrow = view.HeroArrow!;
        Assert.Equal(MinimapView.HeadingPicture(heading), arrow.Picture);
        Assert.True(arrow.SceneObject.Transform.SiblingIndex > arrow.SceneObject.Parent!.FindChild("MapMarkers")!.Transform.SiblingIndex);
        // The picture's tip lies that way from its centre: up the map is up the picture, east is right.
        Assert.True(host.Pictures.TryGet(arrow.Picture, out var picture));
        // The arrow's last drawing step must begin at its tip for this to hold. Picture
        // coordinates run from 0 to 1 with Y down, so heading 90 expects (1, 0) and heading 0
        // expects (0, -1).
        var tip = picture!.Steps[^1].A - new Vector2(0.5f, 0.5f);
        float a = heading * MathUtil.Deg2Rad;
        Assert.True(Vector2.Distance(Vector2.Normalize(tip), new Vector2(MathF.Sin(a), -MathF.Cos(a))) < 1e-3f, $"tip towards {tip}");
    }

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
