/*
 * Plays through the launch and menu scenes in a headless host by pressing controls by name, and
 * checks the screens, the stored preferences and the log that result. Start fills a store, builds
 * a host and loads a scene; PressAt then presses at a given time since that start, so the times
 * within a test must rise and leave room for splash screens and slides. Find is used to tell
 * whether something is showing, FindIncludingInactive to reach what is hidden. The later tests
 * project the showcase dinosaurs through the menu camera to compare them with the controls in
 * shares of the window, and the last one measures allocation.
 */
using System.Numerics;
using Stompolis.Engine.Audio;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Rendering;
using Stompolis.Engine.Services;
using Stompolis.Game.Layout;
using Stompolis.Game.Menus;
using Stompolis.Game.Scenes;

namespace Stompolis.Game.Tests;

/// <summary>The real launch and menu scenes, driven by presses as a player would.</summary>
[Collection(CountingAllocations.Name)]
public class MenuSceneTests
{
    /// <summary>
    /// The store is filled before the host exists, so the scene meets the values in its very first
    /// start code. Without a callback the store is empty, as on a first launch.
    /// </summary>
    private static HeadlessHost Start(int scene, Action<MemoryPreferences>? store = null)
    {
        var prefs = new MemoryPreferences();
        store?.Invoke(prefs);
        var host = new HeadlessHost(GameScenes.Catalog(), prefs) { RethrowErrors = true };
        host.LoadSceneNow(scene);
        return host;
    }

    /// <summary>Runs to <paramref name="seconds"/> since start, then presses the control by name.</summary>
    private static void PressAt(HeadlessHost host, string name, double seconds)
    {
        // The time counts from the start of the host, not from the last press; if it has already
        // passed, the press comes at once. The small tolerance keeps rounding in the summed frame
        // times from costing an extra frame, and 60 bounds the wait.
        host.RunUntil(() => host.Time.RealTime >= seconds - 1e-9, 60);
        Assert.True(host.Press(name), $"{name} could not be pressed at {seconds} s");
    }

    /// <summary>
    /// Counts only objects that are active together with all their parents, so a control of a
    /// hidden screen does not count. Different screens can hold a control of the same name, as with
    /// BackButton, and the count shows when two are up together.
    /// </summary>
    private static int ActiveCount(HeadlessHost host, string name) =>
        host.Scene!.AllObjects.Count(o => o.Name == name && o.ActiveInHierarchy);

    /// <summary>
    /// Each host keeps the pictures its scenes registered: a second host side by side registers
    /// its own when its scenes are built, and sees nothing of the first's.
    /// </summary>
    [Fact]
    public void Two_hosts_side_by_side_each_have_the_pictures_of_their_own_scenes()
    {
        // All three hosts are alive before anything is compared. The menu is checked for a picture
        // that the level registers after it, and the launch for one that the menu registers before
        // it, so a shared registry would show in either direction.
        var menu = Start(SceneIndex.MainMenu);
        var level = Start(SceneIndex.Level);
        var launch = Start(SceneIndex.Launch);
        string[] menuPictures = [Look.MenuPictures.Lock, Look.MenuPictures.Footprint, Look.StarPicture.Name];
        Assert.All(menuPictures, name => Assert.True(menu.Pictures.Contains(name), name));
        Assert.True(launch.Pictures.Contains(Look.MenuPictures.Lock));
        Assert.All(Look.Icons.All, name => Assert.True(level.Pictures.Contains(name), name));
        Assert.DoesNotContain(Look.Icons.Pine, menu.Pictures.Names);
        Assert.DoesNotContain(Look.StarPicture.Name, launch.Pictures.Names);
        // A host without scenes, made last, must hold nothing at all.
        Assert.Empty(new HeadlessHost().Pictures.Names);
    }

