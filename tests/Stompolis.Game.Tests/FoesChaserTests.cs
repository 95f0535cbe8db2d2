/*
 * Runs chasers headless against a hero that stands still, checking their attacks, the damage they
 * take, their death and how they follow the game's state. Start builds the level with a ground
 * slab, a hero body and a jaw volume, presses OK and returns a World holding the handles that the
 * tests share. A test then spawns copies of a chaser template at a distance from the hero and
 * advances frames. Damage to the hero is read from its health and from the log, while damage to a
 * chaser goes through the bite control or a direct call. Spawning has to come after Start, since
 * the position is worked out from the hero.
 */
using System.Numerics;
using Stompolis.Engine.Audio;
using Stompolis.Engine.Core;
using Stompolis.Engine.Maps;
using Stompolis.Engine.Physics;
using Stompolis.Game.Hero;
using Stompolis.Game.Level;
using Stompolis.Game.Scenes;

namespace Stompolis.Game.Tests;

/// <summary>
/// Chasers on a small level: a ground slab, a hero standing still (a kinematic capsule tagged
/// "Player" with its health and a jaw volume in front), and the real chaser templates copied in.
/// </summary>
public class FoesChaserTests
{
    /// <summary>
    /// Start fills these handles, most of them inside the level's configure callback; they stay
    /// null until it has run.
    /// </summary>
    private sealed class World
    {
        public LevelFixture F = null!;
        public SceneObject Hero = null!;
        public DinoHealth Health = null!;
        public CapsuleCollider Body = null!;
        public HeadlessHost Host => F.Host;
        public Vector3 HeroAt => Hero.Transform.Position;

        /// <summary>A copy of a chaser template <paramref name="distance"/> in front of the hero (or at an angle round it).</summary>
        public ZombieAI Spawn(SceneObject template, float distance, float degrees = 0)
        {
            // The angle is counted from the hero's own heading: with the hero at yaw 0, 0 degrees
            // gives an offset along +Z, and 90 degrees at distance 3 gives (3, 0, 0). The copy
            // itself is left unrotated, so away from the hero's front or back it has to turn
            // before it can strike.
            float a = (Hero.Transform.EulerAngles.Y + degrees) * MathUtil.Deg2Rad;
            var at = HeroAt + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * distance + new Vector3(0, FoesPlacement.SpawnHeight, 0);
            return F.Scene.Instantiate(template, at, Quaternion.Identity).GetComponent<ZombieAI>()!;
        }

        /// <summary>Runs frame by frame for <paramref name="seconds"/>, noting the game time of every hit on the hero.</summary>
        public List<double> RunNotingHits(double seconds)
        {
            // A hit is noticed as a drop in health between two frames, so two hits landing in the
            // same frame make one entry. Tests with several chasers count log lines as well.
            var hits = new List<double>();
            float health = Health.CurrentHealth;
            double end = Host.Time.RealTime + seconds;
            // The loop is bounded by real time because game time stands still while paused, and a
            // loop waiting on it would not end. The hits are noted in game time, which is what the
            // cooldown is compared with.
            while (Host.Time.RealTime < end)
            {
                Host.RunFrames(1);
                if (Health.CurrentHealth < health) hits.Add(Host.Time.Time);
                health = Health.CurrentHealth;
            }
            return hits;
        }
    }

    /// <summary>
    /// Unlocks the levels below the wanted one, so level 10 starts with 9 unlocked. The callback
    /// works through its argument f because w.F is not assigned until the fixture's constructor has
    /// returned.
    /// </summary>
    private static World Start(int level = 10, string sounds = "ON", string heroTag = "Player", string? mode = null)
    {
        var w = new World();
        w.F = new LevelFixture(unlockedLevels: level - 1, mode: mode, sounds: sounds, configure: f =>
        {
            var ground = f.Scene.Create("Ground");
            var slab = ground.AddComponent<BoxCollider>();
            slab.Size = new Vector3(600, 2, 600);
            // A slab 2 high centred at -1 has its top at height 0, the level the hero's feet stand
            // on.
            slab.Center = new Vector3(0, -1, 0);

            var hero = f.Gm.Dinos[0]!;
            hero.Tag = heroTag;
            w.Body = hero.AddComponent<CapsuleCollider>();
            w.Body.Radius = 2f;
            w.Body.Height = 7f;
            // Half of the height of 7, so the capsule's bottom rests at the hero's origin.
            w.Body.Center = new Vector3(0, 3.5f, 0);
            hero.AddComponent<RigidBody>().IsKinematic = true;
            w.Health = hero.AddComponent<DinoHealth>();
            var jaws = new SceneObject("Jaws", hero);
            CityKit.Volume(jaws, new Vector3(0, 3, 4.5f), new Vector3(4, 6, 4));
            // Puts this volume in the first slot of the bite control, so that Bite acts on the
            // chaser standing in it. The tests that bite place their chasers 4 or 5.5 in front of
            // the hero for this reason.
            f.Gm.DCC!.ADD[0] = jaws.AddComponent<ApplyDamageDino>();
            w.Hero = hero;
        });
        w.F.PressOk();
        w.Host.RunFrames(2);
        return w;
    }

