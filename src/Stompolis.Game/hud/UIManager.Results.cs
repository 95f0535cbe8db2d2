using System.Globalization;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Rendering;
using Stompolis.Game.Layout;
using Stompolis.Game.Level;
using Stompolis.Game.Menus;

namespace Stompolis.Game.Hud;

#pragma warning disable IDE1006 // the interface's names are kept as the whole level scene knows them

// The level clock, the pause menu, the result screens and the controls that leave the level.
public partial class UIManager
{
    private static readonly Rgba ClockRed = new(255, 0, 0, 255);

    /// <summary>What the failure screen says when the clock ran out.</summary>
    public const string TimeUpReason = "TIME'S UP";
    /// <summary>What the failure screen says when the hero died.</summary>
    public const string KilledReason = "YOUR DINOSAUR WAS KILLED";
    /// <summary>The colour of a star the win earned, and of one it did not.</summary>
    public static readonly Rgba StarOn = new(255, 205, 60), StarOff = new(70, 78, 100);

    /// <summary>The failure screen's line that says why the level was lost.</summary>
    public TextLabel? FailReasonText;
    /// <summary>The success screen's time left on the clock.</summary>
    public TextLabel? TimeLeftText;
    /// <summary>The success screen's three stars, lit by the win's rating.</summary>
    public Image?[] StarImages = Array.Empty<Image?>();
    /// <summary>The success screen's line with the level's best time and stars.</summary>
    public TextLabel? BestText;
    /// <summary>Shown on the success screen when this win is the level's new best.</summary>
    public SceneObject? NewBestMark;

    /// <summary>The success screen's next control's caption: NEXT, or MENU after the last level.</summary>
    public TextLabel? NextCaption;
    /// <summary>The success screen's key hint, naming what Enter does there (NEXT, or MENU after the last level).</summary>
    public KeyHints? SuccessHints;

    /// <summary>True when a level after this one is there to be played.</summary>
    private bool HasNextLevel => Level + 1 <= Progress.LevelCount && Progress.IsOpen(Level + 1, StoredValues.Progress(Prefs, Log));

    /// <summary>Free mode's summary, shown before the pause menu's restart or home leaves the run.</summary>
    public FreeRunSummary? RunSummary;

    /// <summary>The stars of this run's win (0 before a win).</summary>
    public int StarsEarned { get; private set; }

    private bool _levelOver;
    private int _shownMinutes = -1, _shownSeconds = -1, _shownTenths = -1;

    /// <summary>True once this level run was won or lost (in mission mode); later reports change nothing.</summary>
    public bool LevelOver => _levelOver;

    /// <summary>True once this level run was won (in mission mode).</summary>
    public bool LevelWon { get; private set; }

    /// <summary>The seconds the level's clock started from (set when the briefing is dismissed).</summary>
    public float LevelClock { get; private set; }

    private static string Tenths(float seconds) => MathF.Max(0, seconds).ToString("0.0", CultureInfo.InvariantCulture);

    private string LevelNumber => (GM?.CurrentLevel ?? 0).ToString(CultureInfo.InvariantCulture);

    protected override void OnPhysicsStep() => ClockStep(Time.DeltaTime);

    /// <summary>One step of the level clock of <paramref name="step"/> seconds.</summary>
    public void ClockStep(float step)
    {
        if (!allowTimer) return;
        if (ClockTime > 0)
        {
            if (ClockTime < 11 && !redtime)
            {
                redtime = true;
                if (TimerText != null)
                {
                    TimerText.Color = ClockRed;
                    TimerText.GetComponent<ScaleTween>()?.PlayForward();
                }
            }
            ClockTime -= step;
            minutes = MathF.Floor(ClockTime / 60);
            seconds = MathF.Floor(ClockTime - 60 * minutes);
            miliseconds = (int)MathF.Floor(ClockTime * 1000 % 1000) / 100;
            ShowClock();
            if (LevelRecords.For(Level) is not { ClockBar: false } && LifeBar != null) LifeBar.FillAmount = ClockTime / 100;
        }
        if (ClockTime <= 0)
        {
            allowTimer = false;
            ShowLevelFail();
            Log.Write("Level failed TimesUp!");
        }
    }

    private void ShowClock()
    {
        int m = (int)minutes, s = (int)seconds, t = (int)miliseconds;
        // The text changes ten times a second at most: build it only then.
        if (m == _shownMinutes && s == _shownSeconds && t == _shownTenths) return;
        _shownMinutes = m;
        _shownSeconds = s;
        _shownTenths = t;
        CurrentTime = ClockText(m, s, t);
        if (TimerText != null) TimerText.Text = CurrentTime;
    }

    /// <summary>
    /// Every text the clock shows from where it first stands down to zero, made once, the first
    /// time it is shown: counting down then makes no new string ten times a second.
    /// </summary>
    private string[]? _clockTexts;

