using System.Globalization;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Services;
using Stompolis.Game.Autoplay;
using Stompolis.Game.Hero;
using Stompolis.Game.Layout;
using Stompolis.Game.Level;
using Stompolis.Game.Scenes;

namespace Stompolis.Bench;

/// <summary>
/// The level balance, headless: every mission level played by the built-in player with one
/// dinosaur, then again with nobody at the controls after the briefing's OK. One row a level: the
/// share of the clock the player used and the health it had left, and how the idle run ended.
/// With dinosaur 1 the shares must climb the ramp (15–35 % on levels 1–3, 25–45 % on 4–10,
/// 35–55 % on 11–15); with any dinosaur every level must be won. No idle run may win, and in
/// levels 6, 8, 10 and 13 the foes must kill an idle hero before its clock runs out.
/// </summary>
public static class LevelsBench
{
    /// <summary>The levels whose foes kill a hero that does nothing.</summary>
    public static readonly int[] DeadlyLevels = { 6, 8, 10, 13 };

    /// <summary>The share of the clock that dinosaur 1 should use on <paramref name="level"/>.</summary>
    public static (float Low, float High) Ramp(int level) => level switch
    {
        <= 3 => (0.15f, 0.35f),
        <= 10 => (0.25f, 0.45f),
        _ => (0.35f, 0.55f),
    };

    /// <summary>How one run of a level ended.</summary>
    public sealed record Outcome(bool Won, bool Killed, float ClockShare, float Health, int Dollars)
    {
        public string Said => Won ? "won" : Killed ? "hero killed" : "time up";
    }

    public static int Run(int dino, int[] levels)
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"levels bench: dinosaur {dino}, the built-in player, then nobody at the controls after OK");
        Console.WriteLine("level  result  clock used  health left  dollars  idle run");
        bool rampOk = true, idleOk = true;
        foreach (int level in levels)
        {
            var played = Play(level, dino, idle: false);
            var idle = Play(level, dino, idle: true);
            var (low, high) = Ramp(level);
            bool inBand = played.Won && (dino != 1 || (played.ClockShare >= low && played.ClockShare <= high));
            bool idleRight = !idle.Won && (Array.IndexOf(DeadlyLevels, level) < 0 || idle.Killed);
            rampOk &= inBand;
            idleOk &= idleRight;
            Console.WriteLine(string.Format(inv, "{0,5}  {1,-6}  {2,9:0}%{3}  {4,11:0}  {5,7}  {6}{7}",
                level, played.Won ? "won" : "lost", played.ClockShare * 100, inBand ? " " : "!", played.Health, played.Dollars,
                idle.Said, idleRight ? "" : " !"));
        }
        Console.WriteLine(string.Format(inv, "result: mode=levels dino={0} ramp={1} idle={2}", dino, rampOk ? "ok" : "off", idleOk ? "ok" : "off"));
        return rampOk && idleOk ? 0 : 1;
    }

    /// <summary>One run of <paramref name="level"/> from a fresh store, until it ends or its clock would have run out twice over.</summary>
    public static Outcome Play(int level, int dino, bool idle)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(StoreKeys.UnLockedLevels, level - 1);
        prefs.SetInt(StoreKeys.CurrentDino, dino);
        prefs.SetString(StoreKeys.GameMode, StoreKeys.Mission);
        var host = new HeadlessHost(GameScenes.Catalog(), prefs);
        LevelAutoPlayer? player = idle ? null : new LevelAutoPlayer(h => new HostHands(h));
        if (player != null) host.InputPhase += _ => player.Frame(host);
        var scene = host.LoadSceneNow(SceneIndex.Level);
        var gm = scene.Find(GameManager.ObjectName)!.GetComponent<GameManager>()!;
        var ui = gm.UIM!;
        bool pressed = false;
        double cap = 2 * 250 + 30;
        while (!ui.LevelOver && host.Time.Time < cap)
        {
            if (idle && !pressed && ui.OKButtonObjective?.GetComponentInChildren<Button>(true) is { Interactable: true })
                pressed = host.Press("OKButton");
            host.RunFrame(host.FrameTime);
        }
        var health = gm.Hero?.GetComponent<DinoHealth>();
        bool won = host.Prefs.GetInt(StoreKeys.UnLockedLevels) >= level;
        float share = ui.LevelClock > 0 ? (ui.LevelClock - MathF.Max(0, ui.ClockTime)) / ui.LevelClock : 0;
        return new Outcome(won, health is { isDead: true }, share, health?.CurrentHealth ?? 0, gm.totalLvlCoins);
    }
}
