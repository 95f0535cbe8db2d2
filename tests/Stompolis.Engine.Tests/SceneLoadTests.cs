using Stompolis.Engine.Core;

namespace Stompolis.Engine.Tests;

public class SceneLoadTests
{
    /// <summary>Starts a background load on its first frame and notes, each frame, whether the load is done.</summary>
    public sealed class Loader : Behaviour
    {
        public int Target;
        public bool Background = true;
        public Journal? Journal;
        private SceneLoadOperation? _op;

        protected internal override void OnFirstFrame()
        {
            if (Background) _op = Host.LoadSceneInBackground(Target);
            else Host.LoadScene(Target);
        }

        protected internal override void OnFrame()
        {
            Assert.Same(Scene, Host.Scene);
            Journal?.Add(_op is { IsDone: true } ? "old frame, done" : "old frame");
        }

        protected internal override void OnLateFrame() => Journal?.Add("old late");
        protected internal override void OnDestroyed() => Journal?.Add("old destroyed");
    }

    private static (HeadlessHost Host, Journal J) Game(bool background)
    {
        var j = new Journal();
        var catalog = new SceneCatalog()
            .Add(0, "launch", s => s.Create("Loader").AddComponent(new Loader { Target = 1, Background = background, Journal = j }))
            .Add(1, "menu", s =>
            {
                j.Add("menu built");
                s.Create("Menu").AddProbe(j, "menu");
            });
        var host = new HeadlessHost(catalog) { RethrowErrors = true };
        return (host, j);
    }

    /// <summary>Counts the frames of the scene it is on.</summary>
    public sealed class FrameCounter : Behaviour
    {
        public int Frames;
        protected internal override void OnFrame() => Frames++;
    }

    /// <summary>
    /// A scene built beside the game thread (a load in the background, or a scene built aside
    /// while the window opens, the first one or the level run beside the menu) has the young
    /// generations collected every few MB of its building and twice at its end, so that no
    /// collection after it (the wake's, the first frames') finds the whole of it young and stops
    /// the window to copy it; one that a window's host makes at once on its own thread is
    /// collected twice as it starts, so that the next build's first collections do not have it
    /// to move. Counted are the collections that took place, not the generation the objects
    /// landed in: that one is the runtime's choice.
    /// </summary>
    [Theory]
    [InlineData("in the background")]
    [InlineData("aside")]
    [InlineData("at once")]
    public async Task A_window_s_host_collects_a_scene_paced_by_the_bytes_built_beside_it_and_twice_as_it_starts(string how)
    {
        var catalog = new SceneCatalog()
            .Add(0, "menu", s => s.Create("Screen"))
            .Add(1, "city", s =>
            {
                // Several times the bytes between two of the build's collections.
                for (int i = 0; i < 20_000; i++) s.Create($"House {i}").Tag = new string('h', 64);
            });
        var host = new HeadlessHost(catalog) { RethrowErrors = true, BuildScenesOffThread = true };
        host.LoadSceneNow(0);
        BuildPromoter? build = null;
        switch (how)
        {
            case "in the background":
                var op = host.LoadSceneInBackground(1);
                host.RunFrames(1);
                Assert.True(SpinWait.SpinUntil(() => { host.RunFrames(1); return host.Scene?.Name == "city"; }, TimeSpan.FromMinutes(1)));
                Assert.True(op.IsDone);
                build = op.BuildPromoter!;
                break;
            case "aside":
                host.StartScene(await host.BuildSceneAside(1).WaitAsync(TimeSpan.FromMinutes(1)));
                build = host.AsidePromoter!;
                break;
            default:
                host.LoadSceneNow(1);
                break;
        }
        if (build != null)
        {
            Assert.True(build.Made > 4 * BuildPromoter.Every, $"the build made only {build.Made} B");
            // One collection each time the bytes come due: each gap is the pacing's bytes and
            // at most the object that crossed the line (well under 64 KB) on top.
            long most = build.Made / BuildPromoter.Every, least = build.Made / (BuildPromoter.Every + (64 << 10));
            Assert.InRange(build.Paced, least, most);
            Assert.Equal(2, build.AtEnd);
        }

        Assert.Equal("city", host.Scene!.Name);
        var start = host.StartPromoter!;
        Assert.Equal(0, start.Paced);
        Assert.Equal(2, start.AtEnd);
    }

