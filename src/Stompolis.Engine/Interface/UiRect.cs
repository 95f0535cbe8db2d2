using System.Numerics;
using Stompolis.Engine.Core;

namespace Stompolis.Engine.Interface;

/// <summary>A rectangle in reference pixels: origin at the top left, y growing downwards.</summary>
public readonly record struct UiBox(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Bottom;

    /// <summary>
    /// Whether this box lies within <paramref name="outer"/>, forgiving half a pixel at each edge
    /// (boxes laid out at a fractional scale round apart by that much).
    /// </summary>
    public bool IsInside(UiBox outer) =>
        X >= outer.X - 0.5f && Y >= outer.Y - 0.5f && Right <= outer.Right + 0.5f && Bottom <= outer.Bottom + 0.5f;

    /// <summary>Whether this box and <paramref name="other"/> cover more than half a pixel in common each way (boxes that only touch do not).</summary>
    public bool Overlaps(UiBox other) =>
        X < other.Right - 0.5f && other.X < Right - 0.5f && Y < other.Bottom - 0.5f && other.Y < Bottom - 0.5f;
}

/// <summary>
/// Where an interface element sits inside its parent's rectangle, in reference pixels of the
/// canvas (1280×720 unless the canvas says otherwise). The anchors pick a box inside the parent
/// (0..1 each way, top left is 0,0); <see cref="Size"/> is added to that box's size and
/// <see cref="Position"/> moves the element's <see cref="Pivot"/> from the anchor point.
/// Anchors at a corner and a fixed size pin an element to that corner at any window size.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchor point (what position tweens move).</summary>
    public Vector2 Position;
    /// <summary>Added to the anchor box's size: the full size when both anchors coincide.</summary>
    public Vector2 Size = new(100, 100);
    /// <summary>Scale about the pivot (what scale tweens change); children inherit it.</summary>
    public Vector2 Scale = Vector2.One;

    /// <summary>Pins the element at an anchor point with a fixed size (pivot at the same point by default).</summary>
    public UiRect At(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        Position = position;
        Size = size;
        return this;
    }

    /// <summary>Stretches over the whole parent, inset by <paramref name="inset"/> pixels.</summary>
    public UiRect Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Position = Vector2.Zero;
        Size = new Vector2(-2 * inset, -2 * inset);
        return this;
    }

    /// <summary>The most room the element takes, in its parent's units, each way (0: no limit). A card
    /// stretched over its parent stops growing here.</summary>
    public Vector2 MaxSize;

    /// <summary>The least room the element is laid out in, each way (0: no floor). With <see cref="ShrinkToFit"/>, a
    /// screen whose parts are pinned to its corners keeps them apart: it is laid out at this size and shrunk into less room.</summary>
    public Vector2 MinSize;

    /// <summary>
    /// Shrinks the element about its pivot, text and children with it, as far as it must to lie
    /// inside its parent less <see cref="FitMargin"/> on each side; it never grows. For a panel
    /// laid out for a roomy window that a large interface size or a small window leaves short.
    /// </summary>
    public bool ShrinkToFit;
    public float FitMargin = 10;

    /// <summary>The element's box in canvas reference pixels, scales of the ancestors applied.</summary>
    public UiBox Resolve(Vector2 canvasSize) => Resolve(canvasSize, out _, out _);

    /// <summary>
    /// The element's box in canvas reference pixels; <paramref name="shrink"/> is how far it and
    /// its ancestors were shrunk to fit (1 when not at all: text is drawn that much smaller) and
    /// <paramref name="worldScale"/> the product of every scale above it, its own included.
    /// </summary>
    public UiBox Resolve(Vector2 canvasSize, out float shrink, out Vector2 worldScale)
    {
        var parentObject = SceneObject.Parent;
        var parentRect = parentObject?.GetComponent<UiRect>();
        UiBox parent;
        Vector2 inheritedScale = Vector2.One;
        float inheritedShrink = 1f;
        if (parentRect != null && parentObject!.GetComponent<Canvas>() == null)
            parent = parentRect.Resolve(canvasSize, out inheritedShrink, out inheritedScale);
        else parent = new UiBox(0, 0, canvasSize.X, canvasSize.Y);

        // Work in the parent's unscaled frame, then scale about the parent's origin.
        var pw = parent.Width / inheritedScale.X;
        var ph = parent.Height / inheritedScale.Y;
        var amin = new Vector2(AnchorMin.X * pw, AnchorMin.Y * ph);
        var amax = new Vector2(AnchorMax.X * pw, AnchorMax.Y * ph);
        var size = amax - amin + Size;
        if (MaxSize.X > 0) size.X = MathF.Min(size.X, MaxSize.X);
        if (MaxSize.Y > 0) size.Y = MathF.Min(size.Y, MaxSize.Y);
        size = Vector2.Max(size, MinSize);
        var anchorPoint = amin + (amax - amin) * Pivot;
        var pivotPoint = anchorPoint + Position;
        if (parentObject?.GetComponent<UiScroll>() is { Enabled: true } scroll) pivotPoint.Y -= scroll.Offset;
        float own = 1f;
        if (ShrinkToFit)
        {
            // A panel that slides in fits where it comes to rest, not where the slide has it now.
            var rest = GetComponent<PositionTween>() is { } slide ? anchorPoint + new Vector2(slide.To.X, slide.To.Y) : pivotPoint;
            own = FitFactor(size * Scale, rest, pw, ph);
        }
        var scale = Scale * own;
        var topLeft = pivotPoint - size * Pivot * scale;
        var scaled = size * scale;
        shrink = inheritedShrink * own;
        worldScale = inheritedScale * scale;
        return new UiBox(
            parent.X + topLeft.X * inheritedScale.X,
            parent.Y + topLeft.Y * inheritedScale.Y,
            scaled.X * inheritedScale.X,
            scaled.Y * inheritedScale.Y);
    }

    /// <summary>The largest factor up to 1 that keeps a box of <paramref name="size"/> round <paramref name="pivotPoint"/> inside the parent less the margin.</summary>
    private float FitFactor(Vector2 size, Vector2 pivotPoint, float pw, float ph)
    {
        float f = 1f;
        f = MathF.Min(f, Room(pivotPoint.X - FitMargin, size.X * Pivot.X));
        f = MathF.Min(f, Room(pw - FitMargin - pivotPoint.X, size.X * (1 - Pivot.X)));
        f = MathF.Min(f, Room(pivotPoint.Y - FitMargin, size.Y * Pivot.Y));
        f = MathF.Min(f, Room(ph - FitMargin - pivotPoint.Y, size.Y * (1 - Pivot.Y)));
        return MathF.Max(f, 0.05f);

        static float Room(float room, float extent) => extent > 0 ? MathF.Max(room, 0) / extent : 1f;
    }
}

