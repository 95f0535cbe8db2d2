/*
 * Checks the menu's Replays panel against run files in a temporary folder. Menu builds a headless
 * host, registers a ReplayDesk over the folder when one is given, and loads the main menu; the
 * tests then activate ReplaysPanel, run a frame so that it fills its rows, and read them through
 * Label. Pressing a row leaves the chosen file's path in the desk's Requested.
 */
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Replay;
using Stompolis.Engine.Services;
using Stompolis.Game.Layout;
using Stompolis.Game.Menus;
using Stompolis.Game.Scenes;

namespace Stompolis.Game.Tests;

/// <summary>The menu's Replays screen over a library of kept runs.</summary>
public class ReplayScreenTests
{
    /// <summary>
    /// A null folder registers no desk at all, which is a different case from a desk whose library
    /// is empty. The service is set before the menu loads, so the scene can find it from the start.
    /// </summary>
    private static (HeadlessHost Host, ReplayDesk? Desk) Menu(string? folder)
    {
        var host = new HeadlessHost(GameScenes.Catalog()) { RethrowErrors = true };
        ReplayDesk? desk = null;
        if (folder != null)
        {
            desk = new ReplayDesk(new ReplayLibrary(folder, host.Log));
            host.SetService(desk);
        }
        host.LoadSceneNow(SceneIndex.MainMenu);
        host.RunFrames(5);
        return (host, desk);
    }

    /// <summary>
    /// Searches inactive objects too, because unused rows are switched off rather than removed.
    /// </summary>
    private static string Label(HeadlessHost host, string row) =>
        host.Scene!.FindIncludingInactive(row)!.FindChild("Label")!.GetComponent<TextLabel>()!.Text;

    [Fact]
    public void The_screen_lists_the_last_runs_and_each_levels_best_and_a_row_asks_for_its_replay()
    {
        string folder = Path.Combine(Path.GetTempPath(), "stompolis-replay-screen-" + Guid.NewGuid().ToString("N"));
        try
        {
            var library = new ReplayLibrary(folder, new MemoryLog());
            var at = new DateTime(2026, 3, 4, 12, 0, 0, DateTimeKind.Utc);
            library.Add(new RunRecording { GameVersion = "1", Level = 2, Character = 2, Outcome = RunOutcome.Won, SecondsLeft = 61.5f, RecordedUtc = at });
            library.Add(new RunRecording { GameVersion = "1", Level = 5, Character = 1, Outcome = RunOutcome.Lost, EndLine = "Level 5 lost: hero killed", RecordedUtc = at.AddMinutes(3) });
            var (host, desk) = Menu(folder);

            host.Scene!.FindIncludingInactive("ReplaysPanel")!.SetActive(true);
            host.RunFrames(1);

            // Runs are stored in UTC but shown in local time, so the expected text is converted
            // with the test machine's own zone. The level 5 run is three minutes newer and
            // therefore takes the first row.
            string date = at.AddMinutes(3).ToLocalTime().ToString("dd MMM HH:mm", System.Globalization.CultureInfo.InvariantCulture).ToUpperInvariant();
            Assert.Equal($"LEVEL 5   TYRANNOSAURUS   LOST: KILLED   {date}", Label(host, "LastRun1"));
            Assert.StartsWith("LEVEL 2   CARNOTAURUS   WON, 61.5 S LEFT   ", Label(host, "LastRun2"));
            Assert.False(host.Scene.FindIncludingInactive("LastRun3")!.ActiveSelf);
            // Only the levels that have a best get a row, in level order.
            Assert.Equal("LEVEL 2   WON, 61.5 S LEFT", Label(host, "BestRun1"));
            // A level without a win still gets a best row, showing its loss.
            Assert.Equal("LEVEL 5   LOST: KILLED", Label(host, "BestRun2"));
            Assert.False(host.Scene.FindIncludingInactive("BestRun3")!.ActiveSelf);

            Assert.True(host.Press("LastRun1"));
            Assert.EndsWith("-level-5" + RunRecording.FileExtension, desk!.Requested);
            desk.Take();
            Assert.True(host.Press("BestRun1"));
            // Best rows ask for the level's best file, not for the entry in the list of last runs.
            Assert.EndsWith("best-level-2" + RunRecording.FileExtension, desk.Requested);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(true, ReplayList.NoRuns)]
    [InlineData(false, ReplayList.NoDesk)]
    public void An_empty_screen_says_why(bool withDesk, string notice)
    {
        string folder = Path.Combine(Path.GetTempPath(), "stompolis-replay-screen-" + Guid.NewGuid().ToString("N"));
        // No run is ever added to this folder, so the desk has nothing to list.
        var (host, _) = Menu(withDesk ? folder : null);
        host.Scene!.FindIncludingInactive("ReplaysPanel")!.SetActive(true);
        host.RunFrames(1);
        Assert.Equal(notice, host.Scene.FindIncludingInactive("Notice")!.GetComponent<TextLabel>()!.Text);
        Assert.False(host.Scene.FindIncludingInactive("LastRun1")!.ActiveSelf);
        Assert.False(host.Scene.FindIncludingInactive("BestRun1")!.ActiveSelf);
    }
}
