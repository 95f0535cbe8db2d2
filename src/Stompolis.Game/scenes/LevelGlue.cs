using Stompolis.Engine;
using Stompolis.Game.Hud;
using Stompolis.Game.Level;

namespace Stompolis.Game.Scenes;

/// <summary>
/// The level scene's briefing binding: once the briefing has opened, the objective text and the OK
/// button move onto the level's own panel (so they slide with it) and the text starts typing: the
/// level's entry, or the free-mode entry in free mode.
/// </summary>
public sealed class BriefingTyper : Behaviour
{
    public UIManager? UIM;

    /// <summary>Index of the free-mode briefing text.</summary>
    public const int FreeModeEntry = 15;

    protected override void OnFirstFrame()
    {
        if (UIM?.GM is not { } gm) return;
        int level = gm.CurrentLevel;
        var panel = level >= 1 && level <= UIM.ObjectivePanel.Length ? UIM.ObjectivePanel[level - 1] : null;
        if (panel != null)
        {
            UIM.ObjectiveText?.SceneObject.SetParent(panel, keepWorldPose: false);
            UIM.OKButtonObjective?.SetParent(panel, keepWorldPose: false);
        }
        int entry = gm.IsFreeMode ? FreeModeEntry : Math.Clamp(level - 1, 0, FreeModeEntry);
        UIM.StartSequence(UIM.TypeText(entry));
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
