namespace Stompolis.Game.Layout;

/// <summary>The build indices of the game's three scenes, by which the scene loader finds them.</summary>
public static class SceneIndex
{
    /// <summary>The launch scene: splash and first loading screen.</summary>
    public const int Launch = 0;
    /// <summary>The main menu with its settings, dinosaur selection, shop and level selection.</summary>
    public const int MainMenu = 1;
    /// <summary>The city with every mission level and free mode.</summary>
    public const int Level = 2;
}
