using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Services;

namespace Stompolis.Desktop.Interface;

/// <summary>An interface element where it stands in the window, in pixels, and the canvas's pixel scale.</summary>
public readonly record struct UiItem(SceneObject Object, UiBox Box, float Scale);

/// <summary>
/// Lays every switched-on canvas of a scene out for a window of a given size: each element's box
/// in window pixels, in drawing order (lowest canvas first, parents before children). The painter
/// draws this list and the pointer hit-tests it backwards, so what is drawn on top is hit first.
/// </summary>
public sealed class UiLayout
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<SceneObject> _objects = new();
    private readonly HashSet<SceneObject> _hidden = new();
    private readonly HashSet<UiScroll> _measured = new();

    public List<UiItem> Items { get; } = new();

    /// <summary>The element of the focused control (drawn with the focus ring), or null.</summary>
    public SceneObject? Focused { get; private set; }

    /// <summary>
    /// Whether the last layout puts an opaque panel with square corners over the whole window (a
    /// loading screen, the splash): nothing of the 3D view behind the interface then shows, and
    /// the window does not draw it.
    /// </summary>
    public bool CoversWindow { get; private set; }

    /// <summary>The named pictures of the host whose scene was laid out last (null before any).</summary>
    public PictureLibrary? Pictures { get; private set; }

    public void Build(Scene? scene, int windowWidth, int windowHeight)
    {
        Items.Clear();
        Focused = null;
        CoversWindow = false;
        if (scene != null) Pictures = scene.Host.Pictures;
        if (scene == null || windowWidth <= 0 || windowHeight <= 0) return;
        _canvases.Clear();
        _measured.Clear();
        var ui = scene.GetSystem<UiSystem>();
        Focused = ui.Focused?.SceneObject;
        ui.CollectCanvases(_canvases);
        foreach (var canvas in _canvases)
        {
            var (size, scale) = canvas.Fit(windowWidth, windowHeight, ui.InterfaceScale);
            _objects.Clear();
            UiSystem.CollectDrawList(canvas, _objects);
            _hidden.Clear();
            foreach (var o in _objects)
            {
                // A row of a scrolled box out of its sight is not drawn, nor anything on it.
                if (o.Parent is { } parent && _hidden.Contains(parent))
                {
                    _hidden.Add(o);
                    continue;
                }
                var rect = o.GetComponent<UiRect>();
                if (rect == null || !rect.Enabled) continue;
                var b = rect.Resolve(size, out float shrink, out _);
                if (o.Parent?.GetComponent<UiScroll>() is { Enabled: true } scroll && o.Parent.GetComponent<UiRect>() is { } view)
                {
                    if (!_measured.Contains(scroll))
                    {
                        _measured.Add(scroll);
                        scroll.Measure(size);
                        b = rect.Resolve(size, out shrink, out _);
                    }
                    if (!UiScroll.Shows(b, view.Resolve(size)))
                    {
                        _hidden.Add(o);
                        continue;
                    }
                }
                var box = new UiBox(b.X * scale, b.Y * scale, b.Width * scale, b.Height * scale);
                Items.Add(new UiItem(o, box, scale * shrink));
                if (!CoversWindow && HidesWindow(o, box, scale * shrink, windowWidth, windowHeight)) CoversWindow = true;
            }
        }
    }

    /// <summary>
    /// Whether the element is painted as an opaque rectangle over the whole window: a panel of
    /// full alpha, its corners too small to round, that no button tints.
    /// </summary>
    private static bool HidesWindow(SceneObject o, UiBox box, float scale, int width, int height) =>
        box.X <= 0 && box.Y <= 0 && box.Right >= width && box.Bottom >= height
        && o.GetComponent<Panel>() is { Enabled: true } panel && panel.Color.A == 255 && panel.CornerRadius * scale < 0.5f
        && o.GetComponent<Button>() is not { Enabled: true };

    /// <summary>
    /// The control under a window point: the topmost element that catches the pointer (a panel,
    /// image, button or toggle), then the nearest button or toggle at or above it. Null when the
    /// point is over no such element or the element hit belongs to no control. The control may
    /// refuse a press (not interactable): it still keeps the click from what lies beneath.
    /// </summary>
    public Component? ControlAt(Vector2 point)
    {
        for (int i = Items.Count - 1; i >= 0; i--)
        {
            var item = Items[i];
            if (!item.Box.Contains(point) || !CatchesPointer(item.Object)) continue;
            for (var o = item.Object; o != null; o = o.Parent)
            {
                if (o.GetComponent<Canvas>() != null) break;
                if (o.GetComponent<Button>() is { Enabled: true } b) return b;
                if (o.GetComponent<Toggle>() is { Enabled: true } t) return t;
                if (o.GetComponent<Slider>() is { Enabled: true } sl) return sl;
            }
            return null;
        }
        return null;
    }

    /// <summary>The topmost element drawn at a window point, or null.</summary>
    public SceneObject? ItemAt(Vector2 point)
    {
        for (int i = Items.Count - 1; i >= 0; i--)
            if (Items[i].Box.Contains(point)) return Items[i].Object;
        return null;
    }

    /// <summary>Where <paramref name="o"/> was laid out in the window, or null when it is not drawn.</summary>
    public UiBox? BoxOf(SceneObject o)
    {
        foreach (var item in Items)
            if (ReferenceEquals(item.Object, o)) return item.Box;
        return null;
    }

    private static bool CatchesPointer(SceneObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Button { Enabled: true }:
                case Toggle { Enabled: true }:
                case Slider { Enabled: true }:
                case Image { Enabled: true }:
                    return true;
                case Panel { Enabled: true } p when p.Color.A > 0:
                    return true;
            }
        }
        return false;
    }
}

