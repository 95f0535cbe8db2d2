/*
 * Checks that CopyPool reuses copies of a template instead of making new ones, and that it keeps
 * track of the copies it made. Copies are taken from the pool, which belongs to a scene, and are
 * handed back switched off, to be switched on again at the next take. Flyer, placed on the
 * templates, shows how often a copy woke and whether it ran. Object identity tells a reused copy
 * from a new one, while Count and Holds show what the pool still owns.
 */
using System.Numerics;
using Stompolis.Engine.Core;

namespace Stompolis.Engine.Tests;

public class CopyPoolTests
{
    /// <summary>Counts its flights; starts each one over when switched on.</summary>
    private sealed class Flyer : Behaviour
    {
        public int Steps;
        /// <summary>
        /// Not reset when switched on, unlike Steps, so it tells how many times this one copy woke:
        /// 1 after its first take, 2 after a reuse.
        /// </summary>
        public int Flights;

        protected internal override void OnSwitchedOn()
        {
            Steps = 0;
            Flights++;
        }

        protected internal override void OnPhysicsStep() => Steps++;
    }

    /// <summary>
    /// The template is made on its own and never added to the scene, so its Flyer does not run
    /// there. It has a child, so a copy is a small tree and not a single object.
    /// </summary>
    private static (HeadlessHost Host, Scene Scene, CopyPool Pool, SceneObject Template) Fixture()
    {
        var host = new HeadlessHost { RethrowErrors = true };
        var scene = host.NewScene("Pool");
        var template = new SceneObject("Bullet");
        template.AddComponent<Flyer>();
        new SceneObject("Tracer", template);
        host.RunFrames(1);
        return (host, scene, scene.GetSystem<CopyPool>(), template);
    }

    [Fact]
    public void A_copy_given_back_is_taken_again_switched_on_at_its_new_place_and_starts_over()
    {
        var (host, _, pool, template) = Fixture();
        var first = pool.Take(template, new Vector3(1, 2, 3), Quaternion.Identity);
        // Ten frames give the Flyer some steps, so that the later reset to 0 can be seen.
        host.RunFrames(10);
        Assert.True(first.GetComponent<Flyer>()!.Steps > 0);

        Assert.True(pool.GiveBack(first));
        // Giving back only switches the copy off; it must still exist to be used again.
        Assert.False(first.ActiveSelf);
        Assert.True(first.Exists);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        var again = pool.Take(template, new Vector3(-5, 0, 7), turn);

        Assert.Same(first, again);
        Assert.True(again.ActiveInHierarchy);
        Assert.Equal(new Vector3(-5, 0, 7), again.Transform.Position);
        // The dot product of two unit quaternions is 1 when they are equal, so a value above
        // 0.9999 accepts rounding but no visible turn.
        Assert.True(Quaternion.Dot(turn, again.Transform.Rotation) > 0.9999f);
        var flyer = again.GetComponent<Flyer>()!;
        // No frame has run since the second take, so the steps are 0 while the flights have
        // reached 2. The pool's count is still 1, because the second take made nothing.
        Assert.Equal((0, 2), (flyer.Steps, flyer.Flights));
        Assert.Equal(1, pool.Count);
    }

