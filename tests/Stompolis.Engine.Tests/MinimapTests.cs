/*
 * Checks the minimap's coordinates and its list of markers. Fixture builds a hero, a map with a
 * range of 50, a marked car and a civilian whose marker sits on a child object, then runs one
 * frame, after which both markers are listed. The tests then change the map, the target or the
 * markers and expect each change to show at once, without further frames.
 */
using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Maps;
using Stompolis.Engine.Rendering;

namespace Stompolis.Engine.Tests;

public class MinimapTests
{
    private static (HeadlessHost Host, Minimap Map, SceneObject Hero, SceneObject Car, SceneObject Civilian) Fixture()
    {
        var host = new HeadlessHost { RethrowErrors = true };
        Minimap map = null!;
        SceneObject hero = null!, car = null!, civilian = null!;
        host.NewScene("Map", s =>
        {
            hero = s.Create("Hero");
            map = s.Create("MiniMap").AddComponent<Minimap>();
            map.Range = 50f;
            car = s.Create("Car");
            car.AddComponent<MinimapMarker>().Icon = "car";
            civilian = s.Create("Civilian");
            // The marker hangs on a child, so Of and RemoveFrom have to look below the object they
            // are given.
            var icon = s.Create("Icon", civilian);
            var m = icon.AddComponent<MinimapMarker>();
            m.Icon = "person";
            m.Color = new Rgba(0, 200, 0);
        });
        host.RunFrames(1);
        return (host, map, hero, car, civilian);
    }

    [Fact]
    public void The_map_shows_and_hides_and_places_points_round_its_target()
    {
        var (_, map, hero, _, _) = Fixture();
        Assert.True(map.IsShown);
        map.Hide();
        Assert.False(map.IsShown);
        map.Show();
        map.Enabled = false;
        Assert.False(map.IsShown);
        map.Enabled = true;

        map.SetTarget(hero);
        hero.Transform.Position = new Vector3(100, 0, 100);
        // The offset from the hero is divided by the range: (125 - 100) / 50 = 0.5 and (50 - 100)
        // / 50 = -1. Height plays no part.
        Assert.Equal(new Vector2(0.5f, -1f), map.ToMap(new Vector3(125, 3, 50)));

        map.RotateWithTarget = true;
        // Turned by 90 degrees the hero faces +X, so a point 25 m along X is straight ahead: 0
        // sideways and 25 / 50 = 0.5 up the map.
        hero.Transform.EulerAngles = new Vector3(0, 90, 0);
        var ahead = map.ToMap(new Vector3(125, 0, 100));
        Assert.Equal(0f, ahead.X, 4);
        Assert.Equal(0.5f, ahead.Y, 4);
    }

    [Fact]
    public void Markers_are_shown_hidden_and_removed_at_once()
    {
        var (_, map, _, car, civilian) = Fixture();
        Assert.Equal(2, map.Markers.Count);
        var carMarker = MinimapMarker.Of(car)!;
        var personMarker = MinimapMarker.Of(civilian)!;
        Assert.Equal(("car", "person"), (carMarker.Icon, personMarker.Icon));
        Assert.True(carMarker.IsShown && personMarker.IsShown);

        carMarker.Hide();
        Assert.False(carMarker.IsShown);
        carMarker.Show();
        Assert.True(carMarker.IsShown);

        // Switching the child off hides the marker without unlinking it, so Of still finds it;
        // only removal makes Of return null.
        civilian.GetChild(0).SetActive(false);
        Assert.False(personMarker.IsShown);
        Assert.Same(personMarker, MinimapMarker.Of(civilian));

        Assert.True(MinimapMarker.RemoveFrom(civilian));
        Assert.Null(MinimapMarker.Of(civilian));
        Assert.False(personMarker.IsShown);
        Assert.DoesNotContain(personMarker, map.Markers);
        Assert.False(MinimapMarker.RemoveFrom(civilian));

        car.Destroy();
        Assert.Empty(map.Markers);
    }
}
