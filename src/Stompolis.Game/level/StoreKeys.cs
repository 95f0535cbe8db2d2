namespace Stompolis.Game.Level;

/// <summary>The keys and values the game keeps in the Preferences store.</summary>
public static class StoreKeys
{
    /// <summary>int: mission levels won so far, 0 to 16; the level scene plays this + 1.</summary>
    public const string UnLockedLevels = "UnLockedLevels";
    /// <summary>int: the dinosaur to play, 1 to 5.</summary>
    public const string CurrentDino = "CurrentDino";
    /// <summary>int: position (from 0) of the dinosaur last shown on the selection screen.</summary>
    public const string CurrentView = "CurrentView";
    /// <summary>int: the mission level to play, 1 to 15, set by the level selection and the result screens.</summary>
    public const string CurrentLevel = "CurrentLevel";
    /// <summary>int: the player's dollars.</summary>
    public const string TotalDollar = "TotalDollar";
    /// <summary>int: hit streaks that reached 50 hits.</summary>
    public const string TotalGold = "TotalGold";
    /// <summary>string: "mission" or "free".</summary>
    public const string GameMode = "GameMode";
    /// <summary>string: "ON" or "OFF", background music.</summary>
    public const string BGMusic = "BGMusic";
    /// <summary>string: "ON" or "OFF", sound effects.</summary>
    public const string Sounds = "Sounds";
    /// <summary>string: "ON" or "OFF", high graphics.</summary>
    public const string Graphics = "Graphics";

    /// <summary>string: "ON" or "OFF", a level pauses when the window loses focus or is minimised; absent counts as "ON".</summary>
    public const string PauseOnFocusLoss = "PauseOnFocusLoss";

    /// <summary>int: the calendar day (days since 1 January of year 1) the daily bonus was last collected.</summary>
    public const string LastBonusDay = "LastBonusDay";
    /// <summary>int: health packs bought and not yet used, 0 to 99.</summary>
    public const string HealthPacks = "HealthPacks";

    /// <summary>int: free mode's best run, by dollars earned, and what that run ate, wrecked and knocked down.</summary>
    public const string BestRunDollars = "BestRunDollars", BestRunEaten = "BestRunEaten",
        BestRunWrecked = "BestRunWrecked", BestRunKnockedDown = "BestRunKnockedDown";

    /// <summary>
    /// "Stars1" to "Stars15", int: the most stars a win of the level earned, 1 to 3, at the normal
    /// difficulty; "Stars1.Relaxed" and "Stars1.Hard" at the others (difficulty 0 relaxed, 1 normal, 2 hard).
    /// </summary>
    public static string Stars(int level, int difficulty = 1) => "Stars" + level + DifficultySuffix(difficulty);

    /// <summary>"BestTime1" to "BestTime15", int: the most time a win of the level left on the clock, in tenths of a second; per difficulty as the stars.</summary>
    public static string BestTime(int level, int difficulty = 1) => "BestTime" + level + DifficultySuffix(difficulty);

    private static string DifficultySuffix(int difficulty) => difficulty switch { 0 => ".Relaxed", 2 => ".Hard", _ => "" };

    /// <summary>"Dino1" to "Dino5": "Unlocked" or "Locked".</summary>
    public static string Dino(int number) => (uint)number < (uint)DinoKeys.Length ? DinoKeys[number] : "Dino" + number;

    /// <summary>The dinosaurs' keys made once: the menu's stage asks for them every frame.</summary>
    private static readonly string[] DinoKeys = Enumerable.Range(0, 8).Select(n => "Dino" + n).ToArray();

    public const string On = "ON";
    public const string Off = "OFF";
    public const string Free = "free";
    public const string Mission = "mission";
    public const string Unlocked = "Unlocked";
    public const string Locked = "Locked";
}
