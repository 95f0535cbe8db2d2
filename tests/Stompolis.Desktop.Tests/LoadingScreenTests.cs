using Stompolis.Desktop.Interface;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Game.Hud;
using Stompolis.Game.Layout;
using Stompolis.Game.Level;
using Stompolis.Game.Menus;
using Stompolis.Game.Scenes;

namespace Stompolis.Desktop.Tests;

/// <summary>The game's loading screens while a scene is built beside the game thread, as the window runs them.</summary>
public class LoadingScreenTests
{
    [Theory]
    [InlineData(SceneIndex.MainMenu, SceneIndex.Level)] // the level selection's PLAY
    [InlineData(SceneIndex.Level, SceneIndex.MainMenu)] // leaving a level for the main menu
    public void The_loading_screen_is_laid_out_every_frame_while_a_scene_builds_and_its_bar_follows_the_build(int from, int to)
    {
        // The scene loaded is a stand-in that takes its time: half of it, then it waits at the gate.
        using var gate = new ManualResetEventSlim(true);
        var catalog = GameScenes.Catalog().Add(to, "Loaded", s =>
        {
            for (int i = 0; i < 40; i++) s.Create($"First {i}");
            gate.Wait();
            for (int i = 0; i < 40; i++) s.Create($"Second {i}");
        });
        var host = new HeadlessHost(catalog) { RethrowErrors = true, BuildScenesOffThread = true, WakeBudgetMs = GameWindow.WakeSliceMs };
        host.Prefs.SetString(StoreKeys.GameMode, StoreKeys.Mission);
        // Built once, so that the next build's bar counts against its size.
        host.LoadSceneNow(to);
        var scene = host.LoadSceneNow(from);
        host.RunFrames(3);

        gate.Reset();
        if (from == SceneIndex.MainMenu) scene.FindComponents<LevelSelection>().Single().PlayLevel(1);
        else scene.FindComponents<UIManager>().Single().HomeBtnClick();
        var screen = scene.FindComponents<AsyncScene>().Single(a => a.SceneObject.ActiveInHierarchy);
        var bar = screen.SceneObject.Transform.Find("ProgressBar")!.SceneObject.GetComponent<Image>()!;
        var words = screen.SceneObject.Transform.Find("ProgressText")!.SceneObject.GetComponent<TextLabel>()!;
        Assert.Equal(to, screen.SceneNumber);

        var layout = new UiLayout();
        var fills = new List<float>();
        void Frame()
        {
            host.RunFrames(1);
            if (host.Scene != scene) return;
            layout.Build(host.Scene, 1280, 720);
            Assert.Contains(layout.Items, item => item.Object == bar.SceneObject);
            fills.Add(bar.FillAmount);
            // The bar says its share in words too.
            Assert.Equal((int)MathF.Round(bar.FillAmount * 100) + " %", words.Text);
        }

        // However busy the machine, the build reaches its gate (a bound, not a timing).
        Frame();
        Frame();
        Assert.True(SpinWait.SpinUntil(() => screen.Progress >= 0.5f, TimeSpan.FromMinutes(1)));
        // Held there, the loading screen goes on running and being laid out, its bar half full.
        for (int i = 0; i < 20; i++) Frame();
        Assert.Same(scene, host.Scene);
        Assert.Equal(0.5f, fills[^1], 2);
        Assert.All(fills[^19..], f => Assert.Equal(fills[^1], f));

        gate.Set();
        Assert.True(SpinWait.SpinUntil(() =>
        {
            Frame();
            return host.Scene != scene;
        }, TimeSpan.FromMinutes(1)));
        Assert.Equal("Loaded", host.Scene!.Name);
        Assert.Equal(80, host.Scene.ObjectCount);
        // The build may reach its gate before the first frame is laid out: the bar starts at half at the most.
        Assert.True(fills[0] <= 0.5f, $"the bar started at {fills[0]}");
        Assert.Equal(fills.Order(), fills);
        Assert.True(fills[^1] > 0.5f, $"the bar ended at {fills[^1]}");
    }

    [Theory]
    [InlineData(false, "Level warm-up done in ")]
    [InlineData(true, "Level warm-up stopped: the city fell down")]
    public void The_level_warm_up_runs_a_level_on_a_host_of_its_own_and_tells_how_it_went(bool broken, string outcome)
    {
        var catalog = GameScenes.Catalog();
        if (broken) catalog.Add(SceneIndex.Level, "Level", _ => throw new InvalidOperationException("the city fell down"));
        var warmUp = LevelWarmUp.Start(catalog);
        Assert.True(SpinWait.SpinUntil(() => warmUp.IsDone, TimeSpan.FromMinutes(2)));
        Assert.StartsWith(outcome, warmUp.Outcome);
        Assert.Equal(broken, warmUp.Failure != null);
        if (broken) return;

        // The player's first level then has the size of a level to count its bar against.
        var host = new HeadlessHost(catalog) { RethrowErrors = true, BuildScenesOffThread = true };
        host.LoadSceneNow(SceneIndex.MainMenu);
        var op = host.LoadSceneInBackground(SceneIndex.Level);
        host.RunFrames(2);
        // (A first build, with nothing to count against, stays at a third until it is done.)
        Assert.True(SpinWait.SpinUntil(() => op.Progress > 0.5f, TimeSpan.FromMinutes(1)));
    }
}
