using System.Numerics;
using Stompolis.Engine.Interface;

namespace Stompolis.Desktop;

/// <summary>
/// Where a replay's control bar stands in the window, in pixels: a status line over its
/// controls, all of it as large as the level display's own parts (the window's pixel scale times
/// the interface size), clear of the display's panels. As drawn it is one row at the foot of the
/// window between the health panel and the map; where a large interface size leaves no room for
/// that, the controls stand in two rows (at the foot, or over the health panel) or in three at
/// the foot, whichever first keeps clear of every panel.
/// </summary>
internal readonly record struct ReplayBar(UiBox Bar, UiBox[] Buttons, Vector2 StatusAt, float FontSize, int Rows)
{
    /// <summary>The controls' widths as drawn, left to right: pause, the four speeds, the view, leave.</summary>
    public static readonly float[] Widths = { 84, 58, 46, 46, 46, 226, 76 };

    public const float ButtonHeight = 38, Gap = 6, Pad = 8, StatusHeight = 38, StatusFont = 18;

    /// <summary>The controls of each row, by arrangement: one row; two (pause and the speeds, then the view and leave); three.</summary>
    private static readonly int[][][] Arrangements =
    {
        new[] { new[] { 0, 1, 2, 3, 4, 5, 6 } },
        new[] { new[] { 0, 1, 2, 3, 4 }, new[] { 5, 6 } },
        new[] { new[] { 0, 1, 2 }, new[] { 3, 4, 6 }, new[] { 5 } },
    };

    /// <summary>
    /// Lays the bar out for a window of <paramref name="width"/>×<paramref name="height"/> pixels
    /// at <paramref name="scale"/> (the level display's pixel scale), clear of <paramref name="panels"/>
    /// (the level display's parts in sight); <paramref name="health"/> is the health panel, when shown.
    /// </summary>
    public static ReplayBar Lay(float width, float height, float scale, UiBox? health, IReadOnlyList<UiBox> panels)
    {
        float s = scale > 0 && float.IsFinite(scale) ? scale : 1;
        var window = new UiBox(0, 0, width, height);
        ReplayBar? first = null;
        foreach (var (rows, overHealth) in new[] { (0, false), (1, false), (1, true), (2, false) })
        {
            if (overHealth && health == null) continue;
            float barWidth = (WidthOf(rows) - (rows == 0 ? Pad : 0)) * s;
            var lefts = new List<float> { (width - barWidth) / 2 + (rows == 0 ? 16 * s : 0) };
            float bottom = height - 4 * s;
            if (health is { } h)
            {
                if (overHealth) (lefts[0], bottom) = (h.X, h.Y - Pad * s);
                else lefts.Add(h.Right + Pad * s);
            }
            foreach (var left in lefts)
            {
                var bar = Place(Arrangements[rows], left, bottom, s);
                first ??= bar;
                if (Inside(bar.Bar, window) && !panels.Any(p => Overlap(bar.Bar, p))) return bar;
            }
        }
        // Nowhere clear of every panel (a window smaller than the display drawn for): one row at the foot.
        return first!.Value;
    }

    /// <summary>The bar's width as drawn in an arrangement: its widest row and the padding.</summary>
    private static float WidthOf(int arrangement) =>
        Arrangements[arrangement].Max(row => row.Sum(i => Widths[i]) + (row.Length - 1) * Gap) + 2 * Pad;

    private static ReplayBar Place(int[][] rows, float left, float bottom, float s)
    {
        float barWidth = (rows.Max(row => row.Sum(i => Widths[i]) + (row.Length - 1) * Gap) + 2 * Pad) * s;
        // As drawn in one row the bar ends where its last control does.
        if (rows.Length == 1) barWidth -= Pad * s;
        float barHeight = (StatusHeight + rows.Length * (ButtonHeight + Gap)) * s;
        float top = bottom - barHeight;
        var buttons = new UiBox[Widths.Length];
        float y = top + StatusHeight * s;
        foreach (var row in rows)
        {
            float x = left + Pad * s;
            foreach (int i in row)
            {
                buttons[i] = new UiBox(x, y, Widths[i] * s, ButtonHeight * s);
                x += (Widths[i] + Gap) * s;
            }
            y += (ButtonHeight + Gap) * s;
        }
        return new ReplayBar(new UiBox(left, top, barWidth, barHeight), buttons, new Vector2(left + 10 * s, top + 6 * s), StatusFont * s, rows.Length);
    }

    private static bool Inside(UiBox inner, UiBox outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.Right <= outer.Right + 0.5f && inner.Bottom <= outer.Bottom + 0.5f;

    private static bool Overlap(UiBox a, UiBox b) =>
        a.X < b.Right - 0.5f && b.X < a.Right - 0.5f && a.Y < b.Bottom - 0.5f && b.Y < a.Bottom - 0.5f;
}