    [Fact]
    public void Launch_from_a_fresh_store_reaches_the_menu_and_writes_the_first_entries()
    {
        var host = Start(SceneIndex.Launch);
        host.RunFrames(600);

        Assert.Equal(SceneIndex.MainMenu, host.Scene!.BuildIndex);
        var p = host.Prefs;
        Assert.Equal(("ON", "ON", "ON"), (p.GetString("BGMusic"), p.GetString("Sounds"), p.GetString("Graphics")));
        Assert.Equal("Unlocked", p.GetString("Dino1"));
        // The locked dinosaurs are written out as "Locked" and not left as missing entries.
        foreach (var n in new[] { 2, 3, 4, 5 }) Assert.Equal("Locked", p.GetString("Dino" + n));
        Assert.Equal(0, host.ErrorCount);
    }

    /// <summary>
    /// First entries are filled in one by one: the missing "Sounds" becomes "ON" while the stored
    /// "BGMusic" keeps its "OFF".
    /// </summary>
    [Fact]
    public void A_stored_music_OFF_survives_the_menu_and_shows_on_its_toggle()
    {
        var host = Start(SceneIndex.Launch, p => p.SetString("BGMusic", "OFF"));
        host.RunFrames(600);
        Assert.Equal("OFF", host.Prefs.GetString("BGMusic"));
        Assert.Equal("ON", host.Prefs.GetString("Sounds"));
        // The toggle belongs to the settings, which are closed at this point, so only a search
        // that includes inactive objects reaches it.
        var toggle = host.Scene!.FindIncludingInactive("MusicToggle")!.GetComponent<Toggle>()!;
        Assert.False(toggle.IsOn);
        Assert.False(host.Scene!.FindIncludingInactive("BackgroundMusic")!.GetComponent<AudioSource>()!.IsPlaying);
    }

    [Fact]
    public void Scripted_run_goes_from_the_launch_to_the_first_mission_level()
    {
        var host = Start(SceneIndex.Launch);
        PressAt(host, "MenuPlayButton", 12);
        PressAt(host, "MissionModeButton", 14);
        PressAt(host, "DinoPlayButton", 16);
        PressAt(host, "LevelPlayButton", 18);
        host.RunUntil(() => host.Scene!.BuildIndex == SceneIndex.Level, 10);
        // The level's start has to run before its log line can be looked up.
        host.RunFrames(2);

        var lines = host.LogLines.ToList();
        int mode = lines.IndexOf("Game Mode ismission");
        int levels = lines.IndexOf("UnLocked Levels:0");
        int level = lines.IndexOf("Current Dino :1 Current Level1");
        // IndexOf gives -1 for a missing line, so this chain proves both that all three lines
        // exist and that they came in this order. On failure the whole log is printed.
        Assert.True(mode >= 0 && levels > mode && level > levels, string.Join("\n", lines));
        Assert.Equal(SceneIndex.Level, host.Scene!.BuildIndex);
        Assert.Equal(1, host.Prefs.GetInt("CurrentDino"));
        Assert.Equal("mission", host.Prefs.GetString("GameMode"));
    }

