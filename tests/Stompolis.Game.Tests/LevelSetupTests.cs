/*
 * Checks the state of the level scene just after its start, in mission and in free mode: the
 * counters on the board, the buildings and groups, the hero, the camera and the stored settings,
 * and then a few calls on the running scene. Each test describes a store through the arguments of
 * LevelFixture, lets a frame or two run where the start needs them, and compares the game manager,
 * interface and camera with the expected state. The level played is one past the count of won
 * levels, so tests store level - 1 to reach a level, and arrays such as Levels and Dinos are
 * indexed one below the number.
 */
using System.Numerics;
using Stompolis.Engine.Core;
using Stompolis.Engine.Maps;
using Stompolis.Engine.Motion;
using Stompolis.Engine.Navigation;
using Stompolis.Game.Level;

namespace Stompolis.Game.Tests;

public class LevelSetupTests
{
    // Level, first counter (active, text, icon), second counter (active, text, icon). In a text, "#"
    // stands for the target of the counter on that label, as the level's record has it.
    public static TheoryData<int, bool, string, string, bool, string, string> Boards => new()
    {
        { 1, true, "0/ #", "Pine", true, "0/ #", "StreetLight" },
        { 2, true, "0/ #", "Civil", false, "", "scene icon 2" },
        { 3, true, "0/ #", "Car", false, "", "scene icon 2" },
        { 4, true, "0/ #", "Car", true, "0/ #", "Truck" },
        { 5, true, "0/ #", "Civil", false, "", "scene icon 2" },
        { 6, true, "0/ #", "police", false, "", "scene icon 2" },
        { 7, true, "0/ #", "PoliceCars", false, "", "scene icon 2" },
        { 8, true, "0/ #", "police", false, "", "scene icon 2" },
        { 9, true, "0/ #", "Civil", false, "", "scene icon 2" },
        { 10, true, "0/ #", "Zombies", false, "", "scene icon 2" },
        { 11, true, "0/ #", "Civil", true, "0/ #", "Car" },
        { 12, true, "0 / #", "stag", true, "0 / #", "zebra" },
        { 13, true, "0/ #", "DinoEnemy", false, "", "scene icon 2" },
        { 14, true, "0 / #", "Velicop", false, "", "scene icon 2" },
        { 15, false, "scene text", "scene icon 1", false, "", "scene icon 2" },
    };

    /// <summary>A board text of the table with its "#" filled from the record's counter shown on <paramref name="slot"/> at the start.</summary>
    private static string Board(string text, int level, BoardSlot slot) =>
        text.Contains('#')
            ? text.Replace("#", LevelRecords.For(level)!.Counters.First(c => c.Slot == slot && c.Start != StartLook.NotShown).Target
                .ToString(System.Globalization.CultureInfo.InvariantCulture))
            : text;

    /// <summary>
    /// Targets are taken from the level records, so changing a target keeps this test valid, while
    /// changing a text's wording or spacing ("0/ #" against "0 / #") breaks its row. Where a
    /// counter is off, the row still expects the scene's own icon, which shows that the start left
    /// it alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Boards))]
    public void The_mission_board_shows_each_levels_start_texts_and_icons(int level, bool firstOn, string firstText, string firstIcon,
        bool secondOn, string secondText, string secondIcon)
    {
        var f = new LevelFixture(unlockedLevels: level - 1);
        f.Host.RunFrames(1);

        Assert.Equal(level, f.Gm.CurrentLevel);
        Assert.Equal(firstOn, f.Gm.EnemyCounter!.SceneObject.ActiveSelf);
        Assert.Equal(Board(firstText, level, BoardSlot.First), f.Gm.EnemyCounter.Text);
        Assert.Equal(firstIcon, f.Ui.Counter1!.Picture);
        Assert.Equal(secondOn, f.Gm.TreeCounter!.SceneObject.ActiveSelf);
        Assert.Equal(Board(secondText, level, BoardSlot.Second), f.Gm.TreeCounter.Text);
        Assert.Equal(secondIcon, f.Ui.Counter2!.Picture);
        // Exact equality after a frame holds only while the clock has not begun to count down.
        Assert.Equal(level == 15 ? 250f : 100f, f.Ui.ClockTime);
    }

