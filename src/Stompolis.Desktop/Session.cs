using System.Reflection;
using Stompolis.Engine.Audio;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Replay;
using Stompolis.Engine.Services;
using Stompolis.Game.Replay;
using Stompolis.Game.Scenes;
using Stompolis.Game.Sounds;

namespace Stompolis.Desktop;

/// <summary>
/// What a run of the game needs besides the window: the data folder, the store, the log, the
/// scene catalog, the scripted presses and the built-in player. Shared by the window and the
/// headless run so both start the game the same way.
/// </summary>
public sealed class Session : IDisposable
{
    /// <summary>The test scene that only the window build carries (smoke tests, screenshots).</summary>
    public const int TestSceneIndex = 99;

    private readonly PressScheduler _presses;
    private readonly KeyScheduler _keys;
    private readonly IAutoPlayer? _autoPlayer;
    private readonly GameLog _log;

    private Session(Options options, GameHost host, GameLog log, string dataFolder, RunPreferences prefs, ObservedLog observed)
    {
        Options = options;
        Host = host;
        _log = log;
        DataFolder = dataFolder;
        Prefs = prefs;
        ObservedLog = observed;
        Replays = new ReplayLibrary(dataFolder, host.Log);
        Desk = new ReplayDesk(Replays);
        host.SetService(Desk);
        Recorder = new RunRecorder(host, prefs, LevelRunProbe.For, GameVersion.Number, BuildLabel, observed);
        Recorder.Finished += KeepRun;
        _presses = new PressScheduler(options.Presses);
        _keys = new KeyScheduler(options.Keys);
        if (options.AutoPlay)
        {
            // The host brings the game's built-in player; the scenes know nothing of it.
            _autoPlayer = new Game.Autoplay.LevelAutoPlayer();
            host.Log.Write("Autoplay on.");
        }
    }

    public Options Options { get; }
    public GameHost Host { get; }
    public string DataFolder { get; }

    /// <summary>The store the host uses: the lasting one, or a scratch one while a recording plays.</summary>
    public RunPreferences Prefs { get; }
    public ObservedLog ObservedLog { get; }
    public RunRecorder Recorder { get; }
    public ReplayLibrary Replays { get; }

    /// <summary>Where the game's screens ask for a kept recording to be played (the window picks it up).</summary>
    public ReplayDesk Desk { get; }

    /// <summary>The build's full version text (the version and the source revision it was built from).</summary>
    public static string BuildLabel =>
        typeof(Session).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? GameVersion.Number;

