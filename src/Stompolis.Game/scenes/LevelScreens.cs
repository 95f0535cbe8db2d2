using System.Numerics;
using Stompolis.Game.Hud;
using Stompolis.Game.Layout;
using Stompolis.Game.Level;
using Stompolis.Game.Look;
using Stompolis.Game.Menus;
using Stompolis.Game.Settings;
using static Stompolis.Game.Scenes.UiParts;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Rendering;

namespace Stompolis.Game.Scenes;

/// <summary>
/// The level's screens, drawn for 1280×720 and laid out for the room the window and the interface size leave: the in-play display (dollars, mission counters,
/// clock, hit streak, health, minimap, pause and camera controls), the briefing panels, the pause
/// menu and the control options, the success and failure screens, the rewarded-video panel and
/// the loading screen. Every control is bound to its operation here.
/// </summary>
public static class LevelScreens
{
    /// <summary>The input action of the camera-view control (key C).</summary>
    public const string CameraViewAction = "CameraView";

    /// <summary>The input action of the bite control (key B).</summary>
    public const string BiteAction = "Bite";

    /// <summary>The input action of the heal control (key H).</summary>
    public const string HealAction = "Heal";

    /// <summary>Number of briefing panels: one per mission level, and one for the run after the last.</summary>
    public static int BriefingPanels => LevelRecords.Levels.Length + 1;

    public static void Build(Scene scene, GameManager gm, UIManager ui, ThirdPersonCamera heroCamera)
    {
        var hud = Canvas(scene, "HudCanvas", 0);
        var overlay = Canvas(scene, "OverlayCanvas", 10);
        var loading = Canvas(scene, "LoadingCanvas", 100);

        var question = QuestionScreen.Build(scene);
        BuildHud(hud, gm, ui, heroCamera);
        BuildBriefing(overlay, ui);
        BuildPause(overlay, gm, ui, question);
        BuildResults(overlay, gm, ui);
        BuildFreeRunSummary(overlay, gm, ui);
        BuildRewardedVideo(overlay, ui);
        BuildLoading(loading, ui);
    }

