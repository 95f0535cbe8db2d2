using Stompolis.Engine.Core;
using Stompolis.Game.Layout;

namespace Stompolis.Game.Scenes;

/// <summary>The game's scenes by build index (<see cref="SceneIndex"/>), each with its builder.</summary>
public static class GameScenes
{
    public static SceneCatalog Catalog() => new SceneCatalog()
        .Add(SceneIndex.Launch, "Launch", LaunchScene.Build)
        .Add(SceneIndex.MainMenu, "MainMenu", MenuScene.Build)
        .Add(SceneIndex.Level, "Level", LevelScene.Build);
}
