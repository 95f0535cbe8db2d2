using System.Numerics;
using Raylib_cs;
using Stompolis.Desktop.Interface;
using Stompolis.Engine;

namespace Stompolis.Desktop.Input;

/// <summary>The state of the keyboard, mouse and gamepad this frame (raylib in the window; scripted in tests).</summary>
public interface IRawInput
{
    bool IsKeyDown(KeyboardKey key);
    bool IsKeyPressed(KeyboardKey key);
    Vector2 MousePosition { get; }
    Vector2 MouseDelta { get; }
    bool IsMouseDown(MouseButton button);
    bool IsMousePressed(MouseButton button);
    bool IsMouseReleased(MouseButton button);
    bool IsGamepadAvailable(int pad);
    float GamepadAxis(int pad, GamepadAxis axis);
    bool IsGamepadDown(int pad, GamepadButton button);
    bool IsGamepadPressed(int pad, GamepadButton button);
}

/// <summary>raylib's input, read in the window.</summary>
public sealed class RaylibInput : IRawInput
{
    public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);
    public bool IsKeyPressed(KeyboardKey key) => Raylib.IsKeyPressed(key);
    public Vector2 MousePosition => Raylib.GetMousePosition();
    public Vector2 MouseDelta => Raylib.GetMouseDelta();
    public bool IsMouseDown(MouseButton button) => Raylib.IsMouseButtonDown(button);
    public bool IsMousePressed(MouseButton button) => Raylib.IsMouseButtonPressed(button);
    public bool IsMouseReleased(MouseButton button) => Raylib.IsMouseButtonReleased(button);
    public bool IsGamepadAvailable(int pad) => Raylib.IsGamepadAvailable(pad);
    public float GamepadAxis(int pad, GamepadAxis axis) => Raylib.GetGamepadAxisMovement(pad, axis);
    public bool IsGamepadDown(int pad, GamepadButton button) => Raylib.IsGamepadButtonDown(pad, button);
    public bool IsGamepadPressed(int pad, GamepadButton button) => Raylib.IsGamepadButtonPressed(pad, button);
}

/// <summary>
/// Feeds the host's input rig and the on-screen controls from the keyboard, mouse and gamepad:
/// WASD / arrows / left stick → "Horizontal" and "Vertical"; mouse moved with the right button
/// held / right stick → "Mouse X" and "Mouse Y"; Esc → "Escape", Enter / Space → "Submit",
/// C → "CameraView", B / left Ctrl → "Bite" (gamepad: Start, A, Y, X or B). A left click on a
/// control presses it in the frame's input phase, as a bound key would.
/// </summary>
public sealed class InputMapper
{
    public const string CameraView = "CameraView";
    public const string Bite = "Bite";

    /// <summary>Rig units per pixel of mouse movement.</summary>
    public const float MouseSensitivity = 0.1f;
    /// <summary>Rig units per frame of a fully tilted right stick.</summary>
    public const float StickLookSpeed = 1.5f;
    public const float StickDeadZone = 0.2f;

    private readonly IRawInput _raw;
    private readonly PointerRouter _pointer = new();
    private IPressable? _clicked;

    public InputMapper(IRawInput raw, GameHost host)
    {
        _raw = raw;
        Host = host;
        host.InputPhase += OnInputPhase;
    }

    public GameHost Host { get; }
    public UiLayout Layout { get; } = new();

    /// <summary>Reads this frame's input, before the host runs the frame; the window is <paramref name="width"/>×<paramref name="height"/> pixels.</summary>
    public void Poll(int width, int height)
    {
        var rig = Host.Input;
        float h = Key(KeyboardKey.D, KeyboardKey.Right) - Key(KeyboardKey.A, KeyboardKey.Left);
        float v = Key(KeyboardKey.W, KeyboardKey.Up) - Key(KeyboardKey.S, KeyboardKey.Down);
        float lookX = 0, lookY = 0;
        if (_raw.IsMouseDown(MouseButton.Right))
        {
            var d = _raw.MouseDelta;
            lookX += d.X * MouseSensitivity;
            lookY -= d.Y * MouseSensitivity;
        }
        bool pad = _raw.IsGamepadAvailable(0);
        if (pad)
        {
            h += Dead(_raw.GamepadAxis(0, GamepadAxis.LeftX));
            v -= Dead(_raw.GamepadAxis(0, GamepadAxis.LeftY));
            lookX += Dead(_raw.GamepadAxis(0, GamepadAxis.RightX)) * StickLookSpeed;
            lookY -= Dead(_raw.GamepadAxis(0, GamepadAxis.RightY)) * StickLookSpeed;
        }
        rig.SetAxis(InputRig.Horizontal, Math.Clamp(h, -1, 1));
        rig.SetAxis(InputRig.Vertical, Math.Clamp(v, -1, 1));
        rig.SetAxis(InputRig.MouseX, lookX);
        rig.SetAxis(InputRig.MouseY, lookY);

        if (_raw.IsKeyPressed(KeyboardKey.Escape) || (pad && _raw.IsGamepadPressed(0, GamepadButton.MiddleRight)))
            rig.PressAction(UiSystem.Escape);
        if (_raw.IsKeyPressed(KeyboardKey.Enter) || _raw.IsKeyPressed(KeyboardKey.KpEnter) || _raw.IsKeyPressed(KeyboardKey.Space)
            || (pad && _raw.IsGamepadPressed(0, GamepadButton.RightFaceDown)))
            rig.PressAction(UiSystem.Submit);
        if (_raw.IsKeyPressed(KeyboardKey.C) || (pad && _raw.IsGamepadPressed(0, GamepadButton.RightFaceUp)))
            rig.PressAction(CameraView);
        bool bitePressed = _raw.IsKeyPressed(KeyboardKey.B) || _raw.IsKeyPressed(KeyboardKey.LeftControl)
            || (pad && (_raw.IsGamepadPressed(0, GamepadButton.RightFaceLeft) || _raw.IsGamepadPressed(0, GamepadButton.RightFaceRight)));
        if (bitePressed) rig.PressAction(Bite);
        rig.SetHeld(Bite, _raw.IsKeyDown(KeyboardKey.B) || _raw.IsKeyDown(KeyboardKey.LeftControl)
            || (pad && (_raw.IsGamepadDown(0, GamepadButton.RightFaceLeft) || _raw.IsGamepadDown(0, GamepadButton.RightFaceRight))));

        // The layout is the one the player sees: the scene as it stands after the last frame.
        Layout.Build(Host.Scene, width, height);
        var clicked = _pointer.Update(Layout, _raw.MousePosition, _raw.IsMousePressed(MouseButton.Left),
            _raw.IsMouseDown(MouseButton.Left), _raw.IsMouseReleased(MouseButton.Left));
        if (clicked != null) _clicked = clicked;
    }

    private void OnInputPhase(Scene scene)
    {
        var c = _clicked;
        _clicked = null;
        if (c is Component comp && comp.Exists && comp.SceneObject.Scene == scene) c.TryPress();
    }

    private float Key(KeyboardKey a, KeyboardKey b) => _raw.IsKeyDown(a) || _raw.IsKeyDown(b) ? 1 : 0;

    private static float Dead(float v) => MathF.Abs(v) < StickDeadZone ? 0 : v;
}
