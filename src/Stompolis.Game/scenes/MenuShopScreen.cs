using System.Numerics;
using Stompolis.Game.Look;
using Stompolis.Game.Menus;
using static Stompolis.Game.Scenes.MenuWidgets;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Rendering;

namespace Stompolis.Game.Scenes;

/// <summary>The shop screen.</summary>
internal static class MenuShopScreen
{
    internal static SceneObject Build(SceneObject canvas, MenuWiring ui)
    {
        var shop = ui.Shop;
        var screen = Screen(canvas, "ShopPanel", active: false);
        // In small room (a large interface size) everything keeps its size: the total stands top
        // right beside BACK and the heading, the cards close up under them (in the middle of a
        // taller room), the notices below the cards.
        var layout = MenuWidgets.Stage(screen);
        void Small(Component part, RoomSpot spot) => layout.Add(part.GetComponent<UiRect>()!, spot);
        // Opaque: the shop opens over the main menu or the dinosaur selection, neither shows through.
        // Well past the screen's edges, so that it still covers the window when the screen is shrunk into less room.
        Backdrop(screen, "Backdrop", new Rgba(14, 18, 34)).GetComponent<UiRect>()!.Stretch(-600);
        Small(Text(screen, "Heading", "SHOP", Top, new Vector2(0, 40), new Vector2(500, 70), 60, Orange, TextAlign.Center, Top),
            At(Top, new Vector2(0, 10), new Vector2(300, 70)));

        var total = Box(screen, "TotalChip", Top, new Vector2(0, 124), new Vector2(320, 70), Ink, 35, Top, Gold);
        Picture(total, "Coin", MenuPictures.Coin, Left, new Vector2(16, 0), new Vector2(50, 50), Gold, Left);
        shop.DollarText = Text(total, "DollarText", "0", Left, new Vector2(80, 0), new Vector2(220, 50), 38, Gold, TextAlign.Left, Left);
        Small(total.GetComponent<UiRect>()!, At(TopRight, new Vector2(-24, 10), new Vector2(260, 70)));
        Small(shop.DollarText, At(Left, new Vector2(80, 0), new Vector2(168, 50)));

        var health = Box(screen, "HealthCard", Center, new Vector2(-220, 60), new Vector2(380, 370), Card, 22, null, new Rgba(255, 255, 255, 40));
        var heart = Picture(health, "Heart", MenuPictures.Heart, Top, new Vector2(0, 24), new Vector2(96, 86), Red, Top);
        Small(heart, At(Top, new Vector2(0, 10), new Vector2(96, 86)));
        var healthName = Text(health, "Name", "HEALTH PACK", Top, new Vector2(0, 124), new Vector2(340, 40), 32, Rgba.White, TextAlign.Center, Top);
        shop.DollarPriceText = Text(health, "DollarPriceText", "$ " + MenuScene.HealthPrice, Top, new Vector2(0, 166), new Vector2(340, 36), 30, Gold, TextAlign.Center, Top);
        var buyHealth = Button(health, "BuyHealthButton", "BUY", Bottom, new Vector2(0, -24), new Vector2(220, 72), Green, null, 34, null, Bottom);
        buyHealth.AddListener(() =>
        {
            // Asks first when the purchase would go through; a short total shows its notice at once.
            if (ui.Scene.Host.Prefs.GetInt(Level.StoreKeys.TotalDollar) > Math.Max(shop.HealthPrice, 0))
                ui.Question.Ask($"Buy a health pack for ${shop.HealthPrice}?", () => shop.BuyHealthBtnPress(buyHealth.SceneObject));
            else shop.BuyHealthBtnPress(buyHealth.SceneObject);
        });

        shop.HealthPackText = Text(health, "HealthPackText", "YOU HAVE 0", Top, new Vector2(0, 206), new Vector2(340, 30), 24, Soft, TextAlign.Center, Top);
        Small(health.GetComponent<UiRect>()!, At(Center, new Vector2(-196, -10), new Vector2(376, CardHeight)));
        SmallCard(layout, healthName, shop.DollarPriceText, shop.HealthPackText, buyHealth);

        // Once a day: the card says when the next bonus comes once today's is collected.
        var coins = Box(screen, "BonusCard", Center, new Vector2(220, 60), new Vector2(380, 370), Card, 22, null, new Rgba(255, 255, 255, 40));
        Small(Picture(coins, "Coin", MenuPictures.Coin, Top, new Vector2(0, 24), new Vector2(90, 90), Gold, Top), At(Top, new Vector2(0, 8), new Vector2(90, 90)));
        var bonusName = Text(coins, "Name", "DAILY BONUS", Top, new Vector2(0, 124), new Vector2(340, 40), 32, Rgba.White, TextAlign.Center, Top);
        var amount = Text(coins, "Amount", "+ " + ShopController.DailyBonus, Top, new Vector2(0, 166), new Vector2(340, 36), 30, Gold, TextAlign.Center, Top);
        shop.BonusText = Text(coins, "BonusText", "", Top, new Vector2(0, 206), new Vector2(340, 30), 24, Soft, TextAlign.Center, Top);
        shop.BonusButton = Button(coins, "AddCoinsButton", "COLLECT", Bottom, new Vector2(0, -24), new Vector2(220, 72), Orange, () =>
        {
            bool due = shop.BonusDue;
            shop.AddCoins();
            if (due) ui.CoinSound.Play();
        }, 32, null, Bottom);
        shop.RewardVidBtn = coins;
        Small(coins.GetComponent<UiRect>()!, At(Center, new Vector2(196, -10), new Vector2(376, CardHeight)));
        SmallCard(layout, bonusName, amount, shop.BonusText, shop.BonusButton);

        var notice = Box(screen, "BuyErrorShow", Bottom, new Vector2(0, -42), new Vector2(520, 70), Red, 18, Bottom);
        Caption(notice, "NOT ENOUGH DOLLARS!", 32);
        Small(notice.GetComponent<UiRect>()!, At(Bottom, new Vector2(0, -34), new Vector2(520, 66)));
        notice.SetActive(false);
        shop.BuyErrorShow = notice;

        var hint = Text(screen, "BuyErrorText", "THAT DINOSAUR COSTS MORE DOLLARS THAN YOU HAVE", Top, new Vector2(0, 206), new Vector2(900, 32), 24, Red, TextAlign.Center, Top);
        hint.SceneObject.SetActive(false);
        Small(hint, At(Bottom, new Vector2(0, -70), new Vector2(800, 32)));
        ui.Showcase.BuyErrorText = hint;
        ui.BuyErrorText = hint.SceneObject;

        var back = Button(screen, "ShopBackButton", "BACK", TopLeft, new Vector2(44, 40), new Vector2(220, 70), Steel, ui.Tapped(() =>
        {
            shop.ShopBackBtnPress();
            ui.Showcase.setTextclose();
            // Opened from the dinosaur selection: the selection stays the screen underneath.
            if (ui.Dinos.ActiveSelf) ui.Main.SetActive(false);
        }), 30, UiSystem.Escape, TopLeft);
        Small(back, At(TopLeft, new Vector2(24, 10), new Vector2(220, 70)));
        Scope(screen, buyHealth);
        Small(Hints(screen, "KeysHint", ShopKeys, ShopPad, Bottom, new Vector2(0, -8), new Vector2(1200, 28), TextAlign.Center, Bottom),
            At(Bottom, new Vector2(0, -4), new Vector2(820, 28)));
        return screen;
    }

    /// <summary>How tall a card stands in small room.</summary>
    private const float CardHeight = 292;

    /// <summary>A card's name, figure, line under it and control closed up for small room, under its picture.</summary>
    private static void SmallCard(RoomLayout layout, TextLabel name, TextLabel figure, TextLabel line, Button control)
    {
        layout.Add(name.GetComponent<UiRect>()!, At(Top, new Vector2(0, 98), new Vector2(340, 40)));
        layout.Add(figure.GetComponent<UiRect>()!, At(Top, new Vector2(0, 134), new Vector2(340, 36)));
        layout.Add(line.GetComponent<UiRect>()!, At(Top, new Vector2(0, 168), new Vector2(340, 30)));
        layout.Add(control.GetComponent<UiRect>()!, At(Bottom, new Vector2(0, -12), control.GetComponent<UiRect>()!.Size));
    }

    // "{Escape}" names the key bound to pause and back, which also leaves the shop.
    internal const string ShopKeys = "ARROWS / TAB  MOVE     ENTER  SELECT     {Escape}  BACK";

    internal const string ShopPad = "D-PAD  MOVE     A  SELECT     B  BACK";
}
