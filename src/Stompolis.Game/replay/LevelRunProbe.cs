using Stompolis.Engine.Core;
using Stompolis.Engine.Replay;
using Stompolis.Game.Hero;
using Stompolis.Game.Layout;
using Stompolis.Game.Level;

namespace Stompolis.Game.Replay;

/// <summary>
/// What a recording or a replay reads of a level run: the level and dinosaur, whether it is won
/// or lost, the dollars, and a checksum of the hero's position and health, the level's tallies, its
/// clock and the dollars. Only the level scene has one.
/// </summary>
public sealed class LevelRunProbe : IRunProbe
{
    private const string WonWith = " won with ";
    private const string LostBy = " lost: ";

    private static readonly Tally[] Tallies = Enum.GetValues<Tally>().Where(t => t != Tally.Vehicles).ToArray();

    private readonly GameHost _host;
    private readonly GameManager _gm;

    private LevelRunProbe(GameHost host, GameManager gm)
    {
        _host = host;
        _gm = gm;
    }

    /// <summary>The probe of a level scene; null for any other scene.</summary>
    public static IRunProbe? For(Scene scene)
    {
        if (scene.BuildIndex != SceneIndex.Level) return null;
        var gm = scene.FindIncludingInactive(GameManager.ObjectName)?.GetComponent<GameManager>();
        return gm == null ? null : new LevelRunProbe(scene.Host, gm);
    }

    public int Level => _gm.IsFreeMode ? 0 : _gm.CurrentLevel;

    public int Character => _gm.CurrentDino;

    public bool IsOver => _gm.UIM?.LevelOver ?? false;

    public int Dollars => _host.Prefs.GetInt(StoreKeys.TotalDollar);

    public float SecondsLeft => _gm.UIM?.ClockTime ?? 0;

    public uint Checksum()
    {
        var gm = _gm;
        var sum = Engine.Replay.Checksum.Start();
        if (gm.Hero is { } hero && hero.Exists)
        {
            sum.Add(hero.Transform.Position);
            // Shots that hit or miss show here long before they decide the run.
            if (hero.GetComponent<DinoHealth>() is { } health) sum.Add(health.CurrentHealth);
        }
        // The level's own counters (the vehicles keep theirs), then the tallies every level keeps.
        if (gm.Record is { } record)
            foreach (var counter in record.Counters) sum.Add(gm.CountOf(counter));
        foreach (var tally in Tallies) sum.Add(gm.TallyField(tally));
        sum.Add(gm.ScoreCount);
        sum.Add(gm.LevelScore);
        sum.Add(gm.totalLvlCoins);
        sum.Add(SecondsLeft);
        sum.Add(Dollars);
        return sum.Value;
    }

    public RunOutcome? OutcomeOf(string line)
    {
        if (!line.StartsWith("Level ", StringComparison.Ordinal)) return null;
        if (line.Contains(WonWith, StringComparison.Ordinal)) return RunOutcome.Won;
        if (line.Contains(LostBy, StringComparison.Ordinal)) return RunOutcome.Lost;
        return null;
    }
}
