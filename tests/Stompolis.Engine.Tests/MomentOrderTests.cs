/*
 * Pins down the order in which a host calls a behaviour, from creation and switching on through
 * first frame, physics steps, frames and late frames to switching off and destruction. Probes
 * write each call to a Journal as a name and a moment, and the tests compare that text after
 * adding, switching, disabling or destroying something at a chosen point. Where set-up calls would
 * get in the way, the journal is cleared first. ContactCounter keeps a similar record for contacts
 * that a test sends by hand.
 */
using Stompolis.Engine.Core;
using Stompolis.Engine.Physics;

namespace Stompolis.Engine.Tests;

public class MomentOrderTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Creation_comes_before_the_first_frame_and_the_first_frame_before_every_frame_and_physics_step(bool profiled)
    {
        var j = new Journal();
        var host = new HeadlessHost(frameTime: 0.02f) { RethrowErrors = true };
        host.NewScene(build: s => s.Create("A").AddProbe(j, "a"));
        // Both calls come out of NewScene itself, before any frame is run.
        Assert.Equal(["a.create", "a.on"], j);

        // The frame profiler only watches: the moments run as they do without it.
        var profiler = profiled ? new FrameProfiler() : null;
        host.Profiler = profiler;
        j.Clear();
        host.RunFrames(2);
        // The first frame has no physics line because physics steps run ahead of the first-frame
        // phase, and a behaviour gets none until its first frame is behind it.
        Assert.Equal(["a.first", "a.frame", "a.late", "a.physics", "a.frame", "a.late"], j);
        if (profiler == null) return;
        Assert.Equal(2, profiler.Frames);
        Assert.Equal(1, profiler.Handlers[(typeof(Probe), FrameMoment.PhysicsStep)].Calls);
        Assert.Equal(2, profiler.Handlers[(typeof(Probe), FrameMoment.Frame)].Calls);
        Assert.Equal(2, profiler.Handlers[(typeof(Probe), FrameMoment.LateFrame)].Calls);
    }

    [Fact]
    public void An_object_that_starts_switched_off_is_created_on_its_first_activation_with_its_children()
    {
        var j = new Journal();
        var (host, scene) = Fixture.NewScene(0.02f);
        var parent = new SceneObject("P");
        // Switched off before it joins the scene, so neither adding it nor the three frames create
        // anything.
        parent.SetActive(false);
        parent.AddProbe(j, "p");
        new SceneObject("C", parent).AddProbe(j, "c");
        scene.Add(parent);

        host.RunFrames(3);
        Assert.Empty(j);

        // Activation creates at once, outside any frame, and finishes the parent before it turns
        // to the child.
        parent.SetActive(true);
        Assert.Equal(["p.create", "p.on", "c.create", "c.on"], j);

        j.Clear();
        host.RunFrames(1);
        Assert.Equal(["p.first", "c.first", "p.frame", "c.frame", "p.late", "c.late"], j);

        j.Clear();
        parent.SetActive(false);
        // Sorted before comparing, so the order in which parent and child are switched off is left
        // open.
        Assert.Equal(["c.off", "p.off"], j.Order());
        host.RunFrames(2);
        // Still only the two off lines: the frames in between added no calls.
        Assert.Equal(2, j.Count);

        j.Clear();
        parent.SetActive(true);
        host.RunFrames(1);
        // Switched on again: no second creation and no second first frame.
        Assert.Equal(["p.on", "c.on", "p.physics", "c.physics", "p.frame", "c.frame", "p.late", "c.late"], j);
    }

    /// <summary>
    /// The points of a frame at which the next test lets a newcomer appear. Sequence means a
    /// resumed sequence, which runs between the frame and late-frame phases.
    /// </summary>
    public enum Phase { PhysicsStep, FirstFrame, Frame, Sequence, LateFrame }

    // "|" separates the frame in which the newcomer appears from the next one.
    [Theory]
    [InlineData(Phase.PhysicsStep, false, "n.create n.on n.first n.frame n.late | n.physics n.frame n.late")]
    [InlineData(Phase.FirstFrame, false, "n.create n.on n.first n.frame n.late | n.physics n.frame n.late")]
    [InlineData(Phase.Frame, false, "n.create n.on | n.first n.frame n.late")]
    [InlineData(Phase.Sequence, false, "n.create n.on | n.first n.frame n.late")]
    [InlineData(Phase.LateFrame, false, "n.create n.on | n.first n.frame n.late")]
    [InlineData(Phase.Frame, true, "n.create n.on | n.first n.frame n.late")]
    [InlineData(Phase.PhysicsStep, true, "n.create n.on n.first n.frame n.late | n.physics n.frame n.late")]
    public void A_behaviour_added_during_a_frame_gets_its_first_frame_in_the_next_first_frame_phase(Phase phase, bool fromTemplate, string expected)
    {
        var j = new Journal();
        var (host, scene) = Fixture.NewScene(0.02f);
        var template = new SceneObject("N");
        template.AddProbe(j, "n");
        // Stays false until the hook is in place, and is cleared on first use so that a hook
        // firing again in the next frame adds no second newcomer.
        bool armed = false;
        void AddNewcomer()
        {
            if (!armed) return;
            armed = false;
            if (fromTemplate) scene.Instantiate(template, default, System.Numerics.Quaternion.Identity);
            else scene.Create("N").AddProbe(j, "n");
        }
        IEnumerator<Wait> AfterAFrame()
        {
            // Moves the call into the sequence phase of the armed frame.
            yield return Wait.NextFrame;
            AddNewcomer();
        }

        var driver = new Probe();
        scene.Create("D").AddComponent(driver);
        // Gets the driver's own first frame out of the way before a hook is set.
        host.RunFrames(1);
        switch (phase)
        {
            case Phase.PhysicsStep: driver.WhenPhysicsStep = _ => AddNewcomer(); break;
            // The driver has had its first frame already, so a second object is needed to have one
            // in the armed frame.
            case Phase.FirstFrame: scene.Create("D2").AddComponent(new Probe { WhenFirstFrame = _ => AddNewcomer() }); break;
            case Phase.Frame: driver.WhenFrame = _ => AddNewcomer(); break;
            case Phase.Sequence: driver.StartSequence(AfterAFrame()); break;
            case Phase.LateFrame: driver.WhenLateFrame = _ => AddNewcomer(); break;
        }
        armed = true;
        // A newcomer added in the physics phase still meets this frame's first-frame phase, so
        // first, frame and late come before the bar. One added in the frame phase has missed it:
        // it is only created and switched on, and the rest follows after the bar.
        host.RunFrames(1);
        j.Add("|");
        host.RunFrames(1);

        Assert.Equal(expected, string.Join(" ", j));
    }

    [Fact]
    public void Switching_off_and_disabling_stop_every_call_until_switched_on_again()
    {
        var j = new Journal();
        var (host, scene) = Fixture.NewScene(0.02f);
        var a = scene.Create("A");
        var p = a.AddProbe(j, "p");
        host.RunFrames(1);

        j.Clear();
        p.Enabled = false;
        host.RunFrames(2);
        p.Enabled = true;
        host.RunFrames(1);
        a.SetActive(false);
        host.RunFrames(2);
        a.SetActive(true);
        // Each toggle writes its line at once, and the only frame calls come from the single frame
        // run while the probe was enabled and its object on. No second first frame appears.
        Assert.Equal(["p.off", "p.on", "p.physics", "p.frame", "p.late", "p.off", "p.on"], j);
    }

    [Fact]
    public void A_component_disabled_from_the_start_is_created_but_not_called_until_enabled()
    {
        var j = new Journal();
        var (host, scene) = Fixture.NewScene(0.02f);
        var p = scene.Create("A").AddProbeDisabled(j, "p");
        host.RunFrames(3);
        // Contacts sent by hand do not reach a disabled component either, so creation remains the
        // only line.
        scene.SendContact(p.SceneObject, ContactKind.TriggerEntered, new SphereCollider());
        Assert.Equal(["p.create"], j);
        Assert.False(p.IsActiveAndEnabled);

        p.Enabled = true;
        host.RunFrames(1);
        Assert.Equal(["p.create", "p.on", "p.first", "p.frame", "p.late"], j);
    }

    [Fact]
    public void Contact_hooks_reach_only_active_enabled_components()
    {
        var (_, scene) = Fixture.NewScene();
        var target = scene.Create("T");
        var on = target.AddComponent<ContactCounter>();
        var off = target.AddComponent<ContactCounter>();
        off.Enabled = false;
        var other = scene.Create("O").AddComponent<SphereCollider>();
        // The 3 along Z comes back in the text "begun 3", which shows that the hook received this
        // collision.
        var hit = new Collision(other, other, new System.Numerics.Vector3(0, 0, 3), default);

        scene.SendContact(target, ContactKind.TriggerEntered, other);
        scene.SendContact(target, ContactKind.CollisionBegun, other, hit);
        target.SetActive(false);
        scene.SendContact(target, ContactKind.TriggerLeft, other);

        Assert.Equal(["entered", "begun 3"], on.Heard);
        Assert.Empty(off.Heard);
    }

    [Fact]
    public void Switched_on_and_off_come_in_pairs_even_when_a_creation_handler_toggles_its_object()
    {
        var j = new Journal();
        var (_, scene) = Fixture.NewScene();
        var o = new SceneObject("O");
        var first = o.AddProbe(j, "a");
        o.AddProbe(j, "b");
        // Switches the object off and on while the scene is still bringing it in. The asserts then
        // rule out a doubled creation or switch-on for either probe, and any switch-off line.
        first.WhenCreated = p =>
        {
            p.SceneObject.SetActive(false);
            p.SceneObject.SetActive(true);
        };
        scene.Add(o);

        Assert.Equal(1, j.Count(x => x == "a.on"));
        Assert.Equal(1, j.Count(x => x == "b.on"));
        Assert.Equal(1, j.Count(x => x == "b.create"));
        Assert.DoesNotContain("a.off", j);
        Assert.DoesNotContain("b.off", j);
    }

    [Fact]
    public void One_frame_runs_its_phases_in_the_documented_order()
    {
        var j = new Journal();
        var catalog = new SceneCatalog()
            .Add(0, "old", s =>
            {
                s.AddSystem(new JournalSystem { Journal = j });
                s.Create("A").AddProbe(j, "a");
            })
            .Add(1, "new", s => s.Create("New").AddProbe(j, "new"));
        // A 0.04 s frame holds two physics steps, which is why the physics pair appears twice
        // below.
        var host = new HeadlessHost(catalog, frameTime: 0.04f) { RethrowErrors = true };
        host.InputPhase += _ => j.Add("input");
        var scene = host.LoadSceneNow(0);
        host.RunFrames(1);

        var a = scene.Find("A")!.GetComponent<Probe>()!;
        a.StartSequence(EveryFrame(j));
        // Joins after A's first frame, so in the frame under test it has a first-frame line but no
        // physics lines.
        scene.Create("C").AddProbe(j, "c");
        var doomed = scene.Create("B");
        doomed.AddComponent(new Probe { WhenSwitchedOff = _ => j.Add("b.off"), WhenDestroyed = _ => j.Add("b.destroyed") });
        // The delay is shorter than the frame, so B goes at the end of this very frame, before the
        // old scene is torn down.
        scene.Destroy(doomed, 0.01f);
        // Unlike LoadSceneNow, this only asks for the change: the old scene plays its frame to the
        // end, and the new one is then created and switched on without frame calls of its own yet.
        host.LoadScene(1);

        j.Clear();
        host.RunFrames(1);
        Assert.Equal(
        [
            "input", "sys.input",
            "a.physics", "sys.physics", "a.physics", "sys.physics",
            "c.first",
            "a.frame", "c.frame", "sys.frame",
            "seq",
            "a.late", "c.late",
            "sys.realtime",
            "b.off", "b.destroyed",
            "a.off", "a.destroyed", "c.off", "c.destroyed",
            "new.create", "new.on",
        ], j);
        Assert.Equal("new", host.Scene!.Name);
    }

    /// <summary>
    /// Yields before it writes, so that starting it adds nothing and each resumption adds one line.
    /// It never ends by itself.
    /// </summary>
    private static IEnumerator<Wait> EveryFrame(Journal j)
    {
        while (true)
        {
            yield return Wait.NextFrame;
            j.Add("seq");
        }
    }
}

/// <summary>
/// Notes the contact hooks it receives in order of arrival, so an empty list proves that none came
/// through.
/// </summary>
public sealed class ContactCounter : Behaviour
{
    public readonly List<string> Heard = new();

    protected internal override void OnTriggerEntered(Collider other) => Heard.Add("entered");
    protected internal override void OnTriggerLeft(Collider other) => Heard.Add("left");
    protected internal override void OnCollisionBegun(Collision collision) => Heard.Add($"begun {collision.RelativeVelocity.Z}");
}
