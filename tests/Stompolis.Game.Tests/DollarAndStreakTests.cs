/*
 * Checks how a level pays dollars and counts hit streaks, by calling the game manager of a level
 * fixture and reading the store, the labels, the pop-up and the recorded sounds. A pay goes
 * straight to the stored total, then shows on the labels, and also counts as a hit. Hits that
 * follow closely build a streak, which pays extra through the same total at certain counts. Most
 * tests start from a level already begun and with its sounds cleared, and step time by hand to
 * keep a streak open or let it lapse.
 */
using Stompolis.Engine.Interface;


namespace Stompolis.Game.Tests;

public class DollarAndStreakTests
{
    /// <summary>
    /// Pressing OK gets the level under way. The sound events are cleared after it, so that the
    /// counts in the tests begin at zero.
    /// </summary>
    private static LevelFixture Playing(string sounds = "ON")
    {
        var f = new LevelFixture(sounds: sounds).PressOk();
        f.Audio.ClearEvents();
        return f;
    }

    [Fact]
    public void AddDollar_stores_at_once_shows_the_total_and_restarts_the_pop_up()
    {
        var f = Playing();
        // Changed after the level has started, so 50 + 4 = 54 comes out only if the pay adds to
        // the stored total and not to one remembered earlier.
        f.Prefs.SetInt("TotalDollar", 50);
        var pop = f.Gm.DollarTweenPos!;

        f.Gm.AddDollar(4);
        Assert.Equal(54, f.Prefs.GetInt("TotalDollar"));
        Assert.Equal("54", f.Gm.DollarText!.Text);
        Assert.Equal("+4", f.Gm.DollarTween!.Text);
        Assert.True(pop.IsPlaying);
        // Lets the pop-up move on, so that the progress of 0 after the second pay proves a
        // restart.
        f.Host.RunSeconds(0.2);
        Assert.True(pop.Progress > 0.2f);

        f.Gm.AddDollar(2);
        Assert.Equal(0f, pop.Progress);
        Assert.True(pop.IsPlaying);
        Assert.Equal("+2", f.Gm.DollarTween.Text);
        Assert.Equal("56", f.Gm.DollarText.Text);
        // Counts this level's pays alone, 4 + 2, without the 50 that was there before.
        Assert.Equal(6, f.Gm.totalLvlCoins);
        Assert.Equal(2, f.Audio.PlayCount("dollar"));
    }

    [Theory]
    // the total before the pay, the pay, the total shown after it
    [InlineData(0, 2, "2")]
    [InlineData(4093, 2, "4095")]
    [InlineData(4094, 2, "4096")]
    [InlineData(123456, 4, "123460")]
    [InlineData(int.MaxValue - 1, 4, "2147483647")]
    public void The_dollar_total_shows_what_the_store_holds_however_far_it_is_from_the_levels_start(int before, int pay, string shown)
    {
        var f = Playing();
        f.Prefs.SetInt("TotalDollar", before);
        // The last case would pass the largest int: the total stops at 2147483647 instead of
        // wrapping round to a negative number.
        f.Gm.AddDollar(pay);
        Assert.Equal(shown, f.Gm.DollarText!.Text);
        f.Gm.AddDollar(pay);
        // Compared with the store and not with a sum, because in the capped case the second pay
        // adds nothing.
        Assert.Equal(f.Prefs.GetInt("TotalDollar").ToString(System.Globalization.CultureInfo.InvariantCulture), f.Gm.DollarText.Text);
    }

    /// <summary>
    /// The totals' texts are made beside the game from the total the level woke with; when the
    /// total is another by the level's first frame, the label and the pays still show the store's.
    /// </summary>
    [Theory]
    [InlineData(40, 40)]
    [InlineData(40, 95)]
    [InlineData(5000, 12)]
    public void The_first_frame_shows_the_total_it_finds_whatever_the_level_woke_with(int woke, int firstFrame)
    {
        // The first value is stored before the level wakes, the second between waking and the
        // first frame.
        var f = new LevelFixture(configure: f => f.Prefs.SetInt("TotalDollar", woke));
        f.Prefs.SetInt("TotalDollar", firstFrame);
        f.Host.RunFrames(1);
        Assert.Equal(firstFrame.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Gm.DollarText!.Text);
        f.PressOk();
        f.Gm.AddDollar(3);
        Assert.Equal((firstFrame + 3).ToString(System.Globalization.CultureInfo.InvariantCulture), f.Gm.DollarText.Text);
    }

