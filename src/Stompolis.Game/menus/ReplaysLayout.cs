using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;

namespace Stompolis.Game.Menus;

/// <summary>
/// Lays the replays screen out for the room its card has. As drawn, the last runs stand in a
/// wide column on the left and each level's best in a narrow one on the right. Where a large
/// interface size or a small window leaves less room, the rows keep their size: the two lists
/// stand one under the other across the card, the last runs first, and scroll (the focus brings
/// its row into view, the wheel moves a row a notch) with "MORE ABOVE" and "MORE BELOW". Only
/// the rows shown take room, so the bests follow right under the last run there is.
/// </summary>
public sealed class ReplaysLayout : Behaviour
{
    public UiRect? Card, Heading, List, LastSection, LastHeading, Notice, BestSection, BestHeading, Back, Hint, MoreAbove, MoreBelow;
    /// <summary>The rows of the last runs and of the bests; the first of each stands in its section under the heading.</summary>
    public UiRect[] LastRows = Array.Empty<UiRect>(), BestRows = Array.Empty<UiRect>();

    /// <summary>The card's size as drawn; the rows' heights and the step from one to the next.</summary>
    public static readonly Vector2 CardSize = new(1180, 660);
    public const float LastHeight = 38, LastPitch = 44, BestHeight = 27, BestPitch = 31;
    /// <summary>Where the first row of a section stands under its heading.</summary>
    public const float FirstRow = 34;
    public const float Side = 30, BackWidth = 220, BackHeight = 64;

    private Vector2 _laidOutFor;
    private int _laidOutRows = -1;

    /// <summary>Whether the last layout set the two lists one under the other.</summary>
    public bool Stacked { get; private set; }

    protected override void OnSwitchedOn() => Lay();

    protected override void OnLateFrame() => Lay();

    private static int Shown(UiRect[] rows)
    {
        int n = 0;
        foreach (var r in rows)
            if (r.SceneObject.ActiveSelf) n++;
        return n;
    }

    private void Lay()
    {
        if (Card == null || List == null) return;
        var canvas = Scene.GetSystem<UiSystem>().CanvasSizeOf(SceneObject);
        int rows = Shown(LastRows) * 100 + Shown(BestRows);
        if (canvas == _laidOutFor && rows == _laidOutRows) return;
        (_laidOutFor, _laidOutRows) = (canvas, rows);
        var card = Card.Resolve(canvas);
        float w = card.Width, h = card.Height;
        Stacked = w < CardSize.X - 0.5f || h < CardSize.Y - 0.5f;

        // The foot: BACK at the left, the key hint beside it (on two lines where the card is narrow).
        Back?.At(new Vector2(0, 1), new Vector2(Side, -22), new Vector2(BackWidth, BackHeight));
        if (Hint != null)
        {
            Hint.At(new Vector2(1, 1), new Vector2(-Side, Stacked ? -26 : -40), new Vector2(w - 2 * Side - BackWidth - 40, Stacked ? 56 : 28));
            // Two lines broken between two keys' hints, not wherever the width runs out.
            if (Hint.GetComponent<KeyHints>() is { } hint) hint.TwoLines = Stacked;
        }
        if (Heading != null) Heading.Position = new Vector2(0, Stacked ? 10 : 18);
        MoreAbove?.At(new Vector2(1, 0), new Vector2(-Side, 24), new Vector2(220, 24));
        float top = Stacked ? 72 : 76;
        // Under the list, "MORE BELOW" stands clear of the focus ring round its last row and of BACK.
        float bottom = Stacked ? 86 + 36 : 88;
        MoreBelow?.At(new Vector2(1, 1), new Vector2(-Side, -bottom + 32), new Vector2(220, 24));
        List.At(Vector2.Zero, new Vector2(Side, top), new Vector2(w - 2 * Side, h - top - bottom));
        if (Stacked) LayStacked(w - 2 * Side);
        else LaySideBySide();
    }

    /// <summary>The last runs in a wide column, each level's best in a narrow one beside it.</summary>
    private void LaySideBySide()
    {
        LaySection(LastSection, LastHeading, Vector2.Zero, 720, LastHeight);
        LaySection(BestSection, BestHeading, new Vector2(750, 0), 370, BestHeight);
        LayRows(LastRows, Vector2.Zero, 720, LastHeight, LastPitch);
        LayRows(BestRows, new Vector2(750, 0), 370, BestHeight, BestPitch);
        Notice?.At(Vector2.Zero, new Vector2(0, FirstRow), new Vector2(720, 30));
    }

    /// <summary>Both lists across the card, the bests right under the last run shown.</summary>
    private void LayStacked(float width)
    {
        LaySection(LastSection, LastHeading, Vector2.Zero, width, LastHeight);
        float y = LayRows(LastRows, Vector2.Zero, width, LastHeight, LastPitch);
        // With no runs kept, the notice stands where the first row would.
        if (Notice != null)
        {
            Notice.At(Vector2.Zero, new Vector2(0, FirstRow), new Vector2(width, 30));
            y = MathF.Max(y, FirstRow + 30);
        }
        var best = new Vector2(0, y + 18);
        LaySection(BestSection, BestHeading, best, width, BestHeight);
        LayRows(BestRows, best, width, BestHeight, BestPitch);
    }

    private static void LaySection(UiRect? section, UiRect? heading, Vector2 at, float width, float rowHeight)
    {
        section?.At(Vector2.Zero, at, new Vector2(width, FirstRow + rowHeight));
        heading?.At(Vector2.Zero, Vector2.Zero, new Vector2(width, 30));
    }

    /// <summary>Lays the rows shown one under another from a section at <paramref name="at"/>; the bottom of the last one, in the list's units.</summary>
    private static float LayRows(UiRect[] rows, Vector2 at, float width, float height, float pitch)
    {
        float bottom = at.Y + FirstRow;
        int shown = 0;
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            if (i == 0)
            {
                // The first row stands in its section, under the heading.
                row.At(Vector2.Zero, new Vector2(0, FirstRow), new Vector2(width, height));
                if (row.SceneObject.ActiveSelf) (shown, bottom) = (1, at.Y + FirstRow + height);
                continue;
            }
            if (!row.SceneObject.ActiveSelf) continue;
            float y = at.Y + FirstRow + shown * pitch;
            row.At(Vector2.Zero, new Vector2(at.X, y), new Vector2(width, height));
            shown++;
            bottom = y + height;
        }
        return bottom;
    }
}
