using Stompolis.Engine.Core;


namespace Stompolis.Game.Hero;

#pragma warning disable IDE1006 // the jaw's field names are kept as the rest of the game knows them

/// <summary>
/// A jaw hit-box on one playable dinosaur: a trigger volume that remembers whether an enemy is
/// in the jaws and which one. (The record; the jaw's contact handling comes with the bite.)
/// </summary>
public partial class ApplyDamageDino : Behaviour
{
    /// <summary>True while an enemy is inside the volume.</summary>
    public bool canBite;

    /// <summary>The enemy in the jaws: the last entering enemy that carries a chaser brain.</summary>
    public SceneObject? ZA;
}
