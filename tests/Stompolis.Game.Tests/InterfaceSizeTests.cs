using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Game.Layout;
using Stompolis.Game.Level;
using Stompolis.Game.Scenes;

namespace Stompolis.Game.Tests;

/// <summary>The options screen and the level's display laid out at small and large interface sizes in common windows: on screen, apart, every control in reach of the keys.</summary>
public sealed partial class InterfaceSizeTests
{
    public static TheoryData<int, int, float> Sizes() => new()
    {
        { 1280, 720, 0.75f }, { 1280, 720, 1f }, { 1280, 720, 1.5f },
        { 1920, 1080, 0.75f }, { 1920, 1080, 1.5f }, { 1024, 768, 1.5f },
    };

    private static void Size(HeadlessHost host, int width, int height, float scale)
    {
        var ui = host.Scene!.GetSystem<UiSystem>();
        (ui.WindowSize, ui.InterfaceScale) = (new Vector2(width, height), scale);
    }

    private static void Key(HeadlessHost host, string action)
    {
        host.Input.PressAction(action);
        host.RunFrames(1);
    }

    /// <summary>Level 1 in a window of the given size and interface size, its briefing dismissed.</summary>
    private static HeadlessHost PlayLevel(int width, int height, float scale)
    {
        var host = new HeadlessHost(GameScenes.Catalog()) { RethrowErrors = true };
        host.Prefs.SetInt(StoreKeys.CurrentDino, 1);
        host.Prefs.SetString("Options.TypingSpeed", "INSTANT");
        host.LoadSceneNow(SceneIndex.Level);
        host.RunFrames(2);
        Size(host, width, height, scale);
        Assert.True(host.RunUntil(() => host.MemoryLog.Contains("ok Button interactable!"), 20));
        Assert.True(host.Press("OKButton"));
        host.RunSeconds(1);
        return host;
    }

    private static UiBox BoxOf(Component c, Vector2 canvas) => c.GetComponent<UiRect>()!.Resolve(canvas);

    private static bool Inside(UiBox inner, UiBox outer) => inner.IsInside(outer);

    private static bool Overlap(UiBox a, UiBox b) => a.Overlaps(b);

