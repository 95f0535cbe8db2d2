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

    private Transform? _flash;
    private int _puffs;
    private float _age;
    private bool _scorched;

    // The flames and smoke puffs are the children named so, read as the fire burns rather than
    // kept in lists: a fire first comes on in play, when its wreck starts burning.
    private static bool IsFlame(Transform t) => t.SceneObject.Name.StartsWith("Flame", StringComparison.Ordinal);
    private static bool IsSmoke(Transform t) => t.SceneObject.Name.StartsWith("Smoke", StringComparison.Ordinal);

    protected override void OnCreate()
    {
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            if (child.SceneObject.Name == "Flash") _flash = child;
            else if (IsSmoke(child)) _puffs++;
        }
    }

    protected override void OnSwitchedOn()
    {
        if (_scorched || SceneObject.Parent == null) return;
        _scorched = true;
        ScorchBelow(SceneObject.Parent.Transform);
    }

    /// <summary>Darkens the lit shapes of this object and below it, but for the fire's own.</summary>
    private void ScorchBelow(Transform t)
    {
        if (ReferenceEquals(t, Transform)) return;
        var components = t.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Shape { Unlit: false } shape) continue;
            var c = shape.Color;
            shape.Color = new Rgba((byte)(c.R * Scorch + 12), (byte)(c.G * Scorch + 10), (byte)(c.B * Scorch + 10), c.A);
        }
        for (int i = 0; i < t.ChildCount; i++) ScorchBelow(t.GetChild(i));
    }

    protected override void OnFrame()
    {
        _age += Time.DeltaTime;
        if (_flash is { } flash && flash.SceneObject.Exists)
            flash.LocalScale = new Vector3(0.3f + 2.7f * MathUtil.Clamp01(_age / FlashSeconds));
        int flame = 0, puff = 0;
        for (int c = 0; c < Transform.ChildCount; c++)
        {
            var child = Transform.GetChild(c);
            if (IsFlame(child))
            {
                int i = flame++;
                float beat = MathF.Sin(_age * (9f + 2.3f * i) + i * 1.7f);
                child.LocalScale = new Vector3(1f + 0.12f * beat, 1f + 0.35f * beat, 1f + 0.12f * beat);
            }
            else if (IsSmoke(child))
            {
                // Each puff rises from the fire, grows and starts again, a little after the one before.
                float t = (_age * 0.35f + puff++ / (float)_puffs) % 1f;
                var p = child.LocalPosition;
                child.LocalPosition = new Vector3(p.X, 1f + t * SmokeHeight, p.Z);
                child.LocalScale = new Vector3(0.6f + 1.6f * t);
            }
        }
    }
}
