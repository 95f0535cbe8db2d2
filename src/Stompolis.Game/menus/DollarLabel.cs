using System.Globalization;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Game.Level;

namespace Stompolis.Game.Menus;

/// <summary>Shows the stored dollar total on a label, rewritten only when the total changes.</summary>
public class DollarLabel : Behaviour
{
    public TextLabel? Label;
    public string Prefix = "$ ";

    private int _shown = int.MinValue;

    protected override void OnCreate() => Label ??= GetComponent<TextLabel>();

    protected override void OnFrame()
    {
        int total = StoredValues.Dollars(Prefs, Log);
        if (total == _shown || Label == null) return;
        _shown = total;
        Label.Text = Prefix + total.ToString(CultureInfo.InvariantCulture);
    }
}
