using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Rendering;


namespace Stompolis.Game.Settings;

/// <summary>
/// The options screen: one page shown at a time (Sound, Picture, Interface, Controls, Gameplay),
/// chosen by its tab. Each control of a page is bound to one setting; a change is stored and
/// applied at once, and the value beside it says the setting in words. The controls show the
/// stored settings whenever the screen opens and whenever a setting changes elsewhere.
/// </summary>
public sealed class OptionsPanel : Behaviour
{
    /// <summary>The pages in tab order, and their tabs.</summary>
    public SceneObject?[] Pages = Array.Empty<SceneObject?>();
    public Button?[] Tabs = Array.Empty<Button?>();
    public Rgba TabColor = new(44, 58, 92, 235);
    public Rgba ChosenTabColor = new(255, 138, 30);
    /// <summary>The HIGH GRAPHICS switch: on unless the quality is low.</summary>
    public Toggle? GraphicsSwitch;
    /// <summary>The MUSIC and SOUND EFFECTS switches, which show "BGMusic" and "Sounds".</summary>
    public Toggle? MusicSwitch, SoundsSwitch;

    private readonly List<(Option Id, Slider? Slider, Toggle? Toggle, TextLabel? Value)> _rows = new();
    private GameOptions? _options;
    private int _page;

    public int Page => _page;

    /// <summary>Binds <paramref name="slider"/> to a setting; <paramref name="value"/> shows it in words.</summary>
    public void Bind(Option id, Slider slider, TextLabel? value)
    {
        _rows.Add((id, slider, null, value));
        slider.AddListener(v =>
        {
            Options.Set(id, v);
            if (value != null) value.Text = GameOptions.SpecOf(id).Show(Options[id]);
        });
    }

    /// <summary>Binds an ON/OFF switch to a setting of two words, one of them "ON".</summary>
    public void Bind(Option id, Toggle toggle)
    {
        _rows.Add((id, null, toggle, null));
        var choices = GameOptions.SpecOf(id).Choices!;
        int on = Array.IndexOf(choices, Level.StoreKeys.On);
        toggle.AddListener(isOn => Options.Set(id, isOn ? on : 1 - on));
    }

    private GameOptions Options => _options ??= GameOptions.Of(Host);

    protected override void OnCreate()
    {
        Options.Changed += OnChanged;
        ShowPage(_page);
    }

    protected override void OnSwitchedOn() => Refresh();

    /// <summary>Settings closed are settled: they are saved now.</summary>
    protected override void OnSwitchedOff() => Prefs.Flush();

    protected override void OnDestroyed()
    {
        if (_options != null) _options.Changed -= OnChanged;
    }

    private void OnChanged(Option _) => Refresh();

    /// <summary>Shows page <paramref name="page"/> and marks its tab.</summary>
    public void ShowPage(int page)
    {
        _page = Math.Clamp(page, 0, Math.Max(0, Pages.Length - 1));
        for (int i = 0; i < Pages.Length; i++) Pages[i]?.SetActive(i == _page);
        for (int i = 0; i < Tabs.Length; i++)
            if (Tabs[i]?.GetComponent<Panel>() is { } panel) panel.Color = i == _page ? ChosenTabColor : TabColor;
    }

    /// <summary>Every control shows its setting as stored.</summary>
    public void Refresh()
    {
        GraphicsSwitch?.SetIsOnWithoutNotify(Options[Option.Quality] != GameOptions.Low);
        MusicSwitch?.SetIsOnWithoutNotify(Prefs.GetString(Level.StoreKeys.BGMusic) != Level.StoreKeys.Off);
        SoundsSwitch?.SetIsOnWithoutNotify(Prefs.GetString(Level.StoreKeys.Sounds) != Level.StoreKeys.Off);
        foreach (var (id, slider, toggle, value) in _rows)
        {
            var spec = GameOptions.SpecOf(id);
            int v = Options[id];
            slider?.SetValueWithoutNotify(v);
            toggle?.SetIsOnWithoutNotify(spec.Choices![v] == Level.StoreKeys.On);
            if (value != null) value.Text = spec.Show(v);
        }
    }
}
