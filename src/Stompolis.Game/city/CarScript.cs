using System.Runtime.CompilerServices;
using Stompolis.Engine.Audio;
using Stompolis.Engine.Core;
using Stompolis.Engine.Maps;
using Stompolis.Engine.Motion;
using Stompolis.Engine.Physics;
using Stompolis.Game.Level;

namespace Stompolis.Game.City;

/// <summary>
/// A vehicle of the city (car, truck, bus, police car or helicopter), driven along its waypoint
/// loop by <see cref="SplineMoveWalker"/>. It halts while it touches another vehicle, the hero or
/// an enemy and drives on when they part. The first touch of the hero wrecks it: it blows up,
/// loses its path, falls under physics, burns and reports itself to the mission tallies; in a
/// level that counts vehicles of any kind (level 15) every wreck also counts towards that target.
/// Wrecks pay no dollars.
/// </summary>
public sealed class CarScript : Behaviour
{
    /// <summary>Switched off at the wreck (a helicopter keeps its lights).</summary>
    public SceneObject? CarLights;
    /// <summary>The fire, switched on at the wreck.</summary>
    public SceneObject? FireParticle;
    /// <summary>Wrecks of this vehicle so far: 0 while intact, 1 after.</summary>
    public int HitCount;
    public GameManager? GM;
    public AudioSource? ExplosionSFX;
    public bool car;
    public bool truck;
    public bool bus;
    public bool policecar;
    public bool Helicopter;
    /// <summary>The mover that drives this vehicle along its loop.</summary>
    public PathMover? SplineMoveWalker;
    /// <summary>
    /// Vehicles of any kind wrecked in this vehicle's level run, in a level that counts them
    /// (starts again at 0 for every level run; 0 for a vehicle in none). Each run keeps its own
    /// count, so two runs side by side in one process (tests, tools) do not count each other's wrecks.
    /// </summary>
    public int AllCars => GM is { } run ? WreckedIn(run) : 0;
    /// <summary>Set at the wreck.</summary>
    public bool isDestroyed;
    /// <summary>The charge, with a rigid body of its own, that throws the wreck about.</summary>
    public GrenadeScript? ExplosionGrenade;
    /// <summary>
    /// The body the wreck falls under physics with: made switched off with the vehicle and switched
    /// on at the wreck, so that a wreck in play makes no new component. Null: one is added at the wreck.
    /// </summary>
    public RigidBody? WreckBody;

    // Every level run's own count, gone with the run.
    private static readonly ConditionalWeakTable<GameManager, StrongBox<int>> _wrecked = new();

    private AudioSource? _engine;

    /// <summary>The vehicle's engine sound: the audio source on its own object.</summary>
    public AudioSource? EngineSound => _engine;

    protected override void OnCreate()
    {
        _engine = GetComponent<AudioSource>();
    }

    protected override void OnFirstFrame()
    {
        if (GM != null && GM.SoundIsOn) _engine?.Play();
    }

    protected override void OnCollisionBegun(Collision collision)
    {
        var tag = collision.SceneObject.Tag;
        if (tag == Tags.Player && HitCount == 0) Wreck();
        if (HaltsFor(tag)) SplineMoveWalker?.Pause();
    }

    protected override void OnCollisionEnded(Collision collision)
    {
        if (HaltsFor(collision.SceneObject.Tag)) SplineMoveWalker?.Resume();
    }

    private static bool HaltsFor(string tag) => tag is Tags.Vehicle or Tags.Player or Tags.Enemy;

    private void Wreck()
    {
        ExplosionSFX?.Play();
        Log.Write("Player Enter!");
        Log.Write("Collisions");
        if (SplineMoveWalker != null)
        {
            SplineMoveWalker.Stop();
            SplineMoveWalker.Enabled = false;
        }
        // From now on the wreck is moved by physics.
        if (WreckBody != null && WreckBody.Exists) WreckBody.Enabled = true;
        else if (GetComponent<RigidBody>() == null) WreckBody = SceneObject.AddComponent<RigidBody>();
        if (!Helicopter) CarLights?.SetActive(false);
        HitCount++;
        if (ExplosionGrenade != null)
        {
            var charge = ExplosionGrenade.GetComponent<RigidBody>();
            if (charge != null) charge.UseGravity = true;
            ExplosionGrenade.Detonate();
        }
        isDestroyed = true;
        MinimapMarker.RemoveFrom(SceneObject);
        if (HitCount != 1) return;

        if (GM != null)
        {
            GM.Rampage.AddWrecked();
            if (car) GM.CarDestroyCount();
            if (truck) GM.TruckDestroy();
            if (bus) GM.BusDestroy();
            if (policecar) GM.PoliceCarDestroyCount();
        }
        FireParticle?.SetActive(true);
        if (GM == null) return;
        if (GM.SoundIsOn) _engine?.Stop();
        if (GM.Record?.Counter(CounterKind.Vehicle) is { } vehicles)
        {
            int wrecked = ++_wrecked.GetOrCreateValue(GM).Value;
            if (GM.BoardLabel(vehicles.Slot) is { } label)
                label.Text = GM.WreckText(wrecked, vehicles.Target);
            if (wrecked == vehicles.Target) GM.UIM?.ShowLevelSuccess();
        }
    }

    /// <summary>Vehicles wrecked so far in the level run <paramref name="run"/>.</summary>
    public static int WreckedIn(GameManager run) => _wrecked.TryGetValue(run, out var count) ? count.Value : 0;
}