    /// <summary>
    /// Ten hits have nine gaps between them, together at least 13.5 seconds. Running for 16 leaves
    /// time for an eleventh hit to show up if the dead hero were still attacked.
    /// </summary>
    [Fact]
    public void A_chaser_keeping_the_hero_in_reach_lands_one_hit_per_cooldown_and_kills_at_the_tenth()
    {
        var w = Start();
        var zombie = w.Spawn(FoesPlacement.ZombieTemplate(walks: true), 3f);

        var hits = w.RunNotingHits(16);

        Assert.Equal(10, hits.Count);
        for (int i = 1; i < hits.Count; i++)
        {
            // The upper bound allows a little lateness because a hit can land only on a step of
            // the simulation, not exactly when the cooldown ends.
            double gap = hits[i] - hits[i - 1];
            Assert.InRange(gap, ZombieAI.HitCooldown, ZombieAI.HitCooldown + 0.05);
        }
        Assert.True(hits[9] - hits[0] >= 13.5 - 1e-6);
        Assert.True(w.Health.isDead);
        Assert.True(w.F.Ui.LevelOver);
        // The dead hero is left alone: no hit lands after the tenth.
        Assert.Equal(10, w.Host.MemoryLog.Count("Agent Hit!"));
        Assert.Equal(10, w.Host.MemoryLog.Count("found FPS player!Dino1"));
        Assert.Equal(10, w.Host.MemoryLog.Count("in Player Apply Damage"));
        // With its victim dead the chaser drops out of its attack and does not set off again,
        // though the hero's object is still there.
        Assert.False(zombie.isHitting);
        Assert.Equal(0f, zombie.nma!.Speed);
    }

    [Fact]
    public void A_chaser_lands_no_hit_while_the_game_is_paused_and_attacks_again_on_resume()
    {
        var w = Start();
        w.Spawn(FoesPlacement.ZombieTemplate(walks: true), 3f);
        w.F.Ui.PauseBtnClick();
        Assert.False(w.F.Gm.GameIsOn);

        // Paused, the time scale is 0: run real frames and see no physics step land a hit.
        Assert.Empty(w.RunNotingHits(3));
        w.F.Ui.ResumeBtnClick();
        // Resuming restores the time scale and the flag together. Clearing the flag again leaves
        // it as the one thing holding the chaser back, which separates this check from the paused
        // one.
        w.F.Gm.GameIsOn = false;
        // Time runs again but the game is not on (as behind a result screen): still no hit.
        Assert.Empty(w.RunNotingHits(3));

        w.F.Gm.GameIsOn = true;
        Assert.NotEmpty(w.RunNotingHits(3));
    }

    /// <summary>
    /// Blood and canHit belong to one cycle: the hit shows the blood and blocks further hits, and
    /// the end of the cooldown undoes both.
    /// </summary>
    [Fact]
    public void The_mouth_blood_shows_for_the_cooldown_after_a_hit()
    {
        var w = Start();
        var zombie = w.Spawn(FoesPlacement.ZombieTemplate(walks: true), 3f);
        var blood = zombie.BloodParticlesMOuth!;
        Assert.False(blood.ActiveSelf);

        // The health is read before any frame runs, so the wait below stops on the frame of the
        // first hit and hitAt is accurate to that frame.
        float health = w.Health.CurrentHealth;
        Assert.True(w.Host.RunUntil(() => w.Health.CurrentHealth < health, 3));
        double hitAt = w.Host.Time.Time;
        Assert.True(blood.ActiveSelf);
        Assert.False(zombie.canHit);
        Assert.Equal(1, w.F.Audio.PlayCountOn("AttackingSound"));

        // This stops just short of the cooldown's end, so the blood must still show; the wait that
        // follows then catches the frame in which canHit returns.
        w.Host.RunSeconds(1.4);
        Assert.True(blood.ActiveSelf);
        Assert.True(w.Host.RunUntil(() => zombie.canHit, 1));
        Assert.False(blood.ActiveSelf);
        Assert.InRange(w.Host.Time.Time - hitAt, ZombieAI.HitCooldown - 0.02, ZombieAI.HitCooldown + 0.02);
    }

