/*
 * Checks how raw keyboard, mouse and gamepad state turns into clicks, focus moves, axes and named
 * actions, using a headless host in place of a real window. A test writes device state into
 * ScriptedInput; Rig.Frame then has InputMapper poll it, runs one host frame and clears whatever
 * lasts a single frame. Rig.Click and Rig.Key wrap that cycle into whole gestures. Build lays out
 * a small screen whose listeners append to a shared Calls list, so a test can check which controls
 * fired and in what order. Held keys, stick positions and the pointer's place carry over from one
 * frame to the next until the test changes them.
 */
using System.Numerics;
using Raylib_cs;
using Stompolis.Desktop.Input;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Services;

namespace Stompolis.Desktop.Tests;

/// <summary>Keyboard, mouse and gamepad as a test script sets them, one frame at a time.</summary>
internal sealed class ScriptedInput : IRawInput
{
    /// <summary>
    /// Keys held down stay here until a test removes them, while Pressed holds just the keys that
    /// went down this frame. A modifier such as Shift goes in Down alone, so that it is held
    /// without being a new press.
    /// </summary>
    public readonly HashSet<KeyboardKey> Down = new();
    public readonly HashSet<KeyboardKey> Pressed = new();
    public Vector2 Mouse;
    public Vector2 Delta;
    public bool LeftDown, LeftPressed, LeftReleased, RightDown;
    public bool Pad;
    public readonly Dictionary<GamepadAxis, float> Axes = new();
    public readonly HashSet<GamepadButton> PadPressed = new();

    public bool IsKeyDown(KeyboardKey key) => Down.Contains(key);
    public bool IsKeyPressed(KeyboardKey key) => Pressed.Contains(key);
    public Vector2 MousePosition => Mouse;
    public Vector2 MouseDelta => Delta;
    /// <summary>
    /// The right button can be held but has no press or release edge here; the middle and side
    /// buttons read as up.
    /// </summary>
    public bool IsMouseDown(MouseButton b) => b == MouseButton.Left ? LeftDown : b == MouseButton.Right && RightDown;
    public bool IsMousePressed(MouseButton b) => b == MouseButton.Left && LeftPressed;
    public bool IsMouseReleased(MouseButton b) => b == MouseButton.Left && LeftReleased;
    public bool IsGamepadAvailable(int pad) => Pad && pad == 0;
    public float GamepadAxis(int pad, GamepadAxis axis) => Axes.TryGetValue(axis, out var v) ? v : 0;
    /// <summary>
    /// Down and pressed share one set, so a pad button is held for exactly the frame in which it is
    /// pressed.
    /// </summary>
    public bool IsGamepadDown(int pad, GamepadButton b) => PadPressed.Contains(b);
    public bool IsGamepadPressed(int pad, GamepadButton b) => PadPressed.Contains(b);
    public bool AnyKeyPressed => Pressed.Count > 0;
    public float Wheel;
    public float MouseWheel => Wheel;

    /// <summary>
    /// Clears the edges and movements that belong to one frame. Down, LeftDown, RightDown, Mouse,
    /// Pad and Axes stay, so a held key or a pushed stick persists, while Delta must be set again
    /// before each frame that should see movement.
    /// </summary>
    public void EndFrame()
    {
        Pressed.Clear();
        PadPressed.Clear();
        LeftPressed = LeftReleased = false;
        Delta = Vector2.Zero;
        Wheel = 0;
    }
}

/// <summary>A window of a given size driven by scripted input over the headless host.</summary>
internal sealed class Rig
{
    public readonly HeadlessHost Host;
    public readonly ScriptedInput Raw = new();
    public readonly InputMapper Mapper;
    public int Width = 1280, Height = 720;

    /// <summary>
    /// The chained constructor creates the mapper before the scene is built, so the build callback
    /// runs with Host and Mapper already set.
    /// </summary>
    public Rig(Action<Scene> build) : this(new HeadlessHost()) => Host.NewScene("T", build);