    private static void BuildHud(SceneObject hud, GameManager gm, UIManager ui, ThirdPersonCamera heroCamera)
    {
        var playUi = new List<SceneObject?>();

        // Dollars, top left, with the "+N" pop-up rising under it, then fading away.
        var dollars = Panel(hud, "DollarPanel", TopLeft, new Vector2(20, 20), new Vector2(230, 60), PanelDark);
        Picture(dollars, "DollarIcon", Icons.Dollar, CenterLeft, new Vector2(8, 0), new Vector2(44, 44));
        gm.DollarText = Label(dollars, "DollarText", "0", CenterLeft, new Vector2(62, 0), new Vector2(160, 50), 36, TextAlign.Left, Gold);
        var pop = Label(hud, "DollarTween", "", TopLeft, new Vector2(40, 118), new Vector2(140, 44), 34, TextAlign.Left, Gold);
        var popTween = pop.SceneObject.AddComponent<PositionTween>();
        popTween.From = new Vector3(40, 118, 0);
        popTween.To = new Vector3(40, 78, 0);
        popTween.Duration = 0.8f;
        pop.SceneObject.AddComponent<PopUpFade>();
        gm.DollarTween = pop;
        playUi.Add(dollars);
        playUi.Add(pop.SceneObject);

        // The two mission counters, each with its icon.
        var board = Box(hud, "MissionBoard", TopLeft, Vector2.Zero, Vector2.Zero);
        gm.EnemyCounter = Counter(board, "EnemyCounter", new Vector2(20, 150), out var icon1);
        gm.TreeCounter = Counter(board, "TreeCounter", new Vector2(20, 216), out var icon2);
        gm.TreeCounter.SceneObject.SetActive(false);
        ui.Counter1 = icon1;
        ui.Counter2 = icon2;
        playUi.Add(board);

        // The clock with its bar, top centre.
        var clock = Panel(hud, "Clock", TopCenter, new Vector2(0, 14), new Vector2(270, 84), PanelDark);
        ui.TimerText = Label(clock, "TimerText", "--:--:-", TopCenter, new Vector2(0, 4), new Vector2(250, 52), 44);
        var pulse = ui.TimerText.SceneObject.AddComponent<ScaleTween>();
        pulse.From = Vector3.One;
        pulse.To = new Vector3(1.25f, 1.25f, 1);
        pulse.Duration = 0.35f;
        pulse.Ease = Ease.OutBack;
        Panel(clock, "LifeBarBack", BottomCenter, new Vector2(0, -10), new Vector2(230, 14), new Rgba(0, 0, 0, 160), 6);
        ui.LifeBar = Picture(clock, "LifeBar", "", BottomCenter, new Vector2(0, -10), new Vector2(230, 14), new Rgba(80, 220, 110));
        ui.LifeBar.Fill = FillMethod.Horizontal;
        // Quarter marks over the bar: how much of the clock is left reads without its colour.
        for (int q = 1; q < 4; q++)
        {
            var mark = Panel(ui.LifeBar.SceneObject, "QuarterMark" + q, new Vector2(q / 4f, 0.5f), Vector2.Zero, new Vector2(3, 14), new Rgba(10, 14, 24, 200), 0);
            mark.GetComponent<UiRect>()!.Pivot = Center;
        }
        playUi.Add(clock);
        var clockOnly = hud.AddComponent<ClockOnlyInMissions>();
        clockOnly.GM = gm;
        clockOnly.UIM = ui;
        clockOnly.Clock = clock;

        // Free mode's rampage tally, where the mission counters stand in a mission.
        // The holder comes and goes with the other in-play displays; the board in it only in free mode.
        var rampageHolder = Box(hud, "RampageHolder", TopLeft, Vector2.Zero, Vector2.Zero);
        var rampage = Panel(rampageHolder, "RampageBoard", TopLeft, new Vector2(20, 150), new Vector2(340, 150), PanelDark);
        var tally = Label(rampage, "RampageTally", "", TopLeft, new Vector2(16, 8), new Vector2(310, 134), 26, TextAlign.Left);
        tally.Wrap = false;
        var rampageBoard = hud.AddComponent<RampageBoard>();
        rampageBoard.GM = gm;
        rampageBoard.Tally = tally;
        rampageBoard.Board = rampage;
        rampage.SetActive(false);
        playUi.Add(rampageHolder);

        // The short objective line under the clock: its strip comes with OK; the text can show earlier.
        var strip = Panel(hud, "ShortDescObject", TopCenter, new Vector2(0, 106), new Vector2(560, 46), PanelMid, 10);
        strip.SetActive(false);
        ui.ShortDescObject = strip;
        ui.ShortObjectiveText = Label(hud, "ShortObjectiveText", "", TopCenter, new Vector2(0, 106), new Vector2(540, 46), 28);

        // The hit streak, right of centre.
        var streak = Label(hud, "ScoreBoardText", "", CenterRight, new Vector2(-30, -170), new Vector2(200, 110), 42, TextAlign.Center, Gold);
        streak.Enabled = false;
        var streakPulse = streak.SceneObject.AddComponent<ScaleTween>();
        streakPulse.From = new Vector3(0.6f, 0.6f, 1);
        streakPulse.To = Vector3.One;
        streakPulse.Duration = 0.25f;
        streakPulse.Ease = Ease.OutBack;
        gm.ScoreBoardText = streak;
        playUi.Add(streak.SceneObject);

        // The hero's health, bottom left.
        var health = Panel(hud, "HealthPanel", BottomLeft, new Vector2(20, -20), new Vector2(330, 52), PanelDark);
        Picture(health, "HealthIcon", Icons.Heart, CenterLeft, new Vector2(10, 0), new Vector2(36, 36));
        Panel(health, "HealthBarBack", CenterLeft, new Vector2(56, 0), new Vector2(260, 22), new Rgba(0, 0, 0, 160), 6);
        var bar = Picture(health, "HealthBar", "", CenterLeft, new Vector2(56, 0), new Vector2(260, 22), new Rgba(225, 60, 60));
        bar.Fill = FillMethod.Horizontal;
        var healthText = Label(health, "HealthText", "100 %", CenterLeft, new Vector2(56, 0), new Vector2(260, 30), 22);
        var barText = healthText.SceneObject.AddComponent<BarText>();
        (barText.Bar, barText.Label) = (bar, healthText);
        playUi.Add(health);

        // Pause and camera-view controls, top right.
        var pause = Button(hud, "PauseButton", "", TopRight, new Vector2(-20, 20), new Vector2(64, 64), PanelDark, ui.PauseBtnClick, UiSystem.Escape);
        Picture(pause.SceneObject, "Icon", Icons.Pause, Center, Vector2.Zero, new Vector2(40, 40));
        ui.PauseBtn = pause.SceneObject;
        // Looking away from the window pauses the level as this control would.
        pause.SceneObject.AddComponent<FocusPause>().PauseButton = pause;
        var camera = Button(hud, "CameraButton", "", TopRight, new Vector2(-96, 20), new Vector2(64, 64), PanelDark, heroCamera.ChangeCameraView, CameraViewAction);
        Picture(camera.SceneObject, "Icon", Icons.CameraView, Center, Vector2.Zero, new Vector2(42, 42));
        playUi.Add(pause.SceneObject);
        playUi.Add(camera.SceneObject);

        // The bite, above the minimap (key B, gamepad X or the right shoulder; gamepad B goes back):
        // the hero's jaws snap at whatever enemy is in them.
        var bite = Button(hud, "BiteButton", "BITE", BottomRight, new Vector2(-20, -262), new Vector2(150, 76), new Rgba(200, 55, 45), () => gm.DCC?.Bite(), BiteAction);
        playUi.Add(bite.SceneObject);

        // The heal control above the bite (key H): a health pack from the shop fills the health.
        var healUse = hud.AddComponent<HealthPackUse>();
        var heal = Button(hud, "HealButton", "HEAL", BottomRight, new Vector2(-20, -350), new Vector2(150, 76), ButtonGreen, () => healUse.Heal(), HealAction, 28);
        healUse.GM = gm;
        healUse.HealButton = heal;
        healUse.Caption = heal.SceneObject.FindChild("Caption")!.GetComponent<TextLabel>();
        playUi.Add(heal.SceneObject);

        // The minimap panel, bottom right (the map itself draws into it).
        var map = Panel(hud, "MiniMapCanvas", BottomRight, new Vector2(-20, -20), new Vector2(230, 230), new Rgba(20, 30, 40, 200), 14);
        Label(map, "MiniMapTitle", "MAP", TopCenter, new Vector2(0, 4), new Vector2(120, 28), 22);
        ui.MiniMapCanvas = map;

        var layout = hud.AddComponent<HudLayout>();
        layout.Heal = heal.GetComponent<UiRect>();
        layout.Streak = streak.GetComponent<UiRect>();
        layout.Strip = strip.GetComponent<UiRect>();
        layout.StripText = ui.ShortObjectiveText.GetComponent<UiRect>();

        ui.GamePlayUI = playUi.ToArray();
        ui.UITexts = new SceneObject?[] { gm.DollarText.SceneObject, ui.TimerText.SceneObject };
    }

