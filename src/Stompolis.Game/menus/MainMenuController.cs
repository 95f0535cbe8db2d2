using Stompolis.Engine.Audio;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Game.Layout;
using Stompolis.Game.Level;

namespace Stompolis.Game.Menus;

/// <summary>
/// Opens the menu scene: asks the advertising service to start, puts the three ON/OFF settings
/// in order and applies them, shows the pre-splash for 5 seconds on the first visit, and switches the menu's panels.
/// </summary>
public class MainMenuController : Behaviour
{
    public SceneObject? Loading;
    public SceneObject? PreSplash;
    public SceneObject? MainMenu;
    public SceneObject? LevelSelect;
    public AudioSource? BtnTap;
    /// <summary>Entry 0 music, entry 1 graphics, entry 2 sounds.</summary>
    public Toggle?[] SettingToggle = Array.Empty<Toggle?>();
    public AudioSource? BGMusic;
    /// <summary>The sound effects the sound setting switches: every entry but the last.</summary>
    public AudioSource?[] AllSounds = Array.Empty<AudioSource?>();

    /// <summary>How long the pre-splash covers the menu.</summary>
    public const float PreSplashSeconds = 5f;
    /// <summary>How long the loading screen shows before a level number reloads the menu.</summary>
    public const float PlayGameDelay = 3f;

    protected override void OnFirstFrame()
    {
        Host.Ads.Initialize();
        // The player's volumes reach the mix before the music starts.
        Settings.GameOptions.Of(Host);
        ApplySettings();
        PreSplashEnd();
        var own = GetComponent<AudioSource>();
        if (own != null) BtnTap = own;
    }

    private void ApplySettings()
    {
        Normalise(StoreKeys.BGMusic);
        Normalise(StoreKeys.Sounds);
        Normalise(StoreKeys.Graphics);

        if (Prefs.GetString(StoreKeys.BGMusic) == StoreKeys.Off)
        {
            BGMusic?.Stop();
            SetToggle(0, false);
        }
        else
        {
            SetToggle(0, true);
            BGMusic?.Play();
        }

        SetToggle(1, Prefs.GetString(StoreKeys.Graphics) != StoreKeys.Off);

        bool sounds = Prefs.GetString(StoreKeys.Sounds) != StoreKeys.Off;
        SetToggle(2, sounds);
        SwitchSounds(sounds);
    }

    /// <summary>Anything but "OFF", a missing key included, is stored as "ON".</summary>
    private void Normalise(string key)
    {
        if (Prefs.GetString(key) != StoreKeys.Off) Prefs.SetString(key, StoreKeys.On);
    }

    private void SetToggle(int index, bool on)
    {
        if (index < SettingToggle.Length) SettingToggle[index]?.SetIsOnWithoutNotify(on);
    }

    /// <summary>Switches every sound effect but the last entry of <see cref="AllSounds"/>.</summary>
    private void SwitchSounds(bool on)
    {
        for (int i = 0; i < AllSounds.Length - 1; i++)
        {
            var s = AllSounds[i];
            if (s != null) s.Enabled = on;
        }
    }

    private void Tap() => BtnTap?.Play();

    // ---- panels ---------------------------------------------------------------------------

    public void PlayBtnPressed()
    {
        Host.Ads.ShowInterstitial();
        Tap();
        MainMenu?.SetActive(false);
        LevelSelect?.SetActive(true);
        Log.Write("Play button from main menu pressed");
    }

    public void BackBtnPressed()
    {
        Host.Ads.ShowInterstitial();
        Tap();
        MainMenu?.SetActive(true);
        LevelSelect?.SetActive(false);
    }

    public void LevelSelectionBtnPressed(int lvl)
    {
        Tap();
        Prefs.SetInt(StoreKeys.CurrentLevel, lvl);
        Loading?.SetActive(true);
        // The menu scene is reloaded whatever the number was; the level comes from the progress.
        PlayGame(SceneIndex.MainMenu);
    }

    /// <summary>Waits 3 seconds, then loads the scene of build index <paramref name="lvl"/> at once.</summary>
    public void PlayGame(int lvl) => StartSequence(PlayGameAfterDelay(lvl));

    private IEnumerator<Wait> PlayGameAfterDelay(int buildIndex)
    {
        yield return Wait.Seconds(PlayGameDelay);
        Host.LoadScene(buildIndex);
    }

    /// <summary>
    /// Shows the pre-splash for 5 seconds, on the first visit to the menu in this run of the game
    /// only; a menu reached again (HOME, the last level won) opens at once.
    /// </summary>
    public void PreSplashEnd()
    {
        if (MenuVisits.Of(Host).Count++ > 0)
        {
            PreSplash?.SetActive(false);
            return;
        }
        StartSequence(PreSplashRoutine());
    }

    private IEnumerator<Wait> PreSplashRoutine()
    {
        PreSplash?.SetActive(true);
        yield return Wait.Seconds(PreSplashSeconds);
        PreSplash?.SetActive(false);
    }

    public void RateUs()
    {
        Tap();
        Host.Addresses.Open(GameLinks.StorePage);
    }

    public void More()
    {
        Tap();
        Host.Addresses.Open(GameLinks.DeveloperPage);
    }

    public void AnyPanelBtnPress(SceneObject? AnyPanel)
    {
        AnyPanel?.SetActive(true);
        Log.Write("play button is pressed");
        Host.Ads.ShowInterstitial();
    }

    public void AnyPanelBackBtnPress(SceneObject? AnyPanel) => AnyPanel?.SetActive(false);

    public void BtnPressPlaySound(AudioSource? obj) => obj?.Play();

    // ---- settings -------------------------------------------------------------------------

    public void SetBGMusic(SceneObject ToggleObj)
    {
        var toggle = ToggleObj.GetComponent<Toggle>();
        if (toggle == null) return;
        if (toggle.IsOn)
        {
            BGMusic?.Play();
            Prefs.SetString(StoreKeys.BGMusic, StoreKeys.On);
        }
        else
        {
            BGMusic?.Stop();
            Prefs.SetString(StoreKeys.BGMusic, StoreKeys.Off);
        }
    }

    public void SetAllSounds(SceneObject ToggleObj)
    {
        var toggle = ToggleObj.GetComponent<Toggle>();
        if (toggle == null) return;
        SwitchSounds(toggle.IsOn);
        Prefs.SetString(StoreKeys.Sounds, toggle.IsOn ? StoreKeys.On : StoreKeys.Off);
    }

    /// <summary>Only stores the choice; the level scene switches its light by it.</summary>
    public void SetHighGraphics(SceneObject ToggleObj)
    {
        var toggle = ToggleObj.GetComponent<Toggle>();
        if (toggle == null) return;
        Prefs.SetString(StoreKeys.Graphics, toggle.IsOn ? StoreKeys.On : StoreKeys.Off);
    }

    /// <summary>Sharing is not offered on the desktop.</summary>
    public void FBShare() { }

    /// <summary>Sharing is not offered on the desktop.</summary>
    public void TwitterShare() { }
}
