/*
 * Tests the hero's health from the first hit to the failure screen, and the bodies shown in its
 * mouth. Start builds a level with five dinosaurs that share one health bar, each with its own
 * death sound and set of hidden bodies, and starts play as the chosen one. The damage tests call
 * ApplyDamage and read the bar, the log, the sound counts and the level state. The body tests run
 * the SetXxx sequences through StartSequenceOn, finding fields and methods by the names listed in
 * Bodies.
 */
using Stompolis.Engine.Animation;
using Stompolis.Engine.Audio;
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Game.Hero;

namespace Stompolis.Game.Tests;

/// <summary>The hero's health: hits of 10 points, the bar, one death with the failure screen, the mouth bodies.</summary>
public class HealthTests
{
    private sealed class World
    {
        public LevelFixture F = null!;
        public Image Bar = null!;
        public DinoHealth[] Healths = new DinoHealth[5];
        public Play_animations Clips = null!;
        public DinoHealth Hero => F.Hero.GetComponent<DinoHealth>()!;
        /// <summary>
        /// Counts "Agent Dead!" log lines, one for each handled death, rather than looking at the
        /// panel itself.
        /// </summary>
        public int FailScreens => F.Host.MemoryLog.Count("Agent Dead!");
    }

    private static World Start(float maxHealth = 100, int dino = 1, string sounds = "ON")
    {
        var w = new World();
        w.F = new LevelFixture(dino: dino, sounds: sounds, configure: f =>
        {
            // Inside the callback this name hides the sounds parameter: here it is the parent
            // object of the hit sound, not the setting.
            var sounds = f.Scene.Create("Sounds");
            f.Gm.DinoHitSound = Sound(sounds, "DinoHitSound", "hit");
            var canvas = f.Scene.Create("HealthCanvas");
            canvas.AddComponent<Canvas>();
            w.Bar = new SceneObject("HealthBar", canvas).AddComponent<Image>();
            // No expected starting fill is 0.3, so a bar that the health code failed to set at the
            // start would be noticed.
            w.Bar.FillAmount = 0.3f;
            for (int i = 0; i < 5; i++)
            {
                var d = f.Gm.Dinos[i]!;
                var h = d.AddComponent<DinoHealth>();
                h.MaxHealth = maxHealth;
                h.HealthBar = w.Bar;
                h.DinoDieSound = Sound(d, "DinoDieSound", "death" + (i + 1));
                // The bodies are assigned by reflection, so each name in Bodies must match a
                // public field of DinoHealth. After a rename GetField returns null and every test
                // that calls Start fails here.
                foreach (var (field, _) in Bodies)
                {
                    var body = new SceneObject(field, d);
                    body.SetActive(false);
                    typeof(DinoHealth).GetField(field)!.SetValue(h, body);
                }
                w.Healths[i] = h;
            }
            // Dinosaur 4's clip driver sits on the object of its jaw hit-box.
            var jaws = new SceneObject("Jaws4", f.Gm.Dinos[3]);
            // ADD is indexed from 0, so entry 3 belongs to dinosaur 4. The clip player and its
            // driver go on this same jaw object, and the pose test reads Dead from that driver.
            f.Gm.DCC!.ADD[3] = jaws.AddComponent<ApplyDamageDino>();
            var clips = jaws.AddComponent<ClipPlayer>();
            foreach (var clip in new[] { "idle", "walk_loop", "Eat", "Death" }) clips.Clips.Add(new AnimationClip(clip, 1f));
            w.Clips = jaws.AddComponent<Play_animations>();
        });
        w.F.PressOk();
        w.F.Host.RunFrames(2);
        return w;
    }

    /// <summary>
    /// Makes a child object holding an audio source. The clip name is what the tests later pass to
    /// PlayCount, so it has to differ between sounds that are counted apart.
    /// </summary>
    private static AudioSource Sound(SceneObject parent, string name, string clip)
    {
        var s = new SceneObject(name, parent).AddComponent<AudioSource>();
        s.Clip = clip;
        return s;
    }

