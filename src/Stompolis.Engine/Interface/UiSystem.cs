namespace Stompolis.Engine;

/// <summary>
/// The scene's on-screen interface: its canvases in drawing order, the elements of each in the
/// order they draw (parents before children, earlier siblings first), and the input actions bound
/// to controls. A bound action presses the topmost control that can take it, as a click would.
/// </summary>
public sealed class UiSystem : SceneSystem
{
    /// <summary>Action names the window sends: Esc, Enter or Space, and the camera key.</summary>
    public const string Escape = "Escape";
    public const string Submit = "Submit";

    private readonly List<Canvas> _canvases = new();
    private readonly List<SceneObject> _scratch = new();

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    protected internal override void ComponentDestroyed(Component c)
    {
        if (c is Canvas canvas) _canvases.Remove(canvas);
    }

    protected internal override void ObjectDestroyed(SceneObject o)
    {
        for (int i = _canvases.Count - 1; i >= 0; i--)
            if (_canvases[i].SceneObject == o) _canvases.RemoveAt(i);
    }

    /// <summary>The canvases that are switched on, lowest sort order first.</summary>
    public void CollectCanvases(List<Canvas> into)
    {
        foreach (var c in _canvases)
            if (c.IsActiveAndEnabled) into.Add(c);
        into.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
    }

    /// <summary>Every switched-on element under a canvas, in drawing order.</summary>
    public static void CollectDrawList(Canvas canvas, List<SceneObject> into)
    {
        foreach (var child in canvas.Transform.Children) Walk(child.SceneObject, into);
    }

    private static void Walk(SceneObject o, List<SceneObject> into)
    {
        if (!o.ActiveSelf) return;
        into.Add(o);
        foreach (var child in o.Transform.Children) Walk(child.SceneObject, into);
    }

    /// <summary>The topmost control bound to <paramref name="action"/> that can be pressed now.</summary>
    public IPressable? FindActionTarget(string action)
    {
        IPressable? found = null;
        var canvases = new List<Canvas>();
        CollectCanvases(canvases);
        foreach (var canvas in canvases)
        {
            _scratch.Clear();
            CollectDrawList(canvas, _scratch);
            foreach (var o in _scratch)
            {
                foreach (var c in o.Components)
                {
                    if (c is Button b && b.Action == action && b.CanPress) found = b;
                    else if (c is Toggle t && t.Action == action && t.IsActiveAndEnabled && t.Interactable) found = t;
                }
            }
        }
        _scratch.Clear();
        return found;
    }

    protected internal override void InputPhase()
    {
        var pressed = Scene.Host.Input.PressedThisFrame;
        if (pressed.Count == 0) return;
        foreach (var action in pressed) FindActionTarget(action)?.TryPress();
    }
}
