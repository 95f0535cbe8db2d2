using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;

namespace Stompolis.Engine.Tests;

/// <summary>The focus: where the keys move it, what Submit presses, and which scope takes the keys.</summary>
[Collection(CountingAllocations.Name)]
public class FocusTests
{
    private sealed class Screen
    {
        public HeadlessHost Host = null!;
        public SceneObject Menu = null!, Dialog = null!;
        public readonly Dictionary<string, Button> Buttons = new();
        public readonly List<string> Pressed = new();
        public UiSystem Ui => Host.Scene!.GetSystem<UiSystem>();
        public string? Focused => Ui.Focused?.SceneObject.Name;

        public void Key(string action)
        {
            Host.Input.PressAction(action);
            Host.RunFrames(1);
        }
    }

    /// <summary>
    /// A menu of three buttons in a column (PLAY, SHOP, QUIT) with OPTIONS right of SHOP and a
    /// pause control outside every scope, and a dialog (YES, NO) over it, switched off.
    /// </summary>
    private static Screen Build()
    {
        var f = new Screen { Host = new HeadlessHost() };
        f.Host.NewScene("T", s =>
        {
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            Button Add(SceneObject parent, string name, float x, float y, string? action = null)
            {
                var o = new SceneObject(name, parent);
                o.AddComponent<UiRect>().At(Vector2.Zero, new Vector2(x, y), new Vector2(200, 60));
                var b = o.AddComponent<Button>();
                b.Action = action;
                b.AddListener(() => f.Pressed.Add(name));
                f.Buttons[name] = b;
                return b;
            }
            Add(canvas, "Pause", 1000, 20, UiSystem.Escape);
            f.Menu = new SceneObject("Menu", canvas);
            f.Menu.AddComponent<UiRect>().Stretch();
            Add(f.Menu, "Play", 100, 100);
            Add(f.Menu, "Shop", 100, 200);
            Add(f.Menu, "Quit", 100, 300, UiSystem.Escape);
            Add(f.Menu, "Options", 400, 210);
            f.Menu.AddComponent<FocusScope>().Defaults.Add(f.Buttons["Shop"]);
            f.Dialog = new SceneObject("Dialog", canvas);
            f.Dialog.AddComponent<UiRect>().Stretch();
            Add(f.Dialog, "Yes", 300, 400);
            Add(f.Dialog, "No", 600, 400, UiSystem.Escape);
            f.Dialog.AddComponent<FocusScope>().Defaults.Add(f.Buttons["No"]);
            f.Dialog.SetActive(false);
        });
        f.Host.RunFrames(1);
        return f;
    }

    [Fact]
    public void Directions_move_to_the_nearest_control_that_way_tab_goes_round_and_submit_presses_the_focus()
    {
        var f = Build();
        Assert.Equal("Shop", f.Focused);
        var moves = new (string Action, string Expected)[]
        {
            (UiSystem.Up, "Play"), (UiSystem.Up, "Play"), (UiSystem.Right, "Options"), (UiSystem.Left, "Shop"),
            (UiSystem.Down, "Quit"), (UiSystem.Down, "Quit"), (UiSystem.Tab, "Play"), (UiSystem.Tab, "Shop"),
            (UiSystem.Tab, "Options"), (UiSystem.ShiftTab, "Shop"), (UiSystem.ShiftTab, "Play"), (UiSystem.ShiftTab, "Quit"),
        };
        foreach (var (action, expected) in moves)
        {
            f.Key(action);
            Assert.True(expected == f.Focused, $"{action}: expected {expected}, focused {f.Focused}");
        }
        f.Key(UiSystem.Submit);
        Assert.Equal(new[] { "Quit" }, f.Pressed);
        Assert.Contains("Focus: Options", f.Host.LogLines);
    }

    [Fact]
    public void A_focused_control_locked_for_a_while_keeps_the_focus_and_enter_presses_nothing()
    {
        var f = Build();
        f.Key(UiSystem.Up);
        Assert.Equal("Play", f.Focused);

        f.Buttons["Play"].Interactable = false;
        f.Host.RunFrames(1);
        Assert.Equal("Play", f.Focused);
        f.Key(UiSystem.Submit);
        Assert.Empty(f.Pressed);

        f.Buttons["Play"].Interactable = true;
        f.Key(UiSystem.Submit);
        Assert.Equal(new[] { "Play" }, f.Pressed);

        // The keys still move on from a locked control, and do not come back to it while it is locked.
        f.Buttons["Play"].Interactable = false;
        f.Key(UiSystem.Down);
        Assert.Equal("Shop", f.Focused);
        f.Key(UiSystem.Up);
        Assert.Equal("Shop", f.Focused);

        // A control switched off does lose the focus, to the scope's default.
        f.Key(UiSystem.Down);
        Assert.Equal("Quit", f.Focused);
        f.Buttons["Quit"].SceneObject.SetActive(false);
        f.Host.RunFrames(1);
        Assert.Equal("Shop", f.Focused);
    }

