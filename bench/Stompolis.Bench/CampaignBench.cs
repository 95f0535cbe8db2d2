using System.Globalization;
using Stompolis.Engine.Core;
using Stompolis.Game.Autoplay;
using Stompolis.Game.Hero;
using Stompolis.Game.Layout;
using Stompolis.Game.Level;
using Stompolis.Game.Scenes;

namespace Stompolis.Bench;

/// <summary>
/// A whole campaign, headless, from a fresh store: the built-in player starts at the launch
/// scene and goes through the menus and every mission level until all fifteen are won. One row a
/// level: the dinosaur that won it, won or lost, tries, the share of the clock used by the winning
/// try, the dollars earned in the level over all its tries, and the hero's health left at its end;
/// then the campaign's game time and a result line.
/// </summary>
public static class CampaignBench
{
    /// <summary>The most game time a campaign may take before the bench gives up, in seconds.</summary>
    public const double GameSecondsCap = 3 * 3600;

    private sealed class Row
    {
        public int Dino, Tries, Dollars;
        public bool Won;
        public float ClockShare, Health;
    }

    public static int Run(int seed)
    {
        var host = new HeadlessHost(GameScenes.Catalog());
        var player = new LevelAutoPlayer(h => new HostHands(h), seed);
        host.InputPhase += _ => player.Frame(host);
        var rows = new SortedDictionary<int, Row>();
        Scene? counted = null;
        host.LoadSceneNow(SceneIndex.Launch);
        Console.WriteLine($"campaign bench: seed {seed}, a fresh store, from the launch scene");

        while (host.Time.Time < GameSecondsCap)
        {
            host.RunFrame(host.FrameTime);
            var scene = host.Scene;
            if (scene == null || scene.BuildIndex != SceneIndex.Level || ReferenceEquals(scene, counted)) continue;
            var gm = scene.Find(GameManager.ObjectName)?.GetComponent<GameManager>();
            if (gm?.UIM is not { LevelOver: true } ui) continue;
            // This try is over: note it once.
            counted = scene;
            int level = gm.CurrentLevel;
            if (!rows.TryGetValue(level, out var row)) rows[level] = row = new Row();
            row.Tries++;
            row.Dollars += gm.totalLvlCoins;
            row.Dino = gm.CurrentDino;
            row.Won = ui.LevelWon;
            row.ClockShare = ui.LevelClock > 0 ? (ui.LevelClock - MathF.Max(0, ui.ClockTime)) / ui.LevelClock : 0;
            row.Health = gm.Hero?.GetComponent<DinoHealth>()?.CurrentHealth ?? 0;
            if (row.Won && level >= LevelAutoPlayer.LastLevel) break;
        }

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine("level  dino  result  tries  clock used  dollars  health left");
        int won = 0, tries = 0;
        foreach (var (level, r) in rows)
        {
            if (r.Won) won++;
            tries += r.Tries;
            Console.WriteLine(string.Format(inv, "{0,5}  {1,4}  {2,-6}  {3,5}  {4,9:0}%  {5,7}  {6,11:0}",
                level, r.Dino, r.Won ? "won" : "lost", r.Tries, r.ClockShare * 100, r.Dollars, r.Health));
        }
        double gameSeconds = host.Time.Time;
        Console.WriteLine(string.Format(inv, "dinosaurs bought: {0}", player.Menus.Bought.Count == 0 ? "none" : string.Join(", ", player.Menus.Bought)));
        Console.WriteLine(string.Format(inv, "campaign game time: {0:0.0} s ({1:0.0} min)", gameSeconds, gameSeconds / 60));
        Console.WriteLine(string.Format(inv, "result: mode=campaign won={0} tries={1} game_s={2:0.0}", won, tries, gameSeconds));
        return won == LevelAutoPlayer.LastLevel ? 0 : 1;
    }
}
