using Stompolis.Engine.Core;


namespace Stompolis.Game.City;

/// <summary>
/// An explosive charge (on an object with a rigid body of its own) that goes off after a wait:
/// the blast pushes the bodies within <see cref="explosionRadius"/> outwards and the charge is
/// gone. Every vehicle carries one to throw its wreck about.
/// </summary>
public sealed class GrenadeScript : Behaviour
{
    /// <summary>Reach of the blast, metres.</summary>
    public float explosionRadius = 5f;
    /// <summary>Impulse per metre of distance from the charge.</summary>
    public float explosionForce = 10f;
    /// <summary>Carried along with the blast; nothing is hurt by it.</summary>
    public float damage = 100f;
    /// <summary>The fuse, seconds, from which a hold time is taken off.</summary>
    public float timeToExplode = 5f;
    /// <summary>A look of the blast; the blast itself does not use it.</summary>
    public SceneObject? particle;

    // The fuse's routine, made with the charge and handed out by WaitToExplode, so that setting
    // a charge off in play makes none (a second one only while the first still burns).
    private readonly Fuse _fuse;

    public GrenadeScript() => _fuse = new Fuse(this);

    /// <summary>Goes off in the next frame.</summary>
    public IEnumerator<Wait> WaitToExplode() => TakeFuse(0f);

    /// <summary>Goes off when the fuse, less the time it was held, has burnt down.</summary>
    public IEnumerator<Wait> WaitToExplode(float holdTime) => TakeFuse(MathF.Max(0f, timeToExplode - holdTime));

    /// <summary>Lights the fuse after it was held for <paramref name="holdTime"/> seconds.</summary>
    public void Detonate(float holdTime) => StartSequenceUnheld(WaitToExplode(holdTime));

    /// <summary>Sets the charge off in the next frame.</summary>
    public void Detonate() => StartSequenceUnheld(WaitToExplode());

    private Fuse TakeFuse(float seconds) => (_fuse.Burning ? new Fuse(this) : _fuse).Light(seconds);

    /// <summary>One wait of the fuse's seconds, then the blast.</summary>
    private sealed class Fuse(GrenadeScript charge) : IEnumerator<Wait>
    {
        public bool Burning;
        private float _seconds;
        private bool _waited;

        public Fuse Light(float seconds)
        {
            Burning = true;
            _seconds = seconds;
            _waited = false;
            return this;
        }

        public Wait Current => Wait.Seconds(_seconds);
        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (!Burning) return false;
            if (!_waited)
            {
                _waited = true;
                return true;
            }
            Burning = false;
            charge.Explode();
            return false;
        }

        public void Reset() => _waited = false;
        public void Dispose() { }
    }

    /// <summary>The blast at the charge's position; then the charge is gone.</summary>
    public void Explode()
    {
        Explosion.NewExplosion(explosionRadius, explosionForce, damage, Transform.Position, Scene);
        SceneObject.Destroy();
    }
}
