using System.Numerics;

using Stompolis.Engine.Core;

namespace Stompolis.Engine.Interface;

/// <summary>
/// A box whose rows (its direct children) may reach below it: they are moved up by
/// <see cref="Offset"/> and only the rows lying wholly inside the box are drawn and take the
/// pointer. Moving the focus to a row out of sight scrolls it into view; the mouse wheel moves
/// <see cref="Step"/> units a notch. A page of options keeps its rows at their full size this way
/// however little room a large interface size leaves.
/// </summary>
public sealed class UiScroll : Component
{
    /// <summary>How far the rows are moved up, in the box's own units, 0 at the top.</summary>
    public float Offset;
    /// <summary>How far one notch of the mouse wheel moves the rows.</summary>
    public float Step = 64;

    /// <summary>The rows' height below the top, and how far they can be moved, as the last <see cref="Measure"/> found them.</summary>
    public float ContentHeight { get; private set; }
    public float MaxOffset { get; private set; }

    /// <summary>Rows lie above the box (scrolled past) / below it.</summary>
    public bool MoreAbove => Offset > 0.5f;
    public bool MoreBelow => Offset < MaxOffset - 0.5f;

    /// <summary>Finds the rows' height for a canvas of <paramref name="canvasSize"/> and holds the offset within it.</summary>
    public void Measure(Vector2 canvasSize)
    {
        var rect = GetComponent<UiRect>();
        if (rect == null) return;
        var view = rect.Resolve(canvasSize, out _, out var scale);
        float sy = scale.Y > 0 ? scale.Y : 1f;
        float bottom = 0;
        foreach (var child in Transform.Children)
        {
            var o = child.SceneObject;
            if (!o.ActiveSelf || o.GetComponent<UiRect>() is not { } r) continue;
            var box = r.Resolve(canvasSize);
            bottom = MathF.Max(bottom, (box.Bottom - view.Y) / sy + Offset);
        }
        ContentHeight = bottom;
        MaxOffset = MathF.Max(0, bottom - view.Height / sy);
        Offset = Math.Clamp(Offset, 0, MaxOffset);
    }

    /// <summary>Moves the rows by <paramref name="units"/> (down the list when above 0), held to the rows there are.</summary>
    public void ScrollBy(float units, Vector2 canvasSize)
    {
        Offset += units;
        Measure(canvasSize);
    }

    /// <summary>Scrolls as little as it takes to show the whole row holding <paramref name="element"/> (an element under this box).</summary>
    public void Reveal(SceneObject element, Vector2 canvasSize)
    {
        var row = RowOf(element);
        var rect = GetComponent<UiRect>();
        if (row?.GetComponent<UiRect>() is not { } r || rect == null) return;
        Measure(canvasSize);
        var view = rect.Resolve(canvasSize, out _, out var scale);
        float sy = scale.Y > 0 ? scale.Y : 1f;
        var box = r.Resolve(canvasSize);
        if (box.Y < view.Y) Offset -= (view.Y - box.Y) / sy;
        else if (box.Bottom > view.Bottom) Offset += MathF.Min((box.Bottom - view.Bottom) / sy, (box.Y - view.Y) / sy);
        Offset = Math.Clamp(Offset, 0, MaxOffset);
    }

    /// <summary>The row (direct child of this box) that holds <paramref name="element"/>, or null when it is not under this box.</summary>
    public SceneObject? RowOf(SceneObject element)
    {
        for (var o = element; o != null; o = o.Parent)
            if (o.Parent == SceneObject) return o;
        return null;
    }

    /// <summary>Whether a row's box lies wholly inside the box (a half-pixel of slack): only those are drawn.</summary>
    public static bool Shows(UiBox row, UiBox view) =>
        row.Y >= view.Y - 0.5f && row.Bottom <= view.Bottom + 0.5f;
}
