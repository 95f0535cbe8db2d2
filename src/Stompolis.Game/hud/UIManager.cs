using Stompolis.Engine.Audio;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Motion;
using Stompolis.Game.Level;

namespace Stompolis.Game.Hud;

#pragma warning disable IDE1006 // the interface's names are kept as the whole level scene knows them

/// <summary>
/// The level's interface: the briefing that opens a level, the short objective line, the switches
/// that hide or show the game's controls, the minimap and the traffic; the level clock, the pause
/// menu and the result screens (in the second half of this class).
/// </summary>
public partial class UIManager : Behaviour
{
    public GameManager? GM;
    /// <summary>Vehicles whose path movers stand still while the briefing or a result is up.</summary>
    public SceneObject?[] AllCars = Array.Empty<SceneObject?>();
    /// <summary>The target arrows' handler (no operation here uses it).</summary>
    public Behaviour? ArrowHdler;
    public SceneObject?[] UITexts = Array.Empty<SceneObject?>();
    /// <summary>The in-play controls and displays, switched together.</summary>
    public SceneObject?[] GamePlayUI = Array.Empty<SceneObject?>();
    public SceneObject? PausePanel;
    public SceneObject? LevelSuccessPanel, LevelFailPanel;
    public SceneObject? GamePlay;
    /// <summary>The loading screen with its scene loader.</summary>
    public SceneObject? LoadingIMG;
    public SceneObject? PauseBtn;
    /// <summary>The control options panel.</summary>
    public SceneObject? CONTROLOPTIONS;
    public SceneObject? RewardedVideoPanel;
    /// <summary>Seconds between two typed letters of the briefing.</summary>
    public float letterPause = 0.2f;
    public TextLabel? TotalScore;
    /// <summary>The short objective line shown during play.</summary>
    public TextLabel? ShortObjectiveText;
    /// <summary>The briefing texts; entry i is level i + 1, entry 15 free mode.</summary>
    public string[] Objective = new string[LevelRecords.Levels.Length + 1];
    /// <summary>Holds the briefing's OK button among its children.</summary>
    public SceneObject? OKButtonObjective;
    /// <summary>The label into which the briefing is typed.</summary>
    public TextLabel? ObjectiveText;
    public SceneObject? MiniMapCanvas;
    /// <summary>The click sound.</summary>
    public AudioSource? BtnTap;
    /// <summary>One briefing panel per level, index = level − 1.</summary>
    public SceneObject?[] ObjectivePanel = Array.Empty<SceneObject?>();
    // Counter icons, by picture name.
    public string RedCircle = "", police = "", PoliceCars = "", Zombies = "", kids = "", DinoEnemy = "",
        Velicop = "", Pine = "", Benches = "", StreetLight = "", Car = "", Truck = "", Bus = "", Civil = "";
    /// <summary>The icons shown with the first and the second counter.</summary>
    public Image? Counter1, Counter2;
    public string zebra = "", stag = "";
    /// <summary>Where the short objective picture is: true before its first slide.</summary>
    public bool isUp = true;
    /// <summary>The level clock.</summary>
    public TextLabel? TimerText;
    /// <summary>Seconds left on the level clock.</summary>
    public float ClockTime;
    /// <summary>The clock runs while true.</summary>
    public bool allowTimer;
    public float minutes, seconds, miliseconds;
    /// <summary>The last clock text.</summary>
    public string CurrentTime = "";
    /// <summary>The clock has turned red.</summary>
    public bool redtime;
    /// <summary>A bar filled from the clock.</summary>
    public Image? LifeBar;
    /// <summary>True from the level's start until the briefing is dismissed.</summary>
    public bool LevelStarted;
    /// <summary>The container of the short objective line.</summary>
    public SceneObject? ShortDescObject;
    public SceneObject? Level6WallatMall;
    /// <summary>The dark background behind the briefing and the pause menu.</summary>
    public SceneObject? BGPanel;

    /// <summary>The briefing texts: the levels' in order, then free mode's.</summary>
    public static readonly string[] ObjectiveTexts =
        LevelRecords.Levels.Select(r => r.BriefingText).Append(LevelRecords.FreeModeBriefing).ToArray();

    private int Level => GM?.CurrentLevel ?? 0;
    private LevelRecord? Record => LevelRecords.For(Level);
    private bool IsFreeMode => Prefs.GetString(StoreKeys.GameMode) == StoreKeys.Free;

    private SceneObject? CurrentObjectivePanel =>
        Level >= 1 && Level <= ObjectivePanel.Length ? ObjectivePanel[Level - 1] : null;

    protected override void OnFirstFrame() => OpenBriefing();

    /// <summary>Opens the level's briefing over the dark background while the traffic stands still.</summary>
    private void OpenBriefing()
    {
        OnOffCars(false);
        for (int i = 0; i < Objective.Length && i < ObjectiveTexts.Length; i++) Objective[i] = ObjectiveTexts[i];
        LevelStarted = true;
        BGPanel?.SetActive(true);
        if (CurrentObjectivePanel is { } panel)
        {
            panel.SetActive(true);
            panel.GetComponent<PositionTween>()?.PlayForward();
        }
        if (IsFreeMode)
        {
            ShowShortLine(LevelRecords.FreeModeLine);
            return;
        }
        Log.Write("nothing now!");
        if (Record is { ShortLineUnderBriefing: true } record) ShowShortLine(record.ShortLineText);
    }

