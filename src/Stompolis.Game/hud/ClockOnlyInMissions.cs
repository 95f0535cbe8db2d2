using Stompolis.Engine.Core;
using Stompolis.Game.Level;

namespace Stompolis.Game.Hud;

/// <summary>
/// Free mode has no level clock: there the clock panel (the clock and its bar) leaves the in-play
/// displays that the interface switches together and stays hidden for the whole run, instead of
/// showing an empty clock. In mission mode it is left as it is.
/// </summary>
public sealed class ClockOnlyInMissions : Behaviour
{
    public GameManager? GM;
    public UIManager? UIM;
    public SceneObject? Clock;

    protected override void OnCreate()
    {
        if (GM == null || UIM == null || Clock == null || !GM.IsFreeMode) return;
        UIM.GamePlayUI = UIM.GamePlayUI.Where(o => o != Clock).ToArray();
        Clock.SetActive(false);
    }
}
