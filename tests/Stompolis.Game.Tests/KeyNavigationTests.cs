/*
 * Drives the game's screens on a headless host by raising input actions, then checks which control
 * holds the focus, which objects are found, what was stored and what was logged. Start loads one
 * scene over a fresh in-memory store, and Menu builds on it by getting past the pre-splash, so the
 * menu tests begin with the focus on PLAY. Each test then alternates Key with reads of the live
 * scene, and shares no host or store with another. What a test needs, such as dollars or open
 * levels, goes into the store before the scene loads. The pushes form one path, so a control added
 * or moved on a screen can shift each later step.
 */
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Services;
using Stompolis.Game.Layout;
using Stompolis.Game.Level;
using Stompolis.Game.Menus;
using Stompolis.Game.Scenes;
using Stompolis.Game.Settings;

namespace Stompolis.Game.Tests;

/// <summary>
/// Every screen path walked with key actions alone, as a keyboard or gamepad player would: no
/// control is pressed by name and nothing is clicked.
/// </summary>
public class KeyNavigationTests
{
    /// <summary>A hint set on two lines in a narrow room breaks between two keys' hints, the one nearest its middle, never inside one.</summary>
    [Theory]
    [InlineData("ARROWS  MOVE     ENTER  SELECT     ESC  QUIT", "ARROWS  MOVE\nENTER  SELECT     ESC  QUIT")]
    [InlineData("A  ONE     B  TWO     C  THREE     D  FOUR", "A  ONE     B  TWO\nC  THREE     D  FOUR")]
    [InlineData("ENTER  SELECT", "ENTER  SELECT")]
    [InlineData("", "")]
    public void A_hint_on_two_lines_breaks_between_keys_nearest_its_middle(string line, string expected) =>
        Assert.Equal(expected, KeyHints.BreakInTwo(line));

    /// <summary>
    /// The callback fills the store before the host is made and the scene loaded, so whatever the
    /// scene reads while starting already sees the test's values; null leaves the store as
    /// constructed. Two frames run before the host is handed over, so the caller meets a scene that
    /// has been updated.
    /// </summary>
    private static HeadlessHost Start(int scene, Action<MemoryPreferences>? store = null)
    {
        var prefs = new MemoryPreferences();
        store?.Invoke(prefs);
        var host = new HeadlessHost(GameScenes.Catalog(), prefs) { RethrowErrors = true };
        host.LoadSceneNow(scene);
        host.RunFrames(2);
        return host;
    }

    /// <summary>Presses an input action as its key would, then lets the screens settle (slides take 0.5 s).</summary>
    private static void Key(HeadlessHost host, string action, double settle = 0.6)
    {
        // A real key counts both as its action and as "any key", so both are raised before the one
        // frame that reads them.
        host.Input.PressAction(action);
        host.Input.PressAny();
        host.RunFrames(1);
        // The default of 0.6 outlasts a slide. Callers pass 0.1 where a panel or question opens
        // without one, and 0 where only the focus moves or a RunUntil does the waiting.
        host.RunSeconds(settle);
    }

    /// <summary>
    /// Null when nothing has the focus, so a comparison with a control's name then fails as a plain
    /// mismatch and not with an exception.
    /// </summary>
    private static string? Focused(HeadlessHost host) =>
        host.Scene!.GetSystem<UiSystem>().Focused?.SceneObject.Name;

    /// <summary>
    /// Rests on Find passing over inactive objects, where FindIncludingInactive takes them in: a
    /// screen that exists but is switched off counts as not shown.
    /// </summary>
    private static bool Shown(HeadlessHost host, string name) => host.Scene!.Find(name) != null;

    /// <summary>
    /// The canvas is found whether or not a question is up, so IsOpen, not Shown, tells if one is
    /// being asked. It is looked up anew on each call because a scene load replaces the dialog.
    /// </summary>
    private static QuestionDialog Question(HeadlessHost host) =>
        host.Scene!.Find("QuestionCanvas")!.GetComponent<QuestionDialog>()!;

