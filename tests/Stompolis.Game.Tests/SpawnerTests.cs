/*
 * Exercises the two enemy spawners, EnemyCreator and ObjectGenerator, on a small level run frame
 * by frame on a headless host. Each test gets a World from Start, which places tagged points,
 * wires both spawners to the same game manager and templates, and leaves them idle. A test then
 * starts one or both sequences, advances game time and reads the result from the game manager's
 * Enemies list. Expected times are counted from the moment a sequence starts: the first copy comes
 * after 1 second and further walkers follow 0.3 seconds apart.
 */
using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Navigation;
using Stompolis.Game.City;

namespace Stompolis.Game.Tests;

/// <summary>The spawners on a small level: spawn points by tag, walking and standing templates with agents.</summary>
public class SpawnerTests
{
    /// <summary>
    /// The null! members are filled in by Start, so a World made any other way fails on first use.
    /// </summary>
    private sealed class World
    {
        public LevelFixture F = null!;
        public SceneObject Walker = null!, Stander = null!;
        public EnemyCreator Creator = null!;
        public ObjectGenerator Generator = null!;
        public HeadlessHost Host => F.Host;
        public List<SceneObject?> Enemies => F.Gm.Enemies;

        public SceneObject Point(string tag, Vector3 at, float yaw = 0)
        {
            var p = F.Scene.Create(tag + "Point");
            p.Tag = tag;
            p.Transform.LocalPosition = at;
            p.Transform.LocalRotation = MathUtil.FromEuler(0, yaw, 0);
            return p;
        }

        public void StartCreator() => Creator.StartSequence(Creator.setStartObjects());
        public void StartGenerator() => Generator.StartSequence(Generator.setStartObjects());

        /// <summary>Runs frame by frame, noting the game time at which each copy appeared.</summary>
        public List<double> RunNotingCopies(double seconds)
        {
            var at = new List<double>();
            // Starting from the present count leaves out copies that were listed before the call.
            int seen = Enemies.Count;
            double end = Host.Time.Time + seconds;
            while (Host.Time.Time < end)
            {
                Host.RunFrames(1);
                // The inner loop catches several copies made in one frame. They all get the time
                // read after that frame, which is why the tests allow a small tolerance.
                for (; seen < Enemies.Count; seen++) at.Add(Host.Time.Time);
            }
            return at;
        }
    }

    private static SceneObject Template(string name)
    {
        // The template is constructed directly rather than through the level's scene, so a listed
        // enemy that belongs to the scene has to be a copy and not the template.
        var t = new SceneObject(name) { Tag = "Enemy" };
        t.AddComponent<NavAgent>();
        return t;
    }

    /// <summary>
    /// Every point gets its own place, so a copy's position tells which point it came from. With
    /// walk 2 and stand 1 the points are (10, 0, 40) at yaw 0, (15, 0, 40) at yaw 30 and (-10, 0,
    /// 40) at yaw 90.
    /// </summary>
    private static World Start(int walk = 0, int stand = 0, int levelSpeed = 3)
    {
        var w = new World();
        w.F = new LevelFixture();
        w.F.PressOk();
        w.Walker = Template("Walker");
        w.Stander = Template("Stander");
        for (int i = 0; i < walk; i++) w.Point("EnemyWalk", new Vector3(10 + 5 * i, 0, 40), 30 * i);
        for (int i = 0; i < stand; i++) w.Point("EnemyStand", new Vector3(-10 - 5 * i, 0, 40), 90);
        var spawners = w.F.Scene.Create("Spawners");
        w.Creator = spawners.AddComponent<EnemyCreator>();
        w.Creator.GM = w.F.Gm;
        w.Creator.EnemyWalk = w.Walker;
        w.Creator.EnemyStand = w.Stander;
        w.Creator.LevelSpeed = levelSpeed;
        w.Generator = spawners.AddComponent<ObjectGenerator>();
        w.Generator.GM = w.F.Gm;
        w.Generator.EnemyWalk = w.Walker;
        w.Generator.EnemyStand = w.Stander;
        // These frames pass before a test notes its start time, so they don't count towards the
        // measured delays.
        w.Host.RunFrames(2);
        return w;
    }

