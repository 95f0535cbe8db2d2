/*
 * Checks the foes and the hero's health in the full level scene, where waves, pooling, counters
 * and the interface are wired together. Play opens a level, waits for the briefing's OK button and
 * presses it; the tests then advance the host until something happens and read the result from the
 * game manager, the jaws or the interface. Waits carry a time limit and bite loops a count, so a
 * foe that does not arrive or die makes a test fail instead of hang. Spawn positions and wave
 * sizes come from the level records, so the tests follow changes to that data.
 */
using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Audio;
using Stompolis.Engine.Physics;
using Stompolis.Engine.Maps;
using Stompolis.Engine.Interface;
using Stompolis.Game.Hero;
using Stompolis.Game.Level;
using Stompolis.Game.Scenes;

namespace Stompolis.Game.Tests;

/// <summary>The foes and the hero's health in the real level scene, run headless.</summary>
public class FoesSceneTests
{
    private static (HeadlessHost Host, GameManager Gm) Play(int level, int dino = 1)
    {
        var (host, gm) = RealLevel.Open(level, dino, sounds: "ON");
        RealLevel.WaitForOk(host, 20);
        Assert.True(host.Press("OKButton"));
        return (host, gm);
    }

    /// <summary>
    /// Entries of the manager's list whose object no longer exists are skipped, because asking them
    /// for a component would make no sense.
    /// </summary>
    private static List<ZombieAI> Chasers(GameManager gm) =>
        gm.Enemies.Where(SceneObject.IsAlive).Select(e => e!.GetComponent<ZombieAI>()!).ToList();

    [Fact]
    public void Every_dinosaur_carries_its_health_with_the_interface_bar_and_the_bodies_of_its_own_jaws()
    {
        var (host, gm) = Play(2);
        var bar = host.Scene!.Find("HealthBar")!.GetComponent<Image>()!;
        foreach (var dino in gm.Dinos)
        {
            var h = dino!.GetComponent<DinoHealth>()!;
            Assert.Same(bar, h.HealthBar);
            foreach (var name in DinoFactory.MouthBodyNames)
            {
                // The names serve twice, as public fields of DinoHealth and as names of scene
                // objects. Renaming a field without changing the list makes GetField return null
                // and fails here.
                var body = (SceneObject?)typeof(DinoHealth).GetField(name)!.GetValue(h);
                Assert.NotNull(body);
                Assert.Equal(name, body!.Name);
                // The shared root proves that a dinosaur holds the bodies from its own jaws and
                // not those of another one in the scene. They start hidden.
                Assert.Same(dino, body.Root);
                Assert.False(body.ActiveSelf);
            }
            Assert.NotNull(h.DinoDieSound);
        }
        Assert.Equal(1f, bar.FillAmount);
        Assert.Equal(100f, gm.HERO[0]!.GetComponent<DinoHealth>()!.CurrentHealth);
    }

    /// <summary>
    /// Plays a lost level from start to end without the player acting: one rival arrives, bites the
    /// hero to death, and the failure is shown and stored once.
    /// </summary>
    [Fact]
    public void Level_13_sends_rival_dinosaurs_one_at_a_time_that_hunt_the_hero_down_and_fail_the_level_once()
    {
        var (host, gm) = Play(13);
        var hero = gm.HERO[0]!;
        var health = hero.GetComponent<DinoHealth>()!;
        var bar = health.HealthBar!;
        host.RunSeconds(4);

        var rival = Assert.Single(Chasers(gm));
        Assert.Equal("RivalDino", rival.Name);
        Assert.Equal("Enemy", rival.Tag);
        Assert.Same(hero.Transform, rival._target);

        // It reaches the hero before the next one sets out, half a minute after it.
        Assert.True(host.RunUntil(() => health.CurrentHealth < 100, 25));
        Assert.Single(Chasers(gm));
        // One hit takes 10 of the hero's 100 health, so the bar goes from 1 to 0.9.
        Assert.Equal(0.9f, bar.FillAmount, 3);
        Assert.True(host.RunUntil(() => health.isDead, 60));
        host.RunSeconds(3);

        Assert.Equal(0f, bar.FillAmount);
        // The three seconds since the death give a rival beside the body time to strike again; the
        // death must still have been logged just once.
        Assert.Equal(1, host.MemoryLog.Count("Agent Dead!"));
        Assert.True(gm.UIM!.LevelOver);
        Assert.Equal(1f, gm.UIM.LevelFailPanel!.GetComponent<PositionTween>()!.Progress);
        Assert.True(gm.DinosAnimator[0]!.GetBool("Died"));
        // Twelve is the number below level 13, so the failed level has unlocked nothing.
        Assert.Equal(12, host.Prefs.GetInt("UnLockedLevels"));
        Assert.All(Chasers(gm), r => Assert.True(r.nma!.IsStopped));
        Assert.Equal(0, host.ErrorCount);
    }

