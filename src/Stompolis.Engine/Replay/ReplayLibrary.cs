using System.Globalization;
using Stompolis.Engine.Services;

namespace Stompolis.Engine.Replay;

/// <summary>A recording in the library, with where it lies.</summary>
public sealed record ReplayFile(string Path, RunRecording Recording);

/// <summary>
/// The recordings kept in the data folder's <c>replays/</c>: the last <see cref="KeptRuns"/> runs
/// ("run-…") and each level's best ("best-level-N"), which stays when the runs it came from
/// are gone. Writing is whole or nothing; a file that cannot be read is left out of the lists
/// with a log line, never in the way of the game.
/// </summary>
public sealed class ReplayLibrary
{
    public const int KeptRuns = 20;
    public const string FolderName = "replays";
    private const string RunPrefix = "run-";
    private const string BestPrefix = "best-level-";

    private readonly ILog _log;

    public ReplayLibrary(string dataFolder, ILog log)
    {
        Folder = System.IO.Path.Combine(dataFolder, FolderName);
        _log = log;
    }

    public string Folder { get; }

    /// <summary>Keeps a finished run: as the newest of the last runs, and as its level's best when it beats the one kept.</summary>
    public void Add(RunRecording run)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            string stamp = run.RecordedUtc.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            string path = UniquePath($"{RunPrefix}{stamp}-level-{run.Level}");
            run.Save(path);
            if (run.Level > 0 && run.Outcome != RunOutcome.Left && run.IsBetterThan(Best(run.Level)?.Recording))
                run.Save(BestPath(run.Level));
            Prune();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"The run's recording could not be kept in {Folder}: {e.Message}");
        }
    }

    private string UniquePath(string stem)
    {
        string path = System.IO.Path.Combine(Folder, stem + RunRecording.FileExtension);
        for (int i = 2; File.Exists(path); i++)
            path = System.IO.Path.Combine(Folder, $"{stem}-{i}{RunRecording.FileExtension}");
        return path;
    }

    private string BestPath(int level) => System.IO.Path.Combine(Folder, BestPrefix + level.ToString(CultureInfo.InvariantCulture) + RunRecording.FileExtension);

    private IEnumerable<string> RunPaths() =>
        Directory.Exists(Folder)
            ? Directory.EnumerateFiles(Folder, RunPrefix + "*" + RunRecording.FileExtension).OrderByDescending(p => System.IO.Path.GetFileName(p), StringComparer.Ordinal)
            : [];

    private void Prune()
    {
        foreach (var old in RunPaths().Skip(KeptRuns)) File.Delete(old);
    }

    /// <summary>The last runs, newest first.</summary>
    public List<ReplayFile> LastRuns()
    {
        var list = new List<ReplayFile>();
        foreach (var path in RunPaths().Take(KeptRuns))
            if (TryLoad(path) is { } file) list.Add(file);
        return list;
    }

    /// <summary>The best run kept for this level, or null.</summary>
    public ReplayFile? Best(int level)
    {
        string path = BestPath(level);
        return File.Exists(path) ? TryLoad(path) : null;
    }

    private ReplayFile? TryLoad(string path)
    {
        try
        {
            return new ReplayFile(path, RunRecording.Load(path));
        }
        catch (Exception e) when (e is RecordingException or IOException or UnauthorizedAccessException)
        {
            _log.Write($"Recording left out, it cannot be read: {System.IO.Path.GetFileName(path)}: {e.Message}");
            return null;
        }
    }
}