    [Fact]
    public void Built_off_the_game_thread_a_scene_keeps_the_loading_screen_running_its_frames_until_it_is_done()
    {
        using var gate = new ManualResetEventSlim();
        int builderThread = 0;
        var catalog = new SceneCatalog()
            .Add(0, "loading", s => s.Create("Screen").AddComponent<FrameCounter>())
            .Add(1, "city", s =>
            {
                Volatile.Write(ref builderThread, Environment.CurrentManagedThreadId);
                for (int i = 0; i < 50; i++) s.Create($"House {i}");
                gate.Wait(); // the rest of the city takes its time
                for (int i = 0; i < 50; i++) s.Create($"Tree {i}");
            });
        var host = new HeadlessHost(catalog) { RethrowErrors = true, BuildScenesOffThread = true };
        var loading = host.LoadSceneNow(0);
        var screen = loading.Find("Screen")!.GetComponent<FrameCounter>()!;
        host.RunFrames(1);
        var op = host.LoadSceneInBackground(1);
        host.RunFrames(1); // the frame after the request starts the build

        // The build waits at its gate: the loading screen runs frame after frame meanwhile.
        host.RunFrames(30);
        Assert.Same(loading, host.Scene);
        Assert.False(op.IsDone);
        Assert.Equal(32, screen.Frames);
        Assert.NotEqual(Environment.CurrentManagedThreadId, Volatile.Read(ref builderThread));

        gate.Set();
        // However busy the machine, the worker finishes: wait for it (a bound, not a timing).
        Assert.True(SpinWait.SpinUntil(() => op.Building!.IsCompleted, TimeSpan.FromMinutes(1)));
        host.RunFrames(1);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        host.RunFrames(1);
        Assert.Equal("city", host.Scene!.Name);
        Assert.Equal(100, host.Scene.ObjectCount);

        // Built again, the load tells how far it has come against the first build's size.
        var again = host.LoadSceneInBackground(1);
        gate.Reset();
        host.RunFrames(2);
        Assert.True(SpinWait.SpinUntil(() => again.Progress >= 0.5f, TimeSpan.FromMinutes(1)));
        Assert.Equal(0.5f, again.Progress, 2);
        gate.Set();
        Assert.True(SpinWait.SpinUntil(() => again.Building!.IsCompleted, TimeSpan.FromMinutes(1)));
        host.RunFrames(1);
        Assert.True(again.IsDone);
    }

    private sealed class Marker;

    /// <summary>
    /// A first scene built on a worker while the game thread is busy elsewhere: its builder finds
    /// the services the host was given and shares those it makes with the game thread, and the
    /// scene starts as one built at once would.
    /// </summary>
    [Fact]
    public async Task A_scene_built_aside_on_a_worker_finds_the_hosts_services_and_starts_as_if_built_now()
    {
        var j = new Journal();
        var now = new Journal();
        var marker = new Marker();
        Marker? seen = null;
        Audio.AudioMix? madeThere = null;
        int builderThread = 0;
        var catalog = new SceneCatalog().Add(3, "title", s =>
        {
            builderThread = Environment.CurrentManagedThreadId;
            seen = s.Host.GetService<Marker>();
            madeThere = Audio.AudioMix.Of(s.Host);
            s.Create("Card").AddProbe(s.Host.GetService<Journal>()!, "card");
        });
        var host = new HeadlessHost(catalog) { RethrowErrors = true };
        host.SetService(marker);
        host.SetService(j);
        int building = -1;
        host.SceneBuilding += i => building = i;

        int askingThread = Environment.CurrentManagedThreadId;
        var built = host.BuildSceneAside(3);
        Assert.Equal(3, building);
        var scene = await built;
        Assert.Null(host.Scene);
        Assert.Empty(j);

        Assert.NotEqual(askingThread, builderThread);
        Assert.Same(marker, seen);
        Assert.Same(madeThere, Audio.AudioMix.Of(host));
        Assert.Same(scene, host.StartScene(scene));
        host.RunFrames(1);
        Assert.Same(scene, host.Scene);

        var nowHost = new HeadlessHost(catalog) { RethrowErrors = true };
        nowHost.SetService(now);
        nowHost.LoadSceneNow(3);
        nowHost.RunFrames(1);
        Assert.Contains("card.first", now);
        Assert.Equal(now, j);
    }

