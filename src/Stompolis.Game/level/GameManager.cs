using System.Globalization;
using Stompolis.Engine.Animation;
using Stompolis.Engine.Audio;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Maps;
using Stompolis.Engine.Navigation;
using Stompolis.Engine.Rendering;
using Stompolis.Game.Hud;

namespace Stompolis.Game.Level;

#pragma warning disable IDE1006 // the level run's names are kept as the whole level scene knows them

/// <summary>
/// The level run, on the scene object named "GameManager": which level, which dinosaur, which mode;
/// the hero and its camera rig, the mission board, the tallies, the dollars and the hit streak.
/// When created it applies the stored settings and makes the chosen dinosaur the hero; on its first
/// frame it places the hero and lays out the mission board.
/// </summary>
public partial class GameManager : Behaviour
{
    /// <summary>Name of the scene object that carries the level run.</summary>
    public const string ObjectName = "GameManager";

    /// <summary>True while the level is being played.</summary>
    public bool GameIsOn;
    public UIManager? UIM;
    /// <summary>Entry 0: the hero (replaced at creation by the chosen dinosaur). Entry 1: the camera rig.</summary>
    public SceneObject?[] HERO = new SceneObject?[2];
    /// <summary>One object per mission level, index = level − 1, with "StartPoint" and "EndPoint" children.</summary>
    public SceneObject?[] Levels = Array.Empty<SceneObject?>();
    /// <summary>Everything the spawners made, for freezing and releasing their agents.</summary>
    public List<SceneObject?> Enemies = new();
    public int ScoreCount, LevelScore;
    /// <summary>The hit streak label.</summary>
    public TextLabel? ScoreBoardText;
    public TextLabel? DollarText;
    /// <summary>The first mission counter.</summary>
    public TextLabel? EnemyCounter;
    /// <summary>The "+N" pop-up shown when dollars are earned.</summary>
    public TextLabel? DollarTween;
    /// <summary>The level number played, from 1.</summary>
    public int CurrentLevel;
    public Transform? StartPoint;
    public int EnemyNumber;
    /// <summary>Dollars earned in this level, on the success screen.</summary>
    public TextLabel? LvlSuccessCoins;
    /// <summary>Dollars earned in this level run.</summary>
    public int totalLvlCoins;
    public AudioSource? HeroDeathSound;
    /// <summary>The police gun-shot sound.</summary>
    public AudioSource? bulletshot;
    /// <summary>Played when the hero is hit.</summary>
    public AudioSource? DinoHitSound;
    /// <summary>The five playable dinosaurs, index = dinosaur − 1.</summary>
    public SceneObject?[] Dinos = new SceneObject?[5];
    public AnimationController?[] DinosAnimator = new AnimationController?[5];
    /// <summary>The hero's bite controller.</summary>
    public DinoCharacterControls? DCC;
    /// <summary>The dinosaur played, 1 to 5.</summary>
    public int CurrentDino;
    public SceneObject? SHoppingMall;
    public SceneObject? PoliceStation;
    public Transform? FreeModeStartPoint;
    public AudioSource?[] BGMusic = Array.Empty<AudioSource?>();
    public DirectionalLight? DirectionalLight;
    /// <summary>True unless "Sounds" is "OFF".</summary>
    public bool SoundIsOn;
    public PositionTween? DollarTweenPos;
    public SceneObject? ArrowParent;
    public int CarDestroyed, SLDestroyed, CivilDead, PoliceDead, KidCount, TreeCount, BenchCount,
        TruckDestroyed, BusDestroyed, PoliceCars, DinoDead, Velicops;
    /// <summary>Carries the minimap; its target is the hero.</summary>
    public SceneObject? MiniMap;
    /// <summary>The open-street environment of the city.</summary>
    public SceneObject? Level6Environment;
    public SceneObject? Hospital;
    public SceneObject? School, Zoo, ZooBuilding;
    /// <summary>The pedestrians of the streets, as one group.</summary>
    public SceneObject? RoadCivilians;
    /// <summary>The traffic of the streets, as one group.</summary>
    public SceneObject? RoadTraffic;
    public int zebra, stag;
    /// <summary>The second mission counter.</summary>
    public TextLabel? TreeCounter;
    /// <summary>Played when dollars are earned.</summary>
    public AudioSource? DollarSound;
    /// <summary>Hits in the current streak; the next hit shows this number.</summary>
    public int hits = 1;
    /// <summary>False while a streak window runs; true once one has run out.</summary>
    public bool hitRunning;

