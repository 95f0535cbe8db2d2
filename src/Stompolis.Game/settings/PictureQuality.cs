using Stompolis.Engine.Core;
using Stompolis.Engine.Rendering;


namespace Stompolis.Game.Settings;

/// <summary>
/// Applies the picture quality to the camera it sits on, at once whenever it changes: high draws
/// as the designer set the camera; medium and low pull the fog in and the far end of the view with
/// it, and switch to coarser shapes nearer. The light is never touched: low stays lit.
/// </summary>
public sealed class PictureQuality : Behaviour
{
    /// <summary>Share of the designer's fog and view distances at low and medium quality.</summary>
    public const float LowFog = 0.55f, MediumFog = 0.8f;
    /// <summary>Share of the detail distances at low and medium quality.</summary>
    public const float LowDetail = 0.5f, MediumDetail = 0.75f;

    private Camera? _camera;
    private GameOptions? _options;
    private float _fogStart, _fogEnd, _far;

    protected override void OnCreate()
    {
        _camera = GetComponent<Camera>();
        if (_camera == null) return;
        (_fogStart, _fogEnd, _far) = (_camera.FogStart, _camera.FogEnd, _camera.Far);
        _options = GameOptions.Of(Host);
        _options.Changed += OnChanged;
        Apply();
    }

    protected override void OnDestroyed()
    {
        if (_options != null) _options.Changed -= OnChanged;
    }

    private void OnChanged(Option id)
    {
        if (id == Option.Quality) Apply();
    }

    private void Apply()
    {
        if (_camera == null || _options == null) return;
        int q = _options[Option.Quality];
        float fog = q == GameOptions.Low ? LowFog : q == GameOptions.Medium ? MediumFog : 1f;
        _camera.FogStart = _fogStart * fog;
        _camera.FogEnd = _fogEnd * fog;
        // Nothing is seen through full fog: the view ends a little past it.
        _camera.Far = q == GameOptions.High ? _far : MathF.Min(_far, _camera.FogEnd * 1.05f);
        _camera.DetailDistance = q == GameOptions.Low ? LowDetail : q == GameOptions.Medium ? MediumDetail : 1f;
    }
}
