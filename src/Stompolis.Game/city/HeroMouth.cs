using Stompolis.Engine;
using Stompolis.Game.Level;

namespace Stompolis.Game.City;

/// <summary>
/// What the people of the city do to the hero (entry 0 of <see cref="GameManager.HERO"/>): show
/// their bodies in its mouth and hurt it. A body is one of the hero's mouth bodies, found by its
/// name below the hero ("MaleBody", "PoliceBody", "Blood", ...), and shows for
/// <see cref="BodySeconds"/> as a timed sequence of whoever starts it.
/// </summary>
public static class HeroMouth
{
    /// <summary>How long a body stays in the hero's mouth.</summary>
    public const float BodySeconds = 2f;

    public static SceneObject? Hero(GameManager? gm) => gm != null && gm.HERO.Length > 0 ? gm.HERO[0] : null;

    /// <summary>A timed sequence that shows the hero's mouth body <paramref name="bodyName"/> for 2 seconds.</summary>
    public static IEnumerator<Wait> ShowBody(GameManager? gm, string bodyName)
    {
        var body = Hero(gm)?.Transform.FindDeep(bodyName)?.SceneObject;
        if (body == null) yield break;
        body.SetActive(true);
        yield return Wait.Seconds(BodySeconds);
        if (SceneObject.IsAlive(body)) body.SetActive(false);
    }
}