    /// <summary>
    /// The two stand 60 degrees to either side of the hero, 3 away, so neither blocks the other's
    /// attack ray. A cooldown shared between them would halve the damage and leave the hero alive
    /// after 8 seconds.
    /// </summary>
    [Fact]
    public void Two_chasers_hit_independently_each_with_its_own_cooldown()
    {
        var w = Start();
        var template = FoesPlacement.ZombieTemplate(walks: true);
        w.Spawn(template, 3f, -60);
        w.Spawn(template, 3f, 60);

        var hits = w.RunNotingHits(8);

        // Both land at once, then again together every cooldown: 20 points a round, dead in the fifth.
        Assert.True(w.Health.isDead);
        // Counted in the log, since the list of hits holds a single entry when both land in one
        // frame. The fifth round comes four cooldowns after the first, which gives the range
        // below.
        Assert.Equal(10, w.Host.MemoryLog.Count("Agent Hit!"));
        Assert.InRange(hits[^1] - hits[0], 4 * ZombieAI.HitCooldown, 4 * ZombieAI.HitCooldown + 0.1);
    }

    /// <summary>
    /// Follows one chaser through both of its states: running with Forward at 1 and the agent at
    /// its own speed, then standing with Forward and speed at 0 and Attack set.
    /// </summary>
    [Fact]
    public void A_far_chaser_runs_at_its_speed_then_stands_and_attacks_in_reach()
    {
        var w = Start();
        var zombie = w.Spawn(FoesPlacement.ZombieTemplate(walks: true), 20f);
        w.Host.RunSeconds(1);
        var agent = zombie.nma!;
        var anim = zombie.anim!;
        Assert.Equal(2.6f, zombie.agentspeed);
        Assert.Equal(zombie.agentspeed, agent.Speed);
        Assert.Equal((1f, false, false), (anim.GetFloat("Forward"), anim.GetBool("Attack"), zombie.isHitting));
        float before = Vector3.Distance(zombie.Transform.Position, w.HeroAt);

        var hits = w.RunNotingHits(2);
        Assert.Empty(hits);
        // At 2.6 a second it covers about 5.2 in these two seconds, so asking for more than 4
        // leaves slack for turning and for the path.
        Assert.True(Vector3.Distance(zombie.Transform.Position, w.HeroAt) < before - 4f);

        Assert.True(w.Host.RunUntil(() => zombie.isHitting, 10));
        Assert.Equal((0f, true, 0f), (anim.GetFloat("Forward"), anim.GetBool("Attack"), agent.Speed));
        // Attack range and the agent's stopping distance go together: the chaser starts to hit
        // once the distance left is no more than that.
        Assert.InRange(zombie.Remainingdist, 0, agent.StoppingDistance);
        Assert.False(anim.GetBool("Walk"));
        Assert.NotEmpty(w.RunNotingHits(2));
        Assert.Contains("SetDestination", w.Host.LogLines);
    }

    /// <summary>
    /// The hero's body stays in place and only its tag changes. isHitting is true in all three
    /// cases, so finding and attacking the hero does not depend on the tag; the damage does.
    /// </summary>
    [Theory]
    [InlineData("Player", true)]
    [InlineData("DinoMouth", false)]
    [InlineData("Vehicle", false)]
    public void Only_a_ray_that_strikes_a_Player_collider_hurts(string heroTag, bool hurts)
    {
        var w = Start(heroTag: heroTag);
        var zombie = w.Spawn(FoesPlacement.ZombieTemplate(walks: false), 3f);
        var hits = w.RunNotingHits(3);
        Assert.True(zombie.isHitting);
        Assert.Equal(hurts, hits.Count > 0);
    }

