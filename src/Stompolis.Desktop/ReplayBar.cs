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
        foreach (var (rows, overHealth) in Tries)
        {
            if (overHealth && health == null) continue;
            float barWidth = (ArrangementWidths[rows] - (rows == 0 ? Pad : 0)) * s;
            float centred = (width - barWidth) / 2 + (rows == 0 ? 16 * s : 0), bottom = height - 4 * s;
            // Centred at the foot, then beside the health panel (or over it).
            for (int at = 0; at < 2; at++)
            {
                float left = centred;
                if (health is { } h)
                {
                    if (overHealth) (left, bottom) = (h.X, h.Y - Pad * s);
                    else if (at == 1) left = h.Right + Pad * s;
                }
                if (at == 1 && (health == null || overHealth)) break;
                var bar = Place(Arrangements[rows], left, bottom, s);
                first ??= bar;
                if (bar.Bar.IsInside(window) && !OverlapsAny(bar.Bar, panels)) return bar;
            }
        }
        // Nowhere clear of every panel (a window smaller than the display drawn for): one row at the foot.
        return first!.Value;
    }

    /// <summary>The arrangements tried in turn, and whether over the health panel.</summary>
    private static readonly (int Rows, bool OverHealth)[] Tries = { (0, false), (1, false), (1, true), (2, false) };

    /// <summary>Each arrangement's width as drawn: its widest row and the padding.</summary>
    private static readonly float[] ArrangementWidths = Array.ConvertAll(Arrangements, RowsWidth);

    private static float RowsWidth(int[][] rows)
    {
        float widest = 0;
        foreach (var row in rows)
        {
            float w = (row.Length - 1) * Gap;
            foreach (int i in row) w += Widths[i];
            widest = MathF.Max(widest, w);
        }
        return widest + 2 * Pad;
    }

    private static bool OverlapsAny(UiBox box, IReadOnlyList<UiBox> panels)
    {
        for (int i = 0; i < panels.Count; i++)
            if (box.Overlaps(panels[i])) return true;
        return false;
    }

    private static ReplayBar Place(int[][] rows, float left, float bottom, float s)
    {
        float barWidth = RowsWidth(rows) * s;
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
}

/// <summary>
/// The replay bar as last laid out, kept until the window, the scale, the health panel or the
/// panels it keeps clear of change: a replay's frame lays nothing out and allocates nothing.
/// </summary>
internal sealed class ReplayBarLayout
{
    private readonly List<UiBox> _panels = new();
    private float _width, _height, _scale;
    private UiBox? _health;
    private ReplayBar? _bar;

    /// <summary>The bar for these inputs (as <see cref="ReplayBar.Lay"/> gives it), laid out again only when they changed.</summary>
    public ReplayBar For(float width, float height, float scale, UiBox? health, List<UiBox> panels)
    {
        if (_bar is { } kept && width == _width && height == _height && scale == _scale && health == _health && Same(panels))
            return kept;
        _width = width;
        _height = height;
        _scale = scale;
        _health = health;
        _panels.Clear();
        _panels.AddRange(panels);
        var bar = ReplayBar.Lay(width, height, scale, health, panels);
        _bar = bar;
        return bar;
    }

    private bool Same(List<UiBox> panels)
    {
        if (panels.Count != _panels.Count) return false;
        for (int i = 0; i < panels.Count; i++)
            if (panels[i] != _panels[i]) return false;
        return true;
    }
}
