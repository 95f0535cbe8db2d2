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

    /// <summary>The question's card.</summary>
    public static readonly Vector2 CardSize = new(640, 300);

    /// <summary>How much taller the card grows in small room, for the key hint under YES and NO.</summary>
    public const float HintRoom = 40;

    public static QuestionDialog Build(Scene scene)
    {
        var canvas = scene.Create("QuestionCanvas");
        canvas.AddComponent<Canvas>().SortOrder = CanvasOrder;
        var dialog = canvas.AddComponent<QuestionDialog>();

        var screen = Screen(canvas, "QuestionPanel", active: false);
        Backdrop(screen, "Dim", new Rgba(6, 8, 18, 170));
        var card = Box(screen, "QuestionCard", Center, Vector2.Zero, CardSize, Card, 24, null, new Rgba(255, 255, 255, 90));
        card.GetComponent<UiRect>()!.ShrinkToFit = true;
        var text = Text(card, "QuestionText", "", Top, new Vector2(0, 34), new Vector2(580, 120), 36, Rgba.White, TextAlign.Center, Top, wrap: true);
        var yes = Button(card, "YesButton", "YES", Bottom, new Vector2(-130, -36), new Vector2(220, 80), Green, null, 36, null, Bottom);
        var no = Button(card, "NoButton", "NO", Bottom, new Vector2(130, -36), new Vector2(220, 80), Red, null, 36, UiSystem.Escape, Bottom);
        var scope = screen.AddComponent<FocusScope>();
        scope.Defaults.Add(no);
        // At the window's foot, in the middle clear of the corners; the hint of the screen underneath hides while the question is open.
        // Where a large interface size leaves little room, the foot is the screen underneath's
        // (its last button, its corner labels): the card grows and the hint stands in it under YES and NO.
        var hint = Hints(screen, "KeysHint", QuestionKeys, QuestionPad, Bottom, new Vector2(0, -8), new Vector2(720, 28), TextAlign.Center, Bottom);
        var hr = hint.GetComponent<UiRect>()!;
        var (cr, yr, nr) = (card.GetComponent<UiRect>()!, yes.GetComponent<UiRect>()!, no.GetComponent<UiRect>()!);
        var layout = screen.AddComponent<RoomLayout>();
        layout.RoomyFrom = MenuWidgets.StageSize;
        layout.OnLaid(small =>
        {
            float foot = small ? HintRoom : 0;
            cr.Size = CardSize + new Vector2(0, foot);
            (yr.Position, nr.Position) = (new Vector2(-130, -36 - foot), new Vector2(130, -36 - foot));
            if (small) hr.At(Center, new Vector2(0, cr.Size.Y / 2 - 10), new Vector2(CardSize.X - 20, 28), Bottom);
            else hr.At(Bottom, new Vector2(0, -8), new Vector2(720, 28));
        });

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
