/*
 * Drives the desktop interface through simulated mouse and wheel input and checks which objects
 * the layout draws and what a click reaches. The tests set fields on `rig.Raw`, run a frame so the
 * input is taken up, then read `rig.Mapper.Layout.Items` or the scene's own state. Two of the
 * classes build a small canvas by hand; the last walks the real main menu to its level grid at 150
 * % interface scale.
 */
using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Raylib_cs;

namespace Stompolis.Desktop.Tests;

public class ScrolledListTests
{
    /// <summary>A list 150 units tall on a 1280×720 canvas with six 60-unit rows, a button each, the rows' buttons counting clicks.</summary>
    private static (Rig Rig, UiScroll Scroll, int[] Clicks) Build()
    {
        // Assigned inside the scene callback, so it holds a real component only once the `Rig`
        // constructor has run that callback.
        UiScroll scroll = null!;
        var clicks = new int[6];
        var rig = new Rig(s =>
        {
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            var list = new SceneObject("List", canvas);
            list.AddComponent<UiRect>().At(Vector2.Zero, new Vector2(100, 100), new Vector2(400, 150), Vector2.Zero);
            scroll = list.AddComponent<UiScroll>();
            scroll.Step = 60;
            for (int i = 0; i < clicks.Length; i++)
            {
                // A `for` variable is shared by all its closures: without this copy the listeners
                // would read `i` after the loop, when it is 6, and index past the end of `clicks`.
                int row = i;
                var o = new SceneObject("Row" + i, list);
                o.AddComponent<UiRect>().At(Vector2.Zero, new Vector2(0, i * 60), new Vector2(400, 56), Vector2.Zero);
                o.AddComponent<Panel>();
                var b = new SceneObject("Button" + i, o);
                b.AddComponent<UiRect>().Stretch(4);
                b.AddComponent<Button>().AddListener(() => clicks[row]++);
            }
        });
        // Callers read the layout straight after this method, so one frame has to have run by
        // then.
        rig.Frame();
        return (rig, scroll, clicks);
    }

