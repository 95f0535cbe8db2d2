using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;

namespace Stompolis.Game.Menus;

/// <summary>
/// Lays the level selection out for the room its card has. As drawn, the card holds the fifteen
/// level buttons in five columns of three rows. Where a large interface size or a small window
/// leaves less room, the buttons keep their size: the grid takes as many columns as fit across the
/// card and as many rows as fit between the heading and the foot, and the rest of its rows scroll
/// (the focus brings its row into view, the wheel moves a row a notch) with "MORE ABOVE" and
/// "MORE BELOW" beside the grid. The heading and the foot draw closer to the edges, and the three
/// buttons of the foot share its width.
/// </summary>
public sealed class LevelGridLayout : Behaviour
{
    public UiRect? Card, Heading, Status, Grid, Back, Replays, Play, Hint, MoreAbove, MoreBelow;
    /// <summary>Free roam's card in the grid's place, and its picture, title and line.</summary>
    public UiRect? FreeCard, Footprint, FreeTitle, FreeHint;
    /// <summary>The level buttons in level order.</summary>
    public UiRect[] Cells = Array.Empty<UiRect>();

    /// <summary>The card's size as drawn, a level button's size and the gap between two.</summary>
    public static readonly Vector2 CardSize = new(1000, 650), CellSize = new(150, 104);
    public const float Gap = 22;
    public const int MostColumns = 5;
    /// <summary>The room at either side of the card's contents, and the width of the scroll marks beside the grid.</summary>
    public const float Side = 30, MarkWidth = 92;
    public const float PlayHeight = 84, SideButtonHeight = 72;

    private Vector2 _laidOutFor;
    private bool _laidOutFree;

    /// <summary>The columns and the rows in sight at the last layout; whether the heading and foot were drawn closer.</summary>
    public int Columns { get; private set; }
    public int RowsInSight { get; private set; }
    public bool Compact { get; private set; }

    protected override void OnSwitchedOn() => Lay();

    protected override void OnLateFrame() => Lay();

    private void Lay()
    {
        if (Card == null || Grid == null) return;
        var canvas = Scene.GetSystem<UiSystem>().CanvasSizeOf(SceneObject);
        bool free = !Grid.SceneObject.ActiveSelf;
        if (canvas == _laidOutFor && free == _laidOutFree) return;
        (_laidOutFor, _laidOutFree) = (canvas, free);
        var card = Card.Resolve(canvas);
        float w = card.Width, h = card.Height;
        Compact = h < CardSize.Y - 0.5f;

        float top = Compact ? 96 : 140;
        float foot = Compact ? 40 : 38;
        if (Heading != null) Heading.Position = new Vector2(0, Compact ? 8 : 24);
        if (Status != null) (Status.Position, Status.Size) = (new Vector2(0, Compact ? 60 : 88), new Vector2(w - 2 * Side, Compact ? 30 : 32));
        if (Hint != null) (Hint.Position, Hint.Size) = (new Vector2(0, Compact ? -8 : -6), new Vector2(w - 40, 26));

        // The foot: BACK, REPLAYS and PLAY side by side; on a narrow card the first two narrower.
        bool wide = w >= CardSize.X - 0.5f;
        float backWidth = wide ? 220 : 160, replaysWidth = wide ? 280 : 200;
        float playWidth = w - 2 * Side - 2 * 20 - backWidth - replaysWidth;
        Back?.At(new Vector2(0, 1), new Vector2(Side, -foot), new Vector2(backWidth, SideButtonHeight));
        Replays?.At(new Vector2(0, 1), new Vector2(Side + backWidth + 20, -foot), new Vector2(replaysWidth, SideButtonHeight));
        Play?.At(new Vector2(1, 1), new Vector2(-Side, -foot), new Vector2(playWidth, PlayHeight));

        float room = h - foot - PlayHeight - 8 - top;
        LayGrid(w, top, room);
        LayFreeCard(w, top, room);
    }

    private void LayGrid(float w, float top, float room)
    {
        float pitchX = CellSize.X + Gap, pitchY = CellSize.Y + Gap;
        int n = MostColumns;
        while (n > 1 && n * pitchX - Gap > w - 2 * Side) n--;
        int rows = (Cells.Length + n - 1) / n;
        bool scrolls = rows * pitchY - Gap > room + 0.5f;
        // A scrolled grid leaves room beside it for the marks that say where it goes on.
        while (scrolls && n > 1 && n * pitchX - Gap + 10 + MarkWidth > w - 2 * Side)
        {
            n--;
            rows = (Cells.Length + n - 1) / n;
        }
        int inSight = scrolls ? Math.Max(1, (int)MathF.Floor((room + Gap) / pitchY)) : rows;
        (Columns, RowsInSight) = (n, Math.Min(inSight, rows));
        float gridWidth = n * pitchX - Gap;
        float gridHeight = RowsInSight * pitchY - Gap;
        float left = (w - gridWidth - (scrolls ? 10 + MarkWidth : 0)) / 2;
        Grid!.At(Vector2.Zero, new Vector2(left, top), new Vector2(gridWidth, gridHeight));
        if (Grid.GetComponent<UiScroll>() is { } scroll)
        {
            scroll.Step = pitchY;
            if (!scrolls) scroll.Offset = 0;
        }
        for (int i = 0; i < Cells.Length; i++)
            Cells[i].At(Vector2.Zero, new Vector2(i % n * pitchX, i / n * pitchY), CellSize);
        float markX = left + gridWidth + 10;
        MoreAbove?.At(Vector2.Zero, new Vector2(markX, top), new Vector2(MarkWidth, 52));
        MoreBelow?.At(Vector2.Zero, new Vector2(markX, top + gridHeight - 52), new Vector2(MarkWidth, 52));
    }

    /// <summary>Free roam's card in the grid's room: as drawn where there is room, its picture smaller and its line wrapped where there is not.</summary>
    private void LayFreeCard(float w, float top, float room)
    {
        if (FreeCard == null) return;
        bool roomy = room >= 300 && w - 2 * Side >= 860;
        float width = MathF.Min(860, w - 2 * Side);
        float picture = roomy ? 130 : 80, pictureTop = roomy ? 30 : 10;
        float titleTop = pictureTop + picture + (roomy ? 16 : 8);
        float hintTop = titleTop + (roomy ? 58 : 54);
        float hintHeight = roomy ? 32 : 56;
        FreeCard.At(new Vector2(0.5f, 0), new Vector2(0, roomy ? 150 : top), new Vector2(width, roomy ? 300 : hintTop + hintHeight + 8));
        Footprint?.At(new Vector2(0.5f, 0), new Vector2(0, pictureTop), new Vector2(picture, picture));
        FreeTitle?.At(new Vector2(0.5f, 0), new Vector2(0, titleTop), new Vector2(width - 40, 50));
        FreeHint?.At(new Vector2(0.5f, 0), new Vector2(0, hintTop), new Vector2(width - 40, hintHeight));
        if (FreeHint?.GetComponent<TextLabel>() is { } hint) hint.Wrap = !roomy;
    }
}
