using System.Numerics;
using Stompolis.Engine.Core;

namespace Stompolis.Engine.Interface;

public enum Ease { Linear, OutCubic, InOutCubic, OutBack }

/// <summary>
/// A tween between two values over <see cref="Duration"/> real seconds, so it plays while the time
/// scale is 0. Play forwards (towards <see cref="To"/>), backwards (towards <see cref="From"/>), or
/// reset to the start. On an interface element it moves or scales its <see cref="UiRect"/>;
/// elsewhere, its local position or scale.
/// </summary>
public abstract class Tween : Component
{
    public Vector3 From;
    public Vector3 To;
    public float Duration = 0.4f;
    public float Delay;
    public Ease Ease = Ease.OutCubic;
    /// <summary>Put the target at <see cref="From"/> when the tween is created.</summary>
    public bool ResetOnCreate = true;

    private float _t;
    private float _delayLeft;
    private int _direction;
    private UiRect? _rect;

    /// <summary>0 at the start, 1 at the end.</summary>
    public float Progress => _t;
    public bool IsPlaying => _direction != 0;
    /// <summary>True while the tween plays back towards its start (a panel sliding away).</summary>
    public bool IsPlayingBackward => _direction < 0;
    /// <summary>Fired once when a play reaches its end (1 forwards, 0 backwards).</summary>
    public event Action<Tween>? Finished;

    public void PlayForward()
    {
        _direction = 1;
        _delayLeft = Delay;
    }

    public void PlayBackward()
    {
        _direction = -1;
        _delayLeft = Delay;
    }

    /// <summary>Stops and puts the target back at <see cref="From"/>.</summary>
    public void ResetToStart()
    {
        _direction = 0;
        _t = 0;
        Apply();
    }

    /// <summary>Jumps to the end without playing.</summary>
    public void SetToEnd()
    {
        _direction = 0;
        _t = 1;
        Apply();
    }

    protected internal override void OnCreate()
    {
        _rect = GetComponent<UiRect>();
        Scene.GetSystem<TweenSystem>().Register(this);
        if (ResetOnCreate) Apply();
    }

    internal void Advance(float realDelta)
    {
        if (_direction == 0 || !IsActiveAndEnabled) return;
        if (_delayLeft > 0)
        {
            _delayLeft -= realDelta;
            if (_delayLeft > 0) return;
            realDelta = -_delayLeft;
        }
        float step = Duration <= 0 ? 1 : realDelta / Duration;
        _t = MathUtil.Clamp01(_t + step * _direction);
        Apply();
        if ((_direction > 0 && _t >= 1) || (_direction < 0 && _t <= 0))
        {
            _direction = 0;
            Finished?.Invoke(this);
        }
    }

    private void Apply()
    {
        var v = Vector3.Lerp(From, To, Eval(Ease, _t));
        if (_rect != null) ApplyTo(_rect, v);
        else ApplyTo(Transform, v);
    }

    protected abstract void ApplyTo(UiRect rect, Vector3 value);
    protected abstract void ApplyTo(Transform transform, Vector3 value);

    public static float Eval(Ease ease, float t)
    {
        t = MathUtil.Clamp01(t);
        switch (ease)
        {
            case Ease.OutCubic:
                return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic:
                return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.OutBack:
                const float c1 = 1.70158f, c3 = c1 + 1;
                return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
            default:
                return t;
        }
    }
}

/// <summary>Moves an element's position (a panel sliding in) between two points.</summary>
public sealed class PositionTween : Tween
{
    protected override void ApplyTo(UiRect rect, Vector3 value) => rect.Position = new Vector2(value.X, value.Y);
    protected override void ApplyTo(Transform transform, Vector3 value) => transform.LocalPosition = value;
}

/// <summary>Scales an element (a pop-up growing in) between two scales.</summary>
public sealed class ScaleTween : Tween
{
    public ScaleTween()
    {
        From = new Vector3(0, 0, 1);
        To = Vector3.One;
    }

    protected override void ApplyTo(UiRect rect, Vector3 value) => rect.Scale = new Vector2(value.X, value.Y);
    protected override void ApplyTo(Transform transform, Vector3 value) => transform.LocalScale = value;
}

/// <summary>Advances every tween of the scene once a frame on real time.</summary>
public sealed class TweenSystem : SceneSystem
{
    private readonly List<Tween> _tweens = new();

    internal void Register(Tween t)
    {
        if (!_tweens.Contains(t)) _tweens.Add(t);
    }

    protected internal override void ComponentDestroyed(Component c)
    {
        if (c is Tween t) _tweens.Remove(t);
    }

    protected internal override void ObjectDestroyed(SceneObject o)
    {
        for (int i = _tweens.Count - 1; i >= 0; i--)
            if (_tweens[i].SceneObject == o) _tweens.RemoveAt(i);
    }

    protected internal override void RealTimeUpdate(float realDelta)
    {
        for (int i = 0; i < _tweens.Count; i++) _tweens[i].Advance(realDelta);
    }
}
