using Stompolis.Engine.Core;
using Stompolis.Engine.Maps;
using Stompolis.Engine.Motion;
using Stompolis.Engine.Physics;
using Stompolis.Game.Level;

namespace Stompolis.Game.City;

/// <summary>
/// Watches one area of the city with its trigger volume. While the hero is inside, the area's
/// listed objects are switched on; when it leaves, they are switched off again, one object every
/// 0.25 seconds so that a big area changes over a few seconds rather than in one frame. The
/// minimap markers of the living civilians (or intact vehicles) it lists follow the switching.
/// A handler tagged "Vehicle" works traffic: it switches vehicles one by one, holding their path
/// movers as they go and setting them moving again as they come back.
/// </summary>
public sealed class CityHandler : Behaviour
{
    /// <summary>Seconds between two switched objects.</summary>
    public const float StepSeconds = 0.25f;

    /// <summary>What this handler switches on and off, in this order.</summary>
    public SceneObject?[] City = Array.Empty<SceneObject?>();
    /// <summary>The objects whose minimap markers follow the switching (for traffic: entry by entry with <see cref="City"/>).</summary>
    public SceneObject?[] ObjOnOff = Array.Empty<SceneObject?>();
#pragma warning disable IDE1006 // the field keeps the name the level's scripts know
    /// <summary>True while the hero is outside the volume.</summary>
    public bool canEnter = true;
#pragma warning restore IDE1006

    /// <summary>True for a traffic handler (its own object is tagged "Vehicle").</summary>
    public bool IsTraffic => Tag == Tags.Vehicle;

    protected override void OnTriggerEntered(Collider other)
    {
        if (!canEnter || other.Tag != Tags.Player) return;
        canEnter = false;
        Switch(true);
    }

    protected override void OnTriggerLeft(Collider other)
    {
        if (canEnter || other.Tag != Tags.Player) return;
        canEnter = true;
        Switch(false);
    }

    private void Switch(bool isActive) => StartSequenceUnheld(IsTraffic ? CityVehicleOnOff(isActive) : CityOnOff(isActive));

    /// <summary>An area: switches the listed objects, then shows or hides the markers of the living civilians.</summary>
    public IEnumerator<Wait> CityOnOff(bool isActive)
    {
        foreach (var o in City)
        {
            yield return Wait.Seconds(StepSeconds);
            o?.SetActive(isActive);
        }
        foreach (var o in ObjOnOff)
        {
            yield return Wait.Seconds(StepSeconds);
            if (!SceneObject.IsAlive(o)) continue;
            if (o!.GetComponent<AICharacterControl1>() is not { isDead: false }) continue;
            ShowMarker(o, isActive);
        }
    }

    /// <summary>Traffic: one vehicle at a time, held before it goes and set moving when it comes back.</summary>
    public IEnumerator<Wait> CityVehicleOnOff(bool isActive)
    {
        for (int i = 0; i < City.Length; i++)
        {
            yield return Wait.Seconds(StepSeconds);
            var vehicle = City[i];
            if (vehicle != null)
            {
                var mover = vehicle.GetComponent<PathMover>();
                if (!isActive)
                {
                    if (mover is { Enabled: true }) mover.Pause();
                    vehicle.SetActive(false);
                }
                else
                {
                    vehicle.SetActive(true);
                    if (mover is { Enabled: true }) mover.StartMove();
                }
            }
            var marked = i < ObjOnOff.Length ? ObjOnOff[i] : null;
            if (!SceneObject.IsAlive(marked)) continue;
            if (marked!.GetComponent<CarScript>() is not { isDestroyed: false }) continue;
            ShowMarker(marked, isActive);
        }
    }

    private static void ShowMarker(SceneObject o, bool shown)
    {
        var marker = MinimapMarker.Of(o);
        if (marker == null) return;
        if (shown) marker.Show();
        else marker.Hide();
    }
}
