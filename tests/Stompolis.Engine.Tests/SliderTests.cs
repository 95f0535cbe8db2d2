/*
 * Checks the interface controls and their layout: sliders, the scaling of canvases and cards, and
 * scrolling lists. The slider and scroll tests build a small scene in a HeadlessHost, run one
 * frame so that the focus settles, then press actions one frame at a time and read the components
 * directly. The scaling tests need no host, since Canvas.Fit and UiRect.Resolve work out their
 * results from the sizes passed in. Expected offsets and scales follow from the sizes in the Build
 * and Card helpers, so changing a size there changes the numbers in the tests.
 */
using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;

namespace Stompolis.Engine.Tests;

public class SliderTests
{
    /// <summary>
    /// The distance from Min is rounded to the nearest step: 42 is 8.4 steps of 5 and becomes 40,
    /// 43 is 8.6 steps and becomes 45. With Min at 75, 77 is 0.4 of a step up and falls back to 75.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 5, 42, 40)]
    [InlineData(0, 100, 5, 43, 45)]
    [InlineData(0, 100, 5, -20, 0)]
    [InlineData(75, 150, 5, 1000, 150)]
    [InlineData(75, 150, 5, 77, 75)]
    [InlineData(10, 300, 10, 299, 300)]
    public void A_value_is_held_to_the_range_and_to_whole_steps_from_the_low_end(int min, int max, int step, int set, int expected)
    {
        var slider = new Slider { Min = min, Max = max, Step = step };
        slider.SetValueWithoutNotify(set);
        Assert.Equal(expected, slider.Value);
    }

    /// <summary>A volume slider and a button under it, in one focus scope.</summary>
    private static (HeadlessHost Host, Slider Slider, List<int> Changes) Build(bool cycles = false)
    {
        var host = new HeadlessHost { RethrowErrors = true };
        // Assigned inside the scene callback, which has to run before the tuple is returned.
        Slider slider = null!;
        var changes = new List<int>();
        host.NewScene("T", s =>
        {
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            var screen = new SceneObject("Screen", canvas);
            screen.AddComponent<UiRect>().Stretch();
            var o = new SceneObject("Volume", screen);
            o.AddComponent<UiRect>().At(Vector2.Zero, new Vector2(100, 100), new Vector2(300, 40));
            slider = o.AddComponent<Slider>();
            (slider.Min, slider.Max, slider.Step, slider.PressCycles) = (0, cycles ? 10 : 100, cycles ? 5 : 5, cycles);
            // The starting value is set silently and before the listener is added, so the list of
            // changes begins empty. The cycling slider starts at its top value, 10, so that its
            // first press has to wrap.
            slider.SetValueWithoutNotify(cycles ? 10 : 50);
            slider.AddListener(changes.Add);
            var b = new SceneObject("Done", screen);
            b.AddComponent<UiRect>().At(Vector2.Zero, new Vector2(100, 200), new Vector2(200, 60));
            b.AddComponent<Button>();
            // The scope comes last because its default must be an existing control. The slider
            // then holds the focus after the first frame.
            screen.AddComponent<FocusScope>().Defaults.Add(slider);
        });
        host.RunFrames(1);
        return (host, slider, changes);
    }

    /// <summary>
    /// The frame is what delivers the press, so two calls count as two separate presses.
    /// </summary>
    private static void Key(HeadlessHost host, string action)
    {
        host.Input.PressAction(action);
        host.RunFrames(1);
    }

    [Fact]
    public void Left_and_right_step_a_focused_slider_and_up_and_down_move_the_focus_off_it()
    {
        var (host, slider, changes) = Build();
        var ui = host.Scene!.GetSystem<UiSystem>();
        Assert.Same(slider, ui.Focused);
        Key(host, UiSystem.Right);
        Key(host, UiSystem.Right);
        Key(host, UiSystem.Left);
        Assert.Equal(new[] { 55, 60, 55 }, changes);
        Assert.Same(slider, ui.Focused);
        // Setting Value notifies listeners, unlike SetValueWithoutNotify, which explains the 100
        // in the list below. The Right press that follows is already at the top and adds no entry.
        slider.Value = 100;
        Key(host, UiSystem.Right);
        Assert.Equal(new[] { 55, 60, 55, 100 }, changes);
        Key(host, UiSystem.Down);
        Assert.Equal("Done", ui.Focused!.SceneObject.Name);
        // The button has the focus now, so Left must not reach the slider.
        Key(host, UiSystem.Left);
        Assert.Equal(100, slider.Value);
        // Once it is not interactable, the slider ignores both ways of moving it, by step and by
        // fraction.
        slider.Interactable = false;
        slider.StepBy(-1);
        slider.SetFraction(0);
        Assert.Equal(100, slider.Value);
    }

