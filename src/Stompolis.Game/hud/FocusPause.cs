using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Game.Level;

namespace Stompolis.Game.Hud;

/// <summary>
/// Pauses the level when the window loses focus or is minimised during play, as the pause
/// control would, unless "PauseOnFocusLoss" is "OFF". It acts in the frame's input phase, before
/// any physics step, so the clock does not move on once the player has looked away.
/// </summary>
public class FocusPause : Behaviour
{
    /// <summary>The pause control; pressed only while it is on screen and can be pressed (in play).</summary>
    public Button? PauseButton;

    private bool _hadFocus = true;
    private GameHost? _host;

    protected override void OnCreate()
    {
        _host = Host;
        _hadFocus = Host.HasFocus;
        _host.InputPhase += OnInput;
    }

    protected override void OnDestroyed()
    {
        if (_host != null) _host.InputPhase -= OnInput;
        _host = null;
    }

    private void OnInput(Scene scene)
    {
        if (!Exists || scene != Scene) return;
        bool focus = Host.HasFocus;
        bool lost = _hadFocus && !focus;
        _hadFocus = focus;
        if (!lost || Prefs.GetString(StoreKeys.PauseOnFocusLoss) == StoreKeys.Off) return;
        if (PauseButton is { CanPress: true } && Time.TimeScale > 0)
        {
            Log.Write("Paused: the window lost focus");
            PauseButton.TryPress();
        }
    }
}
