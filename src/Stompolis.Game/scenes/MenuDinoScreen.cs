using System.Numerics;
using Stompolis.Game.Look;
using Stompolis.Game.Menus;
using static Stompolis.Game.Scenes.MenuWidgets;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Rendering;

namespace Stompolis.Game.Scenes;

/// <summary>The dinosaur selection screen: the arrows, the info card, buying a locked dinosaur and PLAY.</summary>
internal static class MenuDinoScreen
{
    internal const string DinoKeys = "LEFT / RIGHT  DINOSAUR     UP / DOWN / TAB  MOVE     ENTER  SELECT     {Escape}  BACK";

    internal const string DinoPad = "LEFT / RIGHT  DINOSAUR     UP / DOWN  MOVE     A  SELECT     B  BACK";

    internal static SceneObject Build(SceneObject canvas, MenuWiring ui)
    {
        var cc = ui.Showcase;
        var screen = Screen(canvas, "DinoSelectionScreen", active: false);
        // In small room (a large interface size) everything keeps its size: the card, typed without
        // its empty lines, closes up under the heading; BACK, PLAY and the lock stand over the key
        // hint, which takes two lines.
        var layout = MenuWidgets.Stage(screen);
        void Small(Component part, RoomSpot spot) => layout.Add(part.GetComponent<UiRect>()!, spot);
        Small(Text(screen, "Heading", "CHOOSE YOUR DINOSAUR", TopLeft, new Vector2(44, 34), new Vector2(700, 56), 44, Rgba.White, TextAlign.Left),
            At(TopLeft, new Vector2(24, 8), new Vector2(620, 52)));
        var chip = Box(screen, "ModeChip", TopLeft, new Vector2(48, 96), new Vector2(230, 40), Orange, 20);
        Caption(chip, "MISSION MODE", 22);
        Small(chip.GetComponent<UiRect>()!, At(TopLeft, new Vector2(24, 64), new Vector2(230, 40)));
        Small(DollarChip(screen).GetComponent<UiRect>()!, At(TopRight, new Vector2(-24, 8), new Vector2(200, 62)));

        var card = Box(screen, "InfoCard", TopLeft, new Vector2(44, 160), new Vector2(430, 340), Card, 18, null, new Rgba(255, 255, 255, 40));
        cc.DinoInfoText = Text(card, "DinoInfoText", "", TopLeft, new Vector2(30, 52), new Vector2(380, 250), 28, Rgba.White, TextAlign.Left);
        cc.DinoInfoText.VerticalAlign = TextVerticalAlign.Top;
        Small(card.GetComponent<UiRect>()!, At(TopLeft, new Vector2(24, 112), new Vector2(430, 152)));
        Small(cc.DinoInfoText, At(TopLeft, new Vector2(26, 14), new Vector2(380, 126)));
        layout.OnLaid(small => cc.CompactCards = small);
        // The dinosaur in view stands right of the card: where the card takes more of the width, the view steps aside for it.
        var cardRect = card.GetComponent<UiRect>()!;
        if (cc.Framing is { } framing) framing.SelectionShare = () =>
        {
            var room = ui.Scene.GetSystem<UiSystem>().CanvasSizeOf(screen);
            float right = cardRect.Resolve(room).Right / room.X;
            return (1 - right) / (1 - DesignedCardRight);
        };

        var prev = Button(screen, "PrevDinoButton", "", Left, new Vector2(520, 10), new Vector2(86, 86), Card, ui.Tapped(cc.GoDown), 30, null, Left);
        Small(prev, At(Left, new Vector2(470, -20), new Vector2(86, 86)));
        Picture(prev.SceneObject, "Arrow", MenuPictures.ArrowLeft, Center, Vector2.Zero, new Vector2(56, 56), Rgba.White);
        var next = Button(screen, "NextDinoButton", "", Right, new Vector2(-40, 10), new Vector2(86, 86), Card, ui.Tapped(cc.GoUp), 30, null, Right);
        Small(next, At(Right, new Vector2(-24, -20), new Vector2(86, 86)));
        Picture(next.SceneObject, "Arrow", MenuPictures.ArrowRight, Center, Vector2.Zero, new Vector2(56, 56), Rgba.White);
        cc.LeftArrow = prev.SceneObject;
        cc.RightArrow = next.SceneObject;
        var keys = screen.AddComponent<ArrowKeys>();
        keys.Previous = prev;
        keys.Next = next;

        var play = Button(screen, "DinoPlayButton", "PLAY", BottomRight, new Vector2(-40, -40), new Vector2(320, 92), Green,
            ui.Tapped(() =>
            {
                cc.SelectAndPlayBtnPress();
                ui.Menu.PlayBtnPressed();
            }), 42, UiSystem.Submit, BottomRight);
        cc.PlayBtn = play.SceneObject;
        Small(play, At(BottomRight, new Vector2(-24, -SmallFootRow), new Vector2(320, 92)));

        // The lock's parts closer together in small room, so that it stands clear of the card.
        var locker = Box(screen, "DinoLocker", BottomRight, new Vector2(-40, -40), new Vector2(470, 176), Ink, 20, BottomRight, Gold);
        Small(locker.GetComponent<UiRect>()!, At(BottomRight, new Vector2(-24, -SmallFootRow), new Vector2(470, 148)));
        Small(Picture(locker, "LockImage", MenuPictures.Lock, TopLeft, new Vector2(24, 26), new Vector2(64, 76), Gold, TopLeft),
            At(TopLeft, new Vector2(24, 14), new Vector2(64, 76)));
        Small(Text(locker, "LockedText", "LOCKED", TopLeft, new Vector2(104, 24), new Vector2(170, 40), 34, Rgba.White, TextAlign.Left),
            At(TopLeft, new Vector2(104, 12), new Vector2(170, 40)));
        Small(Text(locker, "PriceSign", "$", TopLeft, new Vector2(104, 66), new Vector2(30, 40), 32, Gold, TextAlign.Left),
            At(TopLeft, new Vector2(104, 54), new Vector2(30, 40)));
        cc.DinoPriceTxt = Text(locker, "DinoPriceTxt", "0", TopLeft, new Vector2(130, 66), new Vector2(150, 40), 32, Gold, TextAlign.Left);
        Small(cc.DinoPriceTxt, At(TopLeft, new Vector2(130, 54), new Vector2(150, 40)));
        // No key but the focus buys: Enter opens the question, whose NO is focused.
        var buy = Button(locker, "BuyDinoButton", "BUY", TopRight, new Vector2(-22, 26), new Vector2(170, 84), Orange, () => AskBuyDino(ui), 36, null, TopRight);
        Small(buy, At(TopRight, new Vector2(-22, 14), new Vector2(170, 84)));
        Small(Text(locker, "BuyHint", "EARN DOLLARS IN THE LEVELS", BottomLeft, new Vector2(24, -22), new Vector2(420, 30), 22, Soft, TextAlign.Left, BottomLeft),
            At(BottomLeft, new Vector2(24, -12), new Vector2(420, 30)));
        cc.DinoLockerImage = locker;

        Small(Button(screen, "BackButton", "BACK", BottomLeft, new Vector2(44, -40), new Vector2(220, 70), Steel,
            ui.Tapped(cc.BackBtnPress), 30, UiSystem.Escape, BottomLeft), At(BottomLeft, new Vector2(24, -SmallFootRow), new Vector2(220, 70)));
        // Left and right step through the dinosaurs (the arrow keys above); up, down and Tab move the focus.
        Scope(screen, play, buy).LeavesHorizontal = true;
        var hints = Hints(screen, "KeysHint", DinoKeys, DinoPad, Bottom, new Vector2(0, -8), new Vector2(1200, 28), TextAlign.Center, Bottom);
        Small(hints, At(Bottom, new Vector2(0, -4), new Vector2(840, 52)));
        layout.OnLaid(small => hints.TwoLines = small);
        return screen;
    }

