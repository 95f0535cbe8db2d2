using System.Numerics;
using Stompolis.Game.Hud;
using Stompolis.Game.Look;
using Stompolis.Game.Menus;
using static Stompolis.Game.Scenes.MenuWidgets;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Rendering;

namespace Stompolis.Game.Scenes;

/// <summary>The loading screens (with their scene loader) and the menu's pre-splash.</summary>
internal static class MenuLoadingScreens
{
    /// <summary>A loading screen, switched off, whose scene loader loads <paramref name="sceneNumber"/>.</summary>
    public static SceneObject BuildLoadingScreen(SceneObject canvas, string name, int sceneNumber, string tip)
    {
        var screen = Screen(canvas, name, active: false);
        Backdrop(screen, "Background", new Rgba(18, 20, 36));
        Picture(screen, "Footprint", MenuPictures.Footprint, Center, new Vector2(0, -90), new Vector2(140, 140), Orange);
        Text(screen, "LoadingText", "LOADING...", Center, new Vector2(0, 30), new Vector2(600, 70), 52, Rgba.White);
        // Across the screen less a margin, on two lines where a large interface size leaves it narrow.
        var tipText = Text(screen, "Tip", tip, Center, new Vector2(0, 110), new Vector2(1100, 60), 24, Soft, wrap: true);
        var tr = tipText.GetComponent<UiRect>()!;
        (tr.AnchorMin, tr.AnchorMax, tr.Size, tr.MaxSize) = (new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(-80, 60), new Vector2(1100, 60));
        var loader = screen.AddComponent<AsyncScene>();
        loader.SceneNumber = sceneNumber;
        // How far the scene has been built, as a bar under the tip.
        AddProgressBar(screen, loader, new Vector2(0, 170), Orange);
        // Keys pressed while it loads reach no screen underneath.
        Scope(screen);
        return screen;
    }

    /// <summary>
    /// A bar, 640 wide and centred at <paramref name="position"/> on a loading screen, filled from
    /// the left as far as its loader has come, with the share in words under it ("40 %").
    /// </summary>
    public static LoadingBar AddProgressBar(SceneObject screen, AsyncScene loader, Vector2 position, Rgba color)
    {
        Picture(screen, "ProgressBack", "", Center, position, new Vector2(640, 18), new Rgba(255, 255, 255, 40));
        var bar = Picture(screen, "ProgressBar", "", Center, position, new Vector2(640, 18), color);
        bar.Fill = FillMethod.Horizontal;
        bar.FillAmount = 0;
        var progress = screen.AddComponent<LoadingBar>();
        progress.Loader = loader;
        progress.Bar = bar;
        // And in words, under the bar.
        var words = Text(screen, "ProgressText", "0 %", Center, position + new Vector2(0, 30), new Vector2(200, 30), 22, Soft);
        var said = words.SceneObject.AddComponent<BarText>();
        (said.Bar, said.Label) = (bar, words);
        return progress;
    }

    internal static SceneObject BuildPreSplash(SceneObject canvas)
    {
        var screen = Screen(canvas, "PreSplash");
        Backdrop(screen, "Background", new Rgba(22, 18, 30));
        Picture(screen, "Footprint", MenuPictures.Footprint, Center, new Vector2(0, -130), new Vector2(170, 170), Orange);
        var title = Text(screen, "Title", "STOMPOLIS", Center, new Vector2(0, 20), new Vector2(900, 120), 110, Orange);
        var r = title.GetComponent<UiRect>()!;
        (r.AnchorMin, r.AnchorMax, r.Size, r.MaxSize) = (new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(-40, 120), new Vector2(900, 120));
        Text(screen, "Tagline", "GET READY TO STOMP!", Center, new Vector2(0, 110), new Vector2(800, 44), 32, Soft);
        Text(screen, "SkipHint", "PRESS ANY KEY OR BUTTON", Bottom, new Vector2(0, -40), new Vector2(600, 30), 22, Soft, TextAlign.Center, Bottom);
        // Any key, click or button ends it; nothing pressed reaches the menu underneath.
        Scope(screen);
        screen.AddComponent<SplashSkip>();
        return screen;
    }
}
