using System.Globalization;
using Stompolis.Engine.Audio;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Services;

namespace Stompolis.Game.Level;

#pragma warning disable IDE1006 // the level run's names are kept as the whole level scene knows them

// The tallies: every actor reports what happened to it through one of these. A tally counts only
// in the levels it serves, never past the target, rewrites its label, and wins the level when the
// level's targets are all met. Also the dollars, the hit streak and a few level helpers.
public partial class GameManager
{
    /// <summary>Seconds after the last hit that a hit streak stays open.</summary>
    public const float HitWindow = 7f;

    private bool _payingStreak;

    /// <summary>The record of the level being played, or null past the last level.</summary>
    public LevelRecord? Record => LevelRecords.For(CurrentLevel);

    /// <summary>The field of the level run that <paramref name="tally"/> names.</summary>
    public ref int TallyField(Tally tally)
    {
        switch (tally)
        {
            case Tally.TreeCount: return ref TreeCount;
            case Tally.SLDestroyed: return ref SLDestroyed;
            case Tally.CivilDead: return ref CivilDead;
            case Tally.PoliceDead: return ref PoliceDead;
            case Tally.KidCount: return ref KidCount;
            case Tally.CarDestroyed: return ref CarDestroyed;
            case Tally.TruckDestroyed: return ref TruckDestroyed;
            case Tally.PoliceCars: return ref PoliceCars;
            case Tally.stag: return ref stag;
            case Tally.zebra: return ref zebra;
            case Tally.DinoDead: return ref DinoDead;
            case Tally.Velicops: return ref Velicops;
            default: throw new ArgumentOutOfRangeException(nameof(tally), tally, "the vehicles keep this count themselves");
        }
    }

    /// <summary>How far <paramref name="counter"/> has come in this level run.</summary>
    public int CountOf(Counter counter) =>
        counter.Field == Tally.Vehicles ? City.CarScript.WreckedIn(this) : TallyField(counter.Field);

    /// <summary>Whether the level being played still wants things of <paramref name="kind"/>.</summary>
    public bool StillToCount(CounterKind kind) =>
        Record?.Counter(kind) is { } c && CountOf(c) < c.Target;

    /// <summary>The label that <paramref name="slot"/> names.</summary>
    public TextLabel? BoardLabel(BoardSlot slot) => slot switch
    {
        BoardSlot.First => EnemyCounter,
        BoardSlot.Second => TreeCounter,
        _ => null,
    };

    /// <summary>
    /// One report of <paramref name="kind"/>: when the level being played counts it, its counter
    /// goes up by one unless at its target, its label reads "N / target", and every way to win
    /// that holds the counter is tested (also when the counter did not move).
    /// </summary>
    private void Report(CounterKind kind)
    {
        var record = Record;
        var counter = record?.CounterFor(kind);
        if (record == null || counter == null) return;
        ref int count = ref TallyField(counter.Field);
        if (count < counter.Target)
        {
            count++;
            if (BoardLabel(counter.Slot) is { } label)
            {
                label.Text = CountText(counter, count);
                if (counter.Kind is CounterKind.Tree or CounterKind.ParkTree) Log.Write("Tree Destroy");
            }
        }
        if (record.WinNeedsMissionMode && IsFreeMode) return;
        foreach (var way in record.WinWays)
            if (Array.IndexOf(way, counter.Kind) >= 0 && AllReached(record, way)) Win();
    }

    /// <summary>The texts "N / target" of the level's counters, made when the board is laid out, so that a report makes no string.</summary>
    private readonly Dictionary<CounterKind, string[]> _countTexts = new();

    private void PrepareCountTexts(LevelRecord record)
    {
        PrepareWreckTexts(record);
        _countTexts.Clear();
        foreach (var c in record.Counters) _countTexts[c.Kind] = CountTexts(c.Target, " / ");
    }

    /// <summary>"0{separator}target" up to "target{separator}target".</summary>
    private static string[] CountTexts(int target, string separator)
    {
        var texts = new string[target + 1];
        for (int i = 0; i <= target; i++)
            texts[i] = i.ToString(CultureInfo.InvariantCulture) + separator + target.ToString(CultureInfo.InvariantCulture);
        return texts;
    }

    /// <summary>The texts of the dollar totals a level can reach from where it starts, made before play, so that a pay makes no string.</summary>
    private string[] _dollarTexts = [];
    private int _firstDollarText;

    /// <summary>How many totals from the start on have a text made in advance (no level pays near this much).</summary>
    public const int DollarTextsMade = 4096;

    /// <summary>The texts being made beside the game while the level wakes, and the total they start from.</summary>
    private Task<string[]>? _dollarTextsMaking;
    private int _dollarTextsFrom;

