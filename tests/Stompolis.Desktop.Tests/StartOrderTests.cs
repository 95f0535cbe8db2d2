using Stompolis.Desktop.Interface;
using Stompolis.Engine.Core;
using Stompolis.Game.Layout;
using Stompolis.Game.Scenes;

namespace Stompolis.Desktop.Tests;

/// <summary>
/// The window has its first scene built on a worker while it opens. The game must start the same
/// way as when the scene is built on the game thread: the title card first, the menu after it.
/// </summary>
public class StartOrderTests
{
    /// <summary>What a headless session logs over its first frames, its scene at each of <paramref name="marks"/>, with the first scene built aside or not.</summary>
    private static (List<string> Log, int[] Scenes, bool CardShown) Play(bool aside, int frames, int[] marks)
    {
        string folder = Path.Combine(Path.GetTempPath(), "stompolis-start-" + Guid.NewGuid().ToString("N"));
        var console = new StringWriter();
        try
        {
            var scenes = new int[marks.Length];
            bool card;
            using (var session = Session.Create(Options.Parse(["--data-dir", folder, "--headless"]), console))
            {
                var host = (HeadlessHost)session.Host;
                if (aside) session.BuildFirstSceneAside();
                session.Start();
                card = host.Scene!.Find("TitleCard") is { ActiveInHierarchy: true };
                for (int i = 0; i < frames; i++)
                {
                    session.RunFrame(host.FrameTime);
                    int at = Array.IndexOf(marks, i + 1);
                    if (at >= 0) scenes[at] = host.Scene!.BuildIndex;
                }
            }
            var log = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.Contains(folder)).ToList();
            return (log, scenes, card);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_first_scene_built_aside_shows_the_title_card_first_then_the_menu_as_one_built_at_once()
    {
        // At 60 frames a second: the card shows for 2.5 s, then the menu loads behind its loading screen.
        int[] marks = [1, 120, 600];
        var now = Play(aside: false, 600, marks);
        var aside = Play(aside: true, 600, marks);

        Assert.True(aside.CardShown);
        Assert.Equal([SceneIndex.Launch, SceneIndex.Launch, SceneIndex.MainMenu], aside.Scenes);
        Assert.Equal(now.Scenes, aside.Scenes);
        Assert.Equal(now.Log, aside.Log);
    }

    /// <summary>
    /// The launch's first frame is its title card over the dusk's colour across the whole window,
    /// so that the window draws it before anything of the city is made ready for the screen; from
    /// the next frames the city shows through, and the words stay.
    /// </summary>
    [Fact]
    public void The_launch_s_first_frame_is_its_title_card_alone_then_the_city_shows_through_behind_it()
    {
        var host = new HeadlessHost(GameScenes.Catalog()) { RethrowErrors = true };
        host.LoadSceneNow(SceneIndex.Launch);
        var layout = new UiLayout();
        bool Shows(string name) => layout.Items.Any(i => i.Object.Name == name);
        string[] words = ["Title", "Tagline", "SkipHint", "Credit"];

        host.RunFrames(1);
        layout.Build(host.Scene, 1280, 720);
        Assert.True(layout.CoversWindow);
        Assert.All(words, w => Assert.True(Shows(w), w));

        // A tenth of a second on: the curtain thins, and the 3D view is drawn under it.
        host.RunFrames(6);
        layout.Build(host.Scene, 1280, 720);
        Assert.False(layout.CoversWindow);
        Assert.True(Shows("Curtain"));

        // A second on: the curtain is gone; the card still shows, over the city.
        host.RunFrames(54);
        layout.Build(host.Scene, 1280, 720);
        Assert.False(Shows("Curtain"));
        Assert.All(words, w => Assert.True(Shows(w), w));
        Assert.Equal(SceneIndex.Launch, host.Scene!.BuildIndex);
    }
}
