using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;

namespace Stompolis.Game.Menus;

/// <summary>Where a part of a screen stands in one of its layouts; <see cref="SlideTo"/> is where its slide ends, when it has one.</summary>
public readonly record struct RoomSpot(Vector2 Anchor, Vector2 Position, Vector2 Size, Vector2 Pivot, Vector2? SlideTo = null);

/// <summary>
/// Lays a screen whose parts are pinned to its corners out for the room its canvas has. Where the
/// canvas has at least <see cref="RoomyFrom"/> units each way every part stands where it was built;
/// in less (a large interface size, which shows fewer, larger units) each part takes its small-room
/// spot instead, at the same size as drawn: the parts grow with the interface size instead of being
/// shrunk back into the room. A part that slides keeps its slide, moved with it.
/// </summary>
public sealed class RoomLayout : Behaviour
{
    /// <summary>The least room the screen as built needs.</summary>
    public Vector2 RoomyFrom = new(1100, 640);

    private readonly List<(UiRect Rect, RoomSpot Roomy, RoomSpot Small)> _parts = new();
    private readonly List<Action<bool>> _extras = new();
    private Vector2 _laidOutFor;

    /// <summary>Whether the small-room spots are in use.</summary>
    public bool Small { get; private set; }

    /// <summary>Gives <paramref name="rect"/> a small-room spot; the spot it has now (and its slide's end) is its roomy one.</summary>
    public void Add(UiRect rect, RoomSpot small)
    {
        var slide = rect.GetComponent<PositionTween>();
        Vector2? slideTo = slide != null ? new Vector2(slide.To.X, slide.To.Y) : null;
        var from = slide != null ? new Vector2(slide.From.X, slide.From.Y) : rect.Position;
        _parts.Add((rect, new RoomSpot(rect.AnchorMin, from, rect.Size, rect.Pivot, slideTo), small));
        _laidOutFor = default;
    }

    /// <summary>Something else that changes with the layout (a hint set on two lines); called with true for the small room.</summary>
    public void OnLaid(Action<bool> lay)
    {
        _extras.Add(lay);
        _laidOutFor = default;
    }

    protected override void OnSwitchedOn() => Lay();

    protected override void OnLateFrame() => Lay();

    /// <summary>Lays the screen out now for its canvas (it does so by itself each frame the room changes).</summary>
    public void Lay()
    {
        var size = Scene.GetSystem<UiSystem>().CanvasSizeOf(SceneObject);
        if (size == _laidOutFor) return;
        _laidOutFor = size;
        Small = size.X < RoomyFrom.X - 0.5f || size.Y < RoomyFrom.Y - 0.5f;
        foreach (var (rect, roomy, small) in _parts) Place(rect, Small ? small : roomy);
        foreach (var lay in _extras) lay(Small);
    }

    private static void Place(UiRect rect, RoomSpot spot)
    {
        rect.AnchorMin = rect.AnchorMax = spot.Anchor;
        rect.Pivot = spot.Pivot;
        rect.Size = spot.Size;
        rect.Position = spot.Position;
        if (rect.GetComponent<PositionTween>() is { } slide && spot.SlideTo is { } to)
        {
            slide.From = new Vector3(spot.Position, 0);
            slide.To = new Vector3(to, 0);
            // Where the slide has it now, in the new layout.
            rect.Position = Vector2.Lerp(spot.Position, to, Tween.Eval(slide.Ease, slide.Progress));
        }
    }
}
