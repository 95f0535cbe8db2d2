using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Rendering;
using Stompolis.Game.Look;
using Stompolis.Game.Menus;

namespace Stompolis.Game.Scenes;

/// <summary>
/// Small helpers for laying out the menu screens on the 1280×720 canvas: panels, labels,
/// pictures, buttons with a caption, toggles and slide-in tweens, in the menu's palette.
/// </summary>
public static class MenuWidgets
{
    public static readonly Rgba Ink = new(16, 22, 38, 235);
    public static readonly Rgba Card = new(28, 38, 64, 230);
    public static readonly Rgba CardLight = new(44, 58, 92, 235);
    public static readonly Rgba Orange = Rgba.Hex("#FF8A1E");
    public static readonly Rgba Green = Rgba.Hex("#3DBE5C");
    public static readonly Rgba Red = Rgba.Hex("#E0483C");
    public static readonly Rgba Blue = Rgba.Hex("#3B7DD8");
    public static readonly Rgba Gold = Rgba.Hex("#FFD23F");
    public static readonly Rgba Steel = Rgba.Hex("#56607A");
    public static readonly Rgba Soft = new(210, 220, 240);

    public static readonly Vector2 TopLeft = new(0, 0);
    public static readonly Vector2 Top = new(0.5f, 0);
    public static readonly Vector2 TopRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1);
    public static readonly Vector2 Bottom = new(0.5f, 1);
    public static readonly Vector2 BottomRight = new(1, 1);

    /// <summary>An empty element (a group or a screen) covering its parent.</summary>
    public static SceneObject Screen(SceneObject parent, string name, bool active = true)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UiRect>().Stretch();
        o.SetActive(active);
        return o;
    }

    /// <summary>The least room a menu screen with parts pinned to its corners is laid out as drawn in; in less it takes its small-room layout.</summary>
    public static readonly Vector2 StageSize = new(1100, 640);

    /// <summary>The room a 16:9 window leaves at the largest interface size, the least a small-room layout is made for; given less, the screen is shrunk into it whole.</summary>
    public static readonly Vector2 SmallRoom = new(850, 480);

    /// <summary>
    /// Lays a screen whose parts are pinned to its corners out for its room: as drawn where it has
    /// <see cref="StageSize"/>, in the small-room spots given to the returned layout where a large
    /// interface size leaves less, and never folded onto itself.
    /// </summary>
    public static RoomLayout Stage(SceneObject screen)
    {
        var r = screen.GetComponent<UiRect>()!;
        r.MinSize = SmallRoom;
        r.ShrinkToFit = true;
        r.FitMargin = 0;
        var layout = screen.AddComponent<RoomLayout>();
        layout.RoomyFrom = StageSize;
        return layout;
    }

    /// <summary>A spot pinned at an anchor (pivot at the same point unless given).</summary>
    public static RoomSpot At(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null, Vector2? slideTo = null) =>
        new(anchor, position, size, pivot ?? anchor, slideTo);

    /// <summary>An empty element pinned at an anchor.</summary>
    public static SceneObject Group(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UiRect>().At(anchor, position, size, pivot);
        return o;
    }

    public static SceneObject Box(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        Rgba color, float corner = 14, Vector2? pivot = null, Rgba? border = null)
    {
        var o = Group(parent, name, anchor, position, size, pivot);
        var p = o.AddComponent<Panel>();
        p.Color = color;
        p.CornerRadius = corner;
        if (border is { } b)
        {
            p.BorderColor = b;
            p.BorderWidth = 3;
        }
        return o;
    }

    /// <summary>A panel over the whole parent (a dimmed backdrop or a full-screen card).</summary>
    public static SceneObject Backdrop(SceneObject parent, string name, Rgba color)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UiRect>().Stretch();
        var p = o.AddComponent<Panel>();
        p.Color = color;
        p.CornerRadius = 0;
        return o;
    }

    public static TextLabel Text(SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = 26, Rgba? color = null, TextAlign align = TextAlign.Center, Vector2? pivot = null, bool wrap = false)
    {
        var o = Group(parent, name, anchor, position, size, pivot);
        var label = o.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color ?? Rgba.White;
        label.Align = align;
        label.Wrap = wrap;
        return label;
    }

    /// <summary>A caption filling its parent (the text of a button or a badge).</summary>
    public static TextLabel Caption(SceneObject parent, string text, float fontSize = 30, Rgba? color = null, string name = "Label")
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UiRect>().Stretch();
        var label = o.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color ?? Rgba.White;
        return label;
    }

    public static Image Picture(SceneObject parent, string name, string picture, Vector2 anchor, Vector2 position, Vector2 size,
        Rgba? color = null, Vector2? pivot = null)
    {
        var o = Group(parent, name, anchor, position, size, pivot);
        var image = o.AddComponent<Image>();
        image.Picture = picture;
        image.Color = color ?? Rgba.White;
        return image;
    }

    /// <summary>A rounded button with a centred caption; <paramref name="onClick"/> is its binding.</summary>
    public static Button Button(SceneObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Rgba color, Action? onClick, float fontSize = 30, string? action = null, Vector2? pivot = null)
    {
        var o = Box(parent, name, anchor, position, size, color, 16, pivot, new Rgba(255, 255, 255, 70));
        var button = o.AddComponent<Button>();
        button.Action = action;
        if (onClick != null) button.AddListener(onClick);
        if (caption.Length > 0) Caption(o, caption, fontSize);
        return button;
    }

    /// <summary>A settings row: a name on the left and an ON/OFF switch on the right.</summary>
    public static Toggle ToggleRow(SceneObject parent, string name, string caption, string hint, float y)
    {
        var row = Box(parent, name + "Row", Top, new Vector2(0, y), new Vector2(520, 84), CardLight, 14);
        Text(row, "Caption", caption, Left, new Vector2(24, -12), new Vector2(330, 36), 30, Rgba.White, TextAlign.Left);
        Text(row, "Hint", hint, Left, new Vector2(24, 20), new Vector2(340, 28), 22, Soft, TextAlign.Left);
        var o = Group(row, name, Right, new Vector2(-24, 0), new Vector2(96, 50));
        var toggle = o.AddComponent<Toggle>();
        toggle.OnColor = Green;
        toggle.OffColor = Steel;
        return toggle;
    }

    /// <summary>
    /// Makes <paramref name="screen"/> a focus scope: the keys move among its controls only while
    /// it is the open screen on top, and it opens on the first of <paramref name="defaults"/> that can be pressed.
    /// </summary>
    public static FocusScope Scope(SceneObject screen, params Component?[] defaults)
    {
        var scope = screen.GetComponent<FocusScope>() ?? screen.AddComponent<FocusScope>();
        foreach (var d in defaults)
            if (d != null) scope.Defaults.Add(d);
        return scope;
    }

    /// <summary>A hint line naming the keys of the device used last.</summary>
    public static KeyHints Hints(SceneObject parent, string name, string keyboard, string gamepad, Vector2 anchor, Vector2 position,
        Vector2 size, TextAlign align = TextAlign.Right, Vector2? pivot = null)
    {
        var label = Text(parent, name, keyboard, anchor, position, size, 22, Soft, align, pivot);
        var hints = label.SceneObject.AddComponent<KeyHints>();
        hints.Label = label;
        hints.Keyboard = keyboard;
        hints.Gamepad = gamepad;
        return hints;
    }

    /// <summary>Gives an element a position tween between two offsets (start at <paramref name="from"/>).</summary>
    public static PositionTween Slide(SceneObject o, Vector2 from, Vector2 to, float duration = 0.35f, float delay = 0f)
    {
        var tween = o.AddComponent<PositionTween>();
        tween.From = new Vector3(from, 0);
        tween.To = new Vector3(to, 0);
        tween.Duration = duration;
        tween.Delay = delay;
        tween.Ease = Ease.OutCubic;
        return tween;
    }

    public static SceneObject DollarChip(SceneObject parent)
    {
        var chip = Box(parent, "DollarChip", TopRight, new Vector2(-36, 34), new Vector2(230, 62), Ink, 31, TopRight, Gold);
        Picture(chip, "Coin", MenuPictures.Coin, Left, new Vector2(10, 0), new Vector2(44, 44), Gold, Left);
        var label = Text(chip, "Dollars", "$ 0", Left, new Vector2(64, 0), new Vector2(156, 44), 30, Gold, TextAlign.Left, Left);
        label.SceneObject.AddComponent<DollarLabel>().Label = label;
        return chip;
    }
}