    /// <summary>
    /// Names come back in layout order, which the assertions compare too; the prefix leaves out the
    /// canvas, the list and the buttons.
    /// </summary>
    private static string[] Drawn(Rig rig) =>
        rig.Mapper.Layout.Items.Select(i => i.Object.Name).Where(n => n.StartsWith("Row", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void Only_the_rows_wholly_in_sight_are_drawn_and_clicked_and_the_wheel_brings_the_others()
    {
        var (rig, scroll, clicks) = Build();
        // Rows 0 and 1 fit in 150 units; row 2 (120 to 176) reaches past the foot and is not drawn.
        Assert.Equal(new[] { "Row0", "Row1" }, Drawn(rig));
        // A click where row 2 would be, just inside the list, presses nothing.
        rig.Click(new Vector2(300, 100 + 125));
        Assert.Equal(0, clicks.Sum());

        rig.Raw.Mouse = new Vector2(300, 150);
        // Two notches at a step of 60 move the offset to 120, so 120 to 270 is in sight: row 2
        // (120 to 176) and row 3 (180 to 236) fit, row 4 (240 to 296) does not.
        rig.Raw.Wheel = -2;
        rig.Frame();
        Assert.Equal(120, scroll.Offset);
        Assert.Equal(new[] { "Row2", "Row3" }, Drawn(rig));
        // 30 units down the list plus the offset of 120 is 150 in the content, inside row 2's
        // button (124 to 172).
        rig.Click(new Vector2(300, 100 + 30));
        Assert.Equal(new[] { 0, 0, 1, 0, 0, 0 }, clicks);

        // The wheel stops at the last row: 6 × 60 less the 4 under it, less the 150 in sight.
        rig.Raw.Wheel = -10;
        rig.Frame();
        Assert.Equal(356 - 150, scroll.Offset);
        // At offset 206 the sight runs to 356, exactly row 5's foot, while row 3 starts at 180 and
        // is cut off at the top.
        Assert.Equal(new[] { "Row4", "Row5" }, Drawn(rig));
        // Off the list the wheel moves nothing.
        rig.Raw.Mouse = new Vector2(900, 600);
        rig.Raw.Wheel = 5;
        rig.Frame();
        Assert.Equal(206, scroll.Offset);
    }
}

public class InterfaceScaleDragTests
{
    [Fact]
    public void The_interface_size_dragged_on_its_slider_takes_effect_when_the_slider_is_let_go()
    {
        Slider slider = null!;
        var rig = new Rig(s =>
        {
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            var o = new SceneObject("Scale", canvas);
            o.AddComponent<UiRect>().At(Vector2.Zero, new Vector2(100, 100), new Vector2(400, 40), Vector2.Zero);
            slider = o.AddComponent<Slider>();
            (slider.Min, slider.Max, slider.Step) = (75, 150, 5);
            slider.SetValueWithoutNotify(100);
        });
        var options = Stompolis.Game.Settings.GameOptions.Of(rig.Host);
        // Each value the slider reports goes straight into the options, so any delay in the layout
        // comes from how the interface takes up the setting, not from this listener.
        slider.AddListener(v => options.Set(Stompolis.Game.Settings.Option.InterfaceScale, v));
        var ui = rig.Host.Scene!.GetSystem<UiSystem>();
        rig.Frame();
        Assert.Equal(1f, ui.InterfaceScale);

        // Pressed at the track's right end and held: the setting follows at once, the layout does not.
        rig.Raw.Mouse = new Vector2(499, 120);
        rig.Raw.LeftDown = rig.Raw.LeftPressed = true;
        rig.Frame();
        // A second frame with the button still held shows that the scale stays put for as long as
        // the drag lasts, not just on the frame of the press.
        rig.Frame();
        Assert.Equal(150, options[Stompolis.Game.Settings.Option.InterfaceScale]);
        Assert.Equal(1f, ui.InterfaceScale);
        rig.Raw.LeftDown = false;
        rig.Raw.LeftReleased = true;
        rig.Frame();
        rig.Frame();
        Assert.Equal(1.5f, ui.InterfaceScale);
    }
}

public class LevelGridMouseTests
{
    /// <summary>
    /// Gives the box of the first drawn item with that name, or null when none is drawn; the test
    /// takes null to mean scrolled out of sight.
    /// </summary>
    private static UiBox? Drawn(Rig rig, string name)
    {
        foreach (var item in rig.Mapper.Layout.Items)
            if (item.Object.Name == name) return item.Box;
        return null;
    }

    [Fact]
    public void At_150_percent_the_wheel_brings_the_level_rows_out_of_sight_and_a_click_plays_the_level_under_the_pointer()
    {
        var host = new HeadlessHost(Stompolis.Game.Scenes.GameScenes.Catalog()) { RethrowErrors = true };
        host.Prefs.SetInt("Options.InterfaceScale", 150);
        // Both preferences are set before the menu scene loads; 14 unlocked levels leave level 9
        // open to be played.
        host.Prefs.SetInt("UnLockedLevels", 14);
        var rig = new Rig(host);
        host.LoadSceneNow(Stompolis.Game.Layout.SceneIndex.MainMenu);
        rig.Frame();
        rig.Key(KeyboardKey.Enter);
        rig.Frame();
        foreach (var name in new[] { "MenuPlayButton", "MissionModeButton", "DinoPlayButton" })
        {
            Assert.True(host.Press(name), name);
            // Sixty frames after each press let the next screen come up before its button is
            // looked for by name.
            for (int i = 0; i < 60; i++) rig.Frame();
        }
        Assert.Equal(1.5f, host.Scene!.GetSystem<UiSystem>().InterfaceScale);
        // Four columns, two rows in sight: level 9 starts the third row, out of sight and not drawn.
        Assert.NotNull(Drawn(rig, "LevelButton5"));
        Assert.Null(Drawn(rig, "LevelButton9"));
        var first = Drawn(rig, "LevelButton1")!.Value;
        // 225 pixels wide: 150 units at 150 % of a 1280×720 window.
        Assert.Equal(225, first.Width, 1f);

        // The wheel acts on a list under the pointer, so the pointer is put on a level button
        // first.
        rig.Raw.Mouse = first.Center;
        rig.Raw.Wheel = -1;
        rig.Frame();
        var ninth = Drawn(rig, "LevelButton9");
        Assert.NotNull(ninth);
        Assert.Null(Drawn(rig, "LevelButton1"));
        // The box is read after the scroll, so the click lands where level 9 is drawn now.
        rig.Click(ninth!.Value.Center);
        Assert.Equal(9, host.Prefs.GetInt("CurrentLevel"));
    }
}