    private static TextLabel Counter(SceneObject parent, string name, Vector2 position, out Image icon)
    {
        var o = Panel(parent, name, TopLeft, position, new Vector2(200, 58), PanelDark);
        var label = o.AddComponent<TextLabel>();
        label.Text = "-";
        label.FontSize = 34;
        label.Align = TextAlign.Right;
        icon = Picture(o, name == "EnemyCounter" ? "Counter1" : "Counter2", Icons.Civil, CenterLeft, new Vector2(8, 0), new Vector2(46, 46));
        return label;
    }

    private static void BuildBriefing(SceneObject overlay, UIManager ui)
    {
        var bg = Panel(overlay, "BGPanel", TopLeft, Vector2.Zero, Vector2.Zero, new Rgba(0, 0, 0, 175), 0);
        bg.GetComponent<UiRect>()!.Stretch();
        bg.SetActive(false);
        ui.BGPanel = bg;

        var panels = new SceneObject?[BriefingPanels];
        for (int i = 0; i < BriefingPanels; i++)
        {
            int level = i + 1;
            var panel = SlidingPanel(overlay, "ObjectivePanel" + level, new Vector2(760, 420), PanelMid);
            string title = LevelRecords.For(level) != null ? "LEVEL " + level : "THE CITY IS YOURS";
            Label(panel, "Title", title, TopCenter, new Vector2(0, 22), new Vector2(700, 56), 46, TextAlign.Center, Gold);
            Label(panel, "Heading", "OBJECTIVE", TopCenter, new Vector2(0, 84), new Vector2(700, 34), 24, TextAlign.Center, new Rgba(190, 205, 230));
            var icons = BriefingIcons(level);
            for (int k = 0; k < icons.Length; k++)
                Picture(panel, "MissionIcon" + (k + 1), icons[k], TopCenter, new Vector2((k - (icons.Length - 1) / 2f) * 84, 124), new Vector2(70, 70));
            panel.SetActive(false);
            panels[i] = panel;
        }
        ui.ObjectivePanel = panels;

        // The objective text and the OK button: shared by every panel, moved onto the level's own.
        var text = Label(overlay, "ObjectiveText", "", TopCenter, new Vector2(0, 200), new Vector2(680, 120), 32);
        text.Wrap = true;
        ui.ObjectiveText = text;
        var okHolder = Box(overlay, "OKButtonObjective", BottomCenter, new Vector2(0, -24), new Vector2(240, 70));
        var ok = Button(okHolder, "OKButton", "OK", Center, Vector2.Zero, new Vector2(240, 70), ButtonGreen, () =>
        {
            ui.OKButtonPressed();
            ui.TurnOnOffCanvas(true);
        }, UiSystem.Submit, 36);
        ok.Interactable = false;
        foreach (var panel in panels) MenuWidgets.Scope(panel!, ok);
        ui.OKButtonObjective = okHolder;
    }

