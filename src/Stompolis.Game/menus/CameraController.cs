using System.Globalization;
using System.Numerics;
using Stompolis.Engine.Audio;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Game.Level;

namespace Stompolis.Game.Menus;

/// <summary>
/// The dinosaur showcase, on the menu camera: eases the camera towards the view point in
/// <see cref="currentView"/> every frame, steps through the five dinosaurs with the arrows, types
/// each one's info card, shows the play control or the lock with the price and the buy control,
/// and stores the chosen game mode and dinosaur.
/// </summary>
public class CameraController : Behaviour
{
    /// <summary>Seconds between two letters of an info card (after the frame each letter waits).</summary>
    public const float LetterSeconds = 0.02f;
    /// <summary>Where the camera sits from a view point, in world axes: up and back towards −z.</summary>
    public static readonly Vector3 ViewOffset = new(0, 5, -15);

    public int[] Prices = Array.Empty<int>();
    public TextLabel? DinoPriceTxt;
    public SceneObject? MainMenuDinoScreeen;
    public SceneObject? DinoSelectionScreen;
    public SceneObject? DinoLockerImage;
    public SceneObject? PlayBtn;
    public Transform? MenuDino;
    public Transform?[] views = Array.Empty<Transform?>();
    public float transitionSpeed = 2f;
    public Transform? currentView;
    public int CurrentViewPosition;
    public string[] DinoInfo = Array.Empty<string>();
    public SceneObject? ComingSoonPanel;
    public Button? MissionBtn;
    public TextLabel? DinoInfoText;
    public SceneObject? RightArrow;
    public SceneObject? LeftArrow;
    public ShopController? MyShop;
    public AudioSource? BuyError;
    public TextLabel? BuyErrorText;
    /// <summary>Moves the main menu's view back as far as the window's shape and the menu's buttons ask, and a dinosaur's aside for a wider card.</summary>
    public StageFraming? Framing;

    /// <summary>The info card of each dinosaur, by number − 1: its name and the game's own figures.</summary>
    public static readonly string[] InfoCards = Enumerable.Range(1, 5).Select(Look.DinoModels.Card).ToArray();

    /// <summary>What a card without a name line calls its dinosaur.</summary>
    public const string NoName = "THIS DINOSAUR";

    /// <summary>The name on an info card's first line ("NAME   CARNOTAURUS").</summary>
    public static string NameOnCard(string card)
    {
        const string label = "NAME";
        int line = card.IndexOf('\n');
        var first = line < 0 ? card : card[..line];
        return first.StartsWith(label, StringComparison.Ordinal) ? first[label.Length..].Trim() : NoName;
    }

    /// <summary>Dinosaur <paramref name="number"/>'s name (1 to 5), as its card gives it.</summary>
    public static string DinoName(int number) =>
        number >= 1 && number <= InfoCards.Length ? NameOnCard(InfoCards[number - 1]) : NoName;

    protected override void OnCreate()
    {
        DinoInfo = (string[])InfoCards.Clone();
        Prefs.SetString(StoreKeys.Dino(1), StoreKeys.Unlocked);
        for (int n = 2; n <= 5; n++)
            if (Prefs.GetString(StoreKeys.Dino(n)) != StoreKeys.Unlocked) Prefs.SetString(StoreKeys.Dino(n), StoreKeys.Locked);
    }

    protected override void OnFirstFrame()
    {
        // Every mission won is no end of missions: won levels are played again from the level
        // selection, so the mission control stays and the coming-soon panel stays away.
        if (MissionBtn != null) MissionBtn.Enabled = true;
        ComingSoonPanel?.SetActive(false);
        int stored = StoredValues.View(Prefs, Log);
        // A view that no dinosaur stands at (an old or edited store) opens on dinosaur 1.
        CurrentViewPosition = stored >= 0 && stored < views.Length ? stored : 0;
        currentView = MenuDino;
        OnOffArrow();
    }

    protected override void OnLateFrame() => EaseTowards(currentView, Time.DeltaTime);

    /// <summary>
    /// Moves and turns the camera a fraction t = Δt × <see cref="transitionSpeed"/> (at most 1)
    /// of the way to its spot for <paramref name="view"/>; each angle takes its shortest turn.
    /// </summary>
    public void EaseTowards(Transform? view, float deltaTime)
    {
        if (view == null) return;
        float t = Math.Clamp(deltaTime * transitionSpeed, 0f, 1f);
        var goal = view.EulerAngles;
        goal.Y -= 90f;
        var target = view.Position + ViewOffset;
        if (Framing != null) target = view == MenuDino ? Framing.Frame(target, goal) : Framing.Aside(target, goal, Array.IndexOf(views, view));
        var position = Transform.Position;
        Transform.Position = position + (target - position) * t;

        var now = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(
            now.X + ShortestTurn(now.X, goal.X) * t,
            now.Y + ShortestTurn(now.Y, goal.Y) * t,
            now.Z + ShortestTurn(now.Z, goal.Z) * t);
    }

