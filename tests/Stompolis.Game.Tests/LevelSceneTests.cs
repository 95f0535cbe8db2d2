/*
 * Plays the level scene in a headless host, driving it with button presses, input actions and
 * stretches of run time, then reading the log, the stored preferences and the scene objects. Start
 * fills the store and loads the scene, and each test picks its dinosaur, level or mode through
 * that store. OK is refused while the briefing is still being typed, so tests that play on either
 * run some seconds or wait for the log line that announces the button. Only after OK does the game
 * count as on and, outside free mode, the clock run.
 */
using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Game.Hud;
using Stompolis.Game.Layout;
using Stompolis.Game.Level;
using Stompolis.Game.Scenes;

namespace Stompolis.Game.Tests;

/// <summary>The real level scene, built and run headless.</summary>
public class LevelSceneTests
{
    /// <summary>
    /// Preferences are written before the scene loads, because the scene takes its dinosaur, level
    /// and mode from them. An empty store gives level 1.
    /// </summary>
    private static (HeadlessHost Host, GameManager Gm, UIManager Ui) Start(params (string Key, object Value)[] store)
    {
        var host = new HeadlessHost(GameScenes.Catalog()) { RethrowErrors = true };
        foreach (var (key, value) in store)
        {
            // Values are either int or string; another type fails at the cast.
            if (value is int i) host.Prefs.SetInt(key, i);
            else host.Prefs.SetString(key, (string)value);
        }
        host.LoadSceneNow(SceneIndex.Level);
        var gm = host.Scene!.Find("GameManager")!.GetComponent<GameManager>()!;
        return (host, gm, gm.UIM!);
    }

    [Fact]
    public void The_stored_choices_pick_dinosaur_and_level_and_the_briefing_opens()
    {
        // Dinosaurs are stored counting from 1, so 2 means Dinos[1]. The level played is one past
        // the number won, so 3 opens level 4.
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
        // Long enough for the briefing to finish typing; before that the press below would return
        // false.
        host.RunSeconds(6);
        Assert.True(host.Press("OKButton"));
        Assert.True(ui.allowTimer);
        Assert.True(gm.GameIsOn);
        Assert.True(gm.Levels[1]!.ActiveSelf);

        // The extra second carries the clock past its end and gives the failure panel time to
        // slide in fully, as its progress must be exactly 1.
        host.RunSeconds(LevelScene.LevelClockSeconds + 1);

        // Exactly one line shows that the failure is raised once and not again on later frames.
        Assert.Equal(1, host.MemoryLog.Count("Level failed TimesUp!"));
        Assert.True(ui.LevelOver);
        Assert.False(gm.GameIsOn);
        Assert.Equal(1f, ui.LevelFailPanel!.GetComponent<PositionTween>()!.Progress);
        Assert.True(host.Scene!.Find("LevelFailPanel")!.FindChild("RestartButton")!.ActiveInHierarchy);
        // Losing leaves the number of won levels as it was.
        Assert.Equal(1, host.Prefs.GetInt("UnLockedLevels"));

        // The restarted scene has the same build index as the old one, so only a change of scene
        // object proves the reload. The press does not wait for it, hence the run of up to one
        // second.
        var before = host.Scene;
        Assert.True(host.Press("RestartButton"));
        Assert.True(host.RunUntil(() => host.Scene != before, 1));
        Assert.Equal(SceneIndex.Level, host.Scene!.BuildIndex);
        Assert.Equal(0, host.ErrorCount);
    }

    [Fact]
    public void The_briefing_types_the_levels_text_and_OK_brings_the_controls_back()
    {
        var (host, gm, ui) = Start();
        host.RunFrames(2);
        Assert.False(gm.GameIsOn);
        // After two frames the briefing is still typing, so the button turns the press down and
        // the game stays off.
        Assert.False(host.Press("OKButton"));
        Assert.True(host.RunUntil(() => host.MemoryLog.Contains("ok Button interactable!"), 10));
        Assert.Equal("Knock down 6 trees in the parks and 6 street lights", ui.ObjectiveText!.Text);
        Assert.Same(ui.ObjectivePanel[0], ui.ObjectiveText.SceneObject.Parent);

        Assert.True(host.Press("OKButton"));
        Assert.True(gm.GameIsOn);
        Assert.All(ui.GamePlayUI, o => Assert.True(o!.ActiveSelf));
        Assert.True(ui.allowTimer);
        Assert.Equal("Knock Down Trees and Street Lights", ui.ShortObjectiveText!.Text);
        // The briefing panel needs this time to leave before its title is switched off.
        host.RunSeconds(1);
        Assert.False(host.Scene!.Find("ObjectivePanel1")!.FindChild("Title")!.ActiveSelf);
    }

