using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Engine.Navigation;
using Stompolis.Engine.Physics;
using Stompolis.Engine.Services;
using Stompolis.Game.City;
using Stompolis.Game.Hero;
using Stompolis.Game.Hud;
using Stompolis.Game.Level;

namespace Stompolis.Game.Tests;

/// <summary>What a player meets in the real level scene: the briefing's OK, the hero's controls at the end, the zombie level.</summary>
public class LevelPlayTests
{
    [Theory]
    // level, real seconds per frame: a machine that keeps up, and a busy one that draws 8 frames a second
    [InlineData(6, 1 / 60f)]
    [InlineData(8, 1 / 60f)]
    [InlineData(15, 1 / 60f)]
    [InlineData(6, 1 / 8f)]
    [InlineData(2, 1 / 8f)]
    public void OK_is_usable_with_the_whole_text_shown_within_a_few_real_seconds_of_the_briefing(int level, float frameTime)
    {
        var (host, gm) = RealLevel.Open(level);
        host.FrameTime = frameTime;
        host.RunFrames(1);
        double opened = host.Time.RealTime;
        var ok = gm.UIM!.OKButtonObjective!.GetComponentInChildren<Button>(true)!;
        var typer = gm.UIM.GetComponent<BriefingTyper>()!;

        Assert.True(host.RunUntil(() => ok.Interactable, 10));
        double waited = host.Time.RealTime - opened;
        Assert.True(waited <= typer.MostWaitSeconds + frameTime + 1e-6, $"OK usable after {waited} s");
        Assert.Equal(gm.UIM.Objective[level - 1], gm.UIM.ObjectiveText!.Text);
        // Where frames keep up, the typing itself ends in time; only a busy machine has it cut short.
        if (frameTime < 0.02f) Assert.True(waited < typer.MostWaitSeconds, $"typing took {waited} s");
        host.RunSeconds(2);
        Assert.Equal(gm.UIM.Objective[level - 1], gm.UIM.ObjectiveText.Text);
        Assert.Equal(1, host.MemoryLog.Count("ok Button interactable!"));
        Assert.True(host.Press("OKButton"));
        Assert.True(gm.GameIsOn);
    }

    /// <summary>
    /// Escape on the briefing skips it as OK does: pressed while the text types, it shows the
    /// whole text and makes OK usable; pressed again, the level starts, and the same key does not
    /// go on to open the pause menu.
    /// </summary>
    [Theory]
    [InlineData(3, "mission")]
    [InlineData(1, "free")]
    public void Escape_on_the_briefing_shows_the_whole_text_then_starts_the_level(int level, string mode)
    {
        var (host, gm) = RealLevel.Open(level, mode: mode == "free" ? "free" : null);
        host.RunFrames(2);
        var ok = gm.UIM!.OKButtonObjective!.GetComponentInChildren<Button>(true)!;
        Assert.False(ok.Interactable);
        string whole = gm.UIM.Objective[mode == "free" ? BriefingTyper.FreeModeEntry : level - 1]!;
        Assert.NotEqual(whole, gm.UIM.ObjectiveText!.Text);

        host.Input.PressAction(UiSystem.Escape);
        host.RunFrames(1);
        Assert.True(ok.Interactable);
        Assert.Equal(whole, gm.UIM.ObjectiveText.Text);
        Assert.Equal(0, ok.ClickCount);
        host.RunSeconds(0.5);
        Assert.Equal(whole, gm.UIM.ObjectiveText.Text);

        host.Input.PressAction(UiSystem.Escape);
        host.RunFrames(3);
        Assert.Equal(1, ok.ClickCount);
        Assert.True(gm.GameIsOn);
        Assert.Equal(1f, host.Time.TimeScale);
    }

    // Level 6 is left out: its hero starts with its back to the officers, who open fire at once.
    [Theory]
    [InlineData(5)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(14)]
    public void The_hero_starts_facing_its_levels_targets_so_the_camera_behind_it_shows_them(int level)
    {
        var (host, gm) = RealLevel.Open(level);
        RealLevel.WaitForOk(host, 10);
        Assert.True(host.Press("OKButton"));
        host.RunFrames(1);
        var scene = host.Scene!;
        var people = scene.FindComponents<AICharacterControl1>().Where(c => c.SceneObject.ActiveInHierarchy);
        var targets = (level switch
        {
            5 or 9 => people.Where(c => c.atMall).Select(c => c.Transform.Position),
            6 => scene.FindComponents<ShootingBullet>().Where(o => o.SceneObject.ActiveInHierarchy).Select(o => o.Transform.Position),
            10 => people.Where(c => c.isZombie).Select(c => c.Transform.Position),
            11 => people.Where(c => c.isKid).Select(c => c.Transform.Position),
            12 => people.Where(c => c.isStag || c.isZebra).Select(c => c.Transform.Position),
            _ => people.Where(c => c.isVelicopter).Select(c => c.Transform.Position),
        }).ToList();
        Assert.NotEmpty(targets);
        var hero = gm.Hero!.Transform;
        var centre = targets.Aggregate(Vector3.Zero, (a, b) => a + b) / targets.Count;
        var to = centre - hero.Position;
        var look = Vector2.Normalize(new Vector2(hero.Forward.X, hero.Forward.Z));
        float cos = Vector2.Dot(look, Vector2.Normalize(new Vector2(to.X, to.Z)));
        Assert.True(cos > MathF.Cos(50 * MathUtil.Deg2Rad), $"level {level}: the targets lie {MathF.Acos(cos) * MathUtil.Rad2Deg:0} degrees off the hero's facing");
    }

