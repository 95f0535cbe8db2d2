/*
 * Checks when destruction takes effect and which handlers hear of it, for objects, their children,
 * single components and templates outside a scene. Probes write their calls to a Journal as name
 * and event, so a test compares the journal with the calls it expects. Most tests run a frame
 * first so that probes are created and switched on, then clear the journal so that only the
 * destruction is recorded. An undelayed destroy is expected to act during the call, while a
 * delayed one waits for game time to pass.
 */
using Stompolis.Engine.Core;

namespace Stompolis.Engine.Tests;

public class DestroyTests
{
    // A delayed destroy happens in the first frame whose game time reaches the delay, never before.
    [Theory]
    [InlineData(1f / 60f, 5f, 300)]
    [InlineData(0.02f, 2.1f, 105)]
    [InlineData(0.02f, 5f, 250)]
    [InlineData(0.1f, 0.05f, 1)]
    public void A_delayed_destroy_waits_its_game_seconds(float frameTime, float seconds, int frames)
    {
        var j = new Journal();
        var (host, scene) = Fixture.NewScene(frameTime);
        var o = scene.Create("Civilian");
        var p = o.AddProbe(j, "p");
        host.RunFrames(1);

        // The delay counts from here, after the first frame. With 0.02-second frames, 2.1 seconds
        // make 105 frames: the object is there after 104 and gone after one more. With a frame of
        // 0.1 and a delay of 0.05 the very next frame is enough. The exact frame is checked, so
        // rounding in summed frame times must not shift it.
        o.Destroy(seconds);
        Assert.True(o.IsDestroyPending);
        host.RunFrames(frames - 1);
        Assert.True(o.Exists);
        // Until its time comes, an object with a destroy pending can still be found by name.
        Assert.Same(o, scene.Find("Civilian"));

        host.RunFrames(1);
        Assert.False(o.Exists);
        Assert.False(p.Exists);
        Assert.Null(scene.Find("Civilian"));
        Assert.Equal(1, j.Count(x => x == "p.destroyed"));
    }

