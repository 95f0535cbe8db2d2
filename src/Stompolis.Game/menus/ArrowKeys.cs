using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Services;


namespace Stompolis.Game.Menus;

/// <summary>
/// Lets the left and right keys (the "Horizontal" axis, and the "Left" and "Right" actions of the
/// D-pad) press the previous and next controls of a screen, once per push, exactly as a click would.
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
        // A key moves the axis and sends its action in the same frame: one push, one step.
        int action = Input.WasPressed(UiSystem.Right) ? 1 : Input.WasPressed(UiSystem.Left) ? -1 : 0;
        if (action != 0) (action > 0 ? Next : Previous)?.TryPress();
        else if (now != _held && now != 0) (now > 0 ? Next : Previous)?.TryPress();
        _held = now;
    }

    private int Direction()
    {
        float x = Input.GetAxis(InputRig.Horizontal);
        return x > Threshold ? 1 : x < -Threshold ? -1 : 0;
    }
}
