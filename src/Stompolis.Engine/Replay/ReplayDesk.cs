namespace Stompolis.Engine.Replay;

/// <summary>
/// Where the game's screens find the kept recordings and ask for one to be played back; the host
/// that can show a replay (the window) carries one as a service and picks the request up between
/// frames. A host without one offers no replays.
/// </summary>
public sealed class ReplayDesk(ReplayLibrary library)
{
    public ReplayLibrary Library { get; } = library;

    /// <summary>The recording asked for and not yet started, or null.</summary>
    public string? Requested { get; private set; }

    /// <summary>Asks for the recording at <paramref name="path"/> to be played after this frame.</summary>
    public void Play(string path) => Requested = path;

    /// <summary>Takes the request (the host starts it).</summary>
    public string? Take()
    {
        var r = Requested;
        Requested = null;
        return r;
    }
}
