/*
 * Checks how the stored "UnLockedLevels" and "CurrentLevel" decide which level a level scene
 * plays, and what a win followed by Restart or Next leaves in them. The small tests build a
 * LevelFixture, press OK, end the level through f.Ui and read the preferences back; NextRun then
 * carries both values into a second fixture, which plays the part of the scene that the control
 * asked for. The last test loads the real level scene instead and wins it through GameManager.
 */
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Game.Layout;
using Stompolis.Game.Level;
using Stompolis.Game.Menus;
using Stompolis.Game.Scenes;

namespace Stompolis.Game.Tests;

/// <summary>Which level a level scene plays, and what winning, restarting and going on do to the progress.</summary>
public class ProgressTests
{
    // Stored progress, stored choice, level played.
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(5, 0, 6)]
    [InlineData(5, 2, 2)]
    [InlineData(5, 6, 6)]
    [InlineData(5, 7, 6)]
    [InlineData(5, -3, 6)]
    [InlineData(5, 99, 6)]
    [InlineData(15, 0, 15)]
    [InlineData(15, 16, 15)]
    [InlineData(15, 9, 9)]
    [InlineData(-4, 3, 1)]
    [InlineData(40, 12, 12)]
    public void The_chosen_level_plays_when_it_is_open_else_the_next_unwon_one(int unlocked, int chosen, int played)
    {
        // The choice counts from 1 up to progress + 1, with 15 as the ceiling; otherwise progress
        // + 1 plays. With progress 5, choice 6 is open but 7 falls back to 6. Progress -4 counts
        // as 0, so only level 1 is open.
        var f = new LevelFixture(unlockedLevels: unlocked, configure: x => x.Prefs.SetInt("CurrentLevel", chosen));
        f.Host.RunFrames(1);
        Assert.Equal(played, f.Gm.CurrentLevel);
        Assert.Contains("Current Dino :1 Current Level" + played, f.Host.LogLines);
        // The level settled on is written back over the stored choice: progress 5 with choice 99
        // leaves 6 in the store.
        Assert.Equal(played, f.Prefs.GetInt("CurrentLevel"));
    }

    /// <summary>A second level scene that starts from the store the first one left.</summary>
    private static LevelFixture NextRun(LevelFixture before) =>
        new(unlockedLevels: before.Prefs.GetInt("UnLockedLevels"),
            configure: x => x.Prefs.SetInt("CurrentLevel", before.Prefs.GetInt("CurrentLevel")));

    // Stored progress and level won; the control pressed on the success screen; the next run's level.
    [Theory]
    [InlineData(0, 1, "Restart", 1, 1)]
    [InlineData(0, 1, "Next", 1, 2)]
    [InlineData(5, 2, "Restart", 5, 2)]
    [InlineData(5, 2, "Next", 5, 3)]
    [InlineData(14, 15, "Restart", 15, 15)]
    public void Restart_after_a_win_plays_the_same_level_and_next_the_one_after(int unlocked, int level, string control,
        int progressAfter, int nextLevel)
    {
        var f = new LevelFixture(unlockedLevels: unlocked, configure: x => x.Prefs.SetInt("CurrentLevel", level)).PressOk();
        f.Ui.ShowLevelSuccess();
        Assert.True(f.Ui.LevelWon);
        if (control == "Restart") f.Ui.RestartBtnClick();
        else f.Ui.NextBtnClick();
        // The press only names the scene to load, so the test reads that number and starts the
        // next run itself.
        Assert.Equal(UiScene.Level, f.Ui.LoadingIMG!.GetComponent<AsyncScene>()!.SceneNumber);
        // Progress rises only when the level won lies beyond it: winning 1 from 0 gives 1, while
        // winning 2 from 5 leaves 5. Next still leads to 3 there, because it counts from the level
        // played.
        Assert.Equal(progressAfter, f.Prefs.GetInt("UnLockedLevels"));

        var again = NextRun(f);
        again.Host.RunFrames(1);
        Assert.Equal(nextLevel, again.Gm.CurrentLevel);
    }

    [Fact]
    public void Next_after_the_last_level_goes_to_the_menu_never_to_a_level_16()
    {
        var f = new LevelFixture(unlockedLevels: 14,
            configure: x =>
            {
                // Both labels must exist before the win, since ShowLevelSuccess is what gives them
                // the last level's wording.
                x.Ui.NextCaption = new SceneObject("Caption", x.Ui.LevelSuccessPanel!).AddComponent<TextLabel>();
                x.Ui.SuccessHints = new SceneObject("KeysHint", x.Ui.LevelSuccessPanel!).AddComponent<KeyHints>();
            }).PressOk();
        Assert.Equal(15, f.Gm.CurrentLevel);
        f.Ui.ShowLevelSuccess();
        Assert.Equal("MENU", f.Ui.NextCaption!.Text);
        Assert.Equal(("ARROWS  MOVE     ENTER  MENU", "D-PAD  MOVE     A  MENU"), (f.Ui.SuccessHints!.Keyboard, f.Ui.SuccessHints.Gamepad));
        f.Ui.NextBtnClick();
        Assert.Equal(UiScene.Menu, f.Ui.LoadingIMG!.GetComponent<AsyncScene>()!.SceneNumber);
        Assert.Equal(15, f.Prefs.GetInt("UnLockedLevels"));
        Assert.Equal(15, NextRun(f).Gm.CurrentLevel);
    }

    [Fact]
    public void Level_2_chosen_after_five_wins_plays_level_2_and_winning_it_leaves_the_progress_at_5()
    {
        var host = new HeadlessHost(GameScenes.Catalog()) { RethrowErrors = true };
        // Both values must be stored before the load, which is when the level is picked and
        // logged.
        host.Prefs.SetInt("UnLockedLevels", 5);
        host.Prefs.SetInt("CurrentLevel", 2);
        host.LoadSceneNow(SceneIndex.Level);
        var gm = host.Scene!.Find(GameManager.ObjectName)!.GetComponent<GameManager>()!;
        Assert.Contains("Current Dino :1 Current Level2", host.LogLines);
        RealLevel.WaitForOk(host, 10);
        Assert.True(host.Press("OKButton"));
        // Three counted civilians are enough to end level 2 as a win.
        for (int i = 0; i < 3; i++) gm.CityCivilCount();
        Assert.True(gm.UIM!.LevelOver);
        Assert.Contains("Unlocked Levels are: 5", host.LogLines);
        Assert.Equal(5, host.Prefs.GetInt("UnLockedLevels"));
        host.RunSeconds(1);
        Assert.True(gm.UIM.BGPanel!.ActiveInHierarchy);
    }

    private static class UiScene
    {
        public const int Menu = SceneIndex.MainMenu;
        public const int Level = SceneIndex.Level;
    }
}
