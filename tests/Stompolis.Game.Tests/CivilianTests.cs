/*
 * Checks how the hero's mouth eats civilians and officers, and how civilians walk between the ends
 * of their route. Most tests build a small scene through PeopleFixture, whose callback creates the
 * person and hands it out through a captured local. They let simulated time pass with
 * Host.RunSeconds, then cause a bite or a route contact, and read the outcome from GameManager,
 * the stored dollars, the hero's animator and the mouth bodies. The winning bite is tested on
 * LevelFixture instead, since it also reads the level's result screen. Waits within a test add up,
 * so inserting one shifts every later check.
 */
using System.Numerics;
using Stompolis.Game.City;
using Kind = Stompolis.Game.Look.PeopleModels.Kind;
using Stompolis.Engine.Animation;
using Stompolis.Engine.Core;
using Stompolis.Engine.Maps;
using Stompolis.Engine.Physics;

namespace Stompolis.Game.Tests;

public class CivilianTests
{
    /// <summary>
    /// Sets public bool fields by name through reflection, so each test row can name its flags as
    /// text. The names must match the fields exactly, with no space after a comma: an unknown name
    /// makes GetField return null and the call throws.
    /// </summary>
    private static void SetFlags(AICharacterControl1 c, string flags)
    {
        foreach (var flag in flags.Split(','))
            typeof(AICharacterControl1).GetField(flag)!.SetValue(c, true);
    }

    /// <summary>
    /// Reads a public int field of GameManager by name; the cast unboxes, so a field of another
    /// type would throw here.
    /// </summary>
    private static int Counter(PeopleFixture f, string counter) =>
        (int)typeof(Stompolis.Game.Level.GameManager).GetField(counter)!.GetValue(f.Gm)!;

    private static readonly string[] Counters = { "CivilDead", "KidCount", "Velicops", "zebra", "stag", "PoliceDead" };

    /// <summary>
    /// The flags and the level together decide what counts: "isFemale,atMall" moves CivilDead in
    /// level 5 but nothing in level 2. The 4 dollars and the bite come in every row, counted or
    /// not.
    /// </summary>
    [Theory]
    // kind flags, level played, the counter that moves (or "-"), mouth bodies shown, whether the model hides
    [InlineData("isMale", 2, "CivilDead", "MaleBody", true)]
    [InlineData("isMale,isFemale", 2, "CivilDead", "MaleBody,FemaleBody", true)]
    [InlineData("isGrandMother", 11, "CivilDead", "GrandMother", true)]
    [InlineData("isFemale,atMall", 5, "CivilDead", "FemaleBody", true)]
    [InlineData("isFemale,atMall", 2, "-", "FemaleBody", true)]
    [InlineData("isDoctor,atMall", 9, "CivilDead", "Doctor", true)]
    [InlineData("isBoy,isKid", 11, "KidCount", "Boy", true)]
    [InlineData("isGirl", 2, "-", "Girl", true)]
    [InlineData("isZombie", 10, "CivilDead", "Zombie", true)]
    [InlineData("isMale,isVelicopter", 14, "Velicops", "MaleBody,Velicopter", true)]
    [InlineData("isAnimal,isZebra", 12, "zebra", "Blood,Zebra", true)]
    [InlineData("isAnimal,isStag", 12, "stag", "Blood,Stag", true)]
    [InlineData("isAnimal", 12, "-", "", false)]
    [InlineData("isMale", 3, "-", "MaleBody", true)]
    public void An_eaten_civilian_counts_for_its_kind_pays_4_makes_the_hero_bite_and_shows_its_body_for_2_seconds(
        string flags, int level, string counter, string bodies, bool hides)
    {
        AICharacterControl1 c = null!;
        var f = new PeopleFixture(level, fx => c = fx.Civilian(Kind.Male, x => SetFlags(x, flags), Vector3.Zero));
        f.Host.RunSeconds(0.5);

        f.Eat(c);

        // Checks the counters that must stay still as well as the one that moves. For
        // "isMale,isVelicopter" in level 14 Velicops is 1 and CivilDead stays 0; "-" matches no
        // name, so there all of them must be 0.
        foreach (var name in Counters) Assert.Equal(name == counter ? 1 : 0, Counter(f, name));
        Assert.Equal(4, f.Dollars);
        Assert.Equal(4, f.Gm.totalLvlCoins);
        Assert.Equal(1, f.HeroAnimator.TriggerCount("Biting"));
        Assert.Equal(!hides, c.Body!.ActiveSelf);
        Assert.Null(MinimapMarker.Of(c.SceneObject));
        // Without RemoveEmptyEntries the plain animal's row would give one nameless entry, and the
        // checks below would look up a body that has no name.
        var shown = bodies.Split(',', StringSplitOptions.RemoveEmptyEntries);
        foreach (var name in Stompolis.Game.Scenes.DinoFactory.MouthBodyNames)
            Assert.Equal(shown.Contains(name), f.Body(name).ActiveSelf);

        // Time since the bite at each check: 1.9 s bodies still shown, 2.1 s hidden, 4.8 s the
        // eaten civilian's object still there, 5.0 s gone.
        f.Host.RunSeconds(1.9);
        Assert.All(shown, name => Assert.True(f.Body(name).ActiveSelf));
        f.Host.RunSeconds(0.2);
        Assert.All(shown, name => Assert.False(f.Body(name).ActiveSelf));
        f.Host.RunSeconds(2.7);
        Assert.True(c.SceneObject.Exists);
        f.Host.RunSeconds(0.2);
        Assert.False(c.SceneObject.Exists);
    }

