using System.Globalization;
using Stompolis.Engine;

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

    /// <summary>
    /// Adds one to <paramref name="counter"/> when <paramref name="level"/> is being played and the
    /// counter is below <paramref name="target"/>, writing "N / target" on <paramref name="label"/>.
    /// Returns whether the level is the one being played (so the caller tests its win condition).
    /// </summary>
    private bool Count(int level, ref int counter, int target, TextLabel? label)
    {
        if (CurrentLevel != level) return false;
        if (counter < target)
        {
            counter++;
            if (label != null)
                label.Text = counter.ToString(CultureInfo.InvariantCulture) + " / " + target.ToString(CultureInfo.InvariantCulture);
        }
        return true;
    }

    private void Win() => UIM?.ShowLevelSuccess();

    private bool Level15Won => TruckDestroyed == 3 && CarDestroyed == 4 && TreeCount == 5 && CivilDead == 10;

    private void WinIf(bool condition)
    {
        if (condition) Win();
    }

    /// <summary>A small tree knocked down.</summary>
    public void CityTreeCount()
    {
        if (CurrentLevel == 1 && TreeCount < 6)
        {
            Count(1, ref TreeCount, 6, EnemyCounter);
            Log.Write("Tree Destroy");
        }
        if (CurrentLevel == 1) WinIf(SLDestroyed == 6 && TreeCount == 6);
        else if (Count(15, ref TreeCount, 5, null)) WinIf(Level15Won);
    }

    /// <summary>A street pole knocked down.</summary>
    public void CityStreetPolesCount()
    {
        if (Count(1, ref SLDestroyed, 6, TreeCounter)) WinIf(SLDestroyed == 6 && TreeCount == 6);
    }

    /// <summary>A civilian eaten.</summary>
    public void CityCivilCount()
    {
        if (Count(2, ref CivilDead, 3, EnemyCounter)) WinIf(CivilDead == 3);
        else if (Count(15, ref CivilDead, 10, null)) WinIf(Level15Won);
        else if (Count(11, ref CivilDead, 6, EnemyCounter)) WinIf(CarDestroyed == 6 && CivilDead == 6);
    }

    /// <summary>Someone of the city destroyed (counts the civilians of level 2).</summary>
    public void CityDestroyCount()
    {
        if (Count(2, ref CivilDead, 3, EnemyCounter)) WinIf(CivilDead == 3);
    }

    /// <summary>A car wrecked.</summary>
    public void CarDestroyCount()
    {
        if (Count(3, ref CarDestroyed, 4, EnemyCounter)) WinIf(CarDestroyed == 4 && !IsFreeMode);
        else if (Count(4, ref CarDestroyed, 5, EnemyCounter)) WinIf(CarDestroyed == 5 && TruckDestroyed == 3);
        else if (Count(15, ref CarDestroyed, 4, null)) WinIf(Level15Won);
        else if (Count(11, ref CarDestroyed, 6, TreeCounter)) WinIf(CarDestroyed == 6 && CivilDead == 6);
    }

    /// <summary>A truck wrecked.</summary>
    public void TruckDestroy()
    {
        if (Count(4, ref TruckDestroyed, 3, TreeCounter)) WinIf(CarDestroyed == 5 && TruckDestroyed == 3);
        else if (Count(15, ref TruckDestroyed, 3, null)) WinIf(Level15Won);
    }

    /// <summary>A bus wrecked: no level counts buses.</summary>
    public void BusDestroy() { }

    /// <summary>A bench knocked down: no level counts benches.</summary>
    public void CityBenchCount() { }

    /// <summary>A police car wrecked.</summary>
    public void PoliceCarDestroyCount()
    {
        if (Count(7, ref PoliceCars, 6, EnemyCounter)) WinIf(PoliceCars == 6);
    }

    /// <summary>A civilian at the mall or the hospital eaten.</summary>
    public void CityMallCount()
    {
        if (Count(9, ref CivilDead, 8, EnemyCounter)) WinIf(CivilDead == 8);
        else if (Count(5, ref CivilDead, 6, EnemyCounter)) WinIf(CivilDead == 6);
    }

    /// <summary>A police officer eaten.</summary>
    public void CityPoliceCount()
    {
        if (Count(8, ref CivilDead, 6, EnemyCounter)) WinIf(CivilDead == 6);
        else if (Count(6, ref PoliceDead, 2, EnemyCounter)) WinIf(PoliceDead == 2);
    }

    /// <summary>A zombie eaten.</summary>
    public void ZombieCount()
    {
        if (Count(10, ref CivilDead, 5, EnemyCounter)) WinIf(CivilDead == 5);
    }

    /// <summary>A school kid eaten.</summary>
    public void SchoolKidCount()
    {
        if (Count(11, ref KidCount, 10, EnemyCounter)) WinIf(KidCount == 10);
    }

    /// <summary>An animal eaten: a third way through level 12 (6 animals).</summary>
    public void AnimalCount()
    {
        if (Count(12, ref CivilDead, 6, EnemyCounter)) WinIf(CivilDead == 6);
    }

    /// <summary>A stag eaten.</summary>
    public void StagCount()
    {
        if (Count(12, ref stag, 3, EnemyCounter)) WinIf(stag == 3 && zebra == 3);
    }

    /// <summary>A zebra eaten.</summary>
    public void ZebraCount()
    {
        if (Count(12, ref zebra, 3, TreeCounter)) WinIf(stag == 3 && zebra == 3);
    }

    /// <summary>An enemy dinosaur killed.</summary>
    public void DinoDeadCount()
    {
        if (Count(13, ref DinoDead, 3, EnemyCounter)) WinIf(DinoDead == 3);
    }

    /// <summary>A civilian marked as a helicopter pilot eaten.</summary>
    public void VelicopterCount()
    {
        Log.Write("Velicopter " + Velicops.ToString(CultureInfo.InvariantCulture));
        if (Count(14, ref Velicops, 6, EnemyCounter)) WinIf(Velicops == 6);
    }

    /// <summary>
    /// Pays <paramref name="Dollar"/> dollars: stored at once, shown on the total and in the "+N"
    /// pop-up (restarted from its beginning). Every award is also a hit of the hit streak; the
    /// streak's own payouts are not.
    /// </summary>
    public void AddDollar(int Dollar)
    {
        if (SoundIsOn) DollarSound?.Play();
        int total = Prefs.GetInt(StoreKeys.TotalDollar) + Dollar;
        Prefs.SetInt(StoreKeys.TotalDollar, total);
        if (DollarText != null) DollarText.Text = total.ToString(CultureInfo.InvariantCulture);
        if (DollarTween != null) DollarTween.Text = "+" + Dollar.ToString(CultureInfo.InvariantCulture);
        if (DollarTweenPos != null)
        {
            DollarTweenPos.ResetToStart();
            DollarTweenPos.PlayForward();
        }
        totalLvlCoins += Dollar;
        if (!_payingStreak) SetHitCount();
    }

    /// <summary>One hit of the streak: shows "Hits" and the count, pays at 9, 19 and 29 hits, gold at 49.</summary>
    public void SetHitCount()
    {
        if (ScoreBoardText != null)
        {
            ScoreBoardText.Enabled = true;
            ScoreBoardText.Text = "Hits\n" + hits.ToString(CultureInfo.InvariantCulture);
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
                case 50: Prefs.SetInt(StoreKeys.TotalGold, Prefs.GetInt(StoreKeys.TotalGold) + 1); break;
            }
        }
        finally
        {
            _payingStreak = false;
        }
        if (!hitRunning) StopAllSequences();
        StartSequence(SetClose());
    }

    /// <summary>The streak window: 7 seconds after the last hit the label goes and the count starts again.</summary>
    public IEnumerator<Wait> SetClose()
    {
        hitRunning = false;
        yield return Wait.Seconds(HitWindow);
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

    /// <summary>The closing leg of levels 1 to 5: the end point comes on with its short objective line.</summary>
    public void SetLevelEnd()
    {
        string? line = CurrentLevel switch
        {
            1 => "Get into Circle Alarm Place!",
            2 => "Talk to Boss Follow Circle!",
            3 => "OPEN UP THE DOOR!",
            4 => "TALK TO BOSS!",
            5 => "OPEN UP THE DOOR!",
            _ => null,
        };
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
