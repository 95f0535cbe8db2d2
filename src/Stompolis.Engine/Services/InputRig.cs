using Stompolis.Engine.Interface;

namespace Stompolis.Engine.Services;

/// <summary>
/// The input rig: named axes ("Horizontal", "Vertical", "Mouse X", "Mouse Y") and named actions,
/// fed by the host before each frame. Axes hold their value until the host sets them again.
/// </summary>
public sealed class InputRig
{
    public const string Horizontal = "Horizontal";
    public const string Vertical = "Vertical";
    public const string MouseX = "Mouse X";
    public const string MouseY = "Mouse Y";

    private readonly Dictionary<string, float> _axes = new()
    {
        [Horizontal] = 0, [Vertical] = 0, [MouseX] = 0, [MouseY] = 0,
    };
    private readonly HashSet<string> _pressedThisFrame = new();
    private readonly HashSet<string> _held = new();
    private readonly List<string> _queued = new();
    private bool _anyQueued, _anyThisFrame;

    public float GetAxis(string name) => _axes.TryGetValue(name, out var v) ? v : 0f;

    public void SetAxis(string name, float value) => _axes[name] = Math.Clamp(value, -1000f, 1000f);

    /// <summary>True in the frame in which the action was pressed.</summary>
    public bool WasPressed(string action) => _pressedThisFrame.Contains(action);

    /// <summary>True while the action is held down.</summary>
    public bool IsHeld(string action) => _held.Contains(action);

    /// <summary>Presses an action for the coming frame.</summary>
    public void PressAction(string action) => _queued.Add(action);

    public void SetHeld(string action, bool held)
    {
        if (held) _held.Add(action);
        else _held.Remove(action);
    }

    /// <summary>
    /// True in a frame in which any key, mouse button or gamepad button went down, bound to an
    /// action or not (what skips a splash).
    /// </summary>
    public bool AnyPressed => _anyThisFrame || _pressedThisFrame.Count > 0;

    /// <summary>Marks the coming frame as one in which something was pressed.</summary>
    public void PressAny() => _anyQueued = true;

    /// <summary>The device the player used last; hints name its bindings.</summary>
    public InputDevice LastDevice { get; set; } = InputDevice.Keyboard;

    /// <summary>Every axis the rig has, with its value, in the order the axes were first set.</summary>
    public IEnumerable<KeyValuePair<string, float>> Axes => _axes;

    public int AxisCount => _axes.Count;

    /// <summary>The actions held down now.</summary>
    public IReadOnlyCollection<string> Held => _held;

    /// <summary>Actions pressed in this frame, in the order they came.</summary>
    public IReadOnlyCollection<string> PressedThisFrame => _pressedThisFrame;

    public int HeldCount => _held.Count;

    /// <summary>Copies the actions held down into <paramref name="into"/> from <paramref name="at"/> on (room for them there); returns how many.</summary>
    public int CopyHeld(string[] into, int at)
    {
        _held.CopyTo(into, at);
        return _held.Count;
    }

    /// <summary>Copies the actions pressed in this frame, in the order they came, into <paramref name="into"/> from <paramref name="at"/> on; returns how many.</summary>
    public int CopyPressed(string[] into, int at)
    {
        _pressedThisFrame.CopyTo(into, at);
        return _pressedThisFrame.Count;
    }

    /// <summary>True when something unbound was pressed in this frame (<see cref="PressAny"/>).</summary>
    internal bool AnyThisFrame => _anyThisFrame;

    internal void BeginFrame()
    {
        _pressedThisFrame.Clear();
        _anyThisFrame = _anyQueued;
        _anyQueued = false;
        if (_queued.Count == 0) return;
        foreach (var a in _queued) _pressedThisFrame.Add(a);
        _queued.Clear();
    }
}
