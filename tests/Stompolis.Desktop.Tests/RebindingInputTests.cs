/*
 * Feeds made-up keyboard, mouse and gamepad state to an input rig and checks which actions reach
 * the host once bindings change. Build supplies the rig and a list of the names pressed, gathered
 * in the host's input phase. Tests start a capture on the host's Bindings, end it with raw input
 * or with Deliver, and then send more input to see the new binding at work.
 */
using Raylib_cs;
using Stompolis.Desktop.Input;
using Stompolis.Engine.Services;
using Stompolis.Game.Settings;

namespace Stompolis.Desktop.Tests;

/// <summary>Rebound keys and buttons as the input rig sees them, and a capture fed by the keyboard and gamepad.</summary>
public class RebindingInputTests
{
    /// <summary>
    /// The list grows over all frames and is not cleared between them, so the tests compare the
    /// whole history of presses so far.
    /// </summary>
    private static (Rig Rig, List<string> Seen) Build()
    {
        var rig = new Rig(_ => { });
        var seen = new List<string>();
        rig.Host.InputPhase += _ => seen.AddRange(rig.Host.Input.PressedThisFrame);
        return (rig, seen);
    }

    [Fact]
    public void Every_bindable_name_is_a_key_mouse_button_or_gamepad_button_of_the_window()
    {
        // Bindings holds names as plain strings, so one the window's input cannot parse would show
        // up only here. The failing name is passed as the assertion's message.
        foreach (var name in Bindings.KeyNames.Keys)
            Assert.True(InputMapper.TryKey(name, out _, out _), name);
        foreach (var name in Bindings.PadNames.Keys)
            Assert.True(Enum.TryParse<GamepadButton>(name, out _), name);
        // Default bindings must come from the same name tables; a null Pad means the action has no
        // gamepad button by default.
        foreach (var a in Bindings.Actions)
            Assert.True(Bindings.KeyNames.ContainsKey(a.Key) && (a.Pad == null || Bindings.PadNames.ContainsKey(a.Pad)), a.Name);
    }

    [Fact]
    public void A_key_captured_from_the_keyboard_becomes_the_bite_and_the_old_key_bites_no_more()
    {
        var (rig, seen) = Build();
        var bind = Bindings.Of(rig.Host);
        bind.StartCapture(Bindings.Bite, BindDevice.Keyboard);
        rig.Key(KeyboardKey.N);
        Assert.Equal("N", bind.Of(Bindings.Bite, BindDevice.Keyboard));
        // The key that ended the capture pressed nothing else.
        Assert.Empty(seen);

        rig.Key(KeyboardKey.B);
        Assert.Empty(seen);
        rig.Key(KeyboardKey.N);
        Assert.Equal(new[] { "Bite" }, seen);
        // Left Ctrl bites as it always did.
        rig.Key(KeyboardKey.LeftControl);
        Assert.Equal(new[] { "Bite", "Bite" }, seen);
    }

    [Fact]
    public void Esc_cancels_a_capture_and_a_gamepad_button_is_captured_for_the_gamepad()
    {
        var (rig, seen) = Build();
        var bind = Bindings.Of(rig.Host);
        bind.StartCapture(Bindings.CameraView, BindDevice.Keyboard);
        rig.Key(KeyboardKey.Escape);
        // Cancelling ends the capture and leaves the key as it was, and the Esc press itself
        // reaches no action.
        Assert.Null(bind.Capturing);
        Assert.Equal("C", bind.Of(Bindings.CameraView, BindDevice.Keyboard));
        Assert.Empty(seen);

        rig.Raw.Pad = true;
        bind.StartCapture(Bindings.CameraView, BindDevice.Gamepad);
        rig.Raw.PadPressed.Add(GamepadButton.LeftTrigger2);
        rig.Frame();
        Assert.Equal("LeftTrigger2", bind.Of(Bindings.CameraView, BindDevice.Gamepad));
        // The first press only ended the capture. This second one acts, hence a single CameraView
        // in the list.
        rig.Raw.PadPressed.Add(GamepadButton.LeftTrigger2);
        rig.Frame();
        Assert.Equal(new[] { "CameraView" }, seen);
    }

    [Fact]
    public void Rebound_walking_keys_move_the_hero_and_the_look_can_be_held_on_a_key()
    {
        var (rig, _) = Build();
        var bind = Bindings.Of(rig.Host);
        bind.StartCapture(Bindings.MoveForward, BindDevice.Keyboard);
        // Deliver hands the name straight to the waiting capture, with no frame run.
        bind.Deliver("I");
        bind.StartCapture(Bindings.Look, BindDevice.Keyboard);
        bind.Deliver("LeftShift");
        rig.Raw.Down.Add(KeyboardKey.I);
        rig.Raw.Down.Add(KeyboardKey.LeftShift);
        rig.Raw.Delta = new System.Numerics.Vector2(10, 0);
        rig.Frame();
        Assert.Equal(1f, rig.Host.Input.GetAxis(InputRig.Vertical));
        // The mouse turns the view here because LeftShift, now bound to Look, is held; only the
        // direction is checked, not the scaling of the 10.
        Assert.True(rig.Host.Input.GetAxis(InputRig.MouseX) > 0);
        rig.Raw.Down.Clear();
        // W alone is held now, so an axis of 0 shows that the new key replaced it instead of
        // joining it.
        rig.Raw.Down.Add(KeyboardKey.W);
        rig.Frame();
        Assert.Equal(0f, rig.Host.Input.GetAxis(InputRig.Vertical));
    }
}