    [Fact]
    public void Every_screen_has_a_single_back_control_and_back_walks_the_flow_in_reverse()
    {
        var host = Start(SceneIndex.MainMenu);
        host.RunSeconds(6);
        Assert.Equal(0, ActiveCount(host, "BackButton"));

        PressAt(host, "MenuPlayButton", 6.1);
        host.RunSeconds(1);
        Assert.Equal(1, ActiveCount(host, "BackButton"));
        // The play button is gone although the main menu's screen is still the one in view: the
        // mode choice has slid in on that same screen and brought the back control with it.
        Assert.Null(host.Scene!.Find("MenuPlayButton"));

        host.Press("FreeModeButton");
        host.RunSeconds(1);
        Assert.Equal(1, ActiveCount(host, "BackButton"));
        Assert.True(host.Scene!.Find("DinoSelectionScreen") != null);
        Assert.Null(host.Scene!.Find("MainMenuScreen"));

        host.Press("DinoPlayButton");
        // No time passes between the press and this check, so the level panel has to open, and the
        // selection's back control has to give way, at once.
        Assert.Equal(1, ActiveCount(host, "BackButton"));
        Assert.NotNull(host.Scene!.Find("LevelSelectPanel"));

        // Esc presses the back control on top, screen by screen.
        foreach (var expected in new[] { "DinoSelectionScreen", "MainMenuScreen" })
        {
            host.Input.PressAction(UiSystem.Escape);
            host.RunSeconds(1);
            Assert.NotNull(host.Scene!.Find(expected));
            Assert.Equal(1, ActiveCount(host, "BackButton"));
        }
        // After two steps back the main menu's screen is showing the mode choice. This third one
        // brings back the first buttons, where there is nothing left to go back to.
        host.Input.PressAction(UiSystem.Escape);
        host.RunSeconds(1);
        Assert.NotNull(host.Scene!.Find("MenuPlayButton"));
        Assert.Equal(0, ActiveCount(host, "BackButton"));
        Assert.Equal(0, host.ErrorCount);
    }

    [Theory]
    [InlineData(150, true)]
    [InlineData(149, false)]
    public void Buying_dinosaur_2_takes_exactly_its_price_or_opens_the_shop(int dollars, bool bought)
    {
        // The rows are built around a price of 150: exactly enough, and one dollar short. If the
        // price changes, this line fails first and points to the rows.
        Assert.Equal(150, MenuScene.DinoPrices[1]);
        var host = Start(SceneIndex.MainMenu, p => p.SetInt("TotalDollar", dollars));
        PressAt(host, "MenuPlayButton", 6);
        PressAt(host, "MissionModeButton", 7);
        PressAt(host, "NextDinoButton", 8);
        // With 149 dollars the same press opens the shop instead of the question, so there is no
        // YES to press and Press returns false.
        PressAt(host, "BuyDinoButton", 9);
        // Enough dollars: the purchase asks first, and YES buys.
        Assert.Equal(bought, host.Press("YesButton"));

        Assert.Equal(bought ? "Unlocked" : "Locked", host.Prefs.GetString("Dino2"));
        Assert.Equal(bought ? 0 : dollars, host.Prefs.GetInt("TotalDollar"));
        Assert.Equal(bought, host.Scene!.Find("DinoPlayButton") != null);
        Assert.Equal(!bought, host.Scene!.Find("ShopPanel") != null);
        if (bought) return;

        Assert.NotNull(host.Scene!.Find("BuyErrorText"));
        // Leaving the shop must lead back to the dinosaur selection it was opened from, not to the
        // main menu, and take the error text with it.
        Assert.True(host.Press("ShopBackButton"));
        Assert.Null(host.Scene!.Find("ShopPanel"));
        Assert.Null(host.Scene!.Find("BuyErrorText"));
        Assert.NotNull(host.Scene!.Find("DinoSelectionScreen"));
        Assert.Null(host.Scene!.Find("MainMenuScreen"));
    }

