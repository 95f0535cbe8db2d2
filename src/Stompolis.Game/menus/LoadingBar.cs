using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;


namespace Stompolis.Game.Menus;

/// <summary>Fills a bar on a loading screen as far as its scene loader has come.</summary>
public sealed class LoadingBar : Behaviour
{
    public AsyncScene? Loader;
    /// <summary>A picture filled from the left.</summary>
    public Image? Bar;

    protected override void OnFrame()
    {
        if (Loader != null && Bar != null) Bar.FillAmount = Loader.Progress;
    }
}
