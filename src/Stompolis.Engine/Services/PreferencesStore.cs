using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Stompolis.Engine;

/// <summary>
/// The Preferences store kept in one JSON file in the data folder.
/// <para>
/// Reads and writes work on memory and are visible at once; <see cref="Flush"/> (called by the host
/// at the end of every frame and on exit) writes the file only when something changed. A write goes
/// to a temporary file in the same folder, is forced to disk, then renamed over the old file, so a
/// crash or a kill at any moment leaves either the old or the new file, never a broken one.
/// </para>
/// <para>
/// A damaged, empty or unreadable file never stops the game: it is renamed aside
/// (<c>prefs.json.damaged-&lt;time&gt;</c>), a log line says so, and the store starts empty. A failed
/// write is logged once per run of failures and tried again at the next flush; the last good file
/// stays as it was.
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
/// Entries of a type this version does not know are kept as they are and written back unchanged.
/// </remarks>
public sealed class PreferencesStore : IPreferences
{
    public const string FileName = "prefs.json";
    public const string FormatName = "stompolis-preferences";
    public const int FormatVersion = 1;

    private const string IntType = "int";
    private const string StringType = "string";

    private readonly ILog _log;
    private readonly Dictionary<string, object> _entries = new(StringComparer.Ordinal);
    private bool _dirty;
    private bool _failing;

    /// <summary>Opens the store file <paramref name="filePath"/>; a missing file gives an empty store.</summary>
    public PreferencesStore(string filePath, ILog log)
    {
        FilePath = Path.GetFullPath(filePath);
        _log = log;
        Load();
    }

    /// <summary>Opens the store file <see cref="FileName"/> in <paramref name="dataFolder"/>.</summary>
    public static PreferencesStore OpenIn(string dataFolder, ILog log) =>
        new(Path.Combine(dataFolder, FileName), log);

    public string FilePath { get; }
    private string TempPath => FilePath + ".tmp";

    /// <summary>True while changes wait for a flush that succeeds.</summary>
    public bool HasUnsavedChanges => _dirty;

    /// <summary>The keys held, the game's own and any others found in the file.</summary>
    public IReadOnlyCollection<string> Keys => _entries.Keys;

    // ---- reads and writes ---------------------------------------------------------------------

    public int GetInt(string key) => _entries.TryGetValue(key, out var v) && v is int i ? i : 0;

    public string GetString(string key) => _entries.TryGetValue(key, out var v) && v is string s ? s : "";

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_entries.TryGetValue(key, out var old) && old is int i && i == value) return;
        _entries[key] = value;
        _dirty = true;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= "";
        if (_entries.TryGetValue(key, out var old) && old is string s && s == value) return;
        _entries[key] = value;
        _dirty = true;
    }

    // ---- saving -------------------------------------------------------------------------------

    /// <summary>Writes the entries to the file when they changed since the last successful write.</summary>
    public void Flush()
    {
        if (!_dirty) return;
        try
        {
            var bytes = Serialize();
            var folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(TempPath, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException
                                      or System.Security.SecurityException)
        {
            TryDelete(TempPath);
            if (!_failing)
                _log.Write($"Preferences could not be saved to {FilePath} ({e.Message}); trying again at the next save");
            _failing = true;
            return;
        }
        _dirty = false;
        if (_failing)
        {
            _failing = false;
            _log.Write($"Preferences saved to {FilePath} again");
        }
    }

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
                switch (_entries[key])
                {
                    case int i:
                        w.WriteStartObject();
                        w.WriteString("type", IntType);
                        w.WriteNumber("value", i);
                        w.WriteEndObject();
                        break;
                    case string s:
                        w.WriteStartObject();
                        w.WriteString("type", StringType);
                        w.WriteString("value", s);
                        w.WriteEndObject();
                        break;
                    case JsonElement kept:
                        kept.WriteTo(w);
                        break;
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    // ---- loading ------------------------------------------------------------------------------

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath) && !Directory.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            SetAside($"it could not be read: {e.Message}");
            return;
        }

        var problem = Parse(bytes);
        if (problem != null)
        {
            _entries.Clear();
            SetAside(problem);
        }
    }

    /// <summary>Fills the entries from the file's bytes; returns what is wrong with them, or null.</summary>
    private string? Parse(byte[] bytes)
    {
        if (bytes.Length == 0) return "it is empty";
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "it is not a preferences file";
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String
                || format.GetString() != FormatName)
                return "it is not a preferences file";
            if (!root.TryGetProperty("version", out var version) || !version.TryGetInt32(out var v) || v < 1)
                return "its format version is missing or invalid";
            if (!root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object)
                return "it has no entries";

            foreach (var entry in entries.EnumerateObject())
                _entries[entry.Name] = ReadEntry(entry.Value);
            return null;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return $"it is not valid JSON: {e.Message}";
        }
    }

    /// <summary>An int, a string, or (for anything this version does not understand) the entry as it was.</summary>
    private static object ReadEntry(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Object
            && e.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String
            && e.TryGetProperty("value", out var value))
        {
            switch (type.GetString())
            {
                case IntType when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i):
                    return i;
                case StringType when value.ValueKind == JsonValueKind.String:
                    return value.GetString()!;
            }
        }
        return e.Clone();
    }

    /// <summary>Renames the unusable file aside so that nothing in it is lost, and logs it.</summary>
    private void SetAside(string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{FilePath}.damaged-{stamp}";
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
            aside = $"{FilePath}.damaged-{stamp}-{n}";
        try
        {
            if (Directory.Exists(FilePath)) Directory.Move(FilePath, aside);
            else File.Move(FilePath, aside);
            _log.Write($"Preferences file {FilePath} is damaged ({reason}); kept as {Path.GetFileName(aside)}, starting with an empty store");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            _log.Write($"Preferences file {FilePath} is damaged ({reason}) and could not be set aside ({e.Message}); starting with an empty store");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stale temporary file is harmless: the next save overwrites it.
        }
    }
}