    [Fact]
    public void A_background_load_keeps_the_old_scene_running_and_reports_done_before_the_switch()
    {
        var (host, j) = Game(background: true);
        var launch = host.LoadSceneNow(0);
        var loader = launch.Find("Loader")!;
        var frames = new List<string>();

        for (int i = 0; i < 5 && host.Scene == launch; i++)
        {
            host.RunFrames(1);
            frames.Add(string.Join(", ", j));
            j.Clear();
        }

        Assert.Equal(
        [
            "old frame, old late",
            "old frame, old late, menu built",
            "old frame, done, old late, old destroyed, menu.create, menu.on",
        ], frames);
        Assert.Equal("menu", host.Scene!.Name);
        Assert.Equal(1, host.Scene.BuildIndex);
        Assert.False(loader.Exists);
        Assert.True(launch.IsUnloaded);

        host.RunFrames(1);
        Assert.Equal(["menu.first", "menu.frame", "menu.late"], j);
    }

    [Fact]
    public void LoadScene_switches_at_the_end_of_the_frame_that_asked()
    {
        var (host, j) = Game(background: false);
        var launch = host.LoadSceneNow(0);
        host.RunFrames(1);
        Assert.Equal(["old frame", "old late", "menu built", "old destroyed", "menu.create", "menu.on"], j);
        Assert.NotSame(launch, host.Scene);
        Assert.Empty(launch.AllObjects);
    }

    [Fact]
    public void A_load_asked_for_before_any_scene_runs_still_happens()
    {
        var (host, j) = Game(background: true);
        var op = host.LoadSceneInBackground(1);
        host.RunFrames(3);
        Assert.True(op.IsDone);
        Assert.Equal("menu", host.Scene?.Name);
        Assert.Contains("menu.on", j);
    }

    [Fact]
    public void Unloading_destroys_every_object_even_ones_moved_about_at_run_time()
    {
        var j = new Journal();
        var catalog = new SceneCatalog()
            .Add(0, "a", s =>
            {
                var parent = s.Create("Parent");
                new SceneObject("Child", parent).AddProbe(j, "child");
                s.Create("Other").AddProbe(j, "other");
            })
            .Add(1, "b", _ => { });
        var host = new HeadlessHost(catalog) { RethrowErrors = true };
        var scene = host.LoadSceneNow(0);
        var child = scene.FindIncludingInactive("Child")!;
        var other = scene.Find("Other")!;
        child.SetParent(null);
        other.SetParent(child);
        Assert.Contains(child, scene.Roots);
        Assert.DoesNotContain(other, scene.Roots);

        host.LoadSceneNow(1);

        Assert.False(child.Exists);
        Assert.False(other.Exists);
        Assert.Equal(1, j.Count(x => x == "child.destroyed"));
        Assert.Equal(1, j.Count(x => x == "other.destroyed"));
    }

    [Fact]
    public void A_sequence_that_switches_scenes_at_once_ends_the_frame_cleanly()
    {
        var j = new Journal();
        var catalog = new SceneCatalog()
            .Add(0, "a", s => s.Create("A").AddComponent<Probe>())
            .Add(1, "b", s => s.Create("B").AddProbe(j, "b"));
        var host = new HeadlessHost(catalog) { RethrowErrors = true };
        var a = host.LoadSceneNow(0).Find("A")!.GetComponent<Probe>()!;
        IEnumerator<Wait> SwitchThenMore()
        {
            yield return Wait.NextFrame;
            a.Host.LoadSceneNow(1);
            yield return Wait.NextFrame;
        }
        a.StartSequence(SwitchThenMore());
        a.StartSequence(SwitchThenMore());

        host.RunFrames(2);
        Assert.Equal("b", host.Scene!.Name);
        Assert.Equal(["b.create", "b.on", "b.first", "b.frame", "b.late"], j);
    }