    [Fact]
    public void A_civilian_is_eaten_once_stops_where_it_was_and_no_longer_blocks_anyone()
    {
        AICharacterControl1 c = null!;
        var f = new PeopleFixture(2, fx => c = fx.Civilian(Kind.Male, x => x.isMale = true, Vector3.Zero));
        f.Host.RunSeconds(1);
        // Proves that it was moving; otherwise the check that it stays in place after the bite
        // would also pass for a civilian that never walked.
        Assert.True(c.Transform.Position.Z > 1f, "walking towards its second waypoint");

        f.Eat(c);
        // The place is taken after the first bite. One repeat follows at once and another a second
        // later, while the object still exists, so three bites must still give one death and 4
        // dollars, not 12.
        var at = c.Transform.Position;
        f.Eat(c);
        f.Host.RunSeconds(1);
        f.Eat(c);

        Assert.True(c.isDead);
        Assert.Equal(1, f.Gm.CivilDead);
        Assert.Equal(4, f.Dollars);
        Assert.Equal(1, f.HeroAnimator.TriggerCount("Biting"));
        Assert.False(c.character!.Enabled);
        Assert.True(c.agent!.IsStopped);
        // As a trigger the capsule still reports contacts but no longer pushes others away.
        Assert.True(c.GetComponent<CapsuleCollider>()!.IsTrigger);
        Assert.Equal(at, c.Transform.Position);
    }

    [Theory]
    [InlineData("civilian")]
    [InlineData("officer")]
    public void Once_the_hero_is_dead_in_free_mode_its_mouth_eats_nobody(string who)
    {
        Component victim = null!;
        var f = new PeopleFixture(2, fx => victim = who == "civilian"
            ? fx.Civilian(Kind.Male, x => x.isMale = true, Vector3.Zero)
            : fx.Officer(Vector3.Zero));
        // Free mode is set before the damage loop below, so the hero dies in that mode. The loop
        // goes on until isDead is set and therefore relies on damage being able to kill.
        f.Host.Prefs.SetString("GameMode", "free");
        f.Host.RunSeconds(0.5);
        while (!f.Health.isDead) f.Health.ApplyDamage();

        f.Eat(victim);
        f.Host.RunSeconds(0.5);

        Assert.False(victim is AICharacterControl1 c ? c.isDead : ((ShootingBullet)victim).isDead);
        Assert.Equal(0, f.Gm.CivilDead);
        Assert.Equal(0, f.Dollars);
        Assert.Equal(0, f.HeroAnimator.TriggerCount("Biting"));
        Assert.All(Stompolis.Game.Scenes.DinoFactory.MouthBodyNames, name => Assert.False(f.Body(name).ActiveSelf));
        // An eaten person loses its minimap marker at once, so a marker still present shows that
        // the bite had no effect.
        Assert.NotNull(MinimapMarker.Of(victim.SceneObject));
        // Five seconds is when an eaten civilian's object is removed, so outlasting it shows that
        // no removal was started.
        f.Host.RunSeconds(5);
        Assert.True(victim.SceneObject.Exists);
    }

