/*
 * Builds the level selection screen once, switched off, and returns its root for the menu scene to
 * show and wire further. Build first creates the visible parts: a card with headings, a scrolling
 * grid of level buttons, a free roam card and the foot buttons. It then hands those same objects
 * to components on the screen, LevelSelection for presses, LevelProgressLook for appearance and
 * LevelGridLayout for placement, which share them from then on. Many parts are therefore created
 * with zero position or size. MenuScene must still set MMC and LevelAsync on the LevelSelection
 * after Build returns.
 */
using System.Numerics;
using Stompolis.Game.Level;
using Stompolis.Game.Look;
using Stompolis.Game.Menus;
using static Stompolis.Game.Scenes.MenuWidgets;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Rendering;

namespace Stompolis.Game.Scenes;

/// <summary>The level selection screen.</summary>
internal static class MenuLevelScreen
{
    internal static SceneObject Build(SceneObject canvas, MenuWiring ui)
    {
        var screen = Screen(canvas, "LevelSelectPanel", active: false);
        // Alpha 150 of 255 leaves what lies underneath partly visible; the replays screen, which
        // opens over this one, uses 235 instead.
        Backdrop(screen, "Dim", new Rgba(10, 14, 28, 150));
        // The key hint is the card's foot, so that a card shrunk into a short screen keeps it.
        // The card takes the room there is up to its drawn size; the layout fits the grid into it.
        var card = Box(screen, "LevelCard", Center, Vector2.Zero, Vector2.Zero, Card, 24, null, new Rgba(255, 255, 255, 40));
        var cardRect = card.GetComponent<UiRect>()!.Stretch(10);
        cardRect.MaxSize = LevelGridLayout.CardSize;
        cardRect.ShrinkToFit = true;
        var heading = Text(card, "Heading", "MISSIONS", Top, new Vector2(0, 24), new Vector2(600, 60), 50, Orange, TextAlign.Center, Top);
        var status = Text(card, "Status", "", Top, new Vector2(0, 88), new Vector2(900, 32), 24, Soft, TextAlign.Center, Top);

        var selection = screen.AddComponent<LevelSelection>();
        var look = screen.AddComponent<LevelProgressLook>();
        // Both arrays run parallel and are zero-based, while level numbers start at 1: index 0
        // holds level 1. Their length follows LevelRecords.Levels, so a level added there gets a
        // button here.
        var levels = new SceneObject?[LevelRecords.Levels.Length];
        var cells = new UiRect[levels.Length];
        // The mission grid, whose rows scroll where the card is short; free roam has no levels,
        // so it shows its own card there instead.
        var grid = Group(card, "LevelGrid", TopLeft, Vector2.Zero, Vector2.Zero);
        grid.AddComponent<UiScroll>();
        var freeCard = Box(card, "FreeRoamCard", Top, new Vector2(0, 150), new Vector2(860, 300), CardLight, 20, Top, new Rgba(255, 255, 255, 40));
        var footprint = Picture(freeCard, "Footprint", MenuPictures.Footprint, Top, new Vector2(0, 30), new Vector2(130, 130), Orange, Top);
        var freeTitle = Text(freeCard, "Title", "STOMP AS LONG AS YOU LIKE", Top, new Vector2(0, 176), new Vector2(820, 50), 40, Rgba.White, TextAlign.Center, Top);
        var freeHint = Text(freeCard, "Hint", "EAT PEOPLE AND KNOCK DOWN TREES AND POLES TO EARN DOLLARS", Top, new Vector2(0, 234), new Vector2(820, 32), 22, Soft, TextAlign.Center, Top);
        // Starts hidden while the grid starts shown; the look component receives both objects
        // below.
        freeCard.SetActive(false);
        var (w, h) = (LevelGridLayout.CellSize.X, LevelGridLayout.CellSize.Y);
        for (int j = 0; j < levels.Length; j++)
        {
            // Declared inside the loop so that each button's handler captures its own number.
            // Capturing j instead would leave every handler with its final value. With j = 2 this
            // makes "LevelButton3", which plays level 3.
            int level = j + 1;
            var b = Button(grid, "LevelButton" + level, "", TopLeft, Vector2.Zero, LevelGridLayout.CellSize, Steel,
                ui.Tapped(() => selection.PlayLevel(level)), 30, null, TopLeft);
            var lockOverlay = Box(b.SceneObject, "Lock", Center, Vector2.Zero, new Vector2(w, h), new Rgba(12, 16, 30, 190), 16);
            Picture(lockOverlay, "LockImage", MenuPictures.Lock, BottomRight, new Vector2(-10, -10), new Vector2(30, 36), Soft, BottomRight);
            Text(b.SceneObject, "Number", level.ToString(System.Globalization.CultureInfo.InvariantCulture), Center, new Vector2(0, -2), new Vector2(w, 52), 44);
            var stars = Group(b.SceneObject, "Stars", Top, new Vector2(0, 5), new Vector2(80, 22), Top);
            // Stars start at x = 0, 29 and 58 and are 22 wide, so the last ends at 80, exactly the
            // group's width. All begin in the NoStar colour.
            for (int k = 0; k < 3; k++)
                Picture(stars, "Star" + (k + 1), StarPicture.Name, Left, new Vector2(k * 29, 0), new Vector2(22, 22), LevelProgressLook.NoStar, Left);
            Text(b.SceneObject, "Status", "", Bottom, new Vector2(0, -8), new Vector2(w, 28), 22, Rgba.White, TextAlign.Center, Bottom);
            levels[j] = b.SceneObject;
            cells[j] = b.GetComponent<UiRect>()!;
        }
        // The selection and the look hold the same array instance, and likewise the same status
        // label under the names Hint and Status, so a text set through one shows for the other.
        selection.LevelParent = levels;
        selection.Hint = status;
        look.Levels = levels;
        look.Heading = heading;
        look.Status = status;
        look.LevelGrid = grid;
        look.FreeRoamCard = freeCard;

        var play = Button(card, "LevelPlayButton", "PLAY", BottomRight, new Vector2(-30, -38), new Vector2(400, LevelGridLayout.PlayHeight), Green,
            ui.Tapped(selection.PlayBtnPress), 34, UiSystem.Submit, BottomRight);
        // Found by child name: if the button's caption object were no longer called "Label", this
        // line would throw while the menu is being built.
        look.PlayCaption = play.SceneObject.FindChild("Label")!.GetComponent<TextLabel>();
        var back = Button(card, "BackButton", "BACK", BottomLeft, new Vector2(30, -38), new Vector2(220, 72), Steel,
            ui.Menu.BackBtnPressed, 30, UiSystem.Escape, BottomLeft);
        // BACK spans x = 30 to 250, so 270 leaves a gap of 20. ui.Replays is read at the press,
        // not here, because MenuScene builds that screen after this one; while it is null, a press
        // opens nothing.
        var replays = Button(card, "ReplaysButton", "REPLAYS", BottomLeft, new Vector2(270, -38), new Vector2(280, 72), Blue,
            ui.Tapped(() => ui.Replays?.SetActive(true)), 30, null, BottomLeft);
        Scope(screen, play);
        var hint = Hints(card, "KeysHint", "ARROWS / TAB  MOVE     ENTER  SELECT     {Escape}  BACK", "D-PAD  MOVE     A  SELECT     B  BACK",
            Bottom, new Vector2(0, -6), new Vector2(900, 26), TextAlign.Center, Bottom);

        // Beside the grid where it scrolls: which way more levels lie.
        var marks = grid.AddComponent<ScrollMarks>();
        // Relies on the UiScroll added to the grid above.
        marks.Scroll = grid.GetComponent<UiScroll>();
        marks.Above = Text(card, "LevelsMoreAbove", "MORE ABOVE", TopLeft, Vector2.Zero, Vector2.Zero, 22, Gold, TextAlign.Center, TopLeft, wrap: true);
        marks.Above.VerticalAlign = TextVerticalAlign.Top;
        marks.Below = Text(card, "LevelsMoreBelow", "MORE BELOW", TopLeft, Vector2.Zero, Vector2.Zero, 22, Gold, TextAlign.Center, TopLeft, wrap: true);
        marks.Below.VerticalAlign = TextVerticalAlign.Bottom;
        marks.Above.Enabled = marks.Below.Enabled = false;

        // Comes last because it needs the rects of parts created throughout the method, including
        // the scroll marks and the key hint. A part added to the card that should move with it has
        // to be handed over here too.
        var layout = screen.AddComponent<LevelGridLayout>();
        (layout.Card, layout.Heading, layout.Status, layout.Grid, layout.Cells) =
            (cardRect, heading.GetComponent<UiRect>(), status.GetComponent<UiRect>(), grid.GetComponent<UiRect>(), cells);
        (layout.Back, layout.Replays, layout.Play, layout.Hint) =
            (back.GetComponent<UiRect>(), replays.GetComponent<UiRect>(), play.GetComponent<UiRect>(), hint.Label!.GetComponent<UiRect>());
        (layout.MoreAbove, layout.MoreBelow) = (marks.Above.GetComponent<UiRect>(), marks.Below.GetComponent<UiRect>());
        (layout.FreeCard, layout.Footprint, layout.FreeTitle, layout.FreeHint) =
            (freeCard.GetComponent<UiRect>(), footprint.GetComponent<UiRect>(), freeTitle.GetComponent<UiRect>(), freeHint.GetComponent<UiRect>());
        return screen;
    }
}