    [Fact]
    public void Esc_pauses_and_resumes_and_the_camera_key_changes_the_view()
    {
        var (host, gm, ui) = Start();
        Assert.True(host.RunUntil(() => host.MemoryLog.Contains("ok Button interactable!"), 10));
        // Starts the level by the submit action instead of a button press. An action is only read
        // during a frame, so each one here is followed by a run of frames.
        host.Input.PressAction(UiSystem.Submit);
        host.RunFrames(1);
        Assert.True(ui.allowTimer);

        // HERO[0] is the chosen dinosaur and HERO[1] the camera rig that follows it.
        var camera = gm.HERO[1]!.GetComponent<ThirdPersonCamera>()!;
        host.Input.PressAction(LevelScreens.CameraViewAction);
        host.RunFrames(1);
        Assert.Equal(1, camera.CurrentView);

        host.Input.PressAction(UiSystem.Escape);
        // Advanced in frames because game time stands still here: the pause screen must open while
        // the time scale is 0.
        host.RunFrames(30);
        Assert.Equal(0f, host.Time.TimeScale);
        Assert.True(host.Scene!.Find("ResumeButton")!.ActiveInHierarchy);
        host.Input.PressAction(UiSystem.Escape);
        host.RunFrames(1);
        Assert.Equal(1f, host.Time.TimeScale);
        Assert.True(gm.GameIsOn);
    }

    [Fact]
    public void Winning_shows_the_success_screen_and_next_plays_the_next_level()
    {
        // One level won means level 2 is played, whose only need is 3 civilians.
        var (host, gm, ui) = Start(("UnLockedLevels", 1));
        Assert.True(host.RunUntil(() => host.MemoryLog.Contains("ok Button interactable!"), 10));
        host.Press("OKButton");
        // The coins come in before the win, so the success screen has them to show.
        gm.AddDollar(4);
        // The third report reaches the target and wins; the stored number of levels then goes from
        // 1 to 2, and Next opens level 3.
        for (int i = 0; i < 3; i++) gm.CityCivilCount();
        host.RunSeconds(1);
        Assert.Equal("4", gm.LvlSuccessCoins!.Text);
        Assert.Equal(2, host.Prefs.GetInt("UnLockedLevels"));
        Assert.True(host.Scene!.Find("NextButton")!.ActiveInHierarchy);

        var before = host.Scene;
        Assert.True(host.Press("NextButton"));
        Assert.True(host.RunUntil(() => host.Scene != before, 1));
        Assert.Contains("Current Dino :1 Current Level3", host.LogLines);
    }

    // With every level won and no level chosen, the scene plays the last level, never a level 16.
    [Theory]
    [InlineData(15, null, 15, "Eat 10 civilians, wreck 4 cars and 3 trucks, knock down 5 trees")]
    [InlineData(16, null, 15, "Eat 10 civilians, wreck 4 cars and 3 trucks, knock down 5 trees")]
    [InlineData(3, "free", 4, "Play in Free Mode")]
    public void Every_level_won_and_free_mode_run_without_errors(int unlocked, string? mode, int level, string briefing)
    {
        // With 15 or 16 levels won, one past the number would be 16 or 17, and both are held at
        // 15. Free mode keeps the ordinary count, so 3 gives level 4, but shows its own briefing.
        var store = new List<(string, object)> { ("UnLockedLevels", unlocked) };
        if (mode != null) store.Add(("GameMode", mode));
        var (host, gm, ui) = Start(store.ToArray());
        Assert.True(host.RunUntil(() => host.MemoryLog.Contains("ok Button interactable!"), 30));
        Assert.Equal(briefing, ui.ObjectiveText!.Text);
        Assert.True(host.Press("OKButton"));
        host.RunSeconds(2);
        // Free mode runs without the clock, so the timer may start only when no mode was stored.
        Assert.Equal(mode == null, ui.allowTimer);
        Assert.Equal(0, host.ErrorCount);
        Assert.Equal(level, gm.CurrentLevel);
    }