    [Fact]
    public void The_mouth_volume_moving_onto_a_walking_civilian_eats_it()
    {
        AICharacterControl1 c = null!;
        var f = new PeopleFixture(2, fx => c = fx.Civilian(Kind.Female, x => x.isFemale = true, Vector3.Zero));
        f.Host.RunSeconds(0.5);
        // Here the contact has to come from the physics step and not from f.Eat. The kinematic
        // body lets the volume be placed by its transform without falling, and the short run that
        // follows gives the engine time to notice the overlap.
        f.Mouth.SceneObject.AddComponent<RigidBody>().IsKinematic = true;
        f.Mouth.Transform.Position = c.Transform.Position + new Vector3(0, 0, 0.5f);
        f.Host.RunSeconds(0.1);

        Assert.True(c.isDead);
        Assert.Equal(1, f.Gm.CivilDead);
        Assert.True(f.Body("FemaleBody").ActiveSelf);
    }

    [Fact]
    public void The_last_civilian_of_level_2_wins_before_its_own_4_dollars_are_added()
    {
        var f = new LevelFixture(unlockedLevels: 1, configure: fx =>
        {
            var civ = Stompolis.Game.Scenes.PeoplePlacement.CivilianTemplate(Kind.Male, x => x.isMale = true);
            var o = fx.Scene.Instantiate(civ, Vector3.Zero, Quaternion.Identity);
            var a = fx.Scene.Create("A");
            var b = fx.Scene.Create("B");
            b.Transform.Position = new Vector3(0, 0, 10);
            o.GetComponent<AICharacterControl1>()!.target = new SceneObject?[] { a, b };
        }).PressOk();
        // Leaves level 2 one civilian short of its target of 3, with 2 dollars already earned.
        // Writing the field directly bypasses the rampage tally, which is why Eaten is 1 at the
        // end and not 3.
        f.Gm.CivilDead = 2;
        f.Gm.AddDollar(2);
        var mouth = f.Scene.Create("Mouth");
        mouth.Tag = "DinoMouth";
        var volume = mouth.AddComponent<BoxCollider>();
        volume.IsTrigger = true;

        f.Scene.SendContact(f.Scene.Find("CivilianMale")!, ContactKind.TriggerEntered, volume);

        Assert.Equal("3 / 3", f.Gm.EnemyCounter!.Text);
        Assert.Equal(1, f.Gm.Rampage.Eaten);
        Assert.Equal(2, f.Prefs.GetInt("UnLockedLevels"));
        // Shows the order of steps: the success screen took its sum when the third death was
        // counted, while it was still 2, and the bite's 4 dollars then raised the totals to 6.
        Assert.Equal("2", f.Gm.LvlSuccessCoins!.Text);
        Assert.Equal(6, f.Gm.totalLvlCoins);
        Assert.Equal(6, f.Prefs.GetInt("TotalDollar"));
    }

