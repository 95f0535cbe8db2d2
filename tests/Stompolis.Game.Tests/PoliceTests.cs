using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Maps;
using Stompolis.Engine.Physics;
using Stompolis.Game.City;
using Stompolis.Game.Hero;
using Stompolis.Game.Scenes;

namespace Stompolis.Game.Tests;

public class PoliceTests
{
    // Bullets in flight: a spent one waits switched off in the scene's pool.
    private static int Bullets(PeopleFixture f) => f.Scene.FindComponents<PoliceBullet>(includeInactive: false).Count(b => b.Exists);

    [Fact]
    public void An_officer_fires_from_its_muzzle_every_2_seconds_from_its_first_frame()
    {
        ShootingBullet officer = null!;
        var f = new PeopleFixture(8, fx => officer = fx.Officer(new Vector3(0, 0, 0)));
        f.Host.RunSeconds(1.9);
        Assert.Equal(0, f.Shots);
        Assert.Null(officer.bull);

        f.Host.RunSeconds(0.15);
        Assert.Equal(1, f.Shots);
        var first = officer.bull!;
        Assert.True(first.Exists);
        Assert.NotSame(officer.Bullet, first);
        var muzzle = officer.Origin!.Transform.Position;
        Assert.InRange(Vector3.Distance(first.Transform.Position, muzzle), 0f, 0.2f);
        Assert.Equal(1f, Vector3.Dot(first.Transform.Forward, officer.Origin.Transform.Forward), 3);

        f.Host.RunSeconds(1.8);
        Assert.Equal(1, f.Shots);
        f.Host.RunSeconds(0.15);
        Assert.Equal(2, f.Shots);
        Assert.NotSame(first, officer.bull);
        f.Host.RunSeconds(6);
        Assert.Equal(5, f.Shots);
        // Each bullet lives about 5 seconds: never more than three in the air.
        Assert.InRange(Bullets(f), 2, 3);
    }

    [Theory]
    // level played, the counter that moves
    [InlineData(8, "CivilDead")]
    [InlineData(6, "PoliceDead")]
    [InlineData(2, "-")]
    public void An_eaten_officer_counts_for_the_police_levels_pays_4_once_and_goes_after_2_1_seconds(int level, string counter)
    {
        ShootingBullet officer = null!;
        var f = new PeopleFixture(level, fx => officer = fx.Officer(Vector3.Zero));
        f.Host.RunSeconds(0.5);

        f.Eat(officer);
        f.Eat(officer);

        Assert.True(officer.isDead);
        Assert.Equal(counter == "CivilDead" ? 1 : 0, f.Gm.CivilDead);
        Assert.Equal(counter == "PoliceDead" ? 1 : 0, f.Gm.PoliceDead);
        Assert.Equal(4, f.Dollars);
        Assert.Equal(1, f.HeroAnimator.TriggerCount("Biting"));
        Assert.False(officer.Body!.Parent!.ActiveSelf);
        Assert.True(officer.SceneObject.ActiveSelf);
        Assert.Null(MinimapMarker.Of(officer.SceneObject));
        Assert.True(f.Body("PoliceBody").ActiveSelf);

        f.Host.RunSeconds(1.9);
        Assert.True(f.Body("PoliceBody").ActiveSelf);
        Assert.True(officer.SceneObject.Exists);
        f.Host.RunSeconds(0.15);
        Assert.False(f.Body("PoliceBody").ActiveSelf);
        Assert.True(officer.SceneObject.Exists);
        f.Host.RunSeconds(0.1);
        Assert.False(officer.SceneObject.Exists);
        Assert.Equal(4, f.Dollars);
    }

    [Fact]
    public void The_mouth_volume_moving_onto_an_officer_eats_him()
    {
        ShootingBullet officer = null!;
        var f = new PeopleFixture(6, fx => officer = fx.Officer(new Vector3(10, 0, 0)));
        f.Host.RunSeconds(0.5);
        f.Mouth.SceneObject.AddComponent<RigidBody>().IsKinematic = true;
        f.Mouth.Transform.Position = officer.Transform.Position;
        f.Host.RunSeconds(0.1);

        Assert.True(officer.isDead);
        Assert.Equal(1, f.Gm.PoliceDead);
        Assert.True(f.Body("PoliceBody").ActiveSelf);
    }

