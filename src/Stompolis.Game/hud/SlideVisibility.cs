using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;


namespace Stompolis.Game.Hud;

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
        // By index over the transform's own list: switching a child does not change the list.
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.SetActive(shown);
    }
}
