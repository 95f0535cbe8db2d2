using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Rendering;

namespace Stompolis.Game.City;

/// <summary>
/// The look of a burning wreck, on the vehicle's fire object: when it is switched on the body
/// round it is scorched dark, a flash swells and fades, flames flicker and smoke puffs rise.
/// It changes nothing but transforms and colours.
/// </summary>
public sealed class FireEffect : Behaviour
{
    /// <summary>How dark the scorched body gets (1 keeps its colours).</summary>
    public float Scorch = 0.3f;
    /// <summary>Seconds the flash takes to swell to its full size.</summary>
    public float FlashSeconds = 0.45f;
    /// <summary>Height the smoke puffs rise to before they start again, metres.</summary>
    public float SmokeHeight = 6f;

    private readonly List<Transform> _flames = new();
    private readonly List<Transform> _smoke = new();
    private Transform? _flash;
    private float _age;
    private bool _scorched;

    protected override void OnCreate()
    {
        foreach (var child in SceneObject.Children)
        {
            if (child.Name.StartsWith("Flame", StringComparison.Ordinal)) _flames.Add(child.Transform);
            else if (child.Name.StartsWith("Smoke", StringComparison.Ordinal)) _smoke.Add(child.Transform);
            else if (child.Name == "Flash") _flash = child.Transform;
        }
    }

    protected override void OnSwitchedOn()
    {
        if (_scorched || SceneObject.Parent == null) return;
        _scorched = true;
        var own = new HashSet<Shape>(SceneObject.GetComponentsInChildren<Shape>(includeInactive: true));
        foreach (var shape in SceneObject.Parent.GetComponentsInChildren<Shape>(includeInactive: true))
        {
            if (own.Contains(shape) || shape.Unlit) continue;
            var c = shape.Color;
            shape.Color = new Rgba((byte)(c.R * Scorch + 12), (byte)(c.G * Scorch + 10), (byte)(c.B * Scorch + 10), c.A);
        }
    }

    protected override void OnFrame()
    {
        _age += Time.DeltaTime;
        if (_flash is { } flash && flash.SceneObject.Exists)
            flash.LocalScale = new Vector3(0.3f + 2.7f * MathUtil.Clamp01(_age / FlashSeconds));
        for (int i = 0; i < _flames.Count; i++)
        {
            float beat = MathF.Sin(_age * (9f + 2.3f * i) + i * 1.7f);
            _flames[i].LocalScale = new Vector3(1f + 0.12f * beat, 1f + 0.35f * beat, 1f + 0.12f * beat);
        }
        for (int i = 0; i < _smoke.Count; i++)
        {
            // Each puff rises from the fire, grows and starts again, a little after the one before.
            float t = (_age * 0.35f + i / (float)_smoke.Count) % 1f;
            var p = _smoke[i].LocalPosition;
            _smoke[i].LocalPosition = new Vector3(p.X, 1f + t * SmokeHeight, p.Z);
            _smoke[i].LocalScale = new Vector3(0.6f + 1.6f * t);
        }
    }
}
