/*
 * Tests LevelAutoPlayer at two depths. The first tests place objects in a LevelFixture scene and
 * ask the player directly for its target or its step away from a bullet. The later ones run the
 * real scene catalog on a headless host, where the player's Frame is called in every input phase
 * and acts through an IPlayerHands. Wrapping those hands in a recorder shows which axes and
 * controls were used, and giving the recorder no real hands shows what happens when no action gets
 * through.
 */
using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Navigation;
using Stompolis.Engine.Physics;
using Stompolis.Engine.Services;
using Stompolis.Game.Autoplay;
using Stompolis.Game.City;
using Stompolis.Game.Hero;
using Stompolis.Game.Layout;
using Stompolis.Game.Level;
using Stompolis.Game.Scenes;

namespace Stompolis.Game.Tests;

public class AutoplayTests
{
    /// <summary>Hands that write down every action and pass it on (or drop it).</summary>
    private sealed class RecordingHands : IPlayerHands
    {
        /// <summary>
        /// Null means that actions are written down and then dropped, so the game never receives
        /// them.
        /// </summary>
        private readonly IPlayerHands? _real;
        public readonly List<string> Axes = new();
        public readonly List<string> Presses = new();

        public RecordingHands(IPlayerHands? real) => _real = real;

        public void SetAxis(string axis, float value)
        {
            Axes.Add(axis);
            _real?.SetAxis(axis, value);
        }

        public void Press(string control)
        {
            Presses.Add(control);
            _real?.Press(control);
        }
    }

    // One thing of each kind, nearest first, each counting as its name says.
    private static readonly string[] Things =
    {
        "Rival", "PoliceCar", "Truck", "Car", "Zebra", "Stag", "Zombie", "Kid", "Officer", "Velicopter", "Shopper", "Civilian", "Pole", "Tree", "ParkTree",
    };

    /// <summary>
    /// The name picks both the components and the flags by which the player classifies the object,
    /// so a kind added to Things also needs a case here. A name without a case yields a bare object
    /// with no component to be recognised by.
    /// </summary>
    private static void Place(Scene scene, string thing, Vector3 at)
    {
        var o = scene.Create(thing);
        o.Transform.Position = at;
        AICharacterControl1 Walker()
        {
            o.AddComponent<NavAgent>();
            o.AddComponent<CharacterMotor>();
            return o.AddComponent<AICharacterControl1>();
        }
        switch (thing)
        {
            case "Tree": o.AddComponent<CityDestroyCount>().SmallTree = true; break;
            case "ParkTree":
                var tree = o.AddComponent<CityDestroyCount>();
                tree.SmallTree = true;
                // InPark alone sets this apart from Tree. Level 1 passes the tree at z 75 for this
                // one at 80, while level 15 settles for the nearer tree.
                tree.InPark = true;
                break;
            case "Pole": o.AddComponent<CityDestroyCount>().StreetPoles = true; break;
            case "Civilian": Walker().isFemale = true; break;
            // Male like the Velicopter, but marked atMall, which is what levels 5 and 9 look for:
            // they pass the Velicopter at z 55 and choose this one at 60.
            case "Shopper": { var c = Walker(); c.isMale = true; c.atMall = true; break; }
            case "Velicopter": { var c = Walker(); c.isMale = true; c.isVelicopter = true; break; }
            case "Kid": { var c = Walker(); c.isBoy = true; c.isKid = true; break; }
            case "Zombie": Walker().isZombie = true; break;
            case "Stag": { var c = Walker(); c.isAnimal = true; c.isStag = true; break; }
            case "Zebra": { var c = Walker(); c.isAnimal = true; c.isZebra = true; break; }
            case "Officer": o.AddComponent<ShootingBullet>(); break;
            case "Car": o.AddComponent<CarScript>().car = true; break;
            case "Truck": o.AddComponent<CarScript>().truck = true; break;
            case "PoliceCar": o.AddComponent<CarScript>().policecar = true; break;
            case "Rival": o.AddComponent<NavAgent>(); o.AddComponent<ZombieAI>(); break;
        }
    }