    [Fact]
    public void The_scene_holds_every_level_object_group_screen_and_named_control()
    {
        // Looked at right after loading and before OK, while the level objects and their end
        // points are still switched off.
        var (host, gm, ui) = Start();
        var scene = host.Scene!;

        Assert.Equal(15, gm.Levels.Length);
        for (int i = 0; i < 15; i++)
        {
            var level = gm.Levels[i]!;
            Assert.False(level.ActiveSelf);
            Assert.Equal(LevelRecords.Levels[i].Start, level.FindChild("StartPoint")!.Transform.Position);
            var end = level.FindChild("EndPoint");
            // Levels 1 to 5 have an end point and the later ones have none, so the records of
            // those five must also give an End.
            Assert.Equal(i < 5, end != null);
            if (end != null)
            {
                Assert.False(end.ActiveSelf);
                Assert.Equal(LevelRecords.Levels[i].End!.Value, end.Transform.Position);
            }
        }
        Assert.Equal(LevelRecords.FreeModeStart, gm.FreeModeStartPoint!.Position);
        // Looking each group up by its own name must return that same object, which also rules out
        // another object answering to the name first. Inactive objects are searched because a
        // group may be switched off.
        foreach (var group in new[] { gm.Level6Environment, gm.SHoppingMall, gm.PoliceStation, gm.Hospital, gm.RoadCivilians, gm.RoadTraffic })
            Assert.Same(group, scene.FindIncludingInactive(group!.Name));
        Assert.NotNull(gm.DirectionalLight);
        Assert.NotEmpty(gm.BGMusic);
        Assert.All(gm.Dinos, d => Assert.NotNull(d));
        Assert.All(gm.DinosAnimator, a => Assert.NotNull(a));
        Assert.All(gm.DCC!.ADD, a => Assert.NotNull(a));
        Assert.NotNull(gm.HERO[1]!.GetComponent<ThirdPersonCamera>());
        Assert.Same(gm.HERO[1], scene.MainCamera);
        Assert.False(ui.LoadingIMG!.ActiveSelf);
        Assert.NotNull(ui.LoadingIMG.GetComponent<Menus.AsyncScene>());
        // One panel for each of the 15 levels and one for free mode.
        Assert.Equal(16, ui.ObjectivePanel.Length);
        Assert.NotNull(ui.Level6WallatMall);

        var names = new[] { "OKButton", "PauseButton", "ResumeButton", "RestartButton", "HomeButton", "NextButton", "OptionsButton", "OptionsBackButton" };
        var all = scene.AllObjects.ToList();
        // The name alone is not enough: the object that carries it must also have a Button.
        foreach (var name in names)
            Assert.Contains(all, o => o.Name == name && o.GetComponent<Button>() != null);
        // Only labels with text under a canvas are held to the smallest size; empty labels and
        // those elsewhere in the scene are exempt.
        foreach (var label in scene.FindComponents<TextLabel>())
            if (label.Text.Length > 0 && label.SceneObject.Root.GetComponent<Canvas>() != null)
                Assert.True(label.FontSize >= 22, label.SceneObject.Name);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void In_every_view_the_dinosaur_stands_whole_in_the_picture_with_its_head_below_the_clock(int dino)
    {
        var (host, gm, _) = Start(("CurrentDino", dino));
        var rig = gm.HERO[1]!;
        var follow = rig.GetComponent<ThirdPersonCamera>()!;
        var camera = rig.GetComponent<Engine.Rendering.Camera>()!;
        float head = Look.DinoModels.HeadHeight(dino);
        for (int view = 0; view < LevelScene.CameraAngles.Length; view++)
        {
            // Two seconds let the camera settle in the current view before anything is measured.
            host.RunSeconds(2);
            var hero = gm.HERO[0]!.Transform.Position;
            // Half the height of the picture at distance 1, from half the field of view turned
            // into radians. At 60 degrees this is about 0.577, so a point 10 ahead and 5.77 up
            // lands on 1, the top edge.
            float tan = MathF.Tan(camera.FieldOfView / 2 * MathF.PI / 180);
            // Moves the point into the camera's own space, where Z is the distance ahead, and
            // divides by it for perspective. It holds only for points in front of the camera.
            float Screen(Vector3 p)
            {
                var local = rig.Transform.InverseTransformPoint(p);
                return local.Y / local.Z / tan;
            }
            // Screen heights from -1 (bottom) to 1 (top); the clock and the objective reach down to 0.58.
            Assert.InRange(Screen(hero + new Vector3(0, head, 0)), -0.2f, 0.5f);
            // The hero's position is its foot point, which must stay just above the bottom edge
            // and no higher than a little over the middle.
            Assert.InRange(Screen(hero), -0.95f, 0.2f);
            // Switched at the end of the pass, so the first pass measures the view the level opens
            // with.
            follow.ChangeCameraView();
        }
    }

    [Fact]
    public void From_every_level_start_the_first_view_stands_clear_of_the_buildings_behind_the_hero()
    {
        for (int level = 1; level <= 15; level++)
        {
            var (host, gm, _) = Start(("UnLockedLevels", level - 1));
            // The guard works as frames run, so its kept distance is read only after a few of
            // them.
            host.RunFrames(3);
            var rig = gm.HERO[1]!;
            var guard = rig.GetComponent<CameraWallGuard>()!;
            float distance = rig.GetComponent<ThirdPersonCamera>()!.distance;
            // A wall may pull the camera in by 15 percent at most: for a wanted distance of 10, a
            // kept 8.5 passes and 8.4 fails.
            Assert.True(guard.KeptDistance >= 0.85f * distance,
                $"level {level}: a wall holds the camera at {guard.KeptDistance:0.0} m of {distance} m");
        }
    }
}