    /// <summary>
    /// A bite multiplies the bar's x scale by 0.75, and the chaser dies once it falls below 0.1.
    /// From 1, eight bites leave 0.1001 and the ninth 0.075; from 0.5, five leave 0.119 and the
    /// sixth 0.089; from 2, ten leave 0.113 and the eleventh 0.084.
    /// </summary>
    [Theory]
    // the bar's x scale at the start, the bite that kills
    [InlineData(1f, 9)]
    [InlineData(0.5f, 6)]
    [InlineData(2f, 11)]
    public void Each_bite_through_the_jaws_takes_a_quarter_of_what_is_left_and_below_a_tenth_the_chaser_dies(float bar, int killingBite)
    {
        var w = Start();
        var zombie = w.Spawn(FoesPlacement.ZombieTemplate(walks: false), 4f);
        zombie.HealthBar!.Transform.LocalScale = new Vector3(bar, 1, 1);
        // The jaws learn of the chaser through their volume, so time has to pass before ZA is set
        // and a bite can reach it.
        w.Host.RunSeconds(1);
        Assert.Same(zombie.SceneObject, w.F.Gm.DCC!.ADD[0]!.ZA);

        for (int i = 1; i < killingBite; i++)
        {
            w.F.Gm.DCC.Bite();
            Assert.Equal(bar * MathF.Pow(0.75f, i), zombie.HealthBar.Transform.LocalScale.X, 4);
            Assert.False(zombie.isDead);
        }
        w.F.Gm.DCC.Bite();
        Assert.True(zombie.isDead);
        Assert.True(zombie.anim!.GetBool("Dead"));
        // The bar shrinks along x alone; a change in y or z would make it thinner as well as
        // shorter.
        Assert.Equal((1f, 1f), (zombie.HealthBar.Transform.LocalScale.Y, zombie.HealthBar.Transform.LocalScale.Z));
    }

    /// <summary>
    /// Runs in free mode and without a stored mode, since the hero's death must stop its bites in
    /// both. The single bite before the death proves that the jaws hold the chaser, so the
    /// unchanged bar afterwards is not due to a miss.
    /// </summary>
    [Theory]
    [InlineData("free")]
    [InlineData(null)]
    public void A_dead_hero_bites_no_more_so_a_chaser_in_its_jaws_keeps_its_health(string? mode)
    {
        var w = Start(mode: mode);
        var zombie = w.Spawn(FoesPlacement.ZombieTemplate(walks: false), 4f);
        w.Host.RunSeconds(1);
        var hero = w.F.Gm.DinosAnimator[0]!;
        Assert.Same(zombie.SceneObject, w.F.Gm.DCC!.ADD[0]!.ZA);
        var bar = zombie.HealthBar!.Transform;
        float full = bar.LocalScale.X;
        w.F.Gm.DCC.Bite();
        Assert.Equal(full * 0.75f, bar.LocalScale.X, 4);
        Assert.Equal(1, hero.TriggerCount("Biting"));

        while (!w.Health.isDead) w.Health.ApplyDamage();
        for (int i = 0; i < 10; i++) w.F.Gm.DCC.Bite();
        w.Host.RunSeconds(1);

        Assert.Equal(full * 0.75f, bar.LocalScale.X, 4);
        Assert.False(zombie.isDead);
        Assert.Equal(1, hero.TriggerCount("Biting"));
    }

