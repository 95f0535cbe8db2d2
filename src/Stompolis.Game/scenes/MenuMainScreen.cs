using System.Numerics;
using Stompolis.Game.Level;
using Stompolis.Game.Menus;
using static Stompolis.Game.Scenes.MenuWidgets;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Rendering;

namespace Stompolis.Game.Scenes;

/// <summary>The main menu screen: its buttons, the mode choice that slides in after PLAY, the social links and the hints.</summary>
internal static class MenuMainScreen
{
    internal static SceneObject Build(SceneObject canvas, MenuWiring ui)
    {
        var screen = Screen(canvas, "MainMenuScreen");
        // In small room (a large interface size) everything keeps its size: the buttons close up under
        // the title, the links and the key hint move to the right under the stage.
        var layout = MenuWidgets.Stage(screen);
        void Small(Component part, RoomSpot spot) => layout.Add(part.GetComponent<UiRect>()!, spot);
        Small(Text(screen, "Title", "STOMPOLIS", TopLeft, new Vector2(56, 34), new Vector2(640, 104), 92, Orange, TextAlign.Left),
            At(TopLeft, new Vector2(24, 4), new Vector2(600, 92)));
        Small(Text(screen, "Tagline", "ONE CITY.  ONE HUNGRY DINOSAUR.", TopLeft, new Vector2(62, 136), new Vector2(640, 34), 26, Soft, TextAlign.Left),
            At(TopLeft, new Vector2(30, 92), new Vector2(600, 34)));
        Small(DollarChip(screen).GetComponent<UiRect>()!, At(TopRight, new Vector2(-24, 16), new Vector2(230, 62)));

        // The main buttons slide out to the left; the mode choice slides in after them.
        var mainButtons = new List<SceneObject>();
        var modeButtons = new List<SceneObject>();
        var tc = ui.Tweens;
        var social = Group(screen, "SocialButtons", BottomLeft, new Vector2(56, -40), new Vector2(560, 64), BottomLeft);

        Button? play = null, missions = null;
        KeyHints? hints = null;
        bool modesShown = false;

        void ShowMain()
        {
            foreach (var o in mainButtons) o.SetActive(true);
            social.SetActive(true);
            tc.MainMenuPlayBtnPress(false);
            tc.SocialBtnTween(false);
            tc.GameModeBtnPress(false);
            modesShown = false;
            ui.Focus.Focus(play);
            hints?.Set(MainKeys, MainPad);
        }

        void ShowModes()
        {
            foreach (var o in modeButtons) o.SetActive(true);
            tc.MainMenuPlayBtnPress(true);
            tc.SocialBtnTween(true);
            tc.GameModeBtnPress(true);
            modesShown = true;
            ui.Focus.Focus(missions);
            hints?.Set(ModeKeys, ModePad);
        }

        SceneObject MainButton(string name, string caption, float y, Rgba color, Action onClick, float delay, string? action = null)
        {
            var b = Button(screen, name, caption, TopLeft, new Vector2(56, y), new Vector2(380, 80), color, onClick, 36, action, TopLeft);
            var t = Slide(b.SceneObject, new Vector2(56, y), new Vector2(-460, y), MenuScene.SlideSeconds, delay);
            HideAtEnd(t, atEnd: true);
            float smallY = y - (196 - SmallColumnTop);
            Small(b, At(TopLeft, new Vector2(SmallLeft, smallY), new Vector2(SmallButtonWidth, 80), slideTo: new Vector2(-400, smallY)));
            mainButtons.Add(b.SceneObject);
            return b.SceneObject;
        }

        // Four buttons between the tagline and the row of links, which a shrunk screen brings up to 536.
        play = MainButton("MenuPlayButton", "PLAY", 196, Green, ui.Tapped(ShowModes), 0f, UiSystem.Submit).GetComponent<Button>();
        MainButton("ShopButton", "SHOP", 282, Blue, ui.Tapped(ui.Shop.ShopBtnPress), 0.04f);
        MainButton("SettingsButton", "SETTINGS", 368, Steel, ui.Tapped(() => ui.Menu.AnyPanelBtnPress(ui.Scene.FindIncludingInactive("SettingsPanel"))), 0.08f);
        MainButton("QuitButton", "QUIT", 454, Red, ui.Tapped(() => ui.Question.Ask("Quit Stompolis?", ui.Question.QuitGame)), 0.12f, UiSystem.Escape);

        // Narrow enough to leave the key hint at the foot clear on a shrunk screen.
        Small(Button(social, "RateUsButton", "RATE US", Left, new Vector2(0, 0), new Vector2(190, 60), CardLight, ui.Menu.RateUs, 26, null, Left),
            At(Left, Vector2.Zero, new Vector2(170, 60)));
        Small(Button(social, "MoreGamesButton", "MORE GAMES", Left, new Vector2(206, 0), new Vector2(220, 60), CardLight, ui.Menu.More, 26, null, Left),
            At(Left, new Vector2(182, 0), new Vector2(210, 60)));
        HideAtEnd(Slide(social, new Vector2(56, -40), new Vector2(56, 140), MenuScene.SlideSeconds), atEnd: true);
        Small(social.GetComponent<UiRect>()!, At(BottomRight, new Vector2(-24, -SmallLinksFromFoot), new Vector2(392, 60), slideTo: new Vector2(-24, 140)));
        tc.SocialBtns = social;

        SceneObject ModeButton(string name, string caption, string hint, float y, float smallY, Rgba color, Action onClick, float delay, string? action)
        {
            var b = Button(screen, name, "", TopLeft, new Vector2(-520, y), new Vector2(440, 112), color, onClick, 36, action, TopLeft);
            Text(b.SceneObject, "Caption", caption, TopLeft, new Vector2(26, 14), new Vector2(400, 48), 40, Rgba.White, TextAlign.Left);
            Text(b.SceneObject, "Hint", hint, TopLeft, new Vector2(26, 64), new Vector2(400, 32), 23, new Rgba(240, 244, 255), TextAlign.Left);
            var t = Slide(b.SceneObject, new Vector2(-520, y), new Vector2(56, y), MenuScene.SlideSeconds, delay + 0.12f);
            HideAtEnd(t, atEnd: false);
            Small(b, At(TopLeft, new Vector2(-520, smallY), new Vector2(440, 112), slideTo: new Vector2(SmallLeft, smallY)));
            b.SceneObject.SetActive(false);
            modeButtons.Add(b.SceneObject);
            return b.SceneObject;
        }

        var modeTitle = Text(screen, "ModeTitle", "CHOOSE A MODE", TopLeft, new Vector2(-520, 184), new Vector2(440, 40), 30, Gold, TextAlign.Left, TopLeft);
        HideAtEnd(Slide(modeTitle.SceneObject, new Vector2(-520, 184), new Vector2(58, 184), MenuScene.SlideSeconds, 0.1f), atEnd: false);
        Small(modeTitle, At(TopLeft, new Vector2(-520, 128), new Vector2(440, 36), slideTo: new Vector2(SmallLeft + 2, 128)));
        modeTitle.SceneObject.SetActive(false);
        modeButtons.Add(modeTitle.SceneObject);

        var mission = ModeButton("MissionModeButton", "MISSIONS", LevelRecords.Levels.Length + " LEVELS AGAINST THE CLOCK", 232, 168, Orange,
            ui.Tapped(() => OpenSelection(ui, "mission", "MISSION MODE")), 0f, UiSystem.Submit);
        ModeButton("FreeModeButton", "FREE ROAM", "THE WHOLE CITY, NO CLOCK", 362, 286, Blue,
            ui.Tapped(() => OpenSelection(ui, "free", "FREE ROAM")), 0.04f, null);
        var back = Button(screen, "BackButton", "BACK", TopLeft, new Vector2(-520, 500), new Vector2(220, 70), Steel,
            ui.Tapped(ShowMain), 30, UiSystem.Escape, TopLeft);
        HideAtEnd(Slide(back.SceneObject, new Vector2(-520, 500), new Vector2(56, 500), MenuScene.SlideSeconds, 0.2f), atEnd: false);
        Small(back, At(TopLeft, new Vector2(-520, 404), new Vector2(220, 70), slideTo: new Vector2(SmallLeft, 404)));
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
        Small(hints, At(BottomRight, new Vector2(-24, -28), new Vector2(400, 56)));
        var keyHints = hints;
        layout.OnLaid(small => keyHints.TwoLines = small);
        Small(Text(screen, "VersionLabel", "VERSION " + GameVersion.Number, BottomRight, new Vector2(-36, -8), new Vector2(240, 20), 15, Soft, TextAlign.Right),
            At(BottomRight, new Vector2(-24, -6), new Vector2(240, 20)));

        // The showcase stage stands right of the buttons shown, and above the links where they stand under it.
        var column = layout;
        if (ui.Showcase.Framing is { } framing) framing.FreeRoom = () =>
        {
            var size = ui.Scene.GetSystem<UiSystem>().CanvasSizeOf(screen);
            float right = column.Small ? SmallLeft + (modesShown ? 440 : SmallButtonWidth) : 56 + (modesShown ? 440 : 380);
            float bottom = column.Small ? size.Y - SmallLinksFromFoot - 60 : size.Y;
            return new Vector4(right / size.X, 0, 1, bottom / size.Y);
        };
        return screen;
    }

