using Stompolis.Engine;

namespace Stompolis.Game.Hero;

/// <summary>
/// Glues this object to another's pose every frame after movement (a body carried in a mouth),
/// and can switch the carried civilian off after a moment.
/// </summary>
public sealed class DinoMove : Behaviour
{
    public SceneObject? CivilianInMouth;
    public Transform? ThirdPersonPosition;

    protected override void OnLateFrame()
    {
        if (ThirdPersonPosition == null || !ThirdPersonPosition.SceneObject.Exists) return;
        Transform.Position = ThirdPersonPosition.Position;
        Transform.Rotation = ThirdPersonPosition.Rotation;
    }

    /// <summary>Waits 1.5 seconds, then switches <see cref="CivilianInMouth"/> off. The caller starts it.</summary>
    public IEnumerator<Wait> SetOffInMouth()
    {
        yield return Wait.Seconds(1.5f);
        CivilianInMouth?.SetActive(false);
    }
}
