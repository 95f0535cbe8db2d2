/*
 * Follows a level's briefing from its opening, through the typed objective, to the OK press that
 * starts play. The tests run on a LevelFixture, where the number of unlocked levels picks the
 * level: unlocking 2 gives level 3, whose panel and text sit at index 2. Some start the TypeText
 * sequence themselves and count frames, others use PressOk to reach the state after the briefing.
 * The last tests cover smaller helpers of the same interface object, the sliding picture and the
 * list of texts to enable.
 */
using Stompolis.Engine.Core;
using Stompolis.Engine.Interface;
using Stompolis.Game.Level;


namespace Stompolis.Game.Tests;

public class BriefingTests
{
    /// <summary>The target of the first counter of <paramref name="level"/>, as its record has it.</summary>
    private static int Target(int level) => LevelRecords.For(level)!.Counters[0].Target;

    [Fact]
    public void The_briefing_opens_over_the_dark_background_with_the_levels_panel()
    {
        var f = new LevelFixture(unlockedLevels: 2);
        f.Host.RunFrames(1);
        Assert.True(f.Ui.LevelStarted);
        Assert.True(f.Ui.BGPanel!.ActiveSelf);
        var panel = f.Ui.ObjectivePanel[2]!;
        Assert.True(panel.ActiveSelf);
        Assert.True(panel.GetComponent<PositionTween>()!.IsPlaying);
        Assert.False(f.Ui.ObjectivePanel[1]!.ActiveSelf);
        Assert.Equal($"Wreck {Target(3)} cars in the city", f.Ui.Objective[2]);
        // The texts of levels 1 to 15 take indexes 0 to 14, which leaves index 15 for free mode.
        Assert.Equal("Play in Free Mode", f.Ui.Objective[15]);
        Assert.Contains("nothing now!", f.Host.LogLines);
        Assert.False(f.Ui.ShortObjectiveText!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(15, null, "Wreck Everything")]
    [InlineData(4, "free", "Playing Free Mode")]
    public void Level_15_and_free_mode_show_their_short_line_under_the_briefing(int level, string? mode, string line)
    {
        var f = new LevelFixture(unlockedLevels: level - 1, mode: mode);
        f.Host.RunFrames(1);
        Assert.True(f.Ui.ShortObjectiveText!.SceneObject.ActiveSelf);
        Assert.Equal(line, f.Ui.ShortObjectiveText.Text);
        Assert.Equal(mode == null, f.Host.LogLines.Contains("nothing now!"));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(8)]
    public void Typing_takes_a_frame_and_the_letter_pause_per_letter_and_OK_turns_usable_after_the_last(int level)
    {
        var f = new LevelFixture(unlockedLevels: level - 1);
        f.Host.RunFrames(1);
        var ok = f.Ui.OKButtonObjective!.GetComponentInChildren<Button>()!;
        string text = f.Ui.Objective[level - 1];
        f.Ui.StartSequence(f.Ui.TypeText(level - 1));
        Assert.False(f.Ui.LevelStarted);
        Assert.False(f.Gm.GameIsOn);
        Assert.False(f.Ui.GamePlayUI[0]!.ActiveSelf);

        // The start time is taken after the sequence has begun, so only the frames run in the loop
        // below count towards the typing time.
        double started = f.Host.Time.Time;
        int lastLetterFrame = -1, usableFrame = -1;
        // The limit of 1200 frames ends the loop if OK never turns usable; usableFrame then stays
        // -1 and the comparison after the loop fails.
        for (int frame = 0; frame < 60 * 20 && usableFrame < 0; frame++)
        {
            // Checks the state left by the previous pass. If the last letter appears in pass 40,
            // OK must still be unusable when pass 41 begins and must turn usable during it, which
            // ends the loop.
            Assert.Equal(ok.Interactable, f.Ui.ObjectiveText!.Text == text && lastLetterFrame >= 0 && frame > lastLetterFrame + 1);
            f.Host.RunFrames(1);
            if (lastLetterFrame < 0 && f.Ui.ObjectiveText.Text.Length == text.Length) lastLetterFrame = frame;
            if (ok.Interactable) usableFrame = frame;
        }
        Assert.Equal(text, f.Ui.ObjectiveText!.Text);
        Assert.Equal(lastLetterFrame + 1, usableFrame);
        Assert.Equal(1, f.Host.MemoryLog.Count("ok Button interactable!"));
        // n − 1 letter pauses and n frames have passed when the last letter is shown.
        double shown = f.Host.Time.Time - started;
        int n = text.Length;
        // The upper bound lets each pause overrun by up to two frames, because a wait can only end
        // on a frame. For 11 letters the range is about 2.18 to 2.37 seconds. The 1e-6 absorbs
        // rounding.
        Assert.InRange(shown, (n - 1) * 0.2 + n / 60.0 - 1e-6, (n - 1) * (0.2 + 2 / 60.0) + 2 / 60.0);
        Assert.Equal(LevelRecords.For(level)!.BriefingText.Length, n);
    }

    [Fact]
    public void OK_dismisses_the_briefing_starts_the_clock_and_the_level_and_the_controls_come_back()
    {
        var f = new LevelFixture(unlockedLevels: 1);
        f.Host.RunFrames(1);
        f.Ui.StartSequence(f.Ui.TypeText(1));
        // Five seconds let the typing finish, as OK cannot be used before that. "Eat # civilians"
        // with a one-digit target has 15 letters and needs at most about 3.3 seconds.
        f.Host.RunSeconds(5);
        Assert.True(f.Host.Press("OKButton"));

        Assert.False(f.Ui.BGPanel!.ActiveSelf);
        Assert.False(f.Ui.LevelStarted);
        Assert.True(f.Ui.ShortDescObject!.ActiveSelf);
        Assert.True(f.Ui.allowTimer);
        Assert.True(f.Gm.Levels[1]!.ActiveSelf);
        Assert.Equal("Eat Civilians", f.Ui.ShortObjectiveText!.Text);
        Assert.True(f.Ui.MiniMapCanvas!.ActiveSelf);
        Assert.True(f.Ui.GamePlayUI[0]!.ActiveSelf);
        Assert.True(f.Gm.GameIsOn);
        var tween = f.Ui.ObjectivePanel[1]!.GetComponent<PositionTween>()!;
        Assert.True(tween.IsPlaying);
        f.Host.RunSeconds(1);
        // The panel's tween ends at 0 and not at 1, so dismissing the briefing plays it backwards
        // and slides the panel out again.
        Assert.Equal(0f, tween.Progress);
    }

    [Fact]
    public void OK_pressed_while_typing_dismisses_the_briefing_and_the_typing_goes_on()
    {
        var f = new LevelFixture(unlockedLevels: 1);
        f.Host.RunFrames(1);
        f.Ui.StartSequence(f.Ui.TypeText(1));
        // At more than 0.2 seconds a letter, one second leaves the text far from complete.
        f.Host.RunSeconds(1);
        // The handler is called directly because the button itself does not turn usable until the
        // last letter has been typed.
        f.Ui.OKButtonPressed();
        Assert.False(f.Ui.BGPanel!.ActiveSelf);
        int typed = f.Ui.ObjectiveText!.Text.Length;
        f.Host.RunSeconds(5);
        Assert.True(f.Ui.ObjectiveText.Text.Length > typed);
        Assert.Equal($"Eat {Target(2)} civilians", f.Ui.ObjectiveText.Text);
    }

    [Theory]
    [InlineData(1, "Knock Down Trees and Street Lights", true)]
    [InlineData(3, "Wreck # Cars", true)]
    [InlineData(5, "Eat Shoppers", false)]
    [InlineData(6, "Eat Police Officers", false)]
    [InlineData(8, "Eat Police Officers", false)]
    [InlineData(9, "Eat the Hospital's People", false)]
    [InlineData(11, "Eat School Kids", false)]
    [InlineData(12, "Eat Stags and Zebras", true)]
    [InlineData(14, "Eat People in Propeller Caps", true)]
    public void The_short_objective_of_each_level_and_its_wall(int level, string line, bool wall)
    {
        // PressOk takes the fixture past the briefing, since the short line and the wall are
        // checked as they stand once play has begun.
        var f = new LevelFixture(unlockedLevels: level - 1).PressOk();
        // "#" stands for the target of the level's first counter.
        Assert.Equal(line.Replace("#", Target(level).ToString(System.Globalization.CultureInfo.InvariantCulture)), f.Ui.ShortObjectiveText!.Text);
        Assert.Equal(wall, f.Ui.Level6WallatMall!.ActiveSelf);
        Assert.True(f.Gm.EnemyCounter!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_short_objective_picture_slides_out_and_back()
    {
        var f = new LevelFixture().PressOk();
        var picture = new SceneObject("ShortObjImg", f.Ui.SceneObject);
        var tween = picture.AddComponent<PositionTween>();
        // A tenth of a second is short enough for each half-second run below to take the slide to
        // its end.
        tween.Duration = 0.1f;
        f.Ui.ShowShortObjective(picture);
        // The flag changes within the call, before the picture has moved, so it tells where the
        // picture is heading.
        Assert.False(f.Ui.isUp);
        f.Host.RunSeconds(0.5);
        Assert.Equal(1f, tween.Progress);
        // The same call reverses the slide, with isUp deciding the direction: progress goes to 1
        // on the first call and back to 0 on this one.
        f.Ui.ShowShortObjective(picture);
        f.Host.RunSeconds(0.5);
        Assert.True(f.Ui.isUp);
        Assert.Equal(0f, tween.Progress);
    }

    [Fact]
    public void EnableUITexts_switches_the_listed_texts_on()
    {
        var f = new LevelFixture();
        var a = f.Scene.Create("A");
        a.SetActive(false);
        // The null entry checks that an empty slot in the list is passed over without an
        // exception.
        f.Ui.UITexts = new SceneObject?[] { a, null };
        f.Ui.EnableUITexts();
        Assert.True(a.ActiveSelf);
    }
}
