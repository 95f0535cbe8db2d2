namespace Stompolis.Engine.Core;

public enum WaitKind : byte { Frame, GameSeconds, RealSeconds }

/// <summary>What a timed sequence waits for before its next step. A value type: yielding allocates nothing.</summary>
public readonly struct Wait
{
    public readonly WaitKind Kind;
    public readonly float Duration;

    private Wait(WaitKind kind, float seconds)
    {
        Kind = kind;
        Duration = seconds;
    }

    /// <summary>Resume in the next frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Resume once this many seconds of game time (scaled, stopped at time scale 0) have passed.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.GameSeconds, seconds);

    /// <summary>Resume once this many seconds of real time have passed, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds);
}

/// <summary>A running timed sequence: an iterator routine stepped by the scene between waits.</summary>
public sealed class Sequence
{
    internal IEnumerator<Wait> Routine;
    internal Component StartedBy;
    internal SceneObject Owner;
    internal WaitKind Kind;
    internal double ResumeAt;
    internal int ResumeFrame;
    /// <summary>Started without a handle to it: once over, its object is kept for the next such start.</summary>
    internal bool Unheld;

    internal Sequence(IEnumerator<Wait> routine, Component startedBy, SceneObject owner)
    {
        Routine = routine;
        StartedBy = startedBy;
        Owner = owner;
    }

    /// <summary>Takes a kept sequence up again for a new routine, as a new one would start.</summary>
    internal void Reuse(IEnumerator<Wait> routine, Component startedBy, SceneObject owner)
    {
        Routine = routine;
        StartedBy = startedBy;
        Owner = owner;
        Kind = WaitKind.Frame;
        ResumeAt = 0;
        ResumeFrame = 0;
        IsDone = false;
    }

    /// <summary>Lets go of what the sequence ran, so a kept one holds no routine, behaviour or object alive.</summary>
    internal void Release()
    {
        Routine = null!;
        StartedBy = null!;
        Owner = null!;
    }

    /// <summary>True once the routine finished, was stopped, or its owner switched off or destroyed.</summary>
    public bool IsDone { get; private set; }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        Owner.OwnedSequences--;
    }

    internal void EndQuietly() => IsDone = true;
}