/// <summary>The root of an on-screen interface, drawn over the 3D view. Its children are laid out
/// against <see cref="ReferenceSize"/> and scaled to the window, keeping the aspect.</summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceSize = new(1280, 720);
    /// <summary>Canvases draw in ascending order; the later one is on top and is hit-tested first.</summary>
    public int SortOrder;

    protected internal override void OnCreate() => Scene.GetSystem<UiSystem>().Register(this);

    /// <summary>The canvas size in reference units for a window of the given pixel size, and the pixel scale.</summary>
    /// <remarks>
    /// <paramref name="interfaceScale"/> is the player's interface size (1 as designed): larger
    /// shows fewer reference units, each bigger. At 150 % a 16:9 window is 853×480 units, so every
    /// screen lays itself out for that room as well as for the 1280×720 it was drawn for.
    /// </remarks>
    public (Vector2 Size, float Scale) Fit(float windowWidth, float windowHeight, float interfaceScale = 1f)
    {
        float scale = MathF.Min(windowWidth / ReferenceSize.X, windowHeight / ReferenceSize.Y);
        if (float.IsFinite(interfaceScale) && interfaceScale > 0) scale *= interfaceScale;
        if (!(scale > 0) || !float.IsFinite(scale)) scale = 1;
        return (new Vector2(windowWidth / scale, windowHeight / scale), scale);
    }
}
