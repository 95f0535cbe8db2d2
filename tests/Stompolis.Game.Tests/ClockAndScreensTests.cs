/*
 * Checks the level's clock and the screens around it: running out of time, winning, losing,
 * pausing, leaving, and what each writes to the log and the stored progress. Each test starts a
 * level on LevelFixture, mostly by pressing OK, then either advances the clock by hand with
 * ClockStep or lets Host.RunSeconds do it, and calls the button handlers directly. The first
 * result of a run is final, so several tests ask for a second one and expect nothing to change.
 * Pausing sets the time scale to 0, and leaving must set it back before the next scene loads.
 */
using Stompolis.Engine.Interface;
using Stompolis.Engine.Rendering;
using Stompolis.Game.Menus;

namespace Stompolis.Game.Tests;

public class ClockAndScreensTests
{
    /// <summary>
    /// Opens a level by storing progress one below it, since the level after the last one won is
    /// played. PressOk ends the briefing, so the level is already running when this returns.
    /// </summary>
    private static LevelFixture Playing(int level = 1, float clock = 100f, string sounds = "ON") =>
        new LevelFixture(unlockedLevels: level - 1, clock: clock, sounds: sounds).PressOk();

    /// <summary>
    /// One step takes 0.02 s off, and the tenths are cut, not rounded: 100 becomes 99.98 and reads
    /// 01:39:9, 10.5 becomes 10.48 and reads 00:10:4. Level 15 adds 150 s to its clock, so 100
    /// there starts at 250 and reads 04:09:9.
    /// </summary>
    [Theory]
    [InlineData(1, 100f, "01:39:9")]
    [InlineData(15, 100f, "04:09:9")]
    [InlineData(2, 180f, "02:59:9")]
    [InlineData(2, 10.5f, "00:10:4")]
    public void The_clock_text_after_one_step(int level, float start, string text)
    {
        var f = Playing(level, start);
        f.Ui.ClockStep(0.02f);
        Assert.Equal(text, f.Ui.CurrentTime);
        Assert.Equal(text, f.Ui.TimerText!.Text);
    }

    [Fact]
    public void The_clock_counts_in_physics_steps_and_stands_still_while_paused()
    {
        var f = Playing();
        f.Host.RunSeconds(1);
        Assert.Equal(99f, f.Ui.ClockTime, 2);
        Assert.Equal(0.99f, f.Ui.LifeBar!.FillAmount, 2);

        f.Ui.PauseBtnClick();
        // Read after pausing, so the exact comparison below proves that not even one step ran in
        // the 5 seconds.
        float held = f.Ui.ClockTime;
        f.Host.RunSeconds(5);
        Assert.Equal(held, f.Ui.ClockTime);
        // The panel finishes its slide while the time scale is 0, so its tween must not depend on
        // scaled time.
        Assert.True(f.Ui.PausePanel!.GetComponent<PositionTween>()!.Progress >= 1f);

        f.Ui.ResumeBtnClick();
        f.Host.RunSeconds(1);
        Assert.Equal(held - 1, f.Ui.ClockTime, 2);
    }

    [Fact]
    public void Under_11_seconds_the_clock_turns_red_once_and_at_zero_the_level_fails_once()
    {
        // The first step brings the clock from 11.01 to 10.99 and the text is still white; only
        // the second step turns it red.
        var f = Playing(clock: 11.01f);
        f.Ui.ClockStep(0.02f);
        Assert.False(f.Ui.redtime);
        Assert.Equal(Rgba.White, f.Ui.TimerText!.Color);
        f.Ui.ClockStep(0.02f);
        Assert.True(f.Ui.redtime);
        Assert.Equal(new Rgba(255, 0, 0, 255), f.Ui.TimerText.Color);
        Assert.True(f.Ui.TimerText.GetComponent<ScaleTween>()!.IsPlaying);

        // About 11 seconds are left, so 12 reach zero and leave the fail panel time to finish
        // sliding in. The steps after zero must not fail the level again.
        f.Host.RunSeconds(12);
        Assert.Equal(1, f.Host.MemoryLog.Count("Level failed TimesUp!"));
        Assert.False(f.Ui.allowTimer);
        Assert.False(f.Gm.GameIsOn);
        Assert.True(f.Ui.LevelOver);
        Assert.Equal(1f, f.Ui.LevelFailPanel!.GetComponent<PositionTween>()!.Progress);
        Assert.False(f.Ui.GamePlayUI[0]!.ActiveSelf);
        Assert.Equal(1, f.Ads.Interstitials);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(6, false)]
    [InlineData(8, false)]
    [InlineData(12, true)]
    [InlineData(13, false)]
    [InlineData(14, false)]
    public void The_life_bar_follows_the_clock_except_in_levels_6_8_13_and_14(int level, bool follows)
    {
        var f = Playing(level, clock: 50f);
        // A value the clock would not give here: where the bar follows, one step overwrites it
        // with 49.98 / 100 = 0.4998, and where it does not, 0.77 survives. The divisor is 100 and
        // not the starting time of 50.
        f.Ui.LifeBar!.FillAmount = 0.77f;
        f.Ui.ClockStep(0.02f);
        Assert.Equal(follows ? 0.4998f : 0.77f, f.Ui.LifeBar.FillAmount, 3);
    }

