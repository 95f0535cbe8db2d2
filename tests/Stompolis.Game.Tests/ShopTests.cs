/*
 * Checks the menu shop: buying health packs, the notice and lock after a refusal, the daily bonus,
 * and the swap between shop and main menu. Fixture fills a MemoryPreferences, builds a small scene
 * around a ShopController and opens the shop, so each test starts with ShopPanel active. Tests
 * then press controls by object name or call the controller directly, move time with RunSeconds or
 * the date with Host.Days, and read the result from the store, the labels and the recorded sounds.
 */
using Stompolis.Engine.Audio;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Services;
using Stompolis.Game.Menus;
using Stompolis.Game.Scenes;

namespace Stompolis.Game.Tests;

public class ShopTests
{
    /// <summary>
    /// Set on the controller by the fixture, so expected totals rest on this price and not on the
    /// controller's own default.
    /// </summary>
    private const int Price = 60;

    private sealed class Fixture
    {
        public readonly HeadlessHost Host;
        public readonly ShopController Shop;
        public readonly Button Buy;
        public readonly SceneObject Notice;
        public readonly AudioSource BuySound;
        public readonly AudioSource ErrorSound;

        /// <summary>
        /// Null dollars leaves "TotalDollar" unwritten, which is not the same start as a stored 0.
        /// The store action runs after the dollars are set and before the host exists, so it can
        /// plant damaged values that the shop meets on its first read.
        /// </summary>
        public Fixture(int? dollars, string sounds = "ON", Action<MemoryPreferences>? store = null)
        {
            var prefs = new MemoryPreferences();
            if (dollars is { } d) prefs.SetInt("TotalDollar", d);
            store?.Invoke(prefs);
            prefs.SetString("Sounds", sounds);
            Host = new HeadlessHost(GameScenes.Catalog(), prefs) { RethrowErrors = true };
            // These locals are filled inside the scene callback and copied to the readonly fields
            // afterwards, so NewScene has to run the callback before it returns.
            ShopController shop = null!;
            Button buy = null!;
            SceneObject notice = null!;
            AudioSource buySound = null!, errorSound = null!;
            Host.NewScene("Menu", s =>
            {
                // The controller sits on its own object outside the panel, so closing the shop
                // does not deactivate it.
                shop = s.Create("ShopController").AddComponent<ShopController>();
                var panel = s.Create("ShopPanel");
                panel.SetActive(false);
                shop.ShopPanel = panel;
                shop.MainMenuPanel = s.Create("MainMenu");
                shop.DollarText = new SceneObject("DollarText", panel).AddComponent<TextLabel>();
                shop.HealthPrice = Price;
                buy = new SceneObject("BuyHealthButton", panel).AddComponent<Button>();
                notice = new SceneObject("BuyErrorShow", panel);
                notice.SetActive(false);
                shop.BuyErrorShow = notice;
                buySound = s.Create("BuySound").AddComponent<AudioSource>();
                buySound.Clip = "BuyChime";
                errorSound = s.Create("ErrorSound").AddComponent<AudioSource>();
                errorSound.Clip = "ErrorBuzz";
                shop.BuySound = buySound;
                shop.ErrodSound = errorSound;
                // The handler is given the pressed button's own object; the fixture hands the shop
                // no other reference to this button.
                buy.AddListener(() => shop.BuyHealthBtnPress(buy.SceneObject));
                shop.HealthPackText = new SceneObject("HealthPackText", panel).AddComponent<TextLabel>();
                shop.BonusText = new SceneObject("BonusText", panel).AddComponent<TextLabel>();
                shop.BonusButton = new SceneObject("AddCoinsButton", panel).AddComponent<Button>();
                shop.BonusButton.AddListener(shop.AddCoins);
            });
            Shop = shop;
            Buy = buy;
            Notice = notice;
            BuySound = buySound;
            ErrorSound = errorSound;
            Host.RunFrames(1);
            Shop.ShopBtnPress();
        }

        public int Dollars => Host.Prefs.GetInt("TotalDollar");
        public string Shown => Shop.DollarText!.Text;
        /// <summary>
        /// Sounds are counted by clip name, which is why the two sources carry different clips.
        /// </summary>
        public RecordingAudioBackend Audio => (RecordingAudioBackend)AudioSystem.BackendOf(Host);
    }

