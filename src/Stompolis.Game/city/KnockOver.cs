using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Physics;
using Stompolis.Engine.Rendering;
using Stompolis.Game.Level;

namespace Stompolis.Game.City;

/// <summary>
/// Lets a pole, tree or bench fall when the hero walks into it: it stands as a frozen body until
/// something tagged "Player" enters its volume, then physics takes it and it tips over away from
/// the hero. Counting and paying are <see cref="CityDestroyCount"/>'s business.
/// </summary>
public sealed class KnockOver : Behaviour
{
    /// <summary>How fast it starts to tip, in degrees per second.</summary>
    public float TipSpeed = 70f;
    /// <summary>The push away from the hero, metres per second.</summary>
    public float Push = 3f;
    public bool IsDown;

    private RigidBody? _body;

    protected override void OnCreate() => _body = GetComponent<RigidBody>();

    protected override void OnTriggerEntered(Collider other)
    {
        if (IsDown || other.Tag != Tags.Player || _body == null) return;
        IsDown = true;
        var away = Transform.Position - other.Transform.Position;
        away.Y = 0;
        if (away.LengthSquared() < 1e-4f) away = Vector3.UnitZ;
        away = Vector3.Normalize(away);
        // It stood baked into the city's static geometry; from now on it moves.
        Unfreeze(SceneObject);
        _body.IsKinematic = false;
        _body.Velocity = away * Push;
        // Tip about the horizontal axis across the push, so that the top falls away from the hero.
        _body.AngularVelocity = Vector3.Cross(Vector3.UnitY, away) * (TipSpeed * MathUtil.Deg2Rad);
    }

    /// <summary>Every shape of <paramref name="o"/> and its children, switched on or off, stops being static (walked without a list).</summary>
    private static void Unfreeze(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c is Shape shape) shape.IsStatic = false;
        foreach (var child in o.Transform.Children) Unfreeze(child.SceneObject);
    }
}
