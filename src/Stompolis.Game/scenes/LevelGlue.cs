using Stompolis.Engine;
using Stompolis.Game.Hud;
using Stompolis.Game.Level;

namespace Stompolis.Game.Scenes;

/// <summary>
/// The level scene's briefing binding: once the briefing has opened, the objective text and the OK
/// button move onto the level's own panel (so they slide with it) and the text starts typing: the
/// level's entry, or the free-mode entry in free mode. In free mode the panel is titled
/// "FREE MODE" and shows no mission icons: there is no mission to play.
/// The player never waits long for OK: the letter pause is shortened so that a long text types in
/// about <see cref="TypingSeconds"/>, and should the typing still lag (every letter costs at least
/// two frames, and a busy machine draws few), the whole text is shown and OK made usable once
/// <see cref="MostWaitSeconds"/> real seconds have passed since the briefing opened.
/// </summary>
public sealed class BriefingTyper : Behaviour
{
    public UIManager? UIM;

    /// <summary>Index of the free-mode briefing text.</summary>
    public const int FreeModeEntry = 15;

    /// <summary>The briefing panel's title in free mode.</summary>
    public const string FreeModeTitle = "FREE MODE";

    /// <summary>About how long the typing of the longest text takes on a machine that keeps up.</summary>
    public float TypingSeconds = 2.5f;

    /// <summary>Real seconds after which the whole text is shown and OK is usable, however far the typing got.</summary>
    public float MostWaitSeconds = 3.5f;

    private Sequence? _typing;

    protected override void OnFirstFrame()
    {
        if (UIM?.GM is not { } gm) return;
        int level = gm.CurrentLevel;
        var panel = level >= 1 && level <= UIM.ObjectivePanel.Length ? UIM.ObjectivePanel[level - 1] : null;
        if (panel != null)
        {
            UIM.ObjectiveText?.SceneObject.SetParent(panel, keepWorldPose: false);
            UIM.OKButtonObjective?.SetParent(panel, keepWorldPose: false);
            if (gm.IsFreeMode) ShowAsFreeMode(panel);
        }
        int entry = gm.IsFreeMode ? FreeModeEntry : Math.Clamp(level - 1, 0, FreeModeEntry);
        string text = UIM.Objective.Length > entry ? UIM.Objective[entry] ?? "" : "";
        UIM.letterPause = LetterPauseFor(text.Length, UIM.letterPause, TypingSeconds);
        _typing = StartSequenceOn(UIM.SceneObject, UIM.TypeText(entry));
        StartSequence(FinishLateTyping(text));
    }

    /// <summary>
    /// The letter pause that types <paramref name="letters"/> letters in about
    /// <paramref name="seconds"/> at 60 frames a second (each letter also takes the frame it is
    /// shown in and the frame in which its pause ends), never longer than the designer's
    /// <paramref name="pause"/>.
    /// </summary>
    public static float LetterPauseFor(int letters, float pause, float seconds)
    {
        if (letters <= 0) return pause;
        return Math.Clamp(seconds / letters - 2f / 60f, 0f, pause);
    }

    private IEnumerator<Wait> FinishLateTyping(string text)
    {
        yield return Wait.RealSeconds(MostWaitSeconds);
        var ok = UIM?.OKButtonObjective?.GetComponentInChildren<Button>(true);
        if (UIM == null || ok == null || ok.Interactable) yield break;
        StopSequence(_typing);
        if (UIM.ObjectiveText != null) UIM.ObjectiveText.Text = text;
        ok.Interactable = true;
        Log.Write("ok Button interactable!");
    }

    private static void ShowAsFreeMode(SceneObject panel)
    {
        if (panel.FindChild("Title")?.GetComponent<TextLabel>() is { } title) title.Text = FreeModeTitle;
        foreach (var child in panel.Children.ToArray())
            if (child.Name.StartsWith("MissionIcon", StringComparison.Ordinal)) child.Destroy();
    }
}

/// <summary>
/// Keeps the contents of a sliding panel switched on only while the panel is in view (its
/// position tween playing or away from its start), so that the controls of a panel waiting off
/// screen can be neither clicked nor reached by a key.
/// </summary>
public sealed class SlideVisibility : Behaviour
{
    private PositionTween? _tween;
    private bool _shown = true;

    protected override void OnCreate()
    {
        _tween = GetComponent<PositionTween>();
        Apply();
    }

    protected override void OnLateFrame() => Apply();

    private void Apply()
    {
        bool shown = _tween == null || _tween.IsPlaying || _tween.Progress > 0;
        if (shown == _shown) return;
        _shown = shown;
        foreach (var child in SceneObject.Children.ToArray()) child.SetActive(shown);
    }
}

/// <summary>
/// Fits the hero camera to the dinosaur played, once the level run has chosen it and before the
/// camera takes its first view: the views' distances grow or shrink with the dinosaur's size
/// (measured against dinosaur 1, for which the views are laid out), and the camera aims at a
/// point a little above the middle of the dinosaur's height, so a tall one keeps its head in
/// the picture below the clock.
/// </summary>
public sealed class HeroCameraFit : Behaviour
{
    public GameManager? GM;
    public ThirdPersonCamera? Follow;
    public CameraWallGuard? Guard;

    /// <summary>The look point's height, as a share of the dinosaur's head height.</summary>
    public const float LookShare = 0.6f;

    // The level run is created before the camera rig, so the dinosaur is known here, and every
    // first frame (where the camera takes its view) comes after every creation.
    protected override void OnCreate()
    {
        if (GM == null || Follow == null) return;
        int number = Math.Clamp(GM.CurrentDino, 1, 5);
        float factor = Look.DinoModels.LookOf(number).Scale / Look.DinoModels.LookOf(1).Scale;
        Follow.Distance = LevelScene.CameraDistances.Select(d => Math.Max(1, (int)MathF.Round(d * factor))).ToArray();
        if (Guard != null) Guard.LookHeight = Look.DinoModels.HeadHeight(number) * LookShare;
    }
}

/// <summary>
/// Free mode has no level clock: there the clock panel (the clock and its bar) leaves the in-play
/// displays that the interface switches together and stays hidden for the whole run, instead of
/// showing an empty clock. In mission mode it is left as it is.
/// </summary>
public sealed class ClockOnlyInMissions : Behaviour
{
    public GameManager? GM;
    public UIManager? UIM;
    public SceneObject? Clock;

    protected override void OnCreate()
    {
        if (GM == null || UIM == null || Clock == null || !GM.IsFreeMode) return;
        UIM.GamePlayUI = UIM.GamePlayUI.Where(o => o != Clock).ToArray();
        Clock.SetActive(false);
    }
}
