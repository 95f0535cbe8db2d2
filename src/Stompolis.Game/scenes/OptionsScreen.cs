using System.Numerics;
using Stompolis.Game.Menus;
using Stompolis.Game.Settings;
using static Stompolis.Game.Scenes.MenuWidgets;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Rendering;

namespace Stompolis.Game.Scenes;

/// <summary>
/// Lays out the options screen, the same in the menu (SETTINGS) and in a level (the pause menu's
/// OPTIONS): five tabs along the top, one page of rows under them, DONE at the foot. A row is a
/// caption with a switch, or a caption, its value in words and a slider under it.
/// </summary>
public static class OptionsScreen
{
    public static readonly string[] PageNames = { "SOUND", "PICTURE", "INTERFACE", "CONTROLS", "GAMEPLAY" };

    private static readonly Option[][] PageOptions =
    {
        new[] { Option.MasterVolume, Option.MusicVolume, Option.EffectsVolume },
        new[] { Option.WindowMode, Option.VSync, Option.FrameCap, Option.Quality },
        new[] { Option.InterfaceScale, Option.TypingSpeed },
        new[] { Option.MouseSensitivity, Option.InvertY, Option.DeadZone, Option.PadLookSensitivity, Option.PauseOnFocusLoss },
        new[] { Option.Difficulty },
    };

    /// <summary>What a page says under its rows.</summary>
    private static readonly string[] PageNotes =
    {
        "MUSIC AND SOUND EFFECTS OFF MUTE THEM WHATEVER THEIR VOLUME",
        "HIGH GRAPHICS ON IS HIGH QUALITY, OFF IS LOW: NEARER FOG, LESS DETAIL FAR AWAY",
        "THE SCALE SIZES EVERY SCREEN, MENUS AND LEVEL ALIKE; WHERE A PAGE IS TALLER THAN THE WINDOW ITS ROWS SCROLL",
        "",
        "RELAXED: CLOCK x1.5, HALF THE DAMAGE   HARD: CLOCK x0.8, DAMAGE x1.5\nSTARS AND BEST TIMES ARE KEPT FOR EACH DIFFICULTY\nA NEW CHOICE COUNTS FROM THE NEXT LEVEL STARTED",
    };

    /// <summary>The page (0 Sound to 4 Gameplay) that holds <paramref name="id"/>.</summary>
    public static int PageOf(Option id)
    {
        for (int p = 0; p < PageOptions.Length; p++)
            if (Array.IndexOf(PageOptions[p], id) >= 0) return p;
        return -1;
    }

    /// <summary>The three ON/OFF switches (music, sound effects, high graphics), for the scene to bind to what they apply.</summary>
    public sealed record Switches(Toggle Music, Toggle Graphics, Toggle Sounds);

    /// <summary>The tallest the card grows; on less room (a small window, a large interface size) it fills what there is and its pages scroll.</summary>
    public static readonly Vector2 CardSize = new(1040, 660);

