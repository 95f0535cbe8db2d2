using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Stompolis.Engine.Services;

/// <summary>
/// The Preferences store kept in one JSON file in the data folder.
/// <para>
/// Reads and writes work on memory and are visible at once, from any thread. The file is written
/// only when something changed: at once by <see cref="Flush"/> (the host calls it at scene
/// switches and on exit, the game where progress is settled), and at the end of a frame by
/// <see cref="SaveWhenDue"/> once a change has waited <see cref="SaveInterval"/>. The write runs on
/// the caller's thread or on a writer thread of the store's own (<see cref="StoreWriting"/>), which
/// copies the entries under the store's lock and does the rest beside the game. A write goes
/// to a temporary file created new in the same folder (never opened through whatever already
/// stands at its name), is forced to disk, then renamed over the old file, and the folder is
/// forced to disk after it; so a crash or a kill at any moment leaves either the old or the new
/// file, never a broken one. A temporary file left by an interrupted save is removed at start.
/// </para>
/// <para>
/// Only a regular file of at most <see cref="MaxFileBytes"/> is read. Anything else at the store's
/// path (a folder, a link, a device or pipe, an empty or oversized file) and a file that is not a
/// preferences file never stop the game: it is renamed aside (<c>prefs.json.damaged-&lt;time&gt;</c>),
/// a log line says so, and the store starts empty. Inside a good file, an entry this version does
/// not understand is dropped on its own with a log line and the rest are kept; a file of a newer
/// format version is read for what this version understands. In both cases the file is copied
/// aside (<c>prefs.json.kept-&lt;time&gt;</c>) before it is first written, so nothing is lost.
/// </para>
/// <para>
/// A failed write is logged once per run of failures and tried again at the next flush; the last
/// good file stays as it was, and <see cref="SaveFailure"/> says why until a save succeeds.
/// </para>
/// </summary>
/// <remarks>
/// The file looks like
/// <code>
/// {
///   "format": "stompolis-preferences",
///   "version": 1,
///   "entries": {
///     "GameMode": { "type": "string", "value": "free" },
///     "UnLockedLevels": { "type": "int", "value": 3 }
///   }
/// }
/// </code>
/// A UTF-8 byte-order mark in front (some editors write one) is accepted.
/// </remarks>
public sealed class PreferencesStore : IPreferences, IDisposable
{
    public const string FileName = "prefs.json";
    public const string FormatName = "stompolis-preferences";
    public const int FormatVersion = 1;
    /// <summary>The largest store file read; a real one holds a few hundred bytes.</summary>
    public const int MaxFileBytes = 1024 * 1024;
    /// <summary>Dropped entries named one by one in the log before the rest are only counted.</summary>
    public const int MaxDropLines = 10;
    /// <summary>
    /// The longest a change waits in play before it is written (the game's window and headless
    /// runs save this way): every dollar earned changes the store, and a write a frame would be a
    /// stall a frame. A crash loses at most this much play; a quit, a scene switch or a level's
    /// result is written at once.
    /// </summary>
    public const double PlaySaveSeconds = 3;

    private const string IntType = "int";
    private const string StringType = "string";
    private static ReadOnlySpan<byte> Bom => [0xEF, 0xBB, 0xBF];

    private readonly ILog _log;
    /// <summary>Guards the entries, the change counts and the hand-over to the writer.</summary>
    private readonly object _gate = new();
    /// <summary>One write at a time, whoever runs it.</summary>
    private readonly object _writeGate = new();
    private readonly Dictionary<string, object> _entries = new(StringComparer.Ordinal);
    /// <summary>Changes made since the store was opened, and how many of them are on disk.</summary>
    private long _changes, _saved;
    /// <summary>A write asked for and not yet begun; a write under way.</summary>
    private bool _asked, _writing;
    /// <summary>The clock's reading when a change was first seen waiting, or NaN.</summary>
    private double _waitingSince = double.NaN;
    private Thread? _writer;
    private bool _closing;
    private bool _failing;
    private volatile string? _saveFailure;
    /// <summary>Why the file must be copied aside before it is first written; null when it need not.</summary>
    private string? _keepBeforeWrite;