    /// <summary>
    /// The rival's bar starts at 0.8 and loses a quarter with each bite: seven leave 0.107 and the
    /// eighth 0.080, under the limit of 0.1. Hence 8 presses of the real button.
    /// </summary>
    [Fact]
    public void A_rival_caught_in_the_real_jaws_dies_of_the_bite_controls_presses_and_counts_towards_level_13()
    {
        var (host, gm) = Play(13);
        var jaws = gm.DCC!.ADD[0]!;
        Assert.True(host.RunUntil(() => SceneObject.IsAlive(jaws.ZA), 60));
        var rival = jaws.ZA!.GetComponent<ZombieAI>()!;

        // The bite control, as the player presses it.
        int bites = 0;
        while (!rival.isDead && bites < 20)
        {
            Assert.True(host.Press("BiteButton"));
            host.RunFrames(1);
            bites++;
        }

        Assert.Equal(8, bites);
        Assert.Equal(1, gm.DinoDead);
        Assert.Equal("1 / 3", gm.EnemyCounter!.Text);
        // Gone from the street five seconds later, waiting in the scene's pool for the next wave.
        Assert.True(host.RunUntil(() => !rival.SceneObject.ActiveSelf, 6));
        Assert.True(host.Scene!.GetSystem<CopyPool>().Holds(rival.SceneObject));
    }

    /// <summary>
    /// Presses the button until the rival dies and returns the count, which the caller checks. The
    /// cap of 20 ends the loop if the bites miss. The rival has to be in the jaws already.
    /// </summary>
    private static int Bite(HeadlessHost host, ZombieAI rival)
    {
        int bites = 0;
        while (!rival.isDead && bites < 20)
        {
            Assert.True(host.Press("BiteButton"));
            host.RunFrames(1);
            bites++;
        }
        return bites;
    }

    /// <summary>
    /// A pooled copy carries its old state along, so what death changed has to be put back when the
    /// next wave takes it: pose, bar, health, physics body, agent, animator, voice and map marker.
    /// </summary>
    [Fact]
    public void A_rival_killed_comes_back_with_the_next_wave_whole_and_hunting_and_counts_again()
    {
        var (host, gm) = Play(13);
        var jaws = gm.DCC!.ADD[0]!;
        var hero = gm.HERO[0]!;
        Assert.True(host.RunUntil(() => SceneObject.IsAlive(jaws.ZA), 60));
        var rival = jaws.ZA!.GetComponent<ZombieAI>()!;
        // Pose and bar are recorded while the rival is still alive, as the measure for its second
        // life.
        var body = rival.Transform.FindDeep("Model")!;
        var standing = body.LocalRotation;
        var bar = rival.HealthBar!.Transform;
        var fullBar = bar.LocalScale;
        Assert.Equal(8, Bite(host, rival));
        // It lies down, its bar nearly empty, its marker off the map.
        host.RunSeconds(1);
        // The dot of two rotations is near 1 when they agree. Below 0.9 means turned by more than
        // about 51 degrees; the later check above 0.9999 allows less than 2.
        Assert.True(Quaternion.Dot(standing, body.LocalRotation) < 0.9f);
        Assert.True(bar.LocalScale.X < 0.1f);
        Assert.True(rival.GetComponent<RigidBody>()!.IsKinematic);
        // The marker is hidden and not taken away, because the same copy needs it again in its
        // next life.
        Assert.False(MinimapMarker.Of(rival.SceneObject)!.IsShown);

        // Back in the pool five seconds after its death; the next wave takes the same copy again:
        // a new life, as a new copy would start it.
        Assert.True(host.RunUntil(() => !rival.SceneObject.ActiveSelf, 5));
        Assert.True(host.RunUntil(() => rival.SceneObject.ActiveSelf, 40));
        // The list must not hold the reused copy twice, or one rival would be handled as two.
        Assert.Single(gm.Enemies);
        Assert.False(rival.isDead);
        Assert.Equal(rival.MaxHealth, rival.CurrentHealth);
        Assert.True(rival.canHit);
        Assert.Equal(fullBar, bar.LocalScale);
        Assert.True(Quaternion.Dot(standing, body.LocalRotation) > 0.9999f, "it stands up at once, not seen getting up from its fall");
        Assert.False(rival.anim!.GetBool("Dead"));
        Assert.True(rival.anim.Enabled);
        Assert.False(rival.GetComponent<RigidBody>()!.IsKinematic);
        Assert.False(rival.nma!.IsStopped);
        Assert.True(rival.GetComponent<AudioSource>()!.Enabled);
        Assert.False(rival.BloodParticlesMOuth!.ActiveSelf);
        Assert.True(MinimapMarker.Of(rival.SceneObject)!.IsShown);
        var spawn = LevelRecords.For(13)!.Placements.OfType<Foes>().Single().WalkPoints[0];
        // Height is left out of the comparison, since the rival may stand above or below the
        // recorded point.
        Assert.True(Vector2.Distance(new Vector2(spawn.X, spawn.Z), new Vector2(rival.Transform.Position.X, rival.Transform.Position.Z)) < 3f);

        // It hunts the hero down again, and its second death counts as a second rival.
        float far = Vector3.Distance(rival.Transform.Position, hero.Transform.Position);
        host.RunSeconds(3);
        Assert.True(Vector3.Distance(rival.Transform.Position, hero.Transform.Position) < far - 5);
        Assert.Equal(1f, rival.anim.GetFloat("Forward"));
        // Waits for this very copy to be in the jaws, so the second kill proves that a reused
        // rival counts again.
        Assert.True(host.RunUntil(() => jaws.ZA == rival.SceneObject, 60));
        Assert.Equal(8, Bite(host, rival));
        Assert.Equal(2, gm.DinoDead);
        Assert.Equal("2 / 3", gm.EnemyCounter!.Text);
        Assert.Equal(0, host.ErrorCount);
    }

