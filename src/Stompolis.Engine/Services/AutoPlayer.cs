namespace Stompolis.Engine;

/// <summary>
/// A built-in player for unattended runs (<c>--autoplay</c>): the window calls <see cref="Frame"/>
/// once a frame, before the frame runs, and the player steers through the host's input rig and
/// presses (<see cref="GameHost.Input"/>, <see cref="GameHost.QueuePress"/>) as a person would.
/// </summary>
public interface IAutoPlayer
{
    void Frame(GameHost host);
}

/// <summary>
/// Where the game registers its built-in player. Registering from code that the window always
/// reaches (the scene catalog's construction) makes it available to <c>--autoplay</c>.
/// </summary>
public static class AutoPlayers
{
    private static Func<GameHost, IAutoPlayer>? _factory;

    public static void Register(Func<GameHost, IAutoPlayer> factory) => _factory = factory;

    public static bool IsAvailable => _factory != null;

    /// <summary>A new player for this host, or null when the game has registered none.</summary>
    public static IAutoPlayer? Create(GameHost host) => _factory?.Invoke(host);
}