    private void KeepRun(RunRecording run)
    {
        Host.Log.Write(FormattableString.Invariant(
            $"Run kept: level {run.Level}, {run.Outcome.ToString().ToLowerInvariant()}, dollars {run.Dollars}, {run.Frames.Count} frames, {run.Seconds:0.00} s"));
        Replays.Add(run);
        if (Options.Record is { } path)
        {
            try
            {
                run.Save(path);
                Host.Log.Write($"Run recorded: {Path.GetFullPath(path)}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Host.Log.Write($"The run's recording could not be written to {path}: {e.Message}");
            }
        }
    }

    /// <summary>Starts playing <paramref name="recording"/> back (nothing it does is stored); throws <see cref="RecordingException"/> when it is of another version.</summary>
    public RunPlayer StartReplay(RunRecording recording)
    {
        var player = new RunPlayer(Host, recording, Prefs, LevelRunProbe.For, ObservedLog);
        try
        {
            player.Start(GameVersion.Number);
        }
        catch
        {
            player.Dispose();
            throw;
        }
        return player;
    }

    /// <summary>The game's scenes plus the window's test scene.</summary>
    public static SceneCatalog BuildCatalog() =>
        GameScenes.Catalog().Add(TestSceneIndex, "DesktopTest", TestScene.Build);

    /// <summary>Makes the host for these options: headless with the fixed clock, or one the window drives.</summary>
    public static Session Create(Options options, TextWriter? console = null)
    {
        string folder = PrepareDataFolder(options.DataDir);
        var log = new GameLog(folder, console);
        log.Write(GameVersion.Text);
        // Play writes the store beside the game, a few seconds after a change; closing waits for it.
        var store = PreferencesStore.OpenIn(folder, log, StoreWriting.OnThread);
        store.SaveInterval = PreferencesStore.PlaySaveSeconds;
        var prefs = new RunPreferences(store);
        var observed = new ObservedLog(log);
        var catalog = BuildCatalog();
        if (!catalog.Contains(options.Scene))
            throw new OptionsException($"No scene has build index {options.Scene} (there are: {string.Join(", ", catalog.BuildIndices)}).");
        var ads = new DesktopAdvertising(log);
        var addresses = new AddressOpener(Game.Menus.GameLinks.All, log);
        GameHost host = options.Headless
            ? new HeadlessHost(catalog, prefs, observed, ads, addresses)
            : new GameHost(catalog, prefs, observed, ads, addresses);
        host.SetService<IAudioBackend>(SilentAudio());
        foreach (var set in options.Sets)
        {
            if (set.Number is int n) prefs.SetInt(set.Key, n);
            else prefs.SetString(set.Key, set.Text);
        }
        prefs.Flush();
        log.Write($"Data folder: {folder}");
        return new Session(options, host, log, folder, prefs, observed) { Store = store };
    }

    /// <summary>
    /// The data folder, made when missing. A path that cannot be a folder (a file or a device is
    /// there, it is too long for the system, it holds characters the system refuses, or it cannot
    /// be made) ends the run before anything starts, with one line that says why.
    /// </summary>
    public static string PrepareDataFolder(string? commandLineFolder)
    {
        string given = commandLineFolder ?? Environment.GetEnvironmentVariable(Engine.Services.DataFolder.EnvironmentVariable) ?? "";
        string folder;
        try
        {
            folder = Engine.Services.DataFolder.Resolve(commandLineFolder);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new OptionsException($"The data folder '{LogText.Quote(given)}' is not a path this system can use ({e.Message}).");
        }
        string shown = LogText.Quote(folder);
        if (File.Exists(folder))
            throw new OptionsException($"The data folder '{shown}' is a file or a device, not a folder: give --data-dir a folder.");
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (PathTooLongException) when (folder.Split(Path.DirectorySeparatorChar).Any(name => name.Length > 255))
        {
            throw new OptionsException($"The data folder '{shown}' cannot be made: a name in it is too long for this system.");
        }
        catch (PathTooLongException)
        {
            throw new OptionsException($"The data folder '{shown}' is too long a path for this system ({folder.Length} characters).");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A name too long for the file system comes as a plain IOException.
            string why = e.Message.Contains("too long", StringComparison.OrdinalIgnoreCase) ? "a name in it is too long for this system"
                : e is UnauthorizedAccessException ? "no permission to make it"
                : e is DirectoryNotFoundException or FileNotFoundException ? "a part of the path above it is not a folder, or takes no new folders"
                : e.Message.TrimEnd('.');
            throw new OptionsException($"The data folder '{shown}' cannot be made: {LogText.Quote(why)}.");
        }
        return folder;
    }

    /// <summary>The store file this run saves to.</summary>
    public PreferencesStore? Store { get; private init; }

    /// <summary>What the window shows while saving fails ("Progress can't be saved: …"); null while saves work.</summary>
    public string? SaveNotice => Store?.SaveFailure is { } why ? "Progress can't be saved: " + why : null;

    /// <summary>
    /// The back end where nothing is heard (headless, or no sound device): it knows how long each
    /// of the game's clips lasts, so a source reports playing for as long as it would be heard.
    /// </summary>
    public static RecordingAudioBackend SilentAudio()
    {
        var silent = new RecordingAudioBackend();
        foreach (var name in SoundClips.Names) silent.ClipLengths[name] = SoundClips.LengthOf(name);
        return silent;
    }

    private Task<Scene>? _firstScene;

    /// <summary>
    /// Starts building the first scene on a worker thread (a window has it built while it opens);
    /// <see cref="Start"/> then starts the scene so built. Until <see cref="AwaitFirstScene"/>
    /// returns, the caller uses nothing of the host but its log.
    /// </summary>
    public void BuildFirstSceneAside() => _firstScene ??= Host.BuildSceneAside(Options.Scene);

    /// <summary>Waits until the first scene built aside is made, or its builder failed (<see cref="Start"/> then says how).</summary>
    public void AwaitFirstScene()
    {
        try
        {
            _firstScene?.Wait();
        }
        catch (AggregateException)
        {
            // Thrown again by Start, on the game's thread.
        }
    }

    /// <summary>Starts the first scene: the one built aside, else built now.</summary>
    public void Start()
    {
        if (_firstScene is { } built)
        {
            _firstScene = null;
            Host.StartScene(built.GetAwaiter().GetResult());
        }
        else Host.LoadSceneNow(Options.Scene);
    }

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds, scripted presses and keys and the built-in player first.</summary>
    public void RunFrame(float realDelta)
    {
        _presses.QueueDue(Host, Host.Time.RealTime + realDelta);
        _keys.QueueDue(Host, Host.Time.RealTime + realDelta);
        _autoPlayer?.Frame(Host);
        Host.RunFrame(realDelta);
    }

    /// <summary>
    /// The exit code of the run so far: 1 when the game caught errors, or when a save failed and
    /// none succeeded after it (progress was lost); else 0.
    /// </summary>
    public int ExitCode => Host.ErrorCount > 0 || Store?.SaveFailure != null ? 1 : 0;

    public void Dispose()
    {
        try
        {
            // A first scene still building must be done with the host before it shuts down.
            AwaitFirstScene();
            // A run under way when the game closes is kept as left there.
            Recorder.Stop();
            Host.Shutdown();
        }
        finally
        {
            // Everything earned is on disk before the run ends, whatever stopped it.
            Store?.Close();
            _log.Dispose();
        }
    }
}

/// <summary>Queues each scripted press in the first frame whose clock reaches its time.</summary>
public sealed class PressScheduler
{
    private readonly List<ScheduledPress> _pending;

