using System.Globalization;
using Stompolis.Engine.Audio;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Game.Level;

namespace Stompolis.Game.Menus;

/// <summary>
/// The shop panel: shows the player's dollars; sells health packs for <see cref="HealthPrice"/>
/// (only when the total is more than the price), which are kept in the store until a level uses
/// them; pays a daily bonus once per calendar day; and locks its buy control for 2 seconds with a
/// notice when a purchase fails.
/// </summary>
public class ShopController : Behaviour
{
    /// <summary>Dollars of the daily bonus.</summary>
    public const int DailyBonus = 100;
    /// <summary>How long the failure notice stays up and the buy control stays locked.</summary>
    public const float BuyErrorSeconds = 2f;
    /// <summary>The most health packs the player can hold.</summary>
    public const int MaxHealthPacks = StoredValues.MaxHealthPacks;

    public SceneObject? ShopPanel;
    public SceneObject? MainMenuPanel;
    public TextLabel? DollarText;
    public TextLabel? DollarPriceText;
    public int HealthPrice;
    public SceneObject? BuyErrorShow;
    public AudioSource? BuySound;
    public AudioSource? ErrodSound;
    public SceneObject? RewardVidBtn;
    /// <summary>How many health packs the player holds.</summary>
    public TextLabel? HealthPackText;
    /// <summary>The daily bonus's control: usable only while the day's bonus is still due.</summary>
    public Button? BonusButton;
    /// <summary>Says whether the bonus can be collected, or when the next one comes.</summary>
    public TextLabel? BonusText;

    private DateOnly _shownDay;

    protected override void OnCreate()
    {
        setAllPrices();
        ShowBonus();
    }

    // Midnight can pass while the shop is open.
    protected override void OnFrame()
    {
        if (Host.Calendar.Today != _shownDay) ShowBonus();
    }

#pragma warning disable IDE1006 // the shop's refresh keeps the name the other screens call
    /// <summary>Shows the stored dollar total and the health packs held.</summary>
    public void setAllPrices()
    {
        var total = StoredValues.Dollars(Prefs, Log).ToString(CultureInfo.InvariantCulture);
        if (DollarText != null) DollarText.Text = total;
        if (HealthPackText != null) HealthPackText.Text = "YOU HAVE " + HealthPacks.ToString(CultureInfo.InvariantCulture);
        Log.Write("Total $ are: " + total);
    }
#pragma warning restore IDE1006

    /// <summary>Health packs held, as the store keeps them (held to 0 to 99).</summary>
    public int HealthPacks => StoredValues.HealthPacks(Prefs, Log);

    /// <summary>The day the bonus was last collected; a value that is no day reads as never.</summary>
    private int LastBonusDay => StoredValues.LastBonusDay(Prefs, Log);

    /// <summary>
    /// True when today's bonus has not been collected: only a day after the last one collected.
    /// A clock set back to an earlier day does not pay again until the day after that one.
    /// </summary>
    public bool BonusDue => Host.Calendar.Today.DayNumber > LastBonusDay;

    /// <summary>The daily bonus: <see cref="DailyBonus"/> dollars, once per calendar day.</summary>
    public void AddCoins()
    {
        if (!BonusDue)
        {
            Log.Write("The daily bonus is already collected");
            ShowBonus();
            return;
        }
        StoredValues.AddDollars(Prefs, Log, DailyBonus);
        Prefs.SetInt(StoreKeys.LastBonusDay, Host.Calendar.Today.DayNumber);
        Log.Write("Daily bonus collected: +" + DailyBonus.ToString(CultureInfo.InvariantCulture));
        setAllPrices();
        ShowBonus();
    }

    /// <summary>Shows whether the bonus can be collected now, or in how many days the next one comes.</summary>
    private void ShowBonus()
    {
        var today = Host.Calendar.Today;
        _shownDay = today;
        int days = LastBonusDay + 1 - today.DayNumber;
        if (BonusButton != null) BonusButton.Interactable = days <= 0;
        if (BonusText != null)
        {
            BonusText.Text = days <= 0 ? "READY TO COLLECT"
                : days == 1 ? "NEXT BONUS TOMORROW"
                : "NEXT BONUS IN " + days.ToString(CultureInfo.InvariantCulture) + " DAYS";
        }
    }

    public void ShopBtnPress()
    {
        ShopPanel?.SetActive(true);
        MainMenuPanel?.SetActive(false);
    }

    public void ShopBackBtnPress()
    {
        ShopPanel?.SetActive(false);
        MainMenuPanel?.SetActive(true);
    }

    /// <summary>
    /// Buys one health pack when the total is more than the price and fewer than 99 are held.
    /// A negative total or price never pays out: the price is taken as at least 0, so the total
    /// can only fall to 1 or more.
    /// </summary>
    public void BuyHealthBtnPress(SceneObject BuyBtn)
    {
        int total = StoredValues.Dollars(Prefs, Log);
        bool sounds = Prefs.GetString(StoreKeys.Sounds) == StoreKeys.On;
        int price = Math.Max(HealthPrice, 0);
        int packs = HealthPacks;
        if (total > price && packs < MaxHealthPacks)
        {
            if (sounds) BuySound?.Play();
            Prefs.SetInt(StoreKeys.TotalDollar, total - price);
            Prefs.SetInt(StoreKeys.HealthPacks, packs + 1);
            setAllPrices();
        }
        else
        {
            if (sounds) ErrodSound?.Play();
            BuyError(BuyBtn);
        }
    }

    /// <summary>Locks the buy control and shows the notice for 2 seconds.</summary>
    public void BuyError(SceneObject btn) => StartSequence(BuyErrorRoutine(btn));

    private IEnumerator<Wait> BuyErrorRoutine(SceneObject btn)
    {
        var button = btn.GetComponent<Button>();
        if (button != null) button.Interactable = false;
        BuyErrorShow?.SetActive(true);
        yield return Wait.Seconds(BuyErrorSeconds);
        BuyErrorShow?.SetActive(false);
        if (button != null) button.Interactable = true;
    }
}
