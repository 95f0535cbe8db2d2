using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Rendering;


namespace Stompolis.Game.Hud;

/// <summary>
/// A pop-up label that rises with the position tween on its object and then goes: it shows in
/// full while the tween plays, stays <see cref="HoldSeconds"/> where the rise ended, fades out over
/// <see cref="FadeSeconds"/> and is then hidden (its text switched off) until the tween plays
/// again. It counts real seconds, as the tween does, so a pop-up fades in the pause menu as well.
/// </summary>
public sealed class PopUpFade : Behaviour
{
    /// <summary>Real seconds the label stays in full at the end of its rise.</summary>
    public float HoldSeconds = 0.6f;

    /// <summary>Real seconds over which it then fades out.</summary>
    public float FadeSeconds = 0.4f;

    private TextLabel? _label;
    private PositionTween? _tween;
    private Rgba _color;
    private float _risen;

    protected override void OnCreate()
    {
        _label = GetComponent<TextLabel>();
        _tween = GetComponent<PositionTween>();
        if (_label == null) return;
        _color = _label.Color;
        // Nothing has risen yet.
        _risen = HoldSeconds + FadeSeconds;
        Apply();
    }

    // After the frame's awards (contacts, sequences, controls) and before the tweens move on.
    protected override void OnLateFrame()
    {
        if (_label == null || _tween == null) return;
        if (_tween.IsPlaying) _risen = 0;
        else _risen = MathF.Min(_risen + Time.UnscaledDeltaTime, HoldSeconds + FadeSeconds);
        Apply();
    }

    private void Apply()
    {
        if (_label == null) return;
        float fading = _risen - HoldSeconds;
        float left = fading <= 0 ? 1 : FadeSeconds <= 0 ? 0 : 1 - MathUtil.Clamp01(fading / FadeSeconds);
        byte alpha = (byte)MathF.Round(_color.A * left);
        _label.Enabled = alpha > 0;
        _label.Color = _color.WithAlpha(alpha);
    }
}
