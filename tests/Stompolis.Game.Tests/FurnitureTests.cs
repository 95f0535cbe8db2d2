/*
 * Tests the street furniture: props that pay and count when the hero touches them, breakables that
 * fall into pieces, knock sounds and footsteps. FurnitureFixture builds a small level with a
 * manager, a hero body tagged "Player" and an untagged stranger, and lets a test add its own
 * objects. Most tests send contact messages straight to the object, so they check the reaction
 * without depending on physics. The last one drives a walking body into a real pole, letting
 * physics make the contact, the fall and the payment.
 */
using System.Numerics;
using Stompolis.Engine.Audio;
using Stompolis.Engine.Core;
using Stompolis.Engine.Physics;
using Stompolis.Engine.Rendering;
using Stompolis.Game.City;
using Stompolis.Game.Hud;
using Stompolis.Game.Level;
using Stompolis.Game.Scenes;

namespace Stompolis.Game.Tests;

/// <summary>A level run of level 1 with a stand-in hero body tagged "Player", for the furniture.</summary>
internal sealed class FurnitureFixture
{
    /// <summary>
    /// An exception thrown inside a component comes out of the host and fails the test, where it
    /// could otherwise end up as no more than a log entry.
    /// </summary>
    public readonly HeadlessHost Host = new() { RethrowErrors = true };
    public readonly RecordingAudioBackend Audio = new();
    public GameManager Gm = null!;
    public UIManager Ui = null!;
    public Collider HeroBody = null!;
    public Collider Stranger = null!;
    public Scene Scene = null!;

    /// <summary>
    /// The audio backend and the sound setting are in place before the scene is built, so its
    /// components find them from their first frame.
    /// </summary>
    public FurnitureFixture(Action<Scene, FurnitureFixture>? build = null, bool sounds = true)
    {
        Host.SetService<IAudioBackend>(Audio);
        Host.Prefs.SetString("Sounds", sounds ? "ON" : "OFF");
        Scene = Host.NewScene("Furniture", s =>
        {
            Gm = s.Create(GameManager.ObjectName).AddComponent<GameManager>();
            Ui = s.Create("UIManager").AddComponent<UIManager>();
            Gm.UIM = Ui;
            Ui.GM = Gm;
            var hero = s.Create("Hero");
            hero.Tag = "Player";
            // Hero and stranger stand far from the origin, where the tests put their props, so
            // they touch nothing until a contact is sent.
            hero.Transform.Position = new Vector3(0, 0, -50);
            HeroBody = hero.AddComponent<CapsuleCollider>();
            var other = s.Create("Civilian");
            other.Transform.Position = new Vector3(0, 0, -80);
            Stranger = other.AddComponent<CapsuleCollider>();
            // The test's own objects come last, when Gm, Ui and both bodies exist; a builder can
            // wire a prop to fx.Gm at once.
            build?.Invoke(s, this);
        });
        Host.RunFrames(1);
        // While LevelStarted is true, contacts with props are ignored, as during the briefing.
        // Clearing it lets the tests earn straight away.
        Ui.LevelStarted = false;
    }

    /// <summary>
    /// Reads the stored total, so an amount shows here once it has been written to the preferences.
    /// </summary>
    public int Dollars => Host.Prefs.GetInt("TotalDollar");

    /// <summary>
    /// Delivers the trigger message directly; positions and colliders' sizes play no part.
    /// </summary>
    public void Touch(SceneObject target, Collider by) => Scene.SendContact(target, ContactKind.TriggerEntered, by);
}

public class FurnitureTests
{
    /// <summary>
    /// The flags are independent, and one prop may have several of them set. That lets the theory
    /// below check that they add up.
    /// </summary>
    private static CityDestroyCount Furniture(Scene s, FurnitureFixture f, bool pole, bool bench, bool bigTree, bool smallTree)
    {
        var o = s.Create("Prop");
        var c = o.AddComponent<CityDestroyCount>();
        c.GM = f.Gm;
        c.StreetPoles = pole;
        c.Bench = bench;
        c.BigTree = bigTree;
        c.SmallTree = smallTree;
        // The fixture plays level 1, which counts the parks' trees.
        c.InPark = smallTree;
        return c;
    }