    [Fact]
    public void Success_takes_effect_once_per_run_and_a_later_loss_changes_nothing()
    {
        var f = Playing(level: 3);
        f.Ui.ShowLevelSuccess();
        // Lets the panel finish its slide, so that a tween restarted by the second call would show
        // up as IsPlaying.
        f.Host.RunSeconds(1);
        var panel = f.Ui.LevelSuccessPanel!.GetComponent<PositionTween>()!;
        Assert.Equal(1f, panel.Progress);

        f.Ui.ShowLevelSuccess();
        f.Ui.ShowLevelFail();
        Assert.Equal(3, f.Prefs.GetInt("UnLockedLevels"));
        Assert.Equal(1, f.Host.MemoryLog.Count("Unlocked Levels are: 3"));
        Assert.False(panel.IsPlaying);
        Assert.Equal(0f, f.Ui.LevelFailPanel!.GetComponent<PositionTween>()!.Progress);
        Assert.Equal(1, f.Ads.Interstitials);
        Assert.False(f.Ui.allowTimer);
        Assert.False(f.Gm.GameIsOn);
    }

    [Fact]
    public void A_win_after_the_level_was_lost_changes_nothing()
    {
        var f = Playing(level: 2);
        f.Ui.ShowLevelFail();
        // Three deaths reach level 2's target and would normally win it, which would raise the
        // stored progress from 1 to 2.
        f.Gm.CityCivilCount();
        f.Gm.CityCivilCount();
        f.Gm.CityCivilCount();
        Assert.Equal(1, f.Prefs.GetInt("UnLockedLevels"));
        Assert.Equal(0f, f.Ui.LevelSuccessPanel!.GetComponent<PositionTween>()!.Progress);
    }

