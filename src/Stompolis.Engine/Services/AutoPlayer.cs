using Stompolis.Engine.Core;

namespace Stompolis.Engine.Services;

/// <summary>
/// A built-in player for unattended runs (<c>--autoplay</c>): the window calls <see cref="Frame"/>
/// once a frame, before the frame runs, and the player steers through the host's input rig and
/// presses (<see cref="GameHost.Input"/>, <see cref="GameHost.QueuePress"/>) as a person would.
/// </summary>
public interface IAutoPlayer
{
    void Frame(GameHost host);
}
