using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;


namespace Stompolis.Game.Settings;

/// <summary>A label that names the player's bound keys or buttons ("{Bite}" in its template), written again when they change.</summary>
public sealed class BoundText : Behaviour
{
    public TextLabel? Label;
    public string Template = "";
    public BindDevice Device;

    private int _shown = -1;

    protected override void OnSwitchedOn() => Show();

    protected override void OnFrame() => Show();

    private void Show()
    {
        var b = Bindings.Of(Host);
        if (Label == null || b.Version == _shown) return;
        _shown = b.Version;
        Label.Text = b.Fill(Template, Device);
    }
}
