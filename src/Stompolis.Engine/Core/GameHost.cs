using System.Diagnostics;
using Stompolis.Engine.Services;

namespace Stompolis.Engine.Core;

/// <summary>
/// Runs frames of the current scene in the documented order and owns the services the game
/// asks of the machine. The window and the headless host both drive it through <see cref="RunFrame"/>.
/// </summary>
public class GameHost
{
    private readonly Dictionary<Type, object> _services = new();
    private SceneLoadOperation? _pendingLoad;
    private readonly List<string> _queuedPresses = new();

    public GameHost(SceneCatalog catalog, IPreferences prefs, ILog log, IAdvertising ads, IAddressOpener addresses)
    {
        Catalog = catalog;
        Prefs = prefs;
        Log = log;
        Ads = ads;
        Addresses = addresses;
    }

    public SceneCatalog Catalog { get; }
    public IPreferences Prefs { get; }
    public ILog Log { get; }
    public IAdvertising Ads { get; }
    public IAddressOpener Addresses { get; }
    /// <summary>Which calendar day it is (once-a-day rewards); the machine's date unless set.</summary>
    public ICalendar Calendar { get; set; } = new SystemCalendar();
    public InputRig Input { get; } = new();

    /// <summary>The named pictures this host's scenes registered, which its window paints.</summary>
    public Interface.PictureLibrary Pictures { get; } = new();
    public GameClock Time { get; } = new();

    /// <summary>
    /// Whether the window has the player's attention: false while it is unfocused or minimised.
    /// The window sets it before each frame; a headless host is always focused unless a test says otherwise.
    /// </summary>
    public bool HasFocus { get; set; } = true;

