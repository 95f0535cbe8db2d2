using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;

namespace Stompolis.Game.Hud;

/// <summary>
/// A panel of stacked buttons that, where its canvas is too short for the stack at full size (a
/// large interface size), sets them out in two columns on a wider, lower panel instead of
/// shrinking; back in one column when the room comes back.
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
    /// <summary>The room at either side of the two columns.</summary>
    public float Padding = 70;

    private float _tallWidth = -1;

    private Vector2 _laidOutFor;

    public bool InColumns { get; private set; }

    protected override void OnSwitchedOn() => Lay();

    protected override void OnLateFrame() => Lay();

    private void Lay()
    {
        if (Panel == null || Buttons.Length == 0) return;
        var size = Scene.GetSystem<UiSystem>().CanvasSizeOf(SceneObject);
        if (size == _laidOutFor) return;
        _laidOutFor = size;
        if (_tallWidth < 0) _tallWidth = Buttons[0].Size.X;
        float width = ColumnWidth;
        int rows = (Buttons.Length + 1) / 2;
        var wide = new Vector2(MathF.Max(TallSize.X, 2 * width + Gap + 2 * Padding), TallSize.Y - (Buttons.Length - rows) * Pitch);
        // Two columns only where one is too tall for the room and the two fit across it (what is
        // still too tall then shrinks to fit as any card does).
        InColumns = size.Y < TallSize.Y + 20 && size.X >= wide.X + 20;
        Panel.Size = InColumns ? wide : TallSize;
        for (int i = 0; i < Buttons.Length; i++)
        {
            float x = InColumns ? (i % 2 == 0 ? -1 : 1) * (width + Gap) / 2 : 0;
            float y = Top + (InColumns ? i / 2 : i) * Pitch;
            Buttons[i].Position = new Vector2(x, y);
            Buttons[i].Size.X = InColumns ? width : _tallWidth;
        }
    }
}
