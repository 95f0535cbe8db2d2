using System.Globalization;
using Stompolis.Engine;
using Stompolis.Game.Level;

namespace Stompolis.Game.Menus;

/// <summary>
/// The shop panel: shows the player's dollars, sells health for <see cref="HealthPrice"/> (only
/// when the total is more than the price), and locks its buy control for 2 seconds with a notice
/// when the dollars are short.
/// </summary>
public class ShopController : Behaviour
{
    /// <summary>Dollars one press of the coins control adds.</summary>
    public const int CoinsPerPress = 500;
    /// <summary>How long the failure notice stays up and the buy control stays locked.</summary>
    public const float BuyErrorSeconds = 2f;

    public SceneObject? ShopPanel;
    public SceneObject? MainMenuPanel;
    public TextLabel? DollarText;
    public TextLabel? DollarPriceText;
    public int HealthPrice;
    public SceneObject? BuyErrorShow;
    public AudioSource? BuySound;
    public AudioSource? ErrodSound;
    public SceneObject? RewardVidBtn;

    protected override void OnCreate() => setAllPrices();

#pragma warning disable IDE1006 // the shop's refresh keeps the name the other screens call
    /// <summary>Shows the stored dollar total.</summary>
    public void setAllPrices()
    {
        var total = StoredValues.Dollars(Prefs, Log).ToString(CultureInfo.InvariantCulture);
        if (DollarText != null) DollarText.Text = total;
        Log.Write("Total $ are: " + total);
    }
#pragma warning restore IDE1006

    public void AddCoins()
    {
        StoredValues.AddDollars(Prefs, Log, CoinsPerPress);
        setAllPrices();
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
    /// Buys one health when the total is more than the price. A negative total or price never
    /// pays out: the price is taken as at least 0, so the total can only fall to 1 or more.
    /// </summary>
    public void BuyHealthBtnPress(SceneObject BuyBtn)
    {
        int total = StoredValues.Dollars(Prefs, Log);
        bool sounds = Prefs.GetString(StoreKeys.Sounds) == StoreKeys.On;
        int price = Math.Max(HealthPrice, 0);
        if (total > price)
        {
            if (sounds) BuySound?.Play();
            Prefs.SetInt(StoreKeys.TotalDollar, total - price);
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