    // Level (0: free mode), the counters already at their targets, what the player goes for.
    [Theory]
    [InlineData(1, "", "Pole")]
    [InlineData(1, "StreetPole", "ParkTree")]
    [InlineData(2, "", "Velicopter")]
    [InlineData(3, "", "Car")]
    [InlineData(4, "", "Truck")]
    [InlineData(4, "Truck", "Car")]
    [InlineData(5, "", "Shopper")]
    [InlineData(6, "", "Officer")]
    [InlineData(7, "", "PoliceCar")]
    [InlineData(8, "", "Officer")]
    [InlineData(9, "", "Shopper")]
    [InlineData(10, "", "Zombie")]
    [InlineData(11, "", "Kid")]
    [InlineData(11, "Civilian", "Car")]
    [InlineData(12, "", "Zebra")]
    [InlineData(12, "Zebra", "Stag")]
    [InlineData(13, "", "Rival")]
    [InlineData(14, "", "Velicopter")]
    [InlineData(15, "", "Truck")]
    [InlineData(15, "Truck Car", "Velicopter")]
    [InlineData(15, "Truck Car Civilian", "Tree")]
    [InlineData(0, "", "Rival")]
    public void The_player_goes_for_the_nearest_thing_the_level_still_wants(int level, string met, string chosen)
    {
        // The level played is one above the number of unlocked levels, so row 15 unlocks 14. Row 0
        // stands for free mode and leaves two levels unlocked.
        var f = new LevelFixture(unlockedLevels: level == 0 ? 2 : level - 1, mode: level == 0 ? "free" : null, configure: x =>
        {
            // Array order becomes distance from the origin: Rival stands at z 10, PoliceCar at 15,
            // and ParkTree, at index 14, at 80. Level 1 must therefore pass twelve nearer things
            // to reach the Pole at 70, which shows that the choice goes by kind before distance.
            for (int i = 0; i < Things.Length; i++) Place(x.Scene, Things[i], new Vector3(0, 0, 10 + 5 * i));
        });
        // One frame runs before the level's Record and its counters are used.
        f.Host.RunFrames(1);
        // The names are separated by spaces, so "Truck Car" fills two counters. An empty string
        // gives no names and leaves the tallies as they are.
        foreach (var name in met.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var counter = f.Gm.Record!.Counter(Enum.Parse<CounterKind>(name))!;
            // TallyField returns a reference, so this assignment writes through to the tally
            // behind the counter and makes the target count as met.
            f.Gm.TallyField(counter.Field) = counter.Target;
        }
        var player = new LevelAutoPlayer();
        Assert.Equal(chosen, player.ChooseTarget(f.Gm, Vector3.Zero, 0)?.Name);

        // Once what it went for is gone, it goes for the next one that counts.
        var first = f.Scene.Find(chosen)!;
        // Switching the object off stands in for its destruction, as the player must not choose an
        // inactive object again.
        first.SetActive(false);
        var next = player.ChooseTarget(f.Gm, Vector3.Zero, 0);
        Assert.NotEqual(chosen, next?.Name);
        // Kinds are bit flags, so a non-zero overlap means the next choice is of a kind some unmet
        // counter still asks for. Null is accepted too, since a level may have had only one
        // matching thing placed.
        if (next != null) Assert.NotEqual(TargetKind.None, TargetKinds.Of(next) & LevelPlan.StillWanted(f.Gm));
    }

    // A bullet (where, which way it flies) at a hero of girth 2 at the origin; the step aside, or none (0, 0).
    [Theory]
    [InlineData(1f, 20f, 0f, -1f, -1f, 0f)]
    [InlineData(-1f, 20f, 0f, -1f, 1f, 0f)]
    [InlineData(20f, 0.5f, -1f, 0f, 0f, -1f)]
    [InlineData(-15f, -3f, 1f, 0f, 0f, 1f)]
    [InlineData(0f, 20f, 0f, 1f, 0f, 0f)]
    [InlineData(6f, 20f, 0f, -1f, 0f, 0f)]
    [InlineData(0f, 40f, 0f, -1f, 0f, 0f)]
    public void The_player_steps_out_of_the_line_of_a_bullet_coming_at_it(float x, float z, float fx, float fz, float sx, float sz)
    {
        // The step goes away from the side on which the bullet will pass. A bullet at x 1, z 20
        // flying towards negative z passes at x 1, so the hero steps to x -1. No step comes for
        // one that passes 6 away, one that flies off, or one still 40 out.
        var step = LevelAutoPlayer.StepAside(Vector3.Zero, 2f, new Vector3(x, 1, z), new Vector3(fx, 0, fz), coin: true);
        if (sx == 0 && sz == 0)
        {
            Assert.Null(step);
            return;
        }
        Assert.NotNull(step);
        Assert.Equal(sx, step!.Value.X, 3);
        Assert.Equal(sz, step.Value.Z, 3);
        // Right on the line it steps to one side or the other, across the line either way.
        var onLine = LevelAutoPlayer.StepAside(Vector3.Zero, 2f, new Vector3(0, 1, 20), new Vector3(0, 0, -1), coin: true)!.Value;
        // With the bullet dead on the line neither side is better, so the coin decides, and the
        // two results must be exact opposites.
        var other = LevelAutoPlayer.StepAside(Vector3.Zero, 2f, new Vector3(0, 1, 20), new Vector3(0, 0, -1), coin: false)!.Value;
        Assert.Equal(1f, MathF.Abs(onLine.X), 3);
        Assert.Equal(-onLine, other);
    }

