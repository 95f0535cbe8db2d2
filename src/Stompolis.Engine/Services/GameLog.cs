using System.Text;

namespace Stompolis.Engine.Services;

/// <summary>
/// The game's log: each message goes to standard output and to <see cref="FileName"/> in the data
/// folder, as one line: control characters in it are escaped (<see cref="LogText"/>), so text from
/// outside (a press name, a path, a stored string) can never start a line of its own. The file is
/// kept small: past <see cref="MaxFileBytes"/> it is renamed to <c>stompolis.log.1</c> (replacing
/// the older one) and a new file is started. A link found in place of the file is removed, never
/// written through. When the folder cannot be written the log says so once and goes on with
/// standard output only.
/// </summary>
public sealed class GameLog : ILog, IDisposable
{
    public const string FileName = "stompolis.log";
    public const long DefaultMaxFileBytes = 1024 * 1024;

    private static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    private readonly object _gate = new();
    private readonly TextWriter _console;
    private StreamWriter? _file;
    private long _fileBytes;

    /// <summary>
    /// Logs to <paramref name="console"/> (standard output when null) and to the log file in
    /// <paramref name="dataFolder"/> (no file when null).
    /// </summary>
    public GameLog(string? dataFolder, TextWriter? console = null, long maxFileBytes = DefaultMaxFileBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxFileBytes);
        _console = console ?? Console.Out;
        MaxFileBytes = maxFileBytes;
        if (dataFolder != null)
        {
            FilePath = Path.Combine(Path.GetFullPath(dataFolder), FileName);
            OpenFile();
        }
    }

    /// <summary>The log file's path (also when writing it failed); null when logging to standard output only.</summary>
    public string? FilePath { get; }

    /// <summary>The older log, replaced each time the current one grows past <see cref="MaxFileBytes"/>.</summary>
    public string? PreviousFilePath => FilePath == null ? null : FilePath + ".1";

    public long MaxFileBytes { get; }

    /// <summary>True while messages also reach the log file.</summary>
    public bool WritesFile => _file != null;

    public void Write(string message)
    {
        message = LogText.Escape(message);
        lock (_gate)
        {
            WriteConsole(message);
            if (_file == null) return;
            long bytes = Utf8.GetByteCount(message) + Utf8.GetByteCount(_file.NewLine);
            try
            {
                if (_fileBytes > 0 && _fileBytes + bytes > MaxFileBytes) Roll();
                if (_file == null) return;
                _file.WriteLine(message);
                _fileBytes += bytes;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                StopFile($"Log file {FilePath} could not be written ({e.Message}); logging to standard output only");
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try
            {
                _file?.Dispose();
            }
            catch (IOException)
            {
                // The lines were flushed as they were written; nothing is left to lose.
            }
            _file = null;
        }
    }

    private void OpenFile()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            string? note = null;
            if (new FileInfo(FilePath!).LinkTarget is { } target)
            {
                // Appending through a link would write wherever it points, outside the data folder.
                File.Delete(FilePath!);
                note = $"Log file {FilePath} was a link to {LogText.Quote(target)}; removed it and started a new file";
            }
            var stream = OpenForAppend(FilePath!);
            _fileBytes = stream.Length;
            _file = new StreamWriter(stream, Utf8) { AutoFlush = true };
            if (note != null) Write(note);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException
                                      or System.Security.SecurityException)
        {
            StopFile($"Log file {FilePath} could not be opened ({e.Message}); logging to standard output only");
        }
    }

    /// <summary>
    /// A new file is made new (which never follows a link); only a file that is already there, is
    /// no link and holds something is opened to append to. Pipes and devices report no length,
    /// like an empty file: such an entry is removed and a new file made, since opening a pipe
    /// would wait for a reader for ever, and an empty log loses nothing.
    /// </summary>
    private static FileStream OpenForAppend(string path)
    {
        try
        {
            return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (IOException) when (File.Exists(path) && new FileInfo(path) is { LinkTarget: null } existing)
        {
            if (existing.Length > 0)
                return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            File.Delete(path);
            return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        }
    }

    private void Roll()
    {
        _file!.Dispose();
        _file = null;
        File.Move(FilePath!, PreviousFilePath!, overwrite: true);
        OpenFile();
    }

    private void StopFile(string note)
    {
        try
        {
            _file?.Dispose();
        }
        catch (IOException)
        {
            // Already failing; the note below is what matters.
        }
        _file = null;
        WriteConsole(note);
    }

    private void WriteConsole(string message)
    {
        try
        {
            _console.WriteLine(message);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // Standard output closed (a pipe that went away): the file still gets the line.
        }
    }
}
