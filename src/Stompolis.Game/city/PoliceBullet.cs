using Stompolis.Engine.Core;
using Stompolis.Engine.Physics;
using Stompolis.Game.Level;

namespace Stompolis.Game.City;

/// <summary>
/// A police bullet: flies straight along its forward direction, speeding up from rest by
/// <see cref="accel"/> up to <see cref="maxSpeed"/>, and is gone after <see cref="maxLifetime"/>
/// or at its first contact with anything. A bullet that touches the hero ("Player") hurts it once.
/// </summary>
public sealed class PoliceBullet : Behaviour
{
#pragma warning disable IDE1006 // the bullet's field names are kept as the level designer knows them
    public RigidBody? rigidBody;
    /// <summary>Seconds the bullet may live.</summary>
    public float maxLifetime = 5f;
    /// <summary>Seconds lived so far.</summary>
    public float lifetime;
    /// <summary>Kept for the designer; every bullet starts from rest.</summary>
    public float initialSpeed = 20f;
    /// <summary>Top speed, metres per second.</summary>
    public float maxSpeed = 30f;
    /// <summary>Gain of speed, metres per second squared.</summary>
    public float accel = 20f;
    /// <summary>Current speed, metres per second.</summary>
    public float speed;
    public GameManager? GM;
#pragma warning restore IDE1006

    private bool _spent;

    /// <summary>
    /// The most bullets one officer can have in flight at once: a shot every
    /// <see cref="ShootingBullet.FirePeriod"/>, each flying up to its lifetime (one that lives a
    /// whole number of periods is still in flight, for a step, when the next leaves).
    /// </summary>
    public int MostInFlight => (int)MathF.Floor(maxLifetime / ShootingBullet.FirePeriod) + 1;

    protected override void OnCreate() => GM = FindObject(GameManager.ObjectName)?.GetComponent<GameManager>();

    protected override void OnSwitchedOn()
    {
        rigidBody = GetComponent<RigidBody>();
        // A bullet taken again from the pool flies anew from rest.
        lifetime = 0;
        speed = 0;
        _spent = false;
    }

    // The log line of each thing hit, made once for every name and shared by all bullets (a pooled
    // bullet mostly hits what the others hit).
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> HitTexts = new(StringComparer.Ordinal);

    private static string HitText(string name) => HitTexts.GetOrAdd(name, static n => "Hit " + n);

    /// <summary>Gone: back to the scene's pool of copies when it came from there, else destroyed.</summary>
    private void End()
    {
        if (Scene.FindSystem<CopyPool>() is not { } pool || !pool.GiveBack(SceneObject)) SceneObject.Destroy();
    }

    protected override void OnPhysicsStep()
    {
        float dt = Time.FixedDeltaTime;
        speed += dt * accel;
        if (speed > maxSpeed) speed = maxSpeed;
        var next = Transform.Position + Transform.Forward * speed * dt;
        if (rigidBody != null) rigidBody.MovePosition(next);
        else Transform.Position = next;
        lifetime += dt;
        if (lifetime > maxLifetime) End();
    }

    protected override void OnTriggerEntered(Collider other)
    {
        // Several contacts can arrive in the step that ends the bullet: only the first one counts.
        if (_spent) return;
        _spent = true;
        Log.Write(HitText(other.SceneObject.Name));
        if (other.Tag == Tags.Player)
        {
            Log.Write("Player Hit");
            HeroMouth.Health(GM)?.ApplyDamage();
        }
        End();
    }
}
