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
    public bool canEnter;

    protected override void OnFirstFrame() => canEnter = true;

    /// <summary>A timed sequence: waits <see cref="GateSeconds"/>, then opens the gate again.</summary>
    public IEnumerator<Wait> setEnterCivil()
    {
        yield return Wait.Seconds(GateSeconds);
        canEnter = true;
    }
#pragma warning restore IDE1006
}
