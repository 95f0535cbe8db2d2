using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Stompolis.Desktop.Interface;
using Stompolis.Desktop.Rendering;
using Stompolis.Engine.Core;
using Stompolis.Engine.Rendering;
using Stompolis.Game.Layout;

namespace Stompolis.Bench;

/// <summary>
/// Frame times of the window: a synthetic city of 3000 static boxes (baked into chunk meshes)
/// with 300 movers drawn instanced, against an empty frame, in one run, at 1280×720. Needs a
/// display (xvfb-run where there is none):
/// <c>dotnet run -c Release --project bench/Stompolis.Bench -- window [frames] [city.png]</c>.
/// </summary>
public static class WindowBench
{
    public const int Boxes = 3000;
    public const int Movers = 300;

    /// <summary>
    /// With <paramref name="levelScene"/>, the game's level scene in play instead of the synthetic
    /// city: seen whole from high above, or (with <paramref name="heroView"/>) through the hero's
    /// own camera as the player sees it.
    /// </summary>
    public static int Run(int frames, string? screenshot = null, bool levelScene = false, bool heroView = false, bool menuScene = false, bool parts = false)
    {
        OverCity = !heroView && !menuScene;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        GpuQueue.PreferThreadedDriver();
        Raylib.InitWindow(1280, 720, "Stompolis bench");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("No window could be opened; run under xvfb-run where there is no display.");
            return 1;
        }
        Raylib.SetTargetFPS(0);
        try
        {
            // A renderer for each scene, as a window has one for the scene it shows: switching
            // scenes would drop and bake the city's chunks again at every switch.
            using var renderer = new SceneRenderer();
            using var emptyRenderer = new SceneRenderer();
            var layout = new UiLayout();
            // The game's own font, as its window draws with.
            using var painter = new InterfacePainter(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans-Bold.ttf"));

            var emptyHost = new HeadlessHost();
            emptyHost.NewScene("Empty", BuildEmpty);
            var cityHost = menuScene ? MenuHost() : levelScene ? LevelHost(OverCity) : new HeadlessHost();
            if (!levelScene && !menuScene) cityHost.NewScene("City", BuildCity);

            // Warm up both (the city's chunks are baked on its first frame), then alternate
            // blocks so that both see the same machine.
            Measure(emptyHost, emptyRenderer, painter, layout, 30);
            Measure(cityHost, renderer, painter, layout, 30);
            // A busy machine bakes fewer chunks a frame: the timed frames start once all are baked.
            for (int i = 0; i < 100 && renderer.Stats.ChunksWaiting > 0; i++) Measure(cityHost, renderer, painter, layout, 10);
            var empty = new List<double>();
            var city = new List<double>();
            foreach (var p in Phases) p.Clear();
            GatheredShapes.Clear();
            GatheredChunks.Clear();
            CityBytes = 0;
            int gcs = GC.CollectionCount(0);
            int block = Math.Max(10, frames / 5);
            for (int done = 0; done < frames; done += block)
            {
                var beforeEmpty = ThreadTicks();
                empty.AddRange(Measure(emptyHost, emptyRenderer, painter, layout, block));
                var before = ThreadTicks();
                foreach (var (k, v) in before) EmptyTicks[k] = EmptyTicks.GetValueOrDefault(k) + v - beforeEmpty.GetValueOrDefault(k);
                city.AddRange(Measure(cityHost, renderer, painter, layout, block));
                var after = ThreadTicks();
                foreach (var (k, v) in after) CityTicks[k] = CityTicks.GetValueOrDefault(k) + v - before.GetValueOrDefault(k);
            }
            gcs = GC.CollectionCount(0) - gcs;
            if (screenshot != null) SaveCityFrame(cityHost, renderer, painter, layout, screenshot);
            var s = renderer.Stats;
            double me = Median(empty), mc = Median(city);
            Console.WriteLine($"window bench, 1280x720, {empty.Count} frames each{(menuScene ? ", the main menu" : !levelScene ? "" : OverCity ? ", the level scene with the whole city in view" : ", the level scene through the hero's camera")}");
            if (levelScene || menuScene)
                Console.WriteLine($"  level: {s.Shapes} shapes, {s.StaticShapes} static in {s.Chunks} chunks ({s.ChunkMeshes} meshes), {s.Instances} movable in {s.InstancedDraws} instanced draws ({s.HiddenCopies} more out of view or hidden), {s.DrawCalls} draw calls a frame");
            else Console.WriteLine($"  city: {Boxes} static boxes in {s.Chunks} chunks ({s.ChunkMeshes} meshes), {Movers} movers ({s.Instances} of them drawn in {s.InstancedDraws} instanced draws), {s.DrawCalls} draw calls a frame");
            Console.WriteLine($"  empty frame median: {me:0.000} ms");
            Console.WriteLine($"  city frame median:  {mc:0.000} ms ({s.Triangles} triangles, {s.MovableTriangles} of them of movable shapes, {s.Vertices} chunk corners in {s.VisibleChunks} chunks, {s.OccludedChunks} more hidden behind nearer ones)");
            Console.WriteLine($"  city frame parts (medians): {string.Join(", ", PhaseNames.Select((n, i) => $"{n} {Median(Phases[i]):0.000}"))} ms with {s.Occluders} boxes)");
            Console.WriteLine($"  gathered a city frame (medians): {Median(GatheredShapes):0} shapes that changed, {Median(GatheredChunks):0} chunks; mean gather {Phases[6].Average():0.000} ms");
            Console.WriteLine($"  allocated: {CityBytes / Math.Max(1, city.Count)} bytes a city frame, {gcs} gen-0 collections in the timed frames");
            var busy = CityTicks.Where(kv => kv.Value > 0).OrderByDescending(kv => kv.Value).Take(4);
            if (busy.Any()) Console.WriteLine($"  CPU time a city frame by thread: {string.Join(", ", busy.Select(kv => $"{kv.Key} {kv.Value * 10.0 / city.Count:0.00}"))} ms");
            var busyEmpty = EmptyTicks.Where(kv => kv.Value > 0).OrderByDescending(kv => kv.Value).Take(4);
            if (busyEmpty.Any()) Console.WriteLine($"  CPU time an empty frame by thread: {string.Join(", ", busyEmpty.Select(kv => $"{kv.Key} {kv.Value * 10.0 / empty.Count:0.00}"))} ms");
            if (parts) Breakdown(emptyHost, emptyRenderer, cityHost, renderer, painter, layout);
            string mode = menuScene ? "menu" : !levelScene ? "window" : OverCity ? "level" : "hero";
            double goal = menuScene ? 2 : !levelScene ? 4 : OverCity ? 2.5 : 3.0;
            Console.WriteLine($"  ratio city/empty:   {mc / me:0.00} (goal: at most {goal})");
            Console.WriteLine(FormattableString.Invariant(
                $"result: mode={mode} ratio={mc / me:0.00} gather_ms={Median(Phases[6]):0.000} bytes_per_frame={CityBytes / Math.Max(1, city.Count)} frame_ms={mc:0.000} empty_ms={me:0.000}"));
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// The load from the level selection's PLAY to the briefing, in the window: the main menu
    /// shown, level 1 played from the level selection, then frames run and drawn as the game's
    /// window runs them until the briefing's OK button can be pressed; prints the longest frame.
    /// </summary>
    public static int RunLoad(int runs, bool warm = true, string? screenshot = null, bool everyFrame = false)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        GpuQueue.PreferThreadedDriver();
        Raylib.InitWindow(1280, 720, "Stompolis bench");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("No window could be opened; run under xvfb-run where there is no display.");
            return 1;
        }
        Raylib.SetTargetFPS(0);
        try
        {
            using var renderer = new SceneRenderer();
            var layout = new UiLayout();
            using var painter = new InterfacePainter(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans-Bold.ttf"));
            var longest = new List<double>();
            for (int run = 0; run < runs; run++)
            {
                // As the game's window runs it: a scene loaded in the background is built off its thread.
                var host = new HeadlessHost(Game.Scenes.GameScenes.Catalog()) { BuildScenesOffThread = true, WakeBudgetMs = Desktop.GameWindow.WakeSliceMs, ReadyToShow = renderer.HasBaked };
                host.Prefs.SetString(Game.Level.StoreKeys.GameMode, Game.Level.StoreKeys.Mission);
                var menu = host.LoadSceneNow(Game.Layout.SceneIndex.MainMenu);
                host.RunSeconds(1);
                var select = menu.AllObjects.SelectMany(o => o.Components).OfType<Game.Menus.LevelSelection>().First();
                var times = new List<LoadFrame>();
                var watch = new Stopwatch();
                // With every frame printed, a long frame's logic is broken down too.
                var profiler = everyFrame ? new FrameProfiler() : null;
                host.Profiler = profiler;
                bool drawn = false, briefed = false;
                bool OkReady(Scene? sc) => sc?.Name == "Level" && sc.FindComponents<Engine.Interface.Button>().Any(b => b.SceneObject.Name == "OKButton" && b.SceneObject.ActiveInHierarchy && b.Interactable);
                // One frame as the game's window runs it: logic, gather, present the one before, draw.
                LoadFrame Frame()
                {
                    int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
                    var paused = GC.GetTotalPauseDuration();
                    string state = host.IsWaking ? "waking" : host.IsLoading ? "loading" : "";
                    profiler?.Reset();
                    watch.Restart();
                    host.RunFrame(1 / 60f);
                    double logic = watch.Elapsed.TotalMilliseconds;
                    var logicPause = (GC.GetTotalPauseDuration() - paused).TotalMilliseconds;
                    string logicParts = profiler != null && profiler.Frames > 0 && logic >= 5 ? LogicParts(profiler, host.Scene) : "";
                    var scene = host.Scene;
                    if (scene != null) renderer.Prepare(scene, logic);
                    double bake = scene != null ? renderer.Stats.BakeMs : 0;
                    // The scene that comes next is baked while it wakes, as the window does.
                    if (host.NextScene is { } next) bake += renderer.PrepareNext(next, watch.Elapsed.TotalMilliseconds);
                    double gather = watch.Elapsed.TotalMilliseconds - logic;
                    layout.Build(scene, 1280, 720);
                    painter.Build(layout);
                    double before = watch.Elapsed.TotalMilliseconds;
                    double ui = before - logic - gather;
                    if (drawn) Raylib.EndDrawing();
                    double present = watch.Elapsed.TotalMilliseconds - before;
                    Raylib.BeginDrawing();
                    GpuQueue.ClearFrame(SceneRenderer.SkyOf(scene));
                    painter.Upload();
                    if (!layout.CoversWindow) renderer.Draw(scene, 1280, 720);
                    painter.Render(1280, 720);
                    if (screenshot != null && scene != null && scene.FindComponents<Game.Menus.LoadingBar>(includeInactive: false)
                            .Any(b => b.Bar is { FillAmount: >= 0.3f and < 0.9f }))
                    {
                        Rlgl.DrawRenderBatchActive();
                        var image = Raylib.LoadImageFromScreen();
                        Raylib.ExportImage(image, Path.GetFullPath(screenshot));
                        Raylib.UnloadImage(image);
                        Console.WriteLine($"the loading screen half-way: {Path.GetFullPath(screenshot)}");
                        screenshot = null;
                    }
                    GpuQueue.Submit();
                    drawn = true;
                    double ms = watch.Elapsed.TotalMilliseconds;
                    // Collections in the frame, of each generation (a collection of one counts in those below).
                    int c0 = GC.CollectionCount(0) - gen0, c1 = GC.CollectionCount(1) - gen1, c2 = GC.CollectionCount(2) - gen2;
                    return new LoadFrame(ms, scene?.Name ?? "-", state, logic, gather - bake, bake, ui, present, ms - before - present,
                        c0, c1, c2, (GC.GetTotalPauseDuration() - paused).TotalMilliseconds, logicPause, logicParts);
                }
                // The menu has been on screen a while when PLAY is pressed: its own first frames
                // (its city baked) are no part of the load.
                for (int i = 0; i < 200 && (i < Desktop.GameWindow.WarmUpFrame || renderer.Stats.ChunksWaiting > 0); i++) Frame();
                // As the player comes to it, with the key that presses the focused control: past
                // the pre-splash, PLAY, MISSIONS and the dinosaur to the level selection.
                for (int press = 0; press < 4; press++)
                {
                    host.Input.PressAction(Engine.Interface.UiSystem.Submit);
                    for (int i = 0; i < 30; i++) Frame();
                }
                bool selecting = select.SceneObject.ActiveInHierarchy;
                if (run == 0 && warm)
                {
                    // As the window does once a process, a level is run beside the menu; the
                    // player looks at the menu until it is done.
                    var warmUp = Desktop.LevelWarmUp.Start(host.Catalog);
                    var menuFrames = new List<LoadFrame>();
                    for (int i = 0; i < 6000 && !warmUp.IsDone; i++) menuFrames.Add(Frame());
                    var slowest = menuFrames.Count > 0 ? menuFrames.MaxBy(f => f.Ms) : default;
                    Console.WriteLine(FormattableString.Invariant(
                        $"warm-up: {warmUp.Outcome}; {menuFrames.Count} menu frames meanwhile, median {Median(menuFrames.Select(f => f.Ms).ToList()):0.0} ms, longest {slowest}"));
                }
                // The level selection's PLAY (level 1 is the one it offers).
                if (selecting) host.Input.PressAction(Engine.Interface.UiSystem.Submit);
                else
                {
                    Console.WriteLine("(the keys did not reach the level selection: PLAY pressed by hand)");
                    select.PlayLevel(1);
                }
                for (int frame = 0; frame < 3000 && !briefed; frame++)
                {
                    var t = Frame();
                    times.Add(t);
                    briefed = OkReady(host.Scene);
                }
                if (drawn) Raylib.EndDrawing();
                if (everyFrame)
                    for (int i = 0; i < times.Count; i++) Console.WriteLine($"  frame {i} {times[i]}");
                var worst = times.Select((t, i) => (t, Frame: i)).OrderByDescending(w => w.t.Ms).Take(6).ToList();
                Console.WriteLine($"load run {run + 1}: {times.Count} frames from PLAY to the briefing{(briefed ? "" : " (the briefing never came)")}; longest: "
                                  + string.Join(", ", worst.Select(w => $"frame {w.Frame} {w.t}")));
                longest.Add(worst.Count > 0 ? worst[0].t.Ms : 0);
                host.Shutdown();
            }
            // The goal holds for every run: the longest frame is the longest of them all.
            Console.WriteLine(FormattableString.Invariant($"result: mode=load longest_frame_ms={longest.Max():0.0} runs={runs} median_run_ms={Median(longest):0.0}"));
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// One frame of the load: its whole time, the scene it ran and what the host was doing
    /// (building beside it, waking the next scene), game logic, the gather and the baking of
    /// chunks, laying out the interface and building its triangles, presenting the frame before,
    /// drawing, and the collections that fell in it.
    /// </summary>
    private readonly record struct LoadFrame(double Ms, string Scene, string State, double Logic, double Gather, double Bake,
        double Interface, double Present, double Draw, int Gen0, int Gen1, int Gen2, double PauseMs, double LogicPauseMs, string LogicParts)
    {
        public override string ToString() => FormattableString.Invariant(
            $"({Scene}{(State.Length > 0 ? ", " + State : "")}) {Ms:0.0} ms (logic {Logic:0.0}, gather {Gather:0.0}, bake {Bake:0.0}, interface {Interface:0.0}, present {Present:0.0}, draw {Draw:0.0}")
            + (Gen0 > 0 ? FormattableString.Invariant($", collections {Gen0}/{Gen1}/{Gen2} pausing {PauseMs:0.0} ms, {LogicPauseMs:0.0} of it in the logic)")
                // A collection begun in a frame before (one in the background) can pause this one.
                : PauseMs >= 0.5 ? FormattableString.Invariant($", paused {PauseMs:0.0} ms by a collection begun before, {LogicPauseMs:0.0} of it in the logic)") : ")")
            + (LogicParts.Length > 0 ? " logic: " + LogicParts : "");
    }

    /// <summary>A frame's logic by moment, the longest first, and the scene system or handler that took most.</summary>
    private static string LogicParts(FrameProfiler p, Scene? scene)
    {
        string physics = "";
        if (FrameProfiler.ToMilliseconds(p.MomentTicks(FrameMoment.PhysicsStep)) >= 5 && scene?.GetSystem<Engine.Physics.PhysicsSystem>() is { } ps)
        {
            var t = ps.LastStepTiming;
            double Ms(long ticks) => Engine.Physics.PhysicsStepTiming.ToMilliseconds(ticks);
            physics = FormattableString.Invariant(
                $"; its last physics step: motors {Ms(t.MotorTicks):0.0}, sync {Ms(t.SyncTicks):0.0}, world {Ms(t.WorldTicks):0.0}, finding contacts {Ms(t.FindContactsTicks):0.0}, delivery {Ms(t.DeliverTicks):0.0}, {t.AllocatedBytes / 1024} KB");
        }
        var moments = Enum.GetValues<FrameMoment>().Where(m => m is not (FrameMoment.PhysicsSystems or FrameMoment.Contacts or FrameMoment.FrameSystems))
            .Select(m => (m, Ms: FrameProfiler.ToMilliseconds(p.MomentTicks(m)))).Where(x => x.Ms >= 0.5).OrderByDescending(x => x.Ms)
            .Select(x => FormattableString.Invariant($"{x.m} {x.Ms:0.0}"));
        var top = p.Systems.Select(kv => (Name: kv.Key.Type.Name, kv.Key.Moment, kv.Value.Ticks))
            .Concat(p.Handlers.Select(kv => (Name: kv.Key.Type.Name, kv.Key.Moment, kv.Value.Ticks)))
            .OrderByDescending(x => x.Ticks).Take(3)
            .Select(x => FormattableString.Invariant($"{x.Name} in {x.Moment} {FrameProfiler.ToMilliseconds(x.Ticks):0.0}"));
        return $"{string.Join(", ", moments)}; most: {string.Join(", ", top)}{physics}";
    }

    /// <summary>A part of the frame left out in the breakdown: the scene's parts, or the interface.</summary>
    private static readonly (string Name, ScenePart Scene, bool Interface)[] Parts =
    [
        ("everything", ScenePart.None, true),
        ("no floors", ScenePart.Floors, true),
        ("no buildings", ScenePart.Buildings, true),
        ("no copies", ScenePart.Copies, true),
        ("no interface", ScenePart.None, false),
        ("nothing", ScenePart.Floors | ScenePart.Buildings | ScenePart.Copies, false),
    ];

    /// <summary>Whether <see cref="Measure"/> draws the interface (the breakdown leaves it out in turns).</summary>
    private static bool DrawInterface = true;

    /// <summary>While the breakdown runs: its frames count in none of the run's own figures.</summary>
    private static bool _breakingDown;

    /// <summary>
    /// What each part of the frame costs: blocks of frames with one part left out in turns (and
    /// the empty frame between rounds, so that all see the same machine), each block's frames
    /// timed and its threads' CPU time counted. Prints a row a part: the frame's median, what
    /// leaving the part out saved, the triangles drawn and the CPU time by thread.
    /// </summary>
    private static void Breakdown(HeadlessHost emptyHost, SceneRenderer emptyRenderer, HeadlessHost cityHost, SceneRenderer renderer,
        InterfacePainter painter, UiLayout layout)
    {
        const int rounds = 10, block = 40;
        var times = Parts.Select(_ => new List<double>()).ToArray();
        var ticks = Parts.Select(_ => new Dictionary<string, long>()).ToArray();
        var triangles = new int[Parts.Length];
        var empty = new List<double>();
        _breakingDown = true;
        try
        {
            for (int round = 0; round < rounds; round++)
            {
                empty.AddRange(Measure(emptyHost, emptyRenderer, painter, layout, block));
                for (int i = 0; i < Parts.Length; i++)
                {
                    // A different part first in each round.
                    int p = (i + round) % Parts.Length;
                    renderer.Leave = Parts[p].Scene;
                    DrawInterface = Parts[p].Interface;
                    Measure(cityHost, renderer, painter, layout, 3); // the change settles in
                    var before = ThreadTicks();
                    times[p].AddRange(Measure(cityHost, renderer, painter, layout, block));
                    triangles[p] = renderer.Stats.Triangles;
                    foreach (var (k, v) in ThreadTicks()) ticks[p][k] = ticks[p].GetValueOrDefault(k) + v - before.GetValueOrDefault(k);
                }
            }
        }
        finally
        {
            renderer.Leave = ScenePart.None;
            DrawInterface = true;
            _breakingDown = false;
        }
        double whole = Median(times[0]), me = Median(empty);
        Console.WriteLine($"  breakdown ({rounds} rounds of {block} frames a part, in turns; empty frame {me:0.000} ms):");
        for (int p = 0; p < Parts.Length; p++)
        {
            double m = Median(times[p]);
            var cpu = ticks[p].Where(kv => kv.Value > 0).OrderByDescending(kv => kv.Value).Take(3)
                .Select(kv => $"{kv.Key} {kv.Value * 10.0 / times[p].Count:0.00}");
            Console.WriteLine(FormattableString.Invariant(
                $"    {Parts[p].Name,-13} {m,7:0.000} ms ({m / me:0.00}× empty, saves {whole - m,6:0.000}), {triangles[p],6} triangles, CPU ms a frame: {string.Join(", ", cpu)}"));
        }
    }

    private static long CityBytes;
    /// <summary>The CPU time each kind of thread spent in the timed city frames, in clock ticks (Linux only).</summary>
    private static readonly Dictionary<string, long> CityTicks = new(), EmptyTicks = new();

    /// <summary>
    /// The CPU time of this process's threads so far by thread name, in clock ticks of 10 ms;
    /// the software driver's pixel threads count together. Empty where /proc is missing.
    /// </summary>
    private static Dictionary<string, long> ThreadTicks()
    {
        var d = new Dictionary<string, long>();
        if (!Directory.Exists("/proc/self/task")) return d;
        foreach (var dir in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                string comm = File.ReadAllText(Path.Combine(dir, "comm")).Trim();
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // After the name in brackets: state first, then user and system time as the 12th and 13th.
                var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                long t = long.Parse(f[11]) + long.Parse(f[12]);
                string key = comm.StartsWith("llvmpipe") ? "llvmpipe*" : comm;
                d[key] = d.GetValueOrDefault(key) + t;
            }
            catch (IOException) { }
        }
        return d;
    }
    /// <summary>Where the city frame's time goes: game logic, gathering and baking (and building the interface's triangles), presenting the frame before, 3D draw calls, interface draws, submitting.</summary>
    private static readonly List<double>[] Phases = [new(), new(), new(), new(), new(), new(), new(), new(), new()];
    private static readonly string[] PhaseNames = ["logic", "gather and build the interface", "present the frame before", "3D calls", "interface", "submit", "(of the gather, the scene's shapes", "of the 3D calls, the occlusion buffer"];
    /// <summary>Shapes and chunks the gather looked at in each city frame.</summary>
    private static readonly List<double> GatheredShapes = new(), GatheredChunks = new();

    /// <summary>
    /// Runs and draws frames as the game's window does: each frame's logic and gathering run
    /// while the driver still draws the frame before, which is then presented; a frame's time is
    /// one such turn.
    /// The last frame of the block is presented untimed.
    /// </summary>
    private static List<double> Measure(HeadlessHost host, SceneRenderer renderer, InterfacePainter painter, UiLayout layout, int frames)
    {
        var times = new List<double>(frames);
        var watch = new Stopwatch();
        bool drawn = false;
        for (int i = 0; i < frames; i++)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            host.RunFrame(host.FrameTime);
            double logic = watch.Elapsed.TotalMilliseconds;
            var scene = host.Scene;
            if (scene?.Name == "Level" && OverCity) OverTheCity(scene);
            if (scene != null) renderer.Prepare(scene, logic);
            layout.Build(scene, 1280, 720);
            painter.Build(layout);
            double gathered = watch.Elapsed.TotalMilliseconds;
            if (drawn) Raylib.EndDrawing();
            double presented = watch.Elapsed.TotalMilliseconds;
            Raylib.BeginDrawing();
            GpuQueue.ClearFrame(SceneRenderer.SkyOf(scene));
            painter.Upload();
            if (!layout.CoversWindow) renderer.Draw(scene, 1280, 720);
            double drawnAt = watch.Elapsed.TotalMilliseconds;
            if (DrawInterface) painter.Render(1280, 720);
            double painted = watch.Elapsed.TotalMilliseconds;
            GpuQueue.Submit();
            drawn = true;
            double total = watch.Elapsed.TotalMilliseconds;
            times.Add(total);
            if (scene?.Name is "City" or "Level" or "MainMenu" && !_breakingDown)
            {
                CityBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
                Phases[0].Add(logic);
                Phases[1].Add(gathered - logic);
                Phases[2].Add(presented - gathered);
                Phases[3].Add(drawnAt - presented);
                Phases[4].Add(painted - drawnAt);
                Phases[5].Add(total - painted);
                Phases[6].Add(renderer.Stats.GatherMs);
                Phases[7].Add(renderer.Stats.OcclusionMs);
                GatheredShapes.Add(renderer.Stats.GatheredShapes);
                GatheredChunks.Add(renderer.Stats.GatheredChunks);
            }
        }
        if (drawn) Raylib.EndDrawing();
        return times;
    }

    private static void SaveCityFrame(HeadlessHost host, SceneRenderer renderer, InterfacePainter painter, UiLayout layout, string path)
    {
        Raylib.BeginDrawing();
        GpuQueue.ClearFrame(SceneRenderer.SkyOf(host.Scene));
        layout.Build(host.Scene, 1280, 720);
        if (!layout.CoversWindow) renderer.Draw(host.Scene, 1280, 720);
        painter.Draw(layout);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, Path.GetFullPath(path));
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
    }

    /// <summary>
    /// The game's level scene (build index 2) in play: the briefing's OK pressed as a player
    /// would, a second played, the camera lifted so that the whole city is in view.
    /// </summary>
    private static bool OverCity = true;

    private static HeadlessHost LevelHost(bool overCity)
    {
        var host = new HeadlessHost(Game.Scenes.GameScenes.Catalog());
        var scene = host.LoadSceneNow(SceneIndex.Level);
        host.RunFrames(2);
        bool OkReady() => scene.FindComponents<Engine.Interface.Button>().Any(b => b.SceneObject.Name == "OKButton" && b.SceneObject.ActiveInHierarchy && b.Interactable);
        if (!host.RunUntil(OkReady, 20)) throw new InvalidOperationException("The level's briefing never offered its OK button.");
        host.QueuePress("OKButton");
        host.RunSeconds(1);
        if (!overCity) return host;
        foreach (var follow in scene.FindComponents<Game.Level.ThirdPersonCamera>()) follow.Enabled = false;
        OverTheCity(scene);
        return host;
    }

    /// <summary>
    /// The main menu as a player first sees it once its splash is over: the showcase stage with
    /// its five dinosaurs behind the menu's buttons.
    /// </summary>
    private static HeadlessHost MenuHost()
    {
        var host = new HeadlessHost(Game.Scenes.GameScenes.Catalog());
        host.LoadSceneNow(SceneIndex.MainMenu);
        host.RunSeconds(Game.Menus.MainMenuController.PreSplashSeconds + 1);
        return host;
    }

    /// <summary>
    /// Puts the level's camera high over the south of the city, looking across all of it; again
    /// after every frame, since the game's own scripts may move the camera while the level runs.
    /// </summary>
    private static void OverTheCity(Scene scene)
    {
        var cam = scene.MainCamera!;
        cam.Transform.Position = new Vector3(0, 240, -330);
        cam.Transform.LookAt(new Vector3(0, 0, -20));
        var c = cam.GetComponent<Engine.Rendering.Camera>()!;
        c.Far = 900;
        c.FogStart = 700;
        c.FogEnd = 900;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        int n = sorted.Count;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    private static SceneObject Camera(Scene scene)
    {
        // Where the game's hero camera stands: 12 m up and 24 m behind a dinosaur in the
        // middle of the city, looking down the street past it, with the camera's usual fog.
        var cam = scene.Create("Main Camera");
        cam.Transform.LocalPosition = new Vector3(10.5f, 12, -24);
        cam.Transform.LookAt(new Vector3(10.5f, 4, 10));
        var c = cam.AddComponent<Engine.Rendering.Camera>();
        c.Far = 600;
        return cam;
    }

    private static void BuildEmpty(Scene scene)
    {
        Camera(scene);
        scene.Create("Sun").AddComponent<DirectionalLight>();
    }

    private static void BuildCity(Scene scene)
    {
        Camera(scene);
        var sun = scene.Create("Sun");
        sun.Transform.Forward = Vector3.Normalize(new Vector3(0.3f, -1, 0.5f));
        sun.AddComponent<DirectionalLight>();
        var ground = scene.Create("Ground");
        ground.Transform.LocalScale = new Vector3(400, 1, 400);
        var g = ground.AddComponent<Shape>();
        g.Kind = ShapeKind.Plane;
        g.Color = new Rgba(90, 140, 80);
        g.IsStatic = true;

        var rng = new Random(7);
        Rgba[] palette = [new(200, 200, 210), new(220, 180, 140), new(170, 190, 220), new(230, 230, 200), new(200, 150, 150)];
        // Blocks of 4 × 4 buildings 7 m apart with 12 m streets between them: 15 × 12.5 blocks.
        const float pitch = 7, street = 12, block = 4 * pitch + street;
        float Along(int i) => (i / 4) * block + (i % 4) * pitch;
        for (int i = 0; i < Boxes; i++)
        {
            int gx = i % 60, gz = i / 60;
            var o = scene.Create($"Building {i}");
            float h = 4 + (float)rng.NextDouble() * 16;
            o.Transform.LocalPosition = new Vector3(-300 + Along(gx), h / 2, -30 + Along(gz));
            o.Transform.LocalScale = new Vector3(5, h, 5);
            var s = o.AddComponent<Shape>();
            s.Color = palette[rng.Next(palette.Length)];
            s.IsStatic = true;
        }
        // Cars in the streets that run along +Z, in both lanes.
        Rgba[] cars = [new(230, 40, 40), new(40, 90, 230), new(250, 200, 30)];
        for (int i = 0; i < Movers; i++)
        {
            var o = scene.Create($"Mover {i}");
            int streetIndex = i % 15, slot = i / 15;
            float x = -300 + streetIndex * block - pitch / 2 - street / 2 + (slot % 2 == 0 ? -3 : 3);
            o.Transform.LocalPosition = new Vector3(x, 0.75f, -30 + slot * 24);
            o.Transform.LocalScale = new Vector3(1.8f, 1.5f, 4f);
            var s = o.AddComponent<Shape>();
            s.Color = cars[i % cars.Length];
            o.AddComponent<BenchMover>().Phase = i;
        }
    }
}

/// <summary>Drives back and forth along its street, so the movers really move every frame.</summary>
public sealed class BenchMover : Behaviour
{
    public float Phase;
    private Vector3 _start;

    protected override void OnCreate() => _start = Transform.LocalPosition;

    protected override void OnFrame()
    {
        float t = (float)Time.Time + Phase;
        Transform.LocalPosition = _start + new Vector3(0, 0, MathF.Sin(t) * 6f);
    }
}
