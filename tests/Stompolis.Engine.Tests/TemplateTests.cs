/*
 * Checks how Scene.Instantiate copies a tree of SceneObjects that was built outside a scene.
 * MakeTemplate builds such a tree, with a Wiring component that holds references into the tree,
 * references out of it, containers and plain values; three tests copy it and compare the copy with
 * the template. The other tests build small trees of Probes that write their life-cycle calls to a
 * Journal, so the order of waking can be read back. The last of them makes no copy: it attaches a
 * loose tree with SetParent and expects that to wake it.
 */
using System.Numerics;
using Stompolis.Engine.Core;

namespace Stompolis.Engine.Tests;

public class TemplateTests
{
    /// <summary>
    /// Offers the copier one member of each shape the tests care about: single references, an
    /// array, a list, an object-typed field, a two-dimensional array, plain values, properties and
    /// private state.
    /// </summary>
    public sealed class Wiring : Behaviour
    {
        public SceneObject? Self;
        public SceneObject? Mouth;
        public Transform? MouthTransform;
        public Probe? MouthProbe;
        public SceneObject? Outside;
        public Component? OutsideComponent;
        public SceneObject[] Parts = [];
        public List<Transform> Route = new();
        public List<int> Numbers = new();
        public object? Anything;
        public int[,] Grid = new int[0, 0];
        public int Speed;
        public string Label = "";
        public Vector3 Offset;

        [DesignerValue] public float Health { get; set; } = 100;
        /// <summary>
        /// Has no attribute, so a copy is expected to keep the initial 1 and not the template's
        /// value.
        /// </summary>
        public float NotADesignerValue { get; set; } = 1;

        private int _hits;
        public int Hits => _hits;
        public void Hit() => _hits++;

        /// <summary>
        /// Counts wake-ups: it stays 0 on a template outside a scene and must be exactly 1 on a
        /// fresh copy.
        /// </summary>
        public int Created;
        protected internal override void OnCreate() => Created++;
    }

    /// <summary>
    /// Hero is created in the scene, while the Civilian tree is constructed without one and so
    /// stays asleep. That split gives Wiring both inner references, which a copy must redirect, and
    /// outer ones, which it must keep.
    /// </summary>
    private static (SceneObject Template, Wiring Wiring, SceneObject Outside) MakeTemplate(Scene scene)
    {
        var outside = scene.Create("Hero");
        var outsideProbe = outside.AddComponent<Probe>();

        var template = new SceneObject("Civilian") { Tag = "Civil", Layer = 9 };
        template.Transform.LocalScale = new Vector3(2, 2, 2);
        var mouth = new SceneObject("Mouth", template);
        mouth.Transform.LocalPosition = new Vector3(0, 1, 0.5f);
        var mouthProbe = mouth.AddComponent<Probe>();
        mouthProbe.Label = "mouth";
        var hidden = new SceneObject("Hidden", mouth);
        hidden.SetActive(false);

        var w = template.AddComponent<Wiring>();
        w.Self = template;
        w.Mouth = mouth;
        w.MouthTransform = mouth.Transform;
        w.MouthProbe = mouthProbe;
        w.Outside = outside;
        w.OutsideComponent = outsideProbe;
        // Mixes inner and outer objects in one array, so redirecting has to be decided per element
        // and not per container.
        w.Parts = [mouth, outside, hidden];
        w.Route = [mouth.Transform, outside.Transform];
        w.Numbers = [1, 2, 3];
        w.Anything = hidden;
        w.Grid = new int[,] { { 1, 2 }, { 3, 4 } };
        w.Speed = 7;
        w.Label = "walker";
        w.Offset = new Vector3(1, 2, 3);
        // Differs from the initial 100, so finding 35 on a copy proves that the value was carried
        // over.
        w.Health = 35;
        w.NotADesignerValue = 9;
        // Raises the private counter to 1; a copy that reports 0 hits therefore did not take over
        // private state.
        w.Hit();
        return (template, w, outside);
    }

    [Fact]
    public void A_copy_points_its_inner_references_into_itself_and_keeps_outer_ones()
    {
        var (_, scene) = Fixture.NewScene();
        var (template, tw, outside) = MakeTemplate(scene);

        var copy = scene.Instantiate(template, new Vector3(5, 0, 5), Quaternion.Identity);
        var w = copy.GetComponent<Wiring>()!;
        var mouth = copy.FindChild("Mouth")!;
        var hidden = mouth.FindChild("Hidden")!;

        Assert.NotSame(tw, w);
        Assert.Same(copy, w.Self);
        Assert.Same(mouth, w.Mouth);
        Assert.Same(mouth.Transform, w.MouthTransform);
        Assert.Same(mouth.GetComponent<Probe>(), w.MouthProbe);
        Assert.Same(outside, w.Outside);
        Assert.Same(tw.OutsideComponent, w.OutsideComponent);
        // The middle element is still the scene's Hero, while its neighbours are the copy's own
        // children.
        Assert.Equal([mouth, outside, hidden], w.Parts);
        Assert.Equal([mouth.Transform, outside.Transform], w.Route);
        Assert.Same(hidden, w.Anything);
        // Containers must be new objects as well; a shared list would let a change in one copy
        // reach the template and its other copies.
        Assert.NotSame(tw.Parts, w.Parts);
        Assert.NotSame(tw.Route, w.Route);
        Assert.NotSame(tw.Numbers, w.Numbers);
        Assert.Equal([1, 2, 3], w.Numbers);
        Assert.Equal(new int[,] { { 1, 2 }, { 3, 4 } }, w.Grid);
        Assert.NotSame(tw.Grid, w.Grid);
    }