    [Fact]
    public void The_shop_and_the_settings_open_from_the_main_menu_and_close_again()
    {
        var host = Start(SceneIndex.MainMenu, p => p.SetInt("TotalDollar", 61));
        PressAt(host, "ShopButton", 6);
        Assert.Null(host.Scene!.Find("MainMenuScreen"));
        Assert.Equal("61", host.Scene!.Find("DollarText")!.GetComponent<TextLabel>()!.Text);
        host.Press("BuyHealthButton");
        // The first press only asks. The money must be untouched until YES is pressed.
        Assert.Equal(61, host.Prefs.GetInt("TotalDollar"));
        Assert.True(host.Press("YesButton"));
        Assert.Equal(61 - MenuScene.HealthPrice, host.Prefs.GetInt("TotalDollar"));
        host.Press("AddCoinsButton");
        // Pressed twice on purpose: the sum below contains the daily bonus once, so the second
        // press must add nothing.
        host.Press("AddCoinsButton");
        Assert.Equal(61 - MenuScene.HealthPrice + ShopController.DailyBonus, host.Prefs.GetInt("TotalDollar"));
        Assert.Equal(1, host.Prefs.GetInt("HealthPacks"));
        host.Press("ShopBackButton");
        Assert.NotNull(host.Scene!.Find("MainMenuScreen"));

        host.Press("SettingsButton");
        host.Press("MusicToggle");
        host.Press("SoundsToggle");
        // The graphics toggle is on another tab, which has to be opened first. The results of
        // these presses are not checked one by one; a press that missed would leave its entry at
        // "ON" and fail the comparison below.
        host.Press("TabPICTURE");
        host.Press("GraphicsToggle");
        Assert.Equal(("OFF", "OFF", "OFF"),
            (host.Prefs.GetString("BGMusic"), host.Prefs.GetString("Graphics"), host.Prefs.GetString("Sounds")));
        Assert.True(host.Press("OptionsDoneButton"));
        Assert.Null(host.Scene!.Find("SettingsPanel"));
    }

    /// <summary>
    /// With three levels won, 1 to 4 are open. PLAY must start level 4, the next one, although the
    /// stored "CurrentLevel" is 1, while a level button starts its own level.
    /// </summary>
    [Theory]
    [InlineData("LevelButton2", 2)]
    [InlineData("LevelButton4", 4)]
    [InlineData("LevelPlayButton", 4)]
    public void A_won_level_button_replays_its_level_and_the_progress_stays(string control, int level)
    {
        var host = Start(SceneIndex.MainMenu, p =>
        {
            p.SetInt("UnLockedLevels", 3);
            p.SetInt("CurrentLevel", 1);
            p.SetString("Dino2", "Unlocked");
            // Views count from 0 and dinosaurs from 1, so view 1 brings up dinosaur 2, which must
            // be unlocked for its play button to be there.
            p.SetInt("CurrentView", 1);
        });
        PressAt(host, "MenuPlayButton", 6);
        PressAt(host, "MissionModeButton", 7);
        PressAt(host, "DinoPlayButton", 8);
        Assert.Equal(2, host.Prefs.GetInt("CurrentDino"));
        Assert.Equal("PLAY LEVEL 4", host.Scene!.Find("LevelPlayButton")!.FindChild("Label")!.GetComponent<TextLabel>()!.Text);

        // Level 5 is still locked: the press is refused and must not bring up the loading screen
        // either.
        Assert.False(host.Press("LevelButton5"));
        Assert.Null(host.Scene!.Find("Loading"));
        Assert.True(host.Press(control));
        Assert.NotNull(host.Scene!.Find("Loading"));
        host.RunUntil(() => host.Scene!.BuildIndex == SceneIndex.Level, 10);
        Assert.Equal(SceneIndex.Level, host.Scene!.BuildIndex);
        Assert.Contains($"Current Dino :2 Current Level{level}", host.LogLines);
        // Replaying level 2 or playing level 4 leaves the count at 3; starting a level is not
        // winning it.
        Assert.Equal(3, host.Prefs.GetInt("UnLockedLevels"));
    }

