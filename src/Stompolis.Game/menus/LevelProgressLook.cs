using System.Globalization;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Rendering;
using Stompolis.Game.Level;

namespace Stompolis.Game.Menus;

/// <summary>
/// Dresses the level buttons by progress when the level panel opens: won levels in green with
/// "WON" and the stars of its best win, the next level in orange with "NEXT", the rest as they are
/// (their lock overlay shows), and names the level the play control starts.
/// </summary>
public class LevelProgressLook : Behaviour
{
    /// <summary>The level buttons in level order; each has a "Status" label child.</summary>
    public SceneObject?[] Levels = Array.Empty<SceneObject?>();
    public Rgba WonColor = Rgba.Hex("#2E9E4C");
    public Rgba NextColor = Rgba.Hex("#FF8A1E");
    public Rgba LockedColor = Rgba.Hex("#3A4560");
    /// <summary>The colour of a star earned on a level button, and of one not (yet) earned.</summary>
    public static readonly Rgba Star = Rgba.Hex("#FFD23C"), NoStar = new(20, 26, 44, 150);
    public TextLabel? PlayCaption;
    public TextLabel? Heading;
    public TextLabel? Status;
    /// <summary>The group of level buttons, hidden in free roam, which has no levels.</summary>
    public SceneObject? LevelGrid;
    /// <summary>What free roam shows in place of the level buttons.</summary>
    public SceneObject? FreeRoamCard;

    protected override void OnCreate()
    {
        int won = StoredValues.Progress(Prefs, Log);
        for (int j = 0; j < Levels.Length; j++)
        {
            var level = Levels[j];
            if (level == null) continue;
            var panel = level.GetComponent<Panel>();
            if (panel != null) panel.Color = j < won ? WonColor : j == won ? NextColor : LockedColor;
            var status = level.FindChild("Status")?.GetComponent<TextLabel>();
            if (status != null) status.Text = j < won ? "WON" : j == won ? "NEXT" : "";
            var stars = level.FindChild("Stars");
            if (stars != null)
            {
                int earned = LevelBests.Read(Prefs, j + 1, Log).Stars;
                stars.SetActive(j < won || earned > 0);
                for (int k = 0; k < stars.ChildCount; k++)
                    if (stars.GetChild(k).GetComponent<Image>() is { } star) star.Color = k < earned ? Star : NoStar;
            }
        }

        bool free = Prefs.GetString(StoreKeys.GameMode) == StoreKeys.Free;
        if (Heading != null) Heading.Text = free ? "FREE ROAM" : "MISSIONS";
        if (free)
        {
            LevelGrid?.SetActive(false);
            FreeRoamCard?.SetActive(true);
        }
        if (Status != null)
        {
            Status.Text = free ? "THE WHOLE CITY, NO CLOCK AND NO TARGETS"
                : won >= Levels.Length ? "EVERY MISSION IS WON!  PICK ONE TO PLAY IT AGAIN"
                : "WON LEVELS ARE GREEN: PICK ONE TO PLAY IT AGAIN";
        }
        if (PlayCaption != null)
        {
            PlayCaption.Text = free ? "START FREE ROAM"
                : won < Levels.Length ? "PLAY LEVEL " + (won + 1).ToString(CultureInfo.InvariantCulture)
                : "PICK A LEVEL";
        }
    }
}
