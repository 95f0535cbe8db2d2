using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Services;
using Stompolis.Game.Level;
using Stompolis.Game.Menus;

namespace Stompolis.Game.Autoplay;

/// <summary>
/// The built-in player's way through the menus, by their own controls: PLAY, MISSIONS, the
/// dinosaur, then the level selection's PLAY, which starts the next level not yet won. On the
/// dinosaur selection it buys the next locked dinosaur as soon as it has the dollars for it and
/// plays the newest dinosaur it owns. Once all fifteen levels are won it stops.
/// </summary>
public sealed class MenuRoute
{
    /// <summary>Seconds between two presses: a person reads a screen before pressing on.</summary>
    public const float PressPause = 0.8f;

    private double _lastPress = -10;

    /// <summary>Dinosaurs bought on the way, in order.</summary>
    public List<int> Bought { get; } = new();

    /// <summary>True once the player has come through the menus (a campaign, not a single level).</summary>
    public bool Used { get; private set; }

    /// <summary>The next locked dinosaur in the selection, or 0 when all five are owned.</summary>
    public static int NextLocked(IPreferences prefs)
    {
        for (int n = 2; n <= 5; n++)
            if (prefs.GetString(StoreKeys.Dino(n)) != StoreKeys.Unlocked) return n;
        return 0;
    }

    /// <summary>Whether the dollars held pay for the next locked dinosaur, at the price the selection showed.</summary>
    public bool CanBuyNext(IPreferences prefs) =>
        NextLocked(prefs) is > 0 and var n && n - 1 < _prices.Length && prefs.GetInt(StoreKeys.TotalDollar) >= _prices[n - 1];

    // The dinosaurs' prices as the selection shows them, remembered from the last visit.
    private int[] _prices = Array.Empty<int>();

    /// <summary>One frame in a menu scene; returns what the player is doing there.</summary>
    public string Frame(GameHost host, IPlayerHands hands)
    {
        var scene = host.Scene!;
        if (host.Prefs.GetInt(StoreKeys.UnLockedLevels) >= LevelAutoPlayer.LastLevel) return "all won";
        if (host.IsLoading || scene.BuildIndex != Layout.SceneIndex.MainMenu) return "waiting for the menu";
        double now = host.Time.RealTime;
        if (now - _lastPress < PressPause) return "reading";

        // A question: yes to buying, no to anything else (quitting).
        if (scene.Find("QuestionPanel") != null && scene.FindComponents<QuestionDialog>().FirstOrDefault() is { IsOpen: true } question)
            return question.Question.StartsWith("Buy ", StringComparison.Ordinal)
                ? Press(hands, now, "QuestionPanel/QuestionCard/YesButton", "saying yes to " + question.Question)
                : Press(hands, now, "QuestionPanel/QuestionCard/NoButton", "saying no to " + question.Question);
        if (Usable(scene, "LevelPlayButton") && scene.Find("LevelSelectPanel") != null)
            return Press(hands, now, "LevelPlayButton", "starting the next level");
        if (scene.Find("DinoSelectionScreen") != null && scene.FindComponents<CameraController>().FirstOrDefault() is { } showcase)
            return ChooseDinosaur(host, hands, showcase, now);
        if (Usable(scene, "MissionModeButton")) return Press(hands, now, "MissionModeButton", "choosing missions");
        if (Usable(scene, "MenuPlayButton")) return Press(hands, now, "MenuPlayButton", "pressing play");
        return "waiting";
    }

    /// <summary>Goes to the dinosaur to buy (when affordable) or the newest owned one; buys it or plays it.</summary>
    private string ChooseDinosaur(GameHost host, IPlayerHands hands, CameraController showcase, double now)
    {
        var prefs = host.Prefs;
        _prices = showcase.Prices;
        int want = 1;
        for (int n = 2; n <= 5; n++)
            if (prefs.GetString(StoreKeys.Dino(n)) == StoreKeys.Unlocked) want = n;
        // The next locked one, bought once there are dollars enough (at the price the selection shows).
        int next = NextLocked(prefs);
        if (next > 0 && next - 1 < showcase.Prices.Length && prefs.GetInt(StoreKeys.TotalDollar) >= showcase.Prices[next - 1]) want = next;
        int shown = showcase.CurrentViewPosition + 1;
        if (shown < want) return Press(hands, now, "NextDinoButton", "looking at the next dinosaur");
        if (shown > want) return Press(hands, now, "PrevDinoButton", "looking at the previous dinosaur");
        if (showcase.DinoLockerImage is { ActiveSelf: true })
        {
            if (!Bought.Contains(want)) Bought.Add(want);
            return Press(hands, now, "BuyDinoButton", "buying dinosaur " + want);
        }
        return Press(hands, now, "DinoPlayButton", "playing dinosaur " + want);
    }

    private static bool Usable(Scene scene, string name) =>
        scene.Find(name)?.GetComponent<Button>() is { Interactable: true, IsActiveAndEnabled: true };

    private string Press(IPlayerHands hands, double now, string control, string doing)
    {
        _lastPress = now;
        Used = true;
        hands.Press(control);
        return doing;
    }
}