    /// <summary>
    /// Starts making the texts from <paramref name="start"/> on a worker as the level wakes, so
    /// that its first frame finds them made instead of making 4,096 strings itself.
    /// </summary>
    private void StartDollarTexts(int start)
    {
        _dollarTextsFrom = start;
        _dollarTextsMaking = Task.Run(() => MakeDollarTexts(start));
    }

    /// <summary>The texts from <paramref name="start"/> on: those made beside the game when they start there, else made now.</summary>
    private void PrepareDollarTexts(int start)
    {
        var making = _dollarTextsMaking;
        _dollarTextsMaking = null;
        _firstDollarText = start;
        _dollarTexts = making != null && _dollarTextsFrom == start ? making.GetAwaiter().GetResult() : MakeDollarTexts(start);
    }

    private static string[] MakeDollarTexts(int start)
    {
        var texts = new string[DollarTextsMade];
        for (int i = 0; i < texts.Length; i++) texts[i] = (start + (long)i).ToString(CultureInfo.InvariantCulture);
        return texts;
    }

    private string DollarsText(int total)
    {
        long i = (long)total - _firstDollarText;
        return i >= 0 && i < _dollarTexts.Length ? _dollarTexts[i] : total.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The texts "N/ target" of the vehicles wrecked in a level that counts them, made when the board is laid out.</summary>
    private string[] _wreckTexts = [];

    /// <summary>The board's text for <paramref name="wrecked"/> of <paramref name="target"/> vehicles.</summary>
    public string WreckText(int wrecked, int target) =>
        (uint)wrecked < (uint)_wreckTexts.Length && _wreckTarget == target
            ? _wreckTexts[wrecked]
            : wrecked.ToString(CultureInfo.InvariantCulture) + "/ " + target.ToString(CultureInfo.InvariantCulture);

    private int _wreckTarget = -1;

    private void PrepareWreckTexts(LevelRecord record)
    {
        _wreckTexts = [];
        _wreckTarget = -1;
        if (record.Counter(CounterKind.Vehicle) is not { } vehicles) return;
        _wreckTarget = vehicles.Target;
        _wreckTexts = CountTexts(vehicles.Target, "/ ");
    }

    private string CountText(Counter counter, int count) =>
        _countTexts.TryGetValue(counter.Kind, out var texts) && (uint)count < (uint)texts.Length
            ? texts[count]
            : count.ToString(CultureInfo.InvariantCulture) + " / " + counter.Target.ToString(CultureInfo.InvariantCulture);

    private bool AllReached(LevelRecord record, CounterKind[] way)
    {
        foreach (var kind in way)
            if (record.Counter(kind) is not { } c || CountOf(c) != c.Target) return false;
        return true;
    }

    private void Win() => UIM?.ShowLevelSuccess();

    /// <summary>A small tree knocked down.</summary>
    public void CityTreeCount() => Report(CounterKind.Tree);

    /// <summary>A small tree of a park knocked down (it reports itself as a tree as well).</summary>
    public void CityParkTreeCount() => Report(CounterKind.ParkTree);

    /// <summary>A street pole knocked down.</summary>
    public void CityStreetPolesCount() => Report(CounterKind.StreetPole);

    /// <summary>A civilian eaten.</summary>
    public void CityCivilCount() => Report(CounterKind.Civilian);

    /// <summary>Someone of the city destroyed.</summary>
    public void CityDestroyCount() => Report(CounterKind.CityDestroyed);

    /// <summary>A car wrecked.</summary>
    public void CarDestroyCount() => Report(CounterKind.Car);

    /// <summary>A truck wrecked.</summary>
    public void TruckDestroy() => Report(CounterKind.Truck);

    /// <summary>A bus wrecked: no level counts buses.</summary>
    public void BusDestroy() { }

    /// <summary>A bench knocked down: no level counts benches.</summary>
    public void CityBenchCount() { }

    /// <summary>A police car wrecked.</summary>
    public void PoliceCarDestroyCount() => Report(CounterKind.PoliceCar);

    /// <summary>A civilian at the mall or the hospital eaten.</summary>
    public void CityMallCount() => Report(CounterKind.MallCivilian);

    /// <summary>A police officer eaten.</summary>
    public void CityPoliceCount() => Report(CounterKind.PoliceOfficer);

    /// <summary>A zombie eaten.</summary>
    public void ZombieCount() => Report(CounterKind.Zombie);

    /// <summary>A school kid eaten.</summary>
    public void SchoolKidCount() => Report(CounterKind.SchoolKid);

    /// <summary>An animal eaten.</summary>
    public void AnimalCount() => Report(CounterKind.Animal);

    /// <summary>A stag eaten.</summary>
    public void StagCount() => Report(CounterKind.Stag);

    /// <summary>A zebra eaten.</summary>
    public void ZebraCount() => Report(CounterKind.Zebra);

    /// <summary>An enemy dinosaur killed.</summary>
    public void DinoDeadCount() => Report(CounterKind.RivalDinosaur);

    /// <summary>A civilian marked as a helicopter pilot eaten.</summary>
    public void VelicopterCount()
    {
        Log.Write("Velicopter " + Velicops.ToString(CultureInfo.InvariantCulture));
        Report(CounterKind.VelicopterCivilian);
    }

    /// <summary>
    /// Pays <paramref name="Dollar"/> dollars: stored at once, shown on the total and in the "+N"
    /// pop-up (restarted from its beginning). Every award is also a hit of the hit streak; the
    /// streak's own payouts are not.
    /// </summary>
    public void AddDollar(int Dollar)
    {
        if (SoundIsOn) DollarSound?.Play();
        int total = StoredValues.AddDollars(Prefs, Log, Dollar);
        if (DollarText != null) DollarText.Text = DollarsText(total);
        if (DollarTween != null) DollarTween.Text = PlusText(Dollar);
        if (DollarTweenPos != null)
        {
            DollarTweenPos.ResetToStart();
            DollarTweenPos.PlayForward();
        }
        totalLvlCoins += Dollar;
        if (!_payingStreak) SetHitCount();
    }

    // The streak's and the pay's texts, made with the level run: a hit or a pay then makes no string.
    private static string MakeHitsText(int n) => "Hits\n" + n.ToString(CultureInfo.InvariantCulture);
    private static string MakePlusText(int dollars) => "+" + dollars.ToString(CultureInfo.InvariantCulture);
    private readonly string[] _hitsTexts = Enumerable.Range(0, 100).Select(MakeHitsText).ToArray();
    private readonly string[] _plusTexts = Enumerable.Range(0, 64).Select(MakePlusText).ToArray();

    private string HitsText(int n) => (uint)n < (uint)_hitsTexts.Length ? _hitsTexts[n] : MakeHitsText(n);

    private string PlusText(int dollars) => (uint)dollars < (uint)_plusTexts.Length ? _plusTexts[dollars] : MakePlusText(dollars);

    /// <summary>One hit of the streak: shows "Hits" and the count, pays at 9, 19 and 29 hits, gold at 49.</summary>
    public void SetHitCount()
    {
        if (ScoreBoardText != null)
        {
            ScoreBoardText.Enabled = true;
            ScoreBoardText.Text = HitsText(hits);
            if (ScoreBoardText.GetComponent<ScaleTween>() is { } pulse)
            {
                pulse.ResetToStart();
                pulse.PlayForward();
            }
        }
        hits++;
        _payingStreak = true;
        try
        {
            switch (hits)
            {
                case 10: AddDollar(10); break;
                case 20: AddDollar(25); break;
                case 30: AddDollar(35); break;
                case 50: Prefs.SetInt(StoreKeys.TotalGold, StoredRange.SaturatingAdd(StoredValues.Gold(Prefs, Log), 1)); break;
            }
        }
        finally
        {
            _payingStreak = false;
        }
        // The streak window starts again: read by the clock each frame rather than a timed sequence
        // started at every hit, so that a hit allocates nothing.
        hitRunning = false;
        _streakClosesAt = Time.Time + HitWindow;
    }

    /// <summary>Game time at which the open streak closes; infinity while none is open.</summary>
    private double _streakClosesAt = double.PositiveInfinity;

    /// <summary>The streak window: 7 seconds after the last hit the label goes and the count starts again.</summary>
    private void CloseStreakWhenDue()
    {
        if (Time.Time < _streakClosesAt - GameClock.Epsilon) return;
        _streakClosesAt = double.PositiveInfinity;
        hitRunning = true;
        if (ScoreBoardText != null) ScoreBoardText.Enabled = false;
        hits = 1;
    }

    /// <summary>Writes the generic score and wins once it reaches its target.</summary>
    public void CheckEnemyScore()
    {
        if (EnemyCounter != null)
            EnemyCounter.Text = ScoreCount.ToString(CultureInfo.InvariantCulture) + "/" + LevelScore.ToString(CultureInfo.InvariantCulture);
        if (ScoreCount >= LevelScore) Win();
    }

    /// <summary>Switches on the current level's "EndPoint", if it has one.</summary>
    public void ActiveEndPoint() => CurrentLevelObject?.FindChild("EndPoint")?.SetActive(true);

    /// <summary>The closing leg of a level that has one: the end point comes on with its short objective line.</summary>
    public void SetLevelEnd()
    {
        string? line = Record?.EndLine;
        if (line == null) return;
        ActiveEndPoint();
        var label = UIM?.ShortObjectiveText;
        if (label == null) return;
        label.SceneObject.SetActive(true);
        label.Text = line;
    }

    /// <summary>Plays a control's own sound when sound effects are on.</summary>
    public void PlayAnySoundRelatedToBtn(AudioSource audi)
    {
        if (SoundIsOn) audi?.Play();
    }
}