    /// <summary>
    /// A pole pays 4, a bench 2, a big tree 4 and a small tree 2, and the amounts add up: all four
    /// flags give 12. Poles and small trees also move a counter. A big tree alone logs nothing, and
    /// with a pole among the flags the log line is the pole's.
    /// </summary>
    [Theory]
    // pole, bench, big tree, small tree -> dollars, street poles counted, trees counted, log line
    [InlineData(true, false, false, false, 4, 1, 0, "Player Enter Street Poles")]
    [InlineData(false, false, false, true, 2, 0, 1, "Player Enter")]
    [InlineData(false, true, false, false, 2, 0, 0, "Player Enter")]
    [InlineData(false, false, true, false, 4, 0, 0, null)]
    [InlineData(true, false, true, false, 8, 1, 0, "Player Enter Street Poles")]
    [InlineData(true, true, true, true, 12, 1, 1, "Player Enter Street Poles")]
    public void EachKindFlagPaysAndCountsOnItsOwn(bool pole, bool bench, bool bigTree, bool smallTree,
        int dollars, int poles, int trees, string? log)
    {
        CityDestroyCount prop = null!;
        var f = new FurnitureFixture((s, fx) => prop = Furniture(s, fx, pole, bench, bigTree, smallTree));
        f.Touch(prop.SceneObject, f.HeroBody);
        Assert.Equal(dollars, f.Dollars);
        Assert.Equal(poles, f.Gm.SLDestroyed);
        Assert.Equal(trees, f.Gm.TreeCount);
        Assert.False(prop.CanDestroy);
        if (log != null) Assert.Contains(log, f.Host.LogLines);
        else Assert.DoesNotContain(f.Host.LogLines, l => l.StartsWith("Player Enter"));

        // Once counted, the object does nothing more.
        f.Touch(prop.SceneObject, f.HeroBody);
        Assert.Equal(dollars, f.Dollars);
        Assert.Equal(poles, f.Gm.SLDestroyed);
        // The rampage tally goes up by one per object, however many flags it has and however often
        // it is touched.
        Assert.Equal(1, f.Gm.Rampage.KnockedDown);
    }

    /// <summary>
    /// A touch that is ignored must not use the object up, or a pole brushed during the briefing
    /// could not be earned later.
    /// </summary>
    [Fact]
    public void A_pole_touched_during_the_briefing_stays_countable_and_pays_once_afterwards()
    {
        CityDestroyCount pole = null!;
        var f = new FurnitureFixture((s, fx) => pole = Furniture(s, fx, true, false, false, false));
        f.Ui.LevelStarted = true;
        f.Touch(pole.SceneObject, f.HeroBody);
        Assert.Equal(0, f.Dollars);
        Assert.Equal(0, f.Gm.SLDestroyed);
        Assert.True(pole.CanDestroy);

        f.Ui.LevelStarted = false;
        f.Touch(pole.SceneObject, f.HeroBody);
        // The second touch finds CanDestroy already cleared and adds nothing, so the total stays
        // at 4.
        f.Touch(pole.SceneObject, f.HeroBody);
        Assert.Equal(4, f.Dollars);
        Assert.Equal(1, f.Gm.SLDestroyed);
    }

    [Fact]
    public void Only_the_players_body_counts()
    {
        CityDestroyCount tree = null!;
        var f = new FurnitureFixture((s, fx) => tree = Furniture(s, fx, false, false, false, true));
        // The stranger has the same kind of collider as the hero but no "Player" tag, so the tag
        // alone makes the difference.
        f.Touch(tree.SceneObject, f.Stranger);
        Assert.Equal(0, f.Dollars);
        Assert.True(tree.CanDestroy);
    }

    /// <summary>
    /// Builds a whole object and its pieces side by side under one group. As siblings, the pieces
    /// outlive the removal of the whole. Their bodies are added to the caller's list for later
    /// checks.
    /// </summary>
    private static CanBreak Breakable(Scene s, bool canEnter, int pieces, List<RigidBody> bodies)
    {
        var group = s.Create("Kiosk");
        var whole = new SceneObject("Whole", group);
        whole.AddComponent<BoxCollider>().Size = new Vector3(3, 3, 3);
        var brk = whole.AddComponent<CanBreak>();
        brk.canEnter = canEnter;
        var list = new SceneObject?[pieces];
        for (int k = 0; k < pieces; k++)
        {
            var p = new SceneObject("Piece" + k, group);
            p.Transform.LocalPosition = new Vector3(0, 1 + k, 0);
            p.AddComponent<BoxCollider>();
            p.AddComponent<Shape>().IsStatic = true;
            var rb = p.AddComponent<RigidBody>();
            // Kinematic bodies hang in place, so the pieces hold still until the break releases
            // them.
            rb.IsKinematic = true;
            bodies.Add(rb);
            list[k] = p;
        }
        brk.TObjects = list;
        return brk;
    }

