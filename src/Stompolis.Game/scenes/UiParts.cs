/*
 * Builds the interface's scene objects in code, each call adding one element and returning it for
 * further setup. Canvas makes a root in the scene, and the other helpers hang a child on the
 * parent they are given. Box places that child with a UiRect; Panel, Label and Picture start from
 * Box and add what is drawn, while Button and SlidingPanel start from Panel. The class keeps no
 * state beyond its constant colours and anchors, so the one order to respect is parent before
 * child.
 */
using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Rendering;
using Stompolis.Game.Hud;

namespace Stompolis.Game.Scenes;

/// <summary>Small helpers for laying out the level's screens in reference pixels (1280×720).</summary>
public static class UiParts
{
    /// <summary>
    /// The fourth number is opacity out of 255: 225 lets about 12 % of what lies behind show
    /// through.
    /// </summary>
    public static readonly Rgba PanelDark = new(18, 24, 38, 225);
    public static readonly Rgba PanelMid = new(34, 46, 70);
    public static readonly Rgba ButtonBlue = new(40, 120, 220);
    public static readonly Rgba ButtonGreen = new(46, 170, 90);
    public static readonly Rgba ButtonRed = new(205, 60, 60);
    public static readonly Rgba Gold = new(255, 205, 60);

    /// <summary>
    /// Anchors are fractions, x from 0 at the left to 1 at the right, y from 0 at the top to 1 at
    /// the bottom.
    /// </summary>
    public static readonly Vector2 TopLeft = new(0, 0), TopCenter = new(0.5f, 0), TopRight = new(1, 0);
    public static readonly Vector2 Center = new(0.5f, 0.5f), CenterLeft = new(0, 0.5f), CenterRight = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1), BottomCenter = new(0.5f, 1), BottomRight = new(1, 1);

    public static SceneObject Canvas(Scene scene, string name, int sortOrder)
    {
        var o = scene.Create(name);
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        return o;
    }

    public static SceneObject Box(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<UiRect>().At(anchor, position, size, pivot);
        return o;
    }

    public static SceneObject Panel(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Rgba color, float corner = 12)
    {
        var o = Box(parent, name, anchor, position, size);
        var p = o.AddComponent<Panel>();
        p.Color = color;
        p.CornerRadius = corner;
        return o;
    }

    /// <summary>
    /// A null colour means white, because Rgba.White is no compile-time constant and cannot be the
    /// parameter's default.
    /// </summary>
    public static TextLabel Label(SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize, TextAlign align = TextAlign.Center, Rgba? color = null)
    {
        var o = Box(parent, name, anchor, position, size);
        var l = o.AddComponent<TextLabel>();
        l.Text = text;
        l.FontSize = fontSize;
        l.Align = align;
        l.Color = color ?? Rgba.White;
        return l;
    }

    public static Image Picture(SceneObject parent, string name, string picture, Vector2 anchor, Vector2 position, Vector2 size, Rgba? color = null)
    {
        var o = Box(parent, name, anchor, position, size);
        var i = o.AddComponent<Image>();
        i.Picture = picture;
        i.Color = color ?? Rgba.White;
        return i;
    }

    /// <summary>A button with a coloured face and a caption; <paramref name="action"/> is the key that presses it.</summary>
    public static Button Button(SceneObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Rgba face, Action onClick, string? action = null, float fontSize = 30)
    {
        var o = Panel(parent, name, anchor, position, size, face, 14);
        var b = o.AddComponent<Button>();
        b.Action = action;
        b.AddListener(onClick);
        // The caption is a child of the face, centred and of the same size, so it moves with the
        // button. An empty caption adds no label.
        if (caption.Length > 0) Label(o, "Caption", caption, Center, Vector2.Zero, size, fontSize);
        return b;
    }

    /// <summary>A panel that slides in from above the screen with its position tween, shrunk where the window is short of room.</summary>
    public static SceneObject SlidingPanel(SceneObject parent, string name, Vector2 size, Rgba color)
    {
        // Matches the tween's From below, so the panel does not jump when the slide begins; change
        // both together. 800 exceeds the 720 reference height.
        var o = Panel(parent, name, Center, new Vector2(0, -800), size, color, 18);
        // Panel and Box have just added both components, so these lookups cannot give null.
        o.GetComponent<UiRect>()!.ShrinkToFit = true;
        o.GetComponent<Panel>()!.BorderColor = new Rgba(255, 255, 255, 60);
        o.GetComponent<Panel>()!.BorderWidth = 2;
        var tween = o.AddComponent<PositionTween>();
        tween.From = new Vector3(0, -800, 0);
        // Zero is the middle of the parent, since the panel is anchored at Center.
        tween.To = Vector3.Zero;
        tween.Duration = 0.45f;
        tween.Ease = Ease.OutCubic;
        o.AddComponent<SlideVisibility>();
        return o;
    }
}
