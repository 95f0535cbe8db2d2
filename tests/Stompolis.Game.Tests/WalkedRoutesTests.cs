using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Game.Level;
using Stompolis.Game.Scenes;

namespace Stompolis.Game.Tests;

/// <summary>Which of a place's routes a level's walkers take when it asks for only a few of them.</summary>
public class WalkedRoutesTests
{
    // Four routes of one place, 10 m apart west to east; the walkers ask for a count near a point,
    // one route may already carry a street crowd. Expected: the routes walked, by their x.
    [Theory]
    [InlineData(0, null, null, new[] { 0, 10, 20, 30 })]
    [InlineData(2, null, null, new[] { 0, 10 })]
    [InlineData(2, 28f, null, new[] { 30, 20 })]
    [InlineData(2, 28f, 30, new[] { 20, 10 })]
    [InlineData(9, 12f, null, new[] { 10, 20, 0, 30 })]
    public void A_count_of_walkers_takes_the_free_routes_nearest_its_point(int count, float? nearX, int? takenX, int[] walkedX)
    {
        var routes = Enumerable.Range(0, 4).Select(i => Route(new Vector3(10 * i, 0, -5), new Vector3(10 * i, 0, 5))).ToList();
        var taken = routes.Where(r => X(r) == takenX).ToHashSet();
        var w = new Walkers(WalkerKind.SchoolKids, "Yard", Count: count, Near: nearX is { } x ? new Vector3(x, 0, 0) : null);

        Assert.Equal(walkedX, PeoplePlacement.Walked(routes, w, taken).Select(X));
    }

    /// <summary>A route as the city files it: two waypoints under one object.</summary>
    private static SceneObject Route(Vector3 a, Vector3 b)
    {
        var route = new SceneObject("Route");
        new SceneObject("WaypointA", route).Transform.Position = a;
        new SceneObject("WaypointB", route).Transform.Position = b;
        return route;
    }

    private static int X(SceneObject route) => (int)MathF.Round(route.Transform.Find("WaypointA")!.Position.X);
}