    [Fact]
    public void The_mouse_sets_a_fraction_of_the_track_and_a_choice_slider_goes_round_when_pressed()
    {
        var (_, slider, _) = Build();
        // 0.26 of 0 to 100 is 26, which snaps to 25. The NaN that follows is ignored and leaves
        // the value as it was.
        slider.SetFraction(0.26f);
        Assert.Equal(25, slider.Value);
        slider.SetFraction(float.NaN);
        Assert.Equal(25, slider.Value);
        // A slider that does not cycle still reports the press as taken, but keeps its value.
        Assert.True(slider.TryPress());
        Assert.Equal(25, slider.Value);

        var (host, choice, changes) = Build(cycles: true);
        Key(host, UiSystem.Submit);
        Key(host, UiSystem.Submit);
        // The range is 0 to 10 in steps of 5, starting from 10: the first press wraps to 0 and the
        // second goes to 5, which is half of the track.
        Assert.Equal(new[] { 0, 5 }, changes);
        Assert.Equal(0.5f, choice.Fraction);
    }
}

public class InterfaceScaleTests
{
    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720, times the interface scale, and
    /// the canvas size is the window divided by it. For 1024×768 at 1.5 that is 0.8 × 1.5 = 1.2,
    /// giving 853.3 by 640 units. An interface scale of NaN or 0 counts as 1.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 1f, 1280, 720)]
    [InlineData(1280, 720, 1.5f, 1.5f, 853.3f, 480)]
    [InlineData(1280, 720, 0.75f, 0.75f, 1706.7f, 960)]
    [InlineData(1920, 1080, 1.5f, 2.25f, 853.3f, 480)]
    [InlineData(1920, 1080, 0.75f, 1.125f, 1706.7f, 960)]
    [InlineData(1024, 768, 1.5f, 1.2f, 853.3f, 640)]
    [InlineData(1280, 720, float.NaN, 1f, 1280, 720)]
    [InlineData(1280, 720, 0f, 1f, 1280, 720)]
    public void Every_canvas_follows_the_interface_scale_and_shows_fewer_larger_units(
        int width, int height, float interfaceScale, float expectedScale, float expectedWidth, float expectedHeight)
    {
        var (size, scale) = new Canvas().Fit(width, height, interfaceScale);
        Assert.Equal(expectedScale, scale, 3);
        Assert.Equal(expectedWidth, size.X, 0.1f);
        Assert.Equal(expectedHeight, size.Y, 0.1f);
    }

