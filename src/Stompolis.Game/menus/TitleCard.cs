using Stompolis.Engine;

namespace Stompolis.Game.Menus;

/// <summary>The launch title: shows for <see cref="ShowSeconds"/>, then switches the loading screen on.</summary>
public class TitleCard : Behaviour
{
    public float ShowSeconds = 2.5f;
    /// <summary>The loading screen whose scene loader leads on to the main menu.</summary>
    public SceneObject? Loading;

    protected override void OnFirstFrame() => StartSequence(Show());

    private IEnumerator<Wait> Show()
    {
        yield return Wait.RealSeconds(ShowSeconds);
        Loading?.SetActive(true);
    }
}
