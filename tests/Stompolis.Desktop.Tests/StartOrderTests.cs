using Stompolis.Engine.Core;
using Stompolis.Game.Layout;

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
}
