/*
 * Checks how a Rig moves the parts of a figure, driven either by an AnimationController's
 * parameters or by a ClipPlayer's clips. Biped builds a small figure from the preset and runs one
 * frame, after which tests set parameters, let the headless host run and read the joints' local
 * rotations. Sweep and PitchOf turn those rotations into degrees. The clip tests build their own
 * scenes and choose clips by name. In both forms, switching the driving component off must hold
 * the pose.
 */
using System.Numerics;
using Stompolis.Engine.Animation;
using Stompolis.Engine.Core;

namespace Stompolis.Engine.Tests;

public class RigTests
{
    /// <summary>
    /// Holds references into the scene for the tests. Biped fills the fields while the scene is
    /// being built, so they are null until NewScene has run.
    /// </summary>
    private sealed class Walker
    {
        public HeadlessHost Host = null!;
        public SceneObject Root = null!;
        public AnimationController Controller = null!;
        public Rig Rig = null!;
        public Transform Body = null!, LegL = null!, LegR = null!, Jaw = null!;
    }

    /// <summary>
    /// Object names and nesting matter, because the preset's parts find their targets by them.
    /// "ArmR" and "Tail" are left out on purpose, to show that a missing target is skipped.
    /// </summary>
    private static Walker Biped()
    {
        var w = new Walker { Host = new HeadlessHost { RethrowErrors = true } };
        w.Host.NewScene("Rig", s =>
        {
            w.Root = s.Create("Walker");
            w.Controller = w.Root.AddComponent<AnimationController>();
            var body = s.Create("Body", w.Root);
            body.Transform.LocalPosition = new Vector3(0, 1, 0);
            w.LegL = s.Create("LegL", body).Transform;
            w.LegR = s.Create("LegR", body).Transform;
            s.Create("ArmL", body);
            var head = s.Create("Head", body);
            w.Jaw = s.Create("Jaw", head).Transform;
            w.Body = body.Transform;
            w.Rig = w.Root.AddComponent<Rig>();
            w.Rig.Parts = RigPresets.BipedWalker();
        });
        // One frame lets the rig start and bind its parts before a test looks at BoundParts.
        w.Host.RunFrames(1);
        return w;
    }

    /// <summary>Signed degrees of a rotation about the local X axis.</summary>
    private static float PitchOf(Transform t) => 2f * MathF.Atan2(t.LocalRotation.X, t.LocalRotation.W) * MathUtil.Rad2Deg;

    /// <summary>
    /// Gives the left leg's extremes and the lowest product of both angles. The product is negative
    /// when the legs point opposite ways: 20 and -20 degrees give -400. As each value starts at 0,
    /// a pose that never moves returns zeros.
    /// </summary>
    private static (float Min, float Max, float OppositeMin) Sweep(Walker w, double seconds)
    {
        float min = 0, max = 0, opposite = 0;
        double until = w.Host.Time.RealTime + seconds;
        while (w.Host.Time.RealTime < until)
        {
            w.Host.RunFrames(1);
            float l = PitchOf(w.LegL), r = PitchOf(w.LegR);
            min = MathF.Min(min, l);
            max = MathF.Max(max, l);
            opposite = MathF.Min(opposite, l * r);
        }
        return (min, max, opposite);
    }

    [Fact]
    public void Legs_stand_still_without_forward_and_swing_in_opposition_with_it()
    {
        var w = Biped();
        Assert.Equal(7, w.Rig.BoundParts); // the preset parts for "ArmR" and "Tail" find no child and are skipped
        var still = Sweep(w, 1);
        Assert.Equal((0f, 0f), (still.Min, still.Max));

        w.Controller.SetFloat("Forward", 1f);
        var walking = Sweep(w, 1.5);
        Assert.True(walking.Max > 25f && walking.Min < -25f, $"swing {walking.Min}..{walking.Max}");
        Assert.True(walking.OppositeMin < -100f, "legs swing opposite to each other");

        w.Controller.SetFloat("Forward", 0.3f);
        // Lets the full swing die down first, since a leftover wide angle would spoil the maximum
        // measured next.
        w.Host.RunSeconds(0.5);
        var slow = Sweep(w, 3);
        // The limit is 12.75 degrees, about half of the 25 that a full walk has to exceed above.
        Assert.True(slow.Max < 0.35f * 35f + 0.5f, $"a slow walk swings less: {slow.Max}");
    }

    [Fact]
    public void Legs_ease_back_to_rest_when_the_walk_stops()
    {
        var w = Biped();
        w.Controller.SetFloat("Forward", 1f);
        // Waits for a wide angle, because stopping with the legs near the middle could not tell
        // easing from a snap.
        Assert.True(w.Host.RunUntil(() => MathF.Abs(PitchOf(w.LegL)) > 25f, 3));
        w.Controller.SetFloat("Forward", 0f);
        w.Host.RunFrames(1);
        Assert.True(MathF.Abs(PitchOf(w.LegL)) > 15f, $"no snap to rest: {PitchOf(w.LegL)}");
        w.Host.RunSeconds(0.3);
        Assert.Equal(0f, PitchOf(w.LegL), 3);
    }

