using System.Numerics;
using Stompolis.Game.Menus;
using static Stompolis.Game.Scenes.MenuWidgets;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Rendering;

namespace Stompolis.Game.Scenes;

/// <summary>
/// The yes-or-no question of the menu and the level: a dimmed backdrop that keeps clicks from the
/// screen underneath, a card with the question, YES and NO (NO focused, Esc answers NO), on a
/// canvas of its own over every screen but the loading screen.
/// </summary>
public static class QuestionScreen
{
    /// <summary>Sort order of the question's canvas: over the screens, under a loading screen.</summary>
    public const int CanvasOrder = 50;

    public static QuestionDialog Build(Scene scene)
    {
        var canvas = scene.Create("QuestionCanvas");
        canvas.AddComponent<Canvas>().SortOrder = CanvasOrder;
        var dialog = canvas.AddComponent<QuestionDialog>();

        var screen = Screen(canvas, "QuestionPanel", active: false);
        Backdrop(screen, "Dim", new Rgba(6, 8, 18, 170));
        var card = Box(screen, "QuestionCard", Center, Vector2.Zero, new Vector2(640, 300), Card, 24, null, new Rgba(255, 255, 255, 90));
        card.GetComponent<UiRect>()!.ShrinkToFit = true;
        var text = Text(card, "QuestionText", "", Top, new Vector2(0, 34), new Vector2(580, 120), 36, Rgba.White, TextAlign.Center, Top, wrap: true);
        var yes = Button(card, "YesButton", "YES", Bottom, new Vector2(-130, -36), new Vector2(220, 80), Green, null, 36, null, Bottom);
        var no = Button(card, "NoButton", "NO", Bottom, new Vector2(130, -36), new Vector2(220, 80), Red, null, 36, UiSystem.Escape, Bottom);
        var scope = screen.AddComponent<FocusScope>();
        scope.Defaults.Add(no);
        // Under the card; the hint of the screen underneath hides while the question is open.
        // Across the window less a margin however little room a large interface size leaves.
        var hint = Hints(screen, "KeysHint", QuestionKeys, QuestionPad, Bottom, new Vector2(0, -8), new Vector2(1200, 28), TextAlign.Center, Bottom);
        var hr = hint.GetComponent<UiRect>()!;
        (hr.AnchorMin, hr.AnchorMax, hr.Size, hr.MaxSize) = (new Vector2(0, 1), Vector2.One, new Vector2(-40, 28), new Vector2(1200, 28));

        dialog.Panel = screen;
        dialog.QuestionText = text;
        dialog.YesButton = yes;
        dialog.NoButton = no;
        return dialog;
    }

    // Esc (or the key bound in its place) answers NO, as the NO control says.
    internal const string QuestionKeys = "LEFT / RIGHT  MOVE     ENTER  ANSWER     {Escape}  NO";

    internal const string QuestionPad = "D-PAD  MOVE     A  ANSWER     B  NO";
}