    /// <summary>What this run has eaten, wrecked and knocked down, whatever the level counts.</summary>
    public RampageCount Rampage { get; } = new();

    /// <summary>True when "GameMode" is "free" (any other value plays missions).</summary>
    public bool IsFreeMode => Prefs.GetString(StoreKeys.GameMode) == StoreKeys.Free;

    /// <summary>The level object being played, or null past the last one.</summary>
    public SceneObject? CurrentLevelObject => LevelObject(CurrentLevel);

    public SceneObject? Hero => HERO.Length > 0 ? HERO[0] : null;

    private SceneObject? LevelObject(int level) =>
        level >= 1 && level <= Levels.Length ? Levels[level - 1] : null;

    private ThirdPersonCamera? HeroCamera =>
        HERO.Length > 1 && HERO[1] is { } rig ? rig.GetComponentInChildren<ThirdPersonCamera>(true) : null;

    protected override void OnCreate()
    {
        Difficulty = StoredValues.Difficulty(Prefs, Log);
        ApplySettings();
        CurrentDino = StoredValues.Dino(Prefs, Log);
        // What the first frame will find (it reads the total again, checked): a total out of range reads as 0 here, unlogged.
        StartDollarTexts(Math.Max(0, Prefs.GetInt(StoreKeys.TotalDollar)));
        CurrentLevel = Progress.LevelToPlay(StoredValues.Progress(Prefs, Log), StoredValues.ChosenLevel(Prefs, Log));
        // Restart plays this level again, whatever this run does to the progress.
        if (!IsFreeMode) Prefs.SetInt(StoreKeys.CurrentLevel, CurrentLevel);
        Log.Write("Current Dino :" + CurrentDino.ToString(CultureInfo.InvariantCulture)
                  + " Current Level" + CurrentLevel.ToString(CultureInfo.InvariantCulture));

        var hero = Dinos.Length >= CurrentDino ? Dinos[CurrentDino - 1] : null;
        if (HERO.Length > 0) HERO[0] = hero;
        hero?.SetActive(true);
        if (DCC != null && DinosAnimator.Length >= CurrentDino) DCC.CurrentAnimator = DinosAnimator[CurrentDino - 1];
        if (HeroCamera is { } cam && hero != null) cam.lookAt = hero.Transform;
        AimMiniMap(hero);
        Log.Write("current dino" + CurrentDino.ToString(CultureInfo.InvariantCulture));

        if (Record is { } record) Switch(record.AtCreation);
        totalLvlCoins = 0;
    }

    /// <summary>The difficulty this level is played at (0 relaxed, 1 normal, 2 hard), read from the store when the level starts.</summary>
    public int Difficulty { get; private set; } = Settings.GameOptions.Normal;

    /// <summary>Applies the stored music and sound switches (at creation, and when the pause menu's options change them).</summary>
    public void ApplySettings()
    {
        bool musicOff = Prefs.GetString(StoreKeys.BGMusic) == StoreKeys.Off;
        foreach (var music in BGMusic)
        {
            if (music == null) continue;
            // A source that has not woken up yet plays (or stays silent) as soon as it does.
            music.PlayOnAwake = !musicOff;
            if (musicOff) music.Stop();
            else if (music.IsActiveAndEnabled) music.Play();
        }
        SoundIsOn = Prefs.GetString(StoreKeys.Sounds) != StoreKeys.Off;
        // "Graphics" OFF is the low picture quality (PictureQuality on the camera): the sun stays on,
        // since a city lit by its ambient light alone turns every model into a dark silhouette.
        if (DirectionalLight != null) DirectionalLight.Enabled = true;
    }

    protected override void OnFirstFrame()
    {
        GetStartPoints();
        LevelStartsNow();
        GameIsOn = true;
        int dollars = StoredValues.Dollars(Prefs, Log);
        PrepareDollarTexts(dollars);
        if (DollarText != null) DollarText.Text = DollarsText(dollars);
        DollarTweenPos = DollarTween?.GetComponent<PositionTween>();
    }

    protected override void OnFrame() => CloseStreakWhenDue();

    /// <summary>Puts the hero on the level's start point, or on the free-mode start.</summary>
    public void GetStartPoints()
    {
        var hero = Hero;
        if (!IsFreeMode)
        {
            var start = CurrentLevelObject?.FindChild("StartPoint");
            if (start == null) return;
            StartPoint = start.Transform;
            if (hero == null) return;
            hero.Transform.Position = StartPoint.Position;
            hero.Transform.Rotation = StartPoint.Rotation;
            return;
        }
        if (hero != null && FreeModeStartPoint != null)
        {
            hero.Transform.Position = FreeModeStartPoint.Position;
            hero.Transform.Rotation = FreeModeStartPoint.Rotation;
        }
        LevelObject(LevelRecords.FreeModeLevelObject)?.SetActive(true);
        Level6Environment?.SetActive(true);
    }