    [Fact]
    public void The_open_scope_on_top_takes_the_keys_and_gives_the_focus_back_when_it_closes()
    {
        var f = Build();
        f.Key(UiSystem.Right);
        Assert.Equal("Options", f.Focused);

        f.Dialog.SetActive(true);
        f.Host.RunFrames(1);
        Assert.Equal("No", f.Focused);
        // Esc reaches the dialog's own binding only: neither QUIT nor the pause control underneath.
        f.Key(UiSystem.Up);
        Assert.Equal("No", f.Focused);
        f.Key(UiSystem.Escape);
        Assert.Equal(new[] { "No" }, f.Pressed);

        f.Dialog.SetActive(false);
        f.Host.RunFrames(1);
        Assert.Equal("Options", f.Focused);

        // A scope sliding away is closing: the keys go to what it uncovers at once.
        f.Dialog.SetActive(true);
        var slide = f.Dialog.AddComponent<PositionTween>();
        slide.To = new Vector3(0, -2000, 0);
        slide.Duration = 1;
        slide.SetToEnd();
        slide.PlayBackward();
        f.Host.RunFrames(1);
        Assert.True(slide.IsPlayingBackward);
        f.Key(UiSystem.Escape);
        Assert.Equal(new[] { "No", "Quit" }, f.Pressed);
    }

    [Fact]
    public void With_no_scope_open_there_is_no_focus_and_actions_reach_any_control()
    {
        var f = Build();
        f.Menu.SetActive(false);
        f.Host.RunFrames(1);
        Assert.Null(f.Focused);
        f.Key(UiSystem.Down);
        f.Key(UiSystem.Escape);
        Assert.Equal(new[] { "Pause" }, f.Pressed);
    }

    /// <summary>
    /// A selection screen whose left and right step through its items: BACK and PLAY side by side
    /// at its foot, a NEXT arrow over PLAY and a row of two more lower down at the left, under BACK's
    /// row (INFO and MORE, to show that a control below wins over one beside).
    /// </summary>
    [Theory]
    [InlineData("Play", "Down", "Back")]   // nothing below PLAY: BACK beside it
    [InlineData("Back", "Down", "Info")]   // below BACK before beside it
    [InlineData("Info", "Down", "More")]   // nothing below: right first
    [InlineData("More", "Down", "Info")]   // nothing right: left then
    [InlineData("Back", "Up", "Play")]     // nothing over BACK nor left of it: PLAY right
    [InlineData("Play", "Up", "Next")]
    [InlineData("Next", "Up", "Next")]     // nothing above, none in its row: it stays
    [InlineData("Play", "Left", "Play")]   // left and right are the screen's own
    [InlineData("Back", "Right", "Back")]
    public void Where_left_and_right_are_the_screens_own_up_and_down_reach_a_control_beside_when_none_lies_that_way(string from, string action, string expected)
    {
        var host = new HeadlessHost();
        var buttons = new Dictionary<string, Button>();
        host.NewScene("T", s =>
        {
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            var screen = new SceneObject("Selection", canvas);
            screen.AddComponent<UiRect>().Stretch();
            foreach (var (name, x, y) in new[] { ("Back", 40f, 560f), ("Play", 900f, 550f), ("Next", 1100f, 300f), ("Info", 40f, 640f), ("More", 300f, 640f) })
            {
                var o = new SceneObject(name, screen);
                o.AddComponent<UiRect>().At(Vector2.Zero, new Vector2(x, y), new Vector2(200, 60));
                buttons[name] = o.AddComponent<Button>();
            }
            var scope = screen.AddComponent<FocusScope>();
            scope.Defaults.Add(buttons["Play"]);
            scope.LeavesHorizontal = true;
        });
        host.RunFrames(1);
        var ui = host.Scene!.GetSystem<UiSystem>();
        ui.Focus(buttons[from]);
        host.Input.PressAction(action);
        host.RunFrames(1);
        Assert.Equal(expected, ui.Focused?.SceneObject.Name);
    }

    [Fact]
    public void Keeping_the_focus_every_frame_allocates_nothing()
    {
        var f = Build();
        f.Dialog.SetActive(true);
        f.Host.RunFrames(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Host.RunFrames(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("No", f.Focused);
    }
}

public class FocusMoveTests
{
    // A row of two tabs (0, 1) over a wide slider row (2), and a switch (3) above the second
    // tab, within its span.
    private static readonly UiBox[] Boxes =
    {
        new(40, 100, 180, 50), new(240, 100, 180, 50),
        new(40, 200, 900, 30),
        new(300, 20, 100, 40),
    };

    [Theory]
    [InlineData(0, 1, 0, 1)]     // right along the tabs
    [InlineData(1, 1, 0, -1)]    // past the last tab: nothing, not the switch or the slider that share its span
    [InlineData(2, 1, 0, -1)]
    [InlineData(1, -1, 0, 0)]
    [InlineData(3, 0, 1, 1)]     // down from the switch to the tab under it
    [InlineData(1, 0, 1, 2)]     // down from a tab to the wide slider, its centre well to the side
    [InlineData(2, 0, -1, 0)]    // up from the slider: the nearer tab over it
    [InlineData(3, 1, 0, -1)]
    public void A_direction_moves_to_the_nearest_box_that_way_and_never_to_one_beside(int from, int dx, int dy, int expected)
    {
        Assert.Equal(expected, FocusMoves.Nearest(Boxes[from], new System.Numerics.Vector2(dx, dy), Boxes, from));
    }
}