    /// <summary>The icons that a level's briefing shows: the pictures of the things its counters count.</summary>
    public static string[] BriefingIcons(int level) =>
        LevelRecords.For(level) is { } record
            ? record.Counters.Where(c => c.Icon != CounterIcon.None).Select(c => Icons.For(c.Icon)).ToArray()
            : Array.Empty<string>();

    /// <summary>The rows of the control options panel: what, on the keyboard and mouse, on a gamepad; "{Bite}" is the key or button bound to it.</summary>
    public static readonly (string What, string Keys, string Pad)[] ControlRows =
    {
        ("WALK", "{MoveForward} {MoveLeft} {MoveBack} {MoveRight}, ARROW KEYS", "LEFT STICK"),
        ("LOOK AROUND", "{Look} + DRAG", "RIGHT STICK"),
        ("BITE", "{Bite}, LEFT CTRL, BITE BUTTON", "{Bite}, RB"),
        ("HEAL", "{Heal}, HEAL BUTTON", "{Heal}"),
        ("CAMERA VIEW", "{CameraView}", "{CameraView}"),
        ("PAUSE, BACK", "{Escape}", "B, {Escape}"),
        ("OK, NEXT, PRESS", "ENTER, {Submit}, CLICK", "{Submit}"),
        ("MOVE IN MENUS", "ARROWS, TAB, SHIFT+TAB", "D-PAD, LEFT STICK"),
        ("FULLSCREEN", "F11", "-"),
    };

