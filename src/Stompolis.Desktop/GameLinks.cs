namespace Stompolis.Desktop;

/// <summary>The only addresses the game may open outside itself (the settings screen's links).</summary>
public static class GameLinks
{
    public static readonly IReadOnlyList<string> Allowed = [];
}
