using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Services;

namespace Stompolis.Engine.Interface;

/// <summary>
/// The scene's on-screen interface: its canvases in drawing order, the elements of each in the
/// order they draw (parents before children, earlier siblings first), the input actions bound
/// to controls, and the focus. A bound action presses the topmost control that can take it, as a
/// click would; while a <see cref="FocusScope"/> is open, only the controls of the open scope on
/// top take actions, the direction actions and Tab move the focus among them, and Submit presses
/// the focused one.
/// </summary>
public sealed class UiSystem : SceneSystem
{
    /// <summary>Action names the window sends: Esc (gamepad B, Start), Enter or Space (gamepad A).</summary>
    public const string Escape = "Escape";
    public const string Submit = "Submit";
    /// <summary>Arrow keys, W A S D, the D-pad and the left stick, once per push.</summary>
    public const string Up = "Up", Down = "Down", Left = "Left", Right = "Right";
    /// <summary>Tab goes round the controls forwards, Shift+Tab backwards.</summary>
    public const string Tab = "Tab", ShiftTab = "ShiftTab";

    /// <summary>The actions that move or use the focus.</summary>
    public static readonly string[] FocusActions = { Up, Down, Left, Right, Tab, ShiftTab, Submit, Escape };

    private readonly List<Canvas> _canvases = new();
    private readonly List<SceneObject> _scratch = new();
    private readonly List<Canvas> _scratchCanvases = new();
    private readonly List<Component> _candidates = new();
    private readonly List<UiBox> _boxes = new();
    private readonly List<UiBox> _moveBoxes = new();
    private readonly List<int> _moveIndex = new();
    private FocusScope? _top;
    private Component? _focused;
    private Component? _revealed;

    /// <summary>The window's size in pixels: the focus measures its moves in the canvas as the player sees it.</summary>
    public Vector2 WindowSize { get; set; } = new(1280, 720);

    /// <summary>The player's interface size, 1 as designed; the window sets it and lays the canvases out by it.</summary>
    public float InterfaceScale { get; set; } = 1f;

    /// <summary>The focused control (a button, toggle or slider of the open scope on top), or null.</summary>
    public Component? Focused => _focused is { Exists: true } ? _focused : null;

    /// <summary>The open scope on top, as the last input phase found it.</summary>
    public FocusScope? OpenScope => _top is { Exists: true } ? _top : null;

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

