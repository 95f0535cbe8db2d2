using Stompolis.Engine;
using Stompolis.Game.Autoplay;
using Stompolis.Game.Level;
using Stompolis.Game.Scenes;
using Stompolis.Game.Layout;

namespace Stompolis.Game.Tests;

public class AutoplayTests
{
    [Fact]
    public void TheBuiltInPlayerWinsLevelOneWithTheHerosOwnContacts()
    {
        var host = new HeadlessHost(GameScenes.Catalog()) { RethrowErrors = true };
        var player = new LevelAutoPlayer();
        host.InputPhase += _ => player.Frame(host);
        host.LoadSceneNow(SceneIndex.Level);
        var gm = host.Scene!.Find(GameManager.ObjectName)!.GetComponent<GameManager>()!;

        Assert.True(host.RunUntil(() => host.LogLines.Contains("Unlocked Levels are: 1"), 170), "level 1 was not won");
        Assert.Equal(1, host.Prefs.GetInt("UnLockedLevels"));
        Assert.Equal(6, gm.TreeCount);
        Assert.Equal(6, gm.SLDestroyed);
        Assert.True(host.Prefs.GetInt("TotalDollar") >= 36);
        // Won inside the clock, and the player stands still afterwards.
        Assert.DoesNotContain("Level failed TimesUp!", host.LogLines);
        host.RunSeconds(1);
        Assert.Equal("done", player.State);
        Assert.Equal(0f, host.Input.GetAxis(InputRig.Horizontal));
        Assert.Equal(0f, host.Input.GetAxis(InputRig.Vertical));
    }
}