    /// <summary>The menu with its pre-splash skipped by a key.</summary>
    private static HeadlessHost Menu(Action<MemoryPreferences>? store = null)
    {
        // Both checks on the pre-splash matter: were it missing, the Submit would press PLAY
        // instead and the caller's whole path would start one screen too far.
        var host = Start(SceneIndex.MainMenu, store);
        Assert.True(Shown(host, "PreSplash"));
        Key(host, UiSystem.Submit, 0.1);
        Assert.False(Shown(host, "PreSplash"));
        return host;
    }

    /// <summary>
    /// Follows a single host through Launch, MainMenu, Level and back to MainMenu, so it also
    /// covers what must hold across scene loads, such as the pre-splash not coming up twice.
    /// </summary>
    [Fact]
    public void Keys_alone_go_from_the_launch_to_a_level_pause_it_and_quit_to_the_menu()
    {
        var host = Start(SceneIndex.Launch);
        Key(host, UiSystem.Submit, 0);
        Assert.True(host.RunUntil(() => host.Scene!.BuildIndex == SceneIndex.MainMenu, 5));
        host.RunFrames(2);

        // The key that skips the pre-splash reaches nothing under it.
        Key(host, UiSystem.Submit, 0.1);
        Assert.False(Shown(host, "PreSplash"));
        Assert.Equal("MenuPlayButton", Focused(host));
        // Had the same push also reached PLAY, the mode choice would be open by now.
        Assert.False(Shown(host, "MissionModeButton"));

        // Each screen opens with the focus on the control that leads onward, so four Submits
        // (PLAY, mission mode, the dinosaur's PLAY, the level's PLAY) are enough to start level 1.
        Key(host, UiSystem.Submit);
        Assert.Equal("MissionModeButton", Focused(host));
        Key(host, UiSystem.Submit);
        Assert.True(Shown(host, "DinoSelectionScreen"));
        Assert.Equal("DinoPlayButton", Focused(host));
        Key(host, UiSystem.Submit);
        Assert.True(Shown(host, "LevelSelectPanel"));
        Assert.Equal("LevelPlayButton", Focused(host));
        Key(host, UiSystem.Submit, 0);
        Assert.True(host.RunUntil(() => host.Scene!.BuildIndex == SceneIndex.Level, 10));
        Assert.Contains("Current Dino :1 Current Level1", host.LogLines);

        var ui = host.Scene!.Find(GameManager.ObjectName)!.GetComponent<GameManager>()!.UIM!;
        // The log line marks the moment the briefing's OK can be pressed. One more frame lets the
        // focus settle on it before it is checked, and the level timer is allowed once the button
        // has been pushed.
        Assert.True(host.RunUntil(() => host.MemoryLog.Contains("ok Button interactable!"), 15));
        host.RunFrames(1);
        Assert.Equal("OKButton", Focused(host));
        Key(host, UiSystem.Submit);
        Assert.True(ui.allowTimer);

        // Pausing sets the time scale to 0, yet the pushes below must still move the focus and
        // open the question: the menus may not depend on scaled time.
        Key(host, UiSystem.Escape);
        Assert.Equal(0f, host.Time.TimeScale);
        Assert.Equal("ResumeButton", Focused(host));
        // Four pushes down from RESUME, each checked, so a skipped or reordered button fails at
        // its own step. The walk ends on HomeButton, which the Submit after it presses.
        foreach (var next in new[] { "RestartButton", "PauseOptionsButton", "OptionsButton", "HomeButton" })
        {
            Key(host, UiSystem.Down, 0);
            Assert.Equal(next, Focused(host));
        }
        Key(host, UiSystem.Submit, 0);
        Assert.True(Question(host).IsOpen);
        Assert.Equal("Quit to the menu? This run will be lost.", Question(host).Question);
        // The question opens on NO, so a second Enter by habit loses nothing; YES has to be
        // reached with a push to the left.
        Assert.Equal("NoButton", Focused(host));
        Key(host, UiSystem.Left, 0);
        Assert.Equal("YesButton", Focused(host));
        Key(host, UiSystem.Submit, 0);
        Assert.True(host.RunUntil(() => host.Scene!.BuildIndex == SceneIndex.MainMenu, 5));
        host.RunFrames(2);

        // Back in the menu: no second pre-splash, the menu takes keys at once.
        Assert.False(Shown(host, "PreSplash"));
        Assert.Equal("MenuPlayButton", Focused(host));
        Assert.Equal(0, host.ErrorCount);
    }

