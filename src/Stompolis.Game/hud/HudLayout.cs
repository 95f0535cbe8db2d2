using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;

namespace Stompolis.Game.Hud;

/// <summary>
/// Lays the in-play display out for the room its canvas has, which a large interface size or a
/// small window makes short. Where the right-hand column (heal over bite over the map) would reach
/// the pause and camera controls, the heal control stands beside the bite instead, the hit streak
/// moves to the left under the mission counters, and on a narrow canvas the objective strip rises clear of
/// the counters and narrows clear of the column.
/// </summary>
public sealed class HudLayout : Behaviour
{
    public UiRect? Heal, Streak, Strip, StripText;

    /// <summary>The room the column of heal, bite and map needs below the pause and camera controls, and the streak between them.</summary>
    public const float TallColumn = 426 + 94 + 120;

    private Vector2 _laidOutFor;

    public bool Short { get; private set; }

    protected override void OnSwitchedOn() => Lay();

    protected override void OnLateFrame() => Lay();

    private void Lay()
    {
        var size = Scene.GetSystem<UiSystem>().CanvasSizeOf(SceneObject);
        if (size == _laidOutFor) return;
        _laidOutFor = size;
        Short = size.Y < TallColumn;
        if (Heal != null) Heal.Position = Short ? new Vector2(-180, -262) : new Vector2(-20, -350);
        if (Streak != null)
        {
            (Streak.AnchorMin, Streak.AnchorMax, Streak.Pivot, Streak.Position) = Short
                ? (Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(20, 306))
                : (new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-30, -170));
        }
        // Over the counters' row where the window is narrow, under the clock as drawn otherwise.
        // Narrower too, in smaller letters, clear of the right-hand column.
        bool narrow = size.X < 1000;
        float stripY = narrow ? 100 : 106;
        if (Strip != null) (Strip.Position, Strip.Size) = (new Vector2(0, stripY), narrow ? new Vector2(MathF.Min(560, size.X - 360), 42) : new Vector2(560, 46));
        if (StripText != null)
        {
            (StripText.Position, StripText.Size) = (new Vector2(0, stripY), narrow ? new Vector2(MathF.Min(540, size.X - 380), 42) : new Vector2(540, 46));
            if (StripText.GetComponent<TextLabel>() is { } text) text.FontSize = narrow ? 24 : 28;
        }
    }
}