    /// <summary>
    /// The delay runs on scaled time: fifty frames at scale 0 add nothing, then five frames of 0.1
    /// make up the 0.5 seconds.
    /// </summary>
    [Fact]
    public void A_delayed_destroy_waits_while_the_time_scale_is_zero()
    {
        var (host, scene) = Fixture.NewScene(0.1f);
        var o = scene.Create("O");
        o.Destroy(0.5f);
        host.Time.TimeScale = 0;
        host.RunFrames(50);
        Assert.True(o.Exists);
        host.Time.TimeScale = 1;
        host.RunFrames(5);
        Assert.False(o.Exists);
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children_and_each_component_hears_off_then_destroyed_once()
    {
        var j = new Journal();
        var (host, scene) = Fixture.NewScene();
        var parent = scene.Create("P");
        var pp = parent.AddProbe(j, "p");
        var child = new SceneObject("C", parent);
        var cp = child.AddProbe(j, "c");
        var grandchild = new SceneObject("G", child);
        // Switched off before its probe is added, so the probe is never woken.
        grandchild.SetActive(false);
        var gp = grandchild.AddProbe(j, "g");
        host.RunFrames(1);

        j.Clear();
        // A delayed destroy, overtaken by an immediate one and then repeated. The long run
        // afterwards lets the old delay come due, which must not call the handlers a second time.
        parent.Destroy(3f);
        parent.Destroy();
        parent.Destroy();
        host.RunFrames(400);

        Assert.False(parent.Exists);
        Assert.False(child.Exists);
        Assert.False(grandchild.Exists);
        Assert.False(pp.Exists || cp.Exists || gp.Exists);
        Assert.Null(parent.GetComponent<Probe>());
        // The switched-off grandchild was never created: it hears nothing.
        Assert.Equal(["c.destroyed", "c.off", "p.destroyed", "p.off"], j.Order());
        Assert.True(j.IndexOf("p.off") < j.IndexOf("p.destroyed"));
        Assert.True(j.IndexOf("c.off") < j.IndexOf("c.destroyed"));
        Assert.Empty(scene.Roots);
        Assert.Empty(scene.AllObjects);
    }

    [Fact]
    public void Destroying_a_child_detaches_it_and_leaves_the_parent()
    {
        var (_, scene) = Fixture.NewScene();
        var parent = scene.Create("P");
        var child = new SceneObject("C", parent);
        // The links between parent and child are cut during the call; no frame runs before they
        // are checked.
        child.Destroy();
        Assert.True(parent.Exists);
        Assert.Equal(0, parent.ChildCount);
        Assert.Null(parent.FindChild("C"));
        Assert.Null(child.Parent);
    }

    [Fact]
    public void A_component_destroyed_during_a_frame_gets_no_more_calls()
    {
        var j = new Journal();
        var (host, scene) = Fixture.NewScene();
        // Created before the victim so that its frame call comes first. The victim therefore loses
        // its own frame and late calls in the same frame.
        var killer = scene.Create("K").AddComponent<Probe>();
        var victim = scene.Create("V");
        victim.AddProbe(j, "v");
        host.RunFrames(1);

        j.Clear();
        killer.WhenFrame = _ => victim.Destroy();
        // The killer destroys the victim again in the second frame, which must add nothing to the
        // journal.
        host.RunFrames(2);
        // Its physics step came before the killer's frame; nothing after the destroy.
        Assert.Equal(["v.physics", "v.off", "v.destroyed"], j);
    }

    [Fact]
    public void Destroying_an_object_from_its_own_handlers_destroys_it_once()
    {
        var j = new Journal();
        var (host, scene) = Fixture.NewScene();
        var o = scene.Create("O");
        var p = o.AddProbe(j, "p");
        // Both handlers call Destroy on the object already being destroyed. The nested calls must
        // return without effect, or the handlers would run twice or recurse without end.
        p.WhenSwitchedOff = x => x.SceneObject.Destroy();
        p.WhenDestroyed = x => x.SceneObject.Destroy();
        host.RunFrames(1);

        j.Clear();
        o.Destroy();
        host.RunFrames(1);
        Assert.Equal(["p.off", "p.destroyed"], j);
        Assert.False(o.Exists);
    }

    [Fact]
    public void Removing_a_component_destroys_it_alone()
    {
        var j = new Journal();
        var (host, scene) = Fixture.NewScene();
        var o = scene.Create("O");
        var keep = o.AddProbe(j, "keep");
        var gone = o.AddProbe(j, "gone");
        host.RunFrames(1);

        j.Clear();
        o.RemoveComponent(gone);
        host.RunFrames(1);

        // The removed probe hears off and destroyed before the frame, and its neighbour then gets
        // a full round of physics, frame and late calls.
        Assert.Equal(["gone.off", "gone.destroyed", "keep.physics", "keep.frame", "keep.late"], j);
        Assert.False(gone.Exists);
        Assert.True(keep.Exists);
        Assert.Same(keep, o.GetComponent<Probe>());
        Assert.Single(o.Components);
    }

    [Fact]
    public void A_stale_reference_reports_that_it_no_longer_exists()
    {
        var (_, scene) = Fixture.NewScene();
        var o = scene.Create("O");
        var p = o.AddComponent<Probe>();
        Assert.True(SceneObject.IsAlive(o));
        Assert.True(p.Exists);

        // References outlive the object, so each query on a dead one has to answer quietly, and a
        // null counts as not alive. Only an attempt to change it, such as adding a component,
        // throws.
        scene.Destroy(o);
        Assert.False(SceneObject.IsAlive(o));
        Assert.False(SceneObject.IsAlive(null));
        Assert.False(o.Exists);
        Assert.False(p.Exists);
        Assert.False(p.IsActiveAndEnabled);
        Assert.False(o.ActiveInHierarchy);
        Assert.Equal("O (destroyed)", o.ToString());
        Assert.Throws<InvalidOperationException>(() => o.AddComponent<Probe>());
    }

    [Fact]
    public void Destroying_a_template_marks_it_and_its_tree_gone_without_calling_anything()
    {
        var j = new Journal();
        var template = new SceneObject("T");
        template.AddProbe(j, "t");
        var child = new SceneObject("C", template);
        // A template is in no scene, so there is no game time to wait for: the delay of 1 is
        // ignored and the whole tree is gone at once. Its probe was never created, so it hears
        // neither off nor destroyed.
        template.Destroy(1f);
        Assert.False(template.Exists);
        Assert.False(child.Exists);
        Assert.Empty(j);
    }
}
