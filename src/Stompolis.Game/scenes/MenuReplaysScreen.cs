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
        var card = Box(screen, "ReplaysCard", Center, Vector2.Zero, new Vector2(1180, 660), Card with { A = 255 }, 24, null, new Rgba(255, 255, 255, 40));
        card.GetComponent<UiRect>()!.ShrinkToFit = true;
        Text(card, "Heading", "REPLAYS", Top, new Vector2(0, 18), new Vector2(500, 56), 46, Orange, TextAlign.Center, Top);
        Text(card, "LastHeading", "LAST RUNS", TopLeft, new Vector2(30, 80), new Vector2(700, 30), 24, Gold, TextAlign.Left);
        Text(card, "BestHeading", "EACH LEVEL'S BEST", TopLeft, new Vector2(780, 80), new Vector2(370, 30), 24, Gold, TextAlign.Left);
        var list = screen.AddComponent<ReplayList>();
        list.DinoName = CameraController.DinoName;
        list.Notice = Text(card, "Notice", "", TopLeft, new Vector2(30, 124), new Vector2(720, 30), 22, Soft, TextAlign.Left);
        // The last ten runs on the left (the library keeps twenty; the newest are what a player looks for).
        var last = new Button?[10];
        for (int i = 0; i < last.Length; i++)
        {
            int index = i;
            last[i] = Button(card, "LastRun" + (i + 1), " ", TopLeft, new Vector2(30, 118 + i * 44), new Vector2(720, 38), CardLight,
                ui.Tapped(() => list.PlayLast(index)), 20, null, TopLeft);
        }
        var best = new Button?[Level.Progress.LevelCount];
        for (int i = 0; i < best.Length; i++)
        {
            int level = i + 1;
            best[i] = Button(card, "BestRun" + level, " ", TopLeft, new Vector2(780, 118 + i * 31), new Vector2(370, 27), CardLight,
                ui.Tapped(() => list.PlayBest(level - 1)), 17, null, TopLeft);
        }
        list.LastRows = last;
        list.BestRows = best;
        var done = Button(card, "ReplaysBackButton", "BACK", BottomLeft, new Vector2(30, -22), new Vector2(220, 64), Steel,
            ui.Tapped(() => ui.Menu.AnyPanelBackBtnPress(screen)), 28, UiSystem.Escape, BottomLeft);
        Scope(screen, last[0], done);
        // At the card's foot beside BACK, so that a card shrunk into a short screen keeps it.
        Hints(card, "KeysHint", ReplaysKeys, ReplaysPad, BottomRight, new Vector2(-30, -40), new Vector2(860, 28), TextAlign.Right, BottomRight);
        return screen;
    }

    internal const string ReplaysKeys = "ARROWS / TAB  MOVE     ENTER  WATCH     {Escape}  BACK";

    internal const string ReplaysPad = "D-PAD  MOVE     A  WATCH     B  BACK";
}
