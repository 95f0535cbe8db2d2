/*
 * Checks the Transform hierarchy and the angle functions of MathUtil. The hierarchy tests build
 * small trees of SceneObjects without a scene, set local or world poses and read them back by
 * another route, such as a matrix or a product of rotations. The angle tests send degrees to a
 * quaternion and back, or exercise the wrapping functions at the seam between 0 and 360. Near and
 * SameRotation hold the tolerances, and Poses and LookTargets supply rows that V turns into
 * vectors.
 */
using System.Numerics;
using Stompolis.Engine.Core;

namespace Stompolis.Engine.Tests;

public class TransformTests
{
    private const float Eps = 1e-4f;

    private static void Near(Vector3 expected, Vector3 actual, float eps = Eps)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Measures the angle between the two rotations in degrees instead of comparing components,
    /// since q and -q describe the same rotation.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual, float degrees = 0.01f)
        => Assert.True(MathUtil.Angle(expected, actual) < degrees, $"expected {expected}, got {actual}");

    /// <summary>
    /// Reads the first three elements, so a row with fewer would throw.
    /// </summary>
    private static Vector3 V(float[] a) => new(a[0], a[1], a[2]);

    /// <summary>
    /// Goes from the plain case to turned, scaled and unevenly scaled parents. In the second row
    /// the parent's yaw of 90 turns the child's (0, 0, 1) into (1, 0, 0), which puts it at (11, 0,
    /// -5) in the space the parent lives in.
    /// </summary>
    public static TheoryData<float[], float[], float[], float[]> Poses => new()
    {
        // parent position, parent euler, parent scale, child local position
        { [0, 0, 0], [0, 0, 0], [1, 1, 1], [1, 2, 3] },
        { [10, 0, -5], [0, 90, 0], [1, 1, 1], [0, 0, 1] },
        { [3, 4, 5], [30, 45, 10], [2, 2, 2], [1, -1, 0.5f] },
        { [-7, 2, 9], [0, 180, 0], [1, 3, 0.5f], [2, 1, -4] },
        { [1, 1, 1], [-60, 300, 170], [0.25f, 0.25f, 0.25f], [8, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void World_and_local_positions_round_trip_through_a_rotated_scaled_parent(float[] pos, float[] euler, float[] scale, float[] local)
    {
        // A third level with its own offset and yaw catches code that stops at the direct parent.
        var grand = new SceneObject("G");
        grand.Transform.LocalPosition = new Vector3(0, 5, 0);
        grand.Transform.LocalEulerAngles = new Vector3(0, 20, 0);
        var parent = new SceneObject("P", grand);
        parent.Transform.LocalPosition = V(pos);
        parent.Transform.LocalEulerAngles = V(euler);
        parent.Transform.LocalScale = V(scale);
        var child = new SceneObject("C", parent);
        child.Transform.LocalPosition = V(local);
        child.Transform.LocalEulerAngles = new Vector3(10, 20, 30);

        var world = child.Transform.Position;
        // The world position is reached in two independent ways: the local position through the
        // parent's matrix, and the origin through the child's own matrix.
        Near(Vector3.Transform(V(local), parent.Transform.LocalToWorld), world);
        Near(Vector3.Transform(Vector3.Zero, child.Transform.LocalToWorld), world);
        Near(V(local), parent.Transform.InverseTransformPoint(world));
        // The rightmost rotation applies first, so the chain reads from the outermost ancestor to
        // the child; another order gives a different result.
        SameRotation(grand.Transform.Rotation * parent.Transform.LocalRotation * child.Transform.LocalRotation, child.Transform.Rotation);

        var target = new Vector3(4, -3, 12);
        // A world position set under a parent has to be converted to a local one, and reading it
        // back must undo that conversion exactly enough.
        child.Transform.Position = target;
        Near(target, child.Transform.Position);
        var rot = MathUtil.FromEuler(15, 250, 5);
        child.Transform.Rotation = rot;
        SameRotation(rot, child.Transform.Rotation);
        Near(child.Transform.TransformDirection(Vector3.UnitZ), child.Transform.Forward);
        // A direction is turned but not moved, so the object's own forward comes back as +Z
        // wherever the object stands.
        Near(Vector3.UnitZ, child.Transform.InverseTransformDirection(child.Transform.Forward));
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void SetParent_keeps_the_world_pose_unless_told_otherwise(float[] pos, float[] euler, float[] scale, float[] local)
    {
        var parent = new SceneObject("P");
        parent.Transform.LocalPosition = V(pos);
        parent.Transform.LocalEulerAngles = V(euler);
        // Uses the first scale value on all axes. Under an unevenly scaled parent a turned child
        // would be sheared, and no local position, rotation and scale could restore its world
        // pose.
        parent.Transform.LocalScale = new Vector3(scale[0]);
        var o = new SceneObject("O");
        o.Transform.LocalPosition = V(local);
        o.Transform.LocalRotation = MathUtil.FromEuler(5, 60, 0);

        o.SetParent(parent);
        Near(V(local), o.Transform.Position);
        SameRotation(MathUtil.FromEuler(5, 60, 0), o.Transform.Rotation);
        // The world size stays 1, so the local scale has to take up the difference: 0.5 under a
        // parent scaled by 2.
        Near(Vector3.One, o.Transform.LossyScale);

        o.SetParent(null);
        // Without a parent, local and world positions are the same, so detaching must bring the
        // starting values back.
        Near(V(local), o.Transform.LocalPosition);

        // Here the local values are left alone and the object moves in the world instead.
        o.SetParent(parent, keepWorldPose: false);
        Near(V(local), o.Transform.LocalPosition);
        Assert.Same(parent, o.Parent);
        Assert.Same(parent, o.Root);
    }

    [Fact]
    public void An_object_cannot_become_a_child_of_its_own_descendant()
    {
        var a = new SceneObject("A");
        var b = new SceneObject("B", a);
        var c = new SceneObject("C", b);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        // The refused calls must leave the tree as it was, or walking up from C would no longer
        // end at A.
        Assert.Same(a, c.Root);
    }

    [Fact]
    public void A_positive_yaw_of_90_turns_forward_to_plus_x_and_right_to_minus_z()
    {
        var o = new SceneObject("O");
        o.Transform.EulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, o.Transform.Forward);
        Near(-Vector3.UnitZ, o.Transform.Right);
        Near(Vector3.UnitY, o.Transform.Up);
        // Unturned, +X is the right-hand side of something facing +Z.
        Assert.Equal(Vector3.UnitX, new SceneObject().Transform.Right);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 90, 0)]
    [InlineData(0, 270, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(350, 200, 5)]
    [InlineData(80, 10, 170)]
    [InlineData(275, 123, 321)]
    [InlineData(0, 0, 90)]
    [InlineData(45, 0, 0)]
    public void Euler_angles_in_degrees_round_trip(float x, float y, float z)
    {
        var e = new Vector3(x, y, z);
        var back = MathUtil.ToEuler(MathUtil.FromEuler(e));
        // Compared around the circle, so that 359.999 counts as close to 0. These rows avoid
        // pitches of exactly 90 or -90, where different angles can describe one rotation.
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(x, back.X)) < 0.01f, $"x: {back}");
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(y, back.Y)) < 0.01f, $"y: {back}");
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(z, back.Z)) < 0.01f, $"z: {back}");
        Assert.All([back.X, back.Y, back.Z], a => Assert.True(a is >= 0f and < 360f, $"{back}"));
    }

    [Theory]
    [InlineData(90, 30, 0)]
    [InlineData(-90, 200, 0)]
    [InlineData(90, 10, 40)]
    [InlineData(0, -0.00001f, -0.00001f)]
    [InlineData(-0.00001f, 0, 0)]
    [InlineData(-30, -45, -10)]
    [InlineData(89.8f, 30, 10)]
    [InlineData(-89.8f, 120, 0)]
    [InlineData(89.5f, 0, 45)]
    public void Euler_angles_of_any_rotation_rebuild_it_and_stay_in_range(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        var back = MathUtil.ToEuler(q);
        // At a pitch of 90 or -90, yaw and roll turn about the same line, so the angles need not
        // match what went in. What must match is the rotation they rebuild.
        SameRotation(q, MathUtil.FromEuler(back), 0.02f);
        // A tiny negative angle is the hard case: -0.00001 + 360 rounds to 360 in a float, which
        // is already out of range.
        Assert.All([back.X, back.Y, back.Z], a => Assert.True(a is >= 0f and < 360f, $"{back}"));
    }

    [Fact]
    public void Euler_angles_apply_roll_then_pitch_then_yaw()
    {
        // The order shows in the result: with yaw before pitch, +Z would go to +X and stay there.
        var q = MathUtil.FromEuler(90, 90, 0);
        // Pitch 90 tips forward down to -Y; the yaw then leaves it there.
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, q));
        // With yaw before roll, +X would end at -Z instead.
        var r = MathUtil.FromEuler(0, 90, 90);
        // Roll 90 takes +X up to +Y; the yaw leaves it up.
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, r));
    }

    /// <summary>
    /// The last two rows look straight up and straight down, where world up is parallel to the view
    /// and cannot fix the right-hand side by itself.
    /// </summary>
    public static TheoryData<float[], float[]> LookTargets => new()
    {
        { [0, 0, 0], [0, 0, 10] },
        { [0, 0, 0], [10, 0, 0] },
        { [1, 2, 3], [-5, 2, -8] },
        { [0, 0, 0], [3, 4, 5] },
        { [0, 0, 0], [0, 10, 0] },
        { [0, 5, 0], [0, -3, 0] },
    };

    [Theory]
    [MemberData(nameof(LookTargets))]
    public void LookAt_turns_forward_onto_the_target_and_keeps_up_upwards(float[] from, float[] to)
    {
        var parent = new SceneObject("P");
        // A turned parent makes LookAt convert the world-space direction to a local rotation.
        parent.Transform.LocalEulerAngles = new Vector3(0, 33, 0);
        var o = new SceneObject("O", parent);
        o.Transform.Position = V(from);
        o.Transform.LookAt(V(to));
        Near(Vector3.Normalize(V(to) - V(from)), o.Transform.Forward);
        // Straight up or down leaves Up level, so zero is allowed. Together with a level Right
        // this rules out both roll and an upside-down result.
        Assert.True(o.Transform.Up.Y >= -Eps);
        Assert.InRange(o.Transform.Right.Y, -Eps, Eps);
    }

    [Fact]
    public void Rotate_and_Translate_work_in_self_space_by_default()
    {
        var o = new SceneObject("O");
        o.Transform.Rotate(new Vector3(0, 90, 0));
        // After the yaw of 90 the object's own +Z is world +X, so the move ends at x = 2.
        o.Transform.Translate(new Vector3(0, 0, 2));
        Near(new Vector3(2, 0, 0), o.Transform.Position);
        o.Transform.Translate(new Vector3(0, 0, 2), worldSpace: true);
        Near(new Vector3(2, 0, 2), o.Transform.Position);
        o.Transform.Rotate(new Vector3(0, 90, 0), worldSpace: true);
        // The two yaws add up to 180, which turns forward from +Z to -Z.
        Near(-Vector3.UnitZ, o.Transform.Forward);
    }

    [Fact]
    public void Children_are_found_by_name_path_index_and_deep_search()
    {
        var root = new SceneObject("Root");
        var a = new SceneObject("A", root);
        var b = new SceneObject("B", a);
        var c = new SceneObject("StartPoint", b);
        Assert.Same(a, root.FindChild("A"));
        Assert.Same(b, root.FindChild("A/B"));
        // A plain name matches direct children; B lies one level deeper and needs the path or
        // FindDeep.
        Assert.Null(root.FindChild("B"));
        Assert.Same(c.Transform, root.Transform.FindDeep("StartPoint"));
        Assert.Same(a, root.GetChild(0));
        Assert.Equal(0, b.Transform.SiblingIndex);
        Assert.Same(root, c.Root);
    }

    /// <summary>
    /// The result is to minus from, wrapped to more than -180 and at most 180: 350 - 10 = 340
    /// becomes -20, and -90 - 90 = -180 becomes +180.
    /// </summary>
    [Theory]
    [InlineData(10, 350, -20)]
    [InlineData(350, 10, 20)]
    [InlineData(0, 180, 180)]
    [InlineData(90, -90, 180)]
    [InlineData(720, 30, 30)]
    [InlineData(-170, 170, -20)]
    [InlineData(45, 45, 0)]
    public void DeltaAngle_takes_the_short_way(float from, float to, float expected)
        => Assert.Equal(expected, MathUtil.DeltaAngle(from, to), 3);

    /// <summary>
    /// Adds t times the short difference: from 340 to 20 is +40, and a quarter of it gives 350. A t
    /// above 1 stops at the end, as the last row shows.
    /// </summary>
    [Theory]
    [InlineData(350, 10, 0.5f, 0)]
    [InlineData(10, 350, 0.5f, 0)]
    [InlineData(340, 20, 0.25f, 350)]
    [InlineData(20, 340, 0.75f, 350)]
    [InlineData(0, 90, 2f, 90)]
    public void LerpAngle_goes_the_short_way_through_zero(float from, float to, float t, float expected)
        => Assert.Equal(0, MathUtil.DeltaAngle(expected, MathUtil.LerpAngle(from, to, t)), 3);

    [Theory]
    [InlineData(-0.00001f)]
    [InlineData(-360f)]
    [InlineData(720.5f)]
    [InlineData(-1e-7f)]
    public void Repeat360_stays_below_360(float deg)
    {
        // The small negative inputs would round up to 360 if it were simply added, so the upper
        // bound needs care; 720.5 wraps to 0.5.
        float r = MathUtil.Repeat360(deg);
        Assert.True(r is >= 0f and < 360f, $"{r}");
    }
}
