namespace Stompolis.Engine.Core;

/// <summary>
/// The timed sequences of one scene: started up to their first wait, stepped once a frame when
/// their wait is over (one frame, game seconds or real seconds), stopped by the behaviour that
/// started them, and ended for good with the object that owns them.
/// </summary>
internal sealed class SequenceRunner(GameHost host)
{
    private readonly List<Sequence> _sequences = new();

    public int Count => _sequences.Count;

    // Sequences started without a handle and over, kept for the next such start.
    private readonly Stack<Sequence> _spare = new();

    public Sequence Start(Component startedBy, SceneObject owner, IEnumerator<Wait> routine) =>
        Start(startedBy, owner, routine, unheld: false);

    /// <summary>
    /// Starts a sequence that nobody keeps a handle to (it ends by itself or with its owner), so that
    /// its object can be taken up again once it is over: a sequence an event starts makes no new one.
    /// </summary>
    public void StartUnheld(Component startedBy, SceneObject owner, IEnumerator<Wait> routine) =>
        Start(startedBy, owner, routine, unheld: true);

    private Sequence Start(Component startedBy, SceneObject owner, IEnumerator<Wait> routine, bool unheld)
    {
        if (!owner.ActiveInHierarchy)
        {
            host.Log.Write($"Sequence not started: '{owner.Name}' is switched off.");
            var refused = new Sequence(routine, startedBy, owner);
            refused.EndQuietly();
            return refused;
        }
        Sequence seq;
        if (unheld && _spare.Count > 0)
        {
            seq = _spare.Pop();
            seq.Reuse(routine, startedBy, owner);
        }
        else seq = new Sequence(routine, startedBy, owner);
        seq.Unheld = unheld;
        owner.OwnedSequences++;
        // Listed before its first step, so that an owner switched off within it ends it.
        _sequences.Add(seq);
        if (!Advance(seq))
        {
            // Over within its first step: it leaves nothing behind (sequences it started stand after it).
            int at = _sequences.LastIndexOf(seq);
            if (at >= 0)
            {
                _sequences.RemoveAt(at);
                Keep(seq);
            }
        }
        return seq;
    }

    private void Keep(Sequence seq)
    {
        if (!seq.Unheld) return;
        seq.Release();
        _spare.Push(seq);
    }

    /// <summary>Runs a sequence up to its next wait; false when it has ended.</summary>
    private bool Advance(Sequence seq)
    {
        bool more;
        try
        {
            more = seq.Routine.MoveNext();
        }
        catch (Exception e)
        {
            host.ReportError(e, $"sequence of {seq.StartedBy}");
            more = false;
        }
        if (!more || seq.IsDone)
        {
            seq.Stop();
            return false;
        }
        var w = seq.Routine.Current;
        seq.Kind = w.Kind;
        var clock = host.Time;
        switch (w.Kind)
        {
            case WaitKind.GameSeconds when w.Duration > 0:
                seq.ResumeAt = clock.Time + w.Duration;
                break;
            case WaitKind.RealSeconds when w.Duration > 0:
                seq.ResumeAt = clock.RealTime + w.Duration;
                break;
            default:
                seq.Kind = WaitKind.Frame;
                seq.ResumeFrame = clock.FrameCount + 1;
                break;
        }
        return true;
    }

    public void StopStartedBy(Component c)
    {
        foreach (var s in _sequences)
            if (s.StartedBy == c) s.Stop();
    }

    /// <summary>Ends, for good, every sequence that <paramref name="o"/> owns (it was switched off or destroyed).</summary>
    public void EndSequencesOf(SceneObject o)
    {
        if (o.OwnedSequences == 0) return;
        foreach (var s in _sequences)
            if (ReferenceEquals(s.Owner, o)) s.EndQuietly();
        o.OwnedSequences = 0;
    }

    /// <summary>Steps every sequence whose wait is over, in the order they were started.</summary>
    public void Run()
    {
        var clock = host.Time;
        int count = _sequences.Count;
        // A sequence may switch scenes at once, which empties this list under the loop.
        for (int i = 0; i < count && i < _sequences.Count; i++)
        {
            var s = _sequences[i];
            if (s.IsDone) continue;
            bool due = s.Kind switch
            {
                WaitKind.GameSeconds => clock.Time >= s.ResumeAt - GameClock.Epsilon,
                WaitKind.RealSeconds => clock.RealTime >= s.ResumeAt - GameClock.Epsilon,
                _ => clock.FrameCount >= s.ResumeFrame,
            };
            if (!due) continue;
            var profiler = host.Profiler;
            if (profiler == null)
            {
                Advance(s);
                continue;
            }
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp(), b0 = FrameProfiler.BytesNow();
            Advance(s);
            profiler.AddHandler(s.StartedBy.GetType(), FrameMoment.Sequences, System.Diagnostics.Stopwatch.GetTimestamp() - t0, b0);
        }
        // The ones over leave the list, in order; those started without a handle are kept for the next start.
        int kept = 0;
        for (int i = 0; i < _sequences.Count; i++)
        {
            var s = _sequences[i];
            if (s.IsDone)
            {
                Keep(s);
                continue;
            }
            _sequences[kept++] = s;
        }
        _sequences.RemoveRange(kept, _sequences.Count - kept);
    }

    public void Clear()
    {
        _sequences.Clear();
        _spare.Clear();
    }
}