    // Stored progress, level won, progress after the win: only the next level raises it.
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(4, 5, 5)]
    [InlineData(5, 2, 5)]
    [InlineData(14, 15, 15)]
    [InlineData(15, 15, 15)]
    [InlineData(16, 15, 16)]
    public void Success_raises_progress_to_the_level_won_and_never_lowers_it(int stored, int level, int after)
    {
        // CurrentLevel picks the level apart from the stored progress, so one already passed can
        // be won again. The result is the higher of the two numbers: 4 stored and level 5 won
        // gives 5, while 5 stored and level 2 won stays 5.
        var f = new LevelFixture(unlockedLevels: stored, configure: x => x.Prefs.SetInt("CurrentLevel", level)).PressOk();
        Assert.Equal(level, f.Gm.CurrentLevel);
        f.Ui.ShowLevelSuccess();
        Assert.Equal(after, f.Prefs.GetInt("UnLockedLevels"));
        // The line is logged even when the win raises nothing.
        Assert.Contains("Unlocked Levels are: " + after, f.Host.LogLines);
    }

    [Fact]
    public void Pause_resume_and_the_options_swap_panels_freeze_and_release()
    {
        var f = Playing();
        f.Ui.PauseBtnClick();
        Assert.Equal(0f, f.Host.Time.TimeScale);
        Assert.True(f.Ui.BGPanel!.ActiveSelf);
        Assert.False(f.Ui.MiniMapCanvas!.ActiveSelf);
        Assert.False(f.Gm.GameIsOn);
        Assert.Equal(1, f.Ads.Interstitials);
        // Looks at the last line only, so anything logged after this one while pausing would break
        // the check; the same holds for resuming.
        Assert.Equal("Enemy Routines are = False", f.Host.LogLines[^1]);

        f.Ui.OptionBtnClick();
        Assert.False(f.Ui.PausePanel!.ActiveSelf);
        Assert.True(f.Ui.CONTROLOPTIONS!.ActiveSelf);
        f.Ui.OptionBackBtnClick();
        Assert.True(f.Ui.PausePanel.ActiveSelf);
        Assert.False(f.Ui.CONTROLOPTIONS.ActiveSelf);

        f.Ui.ResumeBtnClick();
        Assert.Equal(1f, f.Host.Time.TimeScale);
        Assert.False(f.Ui.BGPanel.ActiveSelf);
        Assert.True(f.Ui.MiniMapCanvas.ActiveSelf);
        Assert.True(f.Gm.GameIsOn);
        Assert.Equal("Enemy Routines are = True", f.Host.LogLines[^1]);
        Assert.True(f.Ui.PausePanel.GetComponent<PositionTween>()!.IsPlaying);
    }

    // Control, stored progress, the scene that loads: Next goes on only to an open level after this one.
    [Theory]
    [InlineData("Restart", 4, 2)]
    [InlineData("Home", 4, 1)]
    [InlineData("Next", 0, 1)]
    [InlineData("Next", 1, 2)]
    [InlineData("Next", 15, 2)]
    public void Leaving_from_the_pause_menu_sets_time_back_to_1_and_loads_through_the_loading_screen(string control, int stored, int scene)
    {
        var f = new LevelFixture(configure: x => x.Host.Catalog.Add(7, "S7", _ => x.Builds[7] = 1)).PressOk();
        // Stored after the level has started, so it changes only what Next decides and not which
        // level is being played.
        f.Prefs.SetInt("UnLockedLevels", stored);
        f.Ui.PauseBtnClick();
        switch (control)
        {
            case "Restart": f.Ui.RestartBtnClick(); break;
            case "Home": f.Ui.HomeBtnClick(); break;
            default: f.Ui.NextBtnClick(); break;
        }
        Assert.Equal(1f, f.Host.Time.TimeScale);
        Assert.True(f.Ui.LoadingIMG!.ActiveSelf);
        Assert.Equal(scene, f.Ui.LoadingIMG.GetComponent<AsyncScene>()!.SceneNumber);
        // The button only shows the loading screen, and the scene changes while the host runs. The
        // build count then shows that the scene was built once and not loaded twice.
        Assert.True(f.Host.RunUntil(() => f.Host.Scene!.BuildIndex == scene, 1));
        Assert.Equal(1, f.Builds[scene]);
    }

    [Theory]
    [InlineData(null, true, false)]
    [InlineData("ON", true, true)]
    [InlineData("OFF", false, false)]
    [InlineData("on", true, false)]
    public void The_click_sound_needs_exactly_ON_while_the_effects_switch_only_needs_not_OFF(string? sounds, bool soundIsOn, bool clicks)
    {
        // Case matters: "on" is not OFF, so the effects are on, but it is not ON either, so the
        // click stays silent. A null setting behaves the same way.
        var f = new LevelFixture(sounds: sounds);
        f.Host.RunFrames(1);
        f.Ui.playclicksound();
        Assert.Equal(soundIsOn, f.Gm.SoundIsOn);
        Assert.Equal(clicks ? 1 : 0, f.Audio.PlayCount("click"));
    }

    [Fact]
    public void The_rewarded_video_panel_opens_and_closes()
    {
        var f = Playing();
        f.Ui.RewardedVideoPanelOn();
        Assert.True(f.Ui.RewardedVideoPanel!.ActiveSelf);
        f.Ui.CloseBtnRewardedVideoPanel();
        Assert.False(f.Ui.RewardedVideoPanel.ActiveSelf);
    }

    // How the level ends, its level and clock, the one line said at the end.
    [Theory]
    [InlineData("won", 2, 100f, "Level 2 won with 97.5 s of 100.0 s left")]
    [InlineData("won", 15, 100f, "Level 15 won with 247.5 s of 250.0 s left")]
    [InlineData("time up", 7, 1.5f, "Level 7 lost: time up")]
    [InlineData("hero killed", 4, 100f, "Level 4 lost: hero killed")]
    public void The_end_of_a_level_is_said_in_the_log_once(string end, int level, float clock, string line)
    {
        // The hero gets its health component before the level starts, so that the "hero killed"
        // row has something to damage.
        var f = new LevelFixture(unlockedLevels: level - 1, clock: clock, configure: x => x.Gm.Dinos[0]!.AddComponent<Hero.DinoHealth>());
        f.PressOk();
        // These 2.5 seconds give the numbers in the expected lines: 100 - 2.5 = 97.5, and 250 -
        // 2.5 = 247.5 in level 15. In the "time up" row the 1.5 s clock has already run out, so
        // the switch has no case for it.
        f.Host.RunSeconds(2.5);
        switch (end)
        {
            case "won":
                f.Ui.ShowLevelSuccess();
                break;
            case "hero killed":
                // The loss has to come from the hero's death itself and not from a direct call to
                // ShowLevelFail.
                for (int i = 0; i < 12; i++) f.Hero.GetComponent<Hero.DinoHealth>()!.ApplyDamage();
                break;
        }
        f.Host.RunSeconds(1);
        // Asks for both results again, whichever came first: neither may add a line or change
        // LevelWon.
        f.Ui.ShowLevelSuccess();
        f.Ui.ShowLevelFail();
        // Collects lines of both kinds, so a loss logged after a win fails the test just as a
        // repeated line does.
        var said = f.Host.LogLines.Where(l => l.Contains(" won with ") || l.Contains(" lost: ")).ToList();
        Assert.Equal(new[] { line }, said);
        Assert.Equal(end == "won", f.Ui.LevelWon);
        if (end == "time up") Assert.Equal(1, f.Host.MemoryLog.Count("Level failed TimesUp!"));
    }

    [Fact]
    public void Free_mode_says_no_end_of_level()
    {
        var f = new LevelFixture(unlockedLevels: 2, mode: "free", clock: 1f).PressOk();
        // Runs well past the 1 s clock, so a time-up line would have appeared by now; the two
        // calls below then try both results directly.
        f.Host.RunSeconds(3);
        f.Ui.ShowLevelSuccess();
        f.Ui.ShowLevelFail();
        Assert.DoesNotContain(f.Host.LogLines, l => l.Contains(" won with ") || l.Contains(" lost: "));
    }
}
