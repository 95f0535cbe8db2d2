/*
 * Runs the main menu controller in a small scene built by hand on a headless host and checks what
 * its settings, timers and buttons do. Each test builds its own Fixture, which seeds the
 * preferences, creates the scene, joins the toggles to the controller and runs one frame. The test
 * then presses objects by name or calls the controller directly, moves simulated time forward, and
 * reads the result from the preferences, the scene objects and the recording services. Nothing is
 * shared between tests, so they may run in any order.
 */
using Stompolis.Engine.Audio;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Services;
using Stompolis.Game.Layout;
using Stompolis.Game.Menus;
using Stompolis.Game.Scenes;

namespace Stompolis.Game.Tests;

public class MenuSettingsTests
{
    /// <summary>A menu controller with music, three sounds and the three settings toggles.</summary>
    private sealed class Fixture
    {
        public readonly HeadlessHost Host;
        public readonly MainMenuController Menu;
        public readonly AudioSource Music;
        public readonly AudioSource[] Sounds;
        public readonly Toggle[] Toggles = new Toggle[3];
        public readonly SceneObject PreSplash;

        /// <summary>
        /// The store callback fills the preferences before the host exists, so the menu finds those
        /// values when it starts; without it the keys are missing. A soundCount of 1 makes a single
        /// sound both first and last in the list.
        /// </summary>
        public Fixture(Action<MemoryPreferences>? store = null, int soundCount = 3)
        {
            var prefs = new MemoryPreferences();
            store?.Invoke(prefs);
            Host = new HeadlessHost(GameScenes.Catalog(), prefs) { RethrowErrors = true };
            // Locals stand in for the fields because C# does not let a lambda assign readonly
            // fields; they are copied to the fields once the scene is built. Toggles needs no such
            // copy, since the lambda fills an array that already exists.
            MainMenuController menu = null!;
            AudioSource music = null!;
            var sounds = new AudioSource[soundCount];
            SceneObject splash = null!;
            Host.NewScene("Menu", scene =>
            {
                var o = scene.Create("MainMenuController");
                menu = o.AddComponent<MainMenuController>();
                music = Source(scene, "Music", "MusicLoop", loop: true);
                for (int i = 0; i < soundCount; i++) sounds[i] = Source(scene, "Sound" + i, "Click");
                var names = new[] { "MusicToggle", "GraphicsToggle", "SoundsToggle" };
                for (int i = 0; i < 3; i++) Toggles[i] = scene.Create(names[i]).AddComponent<Toggle>();
                var (m, g, snd) = (Toggles[0], Toggles[1], Toggles[2]);
                // The listener drops the new value and passes the toggle's scene object, which is
                // what the controller's setter takes.
                m.AddListener(_ => menu.SetBGMusic(m.SceneObject));
                g.AddListener(_ => menu.SetHighGraphics(g.SceneObject));
                snd.AddListener(_ => menu.SetAllSounds(snd.SceneObject));
                splash = scene.Create("PreSplash");
                menu.BGMusic = music;
                menu.AllSounds = sounds;
                menu.SettingToggle = Toggles;
                menu.PreSplash = splash;
            });
            Menu = menu;
            Music = music;
            Sounds = sounds;
            PreSplash = splash;
            // One frame is run here, so a test begins with the start values already stored and
            // applied.
            Host.RunFrames(1);
        }

        public IPreferences Prefs => Host.Prefs;
        public RecordingAudioBackend Audio => (RecordingAudioBackend)AudioSystem.BackendOf(Host);

        private static AudioSource Source(Scene scene, string name, string clip, bool loop = false)
        {
            var s = scene.Create(name).AddComponent<AudioSource>();
            s.Clip = clip;
            s.Loop = loop;
            return s;
        }
    }

    /// <summary>
    /// The match is exact and case-sensitive: "Off" ends up as "ON" just like an empty or unknown
    /// text, and "OFF" alone survives. The value is written back, so even a missing key reads "ON"
    /// afterwards.
    /// </summary>
    [Theory]
    [InlineData(null, "ON")]
    [InlineData("", "ON")]
    [InlineData("on", "ON")]
    [InlineData("Off", "ON")]
    [InlineData("ON", "ON")]
    [InlineData("OFF", "OFF")]
    public void Menu_start_stores_anything_but_OFF_as_ON(string? stored, string expected)
    {
        var f = new Fixture(p =>
        {
            // Null leaves the three keys unwritten, which keeps the missing key apart from the row
            // that stores an empty text.
            if (stored == null) return;
            p.SetString("BGMusic", stored);
            p.SetString("Sounds", stored);
            p.SetString("Graphics", stored);
        });

        Assert.Equal(expected, f.Prefs.GetString("BGMusic"));
        Assert.Equal(expected, f.Prefs.GetString("Sounds"));
        Assert.Equal(expected, f.Prefs.GetString("Graphics"));
        bool on = expected == "ON";
        Assert.All(f.Toggles, t => Assert.Equal(on, t.IsOn));
        Assert.Equal(on, f.Music.IsPlaying);
        // The range ..^1 leaves out the last sound, which the setting does not govern; with three
        // sounds, entries 0 and 1 are checked.
        Assert.All(f.Sounds[..^1], s => Assert.Equal(on, s.Enabled));
    }

