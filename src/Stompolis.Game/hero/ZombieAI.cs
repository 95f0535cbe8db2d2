using System.Numerics;
using Stompolis.Engine.Animation;
using Stompolis.Engine.Audio;
using Stompolis.Engine.Core;
using Stompolis.Engine.Maps;
using Stompolis.Engine.Navigation;
using Stompolis.Engine.Physics;
using Stompolis.Game.Level;

namespace Stompolis.Game.Hero;

#pragma warning disable IDE1006 // the chaser's field and method names are kept as the rest of the level knows them

/// <summary>
/// A chaser that hunts the hero on foot (a zombie, a rival dinosaur). Every physics step it faces
/// the hero and runs after it; once its agent is within stopping distance it stands and attacks:
/// a 5-unit ray from its body that must strike the hero's "Player" collider, 10 health points a
/// hit, then 1.5 seconds before the next hit may land. Each bite of the hero takes a quarter of
/// what is left of its own health bar (the bar's x scale); below a tenth it dies, reports itself
/// to the level run once and is removed 5 seconds later: a copy from the scene's pool of copies
/// goes back to it then, and when a spawner takes it again it starts a new life, whole and
/// hunting, as a new copy would. While the game is not on (briefing, pause, a result screen) or
/// once the hero is dead, it stands where it is and does not attack.
/// </summary>
public sealed class ZombieAI : Behaviour
{
    /// <summary>How far the attack ray reaches.</summary>
    public const float AttackReach = 5f;

    /// <summary>Seconds between two landed hits.</summary>
    public const float HitCooldown = 1.5f;

    /// <summary>Seconds a dead chaser stays before it is removed.</summary>
    public const float RemoveDelay = 5f;

    /// <summary>What the chaser hunts: the hero, set on the first frame.</summary>
    public Transform? _target;
    public NavAgent? nma;
    /// <summary>The agent's remaining path distance, stored every physics step.</summary>
    public float Remainingdist;
    public bool isDead;
    public AnimationController? anim;
    /// <summary>True while the chaser is within attack reach.</summary>
    public bool isHitting;
    /// <summary>True when an attack may land; false for 1.5 seconds after each hit.</summary>
    public bool canHit;
    /// <summary>The agent's speed as designed; restored whenever the chaser runs.</summary>
    public float agentspeed;
    public AudioSource? DieSound;
    /// <summary>A blood effect at the mouth, shown for the 1.5 seconds after each hit.</summary>
    public SceneObject? BloodParticlesMOuth;
    public GameManager? GM;
    /// <summary>The chaser's own bar in the world; the x of its local scale is the chaser's life.</summary>
    public SceneObject? HealthBar;
    /// <summary>The attack sound; may be left empty.</summary>
    public AudioSource? AttackingSound;
    public float MaxHealth = 100f;
    public float CurrentHealth;
    /// <summary>A zombie: its death also counts as one of the zombies that the zombie level asks for.</summary>
    public bool isZombie;
    /// <summary>
    /// How far from the hunted body's side the chaser stops to attack. Heroes differ in girth, so
    /// when it takes its target the agent's stopping distance becomes this plus the radius of the
    /// target's body; below 0 the stopping distance stays as the designer set it.
    /// </summary>
    public float ReachPastBody = -1f;

    private RigidBody? _body;
    private CapsuleCollider? _targetBody;
    private DinoHealth? _targetHealth;
    private AudioSource? _voice;
    private Vector3 _fullBar;
    private bool _started;
    /// <summary>Game time at which a dead copy of the pool goes back to it; infinity while none is due.</summary>
    private double _giveBackAt = double.PositiveInfinity;

    protected override void OnFirstFrame()
    {
        nma = GetComponent<NavAgent>();
        agentspeed = nma != null ? nma.Speed : 0f;
        anim = GetComponent<AnimationController>();
        isDead = false;
        CurrentHealth = MaxHealth;
        canHit = true;
        var gm = FindObject(GameManager.ObjectName)?.GetComponent<GameManager>();
        if (gm != null) GM = gm;
        SetTarget();
        _body = GetComponent<RigidBody>();
        _voice = GetComponent<AudioSource>();
        if (HealthBar != null) _fullBar = HealthBar.Transform.LocalScale;
        _started = true;
        VoiceBySoundSetting();
    }

