using Stompolis.Engine.Core;

namespace Stompolis.Engine.Services;

/// <summary>
/// The game window's mode as the player sets it: borderless full screen or a window, vsync, and
/// the most frames drawn a second. The window provides one (found with
/// <c>host.GetService&lt;IWindowBackend&gt;()</c>); without one the engine uses a
/// <see cref="RecordingWindowBackend"/>.
/// </summary>
public interface IWindowBackend
{
    /// <summary>Borderless full screen at the desktop's own resolution (no change of video mode), or back to the window it was.</summary>
    void SetBorderless(bool on);

    /// <summary>Frames wait for the display's refresh, or not.</summary>
    void SetVSync(bool on);

    /// <summary>The most frames drawn a second; 0 draws as many as the machine can.</summary>
    void SetFrameCap(int framesPerSecond);
}

/// <summary>What a <see cref="RecordingWindowBackend"/> was told, in order.</summary>
public readonly record struct WindowRequest(string What, int Value);

/// <summary>A back end with no window: keeps the mode it was set to and every request, for the headless host and tests.</summary>
public sealed class RecordingWindowBackend : IWindowBackend
{
    private readonly List<WindowRequest> _requests = new();

    public bool Borderless { get; private set; }
    public bool VSync { get; private set; } = true;
    public int FrameCap { get; private set; } = 60;

    public IReadOnlyList<WindowRequest> Requests => _requests;

    public void SetBorderless(bool on)
    {
        Borderless = on;
        _requests.Add(new WindowRequest(nameof(Borderless), on ? 1 : 0));
    }

    public void SetVSync(bool on)
    {
        VSync = on;
        _requests.Add(new WindowRequest(nameof(VSync), on ? 1 : 0));
    }

    public void SetFrameCap(int framesPerSecond)
    {
        FrameCap = Math.Max(0, framesPerSecond);
        _requests.Add(new WindowRequest(nameof(FrameCap), FrameCap));
    }

    /// <summary>The host's window back end; a recording one is installed when the host has none.</summary>
    public static IWindowBackend Of(GameHost host) => host.ServiceOf<IWindowBackend>(static _ => new RecordingWindowBackend());
}