    /// <summary>Opens the store file <paramref name="filePath"/>; a missing file gives an empty store.</summary>
    public PreferencesStore(string filePath, ILog log, StoreWriting writing = StoreWriting.OnCaller)
    {
        FilePath = Path.GetFullPath(filePath);
        _log = log;
        RemoveLeftoverTemp();
        Load();
        Writing = writing;
        if (writing == StoreWriting.OnThread)
        {
            _writer = new Thread(WriterLoop) { IsBackground = true, Name = "Store writer" };
            _writer.Start();
        }
    }

    /// <summary>Opens the store file <see cref="FileName"/> in <paramref name="dataFolder"/>.</summary>
    public static PreferencesStore OpenIn(string dataFolder, ILog log, StoreWriting writing = StoreWriting.OnCaller) =>
        new(Path.Combine(dataFolder, FileName), log, writing);

    public string FilePath { get; }
    private string TempPath => FilePath + ".tmp";
    private string Folder => Path.GetDirectoryName(FilePath)!;

    /// <summary>Who writes the file; a closed store writes on the caller's thread.</summary>
    public StoreWriting Writing { get; private set; }

    /// <summary>
    /// How long a change waits, by the clock given to <see cref="SaveWhenDue"/>, before it is
    /// written with all the changes made after it; 0 writes it at the first call.
    /// </summary>
    public double SaveInterval { get; set; }

    /// <summary>True while changes wait for a write that succeeds.</summary>
    public bool HasUnsavedChanges
    {
        get
        {
            lock (_gate) return _changes != _saved;
        }
    }

    /// <summary>Why saving fails, in a few words, from a failed save until one succeeds; null while saves work.</summary>
    public string? SaveFailure => _saveFailure;

    /// <summary>Saves that failed in this run, whether or not one succeeded after them.</summary>
    public int FailedSaves { get; private set; }

    /// <summary>The keys held, the game's own and any others found in the file, as they stand now.</summary>
    public IReadOnlyCollection<string> Keys
    {
        get
        {
            lock (_gate) return _entries.Keys.ToArray();
        }
    }

    // ---- reads and writes ---------------------------------------------------------------------

    public int GetInt(string key)
    {
        lock (_gate) return _entries.TryGetValue(key, out var v) && v is int i ? i : 0;
    }

