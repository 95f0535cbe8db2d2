using Stompolis.Engine.Audio;
using Stompolis.Engine.Core;
using Stompolis.Engine.Maps;
using Stompolis.Engine.Navigation;
using Stompolis.Engine.Physics;
using Stompolis.Game.Hero;
using Stompolis.Game.Level;

namespace Stompolis.Game.City;

/// <summary>
/// A civilian: a person or an animal that walks back and forth between the two waypoints of its
/// route (a navigation agent plans the way, the character motor walks the body) and that the hero
/// eats when its mouth ("DinoMouth") touches it. Eaten, it stops for good, reports itself to the
/// tallies of its kind, pays 4 dollars, makes the hero bite, shows its body in the hero's mouth,
/// loses its minimap marker and is removed 5 seconds later. The mouth of a dead hero eats nobody.
/// At a "path" volume (a route's end) it turns towards the other waypoint, at most once every 7
/// seconds (<see cref="RunControl"/>).
/// </summary>
public sealed class AICharacterControl1 : Behaviour
{
    /// <summary>Dollars paid for every civilian eaten, of any kind.</summary>
    public const int Reward = 4;

    /// <summary>Seconds an eaten civilian stays in the scene (its body sequences end before).</summary>
    public const float RemoveAfter = 5f;

#pragma warning disable IDE1006 // the civilian's field names are kept as the level designer and the rest of the level know them
    /// <summary>The navigation agent on this object or its children, found on the first frame.</summary>
    public NavAgent? agent { get; private set; }
    /// <summary>The character motor on this object, found on the first frame.</summary>
    public CharacterMotor? character { get; private set; }
    /// <summary>The route's waypoints; entries 0 and 1 are walked between.</summary>
    public SceneObject?[] target = Array.Empty<SceneObject?>();
    /// <summary>Set once, when the civilian is eaten.</summary>
    public bool isDead;
    /// <summary>Index into <see cref="target"/> of the waypoint walked to.</summary>
    public int TPosition = 1;
    public GameManager? GM;
    public RunControl? RC;
    /// <summary>The visible model, switched off when the civilian is eaten.</summary>
    public SceneObject? Body;
    public bool isMale;
    public bool isMale2;
    public bool isMale3;
    public bool isFemale;
    public bool isFemale2;
    public bool isGrandMother;
    public bool isDoctor;
    public bool isZombie;
    public bool isBoy;
    public bool isGirl;
    public bool isAnimal;
    public bool isKid;
    public bool atMall;
    public bool isVelicopter;
    public bool isZebra;
    public bool isStag;
#pragma warning restore IDE1006

    protected override void OnFirstFrame()
    {
        agent = GetComponent<NavAgent>() ?? GetComponentInChildren<NavAgent>(includeInactive: true);
        character = GetComponent<CharacterMotor>();
        if (agent != null)
        {
            // The motor turns the body; the agent keeps the object on its path.
            agent.UpdateRotation = false;
            agent.UpdatePosition = true;
        }
        GM = FindObject(GameManager.ObjectName)?.GetComponent<GameManager>();
        RC = GetComponent<RunControl>();
        if (GM != null && GM.SoundIsOn) GetComponent<AudioSource>()?.Play();
    }

    protected override void OnPhysicsStep()
    {
        if (isDead || agent == null) return;
        if (agent.RemainingDistance > agent.StoppingDistance) character?.Move(agent.DesiredVelocity, false, false);
        if (TPosition >= 0 && TPosition < target.Length && target[TPosition] is { Exists: true } waypoint)
            agent.SetDestination(waypoint.Transform.Position);
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Tag == Tags.DinoMouth && !isDead && HeroMouth.Eats(GM)) Eaten();
        if (other.Tag == Tags.Path && RC != null && RC.canEnter)
        {
            RC.Shut();
            TPosition = TPosition == 1 ? 0 : 1;
        }
    }

    private void Eaten()
    {
        agent?.Stop();
        if (character != null) character.Enabled = false;
        isDead = true;
        if (GetComponent<CapsuleCollider>() is { } capsule) capsule.IsTrigger = true;
        // The corpse stays where it was eaten: with a trigger for a collider it would fall through the ground.
        if (GetComponent<RigidBody>() is { } body)
        {
            body.Velocity = System.Numerics.Vector3.Zero;
            body.IsKinematic = true;
        }

        if (!isAnimal)
        {
            Body?.SetActive(false);
            bool person = isMale || isFemale || isDoctor || isMale2 || isMale3 || isGrandMother || isFemale2;
            if (person && !atMall) GM?.CityCivilCount();
            if (atMall) GM?.CityMallCount();
            if (isKid) GM?.SchoolKidCount();
            if (isZombie) GM?.ZombieCount();
            if (isVelicopter) GM?.VelicopterCount();
        }
        GM?.Rampage.AddEaten();
        GM?.AddDollar(Reward);
        GM?.DCC?.Bite();

        // The bodies in the hero's mouth, each a sequence of the hero's health run on this civilian.
        var mouth = HeroMouth.Health(GM);
        void Show(Func<DinoHealth, IEnumerator<Wait>> body)
        {
            if (mouth != null) StartSequenceUnheld(body(mouth));
        }
        if (isMale) Show(h => h.SetMaleBody());
        if (isFemale) Show(h => h.SetFemaleBody());
        if (isDoctor) Show(h => h.SetDoctorBody());
        if (isZombie) Show(h => h.SetZombieBody());
        if (isBoy) Show(h => h.SetBoyBody());
        if (isGirl) Show(h => h.SetGirlBody());
        if (isVelicopter) Show(h => h.SetVelicopterBody());
        if (isFemale2) Show(h => h.SetFemale2Body());
        if (isMale2) Show(h => h.SetMale2Body());
        if (isMale3) Show(h => h.SetMale3Body());
        if (isGrandMother) Show(h => h.SetGrandMother());
        if (isZebra)
        {
            Body?.SetActive(false);
            Show(h => h.SetAnimalBlood());
            Show(h => h.SetZebraBody());
            GM?.ZebraCount();
        }
        if (isStag)
        {
            Body?.SetActive(false);
            Show(h => h.SetAnimalBlood());
            Show(h => h.SetStagBody());
            GM?.StagCount();
        }

        MinimapMarker.RemoveFrom(SceneObject);
        Destroy(SceneObject, RemoveAfter);
    }
}