    [Fact]
    public void An_officer_eaten_1_second_after_a_shot_fires_once_more_and_then_never_again()
    {
        ShootingBullet officer = null!;
        var f = new PeopleFixture(8, fx => officer = fx.Officer(Vector3.Zero));
        f.Host.RunSeconds(3.05);
        Assert.Equal(1, f.Shots);

        f.Eat(officer);
        f.Host.RunSeconds(0.9);
        Assert.Equal(1, f.Shots);
        f.Host.RunSeconds(0.2);
        Assert.Equal(2, f.Shots);
        Assert.True(officer.SceneObject.Exists);
        f.Host.RunSeconds(8);
        Assert.Equal(2, f.Shots);
    }

    [Fact]
    public void An_officer_turns_to_face_the_hero_within_range_and_stops_turning_once_eaten()
    {
        ShootingBullet near = null!, far = null!;
        var f = new PeopleFixture(8, fx =>
        {
            near = fx.Officer(new Vector3(20, 0, 0));
            far = fx.Officer(new Vector3(200, 0, 0));
        }, heroAt: new Vector3(0, 0, 0));
        f.Host.RunSeconds(2);
        Assert.Equal(-1f, near.Transform.Forward.X, 2);
        Assert.Equal(1f, far.Transform.Forward.Z, 3);

        f.Eat(near);
        f.Hero.Transform.Position = new Vector3(20, 0, 30);
        f.Host.RunSeconds(2);
        Assert.Equal(-1f, near.Transform.Forward.X, 2);
    }

    [Theory]
    // what stops the game (the game flag off: pause or a result screen; or the hero dead),
    // shots in all once the game flag is back on 2 seconds later
    [InlineData("game off", 2)]
    [InlineData("hero dead", 1)]
    public void An_officer_holds_fire_while_the_game_is_over_and_keeps_its_beat(string stop, int shotsAfter)
    {
        var f = new PeopleFixture(8, fx => fx.Officer(Vector3.Zero));
        f.Host.RunSeconds(2.05);
        Assert.Equal(1, f.Shots);

        if (stop == "game off") f.Gm.GameIsOn = false;
        else f.Health.isDead = true;
        f.Host.RunSeconds(6);
        Assert.Equal(1, f.Shots);
        Assert.Equal(0, Bullets(f));

        f.Gm.GameIsOn = true;
        f.Host.RunSeconds(2.0);
        Assert.Equal(shotsAfter, f.Shots);
    }

    [Fact]
    public void A_levels_officers_fire_bullets_made_with_the_level_and_none_is_made_in_play()
    {
        var (host, _) = RealLevel.Open(8);
        var scene = host.Scene!;
        int officers = scene.FindComponents<ShootingBullet>().Count;
        var stocked = scene.FindComponents<PoliceBullet>().ToHashSet();
        Assert.True(officers > 0);
        // An officer fires every 2 s and a bullet flies up to 5 s: three of an officer's can be in flight at once.
        Assert.Equal(3 * officers, stocked.Count);
        Assert.All(stocked, b => Assert.False(b.SceneObject.ActiveSelf));

        RealLevel.WaitForOk(host, 20);
        Assert.True(host.Press("OKButton"));
        int fired = 0;
        for (int second = 0; second < 12; second++)
        {
            host.RunSeconds(1);
            fired = Math.Max(fired, scene.FindComponents<PoliceBullet>(includeInactive: false).Count);
        }

        // Shots flew, each from a bullet of the stock: the scene holds the same bullets as before play.
        Assert.True(fired > 0);
        Assert.True(stocked.SetEquals(scene.FindComponents<PoliceBullet>()));
    }
}

