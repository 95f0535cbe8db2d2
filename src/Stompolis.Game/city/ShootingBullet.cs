using Stompolis.Engine.Core;
using Stompolis.Engine.Maps;
using Stompolis.Engine.Physics;
using Stompolis.Game.Level;

namespace Stompolis.Game.City;

/// <summary>
/// A police officer: from its first frame it fires a copy of <see cref="Bullet"/> from the muzzle
/// <see cref="Origin"/> every 2 seconds. When the hero's mouth ("DinoMouth") touches it, it is
/// eaten once: its model group goes, its body shows in the hero's mouth, it counts for the police
/// missions, pays 4 dollars, makes the hero bite, loses its minimap marker and is removed 2.1
/// seconds later; the mouth of a dead hero eats no officer. A shot already waiting when it is
/// eaten still goes off. While the game is not on (briefing, pause, a result screen) or once the
/// hero is dead, the officer holds its fire: the cycle goes on, but no bullet and no shot sound
/// come out of it.
/// </summary>
public sealed class ShootingBullet : Behaviour
{
    /// <summary>Seconds between two shots (and before the first).</summary>
    public const float FirePeriod = 2f;
    /// <summary>Dollars paid for an officer eaten.</summary>
    public const int Reward = 4;
    /// <summary>Seconds an eaten officer stays in the scene, just past its 2-second body sequence.</summary>
    public const float RemoveAfter = 2.1f;

#pragma warning disable IDE1006 // the officer's field names are kept as the level designer knows them
    /// <summary>The bullet template copied for each shot.</summary>
    public SceneObject? Bullet;
    /// <summary>The muzzle: bullets start at its position with its rotation.</summary>
    public SceneObject? Origin;
    public GameManager? GM;
    /// <summary>Set once, when the officer is eaten.</summary>
    public bool isDead;
    /// <summary>The bullet fired last.</summary>
    public SceneObject? bull;
    /// <summary>A part of the officer's model; its parent, the model group, goes when the officer is eaten.</summary>
    public SceneObject? Body;
#pragma warning restore IDE1006

    // The firing cycle's routine, made with the officer (while the level is built), started on its first frame.
    private readonly IEnumerator<Wait> _shooting;

    public ShootingBullet() => _shooting = Shooting();

    protected override void OnFirstFrame()
    {
        StartSequenceUnheld(_shooting);
        GM = FindObject(GameManager.ObjectName)?.GetComponent<GameManager>();
    }

    // One sequence for the officer's whole life: a shot every period until it is eaten. Bullets
    // come from the scene's pool of copies, and go back to it when spent.
    private IEnumerator<Wait> Shooting()
    {
        do
        {
            yield return Wait.Seconds(FirePeriod);
            if (MayFire)
            {
                if (Bullet != null)
                {
                    var muzzle = (Origin ?? SceneObject).Transform;
                    bull = Scene.GetSystem<CopyPool>().Take(Bullet, muzzle.Position, muzzle.Rotation);
                }
                GM?.bulletshot?.Play();
            }
        }
        while (!isDead);
    }

    /// <summary>False once the game is over for now: the game is not on, or the hero is dead.</summary>
    public bool MayFire => (GM == null || GM.GameIsOn) && HeroMouth.Health(GM) is not { isDead: true };

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Tag != Tags.DinoMouth || isDead || !HeroMouth.Eats(GM)) return;
        isDead = true;
        Body?.Parent?.SetActive(false);
        if (HeroMouth.Health(GM) is { } mouth) StartSequenceUnheld(mouth.SetPoliceBody());
        GM?.CityPoliceCount();
        GM?.Rampage.AddEaten();
        GM?.AddDollar(Reward);
        GM?.DCC?.Bite();
        MinimapMarker.RemoveFrom(SceneObject);
        Destroy(SceneObject, RemoveAfter);
    }
}
