namespace Stompolis.Game.Menus;

/// <summary>
/// The two pages outside the game that the main menu opens: the game's store page ("Rate us")
/// and the maker's page ("More games"). The window hands <see cref="All"/> to the address opener
/// as its allowed list, so nothing else can ever be opened from the game.
/// </summary>
public static class GameLinks
{
    public const string StorePage = "https://stompolis.example.com/rate";
    public const string DeveloperPage = "https://stompolis.example.com/more-games";

    public static IReadOnlyList<string> All { get; } = new[] { StorePage, DeveloperPage };
}