    /// <summary>
    /// The store covers a low, a full and an impossible rating on the three won levels. Level 4 is
    /// open but not won and level 9 is locked, so neither shows a row of stars.
    /// </summary>
    [Fact]
    public void Level_buttons_show_the_stars_of_each_won_levels_best()
    {
        var host = Start(SceneIndex.MainMenu, p =>
        {
            p.SetInt("UnLockedLevels", 3);
            p.SetInt("Stars1", 1);
            p.SetInt("Stars2", 3);
            p.SetInt("Stars3", 9);
        });
        PressAt(host, "MenuPlayButton", 6);
        PressAt(host, "MissionModeButton", 7);
        PressAt(host, "DinoPlayButton", 8);
        // Levels and stars both count from 1 here, and the colour alone tells a gained star from
        // an empty one.
        Rgba Star(int level, int n) =>
            host.Scene!.Find("LevelButton" + level)!.FindChild("Stars")!.FindChild("Star" + n)!.GetComponent<Image>()!.Color;
        bool StarsShown(int level) => host.Scene!.Find("LevelButton" + level)!.FindChild("Stars")!.ActiveSelf;

        Assert.Equal(new[] { LevelProgressLook.Star, LevelProgressLook.NoStar, LevelProgressLook.NoStar }, new[] { Star(1, 1), Star(1, 2), Star(1, 3) });
        Assert.Equal(new[] { LevelProgressLook.Star, LevelProgressLook.Star, LevelProgressLook.Star }, new[] { Star(2, 1), Star(2, 2), Star(2, 3) });
        // Nine stars is no rating: the won level shows three empty ones.
        Assert.True(StarsShown(3));
        Assert.Equal(LevelProgressLook.NoStar, Star(3, 1));
        Assert.False(StarsShown(4));
        Assert.False(StarsShown(9));
    }

    /// <summary>
    /// There is no level 16 to go on to, so PLAY has nothing to start and answers with a request on
    /// the level card. The level buttons still work, and replaying level 15 must not change the
    /// count.
    /// </summary>
    [Fact]
    public void With_every_level_won_play_keeps_the_selection_open_and_asks_for_a_level()
    {
        var host = Start(SceneIndex.MainMenu, p => p.SetInt("UnLockedLevels", 15));
        PressAt(host, "MenuPlayButton", 6);
        PressAt(host, "MissionModeButton", 7);
        PressAt(host, "DinoPlayButton", 8);
        var caption = host.Scene!.Find("LevelPlayButton")!.FindChild("Label")!.GetComponent<TextLabel>()!;
        Assert.Equal("PICK A LEVEL", caption.Text);

        Assert.True(host.Press("LevelPlayButton"));
        // A second is left for a load to begin, so that one which starts late would be caught too.
        host.RunSeconds(1);
        Assert.Null(host.Scene!.Find("Loading"));
        Assert.Equal(SceneIndex.MainMenu, host.Scene!.BuildIndex);
        Assert.NotNull(host.Scene!.Find("LevelSelectPanel"));
        Assert.Equal(LevelSelection.PickALevel, host.Scene!.Find("LevelCard")!.FindChild("Status")!.GetComponent<TextLabel>()!.Text);

        Assert.True(host.Press("LevelButton15"));
        host.RunUntil(() => host.Scene!.BuildIndex == SceneIndex.Level, 10);
        Assert.Contains("Current Dino :1 Current Level15", host.LogLines);
        Assert.Equal(15, host.Prefs.GetInt("UnLockedLevels"));
    }

    [Theory]
    [InlineData("FreeModeButton", true)]
    [InlineData("MissionModeButton", false)]
    public void Free_roam_hides_the_level_grid_and_offers_one_start_control(string modeButton, bool free)
    {
        var host = Start(SceneIndex.MainMenu, p => p.SetInt("UnLockedLevels", 2));
        PressAt(host, "MenuPlayButton", 6);
        PressAt(host, modeButton, 7);
        PressAt(host, "DinoPlayButton", 8);

        // Each name must be active exactly once, so the count of 15 fails on a missing button and
        // on a doubled one. In free roam none may show.
        Assert.Equal(free ? 0 : 15, Enumerable.Range(1, 15).Count(n => ActiveCount(host, "LevelButton" + n) == 1));
        Assert.Equal(free ? 1 : 0, ActiveCount(host, "FreeRoamCard"));
        Assert.Equal(free ? "START FREE ROAM" : "PLAY LEVEL 3",
            host.Scene!.Find("LevelPlayButton")!.FindChild("Label")!.GetComponent<TextLabel>()!.Text);
        Assert.Equal(2, host.Prefs.GetInt("UnLockedLevels"));

        Assert.True(host.Press("LevelPlayButton"));
        host.RunUntil(() => host.Scene!.BuildIndex == SceneIndex.Level, 10);
        Assert.Equal(SceneIndex.Level, host.Scene!.BuildIndex);
    }

