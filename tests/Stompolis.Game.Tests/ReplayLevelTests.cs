/*
 * Records a whole level played by LevelAutoPlayer, then replays it on a second host and compares
 * the end line, dollars and stores. RunRecorder hands over the finished RunRecording through its
 * Finished event, and RunPlayer drives the second host from it. Each host comes from NewHost with
 * its own lasting store, so what the run writes and what the replay leaves alone can be told
 * apart.
 */
using Stompolis.Engine.Core;
using Stompolis.Engine.Replay;
using Stompolis.Engine.Services;
using Stompolis.Game.Autoplay;
using Stompolis.Game.Layout;
using Stompolis.Game.Level;
using Stompolis.Game.Replay;
using Stompolis.Game.Scenes;

namespace Stompolis.Game.Tests;

public class ReplayLevelTests
{
    /// <summary>
    /// Returns the lasting store beside the RunPreferences wrapped around it, so a test can see
    /// which writes got through.
    /// </summary>
    private static (HeadlessHost Host, RunPreferences Prefs, ObservedLog Log, MemoryPreferences Lasting) NewHost()
    {
        var lasting = new MemoryPreferences();
        lasting.SetString(StoreKeys.GameMode, StoreKeys.Mission);
        lasting.SetInt(StoreKeys.TotalDollar, 500);
        var prefs = new RunPreferences(lasting);
        var log = new ObservedLog(new MemoryLog());
        return (new HeadlessHost(GameScenes.Catalog(), prefs, log) { RethrowErrors = true }, prefs, log, lasting);
    }

    [Fact]
    public void Level_one_won_by_the_built_in_player_at_an_uneven_frame_rate_replays_to_the_same_end_line_and_dollars_and_stores_nothing()
    {
        var (host, prefs, log, lasting) = NewHost();
        RunRecording? run = null;
        using (var recorder = new RunRecorder(host, prefs, LevelRunProbe.For, "1", "1", log))
        {
            // The recorder and the player are both attached before the scene loads, so they are
            // there from its first frame.
            recorder.Finished += r => run = r;
            var player = new LevelAutoPlayer();
            host.InputPhase += _ => player.Frame(host);
            host.LoadSceneNow(SceneIndex.Level);
            // Frames of 1/75 s to 1/30 s, as a busy window gives them.
            for (int frame = 0; run == null && frame < 12_000; frame++) host.RunFrame(frame % 4 == 0 ? 1 / 30f : frame % 4 == 1 ? 1 / 75f : 1 / 50f);
        }
        // The four-frame cycle averages about 21.7 ms, so 12,000 frames cover some 260 s, longer
        // than the 180 s clock; a null here means no end was reported.
        Assert.NotNull(run);
        Assert.Equal(RunOutcome.Won, run!.Outcome);
        Assert.Matches(@"^Level 1 won with \d+\.\d s of 180\.0 s left$", run.EndLine);
        Assert.True(run.Dollars > 500, "the run earned dollars");
        Assert.Equal((1, 1), (run.Level, run.Character));

        var (again, againPrefs, againLog, againLasting) = NewHost();
        // The player's store now says otherwise: the replay plays what the run found.
        againLasting.SetInt(StoreKeys.TotalDollar, 3);
        againLasting.SetInt(StoreKeys.UnLockedLevels, 7);
        using var replay = new RunPlayer(again, run, againPrefs, LevelRunProbe.For, againLog);
        replay.Start("1");
        replay.PlayToEnd();

        Assert.Null(replay.Divergence);
        Assert.True(replay.ReachedEnd);
        Assert.Equal(run.EndLine, replay.EndLine);
        Assert.Equal(run.Dollars, replay.Dollars);
        Assert.Contains(run.EndLine, again.LogLines);
        // Nothing of the replay reached the lasting store: no dollars, no progress.
        Assert.Equal(3, againLasting.GetInt(StoreKeys.TotalDollar));
        Assert.Equal(7, againLasting.GetInt(StoreKeys.UnLockedLevels));
        // The recorded run, unlike the replay, did store its win.
        Assert.Equal(1, lasting.GetInt(StoreKeys.UnLockedLevels));
    }
}