    [Fact]
    public void Starting_a_scene_at_once_drops_a_load_the_old_scene_asked_for()
    {
        var catalog = new SceneCatalog()
            .Add(0, "a", s => s.Create("A"))
            .Add(1, "b", s => s.Create("B"))
            .Add(2, "c", s => s.Create("C"));
        var host = new HeadlessHost(catalog) { RethrowErrors = true };
        host.LoadSceneNow(0);
        host.LoadSceneInBackground(1);
        host.RunFrames(1);

        host.LoadSceneNow(2);
        host.RunFrames(5);
        Assert.Equal("c", host.Scene!.Name);
        Assert.False(host.IsLoading);
    }

    [Fact]
    public void An_unknown_build_index_is_reported_and_the_old_scene_goes_on()
    {
        var host = new HeadlessHost(new SceneCatalog().Add(0, "only", s => s.Create("O")));
        var only = host.LoadSceneNow(0);
        host.LoadScene(7);
        host.RunFrames(2);
        Assert.Same(only, host.Scene);
        Assert.True(only.Find("O")!.Exists);
        Assert.Equal(1, host.ErrorCount);
        Assert.False(host.IsLoading);
        Assert.Throws<ArgumentOutOfRangeException>(() => host.LoadSceneNow(7));
    }

    // ---- a scene woken a slice a frame -----------------------------------------------------

    /// <summary>
    /// An old scene that asks for scene 1 in the background, and a scene 1 whose handlers reach
    /// across it: one destroys an object not yet woken, one switches on an object out of turn
    /// and makes a new root, two draw random numbers. The old scene's destroy handler draws
    /// numbers and asks for another load, which dies with it.
    /// </summary>
    private static (HeadlessHost Host, Journal J) WakingGame(double wakeBudgetMs)
    {
        var j = new Journal();
        var catalog = new SceneCatalog()
            .Add(0, "old", s =>
            {
                var old = s.Create("Old").AddProbe(j, "old");
                old.WhenFirstFrame = p => p.Host.LoadSceneInBackground(1);
                old.WhenDestroyed = p =>
                {
                    for (int i = 0; i < 3; i++) p.Host.Random.NextUInt();
                    p.Host.LoadScene(2);
                };
            })
            .Add(1, "new", s =>
            {
                var a = s.Create("A");
                a.AddProbe(j, "a").WhenCreated = p => j.Add($"a.number {p.Host.Random.NextUInt()}");
                s.Create("A1", a).AddProbe(j, "a1").WhenCreated = p => p.Scene.Destroy(p.Scene.FindIncludingInactive("B1")!);
                var a2 = s.Create("A2", a);
                a2.AddProbe(j, "a2");
                a2.SetActive(false);
                s.Create("A3", a).AddProbe(j, "a3").WhenCreated = p =>
                {
                    p.Scene.FindIncludingInactive("A2")!.SetActive(true);
                    p.Scene.Create("Made").AddProbe(j, "made").WhenFirstFrame = m => j.Add($"made.number {m.Host.Random.NextUInt()}");
                };
                var b = s.Create("B");
                b.AddProbe(j, "b");
                s.Create("B1", b).AddProbe(j, "b1");
                var b2 = s.Create("B2", b);
                b2.AddProbe(j, "b2");
                new SceneObject("B21", b2).AddProbe(j, "b21");
                var c = s.Create("C");
                c.AddProbe(j, "c");
                c.SetActive(false);
            })
            .Add(2, "other", s => s.Create("Other").AddProbe(j, "other"));
        var host = new HeadlessHost(catalog) { RethrowErrors = true, WakeBudgetMs = wakeBudgetMs };
        return (host, j);
    }

