/*
 * Checks that a warmed-up engine allocates no managed memory while a scene plays. Each test builds
 * a scene on a HeadlessHost, runs warm-up frames so that lists grow and code paths run once, then
 * reads the thread's allocated byte count before and after a longer run and demands a difference
 * of exactly zero. The nested behaviours are the load: they move, search, wait, collide, pool and
 * switch objects, and keep plain counters. The closing asserts read those counters, because a
 * scene that did nothing would also allocate nothing. Anything that allocates in a test itself has
 * to stay outside the two readings.
 */
using System.Numerics;
using Stompolis.Engine.Audio;
using Stompolis.Engine.Core;
using Stompolis.Engine.Navigation;
using Stompolis.Engine.Physics;
using Stompolis.Engine.Rendering;
using Stompolis.Engine.Services;

namespace Stompolis.Engine.Tests;

/// <summary>
/// xUnit does not run test classes of the same collection in parallel with one another. The counter
/// used here is per thread, so only work done on the thread that calls RunFrames is measured.
/// </summary>
[Collection(CountingAllocations.Name)]
public class AllocationTests
{
    /// <summary>
    /// Calls the common per-frame engine members from each callback: input, transforms, child and
    /// component enumeration, and component lookup. It needs at least one child, since OnLateFrame
    /// asks for child 0.
    /// </summary>
    private sealed class Walker : Behaviour
    {
        /// <summary>
        /// Simulated seconds summed over the physics steps, not a number of steps.
        /// </summary>
        public float Steps;
        /// <summary>
        /// Raised several times a frame, by the active children, the enabled components and the
        /// lookup in OnFrame, so it grows faster than the frame count.
        /// </summary>
        public int Seen;
        private Probe? _probe;

        protected internal override void OnFirstFrame() => _probe = GetComponentInChildren<Probe>();

        protected internal override void OnPhysicsStep() => Steps += Time.DeltaTime;

        protected internal override void OnFrame()
        {
            var move = new Vector3(Input.GetAxis(InputRig.Horizontal), 0, Input.GetAxis(InputRig.Vertical));
            Transform.Translate(move * Time.DeltaTime * 3f);
            Transform.Rotate(new Vector3(0, 30f * Time.DeltaTime, 0));
            // Enumerating with foreach is part of the test: an enumerator created on the heap
            // would show up as bytes on each frame. The same goes for the component loop below.
            foreach (var child in Transform.Children)
                if (child.SceneObject.ActiveInHierarchy) Seen++;
            foreach (var c in SceneObject.Components)
                if (c.IsActiveAndEnabled) Seen++;
            // The cached probe is checked for null and for still existing, then the component
            // lookup is run again each frame so that its cost falls inside the count.
            if (_probe is { Exists: true } && GetComponent<Walker>() == this) Seen++;
        }

        protected internal override void OnLateFrame()
        {
            // Child 0 is Body, the first object created under the hero. The target lies 10 units
            // ahead of the hero, so it moves and turns with it.
            var child = Transform.GetChild(0);
            child.LookAt(Transform.Position + Transform.Forward * 10f);
            // The results are thrown away because only the cost of computing them matters. The
            // angles 350 and 10 lie on either side of the wrap at 360.
            _ = child.EulerAngles;
            _ = MathUtil.LerpAngle(350, 10, 0.5f);
        }
    }

    /// <summary>
    /// Keeps four endless sequences running, which together cover three kinds of wait. All of them
    /// raise the same Ticks counter.
    /// </summary>
    private sealed class Sequencer : Behaviour
    {
        public int Ticks;

        protected internal override void OnFirstFrame()
        {
            // The iterator objects are allocated here, on the first frame and so within the
            // warm-up. Their loops do not end, so no new iterator is needed while bytes are
            // counted.
            StartSequence(EverySeconds());
            StartSequence(EveryFrame());
            StartSequence(EveryRealSeconds());
            // This one runs on the child object instead of the behaviour's own, so a sequence
            // started on another object is covered too.
            StartSequenceOn(Transform.GetChild(0).SceneObject, EverySeconds());
        }