    [Fact]
    public void With_every_target_met_or_gone_the_player_has_nothing_to_go_for()
    {
        // Two unlocked levels lead to level 3, which counts cars. The tree is nearer, at z 5, but
        // must be ignored.
        var f = new LevelFixture(unlockedLevels: 2, configure: x =>
        {
            Place(x.Scene, "Car", new Vector3(0, 0, 10));
            Place(x.Scene, "Tree", new Vector3(0, 0, 5));
        });
        f.Host.RunFrames(1);
        var player = new LevelAutoPlayer();
        Assert.Equal("Car", player.ChooseTarget(f.Gm, Vector3.Zero, 0)?.Name);
        // A car with a hit on it is no longer a target even though its object is still active, so
        // nothing is left to choose while the counter is still open.
        f.Scene.Find("Car")!.GetComponent<CarScript>()!.HitCount = 1;
        Assert.Null(player.ChooseTarget(f.Gm, Vector3.Zero, 0));
        // This closes the counter itself, after which the plan asks for no kind at all, whatever
        // stands in the scene.
        f.Gm.CarDestroyed = f.Gm.Record!.Counter(CounterKind.Car)!.Target;
        Assert.Equal(TargetKind.None, LevelPlan.StillWanted(f.Gm));
    }

    /// <summary>
    /// Starts the given level in the real game with the player attached, and returns before any
    /// frame has been run so the caller decides how long to play. The returned GameManager belongs
    /// to this first scene; after a restart it has to be looked up again.
    /// </summary>
    private static (HeadlessHost Host, GameManager Gm, RecordingHands Hands) RealLevel(int level, bool handsWork)
    {
        var host = new HeadlessHost(GameScenes.Catalog()) { RethrowErrors = true };
        host.Prefs.SetInt("UnLockedLevels", level - 1);
        var hands = new RecordingHands(handsWork ? new HostHands(host) : null);
        // The factory ignores its argument and always hands out the same recorder, so presses made
        // before and after a scene change end up in one list.
        var player = new LevelAutoPlayer(_ => hands);
        host.InputPhase += _ => player.Frame(host);
        host.LoadSceneNow(SceneIndex.Level);
        var gm = host.Scene!.Find(GameManager.ObjectName)!.GetComponent<GameManager>()!;
        return (host, gm, hands);
    }

    [Fact]
    public void The_player_acts_through_the_input_rig_and_the_controls_alone()
    {
        // Hands that do nothing: the briefing stays up, the hero stays put, nothing is counted.
        var (idle, idleGm, dropped) = RealLevel(2, handsWork: false);
        idle.RunFrames(2);
        var start = idleGm.Hero!.Transform.Position;
        idle.RunSeconds(20);
        // The player did try to dismiss the briefing, so the stillness checked below comes from
        // the dropped actions and not from an idle player.
        Assert.Contains("OKButton", dropped.Presses);
        Assert.True(idleGm.UIM!.BGPanel!.ActiveSelf);
        Assert.False(idleGm.UIM.allowTimer);
        var moved = idleGm.Hero.Transform.Position - start;
        // Only X and Z are measured, so a change in height does not count as walking, and half a
        // unit of drift is tolerated.
        Assert.True(new Vector2(moved.X, moved.Z).Length() < 0.5f, $"the hero moved {moved}");
        Assert.Equal(0, idleGm.CivilDead);
        Assert.Equal(0, idle.Prefs.GetInt("TotalDollar"));

        // The same player with working hands wins, and all it did went through them.
        var (host, gm, hands) = RealLevel(2, handsWork: true);
        Assert.True(host.RunUntil(() => gm.UIM!.LevelOver, 120), "level 2 was not won");
        Assert.Equal(2, host.Prefs.GetInt("UnLockedLevels"));
        Assert.Equal(3, gm.CivilDead);
        // Subset sets the limit of what may be used without requiring all of it: any axis or
        // control outside these sets fails the test.
        Assert.Subset(new HashSet<string> { InputRig.Horizontal, InputRig.Vertical, InputRig.MouseX }, hands.Axes.ToHashSet());
        Assert.Subset(new HashSet<string> { "OKButton", "BiteButton" }, hands.Presses.ToHashSet());
        Assert.Contains(host.LogLines, l => l.StartsWith("Level 2 won with ", StringComparison.Ordinal));
    }

