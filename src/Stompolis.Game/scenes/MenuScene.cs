using System.Numerics;
using Stompolis.Engine;
using Stompolis.Game.Look;
using Stompolis.Game.Menus;
using Stompolis.Game.Layout;
using Stompolis.Game.Sounds;
using static Stompolis.Game.Scenes.MenuWidgets;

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

    // The stage: five pedestals on an arc that bulges towards the menu camera, so that each
    // dinosaur's neighbours stand back from its own camera. The arc's centre lies behind them.
    private static readonly Vector3 ArcCentre = new(0, 0, 40);
    private const float ArcRadius = 40f;
    private const float ArcStep = 24f;

    /// <summary>Outward direction (towards the cameras) of the pedestal at <paramref name="degrees"/> on the arc.</summary>
    private static Vector3 Outward(float degrees)
    {
        float a = degrees * MathUtil.Deg2Rad;
        return new Vector3(MathF.Sin(a), 0, -MathF.Cos(a));
    }

    /// <summary>Degrees a selection camera looks left of its dinosaur, leaving room for the info card.</summary>
    private const float CameraAside = 15f;

    private static float ArcAngle(int number) => (number - 3) * ArcStep;

    /// <summary>The pedestal of dinosaur <paramref name="number"/> (1 to 5).</summary>
    public static Vector3 PedestalOf(int number) => ArcCentre + ArcRadius * Outward(ArcAngle(number));

    public static void Build(Scene scene)
    {
        MenuPictures.Register();
        StarPicture.Register();
        var views = BuildStage(scene, out var menuView);

        // ---- audio ----------------------------------------------------------------------------
        var audio = scene.Create("MenuAudio");
        var music = Sound(audio, "BackgroundMusic", SoundClips.Music, loop: true, volume: 0.6f);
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
        var ui = new Wiring(scene, menu, tweens, shop, showcase, tap, buySound, coinSound, question);

        var main = ui.Main = BuildMainScreen(canvasObj, ui);
        var dinos = ui.Dinos = BuildDinoScreen(canvasObj, ui);
        var levels = BuildLevelScreen(canvasObj, ui);
        var shopPanel = BuildShopScreen(canvasObj, ui);
        BuildSettingsScreen(canvasObj, ui);
        ui.Replays = BuildReplaysScreen(canvasObj, ui);
        var loading = BuildLoadingScreen(canvasObj, "Loading", SceneIndex.Level,
            "TIP: EAT PEOPLE AND KNOCK DOWN TREES AND POLES TO EARN DOLLARS");
        var preSplash = BuildPreSplash(canvasObj);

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

    /// <summary>What the screen builders share: the behaviours their controls are bound to.</summary>
    private sealed class Wiring(Scene scene, MainMenuController menu, TweenController tweens, ShopController shop,
        CameraController showcase, AudioSource tap, AudioSource buySound, AudioSource coinSound, QuestionDialog question)
    {
        public QuestionDialog Question { get; } = question;
        public UiSystem Focus => Scene.GetSystem<UiSystem>();
        public Scene Scene { get; } = scene;
        public MainMenuController Menu { get; } = menu;
        public TweenController Tweens { get; } = tweens;
        public ShopController Shop { get; } = shop;
        public CameraController Showcase { get; } = showcase;
        public AudioSource Tap { get; } = tap;
        public AudioSource BuySound { get; } = buySound;
        public AudioSource CoinSound { get; } = coinSound;
        public SceneObject Main { get; set; } = null!;
        public SceneObject Dinos { get; set; } = null!;
        public Toggle?[] Toggles { get; } = new Toggle?[3];
        public SceneObject? BuyErrorText { get; set; }
        public SceneObject? Replays { get; set; }

        /// <summary>A binding that plays the tap sound first.</summary>
        public Action Tapped(Action a) => () =>
        {
            Menu.BtnPressPlaySound(Tap);
            a();
        };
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

    // ==== the stage ===========================================================================

    /// <summary>Builds the stage and the dinosaurs; returns the five view points and the menu's one.</summary>
    private static Transform?[] BuildStage(Scene scene, out Transform menuView)
    {
        var stage = scene.Create("ShowcaseStage");
        Prop(stage, "Ground", ShapeKind.Plane, new Vector3(0, -0.05f, 0), new Vector3(600, 1, 600), new Rgba(30, 34, 52));
        float floor = 2 * (ArcRadius + 9);
        Prop(stage, "StageFloor", ShapeKind.Cylinder, ArcCentre + new Vector3(0, 0.1f, 0), new Vector3(floor, 0.3f, floor), new Rgba(46, 50, 72));
        Prop(stage, "StageEdge", ShapeKind.Cylinder, ArcCentre + new Vector3(0, 0.05f, 0), new Vector3(floor + 3, 0.25f, floor + 3), Orange, unlit: true);

        // A skyline behind the stage: the city waiting for its dinosaur.
        var skyline = new SceneObject("Skyline", stage);
        var rnd = new Random(7);
        for (int i = 0; i < 34; i++)
        {
            float a = (-75 + i * 150f / 33) * MathUtil.Deg2Rad;
            float r = 70 + rnd.Next(0, 40);
            float h = 18 + rnd.Next(0, 46);
            float w = 9 + rnd.Next(0, 9);
            var at = ArcCentre + r * new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var tone = (byte)(52 + rnd.Next(0, 24));
            var tower = Prop(skyline, "Tower" + i, ShapeKind.Box, at + new Vector3(0, h / 2, 0), new Vector3(w, h, w), new Rgba(tone, (byte)(tone + 6), (byte)(tone + 34)));
            tower.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
            // A few lit windows.
            for (int k = 0; k < 3; k++)
            {
                float wy = 4 + k * (h - 6) / 3 + rnd.Next(0, 3);
                Prop(tower, "Windows" + k, ShapeKind.Box, new Vector3(0, wy - h / 2, -w / 2 - 0.05f), new Vector3(w * 0.7f, 1.2f, 0.1f),
                    new Rgba(255, 214, 120), unlit: true);
            }
        }

        // Lamp masts behind the pedestals.
        for (int i = 0; i < 6; i++)
        {
            var at = ArcCentre + (ArcRadius - 11) * Outward((i - 2.5f) * ArcStep);
            Prop(stage, "Mast" + i, ShapeKind.Cylinder, at + new Vector3(0, 9, 0), new Vector3(0.6f, 18, 0.6f), new Rgba(70, 74, 96));
            Prop(stage, "Lamp" + i, ShapeKind.Sphere, at + new Vector3(0, 18.5f, 0), new Vector3(2.2f, 2.2f, 2.2f), new Rgba(255, 246, 210), unlit: true);
        }

        var views = new Transform?[5];
        var models = new SceneObject?[5];
        var rimColors = new[] { Green, Red, Orange, Steel, Blue };
        for (int n = 1; n <= 5; n++)
        {
            var p = PedestalOf(n);
            var pedestal = Prop(stage, "Pedestal" + n, ShapeKind.Cylinder, p + new Vector3(0, 0.45f, 0), new Vector3(11, 0.9f, 11), new Rgba(72, 78, 104));
            Prop(pedestal, "Rim", ShapeKind.Cylinder, new Vector3(0, 0.02f, 0), new Vector3(11.6f, 0.5f, 11.6f), rimColors[n - 1], unlit: true);
            Prop(pedestal, "Glow", ShapeKind.Cylinder, new Vector3(0, 0.47f, 0), new Vector3(9.4f, 0.04f, 9.4f), new Rgba(236, 232, 255), unlit: true);

            // The dinosaur stands on its pedestal looking at the menu camera, a little turned.
            var model = ShowcaseModel(n);
            model.Name = "ShowcaseDino" + n;
            models[n - 1] = model;
            model.SetParent(stage, keepWorldPose: false);
            float a = ArcAngle(n);
            float yaw = -a - CameraAside + 180f + 40f;
            model.Transform.LocalPosition = p + new Vector3(0, 0.9f, 0);
            model.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
            var turn = model.AddComponent<Turntable>();
            turn.Amplitude = 14f;
            turn.Period = 8f + n;
            turn.Phase = n * 1.3f;

            // Where the camera stands for this dinosaur: in front of it, looking a little to its
            // left so that the dinosaur stands right of centre, clear of the info card.
            // The camera stands back by the dinosaur's size, so that small and big ones fill the view alike.
            float head = DinoModels.HeadHeight(n);
            var cameraSpot = p + (5f + 1.7f * head) * Outward(a) + new Vector3(0, 1f + 1.05f * head, 0);
            views[n - 1] = ViewPoint(stage, "DinoView" + n, cameraSpot, pitch: 11f, yaw: -a - CameraAside);
        }
        // The main menu's view: far and high enough back, and a little left of the stage's middle,
        // that the whole arc fits right of the menu buttons with dinosaur 1 nearest the buttons.
        // A dinosaur not yet bought stands darkened on its pedestal.
        stage.AddComponent<LockedDinoLook>().Models = models;
        menuView = ViewPoint(stage, "MenuDino", new Vector3(-6f, 13f, -56f), pitch: 4f, yaw: -15f);
        return views;
    }

    /// <summary>The look of dinosaur <paramref name="number"/> for the stage, without its gameplay parts.</summary>
    private static SceneObject ShowcaseModel(int number) => DinoFactory.BuildModel(number);

    /// <summary>
    /// A view point for a camera that is to stand at <paramref name="cameraSpot"/> with the given
    /// pitch and yaw: the camera sits 5 m above and 15 m behind (−z) its view point and takes the
    /// view point's yaw less 90°.
    /// </summary>
    private static Transform ViewPoint(SceneObject parent, string name, Vector3 cameraSpot, float pitch, float yaw)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = cameraSpot - CameraController.ViewOffset;
        o.Transform.LocalEulerAngles = new Vector3(pitch, yaw + 90f, 0);
        return o.Transform;
    }

    /// <summary>A static shape, placed in its parent's space and sized in metres.</summary>
    private static SceneObject Prop(SceneObject parent, string name, ShapeKind kind, Vector3 position, Vector3 size, Rgba color,
        bool unlit = false)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        var s = o.AddComponent<Shape>();
        s.Kind = kind;
        s.Color = color;
        s.Size = size;
        s.Unlit = unlit;
        s.IsStatic = true;
        return o;
    }

    // ==== the main menu =======================================================================

    private static SceneObject BuildMainScreen(SceneObject canvas, Wiring ui)
    {
        var screen = Screen(canvas, "MainMenuScreen");
        Text(screen, "Title", "STOMPOLIS", TopLeft, new Vector2(56, 34), new Vector2(640, 104), 92, Orange, TextAlign.Left);
        Text(screen, "Tagline", "ONE CITY.  ONE HUNGRY DINOSAUR.", TopLeft, new Vector2(62, 136), new Vector2(640, 34), 26, Soft, TextAlign.Left);
        DollarChip(screen);

        // The main buttons slide out to the left; the mode choice slides in after them.
        var mainButtons = new List<SceneObject>();
        var modeButtons = new List<SceneObject>();
        var tc = ui.Tweens;
        var social = Group(screen, "SocialButtons", BottomLeft, new Vector2(56, -40), new Vector2(560, 64), BottomLeft);

        Button? play = null, missions = null;
        KeyHints? hints = null;

        void ShowMain()
        {
            foreach (var o in mainButtons) o.SetActive(true);
            social.SetActive(true);
            tc.MainMenuPlayBtnPress(false);
            tc.SocialBtnTween(false);
            tc.GameModeBtnPress(false);
            ui.Focus.Focus(play);
            hints?.Set(MainKeys, MainPad);
        }

        void ShowModes()
        {
            foreach (var o in modeButtons) o.SetActive(true);
            tc.MainMenuPlayBtnPress(true);
            tc.SocialBtnTween(true);
            tc.GameModeBtnPress(true);
            ui.Focus.Focus(missions);
            hints?.Set(ModeKeys, ModePad);
        }

        SceneObject MainButton(string name, string caption, float y, Rgba color, Action onClick, float delay, string? action = null)
        {
            var b = Button(screen, name, caption, TopLeft, new Vector2(56, y), new Vector2(380, 84), color, onClick, 36, action, TopLeft);
            var t = Slide(b.SceneObject, new Vector2(56, y), new Vector2(-460, y), SlideSeconds, delay);
            HideAtEnd(t, atEnd: true);
            mainButtons.Add(b.SceneObject);
            return b.SceneObject;
        }

        play = MainButton("MenuPlayButton", "PLAY", 232, Green, ui.Tapped(ShowModes), 0f, UiSystem.Submit).GetComponent<Button>();
        MainButton("ShopButton", "SHOP", 324, Blue, ui.Tapped(ui.Shop.ShopBtnPress), 0.04f);
        MainButton("SettingsButton", "SETTINGS", 416, Steel, ui.Tapped(() => ui.Menu.AnyPanelBtnPress(ui.Scene.FindIncludingInactive("SettingsPanel"))), 0.08f);
        MainButton("QuitButton", "QUIT", 508, Red, ui.Tapped(() => ui.Question.Ask("Quit Stompolis?", ui.Question.QuitGame)), 0.12f, UiSystem.Escape);

        Button(social, "RateUsButton", "RATE US", Left, new Vector2(0, 0), new Vector2(230, 60), CardLight, ui.Menu.RateUs, 26, null, Left);
        Button(social, "MoreGamesButton", "MORE GAMES", Left, new Vector2(250, 0), new Vector2(260, 60), CardLight, ui.Menu.More, 26, null, Left);
        HideAtEnd(Slide(social, new Vector2(56, -40), new Vector2(56, 140), SlideSeconds), atEnd: true);
        tc.SocialBtns = social;

        SceneObject ModeButton(string name, string caption, string hint, float y, Rgba color, Action onClick, float delay, string? action)
        {
            var b = Button(screen, name, "", TopLeft, new Vector2(-520, y), new Vector2(440, 112), color, onClick, 36, action, TopLeft);
            Text(b.SceneObject, "Caption", caption, TopLeft, new Vector2(26, 14), new Vector2(400, 48), 40, Rgba.White, TextAlign.Left);
            Text(b.SceneObject, "Hint", hint, TopLeft, new Vector2(26, 64), new Vector2(400, 32), 23, new Rgba(240, 244, 255), TextAlign.Left);
            var t = Slide(b.SceneObject, new Vector2(-520, y), new Vector2(56, y), SlideSeconds, delay + 0.12f);
            HideAtEnd(t, atEnd: false);
            b.SceneObject.SetActive(false);
            modeButtons.Add(b.SceneObject);
            return b.SceneObject;
        }

        var modeTitle = Text(screen, "ModeTitle", "CHOOSE A MODE", TopLeft, new Vector2(-520, 184), new Vector2(440, 40), 30, Gold, TextAlign.Left, TopLeft);
        HideAtEnd(Slide(modeTitle.SceneObject, new Vector2(-520, 184), new Vector2(58, 184), SlideSeconds, 0.1f), atEnd: false);
        modeTitle.SceneObject.SetActive(false);
        modeButtons.Add(modeTitle.SceneObject);

        var mission = ModeButton("MissionModeButton", "MISSIONS", "15 LEVELS AGAINST THE CLOCK", 232, Orange,
            ui.Tapped(() => OpenSelection(ui, "mission", "MISSION MODE")), 0f, UiSystem.Submit);
        ModeButton("FreeModeButton", "FREE ROAM", "THE WHOLE CITY, NO CLOCK", 362, Blue,
            ui.Tapped(() => OpenSelection(ui, "free", "FREE ROAM")), 0.04f, null);
        var back = Button(screen, "BackButton", "BACK", TopLeft, new Vector2(-520, 500), new Vector2(220, 70), Steel,
            ui.Tapped(ShowMain), 30, UiSystem.Escape, TopLeft);
        HideAtEnd(Slide(back.SceneObject, new Vector2(-520, 500), new Vector2(56, 500), SlideSeconds, 0.2f), atEnd: false);
        back.SceneObject.SetActive(false);
        modeButtons.Add(back.SceneObject);

        // Shown instead of new missions once every mission level is won.
        var soon = Box(mission, "ComingSoonPanel", Right, new Vector2(420, 0), new Vector2(400, 100), Ink, 14, Right, Gold);
        Caption(soon, "ALL MISSIONS WON!\nNEW ONES COMING SOON", 23, Gold);
        soon.SetActive(false);
        ui.Showcase.ComingSoonPanel = soon;
        ui.Showcase.MissionBtn = mission.GetComponent<Button>();

        tc.MainMenuBtns = mainButtons.ToArray();
        tc.GameModeBtns = modeButtons.ToArray();
        missions = mission.GetComponent<Button>();
        Scope(screen, play, missions);

        hints = Hints(screen, "KeysHint", MainKeys, MainPad, BottomRight, new Vector2(-36, -30), new Vector2(640, 30));
        Text(screen, "VersionLabel", "VERSION " + GameVersion.Number, BottomRight, new Vector2(-36, -8), new Vector2(240, 20), 15, Soft, TextAlign.Right);
        return screen;
    }

    // The hint lines: only keys that work on their screen, for the keyboard and for a gamepad.
    private const string MainKeys = "ARROWS  MOVE     ENTER  SELECT     ESC  QUIT";
    private const string MainPad = "D-PAD  MOVE     A  SELECT     B  QUIT";
    private const string ModeKeys = "ARROWS  MOVE     ENTER  SELECT     ESC  BACK";
    private const string ModePad = "D-PAD  MOVE     A  SELECT     B  BACK";
    private const string DinoKeys = "LEFT / RIGHT  DINOSAUR     UP / DOWN / TAB  MOVE     ENTER  SELECT     ESC  BACK";
    private const string DinoPad = "LEFT / RIGHT  DINOSAUR     UP / DOWN  MOVE     A  SELECT     B  BACK";

    /// <summary>A mode control: the selection screen takes over from the main menu.</summary>
    private static void OpenSelection(Wiring ui, string mode, string title)
    {
        ui.Showcase.PlayBtnPress(mode);
        ui.Menu.AnyPanelBackBtnPress(ui.Main);
        var chip = ui.Dinos.FindChild("ModeChip")?.FindChild("Label")?.GetComponent<TextLabel>();
        if (chip != null) chip.Text = title;
    }

    /// <summary>Switches a sliding element off once it has slid out, so that nothing hidden can be pressed.</summary>
    private static void HideAtEnd(PositionTween tween, bool atEnd)
    {
        tween.Finished += t =>
        {
            bool hidden = atEnd ? t.Progress >= 1 : t.Progress <= 0;
            if (hidden) t.SceneObject.SetActive(false);
        };
    }

    private static void DollarChip(SceneObject parent)
    {
        var chip = Box(parent, "DollarChip", TopRight, new Vector2(-36, 34), new Vector2(230, 62), Ink, 31, TopRight, Gold);
        Picture(chip, "Coin", MenuPictures.Coin, Left, new Vector2(10, 0), new Vector2(44, 44), Gold, Left);
        var label = Text(chip, "Dollars", "$ 0", Left, new Vector2(64, 0), new Vector2(156, 44), 30, Gold, TextAlign.Left, Left);
        label.SceneObject.AddComponent<DollarLabel>().Label = label;
    }

    // ==== dinosaur selection ==================================================================

    private static SceneObject BuildDinoScreen(SceneObject canvas, Wiring ui)
    {
        var cc = ui.Showcase;
        var screen = Screen(canvas, "DinoSelectionScreen", active: false);
        Text(screen, "Heading", "CHOOSE YOUR DINOSAUR", TopLeft, new Vector2(44, 34), new Vector2(700, 56), 44, Rgba.White, TextAlign.Left);
        var chip = Box(screen, "ModeChip", TopLeft, new Vector2(48, 96), new Vector2(230, 40), Orange, 20);
        Caption(chip, "MISSION MODE", 22);
        DollarChip(screen);

        var card = Box(screen, "InfoCard", TopLeft, new Vector2(44, 160), new Vector2(430, 340), Card, 18, null, new Rgba(255, 255, 255, 40));
        cc.DinoInfoText = Text(card, "DinoInfoText", "", TopLeft, new Vector2(30, 52), new Vector2(380, 250), 28, Rgba.White, TextAlign.Left);
        cc.DinoInfoText.VerticalAlign = TextVerticalAlign.Top;

        var prev = Button(screen, "PrevDinoButton", "", Left, new Vector2(520, 10), new Vector2(86, 86), Card, ui.Tapped(cc.GoDown), 30, null, Left);
        Picture(prev.SceneObject, "Arrow", MenuPictures.ArrowLeft, Center, Vector2.Zero, new Vector2(56, 56), Rgba.White);
        var next = Button(screen, "NextDinoButton", "", Right, new Vector2(-40, 10), new Vector2(86, 86), Card, ui.Tapped(cc.GoUp), 30, null, Right);
        Picture(next.SceneObject, "Arrow", MenuPictures.ArrowRight, Center, Vector2.Zero, new Vector2(56, 56), Rgba.White);
        cc.LeftArrow = prev.SceneObject;
        cc.RightArrow = next.SceneObject;
        var keys = screen.AddComponent<ArrowKeys>();
        keys.Previous = prev;
        keys.Next = next;

        var play = Button(screen, "DinoPlayButton", "PLAY", BottomRight, new Vector2(-40, -40), new Vector2(320, 92), Green,
            ui.Tapped(() =>
            {
                cc.SelectAndPlayBtnPress();
                ui.Menu.PlayBtnPressed();
            }), 42, UiSystem.Submit, BottomRight);
        cc.PlayBtn = play.SceneObject;

        var locker = Box(screen, "DinoLocker", BottomRight, new Vector2(-40, -40), new Vector2(470, 176), Ink, 20, BottomRight, Gold);
        Picture(locker, "LockImage", MenuPictures.Lock, TopLeft, new Vector2(24, 26), new Vector2(64, 76), Gold, TopLeft);
        Text(locker, "LockedText", "LOCKED", TopLeft, new Vector2(104, 24), new Vector2(170, 40), 34, Rgba.White, TextAlign.Left);
        Text(locker, "PriceSign", "$", TopLeft, new Vector2(104, 66), new Vector2(30, 40), 32, Gold, TextAlign.Left);
        cc.DinoPriceTxt = Text(locker, "DinoPriceTxt", "0", TopLeft, new Vector2(130, 66), new Vector2(150, 40), 32, Gold, TextAlign.Left);
        // No key but the focus buys: Enter opens the question, whose NO is focused.
        var buy = Button(locker, "BuyDinoButton", "BUY", TopRight, new Vector2(-22, 26), new Vector2(170, 84), Orange, () => AskBuyDino(ui), 36, null, TopRight);
        Text(locker, "BuyHint", "EARN DOLLARS IN THE LEVELS", BottomLeft, new Vector2(24, -22), new Vector2(420, 30), 22, Soft, TextAlign.Left, BottomLeft);
        cc.DinoLockerImage = locker;

        Button(screen, "BackButton", "BACK", BottomLeft, new Vector2(44, -40), new Vector2(220, 70), Steel,
            ui.Tapped(cc.BackBtnPress), 30, UiSystem.Escape, BottomLeft);
        // Left and right step through the dinosaurs (the arrow keys above); up, down and Tab move the focus.
        Scope(screen, play, buy).LeavesHorizontal = true;
        Hints(screen, "KeysHint", DinoKeys, DinoPad, Bottom, new Vector2(0, -8), new Vector2(1200, 28), TextAlign.Center, Bottom);
        return screen;
    }

    /// <summary>The dinosaur's name as its info card gives it.</summary>
    public static string DinoName(CameraController cc, int view)
    {
        if (view < 0 || view >= cc.DinoInfo.Length) return "THIS DINOSAUR";
        var card = cc.DinoInfo[view] ?? "";
        const string label = "NAME";
        int line = card.IndexOf('\n');
        var first = line < 0 ? card : card[..line];
        return first.StartsWith(label, StringComparison.Ordinal) ? first[label.Length..].Trim() : "THIS DINOSAUR";
    }

    /// <summary>The buy control: asks first when the dollars suffice; when they do not, the shop opens as before.</summary>
    private static void AskBuyDino(Wiring ui)
    {
        var cc = ui.Showcase;
        int view = cc.CurrentViewPosition;
        int price = view >= 0 && view < cc.Prices.Length ? cc.Prices[view] : 0;
        if (ui.Scene.Host.Prefs.GetInt(Level.StoreKeys.TotalDollar) < price)
        {
            BuyDino(ui);
            return;
        }
        ui.Tap.Play();
        ui.Question.Ask($"Buy {DinoName(cc, view)} for ${price}?", () =>
        {
            // The dinosaur in view is the one asked about: nothing moves under the question.
            if (cc.CurrentViewPosition == view) BuyDino(ui);
        });
    }

    /// <summary>The buy control: a purchase, the buy chime on success, or the shop with a hint.</summary>
    private static void BuyDino(Wiring ui)
    {
        var shopPanel = ui.Shop.ShopPanel;
        bool shopWasOpen = shopPanel is { ActiveSelf: true };
        bool wasLocked = ui.Showcase.DinoLockerImage is { ActiveSelf: true };
        ui.Showcase.BuyDinoButtonPress();
        if (!shopWasOpen && shopPanel is { ActiveSelf: true }) ui.BuyErrorText?.SetActive(true);
        else if (wasLocked && ui.Showcase.DinoLockerImage is { ActiveSelf: false }) ui.BuySound.Play();
    }

    // ==== level selection =====================================================================

    private static SceneObject BuildLevelScreen(SceneObject canvas, Wiring ui)
    {
        var screen = Screen(canvas, "LevelSelectPanel", active: false);
        Backdrop(screen, "Dim", new Rgba(10, 14, 28, 150));
        var card = Box(screen, "LevelCard", Center, new Vector2(0, 10), new Vector2(1000, 620), Card, 24, null, new Rgba(255, 255, 255, 40));
        var heading = Text(card, "Heading", "MISSIONS", Top, new Vector2(0, 24), new Vector2(600, 60), 50, Orange, TextAlign.Center, Top);
        var status = Text(card, "Status", "", Top, new Vector2(0, 88), new Vector2(900, 32), 24, Soft, TextAlign.Center, Top);

        var selection = screen.AddComponent<LevelSelection>();
        var look = screen.AddComponent<LevelProgressLook>();
        var levels = new SceneObject?[15];
        // The mission grid; free roam has no levels, so it shows its own card there instead.
        var grid = Screen(card, "LevelGrid");
        var freeCard = Box(card, "FreeRoamCard", Top, new Vector2(0, 150), new Vector2(860, 300), CardLight, 20, Top, new Rgba(255, 255, 255, 40));
        Picture(freeCard, "Footprint", MenuPictures.Footprint, Top, new Vector2(0, 30), new Vector2(130, 130), Orange, Top);
        Text(freeCard, "Title", "STOMP AS LONG AS YOU LIKE", Top, new Vector2(0, 176), new Vector2(820, 50), 40, Rgba.White, TextAlign.Center, Top);
        Text(freeCard, "Hint", "EAT PEOPLE AND KNOCK DOWN TREES AND POLES TO EARN DOLLARS", Top, new Vector2(0, 234), new Vector2(820, 32), 22, Soft, TextAlign.Center, Top);
        freeCard.SetActive(false);
        const float w = 150, h = 104, gap = 22;
        for (int j = 0; j < 15; j++)
        {
            int col = j % 5, row = j / 5;
            var pos = new Vector2(-2 * (w + gap) + col * (w + gap), 140 + row * (h + gap) + h / 2);
            int level = j + 1;
            var b = Button(grid, "LevelButton" + level, "", Top, pos, new Vector2(w, h), Steel,
                ui.Tapped(() => selection.PlayLevel(level)), 30, null, new Vector2(0.5f, 0.5f));
            var lockOverlay = Box(b.SceneObject, "Lock", Center, Vector2.Zero, new Vector2(w, h), new Rgba(12, 16, 30, 190), 16);
            Picture(lockOverlay, "LockImage", MenuPictures.Lock, BottomRight, new Vector2(-10, -10), new Vector2(30, 36), Soft, BottomRight);
            Text(b.SceneObject, "Number", level.ToString(System.Globalization.CultureInfo.InvariantCulture), Center, new Vector2(0, -2), new Vector2(w, 52), 44);
            var stars = Group(b.SceneObject, "Stars", Top, new Vector2(0, 5), new Vector2(80, 22), Top);
            for (int k = 0; k < 3; k++)
                Picture(stars, "Star" + (k + 1), StarPicture.Name, Left, new Vector2(k * 29, 0), new Vector2(22, 22), LevelProgressLook.NoStar, Left);
            Text(b.SceneObject, "Status", "", Bottom, new Vector2(0, -8), new Vector2(w, 28), 22, Rgba.White, TextAlign.Center, Bottom);
            levels[j] = b.SceneObject;
        }
        selection.LevelParent = levels;
        selection.Hint = status;
        look.Levels = levels;
        look.Heading = heading;
        look.Status = status;
        look.LevelGrid = grid;
        look.FreeRoamCard = freeCard;

        var play = Button(card, "LevelPlayButton", "PLAY", BottomRight, new Vector2(-30, -28), new Vector2(400, 84), Green,
            ui.Tapped(selection.PlayBtnPress), 34, UiSystem.Submit, BottomRight);
        look.PlayCaption = play.SceneObject.FindChild("Label")!.GetComponent<TextLabel>();
        look.PlayControl = play.SceneObject.GetComponent<UiRect>();
        Button(card, "BackButton", "BACK", BottomLeft, new Vector2(30, -28), new Vector2(220, 72), Steel,
            ui.Menu.BackBtnPressed, 30, UiSystem.Escape, BottomLeft);
        Button(card, "ReplaysButton", "REPLAYS", Bottom, new Vector2(-90, -28), new Vector2(280, 72), Blue,
            ui.Tapped(() => ui.Replays?.SetActive(true)), 30, null, Bottom);
        Scope(screen, play);
        Hints(screen, "KeysHint", "ARROWS / TAB  MOVE     ENTER  SELECT     ESC  BACK", "D-PAD  MOVE     A  SELECT     B  BACK",
            Bottom, new Vector2(0, -4), new Vector2(900, 26), TextAlign.Center, Bottom);
        return screen;
    }

    // ==== shop ================================================================================

    private static SceneObject BuildShopScreen(SceneObject canvas, Wiring ui)
    {
        var shop = ui.Shop;
        var screen = Screen(canvas, "ShopPanel", active: false);
        // Opaque: the shop opens over the main menu or the dinosaur selection, neither shows through.
        Backdrop(screen, "Backdrop", new Rgba(14, 18, 34));
        Text(screen, "Heading", "SHOP", Top, new Vector2(0, 40), new Vector2(500, 70), 60, Orange, TextAlign.Center, Top);

        var total = Box(screen, "TotalChip", Top, new Vector2(0, 124), new Vector2(320, 70), Ink, 35, Top, Gold);
        Picture(total, "Coin", MenuPictures.Coin, Left, new Vector2(16, 0), new Vector2(50, 50), Gold, Left);
        shop.DollarText = Text(total, "DollarText", "0", Left, new Vector2(80, 0), new Vector2(220, 50), 38, Gold, TextAlign.Left, Left);

        var health = Box(screen, "HealthCard", Center, new Vector2(-220, 40), new Vector2(380, 320), Card, 22, null, new Rgba(255, 255, 255, 40));
        Picture(health, "Heart", MenuPictures.Heart, Top, new Vector2(0, 24), new Vector2(96, 86), Red, Top);
        Text(health, "Name", "HEALTH PACK", Top, new Vector2(0, 124), new Vector2(340, 40), 32, Rgba.White, TextAlign.Center, Top);
        shop.DollarPriceText = Text(health, "DollarPriceText", "$ " + HealthPrice, Top, new Vector2(0, 166), new Vector2(340, 36), 30, Gold, TextAlign.Center, Top);
        var buyHealth = Button(health, "BuyHealthButton", "BUY", Bottom, new Vector2(0, -24), new Vector2(220, 72), Green, null, 34, null, Bottom);
        buyHealth.AddListener(() =>
        {
            // Asks first when the purchase would go through; a short total shows its notice at once.
            if (ui.Scene.Host.Prefs.GetInt(Level.StoreKeys.TotalDollar) > Math.Max(shop.HealthPrice, 0))
                ui.Question.Ask($"Buy a health pack for ${shop.HealthPrice}?", () => shop.BuyHealthBtnPress(buyHealth.SceneObject));
            else shop.BuyHealthBtnPress(buyHealth.SceneObject);
        });

        shop.HealthPackText = Text(health, "HealthPackText", "YOU HAVE 0", Top, new Vector2(0, 206), new Vector2(340, 30), 24, Soft, TextAlign.Center, Top);

        // Once a day: the card says when the next bonus comes once today's is collected.
        var coins = Box(screen, "BonusCard", Center, new Vector2(220, 40), new Vector2(380, 320), Card, 22, null, new Rgba(255, 255, 255, 40));
        Picture(coins, "Coin", MenuPictures.Coin, Top, new Vector2(0, 24), new Vector2(90, 90), Gold, Top);
        Text(coins, "Name", "DAILY BONUS", Top, new Vector2(0, 124), new Vector2(340, 40), 32, Rgba.White, TextAlign.Center, Top);
        Text(coins, "Amount", "+ " + ShopController.DailyBonus, Top, new Vector2(0, 166), new Vector2(340, 36), 30, Gold, TextAlign.Center, Top);
        shop.BonusText = Text(coins, "BonusText", "", Top, new Vector2(0, 206), new Vector2(340, 30), 24, Soft, TextAlign.Center, Top);
        shop.BonusButton = Button(coins, "AddCoinsButton", "COLLECT", Bottom, new Vector2(0, -24), new Vector2(220, 72), Orange, () =>
        {
            bool due = shop.BonusDue;
            shop.AddCoins();
            if (due) ui.CoinSound.Play();
        }, 32, null, Bottom);
        shop.RewardVidBtn = coins;

        var notice = Box(screen, "BuyErrorShow", Bottom, new Vector2(0, -42), new Vector2(520, 70), Red, 18, Bottom);
        Caption(notice, "NOT ENOUGH DOLLARS!", 32);
        notice.SetActive(false);
        shop.BuyErrorShow = notice;

        var hint = Text(screen, "BuyErrorText", "THAT DINOSAUR COSTS MORE DOLLARS THAN YOU HAVE", Top, new Vector2(0, 206), new Vector2(900, 32), 24, Red, TextAlign.Center, Top);
        hint.SceneObject.SetActive(false);
        ui.Showcase.BuyErrorText = hint;
        ui.BuyErrorText = hint.SceneObject;

        Button(screen, "ShopBackButton", "BACK", BottomLeft, new Vector2(44, -40), new Vector2(220, 70), Steel, ui.Tapped(() =>
        {
            shop.ShopBackBtnPress();
            ui.Showcase.setTextclose();
            // Opened from the dinosaur selection: the selection stays the screen underneath.
            if (ui.Dinos.ActiveSelf) ui.Main.SetActive(false);
        }), 30, UiSystem.Escape, BottomLeft);
        Scope(screen, buyHealth);
        return screen;
    }

    // ==== settings ============================================================================

    private static SceneObject BuildSettingsScreen(SceneObject canvas, Wiring ui)
    {
        var screen = Screen(canvas, "SettingsPanel", active: false);
        Backdrop(screen, "Dim", new Rgba(10, 14, 28, 170));
        var card = Box(screen, "SettingsCard", Center, Vector2.Zero, new Vector2(600, 520), Card, 24, null, new Rgba(255, 255, 255, 40));
        Text(card, "Heading", "SETTINGS", Top, new Vector2(0, 26), new Vector2(500, 60), 48, Orange, TextAlign.Center, Top);

        var music = ToggleRow(card, "MusicToggle", "MUSIC", "THE MENU AND LEVEL MUSIC", 110);
        var graphics = ToggleRow(card, "GraphicsToggle", "HIGH GRAPHICS", "SUNLIGHT IN THE CITY", 210);
        var sounds = ToggleRow(card, "SoundsToggle", "SOUND EFFECTS", "CLICKS, CHIMES AND ROARS", 310);
        music.AddListener(_ => ui.Menu.SetBGMusic(music.SceneObject));
        graphics.AddListener(_ => ui.Menu.SetHighGraphics(graphics.SceneObject));
        sounds.AddListener(_ => ui.Menu.SetAllSounds(sounds.SceneObject));
        ui.Toggles[0] = music;
        ui.Toggles[1] = graphics;
        ui.Toggles[2] = sounds;

        Button(card, "BackButton", "DONE", Bottom, new Vector2(0, -28), new Vector2(220, 70), Green,
            ui.Tapped(() => ui.Menu.AnyPanelBackBtnPress(screen)), 30, UiSystem.Escape, Bottom);
        Scope(screen, music);
        return screen;
    }

    // ==== replays ============================================================================

    /// <summary>The last runs kept and each level's best; a row plays its recording back.</summary>
    private static SceneObject BuildReplaysScreen(SceneObject canvas, Wiring ui)
    {
        var screen = Screen(canvas, "ReplaysPanel", active: false);
        // Opaque: it opens over the level selection, whose grid would show through its rows.
        Backdrop(screen, "Dim", new Rgba(10, 14, 28, 235));
        var card = Box(screen, "ReplaysCard", Center, Vector2.Zero, new Vector2(1180, 660), Card with { A = 255 }, 24, null, new Rgba(255, 255, 255, 40));
        Text(card, "Heading", "REPLAYS", Top, new Vector2(0, 18), new Vector2(500, 56), 46, Orange, TextAlign.Center, Top);
        Text(card, "LastHeading", "LAST RUNS", TopLeft, new Vector2(30, 80), new Vector2(700, 30), 24, Gold, TextAlign.Left);
        Text(card, "BestHeading", "EACH LEVEL'S BEST", TopLeft, new Vector2(780, 80), new Vector2(370, 30), 24, Gold, TextAlign.Left);
        var list = screen.AddComponent<ReplayList>();
        list.DinoName = n => DinoName(ui.Showcase, n - 1);
        list.Notice = Text(card, "Notice", "", TopLeft, new Vector2(30, 124), new Vector2(720, 30), 22, Soft, TextAlign.Left);
        // The last ten runs on the left (the library keeps twenty; the newest are what a player looks for).
        var last = new Button?[10];
        for (int i = 0; i < last.Length; i++)
        {
            int index = i;
            last[i] = Button(card, "LastRun" + (i + 1), " ", TopLeft, new Vector2(30, 118 + i * 44), new Vector2(720, 38), CardLight,
                ui.Tapped(() => list.PlayLast(index)), 20, null, TopLeft);
        }
        var best = new Button?[Level.Progress.LevelCount];
        for (int i = 0; i < best.Length; i++)
        {
            int level = i + 1;
            best[i] = Button(card, "BestRun" + level, " ", TopLeft, new Vector2(780, 118 + i * 31), new Vector2(370, 27), CardLight,
                ui.Tapped(() => list.PlayBest(level)), 17, null, TopLeft);
        }
        list.LastRows = last;
        list.BestRows = best;
        var done = Button(card, "ReplaysBackButton", "BACK", BottomLeft, new Vector2(30, -22), new Vector2(220, 64), Steel,
            ui.Tapped(() => ui.Menu.AnyPanelBackBtnPress(screen)), 28, UiSystem.Escape, BottomLeft);
        Scope(screen, last[0], done);
        return screen;
    }

    // ==== loading screen and pre-splash ========================================================

    /// <summary>A loading screen, switched off, whose scene loader loads <paramref name="sceneNumber"/>.</summary>
    public static SceneObject BuildLoadingScreen(SceneObject canvas, string name, int sceneNumber, string tip)
    {
        var screen = Screen(canvas, name, active: false);
        Backdrop(screen, "Background", new Rgba(18, 20, 36));
        Picture(screen, "Footprint", MenuPictures.Footprint, Center, new Vector2(0, -90), new Vector2(140, 140), Orange);
        Text(screen, "LoadingText", "LOADING...", Center, new Vector2(0, 30), new Vector2(600, 70), 52, Rgba.White);
        Text(screen, "Tip", tip, Center, new Vector2(0, 110), new Vector2(1100, 34), 24, Soft);
        var loader = screen.AddComponent<AsyncScene>();
        loader.SceneNumber = sceneNumber;
        // How far the scene has been built, as a bar under the tip.
        Picture(screen, "ProgressBack", "", Center, new Vector2(0, 170), new Vector2(640, 18), new Rgba(255, 255, 255, 40));
        var bar = Picture(screen, "ProgressBar", "", Center, new Vector2(0, 170), new Vector2(640, 18), Orange);
        bar.Fill = FillMethod.Horizontal;
        bar.FillAmount = 0;
        var progress = screen.AddComponent<LoadingBar>();
        progress.Loader = loader;
        progress.Bar = bar;
        // Keys pressed while it loads reach no screen underneath.
        Scope(screen);
        return screen;
    }

    private static SceneObject BuildPreSplash(SceneObject canvas)
    {
        var screen = Screen(canvas, "PreSplash");
        Backdrop(screen, "Background", new Rgba(22, 18, 30));
        Picture(screen, "Footprint", MenuPictures.Footprint, Center, new Vector2(0, -130), new Vector2(170, 170), Orange);
        Text(screen, "Title", "STOMPOLIS", Center, new Vector2(0, 20), new Vector2(900, 120), 110, Orange);
        Text(screen, "Tagline", "GET READY TO STOMP!", Center, new Vector2(0, 110), new Vector2(800, 44), 32, Soft);
        Text(screen, "SkipHint", "PRESS ANY KEY OR BUTTON", Bottom, new Vector2(0, -40), new Vector2(600, 30), 22, Soft, TextAlign.Center, Bottom);
        // Any key, click or button ends it; nothing pressed reaches the menu underneath.
        Scope(screen);
        screen.AddComponent<SplashSkip>();
        return screen;
    }
}
