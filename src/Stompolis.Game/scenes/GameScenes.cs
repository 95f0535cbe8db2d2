using Stompolis.Engine;

namespace Stompolis.Game.Scenes;

/// <summary>The game's scenes by build index: 0 launch, 1 main menu, 2 the city level.</summary>
public static class GameScenes
{
    public const int Launch = 0;
    public const int MainMenu = 1;
    public const int Level = 2;

    public static SceneCatalog Catalog()
    {
        // The built-in player of unattended runs (--autoplay).
        AutoPlayers.Register(_ => new Autoplay.LevelAutoPlayer());
        return new SceneCatalog()
            .Add(Launch, "Launch", LaunchScene.Build)
            .Add(MainMenu, "MainMenu", MenuScene.Build)
            .Add(Level, "Level", LevelScene.Build);
    }
}