    /// <summary>
    /// Asks twice from the same button: the first answer is the NO that has the focus on opening,
    /// the second a YES reached with Shift+Tab, a different way than the arrow used in the pause
    /// menu's question.
    /// </summary>
    [Fact]
    public void In_the_shop_a_purchase_is_asked_first_no_refuses_it_and_yes_makes_it()
    {
        var host = Menu(p => p.SetInt(StoreKeys.TotalDollar, 100));
        Key(host, UiSystem.Down, 0);
        Assert.Equal("ShopButton", Focused(host));
        Key(host, UiSystem.Submit);
        Assert.True(Shown(host, "ShopPanel"));
        Assert.Equal("BuyHealthButton", Focused(host));

        Key(host, UiSystem.Submit, 0.1);
        Assert.Equal($"Buy a health pack for ${MenuScene.HealthPrice}?", Question(host).Question);
        Assert.Equal("NoButton", Focused(host));
        Key(host, UiSystem.Submit, 0.1);
        Assert.False(Question(host).IsOpen);
        Assert.Equal(100, host.Prefs.GetInt(StoreKeys.TotalDollar));
        // The focus is back where the question was asked from.
        Assert.Equal("BuyHealthButton", Focused(host));

        Key(host, UiSystem.Submit, 0.1);
        Key(host, UiSystem.ShiftTab, 0);
        Assert.Equal("YesButton", Focused(host));
        Key(host, UiSystem.Submit, 0.1);
        // The price comes from MenuScene and not from a number here, so the check follows a price
        // change as long as the 100 dollars still cover it.
        Assert.Equal(100 - MenuScene.HealthPrice, host.Prefs.GetInt(StoreKeys.TotalDollar));

        Key(host, UiSystem.Escape);
        Assert.True(Shown(host, "MainMenuScreen"));
        Assert.Equal(0, host.ErrorCount);
    }

    /// <summary>
    /// The view is counted from 0 and the store's names from 1, so CurrentView 1 shows the dinosaur
    /// kept under "Dino2". With 500 dollars against a price of 150, money is not what stops the
    /// purchase; only the unanswered question does.
    /// </summary>
    [Fact]
    public void Enter_on_a_locked_dinosaur_opens_the_question_and_buys_nothing()
    {
        var host = Menu(p =>
        {
            p.SetInt(StoreKeys.TotalDollar, 500);
            p.SetInt(StoreKeys.CurrentView, 1);
        });
        Key(host, UiSystem.Submit);
        Key(host, UiSystem.Submit);
        Assert.True(Shown(host, "DinoLocker"));
        Assert.Equal("BuyDinoButton", Focused(host));

        Key(host, UiSystem.Submit, 0.1);
        Assert.Equal("Buy CARNOTAURUS for $150?", Question(host).Question);
        Assert.Equal("NoButton", Focused(host));
        // Checked while the question is still open: asking alone must neither unlock the dinosaur
        // nor take the 150 dollars.
        Assert.Equal("Locked", host.Prefs.GetString("Dino2"));
        Assert.Equal(500, host.Prefs.GetInt(StoreKeys.TotalDollar));

        // Esc answers NO; the dinosaur stays locked and the selection stays where it was.
        Key(host, UiSystem.Escape, 0.1);
        Assert.False(Question(host).IsOpen);
        Assert.True(Shown(host, "DinoSelectionScreen"));
        Assert.Equal("Locked", host.Prefs.GetString("Dino2"));
        Assert.Equal(500, host.Prefs.GetInt(StoreKeys.TotalDollar));

        // Left and right (keys or D-pad) step through the dinosaurs on this screen, one step a
        // push; the owned one opens on PLAY.
        var cc = host.Scene!.FindIncludingInactive("Main Camera")!.GetComponent<CameraController>()!;
        Key(host, UiSystem.Right, 0.1);
        Assert.Equal(2, cc.CurrentViewPosition);
        // From view 2 the two pushes go to 1 and then to 0, the owned dinosaur, past the locked
        // one where the test began.
        Key(host, UiSystem.Left, 0.1);
        Key(host, UiSystem.Left, 0.1);
        Assert.Equal(0, host.Scene!.FindIncludingInactive("Main Camera")!.GetComponent<CameraController>()!.CurrentViewPosition);
        Assert.Equal("DinoPlayButton", Focused(host));
    }