    [Theory]
    // spawner, level being played, copies of one wave of 2 walking and 1 standing point, waves run
    [InlineData(false, true, 3, 2)]
    [InlineData(false, false, 0, 1)]
    [InlineData(true, true, 3, 2)]
    [InlineData(true, false, 3, 2)]
    public void One_wave_copies_the_templates_at_their_points_and_lists_them(bool generator, bool gameOn, int copies, int waves)
    {
        // A level speed of 100 puts the creator's second cycle about 102 seconds away, so the 4
        // seconds below hold a single wave.
        var w = Start(walk: 2, stand: 1, levelSpeed: 100);
        w.F.Gm.GameIsOn = gameOn;
        if (generator) w.StartGenerator();
        else w.StartCreator();
        w.Host.RunSeconds(4);

        Assert.Equal(copies, w.Enemies.Count);
        Assert.Equal(copies, w.Enemies.Count(e => e!.Exists && e.Scene == w.F.Scene));
        Assert.Equal(waves, w.Host.MemoryLog.Count("in method"));
        // The total counts the points found, not the copies made: it is 3 even in the row where
        // the creator copies nothing.
        Assert.Equal(3, generator ? w.Generator.totalObjects : w.Creator.totalObjects);
        if (copies == 0) return;
        // Walking points come first because the spawners work through them before the standing
        // ones; the index comparison below depends on that order.
        var points = w.F.Scene.FindAllWithTag("EnemyWalk").Concat(w.F.Scene.FindAllWithTag("EnemyStand")).ToList();
        for (int i = 0; i < copies; i++)
        {
            Assert.Equal(points[i].Transform.Position, w.Enemies[i]!.Transform.Position);
            // Rounding rules out exact equality. A dot product above 0.9999 allows a difference of
            // roughly 1.6 degrees.
            Assert.True(Quaternion.Dot(points[i].Transform.Rotation, w.Enemies[i]!.Transform.Rotation) > 0.9999f);
            Assert.Equal(i < 2 ? "Walker" : "Stander", w.Enemies[i]!.Name);
        }
        Assert.Same(w.Enemies[^1], generator ? w.Generator.NewEnemy : w.Creator.NewEnemy);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Ten_walking_points_take_a_wave_two_point_seven_seconds_from_first_copy_to_last(bool generator)
    {
        var w = Start(walk: 10, levelSpeed: 100);
        double started = w.Host.Time.Time;
        if (generator) w.StartGenerator();
        else w.StartCreator();

        var at = w.RunNotingCopies(5);

        Assert.Equal(10, at.Count);
        Assert.InRange(at[0] - started, 1.0, 1.0 + 0.02);
        for (int i = 1; i < at.Count; i++) Assert.InRange(at[i] - at[i - 1], 0.3 - 0.02, 0.3 + 0.02);
        // Ten copies have nine gaps, and 9 x 0.3 is 2.7. The tolerance for the whole wave is as
        // tight as for one gap, so small delays that add up would fail here.
        Assert.InRange(at[^1] - at[0], 2.7 - 0.02, 2.7 + 0.02);
    }

    [Fact]
    public void The_creator_cycles_every_two_seconds_plus_its_level_speed_and_looks_the_points_up_afresh()
    {
        var w = Start(levelSpeed: 3);
        double started = w.Host.Time.Time;
        w.StartCreator();
        w.Host.RunSeconds(3);
        Assert.Empty(w.Enemies);
        Assert.Equal(0, w.Creator.totalObjects);

        // Points placed while it runs are found by its next cycle, 5 seconds after the first.
        w.Point("EnemyWalk", new Vector3(0, 0, 30));
        // A cycle lasts 2 + 3 = 5 seconds, so copies are due about 6, 11 and 16 seconds after the
        // start. This window covers seconds 3 to 16.
        var at = w.RunNotingCopies(13);

        Assert.Equal(3, at.Count);
        Assert.InRange(at[0] - started, 6.0, 6.02);
        Assert.InRange(at[1] - at[0], 5.0 - 0.02, 5.0 + 0.02);
        Assert.InRange(at[2] - at[1], 5.0 - 0.02, 5.0 + 0.02);
        // Still 1 after three waves, so the total is set anew in each cycle and does not add up.
        Assert.Equal(1, w.Creator.totalObjects);
    }

    [Fact]
    public void The_generator_makes_one_wave_only_and_neither_starts_by_itself()
    {
        var w = Start(walk: 1, stand: 1);
        w.Host.RunSeconds(6);
        Assert.Empty(w.Enemies);
        Assert.Equal(0, w.Host.MemoryLog.Count("in method"));

        w.StartGenerator();
        // Long enough for several creator cycles of 5 seconds, so a repeating generator would show
        // up as extra copies and log entries.
        w.Host.RunSeconds(20);
        Assert.Equal(2, w.Enemies.Count);
        Assert.Equal(2, w.Host.MemoryLog.Count("in method"));
    }

    [Fact]
    public void The_creator_skips_the_rest_of_a_wave_once_the_level_stops_being_played_the_generator_goes_on()
    {
        var w = Start(walk: 10, levelSpeed: 100);
        // A template of its own name lets the creator's copies be told from the generator's in the
        // shared list.
        w.Creator.EnemyWalk = Template("CreatorWalker");
        w.StartCreator();
        w.StartGenerator();
        // Copies fall at 1.0, 1.3 and 1.6 seconds and the next is due at 1.9, so 1.7 stops both
        // waves after their third copy.
        w.Host.RunSeconds(1.7);
        Assert.Equal(6, w.Enemies.Count); // three copies from each

        w.F.Gm.GameIsOn = false;
        w.Host.RunSeconds(4);

        Assert.Equal(3, w.Enemies.Count(e => e!.Name == "CreatorWalker"));
        Assert.Equal(10, w.Enemies.Count(e => e!.Name == "Walker"));
        Assert.Equal("CreatorWalker", w.Creator.NewEnemy!.Name);
    }

    [Fact]
    public void The_listed_copies_are_frozen_and_released_by_the_level()
    {
        var w = Start(walk: 2, stand: 1);
        w.StartGenerator();
        w.Host.RunSeconds(4);
        // The agents are taken from the listed copies, so the check covers what the level can
        // reach through its list.
        var agents = w.Enemies.Select(e => e!.GetComponent<NavAgent>()!).ToList();
        Assert.Equal(3, agents.Count);

        w.F.Gm.StopNPlayEnemy(false);
        Assert.All(agents, a => Assert.True(a.IsStopped));
        w.F.Gm.StopNPlayEnemy(true);
        Assert.All(agents, a => Assert.False(a.IsStopped));
    }

    [Fact]
    public void A_creator_switched_off_stops_cycling()
    {
        var w = Start(walk: 1, levelSpeed: 1);
        w.StartCreator();
        // With level speed 1 a cycle lasts 3 seconds: the first copy comes at 1 second and the
        // second would come at 4.
        w.Host.RunSeconds(3.5);
        Assert.Single(w.Enemies);
        w.Creator.SceneObject.SetActive(false);
        w.Host.RunSeconds(10);
        // Switching the object on again does not resume the sequence; 10 seconds would otherwise
        // bring several more copies.
        w.Creator.SceneObject.SetActive(true);
        w.Host.RunSeconds(10);
        Assert.Single(w.Enemies);
    }

    [Fact]
    public void A_creator_switched_off_by_itself_lets_the_wave_under_way_finish_as_its_object_is_still_on()
    {
        var w = Start(walk: 10, levelSpeed: 100);
        w.StartCreator();
        w.Host.RunSeconds(1.7);
        Assert.Equal(3, w.Enemies.Count);

        // Only the component is disabled here. The sequence ends when its object goes inactive,
        // not when the component does, so the other seven copies still arrive by about 3.7
        // seconds.
        w.Creator.Enabled = false;
        w.Host.RunSeconds(4);

        Assert.Equal(10, w.Enemies.Count);
    }
}