    public static SceneObject Build(SceneObject canvas, string name, Action tap, Action close, out Switches switches)
    {
        var screen = Screen(canvas, name, active: false);
        Backdrop(screen, "Dim", new Rgba(10, 14, 28, 200));
        var card = Card(screen, "OptionsCard", CardSize);
        Text(card, "Heading", "OPTIONS", Top, new Vector2(0, 10), new Vector2(500, 50), 42, Orange, TextAlign.Center, Top);
        var panel = screen.AddComponent<OptionsPanel>();
        var pages = new SceneObject?[PageNames.Length];
        var tabs = new Button?[PageNames.Length];
        Toggle? music = null, graphics = null, sounds = null;
        Component? first = null;
        // The tabs share the card's width, however wide it is.
        var strip = Span(card, "Tabs", 66, 50, 30);
        for (int p = 0; p < PageNames.Length; p++)
        {
            int page = p;
            var tab = tabs[p] = Button(strip, "Tab" + PageNames[p], PageNames[p], TopLeft, Vector2.Zero, Vector2.Zero, CardLight,
                () =>
                {
                    tap();
                    panel.ShowPage(page);
                    // The focus stays on the tab pressed, not on a control of the page that went.
                    panel.Scene.GetSystem<UiSystem>().Focus(tabs[page]);
                }, 22, null, TopLeft);
            var tr = tab.GetComponent<UiRect>()!;
            (tr.AnchorMin, tr.AnchorMax, tr.Pivot, tr.Size) = (new Vector2(p / 5f, 0), new Vector2((p + 1) / 5f, 1), Center, new Vector2(-12, 0));
            // The page's rows scroll in the room between the tabs and the foot.
            var group = pages[p] = Group(card, PageNames[p][0] + PageNames[p][1..].ToLowerInvariant() + "Page", TopLeft, Vector2.Zero, Vector2.Zero);
            var gr = group.GetComponent<UiRect>()!;
            (gr.AnchorMin, gr.AnchorMax, gr.Pivot, gr.Position, gr.Size) = (Vector2.Zero, Vector2.One, TopLeft, new Vector2(0, 126), new Vector2(0, -126 - 110));
            group.AddComponent<UiScroll>();
            float y = 0;
            if (p == 0)
            {
                music = SwitchRow(group, "MusicToggle", "MUSIC", y);
                sounds = SwitchRow(group, "SoundsToggle", "SOUND EFFECTS", y + SwitchPitch);
                y += 2 * SwitchPitch;
                first = music;
            }
            if (p == 1)
            {
                graphics = SwitchRow(group, "GraphicsToggle", "HIGH GRAPHICS", y);
                y += SwitchPitch;
            }
            foreach (var id in PageOptions[p])
            {
                var spec = GameOptions.SpecOf(id);
                string row = id + "Option";
                if (spec.Choices is { Length: 2 } c && Array.IndexOf(c, Level.StoreKeys.On) >= 0)
                {
                    panel.Bind(id, SwitchRow(group, row, spec.Caption, y));
                    y += SwitchPitch;
                    continue;
                }
                // The caption and the value in words on the first line, the slider across the row under them.
                var box = Span(group, row + "Row", y, SliderPitch - 6, 40, CardLight);
                Text(box, "Caption", spec.Caption, TopLeft, new Vector2(20, 4), new Vector2(520, 32), 24, Rgba.White, TextAlign.Left, TopLeft);
                var value = Text(box, "Value", spec.Show(spec.Default), TopRight, new Vector2(-20, 4), new Vector2(420, 32), 24, Gold, TextAlign.Right, TopRight);
                var o = Span(box, row, 38, 26, 20);
                var slider = o.AddComponent<Slider>();
                slider.Min = spec.Min;
                slider.Max = spec.Max;
                slider.Step = spec.Step;
                slider.PressCycles = spec.IsChoice;
                slider.FillColor = Orange;
                slider.TrackColor = Steel;
                slider.SetValueWithoutNotify(spec.Default);
                panel.Bind(id, slider, value);
                y += SliderPitch;
            }
            if (p == 3)
            {
                var keys = BuildBindings(screen, tap);
                // As wide as the rows above, so that moving down the page comes to it.
                var open = Button(group, "BindingsButton", "KEYS AND BUTTONS", TopLeft, Vector2.Zero, Vector2.Zero, Blue,
                    () => { tap(); keys.SetActive(true); }, 26, null, TopLeft);
                var br = open.GetComponent<UiRect>()!;
                (br.AnchorMin, br.AnchorMax, br.Pivot, br.Position, br.Size) = (Vector2.Zero, new Vector2(1, 0), Top, new Vector2(0, y + 4), new Vector2(-80, 52));
                y += 60;
            }
            if (PageNotes[p].Length > 0)
            {
                int lines = PageNotes[p].Split('\n').Length;
                var note = Span(group, "Note", y + 4, 26 * lines + 30, 40);
                var text = note.AddComponent<TextLabel>();
                (text.Text, text.FontSize, text.Color, text.Align, text.Wrap, text.VerticalAlign) = (PageNotes[p], 22, Soft, TextAlign.Left, true, TextVerticalAlign.Top);
            }
            ScrollMarks(group, card, PageNames[p]);
        }
        panel.Pages = pages;
        panel.Tabs = tabs;
        panel.TabColor = CardLight;
        panel.ChosenTabColor = Orange;
        panel.MusicSwitch = music;
        panel.SoundsSwitch = sounds;
        panel.GraphicsSwitch = graphics;
        // HIGH GRAPHICS is the quality's short form: ON high, OFF low.
        graphics!.AddListener(on => GameOptions.Of(graphics.Host).GraphicsSwitched(on));
        var hint = Hints(card, "OptionsHint", "LEFT / RIGHT  CHANGE     ENTER  SWITCH     {Escape}  DONE", "D-PAD LEFT / RIGHT  CHANGE     A  SWITCH     B  DONE",
            BottomLeft, new Vector2(40, -16), new Vector2(0, 64), TextAlign.Left, BottomLeft);
        var hr = hint.Label!.GetComponent<UiRect>()!;
        // Beside DONE, on two lines where the card is narrow.
        (hr.AnchorMax, hr.Size) = (new Vector2(1, 1), new Vector2(-40 - 30 - 220 - 20, 64));
        hint.Label.Wrap = true;
        Button(card, "OptionsDoneButton", "DONE", BottomRight, new Vector2(-30, -20), new Vector2(220, 62), Green,
            () => { tap(); close(); }, 30, UiSystem.Escape, BottomRight);
        Scope(screen, first);
        switches = new Switches(music!, graphics!, sounds!);
        return screen;
    }