    /// <summary>
    /// On the dinosaur selection left and right step through the dinosaurs, so BACK beside PLAY (or
    /// beside the lock's BUY) is reached with down; Enter on it goes back.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 0)]
    [InlineData(1024, 768, 1.5f, 0)]
    [InlineData(1280, 720, 1f, 1)]
    [InlineData(1024, 768, 1.5f, 1)]
    [InlineData(1280, 720, 1.5f, 1)]
    public void On_the_dinosaur_selection_down_reaches_back_beside_play_or_buy(int width, int height, float scale, int view)
    {
        // View 0 is the owned dinosaur with PLAY, view 1 a locked one with BUY.
        var host = Menu(p => p.SetInt(StoreKeys.CurrentView, view));
        var ui = host.Scene!.GetSystem<UiSystem>();
        (ui.WindowSize, ui.InterfaceScale) = (new System.Numerics.Vector2(width, height), scale);
        // The window and interface size are set while the main menu is up; these frames let the
        // layout take them in before the selection opens, since up and down depend on where the
        // controls stand.
        host.RunFrames(2);
        Key(host, UiSystem.Submit);
        Key(host, UiSystem.Submit);
        Assert.True(Shown(host, "DinoSelectionScreen"));
        var first = view == 0 ? "DinoPlayButton" : "BuyDinoButton";
        Assert.Equal(first, Focused(host));
        Key(host, UiSystem.Down, 0);
        Assert.Equal("BackButton", Focused(host));
        // Over BACK stands the arrow to the dinosaur before, shown from the second one on; on the
        // first, up leads back to PLAY beside it.
        Key(host, UiSystem.Up, 0);
        Assert.Equal(view == 0 ? first : "PrevDinoButton", Focused(host));
        // Up has left the focus on a different control in each case, so it is put on BACK directly
        // here; the way there by keys was checked above. Single throws if BACK is not a candidate
        // exactly once.
        ui.Focus(ui.FocusCandidates(ui.OpenScope!).Single(c => c.SceneObject.Name == "BackButton"));
        Key(host, UiSystem.Submit);
        Assert.False(Shown(host, "DinoSelectionScreen"));
        // Going back gives the focus to the control the selection was opened from, not to the
        // first one of the menu.
        Assert.Equal("MissionModeButton", Focused(host));
        Assert.Equal(0, host.ErrorCount);
    }

    /// <summary>
    /// Covers the three kinds of push in the panel: Submit switches a toggle, down moves on, and
    /// left changes a slider.
    /// </summary>
    [Fact]
    public void Settings_open_and_switch_by_keys_and_esc_gives_the_focus_back_to_settings()
    {
        var host = Menu();
        Key(host, UiSystem.Down, 0);
        Key(host, UiSystem.Down, 0);
        Assert.Equal("SettingsButton", Focused(host));
        Key(host, UiSystem.Submit, 0.1);
        Assert.True(Shown(host, "SettingsPanel"));
        Assert.Equal("MusicToggle", Focused(host));
        Key(host, UiSystem.Submit, 0);
        // The setting is in the store as soon as the toggle is pressed, before the panel closes.
        Assert.Equal("OFF", host.Prefs.GetString(StoreKeys.BGMusic));
        Key(host, UiSystem.Down, 0);
        Assert.Equal("SoundsToggle", Focused(host));
        Key(host, UiSystem.Down, 0);
        Assert.Equal("MasterVolumeOption", Focused(host));
        // Left and right move a slider and leave the focus on it.
        Key(host, UiSystem.Left, 0);
        Key(host, UiSystem.Left, 0);
        Assert.Equal("MasterVolumeOption", Focused(host));
        // Option values are stored as text, hence "90" and not a number.
        Assert.Equal("90", host.Prefs.GetString("Options.MasterVolume"));
        // Down passed over this toggle on the way to the slider, which must not switch it.
        Assert.Equal("ON", host.Prefs.GetString(StoreKeys.Sounds));

        Key(host, UiSystem.Escape, 0.1);
        Assert.False(Shown(host, "SettingsPanel"));
        Assert.Equal("SettingsButton", Focused(host));
    }

