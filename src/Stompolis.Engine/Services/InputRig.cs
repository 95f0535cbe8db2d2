namespace Stompolis.Engine;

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

    /// <summary>Actions pressed in this frame, in the order they came.</summary>
    public IReadOnlyCollection<string> PressedThisFrame => _pressedThisFrame;

    internal void BeginFrame()
    {
        _pressedThisFrame.Clear();
        if (_queued.Count == 0) return;
        foreach (var a in _queued) _pressedThisFrame.Add(a);
        _queued.Clear();
    }
}