    /// <summary>The card's right edge as a share of the width, as drawn (1280×720 at the designed interface size).</summary>
    private const float DesignedCardRight = (44 + 430) / 1280f;

    /// <summary>How far above the screen's foot BACK, PLAY and the lock stand in small room: the key hint's two lines under them.</summary>
    private const float SmallFootRow = 60;

    /// <summary>The dinosaur's name as its info card gives it.</summary>
    public static string DinoName(CameraController cc, int view) =>
        view < 0 || view >= cc.DinoInfo.Length ? CameraController.NoName : CameraController.NameOnCard(cc.DinoInfo[view] ?? "");

    /// <summary>The buy control: asks first when the dollars suffice; when they do not, the shop opens as before.</summary>
    internal static void AskBuyDino(MenuWiring ui)
    {
        var cc = ui.Showcase;
        int view = cc.CurrentViewPosition;
        int price = view >= 0 && view < cc.Prices.Length ? cc.Prices[view] : 0;
        if (ui.Scene.Host.Prefs.GetInt(Level.StoreKeys.TotalDollar) < price)
        {
            BuyDino(ui);
            return;
        }
        ui.Tap.Play();
        ui.Question.Ask($"Buy {DinoName(cc, view)} for ${price}?", () =>
        {
            // The dinosaur in view is the one asked about: nothing moves under the question.
            if (cc.CurrentViewPosition == view) BuyDino(ui);
        });
    }

    /// <summary>The buy control: a purchase, the buy chime on success, or the shop with a hint.</summary>
    internal static void BuyDino(MenuWiring ui)
    {
        var shopPanel = ui.Shop.ShopPanel;
        bool shopWasOpen = shopPanel is { ActiveSelf: true };
        bool wasLocked = ui.Showcase.DinoLockerImage is { ActiveSelf: true };
        ui.Showcase.BuyDinoButtonPress();
        if (!shopWasOpen && shopPanel is { ActiveSelf: true }) ui.BuyErrorText?.SetActive(true);
        else if (wasLocked && ui.Showcase.DinoLockerImage is { ActiveSelf: false }) ui.BuySound.Play();
    }
}
