using Stompolis.Engine.Core;


namespace Stompolis.Game.Autoplay;

/// <summary>
/// Everything the built-in player can do, and all it does: move the axes of the input rig and
/// press on-screen controls by name, as a person at the keyboard, mouse or touch screen would.
/// </summary>
public interface IPlayerHands
{
    /// <summary>Holds an axis of the input rig ("Horizontal", "Vertical", "Mouse X", "Mouse Y") at a value.</summary>
    void SetAxis(string axis, float value);

    /// <summary>Presses the on-screen control of this name in the next frame.</summary>
    void Press(string control);
}

/// <summary>The player's hands on a host: its input rig and its queue of presses.</summary>
public sealed class HostHands : IPlayerHands
{
    private readonly GameHost _host;

    public HostHands(GameHost host) => _host = host;

    public void SetAxis(string axis, float value) => _host.Input.SetAxis(axis, value);

    public void Press(string control) => _host.QueuePress(control);
}
