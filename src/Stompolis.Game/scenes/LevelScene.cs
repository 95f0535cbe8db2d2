using System.Numerics;
using Stompolis.Engine;

namespace Stompolis.Game.Scenes;

/// <summary>Builds the level scene.</summary>
public static class LevelScene
{
    public static void Build(Scene scene)
    {
        var camera = scene.Create("Main Camera");
        camera.Transform.LocalPosition = new Vector3(0, 30, -60);
        camera.Transform.LookAt(Vector3.Zero);
        camera.AddComponent<Camera>();
        scene.Create("Directional Light").AddComponent<DirectionalLight>();
    }
}