    // Level, group, state after the level's start (the groups start: environment, civilians and traffic on; buildings off).
    [Theory]
    [InlineData(1, "Level6Environment", true)]
    [InlineData(5, "SHoppingMall", true)]
    [InlineData(5, "Level6Environment", true)]
    [InlineData(5, "RoadCivilians", false)]
    [InlineData(6, "SHoppingMall", true)]
    [InlineData(6, "Level6Environment", false)]
    [InlineData(6, "RoadTraffic", false)]
    [InlineData(7, "SHoppingMall", true)]
    [InlineData(7, "RoadTraffic", false)]
    [InlineData(8, "PoliceStation", true)]
    [InlineData(8, "Level6Environment", false)]
    [InlineData(8, "RoadTraffic", false)]
    [InlineData(9, "Hospital", true)]
    [InlineData(9, "RoadCivilians", false)]
    [InlineData(10, "RoadCivilians", false)]
    [InlineData(10, "RoadTraffic", false)]
    [InlineData(12, "Level6Environment", true)]
    [InlineData(13, "RoadTraffic", false)]
    [InlineData(13, "RoadCivilians", false)]
    [InlineData(14, "RoadCivilians", true)]
    public void Each_level_switches_its_buildings_and_groups(int level, string group, bool on)
    {
        var f = new LevelFixture(unlockedLevels: level - 1);
        f.Host.RunFrames(1);
        // About half the rows expect the group to be off, so the search has to include inactive
        // objects.
        Assert.Equal(on, f.Scene.FindIncludingInactive(group)!.ActiveSelf);
    }

    /// <summary>
    /// Two won levels give level 3, and the choice of dinosaur is also 3, so both Levels and Dinos
    /// are read at index 2.
    /// </summary>
    [Fact]
    public void The_chosen_dinosaur_becomes_the_hero_on_its_levels_start_point_with_the_camera_behind_it()
    {
        var f = new LevelFixture(unlockedLevels: 2, dino: 3);
        f.Host.RunFrames(2);

        Assert.Same(f.Gm.Dinos[2], f.Hero);
        Assert.True(f.Hero.ActiveSelf);
        Assert.False(f.Gm.Dinos[0]!.ActiveSelf);
        Assert.Same(f.Gm.DinosAnimator[2], f.Gm.DCC!.CurrentAnimator);
        Assert.Same(f.Hero.Transform, f.Camera.lookAt);
        Assert.Equal(new Vector3(30, 0, 5), f.Hero.Transform.Position);
        Assert.Equal(90, f.Hero.Transform.EulerAngles.Y, 3);
        Assert.Same(f.Gm.Levels[2]!.FindChild("StartPoint")!.Transform, f.Gm.StartPoint);
        Assert.True(f.Gm.GameIsOn);
        Assert.Contains("Current Dino :3 Current Level3", f.Host.LogLines);

        // Behind the hero (facing +X), at view 0's height angle and distance, looking at it.
        Assert.Equal(90, f.Camera.currentX, 3);
        Assert.Equal(20, f.Camera.currentY);
        var offset = f.Camera.Transform.Position - f.Hero.Transform.Position;
        Assert.Equal(15, offset.Length(), 3);
        Assert.True(offset.X < 0 && offset.Y > 0);
        // The height of the offset is 15 * sin(20°), about 5.13, so the arcsine of its share of
        // the distance gives the view's angle back.
        Assert.Equal(20, MathF.Asin(offset.Y / 15) * 180 / MathF.PI, 2);
        // A dot product above 0.999 allows the view direction to miss the hero by about 2.5
        // degrees at most.
        Assert.True(Vector3.Dot(f.Camera.Transform.Forward, Vector3.Normalize(-offset)) > 0.999f);
    }

    /// <summary>
    /// A number that is too high also falls back to 1, not to 5: unlike the count of won levels,
    /// the choice is not moved to its nearest end.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    [InlineData(-3)]
    public void A_stored_dinosaur_outside_1_to_5_plays_dinosaur_1(int stored)
    {
        var f = new LevelFixture(dino: stored);
        f.Host.RunFrames(1);
        Assert.Equal(1, f.Gm.CurrentDino);
        Assert.Same(f.Gm.Dinos[0], f.Hero);
        // Single also fails on a repeat, so the warning must be logged exactly once.
        Assert.Single(f.Host.LogLines, $"Stored \"CurrentDino\" is {stored}, outside 1 to 5: using 1");
        Assert.Contains("Current Dino :1 Current Level1", f.Host.LogLines);
    }