    [Fact]
    public void Level_10_is_haunted_by_waves_of_zombies_that_close_in()
    {
        var (host, gm) = Play(10);
        var hero = gm.HERO[0]!;
        host.RunSeconds(4);

        // The first wave: a chaser from each of the level's walking and standing points.
        var wave = LevelRecords.For(10)!.Placements.OfType<Foes>().Single();
        // All points of the first wave must have produced a chaser by now, and the name tells the
        // walking ones from the standing ones.
        var zombies = Chasers(gm);
        Assert.Equal(wave.WalkPoints.Length + wave.StandPoints.Length, zombies.Count);
        Assert.Equal(wave.WalkPoints.Length, zombies.Count(z => z.Name == "ZombieChaser"));
        var walker = zombies.First(z => z.Name == "ZombieChaser");
        float far = Vector3.Distance(walker.Transform.Position, hero.Transform.Position);
        host.RunSeconds(5);
        // Closing by 8 in 5 seconds needs 1.6 a second, well under the 2.6 at which the zombie
        // template runs, so a detour on the way does not fail the test.
        Assert.True(Vector3.Distance(walker.Transform.Position, hero.Transform.Position) < far - 8);
        Assert.Equal(1f, walker.anim!.GetFloat("Forward"));
        Assert.Equal(FoesPlacement.ZombieLift, walker.Transform.Position.Y, 1);
    }

    /// <summary>
    /// Checks the spawn tags as well as the chasers, so a level with points that have not yet sent
    /// anyone would fail too.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(8)]
    [InlineData(12)]
    [InlineData(14)]
    [InlineData(15)]
    public void Levels_without_foes_have_no_spawn_points_and_no_chasers(int level)
    {
        var (host, gm) = Play(level);
        host.RunSeconds(5);
        Assert.Empty(gm.Enemies);
        Assert.Empty(host.Scene!.FindAllWithTag("EnemyWalk"));
        Assert.Empty(host.Scene.FindAllWithTag("EnemyStand"));
        Assert.Empty(host.Scene.FindComponents<ZombieAI>(includeInactive: false));
    }

    [Theory]
    [InlineData(10)]
    [InlineData(13)]
    public void The_foe_levels_arrows_come_on_at_the_start_and_turn_towards_where_the_foes_come_from(int level)
    {
        var (host, gm) = Play(level);
        // Levels is indexed from 0, so level 10 sits at index 9.
        var arrows = gm.Levels[level - 1]!.Transform.FindDeep("TargetArrows")!.SceneObject;
        var target = arrows.FindChild("ArrowTarget")!.Transform.Position;
        host.RunSeconds(3);
        // The target's own name starts with "Arrow" too, so the LookAtTarget component is what
        // separates the three turning arrows from it.
        var shown = arrows.Transform.Children.Select(c => c.SceneObject).Where(o => o.Name.StartsWith("Arrow", StringComparison.Ordinal)
            && o.GetComponent<LookAtTarget>() != null).ToList();
        Assert.Equal(3, shown.Count);
        foreach (var arrow in shown)
        {
            Assert.True(arrow.ActiveSelf);
            var to = Vector3.Normalize(target - arrow.Transform.Position);
            Assert.True(Vector3.Dot(arrow.Transform.Forward, to) > 0.99f);
        }
    }
}
