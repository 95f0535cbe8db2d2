using Stompolis.Engine.Core;


namespace Stompolis.Game.Menus;

/// <summary>
/// The launch title: shows for <see cref="ShowSeconds"/>, or until any key, click or gamepad
/// button, then switches the loading screen on.
/// </summary>
public class TitleCard : Behaviour
{
    public float ShowSeconds = 2.5f;
    /// <summary>The loading screen whose scene loader leads on to the main menu.</summary>
    public SceneObject? Loading;

    protected override void OnFirstFrame() => StartSequence(Show());

    protected override void OnFrame()
    {
        if (Input.AnyPressed && Loading is { ActiveSelf: false })
        {
            Log.Write("Title card skipped");
            Loading.SetActive(true);
        }
    }

    private IEnumerator<Wait> Show()
    {
        yield return Wait.RealSeconds(ShowSeconds);
        if (Loading is { ActiveSelf: false }) Loading.SetActive(true);
    }
}