    /// <summary>Raw input into <paramref name="host"/>, whose scenes it loads itself.</summary>
    public Rig(HeadlessHost host)
    {
        Host = host;
        Mapper = new InputMapper(Raw, Host);
    }

    /// <summary>
    /// The order matters: Poll must see the scripted state before the host's frame uses it, and
    /// EndFrame must come last, or presses would be wiped before they were read.
    /// </summary>
    public void Frame()
    {
        Mapper.Poll(Width, Height);
        Host.RunFrame(Host.FrameTime);
        Raw.EndFrame();
    }

    /// <summary>
    /// Takes two frames, the press in one and the release in the next, both at the same point. The
    /// pointer stays there afterwards, and Delta is left at zero, so the mouse jumps without
    /// reporting movement.
    /// </summary>
    public void Click(Vector2 at)
    {
        Raw.Mouse = at;
        Raw.LeftDown = Raw.LeftPressed = true;
        Frame();
        Raw.LeftDown = false;
        Raw.LeftReleased = true;
        Frame();
    }

    /// <summary>
    /// Runs a single frame. EndFrame empties Pressed, but Down has to be cleared by hand, or the
    /// key would still be held in later frames.
    /// </summary>
    public void Key(KeyboardKey key)
    {
        Raw.Pressed.Add(key);
        Raw.Down.Add(key);
        Frame();
        Raw.Down.Remove(key);
    }
}

public class ControlInputTests
{
    private sealed class Screen
    {
        /// <summary>
        /// Filled in by the scene callback in Build, so these are usable once Build has returned.
        /// </summary>
        public Button Ok = null!, Locked = null!, Cover = null!;
        public Toggle Sound = null!;
        public readonly List<string> Calls = new();
    }

    /// <summary>
    /// OK (Enter) at the bottom centre, a locked button (B) at the bottom right, a sound toggle at
    /// the top left, and a cover button that is switched off but lies over OK when switched on.
    /// </summary>
    private static (Rig, Screen) Build()
    {
        var screen = new Screen();
        var rig = new Rig(s =>
        {
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            Button MakeButton(string name, Vector2 anchor, Vector2 pos, Vector2 size, string? action)
            {
                var o = s.Create(name, canvas);
                o.AddComponent<UiRect>().At(anchor, pos, size);
                o.AddComponent<Panel>();
                var b = o.AddComponent<Button>();
                b.Action = action;
                // The listener logs the object's name, so the strings expected in Calls are the
                // names given to MakeButton.
                b.AddListener(() => screen.Calls.Add(name));
                return b;
            }
            screen.Ok = MakeButton("OK", new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(200, 80), UiSystem.Submit);
            var label = s.Create("Label", screen.Ok.SceneObject);
            label.AddComponent<UiRect>().Stretch();
            label.AddComponent<TextLabel>().Text = "OK";
            var icon = s.Create("Icon", screen.Ok.SceneObject);
            // Measured from OK's left edge at mid-height: with OK at x 540, y 600..680, the icon
            // spans x 550..590, y 620..660, and OnOkIcon is its centre.
            icon.AddComponent<UiRect>().At(new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(40, 40));
            icon.AddComponent<Engine.Interface.Image>().Picture = "tick";
            screen.Locked = MakeButton("Locked", new Vector2(1, 1), new Vector2(-40, -40), new Vector2(200, 80), "Bite");
            screen.Locked.Interactable = false;
            // Made after OK and larger than it: at 1280×720 it spans x 440..840, y 500..700, so
            // each point on OK is also on the cover.
            screen.Cover = MakeButton("Cover", new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(400, 200), null);
            screen.Cover.SceneObject.SetActive(false);
            var t = s.Create("Sound", canvas);
            t.AddComponent<UiRect>().At(Vector2.Zero, new Vector2(20, 20), new Vector2(100, 50));
            screen.Sound = t.AddComponent<Toggle>();
            screen.Sound.AddListener(on => screen.Calls.Add(on ? "Sound on" : "Sound off"));
        });
        return (rig, screen);
    }

