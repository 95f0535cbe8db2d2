namespace Stompolis.Engine.Services;

/// <summary>
/// The Preferences store: integers and strings by key. Reading an absent key gives 0 or "".
/// A write is visible to every later read at once; keeping entries across runs is the store's duty.
/// </summary>
public interface IPreferences
{
    int GetInt(string key);
    void SetInt(string key, int value);
    string GetString(string key);
    void SetString(string key, string value);

    /// <summary>
    /// Writes pending changes to lasting storage now: the host calls it at scene switches and on
    /// quit, the game where a player's progress is settled (a level's result, settings closed).
    /// </summary>
    void Flush();

    /// <summary>
    /// The end of a frame at <paramref name="realTime"/> seconds of the host's real-time clock:
    /// writes the changes that have waited long enough (a store on disk waits a few seconds, so
    /// that play does not write every frame). Game code never calls it.
    /// </summary>
    void SaveWhenDue(double realTime) => Flush();
}

/// <summary>The engine's log of plain messages.</summary>
public interface ILog
{
    void Write(string message);
}

/// <summary>The advertising service: initialise, and show an interstitial with no completion callback.</summary>
public interface IAdvertising
{
    void Initialize();
    void ShowInterstitial();
}

/// <summary>Opens an address outside the game (a web page in the user's browser).</summary>
public interface IAddressOpener
{
    /// <summary>Opens <paramref name="address"/> when it is allowed; returns whether it was opened.</summary>
    bool Open(string address);
}

/// <summary>An on-screen control that a named press (a click, a key, a scripted run) can press.</summary>
public interface IPressable
{
    /// <summary>Presses the control as a click would; false when it is switched off or not interactable.</summary>
    bool TryPress();
}