    /// <summary>
    /// A made-up contact whose relative velocity points along Z with the given speed.
    /// </summary>
    private static Collision Bump(Collider own, Collider other, float speed) => new(own, other, new Vector3(0, 0, speed), Vector3.Zero);

    [Fact]
    public void An_armed_breakable_falls_apart_on_the_heros_bump_and_removes_itself()
    {
        CanBreak brk = null!;
        var bodies = new List<RigidBody>();
        var f = new FurnitureFixture((s, _) => brk = Breakable(s, true, 3, bodies));
        var whole = brk.SceneObject;
        // Taken before the break, because the whole is gone afterwards.
        var own = whole.GetComponent<Collider>()!;

        // The stranger bumps first, at the same speed as the hero will, to show that the impact by
        // itself breaks nothing.
        f.Scene.SendContact(whole, ContactKind.CollisionBegun, f.Stranger, Bump(own, f.Stranger, 5));
        Assert.True(whole.Exists);
        Assert.All(bodies, b => Assert.True(b.IsKinematic));

        Assert.All(bodies, b => Assert.True(b.GetComponent<Shape>()!.IsStatic));

        f.Scene.SendContact(whole, ContactKind.CollisionBegun, f.HeroBody, Bump(own, f.HeroBody, 5));
        Assert.False(whole.Exists);
        Assert.All(bodies, b => Assert.False(b.IsKinematic));
        // No longer baked with the city: the renderer draws each piece where physics takes it.
        Assert.All(bodies, b => Assert.False(b.GetComponent<Shape>()!.IsStatic));
        Assert.All(bodies, b => Assert.True(b.SceneObject.Exists));
        // The pieces fall under physics now.
        float before = bodies[2].Transform.Position.Y;
        // The fixture has no ground under the pieces, so nothing holds them up once physics has
        // taken over.
        f.Host.RunSeconds(0.5);
        Assert.True(bodies[2].Transform.Position.Y < before - 0.3f);
    }

    /// <summary>
    /// canEnter arms the object. Without it the hero's bump changes nothing; with it the object
    /// goes even when its list of pieces is empty.
    /// </summary>
    [Fact]
    public void A_breakable_left_unarmed_never_breaks_and_an_empty_one_still_goes()
    {
        CanBreak unarmed = null!, empty = null!;
        var bodies = new List<RigidBody>();
        var f = new FurnitureFixture((s, _) =>
        {
            unarmed = Breakable(s, false, 2, bodies);
            empty = Breakable(s, true, 0, new List<RigidBody>());
        });
        foreach (var b in new[] { unarmed, empty })
            f.Scene.SendContact(b.SceneObject, ContactKind.CollisionBegun, f.HeroBody,
                Bump(b.SceneObject.GetComponent<Collider>()!, f.HeroBody, 5));
        Assert.True(unarmed.SceneObject.Exists);
        Assert.All(bodies, b => Assert.True(b.IsKinematic));
        Assert.False(empty.SceneObject.Exists);
    }

    /// <summary>
    /// The threshold is 2 and excludes 2 itself, so 2.0 is silent and 2.001 sounds.
    /// </summary>
    [Theory]
    [InlineData(2.0f, false)]
    [InlineData(1.0f, false)]
    [InlineData(2.001f, true)]
    [InlineData(9f, true)]
    public void A_knock_sounds_only_above_the_threshold_whatever_the_sound_setting(float speed, bool sounds)
    {
        // A new fixture for each setting keeps the play counts apart. Both must give the same
        // result, so the knock does not look at the sound preference.
        foreach (bool soundOn in new[] { true, false })
        {
            ImpactSound impact = null!;
            var f = new FurnitureFixture((s, _) =>
            {
                var o = s.Create("Bin");
                o.AddComponent<BoxCollider>();
                var src = o.AddComponent<AudioSource>();
                // Looping is switched on beforehand so that the check below can show the component
                // turning it off; a knock must sound once.
                src.Loop = true;
                impact = o.AddComponent<ImpactSound>();
                impact.collisionSound = "knock";
                impact.volume = 0.45f;
            }, sounds: soundOn);
            var own = impact.GetComponent<Collider>()!;
            f.Scene.SendContact(impact.SceneObject, ContactKind.CollisionBegun, f.Stranger,
                new Collision(own, f.Stranger, new Vector3(0, speed * 0.6f, speed * 0.8f), Vector3.Zero));
            Assert.Equal(sounds ? 1 : 0, f.Audio.PlayCount("knock"));
            if (sounds)
            {
                var src = impact.GetComponent<AudioSource>()!;
                Assert.False(src.Loop);
                Assert.Equal(0.45f, src.Volume, 3);
            }
        }
    }

