/*
 * Compares the cost of a physics step taken through the engine with the cost of the same step in
 * the bare physics library. Run draws one Layout from a fixed seed and hands it to Measure twice,
 * without and with solid capsules on the walkers. Measure builds an EngineWorld and a BareWorld
 * from that layout, warms both up, lets them step in alternating rounds and works out the ratios
 * from the step times each world collects in its own lists. What the walkers hear goes into static
 * counters on WalkerEars, so these are reset before each engine world is built and read only after
 * its last step.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Jitter2;
using JBody = Jitter2.Dynamics.RigidBody;
using Stompolis.Engine.Core;
using Stompolis.Engine.Physics;

namespace Stompolis.Bench;

/// <summary>
/// A city-sized world: 2999 static buildings and a ground slab (3000 static boxes), 300
/// kinematic walkers with a trigger sphere each (and, in the second run, a solid capsule standing
/// on the ground), walking up and down the streets, and 50 loose crates dropped onto the streets. It is stepped headless through the
/// engine (physics step with the contact pass and delivery) and, in the same run, as a bare
/// physics-library world with the same bodies, the two taking turns a round of steps at a time,
/// and the costs are compared.
/// </summary>
public static class PhysicsBench
{
    private const int Buildings = 2999;
    private const int Walkers = 300;
    private const int Crates = 50;
    /// <summary>
    /// The grid has 55 x 55 = 3025 cells for 2999 buildings, so the last 26 cells stay empty. A
    /// smaller grid would run out of cells before the building count is reached.
    /// </summary>
    private const int Grid = 55;
    private const float Pitch = 14f;
    private const float WalkSpeed = 1.4f;
    /// <summary>
    /// The host's frame time, the engine's fixed step and the bare world's step all use this value.
    /// They must agree, or the two worlds would simulate different spans of time per step.
    /// </summary>
    private const float Dt = 0.02f;
    /// <summary>
    /// 55 * 14 / 2 = 385, so the city spans -385 to 385 on both axes. This field has to stay above
    /// TurnAt: static initialisers run in textual order, and TurnAt would otherwise be worked out
    /// from zero.
    /// </summary>
    private static readonly float HalfCity = Grid * Pitch * 0.5f;
    /// <summary>
    /// 385 - 20 = 365: walkers turn back 20 units before the city's edge, well within the ground
    /// slab, which reaches to 395.
    /// </summary>
    private static readonly float TurnAt = HalfCity - 20f;

    /// <summary>
    /// The steps asked for include the warm-up. The return value is the process's exit code and
    /// does not depend on the measured ratios.
    /// </summary>
    public static int Run(int steps)
    {
        Console.WriteLine($"Physics benchmark: {Buildings + 1} static boxes, {Walkers} kinematic walkers with triggers, {Crates} dynamic crates, {steps} steps of {Dt} s, one core.");
        // The fixed seed makes the layout repeatable from run to run, and both measurements share
        // this one instance, so the capsules are the only difference in their bodies.
        var layout = Layout.Make(new Random(1234));
        var (ratio, bytes) = Measure("walkers carry a trigger sphere", layout, steps, capsules: false);
        var (capsuleRatio, capsuleBytes) = Measure("walkers carry a trigger sphere and a solid capsule standing on the ground", layout, steps, capsules: true);
        Console.WriteLine();
        // The invariant format keeps a decimal point whatever the machine's culture, unlike the
        // report lines above. The byte figure is the worse of the two runs, so an allocation in
        // either one shows.
        Console.WriteLine(FormattableString.Invariant($"result: mode=physics ratio={ratio:0.00} capsule_ratio={capsuleRatio:0.00} bytes_per_step={Math.Max(bytes, capsuleBytes):0.0}"));
        return 0;
    }

    /// <summary>Steps in a round: the two worlds take turns, a round each.</summary>
    private const int RoundSteps = 100;

    /// <summary>
    /// The ratio of the engine's step to the bare library's and the bytes the engine's step
    /// allocated on average. Both worlds are built and warmed up first (code compiled, the first
    /// contacts found); then they take turns a round of steps at a time, the one that goes first
    /// changing every round, and each round pair gives a ratio of medians. The machine is shared:
    /// a busy spell lands on both sides of a round pair, where one long run after the other would
    /// put it all on one side. The ratio is the median of the rounds' ratios.
    /// </summary>
    private static (double Ratio, double Bytes) Measure(string title, Layout layout, int steps, bool capsules)
    {
        WalkerEars.Reset();
        var wall = Stopwatch.StartNew();
        var engine = new EngineWorld(layout, capsules);
        var bare = new BareWorld(layout, capsules);
        // A fifth of the steps, at most 500: 3000 steps give 500 of warm-up, 1000 give 200.
        int warmUp = Math.Min(500, steps / 5);
        while (engine.Steps < warmUp) engine.Step(timed: false);
        // The bare world advances exactly one step per call, so a plain count will do. The
        // engine's warm-up goes by its own step counter, because a frame need not run exactly one
        // step.
        for (int s = 0; s < warmUp; s++) bare.Step(timed: false);

        var roundRatios = new List<double>();
        var engineRound = new List<double>(RoundSteps);
        var bareRound = new List<double>(RoundSteps);
        // 3000 steps leave 2500 after warm-up, hence 25 rounds. A remainder short of a full round
        // is dropped, and at least one round is run, so a very small request takes more steps than
        // it asked for.
        int rounds = Math.Max(1, (steps - warmUp) / RoundSteps);
        for (int r = 0; r < rounds; r++)
        {
            // Marks where this round's samples begin in the lists that grow over the whole run.
            // The copying below goes up to the current count rather than a fixed 100, because the
            // engine leaves out frames that did not run exactly one step.
            int e0 = engine.StepMs.Count, b0 = bare.StepMs.Count;
            if ((r & 1) == 0)
            {
                engine.Run(RoundSteps);
                bare.Run(RoundSteps);
            }
            else
            {
                bare.Run(RoundSteps);
                engine.Run(RoundSteps);
            }
            engineRound.Clear();
            bareRound.Clear();
            for (int i = e0; i < engine.StepMs.Count; i++) engineRound.Add(engine.StepMs[i]);
            for (int i = b0; i < bare.StepMs.Count; i++) bareRound.Add(bare.StepMs[i]);
            roundRatios.Add(Median(engineRound) / Median(bareRound));
        }
        // Read while the engine's world still exists. The step times are plain lists held by the
        // wrapper objects, so they can still be read after both worlds are shut down.
        int colliders = engine.Colliders;
        engine.Shutdown();
        bare.Dispose();

        // These two medians span all rounds and serve the printed report only; the returned ratio
        // comes from the per-round ratios.
        double engMedian = Median(engine.StepMs);
        double bareMedian = Median(bare.StepMs);
        double ratio = Median(roundRatios);
        Console.WriteLine();
        Console.WriteLine($"== {title}");
        Console.WriteLine($"{warmUp} steps of warm-up each, then {rounds} rounds of {RoundSteps} steps each, taking turns; {wall.Elapsed.TotalSeconds:F1} s wall time, {colliders} colliders in the engine's world");
        Console.WriteLine($"engine physics step (motors + sync + world step + contacts + delivery) median {engMedian:F3} ms   p95 {Percentile(engine.StepMs, 0.95):F3} ms   mean {engine.StepMs.Average():F3} ms");
        Console.WriteLine($"  of which: motors {Median(engine.MotorMs):F3} ms, sync {Median(engine.SyncMs):F3} ms, world step {Median(engine.WorldMs):F3} ms, write-back and finding contacts {Median(engine.FindMs):F3} ms, delivery {Median(engine.DeliverMs):F3} ms (medians)");
        Console.WriteLine($"bare library step (same bodies, same motion)                       median {bareMedian:F3} ms   p95 {Percentile(bare.StepMs, 0.95):F3} ms   mean {bare.StepMs.Average():F3} ms");
        Console.WriteLine($"ratio engine / bare: median of the rounds' ratios {ratio:F2} (quartiles {Percentile(roundRatios, 0.25):F2}-{Percentile(roundRatios, 0.75):F2}); of all steps' medians {engMedian / bareMedian:F2}   (goal <= 1.5)");
        Console.WriteLine($"whole engine step under 2 ms: {(engMedian < 2.0 ? "yes" : "no")} ({engMedian:F3} ms)");
        Console.WriteLine($"bytes allocated per physics step after warm-up: mean {engine.MeanBytes:F1}, steps that allocated: {engine.AllocatingSteps} of {engine.StepMs.Count}   (goal 0)");
        Console.WriteLine($"contacts heard by the walkers: {WalkerEars.Entered} entered, {WalkerEars.Left} left, {WalkerEars.Stayed} stayed, {WalkerEars.Begun} begun, {WalkerEars.Ended} ended");
        return (ratio, engine.MeanBytes);
    }

    // ---- the layout shared by both worlds --------------------------------------------------------

    private sealed class Layout
    {
        /// <summary>
        /// Entry 0 is the ground slab and the rest are buildings; EngineWorld relies on that order
        /// when it names the objects.
        /// </summary>
        public readonly List<(Vector3 Pos, Vector3 Size)> Statics = new();
        public readonly List<(Vector3 Pos, float Dir)> Walkers = new();
        public readonly List<Vector3> Crates = new();

        /// <summary>
        /// Everything is drawn from one random sequence in a fixed order, so adding, removing or
        /// moving a draw changes every value drawn after it.
        /// </summary>
        public static Layout Make(Random rng)
        {
            var l = new Layout();
            // The slab is 1 thick and centred at -0.5, which puts its top at y = 0, where
            // buildings and walkers stand. It reaches 10 past the city on each side.
            l.Statics.Add((new Vector3(0, -0.5f, 0), new Vector3(HalfCity * 2 + 20, 1, HalfCity * 2 + 20)));
            // The list already holds the slab, so stopping once the count passes 2999 leaves the
            // slab plus 2999 buildings.
            for (int i = 0; i < Grid * Grid && l.Statics.Count <= PhysicsBench.Buildings; i++)
            {
                int gx = i % Grid, gz = i / Grid;
                // Widths and depths run from 6 to 10 within a cell of 14, so at least 2 units stay
                // free between a wall and the cell's border. Heights run from 10 to 40, and half
                // the height as the centre's y sets the base on the ground.
                var size = new Vector3(6 + (float)rng.NextDouble() * 4, 10 + (float)rng.NextDouble() * 30, 6 + (float)rng.NextDouble() * 4);
                var pos = new Vector3(-HalfCity + (gx + 0.5f) * Pitch, size.Y * 0.5f, -HalfCity + (gz + 0.5f) * Pitch);
                l.Statics.Add((pos, size));
            }
            for (int i = 0; i < PhysicsBench.Walkers; i++)
            {
                // Gives 1 to 54, the borders between neighbouring columns, never the city's outer
                // edge. Street 1 lies at x = -385 + 14 = -371, midway between the column centres
                // -378 and -364. The sideways shift of up to 1.5 plus a capsule's radius of 0.4
                // stays within the 2 free units.
                int street = 1 + rng.Next(Grid - 1);
                float x = -HalfCity + street * Pitch + ((float)rng.NextDouble() - 0.5f) * 3f;
                float z = ((float)rng.NextDouble() * 2 - 1) * TurnAt;
                l.Walkers.Add((new Vector3(x, 0, z), rng.Next(2) == 0 ? 1f : -1f));
            }
            for (int i = 0; i < PhysicsBench.Crates; i++)
            {
                // Crates start near a randomly picked walker, 1.2 to its side and up to 10 along
                // its street, so they land where walkers pass. Several crates may pick the same
                // walker.
                var w = l.Walkers[rng.Next(l.Walkers.Count)].Pos;
                l.Crates.Add(new Vector3(w.X + 1.2f, 3 + (float)rng.NextDouble() * 10, w.Z + ((float)rng.NextDouble() - 0.5f) * 20));
            }
            return l;
        }
    }

    // ---- through the engine -----------------------------------------------------------------------

    /// <summary>Walks up and down its street, turning at the ends of the city.</summary>
    public sealed class StreetWalker : Behaviour
    {
        public float Dir = 1;

        protected override void OnPhysicsStep()
        {
            var t = Transform;
            var p = t.LocalPosition;
            // Testing the direction as well as the position keeps a walker that has turned but is
            // still past the line from being turned again. BareWorld.Step repeats this rule, and
            // the two must stay alike for the motions to match.
            if (p.Z > TurnAt && Dir > 0 || p.Z < -TurnAt && Dir < 0)
            {
                Dir = -Dir;
                t.LocalRotation = Dir > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            }
            // Moves the transform directly, by 1.4 * 0.02 = 0.028 units for a step of 0.02 s; the
            // bare world gets the same motion by setting a velocity.
            t.LocalPosition = p + new Vector3(0, 0, Dir * WalkSpeed * Time.DeltaTime);
        }
    }

    /// <summary>Counts what a walker hears (allocation-free).</summary>
    public sealed class WalkerEars : Behaviour
    {
        /// <summary>
        /// Static, so all walkers add to the same totals. The totals also take in the warm-up and
        /// untimed steps.
        /// </summary>
        public static long Entered, Stayed, Left, Begun, Ended;
        public static void Reset() => Entered = Stayed = Left = Begun = Ended = 0;
        protected override void OnTriggerEntered(Collider other) => Entered++;
        protected override void OnTriggerStayed(Collider other) => Stayed++;
        protected override void OnTriggerLeft(Collider other) => Left++;
        protected override void OnCollisionBegun(Collision collision) => Begun++;
        protected override void OnCollisionEnded(Collision collision) => Ended++;
    }

    /// <summary>The city as the game builds it, stepped through a headless host, with each step's parts.</summary>
    private sealed class EngineWorld
    {
        public readonly List<double> StepMs = new(), MotorMs = new(), SyncMs = new(), WorldMs = new(), FindMs = new(), DeliverMs = new();
        public int AllocatingSteps;
        private long _bytes;
        private readonly HeadlessHost _host;
        private readonly PhysicsSystem _physics;

        public EngineWorld(Layout layout, bool capsules)
        {
            _host = new HeadlessHost(frameTime: Dt);
            var scene = _host.NewScene("City", s =>
            {
                var city = s.Create("City");
                for (int i = 0; i < layout.Statics.Count; i++)
                {
                    var (pos, size) = layout.Statics[i];
                    var b = s.Create(i == 0 ? "Ground" : "Building", city);
                    b.Transform.LocalPosition = pos;
                    b.AddComponent<BoxCollider>().Size = size;
                }
                foreach (var (pos, dir) in layout.Walkers)
                {
                    var w = s.Create("Walker");
                    w.Transform.LocalPosition = pos;
                    // The full name is needed because the imported library namespace declares a
                    // RigidBody too.
                    w.AddComponent<Stompolis.Engine.Physics.RigidBody>().IsKinematic = true;
                    if (capsules)
                    {
                        var cap = w.AddComponent<CapsuleCollider>();
                        // Centre 0.9 and height 1.8 make the capsule span y = 0 to 1.8, touching
                        // the ground slab's top.
                        cap.Center = new Vector3(0, 0.9f, 0);
                        cap.Radius = 0.4f;
                        cap.Height = 1.8f;
                    }
                    var ear = w.AddComponent<SphereCollider>();
                    ear.Center = new Vector3(0, 1, 0);
                    ear.Radius = 1.5f;
                    ear.IsTrigger = true;
                    w.AddComponent<StreetWalker>().Dir = dir;
                    w.AddComponent<WalkerEars>();
                }
                foreach (var pos in layout.Crates)
                {
                    var c = s.Create("Crate");
                    c.Transform.LocalPosition = pos;
                    c.AddComponent<BoxCollider>().Size = Vector3.One;
                    c.AddComponent<Stompolis.Engine.Physics.RigidBody>();
                }
            });
            _physics = scene.GetSystem<PhysicsSystem>();
            // Matches the false passed to the bare world's Step, so both sides run on a single
            // thread.
            _physics.MultiThreaded = false;
            _host.Time.FixedDeltaTime = Dt;
        }

        public uint Steps => _physics.StepCount;
        public int Colliders => _physics.Colliders.Count;
        /// <summary>
        /// Bytes and step times are added only for timed steps, so the divisor fits the sum; with
        /// no samples the mean is 0.
        /// </summary>
        public double MeanBytes => StepMs.Count > 0 ? (double)_bytes / StepMs.Count : 0;

        public void Run(int steps)
        {
            // The target counts physics steps, not frames or samples, so a round can yield fewer
            // than 100 timings.
            uint until = _physics.StepCount + (uint)steps;
            while (_physics.StepCount < until) Step(timed: true);
        }

        /// <summary>One frame of one physics step (a frame that ran none or two is not timed).</summary>
        public void Step(bool timed)
        {
            uint before = _physics.StepCount;
            _host.RunFrame(Dt);
            // LastStepTiming describes a single step, so a sample is taken only when the frame ran
            // exactly one. None would read an old timing again, and two would lose one of them.
            if (!timed || _physics.StepCount != before + 1) return;
            var t = _physics.LastStepTiming;
            StepMs.Add(PhysicsStepTiming.ToMilliseconds(t.TotalTicks));
            MotorMs.Add(PhysicsStepTiming.ToMilliseconds(t.MotorTicks));
            SyncMs.Add(PhysicsStepTiming.ToMilliseconds(t.SyncTicks));
            WorldMs.Add(PhysicsStepTiming.ToMilliseconds(t.WorldTicks));
            FindMs.Add(PhysicsStepTiming.ToMilliseconds(t.FindContactsTicks));
            DeliverMs.Add(PhysicsStepTiming.ToMilliseconds(t.DeliverTicks));
            _bytes += t.AllocatedBytes;
            if (t.AllocatedBytes > 0) AllocatingSteps++;
        }

        public void Shutdown() => _host.Shutdown();
    }

    // ---- the bare library world ---------------------------------------------------------------------

    /// <summary>The same bodies in a world of the physics library alone, the walkers moved by their velocity.</summary>
    private sealed class BareWorld
    {
        public readonly List<double> StepMs = new();
        private readonly World _world;
        /// <summary>
        /// An array rather than a list, so that Step can change a walker's direction in place
        /// through a reference.
        /// </summary>
        private readonly (JBody Body, float Dir)[] _walkers;

        public BareWorld(Layout layout, bool capsules)
        {
            _world = new World { Gravity = new JVector(0, -9.81f, 0) };
            foreach (var (pos, size) in layout.Statics)
            {
                var b = _world.CreateRigidBody();
                b.MotionType = MotionType.Static;
                b.Position = J(pos);
                b.AddShape(new BoxShape(J(size)), MassInertiaUpdateMode.Preserve);
            }
            var walkers = new List<(JBody Body, float Dir)>();
            foreach (var (pos, dir) in layout.Walkers)
            {
                var b = _world.CreateRigidBody();
                b.Position = J(pos);
                // The library's capsule length leaves out the round ends: 1.0 + 2 * 0.4 = 1.8, the
                // same total height as the engine's collider.
                if (capsules)
                    b.AddShape(new TransformedShape(new CapsuleShape(0.4f, 1.0f), new JVector(0, 0.9f, 0)), MassInertiaUpdateMode.Preserve);
                b.AddShape(new TransformedShape(new SphereShape(1.5f), new JVector(0, 1, 0)), MassInertiaUpdateMode.Preserve);
                // Set after the shapes are added, since the inertia is worked out from the shapes
                // the body has at that moment and Preserve kept the additions from updating it.
                b.SetMassInertia(1f);
                b.MotionType = MotionType.Kinematic;
                walkers.Add((b, dir));
            }
            _walkers = walkers.ToArray();
            foreach (var pos in layout.Crates)
            {
                var b = _world.CreateRigidBody();
                b.Position = J(pos);
                b.AddShape(new BoxShape(1f), MassInertiaUpdateMode.Preserve);
                b.SetMassInertia(1f);
            }
        }

        public void Run(int steps)
        {
            for (int s = 0; s < steps; s++) Step(timed: true);
        }

        public void Step(bool timed)
        {
            // The clock starts before the walkers are steered, because the engine's step time
            // includes its motors and syncing as well.
            long t0 = Stopwatch.GetTimestamp();
            var span = _walkers.AsSpan();
            for (int i = 0; i < span.Length; i++)
            {
                // The tuple is a value type; without the reference the flipped direction would be
                // written to a copy and lost, and the walker would not turn back.
                ref var w = ref span[i];
                float z = w.Body.Position.Z;
                if (z > TurnAt && w.Dir > 0 || z < -TurnAt && w.Dir < 0)
                {
                    w.Dir = -w.Dir;
                    w.Body.Orientation = w.Dir > 0 ? JQuaternion.Identity : JQuaternion.CreateRotationY(MathF.PI);
                }
                w.Body.Velocity = new JVector(0, 0, w.Dir * WalkSpeed);
            }
            _world.Step(Dt, false);
            if (timed) StepMs.Add(PhysicsStepTiming.ToMilliseconds(Stopwatch.GetTimestamp() - t0));
        }

        public void Dispose() => _world.Dispose();
    }

    private static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    private static double Median(List<double> v) => Percentile(v, 0.5);

    /// <summary>
    /// Picks the nearest rank from a sorted copy, without interpolating, and leaves the caller's
    /// list in step order. For 100 values the median's rank is 0.5 * 99 = 49.5, which rounds to the
    /// even 50, and the 0.95 rank is 94.05, so 94. The list must not be empty: the clamp's upper
    /// limit would be -1 and Math.Clamp would throw.
    /// </summary>
    private static double Percentile(List<double> v, double q)
    {
        var sorted = v.ToArray();
        Array.Sort(sorted);
        int i = (int)Math.Clamp(Math.Round(q * (sorted.Length - 1)), 0, sorted.Length - 1);
        return sorted[i];
    }
}