    public PressScheduler(IEnumerable<ScheduledPress> presses) =>
        _pending = presses.OrderBy(p => p.Seconds).ToList();

    public int Pending => _pending.Count;

    /// <summary>Queues the presses due by <paramref name="clockAfterFrame"/> (the host's real-time clock at the end of the coming frame).</summary>
    public void QueueDue(GameHost host, double clockAfterFrame)
    {
        while (_pending.Count > 0 && _pending[0].Seconds <= clockAfterFrame + 1e-9)
        {
            host.QueuePress(_pending[0].Name);
            _pending.RemoveAt(0);
        }
    }
}

/// <summary>Presses each scripted key's action in the first frame whose clock reaches its time, as its key would.</summary>
public sealed class KeyScheduler
{
    private readonly List<ScheduledKey> _pending;

    public KeyScheduler(IEnumerable<ScheduledKey> keys) =>
        _pending = keys.OrderBy(k => k.Seconds).ToList();

    public int Pending => _pending.Count;

    /// <summary>Presses the actions due by <paramref name="clockAfterFrame"/> for the coming frame.</summary>
    public void QueueDue(GameHost host, double clockAfterFrame)
    {
        while (_pending.Count > 0 && _pending[0].Seconds <= clockAfterFrame + 1e-9)
        {
            host.Input.PressAction(_pending[0].Action);
            host.Input.PressAny();
            host.Input.LastDevice = InputDevice.Keyboard;
            host.Log.Write($"Key: {_pending[0].Action}");
            _pending.RemoveAt(0);
        }
    }
}