    private static void BuildPause(SceneObject overlay, GameManager gm, UIManager ui, QuestionDialog question)
    {
        var pause = SlidingPanel(overlay, "PausePanel", new Vector2(520, 636), PanelMid);
        Label(pause, "Title", "PAUSED", TopCenter, new Vector2(0, 22), new Vector2(460, 60), 48, TextAlign.Center, Gold);
        var size = new Vector2(380, 62);
        var resume = Button(pause, "ResumeButton", "RESUME", TopCenter, new Vector2(0, 100), size, ButtonGreen, ui.ResumeBtnClick, UiSystem.Escape);
        // Leaving the level mid-run loses the run: each way out asks first.
        var restart = Button(pause, "RestartButton", "RESTART", TopCenter, new Vector2(0, 176), size, ButtonBlue,
            () => question.Ask("Restart the level? This run will be lost.", ui.RestartBtnClick));
        SceneObject settings = null!;
        var openOptions = Button(pause, "PauseOptionsButton", "OPTIONS", TopCenter, new Vector2(0, 252), size, ButtonBlue, () =>
        {
            ui.playclicksound();
            settings.SetActive(true);
        });
        var controls = Button(pause, "OptionsButton", "CONTROLS", TopCenter, new Vector2(0, 328), size, ButtonBlue, ui.OptionBtnClick);
        var home = Button(pause, "HomeButton", "QUIT TO MENU", TopCenter, new Vector2(0, 404), size, ButtonRed,
            () => question.Ask("Quit to the menu? This run will be lost.", ui.HomeBtnClick));
        var quit = Button(pause, "QuitGameButton", "QUIT GAME", TopCenter, new Vector2(0, 480), size, ButtonRed,
            () => question.Ask("Quit Stompolis? This run will be lost.", question.QuitGame));
        var columns = pause.AddComponent<ColumnsWhenShort>();
        columns.Panel = pause.GetComponent<UiRect>();
        columns.TallSize = new Vector2(520, 636);
        columns.Buttons = new[] { resume, restart, openOptions, controls, home, quit }.Select(b => b.GetComponent<UiRect>()!).ToArray();
        // The options over the paused level: the music and sound switches apply to the level at once.
        settings = OptionsScreen.Build(overlay, "PauseOptionsPanel", ui.playclicksound, () => settings.SetActive(false), out var switches);
        var (music, sounds) = (switches.Music, switches.Sounds);
        music.AddListener(on =>
        {
            ui.Prefs.SetString(StoreKeys.BGMusic, on ? StoreKeys.On : StoreKeys.Off);
            gm.ApplySettings();
        });
        sounds.AddListener(on =>
        {
            ui.Prefs.SetString(StoreKeys.Sounds, on ? StoreKeys.On : StoreKeys.Off);
            gm.ApplySettings();
        });
        // The arrows move both ways: at a large interface size the buttons stand in a grid.
        var hint = Label(pause, "KeysHint", "", BottomCenter, new Vector2(0, -12), new Vector2(480, 60), 22, TextAlign.Center, new Rgba(190, 205, 230));
        var hints = hint.SceneObject.AddComponent<KeyHints>();
        hints.Label = hint;
        hints.Keyboard = PauseKeys;
        hints.Gamepad = "D-PAD  MOVE     A  SELECT     B  RESUME";
        hints.TwoLines = true;
        MenuWidgets.Scope(pause, resume);
        ui.PausePanel = pause;

        // The card takes the room there is up to its drawn size; its layout sets the rows into it.
        var options = Panel(overlay, "CONTROLOPTIONS", Center, Vector2.Zero, Vector2.Zero, PanelMid, 18);
        var card = options.GetComponent<UiRect>()!.Stretch(10);
        card.MaxSize = ControlsLayout.CardSize;
        card.ShrinkToFit = true;
        var title = Label(options, "Title", "CONTROLS", TopCenter, new Vector2(0, 20), new Vector2(700, 58), 46, TextAlign.Center, Gold);
        var head = new Rgba(190, 205, 230);
        var keysHeading = Label(options, "KeysHeading", "KEYBOARD AND MOUSE", TopLeft, new Vector2(290, 86), new Vector2(400, 34), 24, TextAlign.Left, head);
        var padHeading = Label(options, "PadHeading", "GAMEPAD", TopLeft, new Vector2(740, 86), new Vector2(240, 34), 24, TextAlign.Left, head);
        // The rows scroll where the card is short of room; the arrows and the wheel read them.
        var list = Box(options, "ControlsList", TopLeft, Vector2.Zero, Vector2.Zero);
        list.AddComponent<UiScroll>();
        var rows = ControlRows;
        var rowRects = new UiRect[rows.Length];
        for (int i = 0; i < rows.Length; i++)
        {
            var row = Box(list, "Row" + (i + 1), TopLeft, Vector2.Zero, Vector2.Zero);
            rowRects[i] = row.GetComponent<UiRect>()!;
            Label(row, "Line" + (i + 1), rows[i].What, TopLeft, Vector2.Zero, Vector2.Zero, 24, TextAlign.Left, Gold);
            Bound(Label(row, "Keys" + (i + 1), rows[i].Keys, TopLeft, Vector2.Zero, Vector2.Zero, 24, TextAlign.Left), rows[i].Keys, BindDevice.Keyboard);
            Bound(Label(row, "Pad" + (i + 1), rows[i].Pad, TopLeft, Vector2.Zero, Vector2.Zero, 24, TextAlign.Left), rows[i].Pad, BindDevice.Gamepad);
        }
        var marks = list.AddComponent<ScrollMarks>();
        marks.Scroll = list.GetComponent<UiScroll>();
        marks.Above = Label(options, "ControlsMoreAbove", "MORE ABOVE", TopRight, Vector2.Zero, Vector2.Zero, 22, TextAlign.Right, Gold);
        marks.Below = Label(options, "ControlsMoreBelow", "MORE BELOW", BottomRight, Vector2.Zero, Vector2.Zero, 22, TextAlign.Right, Gold);
        marks.Above.Enabled = marks.Below.Enabled = false;
        var back = Button(options, "OptionsBackButton", "BACK", BottomCenter, new Vector2(0, -24), new Vector2(ControlsLayout.BackWidth, ControlsLayout.BackHeight), ButtonBlue, ui.OptionBackBtnClick, UiSystem.Escape);
        MenuWidgets.Scope(options, back);
        var controlsHint = Label(options, "KeysHint", "", BottomLeft, Vector2.Zero, Vector2.Zero, 22, TextAlign.Left, head);
        var controlsHints = controlsHint.SceneObject.AddComponent<KeyHints>();
        (controlsHints.Label, controlsHints.Keyboard, controlsHints.Gamepad) = (controlsHint, ControlsLayout.BackKeys, ControlsLayout.BackPad);
        var layout = options.AddComponent<ControlsLayout>();
        (layout.Card, layout.Title, layout.KeysHeading, layout.PadHeading, layout.List, layout.Rows) =
            (card, title.GetComponent<UiRect>(), keysHeading.GetComponent<UiRect>(), padHeading.GetComponent<UiRect>(), list.GetComponent<UiRect>(), rowRects);
        (layout.MoreAbove, layout.MoreBelow, layout.Hint) = (marks.Above.GetComponent<UiRect>(), marks.Below.GetComponent<UiRect>(), controlsHints);
        options.SetActive(false);
        ui.CONTROLOPTIONS = options;
    }