    [Fact]
    public void A_copy_carries_designer_values_and_has_fresh_private_state()
    {
        var (_, scene) = Fixture.NewScene();
        var (template, _, _) = MakeTemplate(scene);

        var copy = scene.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var w = copy.GetComponent<Wiring>()!;
        var mouth = copy.FindChild("Mouth")!;

        Assert.Equal(("Civilian", "Civil", 9), (copy.Name, copy.Tag, copy.Layer));
        Assert.Equal(new Vector3(2, 2, 2), copy.Transform.LocalScale);
        Assert.Equal(new Vector3(0, 1, 0.5f), mouth.Transform.LocalPosition);
        Assert.Equal("mouth", mouth.GetComponent<Probe>()!.Label);
        Assert.Equal((7, "walker", new Vector3(1, 2, 3), 35f), (w.Speed, w.Label, w.Offset, w.Health));
        Assert.Equal(1f, w.NotADesignerValue);
        Assert.Equal(0, w.Hits);
        // The template's count was 0 when it was copied, so this 1 comes from the copy's own
        // OnCreate, run once during Instantiate.
        Assert.Equal(1, w.Created);
        Assert.False(mouth.FindChild("Hidden")!.ActiveSelf);
        Assert.True(mouth.ActiveInHierarchy);
    }

    [Fact]
    public void Copying_leaves_the_template_untouched_and_asleep()
    {
        var (host, scene) = Fixture.NewScene();
        var (template, tw, outside) = MakeTemplate(scene);
        var mouth = template.FindChild("Mouth")!;

        var a = scene.Instantiate(template, new Vector3(1, 0, 0), Quaternion.Identity);
        var b = scene.Instantiate(template, new Vector3(2, 0, 0), Quaternion.Identity);
        // Writing to one copy shows up as 99 in the template or in the second copy if they share
        // state.
        a.GetComponent<Wiring>()!.Speed = 99;
        host.RunFrames(2);

        Assert.Null(template.Scene);
        Assert.False(template.ActiveInHierarchy);
        Assert.Equal(0, tw.Created);
        Assert.Same(template, tw.Self);
        Assert.Same(mouth, tw.Mouth);
        Assert.Same(outside, tw.Outside);
        Assert.Equal(7, tw.Speed);
        Assert.Equal(7, b.GetComponent<Wiring>()!.Speed);
        Assert.Equal(1, tw.Hits);
        // The positions given to Instantiate belong to the copies and must not be written back to
        // the template.
        Assert.Equal(Vector3.Zero, template.Transform.LocalPosition);
        Assert.Equal(1, template.ChildCount);
        Assert.NotSame(a.FindChild("Mouth"), b.FindChild("Mouth"));
    }

    [Fact]
    public void A_disabled_component_and_a_switched_off_template_stay_so_in_the_copy()
    {
        var (_, scene) = Fixture.NewScene();
        var template = new SceneObject("T");
        template.AddComponent<Probe>().Enabled = false;
        var copy = scene.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        Assert.False(copy.GetComponent<Probe>()!.Enabled);

        template.SetActive(false);
        var j = new Journal();
        // The journal is set after the first copy was made, so its entries can come from the
        // second copy alone.
        template.GetComponent<Probe>()!.Journal = j;
        var off = scene.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        Assert.False(off.ActiveSelf);
        Assert.Empty(j);
        off.SetActive(true);
        // OnCreate runs on first activation even though the component is disabled. No "on" entry
        // follows, because Enabled is still false from the template.
        Assert.Equal(["p.create"], j);
    }

    [Fact]
    public void A_copy_made_under_a_parent_wakes_and_takes_the_given_world_pose()
    {
        var j = new Journal();
        var (host, scene) = Fixture.NewScene();
        var city = scene.Create("City");
        // With the city moved and turned, a pose wrongly taken as local would show: (10, 0, 20)
        // would land at (120, 0, -10).
        city.Transform.LocalPosition = new Vector3(100, 0, 0);
        city.Transform.LocalRotation = MathUtil.FromEuler(0, 90, 0);
        var template = new SceneObject("Car");
        template.AddProbe(j, "car");
        var rotation = MathUtil.FromEuler(0, 45, 0);

        var car = scene.Instantiate(template, new Vector3(10, 0, 20), rotation, city);

        Assert.Same(city, car.Parent);
        Assert.Same(scene, car.Scene);
        // Both entries are there before a frame has run, so waking happens inside Instantiate.
        Assert.Equal(["car.create", "car.on"], j);
        Assert.True(Vector3.Distance(new Vector3(10, 0, 20), car.Transform.Position) < 1e-4f);
        Assert.True(MathUtil.Angle(rotation, car.Transform.Rotation) < 0.01f);
        host.RunFrames(1);
        Assert.Equal(["car.create", "car.on", "car.first", "car.frame", "car.late"], j);
    }

    [Fact]
    public void A_template_tree_attached_under_a_scene_object_wakes()
    {
        var j = new Journal();
        var (_, scene) = Fixture.NewScene();
        var parent = scene.Create("P");
        var tree = new SceneObject("Loose");
        tree.AddProbe(j, "loose");
        new SceneObject("Kid", tree).AddProbe(j, "kid");

        tree.SetParent(parent);

        Assert.Same(scene, tree.Scene);
        Assert.Same(scene, tree.GetChild(0).Scene);
        // Each object finishes create and on before its child starts, so a parent is awake when
        // the child's OnCreate runs.
        Assert.Equal(["loose.create", "loose.on", "kid.create", "kid.on"], j);
        Assert.Same(tree, scene.Find("Loose"));
    }
}
