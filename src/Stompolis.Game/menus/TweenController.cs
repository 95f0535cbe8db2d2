using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;


namespace Stompolis.Game.Menus;

/// <summary>
/// Slides the menu's button groups in and out: each object of a group carries a position tween
/// whose start and end the screen designer sets. <c>true</c> plays forwards, <c>false</c> backwards.
/// </summary>
public class TweenController : Behaviour
{
    public SceneObject?[] MainMenuBtns = Array.Empty<SceneObject?>();
    public SceneObject?[] GameModeBtns = Array.Empty<SceneObject?>();
    public SceneObject? SocialBtns;

    public void SocialBtnTween(bool action) => Play(SocialBtns, action);

    public void MainMenuPlayBtnPress(bool action)
    {
        foreach (var o in MainMenuBtns) Play(o, action);
    }

    public void GameModeBtnPress(bool action)
    {
        foreach (var o in GameModeBtns) Play(o, action);
    }

    private static void Play(SceneObject? o, bool forwards)
    {
        var tween = o?.GetComponent<PositionTween>();
        if (tween == null) return;
        if (forwards) tween.PlayForward();
        else tween.PlayBackward();
    }
}