        private IEnumerator<Wait> EverySeconds()
        {
            while (true)
            {
                Ticks++;
                yield return Wait.Seconds(0.1f);
            }
        }

        private IEnumerator<Wait> EveryFrame()
        {
            while (true)
            {
                Ticks++;
                yield return Wait.NextFrame;
            }
        }

        private IEnumerator<Wait> EveryRealSeconds()
        {
            while (true)
            {
                Ticks++;
                yield return Wait.RealSeconds(0.05f);
            }
        }
    }

    [Fact]
    public void The_every_frame_path_allocates_nothing_in_steady_state()
    {
        var host = new HeadlessHost(frameTime: 1f / 60f) { RethrowErrors = true };
        var scene = host.NewScene();
        scene.AddSystem(new JournalSystem());
        // Each hero gives the filters in Walker both outcomes: Body is active and Hidden is not,
        // Walker is enabled and the hero's own Probe is not.
        for (int i = 0; i < 4; i++)
        {
            var hero = scene.Create($"Hero{i}");
            var walker = hero.AddComponent<Walker>();
            var body = new SceneObject("Body", hero);
            var jaw = new SceneObject("Jaw", body);
            jaw.AddComponent<Probe>();
            new SceneObject("Hidden", hero).SetActive(false);
            hero.AddComponent<Sequencer>();
            hero.AddComponent<Probe>().Enabled = false;
            _ = walker;
        }
        // The delay of 1000 is far longer than the 13 or so seconds simulated, so a pending
        // destruction is carried along through the whole count.
        scene.Create("Doomed").Destroy(1000f);
        host.SetAxis(InputRig.Horizontal, 0.5f);
        host.SetAxis(InputRig.Vertical, 1f);

        // Warm-up: 200 frames at 1/60 s are about 3.3 s, enough for the first-frame callbacks and
        // for repeated turns of the 0.1 s waits. The 600 counted frames are another 10 s.
        host.RunFrames(200);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The scene really ran: steps, frames and every kind of wait.
        var first = scene.Find("Hero0")!;
        // Both runs together simulate about 13.3 s, so more than 10 s of physics time must have
        // been summed.
        Assert.True(first.GetComponent<Walker>()!.Steps > 10f);
        // EveryFrame alone gives about one tick for each of the 800 frames. Passing 800 therefore
        // leans on the timed sequences as well.
        Assert.True(first.GetComponent<Sequencer>()!.Ticks > 800);
        Assert.True(first.Transform.Position.Length() > 1f);
        Assert.True(first.GetComponent<Walker>()!.Seen > 600);
    }

    /// <summary>Walks errands between two points: short ones, or across the grid and back.</summary>
    private sealed class Courier : Behaviour
    {
        /// <summary>
        /// Both points must be set before the first frame. Away is used only when Far is true;
        /// otherwise the outward errand ends 6 units along X from Home.
        /// </summary>
        public Vector3 Home, Away;
        public bool Far;
        /// <summary>
        /// Counts errands begun, not finished: it goes up at the moment a new destination is set.
        /// </summary>
        public int Errands;
        private NavAgent? _agent;
        private bool _out;
        /// <summary>
        /// Cleared and filled again on each errand, so its storage is reused once it has grown to
        /// the number of couriers.
        /// </summary>
        private readonly List<Courier> _others = new();
        public int OthersSeen;
        /// <summary>
        /// Starts at the lowest float so that the first position replaces it even when negative, as
        /// with the couriers that start at z = -60.
        /// </summary>
        public float FarthestZ = float.MinValue;

        protected internal override void OnFirstFrame() => _agent = GetComponent<NavAgent>();

