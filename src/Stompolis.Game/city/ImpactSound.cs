/*
 * Reacts to a collision by overwriting the loop, clip and volume of the AudioSource on the same
 * object and playing it, so settings made there by hand don't survive a knock.
 */
using Stompolis.Engine.Audio;
using Stompolis.Engine.Core;
using Stompolis.Engine.Physics;


namespace Stompolis.Game.City;

#pragma warning disable IDE1006 // the designer's field names
/// <summary>Plays a knock once when its object is hit faster than <see cref="minImpactForce"/> (strictly).</summary>
public sealed class ImpactSound : Behaviour
{
    public float minImpactForce = 2.0f;
    public string collisionSound = "";
    public float volume = 0.3f;
#pragma warning restore IDE1006

    private AudioSource? _source;

    protected override void OnCreate() => _source = GetComponent<AudioSource>();

    protected override void OnCollisionBegun(Collision collision)
    {
        // The whole relative velocity counts, sideways motion included, so a fast graze can sound
        // too.
        if (collision.RelativeVelocity.Length() <= minImpactForce) return;
        // Looks again if none was found at creation; still without a source, the hit stays silent.
        _source ??= GetComponent<AudioSource>();
        if (_source == null) return;
        _source.Loop = false;
        _source.Clip = collisionSound;
        _source.Volume = volume;
        _source.Play();
    }
}