    /// <summary>Lays out the mission board: the counters, their icons and targets for this level.</summary>
    public void LevelStartsNow()
    {
        if (HeroCamera is { } cam && Hero != null) cam.lookAt = Hero.Transform;
        if (IsFreeMode)
        {
            EnemyCounter?.SceneObject.SetActive(false);
            return;
        }
        EnemyCounter?.SceneObject.SetActive(true);
        if (Record is { } record) LayOutBoard(record);
    }

    /// <summary>
    /// The level's counters on the board with their icons and start texts, then the groups the
    /// level switches; a silent level takes its counter off again and counts from 0.
    /// </summary>
    private void LayOutBoard(LevelRecord record)
    {
        var ui = UIM;
        PrepareCountTexts(record);
        if (record.OnBoard(BoardSlot.First) is { } first)
        {
            if (EnemyCounter != null) EnemyCounter.Text = first.StartText!;
            if (ui?.Counter1 != null && first.Icon != CounterIcon.None) ui.Counter1.Picture = ui.IconPicture(first.Icon);
        }
        if (record.OnBoard(BoardSlot.Second) is { } second)
        {
            TreeCounter?.SceneObject.SetActive(true);
            if (TreeCounter != null) TreeCounter.Text = second.StartText!;
            if (ui?.Counter2 != null && second.Icon != CounterIcon.None) ui.Counter2.Picture = ui.IconPicture(second.Icon);
        }
        Switch(record.AtStart);
        // The level's clock is for the normal difficulty; relaxed gives more time, hard less.
        if (ui != null)
        {
            ui.ClockTime = (record.Clock ?? ui.ClockTime) * Settings.GameOptions.ClockFactorOf(Difficulty);
            ui.PrepareClockTexts();
        }
        if (record.BoardShown) return;
        EnemyCounter?.SceneObject.SetActive(false);
        foreach (var c in record.Counters)
            if (c.Field != Tally.Vehicles) TallyField(c.Field) = 0;
    }

    /// <summary>The scene object of one of the city's switchable groups.</summary>
    public SceneObject? GroupObject(CityGroup group) => group switch
    {
        CityGroup.Level6Environment => Level6Environment,
        CityGroup.SHoppingMall => SHoppingMall,
        CityGroup.PoliceStation => PoliceStation,
        CityGroup.Hospital => Hospital,
        CityGroup.RoadCivilians => RoadCivilians,
        CityGroup.RoadTraffic => RoadTraffic,
        CityGroup.Level6WallatMall => UIM?.Level6WallatMall,
        _ => null,
    };

    /// <summary>Switches the listed groups, in order.</summary>
    public void Switch(IEnumerable<GroupSwitch> switches)
    {
        foreach (var s in switches) GroupObject(s.Group)?.SetActive(s.On);
    }

    /// <summary>
    /// Makes the next level scene play level <paramref name="lvl"/> when it is open, through the
    /// chosen level; the progress itself is never lowered.
    /// </summary>
    public void SetCurrentLvl(int lvl) => Prefs.SetInt(StoreKeys.CurrentLevel, lvl);

    /// <summary>Switches the hero and its camera rig on or off.</summary>
    public void ActivateHero(bool isActive)
    {
        foreach (var o in HERO) o?.SetActive(isActive);
    }

    /// <summary>Freezes (false) or releases (true) the navigation agents of every spawned enemy still alive.</summary>
    public void StopNPlayEnemy(bool isActive)
    {
        Log.Write("Enemy Routines are = " + (isActive ? "True" : "False"));
        foreach (var enemy in Enemies)
        {
            if (!SceneObject.IsAlive(enemy)) continue;
            FreezeAgent(enemy!, isActive);
        }
    }

    private void AimMiniMap(SceneObject? hero)
    {
        var map = MiniMap?.GetComponent<Minimap>();
        if (map != null && hero != null) map.SetTarget(hero);
    }

    private static void FreezeAgent(SceneObject enemy, bool run)
    {
        var agent = enemy.GetComponent<NavAgent>() ?? enemy.GetComponentInChildren<NavAgent>(true);
        if (agent == null) return;
        if (run) agent.Resume();
        else agent.Stop();
    }
}
