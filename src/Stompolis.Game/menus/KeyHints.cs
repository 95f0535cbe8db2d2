using Stompolis.Engine;

namespace Stompolis.Game.Menus;

/// <summary>
/// A hint line that names the keys of the device used last: the keyboard's (also after the
/// mouse), or the gamepad's buttons. The screen sets both texts; only keys that work there. It
/// shows only while its screen takes the keys: under a question or a panel opened over its screen,
/// its keys do something else.
/// </summary>
public class KeyHints : Behaviour
{
    public TextLabel? Label;
    public string Keyboard = "";
    public string Gamepad = "";

    private string? _shown;
    private FocusScope? _scope;
    private bool _scopeFound;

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
        if (!_scopeFound)
        {
            _scopeFound = true;
            for (var o = SceneObject; o != null && _scope == null; o = o.Parent) _scope = o.GetComponent<FocusScope>();
        }
        bool open = _scope == null || ReferenceEquals(Scene.GetSystem<UiSystem>().OpenScope, _scope);
        if (Label.Enabled != open) Label.Enabled = open;
        var text = Input.LastDevice == InputDevice.Gamepad ? Gamepad : Keyboard;
        if (ReferenceEquals(text, _shown) && Label.Text == text) return;
        _shown = text;
        Label.Text = text;
    }
}
