using Stompolis.Engine;
using Stompolis.Game.Hud;

namespace Stompolis.Game.Level;

/// <summary>
/// What each mission level shows on the board when it starts: the start text and icon of the
/// first counter, the second counter where the level has one, and the groups the level switches.
/// A start text is the counter's start value 0 followed directly by the suffix ("0/ 6"), except
/// where a row gives a fixed text.
/// </summary>
public sealed class MissionRow
{
    public int Level { get; init; }
    /// <summary>Suffix after the 0 of the first counter; null when the row writes a fixed text.</summary>
    public string? FirstSuffix { get; init; }
    public string? FirstFixedText { get; init; }
    public Func<UIManager, string>? FirstIcon { get; init; }
    public string? SecondSuffix { get; init; }
    public string? SecondFixedText { get; init; }
    public Func<UIManager, string>? SecondIcon { get; init; }
    /// <summary>What the level switches at its start, after the counters.</summary>
    public Action<GameManager>? Switch { get; init; }

    public string? FirstText => FirstFixedText ?? (FirstSuffix == null ? null : "0" + FirstSuffix);
    public string? SecondText => SecondFixedText ?? (SecondSuffix == null ? null : "0" + SecondSuffix);

    /// <summary>Puts this row on the board of <paramref name="gm"/>.</summary>
    public void Apply(GameManager gm)
    {
        var ui = gm.UIM;
        if (gm.EnemyCounter != null && FirstText != null) gm.EnemyCounter.Text = FirstText;
        if (ui?.Counter1 != null && FirstIcon != null) ui.Counter1.Picture = FirstIcon(ui);
        if (SecondText != null)
        {
            gm.TreeCounter?.SceneObject.SetActive(true);
            if (gm.TreeCounter != null) gm.TreeCounter.Text = SecondText;
            if (ui?.Counter2 != null && SecondIcon != null) ui.Counter2.Picture = SecondIcon(ui);
        }
        Switch?.Invoke(gm);
    }
}

/// <summary>The mission board of levels 1 to 15. Level 16 (after the last win) has no row.</summary>
public static class MissionTable
{
    /// <summary>The level clock of level 15, in seconds.</summary>
    public const float Level15Clock = 250f;

    public static readonly MissionRow[] Rows =
    {
        new() { Level = 1, FirstSuffix = "/ 6", FirstIcon = u => u.Pine, SecondSuffix = "/ 6", SecondIcon = u => u.Benches },
        new() { Level = 2, FirstSuffix = "/ 3", FirstIcon = u => u.Civil },
        new() { Level = 3, FirstSuffix = "/ 4", FirstIcon = u => u.Car },
        new() { Level = 4, FirstSuffix = "/ 5", FirstIcon = u => u.Car, SecondSuffix = "/ 3", SecondIcon = u => u.Truck },
        new()
        {
            Level = 5, FirstSuffix = "/ 6", FirstIcon = u => u.Civil,
            Switch = g =>
            {
                g.SHoppingMall?.SetActive(true);
                g.Level6Environment?.SetActive(false);
                g.RoadCivilians?.SetActive(false);
            },
        },
        new()
        {
            Level = 6, FirstSuffix = "/ 2", FirstIcon = u => u.police,
            Switch = g =>
            {
                g.Level6Environment?.SetActive(false);
                g.RoadTraffic?.SetActive(false);
            },
        },
        new()
        {
            Level = 7, FirstSuffix = "/ 6", FirstIcon = u => u.PoliceCars,
            Switch = g =>
            {
                g.Level6Environment?.SetActive(false);
                g.RoadTraffic?.SetActive(false);
            },
        },
        new() { Level = 8, FirstSuffix = "/ 6", FirstIcon = u => u.police },
        new()
        {
            Level = 9, FirstSuffix = "/ 8", FirstIcon = u => u.Civil,
            Switch = g =>
            {
                g.Level6Environment?.SetActive(false);
                g.Hospital?.SetActive(true);
                g.RoadCivilians?.SetActive(false);
            },
        },
        new()
        {
            Level = 10, FirstSuffix = "/ 5", FirstIcon = u => u.Zombies,
            Switch = g =>
            {
                g.RoadCivilians?.SetActive(false);
                g.RoadTraffic?.SetActive(false);
            },
        },
        new() { Level = 11, FirstSuffix = "/ 6", FirstIcon = u => u.Civil, SecondSuffix = "/ 6", SecondIcon = u => u.Car },
        new()
        {
            Level = 12, FirstFixedText = "0 / 3", FirstIcon = u => u.stag, SecondFixedText = "0 / 3", SecondIcon = u => u.zebra,
            Switch = g => g.Level6Environment?.SetActive(true),
        },
        new()
        {
            Level = 13, FirstSuffix = "/ 3", FirstIcon = u => u.DinoEnemy,
            Switch = g =>
            {
                g.RoadTraffic?.SetActive(false);
                g.RoadCivilians?.SetActive(false);
            },
        },
        new() { Level = 14, FirstSuffix = " / 6", FirstIcon = u => u.Velicop },
        new()
        {
            // Level 15 counts silently: its counter goes away again and its clock is longer.
            Level = 15,
            Switch = g =>
            {
                g.EnemyCounter?.SceneObject.SetActive(false);
                g.CivilDead = g.CarDestroyed = g.TruckDestroyed = g.TreeCount = 0;
                if (g.UIM != null) g.UIM.ClockTime = Level15Clock;
            },
        },
    };

    /// <summary>The row of <paramref name="level"/>, or null for a level without one.</summary>
    public static MissionRow? Row(int level) => level >= 1 && level <= Rows.Length ? Rows[level - 1] : null;
}
