using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;

namespace Stompolis.Engine.Tests;

public class SliderTests
{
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
            slider.SetValueWithoutNotify(cycles ? 10 : 50);
            slider.AddListener(changes.Add);
            var b = new SceneObject("Done", screen);
            b.AddComponent<UiRect>().At(Vector2.Zero, new Vector2(100, 200), new Vector2(200, 60));
            b.AddComponent<Button>();
            screen.AddComponent<FocusScope>().Defaults.Add(slider);
        });
        host.RunFrames(1);
        return (host, slider, changes);
    }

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
        slider.Value = 100;
        Key(host, UiSystem.Right);
        Assert.Equal(new[] { 55, 60, 55, 100 }, changes);
        Key(host, UiSystem.Down);
        Assert.Equal("Done", ui.Focused!.SceneObject.Name);
        Key(host, UiSystem.Left);
        Assert.Equal(100, slider.Value);
        slider.Interactable = false;
        slider.StepBy(-1);
        slider.SetFraction(0);
        Assert.Equal(100, slider.Value);
    }

    [Fact]
    public void The_mouse_sets_a_fraction_of_the_track_and_a_choice_slider_goes_round_when_pressed()
    {
        var (_, slider, _) = Build();
        slider.SetFraction(0.26f);
        Assert.Equal(25, slider.Value);
        slider.SetFraction(float.NaN);
        Assert.Equal(25, slider.Value);
        Assert.True(slider.TryPress());
        Assert.Equal(25, slider.Value);

        var (host, choice, changes) = Build(cycles: true);
        Key(host, UiSystem.Submit);
        Key(host, UiSystem.Submit);
        Assert.Equal(new[] { 0, 5 }, changes);
        Assert.Equal(0.5f, choice.Fraction);
    }
}

public class InterfaceScaleTests
{
    [Theory]
    [InlineData(false, 0f, 0f, 1.5f, 1f)]
    [InlineData(true, 0f, 0f, 1.5f, 1.5f)]
    [InlineData(true, 0f, 0f, 0.75f, 0.75f)]
    [InlineData(true, 1000f, 560f, 1.5f, 1.28f)]
    [InlineData(true, 1000f, 560f, 1.1f, 1.1f)]
    [InlineData(true, 1000f, 560f, float.NaN, 1f)]
    public void A_canvas_follows_the_interface_scale_only_when_it_says_so_and_as_far_as_its_least_room_fits(
        bool follows, float minWidth, float minHeight, float interfaceScale, float expected)
    {
        var canvas = new Canvas { FollowsInterfaceScale = follows, MinimumSize = new System.Numerics.Vector2(minWidth, minHeight) };
        var (size, scale) = canvas.Fit(1280, 720, interfaceScale);
        Assert.Equal(expected, scale, 3);
        Assert.Equal(1280 / expected, size.X, 1);
    }
}