    [Theory]
    // the designer's waypoint index, and the one after the first turn
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    [InlineData(5, 1)]
    public void A_route_end_turns_the_civilian_at_most_once_every_7_seconds(int start, int turned)
    {
        AICharacterControl1 c = null!;
        SceneObject end = null!, other = null!;
        var f = new PeopleFixture(2, fx =>
        {
            // The ends lie 40 m away, so the civilian cannot walk into one during the 7 seconds
            // and every contact is one the test sends.
            end = fx.Waypoint("B", new Vector3(0, 0, 40));
            other = fx.Waypoint("Near", new Vector3(3, 0, 40));
            c = fx.Civilian(Kind.Male, x => { x.isMale = true; x.TPosition = start; }, Vector3.Zero, fx.Waypoint("A", new Vector3(0, 0, -40)), end);
        });
        void Touch(SceneObject volume) => f.Scene.SendContact(c.SceneObject, ContactKind.TriggerEntered, volume.GetComponent<Collider>()!);

        // From index 1 the first turn goes to 0; from 0, or from 5, which is no valid index, it
        // goes to 1. The gate then closes.
        Touch(end);
        Assert.Equal(turned, c.TPosition);
        Assert.False(c.RC!.canEnter);
        f.Host.RunSeconds(3);
        // The gate belongs to the civilian and not to one end, so another end is ignored too. This
        // touch does not restart the wait either: the gate is still shut at 6.9 s and open at 7.1
        // s, counted from the first touch.
        Touch(other);
        f.Host.RunSeconds(3.9);
        Touch(end);
        Assert.Equal(turned, c.TPosition);

        f.Host.RunSeconds(0.2);
        Assert.True(c.RC.canEnter);
        Touch(end);
        Assert.Equal(turned == 1 ? 0 : 1, c.TPosition);
    }

    [Fact]
    public void A_civilian_walks_its_route_back_and_forth_turning_at_its_ends()
    {
        AICharacterControl1 c = null!;
        var f = new PeopleFixture(2, fx => c = fx.Civilian(Kind.Female2, x => x.isFemale2 = true, new Vector3(0, 0.05f, 0),
            fx.Waypoint("A", new Vector3(0, 0, -8)), fx.Waypoint("B", new Vector3(0, 0, 8))));
        float minZ = 0, maxZ = 0;
        int turns = 0, last = c.TPosition;
        // Samples 30 seconds in steps of 0.1 s. A turn is seen as a change of TPosition, and none
        // can be missed between samples because turns are at least 7 seconds apart.
        for (int i = 0; i < 30 * 10; i++)
        {
            f.Host.RunSeconds(0.1);
            minZ = MathF.Min(minZ, c.Transform.Position.Z);
            maxZ = MathF.Max(maxZ, c.Transform.Position.Z);
            if (c.TPosition != last) turns++;
            last = c.TPosition;
        }
        // 16 m between the ends at 1.6 m/s, turning inside each end's volume: about one turn every 8 seconds.
        Assert.InRange(turns, 3, 4);
        // Each turn comes inside the end's volume, so the civilian gets near the waypoint at 8 m
        // but never passes it.
        Assert.InRange(maxZ, 5.5f, 8f);
        Assert.InRange(minZ, -8f, -5.5f);
        Assert.Equal(c.character!.ForwardAmount, c.GetComponent<AnimationController>()!.GetFloat("Forward"));
    }

    [Fact]
    public void Without_a_gate_a_civilian_ignores_route_ends_and_stops_at_its_waypoint()
    {
        AICharacterControl1 c = null!;
        var f = new PeopleFixture(2, fx => c = fx.Civilian(Kind.Male3, x => x.isMale3 = true, new Vector3(0, 0.05f, 0),
            fx.Waypoint("A", new Vector3(0, 0, -8)), fx.Waypoint("B", new Vector3(0, 0, 8)), gate: false));
        // The 8 m to B take about 5 seconds at 1.6 m/s, so by now it has arrived and stopped. With
        // a gate it would have turned back and TPosition would be 0.
        f.Host.RunSeconds(8);
        Assert.Equal(1, c.TPosition);
        var stop = c.Transform.Position;
        // Height is dropped because only the distance along the ground matters for stopping.
        Assert.InRange(Vector3.Distance(new Vector3(stop.X, 0, stop.Z), new Vector3(0, 0, 8)), 0f, c.agent!.StoppingDistance + 0.1f);
        f.Host.RunSeconds(2);
        Assert.True(Vector3.Distance(stop, c.Transform.Position) < 0.05f);
        Assert.Equal(0f, c.character!.ForwardAmount, 2);
    }
}