    public string GetString(string key)
    {
        lock (_gate) return _entries.TryGetValue(key, out var v) && v is string s ? s : "";
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_entries.TryGetValue(key, out var old) && old is int i && i == value) return;
            SetInt(_entries, key, value);
            _changes++;
        }
    }

    /// <summary>
    /// Sets a number entry of a store's table. A number already held is changed in its own box, so
    /// that a tally written over and over in play (the dollars) boxes no new number each time: the
    /// boxes never leave the table but as numbers read out of them.
    /// </summary>
    internal static void SetInt(Dictionary<string, object> entries, string key, int value)
    {
        if (entries.TryGetValue(key, out var old) && old is int) System.Runtime.CompilerServices.Unsafe.Unbox<int>(old) = value;
        else entries[key] = value;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= "";
        lock (_gate)
        {
            if (_entries.TryGetValue(key, out var old) && old is string s && s == value) return;
            _entries[key] = value;
            _changes++;
        }
    }

    // ---- saving -------------------------------------------------------------------------------

    /// <summary>
    /// Writes the entries when they changed since the last successful write: at once on the
    /// caller's thread, or handed to the writer thread, which starts on it at once.
    /// </summary>
    public void Flush()
    {
        lock (_gate)
        {
            _waitingSince = double.NaN;
            if (_changes == _saved) return;
            _asked = true;
            if (Writing == StoreWriting.OnThread)
            {
                Monitor.PulseAll(_gate);
                return;
            }
        }
        if (Writing == StoreWriting.OnCaller) WritePending();
    }

    /// <summary>
    /// The end of a frame, <paramref name="now"/> seconds on the host's real-time clock: changes
    /// that have waited <see cref="SaveInterval"/> are written (as <see cref="Flush"/> writes them),
    /// together with every change made since.
    /// </summary>
    public void SaveWhenDue(double now)
    {
        lock (_gate)
        {
            if (_changes == _saved || _asked || _writing)
            {
                if (_changes == _saved) _waitingSince = double.NaN;
                return;
            }
            // A clock that went back (a new host on the same store) starts the wait again.
            if (double.IsNaN(_waitingSince) || now < _waitingSince) _waitingSince = now;
            if (now - _waitingSince < SaveInterval - 1e-9) return;
        }
        Flush();
    }

    /// <summary>
    /// Runs the write asked for, if any, on the calling thread: the writer thread's work, and how
    /// a test runs it by hand. True when a file was written.
    /// </summary>
    public bool WritePending()
    {
        lock (_writeGate)
        {
            byte[] bytes;
            long version;
            lock (_gate)
            {
                if (!_asked) return false;
                _asked = false;
                if (_changes == _saved) return false;
                _writing = true;
                version = _changes;
                bytes = Serialize();
            }
            try
            {
                return Write(bytes, version);
            }
            finally
            {
                lock (_gate)
                {
                    _writing = false;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }

    /// <summary>Returns once every write asked for so far is done (at once unless a writer thread has work).</summary>
    public void WaitForWrites()
    {
        if (Writing == StoreWriting.ByHand) WritePending();
        lock (_gate)
            while (Writing == StoreWriting.OnThread && (_asked || _writing)) Monitor.Wait(_gate);
    }

    /// <summary>
    /// Writes what changed and waits until it is on disk; the writer thread, if any, stops. The
    /// store still works after it, writing on the caller's thread.
    /// </summary>
    public void Close()
    {
        Flush();
        WaitForWrites();
        Thread? writer;
        lock (_gate)
        {
            writer = _writer;
            _writer = null;
            _closing = true;
            Monitor.PulseAll(_gate);
        }
        writer?.Join();
        lock (_gate) Writing = StoreWriting.OnCaller;
    }

    public void Dispose() => Close();

    private void WriterLoop()
    {
        while (true)
        {
            lock (_gate)
            {
                while (!_asked && !_closing) Monitor.Wait(_gate);
                if (!_asked) return;
            }
            try
            {
                WritePending();
            }
            catch (Exception e)
            {
                // Never seen; but a writer that died would lose every later save without a word.
                _log.Write($"Preferences writer failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    /// <summary>Replaces the file by <paramref name="bytes"/>, the entries at change <paramref name="version"/>.</summary>
    private bool Write(byte[] bytes, long version)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            if (_keepBeforeWrite != null) KeepAside();
            WriteTemp(bytes);
            BeforeReplace?.Invoke();
            File.Move(TempPath, FilePath, overwrite: true);
            FolderSync.Flush(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException
                                      or System.Security.SecurityException)
        {
            TryDeleteTemp();
            FailedSaves++;
            _saveFailure = Describe(e);
            if (!_failing)
                _log.Write($"Preferences could not be saved to {FilePath} ({_saveFailure}: {e.Message}); trying again at the next save");
            _failing = true;
            return false;
        }
        lock (_gate) _saved = Math.Max(_saved, version);
        _saveFailure = null;
        if (_failing)
        {
            _failing = false;
            _log.Write($"Preferences saved to {FilePath} again");
        }
        return true;
    }

    /// <summary>Runs between the temporary file's sync and the rename (tests stop a write there).</summary>
    internal Action? BeforeReplace { get; set; }

    /// <summary>
    /// Writes the new content to a temporary file made new: whatever stands at its name (a file
    /// left by a kill, a link planted there) is removed first, never written through.
    /// </summary>
    private void WriteTemp(byte[] bytes)
    {
        FileStream stream;
        try
        {
            stream = new FileStream(TempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        }
        catch (IOException) when (IsFileOrLink(TempPath))
        {
            File.Delete(TempPath);
            stream = new FileStream(TempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        }
        using (stream)
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
    }

    /// <summary>Copies the file as it was read aside, once, before the first write replaces it.</summary>
    private void KeepAside()
    {
        if (File.Exists(FilePath) && !IsLink(FilePath))
        {
            var aside = FreeName("kept");
            File.Copy(FilePath, aside);
            _log.Write($"Preferences file {FilePath} {_keepBeforeWrite}: kept as {Path.GetFileName(aside)} before it is written");
        }
        _keepBeforeWrite = null;
    }

    /// <summary>A few words for the player on why a save failed.</summary>
    private static string Describe(Exception e) => e switch
    {
        UnauthorizedAccessException => "the data folder may not be written",
        DirectoryNotFoundException => "the data folder is gone",
        IOException io when io.HResult == 28 || (io.HResult & 0xFFFF) == 0x70 => "the disk is full",
        IOException io when io.HResult == 30 => "the disk is read-only",
        _ => "the file could not be written",
    };

    private byte[] Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", FormatName);
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("entries");
            foreach (var key in _entries.Keys.Order(StringComparer.Ordinal))
            {
                w.WritePropertyName(key);
                w.WriteStartObject();
                switch (_entries[key])
                {
                    case int i:
                        w.WriteString("type", IntType);
                        w.WriteNumber("value", i);
                        break;
                    case string s:
                        w.WriteString("type", StringType);
                        w.WriteString("value", s);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    // ---- loading ------------------------------------------------------------------------------

    private void RemoveLeftoverTemp()
    {
        try
        {
            if (!IsFileOrLink(TempPath)) return;
            File.Delete(TempPath);
            _log.Write($"Removed {Path.GetFileName(TempPath)}, left by a save that was cut short");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next save removes it, or says why it cannot.
        }
    }

    private void Load()
    {
        FileInfo info;
        try
        {
            info = new FileInfo(FilePath);
            if (Directory.Exists(FilePath) && info.LinkTarget == null)
            {
                SetAside("it is a folder");
                return;
            }
            if (info.LinkTarget != null)
            {
                SetAside($"it is a link to {LogText.Quote(info.LinkTarget)}, not a file");
                return;
            }
            if (!info.Exists) return;
            // Devices and pipes report no length, like an empty file: neither is read.
            if (info.Length == 0)
            {
                SetAside("it is empty, or not a regular file");
                return;
            }
            if (info.Length > MaxFileBytes)
            {
                SetAside($"it is larger than {MaxFileBytes / 1024} KB");
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            SetAside($"it could not be read: {e.Message}");
            return;
        }

        byte[] bytes;
        int length;
        try
        {
            using var stream = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            // Never more than the limit, whatever the file turned into since it was looked at.
            bytes = new byte[MaxFileBytes + 1];
            length = 0;
            int read;
            while (length < bytes.Length && (read = stream.Read(bytes, length, bytes.Length - length)) > 0) length += read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            SetAside($"it could not be read: {e.Message}");
            return;
        }
        if (length > MaxFileBytes)
        {
            SetAside($"it is larger than {MaxFileBytes / 1024} KB");
            return;
        }

        var problem = Parse(bytes.AsSpan(0, length));
        if (problem != null)
        {
            _entries.Clear();
            _keepBeforeWrite = null;
            SetAside(problem);
        }
    }

    /// <summary>Fills the entries from the file's bytes; returns what is wrong with the file as a whole, or null.</summary>
    private string? Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith(Bom)) bytes = bytes[Bom.Length..];
        if (bytes.Trim(" \t\r\n"u8).IsEmpty) return "it is empty";
        // No recursion: an entry nested however deep is skipped without running out of stack.
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = MaxFileBytes });
        string? format = null;
        int version = 0;
        bool sawEntries = false;
        var found = new Dictionary<string, object>(StringComparer.Ordinal);
        var dropped = new List<(string Key, string Why)>();
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return "it is not a preferences file";
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string name = reader.GetString()!;
                reader.Read();
                switch (name)
                {
                    case "format":
                        format = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
                        break;
                    case "version":
                        version = reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var v) ? v : 0;
                        break;
                    case "entries" when reader.TokenType == JsonTokenType.StartObject:
                        sawEntries = true;
                        ReadEntries(ref reader, found, dropped);
                        break;
                    case "entries":
                        return "it has no entries";
                }
                reader.Skip();
            }
            // Nothing may follow the closing brace.
            if (reader.Read()) return "it is not valid JSON: something follows its end";
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return $"it is not valid JSON: {e.Message}";
        }
        if (format != FormatName) return "it is not a preferences file";
        if (version < 1) return "its format version is missing or invalid";
        if (!sawEntries) return "it has no entries";

        foreach (var (key, value) in found) _entries[key] = value;
        for (int i = 0; i < dropped.Count && i < MaxDropLines; i++)
            _log.Write($"Preferences entry \"{LogText.Quote(dropped[i].Key)}\" dropped: {dropped[i].Why}");
        if (dropped.Count > MaxDropLines)
            _log.Write($"Preferences: {dropped.Count - MaxDropLines} more entries dropped");
        if (version > FormatVersion)
        {
            _keepBeforeWrite = $"is of format version {version}, newer than this game's {FormatVersion}";
            _log.Write($"Preferences file {FilePath} is of format version {version}, newer than this game's {FormatVersion}: "
                       + $"reading the {found.Count} entries this version understands");
        }
        else if (dropped.Count > 0)
        {
            _keepBeforeWrite = $"held {dropped.Count} entries this version does not understand";
        }
        return null;
    }

    /// <summary>Reads the object of entries, the reader on its opening brace; leaves it on the closing one.</summary>
    private static void ReadEntries(ref Utf8JsonReader reader, Dictionary<string, object> found, List<(string, string)> dropped)
    {
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string? key;
            try
            {
                key = reader.GetString();
            }
            catch (InvalidOperationException)
            {
                key = null;
            }
            reader.Read();
            var (value, why) = ReadEntry(ref reader);
            if (key == null) dropped.Add(("?", "its name is not valid text"));
            else if (value != null) found[key] = value;
            else
            {
                found.Remove(key);
                dropped.Add((key, why!));
            }
        }
    }

    /// <summary>One entry: an int or a string, or null and why not. Leaves the reader on the entry's last token.</summary>
    private static (object? Value, string? Why) ReadEntry(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            reader.Skip();
            return (null, "it is not an entry of a type and a value");
        }
        string? type = null;
        int? number = null;
        string? text = null;
        bool hasValue = false;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            bool isType = reader.ValueTextEquals("type"u8), isValue = reader.ValueTextEquals("value"u8);
            reader.Read();
            if (isType) type = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
            else if (isValue)
            {
                hasValue = true;
                number = reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int i) ? i : null;
                text = reader.TokenType == JsonTokenType.String ? TryGetString(ref reader) : null;
            }
            reader.Skip();
        }
        return type switch
        {
            IntType when number is int n => (n, null),
            IntType => (null, hasValue ? "its value is not a whole number from -2147483648 to 2147483647" : "it has no value"),
            StringType when text != null => (text, null),
            StringType => (null, hasValue ? "its value is not text" : "it has no value"),
            null => (null, "it has no type"),
            _ => (null, $"its type \"{LogText.Quote(type)}\" is not one this version knows"),
        };
    }

    private static string? TryGetString(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Renames whatever unusable thing is at the store's path aside so that nothing in it is lost, and logs it.</summary>
    private void SetAside(string reason)
    {
        var aside = FreeName("damaged");
        try
        {
            if (Directory.Exists(FilePath) && !IsLink(FilePath)) Directory.Move(FilePath, aside);
            else File.Move(FilePath, aside);
            _log.Write($"Preferences file {FilePath} is damaged ({reason}); kept as {Path.GetFileName(aside)}, starting with an empty store");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            _log.Write($"Preferences file {FilePath} is damaged ({reason}) and could not be set aside ({e.Message}); starting with an empty store");
        }
    }

    /// <summary>A name beside the store file, <c>prefs.json.WHAT-&lt;time&gt;</c>, that nothing uses yet.</summary>
    private string FreeName(string what)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var name = $"{FilePath}.{what}-{stamp}";
        for (int n = 2; IsFileOrLink(name) || Directory.Exists(name); n++)
            name = $"{FilePath}.{what}-{stamp}-{n}";
        return name;
    }

    private static bool IsLink(string path) => new FileInfo(path).LinkTarget != null;

    /// <summary>A file, or a link of any kind (to a folder, or to nothing at all), at <paramref name="path"/>.</summary>
    private static bool IsFileOrLink(string path) => File.Exists(path) || IsLink(path);

    private void TryDeleteTemp()
    {
        try
        {
            if (IsFileOrLink(TempPath)) File.Delete(TempPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stale temporary file is harmless: the next save replaces it.
        }
    }
}

/// <summary>Who writes a <see cref="PreferencesStore"/>'s file.</summary>
public enum StoreWriting
{
    /// <summary>The thread that asks for the write, before the call returns (tools and tests).</summary>
    OnCaller,
    /// <summary>A writer thread of the store's own; the game's thread only hands the write over.</summary>
    OnThread,
    /// <summary>Whoever calls <see cref="PreferencesStore.WritePending"/> (tests run the writer step by step).</summary>
    ByHand,
}