    [Fact]
    public void The_main_menu_shows_the_game_version_small_in_a_corner()
    {
        var host = Start(SceneIndex.MainMenu);
        host.RunFrames(2);
        var label = host.Scene!.FindIncludingInactive("VersionLabel")!.GetComponent<TextLabel>()!;
        // The label was found with a search that also returns hidden objects, so its visibility
        // has to be checked separately.
        Assert.True(label.SceneObject.ActiveInHierarchy);
        Assert.Equal("VERSION " + GameVersion.Number, label.Text);
        Assert.Matches(@"^\d+\.\d+\.\d+$", GameVersion.Number);
        Assert.True(label.FontSize < 20, $"font size {label.FontSize}: the version line should stay small");
    }

    /// <summary>Every corner of every shape of a showcase dinosaur as it stands now, in world space.</summary>
    private static IEnumerable<Vector3> Corners(SceneObject model)
    {
        // The points are worked out lazily, while the caller loops over them, so they must be used
        // before the host runs on. Otherwise they would describe a later pose.
        foreach (var shape in model.GetComponentsInChildren<Shape>(false))
            for (int c = 0; c < 8; c++)
            {
                // The three lowest bits of c choose the side on each axis: c = 5, binary 101,
                // gives (0.5, -0.5, 0.5), which is then scaled by the shape's size. Counting from
                // 0 to 7 therefore reaches all eight corners.
                var corner = new Vector3((c & 1) - 0.5f, ((c >> 1) & 1) - 0.5f, ((c >> 2) & 1) - 0.5f) * shape.Size;
                // The order matters: the corner is turned about the shape's own centre, then moved
                // by its offset, and only then taken through the object's transform into the
                // world.
                yield return shape.Transform.TransformPoint(shape.Offset + Vector3.Transform(corner, shape.LocalRotation));
            }
    }