    // At 1280×720 OK spans x 540..740, y 600..680; Locked 1040..1240, 600..680.
    private static readonly Vector2 OnOk = new(640, 640), OnOkIcon = new(570, 640), OnLocked = new(1140, 640), OnNothing = new(640, 300);

    [Fact]
    public void A_click_on_a_button_calls_its_handlers_once_even_through_its_label_and_icon()
    {
        var (rig, screen) = Build();
        rig.Click(OnOk);
        Assert.Equal(["OK"], screen.Calls);
        rig.Click(OnOkIcon);
        Assert.Equal(["OK", "OK"], screen.Calls);
        rig.Click(OnNothing);
        Assert.Equal(2, screen.Ok.ClickCount);
    }

    /// <summary>
    /// The pointer is never placed on OK here; the three keys reach it through its Submit action
    /// alone.
    /// </summary>
    [Fact]
    public void A_key_bound_to_a_control_presses_it_as_a_click_would()
    {
        var (rig, screen) = Build();
        rig.Key(KeyboardKey.Enter);
        rig.Key(KeyboardKey.Space);
        rig.Key(KeyboardKey.KpEnter);
        Assert.Equal(["OK", "OK", "OK"], screen.Calls);
    }

    [Fact]
    public void A_button_that_is_not_interactable_ignores_clicks_and_its_key()
    {
        var (rig, screen) = Build();
        rig.Click(OnLocked);
        rig.Key(KeyboardKey.B);
        rig.Key(KeyboardKey.LeftControl);
        Assert.Empty(screen.Calls);
        Assert.Equal(0, screen.Locked.ClickCount);
        // The same button answers once it is made interactable.
        screen.Locked.Interactable = true;
        rig.Click(OnLocked);
        rig.Key(KeyboardKey.B);
        Assert.Equal(["Locked", "Locked"], screen.Calls);
    }

    [Fact]
    public void A_click_goes_to_the_topmost_control_and_a_switched_off_one_takes_none()
    {
        var (rig, screen) = Build();
        screen.Cover.SceneObject.SetActive(true);
        rig.Click(OnOk);
        Assert.Equal(["Cover"], screen.Calls);
        screen.Cover.SceneObject.SetActive(false);
        rig.Click(OnOk);
        Assert.Equal(["Cover", "OK"], screen.Calls);
        // Disabling just the component, with its object still active, must also stop both the
        // click and the bound key.
        screen.Ok.Enabled = false;
        rig.Click(OnOk);
        rig.Key(KeyboardKey.Enter);
        Assert.Equal(["Cover", "OK"], screen.Calls);
    }

    [Fact]
    public void A_press_released_elsewhere_is_no_click_and_the_looks_follow_the_pointer()
    {
        var (rig, screen) = Build();
        rig.Raw.Mouse = OnOk;
        rig.Raw.LeftDown = rig.Raw.LeftPressed = true;
        rig.Frame();
        Assert.True(screen.Ok.IsHovered);
        Assert.True(screen.Ok.IsHeldDown);
        Assert.Equal(screen.Ok.PressedTint, screen.Ok.CurrentTint);
        // The button is still held when the pointer leaves, since LeftDown outlasts the frame. The
        // held look must end at once, and the release over empty space must not count as a click.
        rig.Raw.Mouse = OnNothing;
        rig.Frame();
        Assert.False(screen.Ok.IsHovered);
        Assert.False(screen.Ok.IsHeldDown);
        rig.Raw.LeftDown = false;
        rig.Raw.LeftReleased = true;
        rig.Frame();
        Assert.Empty(screen.Calls);
    }

