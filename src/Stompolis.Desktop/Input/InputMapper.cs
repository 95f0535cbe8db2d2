using System.Numerics;
using Raylib_cs;
using Stompolis.Desktop.Interface;
using Stompolis.Engine;
using Stompolis.Game.Settings;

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
    /// <summary>Any key of the keyboard went down this frame.</summary>
    bool AnyKeyPressed { get; }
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
    // Reads the key queue of this frame: ask once a frame.
    public bool AnyKeyPressed => Raylib.GetKeyPressed() != 0;
}

/// <summary>
/// Feeds the host's input rig and the on-screen controls from the keyboard, mouse and gamepad:
/// WASD / arrows / left stick → "Horizontal" and "Vertical", and once per push the focus moves
/// "Up", "Down", "Left", "Right" (the D-pad too); Tab and Shift+Tab → "Tab" and "ShiftTab";
/// mouse moved with the right button held / right stick → "Mouse X" and "Mouse Y"; Esc, gamepad
/// B or Start → "Escape"; Enter, Space, gamepad A → "Submit"; C, gamepad Y → "CameraView";
/// B, left Ctrl, gamepad X or the right shoulder → "Bite"; H, gamepad left shoulder → "Heal".
/// A left click on a control presses it
/// in the frame's input phase, as a bound key would; moving the mouse over a control focuses it.
/// </summary>
public sealed class InputMapper
{
    public const string CameraView = "CameraView";
    public const string Bite = "Bite";
    public const string Heal = "Heal";

    /// <summary>Rig units per pixel of mouse movement at the options' 100 %.</summary>
    public const float MouseSensitivity = 0.1f;
    /// <summary>Rig units per frame of a fully tilted right stick at the options' 100 %.</summary>
    public const float StickLookSpeed = 1.5f;
    /// <summary>The stick's dead zone unless the options say otherwise.</summary>
    public const float StickDeadZone = 0.2f;

    private float _mouseLook = MouseSensitivity, _stickLook = StickLookSpeed, _deadZone = StickDeadZone, _lookYSign = 1f;
    /// <summary>How far the left stick must be pushed to move the focus one step.</summary>
    public const float StickStep = 0.5f;

    private static readonly GamepadButton[] PadButtons = (GamepadButton[])Enum.GetValues(typeof(GamepadButton));

    private readonly IRawInput _raw;
    private readonly PointerRouter _pointer = new();
    private IPressable? _clicked;
    private int _stickX, _stickY;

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
        ReadOptions();
        float h = Key(KeyboardKey.D, KeyboardKey.Right) - Key(KeyboardKey.A, KeyboardKey.Left);
        float v = Key(KeyboardKey.W, KeyboardKey.Up) - Key(KeyboardKey.S, KeyboardKey.Down);
        float lookX = 0, lookY = 0;
        var delta = _raw.MouseDelta;
        if (_raw.IsMouseDown(MouseButton.Right))
        {
            lookX += delta.X * _mouseLook;
            lookY -= delta.Y * _mouseLook * _lookYSign;
        }
        bool pad = _raw.IsGamepadAvailable(0);
        float stickX = 0, stickY = 0;
        if (pad)
        {
            stickX = Dead(_raw.GamepadAxis(0, GamepadAxis.LeftX));
            stickY = Dead(_raw.GamepadAxis(0, GamepadAxis.LeftY));
            float lookPadX = Dead(_raw.GamepadAxis(0, GamepadAxis.RightX)), lookPadY = Dead(_raw.GamepadAxis(0, GamepadAxis.RightY));
            h += stickX;
            v -= stickY;
            lookX += lookPadX * _stickLook;
            lookY -= lookPadY * _stickLook * _lookYSign;
            if (stickX != 0 || stickY != 0 || lookPadX != 0 || lookPadY != 0) rig.LastDevice = InputDevice.Gamepad;
        }
        rig.SetAxis(InputRig.Horizontal, Math.Clamp(h, -1, 1));
        rig.SetAxis(InputRig.Vertical, Math.Clamp(v, -1, 1));
        rig.SetAxis(InputRig.MouseX, lookX);
        rig.SetAxis(InputRig.MouseY, lookY);

        bool anyKey = _raw.AnyKeyPressed;
        bool anyPad = false;
        if (pad)
            foreach (var b in PadButtons)
                if (b != GamepadButton.Unknown && _raw.IsGamepadPressed(0, b)) anyPad = true;
        bool anyMouse = _raw.IsMousePressed(MouseButton.Left) || _raw.IsMousePressed(MouseButton.Right) || _raw.IsMousePressed(MouseButton.Middle);
        if (anyKey || anyPad || anyMouse) rig.PressAny();
        if (anyKey) rig.LastDevice = InputDevice.Keyboard;
        else if (anyPad) rig.LastDevice = InputDevice.Gamepad;
        else if (anyMouse || delta != Vector2.Zero) rig.LastDevice = InputDevice.Mouse;

