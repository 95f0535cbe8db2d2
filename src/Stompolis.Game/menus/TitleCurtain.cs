using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;

namespace Stompolis.Game.Menus;

/// <summary>
/// The launch's curtain: a panel in the dusk's own colour over the whole window, under the
/// title's words. The first frame on screen is the title card alone, which a window draws
/// before anything of the city is made ready for the screen; from the next frame the curtain
/// thins over <see cref="FadeSeconds"/> of real time, the city and the dinosaur rising through
/// it, and then it switches off.
/// </summary>
public class TitleCurtain : Behaviour
{
    public float FadeSeconds = 0.5f;
    private Panel? _panel;
    private float _lifted = -1;

    protected override void OnFirstFrame() => _panel = GetComponent<Panel>();

    protected override void OnFrame()
    {
        if (_panel == null) return;
        // The first frame stays whole.
        if (_lifted < 0)
        {
            _lifted = 0;
            return;
        }
        _lifted += Time.UnscaledDeltaTime;
        float left = 1 - _lifted / FadeSeconds;
        if (left <= 0)
        {
            SceneObject.SetActive(false);
            return;
        }
        _panel.Color = _panel.Color with { A = (byte)(255 * left) };
    }
}
