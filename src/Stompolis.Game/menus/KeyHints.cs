using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;


namespace Stompolis.Game.Menus;

/// <summary>
/// A hint line that names the keys of the device used last: the keyboard's (also after the
/// mouse), or the gamepad's buttons. The screen sets both texts; only keys that work there. It
/// shows only while its screen takes the keys: under a question or a panel opened over its screen,
/// its keys do something else. A name in braces ("{Bite}") is the key or button bound to that
/// action on the device the line is for.
/// </summary>
public class KeyHints : Behaviour
{
    public TextLabel? Label;
    public string Keyboard = "";
    public string Gamepad = "";

    private string? _shown, _filled;
    private int _shownVersion;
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
        bool gamepad = Input.LastDevice == InputDevice.Gamepad;
        var template = gamepad ? Gamepad : Keyboard;
        // "{Bite}" in a hint names the key the player bound to it: filled in again when the bindings change.
        var bindings = template.IndexOf('{') >= 0 ? Settings.Bindings.Of(Host) : null;
        int version = bindings?.Version ?? 0;
        if (ReferenceEquals(template, _shown) && version == _shownVersion && Label.Text == _filled) return;
        _shown = template;
        _shownVersion = version;
        _filled = bindings?.Fill(template, gamepad ? Settings.BindDevice.Gamepad : Settings.BindDevice.Keyboard) ?? template;
        Label.Text = _filled;
    }
}
