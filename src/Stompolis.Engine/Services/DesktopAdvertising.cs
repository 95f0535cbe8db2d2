namespace Stompolis.Engine.Services;

/// <summary>
/// The desktop build's advertising service. The desktop shows no adverts: each request to
/// initialise or to show an interstitial is counted and logged, and the game goes on at once
/// (there is no completion callback to wait for).
/// </summary>
public sealed class DesktopAdvertising : RecordingAdvertising
{
    public DesktopAdvertising(ILog log) : base(log ?? throw new ArgumentNullException(nameof(log)))
    {
    }
}