    /// <summary>Each body sequence and the body it shows.</summary>
    public static readonly (string Field, string Operation)[] Bodies =
    {
        ("MaleBody", "SetMaleBody"), ("FemaleBody", "SetFemaleBody"), ("PoliceBody", "SetPoliceBody"),
        ("Doctor", "SetDoctorBody"), ("Zombie", "SetZombieBody"), ("Boy", "SetBoyBody"), ("Girl", "SetGirlBody"),
        ("Blood", "SetAnimalBlood"), ("Velicopter", "SetVelicopterBody"), ("female2", "SetFemale2Body"),
        ("Male2", "SetMale2Body"), ("Male3", "SetMale3Body"), ("GrandMother", "SetGrandMother"),
        ("Stag", "SetStagBody"), ("Zebra", "SetZebraBody"),
    };

    /// <summary>
    /// Turns each pair of Bodies into one theory row, so a body added to the array gets its own
    /// test case with no other change here.
    /// </summary>
    public static TheoryData<string, string> BodyRows()
    {
        var data = new TheoryData<string, string>();
        foreach (var (field, op) in Bodies) data.Add(field, op);
        return data;
    }

    /// <summary>
    /// The fill is health / 100 held to 0..1, whatever MaxHealth is: 95 starts at 0.95, while 150
    /// stays at 1 until the sixth hit brings it to 90. The kill comes with the hit that takes
    /// health to zero or below, so 95 falls to 5 after nine hits and the tenth ends it.
    /// </summary>
    [Theory]
    // full health, the hit that kills, the bar's fill before the first hit and after the one before the kill
    [InlineData(100f, 10, 1f, 0.1f)]
    [InlineData(95f, 10, 0.95f, 0.05f)]
    [InlineData(150f, 15, 1f, 0.1f)]
    [InlineData(10f, 1, 0.1f, 0.1f)]
    public void Each_hit_takes_ten_points_off_the_bar_and_the_hit_that_empties_it_kills(float max, int killingHit, float startFill, float lastFill)
    {
        var w = Start(max);
        var h = w.Hero;
        Assert.Equal(max, h.CurrentHealth);
        Assert.Equal(startFill, w.Bar.FillAmount, 4);

        // Covers the hits before the fatal one. With a maximum of 10 the first hit kills, so the
        // loop does not run and the last fill is not checked.
        for (int i = 1; i < killingHit; i++)
        {
            h.ApplyDamage();
            Assert.Equal(max - 10 * i, h.CurrentHealth, 3);
            Assert.Equal(Math.Clamp((max - 10 * i) / 100f, 0, 1), w.Bar.FillAmount, 4);
            Assert.False(h.isDead);
        }
        if (killingHit > 1) Assert.Equal(lastFill, w.Bar.FillAmount, 4);
        Assert.False(w.F.Ui.LevelOver);

        h.ApplyDamage();
        Assert.True(h.isDead);
        Assert.Equal(0f, w.Bar.FillAmount);
        Assert.True(w.F.Ui.LevelOver);
        Assert.False(w.F.Gm.GameIsOn);
        Assert.Equal(killingHit, w.F.Host.MemoryLog.Count("Agent Hit!"));
        Assert.Equal(killingHit, w.F.Audio.PlayCount("hit"));
        Assert.Equal(1, w.FailScreens);
    }

    [Fact]
    public void Hits_after_death_change_nothing_and_the_failure_screen_comes_once()
    {
        var w = Start();
        for (int i = 0; i < 10; i++) w.Hero.ApplyDamage();
        // One second is enough for the failure panel to slide in fully, which gives a settled
        // state to compare with after the extra hits.
        w.F.Host.RunSeconds(1);
        var panel = w.F.Ui.LevelFailPanel!.GetComponent<PositionTween>()!;
        Assert.Equal(1f, panel.Progress);
        // The number of ads is taken after the death and compared with itself later, so the test
        // does not depend on how many a single failure shows.
        int ads = w.F.Ads.Interstitials;

        for (int i = 0; i < 3; i++) w.Hero.ApplyDamage();
        w.F.Host.RunSeconds(1);

        Assert.Equal(0f, w.Hero.CurrentHealth);
        Assert.Equal(10, w.F.Audio.PlayCount("hit"));
        Assert.Equal(1, w.F.Audio.PlayCount("death1"));
        // ApplyDamage logs this line on all 13 calls, but the hit sound plays only for the 10 that
        // found the hero alive. The log therefore shows that the late calls did arrive and were
        // ignored.
        Assert.Equal(13, w.F.Host.MemoryLog.Count("in Player Apply Damage"));
        Assert.Equal(1, w.FailScreens);
        Assert.Equal(ads, w.F.Ads.Interstitials);
        Assert.Equal(1f, panel.Progress);
    }

