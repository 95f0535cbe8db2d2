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
        MenuWidgets.Stage(screen);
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
            var b = Button(screen, name, caption, TopLeft, new Vector2(56, y), new Vector2(380, 80), color, onClick, 36, action, TopLeft);
            var t = Slide(b.SceneObject, new Vector2(56, y), new Vector2(-460, y), MenuScene.SlideSeconds, delay);
            HideAtEnd(t, atEnd: true);
            mainButtons.Add(b.SceneObject);
            return b.SceneObject;
        }

        // Four buttons between the tagline and the row of links, which a shrunk screen brings up to 536.
        play = MainButton("MenuPlayButton", "PLAY", 196, Green, ui.Tapped(ShowModes), 0f, UiSystem.Submit).GetComponent<Button>();
        MainButton("ShopButton", "SHOP", 282, Blue, ui.Tapped(ui.Shop.ShopBtnPress), 0.04f);
        MainButton("SettingsButton", "SETTINGS", 368, Steel, ui.Tapped(() => ui.Menu.AnyPanelBtnPress(ui.Scene.FindIncludingInactive("SettingsPanel"))), 0.08f);
        MainButton("QuitButton", "QUIT", 454, Red, ui.Tapped(() => ui.Question.Ask("Quit Stompolis?", ui.Question.QuitGame)), 0.12f, UiSystem.Escape);

        // Narrow enough to leave the key hint at the foot clear on a shrunk screen.
        Button(social, "RateUsButton", "RATE US", Left, new Vector2(0, 0), new Vector2(190, 60), CardLight, ui.Menu.RateUs, 26, null, Left);
        Button(social, "MoreGamesButton", "MORE GAMES", Left, new Vector2(206, 0), new Vector2(220, 60), CardLight, ui.Menu.More, 26, null, Left);
        HideAtEnd(Slide(social, new Vector2(56, -40), new Vector2(56, 140), MenuScene.SlideSeconds), atEnd: true);
        tc.SocialBtns = social;

        SceneObject ModeButton(string name, string caption, string hint, float y, Rgba color, Action onClick, float delay, string? action)
        {
            var b = Button(screen, name, "", TopLeft, new Vector2(-520, y), new Vector2(440, 112), color, onClick, 36, action, TopLeft);
            Text(b.SceneObject, "Caption", caption, TopLeft, new Vector2(26, 14), new Vector2(400, 48), 40, Rgba.White, TextAlign.Left);
            Text(b.SceneObject, "Hint", hint, TopLeft, new Vector2(26, 64), new Vector2(400, 32), 23, new Rgba(240, 244, 255), TextAlign.Left);
            var t = Slide(b.SceneObject, new Vector2(-520, y), new Vector2(56, y), MenuScene.SlideSeconds, delay + 0.12f);
            HideAtEnd(t, atEnd: false);
            b.SceneObject.SetActive(false);
            modeButtons.Add(b.SceneObject);
            return b.SceneObject;
        }

        var modeTitle = Text(screen, "ModeTitle", "CHOOSE A MODE", TopLeft, new Vector2(-520, 184), new Vector2(440, 40), 30, Gold, TextAlign.Left, TopLeft);
        HideAtEnd(Slide(modeTitle.SceneObject, new Vector2(-520, 184), new Vector2(58, 184), MenuScene.SlideSeconds, 0.1f), atEnd: false);
        modeTitle.SceneObject.SetActive(false);
        modeButtons.Add(modeTitle.SceneObject);

        var mission = ModeButton("MissionModeButton", "MISSIONS", LevelRecords.Levels.Length + " LEVELS AGAINST THE CLOCK", 232, Orange,
            ui.Tapped(() => OpenSelection(ui, "mission", "MISSION MODE")), 0f, UiSystem.Submit);
        ModeButton("FreeModeButton", "FREE ROAM", "THE WHOLE CITY, NO CLOCK", 362, Blue,
            ui.Tapped(() => OpenSelection(ui, "free", "FREE ROAM")), 0.04f, null);
        var back = Button(screen, "BackButton", "BACK", TopLeft, new Vector2(-520, 500), new Vector2(220, 70), Steel,
            ui.Tapped(ShowMain), 30, UiSystem.Escape, TopLeft);
        HideAtEnd(Slide(back.SceneObject, new Vector2(-520, 500), new Vector2(56, 500), MenuScene.SlideSeconds, 0.2f), atEnd: false);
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
