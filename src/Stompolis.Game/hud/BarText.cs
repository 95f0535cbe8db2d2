using System.Globalization;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;

namespace Stompolis.Game.Hud;

/// <summary>Says a bar's fill in words as well as by its length and colour: "70 %", written again only when it changes.</summary>
public sealed class BarText : Behaviour
{
    public Image? Bar;
    public TextLabel? Label;

    private int _shown = -1;

    // "0 %" to "100 %", made once for every bar: a bar that changes in play makes no string.
    private static readonly string[] Texts = Enumerable.Range(0, 101).Select(p => p.ToString(CultureInfo.InvariantCulture) + " %").ToArray();

    protected override void OnSwitchedOn() => Show();

    protected override void OnLateFrame() => Show();

    private void Show()
    {
        if (Bar == null || Label == null) return;
        int percent = (int)MathF.Round(Bar.FillAmount * 100);
        if (percent == _shown) return;
        _shown = percent;
        Label.Text = (uint)percent < (uint)Texts.Length ? Texts[percent] : percent.ToString(CultureInfo.InvariantCulture) + " %";
    }
}