    [Fact]
    public void Free_roam_is_reached_by_keys_and_its_play_control_starts_the_city()
    {
        var host = Menu();
        Key(host, UiSystem.Submit);
        Key(host, UiSystem.Down, 0);
        Assert.Equal("FreeModeButton", Focused(host));
        Key(host, UiSystem.Submit);
        // The mode is written when its button is pressed, before a dinosaur is chosen; the next
        // Submit is the one that leaves the dinosaur selection.
        Assert.Equal(StoreKeys.Free, host.Prefs.GetString(StoreKeys.GameMode));
        Key(host, UiSystem.Submit);
        Assert.True(Shown(host, "FreeRoamCard"));
        // Free roam shows its own card but starts from the same LevelPlayButton as a mission does.
        Assert.Equal("LevelPlayButton", Focused(host));
        Key(host, UiSystem.Submit, 0);
        Assert.True(host.RunUntil(() => host.Scene!.BuildIndex == SceneIndex.Level, 10));
        Assert.Equal(0, host.ErrorCount);
    }

    /// <summary>
    /// The highest open level is the stored number plus one: with 3 stored, tiles 1 to 4 can take
    /// the focus and tile 5 stays locked.
    /// </summary>
    [Fact]
    public void Every_open_level_tile_is_reached_by_arrows_and_tab_and_the_next_one_plays()
    {
        var host = Menu(p => p.SetInt(StoreKeys.UnLockedLevels, 3));
        Key(host, UiSystem.Submit);
        Key(host, UiSystem.Submit);
        Key(host, UiSystem.Submit);
        Assert.Equal("LevelPlayButton", Focused(host));

        // Tab goes round every control that can be pressed: the open tiles, BACK, REPLAYS and PLAY.
        var seen = new List<string>();
        // Eight pushes for seven controls: the last one must come round to the first tile again,
        // which shows that Tab wraps.
        for (int i = 0; i < 8; i++)
        {
            Key(host, UiSystem.Tab, 0);
            seen.Add(Focused(host)!);
        }
        Assert.Equal(new[] { "LevelButton1", "LevelButton2", "LevelButton3", "LevelButton4", "BackButton", "ReplaysButton", "LevelPlayButton" },
            seen.Take(7));
        Assert.Equal("LevelButton1", seen[7]);

        // The arrows walk the grid: right along a row, and never onto a locked tile.
        Key(host, UiSystem.Right, 0);
        Assert.Equal("LevelButton2", Focused(host));
        Key(host, UiSystem.Right, 0);
        Key(host, UiSystem.Right, 0);
        Assert.Equal("LevelButton4", Focused(host));
        // Tile 5 is locked, so a further push right leaves the focus on tile 4.
        Key(host, UiSystem.Right, 0);
        Assert.Equal("LevelButton4", Focused(host));
        Key(host, UiSystem.Down, 0);
        Assert.Equal("LevelPlayButton", Focused(host));
        Key(host, UiSystem.Up, 0);
        // Which tile lies above PLAY depends on the layout, so only the kind of control is
        // checked.
        Assert.StartsWith("LevelButton", Focused(host));

        // This first push moves the focus even if up had landed on tile 4. The loop then goes
        // backwards round the ring, and it ends because tile 4 was just seen to be part of that
        // ring.
        Key(host, UiSystem.ShiftTab, 0);
        while (Focused(host) != "LevelButton4") Key(host, UiSystem.ShiftTab, 0);
        Key(host, UiSystem.Submit, 0);
        Assert.True(host.RunUntil(() => host.Scene!.BuildIndex == SceneIndex.Level, 10));
        // Submit on a tile starts that tile's level, without going to PLAY first.
        Assert.Contains("Current Dino :1 Current Level4", host.LogLines);
    }

