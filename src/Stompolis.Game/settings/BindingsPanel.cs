using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;


namespace Stompolis.Game.Settings;

/// <summary>
/// The keys and buttons of every action, each on a control that, pressed, waits for the new one
/// (Esc cancels). Its captions and the notice line follow the bindings whenever they change.
/// </summary>
public sealed class BindingsPanel : Behaviour
{
    /// <summary>Per action (in <see cref="Bindings.Actions"/> order): the caption of its keyboard control and of its gamepad control.</summary>
    public TextLabel?[] KeyCaptions = Array.Empty<TextLabel?>();
    public TextLabel?[] PadCaptions = Array.Empty<TextLabel?>();
    public Button?[] PadButtons = Array.Empty<Button?>();
    public TextLabel? Notice;

    private int _shown = -1;

    private Bindings Binds => Bindings.Of(Host);

    /// <summary>Pressed on an action's control: the next key (or button) pressed becomes its own.</summary>
    public void Rebind(int action, BindDevice device) => Binds.StartCapture(Bindings.Actions[action].Name, device);

    public void ResetAll() => Binds.ResetAll();

    protected override void OnSwitchedOn() => Show();

    protected override void OnFrame() => Show();

    protected override void OnSwitchedOff()
    {
        Binds.CancelCapture();
        // Keys bound are settled when the panel closes: they are saved now.
        Prefs.Flush();
    }

    private void Show()
    {
        var b = Binds;
        if (b.Version == _shown) return;
        _shown = b.Version;
        var waiting = b.Capturing;
        for (int i = 0; i < Bindings.Actions.Length; i++)
        {
            var a = Bindings.Actions[i];
            if (i < KeyCaptions.Length && KeyCaptions[i] is { } k)
                k.Text = waiting is { Device: BindDevice.Keyboard } w && w.Action == a.Name ? "PRESS A KEY" : b.Shown(a.Name, BindDevice.Keyboard);
            if (i < PadCaptions.Length && PadCaptions[i] is { } p)
                p.Text = waiting is { Device: BindDevice.Gamepad } w2 && w2.Action == a.Name ? "PRESS A BUTTON"
                    : a.Pad == null ? "RIGHT STICK" : b.Shown(a.Name, BindDevice.Gamepad);
            if (i < PadButtons.Length && PadButtons[i] is { } pb) pb.Interactable = a.Pad != null;
        }
        if (Notice != null) Notice.Text = b.Notice;
    }
}