    /// <summary>Makes <paramref name="label"/> name the live bindings of its template.</summary>
    private static void Bound(TextLabel label, string template, BindDevice device)
    {
        var bound = label.SceneObject.AddComponent<BoundText>();
        (bound.Label, bound.Template, bound.Device) = (label, template, device);
    }

    internal const string PauseKeys = "ARROWS  MOVE     ENTER  SELECT     {Escape}  RESUME";
    internal const string SuccessKeys = "ARROWS  MOVE     ENTER  NEXT", FailKeys = "ARROWS  MOVE     ENTER  RESTART";

    /// <summary>A key-hint line at the foot of a result card, clear of its buttons.</summary>
    private static KeyHints ResultHint(SceneObject card, float width, string keyboard, string gamepad)
    {
        var hint = Label(card, "KeysHint", "", BottomCenter, new Vector2(0, -8), new Vector2(width, 26), 22, TextAlign.Center, new Rgba(190, 205, 230));
        var hints = hint.SceneObject.AddComponent<KeyHints>();
        (hints.Label, hints.Keyboard, hints.Gamepad) = (hint, keyboard, gamepad);
        return hints;
    }

    private static void BuildResults(SceneObject overlay, GameManager gm, UIManager ui)
    {
        StarPicture.Register(overlay.Scene!.Host.Pictures);
        var size = new Vector2(380, 66);

        // The success screen: the rating, the time left and the dollars, then the level's best.
        var success = SlidingPanel(overlay, "LevelSuccessPanel", new Vector2(640, 620), PanelMid);
        Label(success, "Title", "LEVEL COMPLETE!", TopCenter, new Vector2(0, 18), new Vector2(600, 64), 50, TextAlign.Center, Gold);
        var stars = new Image?[3];
        for (int i = 0; i < 3; i++)
        {
            // The middle star stands a little higher and larger, as on a podium.
            float big = i == 1 ? 84 : 70;
            stars[i] = Picture(success, "Star" + (i + 1), StarPicture.Name, TopCenter, new Vector2((i - 1) * 96, i == 1 ? 84 : 96),
                new Vector2(big, big), UIManager.StarOff);
        }
        ui.StarImages = stars;
        ui.TimeLeftText = Label(success, "TimeLeftText", "TIME LEFT  00:00:0", TopCenter, new Vector2(0, 182), new Vector2(600, 44), 34);
        Label(success, "EarnedCaption", "DOLLARS EARNED", TopCenter, new Vector2(-120, 236), new Vector2(300, 48), 30, TextAlign.Right);
        Picture(success, "EarnedIcon", Icons.Dollar, TopCenter, new Vector2(62, 237), new Vector2(46, 46));
        var coins = Label(success, "LvlSuccessCoins", "0", TopCenter, new Vector2(176, 232), new Vector2(160, 56), 46, TextAlign.Left, Gold);
        var coinsPulse = coins.SceneObject.AddComponent<ScaleTween>();
        coinsPulse.From = new Vector3(0.3f, 0.3f, 1);
        coinsPulse.To = Vector3.One;
        coinsPulse.Duration = 0.5f;
        coinsPulse.Ease = Ease.OutBack;
        gm.LvlSuccessCoins = coins;
        ui.BestText = Label(success, "BestText", "", TopCenter, new Vector2(-60, 298), new Vector2(440, 40), 28, TextAlign.Center, new Rgba(190, 205, 230));
        var newBest = Panel(success, "NewBestMark", TopCenter, new Vector2(214, 296), new Vector2(168, 44), new Rgba(255, 138, 30), 10);
        Label(newBest, "Label", "NEW BEST!", Center, Vector2.Zero, new Vector2(168, 44), 26);
        newBest.SetActive(false);
        ui.NewBestMark = newBest;
        var next = Button(success, "NextButton", "NEXT", TopCenter, new Vector2(0, 348), size, ButtonGreen, ui.NextBtnClick, UiSystem.Submit);
        ui.NextCaption = next.SceneObject.FindChild("Caption")!.GetComponent<TextLabel>();
        MenuWidgets.Scope(success, next);
        var again = Button(success, "RestartButton", "RESTART", TopCenter, new Vector2(0, 430), size, ButtonBlue, ui.RestartBtnClick);
        var home = Button(success, "HomeButton", "HOME", TopCenter, new Vector2(0, 512), size, ButtonRed, ui.HomeBtnClick);
        var columns = success.AddComponent<ColumnsWhenShort>();
        (columns.Panel, columns.TallSize, columns.Top, columns.Pitch) = (success.GetComponent<UiRect>(), new Vector2(640, 620), 348, 82);
        // Where two columns are still too tall (a 16:9 window at the largest interface size), the three stand in a row.
        columns.MostColumns = 3;
        columns.Buttons = new[] { next, again, home }.Select(b => b.GetComponent<UiRect>()!).ToArray();
        ui.SuccessHints = ResultHint(success, 600, SuccessKeys, "D-PAD  MOVE     A  NEXT");
        ui.LevelSuccessPanel = success;

        // The failure screen says why the level was lost. There are no adverts in this build, so
        // there is no control that offers dollars for watching one.
        var fail = SlidingPanel(overlay, "LevelFailPanel", new Vector2(600, 432), PanelMid);
        Label(fail, "Title", "LEVEL FAILED", TopCenter, new Vector2(0, 24), new Vector2(560, 64), 50, TextAlign.Center, new Rgba(255, 90, 90));
        ui.FailReasonText = Label(fail, "FailReasonText", "", TopCenter, new Vector2(0, 98), new Vector2(560, 48), 36, TextAlign.Center, Gold);
        Label(fail, "Hint", "Your dollars are kept. Try again!", TopCenter, new Vector2(0, 154), new Vector2(560, 40), 28);
        var restart = Button(fail, "RestartButton", "RESTART", TopCenter, new Vector2(0, 220), size, ButtonGreen, ui.RestartBtnClick, UiSystem.Submit);
        MenuWidgets.Scope(fail, restart);
        Button(fail, "HomeButton", "HOME", TopCenter, new Vector2(0, 302), size, ButtonRed, ui.HomeBtnClick);
        ResultHint(fail, 560, FailKeys, "D-PAD  MOVE     A  RESTART");
        ui.LevelFailPanel = fail;
    }