        protected internal override void OnFrame()
        {
            FarthestZ = MathF.Max(FarthestZ, Transform.Position.Z);
            // Waits while a path is being searched for or more than 1 unit of it is left. With no
            // path at all it falls through, which is how the first errand starts.
            if (_agent == null || _agent.PathPending || (_agent.HasPath && _agent.RemainingDistance > 1f)) return;
            _out = !_out;
            Errands++;
            var to = _out ? (Far ? Away : Home + new Vector3(6, 0, 0)) : Home;
            _agent.SetDestination(to);
            _others.Clear();
            // The search finds this courier too, so with three couriers in the scene each errand
            // adds 3 to OthersSeen.
            Scene.FindComponents(_others, includeInactive: false);
            OthersSeen += _others.Count;
        }
    }

    /// <summary>Takes a copy of its shell from the scene's pool every half second; each shell goes back after a second.</summary>
    private sealed class Gunner : Behaviour
    {
        /// <summary>
        /// The template that the pool copies. It must be set before the first shot, half a second
        /// after the sequence starts, as Take is called without a null check.
        /// </summary>
        public SceneObject? Shell;
        public int Shots;

        protected internal override void OnFirstFrame() => StartSequence(Firing());

        private IEnumerator<Wait> Firing()
        {
            while (true)
            {
                yield return Wait.Seconds(0.5f);
                Scene.GetSystem<CopyPool>().Take(Shell!, Transform.Position, Transform.Rotation);
                Shots++;
            }
        }
    }

    private sealed class Shell : Behaviour
    {
        private float _flown;

        /// <summary>
        /// Pooled copies are used again with their fields as they were. Without this reset a
        /// returned shell would still hold more than 1 s and be given back on its first step.
        /// </summary>
        protected internal override void OnSwitchedOn() => _flown = 0;

        protected internal override void OnPhysicsStep()
        {
            _flown += Time.DeltaTime;
            Transform.Translate(Transform.Forward * Time.DeltaTime * 20f);
            if (_flown > 1f) Scene.GetSystem<CopyPool>().GiveBack(SceneObject);
        }
    }

    /// <summary>Walks straight on along X and counts the triggers its ears enter.</summary>
    private sealed class StraightOn : Behaviour
    {
        public int Met;

        protected internal override void OnPhysicsStep() => Transform.Position += new Vector3(3f * Time.DeltaTime, 0, 0);

        protected internal override void OnTriggerEntered(Collider other) => Met++;
    }

    /// <summary>
    /// New contacts must cost nothing even when the pair is new. The ears reach 1.5 and a post's
    /// near face is 1 away, so each post is touched for about 2.6 units of walking. Posts stand 3
    /// apart, so the walker leaves one before it meets the next.
    /// </summary>
    [Fact]
    public void A_walker_meeting_static_colliders_it_never_touched_before_allocates_nothing()
    {
        var host = new HeadlessHost(frameTime: 1f / 50f) { RethrowErrors = true };
        StraightOn walker = null!;
        host.NewScene("Street", s =>
        {
            for (int i = 0; i < 40; i++)
            {
                var post = s.Create("Post" + i);
                post.Transform.Position = new Vector3(i * 3f, 1, 1.2f);
                post.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 2, 0.4f);
            }
            var w = s.Create("Walker");
            w.AddComponent<RigidBody>().IsKinematic = true;
            var ears = w.AddComponent<SphereCollider>();
            ears.Radius = 1.5f;
            ears.IsTrigger = true;
            walker = w.AddComponent<StraightOn>();
        });