    /// <summary>
    /// A step needs a lift first: leaving the ground arms the foot, and the next touch of an object
    /// tagged "Ground" plays the sound and disarms it. Sounds are set to OFF here, and the steps
    /// are heard all the same.
    /// </summary>
    [Fact]
    public void A_footstep_sounds_only_when_the_foot_comes_down_after_a_lift()
    {
        StepsSounds foot = null!;
        Collider ground = null!, kerb = null!;
        var f = new FurnitureFixture((s, _) =>
        {
            var g = s.Create("GroundTile");
            g.Tag = "Ground";
            ground = g.AddComponent<BoxCollider>();
            ground.IsTrigger = true;
            var k = s.Create("Kerb");
            kerb = k.AddComponent<BoxCollider>();
            var o = s.Create("FootL");
            o.AddComponent<AudioSource>().Clip = "footstep";
            foot = o.AddComponent<StepsSounds>();
        }, sounds: false);
        var o = foot.SceneObject;
        f.Scene.SendContact(o, ContactKind.TriggerEntered, ground);
        Assert.Equal(0, f.Audio.PlayCount("footstep"));
        f.Scene.SendContact(o, ContactKind.TriggerLeft, ground);
        // The kerb has no "Ground" tag. It makes no sound and does not use up the lift, so the
        // landing right after it is the one that sounds.
        f.Scene.SendContact(o, ContactKind.TriggerEntered, kerb);
        f.Scene.SendContact(o, ContactKind.TriggerEntered, ground);
        Assert.Equal(1, f.Audio.PlayCount("footstep"));
        // Down again without a lift in between: silent.
        f.Scene.SendContact(o, ContactKind.TriggerEntered, ground);
        Assert.Equal(1, f.Audio.PlayCount("footstep"));
        f.Scene.SendContact(o, ContactKind.TriggerLeft, ground);
        f.Scene.SendContact(o, ContactKind.TriggerEntered, ground);
        Assert.Equal(2, f.Audio.PlayCount("footstep"));
    }

    /// <summary>
    /// Here nothing is sent by hand: the walking capsule has to hit the pole, and that one
    /// encounter must both topple it and pay.
    /// </summary>
    [Fact]
    public void A_street_pole_the_hero_walks_into_falls_over_and_pays_once()
    {
        SceneObject pole = null!;
        RigidBody hero = null!;
        var f = new FurnitureFixture((s, fx) =>
        {
            var kit = new CityKit(s) { City = s.Create("City") };
            var ground = s.Create("Ground").AddComponent<BoxCollider>();
            ground.Size = new Vector3(100, 1, 100);
            ground.Center = new Vector3(0, -0.5f, 0);
            var furniture = new CityFurniture(kit, s.Create("Furniture"));
            pole = furniture.StreetPole(new Vector3(0, 0, 0), 0);
            // Wiring follows the building of the pole, so that the pole is there to be given the
            // manager it reports to.
            furniture.Wire(fx.Gm);
            var walker = s.Create("Walker");
            walker.Tag = "Player";
            walker.Transform.Position = new Vector3(0, 0, -8);
            var cap = walker.AddComponent<CapsuleCollider>();
            cap.Radius = 1.5f;
            cap.Height = 6f;
            cap.Center = new Vector3(0, 3, 0);
            hero = walker.AddComponent<RigidBody>();
            // Kept upright and very heavy, the walker pushes the pole over and is not tipped or
            // stopped by it.
            hero.FreezeRotation = true;
            hero.Mass = 5000;
        });
        // Walk up to the pole, then stand and watch it fall.
        for (int k = 0; k < 90; k++)
        {
            // Forward speed is set again each frame because the collision would slow the walker,
            // while the vertical speed is kept so that gravity still acts on it.
            hero.Velocity = new Vector3(0, hero.Velocity.Y, 4);
            f.Host.RunFrames(1);
        }
        hero.Velocity = Vector3.Zero;
        f.Host.RunSeconds(2);
        Assert.Equal(4, f.Dollars);
        Assert.Equal(1, f.Gm.SLDestroyed);
        // An upright pole has a tilt of 0 and one lying flat 90; more than 60 means that it really
        // fell and did not just lean.
        float tilt = MathUtil.Angle(Vector3.UnitY, pole.Transform.Up);
        Assert.True(tilt > 60f, $"the pole leans only {tilt} degrees");
        // It fell away from the hero, northwards.
        Assert.True(pole.Transform.Up.Z > 0.5f);
    }
}
