using Stompolis.Engine.Core;
using Stompolis.Game.Hero;
using Stompolis.Game.Level;

namespace Stompolis.Game.City;

/// <summary>
/// The hero as the city's people meet it: entry 0 of <see cref="GameManager.HERO"/>, and its
/// <see cref="DinoHealth"/>, which shows their bodies in its mouth and takes the police's hits.
/// </summary>
public static class HeroMouth
{
    public static SceneObject? Hero(GameManager? gm) => gm != null && gm.HERO.Length > 0 ? gm.HERO[0] : null;

    public static DinoHealth? Health(GameManager? gm) => Hero(gm) is { Exists: true } hero ? hero.GetComponent<DinoHealth>() : null;

    /// <summary>False once the hero is dead: its mouth eats nobody any more.</summary>
    public static bool Eats(GameManager? gm) => Health(gm) is not { isDead: true };
}
