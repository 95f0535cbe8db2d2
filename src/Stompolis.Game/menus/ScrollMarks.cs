using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;

namespace Stompolis.Game.Menus;

/// <summary>Says in words that a scrolled list has rows above or below the ones in sight ("MORE BELOW"), while the list is shown.</summary>
public sealed class ScrollMarks : Behaviour
{
    public UiScroll? Scroll;
    public TextLabel? Above, Below;

    protected override void OnSwitchedOn() => Show();

    protected override void OnLateFrame() => Show();

    protected override void OnSwitchedOff()
    {
        if (Above != null) Above.Enabled = false;
        if (Below != null) Below.Enabled = false;
    }

    private void Show()
    {
        if (Scroll == null) return;
        Scroll.Measure(Scene.GetSystem<UiSystem>().CanvasSizeOf(Scroll.SceneObject));
        if (Above != null && Above.Enabled != Scroll.MoreAbove) Above.Enabled = Scroll.MoreAbove;
        if (Below != null && Below.Enabled != Scroll.MoreBelow) Below.Enabled = Scroll.MoreBelow;
    }
}