    /// <summary>
    /// The main menu's view of the stage: every dinosaur, turning on its pedestal, stands whole
    /// in the window, right of the menu's buttons and clear of every control, at the designed
    /// interface size and at the largest one (whose buttons reach further in), in windows wider
    /// and narrower than 16:9, and with the mode choice (wider buttons) slid in.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, false)]
    [InlineData(1280, 720, 1.5f, false)]
    [InlineData(1920, 1080, 1.5f, false)]
    [InlineData(1024, 768, 1f, false)]
    [InlineData(1280, 1024, 1f, false)]
    [InlineData(1024, 768, 1.5f, false)]
    [InlineData(1280, 800, 1.5f, false)]
    [InlineData(1280, 720, 1f, true)]
    [InlineData(1280, 720, 1.5f, true)]
    [InlineData(1024, 768, 1.5f, true)]
    public void The_menu_view_shows_every_showcase_dinosaur_whole_right_of_the_buttons(int width, int height, float scale, bool modes)
    {
        // The window and interface size are set before any time runs, and the mode choice is
        // opened before the wait, so that the layout and the slide have come to rest when the
        // boxes are read.
        var host = Start(SceneIndex.MainMenu);
        var ui = host.Scene!.GetSystem<UiSystem>();
        (ui.WindowSize, ui.InterfaceScale) = (new Vector2(width, height), scale);
        if (modes) Assert.True(host.Press("MenuPlayButton"));
        host.RunSeconds(1.5);
        var canvas = host.Scene.Find("MenuCanvas")?.GetComponent<Canvas>() ?? host.Scene.AllObjects.Select(o => o.GetComponent<Canvas>()).First(c => c != null)!;
        // Boxes are resolved in canvas units. Dividing them by this size turns them into shares
        // from 0 to 1, the measure that the projected points use as well.
        var canvasSize = canvas.Fit(width, height, scale).Size;
        var column = modes ? new[] { "MissionModeButton", "FreeModeButton", "BackButton" } : new[] { "MenuPlayButton", "ShopButton", "SettingsButton", "QuitButton" };
        // The widest reach of the column that is showing marks how far left a dinosaur may stand.
        float buttonsRight = column.Max(n => host.Scene.Find(n)!.GetComponent<UiRect>()!.Resolve(canvasSize).Right) / canvasSize.X;
        // Every control on screen, in shares of the window.
        var controls = ui.FocusCandidates(ui.OpenScope!)
            .Concat(new[] { "RateUsButton", "MoreGamesButton" }.Select(n => host.Scene.Find(n)).Where(o => o is { ActiveInHierarchy: true }).Select(o => (Component)o!.GetComponent<UiRect>()!))
            .Select(c => c.GetComponent<UiRect>()!.Resolve(canvasSize))
            .Select(b => new UiBox(b.X / canvasSize.X, b.Y / canvasSize.Y, b.Width / canvasSize.X, b.Height / canvasSize.Y)).ToList();

        var camera = host.Scene.Find("Main Camera")!;
        var lens = camera.GetComponent<Camera>()!;
        // Half the height and half the width of the view at a distance of 1. The field of view is
        // vertical, so the width follows from the window's shape: at 1280 by 720, tanX is about
        // 1.78 times tanY.
        float tanY = MathF.Tan(lens.FieldOfView / 2 * MathF.PI / 180), tanX = tanY * width / height;
        // Screen share from the left edge (0) to the right (1), and from the top (0) to the bottom (1).
        (float X, float Y) OnScreen(Vector3 world)
        {
            // Dividing by the depth gives the perspective. A point on the camera's axis lands on
            // (0.5, 0.5), and one with X equal to Z * tanX lands on the right edge at 1. Y is
            // subtracted because the camera's up is positive while the shares count downwards.
            var local = camera.Transform.InverseTransformPoint(world);
            return (0.5f + 0.5f * local.X / local.Z / tanX, 0.5f - 0.5f * local.Y / local.Z / tanY);
        }

        // Clear of the buttons and the window's edges by a hundredth of the window's width or height.
        const float Margin = 0.01f;
        // Faults are collected and not asserted on the spot, so a failure can report the whole
        // span of the stage together with several places.
        var faults = new List<string>();
        float left = 1, right = 0;
        // Long enough for every dinosaur's turntable to swing through its whole turn.
        for (int step = 0; step < 56; step++)
        {
            host.RunSeconds(0.25);
            for (int n = 1; n <= 5; n++)
            {
                foreach (var point in Corners(host.Scene.Find("ShowcaseDino" + n)!))
                {
                    var (x, y) = OnScreen(point);
                    (left, right) = (Math.Min(left, x), Math.Max(right, x));
                    // A corner outside the free area is reported once, and only the others are
                    // compared with the controls. If no box holds the point, FirstOrDefault
                    // returns the default value, which the test for a positive width turns away.
                    if (x < buttonsRight + Margin || x > 1 - Margin || y < Margin || y > 1 - Margin)
                        faults.Add($"dinosaur {n} at ({x:0.000}, {y:0.000})");
                    else if (controls.FirstOrDefault(b => b.Contains(new Vector2(x, y))) is { Width: > 0 } under)
                        faults.Add($"dinosaur {n} at ({x:0.000}, {y:0.000}) behind the control at {under}");
                }
            }
        }
        Assert.True(faults.Count == 0, $"the stage spans {left:0.000}..{right:0.000} of the width, the buttons end at {buttonsRight:0.000}: "
            + string.Join("; ", faults.Distinct().Take(5)));
    }
    /// <summary>
    /// The selection's view of the dinosaur in view: where the largest interface size widens the
    /// card to half the window, the view steps back and aside, so that no part of the dinosaur,
    /// turning on its pedestal, stands behind the card, behind PLAY or the lock under it, or off the window.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1.5f, 0)]
    [InlineData(1280, 720, 1.5f, 2)]
    [InlineData(1024, 768, 1.5f, 1)]
    [InlineData(1920, 1080, 1.5f, 4)]
    public void The_selection_view_keeps_the_dinosaur_in_view_clear_of_the_info_card(int width, int height, float scale, int steps)
    {
        var host = Start(SceneIndex.MainMenu);
        var ui = host.Scene!.GetSystem<UiSystem>();
        (ui.WindowSize, ui.InterfaceScale) = (new Vector2(width, height), scale);
        host.RunSeconds(1);
        Assert.True(host.Press("MenuPlayButton"));
        host.RunSeconds(1);
        Assert.True(host.Press("MissionModeButton"));
        // Each press moves on by one from the first dinosaur, so after these steps number steps +
        // 1 is in view: 2 steps show ShowcaseDino3. The half second before each press lets the
        // last change get under way.
        for (int i = 0; i < steps; i++)
        {
            host.RunSeconds(0.5);
            Assert.True(host.Press("NextDinoButton"));
        }
        // The view has to finish moving before anything is measured, since the corners are judged
        // against the final place of the camera.
        host.RunSeconds(3);
        var card = host.Scene.Find("InfoCard")!;
        var canvasSize = ui.CanvasSizeOf(card);
        float cardRight = card.GetComponent<UiRect>()!.Resolve(canvasSize).Right / canvasSize.X;
        var camera = host.Scene.Find("Main Camera")!;
        float tanY = MathF.Tan(camera.GetComponent<Camera>()!.FieldOfView / 2 * MathF.PI / 180), tanX = tanY * width / height;
        // The play control, or the lock with its price for a dinosaur not bought yet.
        var under = new[] { "DinoPlayButton", "DinoLocker" }.Select(n => host.Scene.Find(n)).Single(o => o != null)!;
        // Single insists that exactly one of the two is showing. In a fresh store only dinosaur 1
        // can be played, so the row with 0 steps measures against PLAY and the others against the
        // lock.
        float underTop = under.GetComponent<UiRect>()!.Resolve(canvasSize).Y / canvasSize.Y;
        // Each bound starts at the opposite end, so the first projected point replaces all four.
        float left = 1, right = 0, top = 1, bottom = 0;
        // 24 steps of half a second follow the turning dinosaur for 12 seconds, and the bounds
        // keep the widest reach in each direction.
        for (int step = 0; step < 24; step++)
        {
            host.RunSeconds(0.5);
            foreach (var point in Corners(host.Scene.Find("ShowcaseDino" + (steps + 1))!))
            {
                var local = camera.Transform.InverseTransformPoint(point);
                float x = 0.5f + 0.5f * local.X / local.Z / tanX, y = 0.5f - 0.5f * local.Y / local.Z / tanY;
                (left, right, top, bottom) = (Math.Min(left, x), Math.Max(right, x), Math.Min(top, y), Math.Max(bottom, y));
            }
        }
        // The free area lies between the card on the left and the control below, with a hundredth
        // of the window kept clear on every side.
        Assert.True(left > cardRight + 0.01f && right < 0.99f && top > 0.01f && bottom < underTop - 0.01f,
            $"the dinosaur spans {left:0.000}..{right:0.000} of the width, the card ends at {cardRight:0.000}; {top:0.000}..{bottom:0.000} of the height, {under.Name} from {underTop:0.000}");
    }

    /// <summary>The main menu standing open, its dinosaurs turning, allocates nothing a frame once warm.</summary>
    [Fact]
    public void A_main_menu_frame_allocates_nothing()
    {
        var host = Start(SceneIndex.MainMenu);
        // Two seconds past the splash let allocations made only on first use happen before the
        // count begins.
        host.RunSeconds(MainMenuController.PreSplashSeconds + 2);
        // The counter covers only the thread that runs the test, so tests on other threads do not
        // disturb it, and the 120 frames below are measured as one sum: a single allocation in any
        // of them fails the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
