using System.Globalization;
using Stompolis.Engine;
using Stompolis.Game.Level;
using Stompolis.Game.Scenes;

namespace Stompolis.Game.Menus;

/// <summary>
/// The level-selection panel: every won mission level and the next one are open, the rest show
/// their lock overlay; the play control starts the level scene through the loading screen once a
/// game mode has been chosen.
/// </summary>
public class LevelSelection : Behaviour
{
    /// <summary>The level buttons in level order; the first child of each is its lock overlay.</summary>
    public SceneObject?[] LevelParent = Array.Empty<SceneObject?>();
    public int UnlockedLevels;
    public MainMenuController? MMC;
    public AsyncScene? LevelAsync;

    protected override void OnCreate()
    {
        UnlockedLevels = Prefs.GetInt(StoreKeys.UnLockedLevels);
        Log.Write("UnLocked Levels:" + UnlockedLevels.ToString(CultureInfo.InvariantCulture));
        for (int j = 0; j < LevelParent.Length; j++)
        {
            var level = LevelParent[j];
            if (level == null) continue;
            bool open = j <= UnlockedLevels;
            var button = level.GetComponent<Button>();
            if (button != null) button.Interactable = open;
            if (level.ChildCount > 0) level.GetChild(0).SetActive(!open);
        }
    }

    /// <summary>Starts the level scene, but only for the modes StoreKeys.Free and StoreKeys.Mission.</summary>
    public void PlayBtnPress()
    {
        var mode = Prefs.GetString(StoreKeys.GameMode);
        if (mode != StoreKeys.Free && mode != StoreKeys.Mission) return;
        if (LevelAsync != null) LevelAsync.SceneNumber = GameScenes.Level;
        MMC?.Loading?.SetActive(true);
    }
}