    [Fact]
    public void A_scene_woken_a_slice_a_frame_starts_as_if_woken_whole_while_the_old_one_stands_still()
    {
        var (whole, wj) = WakingGame(0);
        whole.LoadSceneNow(0);
        while (whole.Scene!.Name != "new") whole.RunFrames(1);
        whole.RunFrames(3);

        // A budget of nothing wakes one object a frame, however fast the machine.
        var (sliced, sj) = WakingGame(1e-9);
        var old = sliced.LoadSceneNow(0);
        int wakingFrames = 0;
        while (sliced.Scene!.Name != "new")
        {
            bool waking = sliced.IsWaking;
            int frame = sliced.Time.FrameCount;
            int entries = sj.Count;
            sliced.RunFrames(1);
            if (!waking) continue;
            // While it wakes, the old scene is still the one shown, but none of it runs and the
            // clock stands still.
            wakingFrames++;
            Assert.Equal(frame, sliced.Time.FrameCount);
            if (sliced.IsWaking)
            {
                Assert.Same(old, sliced.Scene);
                Assert.DoesNotContain(sj.Skip(entries), e => e.StartsWith("old."));
            }
        }
        sliced.RunFrames(3);

        Assert.True(wakingFrames > 5, $"woken in {wakingFrames} frames");
        // The one difference: the old scene goes once the new one is awake, not before it wakes.
        static bool Unloading(string e) => e is "old.off" or "old.destroyed";
        Assert.Equal(wj.Where(e => !Unloading(e)), sj.Where(e => !Unloading(e)));
        Assert.Equal(wj.Where(Unloading), sj.Where(Unloading));
        Assert.Equal(whole.Time.FrameCount, sliced.Time.FrameCount);
        Assert.Equal(whole.Time.Time, sliced.Time.Time);
        Assert.True(old.IsUnloaded);
        Assert.False(sliced.IsLoading);
        Assert.Equal("new", sliced.Scene.Name);
        Assert.DoesNotContain("b1.create", sj);
        Assert.Contains("made.first", sj);
    }

    /// <summary>
    /// Once awake, a scene loaded in the background waits for the window to say it can show it
    /// (its city baked): the old scene stays on screen, none of it runs and the clock stands
    /// still; the switch comes in the frame after it says so, or after the most frames it waits.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(-1)] // never ready
    public void An_awake_scene_waits_for_the_window_to_be_ready_to_show_it_while_nothing_runs(int readyAfter)
    {
        var catalog = new SceneCatalog()
            .Add(0, "old", s => s.Create("Screen").AddComponent<FrameCounter>())
            .Add(1, "new", s =>
            {
                for (int i = 0; i < 5; i++) s.Create($"House {i}");
            });
        bool ready = false;
        Scene? asked = null;
        var host = new HeadlessHost(catalog) { RethrowErrors = true, WakeBudgetMs = 1e-9 };
        host.ReadyToShow = next =>
        {
            asked = next;
            return ready;
        };
        var old = host.LoadSceneNow(0);
        var counter = old.Find("Screen")!.GetComponent<FrameCounter>()!;
        host.LoadSceneInBackground(1);
        while (host.NextScene is not { IsWaking: false }) host.RunFrames(1);
        var coming = host.NextScene;
        int frame = host.Time.FrameCount, counted = counter.Frames, held = 0;
        while (host.Scene == old)
        {
            Assert.InRange(held, 0, GameHost.MostFramesHeld + 2);
            if (held == readyAfter) ready = true;
            host.RunFrames(1);
            held++;
            if (host.Scene != old) break;
            Assert.Equal(frame, host.Time.FrameCount);
            Assert.Equal(counted, counter.Frames);
            Assert.False(old.IsUnloaded);
        }
        Assert.Same(coming, host.Scene);
        Assert.Same(coming, asked);
        Assert.True(old.IsUnloaded);
        Assert.Null(host.NextScene);
        // In the first frame it is ready in; never ready: after the wake's last collection's
        // frame, the most frames it waits, and the one that switches.
        Assert.Equal(readyAfter >= 0 ? readyAfter + 1 : GameHost.MostFramesHeld + 2, held);
        host.RunFrames(1);
        Assert.Equal(frame + 1, host.Time.FrameCount);
    }

    [Fact]
    public void Starting_another_scene_part_way_through_a_wake_unloads_the_waking_one_too()
    {
        var (host, j) = WakingGame(1e-9);
        var old = host.LoadSceneNow(0);
        while (!host.IsWaking) host.RunFrames(1);
        host.RunFrames(3);
        Assert.Contains("a.create", j);
        Assert.DoesNotContain("b.create", j);

        host.LoadSceneNow(2);
        host.RunFrames(2);
        Assert.Equal("other", host.Scene!.Name);
        Assert.False(host.IsWaking);
        Assert.False(host.IsLoading);
        Assert.True(old.IsUnloaded);
        // What had woken is destroyed; what had not is never woken.
        Assert.Contains("a.destroyed", j);
        Assert.DoesNotContain("b.create", j);
        Assert.Contains("other.frame", j);
    }
}
