using Stompolis.Engine.Core;


namespace Stompolis.Game.City;

/// <summary>Removes its object <see cref="Seconds"/> after its first frame (a flash, a puff of smoke).</summary>
public sealed class DestroyAfter : Behaviour
{
    /// <summary>The object's lifetime, seconds.</summary>
    public float Seconds;

    protected override void OnFirstFrame() => SceneObject.Destroy(Seconds);
}
