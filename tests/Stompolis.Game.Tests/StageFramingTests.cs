using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Game.Menus;

namespace Stompolis.Game.Tests;

/// <summary>The menu camera's fit of a set of points into the free part of the window, on its own.</summary>
public sealed class StageFramingTests
{
    // A row of posts 40 m ahead of the camera, 60 m wide and 6 m tall, a little right of the middle.
    private static readonly Vector3[] Posts = Enumerable.Range(0, 7)
        .SelectMany(i => new[] { new Vector3(-25 + 10f * i, 0, 40 + i), new Vector3(-25 + 10f * i, 6, 40 + i) }).ToArray();

    private static (float X, float Y) OnScreen(Vector3 p, Vector3 camera, Quaternion turn, float tanX, float tanY)
    {
        var l = Vector3.Transform(p - camera, Quaternion.Inverse(turn));
        return (0.5f + 0.5f * l.X / l.Z / tanX, 0.5f - 0.5f * l.Y / l.Z / tanY);
    }

    [Theory]
    [InlineData(16f / 9f, 0f, 1f, 0f)]      // room enough: stays where it is
    [InlineData(16f / 9f, 0.45f, 1f, 10f)]  // buttons over the left half
    [InlineData(4f / 3f, 0.35f, 1f, 0f)]    // a narrower window
    [InlineData(5f / 4f, 0.4f, 0.6f, -8f)]  // and something under the stage, the camera turned
    public void The_camera_steps_back_and_aside_just_far_enough_for_every_point_to_stand_in_the_free_room(float aspect, float left, float bottom, float yaw)
    {
        var turn = MathUtil.FromEuler(4, yaw, 0);
        var spot = new Vector3(0, 3, 0);
        var free = new Vector4(left, 0, 1, bottom);
        const float margin = 0.02f, fov = 60f;
        float tanY = MathF.Tan(fov / 2 * MathF.PI / 180), tanX = tanY * aspect;
        var framed = StageFraming.Fit(Posts, spot, turn, fov, aspect, free, margin);

        bool Fits(Vector3 camera, float slack) => Posts.All(p =>
        {
            var (x, y) = OnScreen(p, camera, turn, tanX, tanY);
            return x >= left + margin - slack && x <= 1 - margin + slack && y >= margin - slack && y <= bottom - margin + slack;
        });
        Assert.True(Fits(framed, 1e-3f), $"{framed}");
        // Never nearer than the spot, and no further back than it must.
        var back = Vector3.Transform(spot - framed, Quaternion.Inverse(turn)).Z;
        Assert.True(back >= -1e-3f, $"stepped forward by {-back}");
        if (Fits(spot, 0)) Assert.Equal(spot, framed);
        else if (back > 0.01f)
        {
            // Stepped back: the stage then spans the free room from edge to edge, across or up and down.
            var shown = Posts.Select(p => OnScreen(p, framed, turn, tanX, tanY)).ToList();
            bool across = shown.Min(q => q.X) < left + margin + 1e-3f && shown.Max(q => q.X) > 1 - margin - 1e-3f;
            bool upDown = shown.Min(q => q.Y) < margin + 1e-3f || shown.Max(q => q.Y) > bottom - margin - 1e-3f;
            Assert.True(across || upDown, $"stepped back {back} m with room to spare");
        }
    }

    [Fact]
    public void No_points_or_no_free_room_leave_the_camera_where_it_is()
    {
        var spot = new Vector3(1, 2, 3);
        Assert.Equal(spot, StageFraming.Fit(Array.Empty<Vector3>(), spot, Quaternion.Identity, 60, 16f / 9f, new Vector4(0, 0, 1, 1), 0.02f));
        Assert.Equal(spot, StageFraming.Fit(Posts, spot, Quaternion.Identity, 60, 16f / 9f, new Vector4(0.99f, 0, 1, 1), 0.02f));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.75f)]
    [InlineData(0.5f)]
    public void A_shrunk_selection_view_keeps_the_top_right_corner_and_shrinks_the_subject_by_the_share(float share)
    {
        var turn = MathUtil.FromEuler(11, -20, 0);
        var spot = new Vector3(2, 6, -10);
        var subject = spot + Vector3.Transform(new Vector3(1.5f, -1, 20), turn);
        var beside = subject + Vector3.Transform(new Vector3(2, 3, 0), turn);
        float tanY = MathF.Tan(30 * MathF.PI / 180), tanX = tanY * 16f / 9f;
        var moved = StageFraming.Shrunk(spot, turn, subject, 60, 16f / 9f, share);
        var (sx, sy) = OnScreen(subject, spot, turn, tanX, tanY);
        var (mx, my) = OnScreen(subject, moved, turn, tanX, tanY);
        // Every point at the subject's depth comes k times as far from the top right corner.
        Assert.Equal((1 - sx) * share, 1 - mx, 3);
        Assert.Equal(sy * share, my, 3);
        var (bx, by) = OnScreen(beside, spot, turn, tanX, tanY);
        var (nx, ny) = OnScreen(beside, moved, turn, tanX, tanY);
        Assert.Equal((bx - sx) * share, nx - mx, 3);
        Assert.Equal((by - sy) * share, ny - my, 3);
    }
}