    [Fact]
    public void Copies_of_two_templates_are_kept_apart_and_one_out_in_the_scene_is_not_handed_out_twice()
    {
        var (_, _, pool, template) = Fixture();
        var other = new SceneObject("Shell");
        var a = pool.Take(template, Vector3.Zero, Quaternion.Identity);
        var b = pool.Take(template, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(a, b);
        pool.GiveBack(a);
        // The repeated return must change nothing. Were the copy queued twice, the two takes
        // further down would both hand out the same object while it is already in use.
        pool.GiveBack(a);

        // Taken while a copy of the first template is waiting, to show that a waiting copy serves
        // only its own template.
        var shell = pool.Take(other, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(a, shell);
        Assert.Equal("Shell", shell.Name);
        Assert.Same(a, pool.Take(template, Vector3.Zero, Quaternion.Identity));
        // Given back twice, kept once: the next take makes a new copy.
        var c = pool.Take(template, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(a, c);
        Assert.NotSame(b, c);
    }

    [Fact]
    public void An_object_the_pool_did_not_make_is_refused_and_a_waiting_copy_destroyed_meanwhile_is_passed_over()
    {
        var (_, scene, pool, template) = Fixture();
        // Instantiated by the scene and not by the pool. The refusal must also leave it switched
        // on, since its owner still uses it.
        var stranger = scene.Instantiate(template);
        Assert.False(pool.GiveBack(stranger));
        Assert.True(stranger.ActiveSelf);

        var copy = pool.Take(template, Vector3.Zero, Quaternion.Identity);
        pool.GiveBack(copy);
        // Destroyed while waiting, so the pool holds a dead entry. The next take has to skip it
        // and make a new copy, and the count of 1 shows that the dead one no longer counts.
        copy.Destroy();
        var fresh = pool.Take(template, Vector3.Zero, Quaternion.Identity);

        Assert.NotSame(copy, fresh);
        Assert.True(fresh.Exists && fresh.ActiveInHierarchy);
        Assert.False(pool.GiveBack(copy));
        Assert.Equal(1, pool.Count);
    }

    [Fact]
    public void Copies_stocked_while_a_scene_is_built_wait_unwoken_and_a_pool_run_dry_makes_more()
    {
        var host = new HeadlessHost { RethrowErrors = true };
        var template = new SceneObject("Rival");
        template.AddComponent<Flyer>();
        CopyPool pool = null!;
        var prepared = new List<SceneObject>();
        var scene = host.NewScene("Pool", s =>
        {
            // The pool can already be reached and stocked from inside the build callback.
            pool = s.GetSystem<CopyPool>();
            // The third argument is called with each copy as it is made; collecting them in a
            // list, not a set, lets the test notice one prepared twice.
            pool.Stock(template, 2, prepared.Add);
            // Stocking again tops up to the count, it does not add as many again.
            pool.Stock(template, 2, prepared.Add);
        });
        host.RunFrames(5);
        var stocked = scene.AllObjects.Where(o => o.Name == "Rival").ToList();
        Assert.Equal(2, stocked.Count);
        Assert.All(stocked, o => Assert.False(o.ActiveSelf));
        // Zero flights after five frames means that a stocked copy was never switched on, not even
        // briefly before being put away.
        Assert.All(stocked, o => Assert.Equal(0, o.GetComponent<Flyer>()!.Flights));
        Assert.All(stocked, o => Assert.True(pool.Holds(o)));
        // Each new copy was prepared once, and only the new ones.
        Assert.Equal(stocked.ToHashSet(), prepared.ToHashSet());
        Assert.Equal(2, prepared.Count);

        var a = pool.Take(template, Vector3.One, Quaternion.Identity);
        var b = pool.Take(template, Vector3.UnitX, Quaternion.Identity);
        // Dry: the third take makes a new copy, which the pool holds as well.
        var c = pool.Take(template, Vector3.UnitZ, Quaternion.Identity);
        host.RunFrames(3);
        // Compared as sets because the order in which waiting copies are handed out is not part of
        // the rule.
        Assert.Equal(stocked.ToHashSet(), new HashSet<SceneObject> { a, b });
        Assert.DoesNotContain(c, stocked);
        Assert.True(pool.Holds(c));
        // Count takes in copies that are out as well as waiting ones: two stocked and one made
        // when the pool was dry.
        Assert.Equal(3, pool.Count);
        // Each woke once, on its take, and runs.
        Assert.All(new[] { a, b, c }, o => Assert.Equal(1, o.GetComponent<Flyer>()!.Flights));
        Assert.All(new[] { a, b, c }, o => Assert.True(o.GetComponent<Flyer>()!.Steps > 0));
        Assert.False(pool.Holds(template));
    }
}
