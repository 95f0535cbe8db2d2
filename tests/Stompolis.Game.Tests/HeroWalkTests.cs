/*
 * Runs the level scene without a window and checks how the hero moves, collides, bites, dies and
 * knocks over a street pole. Each test gets its own host, game manager and sound recorder from the
 * Level helper, then drives the hero through input axes, direct calls or a sent contact, and reads
 * transforms, animator values and play counts. Results that build up over time need simulated
 * frames or seconds between the action and the assertion.
 */
using System.Numerics;
using Stompolis.Engine.Animation;
using Stompolis.Engine.Audio;
using Stompolis.Engine.Core;
using Stompolis.Engine.Physics;
using Stompolis.Engine.Rendering;
using Stompolis.Engine.Services;
using Stompolis.Game.City;
using Stompolis.Game.Hero;
using Stompolis.Game.Layout;
using Stompolis.Game.Level;
using Stompolis.Game.Look;
using Stompolis.Game.Scenes;

namespace Stompolis.Game.Tests;

/// <summary>The hero in the real level scene, walked by the player's axes.</summary>
public class HeroWalkTests
{
    /// <summary>
    /// Dinosaur numbers start at 1, so tests index the per-dinosaur arrays with dino - 1.
    /// </summary>
    private static (HeadlessHost Host, GameManager Gm, RecordingAudioBackend Audio) Level(int dino, int unlocked = 0)
    {
        var host = new HeadlessHost(GameScenes.Catalog()) { RethrowErrors = true };
        var audio = new RecordingAudioBackend();
        // The recorder and the preferences go in before the scene loads, so that whatever reads
        // them while starting up finds these values.
        host.SetService<IAudioBackend>(audio);
        host.Prefs.SetInt("CurrentDino", dino);
        host.Prefs.SetInt("UnLockedLevels", unlocked);
        host.Prefs.SetString("Sounds", "OFF");
        host.LoadSceneNow(SceneIndex.Level);
        host.RunFrames(2);
        var gm = host.Scene!.Find(GameManager.ObjectName)!.GetComponent<GameManager>()!;
        return (host, gm, audio);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_hero_walks_where_the_camera_looks_with_strides_and_footsteps(int dino)
    {
        var (host, gm, audio) = Level(dino);
        var hero = gm.Hero!;
        var start = hero.Transform.Position;
        var camForward = host.Scene!.MainCamera!.Transform.Forward;
        // Height is dropped before normalizing because the camera may tilt while the hero walks on
        // the ground; a tilted vector would lower the dot product below.
        var look = Vector3.Normalize(new Vector3(camForward.X, 0, camForward.Z));
        host.SetAxis(InputRig.Vertical, 1);
        host.RunSeconds(2.5);
        var moved = hero.Transform.Position - start;
        moved.Y = 0;
        // The walk lasts 2.5 s but only 1.2 times the listed speed is demanded, which leaves room
        // for getting up to pace.
        Assert.True(moved.Length() > DinoModels.Speeds[dino - 1] * 1.2f, $"moved only {moved.Length()} m");
        // A dot product of 0.95 allows about 18 degrees between the path and the view.
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), look) > 0.95f, "walked away from where the camera looks");
        Assert.True(gm.DinosAnimator[dino - 1]!.GetFloat("Forward") > 0.8f);
        // The legs swing and each foot sounds when it comes down again.
        var leg = hero.Transform.FindDeep("LegL")!;
        Assert.True(MathUtil.Angle(Quaternion.Identity, leg.LocalRotation) > 1f);
        Assert.True(audio.PlayCount(DinoFactory.StepClip) >= 2, $"{audio.PlayCount(DinoFactory.StepClip)} footsteps");
        if (dino == 4) Assert.Equal("walk_loop", hero.GetComponentInChildren<ClipPlayer>()!.CurrentClip);

        // Letting go stops the hero.
        host.SetAxis(InputRig.Vertical, 0);
        // The first 1.5 s let the hero slow down; only drift in the following second counts.
        host.RunSeconds(1.5);
        var at = hero.Transform.Position;
        host.RunSeconds(1);
        Assert.True(Vector3.Distance(at, hero.Transform.Position) < 0.2f);
        if (dino == 4) Assert.Equal("idle", hero.GetComponentInChildren<ClipPlayer>()!.CurrentClip);
    }

    [Fact]
    public void Buildings_stop_the_hero()
    {
        var (host, gm, _) = Level(1);
        var hero = gm.Hero!;
        // Level 1 starts on the avenue x = 120, facing north along it, beside the block of houses to
        // the east; the west wall of the first house there is where the hero stops.
        var start = hero.Transform.Position;
        // The filter keeps houses to the east, so the X difference needs no absolute value. A
        // house 10 east and 3 north scores 13 and beats one 8 east and 6 north, which scores 14.
        var house = host.Scene!.AllObjects.Where(o => o.Name == "House" && o.Transform.Position.X > start.X)
            .OrderBy(o => MathF.Abs(o.Transform.Position.Z - start.Z) + o.Transform.Position.X - start.X).First();
        float face = house.Transform.Position.X - house.GetComponent<BoxCollider>()!.Size.X / 2;
        // Walking due east meets this house only if the hero starts level with it.
        Assert.InRange(start.Z, house.Transform.Position.Z - 5f, house.Transform.Position.Z + 5f);
        var cam = host.Scene.MainCamera!.Transform.Forward;
        // Yaw is measured from +Z towards +X: a camera facing (0, 1) in X and Z gives 0 degrees,
        // (1, 0) gives 90.
        float yaw = MathF.Atan2(cam.X, cam.Z) * MathUtil.Rad2Deg;
        var east = HeroMotion.MoveVector(1, 0, yaw);
        Assert.True(east.X > 0.99f);
        host.SetAxis(InputRig.Horizontal, 1);
        host.RunSeconds(8);
        float radius = hero.GetComponent<CapsuleCollider>()!.Radius;
        // The capsule's centre stops one radius short of the wall. With a face at 134 and a radius
        // of 1.5, X must lie between 131.5 and 132.7.
        Assert.InRange(hero.Transform.Position.X, face - radius - 1f, face - radius + 0.2f);
    }

    [Fact]
    public void The_bite_opens_the_jaws_plays_its_sound_when_sound_is_on_and_dinosaur_four_eats()
    {
        foreach (int dino in new[] { 1, 4 })
        {
            var (host, gm, audio) = Level(dino);
            // Level stores sounds as OFF, so the bite would not be counted without this.
            gm.SoundIsOn = true;
            var jaw = gm.Hero!.Transform.FindDeep("Jaw")!;
            var rest = jaw.LocalRotation;
            gm.DCC!.Bite();
            host.RunSeconds(0.25);
            Assert.True(MathUtil.Angle(rest, jaw.LocalRotation) > 10f, $"dinosaur {dino} did not open its jaws");
            Assert.Equal(1, audio.PlayCount("bite"));
            if (dino == 4)
            {
                var clips = gm.Hero.GetComponentInChildren<ClipPlayer>()!;
                Assert.Equal("Eat", clips.CurrentClip);
                // A second bite inside 1.25 s does not restart the clip, but bites (and sounds) again.
                float t = clips.TimeOf("Eat");
                gm.DCC.Bite();
                host.RunFrames(1);
                Assert.True(clips.TimeOf("Eat") >= t);
                Assert.Equal(2, audio.PlayCount("bite"));
            }
            else Assert.Equal(1, gm.DinosAnimator[0]!.TriggerCount("Biting"));
            gm.SoundIsOn = false;
            gm.DCC.Bite();
            // Play counts accumulate, so a silent bite leaves the earlier total: two for dinosaur
            // 4, one for dinosaur 1.
            Assert.Equal(dino == 4 ? 2 : 1, audio.PlayCount("bite"));
        }
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void A_dead_dinosaur_falls_on_its_side(int dino)
    {
        var (host, gm, _) = Level(dino);
        var mesh = gm.Hero!.Transform.Find("Model/Mesh")!;
        // Dinosaur 4 takes its death from a flag on its own animation component, the others from
        // an animator parameter.
        if (dino == 4) gm.Hero.GetComponentInChildren<Play_animations>()!.Dead = true;
        else gm.DinosAnimator[dino - 1]!.SetBool("Died", true);
        host.RunSeconds(2);
        // Upright would give 0 degrees and upside down 180; lying on a side gives about 90.
        Assert.InRange(MathUtil.Angle(Vector3.UnitY, mesh.Up), 80f, 100f);
    }

    [Fact]
    public void A_fallen_pole_leaves_the_baked_city_geometry()
    {
        var (host, gm, _) = Level(1);
        host.Press("OKButton");
        var pole = host.Scene!.FindComponents<CityDestroyCount>().First(c => c.StreetPoles).SceneObject;
        Assert.All(pole.GetComponentsInChildren<Shape>(), s => Assert.True(s.IsStatic));
        var hero = gm.Hero!;
        // The contact is sent directly and no frame runs afterwards, so the pole must change state
        // within this call.
        host.Scene.SendContact(pole, ContactKind.TriggerEntered, hero.GetComponent<CapsuleCollider>()!);
        Assert.True(pole.GetComponent<KnockOver>()!.IsDown);
        Assert.All(pole.GetComponentsInChildren<Shape>(), s => Assert.False(s.IsStatic));
        Assert.False(pole.GetComponent<RigidBody>()!.IsKinematic);
    }
}