    // The small-room column: its left edge, the first button's top and the main buttons' width; the links' foot above the screen's.
    private const float SmallLeft = 32, SmallColumnTop = 132, SmallButtonWidth = 340, SmallLinksFromFoot = 92;

    // The hint lines: only keys that work on their screen, for the keyboard and for a gamepad;
    // "{Escape}" names the key the player bound to pause and back.
    internal const string MainKeys = "ARROWS  MOVE     ENTER  SELECT     {Escape}  QUIT";

    internal const string MainPad = "D-PAD  MOVE     A  SELECT     B  QUIT";

    internal const string ModeKeys = "ARROWS  MOVE     ENTER  SELECT     {Escape}  BACK";

    internal const string ModePad = "D-PAD  MOVE     A  SELECT     B  BACK";

    /// <summary>A mode control: the selection screen takes over from the main menu.</summary>
    internal static void OpenSelection(MenuWiring ui, string mode, string title)
    {
        ui.Showcase.PlayBtnPress(mode);
        ui.Menu.AnyPanelBackBtnPress(ui.Main);
        var chip = ui.Dinos.FindChild("ModeChip")?.FindChild("Label")?.GetComponent<TextLabel>();
        if (chip != null) chip.Text = title;
    }

    /// <summary>Switches a sliding element off once it has slid out, so that nothing hidden can be pressed.</summary>
    internal static void HideAtEnd(PositionTween tween, bool atEnd)
    {
        tween.Finished += t =>
        {
            bool hidden = atEnd ? t.Progress >= 1 : t.Progress <= 0;
            if (hidden) t.SceneObject.SetActive(false);
        };
    }
}