    private void VoiceBySoundSetting()
    {
        var sounds = Prefs.GetString(StoreKeys.Sounds);
        if (_voice != null && sounds == StoreKeys.On) _voice.Enabled = true;
        else if (_voice != null && sounds == StoreKeys.Off) _voice.Enabled = false;
    }

    // A dead copy taken again from the pool: everything its last life left behind starts over.
    protected override void OnSwitchedOn()
    {
        if (!_started || !isDead) return;
        isDead = false;
        isHitting = false;
        canHit = true;
        CurrentHealth = MaxHealth;
        Remainingdist = 0;
        _giveBackAt = double.PositiveInfinity;
        _hitReadyAt = double.PositiveInfinity;
        if (HealthBar != null) HealthBar.Transform.LocalScale = _fullBar;
        BloodParticlesMOuth?.SetActive(false);
        if (anim != null)
        {
            anim.Enabled = true;
            anim.SetBool("Dead", false);
            anim.SetBool("Attack", false);
            anim.SetFloat("Forward", 0f);
        }
        SceneObject.GetComponentsInChildren(_rigs, includeInactive: true);
        foreach (var rig in _rigs) rig.Rest();
        if (_body != null)
        {
            _body.IsKinematic = false;
            _body.Velocity = Vector3.Zero;
            _body.AngularVelocity = Vector3.Zero;
        }
        VoiceBySoundSetting();
        nma?.Resume();
        if (nma != null) nma.Speed = agentspeed;
        MinimapMarker.Of(SceneObject)?.Show();
        SetTarget();
    }

    private readonly List<Rig> _rigs = new();

    /// <summary>Hunts the hero of the level run.</summary>
    public void SetTarget()
    {
        var hero = GM != null && GM.HERO.Length > 0 ? GM.HERO[0] : null;
        _target = hero?.Transform;
        _targetBody = hero?.GetComponent<CapsuleCollider>();
        _targetHealth = hero?.GetComponent<DinoHealth>();
        if (ReachPastBody >= 0 && nma != null && _targetBody != null)
            nma.StoppingDistance = ReachPastBody + _targetBody.Radius;
    }

    // After the frame's physics steps, as a timed sequence would: a hit never lands in the step the cooldown ends in.
    protected override void OnFrame() => ReadyForTheNextHitWhenDue();

    protected override void OnPhysicsStep()
    {
        if (isDead && Time.Time >= _giveBackAt - GameClock.Epsilon)
        {
            _giveBackAt = double.PositiveInfinity;
            Scene.GetSystem<CopyPool>().GiveBack(SceneObject);
            return;
        }
        if (_target == null || !_target.SceneObject.Exists || isDead)
        {
            if (nma != null) nma.Speed = 0;
            anim?.SetBool("Attack", false);
            anim?.SetBool("Walk", false);
            return;
        }
        if (!MayAttack)
        {
            // Nothing to fight for: stand, and let the level core's stop of the agent hold.
            isHitting = false;
            if (nma != null) nma.Speed = 0;
            anim?.SetBool("Attack", false);
            anim?.SetFloat("Forward", 0f);
            return;
        }
        var goal = _target.Position;
        Remainingdist = nma != null ? nma.RemainingDistance : 0f;
        // Faces the middle of the hunted body, so that the attack ray meets it where it is widest.
        Transform.LookAt(_targetBody != null ? _targetBody.Transform.TransformPoint(_targetBody.Center) : goal);
        if (Remainingdist <= (nma != null ? nma.StoppingDistance : 0f))
        {
            Log.Write("SetDestination");
            nma?.SetDestination(goal);
            anim?.SetBool("Attack", true);
            anim?.SetFloat("Forward", 0f);
            isHitting = true;
            if (nma != null) nma.Speed = 0;
            ApplyDamagetoPlayer();
        }
        else
        {
            nma?.SetDestination(goal);
            anim?.SetBool("Attack", false);
            anim?.SetFloat("Forward", 1f);
            isHitting = false;
            if (nma != null) nma.Speed = agentspeed;
        }
    }