    /// <summary>Whether <paramref name="c"/> is drawn: not on a row scrolled out of its list's sight.</summary>
    private static bool InSight(Component c, Vector2 canvas)
    {
        for (var o = c.SceneObject; o.Parent != null; o = o.Parent)
            if (o.Parent.GetComponent<UiScroll>() is { } scroll && !UiScroll.Shows(o.GetComponent<UiRect>()!.Resolve(canvas), scroll.GetComponent<UiRect>()!.Resolve(canvas)))
                return false;
        return true;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_options_page_keeps_its_controls_on_the_card_apart_and_each_one_the_keys_reach_comes_into_sight(int width, int height, float scale)
    {
        var host = Menu(width, height, scale);
        Assert.True(host.Press("SettingsButton"));
        host.RunFrames(1);
        var card = host.Scene!.Find("OptionsCard")!;
        foreach (var page in OptionsScreen.PageNames)
        {
            Assert.True(host.Press("Tab" + page));
            host.RunFrames(1);
            // As drawn, every page fits its card.
            if (width == 1280 && scale == 1f)
                Assert.Equal(0, host.Scene.Find(page[0] + page[1..].ToLowerInvariant() + "Page")!.GetComponent<UiScroll>()!.MaxOffset);
            AssertEveryControlInReach(host, card, page);
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_level_display_keeps_its_parts_on_screen_and_apart(int width, int height, float scale)
    {
        var host = PlayLevel(width, height, scale);
        var hud = host.Scene!.Find("HudCanvas")!;
        var canvasSize = host.Scene.GetSystem<UiSystem>().CanvasSizeOf(hud);
        // The streak and the objective strip are shown now and then: lay them out as if they were.
        host.Scene.Find("ScoreBoardText")!.GetComponent<TextLabel>()!.Enabled = true;
        var parts = new List<(string Name, UiBox Box)>();
        foreach (var child in hud.Transform.Children)
        {
            var o = child.SceneObject;
            if (!o.ActiveSelf || o.GetComponent<UiRect>() is not { } rect) continue;
            if (o.Name is "MissionBoard" or "RampageHolder")
            {
                foreach (var inner in o.Transform.Children)
                    if (inner.SceneObject.ActiveSelf) parts.Add((inner.SceneObject.Name, inner.SceneObject.GetComponent<UiRect>()!.Resolve(canvasSize)));
                continue;
            }
            if (o.Name is "DollarTween" or "ShortObjectiveText") continue;
            parts.Add((o.Name, rect.Resolve(canvasSize)));
        }
        Assert.Contains(parts, p => p.Name == "HealButton");
        Assert.Contains(parts, p => p.Name == "ShortDescObject");
        var screen = new UiBox(0, 0, canvasSize.X, canvasSize.Y);
        foreach (var (name, box) in parts) Assert.True(Inside(box, screen), $"{name} {box} off {canvasSize}");
        for (int a = 0; a < parts.Count; a++)
            for (int b = a + 1; b < parts.Count; b++)
                Assert.False(Overlap(parts[a].Box, parts[b].Box), $"{parts[a].Name} {parts[a].Box} over {parts[b].Name} {parts[b].Box} on {canvasSize}");
    }

    public static TheoryData<string, float, int, int, float> Panels()
    {
        var data = new TheoryData<string, float, int, int, float>();
        foreach (var row in Sizes())
        {
            var (w, h, scale) = ((int)row[0], (int)row[1], (float)row[2]);
            // The pause menu's six buttons keep their full size in two columns; the success
            // screen, taller with its stars and sums, in two columns or a row of three; the
            // failure screen as it is.
            data.Add("PausePanel", 1f, w, h, scale);
            data.Add("LevelSuccessPanel", 1f, w, h, scale);
            data.Add("LevelFailPanel", 1f, w, h, scale);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void The_pause_and_result_screens_keep_their_buttons_large_on_screen_and_apart(string name, float leastShrink, int width, int height, float scale)
    {
        var host = PlayLevel(width, height, scale);
        var panel = host.Scene!.FindIncludingInactive(name)!;
        if (name == "PausePanel") Assert.True(host.Press("PauseButton"));
        else panel.GetComponent<PositionTween>()!.PlayForward();
        host.RunFrames(60);
        var canvasSize = host.Scene.GetSystem<UiSystem>().CanvasSizeOf(panel);
        var box = panel.GetComponent<UiRect>()!.Resolve(canvasSize, out float shrink, out _);
        Assert.True(Inside(box, new UiBox(0, 0, canvasSize.X, canvasSize.Y)), $"{box} off {canvasSize}");
        Assert.True(shrink >= leastShrink - 0.001f, $"shrunk to {shrink}");
        var buttons = host.Scene.GetSystem<UiSystem>().FocusCandidates(panel.GetComponent<FocusScope>()!);
        Assert.Equal(name switch { "PausePanel" => 6, "LevelSuccessPanel" => 3, _ => 2 }, buttons.Count);
        foreach (var b in buttons) Assert.True(Inside(BoxOf(b, canvasSize), box), b.SceneObject.Name);
        for (int a = 0; a < buttons.Count; a++)
            for (int b = a + 1; b < buttons.Count; b++)
                Assert.False(Overlap(BoxOf(buttons[a], canvasSize), BoxOf(buttons[b], canvasSize)), $"{buttons[a].SceneObject.Name} over {buttons[b].SceneObject.Name}");
        // Each names the keys that work on it (the arrows too: its buttons may stand in a grid or a row), inside the card and clear of every button.
        var hint = panel.FindChild("KeysHint")!.GetComponent<TextLabel>()!;
        Assert.True(hint.Enabled);
        Assert.Equal(name switch
        {
            "PausePanel" => "ARROWS  MOVE\nENTER  SELECT     ESC  RESUME",
            "LevelSuccessPanel" => "ARROWS  MOVE     ENTER  NEXT",
            _ => "ARROWS  MOVE     ENTER  RESTART",
        }, hint.Text);
        var hintBox = BoxOf(hint, canvasSize);
        Assert.True(Inside(hintBox, box), $"the hint {hintBox} off {box}");
        foreach (var b in buttons) Assert.False(Overlap(hintBox, BoxOf(b, canvasSize)), $"the hint {hintBox} over {b.SceneObject.Name}");
    }

    /// <summary>A menu screen opened by pressing its way there from the main menu, laid out for the window and interface size.</summary>
    private static HeadlessHost OpenMenuScreen(string[] presses, int width, int height, float scale, Action<HeadlessHost>? before = null)
    {
        var host = Menu(width, height, scale, before);
        host.RunFrames(1);
        foreach (var name in presses)
        {
            Assert.True(host.Press(name), name);
            host.RunSeconds(1);
        }
        host.RunFrames(2);
        return host;
    }

    /// <summary>How tall <paramref name="name"/> stands in window pixels, and its caption's (or its own) letters.</summary>
    private static (float Height, float Letters) PixelSize(HeadlessHost host, string name, int width, int height, float scale)
    {
        var o = host.Scene!.Find(name)!;
        var ui = host.Scene.GetSystem<UiSystem>();
        var canvas = ui.CanvasSizeOf(o);
        float pixels = width / canvas.X;
        var box = o.GetComponent<UiRect>()!.Resolve(canvas, out float shrink, out _);
        var label = o.GetComponent<TextLabel>() ?? o.GetComponentsInChildren<TextLabel>(false).First();
        return (box.Height * pixels, label.FontSize * shrink * pixels);
    }

    public static TheoryData<string, string, string, int, int> MenuScreens()
    {
        var data = new TheoryData<string, string, string, int, int>();
        foreach (var (w, h) in new[] { (1280, 720), (1024, 768), (1920, 1080) })
        {
            data.Add("", "MenuPlayButton", "Title", w, h);
            data.Add("MenuPlayButton", "MissionModeButton", "ModeTitle", w, h);
            data.Add("MenuPlayButton>MissionModeButton", "DinoPlayButton", "DinoInfoText", w, h);
            data.Add("MenuPlayButton>MissionModeButton>NextDinoButton", "BuyDinoButton", "LockedText", w, h);
            data.Add("ShopButton", "BuyHealthButton", "HealthPackText", w, h);
        }
        return data;
    }

    /// <summary>
    /// The screens with parts pinned to their corners lay themselves out again for the room a
    /// large interface size leaves, instead of being shrunk back into it: at 150 % their buttons
    /// and letters are half as large again as at 100 %, every control lies on screen, none over
    /// another, and Tab reaches each one.
    /// </summary>
    [Theory]
    [MemberData(nameof(MenuScreens))]
    public void The_corner_pinned_menus_grow_half_as_large_again_at_150_percent_and_keep_their_controls_apart(string path, string button, string label, int width, int height)
    {
        var presses = path.Length == 0 ? Array.Empty<string>() : path.Split('>');
        var large = OpenMenuScreen(presses, width, height, 1.5f);
        var normal = OpenMenuScreen(presses, width, height, 1f);
        foreach (var name in new[] { button, label })
        {
            var (h15, l15) = PixelSize(large, name, width, height, 1.5f);
            var (h10, l10) = PixelSize(normal, name, width, height, 1f);
            // A button's box and letters; a label's letters (its box may fit them closer in small room).
            Assert.True((name == label || h15 / h10 is >= 1.45f and <= 1.55f) && l15 / l10 is >= 1.45f and <= 1.55f,
                $"{name}: {h10:0} px tall, letters {l10:0} px at 100 %; {h15:0} px, {l15:0} px at 150 %");
        }

        var ui = large.Scene!.GetSystem<UiSystem>();
        var scope = ui.OpenScope!;
        var canvas = ui.CanvasSizeOf(scope.SceneObject);
        var screen = new UiBox(0, 0, canvas.X, canvas.Y);
        var controls = ui.FocusCandidates(scope);
        Assert.Contains(controls, c => c.SceneObject.Name == button);
        foreach (var c in controls) Assert.True(Inside(BoxOf(c, canvas), screen), $"{c.SceneObject.Name} {BoxOf(c, canvas)} off {canvas}");
        for (int a = 0; a < controls.Count; a++)
            for (int b = a + 1; b < controls.Count; b++)
                Assert.False(Overlap(BoxOf(controls[a], canvas), BoxOf(controls[b], canvas)), $"{controls[a].SceneObject.Name} over {controls[b].SceneObject.Name}");
        var seen = new HashSet<Component>();
        for (int i = 0; i < controls.Count; i++)
        {
            Key(large, UiSystem.Tab);
            seen.Add(ui.Focused!);
        }
        Assert.Equal(controls.Count, seen.Count);

        // The arrow keys (and the D-pad, the same moves) lead from the first control to every other
        // one, or press it themselves: left and right are the selection's own (they press its
        // arrows), and a control bound to an action (BACK to back) has its key.
        var moves = scope.LeavesHorizontal ? new[] { UiSystem.Up, UiSystem.Down } : new[] { UiSystem.Up, UiSystem.Down, UiSystem.Left, UiSystem.Right };
        var reached = new HashSet<Component> { ui.Focused! };
        var next = new Queue<Component>(reached);
        while (next.Count > 0)
        {
            var from = next.Dequeue();
            foreach (var move in moves)
            {
                ui.Focus(from);
                Key(large, move);
                if (ui.Focused is { } to && reached.Add(to)) next.Enqueue(to);
            }
        }
        var arrows = scope.GetComponent<Stompolis.Game.Menus.ArrowKeys>();
        var missed = controls.Except(reached)
            .Where(c => !(c is Button { Action: not null } || (arrows != null && (c == arrows.Previous || c == arrows.Next)))).ToList();
        Assert.True(missed.Count == 0, "the keys never reach " + string.Join(", ", missed.Select(c => c.SceneObject.Name)));
    }

    /// <summary>
    /// The interface size changed while the mode choice is open (or after it closed): the parts that
    /// slid in stand at their places in the new layout, those that slid out stay out, and sliding
    /// back brings each to its place in the layout of the moment.
    /// </summary>
    [Fact]
    public void A_new_interface_size_puts_slid_parts_at_their_places_in_the_new_layout()
    {
        var host = OpenMenuScreen(new[] { "MenuPlayButton" }, 1280, 720, 1f);
        var ui = host.Scene!.GetSystem<UiSystem>();
        float Left(string name)
        {
            var o = host.Scene.FindIncludingInactive(name)!;
            return o.GetComponent<UiRect>()!.Resolve(ui.CanvasSizeOf(o)).X;
        }
        Assert.Equal(56, Left("MissionModeButton"), 1);
        Size(host, 1280, 720, 1.5f);
        host.RunFrames(2);
        Assert.Equal(32, Left("MissionModeButton"), 1);
        Assert.Equal(32, Left("BackButton"), 1);
        Assert.False(host.Scene.FindIncludingInactive("MenuPlayButton")!.ActiveSelf);
        Assert.True(Left("MenuPlayButton") < 0);
        Assert.True(host.Press("BackButton"));
        host.RunSeconds(1);
        Assert.Equal(32, Left("MenuPlayButton"), 1);
        Assert.True(Left("MissionModeButton") < 0);
        Size(host, 1280, 720, 1f);
        host.RunFrames(2);
        Assert.Equal(56, Left("MenuPlayButton"), 1);
        Assert.True(Left("MissionModeButton") < 0);
    }
}