/// <summary>
/// Turns the mouse into clicks on controls: a press starts on the control under the pointer and
/// clicks it when released over the same control. A slider pressed and dragged follows the
/// pointer along its track instead (a choice slider, which steps when pressed, is clicked).
/// Keeps the hover and held-down looks up to date.
/// </summary>
public sealed class PointerRouter
{
    private Component? _hovered;
    private Component? _downOn;

    /// <summary>The control under the pointer after the last update, or null.</summary>
    public Component? Hovered => _hovered is { Exists: true } ? _hovered : null;

    /// <summary>A slider is held and dragged by the pointer.</summary>
    public bool Dragging => _downOn is Slider { PressCycles: false, Exists: true };

    /// <summary>
    /// Feeds one frame of pointer state; returns the control clicked in this frame (to be pressed
    /// with <see cref="IPressable.TryPress"/>), or null.
    /// </summary>
    public IPressable? Update(UiLayout layout, Vector2 pointer, bool pressed, bool down, bool released)
    {
        var under = layout.ControlAt(pointer);
        if (!ReferenceEquals(under, _hovered))
        {
            SetHover(_hovered, false);
            _hovered = under;
        }
        SetHover(under, true);

        if (pressed) _downOn = under;
        if (_downOn is Slider { PressCycles: false } slider && slider.Exists)
        {
            if (down || pressed || released)
                if (layout.BoxOf(slider.SceneObject) is { Width: > 0 } box) slider.SetFraction((pointer.X - box.X) / box.Width);
            if (!down || released) _downOn = null;
            return null;
        }
        IPressable? clicked = null;
        if (released)
        {
            if (_downOn != null && ReferenceEquals(_downOn, under) && _downOn.Exists) clicked = (IPressable)_downOn;
            _downOn = null;
        }
        else if (!down) _downOn = null;

        if (_downOn is Button held && held.Exists) held.IsHeldDown = ReferenceEquals(under, held);
        if (under is Button b && !ReferenceEquals(_downOn, b)) b.IsHeldDown = false;
        return clicked;
    }

    private static void SetHover(Component? c, bool on)
    {
        switch (c)
        {
            case Button b:
                b.IsHovered = on;
                if (!on) b.IsHeldDown = false;
                break;
            case Toggle t:
                t.IsHovered = on;
                break;
        }
    }
}