    private const float SwitchPitch = 64, SliderPitch = 78;

    /// <summary>A card over the middle of <paramref name="screen"/>: <paramref name="size"/> where the room allows, all the room less a margin where it does not.</summary>
    private static SceneObject Card(SceneObject screen, string name, Vector2 size)
    {
        var card = Box(screen, name, Center, Vector2.Zero, Vector2.Zero, MenuWidgets.Card with { A = 250 }, 24, null, new Rgba(255, 255, 255, 40));
        var r = card.GetComponent<UiRect>()!.Stretch(10);
        r.MaxSize = size;
        return card;
    }

    /// <summary>An element across its parent's width less <paramref name="inset"/> each side, its top at <paramref name="y"/>.</summary>
    private static SceneObject Span(SceneObject parent, string name, float y, float height, float inset, Rgba? color = null)
    {
        var o = color is { } c ? Box(parent, name, TopLeft, Vector2.Zero, Vector2.Zero, c, 12) : Group(parent, name, TopLeft, Vector2.Zero, Vector2.Zero);
        var r = o.GetComponent<UiRect>()!;
        (r.AnchorMin, r.AnchorMax, r.Pivot, r.Position, r.Size) = (Vector2.Zero, new Vector2(1, 0), Top, new Vector2(0, y), new Vector2(-2 * inset, height));
        return o;
    }

    /// <summary>Marks at the card's right edge that say a page has rows above or below the ones in sight.</summary>
    private static void ScrollMarks(SceneObject page, SceneObject card, string pageName)
    {
        var marks = page.AddComponent<ScrollMarks>();
        marks.Scroll = page.GetComponent<UiScroll>();
        marks.Above = Text(card, pageName + "MoreAbove", "MORE ABOVE", TopRight, new Vector2(-40, 22), new Vector2(220, 24), 22, Gold, TextAlign.Right, TopRight);
        marks.Below = Text(card, pageName + "MoreBelow", "MORE BELOW", BottomRight, new Vector2(-40, -84), new Vector2(220, 24), 22, Gold, TextAlign.Right, BottomRight);
        marks.Above.Enabled = marks.Below.Enabled = false;
    }

