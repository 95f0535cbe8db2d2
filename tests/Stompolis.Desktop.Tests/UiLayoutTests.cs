using System.Numerics;
using Stompolis.Desktop.Interface;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Rendering;
using Stompolis.Game.Layout;
using Stompolis.Game.Menus;
using Stompolis.Game.Scenes;

namespace Stompolis.Desktop.Tests;

public class UiLayoutTests
{
    public enum Cover { Whole, Rounded, SeeThrough, Inset, Off, Button }

    /// <summary>
    /// Whether the window would draw the 3D view under a screen-sized panel: only an opaque panel
    /// with square corners over the whole window hides all of it.
    /// </summary>
    [Theory]
    [InlineData(Cover.Whole, true)]
    [InlineData(Cover.Rounded, false)]    // the view shows in its corners
    [InlineData(Cover.SeeThrough, false)] // the view shows through it
    [InlineData(Cover.Inset, false)]      // the view shows round its edges
    [InlineData(Cover.Off, false)]
    [InlineData(Cover.Button, false)]     // a button tints what it is drawn with
    public void Only_an_opaque_square_panel_over_the_whole_window_covers_it(Cover cover, bool covers)
    {
        var host = new HeadlessHost();
        var scene = host.NewScene("Screen", s =>
        {
            var canvas = s.Create("Canvas");
            canvas.AddComponent<Canvas>();
            var small = s.Create("Small", canvas);
            small.AddComponent<UiRect>().At(Vector2.Zero, new Vector2(20, 20), new Vector2(200, 80));
            small.AddComponent<Panel>().Color = new Rgba(10, 10, 10);
            var screen = s.Create("Backdrop", canvas);
            screen.AddComponent<UiRect>().Stretch(cover == Cover.Inset ? 4 : 0);
            var panel = screen.AddComponent<Panel>();
            panel.Color = cover == Cover.SeeThrough ? new Rgba(18, 20, 36, 250) : new Rgba(18, 20, 36);
            panel.CornerRadius = cover == Cover.Rounded ? 12 : 0;
            if (cover == Cover.Button) screen.AddComponent<Button>();
            if (cover == Cover.Off) panel.Enabled = false;
        });
        host.RunFrames(1);
        var layout = new UiLayout();
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (800, 1000) })
        {
            layout.Build(scene, w, h);
            Assert.Equal(covers, layout.CoversWindow);
        }
        // Switched off, the screen covers nothing, and the next layout says so.
        scene.Find("Backdrop")!.SetActive(false);
        layout.Build(scene, 1280, 720);
        Assert.False(layout.CoversWindow);
    }

    [Fact]
    public void The_menus_splash_covers_the_window_and_the_menu_behind_it_does_not()
    {
        var host = new HeadlessHost(GameScenes.Catalog());
        var scene = host.LoadSceneNow(SceneIndex.MainMenu);
        var layout = new UiLayout();
        host.RunSeconds(1);
        layout.Build(scene, 1280, 720);
        Assert.True(scene.Find("PreSplash")!.ActiveInHierarchy);
        Assert.True(layout.CoversWindow);
        host.RunSeconds(MainMenuController.PreSplashSeconds);
        layout.Build(scene, 1280, 720);
        Assert.False(scene.FindIncludingInactive("PreSplash")!.ActiveInHierarchy);
        Assert.False(layout.CoversWindow);
    }
}
