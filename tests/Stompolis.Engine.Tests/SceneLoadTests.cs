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

    [Fact]
    public void Built_off_the_game_thread_a_scene_keeps_the_loading_screen_running_its_frames_until_it_is_done()
    {
        using var gate = new ManualResetEventSlim();
        int builderThread = 0;
        var catalog = new SceneCatalog()
            .Add(0, "loading", s => s.Create("Screen").AddComponent<FrameCounter>())
            .Add(1, "city", s =>
            {
                builderThread = Environment.CurrentManagedThreadId;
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
        Assert.NotEqual(Environment.CurrentManagedThreadId, builderThread);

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
}