    /// <summary>Makes the clock's texts for the time it now stands at, before the level is played.</summary>
    public void PrepareClockTexts()
    {
        int tenths = (int)MathF.Floor(MathF.Max(0, ClockTime) * 10);
        _ = ClockText(tenths / 600, tenths / 10 % 60, tenths % 10);
    }

    private string ClockText(int m, int s, int t)
    {
        int tenths = (m * 60 + s) * 10 + t;
        if (tenths < 0) return Format(m, s, t);
        if (_clockTexts == null || tenths >= _clockTexts.Length)
        {
            _clockTexts = new string[tenths + 1];
            for (int i = 0; i <= tenths; i++) _clockTexts[i] = Format(i / 600, i / 10 % 60, i % 10);
        }
        return _clockTexts[tenths];
    }

    private static string Format(int m, int s, int t) =>
        string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:0}", m, s, t);

    /// <summary>The level is lost: the failure screen slides in (mission mode; free mode only asks for an advert).</summary>
    public void ShowLevelFail()
    {
        if (_levelOver) return;
        Host.Ads.ShowInterstitial();
        if (IsFreeMode) return;
        _levelOver = true;
        // Said once per run, for bug reports and unattended runs: the clock's own path is the only
        // one that fails with the clock run out; every other failure is the hero's death.
        bool timeUp = ClockTime <= 0;
        Log.Write("Level " + LevelNumber + " lost: " + (timeUp ? "time up" : "hero killed"));
        if (FailReasonText != null) FailReasonText.Text = timeUp ? TimeUpReason : KilledReason;
        BGPanel?.SetActive(true);
        if (GM != null) GM.GameIsOn = false;
        allowTimer = false;
        GM?.StopNPlayEnemy(false);
        LevelFailPanel?.GetComponent<PositionTween>()?.PlayForward();
        TurnOnOffCanvas(false);
        OnOffCars(false);
        HideShortObjective();
        // What the level earned is saved now, not a few seconds later.
        Prefs.Flush();
    }

    /// <summary>
    /// The level is won (mission mode): the progress reaches this level if it was the next one,
    /// the level's dollars show on the success screen. Free mode has no win: nothing happens there.
    /// </summary>
    public void ShowLevelSuccess()
    {
        if (_levelOver || IsFreeMode) return;
        Host.Ads.ShowInterstitial();
        _levelOver = true;
        LevelWon = true;
        int unlocked = StoredValues.Progress(Prefs, Log);
        int raised = Progress.AfterWin(unlocked, Level);
        if (raised != unlocked) Prefs.SetInt(StoreKeys.UnLockedLevels, raised);
        allowTimer = false;
        Log.Write("Unlocked Levels are: " + Prefs.GetInt(StoreKeys.UnLockedLevels).ToString(CultureInfo.InvariantCulture));
        Log.Write("Level " + LevelNumber + " won with " + Tenths(ClockTime) + " s of " + Tenths(LevelClock) + " s left");
        if (GM != null)
        {
            GM.GameIsOn = false;
            if (GM.LvlSuccessCoins != null)
            {
                GM.LvlSuccessCoins.Text = GM.totalLvlCoins.ToString(CultureInfo.InvariantCulture);
                GM.LvlSuccessCoins.GetComponent<ScaleTween>()?.PlayForward();
            }
        }
        ShowRating();
        var nextCaption = HasNextLevel ? "NEXT" : "MENU";
        if (NextCaption != null) NextCaption.Text = nextCaption;
        SuccessHints?.Set("ARROWS  MOVE     ENTER  " + nextCaption, "D-PAD  MOVE     A  " + nextCaption);
        BGPanel?.SetActive(true);
        LevelSuccessPanel?.GetComponent<PositionTween>()?.PlayForward();
        TurnOnOffCanvas(false);
        GM?.StopNPlayEnemy(false);
        OnOffCars(false);
        HideShortObjective();
        // The win, its rating and what it earned are saved now, not a few seconds later.
        Prefs.Flush();
    }

    /// <summary>
    /// Rates the win by the share of the clock left, records it as the level's best when it is
    /// one, and fills the success screen: time left, stars, the best so far, the new-best mark.
    /// </summary>
    private void ShowRating()
    {
        float left = MathF.Max(0, ClockTime);
        float share = LevelClock > 0 ? left / LevelClock : 0;
        StarsEarned = LevelBests.Rate(LevelRecords.For(Level)?.Stars ?? StarThresholds.Default, share);
        // Kept for the difficulty the level was started at.
        int difficulty = GM?.Difficulty ?? Settings.GameOptions.Normal;
        bool newBest = LevelBests.Record(Prefs, Level, StarsEarned, (int)MathF.Floor(left * 10), Log, difficulty);
        var (bestStars, bestTenths) = LevelBests.Read(Prefs, Level, Log, difficulty);
        Log.Write("Level " + LevelNumber + " rated " + StarsEarned.ToString(CultureInfo.InvariantCulture)
                  + (StarsEarned == 1 ? " star" : " stars") + (newBest ? ", a new best" : ""));
        if (TimeLeftText != null) TimeLeftText.Text = "TIME LEFT  " + ClockText(left);
        for (int i = 0; i < StarImages.Length; i++)
            if (StarImages[i] is { } star) star.Color = i < StarsEarned ? StarOn : StarOff;
        if (BestText != null)
            BestText.Text = "BEST  " + ClockText(bestTenths / 10f) + "  " + bestStars.ToString(CultureInfo.InvariantCulture)
                            + (bestStars == 1 ? " STAR" : " STARS");
        NewBestMark?.SetActive(newBest);
    }

    /// <summary>Seconds written as the clock writes them: minutes, seconds and tenths ("01:23:4").</summary>
    public static string ClockText(float seconds)
    {
        int tenths = (int)MathF.Floor(MathF.Max(0, seconds) * 10 + 0.001f);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:0}", tenths / 600, tenths / 10 % 60, tenths % 10);
    }

    /// <summary>The short objective line and its strip leave the screen under a result screen.</summary>
    private void HideShortObjective()
    {
        ShortDescObject?.SetActive(false);
        ShortObjectiveText?.SceneObject.SetActive(false);
    }

    /// <summary>Opens the pause menu and stops time.</summary>
    public void PauseBtnClick()
    {
        Host.Ads.ShowInterstitial();
        playclicksound();
        BGPanel?.SetActive(true);
        MiniMapCanvas?.SetActive(false);
        PausePanel?.GetComponent<PositionTween>()?.PlayForward();
        GM?.StopNPlayEnemy(false);
        if (GM != null) GM.GameIsOn = false;
        Time.TimeScale = 0;
    }

    /// <summary>Closes the pause menu; time runs again.</summary>
    public void ResumeBtnClick()
    {
        MiniMapCanvas?.SetActive(true);
        BGPanel?.SetActive(false);
        PausePanel?.GetComponent<PositionTween>()?.PlayBackward();
        if (GM != null) GM.GameIsOn = true;
        playclicksound();
        GM?.StopNPlayEnemy(true);
        Time.TimeScale = 1;
    }

    /// <summary>Loads the level scene again: the level being played, whether it was just won or lost.</summary>
    public void RestartBtnClick()
    {
        if (SummingUpFreeRun(RestartBtnClick)) return;
        Time.TimeScale = 1;
        playclicksound();
        Load(SceneIndex.Level);
    }

    /// <summary>Loads the main menu.</summary>
    public void HomeBtnClick()
    {
        if (SummingUpFreeRun(HomeBtnClick)) return;
        Time.TimeScale = 1;
        Load(SceneIndex.MainMenu);
        playclicksound();
    }

    /// <summary>Loads the level after this one, or the main menu after the last level.</summary>
    public void NextBtnClick()
    {
        Time.TimeScale = 1;
        bool another = HasNextLevel;
        if (another) Prefs.SetInt(StoreKeys.CurrentLevel, Level + 1);
        Load(another ? SceneIndex.Level : SceneIndex.MainMenu);
        playclicksound();
    }

    /// <summary>
    /// Leaving a free-mode run shows its summary first (once); the summary's control then leaves
    /// by <paramref name="leave"/>. True while the summary holds the leave back.
    /// </summary>
    private bool SummingUpFreeRun(Action leave)
    {
        if (!IsFreeMode || RunSummary == null || RunSummary.Shown) return false;
        PausePanel?.SetActive(false);
        BGPanel?.SetActive(true);
        RunSummary.Show(leave);
        return true;
    }

    private void Load(int buildIndex)
    {
        var loader = LoadingIMG?.GetComponent<AsyncScene>();
        if (loader != null) loader.SceneNumber = buildIndex;
        LoadingIMG?.SetActive(true);
    }

    /// <summary>From the pause menu to the control options.</summary>
    public void OptionBtnClick()
    {
        playclicksound();
        PausePanel?.SetActive(false);
        CONTROLOPTIONS?.SetActive(true);
    }

    /// <summary>From the control options back to the pause menu.</summary>
    public void OptionBackBtnClick()
    {
        playclicksound();
        PausePanel?.SetActive(true);
        CONTROLOPTIONS?.SetActive(false);
    }

    public void RewardedVideoPanelOn() => RewardedVideoPanel?.SetActive(true);

    public void CloseBtnRewardedVideoPanel() => RewardedVideoPanel?.SetActive(false);

    /// <summary>The click sound, only when "Sounds" is exactly "ON".</summary>
    public void playclicksound()
    {
        if (Prefs.GetString(StoreKeys.Sounds) == StoreKeys.On) BtnTap?.Play();
    }
}
