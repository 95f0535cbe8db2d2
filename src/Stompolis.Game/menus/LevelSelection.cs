using System.Globalization;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Game.Layout;
using Stompolis.Game.Level;

namespace Stompolis.Game.Menus;

/// <summary>
/// The level-selection panel: every won mission level and the next one are open, the rest show
/// their lock overlay. A level button plays its level, won or not; the play control plays the next
/// level not yet won (or free mode), and once every level is won it asks for a level instead.
/// Both start the level scene through the loading screen once a game mode has been chosen.
/// </summary>
public class LevelSelection : Behaviour
{
    /// <summary>The level buttons in level order; the first child of each is its lock overlay.</summary>
    public SceneObject?[] LevelParent = Array.Empty<SceneObject?>();
    public int UnlockedLevels;
    public MainMenuController? MMC;
    public AsyncScene? LevelAsync;
    /// <summary>Where the play control says that every mission is won and a level is to be picked.</summary>
    public TextLabel? Hint;

    /// <summary>What the play control says once every mission is won.</summary>
    public const string PickALevel = "EVERY MISSION IS WON: PICK A LEVEL TO PLAY IT AGAIN";

    protected override void OnCreate()
    {
        UnlockedLevels = StoredValues.Progress(Prefs, Log);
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

    /// <summary>
    /// Starts the level scene, but only for the modes StoreKeys.Free and StoreKeys.Mission: in
    /// missions the next level not yet won; with every level won, nothing loads and the hint asks
    /// for a level button.
    /// </summary>
    public void PlayBtnPress()
    {
        var mode = Prefs.GetString(StoreKeys.GameMode);
        if (mode != StoreKeys.Free && mode != StoreKeys.Mission) return;
        if (mode == StoreKeys.Mission)
        {
            int next = Progress.NextUnwon(StoredValues.Progress(Prefs, Log));
            if (next == 0)
            {
                if (Hint != null) Hint.Text = PickALevel;
                Log.Write("Every level is won: pick one");
                return;
            }
            Prefs.SetInt(StoreKeys.CurrentLevel, next);
        }
        LoadLevelScene();
    }

    /// <summary>A level button: plays <paramref name="level"/> when it is open (won, or the next one).</summary>
    public void PlayLevel(int level)
    {
        var mode = Prefs.GetString(StoreKeys.GameMode);
        if (mode != StoreKeys.Free && mode != StoreKeys.Mission) return;
        if (!Progress.IsOpen(level, StoredValues.Progress(Prefs, Log))) return;
        Prefs.SetInt(StoreKeys.CurrentLevel, level);
        LoadLevelScene();
    }

    private void LoadLevelScene()
    {
        if (LevelAsync != null) LevelAsync.SceneNumber = SceneIndex.Level;
        MMC?.Loading?.SetActive(true);
    }
}
