using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Game.Level;

namespace Stompolis.Game.Hud;

/// <summary>
/// The summary of a free-mode run, shown when the player leaves through the pause menu: this
/// run's tally and the best run so far (kept in the store), with a mark when this run is the new
/// best. Its control then goes on to where the player was leaving for.
/// </summary>
public sealed class FreeRunSummary : Behaviour
{
    public GameManager? GM;
    /// <summary>The summary panel, off until shown.</summary>
    public SceneObject? Panel;
    public TextLabel? ThisRun;
    public TextLabel? BestRun;
    public SceneObject? NewBestMark;

    private Action? _leave;

    /// <summary>True once the summary is up (the next leave goes ahead).</summary>
    public bool Shown { get; private set; }

    /// <summary>Whether the run just summed up became the best.</summary>
    public bool WasNewBest { get; private set; }

    /// <summary>Sums the run up, keeps it when it is the best, and shows it; <paramref name="leave"/> runs on the control.</summary>
    public void Show(Action leave)
    {
        if (GM == null) return;
        _leave = leave;
        Shown = true;
        var run = FreeRun.Of(GM);
        var best = FreeRun.Best(Prefs, Log);
        WasNewBest = run.Beats(best);
        if (WasNewBest)
        {
            run.Store(Prefs);
            best = run;
        }
        Log.Write("Free run: " + run.Line + (WasNewBest ? ", a new best" : ""));
        if (ThisRun != null) ThisRun.Text = run.Lines;
        if (BestRun != null) BestRun.Text = best.Lines;
        NewBestMark?.SetActive(WasNewBest);
        Panel?.SetActive(true);
        Prefs.Flush();
    }

    /// <summary>The summary's control: on to where the player was leaving for.</summary>
    public void Continue()
    {
        Panel?.SetActive(false);
        var leave = _leave;
        _leave = null;
        leave?.Invoke();
    }
}
