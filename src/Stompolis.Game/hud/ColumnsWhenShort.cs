using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;

namespace Stompolis.Game.Hud;

/// <summary>
/// A panel of stacked buttons that, where its canvas is too short for the stack at full size (a
/// large interface size), sets them out in two columns (or more, up to <see cref="MostColumns"/>,
/// where two are still too tall) on a wider, lower panel instead of shrinking; back in one column
/// when the room comes back.
/// </summary>
public sealed class ColumnsWhenShort : Behaviour
{
    public UiRect? Panel;
    /// <summary>The buttons in reading order, pinned at the top centre of the panel.</summary>
    public UiRect[] Buttons = Array.Empty<UiRect>();
    /// <summary>The panel's size in one column; where the first button's top stands and the step from one to the next.</summary>
    public Vector2 TallSize;
    public float Top = 100, Pitch = 76;
    /// <summary>The gap between the two columns, and the buttons' width in them (in one column they keep the width they were made with).</summary>
    public float Gap = 16, ColumnWidth = 330;
    /// <summary>The room at either side of the columns.</summary>
    public float Padding = 70;
    /// <summary>The most columns the buttons are set in, and the least width a button takes in them.</summary>
    public int MostColumns = 2;
    public float LeastColumnWidth = 200;

    private float _tallWidth = -1;

    private Vector2 _laidOutFor;

    public bool InColumns => Columns > 1;

    /// <summary>How many columns the buttons stand in now.</summary>
    public int Columns { get; private set; } = 1;

    protected override void OnSwitchedOn() => Lay();

    protected override void OnLateFrame() => Lay();

    private void Lay()
    {
        if (Panel == null || Buttons.Length == 0) return;
        var size = Scene.GetSystem<UiSystem>().CanvasSizeOf(SceneObject);
        if (size == _laidOutFor) return;
        _laidOutFor = size;
        if (_tallWidth < 0) _tallWidth = Buttons[0].Size.X;
        // One more column only where fewer are too tall for the room and the more fit across it
        // (what is still too tall then shrinks to fit as any card does).
        int columns = 1;
        var panel = TallSize;
        float width = _tallWidth;
        for (int n = 2; n <= Math.Min(MostColumns, Buttons.Length) && size.Y < panel.Y + 20; n++)
        {
            float w = MathF.Min(ColumnWidth, (size.X - 20 - 2 * Padding - (n - 1) * Gap) / n);
            int rows = (Buttons.Length + n - 1) / n;
            var wide = new Vector2(MathF.Max(TallSize.X, n * w + (n - 1) * Gap + 2 * Padding), TallSize.Y - (Buttons.Length - rows) * Pitch);
            if (w < LeastColumnWidth || size.X < wide.X + 20) break;
            (columns, panel, width) = (n, wide, w);
        }
        Columns = columns;
        Panel.Size = panel;
        for (int i = 0; i < Buttons.Length; i++)
        {
            float x = (i % columns - (columns - 1) / 2f) * (width + Gap);
            float y = Top + i / columns * Pitch;
            Buttons[i].Position = new Vector2(x, y);
            Buttons[i].Size.X = width;
        }
    }
}