        // The focus steps once per push: keys and D-pad by their presses, the stick as it crosses the step.
        int sx = pad ? Step(stickX, _stickX) : 0, sy = pad ? Step(stickY, _stickY) : 0;
        if (Pressed(KeyboardKey.Up, KeyboardKey.W) || PadPressed(pad, GamepadButton.LeftFaceUp) || (sy < 0 && _stickY >= 0)) rig.PressAction(UiSystem.Up);
        if (Pressed(KeyboardKey.Down, KeyboardKey.S) || PadPressed(pad, GamepadButton.LeftFaceDown) || (sy > 0 && _stickY <= 0)) rig.PressAction(UiSystem.Down);
        if (Pressed(KeyboardKey.Left, KeyboardKey.A) || PadPressed(pad, GamepadButton.LeftFaceLeft) || (sx < 0 && _stickX >= 0)) rig.PressAction(UiSystem.Left);
        if (Pressed(KeyboardKey.Right, KeyboardKey.D) || PadPressed(pad, GamepadButton.LeftFaceRight) || (sx > 0 && _stickX <= 0)) rig.PressAction(UiSystem.Right);
        _stickX = sx;
        _stickY = sy;
        if (_raw.IsKeyPressed(KeyboardKey.Tab))
            rig.PressAction(_raw.IsKeyDown(KeyboardKey.LeftShift) || _raw.IsKeyDown(KeyboardKey.RightShift) ? UiSystem.ShiftTab : UiSystem.Tab);

        if (_raw.IsKeyPressed(KeyboardKey.Escape) || PadPressed(pad, GamepadButton.MiddleRight) || PadPressed(pad, GamepadButton.RightFaceRight))
            rig.PressAction(UiSystem.Escape);
        if (_raw.IsKeyPressed(KeyboardKey.Enter) || _raw.IsKeyPressed(KeyboardKey.KpEnter) || _raw.IsKeyPressed(KeyboardKey.Space)
            || PadPressed(pad, GamepadButton.RightFaceDown))
            rig.PressAction(UiSystem.Submit);
        if (_raw.IsKeyPressed(KeyboardKey.C) || PadPressed(pad, GamepadButton.RightFaceUp))
            rig.PressAction(CameraView);
        bool bitePressed = Pressed(KeyboardKey.B, KeyboardKey.LeftControl)
            || PadPressed(pad, GamepadButton.RightFaceLeft) || PadPressed(pad, GamepadButton.RightTrigger1);
        if (bitePressed) rig.PressAction(Bite);
        if (_raw.IsKeyPressed(KeyboardKey.H) || PadPressed(pad, GamepadButton.LeftTrigger1))
            rig.PressAction(Heal);
        rig.SetHeld(Bite, _raw.IsKeyDown(KeyboardKey.B) || _raw.IsKeyDown(KeyboardKey.LeftControl)
            || (pad && (_raw.IsGamepadDown(0, GamepadButton.RightFaceLeft) || _raw.IsGamepadDown(0, GamepadButton.RightTrigger1))));

        // The layout is the one the player sees: the scene as it stands after the last frame.
        var scene = Host.Scene;
        var ui = scene?.GetSystem<UiSystem>();
        if (ui != null)
        {
            ui.WindowSize = new Vector2(width, height);
            ui.InterfaceScale = _interfaceScale;
        }
        Layout.Build(scene, width, height);
        var hoveredBefore = _pointer.Hovered;
        var clicked = _pointer.Update(Layout, _raw.MousePosition, _raw.IsMousePressed(MouseButton.Left),
            _raw.IsMouseDown(MouseButton.Left), _raw.IsMouseReleased(MouseButton.Left));
        if (clicked != null) _clicked = clicked;
        // Moving the mouse onto a control focuses it.
        var hovered = _pointer.Hovered;
        if (ui != null && hovered != null && (delta != Vector2.Zero || anyMouse) && !ReferenceEquals(hovered, hoveredBefore))
            ui.Focus(hovered);
    }

    private bool Pressed(KeyboardKey a, KeyboardKey b) => _raw.IsKeyPressed(a) || _raw.IsKeyPressed(b);

    private bool PadPressed(bool pad, GamepadButton b) => pad && _raw.IsGamepadPressed(0, b);

    private static int Step(float value, int was)
    {
        // A little slack on the way back, so that a stick held at the step does not chatter.
        float release = StickStep * 0.6f;
        if (value > StickStep) return 1;
        if (value < -StickStep) return -1;
        if (was > 0 && value > release) return 1;
        if (was < 0 && value < -release) return -1;
        return 0;
    }
    private void OnInputPhase(Scene scene)
    {
        var c = _clicked;
        _clicked = null;
        if (c is Component comp && comp.Exists && comp.SceneObject.Scene == scene) Host.PressControl(comp);
    }

    private float Key(KeyboardKey a, KeyboardKey b) => _raw.IsKeyDown(a) || _raw.IsKeyDown(b) ? 1 : 0;

    private float Dead(float v) => MathF.Abs(v) < _deadZone ? 0 : v;

    private float _interfaceScale = 1f;
    private int _optionsVersion = -1;

    /// <summary>The player's look speeds, invert, dead zone and interface size, read again when they change.</summary>
    private void ReadOptions()
    {
        var options = GameOptions.Of(Host);
        if (options.Version == _optionsVersion) return;
        _optionsVersion = options.Version;
        _mouseLook = MouseSensitivity * options[Option.MouseSensitivity] / 100f;
        _stickLook = StickLookSpeed * options[Option.PadLookSensitivity] / 100f;
        _deadZone = options[Option.DeadZone] / 100f;
        _lookYSign = options.IsOn(Option.InvertY) ? -1f : 1f;
        _interfaceScale = options.InterfaceScale;
    }
}
