using System.Numerics;
using Stompolis.Game.Menus;
using static Stompolis.Game.Scenes.MenuWidgets;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Rendering;

namespace Stompolis.Game.Scenes;

/// <summary>The replays screen over the level selection.</summary>
internal static class MenuReplaysScreen
{
    /// <summary>The last runs kept and each level's best; a row plays its recording back.</summary>
    internal static SceneObject Build(SceneObject canvas, MenuWiring ui)
    {
        var screen = Screen(canvas, "ReplaysPanel", active: false);
        // Opaque: it opens over the level selection, whose grid would show through its rows.
        Backdrop(screen, "Dim", new Rgba(10, 14, 28, 235));
        // The card takes the room there is up to its drawn size; the layout sets the lists into it.
        var card = Box(screen, "ReplaysCard", Center, Vector2.Zero, Vector2.Zero, Card with { A = 255 }, 24, null, new Rgba(255, 255, 255, 40));
        var cardRect = card.GetComponent<UiRect>()!.Stretch(10);
        cardRect.MaxSize = ReplaysLayout.CardSize;
        cardRect.ShrinkToFit = true;
        var heading = Text(card, "Heading", "REPLAYS", Top, new Vector2(0, 18), new Vector2(500, 56), 46, Orange, TextAlign.Center, Top);
        var list = screen.AddComponent<ReplayList>();
        list.DinoName = CameraController.DinoName;
        // One scrolled list holds both: each heading stands in a section with its first row, so
        // that bringing that row into view brings its heading too.
        var rows = Group(card, "ReplaysList", TopLeft, Vector2.Zero, Vector2.Zero);
        rows.AddComponent<UiScroll>().Step = ReplaysLayout.LastPitch;
        var lastSection = Group(rows, "LastSection", TopLeft, Vector2.Zero, Vector2.Zero);
        var lastHeading = Text(lastSection, "LastHeading", "LAST RUNS", TopLeft, Vector2.Zero, Vector2.Zero, 24, Gold, TextAlign.Left);
        list.Notice = Text(lastSection, "Notice", "", TopLeft, Vector2.Zero, Vector2.Zero, 22, Soft, TextAlign.Left);
        // The last ten runs (the library keeps twenty; the newest are what a player looks for).
        var last = new Button?[10];
        for (int i = 0; i < last.Length; i++)
        {
            int index = i;
            last[i] = Button(i == 0 ? lastSection : rows, "LastRun" + (i + 1), " ", TopLeft, Vector2.Zero, new Vector2(720, ReplaysLayout.LastHeight), CardLight,
                ui.Tapped(() => list.PlayLast(index)), 20, null, TopLeft);
        }
        var bestSection = Group(rows, "BestSection", TopLeft, Vector2.Zero, Vector2.Zero);
        var bestHeading = Text(bestSection, "BestHeading", "EACH LEVEL'S BEST", TopLeft, Vector2.Zero, Vector2.Zero, 24, Gold, TextAlign.Left);
        var best = new Button?[Level.Progress.LevelCount];
        for (int i = 0; i < best.Length; i++)
        {
            int level = i + 1;
            best[i] = Button(i == 0 ? bestSection : rows, "BestRun" + level, " ", TopLeft, Vector2.Zero, new Vector2(370, ReplaysLayout.BestHeight), CardLight,
                ui.Tapped(() => list.PlayBest(level - 1)), 17, null, TopLeft);
        }
        list.LastRows = last;
        list.BestRows = best;
        var done = Button(card, "ReplaysBackButton", "BACK", BottomLeft, new Vector2(30, -22), new Vector2(ReplaysLayout.BackWidth, ReplaysLayout.BackHeight), Steel,
            ui.Tapped(() => ui.Menu.AnyPanelBackBtnPress(screen)), 28, UiSystem.Escape, BottomLeft);
        Scope(screen, last[0], done);
        // At the card's foot beside BACK, so that a card shrunk into a short screen keeps it.
        var hint = Hints(card, "KeysHint", ReplaysKeys, ReplaysPad, BottomRight, new Vector2(-30, -40), new Vector2(860, 28), TextAlign.Right, BottomRight);
        var marks = rows.AddComponent<ScrollMarks>();
        marks.Scroll = rows.GetComponent<UiScroll>();
        marks.Above = Text(card, "ReplaysMoreAbove", "MORE ABOVE", TopRight, Vector2.Zero, Vector2.Zero, 22, Gold, TextAlign.Right, TopRight);
        marks.Below = Text(card, "ReplaysMoreBelow", "MORE BELOW", BottomRight, Vector2.Zero, Vector2.Zero, 22, Gold, TextAlign.Right, BottomRight);
        marks.Above.Enabled = marks.Below.Enabled = false;

        var layout = screen.AddComponent<ReplaysLayout>();
        (layout.Card, layout.Heading, layout.List, layout.Back, layout.Hint, layout.MoreAbove, layout.MoreBelow) =
            (cardRect, heading.GetComponent<UiRect>(), rows.GetComponent<UiRect>(), done.GetComponent<UiRect>(), hint.Label!.GetComponent<UiRect>(),
                marks.Above.GetComponent<UiRect>(), marks.Below.GetComponent<UiRect>());
        (layout.LastSection, layout.LastHeading, layout.Notice, layout.BestSection, layout.BestHeading) =
            (lastSection.GetComponent<UiRect>(), lastHeading.GetComponent<UiRect>(), list.Notice.GetComponent<UiRect>(),
                bestSection.GetComponent<UiRect>(), bestHeading.GetComponent<UiRect>());
        layout.LastRows = last.Select(b => b!.GetComponent<UiRect>()!).ToArray();
        layout.BestRows = best.Select(b => b!.GetComponent<UiRect>()!).ToArray();
        return screen;
    }

    internal const string ReplaysKeys = "ARROWS / TAB  MOVE     ENTER  WATCH     {Escape}  BACK";

    internal const string ReplaysPad = "D-PAD  MOVE     A  WATCH     B  BACK";
}
