/*
 * Drives the options from the player's side, by key presses and named buttons, and compares the
 * result with the stored text, the log and the requests recorded by the window and audio back
 * ends. Tests about a restart call StartMenu twice on one temporary folder: the first host changes
 * a setting and flushes, the second must read it back. OpenAt brings a control into focus and Key
 * then sends actions to it. The other tests run on preferences held in memory, which must be
 * filled before the scene that reads them is loaded.
 */
using Stompolis.Engine.Audio;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Rendering;
using Stompolis.Engine.Services;
using Stompolis.Game.Hero;
using Stompolis.Game.Layout;
using Stompolis.Game.Level;
using Stompolis.Game.Scenes;
using Stompolis.Game.Settings;

namespace Stompolis.Game.Tests;

/// <summary>The options screen in the real menu and level scenes: what it stores, restores, refuses and applies.</summary>
public sealed class OptionsScreenTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets its own folder, while two
    /// hosts started within one case share it. That sharing is what makes the second one a restart.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stompolis-options-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that keep their preferences in memory may never create the folder, and deleting a
        // missing one would throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>A run of the game on the store in this test's folder, at the menu with its splash skipped.</summary>
    private HeadlessHost StartMenu()
    {
        var host = new HeadlessHost(GameScenes.Catalog(), PreferencesStore.OpenIn(_dir, new MemoryLog())) { RethrowErrors = true };
        host.LoadSceneNow(SceneIndex.MainMenu);
        host.RunFrames(2);
        // This press goes to the splash and not to a menu control; without it the later presses
        // would meet a covered menu.
        Key(host, UiSystem.Submit);
        return host;
    }

    /// <summary>
    /// Raises both the named action and the any-key signal, runs a frame to take the press, then
    /// lets 0.1 seconds pass so that calls in a row count as separate presses.
    /// </summary>
    private static void Key(HeadlessHost host, string action)
    {
        host.Input.PressAction(action);
        host.Input.PressAny();
        host.RunFrames(1);
        host.RunSeconds(0.1);
    }

    private static UiSystem Ui(HeadlessHost host) => host.Scene!.GetSystem<UiSystem>();

    /// <summary>Opens the options and the page of <paramref name="id"/>, and puts the focus on its control.</summary>
    private static Component OpenAt(HeadlessHost host, Option id)
    {
        // The results are asserted so that a missing or renamed button fails here and not later as
        // a puzzling value.
        Assert.True(host.Press("SettingsButton"));
        Assert.True(host.Press("Tab" + OptionsScreen.PageNames[OptionsScreen.PageOf(id)]));
        host.RunFrames(1);
        // Controls are found by the enum member's name plus "Option", for example
        // "FrameCapOption", so renaming a member means renaming its scene object too.
        var o = host.Scene!.Find(id + "Option")!;
        // An option is shown by a slider or by a toggle. The slider is tried first, and the cast
        // gives both branches a common type.
        Component control = (Component?)o.GetComponent<Slider>() ?? o.GetComponent<Toggle>()!;
        Ui(host).Focus(control);
        host.RunFrames(1);
        // Keys act on the focused control, so a focus that did not hold would send the later
        // presses elsewhere.
        Assert.Same(control, Ui(host).Focused);
        return control;
    }

    public static TheoryData<Option> EveryOption()
    {
        var data = new TheoryData<Option>();
        // The cases come from the enum itself, so a new option is tested without touching this
        // list, provided its control follows the naming that OpenAt relies on.
        foreach (var id in Enum.GetValues<Option>()) data.Add(id);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryOption))]
    public void Each_setting_changed_by_keys_is_stored_at_once_and_shown_again_after_a_restart(Option id)
    {
        var spec = GameOptions.SpecOf(id);
        int expected;
        {
            var first = StartMenu();
            var control = OpenAt(first, id);
            if (control is Slider slider)
            {
                // A slider already at its maximum cannot go up, so it is moved down instead. The
                // master volume starts at 100 of 100 and goes to 95; the frame cap starts at index
                // 1 and goes up to 2.
                bool up = slider.Value < slider.Max;
                Key(first, up ? UiSystem.Right : UiSystem.Left);
                // Counting from the default is right because this case's folder is new and holds
                // no stored value.
                expected = spec.Default + (up ? spec.Step : -spec.Step);
                Assert.Equal(expected, slider.Value);
            }
            else
            {
                Key(first, UiSystem.Submit);
                // A toggle has two choices, so 1 minus the default is the other index. The index
                // is not the switch state: for PauseOnFocusLoss index 0 is ON and 1 is OFF.
                expected = 1 - spec.Default;
            }
            Assert.Equal(expected, GameOptions.Of(first)[id]);
            // Options with choices are stored by the choice's text and the others as a plain
            // number, so frame cap index 2 is stored as "120". The invariant culture keeps the
            // number free of the machine's regional settings.
            Assert.Equal(spec.Choices?[expected] ?? expected.ToString(System.Globalization.CultureInfo.InvariantCulture), first.Prefs.GetString(spec.Key));
            // The second host opens the same folder, so the values have to be written out before
            // it starts.
            first.Prefs.Flush();
        }
        var second = StartMenu();
        Assert.Equal(expected, GameOptions.Of(second)[id]);
        var shown = OpenAt(second, id);
        if (shown is Slider s)
        {
            Assert.Equal(expected, s.Value);
            // The text shown beside the slider is a separate label named "Value" under the same
            // parent, so it could be wrong even when the slider is right.
            Assert.Equal(spec.Show(expected), s.SceneObject.Parent!.FindChild("Value")!.GetComponent<TextLabel>()!.Text);
        }
        else Assert.Equal(spec.Choices![expected] == StoreKeys.On, ((Toggle)shown).IsOn);
        Assert.Equal(0, second.ErrorCount);
    }

    /// <summary>
    /// The expected number is a choice index where the option has choices, and the value itself
    /// otherwise. A stored number is matched against the choices' texts and not taken as an index:
    /// 144 is accepted as index 3, while 2 is refused for the difficulty. An empty text counts as
    /// no value and gives the default without a log line.
    /// </summary>
    [Theory]
    [InlineData("Options.MasterVolume", "loud", Option.MasterVolume, 100, "is \"loud\", not a number: using 100")]
    [InlineData("Options.MasterVolume", 250, Option.MasterVolume, 100, "is 250, outside 0 to 100: using 100")]
    [InlineData("Options.InterfaceScale", "40", Option.InterfaceScale, 100, "is \"40\", outside 75 to 150: using 100")]
    [InlineData("Options.Difficulty", "EXTREME", Option.Difficulty, GameOptions.Normal, "not one of RELAXED, NORMAL, HARD: using NORMAL")]
    [InlineData("Options.Difficulty", 2, Option.Difficulty, GameOptions.Normal, "is 2, not one of RELAXED, NORMAL, HARD: using NORMAL")]
    [InlineData("Options.FrameCap", "", Option.FrameCap, 1, null)]
    [InlineData("Options.FrameCap", 144, Option.FrameCap, 3, null)]
    [InlineData("Options.FrameCap", 90, Option.FrameCap, 1, "is 90, not one of 30, 60, 120, 144, NONE: using 60")]
    [InlineData("PauseOnFocusLoss", "maybe", Option.PauseOnFocusLoss, 0, "is \"maybe\", not one of ON, OFF: using ON")]
    public void A_bad_stored_value_falls_back_to_its_default_with_one_log_line(string key, object stored, Option id, int expected, string? logged)
    {
        var prefs = new MemoryPreferences();
        // The kind of value is kept because the message shows it: text appears in quotes and a
        // number without them.
        if (stored is int i) prefs.SetInt(key, i);
        else prefs.SetString(key, (string)stored);
        var host = new HeadlessHost(GameScenes.Catalog(), prefs) { RethrowErrors = true };
        host.LoadSceneNow(SceneIndex.MainMenu);
        host.RunFrames(2);

        Assert.Equal(expected, GameOptions.Of(host)[id]);
        var lines = host.LogLines.Where(l => l.StartsWith("Stored \"" + key + "\"", StringComparison.Ordinal)).ToList();
        if (logged == null) Assert.Empty(lines);
        else Assert.EndsWith(logged, Assert.Single(lines));
        // Read again (the level's own reader): still one line.
        Assert.Equal(expected, new GameOptions(host.Prefs, host.Log)[id]);
        Assert.Equal(lines.Count, host.LogLines.Count(l => l.StartsWith("Stored \"" + key + "\"", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The expected number is what the window receives, not the option's index. Three presses to
    /// the right take the frame cap from 60 through 120 and 144 to NONE, which is sent as 0; one to
    /// the left gives 30.
    /// </summary>
    [Theory]
    [InlineData(Option.WindowMode, UiSystem.Right, 1, "Borderless", 1)]
    [InlineData(Option.VSync, UiSystem.Submit, 1, "VSync", 0)]
    [InlineData(Option.FrameCap, UiSystem.Left, 1, "FrameCap", 30)]
    [InlineData(Option.FrameCap, UiSystem.Right, 3, "FrameCap", 0)]
    public void The_window_mode_vsync_and_frame_cap_reach_the_window_when_changed_and_at_the_next_start(
        Option id, string key, int presses, string what, int expected)
    {
        {
            var first = StartMenu();
            var window = (RecordingWindowBackend)RecordingWindowBackend.Of(first);
            // At the start the window is told every one of them: windowed, vsync on, 60 frames a second.
            Assert.Equal(new[] { new WindowRequest("Borderless", 0), new WindowRequest("VSync", 1), new WindowRequest("FrameCap", 60) }, window.Requests);
            OpenAt(first, id);
            for (int n = 0; n < presses; n++) Key(first, key);
            // Several presses may send several requests of the same kind, so the last one is what
            // counts.
            Assert.Equal(new WindowRequest(what, expected), window.Requests.Last(r => r.What == what));
            first.Prefs.Flush();
        }
        var second = StartMenu();
        var again = (RecordingWindowBackend)RecordingWindowBackend.Of(second);
        // The second run checks the window's resulting state, with the two switches turned into 1
        // or 0 so that they compare with the same expected number.
        Assert.Equal(expected, what switch
        {
            "Borderless" => again.Borderless ? 1 : 0,
            "VSync" => again.VSync ? 1 : 0,
            _ => again.FrameCap,
        });
    }

    [Fact]
    public void The_volumes_reach_the_audio_back_end_as_the_scaled_gain_and_the_switches_still_mute()
    {
        var host = StartMenu();
        var audio = (RecordingAudioBackend)AudioSystem.BackendOf(host);
        var options = GameOptions.Of(host);
        // The menu's music plays at its own 0.6 times the music volume's default 70 %.
        Assert.Equal(0.6f * 0.7f, audio.Events.Last(e => e.Source == "BackgroundMusic" && e.Kind == AudioEventKind.Play).Volume, 3);

        var slider = (Slider)OpenAt(host, Option.MasterVolume);
        // Ten steps of 5 bring the master volume from 100 to 50. The music is already playing, so
        // the new gain of 0.6 x 0.7 x 0.5 = 0.21 arrives as a volume event and not as a new start.
        for (int n = 0; n < 10; n++) Key(host, UiSystem.Left);
        Assert.Equal(50, options[Option.MasterVolume]);
        Assert.Equal(0.6f * 0.7f * 0.5f, audio.Events.Last(e => e.Source == "BackgroundMusic" && e.Kind == AudioEventKind.Volume).Volume, 3);

        options.Set(Option.EffectsVolume, 40);
        // Cleared after the change of volume, so that the tab's tap is the one sound that Single
        // can find.
        audio.ClearEvents();
        Assert.True(host.Press("TabSOUND"));
        var tap = audio.Events.Single(e => e.Kind is AudioEventKind.Play or AudioEventKind.OneShot);
        // Master 50 % times effects 40 % gives 0.2; the music volume has no part in it.
        Assert.Equal(0.5f * 0.4f, tap.Volume, 3);

        // MUSIC off stops the music whatever its volume; on again, it plays at the scaled gain.
        Assert.True(host.Press("MusicToggle"));
        Assert.False(host.Scene!.Find("BackgroundMusic")!.GetComponent<AudioSource>()!.IsPlaying);
        Assert.True(host.Press("MusicToggle"));
        Assert.Equal(0.6f * 0.7f * 0.5f, audio.Events.Last(e => e.Source == "BackgroundMusic" && e.Kind == AudioEventKind.Play).Volume, 3);
        Assert.Equal(50, slider.Value);
    }

    /// <summary>
    /// The null row stores no difficulty and must behave like NORMAL.
    /// </summary>
    [Theory]
    [InlineData("RELAXED", 1.5f, 5f)]
    [InlineData("NORMAL", 1f, 10f)]
    [InlineData("HARD", 0.8f, 15f)]
    [InlineData(null, 1f, 10f)]
    public void The_difficulty_sets_the_level_clock_and_the_damage_the_hero_takes(string? difficulty, float clockFactor, float hitPoints)
    {
        var host = new HeadlessHost(GameScenes.Catalog()) { RethrowErrors = true };
        host.Prefs.SetInt(StoreKeys.CurrentDino, 1);
        if (difficulty != null) host.Prefs.SetString("Options.Difficulty", difficulty);
        host.LoadSceneNow(SceneIndex.Level);
        host.RunFrames(3);
        var gm = host.Scene!.Find("GameManager")!.GetComponent<GameManager>()!;

        // No level number is stored, so the first level's record applies, with the general level
        // clock used where the record sets none. The factor then stretches or shortens it: 200
        // seconds would become 300 on RELAXED and 160 on HARD.
        Assert.Equal((LevelRecords.Levels[0].Clock ?? LevelScene.LevelClockSeconds) * clockFactor, gm.UIM!.ClockTime, 3);
        // Another choice in the pause menu's options counts from the next level: this one keeps its own.
        GameOptions.Of(host).Set(Option.Difficulty, difficulty == "HARD" ? GameOptions.Relaxed : GameOptions.Hard);
        var health = gm.HERO[0]!.GetComponent<DinoHealth>()!;
        // The stored difficulty has just been changed, so a hit that read it now would cost the
        // RELAXED row 15 points instead of 5.
        health.ApplyDamage();
        Assert.Equal(health.MaxHealth - hitPoints, health.CurrentHealth, 3);
        // The health bar says its fill in words too (it shows once the briefing is dismissed).
        Assert.True(host.RunUntil(() => host.MemoryLog.Contains("ok Button interactable!"), 20));
        // The button takes a press only after the briefing has enabled it, hence the wait for the
        // log line above.
        Assert.True(host.Press("OKButton"));
        host.RunSeconds(1);
        Assert.True(host.Scene.FindIncludingInactive("HealthText")!.ActiveInHierarchy);
        // One point lost shows as one percent here, so the rows read "95 %", "90 %" and "85 %".
        Assert.Equal((100 - hitPoints).ToString(System.Globalization.CultureInfo.InvariantCulture) + " %",
            host.Scene.FindIncludingInactive("HealthText")!.GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void Stars_and_best_times_are_kept_for_each_difficulty_and_normal_keeps_its_keys()
    {
        var prefs = new MemoryPreferences();
        var log = new MemoryLog();
        // Record takes the level, the stars and the time, but reads the difficulty from the
        // preferences. None is stored yet, so this result counts as NORMAL.
        Assert.True(LevelBests.Record(prefs, 3, 2, 400, log));
        prefs.SetString("Options.Difficulty", "HARD");
        // Zero stars and a time of -1 mean no result yet: the NORMAL result must not show through
        // on HARD.
        Assert.Equal((0, -1), LevelBests.Read(prefs, 3, log));
        Assert.True(LevelBests.Record(prefs, 3, 1, 120, log));
        prefs.SetString("Options.Difficulty", "RELAXED");
        // 900 is slower than both earlier times, yet it is accepted because nothing has been
        // recorded on RELAXED.
        Assert.True(LevelBests.Record(prefs, 3, 3, 900, log));

        // NORMAL uses the keys without a suffix, so results stored under those keys stay readable;
        // the other two add their name.
        Assert.Equal((2, 400), (prefs.GetInt("Stars3"), prefs.GetInt("BestTime3")));
        Assert.Equal((1, 120), (prefs.GetInt("Stars3.Hard"), prefs.GetInt("BestTime3.Hard")));
        Assert.Equal((3, 900), (prefs.GetInt("Stars3.Relaxed"), prefs.GetInt("BestTime3.Relaxed")));
        prefs.SetString("Options.Difficulty", "NORMAL");
        Assert.Equal((2, 400), LevelBests.Read(prefs, 3, log));
    }

    [Fact]
    public void Low_quality_keeps_the_sun_and_draws_less_far_and_the_pause_options_change_it_at_once()
    {
        var host = new HeadlessHost(GameScenes.Catalog()) { RethrowErrors = true };
        host.Prefs.SetInt(StoreKeys.CurrentDino, 1);
        // The on/off graphics key is the one stored here, and the quality option must derive LOW
        // from it.
        host.Prefs.SetString(StoreKeys.Graphics, StoreKeys.Off);
        host.LoadSceneNow(SceneIndex.Level);
        host.RunFrames(3);
        var gm = host.Scene!.Find("GameManager")!.GetComponent<GameManager>()!;
        var camera = host.Scene.MainCamera!.GetComponent<Camera>()!;
        // A camera outside any scene supplies the default fog and distances to compare with, so
        // the test follows if those defaults change.
        var designed = new Camera();

        Assert.Equal(GameOptions.Low, GameOptions.Of(host)[Option.Quality]);
        Assert.True(gm.DirectionalLight!.Enabled);
        Assert.Equal(designed.FogEnd * PictureQuality.LowFog, camera.FogEnd, 3);
        Assert.True(camera.Far < 600);
        Assert.Equal(PictureQuality.LowDetail, camera.DetailDistance);

        // The pause menu's OPTIONS: HIGH GRAPHICS on is high quality, in this level at once.
        gm.UIM!.PauseBtnClick();
        host.RunFrames(2);
        Assert.True(host.Press("PauseOptionsButton"));
        host.RunFrames(1);
        Assert.True(host.Press("TabPICTURE"));
        host.RunFrames(1);
        Assert.True(host.Press("GraphicsToggle"));
        // One press writes both keys, the older switch and the named quality, which must agree
        // because the quality can be read from either.
        Assert.Equal(StoreKeys.On, host.Prefs.GetString(StoreKeys.Graphics));
        Assert.Equal("HIGH", host.Prefs.GetString("Options.Quality"));
        Assert.Equal((designed.FogEnd, 600f, 1f), (camera.FogEnd, camera.Far, camera.DetailDistance));
        Assert.Equal("HIGH", host.Scene.Find("QualityOption")!.Parent!.FindChild("Value")!.GetComponent<TextLabel>()!.Text);
        Assert.True(host.Press("OptionsDoneButton"));
        // The options panel is gone while the pause panel is found again, so DONE leads back to
        // the pause menu and not into play.
        Assert.Null(host.Scene.Find("PauseOptionsPanel"));
        Assert.NotNull(host.Scene.Find("PausePanel"));
    }
}
