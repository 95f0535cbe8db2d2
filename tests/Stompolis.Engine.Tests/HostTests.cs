/*
 * Runs a headless host through what it does around a scene: pressing controls by name, finding
 * objects, starting and shutting down scenes, carrying on after a handler throws, and making
 * services once. The frame tests hang components that write to a shared Journal on the scene's
 * objects, run whole frames and compare the lines, so order counts as much as content. TestButton
 * decides for itself whether a press is taken. The service tests use Counted, whose flag tells
 * whether set-up had finished when a caller received it.
 */
using Stompolis.Engine.Core;
using Stompolis.Engine.Services;

namespace Stompolis.Engine.Tests;

public class HostTests
{
    public sealed class TestButton : Behaviour, IPressable
    {
        public Journal? Journal;
        public bool Interactable = true;
        /// <summary>
        /// Replaces the object's name in the journal line, so that buttons sharing one name can be
        /// told apart; null falls back to Name.
        /// </summary>
        public string? Label;

        public bool TryPress()
        {
            // A refusal returns before anything is written, so an empty journal proves that no
            // press got through.
            if (!Interactable || !IsActiveAndEnabled) return false;
            Journal?.Add($"{Label ?? Name} pressed");
            return true;
        }
    }

    [Fact]
    public void A_queued_press_lands_in_the_next_frames_input_phase_before_the_physics_steps()
    {
        var j = new Journal();
        var (host, scene) = Fixture.NewScene(0.02f);
        scene.Create("OKButton").AddComponent(new TestButton { Journal = j });
        scene.Create("Body").AddProbe(j, "body");
        // Uses up the body's first frame: a probe gets no physics step before it, and its
        // first-frame line would otherwise turn up in the comparison below.
        host.RunFrames(1);

        j.Clear();
        host.QueuePress("OKButton");
        Assert.Empty(j);
        host.RunFrames(1);
        Assert.Equal(["OKButton pressed", "body.physics", "body.frame", "body.late"], j);
        // The frame that plays the queue also empties it, so another frame adds no second press.
        host.RunFrames(1);
        Assert.Single(j, "OKButton pressed");
    }

    [Fact]
    public void A_press_of_a_missing_switched_off_or_disabled_control_is_ignored_and_logged()
    {
        var j = new Journal();
        var (host, scene) = Fixture.NewScene();
        var off = scene.Create("Off");
        off.AddComponent(new TestButton { Journal = j });
        off.SetActive(false);
        var disabled = new TestButton { Journal = j };
        scene.Create("Disabled").AddComponent(disabled);
        disabled.Enabled = false;
        // An object with nothing to press, the fourth reason for refusal after a missing name, a
        // switched-off object and a disabled component.
        scene.Create("Plain");

        Assert.False(host.Press("Nowhere"));
        Assert.False(host.Press("Off"));
        Assert.False(host.Press("Disabled"));
        Assert.False(host.Press("Plain"));
        host.QueuePress("Off");
        host.RunFrames(1);

        Assert.Empty(j);
        Assert.Contains("Press ignored: Off", host.LogLines);
    }

    [Fact]
    public void A_press_by_panel_and_name_picks_that_panels_control_of_a_shared_name()
    {
        var j = new Journal();
        var (host, scene) = Fixture.NewScene();
        foreach (var panel in new[] { "PausePanel", "FailPanel", "Hidden" })
        {
            var p = scene.Create(panel);
            new SceneObject("Restart", p).AddComponent(new TestButton { Journal = j, Label = panel + " restart" });
        }
        // Only the control is switched off and its panel stays on, so a lookup by path has to
        // check the control itself.
        scene.Find("Hidden")!.FindChild("Restart")!.SetActive(false);
        host.RunFrames(1);

        Assert.True(host.Press("FailPanel/Restart"));
        Assert.Equal(["FailPanel restart pressed"], j);
        Assert.False(host.Press("Hidden/Restart"));
        Assert.False(host.Press("FailPanel/Nothing"));
        Assert.False(host.Press("Nowhere/Restart"));
        // The bare name lands on PausePanel's control, the first created of the two that can be
        // pressed.
        Assert.True(host.Press("Restart"));
        Assert.Equal(["FailPanel restart pressed", "PausePanel restart pressed"], j);
    }