    [Fact]
    public void A_controller_switched_off_freezes_the_pose_until_switched_on_again()
    {
        var w = Biped();
        w.Controller.SetFloat("Forward", 1f);
        w.Host.RunSeconds(0.4);
        var leg = w.LegL.LocalRotation;
        Assert.NotEqual(Quaternion.Identity, leg);

        w.Controller.Enabled = false;
        // Set while the controller is off, so neither may move a part yet. The trigger must be
        // kept, however: the jaw is expected to open once the controller is on again.
        w.Controller.SetTrigger("Biting");
        w.Controller.SetBool("Died", true);
        w.Host.RunSeconds(1);
        Assert.True(w.Rig.IsFrozen);
        Assert.Equal(leg, w.LegL.LocalRotation);
        Assert.Equal(Quaternion.Identity, w.Jaw.LocalRotation);
        Assert.Equal(new Vector3(0, 1, 0), w.Body.LocalPosition);

        w.Controller.Enabled = true;
        w.Host.RunSeconds(0.2);
        Assert.NotEqual(leg, w.LegL.LocalRotation);
        Assert.NotEqual(Quaternion.Identity, w.Jaw.LocalRotation);
    }

    [Fact]
    public void The_jaw_opens_once_per_bite_trigger_and_closes_again()
    {
        var w = Biped();
        w.Controller.SetTrigger("Biting");
        float widest = 0;
        // Follows the jaw over 30 frames and keeps the widest angle, so the test need not know at
        // which frame the peak falls. By the end the jaw must be shut again without another call.
        for (int i = 0; i < 30; i++)
        {
            w.Host.RunFrames(1);
            widest = MathF.Max(widest, PitchOf(w.Jaw));
        }
        Assert.InRange(widest, 30f, 35.01f);
        Assert.Equal(0f, PitchOf(w.Jaw), 3);

        w.Controller.SetTrigger("Biting");
        w.Host.RunSeconds(0.25);
        Assert.True(PitchOf(w.Jaw) > 25f, "a second bite opens the jaw again");
    }

    [Fact]
    public void The_body_falls_on_its_side_on_death_and_stays_down()
    {
        var w = Biped();
        w.Controller.SetBool("Died", true);
        w.Host.RunSeconds(0.3);
        // A wide range, as the point is that the body is still on its way after 0.3 s and did not
        // jump to the end.
        float halfway = MathUtil.Angle(Quaternion.Identity, w.Body.LocalRotation);
        Assert.InRange(halfway, 20f, 70f);
        w.Host.RunSeconds(2);
        Assert.Equal(90f, MathUtil.Angle(Quaternion.Identity, w.Body.LocalRotation), 1);
        Assert.Equal(0.6f, w.Body.LocalPosition.Y, 3);
        // The angle alone would also fit a fall forwards or backwards. A turn of +90 degrees about
        // Z takes the up vector (0, 1, 0) to (-1, 0, 0), so this pins both the axis and the side.
        Assert.True(Vector3.Transform(Vector3.UnitY, w.Body.LocalRotation).X < -0.99f, "lying on its side");
    }

    [Fact]
    public void A_rig_follows_its_clip_player_and_freezes_with_it()
    {
        var host = new HeadlessHost { RethrowErrors = true };
        ClipPlayer player = null!;
        Transform tail = null!;
        host.NewScene("Clips", s =>
        {
            var root = s.Create("Dino4");
            player = root.AddComponent<ClipPlayer>();
            player.Clips.Add(new AnimationClip("idle", 1f));
            player.Clips.Add(new AnimationClip("walk_loop", 1f));
            tail = s.Create("Tail", root).Transform;
            var rig = root.AddComponent<Rig>();
            // The parameter is the clip's name, so the tail swings only while "walk_loop" plays
            // and rests during "idle".
            rig.Parts.Add(new RigPart { Path = "Tail", Source = RigSource.Clip, Parameter = "walk_loop", Curve = RigCurve.Swing, Axis = Vector3.UnitY, Angle = 20f, Frequency = 1f });
        });
        player.Play("idle");
        host.RunSeconds(0.5);
        Assert.Equal(Quaternion.Identity, tail.LocalRotation);

        player.Play("walk_loop");
        host.RunSeconds(0.25);
        // At one swing per second, 0.25 s is a quarter of the cycle, where the sine is 1 and the
        // tail is at its full 20 degrees. Rounding to whole degrees allows for frame steps that
        // miss the peak slightly.
        Assert.Equal(20f, MathUtil.Angle(Quaternion.Identity, tail.LocalRotation), 0);
        player.Enabled = false;
        var held = tail.LocalRotation;
        host.RunSeconds(0.5);
        Assert.Equal(held, tail.LocalRotation);
    }

    [Fact]
    public void The_clip_walker_bites_through_its_eat_clip_and_falls_through_its_death_clip()
    {
        var host = new HeadlessHost { RethrowErrors = true };
        ClipPlayer player = null!;
        Transform jaw = null!, body = null!;
        host.NewScene("Clips", s =>
        {
            var root = s.Create("Dino4");
            player = root.AddComponent<ClipPlayer>();
            player.Clips = RigPresets.ClipWalkerClips();
            player.DefaultClip = "idle";
            body = s.Create("Body", root).Transform;
            jaw = s.Create("Jaw", s.Create("Head", body.SceneObject)).Transform;
            root.AddComponent<Rig>().Parts = RigPresets.ClipWalker();
        });
        host.RunFrames(1);
        // No fade time, so the clip counts in full at once and the angle at 0.5 s is not weakened
        // by blending with "idle".
        player.CrossFade("Eat", 0);
        host.RunSeconds(0.5);
        Assert.True(PitchOf(jaw) > 35f, $"jaw open mid-bite: {PitchOf(jaw)}");
        // By now 1.1 s have passed since the bite began: the clip has to be over and the jaw
        // closed again.
        host.RunSeconds(0.6);
        Assert.False(player.IsPlaying("Eat"));
        Assert.Equal(0f, PitchOf(jaw), 3);

        player.CrossFade("Death", 0);
        host.RunSeconds(2);
        Assert.Equal(90f, MathUtil.Angle(Quaternion.Identity, body.LocalRotation), 1);
    }
}
