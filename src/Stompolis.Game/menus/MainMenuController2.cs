using Stompolis.Engine.Core;
using Stompolis.Game.Layout;

namespace Stompolis.Game.Menus;

/// <summary>A minimal switcher for a three-screen menu: main menu, level selection, loading.</summary>
public class MainMenuController2 : Behaviour
{
    public SceneObject? MainMenuScreen;
    public SceneObject? LevelSelectionScreen;
    public SceneObject? LoadingScreen;

    public void ShowLevelSelection()
    {
        MainMenuScreen?.SetActive(false);
        LevelSelectionScreen?.SetActive(true);
    }

    public void ShowMainMenu()
    {
        MainMenuScreen?.SetActive(true);
        LevelSelectionScreen?.SetActive(false);
    }

    /// <summary>Shows the loading screen and loads the level scene at once.</summary>
    public void PlayBtn()
    {
        LoadingScreen?.SetActive(true);
        Host.LoadScene(SceneIndex.Level);
    }
}
