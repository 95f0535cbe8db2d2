using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Game.Level;

namespace Stompolis.Game.Hud;

/// <summary>
/// Free mode's rampage tally on the in-play display: what this run has earned, eaten, wrecked and
/// knocked down. Shown in free mode only (missions have their counters); written when it changes.
/// </summary>
public sealed class RampageBoard : Behaviour
{
    public GameManager? GM;
    public TextLabel? Tally;
    /// <summary>The board itself, switched off in mission mode.</summary>
    public SceneObject? Board;

    private int _shownVersion = -1, _shownDollars = -1;

    protected override void OnFirstFrame()
    {
        bool free = GM is { IsFreeMode: true };
        Board?.SetActive(free);
        if (!free) Enabled = false;
    }

    protected override void OnFrame()
    {
        if (GM == null || Tally == null) return;
        if (GM.Rampage.Version == _shownVersion && GM.totalLvlCoins == _shownDollars) return;
        _shownVersion = GM.Rampage.Version;
        _shownDollars = GM.totalLvlCoins;
        Tally.Text = FreeRun.Of(GM).Lines;
    }
}
