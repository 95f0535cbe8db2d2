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

    // The routine runs one object a step and is kept for the next time: the hero walking in and out starts no new one.
    private void Switch(bool isActive) => StartSequenceUnheld(IsTraffic ? CityVehicleOnOff(isActive) : CityOnOff(isActive));

    /// <summary>An area: switches the listed objects, then shows or hides the markers of the living civilians.</summary>
    public IEnumerator<Wait> CityOnOff(bool isActive) => FreeSwitch().Begin(isActive, traffic: false);

    /// <summary>Traffic: one vehicle at a time, held before it goes and set moving when it comes back.</summary>
    public IEnumerator<Wait> CityVehicleOnOff(bool isActive) => FreeSwitch().Begin(isActive, traffic: true);

    private AreaSwitch FreeSwitch()
    {
        foreach (var r in _switches)
            if (!r.Busy) return r;
        var made = new AreaSwitch(this);
        _switches.Add(made);
        return made;
    }

    // Two to start with: one switching on while the last switching off is still under way.
    private readonly List<AreaSwitch> _switches = new(2);

    protected override void OnCreate()
    {
        _switches.Add(new AreaSwitch(this));
        _switches.Add(new AreaSwitch(this));
    }

    // The handler's switching ends for good with its object, not with the handler alone: a
    // handler switched off by itself lets the switching under way finish, as a sequence of its would.
    protected override void OnSwitchedOff()
    {
        if (SceneObject.ActiveInHierarchy) return;
        foreach (var r in _switches) r.Busy = false;
    }

    /// <summary>
    /// One run of <see cref="CityOnOff"/> or <see cref="CityVehicleOnOff"/>, one object every
    /// <see cref="StepSeconds"/>, as an object that can run again once it is over.
    /// </summary>
    private sealed class AreaSwitch(CityHandler handler) : IEnumerator<Wait>
    {
        public bool Busy;
        private bool _on, _traffic;
        private SceneObject?[] _city = Array.Empty<SceneObject?>(), _marked = Array.Empty<SceneObject?>();
        private int _next, _steps;

        public AreaSwitch Begin(bool isActive, bool traffic)
        {
            Busy = true;
            _on = isActive;
            _traffic = traffic;
            _city = handler.City;
            _marked = handler.ObjOnOff;
            _steps = _traffic ? _city.Length : _city.Length + _marked.Length;
            _next = 0;
            return this;
        }

        public Wait Current => Wait.Seconds(StepSeconds);
        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (!Busy) return false;
            try
            {
                // The step waited for last time, then the wait before the next one.
                if (_next > 0) Step(_next - 1);
                if (_next < _steps)
                {
                    _next++;
                    return true;
                }
            }
            catch
            {
                Busy = false;
                throw;
            }
            Busy = false;
            return false;
        }

        private void Step(int i)
        {
            if (_traffic)
            {
                SwitchVehicle(i, _on, _city, _marked);
                return;
            }
            if (i < _city.Length)
            {
                _city[i]?.SetActive(_on);
                return;
            }
            SwitchCivilian(_marked[i - _city.Length], _on);
        }

        public void Reset() => _next = 0;
        public void Dispose() { }
    }

    private static void SwitchCivilian(SceneObject? o, bool isActive)
    {
        if (!SceneObject.IsAlive(o)) return;
        if (o!.GetComponent<AICharacterControl1>() is not { isDead: false }) return;
        ShowMarker(o, isActive);
    }

    private static void SwitchVehicle(int i, bool isActive, SceneObject?[] city, SceneObject?[] markedList)
    {
        var vehicle = city[i];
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
        var marked = i < markedList.Length ? markedList[i] : null;
        if (!SceneObject.IsAlive(marked)) return;
        if (marked!.GetComponent<CarScript>() is not { isDestroyed: false }) return;
        ShowMarker(marked, isActive);
    }

    private static void ShowMarker(SceneObject o, bool shown)
    {
        var marker = MinimapMarker.Of(o);
        if (marker == null) return;
        if (shown) marker.Show();
        else marker.Hide();
    }
}
