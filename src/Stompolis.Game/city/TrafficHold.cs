using Stompolis.Engine.Core;
using Stompolis.Engine.Motion;
using Stompolis.Game.Level;

namespace Stompolis.Game.City;

/// <summary>
/// Keeps the traffic standing while the level is not being played (the briefing, the pause menu,
/// the result screens): every listed vehicle that is moving then is held, and the ones it held
/// drive on when the game is on again. Vehicles held by their own contacts are left alone.
/// </summary>
public sealed class TrafficHold : Behaviour
{
    public GameManager? GM;
    /// <summary>The path movers of the vehicles it watches.</summary>
    public List<PathMover> Movers = new();

    private readonly List<PathMover> _held = new();

    protected override void OnPhysicsStep() => Apply();

    protected override void OnFrame() => Apply();

    private void Apply()
    {
        if (GM == null) return;
        if (!GM.GameIsOn)
        {
            for (int i = 0; i < Movers.Count; i++)
            {
                var m = Movers[i];
                if (!m.IsMoving || !m.Exists) continue;
                m.Pause();
                _held.Add(m);
            }
            return;
        }
        if (_held.Count == 0) return;
        for (int i = 0; i < _held.Count; i++)
            if (_held[i].Exists) _held[i].Resume();
        _held.Clear();
    }
}