    /// <summary>
    /// Each point must fall on OK at its window size. At 1920×1080 a scale of 1.5 puts OK at y
    /// 900..1020, with 960 in the middle; at 2560×720 the height is unchanged, so y stays 600..680
    /// while the centre moves to x 1280.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 640, 640)]
    [InlineData(1920, 1080, 960, 960)]
    [InlineData(800, 600, 400, 555)]
    [InlineData(2560, 720, 1280, 640)]
    public void Controls_keep_their_place_when_the_window_is_resized(int width, int height, float x, float y)
    {
        var (rig, screen) = Build();
        rig.Width = width;
        rig.Height = height;
        rig.Click(new Vector2(x, y));
        Assert.Equal(["OK"], screen.Calls);
    }

    [Fact]
    public void A_toggle_flips_on_a_click()
    {
        var (rig, screen) = Build();
        // The toggle spans x 20..120, y 20..70 at the default size, so this is its centre.
        rig.Click(new Vector2(70, 45));
        rig.Click(new Vector2(70, 45));
        Assert.Equal(["Sound on", "Sound off"], screen.Calls);
        Assert.False(screen.Sound.IsOn);
    }

    [Fact]
    public void Keys_sticks_and_the_right_mouse_button_feed_the_axes_and_actions()
    {
        var (rig, _) = Build();
        var input = rig.Host.Input;
        rig.Raw.Down.UnionWith([KeyboardKey.D, KeyboardKey.Up]);
        rig.Frame();
        Assert.Equal(1, input.GetAxis(InputRig.Horizontal));
        Assert.Equal(1, input.GetAxis(InputRig.Vertical));
        rig.Raw.Down.Clear();
        // A and Left both push left, yet the axis must stop at -1 and not add up to -2.
        rig.Raw.Down.UnionWith([KeyboardKey.A, KeyboardKey.S, KeyboardKey.Left]);
        rig.Frame();
        Assert.Equal(-1, input.GetAxis(InputRig.Horizontal));
        Assert.Equal(-1, input.GetAxis(InputRig.Vertical));
        rig.Raw.Down.Clear();

        rig.Raw.Delta = new Vector2(30, -10);
        rig.Frame();
        Assert.Equal(0, input.GetAxis(InputRig.MouseX)); // moving without the right button only points
        rig.Raw.RightDown = true;
        rig.Raw.Delta = new Vector2(30, -10);
        rig.Frame();
        // The movement is scaled by a tenth and its vertical sign flipped: (30, -10) gives 3 and
        // 1. The last argument is the number of decimal places compared.
        Assert.Equal(3, input.GetAxis(InputRig.MouseX), 3);
        Assert.Equal(1, input.GetAxis(InputRig.MouseY), 3);
        rig.Raw.RightDown = false;

        rig.Raw.Pad = true;
        rig.Raw.Axes[GamepadAxis.LeftX] = -0.5f;
        // The raw stick reads negative when pushed up, so -1 must come out as +1 on the vertical
        // axis.
        rig.Raw.Axes[GamepadAxis.LeftY] = -1f;
        rig.Raw.Axes[GamepadAxis.RightX] = 0.1f; // inside the dead zone
        rig.Frame();
        Assert.Equal(-0.5f, input.GetAxis(InputRig.Horizontal), 3);
        Assert.Equal(1, input.GetAxis(InputRig.Vertical), 3);
        Assert.Equal(0, input.GetAxis(InputRig.MouseX));

        var seen = new List<string>();
        // The stick is still pushed up from the frame above, but a push steps the focus once and
        // that step came before this handler was attached, so the list holds the three keys'
        // actions alone.
        rig.Host.InputPhase += _ => seen.AddRange(input.PressedThisFrame);
        rig.Key(KeyboardKey.C);
        rig.Key(KeyboardKey.Escape);
        rig.Key(KeyboardKey.LeftControl);
        Assert.Equal([InputMapper.CameraView, UiSystem.Escape, InputMapper.Bite], seen);
    }

