using System.Numerics;
using Raylib_cs;
using Stompolis.Desktop.Interface;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Services;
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
    /// <summary>The mouse wheel's turn this frame, in notches (away from the player above 0).</summary>
    float MouseWheel => 0;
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
    public float MouseWheel => Raylib.GetMouseWheelMove();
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
        var bind = Bindings.Of(Host);
        bool pad = _raw.IsGamepadAvailable(0);
        if (bind.Capturing is { } capture)
        {
            // Waiting for a new key or button: nothing else reaches the game until it comes.
            rig.SetAxis(InputRig.Horizontal, 0);
            rig.SetAxis(InputRig.Vertical, 0);
            rig.SetAxis(InputRig.MouseX, 0);
            rig.SetAxis(InputRig.MouseY, 0);
            Capture(bind, capture.Device, pad);
            return;
        }
        if (bind.Version != _bindVersion) ReadBindings(bind);
        float h = Key(_right, KeyboardKey.Right) - Key(_left, KeyboardKey.Left);
        float v = Key(_forward, KeyboardKey.Up) - Key(_back, KeyboardKey.Down);
        float lookX = 0, lookY = 0;
        var delta = _raw.MouseDelta;
        if (Held(_look))
        {
            lookX += delta.X * _mouseLook;
            lookY -= delta.Y * _mouseLook * _lookYSign;
        }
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
        if (Pressed(_forward, KeyboardKey.Up) || PadPressed(pad, _padForward) || (sy < 0 && _stickY >= 0)) rig.PressAction(UiSystem.Up);
        if (Pressed(_back, KeyboardKey.Down) || PadPressed(pad, _padBack) || (sy > 0 && _stickY <= 0)) rig.PressAction(UiSystem.Down);
        if (Pressed(_left, KeyboardKey.Left) || PadPressed(pad, _padLeft) || (sx < 0 && _stickX >= 0)) rig.PressAction(UiSystem.Left);
        if (Pressed(_right, KeyboardKey.Right) || PadPressed(pad, _padRight) || (sx > 0 && _stickX <= 0)) rig.PressAction(UiSystem.Right);
        _stickX = sx;
        _stickY = sy;
        if (_raw.IsKeyPressed(KeyboardKey.Tab))
            rig.PressAction(_raw.IsKeyDown(KeyboardKey.LeftShift) || _raw.IsKeyDown(KeyboardKey.RightShift) ? UiSystem.ShiftTab : UiSystem.Tab);

        if (Pressed(_pause) || PadPressed(pad, _padPause) || PadPressed(pad, GamepadButton.RightFaceRight))
            rig.PressAction(UiSystem.Escape);
        if (_raw.IsKeyPressed(KeyboardKey.Enter) || _raw.IsKeyPressed(KeyboardKey.KpEnter) || Pressed(_submit) || PadPressed(pad, _padSubmit))
            rig.PressAction(UiSystem.Submit);
        if (Pressed(_camera) || PadPressed(pad, _padCamera))
            rig.PressAction(CameraView);
        bool bitePressed = Pressed(_bite, KeyboardKey.LeftControl) || PadPressed(pad, _padBite) || PadPressed(pad, GamepadButton.RightTrigger1);
        if (bitePressed) rig.PressAction(Bite);
        if (Pressed(_heal) || PadPressed(pad, _padHeal))
            rig.PressAction(Heal);
        rig.SetHeld(Bite, Held(_bite) || _raw.IsKeyDown(KeyboardKey.LeftControl)
            || (pad && (PadHeld(_padBite) || _raw.IsGamepadDown(0, GamepadButton.RightTrigger1))));

        // The layout is the one the player sees: the scene as it stands after the last frame.
        var scene = Host.Scene;
        var ui = scene?.GetSystem<UiSystem>();
        if (ui != null)
        {
            ui.WindowSize = new Vector2(width, height);
            // A new interface size takes effect when the slider is let go: while it is dragged,
            // the track would move under the pointer.
            if (!_pointer.Dragging) ui.InterfaceScale = _interfaceScale;
        }
        Layout.Build(scene, width, height);
        float wheel = _raw.MouseWheel;
        if (ui != null && wheel != 0 && Layout.ItemAt(_raw.MousePosition) is { } under && ui.Wheel(under, wheel))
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

    // ---- bindings ----------------------------------------------------------------------------

    /// <summary>A key of the keyboard or a mouse button, as a binding names it.</summary>
    private readonly record struct Input(KeyboardKey Key, MouseButton? Mouse)
    {
        public static readonly Input None = new(KeyboardKey.Null, null);
    }

    private static readonly Dictionary<string, Input> KeyByName = MakeKeyByName();
    private static readonly (string Name, KeyboardKey Key)[] CaptureKeys =
        KeyByName.Where(e => e.Value.Mouse == null).Select(e => (e.Key, e.Value.Key)).ToArray();

    private int _bindVersion = -1;
    private Input _forward, _back, _left, _right, _look, _bite, _camera, _heal, _pause, _submit;
    private GamepadButton _padForward, _padBack, _padLeft, _padRight, _padBite, _padCamera, _padHeal, _padPause, _padSubmit;

    /// <summary>
    /// Makes the tables of key and button names now (the names of raylib's keys and buttons are
    /// read by reflection, some milliseconds): a window has it done on another thread while it opens.
    /// </summary>
    public static void LoadTables() => System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(InputMapper).TypeHandle);

    private static Dictionary<string, Input> MakeKeyByName()
    {
        var d = new Dictionary<string, Input>();
        foreach (var name in Bindings.KeyNames.Keys)
        {
            if (name == "MouseLeft") d[name] = new Input(KeyboardKey.Null, MouseButton.Left);
            else if (name == "MouseRight") d[name] = new Input(KeyboardKey.Null, MouseButton.Right);
            else if (name == "MouseMiddle") d[name] = new Input(KeyboardKey.Null, MouseButton.Middle);
            else if (Enum.TryParse<KeyboardKey>(name, out var key)) d[name] = new Input(key, null);
        }
        return d;
    }

    /// <summary>The raylib key or mouse button of a binding's name (none for a name it does not know).</summary>
    public static bool TryKey(string? name, out KeyboardKey key, out MouseButton? mouse)
    {
        var found = name != null && KeyByName.TryGetValue(name, out var input) ? input : Input.None;
        (key, mouse) = (found.Key, found.Mouse);
        return name != null && KeyByName.ContainsKey(name);
    }

    private void ReadBindings(Bindings bind)
    {
        _bindVersion = bind.Version;
        Input K(string action) => bind.Of(action, BindDevice.Keyboard) is { } n && KeyByName.TryGetValue(n, out var i) ? i : Input.None;
        GamepadButton P(string action) =>
            bind.Of(action, BindDevice.Gamepad) is { } n && Enum.TryParse<GamepadButton>(n, out var b) ? b : GamepadButton.Unknown;
        (_forward, _back, _left, _right, _look) = (K(Bindings.MoveForward), K(Bindings.MoveBack), K(Bindings.MoveLeft), K(Bindings.MoveRight), K(Bindings.Look));
        (_bite, _camera, _heal, _pause, _submit) = (K(Bindings.Bite), K(Bindings.CameraView), K(Bindings.Heal), K(Bindings.Pause), K(Bindings.Submit));
        (_padForward, _padBack, _padLeft, _padRight) = (P(Bindings.MoveForward), P(Bindings.MoveBack), P(Bindings.MoveLeft), P(Bindings.MoveRight));
        (_padBite, _padCamera, _padHeal, _padPause, _padSubmit) = (P(Bindings.Bite), P(Bindings.CameraView), P(Bindings.Heal), P(Bindings.Pause), P(Bindings.Submit));
    }

    /// <summary>Hands the first key, mouse button or gamepad button pressed to the capture; Esc (or the gamepad's B) cancels it.</summary>
    private void Capture(Bindings bind, BindDevice device, bool pad)
    {
        if (_raw.IsKeyPressed(KeyboardKey.Escape) || (pad && _raw.IsGamepadPressed(0, GamepadButton.RightFaceRight)))
        {
            bind.CancelCapture();
            return;
        }
        if (device == BindDevice.Keyboard)
        {
            foreach (var (name, key) in CaptureKeys)
                if (key != KeyboardKey.Null && _raw.IsKeyPressed(key))
                {
                    bind.Deliver(name);
                    return;
                }
            if (_raw.IsMousePressed(MouseButton.Right)) bind.Deliver("MouseRight");
            else if (_raw.IsMousePressed(MouseButton.Middle)) bind.Deliver("MouseMiddle");
            return;
        }
        if (!pad) return;
        foreach (var b in PadButtons)
            if (b != GamepadButton.Unknown && _raw.IsGamepadPressed(0, b))
            {
                bind.Deliver(b.ToString());
                return;
            }
    }

    private bool Held(Input i) => i.Mouse is { } m ? _raw.IsMouseDown(m) : i.Key != KeyboardKey.Null && _raw.IsKeyDown(i.Key);

    private bool Pressed(Input i) => i.Mouse is { } m ? _raw.IsMousePressed(m) : i.Key != KeyboardKey.Null && _raw.IsKeyPressed(i.Key);

    private bool Pressed(Input i, KeyboardKey also) => Pressed(i) || _raw.IsKeyPressed(also);

    private bool PadHeld(GamepadButton b) => b != GamepadButton.Unknown && _raw.IsGamepadDown(0, b);

    private bool PadPressed(bool pad, GamepadButton b) => pad && b != GamepadButton.Unknown && _raw.IsGamepadPressed(0, b);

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

    private float Key(Input a, KeyboardKey b) => Held(a) || _raw.IsKeyDown(b) ? 1 : 0;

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
