using Stompolis.Engine;
using Stompolis.Game.Hud;
using Stompolis.Game.Level;

namespace Stompolis.Game.Scenes;

/// <summary>
/// The level scene's briefing binding: once the briefing has opened, the objective text and the OK
/// button move onto the level's own panel (so they slide with it) and the text starts typing: the
/// level's entry, or the free-mode entry in free mode. In free mode the panel is titled
/// "FREE MODE" and shows no mission icons: there is no mission to play.
/// </summary>
public sealed class BriefingTyper : Behaviour
{
    public UIManager? UIM;

    /// <summary>Index of the free-mode briefing text.</summary>
    public const int FreeModeEntry = 15;

    /// <summary>The briefing panel's title in free mode.</summary>
    public const string FreeModeTitle = "FREE MODE";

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
        UIM.StartSequence(UIM.TypeText(entry));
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
