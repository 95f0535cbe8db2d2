using Stompolis.Engine.Services;

namespace Stompolis.Engine.Core;

/// <summary>
/// A host with no window: frames of a fixed length (1/60 s unless set), a fixed calendar day, in-memory services
/// unless others are given, and what tests need: run frames or seconds, press a control, set an
/// axis, read the log.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    public HeadlessHost(SceneCatalog? catalog = null, IPreferences? prefs = null, ILog? log = null,
        IAdvertising? ads = null, IAddressOpener? addresses = null, float frameTime = 1f / 60f)
        : base(catalog ?? new SceneCatalog(), prefs ?? new MemoryPreferences(), log as MemoryLog ?? new MemoryLog(log),
            ads ?? new RecordingAdvertising(), addresses ?? new RecordingAddressOpener())
    {
        FrameTime = frameTime;
        Calendar = Days;
        // Tests and the bench count a frame's bytes: the runtime's cast cache reaches its full
        // size now, not in the frames they count (a scene built without a catalog never fills it).
        CastCacheWarmUp.EnsureDone();
    }

    /// <summary>The calendar of this host: a fixed day, moved by hand.</summary>
    public FixedCalendar Days { get; } = new(FixedCalendar.FirstDay);

    private float _frameTime;

    /// <summary>Real seconds of each frame; more than zero, or run-for-seconds would never end.</summary>
    public float FrameTime
    {
        get => _frameTime;
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A frame must last more than zero seconds.");
            _frameTime = value;
        }
    }

    /// <summary>Every line logged so far.</summary>
    public IReadOnlyList<string> LogLines => ((MemoryLog)Log).Lines;
    public MemoryLog MemoryLog => (MemoryLog)Log;

    /// <summary>Makes an empty scene, starts it, and returns it (for small test fixtures).</summary>
    public Scene NewScene(string name = "Test", Action<Scene>? build = null)
    {
        var scene = new Scene(this, name);
        build?.Invoke(scene);
        return StartScene(scene);
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++) RunFrame(FrameTime);
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void RunSeconds(double seconds)
    {
        double until = Time.RealTime + seconds - GameClock.Epsilon;
        while (Time.RealTime < until) RunFrame(FrameTime);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxSeconds"/> pass; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        double until = Time.RealTime + maxSeconds;
        while (!condition())
        {
            if (Time.RealTime >= until) return false;
            RunFrame(FrameTime);
        }
        return true;
    }

    public void SetAxis(string name, float value) => Input.SetAxis(name, value);

    /// <summary>The seed every scene gets unless one is set for it: runs headless repeat themselves.</summary>
    public ulong SceneSeed { get; set; } = 1;

    protected override ulong NewSceneSeed() => SceneSeed;
}
