/*
 * Checks the user interface on a headless host: which presses count, where escape goes, box
 * arithmetic, image fill, tweens, anchoring and canvas scaling. NewCanvas and AddButton build the
 * small object trees, and each test makes its own, so nothing carries over. Tests that depend on
 * input actions or time run frames; presses by name and the geometry checks need none.
 */
using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;

namespace Stompolis.Engine.Tests;

public class InterfaceTests
{
    private static (HeadlessHost Host, Scene Scene, SceneObject Canvas) NewCanvas()
    {
        var host = new HeadlessHost();
        var scene = host.NewScene();
        var canvas = scene.Create("Canvas");
        canvas.AddComponent<Canvas>();
        return (host, scene, canvas);
    }

    /// <summary>
    /// The order of calls matters to callers: a button added later can lie on top of an earlier
    /// one. A null action binds the button to no input action.
    /// </summary>
    private static Button AddButton(SceneObject parent, string name, Action onClick, string? action = null)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UiRect>();
        var b = o.AddComponent<Button>();
        b.Action = action;
        b.AddListener(onClick);
        return b;
    }

    [Fact]
    public void Press_by_name_calls_handlers_only_while_the_control_can_take_it()
    {
        var (host, _, canvas) = NewCanvas();
        int clicks = 0;
        var button = AddButton(canvas, "OKButton", () => clicks++);

        Assert.True(host.Press("OKButton"));
        // Each condition is switched off alone and restored before the next, so every refusal has
        // a single cause; only the first press counts, hence one click.
        button.Interactable = false;
        Assert.False(host.Press("OKButton"));
        button.Interactable = true;
        button.Enabled = false;
        Assert.False(host.Press("OKButton"));
        button.Enabled = true;
        button.SceneObject.SetActive(false);
        Assert.False(host.Press("OKButton"));

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_bound_action_presses_the_topmost_control_that_can_take_it()
    {
        var (host, _, canvas) = NewCanvas();
        var pressed = new List<string>();
        AddButton(canvas, "PauseButton", () => pressed.Add("pause"), UiSystem.Escape);
        var menu = new SceneObject("PauseMenu", canvas);
        // Bound to the same action as PauseButton but added later, so it is the topmost while it
        // can be pressed.
        var resume = AddButton(menu, "ResumeButton", () => pressed.Add("resume"), UiSystem.Escape);

        host.Input.PressAction(UiSystem.Escape);
        host.RunFrames(1);
        // A control that cannot take the press is passed over and does not swallow it: not
        // interactable here, then hidden with its menu, it leaves escape to PauseButton both
        // times.
        resume.Interactable = false;
        host.Input.PressAction(UiSystem.Escape);
        host.RunFrames(1);
        menu.SetActive(false);
        host.Input.PressAction(UiSystem.Escape);
        host.RunFrames(1);

        Assert.Equal(new[] { "resume", "pause", "pause" }, pressed);
    }

    [Fact]
    public void Toggle_press_flips_and_notifies_but_restoring_a_setting_does_not()
    {
        var (host, _, canvas) = NewCanvas();
        var o = new SceneObject("MusicToggle", canvas);
        var toggle = o.AddComponent<Toggle>();
        var seen = new List<bool>();
        toggle.AddListener(seen.Add);

        // Setting it silently leaves no entry, so the first press flips to false and the second
        // back to true; a notification here would put an extra true in front.
        toggle.SetIsOnWithoutNotify(true);
        host.Press("MusicToggle");
        host.Press("MusicToggle");

        Assert.Equal(new[] { false, true }, seen);
    }

    /// <summary>
    /// Boxes laid out at a fractional scale round apart by up to half a pixel: within it a box
    /// still lies inside, and boxes that meet at an edge do not overlap. The outer box is 0,0 100×50.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 100f, 50f, true, true)]
    [InlineData(-0.4f, 10f, 100.8f, 20f, true, true)]
    [InlineData(-0.6f, 10f, 20f, 20f, false, true)]
    [InlineData(90f, 40f, 10.6f, 10f, false, true)]
    [InlineData(100f, 10f, 20f, 20f, false, false)]
    [InlineData(99.6f, 10f, 20f, 20f, false, false)]
    [InlineData(99.4f, 10f, 20f, 20f, false, true)]
    [InlineData(10f, -20f, 20f, 20f, false, false)]
    [InlineData(10f, -20f, 20f, 21f, false, true)]
    [InlineData(200f, 200f, 5f, 5f, false, false)]
    public void A_box_inside_or_over_another_forgives_half_a_pixel(float x, float y, float w, float h, bool inside, bool overlaps)
    {
        var outer = new UiBox(0, 0, 100, 50);
        var box = new UiBox(x, y, w, h);
        // A box starting at -0.6 sticks out by more than 0.5 and is not inside, and 90 + 10.6 =
        // 100.6 fails on the right in the same way.
        Assert.Equal(inside, box.IsInside(outer));
        // A box starting at 99.6 shares 0.4 with the outer one, which is forgiven; at 99.4 it
        // shares 0.6 and overlaps. The answer must not depend on which box is asked.
        Assert.Equal(overlaps, box.Overlaps(outer));
        Assert.Equal(overlaps, outer.Overlaps(box));
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Image_fill_stays_within_0_and_1(float set, float expected)
    {
        // NaN compares false with everything, so a clamp made only of comparisons can let it
        // through; here it has to come back as 0.
        var img = new Image { FillAmount = set };
        Assert.Equal(expected, img.FillAmount);
    }

    [Fact]
    public void Tweens_play_on_real_time_while_the_time_scale_is_0()
    {
        var (host, _, canvas) = NewCanvas();
        var panel = new SceneObject("Panel", canvas);
        var rect = panel.AddComponent<UiRect>();
        var tween = panel.AddComponent<PositionTween>();
        tween.From = new Vector3(-800, 0, 0);
        tween.To = Vector3.Zero;
        tween.Duration = 0.5f;
        tween.Ease = Ease.Linear;
        // Moves the rect to From at once, without a frame.
        tween.ResetToStart();
        Assert.Equal(new Vector2(-800, 0), rect.Position);

        // Game time now stands still, so any movement below can only come from real time.
        host.Time.TimeScale = 0;
        tween.PlayForward();
        host.RunSeconds(0.25);
        // Half of the 0.5 s has passed, which puts a linear tween near -400; the margin leaves
        // room for a run made of whole frames.
        Assert.InRange(rect.Position.X, -420, -380);
        // Overruns the duration on purpose: the rect must stop exactly at To.
        host.RunSeconds(0.5);
        Assert.Equal(Vector2.Zero, rect.Position);
        Assert.False(tween.IsPlaying);

        tween.PlayBackward();
        host.RunSeconds(0.6);
        Assert.Equal(new Vector2(-800, 0), rect.Position);
        tween.SetToEnd();
        tween.ResetToStart();
        Assert.Equal(new Vector2(-800, 0), rect.Position);
    }

    [Fact]
    public void Anchored_elements_keep_their_corner_and_children_follow_parent_scale()
    {
        var (_, _, canvas) = NewCanvas();
        var corner = new SceneObject("Corner", canvas);
        var rect = corner.AddComponent<UiRect>().At(new Vector2(1, 0), new Vector2(-10, 10), new Vector2(100, 50));
        var child = new SceneObject("Child", corner);
        var childRect = child.AddComponent<UiRect>().Stretch();

        // The anchor is the top right corner: 1280 - 10 - 100 = 1170. A window 650 wider moves the
        // box by the same 650, to 1820.
        Assert.Equal(new UiBox(1170, 10, 100, 50), rect.Resolve(new Vector2(1280, 720)));
        Assert.Equal(new UiBox(1820, 10, 100, 50), rect.Resolve(new Vector2(1930, 720)));

        // Scaling keeps the anchored corner where it is: the right edge stays at 1270 and the
        // width halves to 50, so the left edge moves to 1220. The stretched child resolves to the
        // same box.
        rect.Scale = new Vector2(0.5f, 0.5f);
        var box = childRect.Resolve(new Vector2(1280, 720));
        Assert.Equal(new UiBox(1220, 10, 50, 25), box);
    }

    [Fact]
    public void Canvas_fits_the_reference_resolution_into_any_window()
    {
        var c = new Canvas();
        // Both ratios agree here, 1920 / 1280 and 1080 / 720, so the canvas keeps its reference
        // size.
        var (size, scale) = c.Fit(1920, 1080);
        Assert.Equal(1.5f, scale);
        Assert.Equal(new Vector2(1280, 720), size);
        (size, scale) = c.Fit(1280, 1024);
        // The width allows 1 and the height 1024 / 720, about 1.42; the smaller wins, and the
        // spare height makes the canvas taller.
        Assert.Equal(1f, scale);
        Assert.Equal(new Vector2(1280, 1024), size);
    }
}
