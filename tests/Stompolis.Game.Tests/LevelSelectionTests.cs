/*
 * Tests the level selection panel on a small hand-built menu scene in a headless host: which level
 * buttons a stored count of won levels opens, when that count is read, and what the play button
 * does for a stored game mode. Each test makes a Fixture, whose callback fills the preferences
 * before the scene is built, and then activates the panel, which starts inactive, so the selection
 * meets the finished store. The results are read from the buttons and their locks, the log, the
 * loader's scene number and the host's current scene.
 */
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Services;
using Stompolis.Game.Layout;
using Stompolis.Game.Menus;
using Stompolis.Game.Scenes;

namespace Stompolis.Game.Tests;

public class LevelSelectionTests
{
    private sealed class Fixture
    {
        public readonly HeadlessHost Host;
        public readonly LevelSelection Selection;
        public readonly SceneObject Panel;
        public readonly SceneObject Loading;

        public Fixture(Action<MemoryPreferences>? store = null)
        {
            var prefs = new MemoryPreferences();
            store?.Invoke(prefs);
            Host = new HeadlessHost(GameScenes.Catalog(), prefs) { RethrowErrors = true };
            // The scene is built inside a lambda, where readonly fields cannot be assigned, so
            // these locals carry the objects out to the fields.
            LevelSelection sel = null!;
            SceneObject panel = null!, loading = null!;
            Host.NewScene("Menu", s =>
            {
                var menu = s.Create("MainMenuController").AddComponent<MainMenuController>();
                loading = s.Create("Loading");
                loading.SetActive(false);
                var loader = loading.AddComponent<AsyncScene>();
                // A refused Play must leave this 1 in place; an accepted one replaces it with the
                // level scene's index.
                loader.SceneNumber = 1;
                menu.Loading = loading;
                panel = s.Create("LevelSelectPanel");
                panel.SetActive(false);
                sel = panel.AddComponent<LevelSelection>();
                sel.MMC = menu;
                sel.LevelAsync = loader;
                sel.LevelParent = Enumerable.Range(1, 15).Select(n =>
                {
                    var b = new SceneObject("Level" + n, panel);
                    b.AddComponent<Button>();
                    new SceneObject("Lock", b);
                    return (SceneObject?)b;
                }).ToArray();
            });
            Selection = sel;
            Panel = panel;
            Loading = loading;
            Host.RunFrames(1);
        }

        /// <summary>
        /// Takes a level from 1 to 15. The lock, child 0 of the button, must be hidden exactly when
        /// the button can be pressed, so a half-updated button fails here.
        /// </summary>
        public bool IsOpen(int level)
        {
            var b = Selection.LevelParent[level - 1]!;
            bool open = b.GetComponent<Button>()!.Interactable;
            Assert.Equal(open, !b.GetChild(0).ActiveSelf);
            return open;
        }
    }

    [Theory]
    [InlineData(null, 1)]
    [InlineData(3, 4)]
    [InlineData(14, 15)]
    [InlineData(15, 15)]
    [InlineData(16, 15)]
    [InlineData(-2, 1)]
    public void Won_levels_and_the_next_one_are_open_the_rest_locked(int? won, int openUpTo)
    {
        var f = new Fixture(p =>
        {
            if (won is { } w) p.SetInt("UnLockedLevels", w);
        });
        f.Panel.SetActive(true);
        // Progress outside 0 to 15 (an edited store) is read as its nearest end.
        Assert.Contains("UnLocked Levels:" + Math.Clamp(won ?? 0, 0, 15), f.Host.LogLines);
        for (int level = 1; level <= 15; level++) Assert.Equal(level <= openUpTo, f.IsOpen(level));
    }

    [Fact]
    public void The_panel_reads_progress_once_when_it_first_opens()
    {
        var f = new Fixture(p => p.SetInt("UnLockedLevels", 2));
        f.Panel.SetActive(true);
        // Were 9 read on reopening, levels 1 to 10 would be open; with the 2 read first, level 4
        // stays locked.
        f.Host.Prefs.SetInt("UnLockedLevels", 9);
        f.Panel.SetActive(false);
        f.Panel.SetActive(true);
        Assert.Equal(2, f.Selection.UnlockedLevels);
        Assert.False(f.IsOpen(4));
    }

    [Theory]
    [InlineData("mission", true)]
    [InlineData("free", true)]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("Mission", false)]
    public void Play_starts_the_level_scene_only_for_mission_or_free(string? mode, bool loads)
    {
        var f = new Fixture(p =>
        {
            if (mode != null) p.SetString("GameMode", mode);
        });
        f.Panel.SetActive(true);
        f.Selection.PlayBtnPress();
        Assert.Equal(loads, f.Loading.ActiveSelf);
        Assert.Equal(loads ? SceneIndex.Level : 1, f.Selection.LevelAsync!.SceneNumber);
        f.Host.RunFrames(4);
        // The hand-built scene has build index -1, so -1 after four frames means nothing was
        // loaded.
        Assert.Equal(loads ? SceneIndex.Level : -1, f.Host.Scene!.BuildIndex);
    }
}
