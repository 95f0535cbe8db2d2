using Stompolis.Engine;
using Stompolis.Game.Hud;
using Stompolis.Game.Level;
using Stompolis.Game.Scenes;

namespace Stompolis.Game.Tests;

/// <summary>The real level scene, built and run headless.</summary>
public class LevelSceneTests
{
    private static (HeadlessHost Host, GameManager Gm, UIManager Ui) Start(params (string Key, object Value)[] store)
    {
        var host = new HeadlessHost(GameScenes.Catalog()) { RethrowErrors = true };
        foreach (var (key, value) in store)
        {
            if (value is int i) host.Prefs.SetInt(key, i);
            else host.Prefs.SetString(key, (string)value);
        }
        host.LoadSceneNow(GameScenes.Level);
        var gm = host.Scene!.Find("GameManager")!.GetComponent<GameManager>()!;
        return (host, gm, gm.UIM!);
    }

    [Fact]
    public void The_stored_choices_pick_dinosaur_and_level_and_the_briefing_opens()
    {
        var (host, gm, _) = Start(("CurrentDino", 2), ("UnLockedLevels", 3));
        host.RunFrames(120);

        Assert.Contains("Current Dino :2 Current Level4", host.LogLines);
        Assert.Contains("current dino2", host.LogLines);
        Assert.Contains("nothing now!", host.LogLines);
        Assert.Same(gm.Dinos[1], gm.HERO[0]);
        Assert.True(gm.Dinos[1]!.ActiveSelf);
        Assert.Equal(0, host.ErrorCount);
    }

    [Fact]
    public void The_clock_runs_out_after_OK_the_failure_screen_slides_in_and_restart_reloads_the_level()
    {
        var (host, gm, ui) = Start(("UnLockedLevels", 1));
        host.RunSeconds(6);
        Assert.True(host.Press("OKButton"));
        Assert.True(ui.allowTimer);
        Assert.True(gm.GameIsOn);
        Assert.True(gm.Levels[1]!.ActiveSelf);

        host.RunSeconds(LevelScene.LevelClockSeconds + 1);

        Assert.Equal(1, host.MemoryLog.Count("Level failed TimesUp!"));
        Assert.True(ui.LevelOver);
        Assert.False(gm.GameIsOn);
        Assert.Equal(1f, ui.LevelFailPanel!.GetComponent<PositionTween>()!.Progress);
        Assert.True(host.Scene!.Find("LevelFailPanel")!.FindChild("RestartButton")!.ActiveInHierarchy);
        Assert.Equal(1, host.Prefs.GetInt("UnLockedLevels"));

        var before = host.Scene;
        Assert.True(host.Press("RestartButton"));
        Assert.True(host.RunUntil(() => host.Scene != before, 1));
        Assert.Equal(GameScenes.Level, host.Scene!.BuildIndex);
        Assert.Equal(0, host.ErrorCount);
    }
}