    /// <summary>The free-run summary's card as drawn, and the least room it is laid out in (shrunk whole into less).</summary>
    public static readonly Vector2 SummarySize = new(900, 470), SummaryLeastSize = new(820, 450);

    /// <summary>
    /// Free mode's summary: this run beside the best run, shown when the player leaves through
    /// pause. The card takes the room there is up to its drawn size, each run's column half its
    /// width, the NEW BEST mark and CONTINUE at its foot, so that a large interface size narrows
    /// it rather than shrinking its letters.
    /// </summary>
    private static void BuildFreeRunSummary(SceneObject overlay, GameManager gm, UIManager ui)
    {
        var panel = Panel(overlay, "FreeRunSummary", Center, Vector2.Zero, Vector2.Zero, PanelMid, 18);
        var card = panel.GetComponent<UiRect>()!.Stretch(10);
        (card.MaxSize, card.MinSize, card.ShrinkToFit) = (SummarySize, SummaryLeastSize, true);
        Label(panel, "Title", "RAMPAGE OVER", TopCenter, new Vector2(0, 22), new Vector2(760, 60), 48, TextAlign.Center, Gold);
        var head = new Rgba(190, 205, 230);
        HalfColumn(Label(panel, "ThisRunHeading", "THIS RUN", TopLeft, new Vector2(50, 100), new Vector2(-60, 40), 30, TextAlign.Left, head), 0);
        HalfColumn(Label(panel, "BestRunHeading", "BEST RUN", TopLeft, new Vector2(20, 100), new Vector2(-60, 40), 30, TextAlign.Left, head), 0.5f);
        var summary = panel.AddComponent<FreeRunSummary>();
        summary.GM = gm;
        summary.Panel = panel;
        summary.ThisRun = HalfColumn(Label(panel, "ThisRun", "", TopLeft, new Vector2(50, 146), new Vector2(-60, 160), 28, TextAlign.Left), 0);
        summary.BestRun = HalfColumn(Label(panel, "BestRun", "", TopLeft, new Vector2(20, 146), new Vector2(-60, 160), 28, TextAlign.Left), 0.5f);
        var mark = Panel(panel, "NewBestMark", BottomCenter, new Vector2(0, -104), new Vector2(220, 48), new Rgba(255, 138, 30), 10);
        Label(mark, "Label", "NEW BEST!", Center, Vector2.Zero, new Vector2(220, 48), 30);
        mark.SetActive(false);
        summary.NewBestMark = mark;
        var go = Button(panel, "SummaryContinueButton", "CONTINUE", BottomCenter, new Vector2(0, -24), new Vector2(300, 66), ButtonGreen, summary.Continue, UiSystem.Submit);
        // CONTINUE takes the focus, and the keys reach nothing under the summary; the hint at its left names them.
        MenuWidgets.Scope(panel, go);
        var hint = Label(panel, "KeysHint", "", BottomLeft, new Vector2(26, -42), new Vector2(220, 30), 22, TextAlign.Left, head);
        var hints = hint.SceneObject.AddComponent<KeyHints>();
        (hints.Label, hints.Keyboard, hints.Gamepad) = (hint, "ENTER  CONTINUE", "A  CONTINUE");
        panel.SetActive(false);
        ui.RunSummary = summary;
    }

