using Stompolis.Engine.Animation;
using Stompolis.Engine.Core;


namespace Stompolis.Game.Hero;

#pragma warning disable IDE1006 // the clip driver's names are kept as the rest of the game knows them

/// <summary>
/// The clip driver of dinosaur 4, next to its clip player: idle / walk from the walking speed,
/// "Eat" for a bite, "Death" once dead. (The record; its moments come with the hero's clips.)
/// </summary>
public partial class Play_animations : Behaviour
{
    /// <summary>A controller of the same dinosaur whose float "Forward" carries its walking speed.</summary>
    public AnimationController? MainAnim;

    /// <summary>True while the "Eat" clip is protected from being replaced.</summary>
    public bool isbiting;

    /// <summary>Set when the hero dies; never cleared.</summary>
    public bool Dead;
}