    [Fact]
    public void Finding_by_name_and_tag_sees_switched_on_objects_unless_asked_otherwise()
    {
        var (_, scene) = Fixture.NewScene();
        var manager = scene.Create("GameManager");
        var parked = scene.Create("Parked");
        parked.Tag = "Vehicle";
        parked.AddComponent<Probe>();
        // Car is switched on itself and is out of sight only through its parent Area, so the
        // lookups must take parents into account.
        var area = scene.Create("Area");
        var car = new SceneObject("Car", area) { Tag = "Vehicle" };
        car.AddComponent<Probe>();
        area.SetActive(false);
        var finder = manager.AddComponent<Probe>();

        Assert.Same(manager, finder.FindObject("GameManager"));
        Assert.Null(scene.Find("Car"));
        Assert.Same(car, scene.FindIncludingInactive("Car"));
        Assert.Equal([parked], scene.FindAllWithTag("Vehicle"));
        Assert.Same(parked, scene.FindWithTag("Vehicle"));
        // The three probes sit on Parked, Car and GameManager; leaving out inactive ones drops
        // Car's, which gives 2.
        Assert.Equal(3, scene.FindComponents<Probe>().Count);
        Assert.Equal(2, scene.FindComponents<Probe>(includeInactive: false).Count);
        Assert.Null(area.GetComponentInChildren<Probe>());
        Assert.Same(car.GetComponent<Probe>(), area.GetComponentInChildren<Probe>(includeInactive: true));

        area.SetActive(true);
        Assert.Equal([parked, car], scene.FindAllWithTag("Vehicle"));
        // Destroying takes effect in the lookups at once, with no frame run in between.
        car.Destroy();
        Assert.Null(scene.FindIncludingInactive("Car"));
    }

    [Fact]
    public void SceneStarted_fires_once_the_new_scene_runs_and_Shutdown_destroys_the_last_scene()
    {
        var j = new Journal();
        var catalog = new SceneCatalog().Add(0, "only", s => s.Create("O").AddProbe(j, "o"));
        var host = new HeadlessHost(catalog) { RethrowErrors = true };
        // The line records IsRunning at the moment of the event, which comes after the objects are
        // created and switched on.
        host.SceneStarted += s => j.Add($"started {s.Name} {s.IsRunning}");

        host.LoadSceneNow(0);
        // Objects are switched off before they are destroyed, and the host keeps its reference to
        // the unloaded scene, so host.Scene can still be read below.
        host.Shutdown();

        Assert.Equal(["o.create", "o.on", "started only True", "o.off", "o.destroyed"], j);
        Assert.True(host.Scene!.IsUnloaded);
    }

    [Fact]
    public void An_error_in_a_handler_is_logged_and_the_frame_goes_on()
    {
        var j = new Journal();
        var (host, scene) = Fixture.NewScene();
        // With rethrowing on, the exception would leave RunFrames and end the test instead of
        // being counted.
        host.RethrowErrors = false;
        var bad = scene.Create("Bad").AddComponent<Probe>();
        bad.WhenFrame = _ => throw new InvalidOperationException("boom");
        scene.Create("Good").AddProbe(j, "good");
        host.RunFrames(1);

        j.Clear();
        host.RunFrames(2);
        // Bad throws once in each of the 3 frames, the one before the clear included, while
        // good.frame is counted over the last 2 only.
        Assert.Equal(2, j.Count(x => x == "good.frame"));
        Assert.Equal(3, host.ErrorCount);
        Assert.Contains("Error in Probe on Bad: InvalidOperationException: boom", host.LogLines);
    }

    private sealed class Counted
    {
        public bool SetUp;
    }

    /// <summary>
    /// Threads asking for a service the host has not made yet, all at once (a scene building on a
    /// worker and the game thread): one is made and set up, and every thread gets that one.
    /// </summary>
    [Fact]
    public void Threads_asking_at_once_for_a_service_not_yet_made_all_get_the_one_made_once()
    {
        const int threads = 8;
        // A race may not show in one try, so each round starts again with a host that has no
        // service yet.
        for (int round = 0; round < 50; round++)
        {
            var host = new HeadlessHost();
            int made = 0;
            var got = new (Counted Service, bool SetUp)[threads];
            // Holds each thread until all 8 have arrived, so that their requests reach the host
            // together.
            using var start = new Barrier(threads);
            var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
            {
                start.SignalAndWait();
                var c = host.ServiceOf(_ =>
                {
                    Interlocked.Increment(ref made);
                    return new Counted();
                }, (_, c) =>
                {
                    // Giving up the time slice before the flag is raised widens the gap in which
                    // another thread could be handed a service that is not set up.
                    Thread.Yield();
                    c.SetUp = true;
                });
                // Each thread writes only its own slot, and the flag is copied now because a later
                // read would be true in any case.
                got[t] = (c, c.SetUp);
            })).ToList();
            workers.ForEach(w => w.Start());
            workers.ForEach(w => w.Join());
            Assert.Equal(1, made);
            Assert.All(got, g => Assert.Same(host.GetService<Counted>(), g.Service));
            Assert.All(got, g => Assert.True(g.SetUp));
        }
    }

    /// <summary>A service's set-up may ask for itself and for other services on the way (the settings make the mix).</summary>
    [Fact]
    public void A_service_being_set_up_can_ask_for_itself_and_make_others()
    {
        var host = new HeadlessHost();
        Counted? inside = null;
        var mix = new Audio.AudioMix();
        var c = host.ServiceOf(_ => new Counted(), (h, made) =>
        {
            // The request must return the instance still being set up; this factory throws if a
            // second one is attempted.
            inside = h.ServiceOf<Counted>(_ => throw new InvalidOperationException("made twice"));
            h.ServiceOf(_ => mix);
        });
        Assert.Same(c, inside);
        Assert.Same(mix, Audio.AudioMix.Of(host));
        Assert.Same(c, host.ServiceOf<Counted>(_ => new Counted()));
    }
}
