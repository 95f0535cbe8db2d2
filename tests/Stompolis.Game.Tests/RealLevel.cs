using Stompolis.Engine.Core;
using Stompolis.Game.Layout;
using Stompolis.Game.Level;
using Stompolis.Game.Scenes;

namespace Stompolis.Game.Tests;

/// <summary>Opens the real level scene (the whole city) at a given level, as the game would.</summary>
internal static class RealLevel
{
    public static (HeadlessHost Host, GameManager Gm) Open(int level, int dino = 1, string? sounds = null, string? mode = null)
    {
        var host = new HeadlessHost(GameScenes.Catalog()) { RethrowErrors = true };
        host.Prefs.SetInt("UnLockedLevels", level - 1);
        host.Prefs.SetInt("CurrentDino", dino);
        if (sounds != null) host.Prefs.SetString("Sounds", sounds);
        if (mode != null) host.Prefs.SetString("GameMode", mode);
        host.LoadSceneNow(SceneIndex.Level);
        var gm = host.Scene!.Find(GameManager.ObjectName)!.GetComponent<GameManager>()!;
        return (host, gm);
    }

    /// <summary>Runs until the briefing's OK can be pressed; asserts it came within <paramref name="maxSeconds"/>.</summary>
    public static void WaitForOk(HeadlessHost host, double maxSeconds) =>
        Assert.True(host.RunUntil(() => host.MemoryLog.Contains("ok Button interactable!"), maxSeconds));
}
