/*
 * Tests what free mode adds to a level: the running tally on the rampage board, and the summary
 * that stands between leaving the run and loading the next scene. Playing builds a level with both
 * wired to the game manager and presses OK, and Rampage feeds in earnings and counts. Leaving goes
 * through pause and then home or restart; in free mode the summary opens first, compares the run
 * with the stored best, and Continue starts the loading. The last test checks the board in the
 * real level scene.
 */
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Services;
using Stompolis.Game.Hud;

namespace Stompolis.Game.Tests;

/// <summary>Free mode's rampage tally during play and the summary with the best run when the player leaves.</summary>
public class FreeRunTests
{
    private sealed class Rig
    {
        public LevelFixture F = null!;
        public RampageBoard Board = null!;
        public FreeRunSummary Summary = null!;
        public TextLabel Tally = null!;
    }

    /// <summary>
    /// The store callback writes preferences while the level is being built, before OK starts the
    /// run, so an earlier best run is in place from the beginning.
    /// </summary>
    private static Rig Playing(string mode, Action<IPreferences>? store = null)
    {
        var r = new Rig();
        r.F = new LevelFixture(mode: mode, configure: f =>
        {
            store?.Invoke(f.Prefs);
            var board = f.Scene.Create("RampageBoard");
            r.Tally = new SceneObject("RampageTally", board).AddComponent<TextLabel>();
            r.Board = board.AddComponent<RampageBoard>();
            r.Board.GM = f.Gm;
            r.Board.Tally = r.Tally;
            // The board points at the object that carries it, so hiding the board switches off its
            // own object; the mission test relies on that.
            r.Board.Board = board;
            var panel = f.Scene.Create("FreeRunSummary");
            // The panel starts hidden, so finding it active later shows that the summary opened
            // it.
            panel.SetActive(false);
            r.Summary = f.Scene.Create("Summary").AddComponent<FreeRunSummary>();
            r.Summary.GM = f.Gm;
            r.Summary.Panel = panel;
            r.Summary.ThisRun = new SceneObject("ThisRun", panel).AddComponent<TextLabel>();
            r.Summary.BestRun = new SceneObject("BestRun", panel).AddComponent<TextLabel>();
            r.Summary.NewBestMark = new SceneObject("NewBestMark", panel);
            f.Ui.RunSummary = r.Summary;
        }).PressOk();
        return r;
    }

    private static void Rampage(LevelFixture f, int dollars, int eaten, int wrecked, int down)
    {
        // A run without earnings makes no AddDollar call at all, as opposed to adding 0.
        if (dollars > 0) f.Gm.AddDollar(dollars);
        for (int i = 0; i < eaten; i++) f.Gm.Rampage.AddEaten();
        for (int i = 0; i < wrecked; i++) f.Gm.Rampage.AddWrecked();
        for (int i = 0; i < down; i++) f.Gm.Rampage.AddKnockedDown();
    }

    [Fact]
    public void Free_mode_shows_the_runs_tally_with_no_clock_and_no_win()
    {
        var r = Playing("free");
        Assert.True(r.Board.SceneObject.ActiveSelf);
        Rampage(r.F, 12, eaten: 3, wrecked: 2, down: 5);
        r.F.Host.RunFrames(1);
        Assert.Equal("DOLLARS EARNED  12\nEATEN  3\nWRECKED  2\nKNOCKED DOWN  5", r.Tally.Text);
        // Two and a half minutes pass and then twelve trees are counted, so that neither time nor
        // a mission's goal can end a free run.
        r.F.Host.RunSeconds(150);
        Assert.False(r.F.Ui.allowTimer);
        for (int i = 0; i < 12; i++) r.F.Gm.CityTreeCount();
        Assert.False(r.F.Ui.LevelOver);
        Assert.True(r.F.Gm.GameIsOn);
    }

    /// <summary>
    /// Home leads straight to the loading screen here, although a summary is attached to the
    /// interface; the mode decides whether it opens.
    /// </summary>
    [Fact]
    public void Missions_have_no_tally_board_and_leave_without_a_summary()
    {
        var r = Playing("mission");
        r.F.Host.RunFrames(1);
        Assert.False(r.Board.SceneObject.ActiveSelf);
        r.F.Ui.PauseBtnClick();
        r.F.Ui.HomeBtnClick();
        Assert.False(r.Summary.Shown);
        Assert.True(r.F.Ui.LoadingIMG!.ActiveSelf);
    }