    /// <summary>Sets a label pinned at the top left into the half of its card from <paramref name="from"/> (0 or 0.5): its size's width is added to the half's.</summary>
    private static TextLabel HalfColumn(TextLabel label, float from)
    {
        var r = label.GetComponent<UiRect>()!;
        (r.AnchorMin, r.AnchorMax) = (new Vector2(from, 0), new Vector2(from + 0.5f, 0));
        return label;
    }

    private static void BuildRewardedVideo(SceneObject overlay, UIManager ui)
    {
        var panel = Panel(overlay, "RewardedVideoPanel", Center, Vector2.Zero, new Vector2(620, 320), PanelMid, 18);
        panel.GetComponent<UiRect>()!.ShrinkToFit = true;
        Label(panel, "Title", "REWARD VIDEO", TopCenter, new Vector2(0, 24), new Vector2(560, 56), 42, TextAlign.Center, Gold);
        var text = Label(panel, "Text", "Reward videos are not available in this version of the game.", TopCenter, new Vector2(0, 100), new Vector2(540, 90), 28);
        text.Wrap = true;
        var close = Button(panel, "CloseButton", "CLOSE", BottomCenter, new Vector2(0, -24), new Vector2(280, 64), ButtonBlue, ui.CloseBtnRewardedVideoPanel, UiSystem.Escape);
        MenuWidgets.Scope(panel, close);
        panel.SetActive(false);
        ui.RewardedVideoPanel = panel;
    }

    private static void BuildLoading(SceneObject canvas, UIManager ui)
    {
        var screen = Panel(canvas, "LoadingIMG", TopLeft, Vector2.Zero, Vector2.Zero, new Rgba(12, 16, 26), 0);
        screen.GetComponent<UiRect>()!.Stretch();
        Label(screen, "Title", "STOMPOLIS", Center, new Vector2(0, -60), new Vector2(800, 90), 72, TextAlign.Center, Gold);
        Label(screen, "Text", "LOADING...", Center, new Vector2(0, 40), new Vector2(600, 60), 40);
        var loader = screen.AddComponent<AsyncScene>();
        loader.SceneNumber = SceneIndex.Level;
        MenuLoadingScreens.AddProgressBar(screen, loader, new Vector2(0, 120), Gold);
        MenuWidgets.Scope(screen);
        screen.SetActive(false);
        ui.LoadingIMG = screen;
    }
}
