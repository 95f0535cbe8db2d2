using System.Numerics;
using Stompolis.Engine.Core;

namespace Stompolis.Engine.Interface;

/// <summary>
/// A screen, panel or question whose controls the keyboard and gamepad focus moves among. The
/// open scope drawn on top holds the focus and takes the keys: controls of the screens under it
/// (and outside every scope) take none while it is open. A scope with no controls (a splash,
/// a loading screen) takes the keys and does nothing with them.
/// A scope is open while it is switched on, its box lies at least partly on the canvas and it is
/// not sliding away (its position tween playing backwards), so a panel slid off screen is closed.
/// </summary>
public sealed class FocusScope : Component
{
    /// <summary>The controls focused when the scope opens: the first that can be pressed wins.</summary>
    public List<Component> Defaults = new();

    /// <summary>
    /// Left and right are the screen's own (stepping through dinosaurs): they move no focus, and up
    /// and down reach a control beside the focus where none lies above or below.
    /// </summary>
    public bool LeavesHorizontal;

    /// <summary>The focus the scope had when another scope covered it, given back when it is on top again.</summary>
    internal Component? Covered;

    protected internal override void OnSwitchedOff() => Covered = null;
}

/// <summary>Which device the player used last: hints name that device's bindings.</summary>
public enum InputDevice { Keyboard, Mouse, Gamepad }

/// <summary>
/// Picks the control that a direction key moves the focus to: the nearest control whose centre
/// lies that way, whose box shares less than half its span along the way with the focused one's
/// and lies no more than twice as far off to the side as along, a sideways step counting twice
/// as much as a step along the direction.
/// </summary>
public static class FocusMoves
{
    /// <summary>The index of the box to move to from <paramref name="from"/>, or −1 when none lies that way.</summary>
    public static int Nearest(UiBox from, Vector2 direction, IReadOnlyList<UiBox> boxes, int skip)
    {
        var c = from.Center;
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < boxes.Count; i++)
        {
            if (i == skip) continue;
            var d = boxes[i].Center - c;
            float along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            var to = boxes[i];
            bool vertical = direction.X == 0;
            // A box that shares most of its span along the way with this one is beside it (or
            // over it), not that way.
            float shared = vertical ? Shared(from.Y, from.Bottom, to.Y, to.Bottom) : Shared(from.X, from.Right, to.X, to.Right);
            if (shared > 0.5f * (vertical ? MathF.Min(from.Height, to.Height) : MathF.Min(from.Width, to.Width))) continue;
            // Sideways, the gap between the two boxes: a wide control straight below is below
            // whatever side of it its centre lies.
            float across = vertical ? Gap(from.X, from.Right, to.X, to.Right) : Gap(from.Y, from.Bottom, to.Y, to.Bottom);
            if (across > 2f * along) continue;
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        return best;
    }

    private static float Gap(float a0, float a1, float b0, float b1) => MathF.Max(0, MathF.Max(b0 - a1, a0 - b1));

    private static float Shared(float a0, float a1, float b0, float b1) => MathF.Max(0, MathF.Min(a1, b1) - MathF.Max(a0, b0));

    /// <summary>Where a box comes in reading order: rows from the top (48 reference pixels a row), then left to right.</summary>
    public static (int Row, float X) ReadingKey(UiBox box) => ((int)MathF.Floor(box.Center.Y / 48f), box.Center.X);
}