    /// <summary>The panel over the options where every action's key and button are changed.</summary>
    private static SceneObject BuildBindings(SceneObject options, Action tap)
    {
        var screen = Screen(options, "BindingsPanel", active: false);
        Backdrop(screen, "Dim", new Rgba(10, 14, 28, 200));
        var card = Card(screen, "BindingsCard", new Vector2(1000, 700));
        card.GetComponent<Panel>()!.Color = MenuWidgets.Card with { A = 255 };
        Text(card, "Heading", "KEYS AND BUTTONS", Top, new Vector2(0, 10), new Vector2(600, 48), 38, Orange, TextAlign.Center, Top);
        var heads = Span(card, "Headings", 62, 30, 40);
        Column(Text(heads, "KeysHeading", "KEYBOARD AND MOUSE", TopLeft, Vector2.Zero, Vector2.Zero, 22, Gold), 1);
        Column(Text(heads, "PadHeading", "GAMEPAD", TopLeft, Vector2.Zero, Vector2.Zero, 22, Gold), 2);
        var panel = screen.AddComponent<BindingsPanel>();
        int n = Bindings.Actions.Length;
        var keys = new TextLabel?[n];
        var pads = new TextLabel?[n];
        var padButtons = new Button?[n];
        Button? first = null;
        // The rows scroll between the headings and the notice over the foot.
        var list = Group(card, "BindingsList", TopLeft, Vector2.Zero, Vector2.Zero);
        var lr = list.GetComponent<UiRect>()!;
        (lr.AnchorMin, lr.AnchorMax, lr.Pivot, lr.Position, lr.Size) = (Vector2.Zero, Vector2.One, TopLeft, new Vector2(0, 96), new Vector2(0, -96 - 124));
        list.AddComponent<UiScroll>().Step = 48;
        for (int i = 0; i < n; i++)
        {
            int action = i;
            var row = Span(list, "Row" + i, i * 48, 42, 40);
            Column(Text(row, "Action" + i, Bindings.Actions[i].Caption, TopLeft, Vector2.Zero, Vector2.Zero, 22, Rgba.White, TextAlign.Left), 0);
            var k = Button(row, Bindings.Actions[i].Name + "Key", "", TopLeft, Vector2.Zero, Vector2.Zero, CardLight,
                () => { tap(); panel.Rebind(action, BindDevice.Keyboard); }, 22, null, TopLeft);
            Column(k, 1);
            keys[i] = Caption(k.SceneObject, "-", 22);
            var pb = Button(row, Bindings.Actions[i].Name + "Pad", "", TopLeft, Vector2.Zero, Vector2.Zero, CardLight,
                () => { tap(); panel.Rebind(action, BindDevice.Gamepad); }, 22, null, TopLeft);
            Column(pb, 2);
            pads[i] = Caption(pb.SceneObject, "-", 22);
            padButtons[i] = pb;
            first ??= k;
        }
        ScrollMarks(list, card, "Bindings");
        // Here the marks stand over the actions' column and between the two buttons at the foot.
        var marks = list.GetComponent<ScrollMarks>()!;
        marks.Above!.GetComponent<UiRect>()!.At(TopLeft, new Vector2(40, 64), new Vector2(220, 26));
        marks.Above.Align = TextAlign.Left;
        marks.Below!.GetComponent<UiRect>()!.At(Bottom, new Vector2(0, -40), new Vector2(220, 26));
        marks.Below.Align = TextAlign.Center;
        panel.KeyCaptions = keys;
        panel.PadCaptions = pads;
        panel.PadButtons = padButtons;
        var notice = Group(card, "BindingsNoticeBox", BottomLeft, Vector2.Zero, Vector2.Zero);
        var nr = notice.GetComponent<UiRect>()!;
        (nr.AnchorMin, nr.AnchorMax, nr.Pivot, nr.Position, nr.Size) = (new Vector2(0, 1), Vector2.One, Bottom, new Vector2(0, -94), new Vector2(-80, 30));
        panel.Notice = Caption(notice, "", 22, Gold, "BindingsNotice");
        (panel.Notice.Align, panel.Notice.Wrap) = (TextAlign.Left, true);
        Button(card, "ResetBindingsButton", "RESET ALL", BottomLeft, new Vector2(40, -20), new Vector2(260, 60), Red,
            () => { tap(); panel.ResetAll(); }, 26, null, BottomLeft);
        Button(card, "BindingsBackButton", "BACK", BottomRight, new Vector2(-40, -20), new Vector2(220, 60), Green,
            () => { tap(); screen.SetActive(false); }, 28, UiSystem.Escape, BottomRight);
        Scope(screen, first);
        return screen;
    }

    /// <summary>Puts an element of a bindings row in its column: the action's name, its key, its gamepad button.</summary>
    private static void Column(Component c, int column)
    {
        var r = c.GetComponent<UiRect>()!;
        (float from, float to) = column switch { 0 => (0f, 0.32f), 1 => (0.34f, 0.66f), _ => (0.68f, 1f) };
        (r.AnchorMin, r.AnchorMax, r.Pivot, r.Position, r.Size) = (new Vector2(from, 0), new Vector2(to, 1), Center, Vector2.Zero, Vector2.Zero);
    }

    /// <summary>A row with a caption and an ON/OFF switch at its right end.</summary>
    private static Toggle SwitchRow(SceneObject page, string name, string caption, float y)
    {
        var box = Span(page, name + "Row", y, SwitchPitch - 6, 40, CardLight);
        var text = Text(box, "Caption", caption, Left, new Vector2(20, 0), Vector2.Zero, 24, Rgba.White, TextAlign.Left);
        var tr = text.GetComponent<UiRect>()!;
        (tr.AnchorMin, tr.AnchorMax, tr.Pivot, tr.Position, tr.Size) = (Vector2.Zero, Vector2.One, Left, new Vector2(20, 0), new Vector2(-20 - 150, -12));
        var o = Group(box, name, Right, new Vector2(-20, 0), new Vector2(110, 44));
        var toggle = o.AddComponent<Toggle>();
        toggle.OnColor = Green;
        toggle.OffColor = Steel;
        return toggle;
    }
}
