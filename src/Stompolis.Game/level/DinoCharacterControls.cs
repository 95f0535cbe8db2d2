using Stompolis.Engine.Animation;
using Stompolis.Engine.Audio;
using Stompolis.Engine.Core;
using Stompolis.Game.Hero;

namespace Stompolis.Game.Level;

/// <summary>
/// The hero's bite controller, one in the level scene (<see cref="GameManager.DCC"/>). The level
/// run sets <see cref="CurrentAnimator"/> to the chosen dinosaur's controller when it is created;
/// the bite itself lives with the hero's other moves.
/// </summary>
public partial class DinoCharacterControls : Behaviour
{
    /// <summary>The bite sound.</summary>
    public AudioSource? BiteClip;

    /// <summary>The hero's animation controller (not used for dinosaur 4, which plays clips).</summary>
    public AnimationController? CurrentAnimator;

    public GameManager? GM;

    /// <summary>The clip driver of dinosaur 4.</summary>
    public Play_animations? Dino4;

    /// <summary>Jaw hit-boxes, one per playable dinosaur, index = dinosaur number − 1.</summary>
    public ApplyDamageDino?[] ADD = new ApplyDamageDino?[5];
}