    [Theory]
    [InlineData(61, true, 1)]
    [InlineData(500, true, 440)]
    [InlineData(60, false, 60)]
    [InlineData(0, false, 0)]
    [InlineData(-10, false, -10)]
    public void Health_is_bought_only_with_more_than_its_price(int dollars, bool bought, int left)
    {
        // The total must exceed the price, not just match it: 61 buys and leaves 1, while 60 is
        // refused and stays 60.
        var f = new Fixture(dollars);
        Assert.True(f.Host.Press("BuyHealthButton"));
        Assert.Equal(left, f.Dollars);
        // A negative total (an edited store) is shown, and spent, as 0.
        Assert.Equal(Math.Max(left, 0).ToString(System.Globalization.CultureInfo.InvariantCulture), f.Shown);
        Assert.Equal(!bought, f.Notice.ActiveSelf);
        // A refusal locks the button along with showing the notice; a purchase leaves it usable.
        Assert.Equal(!bought, !f.Buy.Interactable);
        Assert.Equal(bought ? 1 : 0, f.Audio.PlayCount("BuyChime"));
        Assert.Equal(bought ? 0 : 1, f.Audio.PlayCount("ErrorBuzz"));
        Assert.Equal(bought ? 1 : 0, f.Host.Prefs.GetInt("HealthPacks"));
        Assert.Equal(bought ? "YOU HAVE 1" : "YOU HAVE 0", f.Shop.HealthPackText!.Text);
    }

    // Packs held before → held after a purchase with dollars enough (a damaged count is held to 0 to 99).
    [Theory]
    [InlineData(4, 5)]
    [InlineData(98, 99)]
    [InlineData(99, 99)]
    [InlineData(-3, 1)]
    [InlineData(500, 99)]
    public void Bought_health_packs_are_counted_in_the_store_up_to_99(int held, int after)
    {
        var f = new Fixture(1000, store: p => p.SetInt("HealthPacks", held));
        f.Host.Press("BuyHealthButton");
        Assert.Equal(after, f.Shop.HealthPacks);
        // Dollars are taken only when the count really grows. Held 98 becomes 99 and costs 60;
        // held 99, or 500 read as 99, gains nothing and costs nothing; -3 reads as 0, so one pack
        // is bought.
        Assert.Equal(after > Math.Clamp(held, 0, 99) ? 1000 - Price : 1000, f.Dollars);
    }

    [Fact]
    public void A_missing_total_never_buys_even_at_a_price_of_zero()
    {
        // The missing total reads as 0, and 0 is not more than a price of 0, so the purchase is
        // refused.
        var f = new Fixture(null);
        f.Shop.HealthPrice = 0;
        f.Host.Press("BuyHealthButton");
        Assert.Equal(0, f.Dollars);
        Assert.True(f.Notice.ActiveSelf);
    }

    [Fact]
    public void Failure_notice_and_lock_last_exactly_two_seconds()
    {
        var f = new Fixture(10);
        f.Host.Press("BuyHealthButton");
        // Press reports false on a locked button and the handler does not run, so the buzz is
        // still counted once at the end.
        Assert.False(f.Host.Press("BuyHealthButton"));
        // The checks at 1.95 s and 2.05 s close in on the two-second limit from both sides.
        f.Host.RunSeconds(1.95);
        Assert.True(f.Notice.ActiveSelf);
        Assert.False(f.Buy.Interactable);
        f.Host.RunSeconds(0.1);
        Assert.False(f.Notice.ActiveSelf);
        Assert.True(f.Buy.Interactable);
        Assert.Equal(1, f.Audio.PlayCount("ErrorBuzz"));
    }

    [Fact]
    public void Closing_the_shop_during_the_notice_still_frees_the_buy_control()
    {
        var f = new Fixture(10);
        f.Host.Press("BuyHealthButton");
        f.Shop.ShopBackBtnPress();
        // The lock has to run out while the panel is inactive; if its timer stopped with the
        // panel, the button would still be locked on reopening.
        f.Host.RunSeconds(2.1);
        f.Shop.ShopBtnPress();
        Assert.True(f.Buy.Interactable);
        Assert.False(f.Notice.ActiveSelf);
    }

    [Fact]
    public void With_sounds_off_purchases_are_silent()
    {
        var f = new Fixture(100, sounds: "OFF");
        f.Host.Press("BuyHealthButton");
        // The first press spends 60 of the 100; the second finds only 40 and is refused, so the
        // purchase and the error sound are both put to the test.
        f.Host.Press("BuyHealthButton");
        Assert.Equal(40, f.Dollars);
        Assert.Equal(0, f.Audio.PlayCount("BuyChime"));
        Assert.Equal(0, f.Audio.PlayCount("ErrorBuzz"));
        Assert.True(f.Notice.ActiveSelf);
    }