    /// <summary>A card under a canvas, and a label on it.</summary>
    private static (UiRect Card, UiRect Label) Card(Action<UiRect> set)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var card = new SceneObject("Card", canvas).AddComponent<UiRect>();
        set(card);
        // The label's left edge sits 10 units inside the card, which lets a test see both its
        // offset and its size shrink.
        var label = new SceneObject("Label", card.SceneObject).AddComponent<UiRect>().At(Vector2.Zero, new Vector2(10, 10), new Vector2(100, 40), Vector2.Zero);
        return (card, label);
    }

    /// <summary>
    /// The shrink is the tighter of the two directions and at most 1. On 853.3×480 the width allows
    /// 833.3 / 1040 = 0.801 and the height 460 / 660 = 0.697, so the height decides.
    /// </summary>
    [Theory]
    // A centred 1040×660 card: whole where there is room, shrunk about its centre (text too) to the room less 10 a side.
    [InlineData(1280, 720, 1040, 660, 1f)]
    [InlineData(853.3f, 480, 1040, 660, 0.697f)]
    [InlineData(1706.7f, 960, 1040, 660, 1f)]
    public void A_card_that_shrinks_to_fit_stays_inside_its_parent_and_its_children_shrink_with_it(
        float canvasWidth, float canvasHeight, float width, float height, float expectedShrink)
    {
        var (card, label) = Card(r =>
        {
            r.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, height));
            r.ShrinkToFit = true;
        });
        var room = new Vector2(canvasWidth, canvasHeight);
        var box = card.Resolve(room, out float shrink, out _);
        Assert.Equal(expectedShrink, shrink, 3);
        // The margin is 10 units; 9.9 leaves room for float rounding.
        Assert.True(box.X >= 9.9f && box.Y >= 9.9f && box.Right <= canvasWidth - 9.9f && box.Bottom <= canvasHeight - 9.9f, box.ToString());
        Assert.Equal(new Vector2(canvasWidth / 2, canvasHeight / 2).X, box.Center.X, 0.01f);
        var text = label.Resolve(room, out float textShrink, out _);
        Assert.Equal(expectedShrink, textShrink, 3);
        Assert.Equal(100 * expectedShrink, text.Width, 0.01f);
        // The label's offset shrinks along with its size: at 0.697 it starts about 7 units inside
        // the card and is 69.7 wide.
        Assert.Equal(box.X + 10 * expectedShrink, text.X, 0.01f);
    }

    /// <summary>
    /// The card stands 800 units away from the centre, where the tween starts. Its shrink is still
    /// 460 / 636, the value for a centred card, so its size does not change while it slides. The
    /// width of 520 fits and plays no part.
    /// </summary>
    [Fact]
    public void A_card_sliding_in_shrinks_as_it_will_stand_at_the_end_of_its_slide_not_as_it_stands_now()
    {
        var (card, _) = Card(r =>
        {
            r.At(new Vector2(0.5f, 0.5f), new Vector2(0, -800), new Vector2(520, 636));
            r.ShrinkToFit = true;
        });
        var tween = card.SceneObject.AddComponent<PositionTween>();
        tween.From = new Vector3(0, -800, 0);
        card.Resolve(new Vector2(853.3f, 480), out float shrink, out _);
        Assert.Equal(460f / 636, shrink, 3);
    }

    /// <summary>
    /// Here the box itself changes size and is not scaled. The 10-unit margins leave 1260×700 on
    /// the larger canvas, capped to 1040×660 and kept centred; on the smaller one they leave
    /// 833.3×460, under the cap.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1040, 660)]
    [InlineData(853.3f, 480, 833.3f, 460)]
    public void A_stretched_card_takes_the_room_there_is_up_to_its_greatest_size(float canvasWidth, float canvasHeight, float width, float height)
    {
        var (card, _) = Card(r =>
        {
            r.Stretch(10);
            r.MaxSize = new Vector2(1040, 660);
        });
        var box = card.Resolve(new Vector2(canvasWidth, canvasHeight));
        Assert.Equal(width, box.Width, 0.1f);
        Assert.Equal(height, box.Height, 0.1f);
        Assert.Equal(canvasWidth / 2, box.Center.X, 0.01f);
        Assert.Equal(canvasHeight / 2, box.Center.Y, 0.01f);
    }
}