    /// <summary>The signed turn from <paramref name="from"/> to <paramref name="to"/> degrees, −180 to 180.</summary>
    public static float ShortestTurn(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d < 0) d += 360f;
        if (d > 180f) d -= 360f;
        return d;
    }

    // ---- the selection screen -------------------------------------------------------------

    /// <summary>The game-mode controls: opens the selection screen and stores the mode.</summary>
    public void PlayBtnPress(string mode)
    {
        currentView = ViewAt(CurrentViewPosition);
        DinoSelectionScreen?.SetActive(true);
        SetLockerImage();
        OnOffArrow();
        Prefs.SetString(StoreKeys.GameMode, mode);
        Log.Write("Game Mode is" + Prefs.GetString(StoreKeys.GameMode));
    }

    public void GoUp()
    {
        if (CurrentViewPosition >= views.Length - 1) return;
        CurrentViewPosition++;
        ShowCurrent();
    }

    public void GoDown()
    {
        if (CurrentViewPosition <= 0) return;
        CurrentViewPosition--;
        ShowCurrent();
    }

    private void ShowCurrent()
    {
        OnOffArrow();
        currentView = ViewAt(CurrentViewPosition);
        SetLockerImage();
    }

    private Transform? ViewAt(int i) => i >= 0 && i < views.Length ? views[i] : null;

    public void SelectAndPlayBtnPress() => Prefs.SetInt(StoreKeys.CurrentDino, CurrentViewPosition + 1);

    public void BackBtnPress()
    {
        currentView = MenuDino;
        MainMenuDinoScreeen?.SetActive(true);
        DinoSelectionScreen?.SetActive(false);
    }

    /// <summary>
    /// Buys the dinosaur in view when the total is at least its price. A negative or empty total
    /// never buys anything, and a price below 0 counts as 0, so the total never falls below 0.
    /// </summary>
    public void BuyDinoButtonPress()
    {
        int v = CurrentViewPosition;
        int total = StoredValues.Dollars(Prefs, Log);
        bool forSale = v >= 0 && v < Prices.Length;
        int price = forSale ? Math.Max(Prices[v], 0) : 0;
        if (!forSale || total <= 0 || total < price)
        {
            Log.Write("You cannot buy this item");
            BuyError?.Play();
            MyShop?.ShopPanel?.SetActive(true);
            return;
        }
        Prefs.SetInt(StoreKeys.TotalDollar, total - price);
        MyShop?.setAllPrices();
        if (v >= 1 && v <= 4)
        {
            Prefs.SetString(StoreKeys.Dino(v + 1), StoreKeys.Unlocked);
            DinoLockerImage?.SetActive(false);
            PlayBtn?.SetActive(true);
        }
    }

#pragma warning disable IDE1006 // bound by the selection screen under this name
    public void setTextclose() => BuyErrorText?.SceneObject.SetActive(false);
#pragma warning restore IDE1006

    /// <summary>Stores the view, restarts the typing of its card and shows the arrows that lead somewhere.</summary>
    internal void OnOffArrow()
    {
        Prefs.SetInt(StoreKeys.CurrentView, CurrentViewPosition);
        if (DinoInfoText != null) DinoInfoText.Text = "";
        StopAllSequences();
        StartSequence(TypeText(CurrentViewPosition));
        RightArrow?.SetActive(CurrentViewPosition != views.Length - 1);
        LeftArrow?.SetActive(CurrentViewPosition != 0);
    }

    /// <summary>Shows the play control for an unlocked dinosaur, else the lock with its price.</summary>
    internal void SetLockerImage()
    {
        int v = CurrentViewPosition;
        if (v >= 0 && v <= 4 && Prefs.GetString(StoreKeys.Dino(v + 1)) == StoreKeys.Unlocked)
        {
            DinoLockerImage?.SetActive(false);
            PlayBtn?.SetActive(true);
            return;
        }
        DinoLockerImage?.SetActive(true);
        PlayBtn?.SetActive(false);
        if (DinoPriceTxt != null && v >= 0 && v < Prices.Length)
            DinoPriceTxt.Text = Prices[v].ToString(CultureInfo.InvariantCulture);
    }

    private bool _compactCards;

    /// <summary>Cards typed without the empty line between their rows, for the short card of a small room; the card in view is typed again.</summary>
    public bool CompactCards
    {
        get => _compactCards;
        set
        {
            if (_compactCards == value) return;
            _compactCards = value;
            if (DinoSelectionScreen is not { ActiveSelf: true } || DinoInfoText == null) return;
            StopAllSequences();
            StartSequence(TypeText(CurrentViewPosition));
        }
    }

    /// <summary>Types card <paramref name="i"/> one letter at a time: a frame, then 0.02 s, per letter.</summary>
    internal IEnumerator<Wait> TypeText(int i)
    {
        if (DinoInfoText == null || i < 0 || i >= DinoInfo.Length) yield break;
        var card = _compactCards ? DinoInfo[i].Replace("\n\n", "\n", StringComparison.Ordinal) : DinoInfo[i];
        for (int c = 0; c < card.Length; c++)
        {
            DinoInfoText.Text = card[..(c + 1)];
            yield return Wait.NextFrame;
            yield return Wait.Seconds(LetterSeconds);
        }
    }
}