    [Fact]
    public void Free_mode_starts_at_the_free_start_with_level_12_and_the_environment_on_and_no_counter()
    {
        var f = new LevelFixture(unlockedLevels: 5, mode: "free");
        f.Host.RunFrames(1);

        // The level number is still worked out from the store (5 won gives 6) and its mall is
        // switched on, but in free mode it is level 12's object that is active, and the
        // environment, which level 6 turns off in a mission, is on.
        Assert.Equal(6, f.Gm.CurrentLevel);
        Assert.True(f.Gm.SHoppingMall!.ActiveSelf);
        Assert.Equal(new Vector3(-7, 0, -9), f.Hero.Transform.Position);
        Assert.True(f.Gm.Levels[11]!.ActiveSelf);
        Assert.True(f.Gm.Level6Environment!.ActiveSelf);
        Assert.False(f.Gm.EnemyCounter!.SceneObject.ActiveSelf);
        // The text is still the one the scene came with, so the counter was not just hidden but
        // never written.
        Assert.Equal("scene text", f.Gm.EnemyCounter.Text);

        // Confirming the briefing must not bring the mission back: no timer is allowed and level
        // 6's own object stays off.
        f.Ui.OKButtonPressed();
        Assert.Equal("Playing Free Mode", f.Ui.ShortObjectiveText!.Text);
        Assert.False(f.Ui.allowTimer);
        Assert.False(f.Gm.Levels[5]!.ActiveSelf);
        Assert.True(f.Ui.Level6WallatMall!.ActiveSelf);
    }

    /// <summary>
    /// One past 15 won levels would be 16, which has neither a record nor an object in Levels, so
    /// the number has to stop at 15. The ten frames after OK give per-frame code a chance to fail
    /// on it, which the error count at the end would show.
    /// </summary>
    [Fact]
    public void With_every_level_won_the_scene_plays_the_last_level_not_one_without_a_row()
    {
        var f = new LevelFixture(unlockedLevels: 15);
        f.PressOk();
        f.Host.RunFrames(10);
        Assert.Equal(15, f.Gm.CurrentLevel);
        Assert.Same(f.Gm.Levels[14]!.FindChild("StartPoint")!.Transform, f.Gm.StartPoint);
        Assert.True(f.Gm.Levels[14]!.ActiveSelf);
        // Called by hand to show that counting works on this level too: one call adds exactly one.
        f.Gm.CityCivilCount();
        Assert.Equal(1, f.Gm.CivilDead);
        Assert.Equal(0, f.Host.ErrorCount);
    }

    /// <summary>
    /// Only the exact text "OFF" switches something off. A missing entry, an empty text and a
    /// lowercase "on" all count as on, as the first and last rows show.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, true, true)]
    [InlineData("OFF", "OFF", "OFF", false, false)]
    [InlineData("ON", "ON", "ON", true, true)]
    [InlineData("on", "", "OFF", true, true)]
    public void Stored_settings_switch_music_and_sound_and_the_sun_stays_on(string? music, string? sounds, string? graphics,
        bool musicPlays, bool soundIsOn)
    {
        var f = new LevelFixture(sounds: sounds, configure: x =>
        {
            if (music != null) x.Prefs.SetString("BGMusic", music);
            if (graphics != null) x.Prefs.SetString("Graphics", graphics);
        });
        // No frame is run here: the fixture's own start has already applied the settings. The
        // count of 1 also rules out music that was started twice.
        Assert.Equal(musicPlays ? 1 : 0, f.Audio.PlayCount("music"));
        Assert.Equal(soundIsOn, f.Gm.SoundIsOn);
        // "Graphics" OFF is the low picture quality, which keeps the city lit.
        Assert.True(f.Gm.DirectionalLight!.Enabled);
    }

    [Fact]
    public void SetCurrentLvl_and_ActivateHero_do_what_they_say()
    {
        var f = new LevelFixture();
        f.Host.RunFrames(1);
        // Progress is set after the start and above the level chosen next, so choosing 9 would
        // show up if it also lowered the 10 won levels.
        f.Prefs.SetInt("UnLockedLevels", 10);
        f.Gm.SetCurrentLvl(9);
        Assert.Equal(9, f.Prefs.GetInt("CurrentLevel"));
        Assert.Equal(10, f.Prefs.GetInt("UnLockedLevels"));
        f.Gm.ActivateHero(false);
        Assert.False(f.Hero.ActiveSelf);
        // The second entry of HERO has to be switched together with the chosen dinosaur, both off
        // and on again.
        Assert.False(f.Gm.HERO[1]!.ActiveSelf);
        f.Gm.ActivateHero(true);
        Assert.True(f.Hero.ActiveSelf && f.Gm.HERO[1]!.ActiveSelf);
    }