public class ScrollTests
{
    /// <summary>A list 200 units tall holding eight 60-unit rows (a button each) and a button under it, in one scope.</summary>
    /// <summary>With <paramref name="text"/>, the rows hold a line of text each and no button (the returned rows are empty).</summary>
    private static (HeadlessHost Host, UiScroll Scroll, Button[] Rows) Build(Action<SceneObject>? more = null, bool text = false)
    {
        var host = new HeadlessHost { RethrowErrors = true };
        UiScroll scroll = null!;
        var rows = new Button[8];
        host.NewScene("T", s =>
        {
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            var screen = new SceneObject("Screen", canvas);
            screen.AddComponent<UiRect>().Stretch();
            var list = new SceneObject("List", screen);
            list.AddComponent<UiRect>().At(Vector2.Zero, new Vector2(100, 100), new Vector2(400, 200), Vector2.Zero);
            scroll = list.AddComponent<UiScroll>();
            for (int i = 0; i < rows.Length; i++)
            {
                var row = new SceneObject("Row" + i, list);
                // Rows start every 60 units but are 56 high, so the content ends at 7 × 60 + 56 =
                // 476. With 200 in sight, the furthest offset is 276.
                row.AddComponent<UiRect>().At(Vector2.Zero, new Vector2(0, i * 60), new Vector2(400, 56), Vector2.Zero);
                if (text)
                {
                    row.AddComponent<TextLabel>().Text = "line " + i;
                    // Skipping the button leaves this entry of the array null, which is why the
                    // caller gets an empty array for text rows.
                    continue;
                }
                var b = new SceneObject("Button" + i, row);
                b.AddComponent<UiRect>().Stretch(4);
                rows[i] = b.AddComponent<Button>();
            }
            var done = new SceneObject("Done", screen);
            done.AddComponent<UiRect>().At(Vector2.Zero, new Vector2(100, 600), new Vector2(200, 60), Vector2.Zero);
            done.AddComponent<Button>();
            more?.Invoke(screen);
            // For text rows this adds null as the default, and the focus lands on "Done", the
            // control that is left.
            screen.AddComponent<FocusScope>().Defaults.Add(rows[0]);
        });
        host.RunFrames(1);
        return (host, scroll, text ? Array.Empty<Button>() : rows);
    }

    private static void Key(HeadlessHost host, string action)
    {
        host.Input.PressAction(action);
        host.RunFrames(1);
    }

    /// <summary>
    /// Resolve takes the scroll offset into account, so this is where the component appears at the
    /// moment and not its place in the unscrolled list.
    /// </summary>
    private static UiBox Box(Component c) => c.GetComponent<UiRect>()!.Resolve(new Vector2(1280, 720));

    private static void AddButton(SceneObject screen, string name, float x, float y, float width, float height)
    {
        var o = new SceneObject(name, screen);
        o.AddComponent<UiRect>().At(Vector2.Zero, new Vector2(x, y), new Vector2(width, height), Vector2.Zero);
        o.AddComponent<Button>();
    }

    [Fact]
    public void The_keys_go_on_through_the_rows_out_of_sight_and_from_outside_come_only_to_rows_in_sight()
    {
        // "Under" lies right under the list, over the fourth row (out of sight), nearer the third
        // row than the fourth is; "Side" stands right of the list, level with the fourth and fifth rows.
        var (host, scroll, rows) = Build(screen =>
        {
            // The list shows y 100 to 300. The fourth row spans 280 to 336, so 20 of its units are
            // visible, yet it counts as out of sight. "Under" covers 290 to 320, across that edge.
            AddButton(screen, "Under", 100, 290, 200, 30);
            AddButton(screen, "Side", 520, 330, 100, 40);
        });
        var ui = host.Scene!.GetSystem<UiSystem>();
        Key(host, UiSystem.Down);
        Key(host, UiSystem.Down);
        Assert.Same(rows[2], ui.Focused);
        // From inside the list the next row wins over "Under", even though it has to be scrolled
        // into view first.
        Key(host, UiSystem.Down);
        Assert.Same(rows[3], ui.Focused);
        Assert.True(scroll.Offset > 0);
        for (int i = 0; i < 3; i++) Key(host, UiSystem.Up);
        Assert.Same(rows[0], ui.Focused);
        Assert.Equal(0, scroll.Offset, 0.01f);
        // The focus is set directly, since the point is the move back into the list from a control
        // outside it.
        ui.Focus(host.Scene.Find("Side")!.GetComponent<Button>());
        host.RunFrames(1);
        // The fourth row, partly behind "Under", is nearest that way but out of sight: the third is in sight.
        Key(host, UiSystem.Left);
        Assert.Same(rows[2], ui.Focused);
        Assert.Equal(0, scroll.Offset, 0.01f);
    }