    [Fact]
    public void Quit_asks_first_no_stays_and_yes_ends_the_run()
    {
        var host = Menu();
        Key(host, UiSystem.Escape, 0.1);
        Assert.Equal("Quit Stompolis?", Question(host).Question);
        Assert.Equal("NoButton", Focused(host));
        Key(host, UiSystem.Submit, 0.1);
        // The host only records the wish to quit, so the test can go on and ask a second time.
        Assert.False(host.QuitRequested);
        // Esc pressed QUIT by its binding: the focus is back where it was, on PLAY.
        Assert.Equal("MenuPlayButton", Focused(host));

        Key(host, UiSystem.Escape, 0.1);
        Key(host, UiSystem.Left, 0);
        Key(host, UiSystem.Submit, 0);
        Assert.True(host.QuitRequested);
    }

    [Fact]
    public void The_title_card_swallows_the_key_that_skips_it()
    {
        var host = Start(SceneIndex.Launch);
        // Passes both when the card has no "Loading" child and when the child is there but
        // inactive.
        Assert.False(host.Scene!.Find("TitleCard")!.FindChild("Loading")?.ActiveSelf ?? false);
        Key(host, UiSystem.Escape, 0);
        Assert.True(host.Scene!.FindIncludingInactive("Loading")!.ActiveSelf);
        Assert.Contains("Title card skipped", host.LogLines);
        Assert.True(host.RunUntil(() => host.Scene!.BuildIndex == SceneIndex.MainMenu, 3));
        // Reaching the menu in less real time than the card's full length shows that the key ended
        // the card, not its own clock.
        Assert.True(host.Time.RealTime < LaunchScene.TitleSeconds);
    }

    /// <summary>
    /// With null the setting is left out of the store, which tests the default: pausing is on
    /// unless "OFF" is stored.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("OFF", false)]
    public void Losing_the_window_focus_in_play_pauses_and_the_clock_stands_still(string? setting, bool pauses)
    {
        var host = Start(SceneIndex.Level, p =>
        {
            if (setting != null) p.SetString(StoreKeys.PauseOnFocusLoss, setting);
        });
        var ui = host.Scene!.Find(GameManager.ObjectName)!.GetComponent<GameManager>()!.UIM!;
        Assert.True(host.RunUntil(() => host.MemoryLog.Contains("ok Button interactable!"), 15));
        host.RunFrames(1);
        // Dismisses the briefing and lets the level run for a second, so the clock is already
        // moving when it is read.
        Key(host, UiSystem.Submit, 1);
        float before = ui.ClockTime;

        host.HasFocus = false;
        host.RunSeconds(3);
        // The clock counts down. Paused, it must equal the earlier reading exactly; unpaused,
        // three seconds must take more than 2.9 off it, the 0.1 being slack for frame steps.
        if (pauses)
        {
            Assert.Equal(before, ui.ClockTime);
            Assert.Equal(0f, host.Time.TimeScale);
            Assert.True(Shown(host, "ResumeButton"));
        }
        else Assert.True(ui.ClockTime < before - 2.9f);

        // Focus back: the pause menu waits for the player.
        host.HasFocus = true;
        host.RunSeconds(1);
        if (pauses) Assert.Equal(before, ui.ClockTime);
    }