    [Fact]
    public void The_daily_bonus_pays_once_a_day_and_again_the_next_day()
    {
        var f = new Fixture(7);
        Assert.Equal("READY TO COLLECT", f.Shop.BonusText!.Text);
        Assert.True(f.Host.Press("AddCoinsButton"));
        Assert.Equal(107, f.Dollars);
        Assert.Equal("107", f.Shown);
        Assert.Equal("NEXT BONUS TOMORROW", f.Shop.BonusText.Text);
        Assert.False(f.Shop.BonusButton!.Interactable);
        // Calling AddCoins directly passes by the disabled button, so the method itself must
        // refuse a second bonus on the same day.
        f.Shop.AddCoins();
        Assert.Equal(107, f.Dollars);

        // Midnight passes with the shop open: the bonus is due again.
        f.Host.Days.Today = f.Host.Days.Today.AddDays(1);
        // The open shop notices the new date on its next frame, without being closed and reopened.
        f.Host.RunFrames(1);
        Assert.True(f.Shop.BonusButton.Interactable);
        Assert.Equal("READY TO COLLECT", f.Shop.BonusText.Text);
        f.Shop.AddCoins();
        f.Shop.AddCoins();
        Assert.Equal(207, f.Dollars);
        // The day is stored as a DayNumber, a plain count of days, and here it is the second
        // day's.
        Assert.Equal(FixedCalendar.FirstDay.AddDays(1).DayNumber, f.Host.Prefs.GetInt("LastBonusDay"));
    }

    [Fact]
    public void A_clock_set_back_pays_nothing_until_the_day_after_the_last_bonus()
    {
        var f = new Fixture(0);
        f.Shop.AddCoins();
        f.Host.Days.Today = FixedCalendar.FirstDay.AddDays(-2);
        f.Host.RunFrames(1);
        // The last bonus was on FirstDay, so the next is due on FirstDay + 1, three days after the
        // date now set.
        Assert.Equal("NEXT BONUS IN 3 DAYS", f.Shop.BonusText!.Text);
        f.Shop.AddCoins();
        f.Host.Days.Today = FixedCalendar.FirstDay;
        // Back on FirstDay the bonus is still refused, since that day has already been paid; the
        // total stays at one bonus.
        f.Shop.AddCoins();
        Assert.Equal(ShopController.DailyBonus, f.Dollars);
        f.Host.Days.Today = FixedCalendar.FirstDay.AddDays(1);
        f.Shop.AddCoins();
        Assert.Equal(2 * ShopController.DailyBonus, f.Dollars);
    }

    [Theory]
    [InlineData(-5, true)]
    [InlineData(int.MaxValue, true)]
    [InlineData(0, true)]
    public void A_stored_day_that_is_no_day_reads_as_never_collected(int stored, bool due)
    {
        // int.MaxValue lies far beyond the last DayNumber a date can have. Read as a real day it
        // would put the next bonus out of reach, so it counts as never collected, as do 0 and
        // negative values.
        var f = new Fixture(0, store: p => p.SetInt("LastBonusDay", stored));
        Assert.Equal(due, f.Shop.BonusDue);
        f.Shop.AddCoins();
        Assert.Equal(due ? ShopController.DailyBonus : 0, f.Dollars);
    }

    [Fact]
    public void The_bonus_never_wraps_past_the_largest_total()
    {
        // Only 10 below the largest int, a bonus of 100 would overflow to a negative total; the
        // sum stops at int.MaxValue instead.
        var f = new Fixture(int.MaxValue - 10);
        f.Shop.AddCoins();
        Assert.Equal(int.MaxValue, f.Dollars);
    }

    [Fact]
    public void Shop_control_swaps_the_shop_and_the_main_menu()
    {
        var f = new Fixture(0);
        Assert.True(f.Shop.ShopPanel!.ActiveSelf);
        Assert.False(f.Shop.MainMenuPanel!.ActiveSelf);
        f.Shop.ShopBackBtnPress();
        Assert.False(f.Shop.ShopPanel.ActiveSelf);
        Assert.True(f.Shop.MainMenuPanel.ActiveSelf);
    }
}