    /// <summary>
    /// Starting from view 0, four changes go 1, 2, 0, 1, which proves the wrap from the last view
    /// to the first. The test therefore ends on view 1, and the height angle of 35 and the distance
    /// of 25 checked at the end are that view's values.
    /// </summary>
    [Fact]
    public void Camera_views_cycle_and_only_mouse_x_turns_the_camera()
    {
        var f = new LevelFixture();
        f.Host.RunFrames(1);
        var seen = new List<(int View, float Angle, float Distance)>();
        for (int i = 0; i < 4; i++)
        {
            f.Camera.ChangeCameraView();
            seen.Add((f.Camera.CurrentView, f.Camera.Y_ANGLE_MIN, f.Camera.distance));
            // Equal limits leave the height angle no room, which is why the 50 given to "Mouse Y"
            // below cannot move it.
            Assert.Equal(f.Camera.Y_ANGLE_MIN, f.Camera.Y_ANGLE_MAX);
        }
        Assert.Equal(new[] { (1, 35f, 25f), (2, 60f, 40f), (0, 20f, 15f), (1, 35f, 25f) }, seen);

        float yaw = f.Camera.currentX;
        f.Host.SetAxis("Mouse X", 10);
        f.Host.SetAxis("Mouse Y", 50);
        // Three frames at 10 turn the camera by 30 degrees in all: the axis value is added once a
        // frame. The two frames after it run with the axes at zero and must add nothing.
        f.Host.RunFrames(3);
        f.Host.SetAxis("Mouse X", 0);
        f.Host.SetAxis("Mouse Y", 0);
        f.Host.RunFrames(2);
        Assert.Equal(yaw + 30, f.Camera.currentX, 3);
        Assert.Equal(35, f.Camera.currentY);
        var offset = f.Camera.Transform.Position - f.Hero.Transform.Position;
        Assert.Equal(25, offset.Length(), 3);
    }

    /// <summary>
    /// The list holds one entry of each kind: destroyed, alive, null, and an object without an
    /// agent. The destroyed one comes before the living one, so a loop that gave up at the first
    /// bad entry would leave the living agent running and fail.
    /// </summary>
    [Fact]
    public void StopNPlayEnemy_logs_and_skips_destroyed_entries()
    {
        var f = new LevelFixture();
        f.Host.RunFrames(1);
        var alive = f.Scene.Create("Zombie1");
        // The agent sits on a child, so it is found only if the search goes below the listed
        // object.
        var agent = new SceneObject("Body", alive).AddComponent<NavAgent>();
        var gone = f.Scene.Create("Zombie2");
        var goneAgent = gone.AddComponent<NavAgent>();
        var plain = f.Scene.Create("Crate");
        f.Gm.Enemies.Add(gone);
        f.Gm.Enemies.Add(alive);
        f.Gm.Enemies.Add(null);
        f.Gm.Enemies.Add(plain);
        gone.Destroy();
        f.Host.RunFrames(1);

        f.Gm.StopNPlayEnemy(false);
        // The argument says whether enemies play, so false gives IsStopped true. The destroyed
        // entry's agent keeps its old value, which shows that it was passed over.
        Assert.True(agent.IsStopped);
        Assert.False(goneAgent.IsStopped);
        f.Gm.StopNPlayEnemy(true);
        Assert.False(agent.IsStopped);

        Assert.Equal(new[] { "Enemy Routines are = False", "Enemy Routines are = True" },
            f.Host.LogLines.Where(l => l.StartsWith("Enemy Routines", StringComparison.Ordinal)));
        // Dead and null entries are skipped but stay in the list.
        Assert.Equal(4, f.Gm.Enemies.Count);
        Assert.Equal(0, f.Host.ErrorCount);
    }

    [Fact]
    public void The_minimap_follows_the_hero_and_the_briefing_and_results_hold_the_listed_cars()
    {
        // The start is held back so that the minimap and the cars are in place before StartNow
        // runs the code that looks for them. The null in AllCars has to be tolerated each time the
        // cars are switched.
        var f = new LevelFixture(dino: 4, start: false, configure: x =>
        {
            x.Gm.MiniMap = x.Scene.Create("MiniMap");
            x.Gm.MiniMap.AddComponent<Minimap>();
            var car = x.Scene.Create("Car1");
            var mover = car.AddComponent<PathMover>();
            mover.Points = new List<Vector3> { Vector3.Zero, new(0, 0, 50) };
            x.Ui.AllCars = new SceneObject?[] { car, null };
        });
        f.StartNow();
        Assert.Same(f.Gm.Dinos[3], f.Gm.MiniMap!.GetComponent<Minimap>()!.Target);
        var mover = f.Ui.AllCars[0]!.GetComponent<PathMover>()!;
        mover.StartMove();
        f.Host.RunFrames(1);
        // StartMove was asked for, yet the car is paused because the briefing is still open.
        // OnOffCars(true) releases it, and the failure screen holds it again.
        Assert.Equal(PathMoverState.Paused, mover.State);
        f.Ui.OnOffCars(true);
        Assert.Equal(PathMoverState.Moving, mover.State);
        f.Ui.ShowLevelFail();
        Assert.Equal(PathMoverState.Paused, mover.State);
    }
}