    /// <summary>
    /// With 1 stored as unlocked the level played is 2, so NEXT must load level 3 and RESTART level
    /// 2 again.
    /// </summary>
    [Theory]
    [InlineData(true, "NextButton", "Current Dino :1 Current Level3")]
    [InlineData(false, "RestartButton", "Current Dino :1 Current Level2")]
    public void A_result_screen_opens_on_next_after_a_win_and_on_restart_after_a_loss_and_enter_needs_no_question(
        bool win, string focused, string nextLevel)
    {
        var host = Start(SceneIndex.Level, p => p.SetInt(StoreKeys.UnLockedLevels, 1));
        var gm = host.Scene!.Find(GameManager.ObjectName)!.GetComponent<GameManager>()!;
        Assert.True(host.RunUntil(() => host.MemoryLog.Contains("ok Button interactable!"), 15));
        host.RunFrames(1);
        Key(host, UiSystem.Submit, 0.5);
        if (win)
        {
            // Three counted civilians meet level 2's goal and bring up the success screen; a loss
            // is shown by calling the fail screen directly.
            for (int i = 0; i < 3; i++) gm.CityCivilCount();
        }
        else gm.UIM!.ShowLevelFail();
        host.RunSeconds(1);
        Assert.Equal(focused, Focused(host));

        // NEXT and RESTART both load the Level scene again, so its build index would not change.
        // Comparing the scene object itself is what shows that a new one was loaded.
        var before = host.Scene;
        Key(host, UiSystem.Submit, 0);
        Assert.False(Question(host).IsOpen);
        Assert.True(host.RunUntil(() => host.Scene != before, 2));
        Assert.Contains(nextLevel, host.LogLines);
    }

    /// <summary>
    /// The device is set by hand, because raising an action does not change it: after the Submit
    /// below the hint still speaks of the gamepad's B.
    /// </summary>
    [Fact]
    public void Hints_name_the_keys_of_the_device_used_last_and_what_esc_does_on_each_screen()
    {
        var host = Menu();
        string Hint() => host.Scene!.Find("MainMenuScreen")!.FindChild("KeysHint")!.GetComponent<TextLabel>()!.Text;
        Assert.EndsWith("ESC  QUIT", Hint());
        host.Input.LastDevice = InputDevice.Gamepad;
        host.RunFrames(1);
        Assert.Equal("D-PAD  MOVE     A  SELECT     B  QUIT", Hint());
        Key(host, UiSystem.Submit);
        Assert.EndsWith("B  BACK", Hint());
        // A mouse has no wording of its own: the hint falls back to the keyboard's.
        host.Input.LastDevice = InputDevice.Mouse;
        host.RunFrames(1);
        Assert.Equal("ARROWS  MOVE     ENTER  SELECT     ESC  BACK", Hint());
        // And Esc there is BACK indeed.
        Key(host, UiSystem.Escape);
        Assert.Equal("MenuPlayButton", Focused(host));
        Assert.EndsWith("ESC  QUIT", Hint());

        // Under the settings panel Esc closes the panel: the menu's hint is not shown there.
        bool HintShown() => host.Scene!.Find("MainMenuScreen")!.FindChild("KeysHint")!.GetComponent<TextLabel>()!.Enabled;
        Assert.True(HintShown());
        Key(host, UiSystem.Down, 0);
        Key(host, UiSystem.Down, 0);
        Key(host, UiSystem.Submit, 0.1);
        Assert.True(Shown(host, "SettingsPanel"));
        Assert.False(HintShown());
        Key(host, UiSystem.Escape, 0.1);
        Assert.True(HintShown());
    }

