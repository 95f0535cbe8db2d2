using Stompolis.Engine.Interface;
using Stompolis.Engine.Services;
using Stompolis.Game.Hud;
using Stompolis.Game.Level;

namespace Stompolis.Game.Tests;

/// <summary>What the success and failure screens tell: why a level was lost, how well it was won, the level's best.</summary>
public class ResultScreenTests
{
    [Fact]
    public void The_clock_running_out_fails_with_times_up_over_a_dimmed_scene()
    {
        var f = new LevelFixture(clock: 5f).PressOk();
        f.Host.RunSeconds(6);
        Assert.True(f.Ui.LevelOver);
        Assert.Equal("TIME'S UP", f.Ui.FailReasonText!.Text);
        Assert.True(f.Ui.BGPanel!.ActiveSelf);
    }

    [Fact]
    public void The_hero_killed_fails_with_the_dinosaur_killed_over_a_dimmed_scene()
    {
        var f = new LevelFixture(clock: 50f).PressOk();
        var health = f.Gm.Dinos[0]!.AddComponent<Hero.DinoHealth>();
        f.Host.RunSeconds(2);
        for (int i = 0; i < 10; i++) health.ApplyDamage();
        Assert.True(f.Ui.LevelOver);
        Assert.Equal("YOUR DINOSAUR WAS KILLED", f.Ui.FailReasonText!.Text);
        Assert.True(f.Ui.BGPanel!.ActiveSelf);
        Assert.False(f.Ui.LevelSuccessPanel!.GetComponent<PositionTween>()!.Progress > 0);
    }

    /// <summary>A store that writes only when told to at once, as one on disk does in play: it keeps what each write held.</summary>
    private sealed class WaitingStore : IPreferences
    {
        public readonly MemoryPreferences Values = new();
        public readonly List<(int Dollars, int Progress, int Stars)> Writes = new();
        public int GetInt(string key) => Values.GetInt(key);
        public void SetInt(string key, int value) => Values.SetInt(key, value);
        public string GetString(string key) => Values.GetString(key);
        public void SetString(string key, string value) => Values.SetString(key, value);
        public void Flush() => Writes.Add((GetInt("TotalDollar"), GetInt("UnLockedLevels"), GetInt("Stars3")));
        public void SaveWhenDue(double realTime) { }
    }

    /// <summary>
    /// What a level earned is written the moment it ends, won or lost, not a few seconds later
    /// (a player who quits by killing the game right then keeps it).
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_level_won_or_lost_is_saved_at_once_with_what_it_earned(bool won)
    {
        var store = new WaitingStore();
        var f = new LevelFixture(unlockedLevels: 2, clock: 100f, prefs: store).PressOk();
        f.Host.RunSeconds(1);
        f.Gm.AddDollar(7);
        int writes = store.Writes.Count;
        if (won) f.Ui.ShowLevelSuccess();
        else f.Ui.ShowLevelFail();
        Assert.Equal(writes + 1, store.Writes.Count);
        var saved = store.Writes[^1];
        Assert.Equal(7, saved.Dollars);
        Assert.Equal(won ? 3 : 2, saved.Progress);
        Assert.Equal(won ? f.Ui.StarsEarned : 0, saved.Stars);
    }

    /// <summary>Plays a level with a 100 s clock until <paramref name="secondsLeft"/> are left, then wins it.</summary>
    private static LevelFixture WinWith(float secondsLeft, int level = 3, Action<IPreferences>? store = null)
    {
        var f = new LevelFixture(unlockedLevels: level - 1, clock: 100f, configure: x => store?.Invoke(x.Prefs)).PressOk();
        f.Host.RunSeconds(100 - secondsLeft);
        f.Ui.ShowLevelSuccess();
        return f;
    }

    // A win just under or over level 3's thresholds (a share of its 100 s clock) → stars.
    [Theory]
    [InlineData(0, 0.02f, 1)]
    [InlineData(2, -0.5f, 1)]
    [InlineData(2, 0.5f, 2)]
    [InlineData(3, -0.5f, 2)]
    [InlineData(3, 0.5f, 3)]
    [InlineData(0, 99f, 3)]
    public void A_win_earns_stars_by_the_share_of_the_clock_left_and_shows_them_with_the_time(int threshold, float offset, int stars)
    {
        var t = LevelRecords.For(3)!.Stars;
        float secondsLeft = (threshold == 2 ? t.TwoStars * 100 : threshold == 3 ? t.ThreeStars * 100 : 0) + offset;
        var f = WinWith(secondsLeft);
        Assert.Equal(stars, f.Ui.StarsEarned);
        for (int i = 0; i < 3; i++) Assert.Equal(i < stars ? UIManager.StarOn : UIManager.StarOff, f.Ui.StarImages[i]!.Color);
        Assert.Equal("TIME LEFT  " + UIManager.ClockText(f.Ui.ClockTime), f.Ui.TimeLeftText!.Text);
        Assert.Equal(stars, f.Prefs.GetInt("Stars3"));
        Assert.Equal((int)MathF.Floor(f.Ui.ClockTime * 10), f.Prefs.GetInt("BestTime3"));
        Assert.True(f.Ui.NewBestMark!.ActiveSelf);
        Assert.True(f.Ui.BGPanel!.ActiveSelf);
    }

    [Fact]
    public void A_worse_run_keeps_the_better_record_and_is_not_marked_a_new_best()
    {
        var f = WinWith(30f, store: p =>
        {
            p.SetInt("Stars3", 3);
            p.SetInt("BestTime3", 905);
        });
        Assert.True(f.Ui.StarsEarned < 3);
        Assert.Equal(3, f.Prefs.GetInt("Stars3"));
        Assert.Equal(905, f.Prefs.GetInt("BestTime3"));
        Assert.Equal("BEST  01:30:5  3 STARS", f.Ui.BestText!.Text);
        Assert.False(f.Ui.NewBestMark!.ActiveSelf);

        var g = WinWith(95f, store: p =>
        {
            p.SetInt("Stars3", 3);
            p.SetInt("BestTime3", 905);
        });
        Assert.True(g.Ui.NewBestMark!.ActiveSelf);
        Assert.Equal((int)MathF.Floor(g.Ui.ClockTime * 10), g.Prefs.GetInt("BestTime3"));
        Assert.StartsWith("BEST  01:3", g.Ui.BestText!.Text);
        Assert.Contains("Level 3 rated 3 stars, a new best", g.Host.LogLines);
    }

    // Stored stars and time (damaged or edited store) → what reads back.
    [Theory]
    [InlineData(2, 600, 2, 600)]
    [InlineData(0, 600, 0, -1)]
    [InlineData(4, 600, 0, -1)]
    [InlineData(-1, 600, 0, -1)]
    [InlineData(3, -5, 3, -1)]
    [InlineData(3, int.MaxValue, 3, -1)]
    [InlineData(1, 0, 1, 0)]
    public void Stored_records_out_of_range_read_as_none(int stars, int tenths, int readStars, int readTenths)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("Stars7", stars);
        prefs.SetInt("BestTime7", tenths);
        Assert.Equal((readStars, readTenths), LevelBests.Read(prefs, 7, new MemoryLog()));
    }

    [Fact]
    public void A_replay_of_a_won_level_records_its_own_level_not_the_next()
    {
        var f = WinWith(60f, level: 2, store: p => p.SetInt("CurrentLevel", 2));
        Assert.Equal(0, f.Prefs.GetInt("Stars3"));
        Assert.InRange(f.Prefs.GetInt("Stars2"), 1, 3);
    }
}
