namespace Stompolis.Desktop;

/// <summary>The only addresses the game may open outside itself: the main menu's two links.</summary>
public static class GameLinks
{
    public static readonly IReadOnlyList<string> Allowed = Game.Menus.GameLinks.All;
}