    /// <summary>
    /// Dinosaur 4 dies through its clip driver, the others through the "Died" flag of their
    /// animator.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_dead_hero_takes_its_death_pose(int dino)
    {
        var w = Start(dino: dino);
        for (int i = 0; i < 10; i++) w.Hero.ApplyDamage();
        w.F.Host.RunFrames(2);

        Assert.Equal(dino == 4, w.Clips.Dead);
        // Only the hero's own animator may be flagged. When the hero is dinosaur 4 all five flags
        // must stay false, because its pose comes from the "Death" clip.
        for (int i = 0; i < 5; i++)
            Assert.Equal(dino != 4 && i == dino - 1, w.F.Gm.DinosAnimator[i]!.GetBool("Died"));
        if (dino == 4) Assert.Equal("Death", w.Clips.GetComponent<ClipPlayer>()!.CurrentClip);
    }

    /// <summary>
    /// The death sound plays in the "ON" row and in neither of the others. The hit sound is counted
    /// 10 times in every row, and the level ends whether or not the death is heard.
    /// </summary>
    [Theory]
    [InlineData("ON", 1)]
    [InlineData("OFF", 0)]
    [InlineData("", 0)]
    public void The_death_sound_follows_the_sound_setting_the_hit_sound_does_not(string sounds, int deathSounds)
    {
        var w = Start(sounds: sounds);
        for (int i = 0; i < 10; i++) w.Hero.ApplyDamage();
        Assert.Equal(10, w.F.Audio.PlayCount("hit"));
        Assert.Equal(deathSounds, w.F.Audio.PlayCount("death1"));
        Assert.True(w.F.Ui.LevelOver);
    }

    [Theory]
    [MemberData(nameof(BodyRows))]
    public void A_body_sequence_shows_its_own_body_in_the_mouth_for_two_seconds(string field, string operation)
    {
        var w = Start();
        var h = w.Hero;
        var body = (SceneObject)typeof(DinoHealth).GetField(field)!.GetValue(h)!;
        var eaten = w.F.Scene.Create("Eaten");
        // Invoking the method only creates the iterator; none of its body runs until something
        // steps it. The three frames that follow confirm that the mouth body stays hidden until
        // then.
        var routine = (IEnumerator<Wait>)typeof(DinoHealth).GetMethod(operation)!.Invoke(h, null)!;
        w.F.Host.RunFrames(3);
        Assert.False(body.ActiveSelf);

        w.F.Gm.StartSequenceOn(eaten, routine);
        // The sequence runs up to its first wait inside StartSequenceOn, so the body shows without
        // a frame passing.
        Assert.True(body.ActiveSelf);
        foreach (var (other, _) in Bodies)
            if (other != field) Assert.False(((SceneObject)typeof(DinoHealth).GetField(other)!.GetValue(h)!).ActiveSelf, other);
        // The two checks fall at 1.95 and 2.05 seconds, which brackets the two-second show with
        // room for frame steps.
        w.F.Host.RunSeconds(1.95);
        Assert.True(body.ActiveSelf);
        w.F.Host.RunSeconds(0.1);
        Assert.False(body.ActiveSelf);
    }

    /// <summary>
    /// Overlapping sequences share one body and do not extend each other. The first starts at 0 s
    /// and hides the body at about 2 s, although the second, started at 1 s, still has a second to
    /// go. At 3.1 s the second has ended too, and the body is still hidden.
    /// </summary>
    [Fact]
    public void Two_men_eaten_a_second_apart_the_first_sequence_ends_the_show_and_the_second_changes_nothing()
    {
        var w = Start();
        var body = w.Hero.MaleBody!;
        var first = w.F.Scene.Create("First");
        var second = w.F.Scene.Create("Second");
        w.F.Gm.StartSequenceOn(first, w.Hero.SetMaleBody());
        w.F.Host.RunSeconds(1);
        w.F.Gm.StartSequenceOn(second, w.Hero.SetMaleBody());
        Assert.True(body.ActiveSelf);

        w.F.Host.RunSeconds(1.05);
        Assert.False(body.ActiveSelf);
        w.F.Host.RunSeconds(1.05);
        Assert.False(body.ActiveSelf);
    }
}