    [Fact]
    public void No_level_starts_the_hero_inside_a_tree_or_a_street_pole()
    {
        var (host, _) = RealLevel.Open(1);
        var furniture = host.Scene!.FindComponents<CityDestroyCount>(includeInactive: true)
            .Where(c => c.SceneObject.Name is "BigTree" or "SmallTree" or "StreetPole")
            .Select(c => (c.SceneObject.Name, At: c.Transform.Position)).ToList();
        Assert.NotEmpty(furniture);
        for (int i = 0; i < LevelRecords.Levels.Length; i++)
        {
            var start = LevelRecords.Levels[i].Start;
            var (name, at) = furniture.MinBy(f => Vector2.Distance(new Vector2(f.At.X, f.At.Z), new Vector2(start.X, start.Z)));
            float d = Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(start.X, start.Z));
            Assert.True(d >= 3.5f, $"level {i + 1} starts {d:0.0} m from a {name}");
        }
    }

    [Theory]
    [InlineData("dies")]
    [InlineData("wins")]
    public void The_hero_stops_answering_the_controls_once_it_dies_or_its_level_is_won(string end)
    {
        var (host, gm) = RealLevel.Open(2);
        RealLevel.WaitForOk(host, 10);
        Assert.True(host.Press("OKButton"));
        var hero = gm.Hero!;
        host.SetAxis(InputRig.Vertical, 1);
        var from = hero.Transform.Position;
        host.RunSeconds(1);
        Assert.True(Vector3.Distance(from, hero.Transform.Position) > 1, "the hero did not walk");

        if (end == "dies")
        {
            var health = hero.GetComponent<DinoHealth>()!;
            while (!health.isDead) health.ApplyDamage();
        }
        else
        {
            for (int i = 0; i < 3; i++) gm.CityCivilCount();
        }
        Assert.True(gm.UIM!.LevelOver);

        // The axis is still held: the hero comes to a stop and stays there.
        host.RunSeconds(1.5);
        var stopped = hero.Transform.Position;
        host.RunSeconds(2);
        Assert.True(Vector3.Distance(stopped, hero.Transform.Position) < 0.2f, $"moved {Vector3.Distance(stopped, hero.Transform.Position)} m after the end");
        Assert.False(hero.GetComponent<HeroMotion>()!.AnswersThePlayer);
        Assert.Equal(0, host.ErrorCount);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("free")]
    public void The_clock_panel_shows_in_missions_and_free_mode_which_has_no_clock_shows_none(string? mode)
    {
        var (host, gm) = RealLevel.Open(2, mode: mode);
        var clock = gm.UIM!.TimerText!.SceneObject.Parent!;
        var others = gm.UIM.GamePlayUI.Where(o => o != clock).ToList();
        Assert.NotEmpty(others);
        RealLevel.WaitForOk(host, 10);
        Assert.True(host.Press("OKButton"));
        host.RunSeconds(1);
        Assert.All(others, o => Assert.True(o!.ActiveInHierarchy, o.Name));
        Assert.Equal(mode == null, clock.ActiveInHierarchy);
        Assert.Equal(mode == null, gm.UIM.allowTimer);

        // Hiding and bringing back the in-play displays keeps it so.
        gm.UIM.TurnOnOffCanvas(false);
        Assert.False(clock.ActiveInHierarchy);
        gm.UIM.TurnOnOffCanvas(true);
        Assert.Equal(mode == null, clock.ActiveInHierarchy);
        Assert.Equal(0, host.ErrorCount);
    }

    [Fact]
    public void The_dollar_pop_up_rises_then_fades_away_and_the_next_award_brings_it_back()
    {
        var (host, gm) = RealLevel.Open(2);
        RealLevel.WaitForOk(host, 10);
        Assert.True(host.Press("OKButton"));
        host.RunFrames(1);
        var pop = gm.DollarTween!;
        var rise = gm.DollarTweenPos!;
        byte Alpha() => pop.SceneObject.ActiveInHierarchy && pop.Enabled && pop.Text.Length > 0 ? pop.Color.A : (byte)0;

        gm.AddDollar(4);
        host.RunFrames(1);
        Assert.Equal("+4", pop.Text);
        Assert.Equal(255, Alpha());
        Assert.True(host.RunUntil(() => !rise.IsPlaying, 2));
        Assert.Equal(rise.To.Y, pop.GetComponent<UiRect>()!.Position.Y);
        Assert.Equal(255, Alpha());

        // Once risen it fades: never brighter than the frame before, through half-seen, to gone.
        var seen = new List<byte>();
        for (int i = 0; i < 180; i++)
        {
            host.RunFrames(1);
            seen.Add(Alpha());
        }
        Assert.All(seen.Zip(seen.Skip(1)), p => Assert.True(p.Second <= p.First));
        Assert.Contains(seen, a => a is > 0 and < 255);
        Assert.Equal(0, seen[^1]);
        Assert.False(pop.Enabled);

        gm.AddDollar(2);
        host.RunFrames(1);
        Assert.Equal("+2", pop.Text);
        Assert.Equal(255, Alpha());
        Assert.Equal(0, host.ErrorCount);
    }

    [Fact]
    public void In_the_zombie_level_an_eaten_zombie_and_a_zombie_chaser_bitten_to_death_both_count()
    {
        var (host, gm) = RealLevel.Open(10);
        RealLevel.WaitForOk(host, 10);
        Assert.True(host.Press("OKButton"));
        int target = gm.Record!.Counter(CounterKind.Zombie)!.Target;
        Assert.Equal("0/ " + target, gm.EnemyCounter!.Text);
        host.RunSeconds(2);
        var hero = gm.Hero!;

        // A zombie walking between the graves, eaten like any passer-by: one with no other zombie
        // close enough to go into the same bite.
        var zombies = host.Scene!.FindComponents<AICharacterControl1>().Where(c => c.IsActiveAndEnabled && c.isZombie).ToList();
        var walker = zombies
            .Where(c => zombies.All(o => o == c || Vector3.Distance(o.Transform.Position, c.Transform.Position) > 8f))
            .OrderBy(c => Vector3.Distance(c.Transform.Position, hero.Transform.Position)).First();
        Assert.Same(gm.Levels[9], walker.SceneObject.Parent);
        float reach = hero.FindChild("DinoMouth")!.Transform.LocalPosition.Z;
        var at = walker.Transform.Position;
        hero.Transform.Rotation = MathUtil.FromEuler(0, 90, 0);
        hero.Transform.Position = new Vector3(at.X - reach, 0, at.Z);
        host.RunSeconds(0.2);
        Assert.True(walker.isDead);
        Assert.Equal("1 / " + target, gm.EnemyCounter.Text);
        Assert.True(hero.Transform.FindDeep("Zombie")!.SceneObject.ActiveSelf);

        // A zombie chaser caught in the jaws and bitten with the bite control until it dies.
        var chaser = gm.Enemies.Where(SceneObject.IsAlive).Select(e => e!.GetComponent<ZombieAI>()!)
            .First(z => z.Name == "ZombieChaser");
        Assert.True(chaser.isZombie);
        var jaws = gm.DCC!.ADD[0]!;
        var box = jaws.GetComponent<Collider>()!;
        var offset = chaser.Transform.Position - jaws.Transform.TransformPoint(box.Center);
        hero.Transform.Position += new Vector3(offset.X, 0, offset.Z);
        Assert.True(host.RunUntil(() => jaws.ZA == chaser.SceneObject, 2));
        for (int bites = 0; !chaser.isDead && bites < 20; bites++)
        {
            Assert.True(host.Press("BiteButton"));
            host.RunFrames(1);
        }
        Assert.True(chaser.isDead);
        Assert.Equal("2 / " + target, gm.EnemyCounter.Text);
        Assert.Equal(0, gm.DinoDead);
        Assert.Equal(0, host.ErrorCount);
    }
}

public class LevelGridTests
{
    // The walking grid is baked with the level scene, not when the first agent asks for a path
    // just after the briefing's OK, so that pressing OK never freezes the game.
    [Fact]
    public void The_level_scenes_walking_grid_is_baked_before_the_briefing_is_dismissed()
    {
        var (host, _) = RealLevel.Open(10);
        Assert.True(host.Scene!.GetSystem<NavigationGrid>().IsBaked);
    }
}
