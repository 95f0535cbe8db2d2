using Stompolis.Engine;

namespace Stompolis.Game.Menus;

/// <summary>
/// Lets the left and right keys (the "Horizontal" axis) press the previous and next controls of
/// a screen, once per push, exactly as a click would.
/// </summary>
public class ArrowKeys : Behaviour
{
    public Button? Previous;
    public Button? Next;
    /// <summary>How far the axis must be pushed to count.</summary>
    public float Threshold = 0.5f;

    private int _held;

    protected override void OnSwitchedOn() => _held = Direction();

    protected override void OnFrame()
    {
        int now = Direction();
        if (now != _held && now != 0) (now > 0 ? Next : Previous)?.TryPress();
        _held = now;
    }

    private int Direction()
    {
        float x = Input.GetAxis(InputRig.Horizontal);
        return x > Threshold ? 1 : x < -Threshold ? -1 : 0;
    }
}
