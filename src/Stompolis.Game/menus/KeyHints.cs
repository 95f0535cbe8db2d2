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

    private bool _twoLines;

    /// <summary>Sets the line on two, broken at the gap between two keys nearest its middle, where the room is narrow.</summary>
    public bool TwoLines
    {
        get => _twoLines;
        set
        {
            if (_twoLines == value) return;
            _twoLines = value;
            _shown = null;
            Show();
        }
    }

    /// <summary>The gap between one key's hint and the next.</summary>
    public const string Gap = "     ";

    /// <summary><paramref name="line"/> on two lines, broken at the <see cref="Gap"/> nearest its middle (as it is when it has none).</summary>
    public static string BreakInTwo(string line)
    {
        int best = -1;
        float middle = line.Length / 2f;
        for (int i = line.IndexOf(Gap, StringComparison.Ordinal); i >= 0; i = line.IndexOf(Gap, i + Gap.Length, StringComparison.Ordinal))
            if (best < 0 || MathF.Abs(i + Gap.Length / 2f - middle) < MathF.Abs(best + Gap.Length / 2f - middle)) best = i;
        return best < 0 ? line : line[..best] + "\n" + line[(best + Gap.Length)..];
    }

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
        if (_twoLines) _filled = BreakInTwo(_filled);
        Label.Text = _filled;
    }
}