    /// <summary>True once the game asked to end the run (the player quit); the window or headless loop stops after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the run to end after this frame; the store is saved as the host shuts down.</summary>
    public void RequestQuit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Prefs.Flush();
        Log.Write("Quit requested.");
    }

    /// <summary>The random numbers of game logic, seeded afresh as each scene starts.</summary>
    public GameRandom Random { get; } = new();

    /// <summary>The seed the next scene to start gets (a replay sets the recorded one); null draws a new one.</summary>
    public ulong? NextSceneSeed { get; set; }

    /// <summary>A new seed for a scene: the machine's entropy here; the headless host's is fixed.</summary>
    protected virtual ulong NewSceneSeed() => (ulong)System.Random.Shared.NextInt64();

    /// <summary>The running scene; null before the first load.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>Errors caught in handlers and sequences (each also logged). The game goes on.</summary>
    public int ErrorCount { get; private set; }
    public Exception? LastError { get; private set; }

    /// <summary>When set, an error in a handler is thrown out of <see cref="RunFrame"/> (for tests).</summary>
    public bool RethrowErrors { get; set; }

    /// <summary>Fired after a new scene has replaced the old one and started.</summary>
    public event Action<Scene>? SceneStarted;

    /// <summary>Fired just before the scene of this build index is built (what it reads from now on is its start).</summary>
    public event Action<int>? SceneBuilding;

    /// <summary>
    /// Fired for each control pressed by name (a scripted or queued press, whether it took or
    /// not) with a null object, and for each control clicked (<see cref="PressControl"/>) with its object.
    /// </summary>
    public event Action<string, SceneObject?>? ControlPressed;

    /// <summary>Fired once a frame's input is complete (presses and clicks done, the rig set), before the scene reads it.</summary>
    public event Action<float>? FrameInputRead;

    /// <summary>Fired after a frame's moments have run, before a scene switch that the frame asked for.</summary>
    public event Action? FrameEnded;

    // ---- services that the engine's own back ends need (audio output, renderer hooks) -----------

    // A scene may be built on a worker thread (a load in the background, the window's first scene
    // while the window opens) while the game thread asks for services: the table is locked.

    public void SetService<T>(T service) where T : class
    {
        lock (_services) _services[typeof(T)] = service;
    }

    public T? GetService<T>() where T : class
    {
        lock (_services) return _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    }

    /// <summary>
    /// The service of type <typeparamref name="T"/>; when the host has none yet, it is made by
    /// <paramref name="make"/>, set, then set up by <paramref name="setUp"/>, all under the table's
    /// lock: two threads asking at once get the same one, and another thread never sees it half
    /// set up (the thread setting it up may ask for it, and for others, as it goes).
    /// </summary>
    public T ServiceOf<T>(Func<GameHost, T> make, Action<GameHost, T>? setUp = null) where T : class
    {
        lock (_services)
        {
            if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
            var made = make(this);
            _services[typeof(T)] = made;
            setUp?.Invoke(this, made);
            return made;
        }
    }

    // ---- scenes -------------------------------------------------------------------------------

    /// <summary>Builds and starts a scene now, replacing the current one (host start-up, tests).</summary>
    public Scene LoadSceneNow(int buildIndex) => SwitchTo(Build(buildIndex));

    // A method of its own: the closure would otherwise be allocated on every frame's load check.
    private Task<Scene> BuildOffThread(SceneLoadOperation op)
    {
        SceneBuilding?.Invoke(op.BuildIndex);
        var catalog = Catalog;
        // A thread of its own, not one of the pool's: a level takes a good part of a second
        // to build, and a pool kept busy elsewhere must not hold its start back.
        return Task.Factory.StartNew(() => BuildBeside(catalog, op.BuildIndex, op),
            CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>Builds a scene on a thread beside the game's, its collections paced as it goes (a load in the background, a scene built aside).</summary>
    private Scene BuildBeside(SceneCatalog catalog, int buildIndex, SceneLoadOperation? op)
    {
        var promoter = BuildPromoter.Begin();
        if (op != null) op.BuildPromoter = promoter;
        else AsidePromoter = promoter;
        try
        {
            return catalog.Build(this, buildIndex, op);
        }
        finally
        {
            promoter.End();
        }
    }

    /// <summary>What paced the collections of the last scene built aside.</summary>
    internal BuildPromoter? AsidePromoter { get; private set; }

    private Scene Build(int buildIndex, SceneLoadOperation? op = null)
    {
        SceneBuilding?.Invoke(buildIndex);
        return Catalog.Build(this, buildIndex, op);
    }

    /// <summary>
    /// Unloads the running scene and leaves none until the next load (a replay that is left
    /// unloads its scene while its scratch store still takes what the scene's last handlers write).
    /// </summary>
    public void UnloadScene()
    {
        DropWake();
        Scene?.Unload();
        Scene = null;
        _pendingLoad = null;
    }

    /// <summary>
    /// Builds the scene of this build index on a worker thread without starting it; <see cref="StartScene"/>
    /// starts it (a window builds its first scene while it opens). As in a load in the background,
    /// the builder makes objects of its own new scene, which nothing else sees until it starts,
    /// and may ask for services and read the store, which the caller leaves alone until the task is done.
    /// Its thread runs at <paramref name="priority"/> where the runtime sets thread priorities
    /// (Windows); on Linux it runs as any other thread.
    /// </summary>
    public Task<Scene> BuildSceneAside(int buildIndex, ThreadPriority priority = ThreadPriority.Normal)
    {
        SceneBuilding?.Invoke(buildIndex);
        var catalog = Catalog;
        // Collected as it is built, as a load in the background is: the window draws meanwhile.
        return Task.Factory.StartNew(() =>
        {
            Thread.CurrentThread.Priority = priority;
            return BuildBeside(catalog, buildIndex, null);
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>Starts a hand-made scene, or one built aside, now (tests and tools, the window's first scene).</summary>
    public Scene StartScene(Scene scene) => SwitchTo(scene);

    /// <summary>Loads a scene at the end of this frame.</summary>
    public SceneLoadOperation LoadScene(int buildIndex)
    {
        var op = new SceneLoadOperation(buildIndex) { RequestedFrame = -1 };
        _pendingLoad = op;
        return op;
    }

    /// <summary>
    /// Loads a scene in the background: the current scene keeps running and drawing; the new one
    /// is built after the next frame has been drawn, <see cref="SceneLoadOperation.IsDone"/> turns
    /// true, and the switch happens between frames after that.
    /// </summary>
    public SceneLoadOperation LoadSceneInBackground(int buildIndex)
    {
        var op = new SceneLoadOperation(buildIndex) { RequestedFrame = Time.FrameCount };
        _pendingLoad = op;
        return op;
    }

    public bool IsLoading => _pendingLoad != null || _waking != null;

    /// <summary>
    /// When set, a background load builds its scene on a worker thread while the current scene
    /// keeps running and drawing, so that a window never freezes while a big scene is made; the
    /// switch comes in the first frame after the build is done. Off (the default), the scene is
    /// built on the game thread after the next frame, the same way every time, as tests need.
    /// A scene's builder only makes objects of its own new scene, which nothing else sees until
    /// it starts.
    /// </summary>
    public bool BuildScenesOffThread { get; set; }

    /// <summary>
    /// When above 0, a scene loaded in the background is woken a slice of at most this many
    /// milliseconds a frame (at least one object a slice) instead of all at once, so that a
    /// window keeps drawing frames while thousands of objects wake. Once the last is awake, a
    /// frame of its own moves on what the wake made, and the awake scene then waits for
    /// <see cref="ReadyToShow"/> (at most <see cref="MostFramesHeld"/> frames). All that while
    /// the old scene stays the current one and is drawn, but nothing runs and the clock stands
    /// still, so the game sees the same start as a scene woken whole; then the old scene is
    /// unloaded and the new one takes its place. At 0 (the default) a scene wakes whole in the
    /// frame that switches to it.
    /// </summary>
    public double WakeBudgetMs { get; set; }

    /// <summary>The background load whose scene is waking, slice by slice.</summary>
    private SceneLoadOperation? _waking;
    private BuildPromoter? _wakePromoter;

    /// <summary>
    /// The scene loaded in the background that is waking, or awake and waiting to be switched
    /// to, while the old one still shows; null otherwise. A window bakes its city meanwhile.
    /// </summary>
    public Scene? NextScene => _waking?.Built;

    /// <summary>
    /// When set, a scene woken a slice a frame is switched to only once this says it can be shown
    /// (a window: once its city is baked), or after <see cref="MostFramesHeld"/> frames of
    /// waiting: until then the old scene stays on screen and nothing runs, as during the wake.
    /// </summary>
    public Func<Scene, bool>? ReadyToShow { get; set; }

    /// <summary>The most frames an awake scene waits for <see cref="ReadyToShow"/>.</summary>
    public const int MostFramesHeld = 120;

    private int _held;

    /// <summary>True while a scene loaded in the background is being woken and the old one still shows.</summary>
    public bool IsWaking => _waking != null;

    private void BeginWake(SceneLoadOperation op)
    {
        var next = op.Built!;
        _waking = op;
        Prefs.Flush();
        Random.Reseed(NextSceneSeed ?? NewSceneSeed());
        NextSceneSeed = null;
        _wakePromoter = BuildPromoter.ByHand();
        _held = 0;
        next.BeginStart();
        ContinueWake();
    }

    private void ContinueWake()
    {
        var op = _waking!;
        var next = op.Built!;
        if (next.IsWaking)
        {
            // Once the last object is awake, the old scene goes in the next frame: unloading a
            // level is a frame's work of its own. (A handler may also have started another
            // scene on the way, which ended this wake.)
            long deadline = Stopwatch.GetTimestamp() + (long)(WakeBudgetMs * Stopwatch.Frequency / 1000);
            // What the wake made so far is moved on within the slice's time.
            _wakePromoter?.CollectIfDue();
            next.WakeUntil(deadline);
            return;
        }
        if (_wakePromoter != null && !next.IsUnloaded)
        {
            // What the wake left young is moved on in a frame of its own, with the old scene
            // still drawn: its pause and the old scene's unload and the new one's first frame
            // would be too much for one frame.
            _wakePromoter.End(collections: 1);
            _wakePromoter = null;
            return;
        }
        if (!next.IsUnloaded && ReadyToShow is { } ready && _held < MostFramesHeld && !ready(next))
        {
            _held++;
            return;
        }
        _waking = null;
        _wakePromoter = null;
        if (next.IsUnloaded) return;
        // The old scene goes as it would have before a whole wake, except that the load or the
        // numbers its destroy handlers might take do not reach the new scene.
        var asked = _pendingLoad;
        var numbers = Random.Save();
        Scene?.Unload();
        _pendingLoad = asked;
        Random.Restore(numbers);
        Scene = next;
        Prefs.Flush();
        SceneStarted?.Invoke(next);
    }

    /// <summary>Drops a scene that was part-way through waking (another scene starts instead).</summary>
    private void DropWake()
    {
        var waking = _waking;
        if (waking == null) return;
        _waking = null;
        _wakePromoter = null;
        waking.Built!.Unload();
    }

    /// <summary>What moved on the last scene a window's host started.</summary>
    internal BuildPromoter? StartPromoter { get; private set; }

    private Scene SwitchTo(Scene next)
    {
        DropWake();
        var old = Scene;
        old?.Unload();
        // A load the old scene asked for (even from its destroy handlers) died with it.
        _pendingLoad = null;
        Scene = next;
        Prefs.Flush();
        Random.Reseed(NextSceneSeed ?? NewSceneSeed());
        NextSceneSeed = null;
        next.Start();
        // A window's host keeps its scenes old from their start: one made at once on the game
        // thread (the menu after the launch) would otherwise still be young when the next build
        // beside the window begins, and its first collections would have to move it too.
        if (BuildScenesOffThread) (StartPromoter = BuildPromoter.ByHand()).End();
        SceneStarted?.Invoke(next);
        return next;
    }

    // ---- presses ------------------------------------------------------------------------------

    /// <summary>Presses the on-screen control of this name in the next frame's input phase, as a click would.</summary>
    public void QueuePress(string controlName) => _queuedPresses.Add(controlName);

    /// <summary>
    /// Presses the named control now; false when it is missing, switched off or not interactable.
    /// A name with slashes ("LevelFailPanel/RestartButton") picks the control of that name under
    /// the named panel, where several panels have a control of the same name.
    /// </summary>
    public bool Press(string controlName)
    {
        var obj = FindControl(controlName);
        if (obj == null) return false;
        foreach (var c in obj.ComponentList)
            if (c is IPressable p && c.IsActiveAndEnabled)
                return p.TryPress();
        return false;
    }

    /// <summary>Presses this control now, as a click on it does; false when it is gone, switched off or not interactable.</summary>
    public bool PressControl(Component control)
    {
        if (control is not IPressable p || !control.Exists) return false;
        ControlPressed?.Invoke(control.SceneObject.Name, control.SceneObject);
        return p.TryPress();
    }

    private SceneObject? FindControl(string name)
    {
        int slash = name.IndexOf('/');
        if (slash < 0) return Scene?.Find(name);
        var holder = Scene?.Find(name[..slash]);
        var control = holder?.Transform.Find(name[(slash + 1)..])?.SceneObject;
        return control is { ActiveInHierarchy: true } ? control : null;
    }

    // ---- the frame ----------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds of real time.</summary>
    public void RunFrame(float realDelta)
    {
        if (_waking != null)
        {
            // Nothing runs and the clock stands still while a scene wakes: the window only draws.
            ContinueWake();
            return;
        }
        var clock = Time;
        clock.BeginFrame(realDelta);
        Input.BeginFrame();
        var scene = Scene;
        if (scene == null)
        {
            // Nothing runs yet, but a load asked for before the first scene must still go ahead.
            AdvanceLoad();
            return;
        }

        if (_queuedPresses.Count > 0)
        {
            for (int i = 0; i < _queuedPresses.Count; i++)
            {
                ControlPressed?.Invoke(_queuedPresses[i], null);
                if (!Press(_queuedPresses[i])) Log.Write($"Press ignored: {_queuedPresses[i]}");
            }
            _queuedPresses.Clear();
        }
        var profiler = Profiler;
        if (profiler != null)
        {
            RunProfiledFrame(scene, profiler);
            return;
        }
        InputPhase?.Invoke(scene);
        FrameInputRead?.Invoke(realDelta);
        scene.RunInputPhase();

        RunPhysicsSteps(scene);
        scene.RunFirstFrames();
        scene.RunFrame();
        scene.RunSequences();
        scene.RunLateFrame();
        scene.RunRealTimePhase(clock.UnscaledDeltaTime);
        scene.RunEndOfFrame();
        FrameEnded?.Invoke();
        Prefs.SaveWhenDue(clock.RealTime);
        AdvanceLoad();
    }

    /// <summary>When set, every frame records where its time goes (see <see cref="FrameProfiler"/>); null in the game.</summary>
    public FrameProfiler? Profiler { get; set; }

    /// <summary>The same frame as <see cref="RunFrame"/>, each moment timed.</summary>
    private void RunProfiledFrame(Scene scene, FrameProfiler profiler)
    {
        var clock = Time;
        profiler.StartFrameBytes();
        long t = Stopwatch.GetTimestamp();
        InputPhase?.Invoke(scene);
        FrameInputRead?.Invoke(clock.UnscaledDeltaTime);
        scene.RunInputPhase();
        t = Lap(profiler, FrameMoment.Input, t);
        RunPhysicsSteps(scene);
        t = Lap(profiler, FrameMoment.PhysicsStep, t);
        scene.RunFirstFrames();
        t = Lap(profiler, FrameMoment.FirstFrame, t);
        scene.RunFrame();
        t = Lap(profiler, FrameMoment.Frame, t);
        scene.RunSequences();
        t = Lap(profiler, FrameMoment.Sequences, t);
        scene.RunLateFrame();
        t = Lap(profiler, FrameMoment.LateFrame, t);
        scene.RunRealTimePhase(clock.UnscaledDeltaTime);
        t = Lap(profiler, FrameMoment.RealTime, t);
        scene.RunEndOfFrame();
        FrameEnded?.Invoke();
        Prefs.SaveWhenDue(clock.RealTime);
        AdvanceLoad();
        Lap(profiler, FrameMoment.EndOfFrame, t);
        profiler.Frames++;
    }

    private static long Lap(FrameProfiler profiler, FrameMoment moment, long since)
    {
        long now = Stopwatch.GetTimestamp();
        profiler.AddMoment(moment, now - since);
        profiler.AddMomentBytes(moment);
        return now;
    }

    private void RunPhysicsSteps(Scene scene)
    {
        var clock = Time;
        int steps = 0;
        double step = clock.FixedDeltaTime;
        while (clock.StepBacklog >= step - GameClock.Epsilon && steps < clock.MaxStepsPerFrame)
        {
            clock.StepBacklog -= step;
            clock.InPhysicsStep = true;
            try
            {
                scene.RunPhysicsStep();
            }
            finally
            {
                clock.InPhysicsStep = false;
            }
            steps++;
        }
        if (clock.StepBacklog >= step) clock.StepBacklog %= step;
    }

    /// <summary>Called in the input phase after presses (the window feeds clicks and keys here).</summary>
    public event Action<Scene>? InputPhase;

    private void AdvanceLoad()
    {
        var op = _pendingLoad;
        if (op == null) return;
        if (op.Built == null)
        {
            // A background load lets one more frame of the old scene draw before it builds.
            if (op.RequestedFrame >= 0 && Time.FrameCount <= op.RequestedFrame) return;
            try
            {
                if (BuildScenesOffThread && op.RequestedFrame >= 0)
                {
                    op.Building ??= BuildOffThread(op);
                    if (!op.Building.IsCompleted) return;
                    op.Built = op.Building.GetAwaiter().GetResult();
                }
                else op.Built = Build(op.BuildIndex, op);
            }
            catch (Exception e)
            {
                _pendingLoad = null;
                ReportError(e, $"loading scene {op.BuildIndex}");
                return;
            }
            op.IsDone = true;
            if (op.RequestedFrame >= 0) return;
        }
        _pendingLoad = null;
        if (WakeBudgetMs > 0 && op.RequestedFrame >= 0) BeginWake(op);
        else SwitchTo(op.Built);
    }

    internal void ReportError(Exception e, string where)
    {
        ErrorCount++;
        LastError = e;
        Log.Write($"Error in {where}: {e.GetType().Name}: {e.Message}");
        if (RethrowErrors) throw new InvalidOperationException($"Error in {where}", e);
    }

    /// <summary>Unloads the scene and flushes the store (window closed, run over).</summary>
    public void Shutdown()
    {
        DropWake();
        Scene?.Unload();
        Prefs.Flush();
    }
}