    [Fact]
    public void Dollars_stay_earned_when_the_level_is_lost_and_the_dollar_sound_follows_the_sound_setting()
    {
        var f = Playing(sounds: "OFF");
        f.Gm.AddDollar(4);
        f.Ui.ShowLevelFail();
        Assert.Equal(4, f.Prefs.GetInt("TotalDollar"));
        Assert.Equal(0, f.Audio.PlayCount("dollar"));
    }

    [Fact]
    public void The_level_total_goes_on_the_success_screen()
    {
        var f = Playing();
        f.Gm.AddDollar(4);
        f.Gm.AddDollar(4);
        f.Ui.ShowLevelSuccess();
        // Two pays are two hits, too few for a streak payout, so the screen shows 4 + 4 and
        // nothing else.
        Assert.Equal("8", f.Gm.LvlSuccessCoins!.Text);
        Assert.True(f.Gm.LvlSuccessCoins.GetComponent<ScaleTween>()!.IsPlaying);
    }

    // Hits one second apart: dollars paid by the streak, and gold.
    [Theory]
    [InlineData(8, 0, 0)]
    [InlineData(9, 10, 0)]
    [InlineData(18, 10, 0)]
    [InlineData(19, 35, 0)]
    [InlineData(29, 70, 0)]
    [InlineData(48, 70, 0)]
    [InlineData(49, 70, 1)]
    public void A_streak_pays_on_its_9th_19th_and_29th_hits_and_gold_on_its_49th(int hits, int dollars, int gold)
    {
        var f = Playing();
        // A second between hits is well inside the time a streak stays open. The expected dollars
        // are running totals: 10 at the 9th hit, 25 more at the 19th makes 35, and 35 more at the
        // 29th makes 70.
        for (int i = 0; i < hits; i++)
        {
            f.Gm.SetHitCount();
            f.Host.RunSeconds(1);
        }
        Assert.Equal(dollars, f.Prefs.GetInt("TotalDollar"));
        Assert.Equal(gold, f.Prefs.GetInt("TotalGold"));
        Assert.Equal("Hits\n" + hits, f.Gm.ScoreBoardText!.Text);
        Assert.True(f.Gm.ScoreBoardText.Enabled);
    }

    [Fact]
    public void A_pause_of_more_than_7_seconds_closes_the_streak_and_the_next_hit_starts_at_1()
    {
        var f = Playing();
        // Each hit starts the wait afresh, so the streak lasts through 8 × 6.5 = 52 seconds in
        // all.
        for (int i = 0; i < 8; i++)
        {
            f.Gm.SetHitCount();
            f.Host.RunSeconds(6.5);
        }
        Assert.True(f.Gm.ScoreBoardText!.Enabled);
        // The flag reads the other way round from its name: false while a streak is open, true
        // once it has closed.
        Assert.False(f.Gm.hitRunning);

        // Brings the pause since the last hit to 7.5 seconds, past the limit of 7.
        f.Host.RunSeconds(1);
        Assert.False(f.Gm.ScoreBoardText.Enabled);
        Assert.True(f.Gm.hitRunning);
        // Holds the number the next hit will show, not the hits made so far, so a closed streak
        // leaves 1 here.
        Assert.Equal(1, f.Gm.hits);

        f.Gm.SetHitCount();
        Assert.Equal("Hits\n1", f.Gm.ScoreBoardText.Text);
        Assert.True(f.Gm.ScoreBoardText.Enabled);
        // Had the streak stayed open, this hit would have been its 9th and paid 10.
        Assert.Equal(0, f.Prefs.GetInt("TotalDollar"));
    }

    [Fact]
    public void Every_award_is_a_hit_but_the_streaks_own_payout_is_not()
    {
        var f = Playing();
        for (int i = 0; i < 9; i++) f.Gm.AddDollar(4);
        // Nine pays of 4 and the payout of 10 at the 9th hit. Were the payout a hit as well, the
        // board would read 10 and not 9.
        Assert.Equal(36 + 10, f.Prefs.GetInt("TotalDollar"));
        Assert.Equal("Hits\n9", f.Gm.ScoreBoardText!.Text);
        Assert.Equal(10, f.Gm.hits);
        // The payout comes after the award that set it off, so the pop-up is left showing the
        // payout.
        Assert.Equal("+10", f.Gm.DollarTween!.Text);
        Assert.Equal(46, f.Gm.totalLvlCoins);
    }

    [Fact]
    public void A_control_sound_plays_only_with_sound_effects_on()
    {
        var on = Playing();
        var off = Playing(sounds: "OFF");
        on.Gm.PlayAnySoundRelatedToBtn(on.Ui.BtnTap!);
        off.Gm.PlayAnySoundRelatedToBtn(off.Ui.BtnTap!);
        Assert.Equal(1, on.Audio.PlayCount("click"));
        Assert.Equal(0, off.Audio.PlayCount("click"));
    }
}
