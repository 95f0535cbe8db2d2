using System.Numerics;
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
        "THE SCALE SIZES THE DISPLAYS IN A LEVEL, AS FAR AS THEY FIT THE WINDOW; THE MENUS KEEP THEIR SIZE",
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

    public static SceneObject Build(SceneObject canvas, string name, Action tap, Action close, out Switches switches)
    {
        var screen = Screen(canvas, name, active: false);
        Backdrop(screen, "Dim", new Rgba(10, 14, 28, 200));
        var card = Box(screen, "OptionsCard", Center, Vector2.Zero, new Vector2(1040, 660), Card with { A = 250 }, 24, null, new Rgba(255, 255, 255, 40));
        Text(card, "Heading", "OPTIONS", Top, new Vector2(0, 14), new Vector2(500, 54), 44, Orange, TextAlign.Center, Top);
        var panel = screen.AddComponent<OptionsPanel>();
        var pages = new SceneObject?[PageNames.Length];
        var tabs = new Button?[PageNames.Length];
        Toggle? music = null, graphics = null, sounds = null;
        Component? first = null;
        for (int p = 0; p < PageNames.Length; p++)
        {
            int page = p;
            tabs[p] = Button(card, "Tab" + PageNames[p], PageNames[p], TopLeft, new Vector2(30 + p * 198, 76), new Vector2(186, 52), CardLight,
                () =>
                {
                    tap();
                    panel.ShowPage(page);
                    // The focus stays on the tab pressed, not on a control of the page that went.
                    panel.Scene.GetSystem<UiSystem>().Focus(tabs[page]);
                }, 24, null, TopLeft);
            var group = pages[p] = Group(card, PageNames[p][0] + PageNames[p][1..].ToLowerInvariant() + "Page", TopLeft, new Vector2(0, 140), new Vector2(1040, 440));
            float y = 0;
            if (p == 0)
            {
                music = SwitchRow(group, "MusicToggle", "MUSIC", y);
                sounds = SwitchRow(group, "SoundsToggle", "SOUND EFFECTS", y + 64);
                y += 128;
                first = music;
            }
            if (p == 1)
            {
                graphics = SwitchRow(group, "GraphicsToggle", "HIGH GRAPHICS", y);
                y += 64;
            }
            foreach (var id in PageOptions[p])
            {
                var spec = GameOptions.SpecOf(id);
                string row = id + "Option";
                if (spec.Choices is { Length: 2 } c && Array.IndexOf(c, Level.StoreKeys.On) >= 0)
                {
                    panel.Bind(id, SwitchRow(group, row, spec.Caption, y));
                    y += 64;
                    continue;
                }
                var box = Box(group, row + "Row", TopLeft, new Vector2(40, y), new Vector2(960, 58), CardLight, 12, TopLeft);
                Text(box, "Caption", spec.Caption, Left, new Vector2(20, 0), new Vector2(360, 40), 26, Rgba.White, TextAlign.Left);
                var value = Text(box, "Value", spec.Show(spec.Default), Left, new Vector2(380, 0), new Vector2(230, 40), 26, Gold, TextAlign.Left);
                var o = Group(box, row, Right, new Vector2(-20, 0), new Vector2(330, 44));
                var slider = o.AddComponent<Slider>();
                slider.Min = spec.Min;
                slider.Max = spec.Max;
                slider.Step = spec.Step;
                slider.PressCycles = spec.IsChoice;
                slider.FillColor = Orange;
                slider.TrackColor = Steel;
                slider.SetValueWithoutNotify(spec.Default);
                panel.Bind(id, slider, value);
                y += 64;
            }
            if (p == 3)
            {
                var keys = BuildBindings(screen, tap);
                Button(group, "BindingsButton", "KEYS AND BUTTONS", TopLeft, new Vector2(40, y + 6), new Vector2(400, 58), Blue,
                    () => { tap(); keys.SetActive(true); }, 26, null, TopLeft);
                y += 70;
            }
            if (PageNotes[p].Length > 0)
                Text(group, "Note", PageNotes[p], TopLeft, new Vector2(40, y + 8), new Vector2(960, 60), 22, Soft, TextAlign.Left, TopLeft, wrap: true);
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
        Hints(card, "OptionsHint", "LEFT / RIGHT  CHANGE     ENTER  SWITCH     {Escape}  DONE", "D-PAD LEFT / RIGHT  CHANGE     A  SWITCH     B  DONE",
            BottomLeft, new Vector2(40, -30), new Vector2(700, 30), TextAlign.Left, BottomLeft);
        Button(card, "OptionsDoneButton", "DONE", BottomRight, new Vector2(-30, -20), new Vector2(220, 62), Green,
            () => { tap(); close(); }, 30, UiSystem.Escape, BottomRight);
        Scope(screen, first);
        switches = new Switches(music!, graphics!, sounds!);
        return screen;
    }

    /// <summary>The panel over the options where every action's key and button are changed.</summary>
    private static SceneObject BuildBindings(SceneObject options, Action tap)
    {
        var screen = Screen(options, "BindingsPanel", active: false);
        Backdrop(screen, "Dim", new Rgba(10, 14, 28, 200));
        var card = Box(screen, "BindingsCard", Center, Vector2.Zero, new Vector2(1000, 700), Card with { A = 255 }, 24, null, new Rgba(255, 255, 255, 40));
        Text(card, "Heading", "KEYS AND BUTTONS", Top, new Vector2(0, 10), new Vector2(600, 48), 38, Orange, TextAlign.Center, Top);
        Text(card, "KeysHeading", "KEYBOARD AND MOUSE", TopLeft, new Vector2(330, 62), new Vector2(300, 30), 22, Gold, TextAlign.Center, TopLeft);
        Text(card, "PadHeading", "GAMEPAD", TopLeft, new Vector2(660, 62), new Vector2(300, 30), 22, Gold, TextAlign.Center, TopLeft);
        var panel = screen.AddComponent<BindingsPanel>();
        int n = Bindings.Actions.Length;
        var keys = new TextLabel?[n];
        var pads = new TextLabel?[n];
        var padButtons = new Button?[n];
        Button? first = null;
        for (int i = 0; i < n; i++)
        {
            int action = i;
            float y = 96 + i * 48;
            Text(card, "Action" + i, Bindings.Actions[i].Caption, TopLeft, new Vector2(40, y), new Vector2(280, 42), 24, Rgba.White, TextAlign.Left, TopLeft);
            var k = Button(card, Bindings.Actions[i].Name + "Key", "", TopLeft, new Vector2(330, y), new Vector2(300, 42), CardLight,
                () => { tap(); panel.Rebind(action, BindDevice.Keyboard); }, 22, null, TopLeft);
            keys[i] = Caption(k.SceneObject, "-", 22);
            var pb = Button(card, Bindings.Actions[i].Name + "Pad", "", TopLeft, new Vector2(660, y), new Vector2(300, 42), CardLight,
                () => { tap(); panel.Rebind(action, BindDevice.Gamepad); }, 22, null, TopLeft);
            pads[i] = Caption(pb.SceneObject, "-", 22);
            padButtons[i] = pb;
            first ??= k;
        }
        panel.KeyCaptions = keys;
        panel.PadCaptions = pads;
        panel.PadButtons = padButtons;
        panel.Notice = Text(card, "BindingsNotice", "", TopLeft, new Vector2(40, 96 + n * 48 + 4), new Vector2(920, 30), 22, Gold, TextAlign.Left, TopLeft);
        Button(card, "ResetBindingsButton", "RESET ALL", BottomLeft, new Vector2(40, -20), new Vector2(260, 60), Red,
            () => { tap(); panel.ResetAll(); }, 26, null, BottomLeft);
        Button(card, "BindingsBackButton", "BACK", BottomRight, new Vector2(-40, -20), new Vector2(220, 60), Green,
            () => { tap(); screen.SetActive(false); }, 28, UiSystem.Escape, BottomRight);
        Scope(screen, first);
        return screen;
    }

    /// <summary>A row with a caption and an ON/OFF switch at its right end.</summary>
    private static Toggle SwitchRow(SceneObject page, string name, string caption, float y)
    {
        var box = Box(page, name + "Row", TopLeft, new Vector2(40, y), new Vector2(960, 58), CardLight, 12, TopLeft);
        Text(box, "Caption", caption, Left, new Vector2(20, 0), new Vector2(600, 40), 26, Rgba.White, TextAlign.Left);
        var o = Group(box, name, Right, new Vector2(-20, 0), new Vector2(110, 44));
        var toggle = o.AddComponent<Toggle>();
        toggle.OnColor = Green;
        toggle.OffColor = Steel;
        return toggle;
    }
}
