using Stompolis.Engine.Animation;
using Stompolis.Engine.Audio;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Game.Level;

namespace Stompolis.Game.Hero;

#pragma warning disable IDE1006 // the health's field and body names are kept as the rest of the level knows them

/// <summary>
/// A dinosaur's life and its mouth. Every hit (a chaser's attack, a police bullet) takes 10 points
/// and shows on the interface's health bar (full at 100 points); when the health runs out the
/// dinosaur dies once: its death sound, the level-failed screen and its death pose. The mouth
/// bodies are the victims shown in the jaws, each for 2 seconds after its body sequence starts.
/// Every playable dinosaur carries one; the hero's is the one that counts.
/// </summary>
public sealed class DinoHealth : Behaviour
{
    /// <summary>Points taken by one hit.</summary>
    public const float HitPoints = 10f;

    /// <summary>Seconds a body stays in the mouth.</summary>
    public const float BodySeconds = 2f;

    /// <summary>This dinosaur's own controller, looked up on the first frame.</summary>
    public AnimationController? anim;
    /// <summary>Health at the start of the level.</summary>
    public float MaxHealth = 100f;
    public float CurrentHealth;
    /// <summary>The interface's health bar; its fill is the health over 100.</summary>
    public Image? HealthBar;
    public GameManager? GM;
    public SceneObject? MaleBody, FemaleBody, PoliceBody, Doctor, Zombie, Boy, Girl, Blood, Velicopter,
        female2, Male2, Male3, GrandMother, Stag, Zebra;
    /// <summary>True once this dinosaur has died (final for the level).</summary>
    public bool isDead;
    /// <summary>The death sound; may be left empty.</summary>
    public AudioSource? DinoDieSound;

    protected override void OnFirstFrame()
    {
        anim = GetComponent<AnimationController>();
        CurrentHealth = MaxHealth;
        if (HealthBar != null) HealthBar.FillAmount = MaxHealth / 100f;
        var gm = FindObject(GameManager.ObjectName)?.GetComponent<GameManager>();
        if (gm != null) GM = gm;
    }

    /// <summary>One hit on this dinosaur: 10 points (times the difficulty's share) off while it has any left; the hit that empties it kills.</summary>
    public void ApplyDamage()
    {
        Log.Write("in Player Apply Damage");
        if (CurrentHealth > 0)
        {
            // A hit's points are the normal difficulty's; relaxed takes half, hard half again as much.
            CurrentHealth -= HitPoints * Settings.GameOptions.DamageFactorOf(GM?.Difficulty ?? Settings.GameOptions.Normal);
            if (HealthBar != null) HealthBar.FillAmount = CurrentHealth / 100f;
            GM?.DinoHitSound?.Play();
            Log.Write("Agent Hit!");
        }
        if (CurrentHealth <= 0) die();
    }

    /// <summary>Fills the health back to <see cref="MaxHealth"/> (a health pack); a dead dinosaur stays dead.</summary>
    public bool Refill()
    {
        if (isDead || CurrentHealth >= MaxHealth) return false;
        CurrentHealth = MaxHealth;
        if (HealthBar != null) HealthBar.FillAmount = CurrentHealth / 100f;
        return true;
    }

    private void die()
    {
        if (isDead) return;
        Log.Write("Agent Dead!");
        isDead = true;
        if (Prefs.GetString(StoreKeys.Sounds) == StoreKeys.On && DinoDieSound != null) DinoDieSound.Play();
        if (GM == null) return;
        GM.UIM?.ShowLevelFail();
        int dino = GM.CurrentDino;
        if (dino == 4)
        {
            var jaws = GM.DCC != null && GM.DCC.ADD.Length > 3 ? GM.DCC.ADD[3] : null;
            var clips = jaws != null && jaws.Exists ? jaws.GetComponent<Play_animations>() : null;
            if (clips != null) clips.Dead = true;
        }
        else if (dino >= 1 && dino <= GM.DinosAnimator.Length)
        {
            GM.DinosAnimator[dino - 1]?.SetBool("Died", true);
        }
    }

    // The body sequences: each shows its body in the mouth for 2 seconds. The caller starts the
    // returned sequence on its own object; nothing happens before that.

    public IEnumerator<Wait> SetMaleBody() => ShowBody(() => MaleBody);
    public IEnumerator<Wait> SetMale2Body() => ShowBody(() => Male2);
    public IEnumerator<Wait> SetMale3Body() => ShowBody(() => Male3);
    public IEnumerator<Wait> SetGrandMother() => ShowBody(() => GrandMother);
    public IEnumerator<Wait> SetFemaleBody() => ShowBody(() => FemaleBody);
    public IEnumerator<Wait> SetFemale2Body() => ShowBody(() => female2);
    public IEnumerator<Wait> SetPoliceBody() => ShowBody(() => PoliceBody);
    public IEnumerator<Wait> SetDoctorBody() => ShowBody(() => Doctor);
    public IEnumerator<Wait> SetZombieBody() => ShowBody(() => Zombie);
    public IEnumerator<Wait> SetBoyBody() => ShowBody(() => Boy);
    public IEnumerator<Wait> SetGirlBody() => ShowBody(() => Girl);
    public IEnumerator<Wait> SetAnimalBlood() => ShowBody(() => Blood);
    public IEnumerator<Wait> SetVelicopterBody() => ShowBody(() => Velicopter);
    public IEnumerator<Wait> SetStagBody() => ShowBody(() => Stag);
    public IEnumerator<Wait> SetZebraBody() => ShowBody(() => Zebra);

    private static IEnumerator<Wait> ShowBody(Func<SceneObject?> body)
    {
        var shown = body();
        if (SceneObject.IsAlive(shown)) shown!.SetActive(true);
        yield return Wait.Seconds(BodySeconds);
        if (SceneObject.IsAlive(shown)) shown!.SetActive(false);
    }
}

#pragma warning restore IDE1006