        // Past the first few posts: the walker's own lists have their room.
        host.RunFrames(400);
        // At 3 units a second the 8 s of warm-up reach x = 24, and the 24 counted seconds add 72,
        // which is about 24 new posts. The last post stands at x = 117, so the row does not run
        // out.
        int metBefore = walker.Met;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(1200);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(walker.Met - metBefore >= 20, $"the walker met {walker.Met - metBefore} new posts");
    }

    /// <summary>Stands still until told to go, then goes straight on along X, counting what it meets.</summary>
    private sealed class SetOff : Behaviour
    {
        /// <summary>
        /// Set by the test between runs, so objects can be built long before they start to move.
        /// </summary>
        public bool Go;
        public float Speed = 3f;
        /// <summary>
        /// Trigger entries and solid collisions share this counter, so it serves both the walkers,
        /// whose ears are triggers, and the carts, whose boxes are solid.
        /// </summary>
        public int Met;

        protected internal override void OnPhysicsStep()
        {
            if (Go) Transform.Position += new Vector3(Speed * Time.DeltaTime, 0, 0);
        }

        protected internal override void OnTriggerEntered(Collider other) => Met++;
        protected internal override void OnCollisionBegun(Collision collision) => Met++;
    }

    /// <summary>Counts the walkers that came in.</summary>
    private sealed class Turnstile : Behaviour
    {
        public int In;
        protected internal override void OnTriggerEntered(Collider other) => In++;
    }

    /// <summary>
    /// Tests a sudden peak: 20 walkers and 8 carts start together after only one of each has gone
    /// the same way.
    /// </summary>
    [Fact]
    public void Walkers_and_carts_setting_off_in_a_built_street_all_at_once_allocate_nothing()
    {
        var host = new HeadlessHost(frameTime: 1f / 50f) { RethrowErrors = true };
        var walkers = new List<SetOff>();
        var carts = new List<SetOff>();
        var crowd = new List<SetOff>();
        SetOff scout = null!, scoutCart = null!;
        Turnstile area = null!;
        host.NewScene("Street", s =>
        {
            // 400 posts, 3 m apart, and a trigger area over the middle of the street that all the walkers cross.
            for (int x = 0; x < 20; x++)
                for (int z = 0; z < 20; z++)
                {
                    var post = s.Create("Post");
                    post.Transform.Position = new Vector3(x * 3f, 1, z * 3f);
                    post.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 2, 0.4f);
                }
            var a = s.Create("Area");
            a.Transform.Position = new Vector3(30, 1, 30);
            var box = a.AddComponent<BoxCollider>();
            // Centred on x = 30 and 20 wide, the area covers x from 20 to 40. Its length of 80
            // covers z from -10 to 70, beyond the outermost walkers on both sides.
            box.Size = new Vector3(20, 2, 80);
            box.IsTrigger = true;
            area = a.AddComponent<Turnstile>();

            // A local function that returns a SetOff; it is not the nested Walker class. The
            // walkers' lanes run halfway between rows of posts, 1.3 from the faces on either side,
            // so ears of radius 1.5 touch both rows.
            SetOff Walker(string name, float z)
            {
                var w = s.Create(name);
                w.Transform.Position = new Vector3(-6, 0, z);
                w.AddComponent<RigidBody>().IsKinematic = true;
                var ears = w.AddComponent<SphereCollider>();
                ears.Center = new Vector3(0, 1, 0);
                ears.Radius = 1.5f;
                ears.IsTrigger = true;
                return w.AddComponent<SetOff>();
            }

            // Carts have no rigid body: static colliders driven by their transform, meeting the posts of their row.
            SetOff Cart(string name, float z)
            {
                var c = s.Create(name);
                c.Transform.Position = new Vector3(-10, 0.5f, z);
                c.AddComponent<BoxCollider>().Size = Vector3.One;
                var off = c.AddComponent<SetOff>();
                off.Speed = 2f;
                return off;
            }

            // A crowd far off walks a little in the warm-up and stops: the physics library's own
            // list of moving shapes grows once to as many as move together, as it would in any level.
            for (int k = 0; k < 24; k++)
            {
                // The crowd stands 2 apart with a radius of 0.3, so its members do not touch.
                // There are 24 of them, more than the 20 walkers that set off later.
                var c = s.Create("Crowd");
                c.Transform.Position = new Vector3(500 + 2f * k, 0, 0);
                c.AddComponent<RigidBody>().IsKinematic = true;
                c.AddComponent<SphereCollider>().Radius = 0.3f;
                crowd.Add(c.AddComponent<SetOff>());
            }
            scout = Walker("Scout", -1.5f);
            scoutCart = Cart("ScoutCart", -0.5f);
            for (int k = 0; k < 20; k++) walkers.Add(Walker("Walker" + k, 1.5f + 3f * k));
            for (int k = 0; k < 8; k++) carts.Add(Cart("Cart" + k, 3f + 3f * k));
        });

        // One walker and one cart go first, past the posts and through the area, while the rest stand.
        scout.Go = scoutCart.Go = true;
        foreach (var c in crowd) c.Go = true;
        // Crowd and scouts move together for 2 s, then the scouts go on alone for 18 s. By then
        // the scout walker has come 60 units to x = 54, out of the area, and the cart has come 40
        // to x = 30.
        host.RunFrames(100);
        foreach (var c in crowd) c.Go = false;
        host.RunFrames(900);
        Assert.True(scout.Met >= 10 && scoutCart.Met >= 5, $"the scouts met {scout.Met} and {scoutCart.Met}");
        // Taken after the scouts have entered, so that their entries are left out of the final
        // difference.
        int inBefore = area.In;

        // Then all the others set off at once: more moving colliders and more touching pairs than the street has had.
        foreach (var w in walkers) w.Go = true;
        foreach (var c in carts) c.Go = true;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // In 12 s a walker goes from x = -6 to 30, past the posts at 0, 3 and so on up to 30. The
        // last lane has a row on one side only, so about 11 posts is the least a walker meets.
        Assert.All(walkers, w => Assert.True(w.Met >= 10, $"{w.Name} met {w.Met}"));
        // A cart covers 24 units, from x = -10 to 14, and runs into the posts at 0, 3, 6, 9 and
        // 12.
        Assert.All(carts, c => Assert.True(c.Met >= 4, $"{c.Name} met {c.Met}"));
        // One entry for each walker: they end at x = 30, inside the area. The carts stop at x =
        // 14, short of its edge at 20, and so add nothing.
        Assert.Equal(20, area.In - inBefore);
    }

    /// <summary>
    /// Covers physics objects that leave and rejoin the scene through the pool. Each reuse must
    /// raise a fresh trigger entry and still allocate nothing.
    /// </summary>
    [Fact]
    public void Pooled_bullets_with_a_body_and_a_trigger_flown_through_an_area_again_and_again_allocate_nothing()
    {
        var host = new HeadlessHost(frameTime: 1f / 50f) { RethrowErrors = true };
        Gunner gunner = null!;
        Turnstile area = null!;
        host.NewScene("Range", s =>
        {
            var a = s.Create("Area");
            var box = a.AddComponent<BoxCollider>();
            // Gunner and area are both left at their default position, so a bullet appears inside
            // the box. It flies about 20 units in its one second, and the box reaches 40 each way
            // along Z, so one shot gives one entry.
            box.Size = new Vector3(4, 4, 80);
            box.IsTrigger = true;
            area = a.AddComponent<Turnstile>();
            // As the game's police bullets are: a small trigger sphere on a kinematic body.
            var bullet = new SceneObject("Bullet");
            var sphere = bullet.AddComponent<SphereCollider>();
            sphere.Radius = 0.12f;
            sphere.IsTrigger = true;
            var body = bullet.AddComponent<RigidBody>();
            body.IsKinematic = true;
            body.UseGravity = false;
            bullet.AddComponent<Shell>();
            gunner = s.Create("Gunner").AddComponent<Gunner>();
            gunner.Shell = bullet;
        });

        host.RunFrames(300);
        int shots = gunner.Shots, entered = area.In;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(1200);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The 24 counted seconds hold about 48 shots at one every half second; the bound of 40
        // leaves room for waits that end a frame late.
        Assert.Equal(0, allocated);
        // Every bullet taken from the pool came into the area as a new one.
        Assert.True(gunner.Shots - shots >= 40, $"{gunner.Shots - shots} shots");
        Assert.Equal(gunner.Shots - shots, area.In - entered);
    }

    [Fact]
    public void Walkers_on_a_walking_grid_and_copies_taken_from_a_pool_allocate_nothing_once_warm()
    {
        var host = new HeadlessHost(frameTime: 1f / 60f) { RethrowErrors = true };
        var couriers = new List<Courier>();
        Gunner gunner = null!;
        host.NewScene("Errands", s =>
        {
            // A 200 m square of ground, a long wall across it with a gap at one end and a block in the way.
            var grid = s.GetSystem<NavigationGrid>();
            grid.Area = (new Vector2(-100, -100), new Vector2(100, 100));
            // Read as centre and size, the wall spans x from -95 to 75 at z = 0. It cuts the
            // straight line from each home at z = -60 to its far point at z = 80, so a path has to
            // bend round it.
            grid.Bake(new[]
            {
                NavObstacle.Box(new Vector3(-10, 1.5f, 0), new Vector3(170, 3, 2)),
                NavObstacle.Box(new Vector3(40, 1.5f, 40), new Vector3(20, 3, 20)),
            });
            for (int i = 0; i < 3; i++)
            {
                var o = s.Create($"Courier{i}");
                var home = new Vector3(-80 + i * 10, 0, -60);
                o.Transform.Position = home;
                o.AddComponent<NavAgent>().Speed = 30f;
                var courier = o.AddComponent<Courier>();
                courier.Home = home;
                courier.Away = new Vector3(-70 + i * 10, 0, 80);
                couriers.Add(courier);
            }
            var shell = new SceneObject("Shell");
            shell.AddComponent<Shell>();
            // Gives the shell a child, so that the pool copies and switches a small hierarchy and
            // not just a single object.
            new SceneObject("Trail", shell);
            gunner = s.Create("Gunner").AddComponent<Gunner>();
            gunner.Shell = shell;
        });

        // The errands cross the whole grid round the wall, there and back within the warm-up (so that
        // the code of a long search has run before the count starts), and again while counting.
        foreach (var c in couriers) c.Far = true;
        host.RunFrames(900);
        // Summed before the first reading, because LINQ and its delegate may allocate on this
        // thread.
        int errandsBefore = couriers.Sum(c => c.Errands);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(1200);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The couriers did walk the long way, and the gunner's shells came and went.
        Assert.True(couriers.Sum(c => c.Errands) - errandsBefore >= 3);
        // The far points lie at z = 80 and a courier turns back with up to 1 unit left, so passing
        // 70 proves it crossed the wall's line.
        Assert.All(couriers, c => Assert.True(c.FarthestZ > 70f, $"{c.Name} got no further than z = {c.FarthestZ}"));
        Assert.All(couriers, c => Assert.True(c.OthersSeen >= 3 * c.Errands));
        Assert.True(gunner.Shots >= 35);
        // A shell is out for just over 1 s and one is taken each half second, so two or three are
        // out at a time. About 70 shots are fired in all, and a small count fits copies being
        // reused.
        Assert.InRange(gunner.Scene.GetSystem<CopyPool>().Count, 2, 4);
    }

    /// <summary>Counts the moments it is run in.</summary>
    private sealed class Ticker : Behaviour
    {
        public int Runs;

        protected internal override void OnPhysicsStep() => Runs++;
        protected internal override void OnFrame() => Runs++;
        protected internal override void OnLateFrame() => Runs++;
    }

    /// <summary>Switches the areas on one after the other, a second apart, and counts the changed shapes a drawer is handed.</summary>
    private sealed class AreaSwitcher : Behaviour
    {
        /// <summary>
        /// Filled in by the test after the areas are built; until then the empty array makes the
        /// switching loop do nothing.
        /// </summary>
        public SceneObject[] Areas = [];
        public int Next, ChangedSeen;

        protected internal override void OnFirstFrame() => StartSequence(SwitchingOn());

        private IEnumerator<Wait> SwitchingOn()
        {
            while (true)
            {
                yield return Wait.Seconds(1f);
                // The bounds check lets the endless loop go on waiting harmlessly after the last
                // area is on.
                if (Next < Areas.Length) Areas[Next++].SetActive(true);
            }
        }

        /// <summary>
        /// Takes the changes on each frame, as a drawer would, and adds up how many there were.
        /// </summary>
        protected internal override void OnLateFrame() => ChangedSeen += Scene.GetSystem<ShapeSystem>().TakeChanges().Count;
    }

    /// <summary>
    /// Measures the first activation of large inactive trees, where shapes, sounds, markers and
    /// callbacks all start up during play.
    /// </summary>
    [Fact]
    public void Areas_switched_on_for_the_first_time_in_play_allocate_nothing_for_their_shapes_sounds_markers_and_moments()
    {
        var host = new HeadlessHost(frameTime: 1f / 60f) { RethrowErrors = true };
        host.SetService<IAudioBackend>(new RecordingAudioBackend { MaxEvents = 256 });
        var backend = (RecordingAudioBackend)host.GetService<IAudioBackend>()!;
        AreaSwitcher switcher = null!;
        var areas = new List<SceneObject>();
        host.NewScene("District", s =>
        {
            var city = s.Create("City");
            for (int a = 0; a < 5; a++)
            {
                // Each area is a few levels deep (blocks, houses, parts), every part a shape, every house a sound.
                var area = new SceneObject("Area" + a, city);
                for (int b = 0; b < 4; b++)
                {
                    var block = new SceneObject("Block", area);
                    for (int h = 0; h < 6; h++)
                    {
                        var house = new SceneObject("House", block);
                        house.Transform.LocalPosition = new Vector3(a * 50 + b * 10, 0, h * 8);
                        var sound = house.AddComponent<AudioSource>();
                        sound.Clip = "hum";
                        sound.Loop = true;
                        sound.PlayOnAwake = true;
                        house.AddComponent<Maps.MinimapMarker>();
                        house.AddComponent<Ticker>();
                        for (int p = 0; p < 3; p++)
                        {
                            var part = new SceneObject("Part", house);
                            new SceneObject("Trim", part).AddComponent<Shape>().Size = new Vector3(1, p + 1, 1);
                            part.AddComponent<Shape>();
                        }
                    }
                }
                // Switched off while the scene is still being built, before any frame runs, so the
                // tickers and sounds first come into play when AreaSwitcher turns the area on.
                area.SetActive(false);
                areas.Add(area);
            }
            switcher = s.Create("Switcher").AddComponent<AreaSwitcher>();
            switcher.Areas = areas.ToArray();
        });
        // Something draws the scene: it is handed every shape that changed.
        host.Scene!.GetSystem<ShapeSystem>().Attach(this);

        // The first area is switched on within the warm-up (its code has run), the other four while counting.
        host.RunFrames(90);
        // The 90 frames are 1.5 s, so only the switch at 1 s has happened. The 300 counted frames
        // run to 6.5 s, past the last switch at about 5 s.
        Assert.Equal(1, switcher.Next);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(5, switcher.Next);
        // 5 areas of 4 blocks, 6 houses and 3 parts, with a shape on each part and on its trim,
        // make 720.
        Assert.Equal(5 * 4 * 6 * 3 * 2, host.Scene.GetSystem<ShapeSystem>().Shapes.Count);
        Assert.True(switcher.ChangedSeen >= 5 * 4 * 6 * 3 * 2, $"a drawer was handed {switcher.ChangedSeen} changed shapes");
        Assert.All(areas.SelectMany(a => a.GetComponentsInChildren<AudioSource>()), s => Assert.True(backend.IsPlaying(s)));
        // One marker for each house: 5 × 4 × 6 = 120 shown once all the areas are on.
        Assert.Equal(5 * 4 * 6, host.Scene.GetSystem<Maps.MinimapSystem>().Markers.Count(m => m.IsShown));
        Assert.All(areas.SelectMany(a => a.GetComponentsInChildren<Ticker>()), t => Assert.True(t.Runs > 0));
    }
}