    /// <summary>
    /// The keyboard hint is given as head and tail around the key's name, so one row serves both
    /// for ESC and for the P bound later. The gamepad text is given whole, since binding a keyboard
    /// key leaves B as it was.
    /// </summary>
    [Theory]
    [InlineData("shop", "ShopPanel", "ARROWS / TAB  MOVE     ENTER  SELECT     ", "  BACK", "D-PAD  MOVE     A  SELECT     B  BACK")]
    [InlineData("replays", "ReplaysCard", "ARROWS / TAB  MOVE     ENTER  WATCH     ", "  BACK", "D-PAD  MOVE     A  WATCH     B  BACK")]
    [InlineData("quit", "QuestionPanel", "LEFT / RIGHT  MOVE     ENTER  ANSWER     ", "  NO", "D-PAD  MOVE     A  ANSWER     B  NO")]
    public void The_shop_the_replays_and_the_question_show_a_hint_naming_the_live_back_key(string screen, string holder, string head, string tail, string pad)
    {
        var host = Menu();
        switch (screen)
        {
            case "shop":
                Key(host, UiSystem.Down, 0);
                Key(host, UiSystem.Submit);
                break;
            case "replays":
                Key(host, UiSystem.Submit);
                Key(host, UiSystem.Submit);
                Key(host, UiSystem.Submit);
                Assert.True(Shown(host, "LevelSelectPanel"));
                // Tabs until REPLAYS has the focus, with at most 20 pushes so that a missing
                // button cannot hang the test; the card would then not be found below.
                for (int i = 0; i < 20 && Focused(host) != "ReplaysButton"; i++) Key(host, UiSystem.Tab, 0);
                Key(host, UiSystem.Submit);
                break;
            case "quit":
                Key(host, UiSystem.Escape, 0.1);
                break;
        }
        TextLabel Hint() => host.Scene!.Find(holder)!.FindChild("KeysHint")!.GetComponent<TextLabel>()!;
        Assert.True(Hint().Enabled);
        Assert.Equal(head + "ESC" + tail, Hint().Text);
        // The menu's own hint is not shown over it: one line of keys at a time.
        Assert.False(host.Scene!.Find("MainMenuScreen")?.FindChild("KeysHint")?.GetComponent<TextLabel>()?.Enabled ?? false);

        var b = Bindings.Of(host);
        // Binds P while the screen is already open. One frame later the hint must name it, without
        // the screen being opened again.
        b.StartCapture(Bindings.Pause, BindDevice.Keyboard);
        Assert.True(b.Deliver("P"));
        host.RunFrames(1);
        Assert.Equal(head + "P" + tail, Hint().Text);
        host.Input.LastDevice = InputDevice.Gamepad;
        host.RunFrames(1);
        Assert.Equal(pad, Hint().Text);

        // And the back key does what the hint says: the screen closes.
        Key(host, UiSystem.Escape, 0.6);
        // The push above raises the back action itself and not a particular key, so it still
        // closes the screen with P bound.
        Assert.False(Shown(host, holder));
        Assert.Equal(0, host.ErrorCount);
    }

    /// <summary>
    /// The stored text pairs an action with its key, "Escape=P", and is in place before the scene
    /// starts, so the hints must name P from their first showing.
    /// </summary>
    [Fact]
    public void With_back_bound_to_another_key_the_menu_screens_hints_name_that_key()
    {
        var host = Menu(p => p.SetString(Bindings.KeyStoreKey, "Escape=P"));
        string Hint(string holder) => host.Scene!.Find(holder)!.FindChild("KeysHint")!.GetComponent<TextLabel>()!.Text;
        Assert.Equal("ARROWS  MOVE     ENTER  SELECT     P  QUIT", Hint("MainMenuScreen"));
        Key(host, UiSystem.Submit);
        // The same label as on the main menu: only the word for what the back key does has changed
        // with the mode choice open.
        Assert.Equal("ARROWS  MOVE     ENTER  SELECT     P  BACK", Hint("MainMenuScreen"));
        Key(host, UiSystem.Submit);
        Assert.EndsWith("ENTER  SELECT     P  BACK", Hint("DinoSelectionScreen"));
        Key(host, UiSystem.Submit);
        Assert.True(Shown(host, "LevelSelectPanel"));
        // Several objects carry the name KeysHint, so the one in sight is picked by being active
        // and having its label enabled. Single also throws if two hints show at once.
        var level = host.Scene!.AllObjects.Single(o => o.Name == "KeysHint" && o.ActiveInHierarchy && o.GetComponent<TextLabel>()!.Enabled);
        Assert.Equal("ARROWS / TAB  MOVE     ENTER  SELECT     P  BACK", level.GetComponent<TextLabel>()!.Text);
        Assert.Equal(0, host.ErrorCount);
    }
}
