using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;

namespace Stompolis.Game.Hud;

/// <summary>
/// Lays the controls panel out for the room its card has. As drawn, its rows (what, the keys,
/// the gamepad) stand on one line each in three columns. Where a large interface size or a small
/// window leaves less room, the letters keep their size: the columns narrow to the card's width,
/// each row has room for two lines (a long list of keys wraps), and the rows scroll between the
/// headings and BACK, read with the arrows or the wheel, with "MORE ABOVE" and "MORE BELOW".
/// </summary>
public sealed class ControlsLayout : Behaviour
{
    public UiRect? Card, Title, KeysHeading, PadHeading, List, MoreAbove, MoreBelow;
    /// <summary>The key hint at the left of BACK's line: it names the arrows too where the rows scroll.</summary>
    public Menus.KeyHints? Hint;
    /// <summary>The rows in order; each holds its three labels, what first.</summary>
    public UiRect[] Rows = Array.Empty<UiRect>();

    /// <summary>The card's size as drawn.</summary>
    public static readonly Vector2 CardSize = new(1000, 640);
    public const float Side = 30, BackWidth = 300, BackHeight = 66;

    public const string BackKeys = "{Escape}  BACK", BackPad = "B  BACK";
    public const string ScrollKeys = "ARROWS  SCROLL" + Menus.KeyHints.Gap + BackKeys, ScrollPad = "D-PAD  SCROLL" + Menus.KeyHints.Gap + BackPad;

    private Vector2 _laidOutFor;

    /// <summary>Whether the last layout narrowed the columns and gave the rows two lines.</summary>
    public bool Compact { get; private set; }

    protected override void OnSwitchedOn() => Lay();

    protected override void OnLateFrame() => Lay();

    private void Lay()
    {
        if (Card == null || List == null) return;
        var canvas = Scene.GetSystem<UiSystem>().CanvasSizeOf(SceneObject);
        if (canvas == _laidOutFor) return;
        _laidOutFor = canvas;
        var card = Card.Resolve(canvas);
        float w = card.Width, h = card.Height;
        Compact = w < CardSize.X - 0.5f || h < CardSize.Y - 0.5f;

        // The three columns: where each starts and how wide it is, in the card's units.
        (float X, float Width)[] columns = Compact
            ? Narrow(w)
            : new[] { (40f, 240f), (290f, 440f), (740f, 240f) };
        float headY = Compact ? 70 : 86, top = Compact ? 106 : 128;
        float rowHeight = Compact ? 56 : 40, pitch = Compact ? 62 : 46;
        if (Title != null) Title.Position = new Vector2(0, Compact ? 10 : 20);
        KeysHeading?.At(Vector2.Zero, new Vector2(columns[1].X, headY), new Vector2(columns[1].Width, 34));
        PadHeading?.At(Vector2.Zero, new Vector2(columns[2].X, headY), new Vector2(columns[2].Width, 34));
        // The list ends above BACK (24 from the foot), leaving room for the focus ring.
        List.At(Vector2.Zero, new Vector2(0, top), new Vector2(w, h - top - 24 - BackHeight - 10));
        if (List.GetComponent<UiScroll>() is { } scroll) scroll.Step = pitch;
        for (int i = 0; i < Rows.Length; i++)
        {
            var row = Rows[i];
            row.At(Vector2.Zero, new Vector2(0, i * pitch), new Vector2(w, rowHeight));
            int c = 0;
            foreach (var child in row.Transform.Children)
            {
                if (c >= columns.Length) break;
                if (child.SceneObject.GetComponent<UiRect>() is { } cell)
                    cell.At(Vector2.Zero, new Vector2(columns[c].X, 0), new Vector2(columns[c].Width, rowHeight));
                if (child.SceneObject.GetComponent<TextLabel>() is { } text) text.Wrap = Compact;
                c++;
            }
        }
        MoreAbove?.At(new Vector2(1, 0), new Vector2(-Side, 26), new Vector2(220, 24));
        // On BACK's line at the right: BACK stands in the middle of the foot.
        MoreBelow?.At(new Vector2(1, 1), new Vector2(-Side, -24 - (BackHeight - 24) / 2), new Vector2(220, 24));
        if (Hint?.Label?.GetComponent<UiRect>() is { } hint)
        {
            hint.At(new Vector2(0, 1), new Vector2(Side, -24), new Vector2((w - BackWidth) / 2 - Side - 16, BackHeight));
            if (Compact) Hint.Set(ScrollKeys, ScrollPad);
            else Hint.Set(BackKeys, BackPad);
            Hint.TwoLines = Compact;
        }
    }

    /// <summary>Columns across a card narrower or shorter than drawn: the keys' column the widest.</summary>
    private static (float X, float Width)[] Narrow(float w)
    {
        float room = MathF.Min(w, CardSize.X) - 2 * Side - 2 * 12;
        float what = room * 0.25f, keys = room * 0.43f, pad = room - what - keys;
        return new[] { (Side, what), (Side + what + 12, keys), (Side + what + keys + 24, pad) };
    }
}
