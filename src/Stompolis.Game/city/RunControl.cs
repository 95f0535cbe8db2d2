using Stompolis.Engine.Core;


namespace Stompolis.Game.City;

/// <summary>
/// A civilian's turning gate: while <see cref="canEnter"/> is true the civilian may reverse at
/// the next "path" volume; once it has, the gate stays shut for <see cref="GateSeconds"/>.
/// </summary>
public sealed class RunControl : Behaviour
{
    /// <summary>How long the gate stays shut after a reversal.</summary>
    public const float GateSeconds = 7f;

#pragma warning disable IDE1006 // the gate's names are kept as the civilians know them
    /// <summary>True when the civilian may turn at the next route end.</summary>
    public bool canEnter
    {
        // Opened again by the clock, not by a timed sequence: a turn makes no garbage, and a civilian
        // switched off while its gate was shut finds it open when it comes back.
        get => _open || (SceneObject?.Scene != null && Time.Time >= _opensAt - GameClock.Epsilon);
        set
        {
            _open = value;
            _opensAt = double.MaxValue;
        }
    }

    private bool _open;
    private double _opensAt = double.MaxValue;

    protected override void OnFirstFrame() => canEnter = true;

    /// <summary>Shuts the gate after a reversal; it opens again <see cref="GateSeconds"/> later.</summary>
    public void Shut()
    {
        _open = false;
        _opensAt = Time.Time + GateSeconds;
    }
#pragma warning restore IDE1006
}
