using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Game.Level;

namespace Stompolis.Game.Hud;

/// <summary>
/// The level scene's briefing binding: once the briefing has opened, the objective text and the OK
/// button move onto the level's own panel (so they slide with it) and the text starts typing: the
/// level's entry, or the free-mode entry in free mode. In free mode the panel is titled
/// "FREE MODE" and shows no mission icons: there is no mission to play.
/// The player never waits long for OK: the letter pause is shortened so that a long text types in
/// about <see cref="TypingSeconds"/>, and should the typing still lag (every letter costs at least
/// two frames, and a busy machine draws few), the whole text is shown and OK made usable once
/// <see cref="MostWaitSeconds"/> real seconds have passed since the briefing opened. Escape skips
/// the briefing as OK does: while the text types it is shown whole and OK made usable, and once OK
/// is usable Escape presses it.
/// </summary>
public sealed class BriefingTyper : Behaviour
{
    public UIManager? UIM;

    /// <summary>Index of the free-mode briefing text.</summary>
    public static int FreeModeEntry => LevelRecords.Levels.Length;

    /// <summary>The briefing panel's title in free mode.</summary>
    public const string FreeModeTitle = "FREE MODE";

    /// <summary>About how long the typing of the longest text takes on a machine that keeps up.</summary>
    public float TypingSeconds = 2.5f;

    /// <summary>Real seconds after which the whole text is shown and OK is usable, however far the typing got.</summary>
    public float MostWaitSeconds = 3.5f;

    private Sequence? _typing;
    private Button? _ok;
    private string _text = "";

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
        _text = text;
        _ok = UIM.OKButtonObjective?.GetComponentInChildren<Button>(true);
        _typing = StartSequenceOn(UIM.SceneObject, UIM.TypeText(entry));
        StartSequence(FinishLateTyping());
    }

    protected override void OnFrame()
    {
        // The briefing is over once OK was pressed: nothing left to watch for.
        if (_ok == null || _ok.ClickCount > 0)
        {
            Enabled = false;
            return;
        }
        if (!Input.WasPressed(UiSystem.Escape) || !_ok.IsActiveAndEnabled) return;
        if (_ok.Interactable) _ok.TryPress();
        else ShowWhole();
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

    private IEnumerator<Wait> FinishLateTyping()
    {
        yield return Wait.RealSeconds(MostWaitSeconds);
        ShowWhole();
    }

    /// <summary>Stops the typing, shows the whole text and makes OK usable (unless it already is).</summary>
    private void ShowWhole()
    {
        if (UIM == null || _ok == null || _ok.Interactable) return;
        StopSequence(_typing);
        if (UIM.ObjectiveText != null) UIM.ObjectiveText.Text = _text;
        _ok.Interactable = true;
        Log.Write("ok Button interactable!");
    }

    private static void ShowAsFreeMode(SceneObject panel)
    {
        if (panel.FindChild("Title")?.GetComponent<TextLabel>() is { } title) title.Text = FreeModeTitle;
        foreach (var child in panel.Children.ToArray())
            if (child.Name.StartsWith("MissionIcon", StringComparison.Ordinal)) child.Destroy();
    }
}
