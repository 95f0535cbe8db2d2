using Stompolis.Engine.Services;
using Stompolis.Game.Level;

namespace Stompolis.Desktop.Tests;

/// <summary>A short run of random presses across the game's screens, its invariants checked after each.</summary>
public class FuzzTests
{
    [Fact]
    public void A_few_hundred_random_presses_across_the_menus_and_a_level_break_nothing()
    {
        var fuzzer = new GameFuzzer(new MemoryPreferences(), seed: 7);
        var report = fuzzer.Run(250);

        Assert.True(report.Errors == 0 && report.Broken == 0, string.Join("\n", report.Findings));
        Assert.Equal(250, report.Presses);
        Assert.True(report.Effective > 150, $"only {report.Effective} presses were taken");
        // The presses reached the menus and a level, not just the first screen.
        Assert.True(report.PressesByScene.GetValueOrDefault("MainMenu") > 20, string.Join(", ", report.PressesByScene));
        Assert.True(report.PressesByScene.GetValueOrDefault("Level") > 20, string.Join(", ", report.PressesByScene));
        Assert.Equal("result: mode=fuzz presses=250 effective=" + report.Effective + " errors=0 broken=0", report.ResultLine);
    }

    /// <summary>A store that loses what it was given after a while: the fuzzer must see it.</summary>
    [Fact]
    public void The_fuzzer_sees_progress_fall_and_a_dinosaur_lose_its_unlock()
    {
        var prefs = new ForgetfulPreferences();
        prefs.SetInt(StoreKeys.UnLockedLevels, 3);
        prefs.SetString(StoreKeys.Dino(2), StoreKeys.Unlocked);
        var report = new GameFuzzer(prefs, seed: 7).Run(40);

        Assert.Equal(0, report.Errors);
        Assert.True(report.Broken >= 2, report.Broken.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Contains(report.Findings, f => f.StartsWith("progress fell from 3 to 0", StringComparison.Ordinal));
        Assert.Contains(report.Findings, f => f.StartsWith("dinosaur 2 was unlocked and is not", StringComparison.Ordinal));
    }

    /// <summary>Forgets progress and dinosaur 2's unlock at its 500th read.</summary>
    private sealed class ForgetfulPreferences : IPreferences
    {
        private readonly MemoryPreferences _inner = new();
        private int _reads;

        public int GetInt(string key)
        {
            Tick();
            return _inner.GetInt(key);
        }

        public string GetString(string key)
        {
            Tick();
            return _inner.GetString(key);
        }

        public void SetInt(string key, int value) => _inner.SetInt(key, value);
        public void SetString(string key, string value) => _inner.SetString(key, value);
        public void Flush() { }

        private void Tick()
        {
            if (++_reads != 500) return;
            _inner.SetInt(StoreKeys.UnLockedLevels, 0);
            _inner.SetString(StoreKeys.Dino(2), StoreKeys.Locked);
        }
    }
}