    /// <summary>
    /// The topmost control bound to <paramref name="action"/> that can be pressed now: inside the
    /// open scope on top while one is open, anywhere otherwise.
    /// </summary>
    public IPressable? FindActionTarget(string action)
    {
        var top = FindOpenScope();
        IPressable? found = null;
        _scratchCanvases.Clear();
        CollectCanvases(_scratchCanvases);
        foreach (var canvas in _scratchCanvases)
        {
            _scratch.Clear();
            if (top != null)
            {
                if (top.SceneObject.Scene != Scene || CanvasOf(top.SceneObject) != canvas) continue;
                Walk(top.SceneObject, _scratch);
            }
            else CollectDrawList(canvas, _scratch);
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
        _scratchCanvases.Clear();
        return found;
    }

    // ---- focus ----------------------------------------------------------------------------

    /// <summary>Moves the focus to <paramref name="control"/> (a button or toggle); it holds once the control is in the open scope on top.</summary>
    public void Focus(Component? control) => _focused = control;

    /// <summary>The open scope drawn on top: the last open one of the topmost canvas that has one.</summary>
    public FocusScope? FindOpenScope()
    {
        FocusScope? top = null;
        _scratchCanvases.Clear();
        CollectCanvases(_scratchCanvases);
        foreach (var canvas in _scratchCanvases)
        {
            _scratch.Clear();
            CollectDrawList(canvas, _scratch);
            var size = CanvasSize(canvas);
            foreach (var o in _scratch)
            {
                var scope = o.GetComponent<FocusScope>();
                if (scope == null || !scope.IsActiveAndEnabled) continue;
                var rect = o.GetComponent<UiRect>();
                if (rect != null && !OnCanvas(rect.Resolve(size), size)) continue;
                // A panel sliding away is closing: the keys go to what it uncovers.
                if (o.GetComponent<PositionTween>() is { IsPlayingBackward: true }) continue;
                top = scope;
            }
        }
        _scratch.Clear();
        _scratchCanvases.Clear();
        return top;
    }

    /// <summary>The controls of <paramref name="scope"/> that can take the focus, in reading order.</summary>
    public List<Component> FocusCandidates(FocusScope scope)
    {
        CollectCandidates(scope);
        return new List<Component>(_candidates);
    }

    private void CollectCandidates(FocusScope scope, Component? held = null)
    {
        _candidates.Clear();
        _boxes.Clear();
        _scratch.Clear();
        Walk(scope.SceneObject, _scratch);
        var canvas = CanvasOf(scope.SceneObject);
        var size = canvas == null ? new Vector2(1280, 720) : CanvasSize(canvas);
        foreach (var o in _scratch)
        {
            foreach (var c in o.Components)
            {
                if (!CanTakeFocus(c) && !(ReferenceEquals(c, held) && IsShown(c))) continue;
                var rect = o.GetComponent<UiRect>();
                var box = rect?.Resolve(size) ?? default;
                // Insertion by reading order, the same however far a list is scrolled: screens hold a few dozen controls at most.
                var key = FocusMoves.ReadingKey(box with { Y = box.Y + ScrolledBy(o) });
                int at = _candidates.Count;
                while (at > 0 && FocusMoves.ReadingKey(_boxes[at - 1] with { Y = _boxes[at - 1].Y + ScrolledBy(_candidates[at - 1].SceneObject) }).CompareTo(key) > 0) at--;
                _candidates.Insert(at, c);
                _boxes.Insert(at, box);
                break;
            }
        }
        _scratch.Clear();
    }

    /// <summary>How far the scrolled lists holding <paramref name="o"/> have moved it up.</summary>
    private static float ScrolledBy(SceneObject o)
    {
        float by = 0;
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p.GetComponent<UiScroll>() is { Enabled: true } scroll) by += scroll.Offset;
        return by;
    }

    private static bool CanTakeFocus(Component c) => c switch
    {
        Button b => b.CanPress,
        Toggle t => t.IsActiveAndEnabled && t.Interactable,
        Slider s => s.CanUse,
        _ => false,
    };

    private static bool IsShown(Component c) => c switch
    {
        Button b => b.IsActiveAndEnabled,
        Toggle t => t.IsActiveAndEnabled,
        Slider s => s.IsActiveAndEnabled,
        _ => false,
    };

    private Vector2 CanvasSize(Canvas canvas) => canvas.Fit(WindowSize.X, WindowSize.Y, InterfaceScale).Size;

    /// <summary>The size, in reference units, of the canvas that <paramref name="o"/> is drawn on, for the window as it is.</summary>
    public Vector2 CanvasSizeOf(SceneObject o) => CanvasOf(o) is { } c ? CanvasSize(c) : new Vector2(1280, 720);

    /// <summary>The mouse wheel turned <paramref name="notches"/> (away from the player above 0) over <paramref name="under"/>: the scrolled box holding it moves.</summary>
    public bool Wheel(SceneObject under, float notches)
    {
        for (var o = under; o != null; o = o.Parent)
        {
            if (o.GetComponent<UiScroll>() is { Enabled: true } scroll && o.ActiveInHierarchy)
            {
                scroll.ScrollBy(-notches * scroll.Step, CanvasSizeOf(o));
                return true;
            }
        }
        return false;
    }

    /// <summary>A control the focus moved to that lies in a scrolled box out of sight is scrolled into view.</summary>
    private void RevealFocus()
    {
        var f = Focused;
        if (ReferenceEquals(f, _revealed)) return;
        _revealed = f;
        if (f == null) return;
        for (var o = f.SceneObject.Parent; o != null; o = o.Parent)
            if (o.GetComponent<UiScroll>() is { Enabled: true } scroll) scroll.Reveal(f.SceneObject, CanvasSizeOf(o));
    }