    [Fact]
    public void Menu_start_initialises_advertising_and_covers_the_menu_for_five_seconds()
    {
        var f = new Fixture();
        Assert.Equal(1, ((RecordingAdvertising)f.Host.Ads).Initializations);
        Assert.True(f.PreSplash.ActiveSelf);
        // 4.9 seconds falls just short of the five and a further 0.2 goes just past them, so the
        // cover is pinned to a narrow window without depending on the exact frame.
        f.Host.RunSeconds(4.9);
        Assert.True(f.PreSplash.ActiveSelf);
        f.Host.RunSeconds(0.2);
        Assert.False(f.PreSplash.ActiveSelf);
    }

    [Fact]
    public void Sound_setting_switches_every_entry_but_the_last()
    {
        var f = new Fixture();
        // Nothing was stored, so the setting starts as ON and the first press turns it off.
        f.Host.Press("SoundsToggle");

        Assert.Equal("OFF", f.Prefs.GetString("Sounds"));
        Assert.False(f.Sounds[0].Enabled);
        Assert.False(f.Sounds[1].Enabled);
        Assert.True(f.Sounds[2].Enabled);

        f.Host.Press("SoundsToggle");
        Assert.Equal("ON", f.Prefs.GetString("Sounds"));
        Assert.All(f.Sounds, s => Assert.True(s.Enabled));
    }

    [Fact]
    public void With_one_sound_entry_the_setting_only_changes_the_stored_value()
    {
        var f = new Fixture(p => p.SetString("Sounds", "OFF"), soundCount: 1);
        // The sole entry is also the last one, so it stays enabled although "OFF" was stored
        // before the start.
        Assert.True(f.Sounds[0].Enabled);
        f.Host.Press("SoundsToggle");
        Assert.Equal("ON", f.Prefs.GetString("Sounds"));
        Assert.True(f.Sounds[0].Enabled);
    }

    [Fact]
    public void Music_and_graphics_toggles_store_their_state_and_music_follows()
    {
        var f = new Fixture();
        f.Host.Press("MusicToggle");
        Assert.Equal("OFF", f.Prefs.GetString("BGMusic"));
        Assert.False(f.Music.IsPlaying);
        f.Host.Press("MusicToggle");
        Assert.Equal("ON", f.Prefs.GetString("BGMusic"));
        Assert.True(f.Music.IsPlaying);

        f.Host.Press("GraphicsToggle");
        Assert.Equal("OFF", f.Prefs.GetString("Graphics"));
        // The music key must still hold the value from the second press: the graphics toggle
        // writes its own key and leaves this one alone.
        Assert.Equal("ON", f.Prefs.GetString("BGMusic"));
    }

    [Fact]
    public void Any_panel_without_a_panel_still_logs_and_asks_for_an_interstitial()
    {
        var f = new Fixture();
        // Both handlers must accept a null panel. The two calls together account for the single
        // interstitial counted below.
        f.Menu.AnyPanelBtnPress(null);
        f.Menu.AnyPanelBackBtnPress(null);
        Assert.Contains("play button is pressed", f.Host.LogLines);
        Assert.Equal(1, ((RecordingAdvertising)f.Host.Ads).Interstitials);
    }

    [Fact]
    public void Level_number_is_stored_and_the_menu_reloads_three_seconds_later()
    {
        var f = new Fixture();
        var loading = f.Host.Scene!.Create("Loading");
        // Hidden first, so that finding it active later shows that the level button switched it
        // on.
        loading.SetActive(false);
        f.Menu.Loading = loading;

        f.Menu.LevelSelectionBtnPressed(5);
        Assert.Equal(5, f.Prefs.GetInt("CurrentLevel"));
        Assert.True(loading.ActiveSelf);
        f.Host.RunSeconds(2.9);
        // The hand-built scene has build index -1, so this value means the menu has not been
        // reloaded yet. At 3.1 seconds in all, the catalogue's main menu has taken its place.
        Assert.Equal(-1, f.Host.Scene!.BuildIndex);
        f.Host.RunSeconds(0.2);
        Assert.Equal(SceneIndex.MainMenu, f.Host.Scene!.BuildIndex);
    }

    [Fact]
    public void Outside_links_open_the_two_https_pages_of_the_game()
    {
        var f = new Fixture();
        f.Menu.RateUs();
        f.Menu.More();
        f.Menu.FBShare();
        f.Menu.TwitterShare();
        var opened = ((RecordingAddressOpener)f.Host.Addresses).Opened;
        // The whole list is compared, in order: four calls may leave just these two addresses, so
        // the share buttons must add none of their own.
        Assert.Equal(new[] { GameLinks.StorePage, GameLinks.DeveloperPage }, opened);
        Assert.All(opened, a => Assert.StartsWith("https://", a));
    }
}
