using Stompolis.Engine;

namespace Stompolis.Game.Hero;

/// <summary>Keeps facing the object named "FPSPlayer" (found on the first frame), every physics step.</summary>
public sealed class LookAt : Behaviour
{
    public Transform? Player;

    protected override void OnFirstFrame()
    {
        var player = Scene.Find("FPSPlayer");
        if (player != null) Player = player.Transform;
    }

    protected override void OnPhysicsStep()
    {
        if (Player != null && Player.SceneObject.Exists) Transform.LookAt(Player.Position);
    }
}
