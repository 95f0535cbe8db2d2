using Stompolis.Engine.Core;
using Stompolis.Engine.Rendering;
using Stompolis.Engine.Services;

namespace Stompolis.Engine.Interface;

/// <summary>
/// A value picked on a track: whole steps from <see cref="Min"/> to <see cref="Max"/>. Left and
/// right move a focused slider one step (they do not move the focus off it); the mouse sets it by
/// where it presses or drags on the track. A choice of a few named values is a slider too, its
/// label saying the value in words. Every change calls the change handlers.
/// </summary>
public sealed class Slider : Component, IPressable
{
    private int _value;

    public int Min;
    public int Max = 100;
    /// <summary>How far one press of left or right moves it.</summary>
    public int Step = 1;
    /// <summary>Pressing (Enter, A, a click without a drag) steps it up, going round to <see cref="Min"/> after <see cref="Max"/>: handy for short choices.</summary>
    public bool PressCycles;
    public bool Interactable = true;
    public Rgba FillColor = new(70, 200, 110);
    public Rgba TrackColor = new(120, 120, 130);
    public List<Action<int>> OnValueChanged = new();

    [DesignerValue]
    public int Value
    {
        get => _value;
        set
        {
            int v = Snap(value);
            if (v == _value) return;
            _value = v;
            for (int i = 0; i < OnValueChanged.Count; i++)
            {
                try
                {
                    OnValueChanged[i](v);
                }
                catch (Exception e)
                {
                    Host.ReportError(e, $"slider {Name}");
                }
            }
        }
    }

    /// <summary>Where the value lies on the track, 0 at <see cref="Min"/> to 1 at <see cref="Max"/>.</summary>
    public float Fraction => Max > Min ? (float)(_value - Min) / (Max - Min) : 0f;

    public bool CanUse => IsActiveAndEnabled && Interactable;

    /// <summary>Sets the value without calling the change handlers (when the game shows a stored setting).</summary>
    public void SetValueWithoutNotify(int value) => _value = Snap(value);

    public void AddListener(Action<int> handler) => OnValueChanged.Add(handler);

    /// <summary>One step towards <see cref="Max"/> (<paramref name="direction"/> above 0) or <see cref="Min"/>.</summary>
    public void StepBy(int direction)
    {
        if (!CanUse || direction == 0) return;
        Value = _value + Math.Sign(direction) * Math.Max(1, Step);
    }

    /// <summary>The value nearest to <paramref name="fraction"/> of the way along the track (a press or drag of the mouse).</summary>
    public void SetFraction(float fraction)
    {
        if (!CanUse || float.IsNaN(fraction)) return;
        Value = Min + (int)MathF.Round(MathUtil.Clamp01(fraction) * (Max - Min));
    }

    public bool TryPress()
    {
        if (!CanUse) return false;
        if (PressCycles) Value = _value >= Max ? Min : _value + Math.Max(1, Step);
        return true;
    }

    /// <summary>Held to the range and to whole steps from <see cref="Min"/>.</summary>
    private int Snap(int value)
    {
        if (Max <= Min) return Min;
        int step = Math.Max(1, Step);
        long v = Math.Clamp((long)value, Min, Max);
        long steps = (v - Min + step / 2) / step;
        return (int)Math.Min(Max, Min + steps * step);
    }
}