    /// <summary>False while the game is not on or once the hero is dead.</summary>
    public bool MayAttack => (GM == null || GM.GameIsOn) && _targetHealth is not { isDead: true };

    private void ApplyDamagetoPlayer()
    {
        if (!Scene.Raycast(Transform.Position, Transform.Forward, out var hit, AttackReach)) return;
        if (hit.Collider.Tag != Tags.Player || !isHitting || isDead || !canHit || !MayAttack) return;
        Log.Write(FoundLine(hit.Collider.Name));
        canHit = false;
        hit.SceneObject.Root.GetComponent<DinoHealth>()?.ApplyDamage();
        // Blood at the mouth until the next hit may land, read by the clock rather than a timed
        // sequence started at every hit, so that a hit allocates nothing.
        BloodParticlesMOuth?.SetActive(true);
        AttackingSound?.Play();
        _hitReadyAt = Time.Time + HitCooldown;
    }

    /// <summary>Game time at which the next hit may land; infinity while none waits.</summary>
    private double _hitReadyAt = double.PositiveInfinity;

    private void ReadyForTheNextHitWhenDue()
    {
        if (Time.Time < _hitReadyAt - GameClock.Epsilon) return;
        _hitReadyAt = double.PositiveInfinity;
        BloodParticlesMOuth?.SetActive(false);
        canHit = true;
    }

    // The log line of a landed hit, made again only when another collider is hit.
    private string? _foundName, _foundLine;

    private string FoundLine(string name)
    {
        if (!ReferenceEquals(name, _foundName))
        {
            _foundName = name;
            _foundLine = "found FPS player!" + name;
        }
        return _foundLine!;
    }

    /// <summary>One bite of the hero: a quarter of what is left of the bar; below a tenth the chaser dies.</summary>
    public void ApplyDamage()
    {
        if (HealthBar == null) return;
        var scale = HealthBar.Transform.LocalScale;
        if (scale.X > 0)
        {
            scale.X -= 0.25f * scale.X;
            HealthBar.Transform.LocalScale = scale;
        }
        if (scale.X < 0.1f)
        {
            anim?.SetBool("Dead", true);
            Log.Write("Agent Dead!");
            die();
            RemoveLater();
        }
    }

    /// <summary>An instant kill.</summary>
    public void ApplyHeadShot()
    {
        anim?.SetBool("Dead", true);
        CurrentHealth = 0;
        Log.Write("Agent Dead!");
        die();
        RemoveLater();
    }

    /// <summary>An instant kill that freezes the body in its pose.</summary>
    public void ApplyDead()
    {
        CurrentHealth = 0;
        if (anim != null) anim.Enabled = false;
        Log.Write("Agent Dead!");
        die();
        RemoveLater();
    }

    private void die()
    {
        if (isDead) return;
        isDead = true;
        var body = _body ?? GetComponent<RigidBody>();
        if (body != null) body.IsKinematic = true;
        var voice = _voice ?? GetComponent<AudioSource>();
        if (voice != null) voice.Enabled = false;
        if (Prefs.GetString(StoreKeys.Sounds) == StoreKeys.On) DieSound?.Play();
        GM?.DinoDeadCount();
        if (isZombie) GM?.ZombieCount();
        nma?.Stop();
        // A copy of the pool keeps its marker, hidden, for its next life.
        if (IsPooled) MinimapMarker.Of(SceneObject)?.Hide();
        else MinimapMarker.RemoveFrom(SceneObject);
    }

    private bool IsPooled => Scene.FindSystem<CopyPool>() is { } pool && pool.Holds(SceneObject);

    /// <summary>In <see cref="RemoveDelay"/> seconds: back to the pool of copies it came from, or destroyed.</summary>
    private void RemoveLater()
    {
        if (!IsPooled) Destroy(SceneObject, RemoveDelay);
        else if (double.IsPositiveInfinity(_giveBackAt)) _giveBackAt = Time.Time + RemoveDelay;
    }
}

#pragma warning restore IDE1006