    /// <summary>
    /// The same kill is made on two levels: on 13 it moves the counter to 1, on 10 the counter
    /// stays at 0, and the removal is the same.
    /// </summary>
    [Theory]
    // In the label, "#" stands for the target of the level's first counter.
    [InlineData(13, 1, "1 / #")]
    [InlineData(10, 0, "0/ #")]
    public void A_dead_chaser_counts_once_in_the_rival_level_and_is_removed_five_seconds_later(int level, int counted, string label)
    {
        label = label.Replace("#", LevelRecords.For(level)!.Counters[0].Target.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var w = Start(level);
        var rival = w.Spawn(FoesPlacement.RivalTemplate(walks: false), 5.5f);
        w.Host.RunSeconds(1);
        // A rival's bar starts at 0.8: seven bites leave 0.107, the eighth kills.
        for (int i = 0; i < 7; i++) w.F.Gm.DCC!.Bite();
        Assert.False(rival.isDead);
        w.F.Gm.DCC!.Bite();
        Assert.True(rival.isDead);
        w.Host.RunSeconds(1);
        // Bites on the body still reach it and log again, which makes four "Agent Dead!" lines,
        // one from the kill and three from here. The counter and the death sound must not follow
        // them.
        for (int i = 0; i < 3; i++) w.F.Gm.DCC!.Bite();

        Assert.Equal(counted, w.F.Gm.DinoDead);
        Assert.Equal(label, w.F.Gm.EnemyCounter!.Text);
        Assert.Equal(4, w.Host.MemoryLog.Count("Agent Dead!"));
        Assert.True(rival.GetComponent<RigidBody>()!.IsKinematic);
        Assert.True(rival.nma!.IsStopped);
        Assert.Null(MinimapMarker.Of(rival.SceneObject));
        Assert.Equal(1, w.F.Audio.PlayCountOn("DieSound"));

        // One second has already passed since the death, so this reaches 4.8 seconds with the body
        // still there; the next 0.3 makes 5.1, past the removal.
        w.Host.RunSeconds(3.8);
        Assert.True(rival.SceneObject.Exists);
        w.Host.RunSeconds(0.3);
        Assert.False(rival.SceneObject.Exists);
    }

    [Fact]
    public void Three_rival_dinosaurs_killed_win_their_level()
    {
        var w = Start(13);
        var template = FoesPlacement.RivalTemplate(walks: false);
        var rivals = new[] { w.Spawn(template, 5.5f, -40), w.Spawn(template, 5.5f, 0), w.Spawn(template, 5.5f, 40) };
        w.Host.RunSeconds(0.5);
        // The rivals are damaged by direct calls, so they need not stand in the jaws; the angles
        // just keep their bodies apart.
        foreach (var rival in rivals)
            while (!rival.isDead) rival.ApplyDamage();

        Assert.Equal(3, w.F.Gm.DinoDead);
        Assert.True(w.F.Ui.LevelOver);
        // The level began with 12 unlocked, so 13 shows that the win was stored.
        Assert.Equal(13, w.F.Prefs.GetInt("UnLockedLevels"));
    }

    /// <summary>
    /// The chaser's voice is switched on or off soon after it spawns, to match the setting. Death
    /// turns the voice off even with sounds on, and the death sound plays only in that case.
    /// </summary>
    [Theory]
    [InlineData("ON", true, 1)]
    [InlineData("OFF", false, 0)]
    public void The_chasers_own_sound_and_its_death_sound_follow_the_sound_setting(string sounds, bool voiceOn, int deathSounds)
    {
        var w = Start(sounds: sounds);
        var zombie = w.Spawn(FoesPlacement.ZombieTemplate(walks: false), 4f);
        w.Host.RunFrames(2);
        var voice = zombie.GetComponent<AudioSource>()!;
        Assert.Equal(voiceOn, voice.Enabled);

        zombie.ApplyHeadShot();
        Assert.False(voice.Enabled);
        Assert.Equal(0f, zombie.CurrentHealth);
        Assert.Equal(deathSounds, w.F.Audio.PlayCountOn("DieSound"));
    }

    /// <summary>
    /// Covers two ways of being out of the chase: ApplyDead ends one chaser and stops its animator,
    /// while the other keeps hunting until its target no longer exists.
    /// </summary>
    [Fact]
    public void A_hero_switched_off_is_still_chased_a_destroyed_one_is_not()
    {
        var w = Start();
        var frozen = w.Spawn(FoesPlacement.ZombieTemplate(walks: false), 4f);
        var hunter = w.Spawn(FoesPlacement.ZombieTemplate(walks: true), 15f);
        w.Host.RunSeconds(1);
        frozen.ApplyDead();
        Assert.False(frozen.anim!.Enabled);
        Assert.True(frozen.isDead);

        w.Hero.SetActive(false);
        float far = Vector3.Distance(hunter.Transform.Position, w.HeroAt);
        w.Host.RunSeconds(1);
        Assert.True(Vector3.Distance(hunter.Transform.Position, w.HeroAt) < far - 2f);
        Assert.Equal(1f, hunter.anim!.GetFloat("Forward"));

        w.Hero.Destroy();
        // This second lets the agent come to rest before its position is sampled; the next one
        // then shows that it stays put.
        w.Host.RunSeconds(1);
        var at = hunter.Transform.Position;
        w.Host.RunSeconds(1);
        Assert.Equal(0f, hunter.nma!.Speed);
        Assert.False(hunter.anim!.GetBool("Attack"));
        Assert.False(hunter.anim.GetBool("Walk"));
        Assert.True(Vector3.Distance(at, hunter.Transform.Position) < 0.05f);
    }

    [Fact]
    public void A_chaser_whose_agent_the_level_froze_still_turns_and_attacks_in_reach()
    {
        var w = Start();
        var zombie = w.Spawn(FoesPlacement.ZombieTemplate(walks: true), 3f, 90);
        // Spawn does not enter the copy in the manager's list, and StopNPlayEnemy can freeze just
        // the enemies it finds there.
        w.F.Gm.Enemies.Add(zombie.SceneObject);
        w.Host.RunFrames(1);
        w.F.Gm.StopNPlayEnemy(false);
        Assert.True(zombie.nma!.IsStopped);

        var hits = w.RunNotingHits(2);
        Assert.NotEmpty(hits);
        // It faces the middle of the hero's body, where the attack ray meets it widest.
        var toBody = Vector3.Normalize(w.Hero.Transform.TransformPoint(w.Body.Center) - zombie.Transform.Position);
        // A dot product above 0.99 means within about 8 degrees of the body's centre. The chaser
        // began unrotated at the hero's side, so it must have turned although its agent was
        // stopped.
        Assert.True(Vector3.Dot(zombie.Transform.Forward, toBody) > 0.99f);
    }
}
