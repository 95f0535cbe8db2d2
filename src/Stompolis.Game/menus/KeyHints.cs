using Stompolis.Engine;

namespace Stompolis.Game.Menus;

/// <summary>
/// A hint line that names the keys of the device used last: the keyboard's (also after the
/// mouse), or the gamepad's buttons. The screen sets both texts; only keys that work there.
/// </summary>
public class KeyHints : Behaviour
{
    public TextLabel? Label;
    public string Keyboard = "";
    public string Gamepad = "";

    private string? _shown;

    public void Set(string keyboard, string gamepad)
    {
        Keyboard = keyboard;
        Gamepad = gamepad;
        Show();
    }

    protected override void OnSwitchedOn() => Show();

    protected override void OnFrame() => Show();

    private void Show()
    {
        if (Label == null) return;
        var text = Input.LastDevice == InputDevice.Gamepad ? Gamepad : Keyboard;
        if (ReferenceEquals(text, _shown) && Label.Text == text) return;
        _shown = text;
        Label.Text = text;
    }
}
