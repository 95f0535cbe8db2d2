using System.Numerics;
using Stompolis.Game.Layout;
using Stompolis.Game.Look;
using Stompolis.Game.Menus;
using Stompolis.Game.Sounds;
using Stompolis.Engine.Audio;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Rendering;

namespace Stompolis.Game.Scenes;

/// <summary>
/// Builds the menu scene: the lit showcase stage with the five dinosaurs on an arc of pedestals,
/// the menu camera with its view points, and every menu screen (main menu with its mode choice,
/// dinosaur selection, level selection, shop, settings, loading screen and pre-splash).
///
/// The flow: PLAY slides the main buttons out and the two modes in; a mode opens the dinosaur
/// selection; its PLAY stores the dinosaur and opens the level selection, whose PLAY loads the
/// level scene. Every screen after the first has a BACK (Esc) to the one before.
/// </summary>
public static class MenuScene
{
    /// <summary>Dollars for dinosaurs 1 to 5 (the first is always free). A level pays 30 to 60.</summary>
    public static readonly int[] DinoPrices = { 0, 150, 300, 450, 600 };

    /// <summary>Dollars for a health pack in the shop.</summary>
    public const int HealthPrice = 60;

    /// <summary>Seconds the main-menu button groups take to slide.</summary>
    public const float SlideSeconds = 0.35f;

    public static void Build(Scene scene)
    {
        MenuPictures.Register(scene.Host.Pictures);
        StarPicture.Register(scene.Host.Pictures);
        var views = MenuStage.Build(scene, out var menuView);

        // ---- audio ----------------------------------------------------------------------------
        var audio = scene.Create("MenuAudio");
        var music = Sound(audio, "BackgroundMusic", SoundClips.MenuTheme, loop: true, volume: 0.6f);
        music.Bus = AudioBus.Music;
        var buySound = Sound(audio, "BuySound", SoundClips.Buy);
        var errorSound = Sound(audio, "ErrorSound", SoundClips.Error);
        var coinSound = Sound(audio, "CoinSound", SoundClips.Coin);

        // ---- controllers ----------------------------------------------------------------------
        var menuObj = scene.Create("MainMenuController");
        var tap = menuObj.AddComponent<AudioSource>();
        tap.Clip = SoundClips.Click;
        var menu = menuObj.AddComponent<MainMenuController>();
        menu.BGMusic = music;
        menu.AllSounds = new AudioSource?[] { tap, buySound, errorSound, coinSound, music };
        var tweens = scene.Create("TweenController").AddComponent<TweenController>();
        var shop = scene.Create("ShopController").AddComponent<ShopController>();
        shop.HealthPrice = HealthPrice;
        shop.BuySound = buySound;
        shop.ErrodSound = errorSound;

        var cameraObj = scene.Create("Main Camera");
        var camera = cameraObj.AddComponent<Camera>();
        camera.Background = new Rgba(34, 40, 78);
        camera.FieldOfView = 60;
        camera.FogStart = 70;
        camera.FogEnd = 260;
        cameraObj.Transform.Position = menuView.Position + CameraController.ViewOffset;
        cameraObj.Transform.EulerAngles = menuView.EulerAngles - new Vector3(0, 90, 0);
        var showcase = cameraObj.AddComponent<CameraController>();
        showcase.Prices = (int[])DinoPrices.Clone();
        showcase.MenuDino = menuView;
        showcase.views = views;
        showcase.transitionSpeed = 2.5f;
        showcase.MyShop = shop;
        showcase.BuyError = errorSound;
        var framing = showcase.Framing = cameraObj.AddComponent<StageFraming>();
        framing.Models = Enumerable.Range(1, DinoPrices.Length).Select(n => scene.FindIncludingInactive("ShowcaseDino" + n)).ToArray();

        var light = scene.Create("Directional Light");
        light.Transform.EulerAngles = new Vector3(50, 30, 0);
        var sun = light.AddComponent<DirectionalLight>();
        sun.Color = new Rgba(255, 236, 210);
        sun.Intensity = 1.1f;
        sun.Ambient = new Rgba(95, 100, 140);

        // ---- screens --------------------------------------------------------------------------
        var canvasObj = scene.Create("MenuCanvas");
        canvasObj.AddComponent<Canvas>();
        var question = QuestionScreen.Build(scene);
        var ui = new MenuWiring(scene, menu, tweens, shop, showcase, tap, buySound, coinSound, question);

        var main = ui.Main = MenuMainScreen.Build(canvasObj, ui);
        var dinos = ui.Dinos = MenuDinoScreen.Build(canvasObj, ui);
        var levels = MenuLevelScreen.Build(canvasObj, ui);
        var shopPanel = MenuShopScreen.Build(canvasObj, ui);
        MenuSettingsScreen.Build(canvasObj, ui);
        ui.Replays = MenuReplaysScreen.Build(canvasObj, ui);
        var loading = MenuLoadingScreens.BuildLoadingScreen(canvasObj, "Loading", SceneIndex.Level,
            "TIP: EAT PEOPLE AND KNOCK DOWN TREES AND POLES TO EARN DOLLARS");
        var preSplash = MenuLoadingScreens.BuildPreSplash(canvasObj);

        menu.Loading = loading;
        menu.PreSplash = preSplash;
        // The level selection opens over the dinosaur selection and goes back to it.
        menu.MainMenu = dinos;
        menu.LevelSelect = levels;
        menu.SettingToggle = ui.Toggles;
        shop.ShopPanel = shopPanel;
        shop.MainMenuPanel = main;
        showcase.MainMenuDinoScreeen = main;
        showcase.DinoSelectionScreen = dinos;
        var levelSelection = levels.GetComponent<LevelSelection>()!;
        levelSelection.MMC = menu;
        levelSelection.LevelAsync = loading.GetComponent<AsyncScene>();
    }

    private static AudioSource Sound(SceneObject parent, string name, string clip, bool loop = false, float volume = 1f)
    {
        var o = new SceneObject(name, parent);
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        s.Volume = volume;
        return s;
    }
}
