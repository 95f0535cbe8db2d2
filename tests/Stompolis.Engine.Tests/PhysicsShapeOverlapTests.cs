/*
 * Checks the engine's own overlap tests against the Jitter2 narrow phase, then checks colliders
 * that change in a running scene. For the comparison, seeded random primitives are built twice,
 * once as a prepared Primitive and once as a library shape, and both answers must match unless the
 * pair is too close to touching. Pairs that pass go on to CheckMargin, which nudges the first
 * shape within its reported margin and expects the same answer. The two scene tests instead run a
 * headless world and look at contact logs and raycasts after a parent moves or a collider is
 * resized.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Collision;
using Jitter2.LinearMath;
using static Stompolis.Engine.Tests.PhysicsKit;
using Stompolis.Engine.Physics;

namespace Stompolis.Engine.Tests;

public class PhysicsShapeOverlapTests
{
    /// <summary>
    /// Prepare runs after the fields are set; CheckMargin calls it again when it changes Center.
    /// </summary>
    private static Primitive Make(PrimitiveKind kind, Vector3 center, Quaternion rotation, Vector3 size)
    {
        var p = new Primitive { Kind = kind, Center = center, Rotation = rotation, Size = size };
        p.Prepare();
        return p;
    }

    /// <summary>
    /// Size holds half extents for a box, so (1, 1, 1) becomes a library box 2 units wide. A sphere
    /// uses only X, its radius. A capsule uses X as radius and Y as half the length of its straight
    /// part, hence the doubling.
    /// </summary>
    private static RigidBodyShape LibraryShape(in Primitive p) => p.Kind switch
    {
        PrimitiveKind.Box => new BoxShape(new JVector(p.Size.X * 2, p.Size.Y * 2, p.Size.Z * 2)),
        PrimitiveKind.Sphere => new SphereShape(p.Size.X),
        _ => new CapsuleShape(p.Size.X, p.Size.Y * 2),
    };

    /// <summary>
    /// The draws come from one shared generator, so adding, removing or reordering a draw changes
    /// all the cases after it.
    /// </summary>
    private static Primitive Random(Random rng, PrimitiveKind kind, bool turned)
    {
        var center = new Vector3(Next(rng, -2, 2), Next(rng, -2, 2), Next(rng, -2, 2));
        // Unturned boxes and spheres keep the identity rotation, while unturned capsules spin
        // about Y only and so stay upright.
        var rotation = turned
            ? Quaternion.Normalize(new Quaternion(Next(rng, -1, 1), Next(rng, -1, 1), Next(rng, -1, 1), Next(rng, -1, 1)))
            : kind == PrimitiveKind.Capsule ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, Next(rng, 0, 6)) : Quaternion.Identity;
        var size = kind switch
        {
            PrimitiveKind.Box => new Vector3(Next(rng, 0.2f, 1.5f), Next(rng, 0.2f, 1.5f), Next(rng, 0.2f, 1.5f)),
            PrimitiveKind.Sphere => new Vector3(Next(rng, 0.2f, 1.2f), 0, 0),
            _ => new Vector3(Next(rng, 0.2f, 0.8f), Next(rng, 0f, 1.2f), 0),
        };
        return Make(kind, center, rotation, size);
    }

    /// <summary>
    /// Maps a draw from 0 up to 1 onto the range: for -2 to 2, a draw of 0.75 gives 1.
    /// </summary>
    private static float Next(Random rng, float min, float max) => min + (float)rng.NextDouble() * (max - min);

    [Theory]
    [InlineData("Box", "Box")]
    [InlineData("Box", "Sphere")]
    [InlineData("Box", "Capsule")]
    [InlineData("Sphere", "Sphere")]
    [InlineData("Sphere", "Capsule")]
    [InlineData("Capsule", "Capsule")]
    public void The_exact_tests_agree_with_the_physics_library_away_from_grazing_contact(string first, string second)
    {
        var k1 = Enum.Parse<PrimitiveKind>(first);
        var k2 = Enum.Parse<PrimitiveKind>(second);
        // The seed depends only on the two kinds, so a failing case number comes back on the next
        // run.
        var rng = new Random(7 + (int)k1 * 3 + (int)k2);
        int checkedCount = 0, overlapping = 0;
        for (int i = 0; i < 4000; i++)
        {
            bool turned = i % 2 == 0;
            var p = Random(rng, k1, turned);
            var q = Random(rng, k2, turned);
            var sa = LibraryShape(p);
            var sb = LibraryShape(q);
            var oa = new JQuaternion(p.Rotation.X, p.Rotation.Y, p.Rotation.Z, p.Rotation.W);
            var ob = new JQuaternion(q.Rotation.X, q.Rotation.Y, q.Rotation.Z, q.Rotation.W);
            var pa = new JVector(p.Center.X, p.Center.Y, p.Center.Z);
            var pb = new JVector(q.Center.X, q.Center.Y, q.Center.Z);
            // Skip configurations within a hair of touching, where either answer is right.
            NarrowPhase.Distance(in sa, in sb, in oa, in ob, in pa, in pb, out _, out _, out _, out float distance);
            bool library = NarrowPhase.Overlap(in sa, in sb, in oa, in ob, in pa, in pb);
            // This drops only separated pairs; overlapping ones are judged by depth below.
            if (!library && distance < 1e-3f) continue;
            if (library)
            {
                if (!NarrowPhase.MprEpa(in sa, in sb, in oa, in ob, in pa, in pb, out _, out _, out _, out float depth)) continue;
                if (depth < 1e-3f) continue;
            }
            checkedCount++;
            if (library) overlapping++;
            Assert.True(library == ShapeOverlap.Test(p, q),
                $"case {i}: {k1} at {p.Center} {p.Rotation} {p.Size} vs {k2} at {q.Center} {q.Rotation} {q.Size}: library says {library}");
            // The margin belongs to the first shape, so both orders are tried. These calls also
            // draw from rng, so they influence the later cases.
            CheckMargin(rng, p, q, library);
            CheckMargin(rng, q, p, library);
        }
        // Guards against a one-sided sample that would prove little: with 3900 pairs checked,
        // between 390 and 3510 must overlap.
        Assert.InRange(overlapping, checkedCount / 10, checkedCount * 9 / 10);
    }

    /// <summary>The margin a test reports is safe: moving the first shape by less keeps the answer.</summary>
    private static void CheckMargin(Random rng, Primitive p, Primitive q, bool expected)
    {
        // Margins are checked only when the shape being moved is not a box, so a box-box pair ends
        // here in both orders.
        if (p.Kind == PrimitiveKind.Box) return;
        Assert.Equal(expected, ShapeOverlap.TestWithMargin(p, q, out float margin));
        // The steps below stay 1e-3 short of the margin, so a margin this small leaves hardly any
        // room to move.
        if (margin <= 2e-3f) return;
        for (int n = 0; n < 4; n++)
        {
            // The small offset keeps an all-zero draw from normalising to NaN.
            var dir = Vector3.Normalize(new Vector3(Next(rng, -1, 1), Next(rng, -1, 1), Next(rng, -1, 1)) + new Vector3(1e-3f));
            var moved = p;
            moved.Center += dir * (margin - 1e-3f) * (float)rng.NextDouble();
            moved.Prepare();
            Assert.Equal(expected, ShapeOverlap.Test(moved, q));
        }
    }

    /// <summary>
    /// The leaf starts at z = 4, clear of the ball at the origin. Moving only the door to z = -4
    /// puts the leaf at z = 0, inside the ball.
    /// </summary>
    [Fact]
    public void Moving_a_static_parent_carries_its_child_colliders_and_their_contacts()
    {
        var (host, scene) = NewWorld();
        var door = scene.Create("Door");
        var leaf = scene.Create("Leaf", door);
        leaf.Transform.LocalPosition = new Vector3(0, 0, 4);
        leaf.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 0.2f);
        var leafLog = leaf.AddComponent<ContactLog>();
        var ball = Sphere(scene, "Ball", Vector3.Zero, 0.5f, trigger: true);
        Body(ball, kinematic: true);
        host.RunFrames(5);
        Assert.Empty(leafLog.Events);

        door.Transform.Position = new Vector3(0, 0, -4);
        host.RunFrames(5);

        Assert.Equal("Entered:Ball, Stayed:Ball", leafLog.Summary());
        // The trigger ball reaches out to z = -0.5 and the leaf only to -0.1, so the ray can
        // report the leaf only by ignoring triggers.
        Assert.True(scene.Raycast(new Vector3(0, 0, -3), Vector3.UnitZ, out var hit, 10, hitTriggers: false));
        Assert.Equal("Leaf", hit.Collider.Name);
    }

    /// <summary>
    /// The ray runs along X at z = 2. A unit box ends at z = 0.5 and is missed, while a depth of 5
    /// reaches 2.5 and is hit.
    /// </summary>
    [Fact]
    public void Changing_a_collider_size_or_centre_at_run_time_reshapes_it()
    {
        var (host, scene) = NewWorld();
        var post = Box(scene, "Post", Vector3.Zero, Vector3.One);
        var box = post.GetComponent<BoxCollider>()!;
        host.RunFrames(2);
        Assert.False(scene.Raycast(new Vector3(-5, 0, 2), Vector3.UnitX, 10));

        box.Size = new Vector3(1, 1, 5);
        host.RunFrames(2);
        Assert.True(scene.Raycast(new Vector3(-5, 0, 2), Vector3.UnitX, 10));

        box.Size = Vector3.One;
        // With the size back to one, only the new centre can put the box in the ray's way,
        // spanning z 1.5 to 2.5. Its near face is at x = -0.5, 4.5 from the ray's start.
        box.Center = new Vector3(0, 0, 2);
        host.RunFrames(2);
        Assert.True(scene.Raycast(new Vector3(-5, 0, 2), Vector3.UnitX, out var hit, 10));
        Assert.Equal(4.5f, hit.Distance, 3);
    }
}