    [Fact]
    public void After_a_loss_the_player_presses_Restart_and_plays_the_same_level_again()
    {
        var (host, gm, hands) = RealLevel(3, handsWork: true);
        // The hero is hurt only once the clock runs, so the loss happens in play and not behind
        // the briefing.
        Assert.True(host.RunUntil(() => gm.UIM!.allowTimer, 30), "the briefing was not dismissed");
        // A restart loads a scene with the same index, so only the object's identity can tell the
        // new scene from the old one.
        var first = host.Scene;
        // Damage is repeated until isDead, which keeps the test independent of how many hits the
        // hero can take.
        var health = gm.Hero!.GetComponent<DinoHealth>()!;
        while (!health.isDead) health.ApplyDamage();
        Assert.True(host.RunUntil(() => !ReferenceEquals(host.Scene, first) && host.Scene!.IsRunning, 10), "the level was not restarted");
        Assert.Contains("LevelFailPanel/RestartButton", hands.Presses);
        Assert.DoesNotContain("LevelSuccessPanel/NextButton", hands.Presses);
        Assert.Single(host.LogLines, "Level 3 lost: hero killed");
        var again = host.Scene!.Find(GameManager.ObjectName)!.GetComponent<GameManager>()!;
        Assert.Equal(3, again.CurrentLevel);
        // Level 3 began with 2 unlocked levels, and the unchanged number shows that the loss
        // unlocked nothing.
        Assert.Equal(2, host.Prefs.GetInt("UnLockedLevels"));
    }

    [Fact]
    public void Through_the_menus_the_player_buys_the_next_dinosaur_it_can_pay_for_and_starts_the_next_level_with_it()
    {
        var host = new HeadlessHost(GameScenes.Catalog()) { RethrowErrors = true };
        host.Prefs.SetInt("UnLockedLevels", 1);
        // The purse holds the price of the second dinosaur plus 10. The 10 left at the end proves
        // that it was bought once, at that price.
        host.Prefs.SetInt("TotalDollar", MenuScene.DinoPrices[1] + 10);
        var hands = new RecordingHands(new HostHands(host));
        var player = new LevelAutoPlayer(_ => hands);
        host.InputPhase += _ => player.Frame(host);
        host.LoadSceneNow(SceneIndex.MainMenu);

        Assert.True(host.RunUntil(() => host.Scene!.BuildIndex == SceneIndex.Level, 60), "the level scene was not reached");
        var gm = host.Scene!.Find(GameManager.ObjectName)!.GetComponent<GameManager>()!;
        Assert.Equal(2, gm.CurrentLevel);
        Assert.Equal(2, gm.CurrentDino);
        Assert.Equal("mission", host.Prefs.GetString("GameMode"));
        Assert.Equal("Unlocked", host.Prefs.GetString("Dino2"));
        Assert.Equal(10, host.Prefs.GetInt("TotalDollar"));
        Assert.Equal(new[] { 2 }, player.Menus.Bought);
        Assert.True(player.Menus.Used);
        // Distinct drops repeated presses and keeps the order of first use, so this checks the
        // path through the menus while allowing a button to be pressed more than once.
        Assert.Equal(new[] { "MenuPlayButton", "MissionModeButton", "NextDinoButton", "BuyDinoButton", "QuestionPanel/QuestionCard/YesButton", "DinoPlayButton", "LevelPlayButton" },
            hands.Presses.Distinct());
    }

    [Fact]
    public void The_built_in_player_wins_level_one_with_the_heros_own_contacts()
    {
        // No unlocked levels are stored beforehand, so the Level scene opens on level 1.
        var host = new HeadlessHost(GameScenes.Catalog()) { RethrowErrors = true };
        // Without a factory the player uses its own default hands, so this run has no recorder
        // between it and the game.
        var player = new LevelAutoPlayer();
        host.InputPhase += _ => player.Frame(host);
        host.LoadSceneNow(SceneIndex.Level);
        var gm = host.Scene!.Find(GameManager.ObjectName)!.GetComponent<GameManager>()!;

        Assert.True(host.RunUntil(() => host.LogLines.Contains("Unlocked Levels are: 1"), 170), "level 1 was not won");
        Assert.Equal(1, host.Prefs.GetInt("UnLockedLevels"));
        Assert.Equal(6, gm.TreeCount);
        Assert.Equal(6, gm.SLDestroyed);
        Assert.True(host.Prefs.GetInt("TotalDollar") >= 36);
        // Won inside the clock, and the player stands still on the result screen.
        Assert.DoesNotContain("Level failed TimesUp!", host.LogLines);
        // The player gets two more frames to notice the result and release the axes, which would
        // otherwise keep the hero walking.
        host.RunFrames(2);
        Assert.Equal("done", player.State);
        Assert.Equal(0f, host.Input.GetAxis(InputRig.Horizontal));
        Assert.Equal(0f, host.Input.GetAxis(InputRig.Vertical));
    }
}
