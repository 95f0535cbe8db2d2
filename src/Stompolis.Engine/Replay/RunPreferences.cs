using Stompolis.Engine.Services;

namespace Stompolis.Engine.Replay;

/// <summary>A store entry as a run found it: a number, or a text when <see cref="Number"/> is null.</summary>
public readonly record struct StoreValue(string Key, int? Number, string? Text);

/// <summary>
/// The store the host uses, in front of the lasting one. While a run is recorded it notes each
/// entry that the run reads before it writes it (those came from before the run: the run's
/// start). During a playback every read and write goes to a scratch store filled with the
/// recorded entries, and nothing reaches the lasting store: a replay earns no dollars and
/// unlocks nothing. A scene may be built on a worker thread while the one before still runs, so
/// the noting is locked.
/// </summary>
public sealed class RunPreferences : IPreferences
{
    private readonly IPreferences _lasting;
    private readonly List<StoreValue> _reads = new();
    private readonly HashSet<string> _seenInts = new(StringComparer.Ordinal);
    private readonly HashSet<string> _seenTexts = new(StringComparer.Ordinal);
    private MemoryPreferences? _scratch;
    private bool _tracking;

    public RunPreferences(IPreferences lasting) => _lasting = lasting;

    /// <summary>The store that keeps entries across runs.</summary>
    public IPreferences Lasting => _lasting;

    public bool IsPlayingBack => _scratch != null;

    private IPreferences Current => _scratch ?? _lasting;

    /// <summary>Starts noting the entries a run reads before writing them (forgetting those of the last run).</summary>
    public void BeginTracking()
    {
        lock (_reads) BeginTrackingLocked();
    }

    private void BeginTrackingLocked()
    {
        _reads.Clear();
        _seenInts.Clear();
        _seenTexts.Clear();
        _tracking = true;
    }

    /// <summary>Stops noting and gives what the run read from before it, in the order it first read them.</summary>
    public List<StoreValue> EndTracking()
    {
        lock (_reads)
        {
            _tracking = false;
            return new List<StoreValue>(_reads);
        }
    }

    /// <summary>From now on reads and writes go to a scratch store holding only <paramref name="entries"/>.</summary>
    public void PlayBack(IEnumerable<StoreValue> entries)
    {
        _tracking = false;
        var scratch = new MemoryPreferences();
        foreach (var e in entries)
        {
            // An entry read both as a text and as a number was noted twice, once as what it holds
            // and once as the other kind's empty reading (0 or ""): the empty one must not
            // overwrite it (a setting stored as a word, "INSTANT", came back as 0, its default).
            if (e.Number is int n)
            {
                if (n != 0 || scratch.GetString(e.Key).Length == 0) scratch.SetInt(e.Key, n);
            }
            else if ((e.Text ?? "").Length > 0 || scratch.GetInt(e.Key) == 0) scratch.SetString(e.Key, e.Text ?? "");
        }
        _scratch = scratch;
    }

    /// <summary>Back to the lasting store; what the playback wrote is dropped.</summary>
    public void EndPlayBack() => _scratch = null;

    public int GetInt(string key)
    {
        int v = Current.GetInt(key);
        if (_tracking)
            lock (_reads)
                if (_tracking && _seenInts.Add(key)) _reads.Add(new StoreValue(key, v, null));
        return v;
    }

    public string GetString(string key)
    {
        string v = Current.GetString(key);
        if (_tracking)
            lock (_reads)
                if (_tracking && _seenTexts.Add(key)) _reads.Add(new StoreValue(key, null, v));
        return v;
    }

    public void SetInt(string key, int value)
    {
        Written(key);
        Current.SetInt(key, value);
    }

    public void SetString(string key, string value)
    {
        Written(key);
        Current.SetString(key, value);
    }

    private void Written(string key)
    {
        if (!_tracking) return;
        // Read after this, the entry holds what the run itself wrote: not part of its start.
        lock (_reads)
        {
            _seenInts.Add(key);
            _seenTexts.Add(key);
        }
    }

    public void Flush()
    {
        if (_scratch == null) _lasting.Flush();
    }

    public void SaveWhenDue(double realTime)
    {
        if (_scratch == null) _lasting.SaveWhenDue(realTime);
    }
}