    private static bool OnCanvas(UiBox box, Vector2 size) =>
        box.Right > 0 && box.Bottom > 0 && box.X < size.X && box.Y < size.Y && box.Width > 0 && box.Height > 0;

    private static Canvas? CanvasOf(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.GetComponent<Canvas>() is { } c) return c;
        return null;
    }

    /// <summary>Finds the scope on top and keeps the focus inside it: its default when it opens, the focus it had when it is uncovered.</summary>
    private void KeepFocus(FocusScope? top)
    {
        var was = OpenScope;
        var wanted = Focused;
        Component? restore = null;
        if (!ReferenceEquals(top, was))
        {
            // The scope underneath keeps its focus while it stays open under the new one.
            if (was != null && top != null && was.IsActiveAndEnabled) was.Covered = wanted;
            _top = top;
            if (top?.Covered != null)
            {
                restore = top.Covered;
                top.Covered = null;
            }
        }
        _focused = null;
        if (top == null)
        {
            _candidates.Clear();
            _boxes.Clear();
            return;
        }
        // A focused control that is only locked for a while (still shown, not interactable) keeps
        // the focus: the next Enter does nothing rather than press whatever the focus fell to.
        CollectCandidates(top, ReferenceEquals(top, was) ? wanted : null);
        if (wanted != null && _candidates.Contains(wanted)) _focused = wanted;
        else if (restore != null && _candidates.Contains(restore)) _focused = restore;
        else
        {
            foreach (var d in top.Defaults)
            {
                if (d != null && _candidates.Contains(d))
                {
                    _focused = d;
                    return;
                }
            }
            if (_candidates.Count > 0) _focused = _candidates[0];
        }
    }

    /// <summary>A key moved the focus: the log says where (for scripted runs and bug reports).</summary>
    private void LogFocus()
    {
        if (Focused is { } f) Scene.Host.Log.Write("Focus: " + f.SceneObject.Name);
    }

    private void Move(Vector2 direction)
    {
        int from = _focused == null ? -1 : _candidates.IndexOf(_focused);
        if (from < 0) return;
        // In a scrolled list the keys go on through its rows, those out of sight too, before they
        // leave it; from outside a list they come only to the rows in sight. (Rows out of sight
        // lie under whatever stands below or above the list, where they would catch the focus.)
        var list = ListOf(_candidates[from]);
        var size = _top != null && CanvasOf(_top.SceneObject) is { } canvas ? CanvasSize(canvas) : new Vector2(1280, 720);
        int to = -1;
        if (list != null) to = MoveAmong(from, direction, c => ReferenceEquals(ListOf(c), list));
        if (to < 0) to = MoveAmong(from, direction, c => ListOf(c) is not { } other || ReferenceEquals(other, list) || InSight(c, other, size));
        if (to >= 0) _focused = _candidates[to];
    }

    /// <summary>Moves the focus to the nearest control that way in its own row (their boxes share some height), if there is one.</summary>
    private void MoveBeside(Vector2 direction)
    {
        int from = _focused == null ? -1 : _candidates.IndexOf(_focused);
        if (from < 0) return;
        var box = _boxes[from];
        int to = MoveAmong(from, direction, c => _boxes[_candidates.IndexOf(c)] is var b && b.Y < box.Bottom && box.Y < b.Bottom);
        if (to >= 0) _focused = _candidates[to];
    }

    /// <summary>The nearest control that way among those <paramref name="usable"/> lets through, as an index of the candidates, or −1.</summary>
    private int MoveAmong(int from, Vector2 direction, Func<Component, bool> usable)
    {
        _moveBoxes.Clear();
        _moveIndex.Clear();
        int at = -1;
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (i != from && !usable(_candidates[i])) continue;
            if (i == from) at = _moveBoxes.Count;
            _moveBoxes.Add(_boxes[i]);
            _moveIndex.Add(i);
        }
        int to = FocusMoves.Nearest(_moveBoxes[at], direction, _moveBoxes, at);
        return to < 0 ? -1 : _moveIndex[to];
    }

    /// <summary>
    /// Up or down with nowhere for the focus to go scrolls a list of the open screen that holds no
    /// control (rows of text only) a step that way, so that the keys read it as the wheel does.
    /// </summary>
    private void ScrollTextList(FocusScope top, int direction)
    {
        _scratch.Clear();
        Walk(top.SceneObject, _scratch);
        foreach (var o in _scratch)
        {
            if (o.GetComponent<UiScroll>() is not { Enabled: true } scroll) continue;
            bool holdsControl = false;
            foreach (var c in _candidates)
                if (scroll.RowOf(c.SceneObject) != null) holdsControl = true;
            if (holdsControl) continue;
            scroll.ScrollBy(direction * scroll.Step, CanvasSizeOf(o));
            break;
        }
        _scratch.Clear();
    }

    /// <summary>The innermost scrolled list that holds <paramref name="c"/>, or null.</summary>
    private static UiScroll? ListOf(Component c)
    {
        for (var p = c.SceneObject.Parent; p != null; p = p.Parent)
            if (p.GetComponent<UiScroll>() is { Enabled: true } scroll) return scroll;
        return null;
    }

    private static bool InSight(Component c, UiScroll list, Vector2 size) =>
        list.RowOf(c.SceneObject)?.GetComponent<UiRect>() is not { } row || list.GetComponent<UiRect>() is not { } view
        || UiScroll.Shows(row.Resolve(size), view.Resolve(size));

    private void Cycle(int step)
    {
        int n = _candidates.Count;
        if (n == 0) return;
        int from = _focused == null ? -1 : _candidates.IndexOf(_focused);
        int to = from < 0 ? 0 : ((from + step) % n + n) % n;
        _focused = _candidates[to];
    }

    protected internal override void InputPhase()
    {
        var pressed = Scene.Host.Input.PressedThisFrame;
        var top = FindOpenScope();
        KeepFocus(top);
        if (pressed.Count == 0)
        {
            RevealFocus();
            return;
        }
        foreach (var action in pressed)
        {
            switch (action)
            {
                case Left or Right when top != null && Focused is Slider slider:
                    // A focused slider takes left and right as its own steps.
                    slider.StepBy(action == Left ? -1 : 1);
                    break;
                case Up or Down or Left or Right when top != null:
                    if (top.LeavesHorizontal && action is Left or Right) break;
                    var before = _focused;
                    Move(action switch
                    {
                        Up => -Vector2.UnitY,
                        Down => Vector2.UnitY,
                        Left => -Vector2.UnitX,
                        _ => Vector2.UnitX,
                    });
                    // Where left and right are the screen's own, a control beside the focus (BACK beside
                    // PLAY) is reached by up and down when nothing lies that way: down looks right first,
                    // up left first.
                    if (ReferenceEquals(before, _focused) && top.LeavesHorizontal && action is Up or Down)
                    {
                        var first = action == Down ? Vector2.UnitX : -Vector2.UnitX;
                        MoveBeside(first);
                        if (ReferenceEquals(before, _focused)) MoveBeside(-first);
                    }
                    if (ReferenceEquals(before, _focused) && action is Up or Down) ScrollTextList(top, action == Down ? 1 : -1);
                    LogFocus();
                    break;
                case Tab or ShiftTab when top != null:
                    Cycle(action == Tab ? 1 : -1);
                    LogFocus();
                    break;
                case Submit when top != null:
                    (Focused as IPressable ?? FindActionTarget(action))?.TryPress();
                    break;
                default:
                    FindActionTarget(action)?.TryPress();
                    break;
            }
        }
        RevealFocus();
    }
}