    private void ShowShortLine(string text)
    {
        if (ShortObjectiveText == null) return;
        ShortObjectiveText.SceneObject.SetActive(true);
        ShortObjectiveText.Text = text;
    }

    /// <summary>Types briefing text <paramref name="i"/> letter by letter; OK becomes usable after the last one.</summary>
    public IEnumerator<Wait> TypeText(int i)
    {
        if (LevelStarted)
        {
            LevelStarted = false;
            TurnOnOffCanvas(false);
        }
        CurrentObjectivePanel?.GetComponent<PositionTween>()?.PlayForward();
        string text = i >= 0 && i < Objective.Length ? Objective[i] ?? "" : "";
        if (Settings.GameOptions.Read(Prefs, Log, Settings.Option.TypingSpeed) == 1)
        {
            // The player chose the briefing shown whole at once.
            if (ObjectiveText != null) ObjectiveText.Text += text;
            yield return Wait.NextFrame;
            var ok = OKButtonObjective?.GetComponentInChildren<Button>(true);
            if (ok != null) ok.Interactable = true;
            Log.Write("ok Button interactable!");
            yield break;
        }
        foreach (char c in text)
        {
            if (ObjectiveText != null) ObjectiveText.Text += c;
            yield return Wait.NextFrame;
            if (ObjectiveText != null && ObjectiveText.Text.Length == text.Length)
            {
                var ok = OKButtonObjective?.GetComponentInChildren<Button>(true);
                if (ok != null) ok.Interactable = true;
                Log.Write("ok Button interactable!");
            }
            yield return Wait.Seconds(letterPause);
        }
    }

    /// <summary>Dismisses the briefing; in mission mode the clock starts and the level's objects come on.</summary>
    public void OKButtonPressed()
    {
        BGPanel?.SetActive(false);
        LevelStarted = false;
        ShortDescObject?.SetActive(true);
        if (!IsFreeMode)
        {
            allowTimer = true;
            LevelClock = ClockTime;
            GM?.CurrentLevelObject?.SetActive(true);
        }
        SetShortObjectiveText();
        playclicksound();
        CurrentObjectivePanel?.GetComponent<PositionTween>()?.PlayBackward();
        MiniMapCanvas?.SetActive(true);
    }

    /// <summary>Writes the short objective line of the level and mode, with the wall it switches.</summary>
    public void SetShortObjectiveText()
    {
        if (Record is { } record)
        {
            if (ShortObjectiveText != null) ShortObjectiveText.Text = record.ShortLineText;
            GM?.Switch(record.AtBriefingDismissed);
            if (record.ShortLineUnderBriefing) ShortObjectiveText?.SceneObject.SetActive(true);
        }
        if (!IsFreeMode) return;
        if (ShortObjectiveText != null) ShortObjectiveText.Text = LevelRecords.FreeModeLine;
        Level6WallatMall?.SetActive(true);
        GM?.EnemyCounter?.SceneObject.SetActive(false);
    }

    /// <summary>The picture of a counter icon.</summary>
    public string IconPicture(CounterIcon icon) => icon switch
    {
        CounterIcon.Pine => Pine,
        CounterIcon.Benches => Benches,
        CounterIcon.StreetLight => StreetLight,
        CounterIcon.Civil => Civil,
        CounterIcon.Car => Car,
        CounterIcon.Truck => Truck,
        CounterIcon.Police => police,
        CounterIcon.PoliceCars => PoliceCars,
        CounterIcon.Zombies => Zombies,
        CounterIcon.Stag => stag,
        CounterIcon.Zebra => zebra,
        CounterIcon.DinoEnemy => DinoEnemy,
        CounterIcon.Velicop => Velicop,
        _ => "",
    };

    /// <summary>Slides the short objective picture out, or back where it started.</summary>
    public void ShowShortObjective(SceneObject ShortObjImg)
    {
        var tween = ShortObjImg.GetComponent<PositionTween>();
        if (isUp)
        {
            isUp = false;
            tween?.PlayForward();
        }
        else
        {
            isUp = true;
            tween?.PlayBackward();
        }
    }

    /// <summary>Switches every <see cref="UITexts"/> entry on.</summary>
    public void EnableUITexts()
    {
        foreach (var o in UITexts) o?.SetActive(true);
    }

    /// <summary>Switches the in-play controls and displays on or off.</summary>
    public void OnOffGamePlayUI(bool isActive)
    {
        foreach (var o in GamePlayUI) o?.SetActive(isActive);
    }

    /// <summary>Resumes (true) or pauses (false) the path movers of the listed vehicles.</summary>
    public void OnOffCars(bool isActive)
    {
        foreach (var car in AllCars)
            if (SceneObject.IsAlive(car)) RunCar(car!, isActive);
    }

    private static void RunCar(SceneObject car, bool run)
    {
        var mover = car.GetComponent<PathMover>() ?? car.GetComponentInChildren<PathMover>(true);
        if (mover == null) return;
        if (run) mover.Resume();
        else mover.Pause();
    }

    /// <summary>Shows (true) or hides (false) the game as a whole: enemies, controls, the game flag, the minimap.</summary>
    public void TurnOnOffCanvas(bool isActive)
    {
        GM?.StopNPlayEnemy(isActive);
        OnOffGamePlayUI(isActive);
        if (GM != null) GM.GameIsOn = isActive;
        MiniMapCanvas?.SetActive(isActive);
    }
}
