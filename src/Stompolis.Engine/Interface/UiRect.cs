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

    /// <summary>The element's box in canvas reference pixels, scales of the ancestors applied.</summary>
    public UiBox Resolve(Vector2 canvasSize)
    {
        var parentRect = SceneObject.Parent?.GetComponent<UiRect>();
        UiBox parent;
        Vector2 inheritedScale = Vector2.One;
        if (parentRect != null && SceneObject.Parent!.GetComponent<Canvas>() == null)
        {
            parent = parentRect.Resolve(canvasSize);
            inheritedScale = parentRect.WorldScale;
        }
        else parent = new UiBox(0, 0, canvasSize.X, canvasSize.Y);

        // Work in the parent's unscaled frame, then scale about the parent's origin.
        var pw = parent.Width / inheritedScale.X;
        var ph = parent.Height / inheritedScale.Y;
        var amin = new Vector2(AnchorMin.X * pw, AnchorMin.Y * ph);
        var amax = new Vector2(AnchorMax.X * pw, AnchorMax.Y * ph);
        var size = amax - amin + Size;
        var anchorPoint = amin + (amax - amin) * Pivot;
        var pivotPoint = anchorPoint + Position;
        var topLeft = pivotPoint - size * Pivot * Scale;
        var scaled = size * Scale;
        return new UiBox(
            parent.X + topLeft.X * inheritedScale.X,
            parent.Y + topLeft.Y * inheritedScale.Y,
            scaled.X * inheritedScale.X,
            scaled.Y * inheritedScale.Y);
    }

    /// <summary>The product of this element's scale and its ancestors'.</summary>
    public Vector2 WorldScale
    {
        get
        {
            var parent = SceneObject.Parent?.GetComponent<UiRect>();
            return parent == null ? Scale : parent.WorldScale * Scale;
        }
    }
}

/// <summary>The root of an on-screen interface, drawn over the 3D view. Its children are laid out
/// against <see cref="ReferenceSize"/> and scaled to the window, keeping the aspect.</summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceSize = new(1280, 720);
    /// <summary>Canvases draw in ascending order; the later one is on top and is hit-tested first.</summary>
    public int SortOrder;

    /// <summary>
    /// Grows and shrinks with the player's interface size (a display whose parts sit at its edges
    /// with room between them). A full-screen layout keeps its size: grown, it would leave the window.
    /// </summary>
    public bool FollowsInterfaceScale;

    /// <summary>The least room, in reference units, the layout needs: the interface size grows it only as far as this still fits the window.</summary>
    public Vector2 MinimumSize;

    protected internal override void OnCreate() => Scene.GetSystem<UiSystem>().Register(this);

    /// <summary>The canvas size in reference units for a window of the given pixel size, and the pixel scale.</summary>
    /// <remarks><paramref name="interfaceScale"/> is the player's interface size (1 as designed): larger shows fewer reference units, each bigger; only a canvas that follows it uses it.</remarks>
    public (Vector2 Size, float Scale) Fit(float windowWidth, float windowHeight, float interfaceScale = 1f)
    {
        float fit = MathF.Min(windowWidth / ReferenceSize.X, windowHeight / ReferenceSize.Y);
        float scale = fit;
        if (FollowsInterfaceScale && float.IsFinite(interfaceScale) && interfaceScale > 0)
        {
            scale = fit * interfaceScale;
            if (MinimumSize.X > 0) scale = MathF.Min(scale, MathF.Max(fit, windowWidth / MinimumSize.X));
            if (MinimumSize.Y > 0) scale = MathF.Min(scale, MathF.Max(fit, windowHeight / MinimumSize.Y));
        }
        if (scale <= 0) scale = 1;
        return (new Vector2(windowWidth / scale, windowHeight / scale), scale);
    }
}
