using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Maps;
using Stompolis.Engine.Rendering;
using Stompolis.Game.Layout;
using Stompolis.Game.Level;

namespace Stompolis.Game.Scenes;

/// <summary>
/// Builds the city of the level scene: the streets, the 36 blocks with their districts, the street
/// furniture, and fills the level's groups (`Level6Environment`, `SHoppingMall`, `PoliceStation`,
/// `Hospital`, `RoadCivilians`, `RoadTraffic`, the wall `Level6WallatMall`), found by name or
/// made when the scene has none. All city geometry is static.
/// </summary>
public static class CityBuilder
{
    public static CityKit Build(Scene scene, GameManager? gm = null)
    {
        var kit = new CityKit(scene)
        {
            City = scene.Create("City"),
        };
        kit.Level6Environment = Group(scene, "Level6Environment", active: true);
        kit.SHoppingMall = Group(scene, "SHoppingMall", active: false);
        kit.PoliceStation = Group(scene, "PoliceStation", active: false);
        kit.Hospital = Group(scene, "Hospital", active: false);
        kit.RoadCivilians = Group(scene, "RoadCivilians", active: true);
        kit.RoadTraffic = Group(scene, "RoadTraffic", active: true);
        kit.Level6WallatMall = Group(scene, "Level6WallatMall", active: true);
        kit.School = Group(scene, "School", active: true);
        kit.Zoo = Group(scene, "Zoo", active: true);
        kit.ZooBuilding = Group(scene, "ZooBuilding", active: true);
        kit.Routes = scene.Create("CivilianRoutes");
        kit.TrafficPaths = scene.Create("TrafficPaths");

        var furnitureGroup = new SceneObject("StreetFurniture", kit.Level6Environment);
        var furniture = new CityFurniture(kit, furnitureGroup);

        CityStreets.Build(kit);
        for (int i = 0; i < 6; i++)
            for (int j = 0; j < 6; j++)
            {
                CityDistricts.Build(kit, i, j, furniture);
                CityStreets.Furnish(kit, i, j, furniture);
            }

        gm ??= scene.FindIncludingInactive(GameManager.ObjectName)?.GetComponent<GameManager>();
        furniture.Wire(gm);
        kit.Counters.AddRange(furniture.Counters);
        kit.Breakables.AddRange(furniture.Breakables);
        AttachMinimap(scene, kit);
        kit.City.AddComponent<CityPlan>().Kit = kit;
        return kit;
    }

    /// <summary>The minimap's drawing: the city's roads and buildings, on the level's "MiniMap" object.</summary>
    private static void AttachMinimap(Scene scene, CityKit kit)
    {
        var holder = scene.FindIncludingInactive("MiniMap");
        if (holder?.GetComponent<Minimap>() == null) return;
        var view = holder.GetComponent<MapPanel.MinimapView>() ?? holder.AddComponent<MapPanel.MinimapView>();
        view.Rects = new List<MapRect>(kit.MapRoads.Count + kit.MapBuildings.Count);
        view.Rects.AddRange(kit.MapRoads);
        view.Rects.AddRange(kit.MapBuildings);

        // The map's own camera looks straight down on the hero from above, following it.
        var map = holder.GetComponent<Minimap>()!;
        var camObject = new SceneObject("MiniMapCamera", holder);
        var cam = camObject.AddComponent<Camera>();
        cam.IsMain = false;
        cam.Orthographic = true;
        cam.OrthoSize = 2 * map.Range;
        cam.Far = 400;
        var follow = camObject.AddComponent<Hero.CameraFollowRotate>();
        follow.offsetPositionSpace = Hero.OffsetSpace.World;
        follow.offsetPosition = new Vector3(0, 150, 0);
        view.MapCamera = follow;
    }

    /// <summary>The group of that name in the scene, or a new root group in the given state.</summary>
    private static SceneObject Group(Scene scene, string name, bool active)
    {
        var found = scene.FindIncludingInactive(name);
        if (found != null) return found;
        var o = scene.Create(name);
        o.SetActive(active);
        return o;
    }

    /// <summary>Every level's start point stands on open ground: on a road or a pavement, not in a wall.</summary>
    public static bool IsOnStreet(Vector3 p)
    {
        foreach (float line in CityLayout.RoadLines)
            if (MathF.Abs(p.X - line) <= CityLayout.RoadHalfWidth + CityLayout.PavementWidth
                || MathF.Abs(p.Z - line) <= CityLayout.RoadHalfWidth + CityLayout.PavementWidth)
                return true;
        return false;
    }
}