    [Fact]
    public void Moving_the_focus_down_the_list_scrolls_the_focused_row_into_sight_and_back_up_again()
    {
        var (host, scroll, rows) = Build();
        var view = scroll.GetComponent<UiRect>()!.Resolve(new Vector2(1280, 720));
        Assert.Equal(0, scroll.Offset);
        for (int i = 1; i < rows.Length; i++)
        {
            Key(host, UiSystem.Down);
            Assert.Same(rows[i], host.Scene!.GetSystem<UiSystem>().Focused);
            // The whole row is checked, not just the button, which is 4 units smaller on each
            // side. Bringing only the last button into view would stop at an offset of 272, not
            // 276.
            var row = rows[i].SceneObject.Parent!.GetComponent<UiRect>()!.Resolve(new Vector2(1280, 720));
            Assert.True(UiScroll.Shows(row, view), $"row {i} at {row} out of {view}");
        }
        // The last row's foot at the list's foot: 8 rows of 60 less the 4 of space under the last, less the 200 in sight.
        Assert.Equal(476 - 200, scroll.Offset, 0.01f);
        Assert.Equal(scroll.MaxOffset, scroll.Offset, 0.01f);
        Assert.True(scroll.MoreAbove);
        Assert.False(scroll.MoreBelow);
        Key(host, UiSystem.Down);
        Assert.Equal("Done", host.Scene!.GetSystem<UiSystem>().Focused!.SceneObject.Name);
        // Moving the focus out of the list leaves its offset alone.
        Assert.Equal(276, scroll.Offset, 0.01f);
        // Eight presses: one from "Done" back to the last row, then seven up to the first.
        for (int i = 0; i < 8; i++) Key(host, UiSystem.Up);
        Assert.Same(rows[0], host.Scene!.GetSystem<UiSystem>().Focused);
        Assert.Equal(0, scroll.Offset, 0.01f);
        Assert.Equal(100, Box(rows[0]).Y - 4, 0.01f);
    }

    [Fact]
    public void Up_and_down_with_nowhere_for_the_focus_to_go_read_a_list_of_text_a_step_at_a_time()
    {
        // No row can take the focus, so Up and Down from "Done" have no target and scroll the text
        // instead.
        var (host, text, _) = Build(text: true);
        var ui = host.Scene!.GetSystem<UiSystem>();
        Assert.Equal("Done", ui.Focused!.SceneObject.Name);
        Key(host, UiSystem.Down);
        Assert.Equal(64, text.Offset, 0.01f);
        // 8 rows of 60 less the 4 under the last, less the 200 in sight: the rest of the way in steps.
        for (int i = 0; i < 4; i++) Key(host, UiSystem.Down);
        Assert.Equal(276, text.Offset, 0.01f);
        for (int i = 0; i < 5; i++) Key(host, UiSystem.Up);
        Assert.Equal(0, text.Offset, 0.01f);
        Assert.Equal("Done", ui.Focused!.SceneObject.Name);
    }

    /// <summary>
    /// The counterpart of the text list: Down from "Done" again has no target, but the rows hold
    /// buttons, so the list stays at 0. Scrolling it here would part the view from the focus.
    /// </summary>
    [Fact]
    public void A_list_of_controls_moves_only_with_the_focus()
    {
        var (host, scroll, rows) = Build();
        var ui = host.Scene!.GetSystem<UiSystem>();
        ui.Focus(host.Scene.Find("Done")!.GetComponent<Button>());
        host.RunFrames(1);
        Key(host, UiSystem.Down);
        Assert.Equal("Done", ui.Focused!.SceneObject.Name);
        Assert.Equal(0, scroll.Offset, 0.01f);
    }

    [Fact]
    public void The_wheel_moves_the_rows_a_step_a_notch_and_stops_at_either_end()
    {
        var (host, scroll, rows) = Build();
        var ui = host.Scene!.GetSystem<UiSystem>();
        // The wheel is given a button inside a row, so the list has to be found among its parents.
        // A notch of -1 moves the content up by 64.
        Assert.True(ui.Wheel(rows[2].SceneObject, -1));
        Assert.Equal(64, scroll.Offset, 0.01f);
        Assert.Equal(100 + 2 * 60 + 4 - 64, Box(rows[2]).Y, 0.01f);
        // Ten notches would be 640 units; the offset stops at 276, and at 0 on the way back.
        ui.Wheel(rows[2].SceneObject, -10);
        Assert.Equal(276, scroll.Offset, 0.01f);
        ui.Wheel(rows[2].SceneObject, 10);
        Assert.Equal(0, scroll.Offset, 0.01f);
        // "Done" is not inside a list, so the wheel reports that nothing took it.
        Assert.False(ui.Wheel(host.Scene.Find("Done")!, -1));
    }
}
