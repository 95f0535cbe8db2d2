using Stompolis.Game.Hero;

namespace Stompolis.Game.Level;

public partial class DinoCharacterControls
{
    public const string BitingTrigger = "Biting";

    /// <summary>
    /// The hero's bite: the bite animation of whichever dinosaur is the hero (the "Biting" trigger,
    /// or dinosaur 4's "Eat" clip), the bite sound when sound is on, and the jaws' check for an
    /// enemy caught in them. No cooldown: every call bites again. A dead hero bites no more: the
    /// bite control, and the people who reach its mouth, get nothing from it.
    /// </summary>
    public void Bite()
    {
        if (GM == null || HeroIsDead) return;
        if (GM.CurrentDino != 4) CurrentAnimator?.SetTrigger(BitingTrigger);
        if (GM.CurrentDino == 4) Dino4?.Biting();
        if (GM.SoundIsOn) BiteClip?.Play();
        int index = GM.CurrentDino - 1;
        if (index >= 0 && index < ADD.Length) ADD[index]?.CheckBite();
    }

    /// <summary>True once the hero (entry 0 of the level run's heroes) has died.</summary>
    public bool HeroIsDead => GM?.Hero is { Exists: true } hero && hero.GetComponent<DinoHealth>() is { isDead: true };
}