public class PoliceAimTests
{
    /// <summary>
    /// The hero with a mouth as the real dinosaurs have it: a volume tagged "DinoMouth" in front of
    /// the body, from the ground to the top of the head, which stops any bullet that meets it.
    /// </summary>
    private static PeopleFixture HeroWithMouth(Vector3 officerAt, out ShootingBullet officer, float accuracy = 1f)
    {
        ShootingBullet o = null!;
        var f = new PeopleFixture(8, fx =>
        {
            var mouth = new SceneObject("FrontMouth", fx.Hero) { Tag = "DinoMouth" };
            mouth.Transform.LocalPosition = new Vector3(0, 0, 3.4f);
            CityKit.Volume(mouth, new Vector3(0, 2.5f, 0), new Vector3(2.4f, 5f, 3f));
            o = fx.Officer(officerAt);
        }, heroAt: Vector3.Zero);
        officer = o;
        o.GetComponent<PoliceAim>()!.Accuracy = accuracy;
        return f;
    }

    [Theory]
    // where the officer stands round the hero, which faces +Z
    [InlineData(8f, 21f)]     // ahead, 21 degrees to the side: a flank shows past the mouth
    [InlineData(14f, 16f)]    // ahead and to the side
    [InlineData(22f, 0f)]     // at its side
    [InlineData(0f, -22f)]    // behind it
    public void An_officer_in_range_turns_to_the_hero_and_its_bullets_hurt_the_body(float x, float z)
    {
        var f = HeroWithMouth(new Vector3(x, 0, z), out var officer);
        var aim = officer.GetComponent<PoliceAim>()!;
        float before = f.Health.CurrentHealth;

        f.Host.RunSeconds(9);

        Assert.True(f.Shots >= 4);
        Assert.True(f.Health.CurrentHealth < before, $"no bullet reached the body from ({x}, {z})");
        Assert.True(aim.Aiming);
    }

    // The city's officers aim true at one look in eight: over a minute of fire at the hero's side,
    // some shots hit and most go past.
    [Fact]
    public void An_officer_of_the_city_lands_only_some_of_its_shots()
    {
        var f = HeroWithMouth(new Vector3(22, 0, 0), out var officer, accuracy: PeoplePlacement.OfficerTemplate(PeoplePlacement.BulletTemplate()).GetComponent<PoliceAim>()!.Accuracy);
        f.Host.RunSeconds(60);

        int shots = f.Shots, hits = f.Host.MemoryLog.Count("Player Hit");
        Assert.InRange(shots, 28, 31);
        Assert.InRange(hits, 1, shots / 3);
        Assert.Equal(f.Health.MaxHealth - hits * DinoHealth.HitPoints, f.Health.CurrentHealth, 3);
    }

    [Fact]
    public void The_mouth_shields_the_body_from_an_officer_straight_ahead()
    {
        var f = HeroWithMouth(new Vector3(0, 0, 25), out _);

        f.Host.RunSeconds(9);

        Assert.True(f.Host.MemoryLog.Count("Hit FrontMouth") >= 3);
        Assert.Equal(f.Health.MaxHealth, f.Health.CurrentHealth);
    }

    [Fact]
    public void An_officer_with_a_wall_between_it_and_the_hero_holds_its_muzzle_straight()
    {
        ShootingBullet officer = null!;
        var f = new PeopleFixture(8, fx =>
        {
            var wall = fx.Scene.Create("Wall");
            wall.Transform.Position = new Vector3(0, 5, 10);
            wall.AddComponent<BoxCollider>().Size = new Vector3(30, 10, 1);
            officer = fx.Officer(new Vector3(0, 0, 20));
        }, heroAt: Vector3.Zero);
        var aim = officer.GetComponent<PoliceAim>()!;

        f.Host.RunSeconds(5);

        Assert.False(aim.Aiming);
        Assert.Equal(Quaternion.Identity, officer.Origin!.Transform.LocalRotation);
        Assert.Equal(f.Health.MaxHealth, f.Health.CurrentHealth);
    }
}
