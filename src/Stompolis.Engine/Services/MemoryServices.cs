namespace Stompolis.Engine.Services;

/// <summary>A Preferences store kept in memory only (tests and tools).</summary>
public sealed class MemoryPreferences : IPreferences
{
    private readonly Dictionary<string, object> _entries = new(StringComparer.Ordinal);

    public int GetInt(string key) => _entries.TryGetValue(key, out var v) && v is int i ? i : 0;
    public void SetInt(string key, int value) => PreferencesStore.SetInt(_entries, key, value);
    public string GetString(string key) => _entries.TryGetValue(key, out var v) && v is string s ? s : "";
    public void SetString(string key, string value) => _entries[key] = value ?? "";
    public void Flush() { }

    public bool Contains(string key) => _entries.ContainsKey(key);
    public IReadOnlyDictionary<string, object> Entries => _entries;
}

/// <summary>A log that keeps its lines in memory; optionally echoes them to another log.</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<string> _lines = new();
    private readonly ILog? _echo;

    public MemoryLog(ILog? echo = null) => _echo = echo;

    public IReadOnlyList<string> Lines => _lines;

    /// <summary>
    /// The most lines kept; past it the older half is dropped, so that a long headless run stays
    /// small. Set, it makes room for that many lines at once, so that writing allocates no more.
    /// </summary>
    public int MaxLines
    {
        get => _maxLines;
        set
        {
            _maxLines = value;
            if (value > 0) _lines.EnsureCapacity(value);
        }
    }

    private int _maxLines = 20_000;

    public void Write(string message)
    {
        if (_lines.Count >= MaxLines && MaxLines > 0) _lines.RemoveRange(0, Math.Max(1, _lines.Count / 2));
        _lines.Add(message);
        _echo?.Write(message);
    }

    public int Count(string line) => _lines.Count(l => l == line);
    public bool Contains(string line) => _lines.Contains(line);
    public void Clear() => _lines.Clear();
}

/// <summary>
/// An advertising service that shows nothing and records each request, logging it when given a
/// log. Tests use it as it is; the desktop build's <see cref="DesktopAdvertising"/> is this with a log.
/// </summary>
public class RecordingAdvertising : IAdvertising
{
    private readonly ILog? _log;

    public RecordingAdvertising(ILog? log = null) => _log = log;

    public int Initializations { get; private set; }
    public int Interstitials { get; private set; }

    public void Initialize()
    {
        Initializations++;
        _log?.Write("Advertising initialised (no adverts in this build)");
    }

    public void ShowInterstitial()
    {
        Interstitials++;
        _log?.Write("Interstitial requested (no adverts in this build)");
    }
}

/// <summary>An address opener that opens nothing and records what was asked.</summary>
public sealed class RecordingAddressOpener : IAddressOpener
{
    public List<string> Opened { get; } = new();

    public bool Open(string address)
    {
        Opened.Add(address);
        return true;
    }
}
