using Stompolis.Engine.Core;
using Stompolis.Engine.Rendering;
using Stompolis.Engine.Services;

namespace Stompolis.Engine.Interface;

public enum TextAlign { Left, Center, Right }

public enum TextVerticalAlign { Middle, Top, Bottom }

/// <summary>A filled rectangle behind other elements (a panel, a bar, a dark background).</summary>
public sealed class Panel : Component
{
    public Rgba Color = new(20, 24, 32, 220);
    public float CornerRadius = 8;
    public Rgba BorderColor = Rgba.Clear;
    public float BorderWidth;
}

/// <summary>A line of text on screen. Its <see cref="Component.Enabled"/> flag shows or hides the text.</summary>
public sealed class TextLabel : Component
{
    public string Text = "";
    public Rgba Color = Rgba.White;
    public float FontSize = 28;
    public TextAlign Align = TextAlign.Center;
    /// <summary>A dark outline that keeps the text readable over the city.</summary>
    public bool Outline = true;
    /// <summary>Wraps at the element's width instead of running on.</summary>
    public bool Wrap;
    /// <summary>Where the lines sit in the element's height; Top keeps text that grows (typed text) from moving.</summary>
    public TextVerticalAlign VerticalAlign = TextVerticalAlign.Middle;
}

public enum FillMethod { None, Horizontal, Radial }

/// <summary>
/// A picture on screen, by name (the window draws named pictures procedurally), tinted by
/// <see cref="Color"/>, optionally filled only in part: bars fill from the left, radial fills
/// sweep clockwise from the top.
/// </summary>
public sealed class Image : Component
{
    private float _fill = 1f;

    public string Picture = "";
    public Rgba Color = Rgba.White;
    public FillMethod Fill = FillMethod.None;
    public bool PreserveAspect = true;

    /// <summary>The filled fraction, always within 0..1.</summary>
    [DesignerValue]
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0 : MathUtil.Clamp01(value);
    }
}

/// <summary>
/// A control pressed by a click, a bound key or a scripted press. It answers only while it is
/// switched on, its behaviour is enabled and it is <see cref="Interactable"/>.
/// </summary>
public sealed class Button : Component, IPressable
{
    public bool Interactable = true;
    /// <summary>The input action that presses this control as a click would (e.g. "Pause", "Submit").</summary>
    public string? Action;
    public List<Action> OnClick = new();
    public Rgba NormalTint = Rgba.White;
    public Rgba HoverTint = new(235, 235, 255);
    public Rgba PressedTint = new(200, 200, 215);
    public Rgba DisabledTint = new(150, 150, 150, 200);

    /// <summary>Set by the window while the pointer is over it / held on it (for its look).</summary>
    public bool IsHovered { get; set; }
    public bool IsHeldDown { get; set; }

    public int ClickCount { get; private set; }

    public bool CanPress => IsActiveAndEnabled && Interactable;

    public void AddListener(Action handler) => OnClick.Add(handler);

    public bool TryPress()
    {
        if (!CanPress) return false;
        ClickCount++;
        // Handlers may switch this control off or leave the scene; the press still completes.
        for (int i = 0; i < OnClick.Count; i++)
        {
            try
            {
                OnClick[i]();
            }
            catch (Exception e)
            {
                Host.ReportError(e, $"click on {Name}");
            }
        }
        return true;
    }

    public Rgba CurrentTint => !Interactable ? DisabledTint : IsHeldDown ? PressedTint : IsHovered ? HoverTint : NormalTint;
}

/// <summary>An ON/OFF switch. Pressing it flips <see cref="IsOn"/>; every change calls the change handlers.</summary>
public sealed class Toggle : Component, IPressable
{
    private bool _isOn;

    public bool Interactable = true;
    public string? Action;
    public List<Action<bool>> OnValueChanged = new();
    public Rgba OnColor = new(70, 200, 110);
    public Rgba OffColor = new(120, 120, 130);
    public bool IsHovered { get; set; }

    [DesignerValue]
    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            if (IsCreated && !IsDestroyed) Notify();
        }
    }

    /// <summary>Sets the state without calling the change handlers (when the game restores a setting).</summary>
    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    public void AddListener(Action<bool> handler) => OnValueChanged.Add(handler);

    public bool TryPress()
    {
        if (!IsActiveAndEnabled || !Interactable) return false;
        IsOn = !IsOn;
        return true;
    }

    private void Notify()
    {
        for (int i = 0; i < OnValueChanged.Count; i++)
        {
            try
            {
                OnValueChanged[i](_isOn);
            }
            catch (Exception e)
            {
                Host.ReportError(e, $"toggle {Name}");
            }
        }
    }
}
