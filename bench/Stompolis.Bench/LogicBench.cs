using System.Diagnostics;
using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Physics;
using Stompolis.Engine.Services;
using Stompolis.Game.Layout;

namespace Stompolis.Bench;

/// <summary>
/// The level scene's game logic alone, headless: the scene opened as the window bench opens it
/// (hero camera follow off, camera over the city), warmed up, then frames of
/// <c>host.RunFrame(host.FrameTime)</c> timed one by one; then the same frames of a fresh copy of
/// the level with the host's frame profiler on, which tells where the time goes: per moment and per
/// component type.
/// </summary>
public static class LogicBench
{
    public static int Run(int frames, int warmUp = 120, bool cold = false, bool play = false, int level = 1, bool ticks = false)
    {
        _cold = cold;
        _play = play;
        _level = level;
        var host = LevelHost();
        var scene = host.Scene!;
        _player = play ? new Game.Autoplay.LevelAutoPlayer() : null;
        Console.WriteLine($"logic bench: the level scene at level {level}, {scene.ObjectCount} objects, {warmUp} frames of warm-up, {frames} frames timed{(cold ? ", caches cleared between frames" : "")}{(play ? ", the built-in player playing" : "")}");
        for (int i = 0; i < warmUp; i++) Frame(host);
        // With "ticks", the runtime's allocation samples of the game thread in the frames of play.
        using var listener = ticks ? new AllocationTicks() : null;
        // The frames of play that allocated most, and whether in the frame or in the player's call.
        var heavy = new List<(int Frame, long Bytes, bool Player, DateTime At)>(64);

        // Bare frames: what the game pays. Once the level ends (the built-in player won or lost it
        // and a result screen loads another scene), the frames from then on are counted apart:
        // they are loads and other levels, not this level's play.
        var times = new List<double>(frames);
        long bytes = 0, loadBytes = 0, playerBytes = 0;
        int loadFrames = 0, playFrames = 0, firstLoad = -1;
        int gcs = GC.CollectionCount(0);
        if (listener != null) listener.From = DateTime.UtcNow;
        for (int i = 0; i < frames; i++)
        {
            var sceneBefore = host.Scene;
            bool loading = host.IsLoading;
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrame(host.FrameTime);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long b = GC.GetAllocatedBytesForCurrentThread() - before;
            bool load = IsLoadFrame(host, sceneBefore, loading);
            // Once the level has ended, the frames are of another scene or level: not counted.
            if (load || firstLoad >= 0)
            {
                if (listener != null && firstLoad < 0) listener.To = DateTime.UtcNow;
                loadFrames++;
                loadBytes += b;
                if (firstLoad < 0) firstLoad = i;
                Between(host);
            }
            else
            {
                playFrames++;
                times.Add(ms);
                // The built-in player looks and steers between frames, as the window calls it: its
                // bytes are the frame's too.
                long beforePlayer = GC.GetAllocatedBytesForCurrentThread();
                Between(host);
                long p = GC.GetAllocatedBytesForCurrentThread() - beforePlayer;
                playerBytes += p;
                bytes += b + p;
                if (b >= HeavyFrameBytes && heavy.Count < heavy.Capacity) heavy.Add((warmUp + 2 + i, b, false, DateTime.UtcNow));
                if (p >= HeavyFrameBytes && heavy.Count < heavy.Capacity) heavy.Add((warmUp + 2 + i, p, true, DateTime.UtcNow));
            }
        }
        if (listener != null && firstLoad < 0) listener.To = DateTime.UtcNow;
        gcs = GC.CollectionCount(0) - gcs;
        if (times.Count == 0) times.Add(0);
        double median = Percentile(times, 0.5);
        double perPlayFrame = bytes / (double)Math.Max(1, playFrames);
        Console.WriteLine($"  logic per frame of play: median {Percentile(times, 0.5):0.000} ms, p95 {Percentile(times, 0.95):0.000} ms, mean {times.Average():0.000} ms, max {times.Max():0.000} ms");
        Console.WriteLine($"  allocated: {perPlayFrame:0.###} bytes a frame in {playFrames} frames of play ({playerBytes / (double)Math.Max(1, playFrames):0.###} of them by the built-in player between frames), {gcs} gen-0 collections in the timed frames"
                          + (loadFrames > 0 ? $"; the level ended at frame {firstLoad}, and the {loadFrames} frames from its end on (loads and what came next) allocated {loadBytes / 1024} KB" : ""));
        foreach (var (f, b, p, at) in heavy)
            Console.WriteLine($"    frame {f,5} of play allocated {b} bytes {(p ? "in the built-in player's call" : "in the frame")}" + (listener != null ? $" (by {at:HH:mm:ss.fff}, {(at - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalMilliseconds:0} ms after the process started)" : ""));
        if (listener != null)
        {
            var heard = listener.Ticks();
            Console.WriteLine($"  the runtime's allocation ticks on the game thread in the frames of play: {heard.Count}");
            foreach (var (at, type, size, kind) in heard)
                Console.WriteLine($"    {at:HH:mm:ss.fff} {kind} {type} ({size} bytes)");
        }

        // The same frames again on a fresh level, profiled (the profiler's own stopwatch reads add a little).
        host.Shutdown();
        host = LevelHost();
        _player = play ? new Game.Autoplay.LevelAutoPlayer() : null;
        // Each frame on a profiler of its own, summed up, so that the slowest frames can be told
        // apart; on from the warm-up, so that the profiled frame loop is not timed while it is compiled.
        var profiler = new FrameProfiler();
        var single = new FrameProfiler();
        host.Profiler = single;
        for (int i = 0; i < warmUp; i++) Frame(host);
        var physics = new PhysicsStepSum();
        var physicsSystem = host.Scene!.FindSystem<PhysicsSystem>();
        int steps = 0;
        var slowest = new List<(int Frame, double Ms, string Where)>();
        bool ended = false;
        for (int i = 0; i < frames && !ended; i++)
        {
            uint before = physicsSystem?.StepCount ?? 0;
            single.Reset();
            var sceneBefore = host.Scene;
            bool loading = host.IsLoading;
            host.RunFrame(host.FrameTime);
            // As above, the level's own frames of play only.
            if (IsLoadFrame(host, sceneBefore, loading))
            {
                ended = true;
                break;
            }
            string step = "";
            if (physicsSystem != null && physicsSystem.StepCount != before)
            {
                // One step a frame or none at 60 frames a second; the last step's parts are the frame's.
                var t = physicsSystem.LastStepTiming;
                physics.Add(t);
                steps += (int)(physicsSystem.StepCount - before);
                step = $"step: motors {PhysicsStepTiming.ToMilliseconds(t.MotorTicks):0.000}, sync {PhysicsStepTiming.ToMilliseconds(t.SyncTicks):0.000}, world {PhysicsStepTiming.ToMilliseconds(t.WorldTicks):0.000}, "
                       + $"contacts {PhysicsStepTiming.ToMilliseconds(t.FindContactsTicks):0.000}, delivery {PhysicsStepTiming.ToMilliseconds(t.DeliverTicks):0.000}; ";
            }
            profiler.Add(single);
            double ms = FrameProfiler.ToMilliseconds(single.TotalTicks());
            if (slowest.Count < 5 || ms > slowest[^1].Ms)
            {
                var top = single.Handlers.Where(kv => kv.Value.Calls > 0).OrderByDescending(kv => kv.Value.Ticks).Take(3)
                    .Select(kv => $"{kv.Key.Type.Name} {Name(kv.Key.Moment)} {FrameProfiler.ToMilliseconds(kv.Value.Ticks):0.000}");
                slowest.Add((warmUp + 2 + i, ms, step + string.Join(", ", top)));
                slowest.Sort((x, y) => y.Ms.CompareTo(x.Ms));
                if (slowest.Count > 5) slowest.RemoveAt(5);
            }
            Between(host);
        }
        host.Profiler = null;
        int n = profiler.Frames;
        Console.WriteLine($"  profiled: {n} frames, {steps} physics steps; mean per frame:");
        foreach (var m in Enum.GetValues<FrameMoment>())
            if (m != FrameMoment.Contacts)
                Console.WriteLine($"    {Name(m),-44} {Ms(profiler.MomentTicks(m), n),8:0.000} ms"
                                  + (profiler.MomentBytes(m) > 0 ? $"  {profiler.MomentBytes(m) / (double)n:0} bytes" : ""));
        if (steps > 0)
        {
            Console.WriteLine($"    of the physics systems, per step: motors {physics.Motors / steps:0.000} ms, body sync {physics.Sync / steps:0.000} ms, world step {physics.World / steps:0.000} ms, "
                              + $"write-back and finding contacts {physics.Find / steps:0.000} ms, delivery {physics.Deliver / steps:0.000} ms");
        }
        Console.WriteLine("  scene systems (mean per frame):");
        foreach (var (key, e) in profiler.Systems.OrderByDescending(kv => kv.Value.Ticks))
            Console.WriteLine($"    {key.Type.Name + (key.Moment == FrameMoment.PhysicsSystems ? " physics step" : " frame"),-44} {Ms(e.Ticks, n),8:0.000} ms");
        Console.WriteLine("  most expensive component types (mean per frame, all their physics-step, frame, late-frame and contact handlers):");
        var byType = profiler.Handlers
            .GroupBy(kv => kv.Key.Type)
            .Select(g => (Type: g.Key, Ticks: g.Sum(kv => kv.Value.Ticks), Calls: g.Sum(kv => kv.Value.Calls),
                Parts: string.Join(", ", g.OrderByDescending(kv => kv.Value.Ticks).Select(kv => $"{Name(kv.Key.Moment)} {Ms(kv.Value.Ticks, n):0.000}"))))
            .OrderByDescending(t => t.Ticks)
            .Take(20);
        foreach (var t in byType)
            Console.WriteLine($"    {t.Type.Name,-28} {Ms(t.Ticks, n),8:0.000} ms  {t.Calls / (double)n,7:0.0} calls  ({t.Parts})");
        var allocating = profiler.Handlers.Select(kv => (Name: kv.Key.Type.Name, Moment: Name(kv.Key.Moment), kv.Value.Bytes))
            .Concat(profiler.Systems.Select(kv => (Name: kv.Key.Type.Name + " (system)", Moment: Name(kv.Key.Moment), kv.Value.Bytes)))
            .Where(t => t.Bytes > 0).OrderByDescending(t => t.Bytes).Take(20).ToList();
        Console.WriteLine(allocating.Count == 0 ? "  no handler or system allocated in the profiled frames of play"
            : "  allocating in the profiled frames of play (bytes a frame; a system's take in its contact hooks, listed apart too):");
        foreach (var a in allocating)
            Console.WriteLine($"    {a.Name,-36} {a.Moment,-36} {a.Bytes / (double)Math.Max(1, n),10:0.###}");
        Console.WriteLine("  slowest profiled frames (frame number since the level opened):");
        foreach (var f in slowest)
            Console.WriteLine($"    frame {f.Frame,5}: {f.Ms:0.000} ms ({f.Where})");
        Console.WriteLine(FormattableString.Invariant(
            $"result: mode=logic level={level} median_ms={median:0.000} bytes_per_frame={perPlayFrame:0.###} frames={playFrames} load_frames={loadFrames} play={(play ? 1 : 0)}"));
        return 0;
    }

    // A scene's first frames wake it: they belong to the load as well.
    private static bool IsLoadFrame(HeadlessHost host, Scene? sceneBefore, bool loadingBefore)
    {
        bool load = loadingBefore || host.IsLoading || host.Scene != sceneBefore || host.Time.FrameCount - _sceneStartFrame <= 3;
        if (host.Scene != sceneBefore) _sceneStartFrame = host.Time.FrameCount;
        return load;
    }

    private static void Frame(HeadlessHost host)
    {
        host.RunFrame(host.FrameTime);
        Between(host);
    }

    /// <summary>A frame of play that allocated this much is listed by itself.</summary>
    private const long HeavyFrameBytes = 4096;

    private static bool _cold, _play;
    private static long _sceneStartFrame;
    private static int _level = 1;
    private static IAutoPlayer? _player;
    private static readonly byte[] Clutter = new byte[64 << 20];

    /// <summary>
    /// What happens between two frames: the camera put back over the city; for a cold run, 64 MB
    /// written over as a window's drawing would, so that the game's data is out of the caches when
    /// the next frame starts; for a played run, the built-in player's look at the scene and its
    /// steering for the next frame (as the window calls it, before the frame).
    /// </summary>
    private static void Between(HeadlessHost host)
    {
        OverTheCity(host.Scene!);
        _player?.Frame(host);
        if (!_cold) return;
        for (int i = 0; i < Clutter.Length; i += 64) Clutter[i]++;
    }

    private sealed class PhysicsStepSum
    {
        public double Motors, Sync, World, Find, Deliver;

        public void Add(PhysicsStepTiming t)
        {
            Motors += PhysicsStepTiming.ToMilliseconds(t.MotorTicks);
            Sync += PhysicsStepTiming.ToMilliseconds(t.SyncTicks);
            World += PhysicsStepTiming.ToMilliseconds(t.WorldTicks);
            Find += PhysicsStepTiming.ToMilliseconds(t.FindContactsTicks);
            Deliver += PhysicsStepTiming.ToMilliseconds(t.DeliverTicks);
        }
    }

    private static string Name(FrameMoment m) => m switch
    {
        FrameMoment.Input => "input",
        FrameMoment.PhysicsStep => "physics steps (all)",
        FrameMoment.PhysicsSystems => "  of which scene systems (world, contacts)",
        FrameMoment.Contacts => "contact hooks",
        FrameMoment.FirstFrame => "first frames",
        FrameMoment.Frame => "every-frame (all)",
        FrameMoment.FrameSystems => "  of which scene systems",
        FrameMoment.Sequences => "timed sequences",
        FrameMoment.LateFrame => "late frame",
        FrameMoment.RealTime => "real time (tweens)",
        FrameMoment.EndOfFrame => "end of frame",
        _ => m.ToString(),
    };

    private static double Ms(long ticks, int frames) => FrameProfiler.ToMilliseconds(ticks) / Math.Max(1, frames);

    // The level as the window bench opens it: started, two frames run, the hero camera's
    // follow switched off and the camera put over the city after every frame.
    private static HeadlessHost LevelHost()
    {
        var host = new HeadlessHost(Game.Scenes.GameScenes.Catalog());
        _sceneStartFrame = 0;
        // The headless host's records of sounds and log lines are for tests to read; kept short
        // here (the window keeps none), their lists stop growing within the warm-up.
        host.SetService<Engine.Audio.IAudioBackend>(new Engine.Audio.RecordingAudioBackend { MaxEvents = 256 });
        host.MemoryLog.MaxLines = 256;
        // The levels before it won, and it chosen, as the level selection leaves the store.
        host.Prefs.SetInt(Game.Level.StoreKeys.UnLockedLevels, _level - 1);
        host.Prefs.SetInt(Game.Level.StoreKeys.CurrentLevel, _level);
        var scene = host.LoadSceneNow(SceneIndex.Level);
        host.RunFrames(2);
        foreach (var follow in scene.FindComponents<Game.Level.ThirdPersonCamera>()) follow.Enabled = false;
        OverTheCity(scene);
        return host;
    }

    private static void OverTheCity(Scene scene)
    {
        var cam = scene.MainCamera;
        if (cam == null) return;
        cam.Transform.Position = new Vector3(0, 240, -330);
        cam.Transform.LookAt(new Vector3(0, 0, -20));
    }

    private static double Percentile(List<double> values, double q)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[Math.Clamp((int)Math.Round(q * (sorted.Count - 1)), 0, sorted.Count - 1)];
    }
}