    [Fact]
    public void Leaving_through_pause_sums_the_run_up_and_keeps_it_as_the_best_run()
    {
        var r = Playing("free", p =>
        {
            p.SetInt("BestRunDollars", 20);
            p.SetInt("BestRunEaten", 4);
        });
        Rampage(r.F, 24, eaten: 6, wrecked: 1, down: 2);
        r.F.Ui.PauseBtnClick();
        r.F.Ui.HomeBtnClick();
        // The loading screen must wait: the summary has taken its place and the pause panel has
        // made way for it.
        Assert.False(r.F.Ui.LoadingIMG!.ActiveSelf);
        Assert.True(r.Summary.Panel!.ActiveSelf);
        Assert.False(r.F.Ui.PausePanel!.ActiveSelf);
        Assert.True(r.Summary.NewBestMark!.ActiveSelf);
        Assert.Equal("DOLLARS EARNED  24\nEATEN  6\nWRECKED  1\nKNOCKED DOWN  2", r.Summary.ThisRun!.Text);
        Assert.Equal(r.Summary.ThisRun.Text, r.Summary.BestRun!.Text);
        // The stored best is replaced as a whole, including the wrecked and knocked down counts
        // that had no earlier value.
        Assert.Equal((24, 6, 1, 2), (r.F.Prefs.GetInt("BestRunDollars"), r.F.Prefs.GetInt("BestRunEaten"),
            r.F.Prefs.GetInt("BestRunWrecked"), r.F.Prefs.GetInt("BestRunKnockedDown")));

        r.Summary.Continue();
        Assert.True(r.F.Ui.LoadingIMG.ActiveSelf);
        Assert.Equal(Layout.SceneIndex.MainMenu, r.F.Ui.LoadingIMG.GetComponent<Menus.AsyncScene>()!.SceneNumber);
        // The pause had stopped time, so it must run again before the next scene loads.
        Assert.Equal(1f, r.F.Host.Time.TimeScale);
    }

    // Stored best dollars and things, this run's dollars and things: whether the run is the new best.
    [Theory]
    [InlineData(30, 5, 20, 40, false)]
    [InlineData(30, 5, 30, 5, false)]
    [InlineData(30, 5, 30, 6, true)]
    [InlineData(-7, 0, 0, 1, true)]
    [InlineData(0, 0, 0, 0, false)]
    public void A_worse_run_leaves_the_best_run_as_it_was(int bestDollars, int bestEaten, int dollars, int eaten, bool newBest)
    {
        var r = Playing("free", p =>
        {
            p.SetInt("BestRunDollars", bestDollars);
            p.SetInt("BestRunEaten", bestEaten);
        });
        Rampage(r.F, dollars, eaten, 0, 0);
        r.F.Ui.PauseBtnClick();
        r.F.Ui.RestartBtnClick();
        // Dollars are compared first and things eaten break a tie: 20 dollars with 40 eaten loses
        // to 30 with 5, while 30 with 6 beats it. An equal run is not a new best, even at 0 and 0.
        Assert.Equal(newBest, r.Summary.WasNewBest);
        Assert.Equal(newBest, r.Summary.NewBestMark!.ActiveSelf);
        Assert.Equal(newBest ? dollars : bestDollars, r.F.Prefs.GetInt("BestRunDollars"));
        r.Summary.Continue();
        // Restart takes the same way through the summary as home, but Continue then loads the
        // level again; the choice made before the summary has to be remembered.
        Assert.Equal(Layout.SceneIndex.Level, r.F.Ui.LoadingIMG!.GetComponent<Menus.AsyncScene>()!.SceneNumber);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("free", true)]
    public void In_the_level_scene_the_tally_shows_in_free_mode_only_and_not_under_the_briefing(string? mode, bool shown)
    {
        var (host, _) = RealLevel.Open(3, mode: mode);
        // The board may be switched off at this point, so it is looked up among inactive objects
        // too.
        var board = host.Scene!.FindIncludingInactive("RampageBoard")!;
        RealLevel.WaitForOk(host, 15);
        // Hidden in both cases, free mode included, because the briefing is still up.
        Assert.False(board.ActiveInHierarchy);
        Assert.True(host.Press("OKButton"));
        host.RunFrames(2);
        Assert.Equal(shown, board.ActiveInHierarchy);
    }
}