    [Fact]
    public void Keys_and_gamepad_buttons_send_the_focus_actions_and_gamepad_B_goes_back_instead_of_biting()
    {
        var rig = new Rig(_ => { });
        var input = rig.Host.Input;
        var seen = new List<string>();
        bool any = false;
        rig.Host.InputPhase += _ =>
        {
            seen.AddRange(input.PressedThisFrame);
            // Stays true once set, so it has to be reset before the check on an unbound key below.
            any |= input.AnyPressed;
        };
        rig.Key(KeyboardKey.Tab);
        rig.Raw.Down.Add(KeyboardKey.LeftShift);
        rig.Key(KeyboardKey.Tab);
        rig.Raw.Down.Clear();
        rig.Key(KeyboardKey.S);
        rig.Key(KeyboardKey.Left);
        Assert.Equal([UiSystem.Tab, UiSystem.ShiftTab, UiSystem.Down, UiSystem.Left], seen);
        Assert.Equal(InputDevice.Keyboard, input.LastDevice);

        seen.Clear();
        rig.Raw.Pad = true;
        // One button a frame, as EndFrame empties PadPressed. RightFaceRight must give Escape,
        // while RightFaceLeft and RightTrigger1 each give Bite.
        foreach (var b in new[] { GamepadButton.LeftFaceUp, GamepadButton.RightFaceRight, GamepadButton.RightFaceDown,
                     GamepadButton.RightFaceLeft, GamepadButton.RightTrigger1 })
        {
            rig.Raw.PadPressed.Add(b);
            rig.Frame();
        }
        Assert.Equal([UiSystem.Up, UiSystem.Escape, UiSystem.Submit, InputMapper.Bite, InputMapper.Bite], seen);
        Assert.Equal(InputDevice.Gamepad, input.LastDevice);

        // The stick steps the focus once per push, not once per frame.
        seen.Clear();
        rig.Raw.Axes[GamepadAxis.LeftY] = 0.9f;
        for (int i = 0; i < 5; i++) rig.Frame();
        // Letting the stick return to the centre for a frame arms it again: five frames held give
        // one Down, and the second push gives the other.
        rig.Raw.Axes[GamepadAxis.LeftY] = 0f;
        rig.Frame();
        rig.Raw.Axes[GamepadAxis.LeftY] = 0.9f;
        rig.Frame();
        Assert.Equal([UiSystem.Down, UiSystem.Down], seen);

        // A key bound to nothing still counts as a press (it skips a splash).
        any = false;
        rig.Key(KeyboardKey.Q);
        Assert.True(any);
    }

    [Fact]
    public void Moving_the_mouse_onto_a_control_focuses_it()
    {
        Button? a = null, b = null;
        var rig = new Rig(s =>
        {
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            var menu = s.Create("Menu", canvas);
            menu.AddComponent<UiRect>().Stretch();
            Button Make(string name, Vector2 at)
            {
                var o = s.Create(name, menu);
                o.AddComponent<UiRect>().At(Vector2.Zero, at, new Vector2(200, 80));
                o.AddComponent<Panel>();
                return o.AddComponent<Button>();
            }
            a = Make("A", new Vector2(100, 100));
            b = Make("B", new Vector2(100, 300));
            menu.AddComponent<FocusScope>().Defaults.Add(a);
        });
        rig.Frame();
        var ui = rig.Host.Scene!.GetSystem<UiSystem>();
        Assert.Same(a, ui.Focused);
        rig.Raw.Mouse = new Vector2(150, 330);
        // Delta is set along with the position because it is the pointer's movement that takes the
        // focus. EndFrame clears it, so in the second frame the mouse is at rest and the focus
        // must stay on B.
        rig.Raw.Delta = new Vector2(5, 5);
        rig.Frame();
        rig.Frame();
        Assert.Same(b, ui.Focused);
        Assert.Equal(InputDevice.Mouse, rig.Host.Input.LastDevice);
        // Keys move it on from there while the mouse rests.
        rig.Key(KeyboardKey.Up);
        Assert.Same(a, ui.Focused);
    }
}
